/*
 * Paints square portraits from vector shapes and saves each as a PNG. Write hands each name from
 * Names to Draw, which reads table, number and locked state out of the text and passes one Look
 * row to Portrait. Portrait paints from back to front on a new raster and ends with Accessory for
 * the two extras; Lock then goes over the finished picture if the name ends in "_blocked". Write
 * runs Draw in parallel, so the static tables must stay unchanged while each call paints its own
 * raster.
 */
using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.Tool.Art;

/// <summary>
/// The built-in avatars "Images/Avatars/avatar_m-1" … "avatar_m-12" and "avatar_w-1" … "avatar_w-12"
/// (10 to 12 are the premium ones, with a golden ground), and the locked pictures of the premium
/// ones ("avatar_m-10_blocked" …): head-and-shoulders portraits, <see cref="Size"/> pixels square.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// The ground and the veil of a locked picture follow Size, but the figure's coordinates are
    /// literals laid out for 200, so a new value alone would not rescale the portrait.
    /// </summary>
    public const int Size = 200;

    /// <summary>
    /// Yields the 24 open pictures first and then the 6 locked ones, 30 in all. The spelling must
    /// stay in step with Draw, which takes the same text apart again.
    /// </summary>
    public static IEnumerable<string> Names()
    {
        foreach (var kind in new[] { "m", "w" })
            for (int i = 1; i <= 12; i++) yield return "avatar_" + kind + "-" + i;
        foreach (var kind in new[] { "m", "w" })
            for (int i = 10; i <= 12; i++) yield return "avatar_" + kind + "-" + i + "_blocked";
    }

    public static IReadOnlyList<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        // AsOrdered keeps the returned paths in the order of Names although the drawings may
        // finish in another, and ToList makes the lazy query run before the method returns.
        return Names().AsParallel().AsOrdered().Select(name =>
        {
            var file = Path.Combine(dir, name + ".png");
            File.WriteAllBytes(file, Png.Encode(Draw(name).ToTexture(name)));
            return file;
        }).ToList();
    }

    enum Hair { Short, Curly, Bald, Side, Long, Bob, Bun, Pony, Braids, Wavy }
    enum Extra { None, Glasses, Beard, Moustache, Cap, Earrings, Flower, Crown, Hat, Headband }

    /// <summary>
    /// Colours are hex strings that Portrait converts when it paints. Bg shows only on portraits
    /// without the golden ground, and Extra2 is painted after Extra, so it lies on top where they
    /// overlap.
    /// </summary>
    sealed record Look(string Bg, string Skin, string HairColor, Hair Hair, string Shirt, Extra Extra, Extra Extra2 = Extra.None);

    /// <summary>
    /// Row n - 1 belongs to picture number n, so moving a row changes which face a name gives. Draw
    /// clamps to 12 rows, and the last three get the golden ground.
    /// </summary>
    static readonly Look[] Men =
    [
        new("#6fb1e0", "#f3c9a0", "#4a2a14", Hair.Short, "#2d62b0", Extra.None),
        new("#f2a65a", "#c98a5a", "#1a1a1a", Hair.Curly, "#2e7d32", Extra.Beard),
        new("#8fd08a", "#f6d2b0", "#c8902a", Hair.Side, "#c0262d", Extra.Glasses),
        new("#e58a8a", "#8d5a3b", "#1a1a1a", Hair.Bald, "#e0a52e", Extra.Moustache),
        new("#b59be0", "#f3c9a0", "#7a4420", Hair.Short, "#1f7a7a", Extra.Cap),
        new("#7fd0c8", "#e0ac7e", "#2a1a10", Hair.Wavy, "#6a3d8f", Extra.Beard, Extra.Glasses),
        new("#f0d060", "#f6d2b0", "#a0a0a0", Hair.Side, "#34495e", Extra.Moustache, Extra.Glasses),
        new("#9ab8d8", "#6b4226", "#1a1a1a", Hair.Short, "#d35400", Extra.None),
        new("#e0a0c8", "#f3c9a0", "#c0392b", Hair.Curly, "#27ae60", Extra.None),
        new("#e8c060", "#f3c9a0", "#3a2410", Hair.Short, "#8e1b22", Extra.Hat),
        new("#e8c060", "#c98a5a", "#1a1a1a", Hair.Wavy, "#1f3f7a", Extra.Crown, Extra.Beard),
        new("#e8c060", "#f6d2b0", "#6b3b1a", Hair.Side, "#1a1a1a", Extra.Hat, Extra.Moustache),
    ];

    static readonly Look[] Women =
    [
        new("#f2a0b0", "#f3c9a0", "#6b3b1a", Hair.Long, "#c0262d", Extra.None),
        new("#8fd08a", "#c98a5a", "#1a1a1a", Hair.Curly, "#e0a52e", Extra.Earrings),
        new("#6fb1e0", "#f6d2b0", "#e0b050", Hair.Pony, "#6a3d8f", Extra.None),
        new("#f2a65a", "#8d5a3b", "#1a1a1a", Hair.Bun, "#1f7a7a", Extra.Earrings),
        new("#b59be0", "#f3c9a0", "#c0392b", Hair.Bob, "#2d62b0", Extra.Glasses),
        new("#7fd0c8", "#e0ac7e", "#3a2410", Hair.Braids, "#d35400", Extra.Headband),
        new("#f0d060", "#f6d2b0", "#7a4420", Hair.Wavy, "#2e7d32", Extra.Flower),
        new("#e58a8a", "#6b4226", "#1a1a1a", Hair.Long, "#34495e", Extra.Earrings, Extra.Glasses),
        new("#9ab8d8", "#f3c9a0", "#a0a0a0", Hair.Bun, "#8e44ad", Extra.Glasses),
        new("#e8c060", "#f3c9a0", "#1a1a1a", Hair.Bun, "#c0262d", Extra.Flower, Extra.Earrings),
        new("#e8c060", "#f6d2b0", "#e0b050", Hair.Long, "#1f3f7a", Extra.Crown, Extra.Earrings),
        new("#e8c060", "#c98a5a", "#2a1a10", Hair.Wavy, "#1a1a1a", Extra.Hat, Extra.Earrings),
    ];

    /// <summary>
    /// Turns a name into a picture: "avatar_m-11_blocked" loses its suffix, takes the eleventh row
    /// of Men, gets the golden ground and is then covered by the lock. A name without the
    /// "avatar_m-" start uses Women.
    /// </summary>
    public static Raster Draw(string name)
    {
        bool blocked = name.EndsWith("_blocked", StringComparison.Ordinal);
        var core = blocked ? name[..^"_blocked".Length] : name;
        bool man = core.StartsWith("avatar_m-", StringComparison.Ordinal);
        // The number is the text after the first hyphen, so the suffix must be gone by now;
        // int.Parse throws if anything but a number is left.
        int n = int.Parse(core[(core.IndexOf('-') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        // A number outside the table takes the nearest row, so 0 draws the first portrait and 15
        // the twelfth.
        var look = (man ? Men : Women)[Math.Clamp(n, 1, 12) - 1];
        var r = Portrait(look, man, premium: n >= 10);
        if (blocked) Lock(r);
        return r;
    }

    static Color32 H(string hex) => Paint.Hex(hex);
    /// <summary>
    /// Scales the three colour channels and keeps alpha. The cast drops the fraction, so a red of
    /// 192 with k = 0.8 gives 153.6 and is stored as 153; k must not exceed 1, or a product may not
    /// fit a byte.
    /// </summary>
    static Color32 Dark(Color32 c, float k = 0.72f) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    static readonly Color32 Ink = Paint.Hex("#2a1a10");

    /// <summary>
    /// The order of painting is what hides the joins: back hair, body and neck, ears, head, face,
    /// top hair, then extras. Moving a step uncovers edges that a later shape is meant to cover.
    /// </summary>
    static Raster Portrait(Look l, bool man, bool premium)
    {
        var r = new Raster(Size, Size);
        var bg = H(l.Bg);
        if (premium)
        {
            r.Fill(VectorPath.Rect(0, 0, Size, Size), new RadialGradient(new Vector2(100, 80), 140, 140,
                (0f, H("#fff3b0")), (0.6f, H("#f2c44e")), (1f, H("#b7800f"))));
            // Twelve rays, 30 degrees apart, reach 150 pixels from the pivot at (100, 90). The
            // farthest corners are about 149 pixels away, so the rays run out of the picture.
            for (int i = 0; i < 12; i++)
            {
                // The angle is absolute for each ray, so Restore must undo the turn before the
                // next one; otherwise the angles would add up and the portrait would be painted
                // rotated too.
                r.Save(); r.RotateAround(i * 30, 100, 90);
                r.Fill(VectorPath.Polygon(96, 90, 104, 90, 112, -60, 88, -60), Paint.Alpha(Color32.White, 0.18f));
                r.Restore();
            }
        }
        else
        {
            r.Fill(VectorPath.Rect(0, 0, Size, Size), new RadialGradient(new Vector2(100, 70), 150, 150,
                (0f, Paint.Mix(bg, Color32.White, 0.35f)), (1f, Dark(bg, 0.85f))));
        }
        var skin = H(l.Skin);
        var hair = H(l.HairColor);
        // hair behind the head
        switch (l.Hair)
        {
            case Hair.Long: r.Fill(new VectorPath().Arc(100, 92, 50, 52, 180, 360).LineTo(152, 172).QuadTo(100, 190, 48, 172).Close(), hair); break;
            // Wavy hair hangs behind the head only for women; for men the guard fails, nothing is
            // painted here, and the later switch draws curls instead.
            case Hair.Wavy when !man:
                r.Fill(new VectorPath().Arc(100, 92, 52, 52, 180, 360).CubicTo(160, 120, 140, 150, 156, 172).QuadTo(100, 186, 44, 172).CubicTo(60, 150, 40, 120, 48, 92).Close(), hair); break;
            case Hair.Braids:
                // One braid on each side, made of five discs 14 pixels apart. With a radius of 9
                // they overlap, and outlining each disc before the next is painted makes the links
                // visible.
                foreach (var sx in new[] { 56f, 144f })
                    for (int i = 0; i < 5; i++) { r.FillEllipse(sx, 110 + i * 14, 9, 9, hair); r.Stroke(VectorPath.Ellipse(sx, 110 + i * 14, 9, 9), 1.2f, Dark(hair, 0.6f)); }
                break;
            case Hair.Pony: r.Fill(new VectorPath().MoveTo(128, 70).QuadTo(170, 80, 158, 150).QuadTo(150, 110, 124, 96).Close(), hair); break;
            case Hair.Bob: r.Fill(new VectorPath().Arc(100, 90, 50, 48, 180, 360).LineTo(150, 130).QuadTo(100, 138, 50, 130).Close(), hair); break;
        }
        // shoulders and neck
        var shirt = H(l.Shirt);
        var body = new VectorPath().MoveTo(20, 200).CubicTo(24, 160, 60, 146, 100, 146).CubicTo(140, 146, 176, 160, 180, 200).Close();
        r.Fill(body, new LinearGradient(0, 146, 0, 200, Paint.Mix(shirt, Color32.White, 0.15f), Dark(shirt, 0.8f)));
        // The neck runs from y 118 to 152; the head, painted later, reaches down to 140 and hides
        // its upper end.
        r.Fill(VectorPath.RoundRect(86, 118, 28, 34, 10), Dark(skin, 0.9f));
        r.Fill(new VectorPath().MoveTo(82, 148).QuadTo(100, 170, 118, 148).QuadTo(100, 156, 82, 148).Close(), Dark(skin, 0.92f));
        r.Stroke(new VectorPath().MoveTo(80, 148).QuadTo(100, 172, 120, 148), 2, Dark(shirt, 0.6f));
        // head
        r.FillEllipse(56, 98, 8, 12, Dark(skin, 0.92f));
        // Both ears are centred 44 pixels from the middle while the head's half width is 42, so
        // the head covers their inner halves and must be filled after them.
        r.FillEllipse(144, 98, 8, 12, Dark(skin, 0.92f));
        var head = VectorPath.Ellipse(100, 92, 42, 48);
        r.Fill(head, new RadialGradient(new Vector2(90, 80), 60, 60, (0f, Paint.Mix(skin, Color32.White, 0.15f)), (1f, Dark(skin, 0.9f))));
        // face
        r.FillEllipse(84, 96, 5, 6, Ink);
        r.FillEllipse(116, 96, 5, 6, Ink);
        // Both glints are shifted by the same 1.5 pixels right and 2 up, not mirrored, so the eyes
        // seem lit from one side.
        r.FillCircle(85.5f, 94, 1.6f, Color32.White);
        r.FillCircle(117.5f, 94, 1.6f, Color32.White);
        r.Stroke(new VectorPath().MoveTo(76, 84).QuadTo(84, 80, 92, 84), 2.6f, Dark(hair, 0.8f));
        r.Stroke(new VectorPath().MoveTo(108, 84).QuadTo(116, 80, 124, 84), 2.6f, Dark(hair, 0.8f));
        r.FillCircle(74, 112, 7, Paint.Alpha(H("#e86a6a"), 0.3f));
        r.FillCircle(126, 112, 7, Paint.Alpha(H("#e86a6a"), 0.3f));
        r.Stroke(new VectorPath().MoveTo(100, 100).QuadTo(96, 110, 101, 111), 2, Dark(skin, 0.7f));
        // Women get filled lips and men a line. The line's arc runs from 25 to 155 degrees, which
        // with y growing downwards is the lower part of the ellipse, hence a smile.
        if (!man) r.Fill(new VectorPath().MoveTo(88, 120).QuadTo(100, 132, 112, 120).QuadTo(100, 124, 88, 120).Close(), H("#c0394b"));
        else r.Stroke(new VectorPath().Arc(100, 112, 12, 9, 25, 155), 2.6f, Ink);
        // hair on top
        switch (l.Hair)
        {
            case Hair.Short:
                r.Fill(new VectorPath().Arc(100, 88, 44, 46, 185, 355).QuadTo(120, 62, 100, 66).QuadTo(76, 64, 58, 84).Close(), hair); break;
            case Hair.Side:
                r.Fill(new VectorPath().Arc(100, 88, 44, 46, 180, 360).QuadTo(110, 60, 70, 74).QuadTo(62, 80, 57, 90).Close(), hair); break;
            // The guard covers both patterns, so curly and wavy men come here, while curly women
            // go on to the next case and wavy women to the default.
            case Hair.Curly or Hair.Wavy when man:
                for (int i = 0; i < 9; i++)
                {
                    // Angles run from 190 to 350 degrees in steps of 20; the middle disc, i = 4,
                    // stands at 270 degrees, which is the top of the head at (100, 44).
                    float a = (190 + i * 20) * MathF.PI / 180;
                    r.FillCircle(100 + 40 * MathF.Cos(a), 84 + 40 * MathF.Sin(a), 14, hair);
                }
                break;
            case Hair.Curly:
                for (int i = 0; i < 13; i++)
                {
                    // From 160 to 382 degrees the arc passes the horizontal on both sides, so the
                    // curls come down beside the face to about y 106 instead of stopping above the
                    // ears.
                    float a = (160 + i * 18.5f) * MathF.PI / 180;
                    r.FillCircle(100 + 46 * MathF.Cos(a), 90 + 46 * MathF.Sin(a), 15, hair);
                }
                break;
            case Hair.Bald:
                // Each side tuft is a curved strip: the outer arc goes one way and the inner arc
                // returns in the opposite direction, so the closed path does not cross itself.
                r.Fill(new VectorPath().Arc(100, 92, 43, 48, 160, 200).ArcTo(100, 92, 36, 42, 200, 160).Close(), hair);
                r.Fill(new VectorPath().Arc(100, 92, 43, 48, -20, 20).ArcTo(100, 92, 36, 42, 20, -20).Close(), hair);
                r.FillEllipse(86, 60, 10, 5, Paint.Alpha(Color32.White, 0.35f));
                break;
            case Hair.Bun:
                r.FillCircle(100, 40, 18, hair);
                r.Fill(new VectorPath().Arc(100, 90, 45, 47, 180, 360).QuadTo(100, 70, 55, 90).Close(), hair);
                break;
            // Long, Bob, Pony, Braids and women's Wavy share this fringe; what tells them apart
            // was painted behind the head.
            default:
                r.Fill(new VectorPath().Arc(100, 90, 46, 48, 175, 365).QuadTo(120, 66, 96, 64).QuadTo(70, 70, 54, 94).Close(), hair);
                break;
        }
        // Extras come last so that hats and crowns cover the hair. None matches no case in
        // Accessory and paints nothing.
        foreach (var extra in new[] { l.Extra, l.Extra2 }) Accessory(r, extra, hair);
        return r;
    }

    static void Accessory(Raster r, Extra e, Color32 hair)
    {
        switch (e)
        {
            case Extra.Glasses:
                // The lenses are centred on the eyes and 26 wide, so they end at x 97 and begin
                // again at 103, exactly where the bridge line runs.
                foreach (var cx in new[] { 84f, 116f }) r.Stroke(VectorPath.RoundRect(cx - 13, 86, 26, 20, 7), 3, Ink);
                r.StrokeLine(97, 94, 103, 94, 3, Ink);
                break;
            case Extra.Beard:
                // The upper edge passes the middle at y 121, the lowest point of the men's mouth
                // line, so the beard frames the mouth instead of covering it.
                r.Fill(new VectorPath().MoveTo(60, 100).QuadTo(64, 146, 100, 146).QuadTo(136, 146, 140, 100)
                    .QuadTo(132, 126, 116, 124).QuadTo(100, 118, 84, 124).QuadTo(68, 126, 60, 100).Close(), hair);
                break;
            case Extra.Moustache:
                r.Fill(new VectorPath().MoveTo(100, 112).QuadTo(84, 104, 78, 118).QuadTo(88, 112, 100, 117).QuadTo(112, 112, 122, 118).QuadTo(116, 104, 100, 112).Close(), hair);
                break;
            case Extra.Cap:
                r.Fill(new VectorPath().Arc(100, 76, 44, 34, 180, 360).Close(), H("#c0262d"));
                r.Fill(VectorPath.Ellipse(124, 76, 30, 7), Dark(H("#c0262d"), 0.8f));
                r.FillCircle(100, 42, 4, H("#ffffff"));
                break;
            case Extra.Earrings:
                foreach (var ex in new[] { 56f, 144f }) { r.FillCircle(ex, 114, 5, H("#f2c44e")); r.Stroke(VectorPath.Circle(ex, 114, 5), 1.2f, Dark(H("#f2c44e"), 0.6f)); }
                break;
            case Extra.Flower:
                // Six petals stand 60 degrees apart, 9 pixels from the centre; the yellow disc
                // follows them to cover the place where they meet.
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3;
                    r.FillCircle(132 + 9 * MathF.Cos(a), 56 + 9 * MathF.Sin(a), 8, H("#e0303a"));
                }
                r.FillCircle(132, 56, 6, H("#f2c44e"));
                break;
            case Extra.Headband:
                r.Stroke(new VectorPath().Arc(100, 92, 45, 46, 195, 345), 8, H("#e0a52e"));
                break;
            case Extra.Crown:
                var crown = VectorPath.Polygon(70, 56, 68, 22, 84, 38, 100, 14, 116, 38, 132, 22, 130, 56);
                r.Fill(crown, new LinearGradient(70, 0, 130, 0, H("#ffe07a"), H("#c08a1a")));
                r.Stroke(crown, 2, Dark(H("#c08a1a"), 0.6f));
                r.FillCircle(100, 44, 5, H("#c0262d"));
                r.FillCircle(82, 48, 3.5f, H("#2d62b0"));
                r.FillCircle(118, 48, 3.5f, H("#2d62b0"));
                break;
            case Extra.Hat:
                // a flat-brimmed Cordoban hat
                r.Fill(VectorPath.Ellipse(100, 58, 66, 12), H("#1a1a1a"));
                // The crown of the hat reaches down to y 60, into the brim centred at 58, so the
                // two black shapes join; the red band must come after both.
                r.Fill(VectorPath.RoundRect(68, 26, 64, 34, 6), H("#1a1a1a"));
                r.Fill(VectorPath.Rect(68, 48, 64, 7), H("#8e1b22"));
                r.FillEllipse(92, 34, 14, 4, Paint.Alpha(Color32.White, 0.15f));
                break;
        }
    }

    /// <summary>
    /// Paints over the finished portrait in place. The veil comes first, so it dims the face but
    /// leaves the padlock bright.
    /// </summary>
    static void Lock(Raster r)
    {
        r.Fill(VectorPath.Rect(0, 0, Size, Size), Paint.Alpha(H("#20202a"), 0.55f));
        // The MoveTo starts a second stroke for the left leg, so no line joins the two feet. Both
        // feet end at y 110, under the lock body that begins at 104 and is filled afterwards.
        r.Stroke(new VectorPath().Arc(100, 96, 22, 24, 180, 360).LineTo(122, 110).MoveTo(78, 110).LineTo(78, 96), 9, H("#d8d8d8"));
        var body = VectorPath.RoundRect(68, 104, 64, 54, 10);
        r.Fill(body, new LinearGradient(0, 104, 0, 158, H("#ffe07a"), H("#c08a1a")));
        r.Stroke(body, 2.5f, H("#6a4a08"));
        r.FillCircle(100, 126, 7, H("#4a3206"));
        r.Fill(VectorPath.Polygon(96, 128, 104, 128, 106, 144, 94, 144), H("#4a3206"));
    }
}
