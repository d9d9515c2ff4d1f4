/*
 * Feeds taps and drags to a HandView and checks which requests it raises, which notices the table
 * gives and where the cards come to rest. The constructor deals a seeded table, records the view's
 * events as text and waits until the cards are at rest with the player to move. Each test starts
 * there holding seven cards, and most call Draw first, since a discard is refused without an
 * eighth. Taps carry their own time in seconds, while the motions follow the stepped clock.
 */
using System.Numerics;
using Sulvaret.DevScenes;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Tests.Ui;
using Sulvaret.Util;

namespace Sulvaret.Tests.Hands;

/// <summary>The player's taps and drags on a table played offline against the CPU with the local rules.</summary>
public sealed class HandInputTests : UiTest
{
    readonly HandTable table;
    readonly HandView view;
    /// <summary>
    /// Requests in the order they were raised, as "discard", "cut" with the card's id, or "pick". A
    /// refused action leaves no entry here.
    /// </summary>
    readonly List<string> requests = new();

    public HandInputTests()
    {
        table = HandTable.Build(Root, false, HandScene.Seed);
        view = table.view;
        view.DiscardRequested += c => requests.Add("discard " + c.id);
        view.CutRequested += c => requests.Add("cut " + c.id);
        view.PickDiscardRequested += () => requests.Add("pick");
        Assert.True(Runtime.StepUntil(() => view.userViews.Count == 7 && view.opponentViews.Count == 7 && view.discardCard != null));
        // The views exist before their motions have ended, and a moving card refuses input, so the
        // clock runs on for 0.6 seconds.
        Runtime.StepSeconds(0.6);
        Assert.True(view.isMyUITurn(), "the player opens this deal");
    }

    string Me => table.rules.GetId();

    /// <summary>
    /// Brings the hand to eight and lets the drawn card come to rest, so the next tap or drag is
    /// accepted.
    /// </summary>
    void Draw()
    {
        table.ClickDeck();
        Assert.True(Runtime.StepUntil(() => view.userViews.Count == 8));
        Runtime.StepSeconds(0.6);
    }

    /// <summary>Drags a card by its centre to a point of the table and lets go.</summary>
    void DragTo(CardView c, Vector2 tablePoint, bool release = true)
    {
        Assert.True(view.BeginDrag(c, c.Rect.AnchoredPosition));
        // The view takes drag points relative to the user's group, so the group's origin is
        // subtracted from the table point.
        view.DragTo(c, tablePoint - view.anchors.UserOrigin);
        if (release) view.EndDrag(c);
    }

    // second tap after → discards
    [Theory]
    [InlineData(0.2, true)]
    [InlineData(0.499, true)]
    [InlineData(0.5, false)]
    [InlineData(0.9, false)]
    public void Two_taps_discard_only_when_less_than_half_a_second_apart(double gap, bool discards)
    {
        Draw();
        var c = view.userViews[0];
        view.Tap(c, 10);
        // The limit itself is outside: a gap of 0.499 discards and 0.5 does not. Both 10 and 10.5
        // are exact in binary, so rounding cannot blur the boundary case.
        view.Tap(c, 10 + gap);
        Assert.Equal(discards ? ["discard " + c.card.id] : [], requests);
    }

    [Fact]
    public void A_drag_between_two_taps_starts_the_double_tap_over_and_a_discard_is_sent_once()
    {
        Draw();
        var c = view.userViews[0];
        view.Tap(c, 10);
        DragTo(c, new Vector2(600, 1600)); // nowhere: back to its slot
        Runtime.StepSeconds(0.3);
        // This comes 0.1 seconds after the tap at 10 and would have made a pair without the drag
        // between them. It now counts as a first tap, 10.2 completes the pair, and 10.3 must not
        // send a second discard.
        view.Tap(c, 10.1);
        Assert.Empty(requests);
        view.Tap(c, 10.2);
        view.Tap(c, 10.3);
        Assert.Equal(["discard " + c.card.id], requests);
    }

    [Fact]
    public void Holding_seven_a_discard_is_refused_with_its_text_and_the_stock_shakes()
    {
        var c = view.userViews[1];
        var x = view.deck!.AnchoredPosition.X;
        view.Tap(c, 10);
        view.Tap(c, 10.1);
        Assert.Empty(requests);
        Assert.Equal([Tools.GetString("discard_forbiden")], table.notices);
        Runtime.StepFrames(3);
        Assert.NotEqual(x, view.deck.AnchoredPosition.X);
    }

