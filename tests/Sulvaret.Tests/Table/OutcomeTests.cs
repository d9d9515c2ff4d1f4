/*
 * Drives a dealt table into each way a match can stop short and checks the dialog, the flags and
 * the scene that the dialog's button leads to. Ready deals a seeded offline table and then
 * overwrites its type, opponent, length and points; the case's Send fires the outcome, and frames
 * are stepped until the dialog stands. Pressing the button is the last step, because it takes the
 * table away. The exit scenes are replaced by probes, which have to be registered before that
 * press and which record the shared data they find on loading. Dialogs and tables live in the
 * global runtime, so OutcomeTable looks them up instead of keeping them.
 */
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Support;
using Sulvaret.Util;
using MatchType = Sulvaret.Engine.MatchType;
using Expire = Sulvaret.Engine.DriverRules.MsgMatchExpire;

namespace Sulvaret.Tests.TableScene;

/// <summary>
/// How a match ends without a final cut, on an offline table on the stepped clock: every outcome
/// as one table of cases (title, body, button, where the button leads, the bookkeeping and the
/// marks), and what the table refuses to take.
/// </summary>
public sealed class OutcomeTests : SceneScript
{
    /// <summary>
    /// Two words are needed: the outcome texts quote the full name, while the rematch cases expect
    /// only "Ana".
    /// </summary>
    const string Rival = "Ana López";

    /// <summary>
    /// Body is a function, so its text is looked up when the test compares it and not when the
    /// cases are built. A null in MeAbandoned or RivalAbandoned skips that check. Earned is what
    /// the outcome itself must add to the points, beyond those already on the list.
    /// </summary>
    public sealed record Case(MatchType Type, bool TooShort, bool Points, Action<Gameplay> Send,
        string Title, Func<string> Body, string Button, string LeadsTo, bool Bookkeeping, bool? MeAbandoned, bool? RivalAbandoned, int Earned = 0);

    /// <summary>What the bookkeeping adds to the list for an online win that was not too short and did not reach its end: won (25 to 50) and online (15).</summary>
    const int OnlineWinBonus = 25 + 15;

    /// <summary>
    /// The expected texts are looked up by key, so a change of wording leaves the cases valid while
    /// a wrong key or argument still fails.
    /// </summary>
    static string S(string key, params object?[] args) => Tools.GetString(key, args);

    static string Me(Gameplay t) => t.rules!.GetId();
    static string Cpu(Gameplay t) => t.cpuRules!.GetId();

    /// <summary>
    /// Feeds the message into the player's own router under the player's id. The rival's expiry is
    /// instead published from the CPU's router, so the two cases differ in who is named and in the
    /// way the message takes.
    /// </summary>
    static void MyExpiry(Gameplay t, Expire why) => t.driver!.router.Sync(Me(t), Msg.Act.matchExpire, why, null);
    static void RivalExpiry(Gameplay t, Expire why) => t.cpuDriver!.router.PublishSync(Cpu(t), Msg.Act.matchExpire, why);

    /// <summary>
    /// Looked up once, when the class is initialised, unlike the bodies of the cases.
    /// </summary>
    static readonly string Short = "\n" + Tools.GetString("short_match_continuation");

