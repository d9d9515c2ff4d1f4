using Sulvaret.Platform;

namespace Sulvaret.Progression;

/// <summary>
/// The sprites of the map and its dialogs, drawn by the art build into the atlas "Images/Maps-new".
/// The map asks for "Maps-New", its dialogs for "Maps-new": an atlas name is matched without regard
/// to case, so both reach the one atlas.
/// </summary>
public static class MapSprites
{
    public const string Atlas = "Maps-new";

    /// <summary>A sprite of the map atlas by name; null (with one warning from the loader) when it is missing.</summary>
    public static Sprite? Get(string sprite) => Get(Atlas, sprite);

    /// <summary>A sprite of the named atlas; the resources find an atlas without regard to case.</summary>
    public static Sprite? Get(string atlas, string sprite) => Resources.GetSpriteInAtlas("Images/" + atlas, sprite);

    /// <summary>The short name of an icon: its name in lower case, or exactly back, two, present or question when it holds one of them.</summary>
    public static string ShortName(MapIcon icon)
    {
        var n = icon.ToString().ToLowerInvariant();
        foreach (var w in (ReadOnlySpan<string>)["back", "two", "present", "question"])
            if (n.Contains(w, StringComparison.Ordinal)) return w;
        return n;
    }
}
