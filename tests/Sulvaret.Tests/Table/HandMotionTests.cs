/*
 * Checks card motions by starting one on a HandView, stepping the Runtime clock to just before and
 * just after its expected end, and reading the view in between. xUnit builds a new instance for
 * each test, so the view, the two hands and the event log start fresh, while the discarding flag
 * in Globals is static and outlives a table. The log takes a string from each of three view
 * callbacks, which lets tests compare order as well as content. Tests that need a settled hand
 * call Deal first.
 */
using System.Numerics;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Tests.Ui;
using Sulvaret.Util;

namespace Sulvaret.Tests.Hands;

/// <summary>The card motions on the stepped clock: their durations, targets and the order of their callbacks.</summary>
public sealed class HandMotionTests : UiTest
{
    readonly HandView view;
    readonly List<Card> mine, theirs;
    /// <summary>
    /// Compared as a whole list, so a callback that comes twice, early or out of order fails the
    /// test.
    /// </summary>
    readonly List<string> events = new();

    public HandMotionTests()
    {
        view = HandView.Create(Root, HandAnchors.Portrait, null);
        mine = Enumerable.Range(1, 7).Select(i => new Card((CardId)i)).ToList();
        theirs = Enumerable.Range(13, 7).Select(i => new Card((CardId)i)).ToList();
        // The pile card and the flag are read while the callback runs, so the string records their
        // state at that moment and not at the later assertion.
        view.DiscardEnded += v => events.Add("discardEnded " + v.card.id + " pile=" + view.discardCard?.card.id + " flag=" + Globals.DiscardingUserCard);
        view.CutLanded += () => events.Add("cutLanded");
        view.CutEnded += v => events.Add("cutEnded " + v.card.id);
    }

    /// <summary>
    /// Steps 0.6 s, past the half-second flight, so the caller's own timing starts with both hands
    /// at rest.
    /// </summary>
    void Deal()
    {
        view.Deal(mine, true);
        view.Deal(theirs, false);
        Runtime.StepSeconds(0.6);
    }

    /// <summary>
    /// The expected place comes from the model's PlaceOf, so this proves that view and model agree,
    /// not that the layout has particular coordinates. The card must still have a slot.
    /// </summary>
    static void AssertAtSlot(HandView v, CardView c)
    {
        var model = c.isMine ? v.user : v.opponent;
        var p = model.PlaceOf(c.slot!, v.doingCut);
        Assert.Equal(p.X, c.Rect.AnchoredPosition.X, 2);
        Assert.Equal(p.Y, c.Rect.AnchoredPosition.Y, 2);
        Assert.Equal(HandView.DrawnRotation(c.isMine, p.Tilt), c.Rect.Rotation, 2);
        Assert.False(c.moving);
    }

    [Fact]
    public void The_deal_flies_both_hands_in_at_once_in_half_a_second_the_opponent_face_down()
    {
        view.Deal(mine, true);
        view.Deal(theirs, false);
        // At 0.25 s both hands must be in flight together; at 0.55 s both must have landed.
        Runtime.StepSeconds(0.25);
        Assert.All(view.userViews.Concat(view.opponentViews), c => Assert.True(c.moving));
        Runtime.StepSeconds(0.3);
        Assert.All(view.userViews.Concat(view.opponentViews), c => AssertAtSlot(view, c));
        Assert.All(view.userViews, c => Assert.True(c.faceUp));
        Assert.All(view.opponentViews, c => Assert.False(c.faceUp));
        Assert.Equal((4, 3, 7), (view.user.CountByRow(1), view.user.CountByRow(2), view.opponent.CountByRow(1)));
        // A fixed coordinate pins the portrait layout itself, which AssertAtSlot would not notice
        // changing.
        Assert.Equal(new Vector2(240, 590), view.userViews[0].Rect.AnchoredPosition);
    }

    [Fact]
    public void A_card_from_the_stock_turns_up_at_once_and_lands_at_the_end_of_row_2()
    {
        Deal();
        var drawn = view.DrawFromStock(new Card(CardId.CardGolds7), true);
        // Read before the clock moves: the card is already face up and still on the deck.
        Assert.True(drawn.faceUp);
        Assert.Equal(view.anchors.Deck, drawn.Rect.AnchoredPosition);
        Runtime.StepSeconds(0.45);
        Assert.True(drawn.moving);
        Runtime.StepSeconds(0.1);
        AssertAtSlot(view, drawn);
        // Seven cards were dealt, four in row 1 and three in row 2, so the eighth takes position 8
        // and is fourth in row 2.
        Assert.Equal((8, 2, 4), (drawn.slot!.pos, drawn.slot.row, view.user.InRowIndex(drawn.slot)));
        Assert.Equal(new Vector2(960, 340), drawn.Rect.AnchoredPosition);
    }

