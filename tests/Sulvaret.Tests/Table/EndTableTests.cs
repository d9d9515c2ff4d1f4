/*
 * Drives a real deal to its end, then forces an outcome by writing the winner and the points
 * straight into the table's rules, and checks what the end handling shows and records. The first
 * class enters by OnRoundEnded, which sweeps before the dialog, or by ShowEndOfRound, after which
 * the dialog is read at once. The second class attaches card views to the table and follows the
 * sweeps by stepping the clock between checks. Prefabs must be registered and the deal finished
 * before either entry is called.
 */
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.End;

/// <summary>The exhibition table's end of a hand and of the match, through the table's own end handling.</summary>
public sealed class EndTableTests : SceneScript
{
    static Gameplay Table => Runtime.FindFirst<Gameplay>()!;

    public EndTableTests() => IngameModal.RegisterPrefabs();

    /// <summary>
    /// One frame is stepped after the load before the table is looked up. The null-conditional on
    /// rules lets the wait run while the table has none yet, and the deal gets 600 frames to
    /// finish.
    /// </summary>
    void Dealt(string scene)
    {
        SceneManager.LoadScene(scene);
        Runtime.StepFrames(1);
        Assert.True(Stepping.Frames(() => Table.rules?.IsDealEnded() == true, 600));
    }

    static IngameModal Dialog => Dialogs.Find(IngameModal.ObjectName)!.GetComponent<IngameModal>()!;

    /// <summary>
    /// The winner of the hand is the player in each case, and the totals alone decide the match.
    /// The target is 50 and reaching it loses: 10 to 21 is just a hand, 12 to 53 is a won match,
    /// and 51 to 20 is a lost one.
    /// </summary>
    static void SetTotals(int mine, int theirs)
    {
        var r = Table.rules!;
        r.winner = r.GetId();
        r.pointsRoundTeam[r.GetUserTeam()] = 0;
        r.pointsRoundTeam[r.GetNextTeam()] = 9;
        r.pointsTotalTeam[r.GetUserTeam()] = mine;
        r.pointsTotalTeam[r.GetNextTeam()] = theirs;
    }

    [Theory]
    [InlineData("Gameplay")]
    [InlineData("GameplayLand")]
    public void After_a_hand_offline_the_round_dialog_waits_for_ok_then_the_loader_deals(string scene)
    {
        Dealt(scene);
        SetTotals(10, 21);
        Table.OnRoundEnded(); // the table is swept, then the dialog opens
        Assert.True(Stepping.Frames(() => Dialogs.Find(IngameModal.ObjectName) != null, 600), "the round dialog opened");
        var m = Dialog;
        Assert.Equal(("9", "21"), (m.pointsRoundOpponent.Value, m.pointsTotalOpponent.Value));
        Assert.Equal("21 / 50", Dialogs.Find("BaseOpponent")!.Find("Points")!.GetComponent<Text>()!.Value);
        Assert.True(Table.showingIngameModal);
        Assert.Equal(1, Table.cantShownEndOfRounds);
        // Four seconds pass without a click, to show that the dialog does not close by itself
        // offline.
        Runtime.StepSeconds(4);
        Assert.True(Dialogs.Exists(IngameModal.ObjectName), "offline the dialog waits");
        Click(m.buttonBig);
        Runtime.Step();
        Assert.False(Dialogs.Exists(IngameModal.ObjectName));
        Assert.False(Table.showingIngameModal);
        Assert.True(Table.IsLoaderShowingAndDealing());
    }

    [Fact]
    public void A_won_exhibition_match_counts_offers_rematch_and_continue_and_continue_leaves_for_the_menu()
    {
        Dealt("Gameplay");
        // The counter is a stored preference, so the test compares with the value found before the
        // match ended and not with a fixed number.
        var before = Tools.GetPrefInt(PrefsKeys.MatchWonInt, 0);
        SetTotals(12, 53);
        Table.ShowEndOfRound();
        var m = Dialog;
        Assert.Equal(before + 1, Tools.GetPrefInt(PrefsKeys.MatchWonInt, 0));
        Assert.True(Table.gameOver && Table.showingIngameModalEnd && Table.match!.completed);
        Assert.Equal(EndOfMatch.Colours(EndKind.Won).main, m.body.Color);
        Assert.Equal(Tools.GetString("you_won"), m.title.Value);
        Assert.True(m.button1.GameObject.ActiveSelf && m.button2.GameObject.ActiveSelf && !m.buttonBig.GameObject.ActiveSelf);
        Assert.False(m.share.ActiveSelf);
        Runtime.Step(); // drawn once, so the click finds it
        Click(m.button2);
        Assert.True(Stepping.Frames(() => SceneManager.ActiveScene == Scenes.Menu, 120));
    }

