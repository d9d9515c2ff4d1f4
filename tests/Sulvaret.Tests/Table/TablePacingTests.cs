using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Support;
using Sulvaret.Util;
using MatchType = Sulvaret.Engine.MatchType;
using SocialTable = Sulvaret.Social.Table;

namespace Sulvaret.Tests.TableScene;

/// <summary>
/// The exhibition table against the CPU on the stepped clock: the CPU's moves reach the table
/// after their pacing delays, the player's own at once; refused and stray moves change nothing;
/// an undealt table cancels at 10 s.
/// </summary>
public sealed class TablePacingTests : SceneScript
{
    static Gameplay Table => Runtime.FindFirst<Gameplay>()!;

    static string Dump(Debug.LogCapture logs) => string.Join("\n", logs.Entries.Select(e => e.Text));

    Gameplay Dealt(string scene = "Gameplay", IDictionary<string, object?>? parameters = null)
    {
        if (parameters != null) SceneHelper.Load(scene, parameters);
        else SceneManager.LoadScene(scene);
        Runtime.StepFrames(1);
        Assert.True(Stepping.Frames(() => Table?.rules?.IsDealEnded() == true, 600), Dump(Logs));
        Runtime.StepFrames(2);
        return Table;
    }

    /// <summary>The cards a hand shows (a card on its way to the pile or the cut zone has left it).</summary>
    static List<CardId> Hand(Gameplay t, bool opponent) =>
        Dialogs.Find(opponent ? "OpponentCards" : "UserCards")!.Children
            .Select(c => c.GetComponent<CardView>()!).Where(v => v.slot is { InHand: true }).Select(v => v.card.id).ToList();

    static CardId? Top(Gameplay t) => t.view.hands.discardCard?.card.id;

    /// <summary>Steps until the table shows the player's turn (the CPU plays its own; its discard has landed).</summary>
    static bool UntilMyTurn(Gameplay t) =>
        Stepping.Frames(() => t.rules!.phase == DriverRules.HandPhase.Turns && t.rules.IsMyTurn() && !t.rules.HasMaxCards(t.rules.GetId()) && t.IsMyUITurn(), 1200);

    [Fact]
    public void The_CPUs_draw_and_discard_reach_the_table_after_1_5_and_2_seconds_and_the_players_own_moves_at_once()
    {
        var t = Dealt();
        var cpuId = t.cpuRules!.GetId();
        var me = t.rules!.GetId();
        var published = new List<(string action, double at)>();
        var handled = new List<(string from, string action, double at)>();
        t.cpuDriver!.router.Subscribe((from, action, _) => { if (from == cpuId) published.Add((action, Time.GameTime)); });
        t.driver!.router.Subscribe((from, action, _) => handled.Add((from, action, Time.GameTime)));

        for (var turn = 0; turn < 2; turn++)
        {
            Assert.True(UntilMyTurn(t), Dump(Logs));
            var before = handled.Count;
            t.CardPickDeck();
            Runtime.StepFrames(2);
            Assert.Contains(handled.Skip(before), h => h.from == me && h.action == "cardPickDeck");
            Assert.Equal(8, Hand(t, false).Count);
            // A second press in the same turn draws nothing more.
            t.CardPickDeck();
            Runtime.StepFrames(2);
            Assert.Equal(8, t.rules.GetUserCards().Count);

            var d = t.rules.datas[me];
            var card = d.uselessCards.Count > 0 ? d.uselessCards[0] : d.cards[0];
            before = handled.Count;
            t.rules.CardDrop(card);
            Runtime.StepFrames(2);
            Assert.Contains(handled.Skip(before), h => h.from == me && h.action == "cardDrop");
            Assert.DoesNotContain(card.id, Hand(t, false));
            // The card lands on the pile after its half-second flight.
            Runtime.StepFrames(40);
            Assert.Equal(card.id, Top(t));
        }

        // The CPU's turn after the last discard reaches the table too.
        Assert.True(UntilMyTurn(t), Dump(Logs));

        // The CPU publishes its draw and its discard together; the table shows the draw 1.5 s later
        // and the discard 2 s after the draw (each is held from when it reaches the head of the
        // queue), so the discard shows 3.5 s after the turn was published.
        var draws = 0;
        var together = 0;
        foreach (var p in published.Where(p => p.action is "cardPickDeck" or "cardPickDiscard"))
        {
            var h = handled.First(x => x.from == cpuId && x.action == p.action && x.at >= p.at);
            Assert.InRange(h.at - p.at, 1.5 - 0.02, 1.5 + 0.05);
            var drop = handled.First(x => x.from == cpuId && x.action == "cardDrop" && x.at > h.at);
            var dropPublished = published.First(x => x.action == "cardDrop" && x.at >= p.at).at;
            Assert.InRange(drop.at - Math.Max(h.at, dropPublished), 2 - 0.02, 2 + 0.05);
            if (dropPublished - p.at < 0.1) { Assert.InRange(drop.at - p.at, 3.5 - 0.02, 3.5 + 0.1); together++; }
            draws++;
        }
        Assert.True(draws >= 2);
        Assert.True(together >= 1);
        Assert.Contains(published, p => p.action == "cardDrop");
        Assert.Contains(published, p => p.action is "cardPickDeck" or "cardPickDiscard");
    }

