using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Shell;
using Sulvaret.Tests.Support;
using Sulvaret.Util;
using MatchType = Sulvaret.Engine.MatchType;
using TableRecord = Sulvaret.Social.Table;

namespace Sulvaret.Tests.Map;

/// <summary>
/// A map match from the map to the table and back: the table records the match on the map once,
/// with the level and icon handed over, before the points screen, and returns to the map, where
/// the avatar walks to the new level.
/// </summary>
public sealed class MapMatchTests : MapWorld
{
    /// <summary>A seed whose match to 50 the unattended player wins against the CPU.</summary>
    public const long WinningSeed = 4;

    static Gameplay Table => Runtime.FindFirst<Gameplay>()!;

    /// <summary>Opens the table as the map does for <paramref name="level"/>, played with <paramref name="icon"/>, and waits for the deal.</summary>
    static Gameplay DealtMapTable(int level, MapIcon icon)
    {
        var l = Tools.GetMapLevels()[level];
        l.mapIcon = icon;
        var table = new TableRecord { id = "map_table" };
        table.rules.Add(TableRecord.Rules.toFifty);
        SceneHelper.Load(Scenes.Gameplay, new Dictionary<string, object?>
        {
            [SceneParameter.MapLevel] = l,
            [SceneParameter.MatchType] = MatchType.OfflineTour,
            [SceneParameter.Table] = table,
            [SceneParameter.ContinueScene] = Scenes.Map,
        });
        Runtime.StepFrames(2);
        Assert.True(Stepping.Frames(() => Table?.rules?.IsDealEnded() == true, 600), "the map table dealt");
        return Table;
    }

    static void EndWith(Gameplay t, int mine, int theirs, bool iWon)
    {
        var r = t.rules!;
        r.winner = iWon ? r.GetId() : r.GetNextId();
        r.pointsRoundTeam[r.GetUserTeam()] = 0;
        r.pointsRoundTeam[r.GetNextTeam()] = 0;
        r.pointsTotalTeam[r.GetUserTeam()] = mine;
        r.pointsTotalTeam[r.GetNextTeam()] = theirs;
        t.ShowEndOfRound();
    }

    [Theory]
    // level, icon handed over, own total, opponent's total, won, stored level before, level after, coins added
    [InlineData(7, MapIcon.Bridge, 20, 51, true, 7, 10, 5)]   // a bridge won under half the target: three levels
    [InlineData(7, MapIcon.Bridge, 30, 51, true, 7, 8, 5)]    // over half: one
    [InlineData(3, MapIcon.Two, 10, 55, true, 3, 5, 5)]       // a two won: two levels
    [InlineData(29, MapIcon.Bomb, 52, 10, false, 29, 26, 0)]  // a bomb lost: three back
    [InlineData(4, MapIcon.Back, 60, 30, false, 4, 2, 0)]     // a back lost: two back
    [InlineData(1, MapIcon.Empty, 51, 3, false, 1, 1, 0)]     // lost on level 1: stays on 1
    public void The_end_of_a_map_match_moves_the_player_by_the_level_handed_over(
        int level, MapIcon icon, int mine, int theirs, bool iWon, int before, int after, int coins)
    {
        var me = Me();
        me.SingleLevel = before;
        var (played, won, wallet) = (me.SingleTotalPlayed, me.SingleTotalWon, me.Coins);
        var t = DealtMapTable(level, icon);
        Assert.Equal(level, t.match!.mapLevel!.number);
        EndWith(t, mine, theirs, iWon);
        Assert.True(t.mapRecorded);
        Assert.Equal(after, me.SingleLevel);
        Assert.Equal((played + 1, won + (iWon ? 1 : 0), wallet + coins), (me.SingleTotalPlayed, me.SingleTotalWon, me.Coins));
        if (!iWon) Assert.Equal(before - MapBookkeeping.GetLostLevels(icon) <= 0, Globals.levelZero);
    }

    [Fact]
    public void A_won_map_match_adds_the_sum_of_its_points_and_is_recorded_once_however_often_the_end_runs()
    {
        var me = Me();
        me.SingleLevel = 5;
        var (points, played) = (me.OfflinePoints, me.SingleTotalPlayed);
        var t = DealtMapTable(5, MapIcon.Empty);
        EndWith(t, 12, 53, true);
        var expected = PostMatch.Sum(PostMatch.GetTotalPoints(MatchOutcome.From(t.rules!), t.match!.GetUser(t.rules!.GetId())!));
        Assert.True(expected > 0);
        Assert.Equal(points + expected, me.OfflinePoints);
        t.RecordMapMatch();
        t.RunBookkeeping(true);
        Assert.Equal((6, played + 1), (me.SingleLevel, me.SingleTotalPlayed));
        Assert.Equal(points + expected, me.OfflinePoints);
    }

    [Fact]
    public void A_map_match_passes_its_achievement_level_when_won_with_the_flag_the_match_left()
    {
        var me = Me();
        me.SingleLevel = 20;
        var t = DealtMapTable(20, MapIcon.Cups_Trophy);
        EndWith(t, 10, 50, true);
        Assert.True(me.HasAchievement(Achievement.Cups_Trophy));
        Assert.Equal(Achievement.Cups_Trophy, Globals.AchievementDone);
        Assert.Equal(21, me.SingleLevel);
    }

