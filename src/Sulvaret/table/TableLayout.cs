using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.MatchTable;

/// <summary>
/// Where everything of the match table stands, in design units (portrait 1200 × 2000, landscape
/// 2000 × 1200; x to the right, y up, origin bottom left of the table's board). The one place that
/// knows the placement: the scene builder, the hands (through <see cref="HandAnchors"/>) and the
/// tests read it from here. A hand group's own x runs 0..width across the whole board; its cards
/// stand at <see cref="HandGeometry"/> slots inside the group, and the group stands at its origin.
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
    /// <summary>
    /// The opponent's cards at rest in his fan, against a hand card: small enough that the whole fan
    /// (every card count, tilt and lift) stays inside the board, under the top panel and over the
    /// table band.
    /// </summary>
    public readonly float opponentCardScale;
    /// <summary>The table band between the hands (x, y, width, height): a dragged card over it keeps its row.</summary>
    public readonly Rect tableZone;

    TableLayout(bool landscape)
    {
        this.landscape = landscape;
        if (!landscape)
        {
            size = new(1200, 2000);
            topPanelBottom = 1900;
            // The opponent's fan (half-size cards) spans about y 1500..1870: clear of the top panel and the band.
            opponentGroup = new(0, 1700);
            userGroup = new(0, 0);
            posDeck = new(350, 1150);
            cutCardShadow = new(600, 1150);
            posDiscard = new(850, 1150);
            posGame1 = new(200, 1150);
            posGame2 = new(700, 1150);
            meldScale = 0.5f; meldSpacing = 70;
            baseOpponent = new(100, 1760);
            baseUser = new(100, 960);
            posBaseUser = new(330, 960);
            baseSize = new(190, 230);
            orderButton = new(1110, 960);
            chatButton = new(1130, 1950);
            handScale = 1;
            opponentCardScale = 0.5f;
            tableZone = new(0, 970, 1200, 360);
        }
        else
        {
            size = new(2000, 1200);
            topPanelBottom = 1120;
            // The player's row (centre y 230) and the opponent's (about y 795..1105) leave the band clear.
            opponentGroup = new(0, 978);
            userGroup = new(0, -360);
            posDeck = new(700, 650);
            cutCardShadow = new(1000, 650);
            posDiscard = new(1300, 650);
            posGame1 = new(450, 650);
            posGame2 = new(1150, 650);
            meldScale = 0.6f; meldSpacing = 90;
            baseOpponent = new(110, 990);
            // Above the row's corner, so the panel never hides the index of the player's first card.
            baseUser = new(110, 640);
            posBaseUser = new(340, 640);
            baseSize = new(190, 230);
            orderButton = new(1890, 640);
            chatButton = new(1930, 1160);
            handScale = 0.72f;
            opponentCardScale = 0.54f;
            tableZone = new(0, 490, 2000, 320);
        }
    }
}
