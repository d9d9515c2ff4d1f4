/*
 * Tests the round and end-of-match dialog by opening it from its prefab, feeding it rules with
 * known hands and points, and reading back its texts, colours and buttons. Points and MeldFixture
 * prepare the rules, Open builds a dialog, and Shown reduces its three buttons to a tuple that can
 * be compared with expected labels. Chance is taken out by setting FixedDice before
 * ShowEndOfMatch, and FakeScreen stands in for the window in the share tests. Time moves only when
 * a test steps the Runtime, so clicks, destruction and captures are checked at a known frame.
 */
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Tests.Melds;
using Sulvaret.Tests.Ui;
using Sulvaret.Util;
using static Sulvaret.Engine.CardId;
using MatchKind = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.End;

/// <summary>The round dialog and the end-of-match dialog, built from their resources, on the stepped clock.</summary>
public sealed class EndDialogTests : UiTest
{
    /// <summary>
    /// Holds a run of golds 1 to 3 and a set of three fives, with the 12 of clubs left over, so it
    /// does not earn the top-hand title.
    /// </summary>
    static readonly CardId[] Mine = [CardGolds1, CardGolds2, CardGolds3, CardSwords5, CardClubs5, CardCups5, CardClubs12];
    static readonly CardId[] Theirs = [CardSwords9, CardSwords10, CardSwords11, CardCups1, CardClubs3, CardCups7, CardGolds12];
    /// <summary>
    /// Seven golds in one unbroken run: the hand that changes the title of a won match.
    /// </summary>
    static readonly CardId[] TopHand = [CardGolds1, CardGolds2, CardGolds3, CardGolds4, CardGolds5, CardGolds6, CardGolds7];

    readonly User me, them;

    public EndDialogTests()
    {
        // Comes before any Open, which instantiates the dialog by its path.
        IngameModal.RegisterPrefabs();
        me = new User("me", new ProfileBot { Name = "Ana" });
        them = new User("them", new ProfileBot { Name = "Luis" });
    }

    /// <summary>Draws from a fixed list (then the last one again), so every effect is known.</summary>
    sealed class FixedDice(params float[] draws) : EffectDice
    {
        /// <summary>
        /// Counts the draws made so far and keeps rising past the end of the list; Take limits the
        /// index, not the counter.
        /// </summary>
        int i;
        float Take() => draws[Math.Min(i++, draws.Length - 1)];
        /// <summary>
        /// Max is exclusive, hence max - 1. A draw above the range gives its highest value, so a
        /// single 99 answers each whole-number draw with the top of its range.
        /// </summary>
        public override int Next(int min, int max) => Math.Clamp((int)Take(), min, max - 1);
        public override float Range(float min, float max) => Math.Clamp(Take(), min, max);
    }

    /// <summary>
    /// Writes the points into the rules it is given and returns the same object, so the call can
    /// wrap MeldFixture.Rules. The user's and the next team's indexes come from the rules, not from
    /// fixed positions.
    /// </summary>
    static DriverRules Points(DriverRules r, int roundMine, int roundTheirs, int totalMine, int totalTheirs)
    {
        r.pointsRoundTeam[r.GetUserTeam()] = roundMine;
        r.pointsRoundTeam[r.GetNextTeam()] = roundTheirs;
        r.pointsTotalTeam[r.GetUserTeam()] = totalMine;
        r.pointsTotalTeam[r.GetNextTeam()] = totalTheirs;
        return r;
    }

    static IngameModal Open(bool landscape = false, bool map = false) =>
        Prefabs.Instantiate<IngameModal>(IngameModal.PathFor(landscape, map), null)!;

    static string Label(Button b) => b.GameObject.GetComponentInChildren<Text>()!.Value;

