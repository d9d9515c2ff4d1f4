/*
 * Paints the figures of the court cards and the joker onto a raster supplied by the caller. Draw
 * picks a court figure by card number, and Page, Knight or King then builds it from back to front
 * out of outlined shapes, sharing Face, Hand and Held for the common parts and Garments and Cloth
 * for the colours. Jester stands apart and takes its colours from the caller. Coordinates are
 * absolute, with page, king and jester centred on x 100 and feet or hems near y 270, so the caller
 * must set any scale or offset beforehand. Temporary clips and transforms are undone before a
 * method returns.
 */
using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.Tool.Art;

/// <summary>The court cards (page, knight, king) and the jester of the jokers, as simple flat figures.</summary>
public static class Figures
{
    static readonly Color32 Skin = Paint.Hex("#f3c9a0");
    static readonly Color32 SkinShade = Paint.Hex("#d9a47a");
    static readonly Color32 Ink = Pips.Ink;

    /// <summary>
    /// Main colours tunic, robe or sleeves and Second the legs, cape, hat or saddle cloth. The
    /// suits form two pairs that swap the same two colours; the default covers the remaining suit.
    /// </summary>
    static (Color32 Main, Color32 Second) Garments(Suit s) => s switch
    {
        Suit.Golds => (Paint.Hex("#2d62b0"), Paint.Hex("#c0262d")),
        Suit.Cups => (Paint.Hex("#c0262d"), Paint.Hex("#2d62b0")),
        Suit.Swords => (Paint.Hex("#2e7d32"), Paint.Hex("#e0a52e")),
        _ => (Paint.Hex("#e0a52e"), Paint.Hex("#2e7d32")),
    };

    /// <summary>
    /// Scales the colour channels and keeps alpha. The cast drops the fraction, so 101 at 0.5
    /// becomes 50. Keep k between 0 and 1, since a larger factor can exceed the range of a byte.
    /// </summary>
    static Color32 Darker(Color32 c, float k = 0.7f) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    static Color32 Lighter(Color32 c, float k = 0.35f) => Paint.Mix(c, Color32.White, k);

    /// <summary>
    /// Shades across x only, dark at both edges with a light band at 40 percent, which makes flat
    /// cloth look round. Callers pass the left and right edge of the shape: 66 and 134 put the
    /// highlight near x 93.
    /// </summary>
    static Paint Cloth(Color32 c, float x0, float x1) => new LinearGradient(new Vector2(x0, 0), new Vector2(x1, 0),
        (0f, Darker(c, 0.78f)), (0.4f, Lighter(c, 0.18f)), (1f, Darker(c, 0.7f)));

    /// <summary>
    /// The outline follows the fill, so its inner half stays visible on top of the colour.
    /// </summary>
    static void Shape(Raster r, VectorPath p, Paint fill, float outline = 1.3f)
    {
        r.Fill(p, fill);
        r.Stroke(p, outline, Ink);
    }

    /// <summary>
    /// Only 10 and 11 are tested. Every other number, not just 12, gives the king, so the caller
    /// must keep lower cards away from here.
    /// </summary>
    public static void Draw(Raster r, Suit suit, int n)
    {
        switch (n)
        {
            case 10: Page(r, suit); break;
            case 11: Knight(r, suit); break;
            default: King(r, suit); break;
        }
    }

