/*
 * Checks the table geometry of MeldPlan as plain calculation, with no clock or scene. Plan takes
 * straights, sets, two anchors and a test for whether a card has a view, and returns a target and
 * draw index for each card it can place, plus the missing cards and the number of knocks. The
 * lay-off test chains three steps: plan the melds, let ColadoPlacement put the extra card on one,
 * then ask LayOffPlace where it lies, using the targets from the plan.
 */
using System.Numerics;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using static Sulvaret.Engine.CardId;

namespace Sulvaret.Tests.Melds;

/// <summary>Where melds, revealed leftovers and laid-off cards lie on the table, without views.</summary>
public sealed class MeldPlanTests
{
    /// <summary>
    /// The anchors share a height and lie 500 apart, so expected targets differ from them only in
    /// x.
    /// </summary>
    static readonly Vector2 G1 = new(200, 1150), G2 = new(700, 1150);

    /// <summary>
    /// Length decides who gets the first anchor, and a tie goes to the straight: 3 against 4 puts
    /// the set first, 4 against 3 and 3 against 3 the straight.
    /// </summary>
    public static TheoryData<string, CardId[], CardId[], CardId[], int> Anchors => new()
    {
        // name, straights, sets, expected first cards at PosGame1 then PosGame2 (in laying order), knocks
        { "straight 3 + set 4: the set first", [CardGolds1, CardGolds2, CardGolds3], [CardSwords5, CardClubs5, CardCups5, CardGolds5], [CardSwords5, CardGolds1], 2 },
        { "straight 4 + set 3: the straight first", [CardGolds1, CardGolds2, CardGolds3, CardGolds4], [CardSwords7, CardClubs7, CardCups7], [CardGolds1, CardSwords7], 2 },
        { "straight 3 + set 3: the straight first", [CardGolds1, CardGolds2, CardGolds3], [CardSwords7, CardClubs7, CardCups7], [CardGolds1, CardSwords7], 2 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void One_straight_and_one_set_go_to_the_anchors_in_order(string name, CardId[] straight, CardId[] set, CardId[] firsts, int knocks)
    {
        var plan = MeldPlan.Plan([MeldFixture.Of(straight)], [MeldFixture.Of(set)], G1, G2, false, _ => true);
        // k counts from 0 within a meld, so k = 0 picks the card that lies on the anchor itself.
        var heads = plan.cards.Where(p => p.k == 0).ToList();
        Assert.True(firsts.SequenceEqual(heads.Select(h => h.card.id)), name);
        Assert.Equal([1, 2], heads.Select(h => h.anchor));
        Assert.Equal([G1, G2], heads.Select(h => h.target));
        Assert.Equal(knocks, plan.knocks);
        // The draw index runs on from the first meld into the second: 3 + 4 cards give 0 to 6
        // without a restart.
        Assert.Equal(Enumerable.Range(0, straight.Length + set.Length), plan.cards.Select(p => p.drawIndex));
    }

    [Theory]
    [InlineData(false, 70)]
    [InlineData(true, 90)]
    public void Two_straights_lie_longest_first_each_from_its_anchor_one_spacing_apart(bool landscape, float spacing)
    {
        // The shorter straight is passed first so that the test fails if Plan keeps the given
        // order.
        var shortOne = MeldFixture.Of(CardSwords5, CardSwords6, CardSwords7);
        var longOne = MeldFixture.Of(CardGolds1, CardGolds2, CardGolds3, CardGolds4);
        var straights = new List<List<Card>> { shortOne, longOne };
        var plan = MeldPlan.Plan(straights, [], G1, G2, landscape, _ => true);
        Assert.Same(longOne, straights[0]); // sorted in place: the lay-off walks this order
        Assert.Equal(
            [G1, G1 + new Vector2(spacing, 0), G1 + new Vector2(2 * spacing, 0), G1 + new Vector2(3 * spacing, 0),
             G2, G2 + new Vector2(spacing, 0), G2 + new Vector2(2 * spacing, 0)],
            plan.cards.Select(p => p.target));
        Assert.Equal(1, plan.knocks); // one non-empty list
    }

    [Fact]
    public void No_melds_lay_nothing_and_knock_never()
    {
        var plan = MeldPlan.Plan([], [], G1, G2, false, _ => true);
        Assert.Empty(plan.cards);
        Assert.Equal(0, plan.knocks);
    }

    [Fact]
    public void A_card_without_a_view_is_skipped_without_using_up_a_place()
    {
        var set = MeldFixture.Of(CardSwords7, CardClubs7, CardCups7, CardGolds7);
        // The predicate denies a view to one card in the middle of the set, where a gap would
        // show.
        var plan = MeldPlan.Plan([], [set], G1, G2, false, c => c.id != CardClubs7);
        Assert.Equal([CardClubs7], plan.missing.Select(c => c.id));
        Assert.Equal([0, 1, 2], plan.cards.Select(p => p.k));
        Assert.Equal([0, 1, 2], plan.cards.Select(p => p.drawIndex));
        // The last card is third among those placed, so it lies 2 × 70 = 140 from the anchor; had
        // the skipped card kept its place, this would be 210.
        Assert.Equal(G1 + new Vector2(140, 0), plan.cards[2].target);
    }

    [Theory]
    [InlineData(1, false, new float[] { 600 })]
    [InlineData(3, false, new float[] { 495, 600, 705 })]
    [InlineData(5, false, new float[] { 380, 490, 600, 710, 820 })]
    [InlineData(7, false, new float[] { 262.5f, 375, 487.5f, 600, 712.5f, 825, 937.5f })]
    [InlineData(1, true, new float[] { 1000 })]
    [InlineData(3, true, new float[] { 895, 1000, 1105 })]
    [InlineData(5, true, new float[] { 780, 890, 1000, 1110, 1220 })]
    [InlineData(7, true, new float[] { 662.5f, 775, 887.5f, 1000, 1112.5f, 1225, 1337.5f })]
    public void Revealed_leftovers_lie_in_a_centred_row(int n, bool landscape, float[] xs)
    {
        // The middle card sits at 600 in portrait and 1000 in landscape, and the gap widens with
        // the count: 105 for three cards, 110 for five, 112.5 for seven. The first of seven thus
        // lies at 600 − 3 × 112.5 = 262.5.
        var got = MeldPlan.LeftoverXs(n, landscape);
        Assert.Equal(xs.Length, got.Length);
        for (var i = 0; i < xs.Length; i++) Assert.Equal(xs[i], got[i], 3);
    }

    [Fact]
    public void No_leftovers_no_places() => Assert.Empty(MeldPlan.LeftoverXs(0, false));

    /// <summary>
    /// Each x adds the meld's anchor, the neighbour card's distance from it, and half the laid
    /// card's own offset. Golds 7 gives 200 + 2 × 70 + 150 × 0.5 = 415, golds 3 gives 200 − 75 =
    /// 125, and swords 10 gives 700 + 70 + 70 × 0.5 = 805.
    /// </summary>
    public static TheoryData<CardId, bool, int, bool, float> LayOffs => new()
    {
        // card, joins a straight, meld index, at the front, x (offsets in the laid card's frame: at scale 0.5)
        { CardGolds7, true, 0, false, 200 + 140 + 75 },   // 150 after the straight's last card
        { CardGolds3, true, 0, true, 200 - 75 },          // 150 before its first card
        { CardSwords10, false, 0, false, 700 + 70 + 35 }, // one spacing right of the set's second card
    };

    [Theory]
    [MemberData(nameof(LayOffs))]
    public void A_laid_off_card_lies_where_the_engine_placed_it_below_the_first_row(CardId id, bool straight, int meld, bool front, float x)
    {
        // Both melds have three cards, so the straight takes G1 and the set G2, which is where the
        // 200 and 700 in the cases come from.
        var straights = new List<List<Card>> { MeldFixture.Of(CardGolds4, CardGolds5, CardGolds6) };
        var sets = new List<List<Card>> { MeldFixture.Of(CardClubs10, CardCups10, CardGolds10) };
        var plan = MeldPlan.Plan(straights, sets, G1, G2, false, _ => true);
        // Built before the lay-off, so it knows the melds' own cards only; for the laid-off card
        // the lookup below returns null.
        var at = plan.cards.ToDictionary(p => p.card.id, p => p.target);
        var card = MeldFixture.Of(id)[0];
        // The cutter is given the same lists that LayOffPlace receives later, so the placement's
        // meld index refers to the same order in both.
        var cutter = new DriverData("cpu", new Match(Sulvaret.Engine.MatchType.OfflineSolo), Deck.ForRules(true, true, new Rand(1))) { straights = straights, sets = sets };
        // As on the table: the engine has already put the card on the meld.
        var placement = ColadoPlacement.Place(cutter, card);
        var lo = MeldPlan.LayOffPlace(placement, straights, sets, G1, false, c => at.TryGetValue(c.id, out var p) ? p : null);
        Assert.NotNull(lo);
        Assert.Equal((straight, meld, front), (lo.Value.straight, lo.Value.meld, lo.Value.atFront));
        Assert.Equal(new Vector2(x, 1150 - 60), lo.Value.target);
    }

    [Fact]
    public void A_card_no_meld_takes_has_no_place()
    {
        var straights = new List<List<Card>> { MeldFixture.Of(CardGolds4, CardGolds5, CardGolds6) };
        // No target goes with meld index −1; the answer must be null and not a position worked out
        // from that index.
        var none = new ColadoPlacement.Result(ColadoPlacement.Target.None, -1, MeldFixture.Of(CardCups2)[0]);
        Assert.Null(MeldPlan.LayOffPlace(none, straights, [], G1, false, _ => null));
    }
}
