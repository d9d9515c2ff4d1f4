/*
 * Checks what a table does while its player or another member is away. The player's own trip goes
 * through Application's pause and focus notices and is judged by the profile's counters before,
 * during and after it. Reports about members are made by calling the away tracker's statusPause
 * directly: a list naming a member freezes the table, and an empty list lets it go on.
 * PhoneMode.Enabled and Gameplay.AutoPlay are static switches that a test sets before the step
 * that depends on them. The remaining tests cover the connection keys and the command-line option
 * that turns phone mode on.
 */
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Support;
using Sulvaret.Util;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.TableScene;

/// <summary>
/// What a trip to the background charges to the player's records, per match type, under the
/// phone-mode switch, and what the return gives back: exactly what was taken, also where a floor
/// held the charge back.
/// </summary>
public sealed class PauseChargeTests : OnlineTableTest
{
    /// <summary>The counters the charges touch, read from the player's profile.</summary>
    public sealed record Counters(int level, int singlePlayed, int multiPlayed, int points, int finals, int semis, int quarters, int draw);

    /// <summary>
    /// The draw is reduced to its length, so that two records can be compared by value; the names
    /// in it need a check of their own.
    /// </summary>
    static Counters Read(ProfileHuman p) => new(p.SingleLevel, p.SingleTotalPlayed, p.MultiTotalPlayed, p.OnlinePoints, p.TournyFinals, p.TournySemiFinals, p.TournyQuarterFinals, p.Draw.Length);

    /// <summary>
    /// Writes each counter that Read returns. A draw of 3 becomes "p0", "p1", "p2", distinct names
    /// that show whether the order survives as well.
    /// </summary>
    static void Seed(ProfileHuman p, Counters c)
    {
        p.SingleLevel = c.level; p.SingleTotalPlayed = c.singlePlayed; p.MultiTotalPlayed = c.multiPlayed; p.OnlinePoints = c.points;
        p.TournyFinals = c.finals; p.TournySemiFinals = c.semis; p.TournyQuarterFinals = c.quarters;
        p.Draw = Enumerable.Range(0, c.draw).Select(i => "p" + i).ToArray();
    }

    /// <summary>
    /// A row holds a label, the match type, whether the trip is a pause (true) or a lost focus
    /// (false), and the counters before and during it, in the order of the Counters record. In
    /// "solo" the points go from 40 to 15 and the online matches played from 3 to 4. In the floored
    /// row 10 - 25 would be -15 and is held at 0, so only 10 were taken and the return must give
    /// back 10, not 25.
    /// </summary>
    public static TheoryData<string, MatchType, bool, Counters, Counters> Charges => new()
    {
        // online points: a loss costs 25 at a 50-point table; the played count goes up by one
        { "solo", MatchType.OnlineSolo, true, new(5, 2, 3, 40, 0, 0, 0, 0), new(5, 2, 4, 15, 0, 0, 0, 0) },
        { "solo, points floored at 0", MatchType.OnlineSolo, true, new(5, 2, 3, 10, 0, 0, 0, 0), new(5, 2, 4, 0, 0, 0, 0, 0) },
        { "solo by the focus", MatchType.OnlineSolo, false, new(5, 2, 0, 25, 0, 0, 0, 0), new(5, 2, 1, 0, 0, 0, 0, 0) },
        // the tournament draw is held back; its length names the round whose count goes up
        { "final", MatchType.OnlinePublicTourney, true, new(5, 2, 3, 40, 1, 1, 1, 4), new(5, 2, 3, 40, 2, 1, 1, 0) },
        { "semi-final", MatchType.OnlinePublicTourney, true, new(5, 2, 3, 40, 1, 1, 1, 3), new(5, 2, 3, 40, 1, 2, 1, 0) },
        { "quarter-final", MatchType.OnlinePublicTourney, false, new(5, 2, 3, 40, 1, 1, 1, 2), new(5, 2, 3, 40, 1, 1, 2, 0) },
        { "first round", MatchType.OnlinePublicTourney, true, new(5, 2, 3, 40, 1, 1, 1, 1), new(5, 2, 3, 40, 1, 1, 1, 0) },
        // no charge for the other online types
        { "group", MatchType.OnlineGroup, true, new(5, 2, 3, 40, 1, 1, 1, 2), new(5, 2, 3, 40, 1, 1, 1, 2) },
        { "friends' tournament", MatchType.OnlineFriendTourney, true, new(5, 2, 3, 40, 1, 1, 1, 2), new(5, 2, 3, 40, 1, 1, 1, 2) },
    };

