/*
 * Checks how a Deck orders, removes, rearranges and hands out its cards, how a Card gets its
 * value, suit and picture, and how a seeded Rand drives the shuffle. Tests that need a deck build
 * their own, because cards are mutable and some tests change marks such as colado and
 * simulatedCard. Orders are compared as HandFixture tokens or id lists, against the pinned
 * InitialOrder or a snapshot taken before the call.
 */
using Sulvaret.Engine;

namespace Sulvaret.Tests.Engine;

public class CardDeckTests
{
    /// <summary>
    /// The suit order differs between ranks (S C U G for the 1s, U G C S for the 2s, S G C U for
    /// the 7s), so no single suit sequence can generate this list.
    /// </summary>
    const string InitialOrder =
        "S1 C1 U1 G1 U2 G2 C2 S2 U3 G3 C3 S3 U4 G4 C4 S4 U5 G5 C5 S5 U6 G6 C6 S6 " +
        "S7 G7 C7 U7 S8 G8 C8 U8 S9 G9 C9 U9 U10 G10 C10 S10 U11 G11 C11 S11 U12 G12 C12 S12 J1 J2";

    static string Order(Deck deck) => HandFixture.Names(deck.cards.Values);

    [Fact]
    public void NewDeckListsTheFiftyCardsInTheInitialOrder()
    {
        var deck = new Deck(new Rand(3));
        Assert.Equal(InitialOrder, Order(deck));
        Assert.All(deck.cards.Values, c => Assert.Equal(c.number, c.value));
        Assert.Equal(0, deck.GetCard(CardId.CardJoker2).number);
        // Shuffling first gives Reset an order to undo.
        deck.Shuffle();
        Assert.Equal(InitialOrder, Order(deck.Reset()));
    }

    [Theory]
    [InlineData(true, true, 50)]
    [InlineData(false, true, 48)]
    [InlineData(true, false, 42)]
    [InlineData(false, false, 40)]
    public void DeckOfTheRulesHoldsItsCards(bool jokers, bool eights, int size)
    {
        // Dropping the jokers takes 2 cards and dropping the 8s and 9s takes 8, so 50 falls to 48,
        // 42 or 40.
        var deck = Deck.ForRules(jokers, eights);
        Assert.Equal(size, deck.cards.Count);
        Assert.Equal(jokers, deck.HasCard(CardId.CardJoker1) && deck.HasCard(CardId.CardJoker2));
        Assert.Equal(eights, deck.cards.Keys.Any(id => Card.IsEight(id) || Card.IsNine(id)));
        Assert.Equal(eights ? 12 : 10, deck.GetCard(CardId.CardCups12).value);
        // The remaining cards keep the initial order.
        var expected = InitialOrder.Split(' ').Where(t => deck.HasCard(HandFixture.Id(t)));
        Assert.Equal(string.Join(" ", expected), Order(deck));
    }

    [Fact]
    public void WithoutEightsTheTenCountsEightButKeepsItsFace()
    {
        var deck = Deck.ForRules(true, false);
        var ten = deck.GetCard(CardId.CardGolds10);
        // The face stays 10 while the value closes the gap left by the 8 and 9, which puts this
        // card right after the 7.
        Assert.Equal((10, 8), (ten.number, ten.value));
        Assert.Same(ten, deck.GetCard(CardSuit.Golds, 10));
        // Lookup by suit goes by face, so 8 finds nothing although the 10 now has that value.
        Assert.Null(deck.GetCard(CardSuit.Golds, 8));
        Assert.Equal(7, deck.GetCard(CardId.CardGolds7).value);
        // The 10 and 11 are worth 8 and 9 here and are no figures; the 12, worth 10, still is.
        Assert.False(ten.IsFigure());
        Assert.False(deck.GetCard(CardId.CardGolds11).IsFigure());
        Assert.True(deck.GetCard(CardId.CardGolds12).IsFigure());
        Assert.True(new Deck().GetCard(CardId.CardGolds10).IsFigure());
    }

    [Fact]
    public void JokerTakesSuitAndValueOfItsSimulatedCard()
    {
        var deck = new Deck();
        var joker = deck.GetCard(CardId.CardJoker1);
        Assert.True(joker.IsJoker());
        Assert.Equal((CardSuit.Joker, 0), (joker.GetSuit(), joker.GetValue()));
        joker.simulatedCard = deck.GetCard(CardId.CardCups5);
        Assert.Equal((CardSuit.Cups, 5), (joker.GetSuit(), joker.GetValue()));
        Assert.True(joker.IsJoker());
        // Only the getters follow the simulated card; the suit field still tells a real joker.
        Assert.Equal(CardSuit.Joker, joker.suit);
    }

