using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sulvaret.Platform;
using PTexture = Sulvaret.Platform.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Sulvaret.Desktop;

/// <summary>
/// Draws the UI's draw list with Raylib: textures are uploaded on first use and again when their
/// version changes; texts use a TrueType font of the system with the Latin-1 glyphs (fontconfig's
/// "DejaVu Sans"), or Raylib's own font when none is found.
/// </summary>
public sealed unsafe class DesktopRenderer : IDisposable
{
    const int FontBase = 48;

    sealed class Uploaded { public RTexture Texture; public long Version; public long LastUsed; }

    /// <summary>Textures not drawn for this many frames leave the graphics card (they come back on their next use).</summary>
    const long EvictAfterFrames = 1800;
    long frames;
    readonly List<PTexture> evict = new();

    readonly Dictionary<PTexture, Uploaded> textures = new(ReferenceEqualityComparer.Instance);
    Font font;
    bool ownFont, disposed;

    public string FontDescription { get; private set; } = "";

    /// <summary>Loads the font and gives the UI its measures.</summary>
    public void LoadFont()
    {
        var file = Sulvaret.Platform.SystemFonts.TextFont;
        if (file != null)
        {
            var cps = Codepoints();
            font = Raylib.LoadFontEx(file, FontBase, cps, cps.Length);
            ownFont = font.GlyphCount > 0 && font.Texture.Id != 0;
        }
        if (!ownFont)
        {
            font = Raylib.GetFontDefault();
            FontDescription = "Raylib's default font (no TrueType font found through fontconfig; install fonts-dejavu-core)";
            Console.Error.WriteLine("W " + FontDescription);
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            FontDescription = file!;
        }
        FontMetrics.Current = new RaylibMetrics(font);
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

    sealed class RaylibMetrics : FontMetrics
    {
        readonly float[] basic = new float[0x2700];
        readonly float fallback;

        public RaylibMetrics(Font f)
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

    RTexture? TextureOf(PTexture t)
    {
        if (textures.TryGetValue(t, out var u))
        {
            u.LastUsed = frames;
            if (u.Version != t.Version)
            {
                fixed (Sulvaret.Platform.Color32* p = t.Pixels) Raylib.UpdateTexture(u.Texture, p);
                u.Version = t.Version;
            }
            return u.Texture;
        }
        RTexture tex;
        fixed (Sulvaret.Platform.Color32* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img); // copies the pixels to the card
        }
        if (tex.Id == 0) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[t] = new Uploaded { Texture = tex, Version = t.Version, LastUsed = frames };
        return tex;
    }

    static RColor C(Sulvaret.Platform.Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Draws the list into the picture's place in the window: everything moved by its offset and clipped to it.</summary>
    public void Draw(DrawList list, Letterbox box)
    {
        if (++frames % 600 == 0) Evict();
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

    void Evict()
    {
        evict.Clear();
        foreach (var (t, u) in textures) if (frames - u.LastUsed > EvictAfterFrames) evict.Add(t);
        foreach (var t in evict) { Raylib.UnloadTexture(textures[t].Texture); textures.Remove(t); }
        evict.Clear();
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
            Raylib.DrawTextCodepoint(font, g.Codepoint, pos, size, col);
            if (g.Bold) Raylib.DrawTextCodepoint(font, g.Codepoint, pos + new Vector2(Math.Max(1f, size * 0.04f), 0), size, col);
        }
        if (rotated) Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var u in textures.Values) Raylib.UnloadTexture(u.Texture);
        textures.Clear();
        if (ownFont) Raylib.UnloadFont(font);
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

    /// <summary>Reads the window's input; pointer positions go through the letterbox into picture pixels.</summary>
    public void Poll(Letterbox box)
    {
        var p = box.ToPicture(Raylib.GetMousePosition());
        if (p != last) { last = p; Input.PointerMove(p.X, p.Y); }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.PointerDown(p.X, p.Y);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.PointerUp(p.X, p.Y);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.Scroll(wheel);
        foreach (var (rk, k) in Keys)
        {
            if (Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk)) Input.KeyDown(k);
            if (Raylib.IsKeyReleased(rk)) Input.KeyUp(k);
        }
        string? typed = null;
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 32 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            typed += char.ConvertFromUtf32(cp);
        }
        if (typed != null) Input.Type(typed);
    }
}