    /// <summary>
    /// Makes the trip twice on one table, because a charge that was not cleared on the first return
    /// would show up as wrong counters on the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Charges))]
    public void An_online_trip_to_the_background_charges_by_match_type_and_the_return_gives_back_what_was_taken(string why, MatchType type, bool byPause, Counters before, Counters during)
    {
        PhoneMode.Enabled = true;
        var t = OpenOnline(type);
        var p = (ProfileHuman)t.user!.profile!;
        Seed(p, before);
        Away(byPause, true);
        // Record equality compares the eight counters at once, and the message names the row and
        // the counters found.
        Assert.True(during == Read(p), why + ": " + Read(p));
        Assert.True(t.pauseState);
        Assert.Equal(1, t.driverAwaySolo!.GetGoneTimes());
        Away(byPause, false);
        Assert.True(before == Read(p), why + " after the return: " + Read(p));
        // Equal counters only prove that the length is right; the names must also come back in
        // their old order.
        Assert.Equal(Enumerable.Range(0, before.draw).Select(i => "p" + i).ToArray(), p.Draw);
        // nobody lost his connection: the table goes on at once
        Assert.False(t.pauseState);
        // a second trip charges again, and is given back again
        Away(byPause, true);
        Assert.True(during == Read(p), why + ", again: " + Read(p));
        Away(byPause, false);
        Assert.True(before == Read(p), why + ", again after the return: " + Read(p));
    }

    /// <summary>
    /// Tests two conditions one after the other: first phone mode is off, then it is on but the
    /// match is over. The first half relies on the switch being off when the test starts.
    /// </summary>
    [Fact]
    public void Without_phone_mode_or_after_the_end_of_the_match_nothing_is_charged()
    {
        var t = OpenOnline();
        var p = (ProfileHuman)t.user!.profile!;
        var before = new Counters(5, 2, 3, 40, 0, 0, 0, 0);
        Seed(p, before);
        Away(true, true);
        Assert.Equal(before, Read(p));
        Assert.False(t.pauseState);
        // a desktop window minimised is no absence either
        Assert.Equal(0, t.driverAwaySolo!.GetGoneTimes());
        // Returns before the switch is turned on, so the second trip starts from a table in the
        // foreground.
        Away(true, false);

        PhoneMode.Enabled = true;
        t.gameOver = true;
        Away(false, true);
        Assert.Equal(before, Read(p));
        Away(false, false);
        Assert.Equal(before, Read(p));
    }

    /// <summary>
    /// The two notices have opposite senses: a pause of true means gone, while a focus of true
    /// means present, hence the negation.
    /// </summary>
    static void Away(bool byPause, bool away)
    {
        if (byPause) Application.NotifyPause(away);
        else Application.NotifyFocus(!away);
        Runtime.StepFrames(2);
    }
}

/// <summary>The map match's charge: levels back by what a loss costs, never below level 1, and given back exactly.</summary>
public sealed class PauseMapChargeTests : SceneScript
{
    /// <summary>
    /// From level 5 the trip costs one level. At level 1 nothing can be taken, so a return that
    /// blindly added a level would end at 2 and fail. The played count goes from 0 to 1 and back in
    /// both rows.
    /// </summary>
    [Theory]
    [InlineData(5, 4)]
    [InlineData(1, 1)]
    public void A_map_match_in_the_background_costs_a_level_and_a_played_match_until_it_comes_back(int level, int during)
    {
        PhoneMode.Enabled = true;
        SceneHelper.Load(Scenes.Gameplay, new Dictionary<string, object?> { [SceneParameter.MatchType] = MatchType.OfflineTour });
        Runtime.StepFrames(1);
        Assert.True(Stepping.Frames(() => Runtime.FindFirst<Gameplay>()?.rules?.IsDealEnded() == true, 600));
        var t = Runtime.FindFirst<Gameplay>()!;
        var p = (ProfileHuman)t.user!.profile!;
        // Set after the deal and right before the trip, so the figures compared below start from
        // known values.
        p.SingleLevel = level;
        p.SingleTotalPlayed = 0;
        Application.NotifyPause(true);
        Runtime.StepFrames(2);
        Assert.Equal(during, p.SingleLevel);
        Assert.Equal(1, p.SingleTotalPlayed);
        Assert.False(t.pauseState); // offline the table never freezes
        Application.NotifyPause(false);
        Runtime.StepFrames(2);
        Assert.Equal(level, p.SingleLevel);
        Assert.Equal(0, p.SingleTotalPlayed);
    }

