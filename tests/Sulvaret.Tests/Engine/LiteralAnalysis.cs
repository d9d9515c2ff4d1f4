/*
 * Finds the straights, sets and useless cards of one player's hand. Update filters the deal by
 * owner and runs MainPass; if the match has jokers, it then picks a card for each joker in turn
 * and runs MainPass again. MainPass marks the hand on a matrix of suit rows and value columns,
 * reads runs from it and lets LoadMatrices settle cards claimed by both a set and a straight. Each
 * pass replaces the shared result fields. The joker search also changes the deck's own Card
 * objects, so analyses sharing a deck must not overlap.
 */
using Sulvaret.Engine;

namespace Sulvaret.Tests.Engine;

/// <summary>
/// The hand analysis written the plain way (new lists on every pass, cells as "row,column" texts,
/// the assignments from <see cref="Permutations"/>), used to check the buffered analysis on many hands.
/// </summary>
internal sealed class LiteralAnalysis(string id, Match match, Deck deck)
{
    public List<List<Card>> sets = new(), straights = new();
    public List<Card> uselessCards = new(), cards = new();
    int[,] matrix = new int[4, 12];
    List<Card> cardsDeal = new();

    /// <summary>
    /// Without 8s and 9s the values run from 1 to 10, so the 7 and the 10 become neighbouring
    /// columns.
    /// </summary>
    int W => match.withEights ? 12 : 10;

    public void Update(List<Card> deal)
    {
        cardsDeal = deal;
        cards = deal.Where(c => c.owner == id).ToList();
        // Every analysis starts with the hand's jokers standing for nothing.
        if (match.withJoker)
            foreach (var c in cards.Where(c => c.suit == CardSuit.Joker)) c.simulatedCard = null;
        MainPass(false);
        if (!match.withJoker) return;
        // A later joker's search sees the card chosen for an earlier one. The pass after each
        // search is needed because the fields still hold the last trial's result.
        foreach (var c in deal.Where(c => c.owner == id).ToList())
        {
            if (!c.IsJoker()) continue;
            LoadJokerSimulatedCard(c);
            MainPass(false);
        }
    }

    void MainPass(bool setsFirst)
    {
        sets = new(); straights = new(); uselessCards = new();
        matrix = new int[4, W];
        Mark(matrix);
        if (setsFirst) { CheckForSets(matrix, v => v == 1, sets); CheckForStraights(matrix, v => v == 1, straights); }
        else { CheckForStraights(matrix, v => v == 1, straights); CheckForSets(matrix, v => v == 1, sets); }
        LoadMatrices();
    }

    /// <summary>
    /// A card off the matrix, such as a joker standing for the other joker (value 0, column -1),
    /// ends the marking: earlier cells stay, later cards are left out.
    /// </summary>
    void Mark(int[,] m)
    {
        try
        {
            foreach (var c in cards)
            {
                if (c.IsJoker() && c.simulatedCard == null) continue;
                m[(int)c.GetSuit(), c.GetValue() - 1] = 1;
            }
        }
        catch (IndexOutOfRangeException) { }
    }

    void CheckForStraights(int[,] m, Func<int, bool> counts, List<List<Card>> target)
    {
        for (var r = 0; r < 4; r++)
        {
            var run = new List<string>();
            for (var c = 0; c < W; c++)
            {
                if (counts(m[r, c])) run.Add(r + "," + c);
                // Testing for the last column first keeps c + 1 inside the row.
                if (c == W - 1 || !counts(m[r, c + 1]))
                {
                    if (run.Count >= 3) SaveStraight(run, target);
                    run = new List<string>();
                }
            }
        }
    }

    void CheckForSets(int[,] m, Func<int, bool> counts, List<List<Card>> target)
    {
        for (var c = 0; c < W; c++)
        {
            var run = new List<string>();
            for (var r = 0; r < 4; r++)
            {
                if (counts(m[r, c])) run.Add(r + "," + c);
                // A run shorter than three survives a gap, so Clubs, Golds and Swords without Cups
                // make one set. Clearing after a save stops a set found at row 2 from being saved
                // again at row 3.
                if ((r == 3 || !counts(m[r + 1, c])) && run.Count >= 3)
                {
                    SaveSet(run, target);
                    run = new List<string>();
                }
            }
        }
    }

    List<Card> MapCells(List<string> run)
    {
        var list = new List<Card>();
        foreach (var cell in run)
        {
            var parts = cell.Split(',');
            int s = int.Parse(parts[0]), c = int.Parse(parts[1]);
            foreach (var card in cards)
                if (card.GetValue() == c + 1 && (int)card.GetSuit() == s) list.Add(card);
        }
        return list;
    }

    static int CountJokers(List<Card> l) => l.Count(c => c.suit == CardSuit.Joker || c.joker);

