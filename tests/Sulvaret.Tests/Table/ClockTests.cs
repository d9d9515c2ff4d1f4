using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Tests.Away;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Support;
using Sulvaret.Util;
using MatchType = Sulvaret.Engine.MatchType;
using SocialTable = Sulvaret.Social.Table;

namespace Sulvaret.Tests.TableScene;

/// <summary>The single host of an online table on the stepped clock: its client is a connection to the stand-in server.</summary>
public sealed class ClockHost : VrelInit
{
    sealed class Slot { public AwayServer? Server; public string Hid = "a"; }
    static Slot Here => World.Current.Local<Slot>();
    public static AwayServer? Server { get => Here.Server; set => Here.Server = value; }
    public static string Hid { get => Here.Hid; set => Here.Hid = value; }

    protected override Client CreateClient(string endpoint, string authSeed) => Server!.Connect(Hid);
}

/// <summary>
/// An online match table "a" (the scene the player sees) against a bare seat "b" on the stand-in
/// room server, all on the stepped clock. Seat b draws from the stock and throws the card it drew
/// back at once, so it never cuts; seat a moves only when a test makes it.
/// </summary>
public abstract class OnlineTableTest : SceneScript
{
    protected readonly AwayServer Server = new();
    protected DriverBase SeatB = null!;
    protected DriverRules RulesB = null!;
    protected VrelInit HostA = null!;
    public bool BPlays = true;

    protected static Gameplay Table => Runtime.FindFirst<Gameplay>()!;

    protected string Dump() => string.Join("\n", Logs.Entries.Select(e => e.Text).Where(l => !l.StartsWith("[MSG]") && !l.StartsWith("[REDIS]") && !l.StartsWith("[ROUTER]")).TakeLast(70));

    /// <summary>
    /// Opens the table. With <paramref name="seed"/> seat b sits first and deals from that seed (the
    /// deal is fixed); with <paramref name="cpu"/> the CPU plays seat b.
    /// </summary>
    protected Gameplay OpenOnline(MatchType type = MatchType.OnlineSolo, long? seed = null, bool cpu = false)
    {
        new GameObject("server").AddComponent<ServerPump>().server = Server;
        ClockHost.Server = Server;
        ClockHost.Hid = "a";
        HostA = new GameObject("host").AddComponent<ClockHost>();
        HostA.core!.id = "a";
        foreach (var who in new[] { "a", "b" }) User.Instance(who, HostA);

        var table = new SocialTable { id = SocialTable.Id("a", "b") };
        table.rules.Add(SocialTable.Rules.toFifty);
        table.rules.Add(SocialTable.Rules.colado);
        var seatA = seed == null ? 0 : 1;
        table.SetPlayer(new Player("a", seatA));
        table.SetPlayer(new Player("b", 1 - seatA));

        SceneHelper.Load(Scenes.Gameplay, new Dictionary<string, object?>
        {
            [SceneParameter.Table] = table,
            [SceneParameter.MatchType] = type,
            [SceneParameter.ContinueScene] = Scenes.Menu,
        });
        // Seat b sits down once the table has joined its room.
        Assert.True(Stepping.Frames(() => Table?.driver?.router.IsJoined() == true, 60), Dump());
        OfflineVrelInit.Factory("spare"); // host index 0 is the single host's: its seen stamps are its own
        var hostB = OfflineVrelInit.Factory("b");
        hostB.core = Server.Connect("b");
        var matchB = new Sulvaret.Engine.Match(type) { withEights = false, withColado = true, withJoker = false, totalPoints = 50 };
        SeatB = new DriverBase(hostB, table.id + "#7");
        RulesB = new DriverRules(matchB, new Player("b", 1 - seatA), seed == null ? null : new Rand(seed.Value));
        RulesB.SetMembers(["a", "b"]);
        SeatB.Use(RulesB);
        if (cpu)
        {
            BPlays = false;
            SeatB.Use(new DriverVersus());
        }
        var r = SeatB.router;
        r.OnPosMessage<object>(Msg.Act.cardDeal, (_, _) => { if (RulesB.IsDealEnded()) BTurn(); });
        r.OnPosMessage<CardId>(Msg.Act.cardDrop, (_, _) => BTurn());
        r.OnPosMessage<CardId>(Msg.Act.cardPickDeck, (from, c) =>
        {
            if (from == "b" && BPlays) RulesB.CardDrop(RulesB.deck.GetCard(c));
        });

        Assert.True(Stepping.Frames(() => Table?.rules?.IsDealEnded() == true && RulesB.IsDealEnded(), 600), Dump());
        Runtime.StepFrames(2);
        return Table;
    }

