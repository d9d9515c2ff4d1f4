/*
 * Checks how a table record is written to and read from JSON, and where cards, hands and piles
 * stand in both orientations. The record tests go through ToJson and FromJson, where unreadable
 * input must give null and a log entry instead of an exception. The placement tests feed
 * HandGeometry.Place from the Slots table and then compare HandAnchors with TableLayout, so a
 * change to the layout has to keep the three in agreement.
 */
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Tests.Support;
using SocialTable = Sulvaret.Social.Table;

namespace Sulvaret.Tests.TableScene;

/// <summary>The table record's JSON form and the table's placement.</summary>
public sealed class TableRecordTests : RuntimeTest
{
    [Fact]
    public void A_table_goes_to_JSON_and_back_with_its_rules_by_name_and_its_seats_by_number()
    {
        // The ids are given in the order zed, amy, yet the expected id is tm_amy:zed: both players
        // get the same id whichever of them is named first.
        var t = new SocialTable { id = SocialTable.Id("zed", "amy") };
        t.rules.Add(SocialTable.Rules.toFifty);
        t.rules.Add(SocialTable.Rules.eights);
        t.SetPlayer(new Player("amy", 0));
        t.SetPlayer(new Player("zed", 1));
        var json = t.ToJson();
        Assert.StartsWith("{\"id\":\"tm_amy:zed\",\"rules\":[", json);
        Assert.Contains("\"toFifty\"", json);
        Assert.Contains("\"members\":{\"0\":{", json);
        var back = SocialTable.FromJson(json)!;
        Assert.Equal("tm_amy:zed", back.id);
        Assert.Equal(t.rules, back.rules);
        Assert.Equal(new[] { 0, 1 }, back.members.Keys.Order());
        Assert.Equal("zed", back.members[1].hid);
        Assert.Equal(1, back.members[1].team);
        Assert.Equal(1, back.GetIndex("zed"));
        // An unknown player gives 0, the same answer as the player in seat 0, so a 0 alone does
        // not prove that somebody sits at the table.
        Assert.Equal(0, back.GetIndex("nobody"));
        // Writing the parsed record again must give the identical text, which also catches a field
        // that is read but not written back.
        Assert.Equal(json, back.ToJson());
    }

    [Fact]
    public void Rules_are_read_by_name_or_number_and_a_table_without_fields_is_empty()
    {
        // Names and numbers may be mixed in one list: 0 is read as eights and 3 as toFifty.
        // Sorting both by value keeps the test independent of the order in which the rules are
        // stored.
        var t = SocialTable.FromJson("{\"id\":\"quick_table\",\"rules\":[0,\"joker\",3]}")!;
        Assert.Equal(new[] { SocialTable.Rules.eights, SocialTable.Rules.joker, SocialTable.Rules.toFifty }, t.rules.Order());
        var empty = SocialTable.FromJson("{}")!;
        Assert.Null(empty.id);
        Assert.Empty(empty.rules);
        Assert.Empty(empty.members);
    }

    /// <summary>
    /// The cases cover broken JSON, a root that is not an object, an unknown rule name or number, a
    /// seat that is not a number, a null member and an id of the wrong type. One bad part drops the
    /// whole record, even when its id is good.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("\"quick_table\"")]
    [InlineData("{\"id\":\"t\",\"rules\":[\"sevens\"]}")]
    [InlineData("{\"id\":\"t\",\"rules\":[99]}")]
    [InlineData("{\"id\":\"t\",\"members\":{\"zero\":{\"hid\":\"a\"}}}")]
    [InlineData("{\"id\":\"t\",\"members\":{\"0\":null}}")]
    [InlineData("{\"id\":7}")]
    public void A_garbled_table_record_is_logged_and_gives_no_table(string json)
    {
        Assert.Null(SocialTable.FromJson(json));
        Assert.True(Logs.Contains("table record"), string.Join("\n", Logs.Entries.Select(e => e.Text)));
    }