    [Fact]
    public void JokersStandingForEachOtherHaveNoValue()
    {
        var deck = new Deck();
        var j1 = deck.GetCard(CardId.CardJoker1);
        var j2 = deck.GetCard(CardId.CardJoker2);
        // The jokers point at each other, so following the links without a stop would never end.
        j1.simulatedCard = j2;
        j2.simulatedCard = j1;
        Assert.Equal(0, j1.GetValue());
    }

    [Theory]
    [InlineData(CardId.CardGolds7, "card-golds-7", CardSuit.Golds)]
    [InlineData(CardId.CardCups12, "card-cups-12", CardSuit.Cups)]
    [InlineData(CardId.CardSwords1, "card-swords-1", CardSuit.Swords)]
    [InlineData(CardId.CardClubs10, "card-clubs-10", CardSuit.Clubs)]
    [InlineData(CardId.CardJoker1, "card-joker", CardSuit.Joker)]
    [InlineData(CardId.CardJoker2, "card-joker", CardSuit.Joker)]
    public void CardNamesItsPictureAndSuitFromItsId(CardId id, string image, CardSuit suit)
    {
        var card = new Card(id);
        Assert.Equal((image, suit), (card.imageName, card.suit));
        Assert.Equal(id.ToString(), card.ToString());
    }

    [Fact]
    public void HardCodePutsFirstOccurrencesFirstAndKeepsTheRest()
    {
        var deck = new Deck(new Rand(9)).Shuffle();
        var before = deck.cards.Keys.ToList();
        // The 7 is listed twice but moves once, so two cards lead and the other 48 keep their
        // shuffled order.
        deck.HardCode([(CardId)7, (CardId)7, (CardId)30]);
        var after = deck.cards.Keys.ToList();
        Assert.Equal([CardId.CardSwords7, CardId.CardGolds6], after.Take(2));
        Assert.Equal(before.Where(id => id is not CardId.CardSwords7 and not CardId.CardGolds6), after.Skip(2));
    }

    [Fact]
    public void HardCodeOfAMissingIdFailsAndChangesNothing()
    {
        var deck = Deck.ForRules(false, true);
        var before = Order(deck);
        // The 3 of Golds is present and listed before the missing joker, so the unchanged order
        // shows that a failed call leaves no partial move.
        Assert.Throws<KeyNotFoundException>(() => deck.HardCode([CardId.CardGolds3, CardId.CardJoker1]));
        Assert.Equal(before, Order(deck));
        Assert.Throws<KeyNotFoundException>(() => deck.GetCard(CardId.CardJoker2));
    }

    [Fact]
    public void TakeSkipAndExceptFollowTheDeckOrder()
    {
        var deck = new Deck();
        var ids = deck.cards.Keys.ToList();
        Assert.Equal(ids.GetRange(7, 7), deck.Take(7, 7));
        // The second argument is the start position: from 45 only five cards are left, and a start
        // past the end gives an empty list.
        Assert.Equal(ids.GetRange(45, 5), deck.Take(7, 45));
        Assert.Empty(deck.Take(7, 60));
        Assert.Equal(ids.Skip(14), deck.Skip(14));
        var except = new List<CardId> { ids[0], ids[2] };
        // Excluded ids do not use up the count, so three cards still come back.
        Assert.Equal([ids[1], ids[3], ids[4]], deck.TakeExcept(3, except));
        Assert.Equal(ids.Count - 2, deck.Except(except).Count);
        deck.RemoveCard(ids[1]);
        Assert.Equal([ids[0], ids[2]], deck.Take(2, 0));
    }

    [Fact]
    public void SeedReplaysTheShuffle()
    {
        string Shuffled(long seed) => Order(Deck.ForRules(true, true, new Rand(seed)).Shuffle());
        var a = Shuffled(42);
        Assert.Equal(a, Shuffled(42));
        Assert.NotEqual(a, Shuffled(43));
        // Sorting both sides ignores order and shows that no card was lost or doubled.
        Assert.Equal(InitialOrder.Split(' ').Order(), a.Split(' ').Order());
        // Pinned: a seed must replay the same deck in every build.
        Assert.StartsWith("G6 U11 S3 G8 G2 ", a);
    }

    [Fact]
    public void RandomRangesKeepTheirBounds()
    {
        var rand = new Rand(5);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // The integer upper bound is exclusive, which leaves 3, 4, 5 and 6, the four values
            // counted below.
            var n = rand.Range(3, 7);
            Assert.InRange(n, 3, 6);
            seen.Add(n);
            Assert.InRange(rand.Range(0.5f, 1.5f), 0.5f, 1.5f);
        }
        Assert.Equal(4, seen.Count);
        Assert.Equal(4, rand.Range(4, 4));
        Assert.Equal(new Rand(5).Next(), new Rand(5).Next());
    }

    [Fact]
    public void InitCardsClearsTheLaidOffMarks()
    {
        var deck = new Deck();
        deck.GetCard(CardId.CardCups3).colado = true;
        deck.InitCards();
        Assert.DoesNotContain(deck.cards.Values, c => c.colado);
    }
}