    [Fact]
    public void A_lost_exhibition_match_is_counted_too_and_rematch_asks_for_a_new_match_at_the_same_table()
    {
        Dealt("Gameplay");
        var before = Tools.GetPrefInt(PrefsKeys.MatchWonInt, 0);
        SetTotals(51, 20);
        Table.ShowEndOfRound();
        var m = Dialog;
        // The counter under MatchWonInt goes up by one for this loss just as it does for a win.
        Assert.Equal(before + 1, Tools.GetPrefInt(PrefsKeys.MatchWonInt, 0));
        Assert.Equal(Tools.GetString("you_lost"), m.title.Value);
        // Kept to prove that the rematch reuses this Gameplay component; a reload of the scene
        // would give another instance and fail the Same check.
        var old = Table;
        Runtime.Step();
        Click(m.button1);
        // The rematch deals again at this table (the new deal itself: the rematch tests).
        Runtime.Step();
        Assert.Same(old, Table);
        Assert.True(Table.newMatchCalled);
        Assert.False(Table.gameOver);
        Assert.False(Dialogs.Exists(IngameModal.ObjectName));
    }
}

/// <summary>The end of a hand on a table whose hands are card views: the sweep, the last melds and the dialog, in order.</summary>
public sealed class EndTableMeldsTests : SceneScript
{
    static Gameplay Table => Runtime.FindFirst<Gameplay>()!;

    public EndTableMeldsTests() => IngameModal.RegisterPrefabs();

    /// <summary>
    /// Builds the hand views from the cards the rules have dealt, the player's with true and the
    /// opponent's with false, and attaches them so that the table's end handling has views to
    /// sweep. The 0.6 seconds give the deal time to play out before a test starts its own timing.
    /// </summary>
    HandView Dealt()
    {
        SceneManager.LoadScene("Gameplay");
        Runtime.StepFrames(1);
        Assert.True(Stepping.Frames(() => Table.rules?.IsDealEnded() == true, 600));
        var r = Table.rules!;
        var hand = HandView.Create(Table.GameObject, HandAnchors.Portrait, r);
        hand.Deal(r.GetCards(r.GetId()), true);
        hand.Deal(r.GetCards(r.GetNextId()), false);
        Table.AttachMelds(hand);
        Runtime.StepSeconds(0.6);
        return hand;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_table_is_swept_the_last_melds_laid_and_swept_and_then_the_dialog_opens(bool playerCut)
    {
        var hand = Dealt();
        var r = Table.rules!;
        r.winner = playerCut ? r.GetId() : r.GetNextId();
        // The melds are laid by the side that did not cut.
        var laidBy = playerCut ? r.GetNextId() : r.GetId();
        // Counts the cards in that side's sets and straights: a set of three and a straight of
        // four give 7. It is read before OnRoundEnded, and a hand without melds gives 0, which the
        // later check accepts too.
        var melded = r.datas[laidBy].sets.Concat(r.datas[laidBy].straights).Sum(m => m.Count);
        Table.OnRoundEnded();
        Assert.True(hand.clearingCards);
        Runtime.StepSeconds(0.55); // the first sweep
        // The first sweep empties the cutter's views; the other side's cards are still needed for
        // the melds.
        Assert.Empty(playerCut ? hand.userViews : hand.opponentViews);
        Runtime.StepSeconds(0.5); // the last melds are on the table
        // Now 1.05 seconds after the end of the hand. Children without a CardView are left out, so
        // other objects on the table do not disturb the count.
        Assert.Equal(melded, hand.table.GameObject.Children.Count(c => c.GetComponent<CardView>() != null));
        Assert.False(Dialogs.Exists(IngameModal.ObjectName));
        Runtime.StepSeconds(2.1); // the pause and the last sweep
        // About 3.15 seconds have gone by, and up to 60 more frames are allowed for the dialog to
        // open. Both hands must be empty by then.
        Assert.True(Stepping.Frames(() => Dialogs.Exists(IngameModal.ObjectName), 60));
        Assert.Empty(hand.userViews);
        Assert.Empty(hand.opponentViews);
        Assert.True(Table.showingIngameModal);
    }
}