    /// <summary>
    /// Points alone does not decide where the button leads. "own expiry, gone" holds points and
    /// still goes to the menu, while "rival expiry, time" starts with none and goes to the points
    /// scene because the win itself earns 40. Keep the names unique, since they are the
    /// dictionary's keys and the theory's only argument.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        // The opponent abandons.
        ["abandon, too short"] = new(MatchType.OnlineSolo, true, false, t => t.cpuRules!.SendMatchAbandon(),
            "canceled", () => S("modal_end_of_match_body_7", Rival), "continue", Scenes.Menu, true, false, true),
        ["abandon, prize tournament"] = new(MatchType.OnlinePrizeTourney, false, true, t => t.cpuRules!.SendMatchAbandon(),
            "canceled", () => S("modal_end_of_match_body_prize_tourny", Rival), "continue", Scenes.Menu, true, false, true),
        ["abandon, public tournament"] = new(MatchType.OnlinePublicTourney, false, false, t => t.cpuRules!.SendMatchAbandon(),
            "you_won", () => S("modal_end_of_match_body_15", Rival), "continue", Scenes.Points, true, false, true, OnlineWinBonus),
        ["abandon, quick match"] = new(MatchType.OnlineSolo, true, true, t => t.cpuRules!.SendMatchAbandon(),
            "you_won", () => S("modal_end_of_match_body_9", Rival), "continue", Scenes.Points, true, false, true),
        // The player's own clock or connection ran out.
        ["own expiry, time"] = new(MatchType.OnlineSolo, false, false, t => MyExpiry(t, Expire.Timeout),
            "modal_abandon_match_title", () => S("modal_end_of_match_body_6", 30), "exit", Scenes.Menu, true, true, false),
        ["own expiry, out, too short"] = new(MatchType.OnlineSolo, true, false, t => MyExpiry(t, Expire.Out),
            "modal_abandon_match_title", () => S("modal_end_of_match_body_12") + Short, "exit", Scenes.Menu, true, true, false),
        ["own expiry, gone"] = new(MatchType.OnlineGroup, false, true, t => MyExpiry(t, Expire.Gone),
            "modal_abandon_match_title", () => S("modal_end_of_match_body_20", 5), "exit", Scenes.Menu, true, true, false),
        ["own expiry, prize tournament"] = new(MatchType.OnlinePrizeTourney, false, false, t => MyExpiry(t, Expire.Timeout),
            "modal_abandon_match_title", () => S("modal_end_of_match_you_lost_body_prize_tourny"), "exit", Scenes.Menu, true, true, false),
        // The opponent's.
        ["rival expiry, time"] = new(MatchType.OnlineSolo, false, false, t => RivalExpiry(t, Expire.Timeout),
            "you_won", () => S("modal_end_of_match_expire_time_opponent", Rival), "continue", Scenes.Points, true, false, true, OnlineWinBonus),
        ["rival expiry, gone, too short"] = new(MatchType.OnlineSolo, true, false, t => RivalExpiry(t, Expire.Gone),
            "you_won", () => S("modal_end_of_match_expire_no_play_opponent", Rival, 5) + Short, "continue", Scenes.Menu, true, false, true),
        ["rival expiry, out, too short with points"] = new(MatchType.OnlineSolo, true, true, t => RivalExpiry(t, Expire.Out),
            "you_won", () => S("modal_end_of_match_expire_no_play_opponent", Rival, 5) + Short, "continue", Scenes.Points, true, false, true),
        // The opponent's table says the player lost by the clock.
        ["lost by the clock"] = new(MatchType.OnlineSolo, false, false, t => t.cpuRules!.SendMatchLost(),
            "you_lost", () => S("modal_end_of_match_body_6", 30), "continue", Scenes.Menu, true, true, false),
        // An undealt match.
        ["canceled"] = new(MatchType.OnlineSolo, true, false, t => t.ProcessMatchCanceledOutcome(Cpu(t)),
            "canceled", () => S("modal_match_not_start_body"), "exit", Scenes.Menu, false, false, false),
        ["canceled with points"] = new(MatchType.OnlineSolo, true, true, t => t.ProcessMatchCanceledOutcome(Cpu(t)),
            "canceled", () => S("modal_match_not_start_body"), "continue", Scenes.Points, false, false, false),
        // No rematch.
        ["rematch canceled"] = new(MatchType.OnlineSolo, false, false, t => t.cpuRules!.SendRematchCanceled(),
            "modal_rematch_title", () => S("modal_rematch_body", "Ana"), "continue", Scenes.Menu, false, false, false),
        ["rematch canceled with points"] = new(MatchType.OnlineSolo, false, true, t => t.cpuRules!.SendRematchCanceled(),
            "modal_rematch_title", () => S("modal_rematch_body", "Ana"), "continue", Scenes.Points, false, false, false),
    };

    /// <summary>
    /// Only the names are handed to xUnit, because a plain string can be listed and run as a case
    /// of its own, which a record full of delegates does not allow.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    readonly ProbeScenes probes;

    /// <summary>
    /// xUnit creates the class anew for each case, so each one starts with an empty list of visits
    /// and with its probes registered before a table is opened.
    /// </summary>
    public OutcomeTests()
    {
        probes = ProbeScenes.Exits();
    }

    /// <summary>
    /// The table is opened as an offline match, which needs no server, and becomes the wanted type
    /// only after the deal. The match and rules objects changed here exist only once the table
    /// stands, so Deal has to come first.
    /// </summary>
    Gameplay Ready(MatchType type, bool tooShort, bool points)
    {
        var t = OutcomeTable.Deal(returnTo: Scenes.Menu);
        OutcomeTable.Retype(t, type);
        t.profileOpponent = new ProfileBot { Name = Rival };
        t.match!.tooShort = tooShort;
        // Stands for an earlier win on the list. The points scene is later expected to receive
        // this same 12, so change both together.
        if (points) t.rules!.points.Add(new Point(PointType.Won, 12));
        return t;
    }

    /// <summary>
    /// Follows one case from the message to the scene it leaves for. In between, a second outcome
    /// is sent while the first dialog is still open, to prove that the first one settled the match.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Every_outcome_shows_its_dialog_marks_the_leaver_and_its_button_leaves_the_table(string name)
    {
        var c = Cases[name];
        var t = Ready(c.Type, c.TooShort, c.Points);
        c.Send(t);
        // The last log lines go into the failure message, because an action the table refuses
        // leaves a log line instead of a dialog.
        Assert.True(Stepping.Frames(() => OutcomeTable.Dialog != null, 300), name + ": no dialog\n" + string.Join("\n", Logs.Entries.TakeLast(20).Select(e => e.Text)));

        var d = OutcomeTable.Dialog!;
        Assert.Equal(S(c.Title), d.title!.Value);
        Assert.Equal(c.Body(), d.content!.Value);
        Assert.Equal(S(c.Button), OutcomeTable.Label(d.button1));
        // No second button, no cross and no cancelling: the first button is the only way out of
        // the dialog.
        Assert.False(d.button2!.GameObject.ActiveSelf);
        Assert.False(d.exitCross!.ActiveSelf);
        Assert.False(d.cancelable);
        Assert.True(t.gameOver);
        Assert.Equal(c.Bookkeeping ? 1 : 0, t.bookkeepingRuns);
        // The pattern runs the check only for a mark that is not null; an expected false is still
        // compared.
        if (c.MeAbandoned is { } me) Assert.Equal(me, t.IsPlayerAbandoned(Me(t)));
        if (c.RivalAbandoned is { } rival) Assert.Equal(rival, t.IsPlayerAbandoned(Cpu(t)));

        // A second outcome changes nothing: one dialog, one bookkeeping.
        t.cpuRules!.SendMatchAbandon();
        // Gives the second abandon time to arrive. Without these frames the counts below would
        // hold even if it did open another dialog later.
        Runtime.StepFrames(30);
        Assert.Single(Runtime.FindAll<GenericModal>());
        Assert.Equal(c.Bookkeeping ? 1 : 0, t.bookkeepingRuns);

        d.PositiveClick();
        Assert.True(Stepping.Frames(() => probes.Last != null, 120), name + ": the button left for no scene");
        Assert.Equal(c.LeadsTo, probes.Last!.Scene);
        if (c.LeadsTo == Scenes.Points)
        {
            // The return scene given to Deal has to be handed on, as the points scene comes
            // between the table and the menu.
            Assert.Equal(Scenes.Menu, probes.Last.Parameters[SceneParameter.ContinueScene]);
            // The list of the table (12 when it held an earlier win) and what this match's win added.
            Assert.Equal((c.Points ? 12 : 0) + c.Earned, probes.Last.Parameters[SceneParameter.PointsWon]);
        }
    }

    /// <summary>
    /// Without an opponent profile there is no name to put in a text, so the abandon ends in the
    /// dialog of an undealt match. The canceled flag is set and no bookkeeping runs, although the
    /// list holds points.
    /// </summary>
    [Fact]
    public void Outcomes_before_the_opponent_is_known_are_shown_as_a_cancellation()
    {
        var t = Ready(MatchType.OnlineSolo, false, true);
        t.profileOpponent = null;
        t.cpuRules!.SendMatchAbandon();
        Assert.True(Stepping.Frames(() => OutcomeTable.Dialog != null, 300));
        Assert.Equal(S("canceled"), OutcomeTable.Dialog!.title!.Value);
        Assert.Equal(S("modal_match_not_start_body"), OutcomeTable.Dialog.content!.Value);
        Assert.True(t.canceled);
        Assert.Equal(0, t.bookkeepingRuns);
    }

    /// <summary>
    /// Both halves use one table, so the first must leave gameOver false for the second to prove
    /// anything.
    /// </summary>
    [Fact]
    public void The_own_abandon_coming_back_leaves_the_table_alone_and_an_expiry_after_the_final_cut_shows_nothing()
    {
        var t = Ready(MatchType.OnlineSolo, false, false);
        // The player's own abandon, arriving under the player's own id, must not be taken for the
        // opponent leaving.
        t.driver!.router.Sync(Me(t), Msg.Act.matchAbandon, null, null);
        Runtime.StepFrames(30);
        Assert.False(t.gameOver);
        Assert.Null(OutcomeTable.Dialog);

        // The match is finished once a cut took a total to the target.
        t.rules!.winner = Me(t);
        t.rules.SetTotalPoints(Cpu(t), t.match!.totalPoints);
        // The total goes into the rules of both sides, so that the sender of the expiry and its
        // receiver agree that the match is over.
        t.cpuRules!.SetTotalPoints(Cpu(t), t.match.totalPoints);
        RivalExpiry(t, Expire.Timeout);
        Runtime.StepFrames(30);
        Assert.False(t.gameOver);
        Assert.Null(OutcomeTable.Dialog);
    }

    /// <summary>
    /// The title tells the two dialogs apart: the exit question must still be the one on screen,
    /// and the loss must not have run the bookkeeping behind it.
    /// </summary>
    [Fact]
    public void A_loss_by_the_clock_while_a_dialog_is_open_shows_nothing_more()
    {
        var t = Ready(MatchType.OnlineSolo, false, false);
        t.ShowExitModal();
        Assert.NotNull(OutcomeTable.Dialog);
        t.cpuRules!.SendMatchLost();
        Runtime.StepFrames(30);
        Assert.Single(Runtime.FindAll<GenericModal>());
        Assert.Equal(S("modal_abandon_match_title"), OutcomeTable.Dialog!.title!.Value);
        Assert.Equal(0, t.bookkeepingRuns);
    }

    /// <summary>
    /// Each name is parsed into Msg.Act and is also the start of the expected log line, so it has
    /// to match the enum member letter for letter.
    /// </summary>
    [Theory]
    [InlineData("matchAbandon")]
    [InlineData("matchExpire")]
    [InlineData("matchLose")]
    [InlineData("matchRematchRequest")]
    [InlineData("matchRematchCanceled")]
    public void Match_actions_from_someone_who_is_not_at_the_table_are_logged_and_ignored(string action)
    {
        var t = Ready(MatchType.OnlineSolo, false, false);
        // Only the expiry carries a reason; the other actions are sent without a payload.
        object? payload = action == "matchExpire" ? Expire.Timeout : null;
        t.driver!.router.Sync("stranger-of-another-table", Enum.Parse<Msg.Act>(action), payload, null);
        Runtime.StepFrames(30);
        Assert.False(t.gameOver);
        Assert.Null(OutcomeTable.Dialog);
        Assert.Equal(0, t.bookkeepingRuns);
        Assert.True(Logs.Contains(action + " from stranger-of-another-table, who is no player of this table, ignored"), string.Join("\n", Logs.Entries.TakeLast(10).Select(e => e.Text)));
    }
}