    /// <summary>
    /// All features are fractions of rad, so one face serves several sizes. With radius 15 the eyes
    /// lie 5.4 to either side and 1.2 above the centre. Pass smile as false when something else
    /// takes the place of the mouth.
    /// </summary>
    static void Face(Raster r, float cx, float cy, float rad, bool smile = true)
    {
        var head = VectorPath.Circle(cx, cy, rad);
        r.Fill(head, new RadialGradient(new Vector2(cx - rad * 0.3f, cy - rad * 0.3f), rad * 1.4f, rad * 1.4f, (0f, Lighter(Skin, 0.2f)), (1f, SkinShade)));
        r.Stroke(head, 1.3f, Ink);
        r.FillCircle(cx - rad * 0.36f, cy - rad * 0.08f, rad * 0.1f, Ink);
        r.FillCircle(cx + rad * 0.36f, cy - rad * 0.08f, rad * 0.1f, Ink);
        r.FillCircle(cx - rad * 0.55f, cy + rad * 0.3f, rad * 0.16f, Paint.Alpha(Paint.Hex("#e86a6a"), 0.45f));
        r.FillCircle(cx + rad * 0.55f, cy + rad * 0.3f, rad * 0.16f, Paint.Alpha(Paint.Hex("#e86a6a"), 0.45f));
        if (smile) r.Stroke(new VectorPath().Arc(cx, cy + rad * 0.15f, rad * 0.35f, rad * 0.3f, 20, 160), 1.3f, Ink);
    }

    static void Hand(Raster r, float x, float y, float rad = 5)
    {
        r.FillCircle(x, y, rad, Skin);
        r.Stroke(VectorPath.Circle(x, y, rad), 1.1f, Ink);
    }

    /// <summary>The suit symbol a figure holds, with its hand drawn over it.</summary>
    static void Held(Raster r, Suit suit, float hx, float hy, float scale)
    {
        switch (suit)
        {
            case Suit.Golds: Pips.Draw(r, suit, hx, hy - scale * 1.05f, scale); break;
            case Suit.Cups: Pips.Draw(r, suit, hx, hy - scale * 0.9f, scale * 1.05f); break;
            case Suit.Swords: Pips.Draw(r, suit, hx, hy - scale * 2.1f, scale * 3.2f); break;
            default: Pips.Draw(r, suit, hx + scale * 0.2f, hy - scale * 1.9f, scale * 3.0f, 8); break;
        }
        Hand(r, hx, hy);
    }

    /// <summary>
    /// Layers matter here: the tunic hides the tops of the legs and the left shoulder, while the
    /// raised right arm lies over the tunic.
    /// </summary>
    static void Page(Raster r, Suit suit)
    {
        var (main, second) = Garments(suit);
        // legs and shoes
        Shape(r, VectorPath.RoundRect(86, 212, 12, 60, 4), Cloth(second, 86, 98));
        Shape(r, VectorPath.RoundRect(102, 212, 12, 60, 4), Cloth(second, 102, 114));
        Shape(r, VectorPath.Ellipse(90, 274, 10, 5), Paint.Hex("#4a2a14"));
        Shape(r, VectorPath.Ellipse(110, 274, 10, 5), Paint.Hex("#4a2a14"));
        // left arm down to the belt
        Shape(r, new VectorPath().MoveTo(78, 116).LineTo(66, 168).LineTo(76, 172).LineTo(86, 126).Close(), Cloth(main, 66, 86));
        // tunic
        var tunic = new VectorPath().MoveTo(80, 108).LineTo(120, 108).CubicTo(126, 140, 132, 190, 134, 222)
            .LineTo(66, 222).CubicTo(68, 190, 74, 140, 80, 108).Close();
        Shape(r, tunic, Cloth(main, 66, 134));
        r.Save(); r.Clip(tunic);
        // The folds fan out downwards, 12 units apart at the top and 14 at the bottom, and stay
        // symmetric about x 100: the first goes from 76 to 72, the last from 124 to 128.
        for (int i = 0; i < 5; i++) r.StrokeLine(76 + i * 12, 176, 72 + i * 14, 224, 1.1f, Paint.Alpha(Darker(main, 0.5f), 0.6f));
        // The hem band is wider than the tunic, and the clip trims it to the slanted sides. Its
        // upper line is drawn after Restore.
        r.FillRect(60, 210, 80, 12, Darker(second, 0.9f));
        r.Restore();
        r.Stroke(VectorPath.Line(68, 211, 132, 211), 1.1f, Ink);
        Shape(r, VectorPath.RoundRect(72, 162, 56, 8, 3), Paint.Hex("#e0a52e"), 1.1f);
        Shape(r, VectorPath.RoundRect(95, 161, 10, 10, 2), Paint.Hex("#fff0a0"), 1.1f);
        // The left arm was drawn before the tunic, but its hand waits until now so that it rests
        // over the cloth and beside the belt.
        Hand(r, 71, 172);
        // collar
        Shape(r, new VectorPath().MoveTo(84, 106).QuadTo(100, 122, 116, 106).QuadTo(100, 114, 84, 106).Close(), Color32.White, 1.1f);
        // right arm raised with the suit
        Shape(r, new VectorPath().MoveTo(116, 112).LineTo(134, 142).LineTo(126, 148).LineTo(110, 122).Close(), Cloth(main, 110, 134));
        // The hand point lies at the end of the sleeve drawn just above, so arm and hand have to
        // be moved together.
        Held(r, suit, 132, 146, 15);
        // head, hair and hat
        var hair = new VectorPath().Arc(100, 86, 19, 19, 160, 380).LineTo(118, 100).LineTo(82, 100).Close();
        Shape(r, hair, Paint.Hex("#7a4420"));
        Face(r, 100, 88, 15);
        var hat = new VectorPath().MoveTo(78, 76).QuadTo(100, 52, 124, 72).QuadTo(100, 66, 78, 76).Close();
        Shape(r, hat, Cloth(second, 78, 124));
        // One path is stroked twice, broad and white, then thin in ink, which gives a feather with
        // a quill. Both strokes must keep the same points.
        r.Stroke(new VectorPath().MoveTo(112, 66).QuadTo(126, 46, 140, 50), 3.5f, Paint.Hex("#fafafa"));
        r.Stroke(new VectorPath().MoveTo(112, 66).QuadTo(126, 46, 140, 50), 1, Ink);
    }

