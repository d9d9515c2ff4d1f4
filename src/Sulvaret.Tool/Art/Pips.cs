/*
 * Paints the four suit pips as layered vector shapes for the cards and medals to use at any size.
 * Draw is the usual entry: it moves, turns and scales the raster, calls the method for the suit
 * and then restores the raster. Coin, Cup, Sword and Club know nothing of pixels; they paint in
 * unit space, with y growing downwards and the shape reaching from about -1 to 1. Within each of
 * them the order of calls is the stacking order, and later parts hide the joints of earlier ones.
 */
using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.Tool.Art;

public enum Suit { Golds, Cups, Swords, Clubs }

/// <summary>The four suit symbols of the Spanish deck, drawn around (0, 0) in a box about two units high.</summary>
public static class Pips
{
    public static readonly Color32 Ink = Paint.Hex("#3a2410");

    /// <summary>Index and frame colour of a suit.</summary>
    public static Color32 SuitColor(Suit s) => s switch
    {
        Suit.Golds => Paint.Hex("#c07a0a"),
        Suit.Cups => Paint.Hex("#c0262d"),
        Suit.Swords => Paint.Hex("#1f5fa8"),
        _ => Paint.Hex("#2e7d32"),
    };

    /// <summary>Draws a pip centred at (x, y), <paramref name="size"/> pixels per unit, turned by the angle.</summary>
    public static void Draw(Raster r, Suit suit, float x, float y, float size, float angle = 0, float widthScale = 1)
    {
        r.Save();
        // The scale is applied last so that it acts along the pip's own axes: widthScale narrows
        // the shape itself, even when it is turned. A size of 30 makes the coin, with radius 1, 60
        // pixels across.
        r.Translate(x, y).Rotate(angle).Scale(size * widthScale, size);
        switch (suit)
        {
            case Suit.Golds: Coin(r); break;
            case Suit.Cups: Cup(r); break;
            case Suit.Swords: Sword(r); break;
            default: Club(r); break;
        }
        r.Restore();
    }

    /// <summary>
    /// The width is in pip units and grows with the pip: 0.05 at size 30 is a line of 1.5 pixels.
    /// </summary>
    static void Outline(Raster r, VectorPath p, float w = 0.05f) => r.Stroke(p, w, Ink);