    [Fact]
    public void Cut_refusals_come_in_their_order_with_their_texts_and_the_hand_is_analysed_again()
    {
        var c = view.userViews[0];
        var deckX = view.deck!.AnchoredPosition.X;
        // Three attempts meet three refusals: holding seven gives cut_error_1, holding eight
        // before the first discard of the hand gives cut_error_3, and a leftover above the limit
        // gives cut_error_2 with the limit 5.
        DragTo(c, view.anchors.CutZone);
        Runtime.StepFrames(3);
        Assert.NotEqual(deckX, view.deck.AnchoredPosition.X); // holding seven shakes the stock
        Runtime.StepSeconds(0.6);
        AssertBack(c);
        Assert.True(c.faceUp);

        Draw();
        DragTo(view.userViews[0], view.anchors.CutZone);
        Runtime.StepSeconds(0.6);

        // Discard, let the CPU play its turn, draw again: now the leftover decides.
        var thrown = view.userViews[0];
        view.Tap(thrown, 20);
        view.Tap(thrown, 20.1);
        Assert.True(Runtime.StepUntil(() => view.isMyUITurn() && table.rules.firstDiscard && !view.cardPickDeck, 1200));
        Runtime.StepSeconds(0.6);
        Draw();
        var moves = new TableMoves(table.rules);
        // Picks a card whose cut would leave more than the minimum allowed. First throws if the
        // hand has none, so this step depends on the seeded deal.
        var high = view.userViews.First(v => v.slot!.InHand && moves.CutValue(v.card) > table.rules.match.GetMinCut());
        DragTo(high, view.anchors.CutZone);
        Assert.Equal([Tools.GetString("cut_error_1"), Tools.GetString("cut_error_3"), Tools.GetString("cut_error_2", 5)], table.notices);
        Assert.Contains("5", table.notices[2]);
        Assert.DoesNotContain(requests, r => r.StartsWith("cut", StringComparison.Ordinal));

        // A fresh analysis of the full hand is compared with the stored one. A refused cut that
        // left its trial analysis behind would show as different leftover cards.
        var fresh = new DriverData(Me, table.rules.match, table.rules.deck);
        fresh.Update(table.rules.GetUserCards());
        Assert.Equal(HandNames(fresh.uselessCards), HandNames(table.rules.datas[Me].uselessCards));
        Runtime.StepSeconds(0.6);
        AssertBack(high);
    }

    static string HandNames(List<Card> cards) => string.Join(" ", cards.Select(c => c.id).Order());

    /// <summary>
    /// Compares with the resting place of the card's slot exactly, so it has to be called after the
    /// motion has ended.
    /// </summary>
    void AssertBack(CardView c)
    {
        var p = view.user.PlaceOf(c.slot!, false);
        Assert.Equal(new Vector2(p.X, p.Y), c.Rect.AnchoredPosition);
    }

    // where the card is let go (table units) → what happens
    [Theory]
    [InlineData(600f, 1150f, "refused")]   // the cut zone: no discard yet this hand
    [InlineData(850f, 1150f, "discard")]   // the pile
    [InlineData(600f, 1600f, "back")]      // the opponent's side: no zone
    [InlineData(1100f, 1300f, "back")]     // the table band beside the pile
    public void A_dropped_card_cuts_discards_or_goes_back_by_its_zone(float x, float y, string outcome)
    {
        Draw();
        var c = view.userViews.First(v => v.slot!.row == 2);
        DragTo(c, new Vector2(x, y));
        // The outcome is read from its traces: a request means discard, a notice without a request
        // means refused, and neither means back.
        var sent = requests.Count > 0 ? "discard" : table.notices.Count > 0 ? "refused" : "back";
        Assert.Equal(outcome, sent);
        if (outcome == "back")
        {
            // The way back takes between 0.2 and 0.3 seconds: the card is still moving at the
            // first check and at rest at the second.
            Runtime.StepSeconds(0.2);
            Assert.True(c.moving);
            Runtime.StepSeconds(0.1);
            AssertBack(c);
        }
    }