    [Fact]
    public void A_move_for_a_card_the_sender_does_not_hold_or_out_of_turn_or_for_another_table_changes_nothing()
    {
        var t = Dealt();
        Assert.True(UntilMyTurn(t), Dump(Logs));
        var cpuId = t.cpuRules!.GetId();
        var mine = Hand(t, false);
        var theirs = Hand(t, true);
        var top = Top(t);
        var refusedBefore = t.rules!.rejectedMoves;

        // Out of turn, and a card the CPU does not hold (one of the player's).
        t.cpuDriver!.router.PublishSync(cpuId, Msg.Act.cardPickDeck, t.rules.cardsDeck[0].id);
        t.cpuDriver.router.PublishSync(cpuId, Msg.Act.cardDrop, mine[0]);
        // A frame of another table on the same bus.
        var stray = new DriverBase(OfflineVrelInit.Factory("cpu"), "map_table");
        stray.router.PublishSync(cpuId, Msg.Act.cardDrop, theirs[0]);
        Runtime.StepFrames(60 * 5);

        Assert.Equal(refusedBefore + 2, t.rules.rejectedMoves);
        Assert.True(Logs.Contains("Table: refused cardPickDeck"), Dump(Logs));
        Assert.True(Logs.Contains("Table: refused cardDrop"), Dump(Logs));
        Assert.Equal(mine, Hand(t, false));
        Assert.Equal(theirs, Hand(t, true));
        Assert.Equal(top, Top(t));
        Assert.DoesNotContain(t.stacktraceReceiver, e => e.StartsWith("ProcessCardDrop:" + cpuId, StringComparison.Ordinal));

        // The table goes on: the player draws.
        t.CardPickDeck();
        Runtime.StepFrames(2);
        Assert.Equal(8, Hand(t, false).Count);
        Assert.False(Logs.Contains("failed in GAMEPLAY"), Dump(Logs));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_end_of_a_lay_off_phase_that_ends_no_hand_leaves_the_table_going(bool fromTheCpu)
    {
        // A second end of the same phase (two hands of a seat ending it) is such an end: the rules
        // refuse it, no round dialog opens, so nothing would resume a queue stopped for it.
        var t = Dealt();
        Assert.True(UntilMyTurn(t), Dump(Logs));
        var stops = 0;
        t.pacer!.Paused += () => stops++;
        var refusedBefore = t.rules!.rejectedMoves;
        if (fromTheCpu) t.cpuDriver!.router.PublishSync(t.cpuRules!.GetId(), Msg.Act.coladoEnd, null);
        else t.rules.ColadoEnd();
        Runtime.StepSeconds(MatchPacer.ColadoEndDelay + 1);

        Assert.Equal(refusedBefore + 1, t.rules.rejectedMoves);
        Assert.Equal(0, stops);
        Assert.False(t.driver!.router.IsPaused(), Dump(Logs));
        Assert.Equal(DriverRules.HandPhase.Turns, t.rules.phase);
        // The player's draw still reaches the table.
        t.CardPickDeck();
        Runtime.StepFrames(2);
        Assert.Equal(8, Hand(t, false).Count);
    }

    [Theory]
    [InlineData("{garbled")]
    [InlineData("{\"id\":\"quick_table\",\"rules\":[\"sevens\"]}")]
    [InlineData(42)]
    public void A_garbled_table_record_is_dropped_and_the_table_plays_its_defaults(object given)
    {
        var t = Dealt("Gameplay", new Dictionary<string, object?> { [SceneParameter.Table] = given });
        Assert.True(Logs.Contains("table record"), Dump(Logs));
        Assert.Null(t.table);
        Assert.Equal(50, t.match!.totalPoints);
        Assert.True(t.match.withEights && t.match.withJoker && t.match.withColado);
        Assert.Equal("quick_table", t.driver!.router.room);
    }

    [Fact]
    public void A_table_record_given_as_JSON_sets_the_rules_and_the_room()
    {
        var t = Dealt("Gameplay", new Dictionary<string, object?> { [SceneParameter.Table] = "{\"id\":\"quick_table\",\"rules\":[\"colado\"]}" });
        Assert.Equal(100, t.match!.totalPoints);
        Assert.False(t.match.withEights);
        Assert.False(t.match.withJoker);
        Assert.True(t.match.withColado);
        Assert.Equal("0 / 100", Dialogs.Find("BaseUser")!.Find("Points")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_table_that_is_not_dealt_cancels_at_10_seconds_and_its_button_leaves()
    {
        // An online table whose opponent never comes: nobody deals.
        var table = new SocialTable { id = SocialTable.Id("ghost", "nobody") };
        table.SetPlayer(new Player("ghost", 0));
        table.SetPlayer(new Player("nobody", 1));
        SceneHelper.Load("Gameplay", new Dictionary<string, object?>
        {
            [SceneParameter.Table] = table,
            [SceneParameter.MatchType] = MatchType.OnlineSolo,
            [SceneParameter.ContinueScene] = "Help",
        });
        Runtime.StepFrames(2);
        var start = Time.GameTime;
        Assert.True(Table.IsLoaderShowingAndDealing());
        Assert.True(Stepping.Frames(() => Time.GameTime - start >= 9.9, 700));
        Assert.False(Table.canceled);
        Assert.True(Stepping.Frames(() => Table.canceled, 30), Dump(Logs));
        Assert.InRange(Time.GameTime - start, 9.9, 10.2);
        Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
        var modal = Dialogs.Find(GenericModal.ObjectName);
        Assert.NotNull(modal);
        Assert.Contains(modal!.GetComponentsInChildren<Text>(), x => x.Value == Tools.GetString("canceled"));
        Assert.False(Logs.Contains("", LogLevel.Error), Dump(Logs));
    }

    [Fact]
    public void The_deal_time_out_goes_with_the_table_and_does_nothing_after_it()
    {
        SceneManager.LoadScene("Gameplay");
        Runtime.StepFrames(2);
        Assert.True(Qline.SetTimeOutExists(Gameplay.DealTimeoutKey) || Table.rules?.IsDealEnded() == true);
        SceneManager.LoadScene("Help");
        Runtime.StepFrames(2);
        Assert.False(Qline.SetTimeOutExists(Gameplay.DealTimeoutKey));
        Runtime.StepFrames(60 * 11);
        Assert.False(Logs.Contains("the match is cancelled"));
        Assert.False(Logs.Contains("", LogLevel.Error), Dump(Logs));
    }

    [Fact]
    public void A_failed_driver_assembly_cancels_the_table_here_instead_of_waiting_for_a_timer()
    {
        SceneManager.LoadScene("Gameplay");
        Runtime.StepFrames(1);
        var t = Table;
        // A second answer without a user is what a failed sign-in gives.
        var fresh = Runtime.FindFirst<Gameplay>()!;
        fresh.driver = null;
        fresh.canceled = false;
        fresh.DriverInit(null);
        Runtime.StepFrames(2);
        Assert.True(t.canceled && t.gameOver);
        Assert.True(Logs.Contains("Driver init failed."));
        Assert.NotNull(Dialogs.Find(GenericModal.ObjectName));
        Assert.False(Qline.SetTimeOutExists(Gameplay.DealTimeoutKey));
    }

    [Fact]
    public void Clicking_the_stock_draws_once_and_with_eight_cards_the_notice_asks_for_a_discard()
    {
        var t = Dealt();
        Assert.True(UntilMyTurn(t), Dump(Logs));
        Run("""
            click Deck
            wait 0.1
            """);
        Assert.Equal(8, Hand(t, false).Count);
        Assert.Contains(t.stacktraceSender, e => e.StartsWith("PickCardDeck: ", StringComparison.Ordinal));
        Run("""
            click Deck
            wait 0.1
            """);
        Assert.Equal(8, Hand(t, false).Count);
        Assert.Equal(Tools.GetString("discard_first"), t.view.notice.Value);
        Runtime.StepFrames(60 * 4);
        Assert.Equal("", t.view.notice.Value);
    }

    [Fact]
    public void Escape_does_nothing_while_dealing_and_afterwards_asks_before_leaving_the_table()
    {
        SceneManager.LoadScene("Gameplay");
        Runtime.StepFrames(1);
        Input.PressKey(Key.Escape);
        Runtime.StepFrames(2);
        Assert.False(Dialogs.Exists(GenericModal.ObjectName));
        Assert.True(Stepping.Frames(() => Table.rules?.IsDealEnded() == true && !Dialogs.Exists(LoaderModal.ObjectName), 600));
        Input.PressKey(Key.Escape);
        Runtime.StepFrames(2);
        Assert.True(Dialogs.Exists(GenericModal.ObjectName));
        Assert.Equal(Scenes.Gameplay, SceneManager.ActiveScene);
    }
}