    public static void Coin(Raster r)
    {
        var disc = VectorPath.Circle(0, 0, 1);
        r.Fill(disc, new RadialGradient(new Vector2(-0.3f, -0.35f), 1.45f, 1.45f,
            (0f, Paint.Hex("#fff3b0")), (0.45f, Paint.Hex("#f2c44e")), (0.85f, Paint.Hex("#d09320")), (1f, Paint.Hex("#a86d0c"))));
        Outline(r, disc, 0.07f);
        r.Stroke(VectorPath.Circle(0, 0, 0.74f), 0.05f, Paint.Hex("#8a5508"));
        // Sixteen beads stand 22.5 degrees apart at radius 0.87, midway between the ring at 0.74
        // and the edge at 1. For i = 4 the angle is a quarter turn, which puts the bead at (0,
        // 0.87).
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8;
            r.FillCircle(0.87f * MathF.Cos(a), 0.87f * MathF.Sin(a), 0.045f, Paint.Hex("#8a5508"));
        }
        var sun = VectorPath.Star(0, 0, 0.56f, 0.26f, 8, 22.5f);
        r.Fill(sun, new RadialGradient(0, 0, 0.56f, Paint.Hex("#f8d86a"), Paint.Hex("#c4801a")));
        r.Stroke(sun, 0.035f, Paint.Hex("#7a4a06"));
        r.FillCircle(0, 0, 0.17f, Paint.Hex("#c0262d"));
        r.Stroke(VectorPath.Circle(0, 0, 0.17f), 0.03f, Paint.Hex("#7a4a06"));
        r.FillCircle(-0.05f, -0.05f, 0.06f, Paint.Hex("#ff9aa0"));
    }

    /// <summary>
    /// A sideways metal shine from x0 to x1, with the bright stop at 30% of the way. Each part
    /// passes its own left and right edge so that it shows the full shine; one gradient across the
    /// whole cup would leave the thin stem almost flat.
    /// </summary>
    static Paint Gold(float x0, float x1) => new LinearGradient(new Vector2(x0, 0), new Vector2(x1, 0),
        (0f, Paint.Hex("#a86d0c")), (0.3f, Paint.Hex("#ffe07a")), (0.6f, Paint.Hex("#e0a52e")), (1f, Paint.Hex("#8e5a08")));

    public static void Cup(Raster r)
    {
        // foot
        var foot = new VectorPath().MoveTo(-0.1f, 0.55f).QuadTo(-0.14f, 0.8f, -0.5f, 0.86f).LineTo(-0.5f, 0.98f)
            .LineTo(0.5f, 0.98f).LineTo(0.5f, 0.86f).QuadTo(0.14f, 0.8f, 0.1f, 0.55f).Close();
        r.Fill(foot, Gold(-0.5f, 0.5f)); Outline(r, foot, 0.045f);
        // The stem runs from 0.05 to 0.6, overlapping the foot below and the bowl above. The bowl
        // is painted later and covers the stem's upper end.
        var stem = VectorPath.Rect(-0.08f, 0.05f, 0.16f, 0.55f);
        r.Fill(stem, Gold(-0.08f, 0.08f)); Outline(r, stem, 0.04f);
        var knob = VectorPath.Ellipse(0, 0.33f, 0.17f, 0.1f);
        r.Fill(knob, Gold(-0.17f, 0.17f)); Outline(r, knob, 0.04f);
        r.FillCircle(0, 0.33f, 0.045f, Paint.Hex("#1f5fa8"));
        // bowl
        var bowl = new VectorPath().MoveTo(-0.66f, -0.82f).CubicTo(-0.66f, -0.2f, -0.3f, 0.08f, -0.1f, 0.1f)
            .LineTo(0.1f, 0.1f).CubicTo(0.3f, 0.08f, 0.66f, -0.2f, 0.66f, -0.82f).Close();
        r.Fill(bowl, Gold(-0.66f, 0.66f));
        r.Save();
        // The band and its lines reach to 0.8 on both sides, wider than the bowl, and the clip
        // trims them to its curved wall.
        r.Clip(bowl);
        var band = new VectorPath().MoveTo(-0.8f, -0.62f).QuadTo(0, -0.46f, 0.8f, -0.62f).LineTo(0.8f, -0.34f)
            .QuadTo(0, -0.18f, -0.8f, -0.34f).Close();
        r.Fill(band, new LinearGradient(-0.7f, 0, 0.7f, 0, Paint.Hex("#e0454c"), Paint.Hex("#9a141b")));
        r.Stroke(new VectorPath().MoveTo(-0.8f, -0.62f).QuadTo(0, -0.46f, 0.8f, -0.62f), 0.03f, Paint.Hex("#7a4a06"));
        r.Stroke(new VectorPath().MoveTo(-0.8f, -0.34f).QuadTo(0, -0.18f, 0.8f, -0.34f), 0.03f, Paint.Hex("#7a4a06"));
        // The outer two dots sit at y = -0.47 and the middle one at -0.44, following the sag of
        // the band.
        for (int i = -1; i <= 1; i++) r.FillCircle(i * 0.36f, -0.44f + MathF.Abs(i) * -0.03f, 0.06f, Paint.Hex("#ffe07a"));
        r.Fill(new VectorPath().MoveTo(-0.42f, -0.25f).QuadTo(-0.4f, -0.05f, -0.2f, 0.02f).LineTo(-0.28f, -0.2f).Close(), Paint.Alpha(Color32.White, 0.35f));
        r.Restore();
        // The outline waits until the clip is gone; inside it, the outer half of the stroke would
        // be cut off.
        Outline(r, bowl, 0.05f);
        // rim and the dark inside of the cup
        var rim = VectorPath.Ellipse(0, -0.82f, 0.66f, 0.13f);
        r.Fill(rim, new LinearGradient(0, -0.95f, 0, -0.7f, Paint.Hex("#5a0d12"), Paint.Hex("#a0222a")));
        r.Stroke(rim, 0.07f, Paint.Hex("#f2c44e"));
        // This dark line runs along the outside of the gold rim: the rim's stroke of 0.07 adds
        // 0.035 to the radii 0.66 and 0.13, which gives about 0.7 and 0.165.
        Outline(r, VectorPath.Ellipse(0, -0.82f, 0.7f, 0.165f), 0.035f);
    }

    public static void Sword(Raster r)
    {
        var blade = VectorPath.Polygon(0, -1.02f, 0.085f, -0.86f, 0.085f, 0.34f, -0.085f, 0.34f, -0.085f, -0.86f);
        r.Fill(blade, new LinearGradient(new Vector2(-0.085f, 0), new Vector2(0.085f, 0),
            (0f, Paint.Hex("#8ea3ba")), (0.45f, Paint.Hex("#f6f9fc")), (0.55f, Paint.Hex("#c9d5e2")), (1f, Paint.Hex("#6c8299"))));
        r.Stroke(VectorPath.Line(0, -0.8f, 0, 0.3f), 0.022f, Paint.Hex("#7d92a8"));
        Outline(r, blade, 0.035f);
        // The guard is painted over the blade's square lower end at 0.34, so the blade seems to
        // pass into it.
        var guard = new VectorPath().MoveTo(-0.44f, 0.3f).QuadTo(-0.2f, 0.4f, 0, 0.36f).QuadTo(0.2f, 0.4f, 0.44f, 0.3f)
            .LineTo(0.44f, 0.4f).QuadTo(0.2f, 0.5f, 0, 0.46f).QuadTo(-0.2f, 0.5f, -0.44f, 0.4f).Close();
        r.Fill(guard, new LinearGradient(0, 0.3f, 0, 0.5f, Paint.Hex("#3b7fd0"), Paint.Hex("#143f75")));
        Outline(r, guard, 0.035f);
        foreach (float sx in new[] { -0.47f, 0.47f })
        {
            // The gradient is built around each ball's own centre, so both are lit from the same
            // side and not mirrored.
            r.FillCircle(sx, 0.35f, 0.075f, Gold(sx - 0.075f, sx + 0.075f));
            Outline(r, VectorPath.Circle(sx, 0.35f, 0.075f), 0.03f);
        }
        var grip = VectorPath.RoundRect(-0.065f, 0.46f, 0.13f, 0.36f, 0.03f);
        r.Fill(grip, new LinearGradient(-0.065f, 0, 0.065f, 0, Paint.Hex("#2a5fa0"), Paint.Hex("#0f2c55")));
        // Four slanted windings, 0.085 apart; the last ends at 0.795, within the grip's lower edge
        // at 0.82. The grip's outline comes after them and covers their ends.
        for (int i = 0; i < 4; i++) r.StrokeLine(-0.065f, 0.5f + i * 0.085f, 0.065f, 0.54f + i * 0.085f, 0.025f, Paint.Hex("#e0b040"));
        Outline(r, grip, 0.03f);
        // The pommel spans 0.8 to 1.0 and so hides the bottom of the grip.
        var pommel = VectorPath.Circle(0, 0.9f, 0.1f);
        r.Fill(pommel, new RadialGradient(-0.03f, 0.87f, 0.12f, Paint.Hex("#fff0a0"), Paint.Hex("#b7800f")));
        Outline(r, pommel, 0.03f);
    }

    public static void Club(Raster r)
    {
        // One closed outline: over the top from left to right, down the right side, round the
        // narrow foot and back up the left. The radius shrinks from 0.27 at the top to 0.12 at the
        // foot.
        var body = new VectorPath().Arc(0, -0.76f, 0.27f, 0.24f, 180, 360)
            .CubicTo(0.3f, -0.3f, 0.16f, 0.5f, 0.12f, 0.94f).ArcTo(0, 0.94f, 0.12f, 0.07f, 0, 180)
            .CubicTo(-0.16f, 0.5f, -0.3f, -0.3f, -0.27f, -0.76f).Close();
        // cut branches sticking out
        var stubs = new (float X, float Y, float A)[] { (-0.2f, -0.42f, 200), (0.18f, -0.1f, -20), (-0.14f, 0.3f, 205), (0.12f, 0.6f, -25) };
        // The stubs are painted before the body, which then covers their inner ends. Angles near
        // 200 point to the left and those near -20 to the right, each starting from its own
        // origin.
        foreach (var (sx, sy, a) in stubs)
        {
            r.Save(); r.Translate(sx, sy).Rotate(a);
            var stub = VectorPath.RoundRect(0, -0.05f, 0.13f, 0.1f, 0.04f);
            r.Fill(stub, Paint.Hex("#9c6431")); Outline(r, stub, 0.03f);
            r.FillEllipse(0.13f, 0, 0.025f, 0.05f, Paint.Hex("#e8c48a"));
            r.Restore();
        }
        r.Fill(body, new LinearGradient(new Vector2(-0.28f, 0), new Vector2(0.28f, 0),
            (0f, Paint.Hex("#6e4018")), (0.35f, Paint.Hex("#d29a58")), (0.7f, Paint.Hex("#a86a32")), (1f, Paint.Hex("#5e3512"))));
        r.Save();
        // Keeps knots and the light streak within the wood; the clip is dropped before the body is
        // outlined.
        r.Clip(body);
        // Each knot is a centre and a size. Its light spot is offset and sized by kr, so it stays
        // in the upper left whatever the knot's size.
        foreach (var (kx, ky, kr) in new[] { (-0.1f, -0.5f, 0.07f), (0.09f, -0.2f, 0.06f), (-0.06f, 0.12f, 0.055f), (0.05f, 0.45f, 0.05f), (-0.02f, 0.72f, 0.04f) })
        {
            r.FillEllipse(kx, ky, kr * 1.1f, kr * 0.8f, Paint.Hex("#5a3210"));
            r.FillEllipse(kx - kr * 0.3f, ky - kr * 0.25f, kr * 0.45f, kr * 0.3f, Paint.Hex("#c08a50"));
        }
        r.Stroke(new VectorPath().MoveTo(-0.16f, -0.7f).CubicTo(-0.2f, -0.2f, -0.1f, 0.4f, -0.06f, 0.9f), 0.03f, Paint.Alpha(Paint.Hex("#fff0d0"), 0.4f));
        r.Restore();
        Outline(r, body, 0.04f);
        // the cut top with its growth rings
        var top = VectorPath.Ellipse(0, -0.76f, 0.27f, 0.12f);
        r.Fill(top, Paint.Hex("#e8c48a"));
        r.Stroke(VectorPath.Ellipse(0, -0.76f, 0.16f, 0.07f), 0.025f, Paint.Hex("#b07a40"));
        r.FillEllipse(0, -0.76f, 0.05f, 0.025f, Paint.Hex("#b07a40"));
        Outline(r, top, 0.035f);
        // two leaves
        foreach (var (lx, ly, a) in new[] { (0.2f, -0.5f, -35f), (-0.22f, 0.0f, 215f) })
        {
            r.Save(); r.Translate(lx, ly).Rotate(a);
            var leaf = new VectorPath().MoveTo(0, 0).QuadTo(0.12f, -0.1f, 0.26f, 0).QuadTo(0.12f, 0.1f, 0, 0).Close();
            r.Fill(leaf, new LinearGradient(0, -0.1f, 0, 0.1f, Paint.Hex("#6cc05a"), Paint.Hex("#2e7d32")));
            r.Stroke(leaf, 0.025f, Paint.Hex("#1d4d1f"));
            r.StrokeLine(0.02f, 0, 0.22f, 0, 0.015f, Paint.Hex("#1d4d1f"));
            r.Restore();
        }
    }
}