    static void Knight(Raster r, Suit suit)
    {
        var (main, second) = Garments(suit);
        var coat = suit switch
        {
            Suit.Golds => Paint.Hex("#ece6da"), Suit.Cups => Paint.Hex("#a65a2e"),
            Suit.Swords => Paint.Hex("#b9bcc2"), _ => Paint.Hex("#6b4226"),
        };
        // The two pale coats, Golds and Swords, get a grey mane and tail; the brown ones get a
        // dark one.
        var mane = suit is Suit.Golds or Suit.Swords ? Paint.Hex("#8a8a8a") : Paint.Hex("#2a170b");
        // tail and far legs
        r.Stroke(new VectorPath().MoveTo(144, 196).QuadTo(160, 214, 152, 248), 7, mane);
        // The far legs are darkened and drawn before the body, the near legs after it in the full
        // coat colour. That order alone gives the horse its depth.
        Shape(r, VectorPath.Polygon(124, 210, 134, 210, 136, 266, 127, 266), Darker(coat, 0.8f));
        Shape(r, VectorPath.Polygon(70, 208, 80, 210, 68, 238, 74, 252, 66, 254, 58, 238), Darker(coat, 0.8f));
        // body
        var body = VectorPath.Ellipse(104, 200, 44, 23);
        Shape(r, body, new RadialGradient(new Vector2(96, 190), 56, 34, (0f, Lighter(coat, 0.25f)), (1f, Darker(coat, 0.82f))));
        // near legs
        Shape(r, VectorPath.Polygon(136, 208, 146, 204, 148, 266, 139, 266), coat);
        Shape(r, VectorPath.Polygon(78, 212, 88, 214, 88, 266, 79, 266), coat);
        // These are the centres of the three standing legs; 131.5, for example, is halfway between
        // 127 and 136. The raised foreleg ends higher, so its hoof is placed separately below.
        foreach (var hx in new[] { 131.5f, 143.5f, 83.5f })
            Shape(r, VectorPath.RoundRect(hx - 6, 262, 12, 7, 2), Paint.Hex("#3a2410"), 1);
        Shape(r, VectorPath.RoundRect(60, 249, 11, 7, 2), Paint.Hex("#3a2410"), 1);
        // neck and head
        var neck = new VectorPath().MoveTo(66, 194).CubicTo(58, 170, 58, 150, 66, 134).LineTo(86, 136).CubicTo(84, 156, 88, 172, 96, 186).Close();
        Shape(r, neck, new LinearGradient(58, 0, 96, 0, Lighter(coat, 0.15f), Darker(coat, 0.85f)));
        // The head is drawn around its own origin: the move puts that origin at (58, 146) and the
        // rotation then tilts it by 38 degrees. Ear, eye, mane and bridle follow after Restore, in
        // figure coordinates.
        r.Save(); r.Translate(58, 146).Rotate(38);
        var head = new VectorPath().MoveTo(-12, -10).QuadTo(8, -14, 26, -6).QuadTo(32, 2, 26, 9).QuadTo(6, 12, -12, 8).Close();
        Shape(r, head, coat);
        r.FillCircle(26, 1, 1.8f, Ink);
        r.Restore();
        Shape(r, VectorPath.Polygon(64, 130, 68, 116, 74, 132), coat, 1.1f);
        r.FillCircle(60, 140, 2.2f, Ink);
        r.Stroke(new VectorPath().MoveTo(70, 132).CubicTo(80, 146, 82, 164, 92, 182), 6, mane);
        r.Stroke(new VectorPath().MoveTo(52, 146).LineTo(76, 150).LineTo(98, 186), 1.4f, Paint.Hex("#5a2e10"));
        // saddle cloth
        var cloth = new VectorPath().MoveTo(88, 180).LineTo(126, 180).LineTo(130, 214).QuadTo(108, 222, 84, 214).Close();
        Shape(r, cloth, Cloth(second, 84, 130));
        // The beads follow the sagging hem. The outer ones sit at y 214.9 and the two in the
        // middle at 216.7, since the height depends on the distance from 3.5, the centre of the
        // indices 0 to 7.
        for (int i = 0; i < 8; i++) r.FillCircle(87 + i * 6, 216 - MathF.Abs(i - 3.5f) * 0.6f + 1, 1.8f, Paint.Hex("#f2c44e"));
        // rider
        Shape(r, VectorPath.Polygon(100, 176, 110, 176, 106, 218, 96, 218), Cloth(main, 96, 110));
        Shape(r, VectorPath.Ellipse(100, 221, 8, 4), Paint.Hex("#3a2410"), 1);
        var torso = new VectorPath().MoveTo(94, 122).LineTo(116, 122).LineTo(120, 182).LineTo(90, 182).Close();
        Shape(r, torso, Cloth(main, 90, 120));
        Shape(r, VectorPath.RoundRect(90, 166, 30, 6, 2), Paint.Hex("#e0a52e"), 1);
        Shape(r, new VectorPath().MoveTo(96, 130).LineTo(84, 156).LineTo(92, 160).LineTo(102, 138).Close(), Cloth(main, 84, 102));
        Hand(r, 86, 160, 4.5f);
        r.Stroke(new VectorPath().MoveTo(86, 160).QuadTo(74, 158, 62, 150), 1.2f, Paint.Hex("#5a2e10"));
        Shape(r, new VectorPath().MoveTo(112, 126).LineTo(132, 110).LineTo(136, 118).LineTo(116, 136).Close(), Cloth(main, 112, 136));
        Held(r, suit, 135, 114, 13);
        Face(r, 105, 106, 13);
        // The arc from 180 to 360 degrees is the upper half of the dome. It follows the face so
        // that it covers the forehead.
        var helm = new VectorPath().Arc(105, 102, 15, 14, 180, 360).LineTo(122, 104).LineTo(88, 104).Close();
        Shape(r, helm, Cloth(second, 88, 122));
        r.Stroke(new VectorPath().MoveTo(105, 88).QuadTo(98, 74, 108, 66), 3, Paint.Hex("#fafafa"));
    }

