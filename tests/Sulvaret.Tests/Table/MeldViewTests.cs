/*
 * Plays the end of a hand on real card views, with a rules engine supplying the melds. Build makes
 * the rules, the HandView and the attached MeldsView and lets the deal finish; a test then calls
 * one MeldsView action, steps the clock and reads the views. The order of actions matters: melds
 * have to be laid before a card is laid off on them, and the rules must hold the placement before
 * ProcessColado runs. Expected positions come from the anchors, from MeldPlan or from the hand
 * model.
 */
using System.Numerics;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Tests.Ui;
using static Sulvaret.Engine.CardId;

namespace Sulvaret.Tests.Melds;

/// <summary>The end of a hand played on card views over the stepped clock: laying melds, the knock and pause, greying, revealing, laying off, sweeping.</summary>
public sealed class MeldViewTests : UiTest
{
    // The player: a straight of three golds and a set of four fives (the set is laid first).
    static readonly CardId[] Mine = [CardGolds1, CardGolds2, CardGolds3, CardSwords5, CardClubs5, CardCups5, CardGolds5];
    // The CPU: a straight of four swords, three leftovers.
    static readonly CardId[] Theirs = [CardSwords9, CardSwords10, CardSwords11, CardSwords12, CardCups1, CardClubs3, CardCups7];

    /// <summary>
    /// These stay null until Build runs, so each test calls it before anything else, including Me,
    /// which reads the rules.
    /// </summary>
    HandView view = null!;
    MeldsView melds = null!;
    DriverRules rules = null!;
    string Me => rules.GetId();

    /// <summary>
    /// The rules come first because the view takes them and the hands are read from them. The final
    /// 0.6 s outlasts the deal, so a test's timing starts from resting cards.
    /// </summary>
    void Build(bool landscape, CardId[] mine, CardId[] theirs)
    {
        rules = MeldFixture.Rules(mine, theirs);
        view = HandView.Create(Root, HandAnchors.For(landscape), rules);
        melds = MeldsView.Attach(view, () => Me);
        view.Deal(rules.GetCards(Me), true);
        view.Deal(rules.GetCards(MeldFixture.Cpu), false);
        Runtime.StepSeconds(0.6);
    }

