/*
 * Draws the emoji set in code and packs it into the "Emoji" atlas. Write calls All, which turns
 * the Faces table and the Symbols list into drawing jobs and runs them in parallel. A face is
 * assembled by Face from the parts its FaceSpec names, while Symbol holds one hand-placed drawing
 * per string and passes most hand signs on to Hand. Both work in a 64 by 64 coordinate space with
 * y pointing down, on an enlarged raster that is shrunk at the end. Later strokes cover earlier
 * ones, so the order of drawing calls is part of each picture.
 */
using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.Tool.Art;

/// <summary>
/// The emoji atlas "Images/Emoji" for rich text: common faces and symbols, <see cref="Size"/> pixels
/// square, each named by its Unicode text (with and without the emoji presentation selector U+FE0F).
/// </summary>
public static class EmojiArt
{
    /// <summary>
    /// Also the extent of the drawing coordinates: the numbers in Face, Symbol, Heart and Hand are
    /// fixed for a 64 unit square, with 32 as the middle. Another value would change the canvas but
    /// not the shapes on it.
    /// </summary>
    public const int Size = 64;

    /// <summary>
    /// A new value here or in Mouth needs its own case in Face. The switches there have no default,
    /// so an unhandled value leaves the feature out without an error.
    /// </summary>
    enum Eyes { Dots, Happy, Wink, Hearts, Shades, Closed, Wide, Tears, Roll, Angry, Stars, Sad }
    enum Mouth { Smile, Grin, Open, Flat, Frown, Tongue, Kiss, O, Laugh, Wavy, Teeth, Small }

    /// <summary>
    /// The flags are independent extras laid over the chosen eyes and mouth. Brows only says that
    /// brows are drawn; their slant comes from Eyes, and Eyes.Sad brings brows even when the flag
    /// is false.
    /// </summary>
    sealed record FaceSpec(string Text, Eyes Eyes, Mouth Mouth, string Color = "#ffd23a", bool Blush = false, bool Halo = false,
        bool Sweat = false, bool Tear = false, bool Zzz = false, bool Brows = false, bool Hand = false);

    /// <summary>
    /// Text is the name under which the picture enters the atlas, and the order here is the order
    /// of the entries. Entries with equal settings give equal pictures, as the two laughing faces
    /// with Eyes.Tears and Mouth.Laugh do.
    /// </summary>
    static readonly FaceSpec[] Faces =
    [
        new("😀", Eyes.Dots, Mouth.Grin), new("😃", Eyes.Wide, Mouth.Grin), new("😄", Eyes.Happy, Mouth.Grin),
        new("😁", Eyes.Happy, Mouth.Teeth), new("😆", Eyes.Closed, Mouth.Laugh), new("😅", Eyes.Happy, Mouth.Grin, Sweat: true),
        new("😂", Eyes.Tears, Mouth.Laugh), new("🤣", Eyes.Tears, Mouth.Laugh), new("😊", Eyes.Happy, Mouth.Smile, Blush: true),
        new("😇", Eyes.Happy, Mouth.Smile, Halo: true), new("🙂", Eyes.Dots, Mouth.Small), new("😉", Eyes.Wink, Mouth.Smile),
        new("😍", Eyes.Hearts, Mouth.Grin), new("😘", Eyes.Wink, Mouth.Kiss), new("😎", Eyes.Shades, Mouth.Smile),
        new("🤔", Eyes.Dots, Mouth.Flat, Brows: true, Hand: true), new("😐", Eyes.Dots, Mouth.Flat), new("🙄", Eyes.Roll, Mouth.Flat),
        new("😮", Eyes.Wide, Mouth.O), new("😢", Eyes.Sad, Mouth.Frown, Tear: true), new("😭", Eyes.Closed, Mouth.Open, Tear: true),
        new("😡", Eyes.Angry, Mouth.Frown, Color: "#f0503a", Brows: true), new("😱", Eyes.Wide, Mouth.O, Color: "#c8e0f0"),
        new("😴", Eyes.Closed, Mouth.Small, Zzz: true), new("😜", Eyes.Wink, Mouth.Tongue), new("😋", Eyes.Happy, Mouth.Tongue),
        new("🤩", Eyes.Stars, Mouth.Grin), new("😏", Eyes.Dots, Mouth.Wavy), new("😬", Eyes.Dots, Mouth.Teeth),
        new("😞", Eyes.Sad, Mouth.Frown), new("🥲", Eyes.Happy, Mouth.Smile, Tear: true), new("😳", Eyes.Wide, Mouth.Small, Blush: true),
    ];