    void BTurn()
    {
        if (BPlays && RulesB.phase == DriverRules.HandPhase.Turns && RulesB.IsMyTurn() && !RulesB.HasMaxCards("b")) RulesB.CardPickDeck();
    }

    /// <summary>Steps until it is a's turn with seven cards.</summary>
    protected static bool UntilMyTurn(Gameplay t, int frames = 600) =>
        Stepping.Frames(() => t.rules!.phase == DriverRules.HandPhase.Turns && t.rules.IsMyTurn() && !t.rules.HasMaxCards("a") && t.IsMyUITurn() && !t.processingAutomatic, frames);

    protected int AbandonsFromA() => Server.Published("a").Count(p => p == "a matchAbandon");

    public override void Dispose()
    {
        ClockHost.Server = null;
        base.Dispose();
    }
}

/// <summary>The lay-off countdown of an online table whose deal is fixed: the CPU at seat b cuts, the player lays off.</summary>
public sealed class ClockLayOffTests : OnlineTableTest
{
    /// <summary>The player's turn, played at once: a draw from the stock and the discard of his first unmatched card.</summary>
    static void PlayMyTurn(Gameplay t)
    {
        var r = t.rules!;
        if (r.phase != DriverRules.HandPhase.Turns || !r.IsMyTurn() || t.rules!.IsClosing) return;
        if (!r.HasMaxCards(r.GetId())) { if (!t.cardPickDeck) t.CardPickDeck(); return; }
        if (!t.processingAutomatic && t.rules.cardsDrop.Count > 0) r.CardDrop(new TableMoves(r).AutomaticDiscard()!);
    }

    [Fact]
    public void The_player_laying_off_sees_5s_to_1s_with_the_tick_and_ends_the_phase_at_0()
    {
        var t = OpenOnline(seed: LayOffSeed, cpu: true);
        var endedBy = new List<string>();
        t.driver!.router.OnPosMessage(Msg.Act.coladoEnd, from => endedBy.Add(from));
        Assert.True(Stepping.Frames(() =>
        {
            PlayMyTurn(t);
            return t.rules!.phase == DriverRules.HandPhase.Colado;
        }, 60 * 60 * 10), Dump());
        Assert.Equal("b", t.rules!.winner);
        Assert.False(t.minusTen, "the fixed deal should end in a cut with lay-off");
        Assert.True(Stepping.Frames(() => t.doingColadoUser, 60 * 4), Dump());
        Assert.False(t.doingColadoOpponent);
        Assert.Equal(Gameplay.AnimPlay, t.userTurnAnimation!.Current!.Name);
        Assert.Equal(t.coladoTimeScale, t.userTurnAnimation.Current.TimeScale);
        Assert.Equal(Gameplay.AnimStop, t.opponentTurnAnimation!.Current!.Name);
        var seen = new List<string>();
        var tick = new List<bool>();
        var start = Time.GameTime;
        Stepping.Frames(() =>
        {
            var v = t.view.userTimer.Value;
            if (seen.Count == 0 || seen[^1] != v) { seen.Add(v); tick.Add(SoundsManager.Instance.IsPlaying("TicTac")); }
            return !t.doingColadoUser;
        }, 60 * 7);
        Assert.InRange(Time.GameTime - start, 4.95, 5.1);
        Assert.Equal(["5s", "4s", "3s", "2s", "1s", ""], seen);
        Assert.Equal([true, true, true, true, true, false], tick);
        Assert.Equal("", t.view.opponentTimer.Value);
        Assert.True(Stepping.Frames(() => endedBy.Contains("a"), 60), Dump());
        Assert.DoesNotContain("b", endedBy);
        Assert.Equal(0, t.match!.automaticMoves);
    }

