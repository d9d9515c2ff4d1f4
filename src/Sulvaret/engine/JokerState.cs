namespace Sulvaret.Engine;

/// <summary>
/// A snapshot of the jokers' simulated cards and of every card's trial flag. A look-ahead analysis
/// that one participant makes on its own (a CPU trial, a favourable draw) restores them afterwards,
/// so the cards every engine shows (a joker drawn as the card it stands for) stay as they were.
/// </summary>
public readonly struct JokerState : IDisposable
{
    readonly Deck deck;
    readonly Card? joker1, joker2;
    readonly Card? sim1, sim2;

    JokerState(Deck deck)
    {
        this.deck = deck;
        joker1 = deck.HasCard(CardId.CardJoker1) ? deck.GetCard(CardId.CardJoker1) : null;
        joker2 = deck.HasCard(CardId.CardJoker2) ? deck.GetCard(CardId.CardJoker2) : null;
        sim1 = joker1?.simulatedCard;
        sim2 = joker2?.simulatedCard;
    }

    public static JokerState Save(Deck deck) => new(deck);

    public void Dispose()
    {
        if (deck == null) return;
        if (joker1 != null) joker1.simulatedCard = sim1;
        if (joker2 != null) joker2.simulatedCard = sim2;
        foreach (var c in deck.cards.Values) c.joker = false;
    }
}
