// Needs: Resources.LoadAtlas (platform/media) from the media branch.
// Tests: a sprite the atlas "Images/<atlas>" holds comes back by name; a name it lacks, an atlas
// that does not exist and a path climbing out of the assets folder give null (with one warning).
using Sulvaret.Platform;

namespace Sulvaret.Util;

/// <summary>Sprites by name inside the sprite atlases among the game's resources ("Images/" + atlas).</summary>
public static class SpriteHelper
{
    /// <summary>The first sprite of the atlas "Images/" + atlas whose name equals the sprite name; null when none does.</summary>
    public static Sprite? GetSpriteInAtlas(string atlas, string spriteName) => GetSpriteInAtlasFullURL("Images/" + atlas, spriteName);

    /// <summary>The same with the atlas's whole resource path.</summary>
    public static Sprite? GetSpriteInAtlasFullURL(string path, string spriteName)
    {
        var sheet = Resources.LoadAtlas(path);
        if (sheet == null) return null;
        foreach (var s in sheet.Sprites)
            if (s.Name == spriteName) return s;
        return null;
    }
}