    /// <summary>
    /// The scene is loaded without a match type, unlike the map match above. The played count is
    /// not seeded here, so the test expects the profile to start at 0.
    /// </summary>
    [Fact]
    public void The_exhibition_match_charges_nothing()
    {
        PhoneMode.Enabled = true;
        SceneManager.LoadScene(Scenes.Gameplay);
        Runtime.StepFrames(1);
        Assert.True(Stepping.Frames(() => Runtime.FindFirst<Gameplay>()?.rules?.IsDealEnded() == true, 600));
        var t = Runtime.FindFirst<Gameplay>()!;
        var p = (ProfileHuman)t.user!.profile!;
        p.SingleLevel = 5;
        Application.NotifyFocus(false);
        Runtime.StepFrames(2);
        Assert.Equal(5, p.SingleLevel);
        Assert.Equal(0, p.SingleTotalPlayed);
        // No charge is remembered either, so a return would find nothing to give back.
        Assert.Null(t.pauseCharge);
    }
}

/// <summary>The away tracker's reports at the table: the disconnection dialog, the freeze and the warning.</summary>
public sealed class PauseAwayTests : OnlineTableTest
{
    /// <summary>
    /// Only living dialogs count, so one that a newer report has replaced does not upset the checks
    /// for a single dialog or for none.
    /// </summary>
    static List<DisconnectedModal> Open() => Runtime.FindAll<DisconnectedModal>().Where(m => m.IsAlive).ToList();

