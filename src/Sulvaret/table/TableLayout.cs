using System.Numerics;

namespace Sulvaret.MatchTable;

/// <summary>
/// Where everything of the match table stands, in design units (portrait 1200 × 2000, landscape
/// 2000 × 1200; x to the right, y up, origin bottom left of the table's board). The one place that
/// knows the placement: the scene builder, the card views and the tests read it from here.
/// A hand group's own x runs 0..width across the whole board; its cards stand at
/// <see cref="Slot"/> positions inside the group, and the group stands at its origin.
/// </summary>
public sealed class TableLayout
{
    /// <summary>A card view's size at scale 1.</summary>
    public static readonly Vector2 CardSize = new(387.2f, 600f);

    public static readonly TableLayout Portrait = new(false);
    public static readonly TableLayout Landscape = new(true);

    public static TableLayout For(bool landscape) => landscape ? Landscape : Portrait;

    public readonly bool landscape;
    /// <summary>The board's size.</summary>
    public readonly Vector2 size;
    /// <summary>The top panel's band (the notice line lives in it): bottom and top y.</summary>
    public readonly float topPanelBottom;
    /// <summary>Origins of the two hand groups.</summary>
    public readonly Vector2 opponentGroup, userGroup;
    /// <summary>The stock, the cut zone and the discard pile (centres).</summary>
    public readonly Vector2 posDeck, cutCardShadow, posDiscard;
    /// <summary>Where the first card of each meld lies at the end of a hand.</summary>
    public readonly Vector2 posGame1, posGame2;
    /// <summary>Scale and spacing of the melds laid on the table.</summary>
    public readonly float meldScale, meldSpacing;
    /// <summary>Scale of a card on the discard pile and on the cut zone.</summary>
    public const float PileScale = 0.6f;
    /// <summary>The scale of the stock's cards.</summary>
    public const float DeckScale = 0.6f;
    /// <summary>Centres of the two players' panels (the avatar), and the reaction box beside the player's.</summary>
    public readonly Vector2 baseOpponent, baseUser, posBaseUser;
    /// <summary>The size of a player's panel.</summary>
    public readonly Vector2 baseSize;
    /// <summary>The sort-order button and the chat button (with the unread badge).</summary>
    public readonly Vector2 orderButton, chatButton;
    /// <summary>The scale of a hand's cards (landscape hands are smaller, so the table band between them stays clear).</summary>
    public readonly float handScale;
    /// <summary>Group-local y of the player's rows (portrait: row 1 above row 2; landscape one row).</summary>
    public readonly float userRow1Y, userRow2Y;
    /// <summary>Where a dealt card comes from, group-local: from below for the player, from above for the opponent.</summary>
    public readonly Vector2 userDealFrom = new(600, -600), opponentDealFrom = new(600, 600);

    TableLayout(bool landscape)
    {
        this.landscape = landscape;
        if (!landscape)
        {
            size = new(1200, 2000);
            topPanelBottom = 1900;
            opponentGroup = new(0, 1760);
            userGroup = new(0, 0);
            posDeck = new(350, 1150);
            cutCardShadow = new(600, 1150);
            posDiscard = new(850, 1150);
            posGame1 = new(200, 1150);
            posGame2 = new(700, 1150);
            meldScale = 0.5f; meldSpacing = 70;
            baseOpponent = new(100, 1800);
            baseUser = new(100, 960);
            posBaseUser = new(330, 960);
            baseSize = new(190, 230);
            orderButton = new(1110, 960);
            chatButton = new(1130, 1950);
            userRow1Y = 590; userRow2Y = 340;
            handScale = 1;
        }
        else
        {
            size = new(2000, 1200);
            topPanelBottom = 1120;
            opponentGroup = new(0, 1000);
            userGroup = new(0, -380);
            posDeck = new(700, 560);
            cutCardShadow = new(1000, 560);
            posDiscard = new(1300, 560);
            posGame1 = new(450, 560);
            posGame2 = new(1150, 560);
            meldScale = 0.6f; meldSpacing = 90;
            baseOpponent = new(110, 880);
            baseUser = new(110, 400);
            posBaseUser = new(340, 400);
            baseSize = new(190, 230);
            orderButton = new(1910, 400);
            chatButton = new(1930, 1160);
            userRow1Y = 590; userRow2Y = 590;
            handScale = 0.6f;
        }
    }

