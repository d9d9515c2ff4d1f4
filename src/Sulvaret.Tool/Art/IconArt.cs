/*
 * Draws the level icons, achievement medals and map pieces in code and packs them into an atlas,
 * with the app icon written as a picture of its own. Write is the way in: it calls All, which
 * queues one named drawing job per picture and runs the jobs in parallel, then passes the results
 * to AtlasWriter and encodes the app icon with Png. Level and Medal choose colours and symbol from
 * a name string, so a new icon needs both an entry in a name array and matching cases in the
 * switches.
 */
using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.Tool.Art;

/// <summary>
/// The map and achievement icons, atlas "Images/Maps-new": "icon_" + short name for the level
/// icons (bomb, bridge, question, two, present, back, empty), "icon_" + achievement and
/// "icon_big_" + achievement (and its "_disabled" grey form) for the achievements; and the app icon
/// "Images/icon_sulvaret".
/// </summary>
public static class IconArt
{
    /// <summary>
    /// A name here is used twice: it follows "icon_" in the atlas name and selects the colours and
    /// symbol in Level. "empty" has no case there and takes the default branches; a misspelt name
    /// would do the same without an error.
    /// </summary>
    public static readonly string[] LevelIcons = ["bomb", "bridge", "question", "two", "present", "back", "empty"];

    /// <summary>
    /// Each name yields three pictures (small, big, big disabled), so these 15 give 45 atlas
    /// entries. Medal takes its colour and Symbol its drawing from the same string.
    /// </summary>
    public static readonly string[] Achievements =
    [
        "win_zero_points", "only_sets", "cups_trophy", "only_deck_cards", "only_straights", "only_four_cards",
        "swords_trophy", "only_sets_figures", "only_discarded_cards", "clubs_trophy", "only_straights_figures",
        "full_straight", "royal_straight", "golds_trophy", "end_of_map",
    ];

    /// <summary>
    /// Pixel sizes that match the drawing spaces: Level is laid out on 96 units and Medal on 160,
    /// so each draws at scale 1 at its own size. Medal at Small scales by 96 / 160 = 0.6.
    /// </summary>
    public const int Small = 96, Big = 160;

    public static List<(string Name, Raster Picture)> All()
    {
        // The list holds delegates, so nothing is painted until the parallel query below runs.
        // Each foreach pass has its own loop variable, so a lambda keeps the name it was made
        // with.
        var jobs = new List<(string Name, Func<Raster> Draw)>();
        foreach (var n in LevelIcons) jobs.Add(("icon_" + n, () => Level(n, Small)));
        foreach (var a in Achievements) jobs.Add(("icon_" + a, () => Medal(a, Small, enabled: true)));
        foreach (var a in Achievements) jobs.Add(("icon_big_" + a, () => Medal(a, Big, enabled: true)));
        foreach (var a in Achievements) jobs.Add(("icon_big_" + a + "_disabled", () => Medal(a, Big, enabled: false)));
        foreach (var (name, draw) in MapPieces) jobs.Add((name, draw));
        // AsOrdered restores job order whichever thread finishes first, so the atlas gets its
        // entries in the same order on each run: 7 level icons, 45 medals, 5 map pieces. The jobs
        // can run side by side because each one paints on a Raster it creates itself.
        return jobs.AsParallel().AsOrdered().Select(j => (j.Name, j.Draw())).ToList();
    }

    public static IReadOnlyList<string> Write(string imagesDir)
    {
        var all = All();
        // The paths are copied into a new List so that the app icon's path can be added as the
        // last one.
        var files = new List<string>(AtlasWriter.Write(Path.Combine(imagesDir, "Maps-new"),
            all.Select(p => new AtlasWriter.Entry(p.Name, p.Picture)).ToList(), 1024));
        var app = AppIcon();
        var file = Path.Combine(imagesDir, "icon_sulvaret.png");
        File.WriteAllBytes(file, Png.Encode(app.ToTexture("icon_sulvaret")));
        files.Add(file);
        return files;
    }