    [Fact]
    public void A_table_that_is_no_map_match_leaves_the_map_alone_and_a_map_match_without_its_level_is_logged()
    {
        var me = Me();
        me.SingleLevel = 9;
        SceneManager.LoadScene(Scenes.Gameplay);
        Runtime.StepFrames(2);
        Assert.True(Stepping.Frames(() => Table?.rules?.IsDealEnded() == true, 600));
        EndWith(Table, 10, 55, true);
        Assert.Equal((9, 0), (me.SingleLevel, me.SingleTotalPlayed));

        using var log = Debug.Capture();
        SceneHelper.Load(Scenes.Gameplay, new Dictionary<string, object?>
        {
            [SceneParameter.MapLevel] = "level seven",
            [SceneParameter.MatchType] = MatchType.OfflineTour,
        });
        Runtime.StepFrames(2);
        Assert.True(Stepping.Frames(() => Table?.rules?.IsDealEnded() == true, 600));
        EndWith(Table, 10, 55, true);
        Assert.Equal((9, 0), (me.SingleLevel, me.SingleTotalPlayed));
        Assert.True(log.Contains("no level was ignored"));
        Assert.True(log.Contains("without its level"));
    }

    [Fact]
    public void Level_1_played_to_its_end_by_the_table_moves_the_player_and_the_map_walks_after_the_points_screen()
    {
        var me = Me();
        me.SingleLevel = 1;
        me.ToFifty = true;
        me.Difficulty = 12;
        Globals.PreviousLevel = -1;
        Gameplay.FixedSeed = WinningSeed;
        Gameplay.AutoPlay = true;
        var map = OpenMap();
        Assert.True(Stepping.Frames(() => !map.Walking, 60));
        map.DoPlay(map.mapLevels[1]);
        Assert.True(Stepping.Frames(() => Runtime.FindFirst<Gameplay>()?.rules != null, 600), "the table opened");
        var t = Table;
        Assert.True(t.automate);
        // The whole match plays itself: the round dialogs close, the last one takes its first button.
        Assert.True(Stepping.Frames(() => SceneManager.ActiveScene == Scenes.Points, 60 * 60 * 30), "the match reached the points screen");
        Assert.True(t.mapRecorded);
        Assert.Equal((2, 1, 1), (me.SingleLevel, me.SingleTotalPlayed, me.SingleTotalWon));
        // The win made the CPU harder, once, and filled the table's points list.
        Assert.Equal((11, 1), (me.Difficulty, t.bookkeepingRuns));
        Assert.Contains(t.rules!.points, p => p.type == PointType.Won && p.value == 25);
        Assert.Contains(t.rules.points, p => p.type == PointType.Completed);

        Runtime.StepFrames(2);
        var screen = Runtime.FindFirst<Sulvaret.Progression.PointsManager>()!;
        Assert.True(screen.ptsWon > 0 && screen.ptsWon == PostMatch.Sum(screen.pointTypes), "the points screen shows the match's points");
        Run("click Continue");
        Assert.True(Stepping.Frames(() => SceneManager.ActiveScene == MapScene.Name && Map?.profile != null, 600), "back on the map");
        Assert.Equal(2, Map.myLevel);
        Assert.True(Stepping.Frames(() => Map.Walking, 30), "the avatar walks");
        Assert.True(Stepping.Frames(() => !Map.Walking, 60 * 5), "the walk ends");
        Assert.Equal(MapScene.Spot(Map.mapLevels[2]), Map.avatar!.AnchoredPosition);
        Assert.Equal(2, Globals.PreviousLevel);
    }

    [Fact]
    public void A_lost_map_match_replayed_by_the_rewarded_ad_and_then_won_is_booked_again_and_moves_the_player_on()
    {
        var me = Me();
        me.SingleLevel = 6;
        me.Difficulty = 12;
        var (played, won) = (me.SingleTotalPlayed, me.SingleTotalWon);
        var t = DealtMapTable(6, MapIcon.Bomb);
        EndWith(t, 55, 10, false);
        Assert.Equal((3, played + 1, 13), (me.SingleLevel, me.SingleTotalPlayed, me.Difficulty));

        // The replay takes the loss back (and eases the CPU once more); the match goes on.
        t.ReplayRewarded();
        Assert.Equal(1, t.rewardedAttempts);
        Assert.Equal((6, played, 14), (me.SingleLevel, me.SingleTotalPlayed, me.Difficulty));
        Assert.True(Stepping.Frames(() => !t.gameOver, 120), "the replay began");

        EndWith(t, 20, 51, true);
        Assert.Equal(2, t.bookkeepingRuns);
        Assert.True(t.mapRecorded);
        Assert.Equal((7, played + 1, won + 1, 13), (me.SingleLevel, me.SingleTotalPlayed, me.SingleTotalWon, me.Difficulty));
    }
}
