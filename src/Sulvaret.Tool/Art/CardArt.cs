/*
 * Draws a playing card as a raster, chosen by its name. Draw sends the back and the jokers to
 * their own methods; other names go through Parse, and the card is built up as Blank, Frame, Index
 * and then either a figure or pips. PipLayout asks RoundLayout or LongLayout for positions in
 * units from -1 to 1 and scales them into the frame. CardAtlas calls Draw in parallel, so each
 * call works on a new raster, and it uses ImageName for the second name of a card.
 */
using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.Tool.Art;

/// <summary>The faces and the back of the Spanish deck, each <see cref="Width"/> × <see cref="Height"/> pixels.</summary>
public static class CardArt
{
    public const int Width = 200, Height = 300;
    public const float Corner = 14;
    /// <summary>
    /// The back is not taken from the CardId enum, so callers that want it must add this name to
    /// CardNames themselves, as CardAtlas does.
    /// </summary>
    public const string BackName = "CardBack";

    /// <summary>The card names, as the engine's card identities spell them, in identity order.</summary>
    /// <summary>The card names in identity order (the deck's 48 cards and two jokers).</summary>
    public static readonly IReadOnlyList<string> CardNames = Enum.GetNames<Sulvaret.Engine.CardId>();

    /// <summary>The name the table uses for a card's picture: "CardGolds7" gives "card-golds-7"; both jokers "card-joker".</summary>
    public static string ImageName(string cardName)
    {
        // Without this early return the general rule would keep the digit and give "card-joker-1"
        // and "card-joker-2", two names for what the table asks for as one.
        if (cardName.StartsWith("CardJoker", StringComparison.Ordinal)) return "card-joker";
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < cardName.Length; i++)
        {
            char c = cardName[i];
            // Only the first digit of a run gets a hyphen, so "CardSwords11" becomes
            // "card-swords-11" and not "card-swords-1-1". The test for i == 0 keeps the look back
            // inside the string.
            bool digitRunStart = char.IsDigit(c) && (i == 0 || !char.IsDigit(cardName[i - 1]));
            if (i > 0 && (char.IsUpper(c) || digitRunStart)) sb.Append('-');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Tries "Card" plus each suit name as a prefix and needs the whole rest to be an integer:
    /// "CardGolds7" gives (Golds, 7), while "CardGolds" gives null. The number's range is not
    /// checked here.
    /// </summary>
    public static (Suit Suit, int Number)? Parse(string cardName)
    {
        foreach (Suit s in Enum.GetValues<Suit>())
        {
            var prefix = "Card" + s;
            if (cardName.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(cardName[prefix.Length..], out int n)) return (s, n);
        }
        return null;
    }

    static readonly Color32 Cream = Paint.Hex("#fbf5e4");
    static readonly Color32 CreamEdge = Paint.Hex("#efe3c4");

    /// <summary>
    /// The back and the jokers are answered before Parse, because what follows needs a suit and a
    /// number. A final 2 selects the second joker's colours, and a name that Parse cannot read
    /// raises ArgumentException.
    /// </summary>
    public static Raster Draw(string cardName)
    {
        if (cardName == BackName) return Back();
        if (cardName.StartsWith("CardJoker", StringComparison.Ordinal)) return Joker(cardName.EndsWith('2'));
        var (suit, n) = Parse(cardName) ?? throw new ArgumentException("unknown card " + cardName);
        var r = Blank();
        Frame(r, suit);
        Index(r, suit, n);
        if (n >= 10) Figures.Draw(r, suit, n);
        else PipLayout(r, suit, n);
        return r;
    }

    /// <summary>
    /// The inset of one pixel leaves room for the outer half of the 1.6 pixel border stroke, which
    /// would otherwise be cut at the raster's edge.
    /// </summary>
    static VectorPath Outline() => VectorPath.RoundRect(1, 1, Width - 2, Height - 2, Corner);

    static Raster Blank()
    {
        var r = new Raster(Width, Height);
        var card = Outline();
        // The cream stays flat up to 0.75 of the radius. The middle of a long side lies at 100 /
        // 150 = 0.67 and keeps it, while the middle of the top, at 150 / 186 = 0.81, has begun to
        // darken.
        r.Fill(card, new RadialGradient(new Vector2(Width / 2f, Height / 2f), Width * 0.75f, Height * 0.62f,
            (0f, Cream), (0.75f, Cream), (1f, CreamEdge)));
        r.Stroke(card, 1.6f, Paint.Hex("#b9a57a"));
        return r;
    }

    // The frame inside the card; its top and bottom lines have 0 (golds), 1 (cups), 2 (swords) or 3 (clubs) breaks.
    public const float FrameX = 36, FrameY = 12, FrameW = Width - 72, FrameH = Height - 24;

    /// <summary>
    /// The side lines are whole, and the top and bottom are drawn in pieces between the breaks.
    /// Cups have one break at x = 100, so each line runs from 36 to 95.5 and from 104.5 to 164.
    /// </summary>
    static void Frame(Raster r, Suit suit)
    {
        var c = Pips.SuitColor(suit);
        float x0 = FrameX, x1 = FrameX + FrameW, y0 = FrameY, y1 = FrameY + FrameH;
        int breaks = suit switch { Suit.Golds => 0, Suit.Cups => 1, Suit.Swords => 2, _ => 3 };
        const float gap = 9, w = 2.2f;
        r.Stroke(VectorPath.Line(x0, y0, x0, y1), w, c);
        r.Stroke(VectorPath.Line(x1, y0, x1, y1), w, c);
        foreach (var y in new[] { y0, y1 })
        {
            float prev = x0;
            for (int i = 1; i <= breaks; i++)
            {
                // Breaks divide the width evenly: for clubs they fall at 68, 100 and 132. With no
                // breaks the loop is skipped and the last stroke draws the whole line.
                float at = x0 + FrameW * i / (breaks + 1);
                r.Stroke(VectorPath.Line(prev, y, at - gap / 2, y), w, c);
                prev = at + gap / 2;
            }
            r.Stroke(VectorPath.Line(prev, y, x1, y), w, c);
        }
    }

    static void Index(Raster r, Suit suit, int n)
    {
        var c = Pips.SuitColor(suit);
        for (int k = 0; k < 2; k++)
        {
            r.Save();
            // The second pass turns the canvas half a circle about the card's centre, so the same
            // coordinates land in the opposite corner and the card reads from both ends.
            if (k == 1) r.RotateAround(180, Width / 2f, Height / 2f);
            string text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Two digits are squeezed to 0.62 of their width to fit the 36 pixel margin beside the
            // frame.
            float size = 32, squeeze = text.Length > 1 ? 0.62f : 1f;
            r.DrawText(text, 18.5f, 14, size, c, weight: 0.18f, align: 0.5f, spacing: 0.1f, squeeze: squeeze);
            bool tall = suit is Suit.Swords or Suit.Clubs;
            Pips.Draw(r, suit, 18.5f, tall ? 70 : 65, tall ? 16.5f : 10.5f, 0, tall ? 1.5f : 1);
            r.Restore();
        }
    }

    /// <summary>Centre of the pip area and its half extents.</summary>
    const float Cx = Width / 2f, Cy = Height / 2f, Hx = FrameW / 2f - 6, Hy = FrameH / 2f - 8;

    static void PipLayout(Raster r, Suit suit, int n)
    {
        bool round = suit is Suit.Golds or Suit.Cups;
        foreach (var (x, y, size, angle) in round ? RoundLayout(n) : LongLayout(n))
        {
            // Layout units become pixels with Hx = 58 and Hy = 130, so a pip at (-0.5, -0.55) is
            // centred at (71, 78.5). Cups are drawn 8 percent larger than coins.
            float s = suit == Suit.Cups ? size * 1.08f : size;
            // Clubs are thinned where several stand side by side: 0.9 on the four and five, 0.78
            // from six up; the crossed low cards keep full width.
            float narrow = suit == Suit.Clubs && n >= 4 ? (n is 4 or 5 ? 0.9f : 0.78f) : 1;
            Pips.Draw(r, suit, Cx + x * Hx, Cy + y * Hy, s, angle, narrow);
        }
    }

    /// <summary>Coins and cups: positions in the pip area (−1 to 1) and the size in pixels per unit.</summary>
    static IEnumerable<(float X, float Y, float Size, float Angle)> RoundLayout(int n)
    {
        (float, float)[] at = n switch
        {
            1 => [(0, 0)],
            2 => [(0, -0.55f), (0, 0.55f)],
            3 => [(0, -0.66f), (0, 0), (0, 0.66f)],
            4 => [(-0.5f, -0.55f), (0.5f, -0.55f), (-0.5f, 0.55f), (0.5f, 0.55f)],
            5 => [(-0.5f, -0.6f), (0.5f, -0.6f), (0, 0), (-0.5f, 0.6f), (0.5f, 0.6f)],
            6 => [(-0.5f, -0.64f), (0.5f, -0.64f), (-0.5f, 0), (0.5f, 0), (-0.5f, 0.64f), (0.5f, 0.64f)],
            7 => [(-0.56f, -0.7f), (0.56f, -0.7f), (0, -0.35f), (-0.56f, 0), (0.56f, 0), (-0.56f, 0.7f), (0.56f, 0.7f)],
            8 => [(-0.5f, -0.72f), (0.5f, -0.72f), (-0.5f, -0.24f), (0.5f, -0.24f), (-0.5f, 0.24f), (0.5f, 0.24f), (-0.5f, 0.72f), (0.5f, 0.72f)],
            _ => [(-0.66f, -0.7f), (0, -0.7f), (0.66f, -0.7f), (-0.66f, 0), (0, 0), (0.66f, 0), (-0.66f, 0.7f), (0, 0.7f), (0.66f, 0.7f)],
        };
        // One size serves the whole card and shrinks as pips are added; on the nine, neighbours in
        // a row are only 0.66 × 58 = 38 pixels apart.
        float size = n switch { 1 => 54, 2 => 30, 3 => 28, 4 => 25, 5 => 24, 6 => 24, 7 => 22, 8 => 21, _ => 18 };
        return at.Select(p => (p.Item1, p.Item2, size, 0f));
    }

    /// <summary>Swords and clubs: long pips, crossed on the low cards and standing in rows on the others.</summary>
    static IEnumerable<(float X, float Y, float Size, float Angle)> LongLayout(int n)
    {
        // These cards cross their pips at the centre, and the three yields its upright pip last so
        // that it lies on top. The yield break matters: going on would reach the row table, whose
        // default adds nine more.
        switch (n)
        {
            case 1: yield return (0, 0, 118, 0); yield break;
            case 2: yield return (0, 0, 104, -26); yield return (0, 0, 104, 26); yield break;
            case 3: yield return (0, 0, 104, -28); yield return (0, 0, 104, 28); yield return (0, 0, 108, 0); yield break;
        }
        // Each inner array is one row of x positions, and the row lengths add up to n, as in 3 + 2
        // + 3 for the eight.
        var rows = n switch
        {
            4 => new[] { new[] { -0.45f, 0.45f }, new[] { -0.45f, 0.45f } },
            5 => new[] { new[] { -0.55f, 0.55f }, new[] { 0f }, new[] { -0.55f, 0.55f } },
            6 => new[] { new[] { -0.62f, 0, 0.62f }, new[] { -0.62f, 0, 0.62f } },
            7 => new[] { new[] { -0.66f, 0, 0.66f }, new[] { 0f }, new[] { -0.66f, 0, 0.66f } },
            8 => new[] { new[] { -0.66f, 0, 0.66f }, new[] { -0.33f, 0.33f }, new[] { -0.66f, 0, 0.66f } },
            _ => new[] { new[] { -0.66f, 0, 0.66f }, new[] { -0.66f, 0, 0.66f }, new[] { -0.66f, 0, 0.66f } },
        };
        int count = rows.Length;
        float rowH = 2f / count;
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            float y = -1 + rowH * (i + 0.5f);
            // Half the row's height in pixels, less a small margin: two rows give 65 × 0.96 =
            // 62.4, three give 43.3 × 0.96 = 41.6. Single pips, and pairs among three rows, take
            // 0.92.
            float len = Hy * rowH / 2 * (rows[i].Length == 1 || count == 3 && rows[i].Length == 2 ? 0.92f : 0.96f);
            foreach (var x in rows[i])
            {
                // k advances only for leaning pips, so the tilt keeps alternating across rows: the
                // seven leans -7, 7, -7, has an upright pip, then 7, -7, 7.
                float angle = rows[i].Length == 1 ? 0 : (k++ % 2 == 0 ? -7 : 7);
                yield return (x, y, len, angle);
            }
        }
    }