    /// <summary>The map's own pieces: a stone of the road, the level markers and the avatar's two borders.</summary>
    public static readonly (string Name, Func<Raster> Draw)[] MapPieces =
    [
        ("map_road", () => RoadStone(32)),
        ("map_marker", () => Marker(110, H("#fbf5e4"), H("#b8863a"))),
        ("map_marker_big", () => Marker(150, H("#fff1c2"), H("#d9a520"))),
        ("avatar_border_blue", () => Border(150, H("#00ccff"), H("#0a5f8a"))),
        ("avatar_border_pink", () => Border(150, H("#ff0066"), H("#8a0a3a"))),
    ];

    /// <summary>
    /// The radius c - 3 keeps a free margin for the shadow: at size 32 the stone is 26 across,
    /// leaving 3 pixels on each side for a shadow dropped by 2.
    /// </summary>
    static Raster RoadStone(int size)
    {
        var r = new Raster(size, size);
        var c = size / 2f;
        var stone = VectorPath.Circle(c, c, c - 3);
        r.Shadow(stone, 0, 2, 2, Paint.Alpha(Color32.Black, 0.3f));
        r.Fill(stone, new LinearGradient(c, 2, c, size - 2, H("#f4e2b8"), H("#c8a56a")));
        r.Stroke(stone, 1.5f, Paint.Alpha(Ink, 0.45f));
        return r;
    }

    /// <summary>
    /// Rim and inner ring grow with the size while the margin stays 6. At 110 the disc has radius
    /// 49 and a rim 6.9 wide, so the rim ends at about 52.4, inside the half width of 55; the thin
    /// ring sits at about 39.8.
    /// </summary>
    static Raster Marker(int size, Color32 face, Color32 rim)
    {
        var r = new Raster(size, size);
        var c = size / 2f;
        var disc = VectorPath.Circle(c, c, c - 6);
        r.Shadow(disc, 0, 4, 4, Paint.Alpha(Color32.Black, 0.4f));
        r.Fill(disc, new LinearGradient(c, 6, c, size - 6, face, Paint.Mix(face, rim, 0.35f)));
        r.Stroke(disc, size / 16f, rim);
        r.Stroke(VectorPath.Circle(c, c, c - 6 - size / 12f), 1.5f, Paint.Alpha(rim, 0.6f));
        return r;
    }

    /// <summary>A frame the avatar's square picture sits in: rounded outside, its opening a little rounded so the picture's corners tuck under it.</summary>
    static Raster Border(int size, Color32 light, Color32 dark)
    {
        var r = new Raster(size, size);
        // A stroke lies half on each side of its path, so the path is inset by w / 2 + 2 = 9 and
        // the band covers 2 to 16 pixels from the edge. The two white lines follow those borders,
        // with corner radii 24 + 7 = 31 outside and 24 - 7 = 17 inside. Changing w means changing
        // both radii too.
        const float w = 14;
        var frame = VectorPath.RoundRect(w / 2 + 2, w / 2 + 2, size - w - 4, size - w - 4, 24);
        r.Shadow(frame, 0, 4, 5, Paint.Alpha(Color32.Black, 0.45f));
        r.Stroke(frame, w, new LinearGradient(0, 0, size, size, light, dark));
        r.Stroke(VectorPath.RoundRect(2, 2, size - 4, size - 4, 31), 2.5f, Color32.White);
        r.Stroke(VectorPath.RoundRect(w + 2, w + 2, size - 2 * w - 4, size - 2 * w - 4, 17), 1.5f, Paint.Alpha(Color32.White, 0.8f));
        return r;
    }

    static Color32 H(string s) => Paint.Hex(s);
    /// <summary>
    /// Static fields are set in the order they are written, so Ink is still unset while MapPieces
    /// is being built. That does no harm because MapPieces stores lambdas, which read Ink only when
    /// a job runs; calling RoadStone directly in that initialiser would draw with the default
    /// colour.
    /// </summary>
    static readonly Color32 Ink = Paint.Hex("#2a1a10");

