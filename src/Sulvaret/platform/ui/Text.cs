using System.Globalization;

namespace Sulvaret.Platform;

/// <summary>
/// How wide glyphs are. Headless runs use the deterministic <see cref="BuiltInFontMetrics"/>; the
/// desktop puts the measures of its loaded font here. Changing it lays every text out again.
/// </summary>
public abstract class FontMetrics
{
    static FontMetrics current = new BuiltInFontMetrics();

    public static FontMetrics Current
    {
        get => current;
        set { current = value; Version++; }
    }

    /// <summary>Grows when <see cref="Current"/> changes.</summary>
    public static int Version { get; private set; }

    /// <summary>Horizontal advance of one codepoint at a font size (canvas units).</summary>
    public abstract float Advance(int codepoint, float size);

    /// <summary>Distance between the baselines of two lines.</summary>
    public virtual float LineHeight(float size) => size * 1.17f;

    /// <summary>From the top of a glyph box of that size down to its baseline.</summary>
    public virtual float Ascent(float size) => size * 0.8f;
}

/// <summary>Fixed widths by kind of character, so headless layouts are the same on every machine.</summary>
public sealed class BuiltInFontMetrics : FontMetrics
{
    public override float Advance(int cp, float size)
    {
        float f;
        if (cp == ' ') f = 0.32f;
        else if ("iljI.,:;!|'`´".Contains((char)Math.Min(cp, 0xFFFF))) f = 0.3f;
        else if ("mwMWÑ".Contains((char)Math.Min(cp, 0xFFFF))) f = 0.85f;
        else if (cp < 0x10000 && char.IsUpper((char)cp)) f = 0.68f;
        else if (cp >= '0' && cp <= '9') f = 0.56f;
        else f = 0.55f;
        return f * size;
    }
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>One laid-out glyph: its box's top left corner relative to the text's rectangle top left
/// (canvas units, y downwards), its size and colour; an inline emoji carries its sprite.</summary>
public struct Glyph
{
    public float X, Y, Size, Advance;
    public int Codepoint;
    /// <summary>Index of the glyph's first character in the source text.</summary>
    public int SourceIndex;
    /// <summary>The colour of a colour tag; without one the glyph takes the text's colour.</summary>
    public Color32 Color;
    public bool OwnColor;
    public bool Bold;
    public Sprite? Sprite;

    /// <summary>The colour to draw with, given the text's colour (already faded by its groups).</summary>
    public readonly Color32 DrawColor(Color32 textColor) =>
        Sprite != null ? Color32.White.WithAlpha(textColor.A) : OwnColor ? Color.FadeBy(textColor.A / 255f) : textColor;
}

/// <summary>
/// A text with font size, colour, alignment, wrapping, upper case and a small rich-text markup:
/// &lt;size=N&gt; (also N%, Nem, +N, -N), &lt;voffset=Xem&gt; (or units), &lt;color=#RRGGBB[AA]&gt; or a
/// colour name, &lt;b&gt;, &lt;i&gt; (drawn upright), &lt;br&gt; and &lt;sprite name="x"&gt;, each closed by its
/// &lt;/tag&gt;; unknown tags stay as text. Emoji characters become inline sprites through
/// <see cref="EmojiSource"/>. The layout is kept until the text, its style or its width change.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>Finds the sprite of an emoji by its text (the emoji atlas); null draws the character itself.</summary>
    public static Func<string, Sprite?>? EmojiSource { get => World.Current.Local<Emoji>().source; set => World.Current.Local<Emoji>().source = value; }

    sealed class Emoji { public Func<string, Sprite?>? source = UiAssets.Emoji; }

    string value = "";
    float fontSize = 36;
    TextAlignment alignment = TextAlignment.TopLeft;
    bool wrap = true, upper, rich = true, bestFit;
    float lineSpacing = 1f, minFontSize = 10;

    Glyph[] glyphs = Array.Empty<Glyph>();
    int glyphCount;
    bool dirty = true;
    float laidWidth = -1, laidHeight = -1;
    int laidMetrics = -1;
    float preferredWidth, preferredHeight, usedSize;
    bool brokeWord;

    public Text() { Color = Color32.Black; }