    /// <summary>
    /// A hidden button gives null, so one comparison checks both which buttons show and what they
    /// say.
    /// </summary>
    static (string? first, string? second, string? wide) Shown(IngameModal m) => (
        m.button1.GameObject.ActiveSelf ? Label(m.button1) : null,
        m.button2.GameObject.ActiveSelf ? Label(m.button2) : null,
        m.buttonBig.GameObject.ActiveSelf ? Label(m.buttonBig) : null);

    /// <summary>
    /// Passes null through, so the label of an absent button matches the null that Shown gives for
    /// a hidden one.
    /// </summary>
    static string? T(string? key) => key == null ? null : Tools.GetString(key);

    /// <summary>
    /// The two flags select the prefab path, and the same expectations must hold for all four
    /// combinations.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_round_dialog_shows_the_hands_points_and_the_totals_with_one_wide_ok(bool landscape, bool map)
    {
        var rules = Points(MeldFixture.Rules(Mine, Theirs), 12, 3, 30, 18);
        var m = Open(landscape, map);
        Assert.Equal(IngameModal.ObjectName, m.GameObject.Name);
        // Counts the calls of the callback, so a second run would show as 2.
        var next = 0;
        m.ShowEndOfRound(me, them, rules, () => next++);
        Assert.Equal(("12", "3", "30", "18"), (m.pointsRoundUser.Value, m.pointsRoundOpponent.Value, m.pointsTotalUser.Value, m.pointsTotalOpponent.Value));
        Assert.Equal(Tools.GetString("end_of_round"), m.title.Value);
        Assert.Equal(("Ana", Tools.GetString("cpu_name")), (m.nameUser.Value, m.nameOpponent.Value)); // offline: the CPU
        var (main, light) = EndOfMatch.Colours(EndKind.Hand);
        Assert.Equal((main, main, light), (m.body.Color, m.line.Color, m.roundHeader.Color));
        Assert.Equal((null, null, Tools.GetString("ok")), Shown(m));
        Assert.False(m.share.ActiveSelf);
        Runtime.Step();
        // The callback has run by the time Click returns; the dialog's destruction is checked one
        // step later.
        Click(m.buttonBig);
        Assert.Equal(1, next);
        Runtime.Step();
        Assert.True(m.GameObject.IsDestroyed);
    }

    [Fact]
    public void Online_the_opponents_own_name_shows()
    {
        var m = Open();
        m.ShowEndOfRound(me, them, Points(MeldFixture.Rules(Mine, Theirs, MatchKind.OnlineSolo), 1, 2, 3, 4), () => { });
        Assert.Equal("Luis", m.nameOpponent.Value);
    }