    /// <summary>landscape, opponent, cards, slot → x, y, tilt, row.</summary>
    public static TheoryData<bool, bool, int, int, float, float, float, int> Slots() => new()
    {
        // Portrait, the player's two rows: four above (0/30/30/0 lift), three below (0/20/0).
        { false, false, 7, 0, 240, 590, 10.2f, 1 },
        { false, false, 7, 1, 480, 620, 3.4f, 1 },
        { false, false, 7, 3, 960, 590, -10.2f, 1 },
        { false, false, 7, 4, 350, 340, 7.083f, 2 },
        { false, false, 7, 5, 600, 360, 0, 2 },
        { false, false, 7, 6, 850, 340, -7.083f, 2 },
        // The drawn eighth card ends row 2.
        { false, false, 8, 7, 960, 340, -10.2f, 2 },
        // Portrait, the opponent: one row 150 apart, lift downward, tilt −17° + 34°·x/1200.
        { false, true, 7, 0, 150, 0, -12.75f, 1 },
        { false, true, 7, 3, 600, -50, 0, 1 },
        { false, true, 7, 6, 1050, 0, 12.75f, 1 },
        // Landscape: one row; up to four cards between 500 and 1500.
        { true, false, 7, 0, 250, 590, 8.25f, 1 },
        { true, false, 7, 3, 1000, 650, 0, 1 },
        { true, false, 4, 0, 700, 590, 3.3f, 1 },
        { true, false, 4, 3, 1300, 590, -3.3f, 1 },
        // The opponent mirrored.
        { true, true, 7, 0, 250, 0, -8.25f, 1 },
        { true, true, 7, 3, 1000, -60, 0, 1 },
    };

    /// <summary>
    /// Turns a slot counted from 0 into the row, the place in the row counted from 1 and the row's
    /// card count that Place takes. With seven cards in the portrait player's hand, slot 5 becomes
    /// row 2, place 5 - 4 + 1 = 2 of 7 - 4 = 3, expected at (600, 360).
    /// </summary>
    [Theory]
    [MemberData(nameof(Slots))]
    public void Every_card_stands_at_its_slot(bool landscape, bool opponent, int count, int slot, float x, float y, float tilt, int row)
    {
        // The portrait player's hand is two rows: four above, the rest below.
        var twoRows = !landscape && !opponent;
        // With four cards or fewer, Min leaves row 2 empty, so slots then fall in row 1 only.
        var first = twoRows ? Math.Min(count, 4) : count;
        var inRow1 = slot < first;
        var (r, k, n) = inRow1 ? (1, slot + 1, first) : (2, slot - first + 1, count - first);
        var p = HandGeometry.Place(landscape, !opponent, r, k, n, false);
        Assert.Equal(x, p.X, 0.05f);
        Assert.Equal(y, p.Y, 0.05f);
        Assert.Equal(tilt, p.Tilt, 0.01f);
        // r comes from the split above, so this holds the expected row against that split; Place
        // is judged by x, y and tilt.
        Assert.Equal(row, r);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hands_take_their_anchors_from_the_table_layout(bool landscape)
    {
        var l = TableLayout.For(landscape);
        var a = HandAnchors.For(landscape);
        // The tuples are compared position by position, so a new anchor has to be added at the
        // same place on both sides.
        Assert.Equal((l.userGroup, l.opponentGroup, l.posDeck, l.posDiscard, l.cutCardShadow, l.posGame1, l.posGame2, l.tableZone, l.handScale),
            (a.UserOrigin, a.OpponentOrigin, a.Deck, a.Discard, a.CutZone, a.Game1, a.Game2, a.TableZone, a.CardSize));
        Assert.Equal(l.size, new System.Numerics.Vector2(a.Width, a.Height));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_table_band_lies_between_the_hands_and_inside_the_board(bool landscape)
    {
        var l = TableLayout.For(landscape);
        // Half the height of a card at the pile's scale. Adding it to a position keeps the card's
        // edge, not just its middle, below the top panel.
        var pile = TableLayout.CardSize.Y * TableLayout.PileScale / 2;
        foreach (var at in new[] { l.posDeck, l.cutCardShadow, l.posDiscard })
        {
            Assert.InRange(at.X, 0, l.size.X);
            Assert.True(at.Y + pile < l.topPanelBottom);
            // The stock, the cut zone and the pile stand in that order, left to right, at one height.
            Assert.Equal(l.posDeck.Y, at.Y);
        }
        Assert.True(l.posDeck.X < l.cutCardShadow.X && l.cutCardShadow.X < l.posDiscard.X);
        Assert.Equal(l.posGame1.Y, l.posGame2.Y);
        // Y grows towards the opponent: their hand lies above the stock's height and the player's
        // below it.
        Assert.True(l.opponentGroup.Y > l.posDeck.Y && l.userGroup.Y < l.posDeck.Y);
    }
}