    /// <summary>
    /// The reports build on each other: b paused, b paused again, then a and b together, then
    /// nobody. The player is a, so the third report must switch to the text that names no one.
    /// </summary>
    [Fact]
    public void A_paused_member_freezes_the_table_with_one_dialog_and_its_30_second_bar_until_nobody_is_paused()
    {
        var t = OpenOnline();
        ((ProfileHuman)User.Instance("b", HostA).profile!).Name = "Bruno";
        // Relies on User.Instance returning the same user for the same id and host, as the name
        // set just above has to appear in the dialog.
        t.match!.SetUser(User.Instance("b", HostA));
        t.driverAwaySolo!.statusPause!(["b"]);
        Assert.True(t.pauseState && t.synchronizing);
        var d = Assert.Single(Open());
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Tools.GetString("modal_disconnected_body_him"), "Bruno", "30"), d.content.Value);
        Assert.Equal(1f, d.uiProgress.FillAmount, 2);
        Runtime.StepSeconds(15);
        // 15 of the 30 seconds have passed, so the bar should be near one half; the range leaves
        // room for the frames around it.
        Assert.InRange(d.uiProgress.FillAmount, 0.45f, 0.55f);

        // A second report of the same member replaces the dialog; the bar starts again.
        t.driverAwaySolo.statusPause(["b"]);
        Runtime.StepFrames(1);
        d = Assert.Single(Open());
        // Had the old bar run on, it would still stand near one half here.
        Assert.True(d.uiProgress.FillAmount > 0.95f);
        // The second report meets a synchronization that is still running, and this line shows
        // that no other was started.
        Assert.True(Logs.Contains("Synchronize already in progress. Exit method."));

        // The player himself is the one paused: the "_me" text.
        t.driverAwaySolo.statusPause(["a", "b"]);
        Runtime.StepFrames(1);
        d = Assert.Single(Open());
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Tools.GetString("modal_disconnected_body_me"), "30"), d.content.Value);

        // An empty list is the signal that nobody is paused: it closes the dialog and clears both
        // flags.
        t.driverAwaySolo.statusPause(new List<string>());
        Runtime.StepFrames(1);
        Assert.Empty(Open());
        Assert.False(t.pauseState || t.synchronizing);
    }

    /// <summary>
    /// The first report names only a stranger, so there is nobody to wait for and the table must
    /// not freeze. The second adds b, which is enough to freeze it.
    /// </summary>
    [Fact]
    public void An_away_report_naming_a_non_member_is_ignored_with_a_log_line()
    {
        var t = OpenOnline();
        t.driverAwaySolo!.statusPause!(["zed"]);
        Runtime.StepFrames(1);
        Assert.Empty(Open());
        Assert.False(t.pauseState);
        Assert.True(Logs.Contains("away report for a non-member ignored"));

        // Among members, the stranger is dropped and the member is waited for.
        t.driverAwaySolo.statusPause(["zed", "b"]);
        Runtime.StepFrames(1);
        var d = Assert.Single(Open());
        Assert.DoesNotContain("zed", d.content.Value);
        Assert.True(t.pauseState);
    }

    [Fact]
    public void The_fourth_absence_shows_the_warning_with_the_count()
    {
        var t = OpenOnline();
        for (var i = 0; i < 4; i++)
        {
            // Lowered before each call, so that each round counts as an absence of its own and the
            // total reaches 4.
            t.driverAwaySolo!.userAddAwayCalled = false;
            t.driverAwaySolo.AddUserAwayGone();
        }
        Runtime.StepFrames(2);
        Assert.Equal(4, t.driverAwaySolo!.GetGoneTimes());
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Tools.GetString("notibar_disconnected_warning"), 4), HUD.Instance.NotibarMessage);
        // Catches a text without a placeholder: formatting would then drop the number on both
        // sides, and the comparison above would still pass.
        Assert.Contains("4", HUD.Instance.NotibarMessage);
    }

    /// <summary>
    /// The same key is pressed with the field focused and again without, so only the focus can
    /// explain why the log line appears the second time.
    /// </summary>
    [Fact]
    public void The_q_key_closes_the_connection_only_while_no_text_field_has_the_focus()
    {
        var t = OpenOnline();
        var bg = UiBuild.Image("field", t.view.canvas.GameObject, Color32.White);
        bg.RectTransform.Place(0, 0, 600, 100, 400, 400);
        var field = bg.GameObject.AddComponent<InputField>();
        var text = UiBuild.Text("Text", bg.GameObject, "", 40, Color32.Black, TextAlignment.Left);
        text.RectTransform.Stretch();
        field.TextComponent = text;
        field.ActivateInputField();
        Assert.True(field.IsFocused);
        Input.PressKey(Key.Q);
        Runtime.StepFrames(2);
        Assert.False(Logs.Contains("Q closes the connection"));
        field.DeactivateInputField();
        Input.PressKey(Key.Q);
        Runtime.StepFrames(2);
        Assert.True(Logs.Contains("Q closes the connection"));
        Input.PressKey(Key.W);
        Runtime.StepFrames(2);
        Assert.True(Logs.Contains("W opens the connection"));
        // Closing and reopening the connection by key must not end the match.
        Assert.False(t.gameOver);
    }
}

/// <summary>The program's phone-mode option.</summary>
public sealed class PausePhoneModeOptionTests
{
    /// <summary>
    /// The last row puts the option between others, so it has to be found at any position and not
    /// just as the first argument.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--phone-mode" }, true)]
    [InlineData(new[] { "--mute", "--phone-mode", "--scene", "Gameplay" }, true)]
    public void The_phone_mode_option_turns_the_switch_on(string[] args, bool on)
    {
        Assert.Equal(on, Sulvaret.Desktop.DesktopOptions.Parse(args).PhoneMode);
        Assert.Contains("--phone-mode", Sulvaret.Desktop.DesktopOptions.Usage);
    }
}

/// <summary>
/// What a frozen table holds: its automated seat's moves (<c>--autoplay</c>) and the screen's
/// tweens, delayed calls among them; both go on when nobody is paused any more, and a table left
/// while frozen holds nothing back.
/// </summary>
public sealed class PauseFreezeTests : OnlineTableTest
{
    /// <summary>
    /// Counts draws from either pile and drops, and leaves out whatever else the seat publishes. "p
    /// is var s" always matches and only gives the entry a name.
    /// </summary>
    int MovesOf(string who) => Server.Published(who).Count(p => p is var s && (s == who + " cardPickDeck" || s == who + " cardPickDiscard" || s == who + " cardDrop"));