    static void King(Raster r, Suit suit)
    {
        var (main, second) = Garments(suit);
        // cape behind
        var cape = new VectorPath().MoveTo(76, 112).LineTo(124, 112).LineTo(150, 274).LineTo(50, 274).Close();
        Shape(r, cape, Cloth(second, 50, 150));
        // robe
        var robe = new VectorPath().MoveTo(80, 114).LineTo(120, 114).CubicTo(126, 170, 134, 230, 138, 272).LineTo(62, 272).CubicTo(66, 230, 74, 170, 80, 114).Close();
        Shape(r, robe, Cloth(main, 62, 138));
        // Both fur strips reach beyond the robe and are cut to it here. They also paint over the
        // inner half of its outline, which is why the robe is stroked again after Restore.
        r.Save(); r.Clip(robe);
        Ermine(r, VectorPath.Rect(94, 110, 12, 170));
        Ermine(r, VectorPath.Rect(50, 258, 100, 20));
        r.Restore();
        r.Stroke(robe, 1.3f, Ink);
        Shape(r, VectorPath.RoundRect(74, 168, 52, 7, 3), Paint.Hex("#e0a52e"), 1.1f);
        // left arm across the body
        Shape(r, new VectorPath().MoveTo(80, 120).LineTo(70, 168).LineTo(80, 172).LineTo(90, 130).Close(), Cloth(main, 70, 90));
        Hand(r, 76, 172);
        // ermine collar
        var collar = new VectorPath().MoveTo(72, 114).QuadTo(100, 136, 128, 114).QuadTo(100, 104, 72, 114).Close();
        // The collar has no fill of its own: fur is painted over a larger rectangle and the clip
        // gives it the shape.
        r.Save(); r.Clip(collar); Ermine(r, VectorPath.Rect(60, 100, 80, 40)); r.Restore();
        r.Stroke(collar, 1.2f, Ink);
        // right arm with the suit
        Shape(r, new VectorPath().MoveTo(118, 118).LineTo(136, 150).LineTo(128, 156).LineTo(112, 128).Close(), Cloth(main, 112, 136));
        Held(r, suit, 133, 154, 16);
        // head, beard and crown
        Face(r, 100, 88, 15, smile: false);
        var beard = new VectorPath().MoveTo(86, 92).QuadTo(88, 116, 100, 120).QuadTo(112, 116, 114, 92).QuadTo(100, 102, 86, 92).Close();
        Shape(r, beard, new LinearGradient(0, 92, 0, 120, Paint.Hex("#f4f1ea"), Paint.Hex("#c9c4b8")));
        r.Stroke(new VectorPath().MoveTo(92, 97).QuadTo(100, 93, 108, 97), 2.2f, Paint.Hex("#e4e0d6"));
        r.Stroke(new VectorPath().MoveTo(92, 97).QuadTo(100, 93, 108, 97), 0.8f, Ink);
        var crown = VectorPath.Polygon(84, 78, 83, 60, 91, 68, 95, 54, 100, 65, 105, 54, 109, 68, 117, 60, 116, 78);
        Shape(r, crown, new LinearGradient(84, 0, 116, 0, Paint.Hex("#ffe07a"), Paint.Hex("#c08a1a")), 1.2f);
        // The red stones sit on the two middle points of the crown polygon, so they depend on its
        // coordinates.
        r.FillCircle(95, 54, 2.2f, Paint.Hex("#c0262d"));
        r.FillCircle(105, 54, 2.2f, Paint.Hex("#c0262d"));
        r.FillCircle(100, 72, 2.6f, Paint.Hex("#2d62b0"));
    }

