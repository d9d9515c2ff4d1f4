using Sulvaret.Engine;
using Sulvaret.MatchTable;

namespace Sulvaret.Tests.Hands;

public sealed class HandModelTests
{
    /// <summary>A portrait hand: row 1 holds the first <paramref name="row1"/> cards, the rest row 2.</summary>
    static HandModel Hand(int count, int row1, bool landscape = false)
    {
        var h = new HandModel(true, landscape);
        for (var i = 1; i <= count; i++) h.cards.Add(new CardSlot(new Card((CardId)i), true, i, landscape || i <= row1 ? 1 : 2));
        return h;
    }

    static string Layout(HandModel h) => string.Join(" ", h.cards.Select(c => (int)c.card.id + ":" + c.pos + "/" + c.row));

    // x, y, over the table, start row → row, index (hand of 4 + 3 in portrait)
    [Theory]
    [InlineData(600f, 591f, false, 2, 1, 2)]
    [InlineData(600f, 590f, false, 1, 2, 2)]
    [InlineData(600f, 800f, true, 2, 2, 2)]
    [InlineData(600f, 100f, true, 1, 1, 2)]
    [InlineData(129.06667f, 700f, false, 1, 1, 1)]
    [InlineData(369.5f, 700f, false, 1, 1, 2)]
    [InlineData(1180f, 700f, false, 1, 1, 4)]
    [InlineData(5000f, 100f, false, 2, 2, 3)]
    public void A_dragged_card_finds_its_row_by_the_divider_and_its_index_by_the_slots(float x, float y, bool overTable, int initRow, int row, int index) =>
        Assert.Equal((row, index), Hand(7, 4).TargetUnder(x, y, overTable, initRow));

    [Fact]
    public void Landscape_has_one_row_and_an_empty_row_gives_index_0()
    {
        Assert.Equal((1, 7), Hand(7, 7, landscape: true).TargetUnder(1990, 100, false, 1));
        Assert.Equal((2, 0), Hand(4, 4).TargetUnder(600, 100, false, 1));
    }

    [Fact]
    public void Reordering_swaps_inside_a_row_and_moves_across_rows_with_the_others_renumbered()
    {
        var h = Hand(7, 4);
        Assert.False(h.Accommodate(h.cards[1], 1, 2)); // where it already is
        Assert.True(h.Accommodate(h.cards[1], 1, 4));  // card 2 to the end of row 1: swapped with card 4
        Assert.Equal("1:1/1 4:2/1 3:3/1 2:4/1 5:5/2 6:6/2 7:7/2", Layout(h));

        var row2 = Hand(7, 4);
        var dragged = row2.cards[0];
        Assert.True(row2.Accommodate(dragged, 2, 1)); // card 1 into row 2 at index 1: slot 1 + 3 before renumbering
        Assert.Equal("2:1/1 3:2/1 4:3/1 1:4/2 5:5/2 6:6/2 7:7/2", Layout(row2));
        Assert.Equal((3, 1), (row2.CountByRow(1), row2.InRowIndex(dragged)));
    }

    [Fact]
    public void Renumbering_keeps_rows_gap_free_and_skips_cards_that_left()
    {
        var h = Hand(8, 4);
        h.cards[2].pos = -1;
        h.cards[2].toTable = true;  // card 3 flies to the pile
        h.cards[7].pos = 8;          // just drawn, row 2
        h.Renumber();
        Assert.Equal("1:1/1 2:2/1 4:3/1 5:4/2 6:5/2 7:6/2 8:7/2 3:-1/1", Layout(h));
        Assert.Equal((3, 2), (h.CountByRow(1), h.InRowIndex(h.cards[4]))); // card 6 in slot 5: second of row 2
    }

    [Fact]
    public void A_swap_with_a_missing_card_changes_nothing()
    {
        var h = Hand(3, 3);
        Assert.False(h.Swap(9, 1, h.cards[0].card));
        Assert.Equal("1:1/1 2:2/1 3:3/1", Layout(h));
    }
}