    const long LayOffSeed = 11;
}

/// <summary>The turn clock and the automatic moves of an online table, on the stepped clock.</summary>
public sealed class ClockTurnTests : OnlineTableTest
{
    [Fact]
    public void Five_time_outs_in_a_row_move_silently_three_times_warn_at_the_fourth_and_abandon_once_at_the_fifth()
    {
        var t = OpenOnline();
        var warning = Tools.GetString("next_hand_warning");
        var title = Tools.GetString("modal_abandon_match_title");
        for (var n = 1; n <= 5; n++)
        {
            Assert.True(UntilMyTurn(t), "turn " + n + ": " + Dump());
            var start = Time.GameTime;
            Assert.Equal("30s", t.view.userTimer.Value);
            Assert.Equal("", t.view.opponentTimer.Value);
            // Just past the tenth tick (the clock was armed in the frame the turn showed).
            Runtime.StepSeconds(10.05);
            Assert.Equal("20s", t.view.userTimer.Value);
            // The time-out: the turn animation completes 30 s after the turn began.
            var noticed = false;
            Assert.True(Stepping.Frames(() =>
            {
                noticed |= t.view.notice.Value == warning;
                return t.match!.automaticMoves == n;
            }, 60 * 25), "time-out " + n + ": " + Dump());
            Assert.InRange(Time.GameTime - start, 29.9, 30.2);
            if (n < 5)
            {
                // The draw, then half a second after it was shown the discard of the first unmatched card.
                Assert.True(Stepping.Frames(() => !t.rules!.IsMyTurn(), 120), Dump());
                Assert.Equal(7, t.rules!.GetUserCards().Count);
                Assert.DoesNotContain(t.rules.cardsDrop[^1].id, t.rules.GetUserCards().Select(c => c.id));
                Runtime.StepFrames(3);
                noticed |= t.view.notice.Value == warning;
                Assert.Equal(n == 4, noticed);
                Assert.False(t.gameOver);
                Assert.Equal(0, AbandonsFromA());
                Assert.StartsWith("AutomaticDrop: " + t.rules.cardsDrop[^1].id, t.stacktraceSender[^1], StringComparison.Ordinal);
            }
        }
        Runtime.StepFrames(10);
        Assert.True(t.gameOver);
        Assert.True(t.user!.abandoned);
        Assert.Equal(1, AbandonsFromA());
        var dialogs = Runtime.FindAll<GenericModal>().Where(g => g.title?.Value == title).ToList();
        Assert.Single(dialogs);
        Assert.Contains("5", dialogs[0].content!.Value);
        Assert.False(dialogs[0].cancelable);
        Assert.True(Logs.Contains("DisqualifyPlayer"));
        Assert.True(RulesB.match.automaticMoves == 0);

        // Nothing more: no second abandon, no second dialog, however long the table stays.
        Runtime.StepSeconds(40);
        t.DoAutomaticMove();
        t.DisqualifyPlayer();
        Runtime.StepFrames(5);
        Assert.Equal(1, AbandonsFromA());
        Assert.Single(Runtime.FindAll<GenericModal>(), g => g.title?.Value == title);
    }