    /// <summary>A level icon: a round token with its symbol.</summary>
    static Raster Level(string name, int size)
    {
        var r = new Raster(size, size);
        // From here on coordinates are on a 96 by 96 grid with the centre at (48, 48), whatever
        // the pixel size.
        r.Scale(size / 96f);
        var (top, bottom) = name switch
        {
            "bomb" => (H("#ff7a6a"), H("#a0141b")),
            "bridge" => (H("#8fd0ff"), H("#1f5fa8")),
            "question" => (H("#d2a8ff"), H("#5e2f9e")),
            "two" => (H("#9be08a"), H("#2e7d32")),
            "present" => (H("#ffd27a"), H("#c07a0a")),
            "back" => (H("#ffb07a"), H("#b8480a")),
            _ => (H("#e8e4d8"), H("#9a9488")),
        };
        // The rings are spaced to meet without a gap: the white stroke covers radius 40.5 to 43.5
        // and the dark one 43.75 to 45.25, which still fits in the 48 available.
        var token = VectorPath.Circle(48, 48, 42);
        r.Shadow(token, 0, 3, 3, Paint.Alpha(Color32.Black, 0.35f));
        r.Fill(token, new LinearGradient(48, 6, 48, 90, top, bottom));
        r.Stroke(token, 3, Color32.White);
        r.Stroke(VectorPath.Circle(48, 48, 44.5f), 1.5f, Paint.Alpha(Ink, 0.6f));
        var white = Color32.White;
        switch (name)
        {
            case "bomb":
                r.FillCircle(46, 54, 22, H("#2a2a30"));
                r.FillCircle(39, 46, 6, Paint.Alpha(Color32.White, 0.4f));
                r.FillRect(40, 28, 14, 8, H("#4a4a52"));
                r.Stroke(new VectorPath().MoveTo(47, 28).QuadTo(52, 16, 62, 20), 3, H("#e0c080"));
                r.Fill(VectorPath.Star(64, 19, 9, 4, 6), H("#ffd23a"));
                break;
            case "bridge":
                r.Stroke(new VectorPath().Arc(48, 66, 30, 26, 180, 360), 6, white);
                r.StrokeLine(14, 66, 82, 66, 6, white);
                // Each hanger runs from the deck at y = 66 up to the arch, whose height comes from
                // the ellipse equation with radii 30 and 26. At x = 48 the top is 66 - 26 = 40; at
                // x = 30 the root is 0.8 and the top is 45.2. Max keeps the root's argument from
                // going below zero for an x outside the arch.
                foreach (var x in new[] { 30f, 48f, 66f }) r.StrokeLine(x, 66, x, 66 - 26 * MathF.Sqrt(Math.Max(0, 1 - MathF.Pow((x - 48) / 30, 2))), 3.5f, white);
                r.Stroke(new VectorPath().MoveTo(14, 78).QuadTo(30, 72, 48, 78).QuadTo(66, 84, 82, 78), 3, H("#cfe8ff"));
                break;
            case "question": r.DrawText("?", 48, 22, 52, white, 0.2f, 0.5f); break;
            case "two": r.DrawText("X2", 48, 30, 36, white, 0.2f, 0.5f); break;
            case "present":
                r.FillRoundRect(24, 42, 48, 36, 4, H("#c0262d"));
                // The lid is painted after the box and overlaps its top 4 units, hiding the seam;
                // the ribbon follows so that it crosses both.
                r.FillRoundRect(20, 34, 56, 12, 3, H("#e0454c"));
                r.FillRect(44, 34, 8, 44, H("#f2c44e"));
                r.Stroke(new VectorPath().MoveTo(48, 34).QuadTo(30, 16, 34, 32).Close(), 4, H("#f2c44e"));
                r.Stroke(new VectorPath().MoveTo(48, 34).QuadTo(66, 16, 62, 32).Close(), 4, H("#f2c44e"));
                break;
            case "back":
                // a U-turn arrow: go back along the path
                r.Stroke(new VectorPath().MoveTo(64, 70).LineTo(64, 44).ArcTo(50, 44, 14, 14, 0, -180).LineTo(36, 54), 8, white);
                // The arrowhead starts at y = 50, above the shaft's end at 54, so it covers the
                // blunt end of the stroke.
                r.Fill(VectorPath.Polygon(22, 50, 50, 50, 36, 68), white);
                break;
            default:
                // a plain level: three footsteps on the path
                foreach (var (fx, fy) in new[] { (34f, 62f), (48f, 46f), (62f, 30f) })
                    r.FillEllipse(fx, fy, 6, 8, Paint.Alpha(Color32.White, 0.85f));
                break;
        }
        return r;
    }

