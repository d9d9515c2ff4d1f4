namespace Sulvaret.Engine;

// The questions the rules engine, the CPU and the match table ask of a finished analysis.
public partial class DriverData
{
    /// <summary>Sum of the useless cards' values, leaving out jokers that stand for nothing; laid-off cards count.</summary>
    public int GetSimpleDiscardValue()
    {
        var sum = 0;
        foreach (var c in uselessCards)
            if (c.GetSuit() != CardSuit.Joker) sum += c.GetValue();
        return sum;
    }

    /// <summary>The top hand: the first straight of exactly seven cards holds no laid-off card and no joker.</summary>
    public bool HasRoyalStraight()
    {
        foreach (var s in straights)
        {
            if (s.Count != 7) continue;
            foreach (var c in s)
                if (c.colado || c.IsJoker()) return false;
            return true;
        }
        return false;
    }

    /// <summary>A straight of seven holds a joker: straights of seven in order, a laid-off card ends with false, a joker with true.</summary>
    public bool HasRoyalJokerStraight()
    {
        foreach (var s in straights)
        {
            if (s.Count != 7) continue;
            foreach (var c in s)
            {
                if (c.colado) return false;
                if (c.IsJoker()) return true;
            }
        }
        return false;
    }

    public int CountArmedGames() => sets.Count + straights.Count;

    public bool HasJoker()
    {
        foreach (var c in cards)
            if (c.IsJoker()) return true;
        return false;
    }

    public bool HasAnyGame() => sets.Count > 0 || straights.Count > 0;

    /// <summary>No set holds three cards or fewer (true without sets).</summary>
    public bool HasFullSet()
    {
        foreach (var s in sets)
            if (s.Count <= 3) return false;
        return true;
    }

    /// <summary>Some useless card has the card's id.</summary>
    public bool IsUselessCard(Card card)
    {
        foreach (var c in uselessCards)
            if (c.id == card.id) return true;
        return false;
    }

    /// <summary>Cards of the games that are not laid off.</summary>
    public int CountCardsInGame(List<List<Card>> games)
    {
        var n = 0;
        foreach (var g in games) n += CountGame(g);
        return n;
    }

    /// <summary>Cards of one game that are not laid off.</summary>
    public int CountGame(List<Card> game)
    {
        var n = 0;
        foreach (var c in game)
            if (!c.colado) n++;
        return n;
    }

    /// <summary>The last set holding the card, else the last straight holding it, else a new empty list.</summary>
    public List<Card> GetContainingGame(Card card)
    {
        for (var i = sets.Count - 1; i >= 0; i--)
            if (sets[i].Contains(card)) return sets[i];
        for (var i = straights.Count - 1; i >= 0; i--)
            if (straights[i].Contains(card)) return straights[i];
        return new List<Card>();
    }

    public bool IsCardInGame(Card card) => GetContainingGame(card).Count > 0;

    /// <summary>
    /// The card the CPU cuts with: its highest useless card; else the last card of the first straight
    /// of four or more; else the last of the first set of four or more; else its highest card.
    /// </summary>
    public Card? GetHighestUselessCard()
    {
        var h = GetHighestCard(uselessCards);
        if (h != null) return h;
        foreach (var s in straights)
            if (s.Count >= 4) return s[^1];
        foreach (var s in sets)
            if (s.Count >= 4) return s[^1];
        return GetHighestCard(cards);
    }

    /// <summary>Among the given cards owned by this player, the highest value (the first among equals); null when none.</summary>
    public Card? GetHighestCard(List<Card> cards)
    {
        Card? best = null;
        var bestValue = 0;
        foreach (var c in cards)
        {
            if (c.owner != id) continue;
            var v = c.GetValue();
            if (best == null || v > bestValue)
            {
                best = c;
                bestValue = v;
            }
        }
        return best;
    }

    /// <summary>The first useless card one value below the card, of its suit; null when none.</summary>
    public Card? FindPrevCard(Card card)
    {
        var v = card.GetValue() - 1;
        var s = card.GetSuit();
        foreach (var c in uselessCards)
            if (c.GetValue() == v && c.GetSuit() == s) return c;
        return null;
    }

    /// <summary>
    /// The leftover the hand would keep after cutting with this card. The player's analysis, the
    /// jokers' cards and the order of the cards in hands are exactly as before the call.
    /// </summary>
    public int GetDiscardedCutValue(Card cardToCut)
    {
        var saved = (cardsDeal, cards, sets, incompleteSets, straights, incompleteStraights, uselessCards, matrix);
        var jokers = new List<(Card joker, Card? simulated)>(2);
        foreach (var c in cardsDeal)
            if (c.owner == id && c.IsJoker()) jokers.Add((c, c.simulatedCard));
        var list = cardsDeal;
        var index = list.IndexOf(cardToCut);
        if (index >= 0) list.RemoveAt(index);
        try
        {
            Update(list);
            return GetDiscardValue(uselessCards);
        }
        finally
        {
            if (index >= 0) list.Insert(index, cardToCut);
            (cardsDeal, cards, sets, incompleteSets, straights, incompleteStraights, uselessCards, matrix) = saved;
            foreach (var (joker, simulated) in jokers)
            {
                joker.simulatedCard = simulated;
                joker.joker = false;
            }
        }
    }

    /// <summary>
    /// Moves the cards of pairs of one face (from the last pass's matrix) to the front of the list,
    /// in place, and returns it.
    /// </summary>
    public List<Card> OrderByPairs(List<Card> array)
    {
        incompleteSets = new List<List<Card>>();
        var rows = matrix.GetLength(0);
        var width = matrix.GetLength(1);
        var run = new List<int>(4);
        for (var col = 0; col < width; col++)
        {
            run.Clear();
            for (var row = 0; row < rows; row++)
            {
                if (matrix[row, col] == 0) continue;
                run.Add(row);
                var nextUnmarked = row == rows - 1 || matrix[row + 1, col] == 0;
                if (nextUnmarked && run.Count == 2)
                {
                    incompleteSets.Add(CardsOfCells(run, col));
                    run.Clear();
                }
            }
        }
        var i = 0;
        foreach (var pair in incompleteSets)
        {
            foreach (var c in pair)
            {
                var at = array.IndexOf(c);
                if (at < 0 || i >= array.Count) continue;
                (array[i], array[at]) = (array[at], array[i]);
                i++;
            }
        }
        return array;
    }

    List<Card> CardsOfCells(List<int> rows, int col)
    {
        var list = new List<Card>(2);
        foreach (var row in rows)
            foreach (var c in cards)
                if (c.GetValue() == col + 1 && (int)c.GetSuit() == row) list.Add(c);
        return list;
    }
}