    /// <summary>
    /// Two rows for each enum value, read from the enum itself, so a newly added match type is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<MatchKind, bool> EveryTypeAndOutcome()
    {
        var d = new TheoryData<MatchKind, bool>();
        foreach (var t in Enum.GetValues<MatchKind>()) { d.Add(t, true); d.Add(t, false); }
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryTypeAndOutcome))]
    public void The_end_of_match_dialog_per_type_and_outcome(MatchKind type, bool won)
    {
        // The lower total belongs to the winner: 20 to 52 when won, 55 to 20 when lost. The dialog
        // is told the outcome through the won argument.
        var rules = Points(MeldFixture.Rules(Mine, Theirs, type), 5, 10, won ? 20 : 55, won ? 52 : 20);
        var m = Open();
        m.dice = new FixedDice(99); // no effects
        m.ShowEndOfMatch(me, them, won, rules, () => { }, () => { });
        var kind = won ? EndKind.Won : EndKind.Lost;
        var (main, light) = EndOfMatch.Colours(kind);
        Assert.Equal((main, main, main, light), (m.body.Color, m.line.Color, m.circleUser.Color, m.totalHeader.Color));
        Assert.Equal(Tools.GetString(won ? "you_won" : "you_lost"), m.title.Value);
        // The expected labels come from EndOfMatch itself, so this checks that the dialog applies
        // them; EndOfMatchTests pins the values. The 0 is the number of rewarded attempts.
        var labels = EndOfMatch.Labels(type, won, 0);
        Assert.Equal((T(labels.first), T(labels.second), T(labels.wide)), Shown(m));
        Assert.Equal(EndOfMatch.ShowsShare(kind, type, false), m.share.ActiveSelf);
        Assert.Equal(m.button2.GameObject.GetComponent<Image>()!.Color, m.button1.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal(("5", "10"), (m.pointsRoundUser.Value, m.pointsRoundOpponent.Value));
        Assert.True(m.ended);
    }

    [Fact]
    public void The_buttons_run_their_actions_once_and_close_the_dialog_and_removing_the_rematch_leaves_continue_on_the_first()
    {
        // Shared by both dialogs below, so the final list also proves that the first dialog's
        // action did not run again.
        var calls = new List<string>();
        var rules = MeldFixture.Rules(Mine, Theirs, MatchKind.OnlineSolo);
        var m = Open();
        m.dice = new FixedDice(99);
        m.ShowEndOfMatch(me, them, true, rules, () => calls.Add("first"), () => calls.Add("second"));
        Assert.Equal((T("rematch"), T("continue"), null), Shown(m));
        // Both half-width buttons go and the wide one takes over with the text "continue", but it
        // runs the first callback, not the second that "continue" had before.
        m.RemoveRematch();
        Assert.Equal((null, null, T("continue")), Shown(m));
        Runtime.Step();
        Click(m.buttonBig);
        Runtime.Step();
        Assert.Equal(["first"], calls);
        Assert.True(m.GameObject.IsDestroyed);

        var m2 = Open();
        m2.dice = new FixedDice(99);
        m2.ShowEndOfMatch(me, them, false, MeldFixture.Rules(Mine, Theirs), () => calls.Add("rematch"), () => calls.Add("exit"));
        Runtime.Step();
        Click(m2.button2);
        Runtime.Step();
        Assert.Equal(["first", "exit"], calls);
        Assert.True(m2.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_win_with_the_top_hand_is_titled_sulvaret()
    {
        var m = Open();
        m.dice = new FixedDice(99);
        m.ShowEndOfMatch(me, them, true, MeldFixture.Rules(TopHand, Theirs), null, null);
        Assert.Equal(Tools.GetString("sulvaret"), m.title.Value);
    }

    /// <summary>
    /// The rows sit on either side of two limits: fireworks start at 39 but not at 40, confetti at
    /// 69 but not at 70. This is also why a draw of 99 elsewhere means no effects.
    /// </summary>
    [Theory]
    // fireworks draw, confetti draw → fireworks, confetti
    [InlineData(39, 69, true, true)]
    [InlineData(40, 69, false, true)]
    [InlineData(39, 70, true, false)]
    [InlineData(40, 70, false, false)]
    public void The_effects_start_by_their_draws(float fireworks, float confetti, bool bursts, bool falls)
    {
        var m = Open();
        // fireworks?, confetti?, count 3, then each burst: pick, r, g, b, x, y, sx, sy, sound, wait (later bursts: 0.2 for every draw)
        m.dice = new FixedDice(fireworks, confetti, 3, 10, 0.5f, 0.5f, 0.5f, 100, -200, 0.5f, 0.5f, 2, 0.2f);
        m.ShowEndOfMatch(me, them, true, MeldFixture.Rules(Mine, Theirs), null, null);
        // Confetti is decided within ShowEndOfMatch, so it can be checked before any step; the
        // bursts need time to pass.
        Assert.Equal(falls, m.confettiPlayed);
        Assert.Equal(falls, m.GameObject.Find("ConfettiCopy") != null);
        // Long enough for three bursts with waits of 0.2 s between them.
        Runtime.StepSeconds(1.0);
        Assert.Equal(bursts ? 3 : 0, m.fireworksShown);
        if (bursts)
        {
            // Position and scale come from draws 8 to 11 of the list: 100, -200, 0.5, 0.5.
            var burst = m.GameObject.Find("Firework1Copy")!;
            Assert.Equal(new System.Numerics.Vector2(100, -200), RectTransform.Of(burst).AnchoredPosition);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), RectTransform.Of(burst).LocalScale);
        }
    }

    [Fact]
    public void A_lost_match_throws_nothing()
    {
        var m = Open();
        // On a win a draw of 0 would start both effects, being under 40 and under 70, so their
        // absence here is due to the loss alone.
        m.dice = new FixedDice(0);
        m.ShowEndOfMatch(me, them, false, MeldFixture.Rules(Mine, Theirs), null, null);
        Runtime.StepSeconds(2);
        Assert.Equal((0, false), (m.fireworksShown, m.confettiPlayed));
    }

    /// <summary>A screen that hands its pixels over at the next frame, as a window does after drawing it.</summary>
    sealed class FakeScreen(int w, int h) : IScreenReader
    {
        /// <summary>
        /// Stays null until a capture is requested, then keeps the requested area.
        /// </summary>
        public RectInt? asked;
        public int Width => w;
        public int Height => h;
        public void Capture(RectInt area, Action<Texture2D?> done)
        {
            asked = area;
            // Delivering the picture a frame later lets the test see the state between the click
            // and the result.
            Runtime.RunNextFrame(() => done(new Texture2D(area.Width, area.Height)));
        }
    }

    [Fact]
    public void Share_writes_the_picture_into_the_data_folder_after_the_frame_and_says_where()
    {
        // The unique name keeps runs apart. The folder is not created here, so sharing has to
        // create it.
        var folder = Path.Combine(Path.GetTempPath(), "sulvaret-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            var screen = new FakeScreen(540, 960);
            // The reader is static, so it must be set before the share button is clicked.
            ScreenShare.Reader = screen;
            var notices = new List<string>();
            var m = Open();
            m.dice = new FixedDice(99);
            m.shareFolder = () => folder;
            m.notice = (t, _) => notices.Add(t);
            m.ShowEndOfMatch(me, them, true, MeldFixture.Rules(Mine, Theirs, MatchKind.OnlineSolo), null, null);
            Assert.True(m.share.ActiveSelf);
            Runtime.Step();
            Click(m.share.GetComponent<Button>()!);
            Assert.Null(m.lastShare); // not before the frame is drawn
            Runtime.StepFrames(2);
            var file = Path.Combine(folder, "sulvaret.png");
            // The height is 960 less 200 at the top and 100 at the bottom, which leaves 660.
            Assert.Equal(new RectInt(0, 200, 540, 660), screen.asked);
            Assert.True(File.Exists(file));
            // Decoding the written file shows that it is a readable picture of the requested size,
            // not just that a file exists.
            Assert.Equal((540, 660), (Texture2D.Decode(File.ReadAllBytes(file), "x")!.Width, Texture2D.Decode(File.ReadAllBytes(file), "x")!.Height));
            Assert.Single(notices);
            Assert.Contains(file, notices[0]);
        }
        finally
        {
            // Runs after a failed assertion too, when the folder may not have been made yet.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Share_without_a_screen_says_so_and_writes_nothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sulvaret-share-" + Guid.NewGuid().ToString("N"));
        // A height of 250 is less than the 300 rows cut away, so there is no area to capture.
        ScreenShare.Reader = new FakeScreen(800, 250);
        var notices = new List<string>();
        var m = Open();
        m.shareFolder = () => folder;
        m.notice = (t, _) => notices.Add(t);
        // Called directly, since no match end was shown and the button is not what is tested.
        m.Share();
        Runtime.StepFrames(2);
        Assert.False(Directory.Exists(folder));
        Assert.Single(notices);
        // The result is set but its path is null, unlike the pending share above, where lastShare
        // itself is null.
        Assert.Null(m.lastShare!.Value.path);
    }
}