    public string Value { get => value; set { value ??= ""; if (value != this.value) { this.value = value; Changed(); } } }
    public float FontSize { get => fontSize; set { if (value != fontSize) { fontSize = Math.Max(1, value); Changed(); } } }
    public TextAlignment Alignment { get => alignment; set { if (value != alignment) { alignment = value; Changed(); } } }
    public bool Wrap { get => wrap; set { if (value != wrap) { wrap = value; Changed(); } } }
    public bool UpperCase { get => upper; set { if (value != upper) { upper = value; Changed(); } } }
    public bool RichText { get => rich; set { if (value != rich) { rich = value; Changed(); } } }
    public float LineSpacing { get => lineSpacing; set { if (value != lineSpacing) { lineSpacing = value; Changed(); } } }
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit { get => bestFit; set { if (value != bestFit) { bestFit = value; Changed(); } } }
    public float MinFontSize { get => minFontSize; set { if (value != minFontSize) { minFontSize = value; Changed(); } } }

    /// <summary>The font size the last layout used (smaller than <see cref="FontSize"/> after a best fit).</summary>
    public float UsedFontSize { get { Refresh(); return usedSize; } }

    /// <summary>The glyphs of the current layout.</summary>
    public ReadOnlySpan<Glyph> Glyphs { get { Refresh(); return glyphs.AsSpan(0, glyphCount); } }

    /// <summary>The shown text without markup (upper-cased when asked), as laid out.</summary>
    public string VisibleText
    {
        get
        {
            var sb = new System.Text.StringBuilder();
            foreach (var g in Glyphs) sb.Append(g.Sprite != null ? "\uFFFC" : char.ConvertFromUtf32(g.Codepoint));
            return sb.ToString();
        }
    }

    int version, widthVersion = -1, widthMetrics = -1;
    float widthCache;

    void Changed() { dirty = true; version++; }

    /// <summary>Width of the widest line without wrapping limits (canvas units).</summary>
    public float PreferredWidth
    {
        get
        {
            if (widthVersion == version && widthMetrics == FontMetrics.Version) return widthCache;
            Measure(float.PositiveInfinity, out widthCache, out _);
            widthVersion = version; widthMetrics = FontMetrics.Version;
            return widthCache;
        }
    }

    /// <summary>Height of the text wrapped at its rectangle's current width.</summary>
    public float PreferredHeight { get { RectTransform.Compute(out var r, out _); return PreferredHeightFor(r.Width); } }

    internal float PreferredHeightFor(float width)
    {
        if (!dirty && width == laidWidth && laidMetrics == FontMetrics.Version && !bestFit) return preferredHeight;
        Measure(width, out _, out var h);
        return h;
    }

    void Measure(float width, out float w, out float h)
    {
        var saved = (glyphs, glyphCount, laidWidth, laidHeight, preferredWidth, preferredHeight, usedSize);
        glyphs = Array.Empty<Glyph>();
        Layout(width, float.PositiveInfinity, fontSize);
        w = preferredWidth; h = preferredHeight;
        (glyphs, glyphCount, laidWidth, laidHeight, preferredWidth, preferredHeight, usedSize) = saved;
    }

    void Refresh()
    {
        if (RectTransform.layoutFrame >= 0) EnsureLayout(RectTransform.rect.Width, RectTransform.rect.Height);
        else { RectTransform.Compute(out var r, out _); EnsureLayout(r.Width, r.Height); }
    }

    /// <summary>Lays out again when something changed since the last layout.</summary>
    internal void EnsureLayout(float width, float height)
    {
        if (!dirty && width == laidWidth && height == laidHeight && laidMetrics == FontMetrics.Version) return;
        var size = fontSize;
        Layout(width, height, size);
        if (bestFit)
        {
            while (size > minFontSize && (preferredHeight > height + 0.01f || preferredWidth > width + 0.01f || brokeWord))
            {
                size = Math.Max(minFontSize, size - Math.Max(1f, size * 0.08f));
                Layout(width, height, size);
            }
        }
        laidWidth = width; laidHeight = height; laidMetrics = FontMetrics.Version; dirty = false;
    }

    struct Item
    {
        public int Cp, Src;
        public float Size, Adv, VOffset;
        public Color32 Color;
        public bool Own, Bold;
        public Sprite? Sprite;
    }

    struct Line { public int Start, End; public float Width, Height, Ascent; }

    // Layout scratch, one set per world (a world lays out on one thread at a time).
    sealed class Scratch
    {
        public readonly List<Item> items = new();
        public readonly List<Line> lines = new();
        public readonly List<float> sizeStack = new(), offStack = new();
        public readonly List<Color32> colorStack = new();
    }

    static List<Item> items => World.Current.Local<Scratch>().items;
    static List<Line> lines => World.Current.Local<Scratch>().lines;
    static List<float> sizeStack => World.Current.Local<Scratch>().sizeStack;
    static List<float> offStack => World.Current.Local<Scratch>().offStack;
    static List<Color32> colorStack => World.Current.Local<Scratch>().colorStack;