    [Fact]
    public void A_move_of_the_players_own_sets_the_count_back_and_a_press_just_before_the_time_out_makes_no_automatic_move()
    {
        var t = OpenOnline();
        for (var n = 1; n <= 3; n++)
        {
            Assert.True(UntilMyTurn(t), Dump());
            Assert.True(Stepping.Frames(() => t.match!.automaticMoves == n, 60 * 32), Dump());
        }
        // His own draw and discard: the count is 0 again.
        Assert.True(UntilMyTurn(t), Dump());
        t.CardPickDeck();
        Runtime.StepFrames(2);
        Assert.Equal(0, t.match!.automaticMoves);
        var card = new TableMoves(t.rules!).AutomaticDiscard()!;
        t.rules!.CardDrop(card);
        Runtime.StepFrames(2);
        Assert.Equal(0, t.match.automaticMoves);
        // While the discards fly (his, then seat b's answer) no panel counts a turn: it shows when the last one lands.
        Assert.Equal(("", ""), (t.view.userTimer.Value, t.view.opponentTimer.Value));
        Assert.True(Stepping.Frames(() => t.view.userTimer.Value == "30s", 120), Dump());

        // The next time-out is the first of a new row: no notice.
        Assert.True(UntilMyTurn(t), Dump());
        Assert.True(Stepping.Frames(() => t.match.automaticMoves == 1, 60 * 32), Dump());
        Assert.True(Stepping.Frames(() => !t.rules.IsMyTurn(), 120));
        Assert.NotEqual(Tools.GetString("next_hand_warning"), t.view.notice.Value);

        // A press on the stock a moment before the time runs out: no automatic move for that time-out.
        Assert.True(UntilMyTurn(t), Dump());
        Runtime.StepSeconds(29.8);
        t.CardPickDeck();
        Runtime.StepSeconds(1.5);
        Assert.Equal(0, t.match.automaticMoves);
        Assert.Equal(8, t.rules.GetUserCards().Count);
        Assert.True(t.rules.IsMyTurn());
        Assert.Equal(0, AbandonsFromA());
    }

    [Fact]
    public void A_move_the_rules_engine_refuses_leaves_the_turn_clock_running()
    {
        var t = OpenOnline();
        Assert.True(UntilMyTurn(t), Dump());
        var start = Time.GameTime;
        Runtime.StepSeconds(10.05);
        Assert.Equal("20s", t.view.userTimer.Value);
        // Seat b throws a card out of turn: refused by a's rules engine.
        var refused = t.rules!.rejectedMoves;
        SeatB.router.PublishSync("b", Msg.Act.cardDrop, RulesB.GetCards("b")[0].id);
        Assert.True(Stepping.Frames(() => t.rules.rejectedMoves == refused + 1, 60), Dump());
        Assert.Equal("20s", t.view.userTimer.Value);
        Assert.True(Stepping.Frames(() => t.match!.automaticMoves == 1, 60 * 25), Dump());
        Assert.InRange(Time.GameTime - start, 29.9, 30.2);
    }

    [Fact]
    public void While_the_table_waits_for_a_paused_member_the_turn_text_and_the_turn_animation_stand_still()
    {
        var t = OpenOnline();
        Assert.True(UntilMyTurn(t), Dump());
        Runtime.StepSeconds(5.05);
        Assert.Equal("25s", t.view.userTimer.Value);
        // The bar at the foot of the player's panel shows the time left; the opponent's is hidden.
        var bar = Dialogs.Find("BaseUser")!.Find("TurnBar")!;
        Assert.True(bar.ActiveSelf);
        Assert.InRange(bar.Find("Fill")!.GetComponent<Image>()!.FillAmount, 0.8f, 0.86f);
        Assert.False(Dialogs.Find("BaseOpponent")!.Find("TurnBar")!.ActiveSelf);
        t.driverAwaySolo!.statusPause!(["b"]);
        Assert.True(t.pauseState && t.synchronizing);
        var progress = t.userTurnAnimation!.Progress;
        Runtime.StepSeconds(60);
        Assert.Equal("25s", t.view.userTimer.Value);
        Assert.Equal(progress, t.userTurnAnimation.Progress);
        Assert.Equal(0, t.match!.automaticMoves);
        Assert.Equal(7, t.rules!.GetUserCards().Count);

        t.driverAwaySolo.statusPause(new List<string>());
        Assert.False(t.pauseState || t.synchronizing);
        Assert.True(Stepping.Frames(() => t.match.automaticMoves == 1, 60 * 30), Dump());
    }
}