    /// <summary>
    /// Each string must match a case label in Symbol exactly, because a string without a case would
    /// get a picture with nothing drawn on it.
    /// </summary>
    static readonly string[] Symbols = ["❤", "💔", "💕", "⭐", "🌟", "🔥", "🎉", "🏆", "💰", "🃏", "🍀", "☀", "👍", "👎", "👋", "✌", "👏", "💯", "✅", "❌", "💪", "🙏"];

    /// <summary>
    /// Returns the faces in table order, then the symbols in list order, each with its finished
    /// picture and its alternative names.
    /// </summary>
    public static List<(string Name, Raster Picture, string[] Aliases)> All()
    {
        // The drawing is wrapped in a delegate, so building this sequence costs nothing and the
        // work happens only when the parallel query calls it. Faces get no alias.
        var jobs = Faces.Select(f => (f.Text, (Func<Raster>)(() => Face(f)), Array.Empty<string>()))
            .Concat(Symbols.Select(s => (s, (Func<Raster>)(() => Symbol(s)), s.Length == 1 ? new[] { s + "\uFE0F" } : [])));
        // AsOrdered keeps the source order although the pictures finish in any order, so the atlas
        // entries do not depend on thread timing. Jobs overlap, so Face, Symbol and whatever they
        // call must not change shared state; each job draws on a Raster of its own.
        return jobs.AsParallel().AsOrdered().Select(j => (j.Item1, j.Item2(), j.Item3)).ToList();
    }

    public static IReadOnlyList<string> Write(string imagesDir) =>
        AtlasWriter.Write(Path.Combine(imagesDir, "Emoji"), All().Select(e => new AtlasWriter.Entry(e.Name, e.Picture, e.Aliases)).ToList(), 1024);

    static Color32 H(string s) => Paint.Hex(s);
    static readonly Color32 Ink = Paint.Hex("#5a3a10");

    // Pictures are drawn at four times their size and scaled down, for clean small shapes.
    const int K = 4;

