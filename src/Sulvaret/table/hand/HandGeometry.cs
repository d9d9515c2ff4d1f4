using System.Numerics;

namespace Sulvaret.MatchTable;

/// <summary>Where a slot of a hand lies: the card's centre in its group (design units, y up) and its tilt in degrees.</summary>
public readonly record struct SlotPlace(float X, float Y, float Tilt);

/// <summary>
/// The fan of a hand: slot spacing, the spreading of short rows, the tilt by x and the lift of the
/// middle cards. The user's cards stand on their row's height and lean outwards; the opponent's
/// mirror them (base height 0, lift downwards, tilt reversed, drawn upside down).
/// </summary>
public static class HandGeometry
{
    public const float Speed = 0.5f;
    public const float DragSpeed = 0.25f;
    public const float RowY1 = 590, RowY2 = 340, RowDivider = 590;
    public const float CardWidth = 387.2f, CardHeight = 600f;
    /// <summary>A third of a card's width: how far left of its centre a dragged card looks for its slot.</summary>
    public const float DropOffset = CardWidth / 3f;
    public const float PortraitWidth = 1200, PortraitHeight = 2000, LandscapeWidth = 2000, LandscapeHeight = 1200;

    static readonly int[][] PortraitLifts =
    [
        [0, 20, 0],
        [0, 30, 30, 0],
        [0, 30, 40, 30, 0],
        [0, 30, 40, 40, 30, 0],
        [0, 30, 40, 50, 40, 30, 0],
        [0, 30, 45, 50, 50, 40, 30, 0],
    ];

    static readonly int[][] LandscapeLifts =
    [
        [0, 20, 0],
        [0, 20, 20, 0],
        [0, 30, 40, 30, 0],
        [0, 35, 55, 60, 55, 0],
        [0, 35, 55, 60, 55, 35, 0],
        [0, 35, 55, 65, 65, 55, 35, 0],
    ];

    /// <summary>The slot spacing of a row holding <paramref name="count"/> cards.</summary>
    public static float Offset(bool landscape, int count)
    {
        if (!landscape) return PortraitWidth / (count + 1);
        return count <= 4 ? 1000f / (count + 1) : LandscapeWidth / (count + 1);
    }

    /// <summary>Spreads rows of two and three cards a little wider (x is compared as a whole number).</summary>
    public static float Adjust(float x, int cardsInRow)
    {
        var xi = (int)x;
        if (cardsInRow == 3) return xi == 300 ? 350 : xi == 900 ? 850 : x;
        if (cardsInRow == 2) return xi == 400 ? 500 : xi == 800 ? 700 : x;
        return x;
    }

    /// <summary>The tilt of a card at x: the user's lean out at the edges, the opponent's the other way.</summary>
    public static float Tilt(bool landscape, bool mine, float x, int count, bool doingCut)
    {
        float a = 17, w = PortraitWidth;
        if (landscape)
        {
            w = LandscapeWidth;
            a = count <= 4 && doingCut ? 20 : 11; // a dragged card passes -1
        }
        var t = a - 2 * a * x / w;
        return mine ? t : -t;
    }

    /// <summary>How far the card at in-row index k (1-based) of a row of n is lifted (0 outside rows of 3 to 8).</summary>
    public static float Lift(bool landscape, int n, int k)
    {
        if (n < 3 || n > 8 || k < 1 || k > n) return 0;
        return (landscape ? LandscapeLifts : PortraitLifts)[n - 3][k - 1];
    }

    public static float RowHeight(int row) => row == 1 ? RowY1 : RowY2;

    /// <summary>The place of in-row index k in a row of <paramref name="count"/> cards.</summary>
    public static SlotPlace Place(bool landscape, bool mine, int row, int k, int count, bool doingCut)
    {
        var x = Offset(landscape, count) * k;
        if (landscape && count <= 4) x += 500;
        if (!landscape || count <= 4) x = Adjust(x, count);
        var tilt = Tilt(landscape, mine, x, count, doingCut);
        var lift = Lift(landscape, count, k);
        var y = mine ? RowHeight(row) + lift : -lift;
        return new SlotPlace(x, y, tilt);
    }
}