    [Fact]
    public void The_opponent_takes_the_pile_card_and_it_turns_face_down()
    {
        Deal();
        view.CreateDiscard(new Card(CardId.CardCups4), false);
        var taken = view.TakeDiscard(false)!;
        // The pile is empty as soon as the card is taken, before the flight begins.
        Assert.Null(view.discardCard);
        Assert.True(taken.pickingDiscard);
        Runtime.StepSeconds(0.55);
        Assert.False(taken.faceUp);
        Assert.False(taken.pickingDiscard);
        Assert.Equal((8, 8), (view.opponentViews.Count, taken.slot!.pos));
        AssertAtSlot(view, taken);
    }

    [Fact]
    public void A_discard_flies_to_the_pile_in_half_a_second_then_clears_its_flag_before_the_table_hears_of_it()
    {
        Deal();
        var card = mine[2];
        var flying = view.ProcessDiscard(card.id, true)!;
        // Flag, ToTable and hand count change at the call, not on landing: seven cards already
        // count as six while one flies.
        Assert.True(Globals.DiscardingUserCard);
        Assert.True(flying.ToTable);
        Assert.Equal(6, view.user.InHandCount);
        Runtime.StepSeconds(0.45);
        Assert.Empty(events);
        Runtime.StepSeconds(0.1);
        Assert.Equal(["discardEnded " + card.id + " pile=" + card.id + " flag=False"], events);
        // The flying view is checked for destruction one step after the callback; the pile shows
        // its own card view at scale 0.6.
        Runtime.Step();
        Assert.True(flying.GameObject.IsDestroyed);
        Assert.Equal(new Vector2(0.6f, 0.6f), view.discardCard!.Rect.LocalScale);
        Assert.All(view.userViews, c => AssertAtSlot(view, c));
    }

    [Fact]
    public void A_discard_whose_motion_is_killed_clears_the_flag_and_a_new_table_starts_clear()
    {
        Deal();
        view.ProcessDiscard(mine[0].id, true);
        Assert.True(Globals.DiscardingUserCard);
        view.MoveCards(null); // the hand ends while the discard flies
        // No step lies between the kill and this check, so the flag has to be cleared by MoveCards
        // itself. Stepping past the flight time then shows that the killed motion reports nothing
        // late.
        Assert.False(Globals.DiscardingUserCard);
        Runtime.StepSeconds(0.6);
        Assert.Empty(events);

        Globals.DiscardingUserCard = true;
        HandView.Create(Root, HandAnchors.Portrait, null);
        Assert.False(Globals.DiscardingUserCard);
    }

    [Fact]
    public void A_cut_lies_face_down_in_the_cut_zone_then_waits_a_second_before_the_table_ends_the_hand()
    {
        Deal();
        var card = mine[6];
        var cut = view.ProcessCut(card.id, true)!;
        Assert.False(cut.faceUp);
        Assert.True(view.finishingRound);
        // The steps add up to 0.45, 0.55, 1.40 and 1.50 s: landing falls between the first two,
        // and the end, one second after landing, between the last two.
        Runtime.StepSeconds(0.45);
        Assert.Empty(events);
        Runtime.StepSeconds(0.1);
        Assert.Equal(["cutLanded"], events);
        // The expected position is the cut zone measured from the user's origin, hence the
        // subtraction.
        Assert.Equal(view.anchors.CutZone - view.anchors.UserOrigin, cut.Rect.AnchoredPosition);
        Runtime.StepSeconds(0.85);
        Assert.Single(events);
        Runtime.StepSeconds(0.1);
        Assert.Equal(["cutLanded", "cutEnded " + card.id], events);
        Assert.Equal(6, view.userViews.Count);
    }

    [Fact]
    public void A_refusal_shakes_a_node_thirty_units_each_way_in_three_tenths_and_not_twice_at_once()
    {
        var node = UiBuild.Node("Deck", view.table.GameObject);
        node.AnchoredPosition = new Vector2(350, 1150);
        view.Shake(node);
        view.Shake(node);
        // From x 350 the node reaches 380 after 6 frames and 320 after 12, and is back by frame
        // 19. The second Shake came before any step and must not disturb this.
        Runtime.StepFrames(6);
        Assert.Equal(380, node.AnchoredPosition.X, 0);
        Runtime.StepFrames(6);
        Assert.Equal(320, node.AnchoredPosition.X, 0);
        Runtime.StepFrames(7);
        Assert.Equal(350, node.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_second_positioning_replaces_the_first()
    {
        Deal();
        var c = view.userViews[0];
        view.GoToSlot(c, 0.5f);
        // Kept in a local because the next GoToSlot puts a new sequence on the card.
        var first = c.sequence;
        view.GoToSlot(c, 0.25f);
        Assert.False(first!.IsActive);
        // 0.3 s is enough for the 0.25 s motion but not for the 0.5 s one, so arrival shows that
        // the second duration counts.
        Runtime.StepSeconds(0.3);
        AssertAtSlot(view, c);
    }
}