    /// <summary>
    /// Builds a face from back to front: halo, head, eyes, brows, mouth, then the extras, which may
    /// therefore lie over the features.
    /// </summary>
    static Raster Face(FaceSpec f)
    {
        // The canvas is 64 * 4 = 256 pixels a side. Scaling by K lets the code below keep to 0..64
        // coordinates, and Downsample(K) at the end brings the picture back to 64 pixels.
        var r = new Raster(Size * K, Size * K);
        r.Scale(K);
        var c = H(f.Color);
        // The ring spans y 2 to 12 and is drawn before the head, so the head hides part of its
        // lower edge and seems to stand inside it.
        if (f.Halo) r.Stroke(VectorPath.Ellipse(32, 7, 18, 5), 3, H("#7ec8ff"));
        // With a halo the radius drops from 28 to 25, which lowers the top of the head from y 6 to
        // y 9 and leaves more of the ring in view.
        var head = VectorPath.Circle(32, 34, f.Halo ? 25 : 28);
        // The gradient centre lies up and to the left of the head centre (32, 34), so the light
        // seems to come from there.
        r.Fill(head, new RadialGradient(new Vector2(26, 24), 38, 38, (0f, Paint.Mix(c, Color32.White, 0.35f)), (0.7f, c), (1f, Paint.Mix(c, H("#c07a0a"), 0.5f))));
        r.Stroke(head, 1.5f, Paint.Alpha(Ink, 0.6f));
        // The eyes sit 10 units to either side of the middle, x 32. Brows and the tear are placed
        // from these values too, so they move along with the eyes.
        float ey = 29, lx = 22, rx = 42;
        switch (f.Eyes)
        {
            case Eyes.Dots: r.FillEllipse(lx, ey, 3, 4.5f, Ink); r.FillEllipse(rx, ey, 3, 4.5f, Ink); break;
            case Eyes.Wide:
                foreach (var x in new[] { lx, rx }) { r.FillEllipse(x, ey, 5, 6, Color32.White); r.Stroke(VectorPath.Ellipse(x, ey, 5, 6), 1.2f, Ink); r.FillCircle(x, ey + 1, 2.5f, Ink); }
                break;
            // Angles are in degrees and, with y pointing down, 270 is the top. The sweep from 200
            // to 340 is thus an arch, and the 20 to 160 used for closed eyes is a bowl.
            case Eyes.Happy or Eyes.Tears:
                foreach (var x in new[] { lx, rx }) r.Stroke(new VectorPath().Arc(x, ey + 2, 5, 5, 200, 340), 2.6f, Ink);
                if (f.Eyes == Eyes.Tears)
                    foreach (var x in new[] { lx - 6, rx + 6 }) r.Fill(new VectorPath().MoveTo(x, ey + 2).QuadTo(x - 5, ey + 12, x, ey + 14).QuadTo(x + 5, ey + 12, x, ey + 2).Close(), H("#5ab4f0"));
                break;
            case Eyes.Closed:
                foreach (var x in new[] { lx, rx }) r.Stroke(new VectorPath().Arc(x, ey - 2, 5, 5, 20, 160), 2.6f, Ink);
                break;
            // Only the right eye is shut: it takes the arch of the happy eyes, while the left one
            // is the plain dot.
            case Eyes.Wink:
                r.FillEllipse(lx, ey, 3, 4.5f, Ink);
                r.Stroke(new VectorPath().Arc(rx, ey + 2, 5, 5, 200, 340), 2.6f, Ink);
                break;
            case Eyes.Hearts:
                foreach (var x in new[] { lx, rx }) Heart(r, x, ey, 7, H("#e0303a"));
                break;
            case Eyes.Shades:
                // Both lenses and the bridge are one closed outline, so no seam can show between
                // them. The glint that follows is on the left lens only.
                r.Fill(new VectorPath().MoveTo(12, 24).LineTo(52, 24).LineTo(50, 32).QuadTo(44, 38, 36, 32).LineTo(28, 32).QuadTo(20, 38, 14, 32).Close(), H("#1a1a1a"));
                r.StrokeLine(17, 27, 22, 27, 1.5f, Paint.Alpha(Color32.White, 0.6f));
                break;
            case Eyes.Roll:
                // Same white as the wide eyes, but the pupil is raised: centred at y 25.5 with
                // radius 2.5, it reaches y 23, level with the top of the white.
                foreach (var x in new[] { lx, rx }) { r.FillEllipse(x, ey, 5, 6, Color32.White); r.Stroke(VectorPath.Ellipse(x, ey, 5, 6), 1.2f, Ink); r.FillCircle(x + 1, ey - 3.5f, 2.5f, Ink); }
                break;
            // Both moods share these dots, and the brows drawn afterwards tell them apart. An
            // angry face therefore needs Brows set in its spec, while a sad one gets brows by
            // itself.
            case Eyes.Angry or Eyes.Sad:
                r.FillEllipse(lx, ey + 1, 3, 4, Ink); r.FillEllipse(rx, ey + 1, 3, 4, Ink);
                break;
            case Eyes.Stars:
                foreach (var x in new[] { lx, rx }) r.Fill(VectorPath.Star(x, ey, 7, 3, 5), H("#ff8a00"));
                break;
        }
        if (f.Brows || f.Eyes == Eyes.Sad)
        {
            // The flag swaps the two heights. An angry left brow runs from (17, 20) down to (26,
            // 23), so the inner ends are low; otherwise it runs from (17, 23) up to (26, 20),
            // which looks worried or thoughtful. The right brow mirrors it.
            bool angry = f.Eyes == Eyes.Angry;
            r.StrokeLine(lx - 5, angry ? ey - 9 : ey - 6, lx + 4, angry ? ey - 6 : ey - 9, 2.4f, Ink);
            r.StrokeLine(rx - 4, angry ? ey - 6 : ey - 9, rx + 5, angry ? ey - 9 : ey - 6, 2.4f, Ink);
        }
        float my = 43;
        switch (f.Mouth)
        {
            case Mouth.Smile: r.Stroke(new VectorPath().Arc(32, my - 6, 11, 8, 25, 155), 2.6f, Ink); break;
            case Mouth.Small: r.Stroke(new VectorPath().Arc(32, my - 4, 7, 5, 30, 150), 2.4f, Ink); break;
            // Grin and Laugh share one outline, so they differ only through the eyes paired with
            // them. Open uses an ellipse instead.
            case Mouth.Grin or Mouth.Laugh or Mouth.Open:
            {
                var m = f.Mouth == Mouth.Open
                    ? VectorPath.Ellipse(32, my + 3, 9, 7)
                    : new VectorPath().MoveTo(18, my - 2).LineTo(46, my - 2).QuadTo(45, my + 14, 32, my + 14).QuadTo(19, my + 14, 18, my - 2).Close();
                r.Fill(m, H("#7a2a10"));
                // Teeth and tongue are simple shapes larger than the mouth, and the clip cuts them
                // to its outline. In a grin the white band covers y 39 to 44, but the mouth begins
                // at 41, so 3 units of teeth remain.
                r.Save(); r.Clip(m);
                r.FillRect(14, my - 4, 36, 5, Color32.White);
                r.FillEllipse(32, my + 14, 9, 5, H("#e05a5a"));
                r.Restore();
                // Stroked after Restore, because under the clip the outer half of the line would
                // be cut away.
                r.Stroke(m, 1.4f, Ink);
                break;
            }
            case Mouth.Teeth:
            {
                var m = VectorPath.RoundRect(19, my - 3, 26, 10, 4);
                r.Fill(m, Color32.White); r.Stroke(m, 1.6f, Ink);
                r.StrokeLine(19, my + 2, 45, my + 2, 1.2f, Ink);
                // The dividers stand 6.5 units apart, a quarter of the 26 unit width, which makes
                // four equal columns.
                foreach (var x in new[] { 25.5f, 32f, 38.5f }) r.StrokeLine(x, my - 3, x, my + 7, 1.2f, Ink);
                break;
            }
            case Mouth.Flat: r.StrokeLine(24, my + 1, 40, my + 1, 2.6f, Ink); break;
            case Mouth.Frown: r.Stroke(new VectorPath().Arc(32, my + 8, 10, 7, 205, 335), 2.6f, Ink); break;
            case Mouth.Tongue:
                r.Stroke(new VectorPath().Arc(32, my - 6, 11, 8, 25, 155), 2.6f, Ink);
                // The tongue hangs from the smile line, with its centre at x 33. Its arc from 0 to
                // 180 degrees is the lower half of a circle and forms the round tip.
                r.Fill(new VectorPath().MoveTo(28, my + 1).LineTo(38, my + 1).LineTo(38, my + 6).Arc(33, my + 6, 5, 5, 0, 180).Close(), H("#e05a5a"));
                break;
            case Mouth.Kiss:
                // Two bulges to the right, one below the other, form the puckered lips; the small
                // heart beside them is drawn by Heart.
                r.Stroke(new VectorPath().MoveTo(30, my - 4).QuadTo(37, my - 1, 30, my + 2).QuadTo(37, my + 5, 30, my + 8), 2.4f, Ink);
                Heart(r, 46, my + 4, 6, H("#e0303a"));
                break;
            case Mouth.O: r.FillEllipse(32, my + 3, 5, 7, H("#7a2a10")); break;
            case Mouth.Wavy: r.Stroke(new VectorPath().MoveTo(24, my + 2).QuadTo(34, my + 2, 42, my - 4), 2.6f, Ink); break;
        }
        if (f.Blush) { r.FillEllipse(16, 39, 5, 3, Paint.Alpha(H("#ff6a6a"), 0.5f)); r.FillEllipse(48, 39, 5, 3, Paint.Alpha(H("#ff6a6a"), 0.5f)); }
        if (f.Sweat) r.Fill(new VectorPath().MoveTo(52, 12).QuadTo(46, 22, 52, 24).QuadTo(58, 22, 52, 12).Close(), H("#5ab4f0"));
        // A single drop under the left eye, from y 34 to y 47. It comes after the mouth and so
        // lies on top where the two meet.
        if (f.Tear) r.Fill(new VectorPath().MoveTo(lx, ey + 5).QuadTo(lx - 5, ey + 16, lx, ey + 18).QuadTo(lx + 5, ey + 16, lx, ey + 5).Close(), H("#5ab4f0"));
        if (f.Zzz) r.DrawText("Z", 52, 4, 10, H("#4a6ad0"), 0.2f, 0.5f);
        if (f.Hand)
        {
            r.FillEllipse(38, 54, 9, 6, H("#f5b030"));
            r.Stroke(VectorPath.Ellipse(38, 54, 9, 6), 1.2f, Ink);
            // The finger is laid over the outlined fist without an outline of its own, so no line
            // separates the two where they join.
            r.FillRoundRect(26, 46, 12, 4, 2, H("#f5b030"));
        }
        return r.Downsample(K);
    }

