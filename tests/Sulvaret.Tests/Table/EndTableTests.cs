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

    void Dealt(string scene)
    {
        SceneManager.LoadScene(scene);
        Runtime.StepFrames(1);
        Assert.True(Stepping.Frames(() => Table.rules?.IsDealEnded() == true, 600));
    }

    static IngameModal Dialog => Dialogs.Find(IngameModal.ObjectName)!.GetComponent<IngameModal>()!;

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
        Table.OnRoundEnded(); // no melds view on this table: straight to the dialog
        var m = Dialog;
        Assert.Equal(("9", "21"), (m.pointsRoundOpponent.Value, m.pointsTotalOpponent.Value));
        Assert.Equal("21 / 50", Dialogs.Find("BaseOpponent")!.Find("Points")!.GetComponent<Text>()!.Value);
        Assert.True(Table.showingIngameModal);
        Assert.Equal(1, Table.cantShownEndOfRounds);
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
    public void A_lost_exhibition_match_is_counted_too_and_rematch_opens_a_new_table()
    {
        Dealt("Gameplay");
        var before = Tools.GetPrefInt(PrefsKeys.MatchWonInt, 0);
        SetTotals(51, 20);
        Table.ShowEndOfRound();
        var m = Dialog;
        Assert.Equal(before + 1, Tools.GetPrefInt(PrefsKeys.MatchWonInt, 0));
        Assert.Equal(Tools.GetString("you_lost"), m.title.Value);
        var old = Table;
        Runtime.Step();
        Click(m.button1);
        Assert.True(Stepping.Frames(() => Runtime.FindFirst<Gameplay>() is { } g && g != old && g.rules?.IsDealEnded() == true, 900));
        Assert.False(Table.gameOver);
    }
}
