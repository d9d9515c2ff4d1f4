using Sulvaret.Platform;

namespace Sulvaret.Desktop;

/// <summary>
/// Decides whether a window frame is presented (drawn and swapped) or skipped. A frame is presented
/// when what it would draw differs from the last presented one (the draw list's steps, the glyphs
/// of its texts, the versions of its textures and sprites, the window's size and the picture's place
/// in it), when something asks for it (input, a resize, focus or minimise changes), and at least
/// once every <see cref="RefreshSeconds"/> so a compositor that lost the picture gets it back.
/// Otherwise the window keeps showing the picture it has and the software renderer sleeps. A gate
/// made with <c>alwaysPresent</c> (fixed-frame runs, scripts, the unthrottled loop) presents every
/// frame, so their screenshots and timings are those of a window that draws every frame.
/// </summary>
public sealed class FrameGate(bool alwaysPresent, double refreshSeconds = FrameGate.RefreshSeconds)
{
    /// <summary>The longest a window goes without presenting while nothing changes.</summary>
    public const double RefreshSeconds = 1.0;

    // The last presented frame: its steps (owners left out, textures with their versions) and the
    // glyphs of its texts one after another, each text's glyphs counted in its step's slot.
    DrawCommand[] steps = new DrawCommand[256];
    long[] stepVersions = new long[256];
    int[] glyphCounts = new int[256];
    int stepCount;
    Glyph[] glyphs = new Glyph[1024];
    long[] glyphVersions = new long[1024];
    int glyphCount;
    Letterbox box;
    int windowWidth, windowHeight;
    double presentedAt;
    bool presented;

    /// <summary>When (the window's clock) the picture last changed or something last asked for a fresh one.</summary>
    public double ChangedAt { get; private set; }

    /// <summary>Frames presented and skipped so far.</summary>
    public long Presented { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>
    /// True when this frame is to be presented. The frame's list is kept as the last presented one
    /// whenever the answer is true (the list is only read).
    /// </summary>
    /// <param name="forced">Something outside the list asks for a fresh picture (input, resize, focus).</param>
    /// <param name="now">Seconds on the window's own clock.</param>
    public bool ShouldPresent(ReadOnlySpan<DrawCommand> list, Letterbox picture, int width, int height, bool forced, double now)
    {
        var changed = Record(list, picture, width, height);
        if (forced || changed || !presented) ChangedAt = now;
        var present = alwaysPresent || forced || changed || !presented || now - presentedAt >= refreshSeconds || now < presentedAt;
        if (present)
        {
            presented = true;
            presentedAt = now;
            Presented++;
        }
        else Skipped++;
        return present;
    }

    /// <summary>Compares the frame with the kept one and keeps it in its place; true when anything differs.</summary>
    bool Record(ReadOnlySpan<DrawCommand> list, Letterbox picture, int width, int height)
    {
        var changed = picture != box || width != windowWidth || height != windowHeight || list.Length != stepCount;
        box = picture; windowWidth = width; windowHeight = height;
        if (list.Length > steps.Length)
        {
            var n = Math.Max(list.Length, steps.Length * 2);
            Array.Resize(ref steps, n);
            Array.Resize(ref stepVersions, n);
            Array.Resize(ref glyphCounts, n);
        }
        var g = 0;
        for (var i = 0; i < list.Length; i++)
        {
            ref readonly var c = ref list[i];
            ref var kept = ref steps[i];
            var version = c.Texture?.Version ?? 0;
            var texts = c.Kind == DrawKind.Text && c.Text != null ? c.Text.Glyphs : default;
            if (!changed && !(i < stepCount && SameStep(c, kept) && version == stepVersions[i] && texts.Length == glyphCounts[i]))
                changed = true;
            kept = c;
            kept.Owner = null;
            kept.Text = null;
            stepVersions[i] = version;
            glyphCounts[i] = texts.Length;
            if (texts.Length == 0) continue;
            if (g + texts.Length > glyphs.Length)
            {
                var n = Math.Max(g + texts.Length, glyphs.Length * 2);
                Array.Resize(ref glyphs, n);
                Array.Resize(ref glyphVersions, n);
            }
            for (var k = 0; k < texts.Length; k++, g++)
            {
                ref readonly var gl = ref texts[k];
                var gv = gl.Sprite?.Texture.Version ?? 0;
                if (!changed && !(g < glyphCount && SameGlyph(gl, glyphs[g]) && gv == glyphVersions[g])) changed = true;
                glyphs[g] = gl;
                glyphVersions[g] = gv;
            }
        }
        // Nothing of a longer frame before stays referenced.
        if (stepCount > list.Length) Array.Clear(steps, list.Length, stepCount - list.Length);
        if (glyphCount > g) Array.Clear(glyphs, g, glyphCount - g);
        stepCount = list.Length;
        glyphCount = g;
        return changed;
    }

    /// <summary>Everything of a step the renderer draws from, except its text's glyphs (compared one by one).</summary>
    static bool SameStep(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height)
        && a.Rotation.Equals(b.Rotation) && a.Scale.Equals(b.Scale) && a.CornerRadius.Equals(b.CornerRadius)
        && a.Color == b.Color && ReferenceEquals(a.Texture, b.Texture) && a.Source == b.Source;

    static bool SameGlyph(in Glyph a, in Glyph b) =>
        a.Codepoint == b.Codepoint && a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Size.Equals(b.Size)
        && a.Color == b.Color && a.OwnColor == b.OwnColor && a.Bold == b.Bold
        && ReferenceEquals(a.Sprite, b.Sprite) && (a.Sprite == null || a.Sprite.Rect == b.Sprite!.Rect);
}