    /// <summary>
    /// Searches both hands, so it also finds cards already lying on the table, whose views stay in
    /// these lists. Single throws if the card has no view or more than one.
    /// </summary>
    CardView On(CardId id) => view.userViews.Concat(view.opponentViews).Single(v => v.card.id == id);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Melds_land_on_the_table_at_their_anchors_with_one_knock_per_list_and_end_after_the_pause(bool landscape)
    {
        Build(landscape, Mine, Theirs);
        var ended = 0;
        melds.PresentCardsOnTable(Me, rules.datas[Me], () => ended++);
        // No knock at 0.45 s and both by 0.55 s: knocks come as the cards land, one for the list
        // of sets and one for the list of straights, not one per card.
        Runtime.StepSeconds(0.45);
        Assert.Equal(0, melds.knocks);
        Runtime.StepSeconds(0.1);
        Assert.Equal(2, melds.knocks);
        var a = view.anchors;
        var spacing = landscape ? 90 : 70;
        var scale = landscape ? 0.6f : 0.5f;
        // The set of four first at PosGame1, the straight at PosGame2; each card one spacing on.
        var set = rules.datas[Me].sets[0];
        var straight = rules.datas[Me].straights[0];
        for (var k = 0; k < set.Count; k++) Assert.Equal(a.Game1 + new Vector2(spacing * k, 0), On(set[k].id).Rect.AnchoredPosition);
        for (var k = 0; k < straight.Count; k++) Assert.Equal(a.Game2 + new Vector2(spacing * k, 0), On(straight[k].id).Rect.AnchoredPosition);
        Assert.All(set.Concat(straight), c =>
        {
            var v = On(c.id);
            Assert.Same(view.table.GameObject, v.GameObject.Parent);
            Assert.True(v.disabled);
            // Position −1 marks a slot that has left the hand, although the view still holds the
            // slot.
            Assert.Equal(-1, v.slot!.pos);
            Assert.Equal(new Vector2(scale, scale), v.Rect.LocalScale);
            Assert.Equal(0, v.Rect.Rotation, 3);
        });
        // The clock now stands at 2.45 s and then 2.55 s, so the end falls at about 2.5 s: half a
        // second of flight plus the two-second pause.
        Runtime.StepSeconds(1.9);
        Assert.Equal(0, ended);
        Runtime.StepSeconds(0.1);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_hand_without_melds_lays_nothing_knocks_never_and_still_ends_after_two_seconds()
    {
        Build(false, [CardGolds1, CardSwords3, CardCups5, CardClubs7, CardGolds10, CardSwords12, CardCups11], Theirs);
        var ended = 0;
        melds.PresentCardsOnTable(Me, rules.datas[Me], () => ended++);
        // With nothing to fly the pause starts at once, so the end comes between 1.95 and 2.05 s,
        // half a second sooner than after laid melds.
        Runtime.StepSeconds(1.95);
        Assert.Equal(0, ended);
        Runtime.StepSeconds(0.1);
        Assert.Equal((1, 0), (ended, melds.knocks));
        Assert.All(view.userViews, v => Assert.Same(view.userGroup.GameObject, v.GameObject.Parent));
    }

    [Fact]
    public void The_opponents_melds_show_their_faces_as_they_travel_and_what_is_left_closes_up()
    {
        Build(false, Mine, Theirs);
        Assert.All(view.opponentViews, v => Assert.False(v.faceUp));
        melds.PresentCardsOnTable(MeldFixture.Cpu, rules.datas[MeldFixture.Cpu], null);
        // 0.2 s is still inside the half-second flight, so the faces must have turned before
        // landing.
        Runtime.StepSeconds(0.2);
        Assert.All(rules.datas[MeldFixture.Cpu].straights[0], c => Assert.True(On(c.id).faceUp));
        // Called while the melds are still travelling. Seven cards less the straight of four leave
        // three, which are renumbered 1 to 3 and move to their new slots.
        melds.DoCenterCards(rules.datas[MeldFixture.Cpu]);
        Runtime.StepSeconds(0.6);
        var left = view.opponentViews.Where(v => v.slot!.InHand).ToList();
        Assert.Equal(3, left.Count);
        Assert.Equal([1, 2, 3], left.Select(v => v.slot!.pos).Order());
        Assert.All(left, v => Assert.Equal(view.opponent.PlaceOf(v.slot!, false).X, v.Rect.AnchoredPosition.X, 2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Greying_disables_and_tints_every_meld_when_none_can_be_laid_off(bool special)
    {
        Build(false, Mine, Theirs);
        // Both values must give the same result here, because no meld in this hand can take
        // another card.
        melds.specialColado = () => special;
        melds.ChangeColorGameCards(MeldPlan.Grey);
        Runtime.StepSeconds(0.55);
        var d = rules.datas[Me];
        var melded = d.sets.Concat(d.straights).SelectMany(m => m).Select(c => c.id).ToHashSet();
        // Guards the check below: since all seven cards are melded, it may look at every view in
        // the hand.
        Assert.Equal(7, melded.Count);
        Assert.All(view.userViews, v =>
        {
            Assert.True(v.disabled);
            Assert.Equal(MeldPlan.Grey, v.image.Color);
        });
        melds.ChangeColorGameCards(Color32.White);
        Runtime.StepSeconds(0.55);
        // Painting the cards white restores the colour only; they remain disabled.
        Assert.All(view.userViews, v => Assert.Equal((true, Color32.White), (v.disabled, v.image.Color)));
    }

    [Fact]
    public void With_special_lay_off_on_a_joker_meld_that_can_still_be_laid_off_stays_white_and_playable()
    {
        // Mine: golds 2, 3 and a joker (the joker meld), a set of sevens, one leftover; the CPU holds golds 4 to 6.
        CardId[] mine = [CardGolds2, CardGolds3, CardJoker1, CardSwords7, CardClubs7, CardCups7, CardClubs12];
        CardId[] theirs = [CardGolds4, CardGolds5, CardGolds6, CardCups1, CardClubs3, CardSwords10, CardCups11];
        // The same cards are played with the option on and off, so the option alone accounts for
        // the difference in the joker meld.
        foreach (var special in new[] { true, false })
        {
            Build(false, mine, theirs);
            melds.specialColado = () => special;
            var d = rules.datas[Me];
            var jokerMeld = d.straights.Concat(d.sets).Single(m => m.Any(c => c.IsJoker()));
            // A precondition of the test: at least one card of the joker meld can be laid off,
            // otherwise the exception would not be exercised.
            Assert.Contains(jokerMeld, m => rules.CheckColado(Me, m));
            melds.ChangeColorGameCards(MeldPlan.Grey);
            Runtime.StepSeconds(0.55);
            Assert.All(jokerMeld, c => Assert.Equal(!special, On(c.id).disabled));
            Assert.All(jokerMeld, c => Assert.Equal(special ? Color32.White : MeldPlan.Grey, On(c.id).image.Color));
            Assert.All(new[] { CardSwords7, CardClubs7, CardCups7 }, id => Assert.Equal(MeldPlan.Grey, On(id).image.Color));
            // The leftover belongs to no meld, so greying does not disable it under either
            // setting.
            Assert.False(On(CardClubs12).disabled);
            // Removed at once, so the second round builds its table without the first one still
            // under the root.
            view.GameObject.DestroyImmediate();
        }
    }

    [Theory]
    [InlineData(false, -200, 0.4f)]
    [InlineData(true, -170, 0.6f)]
    public void The_opponents_leftovers_turn_up_in_a_centred_row(bool landscape, float y, float scale)
    {
        Build(landscape, Mine, Theirs);
        melds.FlipOpponentCards();
        Runtime.StepSeconds(0.55);
        var leftovers = rules.datas[MeldFixture.Cpu].uselessCards;
        // Three leftovers remain because the CPU's other four cards form its straight. They take
        // these places in the order of uselessCards, and the sibling index follows the same order.
        var xs = MeldPlan.LeftoverXs(3, landscape);
        for (var k = 0; k < leftovers.Count; k++)
        {
            var v = On(leftovers[k].id);
            Assert.Equal(new Vector2(xs[k], y), v.Rect.AnchoredPosition);
            Assert.Equal(new Vector2(scale, scale), v.Rect.LocalScale);
            Assert.True(v.faceUp);
            Assert.Equal(k, v.GameObject.SiblingIndex);
        }
    }

    /// <summary>
    /// The step is the 150-unit card offset at the meld's scale: 150 × 0.5 = 75 in portrait and 150
    /// × 0.6 = 90 in landscape.
    /// </summary>
    [Theory]
    [InlineData(false, 75)]
    [InlineData(true, 90)]
    public void A_laid_off_card_lands_before_the_cutters_straight_below_the_first_row_and_the_hand_closes_up(bool landscape, float step)
    {
        // The CPU cut with swords 9 to 12; the player lays off his sword 8.
        Build(landscape, [CardSwords8, CardGolds1, CardGolds2, CardGolds3, CardCups5, CardClubs7, CardCups11], Theirs);
        melds.PresentCardsOnTable(MeldFixture.Cpu, rules.datas[MeldFixture.Cpu], null);
        Runtime.StepSeconds(0.6);
        // Set by hand as the state during a lay-off, so that the later check shows the flag being
        // cleared by the time the card has landed.
        view.colatingCard = true;
        var card = rules.GetCards(Me).Single(c => c.id == CardSwords8);
        rules.lastColado = ColadoPlacement.Place(rules.datas[MeldFixture.Cpu], card); // the engine's part, before the table's handler
        Assert.True(melds.ProcessColado(card, true));
        Runtime.StepSeconds(0.55);
        var v = On(CardSwords8);
        // The straight is the CPU's only meld and starts at Game1; swords 8 goes before its swords
        // 9, hence one step to the left and 60 lower.
        Assert.Equal(new Vector2(view.anchors.Game1.X - step, view.anchors.Game1.Y - 60), v.Rect.AnchoredPosition);
        Assert.Same(view.table.GameObject, v.GameObject.Parent);
        Assert.True(card.colado);
        Assert.False(view.colatingCard);
        Assert.Equal(6, view.userViews.Count(x => x.slot!.InHand));
    }

    [Fact]
    public void The_sweep_slides_every_card_off_refuses_input_meanwhile_and_then_ends()
    {
        Build(false, Mine, Theirs);
        melds.PresentCardsOnTable(Me, rules.datas[Me], null);
        // Runs past the 2.5 s of flight and pause, so the sweep starts from melds at rest.
        Runtime.StepSeconds(2.6);
        var ended = 0;
        melds.ClearCards(false, true, () => ended++);
        // Checked before any step: the flag has to be up from the call itself until the sweep
        // ends, about half a second later.
        Assert.True(view.clearingCards);
        Runtime.StepSeconds(0.45);
        Assert.Equal(0, ended);
        Runtime.StepSeconds(0.1);
        Assert.Equal(1, ended);
        Assert.False(view.clearingCards);
        // The card lists and the table's children are read one step after the end callback, not
        // inside it.
        Runtime.Step();
        Assert.Empty(view.opponentViews);
        // Only cards that are not discards must be gone from the table; a pile card would not fail
        // this check.
        Assert.DoesNotContain(view.table.GameObject.Children, ch => ch.GetComponent<CardView>() is { isDiscard: false });
        Assert.Empty(melds.laid);
    }
}
