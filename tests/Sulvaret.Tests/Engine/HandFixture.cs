using Sulvaret.Engine;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.Engine;

/// <summary>
/// A hand of one player in its own deck, written in short tokens: a suit letter (S Swords,
/// C Clubs, G Golds, U Cups) and the face ("G7", "U12"), or "J1"/"J2" for the jokers.
/// </summary>
internal sealed class HandFixture
{
    public const string Me = "me";
    public readonly Match Match;
    public readonly Deck Deck;
    public readonly List<Card> Deal = new();
    public readonly DriverData Data;

    public HandFixture(string hand, bool eights = true, bool jokers = true, int to = 50, string? opponent = null)
    {
        Match = new Match(MatchType.OfflineSolo) { withEights = eights, withJoker = jokers, totalPoints = to };
        Deck = Deck.ForRules(true, eights, new Rand(1));
        if (opponent != null) Add(opponent, "cpu");
        Add(hand, Me);
        Data = new DriverData(Me, Match, Deck);
    }

    void Add(string tokens, string owner)
    {
        foreach (var t in tokens.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Deal.Add(this[t].SetOwner(owner));
    }

    public Card this[string token] => Deck.GetCard(Id(token));

    public static CardId Id(string token)
    {
        if (token == "J1") return CardId.CardJoker1;
        if (token == "J2") return CardId.CardJoker2;
        var suit = token[0] switch
        {
            'S' => CardSuit.Swords, 'C' => CardSuit.Clubs, 'G' => CardSuit.Golds, 'U' => CardSuit.Cups,
            _ => throw new ArgumentException("bad card token " + token),
        };
        return Card.IdOf(suit, int.Parse(token[1..]))!.Value;
    }

    public static string Token(Card c)
    {
        if (c.id == CardId.CardJoker1) return "J1";
        if (c.id == CardId.CardJoker2) return "J2";
        var letter = c.suit switch { CardSuit.Swords => "S", CardSuit.Clubs => "C", CardSuit.Golds => "G", _ => "U" };
        return letter + c.number;
    }

    public DriverData Update()
    {
        Data.Update(Deal);
        return Data;
    }

    public static string Names(IEnumerable<Card> cards) => string.Join(" ", cards.Select(Token));

    public static string Games(List<List<Card>> games) => string.Join(" | ", games.Select(Names));

    /// <summary>The whole analysis in one line: straights; sets; useless; leftover.</summary>
    public string Summary() =>
        Games(Data.straights) + " ; " + Games(Data.sets) + " ; " + Names(Data.uselessCards) + " ; " + Data.GetDiscardValue(Data.uselessCards);
}
