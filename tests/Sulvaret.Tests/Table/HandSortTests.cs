/*
 * Checks how HandSorter lays out a hand from the engine's analysis of it. Dealt turns a string of
 * card tokens into a HandModel and its DriverData, the test sorts the model with a chosen order or
 * tie switch, and Rows turns the slots back into a string to compare. The last test calls
 * OrderRegular directly, without a model, to see which order it settles on.
 */
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Tests.Engine;
using Sulvaret.Util;

namespace Sulvaret.Tests.Hands;

public sealed class HandSortTests
{
    /// <summary>
    /// Slots are numbered from 1 in dealt order. In portrait the first four go to row 1 and the
    /// rest to row 2; in landscape row 1 takes them all.
    /// </summary>
    static (HandModel Hand, DriverData Data) Dealt(string cards, bool landscape = false)
    {
        var f = new HandFixture(cards);
        var data = f.Update();
        var h = new HandModel(true, landscape);
        for (var i = 0; i < f.Deal.Count; i++) h.cards.Add(new CardSlot(f.Deal[i], true, i + 1, landscape || i < 4 ? 1 : 2));
        return (h, data);
    }

    /// <summary>The hand in slot order, with "|" where row 2 begins.</summary>
    static string Rows(HandModel h)
    {
        // Sorted by position because the list order of the slots need not be the order on the
        // table.
        var cards = h.cards.Where(c => c.InHand).OrderBy(c => c.pos).ToList();
        return string.Join(" ", cards.Select((c, i) => (i > 0 && c.row != cards[i - 1].row ? "| " : "") + HandFixture.Token(c.card)));
    }

    // The four orders of a hand without melds: four cards in row 1, the rest in row 2.
    [Theory]
    [InlineData(Order.RankSuit, "C7 C12 G3 G9 | U1 U3 S11")]
    [InlineData(Order.Pairs, "G3 U3 S11 C7 | G9 U1 C12")]
    [InlineData(Order.Suit, "C7 C12 G3 G9 | U3 U1 S11")]
    [InlineData(Order.Rank, "U1 G3 U3 C7 | G9 S11 C12")]
    public void Each_order_lays_out_a_hand_without_melds(Order order, string rows)
    {
        // The dealt order matters to the expected rows: Suit keeps U3 before U1 as dealt, while
        // RankSuit puts U1 first. In Pairs, the result is what you get if C7 changes places with
        // G3 and then with U3, which leaves C7 behind S11.
        var (h, data) = Dealt("C7 G3 S11 U3 G9 U1 C12");
        var s = new HandSorter { order = order };
        s.Sort(h, data);
        Assert.Equal(rows, Rows(h));
        Assert.Equal(order, s.order);
    }

    [Fact]
    public void Landscape_keeps_every_card_in_one_row()
    {
        var (h, data) = Dealt("G3 U3 C7 S11 G9 U1 C12", landscape: true);
        new HandSorter().Sort(h, data);
        Assert.Equal("C7 C12 G3 G9 U1 U3 S11", Rows(h));
    }

    [Fact]
    public void A_straight_and_a_set_take_the_rows_by_the_tie_switch_the_button_flips()
    {
        var (h, data) = Dealt("C9 G4 S9 G6 U9 G5 G7");
        var s = new HandSorter();
        // The set's card order is the engine's, so the expected text is read from the data instead
        // of being written out.
        var set = HandFixture.Names(data.sets[0]);
        s.Sort(h, data);
        Assert.Equal("G4 G5 G6 G7 | " + set, Rows(h));
        // With one straight and one set the counts tie, so only the switch decides. Flipping it
        // gives row 1 to the set of three and row 2 to the straight of four.
        s.NextOrder();
        Assert.False(s.orderedByStraights);
        s.Sort(h, data);
        Assert.Equal(set + " | G4 G5 G6 G7", Rows(h));
    }

    [Fact]
    public void More_straights_than_sets_always_lay_the_straights_first()
    {
        var (h, data) = Dealt("G1 G2 G3 C10 C11 C12 S5", landscape: true);
        Assert.Equal(2, data.straights.Count);
        // The switch asks for sets first, but two straights against no set overrule it.
        var s = new HandSorter { orderedByStraights = false };
        s.Sort(h, data);
        Assert.Equal(HandFixture.Names(data.straights.SelectMany(m => m)) + " S5", Rows(h));
    }

    [Fact]
    public void An_order_that_changes_nothing_is_passed_over_and_a_single_card_cycles_back()
    {
        // Unmatched C1 alone: every order leaves it as it is, so the order goes once round.
        var (h, data) = Dealt("G4 G5 G6 C9 S9 U9 C1");
        var s = new HandSorter { order = Order.Pairs };
        s.Sort(h, data);
        Assert.Equal(Order.Pairs, s.order);
        Assert.Equal(0, s.ctSorts);
        Assert.EndsWith("C1", Rows(h));
    }

    [Fact]
    public void Pressing_moves_past_the_next_order_when_it_would_change_nothing()
    {
        // The unmatched cards already lie by suit, so the Suit order is passed over for Rank.
        var (_, data) = Dealt("G4 G5 G6 C7 G2 U2 S11");
        var s = new HandSorter { order = Order.Suit };
        var bySuit = data.uselessCards.OrderBy(c => HandSorter.SuitRank(c.suit)).ToList();
        Assert.Equal("C7 G2 U2 S11", HandFixture.Names(bySuit));
        // Equal ranks keep their incoming order, so G2 stays before U2. The result is also stored
        // in data.uselessCards, as the last assertion shows.
        var ordered = s.OrderRegular(data, bySuit);
        Assert.Equal(Order.Rank, s.order);
        Assert.Equal("G2 U2 C7 S11", HandFixture.Names(ordered));
        Assert.Equal(ordered, data.uselessCards);
    }
}
