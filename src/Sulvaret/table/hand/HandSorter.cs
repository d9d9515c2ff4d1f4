using Sulvaret.Engine;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// Lays out the user's hand: the melds first, longest first, the first of them in row 1 and the
/// rest in row 2 (portrait), straights or sets first; then the unmatched cards in the current
/// <see cref="Order"/>. An order that would not change the unmatched cards' arrangement is passed
/// over, so each press of the order button shows something new when anything can change.
/// </summary>
public sealed class HandSorter
{
    public Order order = Order.RankSuit;
    /// <summary>Straights before sets when the hand holds as many of each.</summary>
    public bool orderedByStraights = true;
    /// <summary>Orders passed over inside one sort (0 between sorts).</summary>
    public int ctSorts;

    const int OrderCount = 4;

    /// <summary>The order button: the other meld kind first on a tie, and the next order.</summary>
    public void NextOrder()
    {
        orderedByStraights = !orderedByStraights;
        order = Tools.GetNextOrder(order);
    }

    /// <summary>Assigns the hand's slots from the analysis; the caller then moves the cards.</summary>
    public void Sort(HandModel hand, DriverData data)
    {
        int s = data.straights.Count, t = data.sets.Count;
        if (s > 0 && t < s) Lay(hand, data, straightsFirst: true);
        else if (t > 0 && s < t) Lay(hand, data, straightsFirst: false);
        else if (s == t && s > 0) Lay(hand, data, orderedByStraights);
        else
        {
            var all = OrderRegular(data, data.cards);
            int p = 1, r = 1;
            foreach (var c in all)
            {
                hand.Swap(p, r, c);
                p++;
                if (p > 4 && !hand.landscape) r = 2;
            }
        }
        hand.Renumber();
    }

    void Lay(HandModel hand, DriverData data, bool straightsFirst)
    {
        var straights = ByLength(data.straights);
        var sets = ByLength(data.sets);
        int p = 1, r = 1;
        foreach (var meld in straightsFirst ? straights : sets) Place(hand, meld, ref p, ref r);
        foreach (var meld in straightsFirst ? sets : straights) Place(hand, meld, ref p, ref r);
        foreach (var c in OrderRegular(data, data.uselessCards))
        {
            hand.Swap(p, r, c);
            p++;
        }
    }

    void Place(HandModel hand, List<Card> meld, ref int p, ref int r)
    {
        foreach (var c in meld)
        {
            hand.Swap(p, r, c);
            p++;
        }
        if (r == 1 && !hand.landscape) r = 2;
    }

    /// <summary>Longest first; equal lengths keep the analysis' order.</summary>
    static List<List<Card>> ByLength(List<List<Card>> melds)
    {
        var list = new List<List<Card>>(melds);
        for (var i = 1; i < list.Count; i++)
        {
            var m = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Count < m.Count) { list[j + 1] = list[j]; j--; }
            list[j + 1] = m;
        }
        return list;
    }

    /// <summary>
    /// The cards in the current order; while that order changes nothing (and not every order has been
    /// tried) the next one is taken. The result also becomes the analysis' unmatched list.
    /// </summary>
    public List<Card> OrderRegular(DriverData data, List<Card> cards)
    {
        var input = cards;
        while (true)
        {
            var result = Arrange(data, input);
            data.uselessCards = result;
            if (SameOrder(result, input) && ctSorts <= OrderCount - 1)
            {
                ctSorts++;
                order = Tools.GetNextOrder(order);
                input = result;
                continue;
            }
            ctSorts = 0;
            return result;
        }
    }

    List<Card> Arrange(DriverData data, List<Card> cards)
    {
        var list = new List<Card>(cards);
        switch (order)
        {
            case Order.RankSuit:
                StableSort(list, c => c.GetValue());
                StableSort(list, c => SuitRank(c.GetSuit()));
                break;
            case Order.Pairs:
                if (data.matrix != null) data.OrderByPairs(list);
                break;
            case Order.Suit:
                StableSort(list, c => SuitRank(c.GetSuit()));
                break;
            case Order.Rank:
                StableSort(list, c => c.GetValue());
                break;
        }
        return list;
    }

    /// <summary>Clubs, Golds, Cups, Swords, then the joker.</summary>
    public static int SuitRank(CardSuit s) => s switch
    {
        CardSuit.Clubs => 0,
        CardSuit.Golds => 1,
        CardSuit.Cups => 2,
        CardSuit.Swords => 3,
        _ => 4,
    };

    static void StableSort(List<Card> list, Func<Card, int> key)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var k = key(c);
            var j = i - 1;
            while (j >= 0 && key(list[j]) > k) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    /// <summary>Both lists hold the same cards in the same order.</summary>
    public static bool SameOrder(List<Card> a, List<Card> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++) if (a[i].id != b[i].id) return false;
        return true;
    }
}
