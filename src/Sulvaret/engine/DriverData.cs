using Sulvaret.Backend;

namespace Sulvaret.Engine;

/// <summary>
/// The analysis of one player's hand: its sets and straights, the cards left over ("useless", in
/// ascending value) and their worth, with the card each joker stands for. The rules engine keeps one
/// per seat and runs <see cref="Update"/> after every move of that player.
/// </summary>
public partial class DriverData
{
    /// <summary>Sets, each in suit-row order (Clubs, Golds, Cups, Swords).</summary>
    public List<List<Card>> sets = new();
    /// <summary>Pairs of one face, filled only by <see cref="OrderByPairs"/>.</summary>
    public List<List<Card>> incompleteSets = new();
    /// <summary>Straights, each in ascending value.</summary>
    public List<List<Card>> straights = new();
    /// <summary>Created empty by every pass.</summary>
    public List<List<Card>> incompleteStraights = new();
    /// <summary>Cards in no game, ascending <see cref="Card.GetValue"/>, equal values in hand order.</summary>
    public List<Card> uselessCards = new();
    /// <summary>The hand matrix of the last main pass: [suit row, value - 1]; 12 columns with 8s and 9s, else 10.</summary>
    public int[,] matrix;
    /// <summary>The rules engine's list of all cards in hands, as last given to <see cref="Update"/> (not a copy).</summary>
    public List<Card> cardsDeal = new();
    public Match match;
    public Deck deck;
    /// <summary>The hid of the analysed player.</summary>
    public string id;
    /// <summary>The analysed hand: the cards of <see cref="cardsDeal"/> owned by <see cref="id"/>, in that order.</summary>
    public List<Card> cards = new();

    /// <summary>
    /// Reports an analysis failure to analytics: the operation's name ("DriverData:UpdateMatrix") and
    /// the failure. The analytics service attaches here; nothing happens while none is attached.
    /// </summary>
    public static event Action<string, Exception>? ErrorReported;

    readonly HandPass pass = new();
    bool markErrorReported;

    public DriverData(string id, Match match, Deck deck)
    {
        this.id = id;
        this.match = match;
        this.deck = deck;
        matrix = new int[4, Width];
    }

    int Width => match.withEights ? 12 : 10;

    /// <summary>The whole analysis of the player's hand within the given cards in hands.</summary>
    public void Update(List<Card> cardsDeal)
    {
        this.cardsDeal = cardsDeal;
        cards = GetCards(id);
        markErrorReported = false;
        // The first pass must not see the jokers' cards of an earlier analysis: with two jokers the
        // search for the first one would start from them, and the same cards could score differently
        // by history. Cleared here, the result depends on the cards alone.
        if (match.withJoker)
            foreach (var c in cards)
                if (c.suit == CardSuit.Joker) c.simulatedCard = null;
        MainPass();
        if (!match.withJoker) return;
        // Each joker of the hand in hand order; the second is chosen with the first one's new card in place.
        for (var k = 0; k < cardsDeal.Count; k++)
        {
            var c = cardsDeal[k];
            if (c.owner != id || !c.IsJoker()) continue;
            LoadJokerSimulatedCard(c);
            MainPass();
        }
    }

    /// <summary>A new list of the cards in hands owned by the hid, in <see cref="cardsDeal"/> order.</summary>
    public List<Card> GetCards(string id)
    {
        var list = new List<Card>(8);
        foreach (var c in cardsDeal)
            if (c.owner == id) list.Add(c);
        return list;
    }

    /// <summary>
    /// The leftover as the hand is scored: a joker counts half the target whatever it stands for,
    /// a laid-off card nothing, any other card its value. A null list gives 0.
    /// </summary>
    public int GetDiscardValue(List<Card>? cards)
    {
        if (cards == null) return 0;
        var sum = 0;
        foreach (var c in cards)
        {
            if (c.colado) continue;
            sum += c.IsJoker() ? match.totalPoints / 2 : c.GetValue();
        }
        return sum;
    }

    /// <summary>Cards whose own suit is Joker or that are being tried as a joker's card.</summary>
    public int CountJokers(List<Card> cards)
    {
        var n = 0;
        foreach (var c in cards)
            if (c.suit == CardSuit.Joker || c.joker) n++;
        return n;
    }

