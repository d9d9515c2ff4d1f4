namespace Sulvaret.Engine;

/// <summary>
/// The identity of a card, also its wire value. No member is 0, so a card travels as its number.
/// </summary>
public enum CardId
{
    CardSwords1 = 1, CardSwords2, CardSwords3, CardSwords4, CardSwords5, CardSwords6,
    CardSwords7, CardSwords8, CardSwords9, CardSwords10, CardSwords11, CardSwords12,
    CardClubs1 = 13, CardClubs2, CardClubs3, CardClubs4, CardClubs5, CardClubs6,
    CardClubs7, CardClubs8, CardClubs9, CardClubs10, CardClubs11, CardClubs12,
    CardGolds1 = 25, CardGolds2, CardGolds3, CardGolds4, CardGolds5, CardGolds6,
    CardGolds7, CardGolds8, CardGolds9, CardGolds10, CardGolds11, CardGolds12,
    CardCups1 = 37, CardCups2, CardCups3, CardCups4, CardCups5, CardCups6,
    CardCups7, CardCups8, CardCups9, CardCups10, CardCups11, CardCups12,
    CardJoker1 = 49, CardJoker2 = 50,
}

/// <summary>The suits; the value of a real suit is its row in the hand matrix.</summary>
public enum CardSuit
{
    Clubs = 0, Golds = 1, Cups = 2, Swords = 3, Joker = 4,
}

/// <summary>
/// One card object of a deck. Hands, stock and discard pile hold references to the deck's cards,
/// so the per-card state (owner, laid-off mark, a joker's simulated card) belongs to one deck.
/// </summary>
public class Card
{
    public CardId id;
    public CardSuit suit;
    /// <summary>The face, 1 to 12; 0 for a joker.</summary>
    public int number;
    /// <summary>Order and point value: the face, 0 for a joker; 8, 9, 10 for the 10s, 11s and 12s of a deck without 8s and 9s.</summary>
    public int value;
    public string imageName = "";
    /// <summary>Hid of the player holding the card; null in the stock or on the discard pile.</summary>
    public string? owner;
    /// <summary>For a joker: the card it stands for in its owner's latest analysis.</summary>
    public Card? simulatedCard;
    /// <summary>Laid off on the cutter's games in the current hand.</summary>
    public bool colado;
    /// <summary>Set only while the analysis tries this card as a joker's simulated card.</summary>
    public bool joker;

    /// <summary>How many simulated-card links <see cref="GetValue"/> follows before giving up on a cycle.</summary>
    const int MaxSimulationDepth = 4;

    /// <summary>An empty card, for records read back from storage.</summary>
    public Card() { }

    /// <summary>Sets the identity, suit and picture name; the deck sets number and value.</summary>
    public Card(CardId id)
    {
        this.id = id;
        suit = SuitOf(id);
        imageName = ImageNameOf(id);
    }

    public bool IsJoker() => suit == CardSuit.Joker;

    /// <summary>The own suit; for a joker that stands for a card, that card's suit (one step).</summary>
    public CardSuit GetSuit()
    {
        if (suit == CardSuit.Joker && simulatedCard != null) return simulatedCard.suit;
        return suit;
    }

    /// <summary>The value; a joker gives the value of the card it stands for (followed through jokers), 0 without one.</summary>
    public int GetValue()
    {
        var c = this;
        for (var depth = 0; c.suit == CardSuit.Joker; depth++)
        {
            // A chain of jokers standing for each other has no value (it cannot arise from the analysis).
            if (c.simulatedCard == null || depth >= MaxSimulationDepth) return 0;
            c = c.simulatedCard;
        }
        return c.value;
    }

    public Card SetOwner(string? owner)
    {
        this.owner = owner;
        return this;
    }

    /// <summary>Value 10, 11 or 12: without 8s and 9s only the 12s qualify.</summary>
    public bool IsFigure()
    {
        var v = GetValue();
        return v >= 10 && v <= 12;
    }

    public static bool IsEight(CardId id) => id is CardId.CardSwords8 or CardId.CardClubs8 or CardId.CardGolds8 or CardId.CardCups8;

    public static bool IsNine(CardId id) => id is CardId.CardSwords9 or CardId.CardClubs9 or CardId.CardGolds9 or CardId.CardCups9;

    public override string ToString() => id.ToString();

    /// <summary>The face of an id: 1 to 12, 0 for a joker or an unknown number.</summary>
    public static int FaceOf(CardId id)
    {
        var n = (int)id;
        return n >= 1 && n <= 48 ? (n - 1) % 12 + 1 : 0;
    }

    /// <summary>The suit named in an id (the id's name without "Card" and its digits).</summary>
    public static CardSuit SuitOf(CardId id)
    {
        var n = (int)id;
        if (n >= 1 && n <= 12) return CardSuit.Swords;
        if (n >= 13 && n <= 24) return CardSuit.Clubs;
        if (n >= 25 && n <= 36) return CardSuit.Golds;
        if (n >= 37 && n <= 48) return CardSuit.Cups;
        return CardSuit.Joker;
    }

    /// <summary>The id of the card of a suit and face; null for a joker suit or a face outside 1 to 12.</summary>
    public static CardId? IdOf(CardSuit suit, int face)
    {
        if (face < 1 || face > 12) return null;
        return suit switch
        {
            CardSuit.Swords => (CardId)face,
            CardSuit.Clubs => (CardId)(12 + face),
            CardSuit.Golds => (CardId)(24 + face),
            CardSuit.Cups => (CardId)(36 + face),
            _ => null,
        };
    }

    /// <summary>
    /// "-" before every upper-case letter and every run of digits not at the start, then lower case:
    /// CardGolds7 is card-golds-7; both jokers are card-joker.
    /// </summary>
    public static string ImageNameOf(CardId id)
    {
        if (id is CardId.CardJoker1 or CardId.CardJoker2) return "card-joker";
        var name = id.ToString();
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var ch = name[i];
            var startsRun = char.IsUpper(ch) || (char.IsDigit(ch) && (i == 0 || !char.IsDigit(name[i - 1])));
            if (i > 0 && startsRun) sb.Append('-');
            sb.Append(char.ToLowerInvariant(ch));
        }
        return sb.ToString();
    }
}
