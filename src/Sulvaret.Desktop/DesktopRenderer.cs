using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sulvaret.Platform;
using PTexture = Sulvaret.Platform.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Sulvaret.Desktop;

/// <summary>
/// Draws the UI's draw list with Raylib: textures go to the card through
/// <see cref="TextureUploads{THandle}"/> (on first use, again on a new version, a resource's pixels
/// released once uploaded). Texts use the system's TrueType fonts (fontconfig's "DejaVu Sans"
/// first, then for each character it lacks a font that has it); a font's glyphs are rasterised into its atlas
/// as texts first use them, a block of neighbouring characters at a time, and a character no
/// font has is drawn as a box. Raylib's own font stands in when the system has no font at all.
/// </summary>
public sealed unsafe class DesktopRenderer : IDisposable
{
    const int FontBase = 48;

    readonly TextureUploads<RTexture> textures = new(Upload, Update, Raylib.UnloadTexture);
    bool disposed;

    /// <summary>One font of the chain as Raylib holds it: the characters rasterised so far, and those to add before the next draw.</summary>
    sealed class Atlas
    {
        public required FontFace Face;
        public Font Font;
        public bool Loaded;
        public readonly List<int> Codepoints = new();
        public readonly HashSet<int> Wanted = new();
    }

    FontChain? chain;
    readonly List<Atlas> atlases = new();
    // Where a character is drawn from: 0 not looked at yet, Box or Skip, else (atlas << 16 | glyph index) + 1.
    const int Box = -1, Skip = -2;
    readonly int[] basicSlots = new int[0x10000];
    readonly Dictionary<int, int> astralSlots = new();
    Font fallbackFont;
    bool usesFallbackFont;

    public string FontDescription { get; private set; } = "";

    /// <summary>Loads the text font and gives the UI its measures.</summary>
    public void LoadFont()
    {
        var file = Sulvaret.Platform.SystemFonts.TextFont;
        var face = file != null ? FontFace.Load(file) : null;
        if (face != null)
        {
            chain = new FontChain(face, cp => Sulvaret.Platform.SystemFonts.FallbacksFor(cp));
            // The Latin-1 and the usual marks up front: most texts need nothing more.
            foreach (var cp in Codepoints()) Want(cp, withBlock: false);
            LoadWanted();
        }
        if (chain == null || !atlases[0].Loaded)
        {
            chain = null;
            usesFallbackFont = true;
            fallbackFont = Raylib.GetFontDefault();
            FontDescription = "Raylib's default font (no TrueType font found through fontconfig; install fonts-dejavu-core)";
            Console.Error.WriteLine("W " + FontDescription);
            FontMetrics.Current = new DefaultFontMetrics(fallbackFont);
            return;
        }
        FontDescription = file!;
        FontMetrics.Current = new ChainMetrics(chain);
    }