    /// <summary>
    /// Fills a heart whose lower tip is at cy + s and whose notch is at cy - s / 2. The curves stay
    /// inside their control points, so the half width is about 0.95 s, not 1.6 s: size 22 gives a
    /// heart some 42 units wide.
    /// </summary>
    static void Heart(Raster r, float cx, float cy, float s, Paint p)
    {
        var h = new VectorPath().MoveTo(cx, cy + s).CubicTo(cx - s * 1.6f, cy - s * 0.1f, cx - s * 0.9f, cy - s * 1.3f, cx, cy - s * 0.5f)
            .CubicTo(cx + s * 0.9f, cy - s * 1.3f, cx + s * 1.6f, cy - s * 0.1f, cx, cy + s).Close();
        r.Fill(h, p);
    }

    /// <summary>
    /// Draws the picture for one string of Symbols, using the same enlarged canvas and 0..64
    /// coordinates as Face. Cases that declare locals such as st have braces, because all sections
    /// of a switch otherwise share one scope and the names would clash.
    /// </summary>
    static Raster Symbol(string s)
    {
        var r = new Raster(Size * K, Size * K);
        r.Scale(K);
        var red = H("#e0303a");
        var skin = H("#ffc83d");
        switch (s)
        {
            case "❤": Heart(r, 32, 30, 22, new LinearGradient(0, 10, 0, 56, H("#ff5a64"), H("#b8141e"))); break;
            case "💔":
                // Each half is the whole heart cut by a clip. The two clips share the zigzag edge
                // from (32, 0) to (32, 64), so the pieces match. Shift and tilt are set before the
                // clip, which makes the jagged edge move with its half and opens the crack.
                r.Save(); r.Translate(-3, 0); r.RotateAround(-6, 32, 60); r.Clip(VectorPath.Polygon(0, 0, 32, 0, 28, 20, 36, 32, 28, 44, 32, 64, 0, 64)); Heart(r, 32, 30, 22, red); r.Restore();
                r.Save(); r.Translate(3, 0); r.RotateAround(6, 32, 60); r.Clip(VectorPath.Polygon(64, 0, 32, 0, 28, 20, 36, 32, 28, 44, 32, 64, 64, 64)); Heart(r, 32, 30, 22, red); r.Restore();
                break;
            case "💕": Heart(r, 24, 36, 15, H("#ff6a9a")); Heart(r, 44, 22, 11, H("#ff8ab4")); break;
            case "⭐":
            {
                var st = VectorPath.Star(32, 34, 28, 12, 5);
                r.Fill(st, new RadialGradient(32, 30, 30, H("#fff3a0"), H("#f5a800"))); r.Stroke(st, 1.5f, H("#b07000"));
                break;
            }
            case "🌟":
            {
                r.FillCircle(32, 33, 26, Paint.Alpha(H("#fff3a0"), 0.5f));
                var st = VectorPath.Star(32, 34, 26, 11, 5);
                r.Fill(st, H("#ffd23a")); r.Stroke(st, 1.5f, H("#b07000"));
                r.Fill(VectorPath.Star(50, 12, 7, 2, 4), H("#fff3a0"));
                break;
            }
            case "🔥":
            {
                var outer = new VectorPath().MoveTo(32, 4).CubicTo(36, 16, 54, 24, 52, 42).CubicTo(50, 56, 40, 62, 32, 62)
                    .CubicTo(20, 62, 12, 54, 12, 42).CubicTo(12, 32, 20, 28, 22, 18).CubicTo(28, 24, 26, 30, 28, 30).CubicTo(30, 22, 30, 12, 32, 4).Close();
                r.Fill(outer, new LinearGradient(0, 4, 0, 62, H("#ff5a1a"), H("#d0200a")));
                var inner = new VectorPath().MoveTo(32, 28).CubicTo(36, 38, 44, 42, 42, 50).CubicTo(40, 58, 24, 58, 22, 50).CubicTo(22, 44, 30, 40, 32, 28).Close();
                r.Fill(inner, new LinearGradient(0, 28, 0, 58, H("#ffd23a"), H("#ff9a1a")));
                break;
            }
            case "🎉":
            {
                // The cone is drawn first, then its stripes, and the confetti and streamer come
                // last.
                var cone = VectorPath.Polygon(8, 58, 22, 20, 46, 44);
                r.Fill(cone, new LinearGradient(8, 58, 40, 30, H("#f5a800"), H("#ffd23a"))); r.Stroke(cone, 1.5f, H("#8a5a00"));
                r.StrokeLine(14, 42, 30, 54, 3, red); r.StrokeLine(18, 30, 38, 46, 3, H("#2d62b0"));
                var conf = new (float, float, string)[] { (34, 10, "#e0303a"), (48, 16, "#2d62b0"), (56, 30, "#2e7d32"), (42, 26, "#8e44ad"), (54, 8, "#f5a800"), (28, 18, "#1f9a9a") };
                // The listed positions are centres, so half of the 5 unit side is taken off to get
                // the corner.
                foreach (var (x, y, col) in conf) r.FillRoundRect(x - 2.5f, y - 2.5f, 5, 5, 1.5f, H(col));
                r.Stroke(new VectorPath().MoveTo(30, 28).QuadTo(36, 14, 48, 12), 2, H("#e0303a"));
                break;
            }
            case "🏆":
            {
                var gold = new LinearGradient(10, 0, 54, 0, H("#c08a1a"), H("#ffe07a"));
                // The handles are half ellipses, the left one from 90 to 270 degrees and the right
                // one from -90 to 90. They precede the cup so that it covers their inner ends.
                r.Stroke(new VectorPath().Arc(14, 20, 8, 9, 90, 270), 4, H("#d09a20"));
                r.Stroke(new VectorPath().Arc(50, 20, 8, 9, -90, 90), 4, H("#d09a20"));
                var cup = new VectorPath().MoveTo(14, 8).LineTo(50, 8).CubicTo(50, 30, 42, 38, 32, 38).CubicTo(22, 38, 14, 30, 14, 8).Close();
                r.Fill(cup, gold); r.Stroke(cup, 1.5f, H("#8a5a00"));
                r.FillRect(29, 38, 6, 10, H("#c08a1a"));
                r.FillRoundRect(18, 48, 28, 10, 2, H("#8a4a10"));
                r.FillRect(22, 51, 20, 4, H("#f2c44e"));
                r.Fill(VectorPath.Star(32, 21, 8, 3.5f, 5), H("#fff3b0"));
                break;
            }
            case "💰":
            {
                var bag = new VectorPath().MoveTo(24, 16).LineTo(40, 16).CubicTo(58, 30, 60, 58, 44, 60).LineTo(20, 60).CubicTo(4, 58, 6, 30, 24, 16).Close();
                r.Fill(bag, new RadialGradient(28, 36, 34, H("#e8c48a"), H("#a8743a"))); r.Stroke(bag, 1.5f, H("#5a3a10"));
                r.Fill(VectorPath.Polygon(22, 6, 42, 6, 38, 16, 26, 16), H("#c8945a"));
                r.StrokeLine(24, 17, 40, 17, 3, H("#5a3a10"));
                // The coin mark is the card suit symbol from Pips, so a change to that symbol
                // shows up here as well.
                Pips.Draw(r, Suit.Golds, 32, 42, 10);
                break;
            }
            case "🃏":
            {
                var card = VectorPath.RoundRect(14, 6, 36, 52, 5);
                r.Fill(card, H("#fbf5e4")); r.Stroke(card, 1.6f, H("#5a3a10"));
                r.Fill(VectorPath.Polygon(20, 30, 24, 14, 32, 26, 40, 14, 44, 30), H("#c0262d"));
                r.FillCircle(32, 38, 8, H("#f3c9a0"));
                // The bells sit exactly on the two hat points of the polygon above, (24, 14) and
                // (40, 14), and must move with them.
                r.FillCircle(24, 14, 2.5f, H("#f2c44e")); r.FillCircle(40, 14, 2.5f, H("#f2c44e"));
                r.Fill(VectorPath.Star(20, 50, 4, 1.8f, 5), H("#1f5fa8"));
                break;
            }
            case "🍀":
                for (int i = 0; i < 4; i++)
                {
                    // The turns are 45, 135, 225 and 315 degrees, so the leaves lie on the
                    // diagonals. Each heart has its tip at 16 + 11 = 27, just above the pivot at y
                    // 30, and the four tips meet near the centre.
                    r.Save(); r.RotateAround(i * 90 + 45, 32, 30);
                    Heart(r, 32, 16, 11, new LinearGradient(0, 4, 0, 30, H("#6cc05a"), H("#2e7d32")));
                    r.Restore();
                }
                r.Stroke(new VectorPath().MoveTo(32, 32).QuadTo(36, 48, 46, 58), 3.5f, H("#2e7d32"));
                break;
            case "☀":
                for (int i = 0; i < 12; i++)
                {
                    // Twelve steps of 30 degrees close the circle. Rays run from 24 to 31 units
                    // from the centre and the disc has radius 19, which leaves a gap of 5.
                    r.Save(); r.RotateAround(i * 30, 32, 32);
                    r.Fill(VectorPath.Polygon(29, 8, 35, 8, 32, 1), H("#ff9a1a"));
                    r.Restore();
                }
                r.FillCircle(32, 32, 19, new RadialGradient(28, 28, 22, H("#fff3a0"), H("#ffb000")));
                break;
            case "👍" or "👎":
                r.Save();
                // Thumbs down is the same drawing turned by half a circle, not mirrored, so the
                // cuff moves from the left side to the right.
                if (s == "👎") r.RotateAround(180, 32, 32);
                var fist = VectorPath.RoundRect(20, 28, 30, 30, 7);
                var thumb = new VectorPath().MoveTo(22, 30).CubicTo(22, 20, 26, 12, 30, 6).CubicTo(36, 4, 38, 12, 34, 28).Close();
                // The thumb goes first so that the fist covers its lower end.
                r.Fill(thumb, skin); r.Stroke(thumb, 1.5f, Ink);
                r.Fill(fist, skin); r.Stroke(fist, 1.5f, Ink);
                // The lines at y 35.5, 43 and 50.5 divide the 30 unit high fist into four fingers
                // of 7.5 each.
                for (int i = 1; i < 4; i++) r.StrokeLine(36, 28 + i * 7.5f, 50, 28 + i * 7.5f, 1.4f, Ink);
                r.FillRoundRect(8, 30, 12, 28, 2, H("#2d62b0"));
                r.Restore();
                break;
            case "👋" or "👏" or "🙏" or "✌" or "💪":
                Hand(r, s, skin);
                break;
            case "💯":
                r.DrawText("100", 32, 12, 24, red, 0.2f, 0.5f, 0.08f, 0.8f);
                r.StrokeLine(10, 44, 54, 42, 3, red); r.StrokeLine(12, 50, 52, 48, 3, red);
                break;
            case "✅":
                r.FillRoundRect(6, 6, 52, 52, 10, H("#3cb04a"));
                r.Stroke(new VectorPath().MoveTo(18, 33).LineTo(28, 43).LineTo(46, 22), 6, Color32.White);
                break;
            case "❌":
                r.StrokeLine(14, 14, 50, 50, 10, red); r.StrokeLine(50, 14, 14, 50, 10, red);
                break;
        }
        return r.Downsample(K);
    }

