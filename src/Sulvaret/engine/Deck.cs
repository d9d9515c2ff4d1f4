namespace Sulvaret.Engine;

/// <summary>
/// The ordered card objects of one rules engine. The order of <see cref="cards"/> is the deck order:
/// the first id is the top for every take operation.
/// </summary>
public class Deck
{
    public OrderedDictionary<CardId, Card> cards = new();

    /// <summary>The random source of <see cref="Shuffle"/>.</summary>
    public Rand Rand { get; set; }

    /// <summary>Suit orders of the initial deck, by face.</summary>
    static readonly CardSuit[] AcesOrder = [CardSuit.Swords, CardSuit.Clubs, CardSuit.Cups, CardSuit.Golds];
    static readonly CardSuit[] LowOrder = [CardSuit.Cups, CardSuit.Golds, CardSuit.Clubs, CardSuit.Swords];
    static readonly CardSuit[] MiddleOrder = [CardSuit.Swords, CardSuit.Golds, CardSuit.Clubs, CardSuit.Cups];

    /// <summary>The 50 cards in the initial order, shuffled by <see cref="Rand.Shared"/>.</summary>
    public Deck() : this(null) { }

    /// <summary>The 50 cards in the initial order, shuffled by the given source.</summary>
    public Deck(Rand? rand)
    {
        Rand = rand ?? Rand.Shared;
        Reset();
    }

    /// <summary>Refills the deck with the 50 cards in the initial order, values equal to faces.</summary>
    public Deck Reset()
    {
        cards = new OrderedDictionary<CardId, Card>();
        for (var face = 1; face <= 12; face++)
        {
            var order = face == 1 ? AcesOrder : face <= 6 ? LowOrder : face <= 9 ? MiddleOrder : LowOrder;
            foreach (var s in order)
            {
                var card = new Card(Card.IdOf(s, face)!.Value) { number = face, value = face };
                AddCard(card);
            }
        }
        AddCard(new Card(CardId.CardJoker1));
        AddCard(new Card(CardId.CardJoker2));
        return this;
    }

    public void AddCard(Card card) => cards[card.id] = card;

    public void RemoveCard(CardId id) => cards.Remove(id);

    /// <summary>Without 8s and 9s the 10s, 11s and 12s count 8, 9 and 10.</summary>
    public void UpdateValues(bool withEights)
    {
        if (withEights) return;
        foreach (var c in cards.Values)
            if (c.value >= 10) c.value -= 2;
    }

    /// <summary>Clears the laid-off mark of every card.</summary>
    public void InitCards()
    {
        foreach (var c in cards.Values) c.colado = false;
    }

    /// <summary>The card of an id; fails when the id is not in this deck.</summary>
    public Card GetCard(CardId id)
    {
        if (cards.TryGetValue(id, out var card)) return card;
        throw new KeyNotFoundException("card " + id + " is not in the deck");
    }

    public bool HasCard(CardId id) => cards.ContainsKey(id);

    /// <summary>The first card in deck order of that suit (<see cref="Card.GetSuit"/>) and face; null when none.</summary>
    public Card? GetCard(CardSuit suit, int number)
    {
        foreach (var c in cards.Values)
            if (c.GetSuit() == suit && c.number == number) return c;
        return null;
    }

    /// <summary>Orders the cards by fresh random keys (one per card, in deck order; a stable sort keeps ties in place).</summary>
    public Deck Shuffle()
    {
        var n = cards.Count;
        var keyed = new (int key, int index, Card card)[n];
        var i = 0;
        foreach (var c in cards.Values)
        {
            keyed[i] = (Rand.Next(), i, c);
            i++;
        }
        Array.Sort(keyed, (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.index.CompareTo(b.index));
        var map = new OrderedDictionary<CardId, Card>(n);
        foreach (var k in keyed) map.Add(k.card.id, k.card);
        cards = map;
        return this;
    }

    /// <summary>
    /// Puts the given ids first (first occurrences, in their order), the other cards after them in
    /// their previous order. An id that is not in the deck fails before anything changes.
    /// </summary>
    public Deck HardCode(CardId[] ids)
    {
        var first = new List<CardId>(ids.Length);
        foreach (var id in ids)
        {
            if (first.Contains(id)) continue;
            GetCard(id);
            first.Add(id);
        }
        var map = new OrderedDictionary<CardId, Card>(cards.Count);
        foreach (var id in first) map.Add(id, cards[id]);
        foreach (var (id, card) in cards)
            if (!map.ContainsKey(id)) map.Add(id, card);
        cards = map;
        return this;
    }

    public Deck FixedCards(List<Card> fixedCards)
    {
        var ids = new CardId[fixedCards.Count];
        for (var i = 0; i < ids.Length; i++) ids[i] = fixedCards[i].id;
        return HardCode(ids);
    }

    /// <summary>At most n ids in deck order after skipping offset.</summary>
    public List<CardId> Take(int n, int offset)
    {
        var result = new List<CardId>();
        var i = 0;
        foreach (var id in cards.Keys)
        {
            if (result.Count >= n) break;
            if (i++ < offset) continue;
            result.Add(id);
        }
        return result;
    }

    /// <summary>The first n ids in deck order that are not in except.</summary>
    public List<CardId> TakeExcept(int n, List<CardId> except)
    {
        var result = new List<CardId>();
        foreach (var id in cards.Keys)
        {
            if (result.Count >= n) break;
            if (!except.Contains(id)) result.Add(id);
        }
        return result;
    }

    /// <summary>All ids after the first offset.</summary>
    public List<CardId> Skip(int offset)
    {
        var result = new List<CardId>();
        var i = 0;
        foreach (var id in cards.Keys)
            if (i++ >= offset) result.Add(id);
        return result;
    }

    /// <summary>All ids in deck order that are not in the list.</summary>
    public List<CardId> Except(List<CardId> list)
    {
        var result = new List<CardId>();
        foreach (var id in cards.Keys)
            if (!list.Contains(id)) result.Add(id);
        return result;
    }

    /// <summary>
    /// The deck of a match as the rules engine sets it up: without jokers both are removed, the values
    /// follow the eights rule, and without 8s and 9s those eight cards are removed (50, 48, 42 or 40 cards).
    /// </summary>
    public static Deck ForRules(bool withJoker, bool withEights, Rand? rand = null)
    {
        var deck = new Deck(rand);
        if (!withJoker)
        {
            deck.RemoveCard(CardId.CardJoker1);
            deck.RemoveCard(CardId.CardJoker2);
        }
        deck.UpdateValues(withEights);
        if (!withEights)
        {
            foreach (var id in Enum.GetValues<CardId>())
                if (Card.IsNine(id) || Card.IsEight(id)) deck.RemoveCard(id);
        }
        return deck;
    }
}