/// <summary>The lay-off countdown and the on-screen turn test, at the exhibition table against the CPU.</summary>
public sealed class ClockOfflineTests : SceneScript
{
    static Gameplay Table => Runtime.FindFirst<Gameplay>()!;

    string Dump() => string.Join("\n", Logs.Entries.Select(e => e.Text).TakeLast(40));

    Gameplay Dealt()
    {
        SceneManager.LoadScene(Scenes.Gameplay);
        Runtime.StepFrames(1);
        Assert.True(Stepping.Frames(() => Table?.rules?.IsDealEnded() == true, 600), Dump());
        Runtime.StepFrames(2);
        return Table;
    }

    /// <summary>The player's turn, played at once: a draw from the stock and the discard of his first unmatched card.</summary>
    static void PlayMyTurn(Gameplay t)
    {
        var r = t.rules!;
        if (r.phase != DriverRules.HandPhase.Turns || !r.IsMyTurn()) return;
        if (!r.HasMaxCards(r.GetId())) { t.CardPickDeck(); return; }
        r.CardDrop(new TableMoves(r).AutomaticDiscard()!);
    }

    [Fact]
    public void Offline_there_is_no_turn_text_and_no_turn_limit()
    {
        var t = Dealt();
        Assert.True(Stepping.Frames(() => t.rules!.IsMyTurn() && t.rules.phase == DriverRules.HandPhase.Turns, 600), Dump());
        Assert.Equal(Gameplay.AnimStop2, t.userTurnAnimation!.Current!.Name);
        Assert.True(t.IsMyUITurn());
        Runtime.StepSeconds(45);
        Assert.Equal(0, t.match!.automaticMoves);
        Assert.Equal("", t.view.userTimer.Value);
        Assert.Equal("", t.view.opponentTimer.Value);
        Assert.True(t.rules!.IsMyTurn());
        Assert.Equal(7, t.rules.GetUserCards().Count);
    }

    [Fact]
    public void The_on_screen_turn_test_follows_the_players_turn_animation()
    {
        var t = Dealt();
        var a = t.userTurnAnimation!;
        void Check(bool myTurn)
        {
            Assert.Equal(myTurn, t.rules!.IsMyTurn());
            var shown = a.Current?.Name;
            foreach (var (anim, expected) in new[] { (Gameplay.AnimPlay, true), (Gameplay.AnimStop2, myTurn), (Gameplay.AnimStop, false) })
            {
                a.SetAnimation(anim, false);
                Assert.True(expected == t.IsMyUITurn(), anim + " on " + (myTurn ? "my" : "his") + " turn");
            }
            a.ClearTrack();
            Assert.False(t.IsMyUITurn());
            // The table's own turn display again: the stock's button only answers on a turn shown.
            if (shown != null) a.SetAnimation(shown, false);
        }
        Assert.True(Stepping.Frames(() => t.rules!.IsMyTurn() && t.rules.phase == DriverRules.HandPhase.Turns, 600), Dump());
        Check(true);
        t.CardPickDeck();
        Runtime.StepFrames(2);
        Assert.Equal(8, t.rules!.GetUserCards().Count);
        t.rules.CardDrop(new TableMoves(t.rules).AutomaticDiscard()!);
        Runtime.StepFrames(2);
        Assert.False(t.rules.IsMyTurn());
        Check(false);
    }
}
