namespace Sulvaret.Platform;

/// <summary>
/// Finds emoji in text for the rich-text renderer: the sprites of the atlas "Images/Emoji" are
/// named by their text, and the longest name that starts at a position wins. A trailing emoji
/// presentation selector (U+FE0F) is taken with the emoji. Allocates nothing per call once the
/// atlas is indexed.
/// </summary>
public static class EmojiSprites
{
    public const string AtlasPath = "Images/Emoji";
    const char PresentationSelector = '\uFE0F';

    static readonly object Gate = new();
    static SpriteAtlas? indexed;
    static Dictionary<char, Sprite[]> byFirst = new();

    /// <summary>The length of the emoji at <paramref name="index"/> (0 when there is none) and its sprite.</summary>
    public static int Match(string text, int index, out Sprite? sprite)
    {
        sprite = null;
        if (text == null || (uint)index >= (uint)text.Length) return 0;
        var table = Table();
        if (table == null || !table.TryGetValue(text[index], out var candidates)) return 0;
        var rest = text.AsSpan(index);
        foreach (var s in candidates) // longest names first
        {
            if (!rest.StartsWith(s.Name, StringComparison.Ordinal)) continue;
            sprite = s;
            int length = s.Name.Length;
            if (length < rest.Length && rest[length] == PresentationSelector) length++;
            return length;
        }
        return 0;
    }

    /// <summary>True when some emoji sprite matches at the position.</summary>
    public static bool StartsAt(string text, int index) => Match(text, index, out _) > 0;

    static Dictionary<char, Sprite[]>? Table()
    {
        var atlas = Resources.LoadAtlas(AtlasPath);
        if (atlas == null) return null;
        lock (Gate)
        {
            if (!ReferenceEquals(atlas, indexed))
            {
                byFirst = atlas.Sprites.Where(s => s.Name.Length > 0)
                    .GroupBy(s => s.Name[0])
                    .ToDictionary(g => g.Key, g => g.OrderByDescending(s => s.Name.Length).ToArray());
                indexed = atlas;
            }
            return byFirst;
        }
    }
}
