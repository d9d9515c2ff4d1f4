using System.Buffers.Binary;

namespace Sulvaret.Platform;

/// <summary>
/// What the game needs to know of a TrueType or OpenType font file without drawing it: which
/// characters it has (its cmap), how far each one advances (hhea and hmtx) and where the baseline
/// lies. Sizes are fractions of the font's pixel height, the height a rasteriser scales the
/// ascender-to-descender distance to (so a glyph drawn at size S advances <see cref="Advance"/> × S).
/// </summary>
public sealed class FontFace
{
    readonly Dictionary<int, int> glyphs;
    readonly ushort[] advances;
    readonly float perUnit;

    public string Path { get; }
    /// <summary>From the top of a line box down to the baseline, as a fraction of the pixel height.</summary>
    public float Ascent { get; }
    public int CharacterCount => glyphs.Count;

    FontFace(string path, Dictionary<int, int> glyphs, ushort[] advances, float perUnit, float ascent)
    {
        Path = path; this.glyphs = glyphs; this.advances = advances; this.perUnit = perUnit; Ascent = ascent;
    }

    /// <summary>The font's glyph for a character, 0 when it has none.</summary>
    public int GlyphId(int codepoint) => glyphs.TryGetValue(codepoint, out var g) ? g : 0;

    public bool Has(int codepoint) => GlyphId(codepoint) != 0;

    /// <summary>Horizontal advance of a character as a fraction of the pixel height (its .notdef glyph's when it has none).</summary>
    public float Advance(int codepoint)
    {
        if (advances.Length == 0) return 0.55f;
        var g = GlyphId(codepoint);
        return advances[Math.Min(g, advances.Length - 1)] * perUnit;
    }

    /// <summary>Reads a font file; null (and one warning) when it is missing or not a font this reader understands.</summary>
    public static FontFace? Load(string path)
    {
        try { return Parse(path, File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning("Font " + path + " cannot be read: " + e.Message);
            return null;
        }
    }

    public static FontFace? Parse(string path, ReadOnlySpan<byte> data)
    {
        try
        {
            var face = ParseOrThrow(path, data);
            if (face == null) Debug.LogWarning("Font " + path + " is not a TrueType or OpenType font with a Unicode character map");
            return face;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            Debug.LogWarning("Font " + path + " is damaged: " + e.Message);
            return null;
        }
    }

    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));

    static FontFace? ParseOrThrow(string path, ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return null;
        var version = U32(d, 0);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) return null;
        int cmap = -1, hhea = -1, hmtx = -1, hmtxLength = 0;
        int tables = U16(d, 4);
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            var tag = U32(d, rec);
            var offset = checked((int)U32(d, rec + 8));
            var length = checked((int)U32(d, rec + 12));
            if (offset < 0 || length < 0 || (long)offset + length > d.Length) throw new InvalidDataException("a table lies outside the file");
            switch (tag)
            {
                case 0x636D6170: cmap = offset; break; // 'cmap'
                case 0x68686561: hhea = offset; break; // 'hhea'
                case 0x686D7478: hmtx = offset; hmtxLength = length; break; // 'hmtx'
            }
        }
        if (cmap < 0 || hhea < 0) return null;

        var glyphs = ReadCharacterMap(d, cmap);
        if (glyphs == null) return null;

        var ascender = S16(d, hhea + 4);
        var descender = S16(d, hhea + 6);
        var height = ascender - descender;
        if (height <= 0) throw new InvalidDataException("no line height");
        int metrics = U16(d, hhea + 34);
        metrics = hmtx < 0 ? 0 : Math.Min(metrics, hmtxLength / 4);
        var advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++) advances[i] = U16(d, hmtx + i * 4);
        return new FontFace(path, glyphs, advances, 1f / height, ascender / (float)height);
    }

    /// <summary>The best Unicode subtable: full repertoire (format 12) first, then the basic plane (format 4).</summary>
    static Dictionary<int, int>? ReadCharacterMap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            var at = cmap + checked((int)U32(d, rec + 4));
            int format = U16(d, at);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            var rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { best = at; bestRank = rank; }
        }
        if (best < 0) return null;
        var map = new Dictionary<int, int>();
        if (bestRank == 2)
        {
            var groups = checked((int)U32(d, best + 12));
            for (var g = 0; g < groups; g++)
            {
                var rec = best + 16 + g * 12;
                var start = U32(d, rec); var end = U32(d, rec + 4); var glyph = U32(d, rec + 8);
                if (end < start || end > 0x10FFFF) continue;
                for (var cp = start; cp <= end; cp++)
                {
                    var id = glyph + (cp - start);
                    if (id != 0 && id <= 0xFFFF) map[(int)cp] = (int)id;
                }
            }
        }
        else
        {
            var segments = U16(d, best + 6) / 2;
            int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
            for (var s = 0; s < segments; s++)
            {
                int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
                var delta = S16(d, deltas + s * 2);
                int range = U16(d, ranges + s * 2);
                if (end < start) continue;
                for (var cp = start; cp <= end && cp != 0xFFFF; cp++)
                {
                    int id;
                    if (range == 0) id = (cp + delta) & 0xFFFF;
                    else
                    {
                        id = U16(d, ranges + s * 2 + range + (cp - start) * 2);
                        if (id != 0) id = (id + delta) & 0xFFFF;
                    }
                    if (id != 0) map[cp] = id;
                }
            }
        }
        return map;
    }
}