/// <summary>An offline table dealt and ready for the end of its match; the scenes it may leave for are probes.</summary>
internal static class OutcomeTable
{
    /// <summary>
    /// Looked up afresh on each access. With no table in the scene this gives null despite the "!",
    /// and the caller fails on first use.
    /// </summary>
    public static Gameplay Table => Runtime.FindFirst<Gameplay>()!;

    /// <summary>Opens the table (the exhibition against the CPU) on a seeded deal, waits for the deal and wires the outcome handlers.</summary>
    public static Gameplay Deal(string scene = "Gameplay", string? returnTo = null, MatchType opened = MatchType.OfflineSolo, Dictionary<string, object?>? extra = null, long seed = 11)
    {
        // A fixed deal: what a case sees never rests on a random draw.
        Gameplay.FixedSeed = seed;
        var p = new Dictionary<string, object?> { [SceneParameter.MatchType] = opened };
        if (returnTo != null) p[SceneParameter.ContinueScene] = returnTo;
        // Applied last, so an entry in extra replaces the match type or the return scene set
        // above.
        if (extra != null) foreach (var (k, v) in extra) p[k] = v;
        SceneHelper.Load(scene, p);
        Runtime.StepFrames(1);
        // The table may not exist yet after one frame, hence the "?." here and the second call
        // after the deal. WireOutcomes therefore has to bear being called twice on the same table.
        Runtime.FindFirst<Gameplay>()?.WireOutcomes();
        // Comparing with true makes a missing table or missing rules count as not dealt yet, so
        // the wait simply goes on.
        Assert.True(Stepping.Frames(() => Runtime.FindFirst<Gameplay>()?.rules?.IsDealEnded() == true, 900), "the table dealt");
        var t = Table;
        t.WireOutcomes();
        return t;
    }

