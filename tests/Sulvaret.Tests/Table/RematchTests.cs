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

namespace Sulvaret.Tests.TableScene;

/// <summary>
/// The rematch and the rewarded replay on an offline table that plays itself (both seats by the
/// CPU) to a target of one point, so that the first hand with points ends the match.
/// </summary>
public sealed class RematchTests : SceneScript
{
    /// <summary>Opens a table that plays itself and waits for its deal.</summary>
    static Gameplay SelfPlaying(MatchType type, Dictionary<string, object?>? extra = null)
    {
        void Automate(string _)
        {
            if (Runtime.FindFirst<Gameplay>() is { } g) g.automate = true;
        }
        SceneManager.SceneLoaded += Automate;
        var t = OutcomeTable.Deal(opened: type, returnTo: Scenes.Menu, extra: extra);
        SceneManager.SceneLoaded -= Automate;
        t.match!.totalPoints = 1;
        return t;
    }

    static bool Dealt(DriverRules e) => e.phase == DriverRules.HandPhase.Turns && e.IsDealEnded();

    /// <summary>Steps until the table stopped at the end of the match, going on after every hand that did not end it.</summary>
    static void PlayToTheEnd(Gameplay t)
    {
        var r = t.rules!;
        var stops = 0;
        t.pacer!.Paused += () => stops++;
        for (var hand = 1; hand <= 6; hand++)
        {
            Assert.True(Stepping.Frames(() => stops == hand, 20000), "the hand ended");
            // The end of the lay-off phase is applied in the step after its release.
            Assert.True(Stepping.Frames(() => r.phase != DriverRules.HandPhase.Colado, 60));
            if (r.FinishedMatch()) return;
            t.ResumeMessages();
        }
        Assert.Fail("no hand ended the match: " + r.phase + " " + r.GetTotalPoints(r.GetId()) + " " + r.GetTotalPoints(r.GetNextId()) + " auto " + t.automate + "\n" + string.Join("\n", Runtime.FindAll<Gameplay>().Select(g => g.GetStacktraceReceiver())));
    }

    [Fact]
    public void Offline_the_rematch_starts_at_once_with_a_new_deal_and_fresh_totals()
    {
        var t = SelfPlaying(MatchType.OfflineSolo);
        PlayToTheEnd(t);
        var r = t.rules!;
        t.gameOver = true;
        Assert.True(r.FinishedMatch());

        t.NewMatch();
        t.NewMatch();
        Assert.True(t.newMatchCalled);
        Assert.False(t.gameOver);
        Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
        Assert.True(Stepping.Frames(() => Dealt(r) && Dealt(t.cpuRules!), 1200), "a new deal");
        Assert.False(t.newMatchCalled);
        Assert.Equal(0, r.GetTotalPoints(r.GetId()));
        Assert.Equal(0, r.GetTotalPoints(r.GetNextId()));
        Assert.Equal(0, t.cpuRules!.GetTotalPoints(r.GetId()));
        Assert.Single(Logs.Entries, e => e.Text.Contains("ProcessMatchRematch: " + r.GetId(), StringComparison.Ordinal));
    }

    [Fact]
    public void Each_match_at_the_exhibition_table_moves_the_CPU_difficulty_once_and_the_rematch_starts_clean()
    {
        var t = SelfPlaying(MatchType.OfflineSolo);
        var profile = (ProfileHuman)t.user!.profile!;
        profile.Difficulty = 12;
        var r = t.rules!;
        for (var m = 1; m <= 2; m++)
        {
            var before = profile.Difficulty;
            // The table plays itself: its round dialogs close, the end dialog takes its first button (the rematch).
            Assert.True(Stepping.Frames(() => t.gameOver, 60 * 60 * 10), "match " + m + " ended");
            var won = r.GetWinnerMatch() == r.GetId();
            Assert.Equal(m, t.bookkeepingRuns);
            Assert.True(t.bookkept);
            Assert.Equal(before + (won ? -1 : 1), profile.Difficulty);
            // A free match against the CPU earns no points: its list stays empty, its end never leads to the points screen.
            Assert.Empty(r.points);

            // The end is booked once, whatever runs it again.
            t.RunBookkeeping(won);
            Assert.Equal((m, before + (won ? -1 : 1)), (t.bookkeepingRuns, profile.Difficulty));

            Assert.True(Stepping.Frames(() => !t.gameOver && Dealt(r) && Dealt(t.cpuRules!), 60 * 10), "the rematch dealt");
            Assert.False(t.bookkept);
            Assert.Equal((0, 0), (r.GetTotalPoints(r.GetId()), r.GetTotalPoints(r.GetNextId())));
        }
        // The player's profile writes went out on the offline bus; the CPU's client passed over them without a warning.
        Assert.True(Logs.Contains("not for this offline peer"));
        Assert.False(Logs.Contains("action not found", LogLevel.Warning), string.Join("\n", Logs.Entries.Where(e => e.Text.Contains("action not found")).Select(e => e.Text)));
        // The CPU, which has no avatar of its own, shows the default picture in the round dialogs.
        Assert.False(Logs.Contains("refused path", LogLevel.Warning));
    }

    public static TheoryData<int, MapIcon, int, bool> Losses() => new()
    {
        // Level at the start, the icon played, the level played, a replay of an earlier level.
        { 1, MapIcon.Empty, 1, false },   // the loss took him below the first level
        { 10, MapIcon.Bomb, 10, false },  // three levels back
        { 10, MapIcon.Two, 4, true },     // a replay of an earlier level: the level stays
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void An_earned_replay_gives_back_the_level_of_the_start_and_the_totals_before_the_losing_hand(int startLevel, MapIcon icon, int played, bool replay)
    {
        var level = new MapLevel(played, 0, 0, icon);
        Globals.NoMovement = replay;
        var t = SelfPlaying(MatchType.OfflineTour, new() { [SceneParameter.MapLevel] = level });
        var profile = (ProfileHuman)t.user!.profile!;
        profile.SingleLevel = startLevel;
        profile.SingleTotalPlayed = 3;
        profile.Difficulty = 10;
        t.levelAtStart = startLevel;
        PlayToTheEnd(t);
        var r = t.rules!;
        var (me, cpu) = (r.GetId(), r.GetNextId());
        var before = (r.GetTotalPoints(me) - r.GetRoundPoints(me), r.GetTotalPoints(cpu) - r.GetRoundPoints(cpu));

        // The end of the match: the map's bookkeeping of a loss.
        MapBookkeeping.UpdateMapInfo(profile, new MapOutcome { level = level, ownTotal = r.GetTotalPoints(me), targetTotal = 1 }, false);
        Assert.Equal(4, profile.SingleTotalPlayed);
        Assert.Equal(startLevel == 1, Globals.levelZero);
        t.gameOver = true;

        t.ReplayRewarded();
        Assert.False(t.showingRewarded);
        Assert.Equal(1, t.rewardedAttempts);
        Assert.Equal(startLevel, profile.SingleLevel);
        Assert.False(Globals.levelZero);
        Assert.Equal(3, profile.SingleTotalPlayed);
        Assert.Equal(11, profile.Difficulty);

        // The match goes on from the totals before the losing hand, on both engines.
        Assert.True(Stepping.Frames(() => Dealt(r) && Dealt(t.cpuRules!), 1200), "the replayed match deals");
        Assert.Equal(before, (r.GetTotalPoints(me), r.GetTotalPoints(cpu)));
        Assert.Equal(before, (t.cpuRules!.GetTotalPoints(me), t.cpuRules.GetTotalPoints(cpu)));
        Globals.NoMovement = false;
    }
}