    /// <summary>Printable ASCII, Latin-1 and a few typographic marks and symbols.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x20AC, 0x2026, 0x2022, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2192, 0x2191, 0x2193,
            0x2605, 0x2606, 0x2660, 0x2663, 0x2665, 0x2666, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x221E]);
        return list.ToArray();
    }

    int SlotOf(int cp) => cp >= 0 && cp < basicSlots.Length ? basicSlots[cp] : astralSlots.GetValueOrDefault(cp);

    void SetSlot(int cp, int v)
    {
        if (cp >= 0 && cp < basicSlots.Length) basicSlots[cp] = v;
        else astralSlots[cp] = v;
    }

    /// <summary>Notes a character for its font's atlas (with the characters of its block that font has), or marks it a box or nothing.</summary>
    void Want(int cp, bool withBlock = true)
    {
        var f = chain!.FaceOf(cp);
        if (f == FontChain.Invisible) { SetSlot(cp, Skip); return; }
        if (f == FontChain.Missing) { SetSlot(cp, Box); return; }
        while (atlases.Count < chain.Faces.Count) atlases.Add(new Atlas { Face = chain.Faces[atlases.Count] });
        var atlas = atlases[f];
        atlas.Wanted.Add(cp);
        if (!withBlock) return;
        var block = cp & ~0x7F;
        for (var c = block; c < block + 0x80; c++)
            if (SlotOf(c) == 0 && atlas.Face.Has(c) && chain.FaceOf(c) == f) atlas.Wanted.Add(c);
    }

    /// <summary>Rasterises every atlas that has new characters again, with all of its characters.</summary>
    void LoadWanted()
    {
        for (var a = 0; a < atlases.Count; a++)
        {
            var atlas = atlases[a];
            if (atlas.Wanted.Count == 0) continue;
            foreach (var cp in atlas.Wanted) if (!atlas.Codepoints.Contains(cp)) atlas.Codepoints.Add(cp);
            var wanted = atlas.Wanted.ToArray();
            atlas.Wanted.Clear();
            var cps = atlas.Codepoints.ToArray();
            // Raylib warns of every glyph taller than the size (block elements, tall scripts): they are drawn all the same.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var font = Raylib.LoadFontEx(atlas.Face.Path, FontBase, cps, cps.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                Console.Error.WriteLine("W font " + atlas.Face.Path + " could not be rasterised; its characters are drawn as boxes");
                foreach (var cp in cps) SetSlot(cp, Box);
                continue;
            }
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            if (atlas.Loaded) Raylib.UnloadFont(atlas.Font);
            atlas.Font = font;
            atlas.Loaded = true;
            for (var i = 0; i < font.GlyphCount; i++) SetSlot(font.Glyphs[i].Value, (a << 16 | i) + 1);
            // Never ask again for one the rasteriser left out.
            foreach (var cp in wanted) if (SlotOf(cp) == 0) SetSlot(cp, Box);
        }
    }

    /// <summary>Gets every character the draw list's texts use into an atlas before anything is drawn from one.</summary>
    void PrepareGlyphs(DrawList list)
    {
        if (chain == null) return;
        var cmds = list.Commands;
        var added = false;
        for (var i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind != DrawKind.Text || c.Text == null) continue;
            var glyphs = c.Text.Glyphs;
            for (var g = 0; g < glyphs.Length; g++)
            {
                ref readonly var gl = ref glyphs[g];
                if (gl.Sprite != null || SlotOf(gl.Codepoint) != 0) continue;
                Want(gl.Codepoint);
                added = true;
            }
        }
        if (!added) return;
        // What was drawn so far this frame still refers to the atlases about to be replaced.
        Rlgl.DrawRenderBatchActive();
        LoadWanted();
    }

    /// <summary>The measures of the font chain: the same files the atlases are rasterised from.</summary>
    sealed class ChainMetrics(FontChain chain) : FontMetrics
    {
        public override float Advance(int codepoint, float size) => chain.Advance(codepoint, size);
        public override float Ascent(float size) => size * chain.Primary.Ascent;
    }

    /// <summary>The measures of Raylib's built-in font.</summary>
    sealed class DefaultFontMetrics : FontMetrics
    {
        readonly float[] basic = new float[0x2700];
        readonly float fallback;

        public DefaultFontMetrics(Font f)
        {
            fallback = FontBase * 0.55f;
            for (var cp = 0; cp < basic.Length; cp++)
            {
                var i = Raylib.GetGlyphIndex(f, cp);
                var g = f.Glyphs[i];
                var adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
                basic[cp] = adv / f.BaseSize;
            }
        }

        public override float Advance(int codepoint, float size) =>
            (codepoint >= 0 && codepoint < basic.Length ? basic[codepoint] : fallback / FontBase) * size;

        public override float Ascent(float size) => size * 0.8f;
    }

    RTexture? TextureOf(PTexture t) => textures.Get(t);

    static RTexture? Upload(PTexture t)
    {
        RTexture tex;
        fixed (Sulvaret.Platform.Color32* p = t.PixelsToRead)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img); // copies the pixels to the card
        }
        if (tex.Id == 0) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    static void Update(RTexture tex, PTexture t)
    {
        fixed (Sulvaret.Platform.Color32* p = t.PixelsToRead) Raylib.UpdateTexture(tex, p);
    }

    static RColor C(Sulvaret.Platform.Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Draws the list into the picture's place in the window: everything moved by its offset and clipped to it.</summary>
    public void Draw(DrawList list, Letterbox box)
    {
        textures.Frame();
        PrepareGlyphs(list);
        var cmds = list.Commands;
        Rlgl.PushMatrix();
        Rlgl.Translatef(box.X, box.Y, 0);
        Clip(box, 0, 0, box.Width, box.Height);
        for (var i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            switch (c.Kind)
            {
                case DrawKind.Rect: DrawRect(c); break;
                case DrawKind.Texture: DrawTexture(c); break;
                case DrawKind.Text: DrawText(c); break;
                case DrawKind.PushClip:
                    Clip(box, c.X, c.Y, c.Width, c.Height);
                    break;
                case DrawKind.PopClip:
                    if (c.Width < 1e6f) Clip(box, c.X, c.Y, c.Width, c.Height);
                    else Clip(box, 0, 0, box.Width, box.Height);
                    break;
            }
        }
        Raylib.EndScissorMode();
        Rlgl.PopMatrix();
    }

    /// <summary>Clips to a rectangle of the picture (picture pixels), never beyond the picture.</summary>
    static void Clip(Letterbox box, float x, float y, float w, float h)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(x));
        var y0 = Math.Max(0, (int)MathF.Floor(y));
        var x1 = Math.Min(box.Width, (int)MathF.Ceiling(x + w));
        var y1 = Math.Min(box.Height, (int)MathF.Ceiling(y + h));
        // BeginScissorMode flushes what was drawn under the previous clip first.
        Raylib.BeginScissorMode(box.X + x0, box.Y + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static void DrawRect(in DrawCommand c)
    {
        var col = C(c.Color);
        if (c.CornerRadius > 0.5f)
        {
            var rot = c.Rotation != 0;
            if (rot) { Rlgl.PushMatrix(); Rlgl.Translatef(c.X, c.Y, 0); Rlgl.Rotatef(c.Rotation, 0, 0, 1); }
            var r = new Rectangle(rot ? 0 : c.X, rot ? 0 : c.Y, c.Width, c.Height);
            var roundness = Math.Clamp(c.CornerRadius * 2 / Math.Max(1, Math.Min(c.Width, c.Height)), 0, 1);
            Raylib.DrawRectangleRounded(r, roundness, 8, col);
            if (rot) Rlgl.PopMatrix();
        }
        else if (c.Rotation == 0) Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.Width, c.Height), col);
        else Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, c.Width, c.Height), Vector2.Zero, c.Rotation, col);
    }

    void DrawTexture(in DrawCommand c)
    {
        if (c.Texture == null) return;
        var tex = TextureOf(c.Texture);
        if (tex == null) return;
        var s = c.Source;
        Raylib.DrawTexturePro(tex.Value, new Rectangle(s.X, s.Y, s.Width, s.Height), new Rectangle(c.X, c.Y, c.Width, c.Height), Vector2.Zero, c.Rotation, C(c.Color));
    }

    void DrawText(in DrawCommand c)
    {
        var text = c.Text;
        if (text == null) return;
        var glyphs = text.Glyphs;
        var rotated = c.Rotation != 0;
        if (rotated) { Rlgl.PushMatrix(); Rlgl.Translatef(c.X, c.Y, 0); Rlgl.Rotatef(c.Rotation, 0, 0, 1); }
        float ox = rotated ? 0 : c.X, oy = rotated ? 0 : c.Y;
        var s = c.Scale;
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Codepoint == ' ' && g.Sprite == null) continue;
            var pos = new Vector2(ox + g.X * s, oy + g.Y * s);
            var size = g.Size * s;
            var col = C(g.DrawColor(c.Color));
            if (g.Sprite != null)
            {
                var tex = TextureOf(g.Sprite.Texture);
                if (tex == null) continue;
                var r = g.Sprite.Rect;
                var side = size * 1.0f;
                Raylib.DrawTexturePro(tex.Value, new Rectangle(r.X, r.Y, r.Width, r.Height),
                    new Rectangle(pos.X + size * 0.025f, pos.Y + size * 0.02f, side, side), Vector2.Zero, 0, col);
                continue;
            }
            if (!rotated) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            DrawGlyph(g.Codepoint, pos, size, col);
            if (g.Bold) DrawGlyph(g.Codepoint, pos + new Vector2(Math.Max(1f, size * 0.04f), 0), size, col);
        }
        if (rotated) Rlgl.PopMatrix();
    }

    /// <summary>One character with its box's top left corner at pos, as Raylib draws a font's glyph, on the first font's baseline.</summary>
    void DrawGlyph(int cp, Vector2 pos, float size, RColor col)
    {
        if (usesFallbackFont) { Raylib.DrawTextCodepoint(fallbackFont, cp, pos, size, col); return; }
        var slot = SlotOf(cp);
        if (slot == Skip || slot == 0) return;
        if (slot == Box)
        {
            // The size of a capital, inside the advance the layout gave it.
            var asc = chain!.Primary.Ascent * size;
            var h = size * 0.7f;
            var line = Math.Max(1f, MathF.Round(size * 0.06f));
            Raylib.DrawRectangleLinesEx(new Rectangle(pos.X + size * 0.08f, pos.Y + asc - h, FontChain.BoxAdvance * size - size * 0.16f, h), line, col);
            return;
        }
        var atlas = atlases[(slot - 1) >> 16];
        var i = (slot - 1) & 0xFFFF;
        ref readonly var font = ref atlas.Font;
        var scale = size / font.BaseSize;
        var pad = font.GlyphPadding;
        var rec = font.Recs[i];
        var glyph = font.Glyphs[i];
        // A fallback font's baseline moved onto the first font's.
        var dy = (chain!.Primary.Ascent - atlas.Face.Ascent) * size;
        var dst = new Rectangle(pos.X + (glyph.OffsetX - pad) * scale, pos.Y + dy + (glyph.OffsetY - pad) * scale,
            (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, col);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        textures.Clear();
        foreach (var a in atlases) if (a.Loaded) Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }
}

/// <summary>Turns the window's mouse and keyboard into the platform's input.</summary>
public sealed class DesktopInput
{
    static readonly (KeyboardKey Raylib, Key Key)[] Keys = BuildKeys();
    Vector2 last = new(float.NaN, float.NaN);

    static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    /// <summary>Reads the window's input; pointer positions go through the letterbox into picture pixels. True when there was any.</summary>
    public bool Poll(Letterbox box)
    {
        var any = false;
        var p = box.ToPicture(Raylib.GetMousePosition());
        if (p != last) { last = p; any = true; Input.PointerMove(p.X, p.Y); }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { any = true; Input.PointerDown(p.X, p.Y); }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) { any = true; Input.PointerUp(p.X, p.Y); }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) { any = true; Input.Scroll(wheel); }
        foreach (var (rk, k) in Keys)
        {
            if (Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk)) { any = true; Input.KeyDown(k); }
            if (Raylib.IsKeyReleased(rk)) { any = true; Input.KeyUp(k); }
        }
        string? typed = null;
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 32 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            typed += char.ConvertFromUtf32(cp);
        }
        if (typed != null) { any = true; Input.Type(typed); }
        return any;
    }
}