    /// <summary>The table as if it had been opened as another match type (the handlers read the match's type).</summary>
    public static void Retype(Gameplay t, MatchType type)
    {
        // The type is held both in the match and on the table. Changing only one would let two
        // handlers disagree about what is being played.
        t.match!.type = type;
        t.matchType = type;
    }

    /// <summary>
    /// Null while no dialog is found. Tests use that both as the condition to wait on and as proof
    /// that nothing was shown.
    /// </summary>
    public static GenericModal? Dialog => Dialogs.Find(GenericModal.ObjectName)?.GetComponent<GenericModal>();

    /// <summary>
    /// A missing button or text gives an empty string, so a comparison fails with a readable
    /// difference and not with a null reference.
    /// </summary>
    public static string Label(Button? b) => b?.GameObject.GetComponentInChildren<Text>()?.Value ?? "";
}

/// <summary>Scenes that only write down what they were handed, standing in for the screens a table leaves for.</summary>
internal sealed class ProbeScenes
{
    /// <summary>
    /// Parameters holds only the keys that were set on arrival, so indexing one that was not handed
    /// over throws and fails the test.
    /// </summary>
    public sealed record Visit(string Scene, Dictionary<string, object?> Parameters, ScreenOrientation Orientation);

    public readonly List<Visit> Visits = new();

    /// <summary>
    /// Only these keys are recorded. A test on another parameter needs its key added here first.
    /// </summary>
    static readonly string[] Keys = [SceneParameter.Capsule, SceneParameter.ContinueScene, SceneParameter.PointsWon, SceneParameter.PointTypes];

    public ProbeScenes(params string[] scenes)
    {
        foreach (var name in scenes)
        {
            SceneManager.Register(name, () =>
            {
                // Filled at the moment the scene loads, so shared data replaced later does not
                // change a visit already recorded.
                var p = new Dictionary<string, object?>();
                foreach (var k in Keys)
                    if (DataManager.HasSharedData(k)) p[k] = DataManager.GetSharedData(k);
                Canvas.Create(name);
                Visits.Add(new Visit(name, p, Screen.Orientation));
            });
        }
    }

    public static ProbeScenes Exits() => new(Scenes.Menu, Scenes.Map, Scenes.Points, Scenes.PublicTournament, Scenes.PrizeTournamentTable);

    /// <summary>
    /// Null until the first probe has loaded, which is how a test notices that the table has been
    /// left.
    /// </summary>
    public Visit? Last => Visits.Count > 0 ? Visits[^1] : null;
}