    [Fact]
    public void Over_the_cut_zone_the_card_shows_its_back_and_a_cancelled_drag_puts_it_back_face_up()
    {
        Draw();
        var c = view.userViews.First(v => v.slot!.row == 2);
        DragTo(c, view.anchors.CutZone, release: false);
        Assert.True(c.overCutCard);
        Assert.False(c.faceUp);
        view.DragTo(c, new Vector2(600, 1600) - view.anchors.UserOrigin);
        Assert.True(c.faceUp);
        DragTo(c, view.anchors.Discard, release: false);
        Assert.True(view.discardShadow!.GameObject.ActiveInHierarchy);
        // The card is over the pile, where letting go would discard it. DeleteDrag ends the drag
        // without a drop, so no request is raised.
        view.DeleteDrag(c);
        Assert.False(c.dragging);
        Assert.False(view.discardShadow.GameObject.ActiveInHierarchy);
        Runtime.StepSeconds(0.3);
        AssertBack(c);
        Assert.Empty(requests);
    }

    // pointer y in the user group, over the table band → row
    [Theory]
    [InlineData(591f, 1)]
    [InlineData(590f, 2)]
    [InlineData(1100f, 2)] // over the table band: the row it started in
    [InlineData(150f, 2)]
    public void A_dragged_row_2_card_changes_row_at_the_divider_and_the_others_make_room(float y, int row)
    {
        var c = view.userViews.First(v => v.slot!.row == 2);
        var before = view.user.CountByRow(1);
        // The divider lies between the first two cases: 591 moves the card to row 1 and 590 leaves
        // it in row 2. An x of 10 is at the far left, which is why the card ends up in position 1.
        DragTo(c, new Vector2(10, y) + view.anchors.UserOrigin, release: false);
        view.DragTo(c, new Vector2(12, y)); // the pointer's next move: in its new row it takes the first slot
        Assert.Equal(row, c.slot!.row);
        Assert.Equal(row == 1 ? before + 1 : before, view.user.CountByRow(1));
        if (row == 1)
        {
            Assert.Equal(1, c.slot.pos);
            Assert.True(view.userViews.Where(v => v != c).All(v => v.moving));
            Runtime.StepSeconds(0.3);
            Assert.All(view.userViews.Where(v => v != c), v => AssertBack(v));
        }
    }

    [Fact]
    public void Input_is_dropped_while_a_motion_runs()
    {
        // Draw is not used here because it waits for the card to settle, and this test needs the
        // card while it is still moving.
        table.ClickDeck();
        Assert.True(Runtime.StepUntil(() => view.userViews.Count == 8));
        var drawn = view.userViews[^1];
        Assert.True(drawn.moving);
        Assert.False(view.BeginDrag(drawn, drawn.Rect.AnchoredPosition));
        view.Tap(drawn, 10);
        view.Tap(drawn, 10.1);
        Runtime.StepSeconds(0.6);

        var c = view.userViews[0];
        // The flag is static and blocks drags for as long as it is set, so it is cleared before
        // the same card is tried again.
        Globals.DiscardingUserCard = true;
        Assert.False(view.BeginDrag(c, c.Rect.AnchoredPosition));
        Globals.DiscardingUserCard = false;
        Assert.True(view.BeginDrag(c, c.Rect.AnchoredPosition));
        view.EndDrag(c);
        Assert.Empty(requests);
    }

    [Fact]
    public void The_pile_card_is_taken_once_per_turn_and_holding_eight_is_refused()
    {
        view.Tap(view.discardCard!, 10);
        Assert.Equal(["pick"], requests);
        Assert.True(Runtime.StepUntil(() => view.userViews.Count == 8));
        Runtime.StepSeconds(0.6);
        view.cardPickDeck = view.cardPickDiscard = false; // as if a new turn began while holding eight
        // Puts a new card on the pile so that there is something to tap. With eight cards held,
        // the tap gives the discard_first notice and adds no second "pick".
        view.CreateDiscard(new Card(CardId.CardCups4), false);
        view.Tap(view.discardCard!, 11);
        Assert.Equal(["pick"], requests);
        Assert.Equal([Tools.GetString("discard_first")], table.notices);
    }
}