    /// <summary>One card's place in its hand group: position (group-local), tilt in degrees, and which row.</summary>
    public readonly record struct Place(Vector2 position, float tilt, int row);

    /// <summary>How many of a portrait player's <paramref name="count"/> cards go in row 1 (the rest in row 2).</summary>
    public static int Row1Count(int count) => count <= 4 ? count : 4;

    /// <summary>
    /// The place of card <paramref name="slot"/> (0-based) of <paramref name="count"/> cards. The
    /// player's hand in portrait is two rows (four above, the rest below, a drawn eighth card at the
    /// end of row 2); the opponent's hand and every landscape hand are one row. The opponent's
    /// cards hang from the top, so their lift goes down and their tilt is mirrored.
    /// </summary>
    public Place Slot(bool opponent, int count, int slot)
    {
        if (count <= 0) return new Place(Vector2.Zero, 0, 1);
        var width = size.X;
        if (!landscape && !opponent)
        {
            var first = Row1Count(count);
            var inRow1 = slot < first;
            var n = inRow1 ? first : count - first;
            var i = inRow1 ? slot : slot - first;
            // A row of four stands 240 apart (240…960), shorter rows 250 apart (350/600/850), centred.
            var step = n >= 4 ? width / (n + 1) : 250f;
            var x = width / 2 + (i - (n - 1) / 2f) * step;
            var lift = PortraitLift(n, i);
            var tilt = PortraitTilt(n, i);
            return new Place(new(x, (inRow1 ? userRow1Y : userRow2Y) + lift), tilt, inRow1 ? 1 : 2);
        }
        if (!landscape)
        {
            // The opponent: one row, spacing width/(n+1), tilt −17° + 34°·x/width, lift downward.
            var x = width / (count + 1) * (slot + 1);
            var tilt = -17f + 34f * x / width;
            return new Place(new(x, -OpponentLift(count, slot)), tilt, 1);
        }
        {
            float x = count <= 4 ? 1000f / (count + 1) * (slot + 1) + 500 : width / (count + 1) * (slot + 1);
            var tilt = 11f * (1 - 2 * x / width);
            var lift = LandscapeLift(count, slot);
            return opponent
                ? new Place(new(x, -lift), -tilt, 1)
                : new Place(new(x, userRow1Y + lift), tilt, 1);
        }
    }

    static float PortraitLift(int n, int i)
    {
        // Four: 0/30/30/0; three: 0/20/0; fewer lie flat.
        if (n == 4) return i is 1 or 2 ? 30 : 0;
        if (n == 3) return i == 1 ? 20 : 0;
        return 0;
    }

    static readonly float[] Tilt4 = [10.2f, 3.4f, -3.4f, -10.2f];

    static float PortraitTilt(int n, int i)
    {
        if (n == 4) return Tilt4[i];
        if (n == 3) return i == 0 ? 7.083f : i == 2 ? -7.083f : 0;
        if (n == 2) return i == 0 ? 3.4f : -3.4f;
        return 0;
    }

    static readonly float[] Lift7 = [0, 30, 40, 50, 40, 30, 0];
    static readonly float[] Lift8 = [0, 25, 35, 45, 45, 35, 25, 0];

    static float OpponentLift(int n, int i) => n == 7 ? Lift7[i] : n == 8 ? Lift8[i] : 0;

    static readonly float[] LandLift7 = [0, 35, 55, 60, 55, 35, 0];
    static readonly float[] LandLift8 = [0, 35, 55, 65, 65, 55, 35, 0];

    static float LandscapeLift(int n, int i) => n == 7 ? LandLift7[i] : n == 8 ? LandLift8[i] : 0;
}
