/*
 * Checks MapBookkeeping without playing a match: Me supplies the profile, Outcome builds a
 * finished result, and UpdateMapInfo applies it to the profile. Some state travels through static
 * Globals: NoMovement marks a replay going in, while levelZero and AchievementDone come out. Tests
 * that call UpdateMapInfo more than once therefore reset the level or the globals wherever an
 * earlier call would blur the next check.
 */
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Util;

namespace Sulvaret.Tests.Map;

/// <summary>What a finished map match changes: the level, the counters, the coins and the achievements.</summary>
public sealed class MapBookkeepingTests : MapWorld
{
    /// <summary>
    /// A won bridge moves three levels if the own total is under half the target, otherwise one: 49
    /// of 100 takes 7 to 10, 50 takes it to 8. Results are held within 1 to 80, so 79 + 3 ends at
    /// 80. A bomb lost at 2 gives 2 - 3 = -1, which becomes 1 and sets levelZero; at 5 it gives 2
    /// and does not.
    /// </summary>
    public static TheoryData<string, int, int, MapIcon?, bool, int, int, int, bool> Moves() => new()
    {
        // case, profile level, level played, its icon (null: the map's), won, own total, target, level after, levelZero after
        { "bridge won under half", 7, 7, null, true, 49, 100, 10, false },
        { "bridge won at half", 7, 7, null, true, 50, 100, 8, false },
        { "bridge to fifty under half", 27, 27, null, true, 24, 50, 30, false },
        { "bomb lost", 29, 29, null, false, 100, 100, 26, false },
        { "bomb lost at 2", 2, 2, MapIcon.Bomb, false, 100, 100, 1, true },
        { "bomb lost at 5", 5, 5, MapIcon.Bomb, false, 100, 100, 2, false },
        { "two won", 16, 16, null, true, 30, 100, 18, false },
        { "two lost", 16, 16, null, false, 100, 100, 14, false },
        { "back won", 19, 19, null, true, 30, 100, 20, false },
        { "back lost", 19, 19, null, false, 100, 100, 17, false },
        { "plain lost", 6, 6, null, false, 100, 100, 5, false },
        { "plain lost at 1", 1, 1, null, false, 100, 100, 1, true },
        { "three to go from 79", 79, 79, MapIcon.Bridge, true, 10, 100, 80, false },
        { "the last level won", 80, 80, null, true, 10, 100, 80, false },
        { "a roulette draw of two won", 12, 12, MapIcon.Two, true, 10, 100, 14, false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_map_match_moves_the_player_as_the_level_icon_says(string name, int level, int played, MapIcon? icon, bool won, int own, int target, int after, bool zero)
    {
        var me = Me();
        me.SingleLevel = level;
        Globals.levelZero = !zero;                    // each loss says it anew
        // Taken before the update, since UpdateMapInfo changes the profile in place and the checks
        // below compare differences.
        int coins = me.Coins, total = me.SingleTotalPlayed, wins = me.SingleTotalWon, points = me.OfflinePoints;
        MapBookkeeping.UpdateMapInfo(me, Outcome(played, icon, own, target, points: 60), won);
        Assert.True(after == me.SingleLevel, name + ": level " + me.SingleLevel);
        Assert.Equal(total + 1, me.SingleTotalPlayed);
        Assert.Equal(wins + (won ? 1 : 0), me.SingleTotalWon);
        Assert.Equal(coins + (won ? CoinValues.OfflineMatch : 0), me.Coins);
        Assert.Equal(points + (won ? 60 : 0), me.OfflinePoints);
        // Checked for losses only; a win makes no promise about the flag here.
        if (!won) Assert.True(zero == Globals.levelZero, name + ": levelZero");
    }

    /// <summary>
    /// The zero-points condition includes zero and below, so 0 and -10 earn it and 1 does not. The
    /// cups trophy also needs the player to stand on its level: playing 20 from 25 does not earn
    /// it.
    /// </summary>
    public static TheoryData<string, int, int, Action<Sulvaret.Model.User.Fantasies>?, int, bool> Achievements() => new()
    {
        // case, profile level, level played, flags, own total, earned
        { "cups trophy on its level", 20, 20, null, 30, true },
        { "cups trophy replayed from above", 25, 20, null, 30, false },
        { "golds trophy on the last level", 80, 80, null, 30, true },
        { "only sets with its flag", 14, 14, f => f.onlySets = true, 30, true },
        { "only sets without it", 14, 14, null, 30, false },
        { "zero points at zero", 10, 10, null, 0, true },
        { "zero points below zero", 10, 10, null, -10, true },
        { "zero points above zero", 10, 10, null, 1, false },
        { "royal straight of golds", 74, 74, f => f.royalStraightGolds = true, 30, true },
        { "full straight", 65, 65, f => f.fullStraight = true, 30, true },
    };

    [Theory]
    [MemberData(nameof(Achievements))]
    public void An_achievement_is_earned_by_a_win_on_its_level_that_meets_its_condition(string name, int level, int played, Action<Sulvaret.Model.User.Fantasies>? flags, int own, bool earned)
    {
        var me = Me();
        me.SingleLevel = level;
        // Playing below the stored level is a replay, so the flag is set as for one.
        if (played < level) Globals.NoMovement = true;
        var outcome = Outcome(played, own: own, flags: flags);
        // The level's icon and its achievement share a name. Parse throws if a row names a level
        // whose icon is no achievement, so new rows must use achievement levels.
        var achievement = Enum.Parse<Achievement>(outcome.level.mapIcon.ToString());
        MapBookkeeping.UpdateMapInfo(me, outcome, true);
        Assert.True(earned == me.HasAchievement(achievement), name);
        Assert.Equal(earned ? achievement : Achievement.Null, Globals.AchievementDone);

        // Never twice, and never by a loss.
        Globals.AchievementDone = Achievement.Null;
        // AchievementDone was cleared just above, so a second award would show both there and in
        // this count.
        var held = me.SingleAchievements.Length;
        // The first win may have moved the player on, so he is put back; otherwise the repeat
        // would not be played from the same level.
        me.SingleLevel = level;
        MapBookkeeping.UpdateMapInfo(me, Outcome(played, own: own, flags: flags), true);
        MapBookkeeping.UpdateMapInfo(me, Outcome(played, own: own, flags: flags), false);
        Assert.Equal(held, me.SingleAchievements.Length);
        Assert.Equal(Achievement.Null, Globals.AchievementDone);
    }

    [Fact]
    public void A_replay_of_an_earlier_level_counts_and_pays_but_never_moves_the_player()
    {
        var me = Me();
        me.SingleLevel = 30;
        Globals.NoMovement = true;
        var coins = me.Coins;
        MapBookkeeping.UpdateMapInfo(me, Outcome(14, flags: f => f.onlySets = true), true);
        Assert.Equal(30, me.SingleLevel);
        // Unlike the cups trophy, this achievement can be earned on a replay from a higher level.
        Assert.True(me.HasAchievement(Achievement.Only_Sets));
        Assert.Equal(coins + CoinValues.OfflineMatch, me.Coins);
        MapBookkeeping.UpdateMapInfo(me, Outcome(14), false);
        Assert.Equal(30, me.SingleLevel);
        // Both replays count, the win and the loss, though neither moved the level.
        Assert.Equal(2, me.SingleTotalPlayed);

        // The flag left over from a replay never holds the player back on his own level.
        MapBookkeeping.UpdateMapInfo(me, Outcome(30), true);
        // Level 30 is the player's own level, so the win gives 30 + 1 even though NoMovement was
        // set earlier in the test.
        Assert.Equal(31, me.SingleLevel);
    }

    [Fact]
    public void A_loss_below_level_one_on_a_replay_still_lands_on_one_and_each_loss_says_whether_it_fell_to_zero()
    {
        var me = Me();
        me.SingleLevel = 1;
        MapBookkeeping.UpdateMapInfo(me, Outcome(1), false);
        // The loss gives 1 - 1 = 0, which is held at 1. The flag records that no level was really
        // taken; without it, giving the lost level back would make 2, one more than he had.
        Assert.True(Globals.levelZero);
        Assert.Equal(1, me.SingleLevel);

        // A later loss from 6 clears it, so the rewarded replay gives the level back: 5 + 1 = 6.
        me.SingleLevel = 6;
        MapBookkeeping.UpdateMapInfo(me, Outcome(6), false);
        Assert.False(Globals.levelZero);
        Assert.Equal(5, me.SingleLevel);
        Assert.Equal(6, me.SingleLevel + MapBookkeeping.GetLostLevels(Outcome(6).level.mapIcon));
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(-4, 1, false)]
    [InlineData(95, 80, true)]
    [InlineData(81, 80, true)]
    [InlineData(40, 40, false)]
    public void A_stored_level_outside_the_map_reads_as_its_nearest_end(int stored, int read, bool warned)
    {
        var me = Me();
        me.SingleLevel = stored;
        // Both ends are clamped, but only values above 80 are logged: 0 and -4 read as 1 without a
        // warning.
        Assert.Equal(read, MapBookkeeping.LevelOf(me));
        Assert.Equal(warned, Logs.Contains("stored level outside 1..80", LogLevel.Warning));
    }

    /// <summary>
    /// The same steps show in the moves table above: 29 to 26 for a bomb, 16 to 14 for a two, 19 to
    /// 17 for a back. The other icons tried here, Null included, cost one level.
    /// </summary>
    [Theory]
    [InlineData(MapIcon.Bomb, 3)]
    [InlineData(MapIcon.Two, 2)]
    [InlineData(MapIcon.Back, 2)]
    [InlineData(MapIcon.Bridge, 1)]
    [InlineData(MapIcon.Question, 1)]
    [InlineData(MapIcon.Cups_Trophy, 1)]
    [InlineData(MapIcon.Null, 1)]
    public void Levels_lost_follow_the_icon(MapIcon icon, int lost) => Assert.Equal(lost, MapBookkeeping.GetLostLevels(icon));
}