    /// <summary>
    /// The freeze has to begin while b is on turn. If a were already on turn, its move could go out
    /// before the report and spoil the count.
    /// </summary>
    [Fact]
    public void A_frozen_automated_seat_neither_draws_nor_throws_and_plays_its_turn_once_the_table_goes_on()
    {
        // Set before the table is opened, since the table is expected to be automated as soon as
        // OpenOnline returns.
        Gameplay.AutoPlay = true;
        var t = OpenOnline();
        Assert.True(t.automate && t.versus != null);
        var rules = t.rules!;
        Assert.True(Stepping.Frames(() => rules.phase == DriverRules.HandPhase.Turns && !rules.IsMyTurn(), 600), Dump());

        // Seat b is on turn; a is frozen before b's moves come in.
        t.driverAwaySolo!.statusPause!(["b"]);
        var before = MovesOf("a");
        // The turn still passes to a during the freeze: b's moves are taken in, and only the moves
        // of a are held.
        Assert.True(Stepping.Frames(() => rules.IsMyTurn() && !rules.HasMaxCards("a"), 600), Dump());
        Runtime.StepSeconds(5);
        Assert.Equal(before, MovesOf("a"));
        // A hand below the maximum shows that a is on turn but has not drawn, which the count of
        // published moves alone would not prove.
        Assert.True(rules.IsMyTurn() && !rules.HasMaxCards("a"), "a has not drawn");
        Assert.True(t.versus!.Held > 0);

        t.driverAwaySolo.statusPause(new List<string>());
        // A full turn is two moves, a draw and a drop, so two more than before means that the held
        // turn was played out.
        Assert.True(Stepping.Frames(() => MovesOf("a") >= before + 2, 600), Dump());
        // Takes the last two entries of a, which must be the draw and then the drop, in that
        // order.
        var turn = Server.Published("a").Skip(Server.Published("a").Count - 2).ToList();
        Assert.Matches("^a cardPick(Deck|Discard)$", turn[0]);
        Assert.Equal("a cardDrop", turn[1]);
        Assert.Equal(0, t.versus.Held);
        Assert.False(Logs.Contains("Move refused"), Dump());
    }

    [Fact]
    public void The_freeze_holds_the_screens_delayed_calls_lets_new_ones_run_and_leaving_the_table_lets_go()
    {
        var t = OpenOnline();
        var (early, during, left) = (0, 0, 0);
        // Started before the freeze and due after half a second, so it must be caught by the
        // freeze and wait.
        Tween.DelayedCall(0.5f, () => early++, t);
        t.driverAwaySolo!.statusPause!(["b"]);
        t.driverAwaySolo.statusPause(["b"]); // a second report holds nothing more
        Tween.DelayedCall(0.5f, () => during++, t.view.canvas); // a dialog's animation over the frozen table
        Runtime.StepSeconds(2);
        // After 2 seconds the older call has still not run, while the one started during the
        // freeze ran on time.
        Assert.Equal((0, 1), (early, during));

        t.driverAwaySolo.statusPause(new List<string>());
        Runtime.StepSeconds(1);
        // Exactly 1: the call was neither lost nor run twice, although the freeze was reported
        // twice.
        Assert.Equal(1, early);

        Tween.DelayedCall(0.5f, () => left++);
        t.driverAwaySolo.statusPause(["b"]);
        Runtime.StepSeconds(1);
        Assert.Equal(0, left);
        // Leaves while the table is still frozen, with no report to release it, so leaving itself
        // has to let the held call go.
        t.LeaveTable();
        Assert.True(Stepping.Frames(() => !Alive(t), 600));
        Runtime.StepSeconds(1);
        Assert.Equal(1, left);
    }

    /// <summary>
    /// The variable keeps its reference after the table is gone, so a plain null check would not
    /// notice that it has left.
    /// </summary>
    static bool Alive(Component c) => Component.Alive(c);
}
