using Sulvaret.Engine;
using Sulvaret.Platform;

namespace Sulvaret.MatchTable;

/// <summary>One card of a hand: its slot number (1..n; 8 just drawn; -1 left the hand) and its row.</summary>
public sealed class CardSlot
{
    public readonly Card card;
    public readonly bool mine;
    public int pos;
    public int row = 1;
    /// <summary>The card travels to the discard pile or the cut zone.</summary>
    public bool toTable;

    public CardSlot(Card card, bool mine, int pos, int row)
    {
        this.card = card;
        this.mine = mine;
        this.pos = pos;
        this.row = row;
    }

    public bool InHand => pos != -1;

    public override string ToString() => card.id + "@" + pos + "/" + row;
}

/// <summary>
/// The slots of one hand, in drawing order (later slots on top). Keeps the numbering gap-free row
/// by row (row 1 holds 1..k, row 2 k+1..n) and finds where a dragged card belongs.
/// </summary>
public sealed class HandModel
{
    public readonly bool mine;
    public readonly bool landscape;
    /// <summary>The cards in drawing order.</summary>
    public readonly List<CardSlot> cards = new(9);

    public HandModel(bool mine, bool landscape)
    {
        this.mine = mine;
        this.landscape = landscape;
    }

    public int CountByRow(int row)
    {
        var n = 0;
        foreach (var c in cards) if (c.row == row && c.InHand) n++;
        return n;
    }

    public int InHandCount
    {
        get { var n = 0; foreach (var c in cards) if (c.InHand) n++; return n; }
    }

    /// <summary>The card's index inside its row: its slot in row 1, its slot less row 1's count in row 2.</summary>
    public int InRowIndex(CardSlot c) => c.row == 1 ? c.pos : Math.Abs(c.pos - CountByRow(1));

    public CardSlot? Find(CardId id)
    {
        foreach (var c in cards) if (c.card.id == id && c.InHand) return c;
        return null;
    }

    public CardSlot? FindByPos(int pos)
    {
        foreach (var c in cards) if (c.pos == pos) return c;
        return null;
    }

    /// <summary>Where the card's slot lies now.</summary>
    public SlotPlace PlaceOf(CardSlot c, bool doingCut) =>
        HandGeometry.Place(landscape, mine, c.row, InRowIndex(c), CountByRow(c.row), doingCut);

    /// <summary>
    /// Renumbers the hand row by row: the cards in slot order (equal slots keep their drawing order),
    /// row 1 from 1, row 2 from row 1's count plus one; the drawing order follows the slots.
    /// Cards travelling to the table or out of the hand keep their number.
    /// </summary>
    public void Renumber()
    {
        SortByPos();
        var k = CountByRow(1);
        int r1 = 1, r2 = k + 1;
        foreach (var c in cards)
        {
            if (c.toTable || !c.InHand) continue;
            c.pos = c.row == 1 || landscape ? r1++ : r2++;
        }
        SortByPos();
    }

    /// <summary>A stable insertion sort by slot (cards out of the hand last); no allocation.</summary>
    void SortByPos()
    {
        for (var i = 1; i < cards.Count; i++)
        {
            var c = cards[i];
            var key = Key(c);
            var j = i - 1;
            while (j >= 0 && Key(cards[j]) > key) { cards[j + 1] = cards[j]; j--; }
            cards[j + 1] = c;
        }
    }

    static int Key(CardSlot c) => c.InHand ? c.pos : int.MaxValue;

    /// <summary>The x of each slot of a row (no shift, no spreading), 1-based in the order of the row.</summary>
    public float SlotX(int row, int i) => HandGeometry.Offset(landscape, CountByRow(row)) * i;

    /// <summary>
    /// The row and in-row index under a dragged card at local (x, y): its start row while over the
    /// table zone, else by the row divider (always row 1 in landscape); the index is the first slot
    /// at or right of x less a third of a card, the last slot past the end, 0 for an empty row.
    /// </summary>
    public (int Row, int Index) TargetUnder(float x, float y, bool overTable, int initRow)
    {
        int row;
        if (landscape) row = 1;
        else if (overTable) row = initRow;
        else row = y > HandGeometry.RowDivider ? 1 : 2;
        var m = CountByRow(row);
        if (m == 0) return (row, 0);
        var d = x - HandGeometry.DropOffset;
        if (d > SlotX(row, m)) return (row, m);
        for (var j = 1; j <= m; j++)
            if (d <= SlotX(row, j)) return (row, j);
        return (row, m);
    }

    /// <summary>
    /// Moves a dragged card to (row, index): a swap inside its row, or a move into the other row;
    /// then the hand is renumbered. False when nothing changed.
    /// </summary>
    public bool Accommodate(CardSlot dragged, int row, int index)
    {
        var cur = InRowIndex(dragged);
        if (row == dragged.row && index == cur) return false;
        if (row == dragged.row)
        {
            var t = row == 1 ? index : index + CountByRow(1);
            var other = FindByPos(t);
            if (other == null || other == dragged) return false;
            other.pos = dragged.pos;
            dragged.pos = t;
        }
        else
        {
            dragged.pos = row == 1 ? index : index + CountByRow(2);
            dragged.row = row;
        }
        Renumber();
        return true;
    }

    /// <summary>Exchanges the slots of the card and of the card now holding <paramref name="pos"/>; the card takes the row.</summary>
    public bool Swap(int pos, int row, Card card)
    {
        var a = Find(card.id);
        var b = FindByPos(pos);
        if (a == null || b == null)
        {
            Debug.LogError("SwapCardPosition, one of the cards is null. Pos: " + pos + ", Row: " + row + ", card" + card.id);
            return false;
        }
        b.pos = a.pos;
        a.pos = pos;
        a.row = row;
        return true;
    }
}