    /// <summary>
    /// Draws the five hand signs that Symbol routes here. Strings without a case of their own, the
    /// clapping and the folded hands, share the default branch.
    /// </summary>
    static void Hand(Raster r, string s, Color32 skin)
    {
        // The point (x, y) is the knuckle and also the pivot, so the angle swings the tip while
        // the base stays put; positive angles lean right. The shape continues 4 units below the
        // knuckle, to be hidden by the palm or fist drawn afterwards.
        void Finger(float x, float y, float len, float angle)
        {
            r.Save(); r.RotateAround(angle, x, y);
            var f = VectorPath.RoundRect(x - 4.5f, y - len, 9, len + 4, 4.5f);
            r.Fill(f, skin); r.Stroke(f, 1.4f, Ink);
            r.Restore();
        }
        switch (s)
        {
            case "👋":
                // Tilts the whole hand. Finger adds its own rotation inside this one and restores
                // only that, so the tilt lasts until the Restore below, and the motion arcs after
                // it stay upright.
                r.Save(); r.RotateAround(-20, 32, 40);
                Finger(20, 34, 20, -10); Finger(28, 30, 24, -3); Finger(36, 30, 24, 3); Finger(44, 34, 20, 10);
                Finger(50, 46, 14, 50);
                var palm = VectorPath.RoundRect(16, 30, 34, 28, 10);
                r.Fill(palm, skin); r.Stroke(palm, 1.4f, Ink);
                r.Restore();
                foreach (var y in new[] { 14f, 22f }) r.Stroke(new VectorPath().Arc(10, y + 10, 6, 6, 200, 260), 1.6f, Ink);
                break;
            case "✌":
                Finger(26, 30, 24, -14); Finger(38, 30, 24, 14);
                var fist = VectorPath.RoundRect(18, 30, 28, 26, 8);
                r.Fill(fist, skin); r.Stroke(fist, 1.4f, Ink);
                r.StrokeLine(22, 42, 36, 42, 1.4f, Ink);
                break;
            case "💪":
                var arm = new VectorPath().MoveTo(8, 58).LineTo(12, 36).CubicTo(14, 24, 22, 16, 30, 12).LineTo(38, 10).LineTo(40, 20)
                    .LineTo(32, 24).CubicTo(38, 26, 44, 26, 50, 32).CubicTo(60, 44, 50, 58, 36, 58).Close();
                r.Fill(arm, skin); r.Stroke(arm, 1.5f, Ink);
                r.Stroke(new VectorPath().Arc(40, 42, 10, 8, 200, 300), 1.4f, Ink);
                break;
            default:
                foreach (var dx in new[] { -7f, 7f })
                {
                    // The left hand turns clockwise and the right one anticlockwise around a
                    // shared point near the wrists, so the fingertips lean together. The second
                    // hand partly covers the first.
                    r.Save(); r.RotateAround(dx < 0 ? 12 : -12, 32, 56);
                    var p = VectorPath.RoundRect(32 + dx - 8, 14, 16, 42, 8);
                    r.Fill(p, skin); r.Stroke(p, 1.4f, Ink);
                    r.Restore();
                }
                // Only clapping gets these marks. The sign depends on the side, so each runs
                // inward and down: the one at (10, 14) ends at (15, 17), the one at (54, 14) at
                // (49, 17).
                if (s == "👏") foreach (var (x, y) in new[] { (10f, 14f), (54f, 14f), (8f, 28f), (56f, 28f) }) r.StrokeLine(x, y, x + (x < 32 ? 5 : -5), y + 3, 2, H("#f5a800"));
                break;
        }
    }
}