    static Raster Joker(bool second)
    {
        var r = Blank();
        var main = second ? Paint.Hex("#1f5fa8") : Paint.Hex("#c0262d");
        var other = second ? Paint.Hex("#2e7d32") : Paint.Hex("#e0a52e");
        var frameColor = Paint.Hex("#6a3d8f");
        r.Stroke(VectorPath.RoundRect(FrameX, FrameY, FrameW, FrameH, 6), 2.2f, frameColor);
        for (int k = 0; k < 2; k++)
        {
            r.Save();
            if (k == 1) r.RotateAround(180, Width / 2f, Height / 2f);
            var star = VectorPath.Star(18.5f, 28, 13, 5.5f, 5);
            r.Fill(star, main); r.Stroke(star, 1.4f, Pips.Ink);
            // Set anew in each pass, so both corners start their column of letters at the same
            // height, 16 pixels per letter.
            float y = 50;
            foreach (char ch in "JOKER")
            {
                r.DrawText(ch.ToString(), 18.5f, y, 11.5f, frameColor, weight: 0.2f, align: 0.5f);
                y += 16;
            }
            r.Restore();
        }
        Figures.Jester(r, main, other);
        return r;
    }

    static Raster Back()
    {
        var r = new Raster(Width, Height);
        var card = Outline();
        r.Fill(card, Cream);
        r.Stroke(card, 1.6f, Paint.Hex("#b9a57a"));
        var inner = VectorPath.RoundRect(9, 9, Width - 18, Height - 18, 9);
        r.Fill(inner, new RadialGradient(new Vector2(Width / 2f, Height / 2f), Width * 0.7f, Height * 0.6f,
            (0f, Paint.Hex("#b3262f")), (1f, Paint.Hex("#6e1119"))));
        r.Save();
        // The lattice and dots are laid out well past the card's edges and rely on this clip to
        // stay inside the red panel.
        r.Clip(inner);
        var line = Paint.Alpha(Paint.Hex("#f2c44e"), 0.55f);
        for (int i = -20; i <= 20; i++)
        {
            float x = Width / 2f + i * 16;
            // Each line runs 320 pixels across and 320 down, a 45 degree slant, so the lines must
            // start far outside, from x = -220 to 420, to fill the corners too.
            r.StrokeLine(x - 160, -10, x + 160, Height + 10, 1.2f, line);
            r.StrokeLine(x + 160, -10, x - 160, Height + 10, 1.2f, line);
        }
        for (int i = -10; i <= 10; i++)
            for (int j = -12; j <= 12; j++)
            {
                float x = Width / 2f + i * 16, y = Height / 2f + j * 30.2f;
                r.FillCircle(x, y, 1.8f, Paint.Alpha(Paint.Hex("#ffe9a8"), 0.8f));
            }
        // The clip has to end before the borders are drawn, or the outer half of the gold stroke
        // along the panel's edge would be cut away.
        r.Restore();
        r.Stroke(inner, 2.5f, Paint.Hex("#f2c44e"));
        r.Stroke(VectorPath.RoundRect(15, 15, Width - 30, Height - 30, 6), 1.2f, Paint.Hex("#f2c44e"));
        // centre medallion: a sun coin on a cream oval
        var oval = VectorPath.Ellipse(Width / 2f, Height / 2f, 54, 72);
        // The shadow goes down before the oval, which then covers all but its rim.
        r.Shadow(oval, 0, 2, 4, Paint.Alpha(Color32.Black, 0.45f));
        r.Fill(oval, new RadialGradient(Width / 2f, Height / 2f - 12, 80, Paint.Hex("#fffaf0"), Paint.Hex("#efe0bc")));
        r.Stroke(oval, 3, Paint.Hex("#c89a2e"));
        r.Stroke(VectorPath.Ellipse(Width / 2f, Height / 2f, 47, 65), 1.2f, Paint.Hex("#8e1b22"));
        Pips.Draw(r, Suit.Golds, Width / 2f, Height / 2f - 14, 30);
        r.DrawText("SULVARET", Width / 2f, Height / 2f + 26, 9.5f, Paint.Hex("#8e1b22"), weight: 0.2f, align: 0.5f, spacing: 0.22f);
        foreach (var (cx, cy) in new[] { (36f, 40f), (Width - 36f, 40f), (36f, Height - 40f), (Width - 36f, Height - 40f) })
        {
            var s = VectorPath.Star(cx, cy, 12, 5, 8);
            r.Fill(s, Paint.Hex("#f2c44e"));
            r.Stroke(s, 1, Paint.Hex("#6e1119"));
        }
        return r;
    }
}