    void Layout(float width, float height, float size)
    {
        var metrics = FontMetrics.Current;
        usedSize = size;
        Parse(size, metrics);

        // Lines
        lines.Clear();
        brokeWord = false;
        var wrapAt = wrap ? width : float.PositiveInfinity;
        int start = 0, lastSpace = -1;
        float x = 0, xAtSpace = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Cp == '\n')
            {
                AddLine(start, i, x); start = i + 1; x = 0; lastSpace = -1; continue;
            }
            if (it.Cp == ' ') { lastSpace = i; xAtSpace = x; }
            if (x + it.Adv > wrapAt + 0.01f && i > start && it.Cp != ' ')
            {
                if (lastSpace >= start)
                {
                    AddLine(start, lastSpace, xAtSpace);
                    start = lastSpace + 1;
                    x = 0;
                    for (var k = start; k < i; k++) x += items[k].Adv;
                }
                else { AddLine(start, i, x); start = i; x = 0; brokeWord = true; }
                lastSpace = -1;
            }
            x += it.Adv;
        }
        AddLine(start, items.Count, x);

        // Heights
        float total = 0, widest = 0;
        for (var li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            var maxSize = 0f;
            for (var k = l.Start; k < l.End; k++) maxSize = Math.Max(maxSize, items[k].Size);
            if (maxSize == 0) maxSize = size;
            l.Height = metrics.LineHeight(maxSize) * lineSpacing;
            l.Ascent = metrics.Ascent(maxSize);
            lines[li] = l;
            total += l.Height;
            widest = Math.Max(widest, l.Width);
        }
        preferredWidth = widest;
        preferredHeight = total;

        // Positions
        if (glyphs.Length < items.Count) glyphs = new Glyph[Math.Max(items.Count, glyphs.Length * 2)];
        glyphCount = 0;
        var h = float.IsInfinity(height) ? total : height;
        var w = float.IsInfinity(width) ? widest : width;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var y = row == 0 ? 0 : row == 1 ? (h - total) * 0.5f : h - total;
        foreach (var l in lines)
        {
            var lx = col == 0 ? 0 : col == 1 ? (w - l.Width) * 0.5f : w - l.Width;
            for (var k = l.Start; k < l.End; k++)
            {
                var it = items[k];
                if (it.Cp == '\n') continue;
                {
                    ref var g = ref glyphs[glyphCount++];
                    g.X = lx; g.Size = it.Size; g.Advance = it.Adv; g.Codepoint = it.Cp; g.SourceIndex = it.Src; g.Color = it.Color; g.OwnColor = it.Own;
                    g.Bold = it.Bold; g.Sprite = it.Sprite;
                    g.Y = y + l.Ascent - metrics.Ascent(it.Size) - it.VOffset;
                }
                lx += it.Adv;
            }
            y += l.Height;
        }
    }

    static void AddLine(int start, int end, float width)
    {
        // Trailing spaces take no room.
        var e = end;
        var w = width;
        while (e > start && items[e - 1].Cp == ' ') { w -= items[e - 1].Adv; e--; }
        lines.Add(new Line { Start = start, End = end, Width = Math.Max(0, w) });
    }

    void Parse(float baseSize, FontMetrics metrics)
    {
        items.Clear(); sizeStack.Clear(); offStack.Clear(); colorStack.Clear();
        var size = baseSize;
        var color = Color32.White;
        var off = 0f;
        var bold = false;
        var s = value;
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (rich && ch == '<')
            {
                var close = s.IndexOf('>', i + 1);
                if (close > i && TryTag(s.AsSpan(i + 1, close - i - 1), baseSize, ref size, ref color, ref off, ref bold, metrics))
                {
                    i = close;
                    continue;
                }
            }
            if (ch == '\r') continue;
            int cp = ch;
            var len = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(ch, s[i + 1]); len = 2; }
            if (cp == 0xFE0F || cp == 0x200D) continue; // variation selector and joiner take no room
            if (IsEmoji(cp) && EmojiSource is { } source)
            {
                var sprite = LookupEmoji(source, s, i, len);
                if (sprite != null)
                {
                    items.Add(new Item { Cp = cp, Src = i, Size = size, Adv = size * 1.05f, VOffset = off, Color = color, Own = colorStack.Count > 0, Sprite = sprite });
                    i += len - 1;
                    continue;
                }
            }
            if (ch == '\t') cp = ' ';
            if (upper && cp < 0x10000) cp = char.ToUpperInvariant((char)cp);
            var adv = cp == '\n' ? 0 : metrics.Advance(cp, size);
            if (bold) adv += size * 0.04f;
            items.Add(new Item { Cp = cp, Src = i, Size = size, Adv = adv, VOffset = off, Color = color, Own = colorStack.Count > 0, Bold = bold });
            i += len - 1;
        }
    }

    static Sprite? LookupEmoji(Func<string, Sprite?> source, string s, int i, int len)
    {
        try
        {
            // With a variation selector first, then the bare character.
            if (i + len < s.Length && s[i + len] == '\uFE0F')
            {
                var withSelector = source(s.Substring(i, len + 1));
                if (withSelector != null) return withSelector;
            }
            return source(s.Substring(i, len));
        }
        catch (Exception e)
        {
            Debug.LogException(e, "EmojiSource");
            return null;
        }
    }

    /// <summary>Emoji ranges: pictographs beyond the basic plane and the symbol blocks of the basic plane.</summary>
    public static bool IsEmoji(int cp) =>
        (cp >= 0x1F000 && cp <= 0x1FAFF) || (cp >= 0x2600 && cp <= 0x27BF) || (cp >= 0x2B00 && cp <= 0x2BFF) || cp == 0x2764;

    bool TryTag(ReadOnlySpan<char> tag, float baseSize, ref float size, ref Color32 color, ref float off, ref bool bold, FontMetrics metrics)
    {
        // A tag starts right after the "<": "a < b" is text.
        if (tag.Length == 0 || char.IsWhiteSpace(tag[0])) return false;
        tag = tag.TrimEnd();
        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) { size = Pop(sizeStack, baseSize); return true; }
            if (name.Equals("voffset", StringComparison.OrdinalIgnoreCase)) { off = Pop(offStack, 0); return true; }
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                color = colorStack.Count > 0 ? colorStack[^1] : Color32.White;
                if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1);
                return true;
            }
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold = false; return true; }
            if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold = true; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) return true;
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            items.Add(new Item { Cp = '\n', Size = size, Color = color });
            return true;
        }
        var eq = tag.IndexOf('=');
        var end = tag.IndexOfAny('=', ' ');
        var key = end < 0 ? tag : tag[..end];
        var arg = eq < 0 ? ReadOnlySpan<char>.Empty : tag[(eq + 1)..].Trim().Trim('"').Trim('\'');
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryLength(arg, size, baseSize, true, out var v) || v <= 0) return false;
            sizeStack.Add(size); size = v; return true;
        }
        if (key.Equals("voffset", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryLength(arg, size, baseSize, false, out var v)) return false;
            offStack.Add(off); off = v; return true;
        }
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!Colors.TryParse(arg, out var c)) return false;
            colorStack.Add(color);
            color = c;
            return true;
        }
        if (key.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            // <sprite name="x"> or <sprite=x>
            var name = arg;
            var n = tag.IndexOf("name=", StringComparison.OrdinalIgnoreCase);
            if (n >= 0) name = tag[(n + 5)..].Trim().Trim('"').Trim('\'');
            var sprite = EmojiSource?.Invoke(name.ToString());
            if (sprite == null) return false;
            items.Add(new Item { Cp = 0xFFFC, Size = size, Adv = size * 1.05f, VOffset = off, Color = color, Sprite = sprite });
            return true;
        }
        return false;
    }

    static float Pop(List<float> stack, float fallback)
    {
        if (stack.Count == 0) return fallback;
        var v = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return v;
    }

    /// <summary>A length of the markup: N (units), Npx, Nem (of the current size), N% (of the base size); +N / -N relative for sizes.</summary>
    static bool TryLength(ReadOnlySpan<char> arg, float current, float baseSize, bool isSize, out float v)
    {
        v = 0;
        if (arg.IsEmpty) return false;
        var relative = isSize && (arg[0] == '+' || (arg[0] == '-' && arg.Length > 1));
        float scale = 1;
        var number = arg;
        bool em = false, pct = false;
        if (number.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { number = number[..^2]; em = true; }
        else if (number.EndsWith("px", StringComparison.OrdinalIgnoreCase)) number = number[..^2];
        else if (number.EndsWith("%")) { number = number[..^1]; pct = true; }
        // The number may come in the current culture's form ("0,3"); take a comma as the decimal mark.
        Span<char> buf = stackalloc char[Math.Min(number.Length, 32)];
        if (number.Length > 32) return false;
        number.CopyTo(buf);
        for (var k = 0; k < buf.Length; k++) if (buf[k] == ',') buf[k] = '.';
        if (!float.TryParse(buf, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n)) return false;
        if (em) scale = current;
        else if (pct) { scale = baseSize / 100f; relative = false; }
        v = n * scale;
        if (relative && !em) v = current + n;
        return true;
    }
}