    /// <summary>Matrix, straights, sets, conflicts and useless cards of the current hand, into the analysis lists.</summary>
    void MainPass()
    {
        var games = RunPass();
        var w = pass.width;
        matrix = new int[4, w];
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < w; c++)
                matrix[r, c] = (pass.rowMask[r] >> c) & 1;
        straights = ToLists(games.straightStart, games.straightLength, games.straightCount, games);
        sets = ToLists(games.setStart, games.setLength, games.setCount, games);
        uselessCards = new List<Card>(games.uselessCount);
        for (var x = 0; x < games.uselessCount; x++) uselessCards.Add(pass.hand[games.useless[x]]);
        incompleteSets = new List<List<Card>>();
        incompleteStraights = new List<List<Card>>();
    }

    HandPass.Games RunPass()
    {
        var games = pass.Run(cards, Width, match.totalPoints);
        if (pass.markError != null && !markErrorReported)
        {
            markErrorReported = true;
            Log.Error(LogTag.RULES, "Error on UpdateMatrix", pass.markError.ToString());
            ErrorReported?.Invoke("DriverData:UpdateMatrix", pass.markError);
        }
        return games;
    }

    List<List<Card>> ToLists(int[] start, int[] length, int count, HandPass.Games games)
    {
        var lists = new List<List<Card>>(count);
        for (var g = 0; g < count; g++)
        {
            var list = new List<Card>(length[g]);
            for (var x = start[g]; x < start[g] + length[g]; x++) list.Add(pass.hand[games.items[x]]);
            lists.Add(list);
        }
        return lists;
    }

    /// <summary>Recomputes <see cref="uselessCards"/> against the given games: the hand's cards (without repeats) in none of them, by ascending value.</summary>
    void LoadUselessCards(List<List<Card>> straights, List<List<Card>> sets)
    {
        var result = new List<Card>(cards.Count);
        for (var i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            if (cards.IndexOf(c) != i) continue;
            if (InAny(straights, c) || InAny(sets, c)) continue;
            var k = result.Count;
            result.Add(c);
            var v = c.GetValue();
            while (k > 0 && result[k - 1].GetValue() > v)
            {
                result[k] = result[k - 1];
                k--;
            }
            result[k] = c;
        }
        uselessCards = result;
    }

    static bool InAny(List<List<Card>> games, Card c)
    {
        foreach (var g in games)
            if (g.Contains(c)) return true;
        return false;
    }

    /// <summary>
    /// Chooses the card a joker stands for: every card that could take its place is tried and the one
    /// leaving the lowest leftover of real cards wins (the last tried among equals); a candidate that
    /// completes seven consecutive cards of one suit ends the search at once.
    /// </summary>
    public void LoadJokerSimulatedCard(Card joker)
    {
        joker.simulatedCard = null;
        joker.joker = false;
        LoadUselessCards(straights, sets);
        var baseline = GetSimpleDiscardValue();

        var position = 0;
        for (var i = 0; i < cards.Count; i++)
            if (cards[i].id == joker.id) { position = i; break; }
        for (var i = cards.Count - 1; i >= 0; i--)
            if (cards[i].id == joker.id) cards.RemoveAt(i);

        Card? best = null;
        try
        {
            var withEights = match.withEights;
            for (var n = (int)CardId.CardSwords1; n <= (int)CardId.CardCups12; n++)
            {
                var cid = (CardId)n;
                if (!withEights && (Card.IsEight(cid) || Card.IsNine(cid))) continue;
                var candidate = deck.GetCard(cid);
                if (HoldsCell(candidate.GetValue(), candidate.GetSuit())) continue;
                candidate.joker = true;
                cards.Add(candidate);
                try
                {
                    var games = RunPass();
                    var v = pass.SimpleValue(games);
                    if (v <= baseline)
                    {
                        best = candidate;
                        if (pass.HasRoyalStraight(games)) break;
                        baseline = v;
                    }
                }
                finally
                {
                    candidate.joker = false;
                    cards.RemoveAt(cards.Count - 1);
                }
            }
        }
        finally
        {
            joker.simulatedCard = best;
            cards.Insert(Math.Min(position, cards.Count), joker);
        }
    }

    /// <summary>Some card of the hand has this value and suit (a joker counts as the card it stands for).</summary>
    bool HoldsCell(int value, CardSuit suit)
    {
        foreach (var c in cards)
            if (c.GetValue() == value && c.GetSuit() == suit) return true;
        return false;
    }
}