    void SaveStraight(List<string> run, List<List<Card>> target)
    {
        var l = MapCells(run);
        var j = CountJokers(l);
        // Six cards split into 3 and 3, seven into 3 and 4; unless each part holds exactly one
        // joker, nothing is kept.
        if (j == 2 && l.Count > 5)
        {
            var first = l.GetRange(0, 3);
            var second = l.GetRange(3, l.Count - 3);
            if (CountJokers(first) == 1 && CountJokers(second) == 1) { target.Add(first); target.Add(second); }
            return;
        }
        // The trial card is dropped before a real joker, so it counts as useless and its candidate
        // gains nothing from this straight.
        if (j == 2 && l.Count is 4 or 5) l.Remove(l.FirstOrDefault(c => c.joker) ?? l.First(c => c.suit == CardSuit.Joker));
        else if (j == 2 && l.Count == 3) return;
        target.Add(l);
    }

    void SaveSet(List<string> run, List<List<Card>> target)
    {
        var l = MapCells(run);
        if (CountJokers(l) != 2) target.Add(l);
    }

    void LoadMatrices()
    {
        var conflicted = new List<Card>();
        foreach (var set in sets)
            foreach (var card in set)
                foreach (var straight in straights)
                    if (straight.Contains(card)) conflicted.Add(card);
        if (conflicted.Count == 0)
        {
            LoadUselessCards(straights, sets);
            return;
        }
        var best = 200;
        // Tries 2^n assignments for n contested cards: 2 lets a card count only for straights, 3
        // only for sets.
        foreach (var p in Permutations.Get(conflicted.Count, false, [2, 3]))
        {
            var m = new int[4, W];
            Mark(m);
            for (var j = 0; j < conflicted.Count; j++) m[(int)conflicted[j].GetSuit(), conflicted[j].GetValue() - 1] = p[j];
            var st = new List<List<Card>>();
            CheckForStraights(m, v => v == 1 || v == 2, st);
            var se = new List<List<Card>>();
            CheckForSets(m, v => v == 1 || v == 3, se);
            var discards = cards.Where(c => !st.Any(g => g.Contains(c)) && !se.Any(g => g.Contains(c))).OrderBy(c => c.GetValue()).ToList();
            var v = DiscardValue(discards);
            // Ties keep the earlier assignment, and the first one gives all contested cards to
            // straights. For C5 G5 U5 G6 G7 S2 S12 the straight leaves 24 and the set 27, so the
            // straight wins.
            if (v < best) { straights = st; sets = se; uselessCards = discards.ToList(); best = v; }
        }
    }

    void LoadUselessCards(List<List<Card>> st, List<List<Card>> se) =>
        uselessCards = cards.Distinct().Where(c => !st.Any(g => g.Contains(c)) && !se.Any(g => g.Contains(c))).OrderBy(c => c.GetValue()).ToList();

    /// <summary>
    /// A leftover joker costs half the target even when it stands for a card.
    /// </summary>
    public int DiscardValue(List<Card> l) => l.Where(c => !c.colado).Sum(c => c.IsJoker() ? match.totalPoints / 2 : c.GetValue());

    /// <summary>
    /// Jokers standing for nothing are left out, so trials are compared on card values alone.
    /// </summary>
    int Simple() => uselessCards.Where(c => c.GetSuit() != CardSuit.Joker).Sum(c => c.GetValue());

    bool HasRoyalStraight()
    {
        var seven = straights.FirstOrDefault(s => s.Count == 7);
        return seven != null && seven.All(c => !c.colado && !c.IsJoker());
    }

    void LoadJokerSimulatedCard(Card joker)
    {
        joker.simulatedCard = null;
        joker.joker = false;
        // Sets the baseline: the leftover while this joker stands for nothing.
        LoadUselessCards(straights, sets);
        var a = Simple();
        var pos = Math.Max(0, cards.FindIndex(c => c.id == joker.id));
        cards.RemoveAll(c => c.id == joker.id);
        Card? best = null;
        foreach (var cid in Enum.GetValues<CardId>().OrderBy(x => (int)x))
        {
            if (cid is CardId.CardJoker1 or CardId.CardJoker2) continue;
            // The deck of such a match lacks these cards, and GetCard throws on a missing id.
            if (!match.withEights && (Card.IsEight(cid) || Card.IsNine(cid))) continue;
            var c = deck.GetCard(cid);
            if (cards.Any(x => x.GetValue() == c.GetValue() && x.GetSuit() == c.GetSuit())) continue;
            // The flag makes CountJokers treat the trial card as a joker, so the two-joker rules
            // apply during the search.
            c.joker = true;
            cards.Add(c);
            MainPass(true);
            var v = Simple();
            // An equal leftover replaces the earlier candidate. A trial card left useless adds its
            // own value to the sum, which is how a joker can end up with none.
            if (v <= a)
            {
                best = c;
                // The break skips the cleanup below, so the flag and the trial card are cleared
                // here too.
                if (HasRoyalStraight()) { c.joker = false; cards.Remove(c); break; }
                a = v;
            }
            c.joker = false;
            cards.Remove(c);
        }
        joker.simulatedCard = best;
        // Back at its old place, because hand order decides between useless cards of equal value.
        cards.Insert(pos, joker);
    }
}