/// <summary>
/// The fonts text is drawn with: the system's text font first, then, for a character it lacks, a
/// font of the system that has it (found through <see cref="SystemFonts.FallbacksFor"/> and kept
/// for the characters after it). A character no font has is drawn as a box; invisible formatting
/// characters (zero-width spaces and joiners, variation selectors) take no room and draw nothing.
/// Answers are kept, so each character is looked up once.
/// </summary>
public sealed class FontChain
{
    /// <summary><see cref="FaceOf"/>: no font has the character.</summary>
    public const int Missing = -1;
    /// <summary><see cref="FaceOf"/>: a character that is never drawn.</summary>
    public const int Invisible = -2;

    /// <summary>How wide the box of a missing character is (with its spacing), as a fraction of the size.</summary>
    public const float BoxAdvance = 0.62f;

    readonly object gate = new();
    readonly Func<int, IEnumerable<string>> fallbacks;
    readonly Dictionary<string, FontFace?> read = new(StringComparer.Ordinal);
    // 0 unknown, face + 1, or Missing / Invisible; the basic plane in the array, the rest in the dictionary.
    readonly int[] basic = new int[0x10000];
    readonly Dictionary<int, int> astral = new();
    volatile FontFace[] faces;

    public FontChain(FontFace primary, Func<int, IEnumerable<string>>? fallbacks = null)
    {
        faces = [primary];
        read[primary.Path] = primary;
        this.fallbacks = fallbacks ?? (_ => []);
    }

    public FontFace Primary => faces[0];
    public IReadOnlyList<FontFace> Faces => faces;

    public static bool IsInvisible(int cp) =>
        cp < 0x20 || (cp >= 0x7F && cp < 0xA0) || (cp >= 0x200B && cp <= 0x200F) || (cp >= 0x2028 && cp <= 0x202E) ||
        (cp >= 0x2060 && cp <= 0x206F) || (cp >= 0xFE00 && cp <= 0xFE0F) || cp == 0xFEFF || (cp >= 0xE0000 && cp <= 0xE0FFF);

    /// <summary>The index in <see cref="Faces"/> of the font that draws the character, or <see cref="Missing"/> or <see cref="Invisible"/>.</summary>
    public int FaceOf(int codepoint)
    {
        if (codepoint >= 0 && codepoint < basic.Length)
        {
            var v = basic[codepoint];
            if (v != 0) return Decode(v);
        }
        else if (codepoint < 0 || codepoint > 0x10FFFF) return Missing;
        return Resolve(codepoint);
    }

    /// <summary>Horizontal advance at a size (canvas units).</summary>
    public float Advance(int codepoint, float size)
    {
        var f = FaceOf(codepoint);
        return f switch
        {
            Invisible => 0,
            Missing => BoxAdvance * size,
            _ => faces[f].Advance(codepoint) * size,
        };
    }

    static int Decode(int v) => v > 0 ? v - 1 : v;

    int Resolve(int cp)
    {
        lock (gate)
        {
            int v;
            if (cp < basic.Length ? (v = basic[cp]) != 0 : astral.TryGetValue(cp, out v)) return Decode(v);
            var answer = Find(cp);
            if (cp < basic.Length) basic[cp] = answer >= 0 ? answer + 1 : answer;
            else astral[cp] = answer >= 0 ? answer + 1 : answer;
            return answer;
        }
    }

    int Find(int cp)
    {
        if (IsInvisible(cp)) return Invisible;
        var known = faces;
        for (var i = 0; i < known.Length; i++) if (known[i].Has(cp)) return i;
        foreach (var file in fallbacks(cp))
        {
            if (!read.TryGetValue(file, out var face)) read[file] = face = FontFace.Load(file);
            if (face == null || !face.Has(cp) || Array.IndexOf(known, face) >= 0) continue;
            faces = [.. known, face];
            Debug.Log("Font for U+" + cp.ToString("X4") + ": " + file);
            return known.Length;
        }
        return Missing;
    }
}
