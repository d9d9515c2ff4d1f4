using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.MatchTable;

/// <summary>
/// Where the table's fixed places stand for the hands, in table design units (origin bottom left,
/// y up), taken from <see cref="TableLayout"/>: the two hand groups' origins, the stock, the discard pile, the cut zone, the meld rows and the band
/// between the hands. The drop zones are tested at the dragged card's centre: a card-sized box
/// around the cut zone and the pile, and the table band.
/// </summary>
public readonly record struct HandAnchors(
    bool Landscape,
    Vector2 UserOrigin,
    Vector2 OpponentOrigin,
    Vector2 Deck,
    Vector2 Discard,
    Vector2 CutZone,
    Vector2 Game1,
    Vector2 Game2,
    Rect TableZone)
{
    /// <summary>The size of the cut and discard drop boxes.</summary>
    public static readonly Vector2 ZoneSize = new(280, 420);

    /// <summary>How large a card is drawn against its design size (landscape tables are lower).</summary>
    public float CardSize => TableLayout.For(Landscape).handScale;

    /// <summary>The scale of the opponent's cards at rest in his fan (his hand is drawn smaller than the player's).</summary>
    public float OpponentCardScale => TableLayout.For(Landscape).opponentCardScale;

    public float Width => Landscape ? HandGeometry.LandscapeWidth : HandGeometry.PortraitWidth;
    public float Height => Landscape ? HandGeometry.LandscapeHeight : HandGeometry.PortraitHeight;

    /// <summary>The anchors of a table shape, read from its <see cref="TableLayout"/>.</summary>
    public static HandAnchors From(TableLayout l) => new(l.landscape,
        l.userGroup, l.opponentGroup, l.posDeck, l.posDiscard, l.cutCardShadow, l.posGame1, l.posGame2, l.tableZone);

    public static HandAnchors Portrait => From(TableLayout.Portrait);

    public static HandAnchors LandscapeTable => From(TableLayout.Landscape);

    public static HandAnchors For(bool landscape) => landscape ? LandscapeTable : Portrait;

    Rect Box(Vector2 c)
    {
        var z = ZoneSize * CardSize;
        return new(c.X - z.X / 2, c.Y - z.Y / 2, z.X, z.Y);
    }

    public Rect CutBox => Box(CutZone);
    public Rect DiscardBox => Box(Discard);

    /// <summary>The zone under a table point: the cut zone before the pile, the pile before the band.</summary>
    public DropZone ZoneAt(Vector2 p)
    {
        if (CutBox.Contains(p)) return DropZone.Cut;
        if (DiscardBox.Contains(p)) return DropZone.Discard;
        return TableZone.Contains(p) ? DropZone.Table : DropZone.None;
    }
}

/// <summary>The drop zones of the table.</summary>
public enum DropZone { None, Cut, Discard, Table }