    /// <summary>
    /// Fills the area white and scatters small ink triangles over it. The grid is fixed to the
    /// figure and not to the area, so the spots of touching strips line up. It covers about x 40 to
    /// 160 and y 100 to 290; an area outside that would stay plain white.
    /// </summary>
    static void Ermine(Raster r, VectorPath area)
    {
        r.Fill(area, Paint.Hex("#fbfbf7"));
        r.Save(); r.Clip(area);
        for (int y = 100; y < 290; y += 9)
            for (int x = 40; x < 160; x += 8)
            {
                // Integer division numbers the rows, and odd ones shift by 4, half the column
                // step. Rows 100, 109 and 118 give 11, 12 and 13, hence shifts of 4, 0 and 4. The
                // divisor must equal the row step of 9, or the alternation is lost.
                float ox = (y / 9 % 2) * 4;
                r.Fill(VectorPath.Polygon(x + ox, y, x + ox + 1.4f, y + 4, x + ox - 1.4f, y + 4), Ink);
            }
        r.Restore();
    }

    /// <summary>The jester of the jokers, in the two colours given.</summary>
    public static void Jester(Raster r, Color32 main, Color32 other)
    {
        // harlequin tunic
        var tunic = new VectorPath().MoveTo(72, 160).LineTo(128, 160).LineTo(146, 262).QuadTo(100, 276, 54, 262).Close();
        r.Fill(tunic, main);
        r.Save(); r.Clip(tunic);
        for (int j = 0; j < 8; j++)
            for (int i = -1; i < 8; i++)
            {
                // Leaves out every second diamond so that the main colour shows between them. In
                // C# the remainder of a negative odd number is -1, so comparing with 0 also works
                // for i = -1.
                if ((i + j) % 2 == 0) continue;
                // The lattice starts left of the tunic and ends right of it, and the clip trims
                // the surplus. Row 0 has diamonds at x 30, 62, 94, 126 and 158, row 1 at 54, 86,
                // 118 and 150.
                float x = 46 + i * 16 + (j % 2) * 8, y = 158 + j * 16;
                r.Fill(VectorPath.Polygon(x, y - 10, x + 8, y, x, y + 10, x - 8, y), other);
            }
        r.Restore();
        r.Stroke(tunic, 1.4f, Ink);
        // hat: three horns with a bell at each tip
        var left = new VectorPath().MoveTo(74, 112).QuadTo(50, 104, 42, 74).QuadTo(70, 84, 98, 106).Close();
        var right = new VectorPath().MoveTo(126, 112).QuadTo(150, 104, 158, 74).QuadTo(130, 84, 102, 106).Close();
        var middle = new VectorPath().MoveTo(82, 108).QuadTo(86, 66, 100, 40).QuadTo(114, 66, 118, 108).Close();
        Shape(r, left, Cloth(main, 42, 98));
        Shape(r, right, Cloth(main, 102, 158));
        // The middle horn follows the side horns and covers their inner ends.
        Shape(r, middle, Cloth(other, 82, 118));
        // These are the end points of the three horn curves above, repeated by hand, so a changed
        // horn needs its bell moved too.
        foreach (var (tx, ty) in new[] { (42f, 74f), (100f, 40f), (158f, 74f) })
        {
            var bell = VectorPath.Circle(tx, ty, 6);
            r.Fill(bell, new RadialGradient(tx - 2, ty - 2, 8, Paint.Hex("#fff3b0"), Paint.Hex("#c08a1a")));
            r.Stroke(bell, 1.1f, Ink);
        }
        // The band hides the lower edges of the horns. The face comes next and overlaps the band,
        // its top being at y 110.
        Shape(r, VectorPath.RoundRect(74, 104, 52, 12, 5), Paint.Hex("#f2c44e"), 1.2f);
        Face(r, 100, 132, 22);
        r.Stroke(new VectorPath().Arc(100, 138, 11, 8, 15, 165), 2, Ink);
        // ruff
        var ruff = VectorPath.Star(100, 162, 30, 20, 12);
        // Squeezes the round star to 45 percent of its height while its centre stays at (100,
        // 162): the outer radius of 30 becomes 13.5 vertically. Without the second Translate the
        // centre would move as well. Coming last, the ruff covers both the chin and the top of the
        // tunic.
        r.Save(); r.Translate(100, 162).Scale(1, 0.45f).Translate(-100, -162);
        Shape(r, ruff, Color32.White, 1.2f);
        r.Restore();
    }
}