    /// <summary>An achievement medal: a ribbon, a rim in the achievement's colour and its symbol.</summary>
    static Raster Medal(string name, int size, bool enabled)
    {
        var r = new Raster(size, size);
        // Medal and Symbol both work on a 160 by 160 grid, with the medal's centre at (80, 96) to
        // leave room for the ribbon above.
        r.Scale(size / 160f);
        // Exact names come first and the Contains tests catch the rest, so "royal_straight" keeps
        // its own gold while "full_straight" falls to the shared teal. Names that match nothing,
        // such as "only_four_cards", get the slate colour.
        var c = name switch
        {
            "cups_trophy" => H("#c0262d"), "golds_trophy" => H("#e0a52e"), "swords_trophy" => H("#1f5fa8"), "clubs_trophy" => H("#2e7d32"),
            "win_zero_points" => H("#8e44ad"), "end_of_map" => H("#d35400"), "royal_straight" => H("#b7800f"),
            _ when name.Contains("straight") => H("#1f7a7a"), _ when name.Contains("sets") => H("#c0392b"),
            _ => H("#34495e"),
        };
        // ribbon
        r.Fill(VectorPath.Polygon(52, 4, 76, 4, 72, 70, 44, 60), Paint.Mix(c, Color32.White, 0.2f));
        r.Fill(VectorPath.Polygon(84, 4, 108, 4, 116, 60, 88, 70), Paint.Mix(c, Color32.Black, 0.2f));
        // The disc goes on after the ribbon because it must hide the ribbon's slanted lower ends,
        // which lie within its radius of 58.
        var disc = VectorPath.Circle(80, 96, 58);
        r.Shadow(disc, 0, 4, 4, Paint.Alpha(Color32.Black, 0.35f));
        r.Fill(disc, new RadialGradient(new Vector2(66, 78), 80, 80, (0f, H("#fff3b0")), (0.6f, H("#f2c44e")), (1f, H("#a86d0c"))));
        r.Stroke(disc, 2, H("#6a4a08"));
        var face = VectorPath.Circle(80, 96, 46);
        r.Fill(face, new LinearGradient(80, 50, 80, 142, Paint.Mix(c, Color32.White, 0.25f), Paint.Mix(c, Color32.Black, 0.25f)));
        r.Stroke(face, 2.5f, H("#6a4a08"));
        Symbol(r, name);
        if (!enabled)
        {
            // The disabled form is made from the finished medal, so it follows any change to the
            // coloured one. It is built pixel by pixel on a second raster that has no scale set,
            // since x and y here are real pixels.
            var grey = new Raster(size, size);
            var tex = r.ToTexture();
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var p = tex.GetPixel(x, y);
                    // Brightness is squeezed into a narrow range to look faded: black becomes 70
                    // and white 255 * 0.55 + 70, cut to 210. The alpha is lowered to 85% as well.
                    byte l = (byte)Math.Clamp((p.R * 0.3f + p.G * 0.59f + p.B * 0.11f) * 0.55f + 70, 0, 255);
                    if (p.A > 0) grey.SetPixel(x, y, new Color32(l, l, l, (byte)(p.A * 0.85f)));
                }
            return grey;
        }
        return r;
    }

    /// <summary>
    /// Draws a 28 by 40 card centred on (x, y) and turned about that centre. Save and Restore keep
    /// the turn from reaching the next card, so callers can give each position in the medal's own
    /// grid.
    /// </summary>
    static void MiniCard(Raster r, float x, float y, float angle, string text, Suit suit)
    {
        r.Save(); r.RotateAround(angle, x, y);
        var card = VectorPath.RoundRect(x - 14, y - 20, 28, 40, 4);
        r.Fill(card, H("#fbf5e4"));
        r.Stroke(card, 1.5f, Ink);
        r.DrawText(text, x, y - 14, 14, Pips.SuitColor(suit), 0.2f, 0.5f, 0.08f, text.Length > 1 ? 0.7f : 1);
        // Swords and clubs are thin shapes, so they get a larger size. At 8 the pip reaches about
        // y + 18, just short of the card's lower edge at y + 20.
        Pips.Draw(r, suit, x, y + 10, suit is Suit.Swords or Suit.Clubs ? 8 : 6);
        r.Restore();
    }

    /// <summary>
    /// Paints the symbol over the medal face, relying on the scale that Medal has set. Later cards
    /// cover earlier ones, so the calls run from left to right. There is no default case: an
    /// unlisted name leaves the face blank.
    /// </summary>
    static void Symbol(Raster r, string name)
    {
        var white = Color32.White;
        switch (name)
        {
            case "cups_trophy": Pips.Draw(r, Suit.Cups, 80, 96, 30); break;
            case "golds_trophy": Pips.Draw(r, Suit.Golds, 80, 96, 30); break;
            case "swords_trophy": Pips.Draw(r, Suit.Swords, 80, 96, 38, 35); break;
            case "clubs_trophy": Pips.Draw(r, Suit.Clubs, 80, 96, 38, 35); break;
            case "win_zero_points": r.DrawText("0", 80, 70, 52, white, 0.2f, 0.5f); break;
            case "only_four_cards": r.DrawText("4", 80, 70, 52, white, 0.2f, 0.5f); break;
            case "end_of_map":
                r.StrokeLine(66, 132, 66, 62, 5, white);
                r.Fill(VectorPath.Polygon(66, 62, 104, 74, 66, 88), H("#f2c44e"));
                break;
            case "only_sets":
                MiniCard(r, 62, 98, -14, "7", Suit.Cups); MiniCard(r, 80, 94, 0, "7", Suit.Golds); MiniCard(r, 98, 98, 14, "7", Suit.Swords); break;
            case "only_sets_figures":
                MiniCard(r, 62, 98, -14, "12", Suit.Clubs); MiniCard(r, 80, 94, 0, "12", Suit.Cups); MiniCard(r, 98, 98, 14, "12", Suit.Golds); break;
            case "only_straights":
                MiniCard(r, 62, 98, -14, "3", Suit.Golds); MiniCard(r, 80, 94, 0, "4", Suit.Golds); MiniCard(r, 98, 98, 14, "5", Suit.Golds); break;
            case "only_straights_figures":
                MiniCard(r, 62, 98, -14, "10", Suit.Cups); MiniCard(r, 80, 94, 0, "11", Suit.Cups); MiniCard(r, 98, 98, 14, "12", Suit.Cups); break;
            case "full_straight":
                // Builds a fan of ranks 1 to 5: x goes from 56 to 104, the angle from -20 to 20,
                // and the outer cards sit up to 4 units lower (y = 102, 100, 98, 100, 102) to form
                // an arc.
                for (int i = 0; i < 5; i++) MiniCard(r, 56 + i * 12, 98 + MathF.Abs(i - 2) * 2, -20 + i * 10, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Suit.Swords);
                break;
            case "royal_straight":
                MiniCard(r, 66, 104, -10, "11", Suit.Golds); MiniCard(r, 94, 104, 10, "12", Suit.Golds);
                var crown = VectorPath.Polygon(60, 80, 58, 58, 70, 68, 80, 52, 90, 68, 102, 58, 100, 80);
                r.Fill(crown, H("#ffe07a")); r.Stroke(crown, 2, H("#6a4a08"));
                break;
            case "only_deck_cards":
                for (int i = 0; i < 4; i++)
                {
                    // Each card back is shifted 2 left and 3 up from the one before, so the last
                    // one drawn is the top of the pile.
                    var back = VectorPath.RoundRect(62 - i * 2, 72 - i * 3, 36, 50, 4);
                    r.Fill(back, H("#8e1b22")); r.Stroke(back, 1.5f, H("#f2c44e"));
                }
                r.Fill(VectorPath.Polygon(104, 92, 124, 92, 124, 84, 138, 98, 124, 112, 124, 104, 104, 104), white);
                break;
            case "only_discarded_cards":
                MiniCard(r, 72, 98, -18, "5", Suit.Clubs); MiniCard(r, 90, 96, 12, "9", Suit.Cups);
                r.Fill(VectorPath.Polygon(56, 130, 56, 118, 46, 118, 62, 104, 78, 118, 68, 118, 68, 130), white);
                break;
        }
    }

    static Raster AppIcon()
    {
        var r = new Raster(256, 256);
        var bg = VectorPath.RoundRect(8, 8, 240, 240, 52);
        r.Fill(bg, new RadialGradient(new Vector2(128, 100), 180, 180, (0f, H("#d0343d")), (1f, H("#6e1119"))));
        r.Stroke(bg, 6, H("#f2c44e"));
        foreach (var (a, name) in new[] { (-18f, "CardCups1"), (0f, "CardSwords12"), (18f, "CardGolds7") })
        {
            // The card is drawn in full and then halved. The shadow frame of 100 by 150 is a fixed
            // number, so it has to be kept in step with the halved card's size or the shadow will
            // not line up.
            var card = CardArt.Draw(name);
            var small = card.Downsample(2);
            // The shadow is turned through the raster's own transform, and Restore ends that
            // before Stamp, which works out the same turn itself from the same angle and pivot.
            // The pivot is at the card's middle, 10 pixels above its lower edge, so the three
            // cards spread like a hand.
            r.Save(); r.RotateAround(a, 128, 210);
            var frame = VectorPath.RoundRect(78, 70, 100, 150, 8);
            r.Shadow(frame, 2, 3, 4, Paint.Alpha(Color32.Black, 0.45f));
            r.Restore();
            Stamp(r, small, 78, 70, a, 128, 210);
        }
        Pips.Draw(r, Suit.Golds, 196, 196, 30);
        return r;
    }

    /// <summary>Draws a picture turned by an angle around a pivot (nearest-pixel sampling of the source, then edge-smoothed by the rotation's size).</summary>
    static void Stamp(Raster r, Raster src, float x, float y, float angle, float px, float py)
    {
        // Works backwards from the target: every pixel of a blank raster is mapped through the
        // inverse turn to a place in the source, and four neighbouring source pixels are blended
        // there. Going from target to source leaves no holes in the turned picture.
        var tex = src.ToTexture();
        var map = RasterAffine.Translation(px, py).Then(RasterAffine.Rotation(angle)).Then(RasterAffine.Translation(-px, -py));
        var inv = map.Inverse();
        var dst = new Raster(r.Width, r.Height);
        for (int j = 0; j < r.Height; j++)
            for (int i = 0; i < r.Width; i++)
            {
                // Pixel centres lie at half units, hence 0.5 is added before the mapping and taken
                // off after it. With no turn, target pixel (x, y) lands exactly on source pixel
                // (0, 0).
                var q = inv.Apply(new Vector2(i + 0.5f, j + 0.5f)) - new Vector2(x, y);
                // bilinear sample
                float sx = q.X - 0.5f, sy = q.Y - 0.5f;
                int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
                float fx = sx - x0, fy = sy - y0;
                float R = 0, G = 0, B = 0, A = 0;
                for (int k = 0; k < 4; k++)
                {
                    int xx = x0 + (k & 1), yy = y0 + (k >> 1);
                    // Bit 0 of k picks the left or right neighbour and bit 1 the upper or lower.
                    // With fx = 0.25 and fy = 0.5 the weights are 0.375, 0.125, 0.375 and 0.125,
                    // which add up to 1.
                    float w = ((k & 1) == 1 ? fx : 1 - fx) * ((k >> 1) == 1 ? fy : 1 - fy);
                    // Neighbours outside the source add nothing, so alpha falls off along the
                    // border and the turned edge comes out soft.
                    if (xx < 0 || yy < 0 || xx >= tex.Width || yy >= tex.Height) continue;
                    var c = tex.GetPixel(xx, yy);
                    // Colours are weighted by alpha and divided by the total later, so transparent
                    // pixels do not darken the edge.
                    float a = c.A / 255f * w;
                    R += c.R / 255f * a; G += c.G / 255f * a; B += c.B / 255f * a; A += a;
                }
                // Skips pixels with practically no coverage, which also keeps the division by A
                // below away from zero.
                if (A <= 0.001f) continue;
                dst.SetPixel(i, j, new Color32((byte)(R / A * 255), (byte)(G / A * 255), (byte)(B / A * 255), (byte)Math.Clamp(A * 255, 0, 255)));
            }
        r.Draw(dst, 0, 0);
    }
}
