using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Util;

namespace Sulvaret.Progression;

/// <summary>What a finished map match hands the map bookkeeping: the level played and how the player did.</summary>
public sealed class MapOutcome
{
    /// <summary>The level played, with the icon it was played with (the roulette's draw on a question level).</summary>
    public required MapLevel level;
    /// <summary>The local player's team total at the end of the match.</summary>
    public int ownTotal;
    /// <summary>The match's target total (50 or 100).</summary>
    public int targetTotal = 100;
    /// <summary>The sum of the match's fresh points list.</summary>
    public int points;
    /// <summary>The local player's per-match achievement flags as the match left them.</summary>
    public User.Fantasies flags = new();
}

/// <summary>
/// The map side of the post-match bookkeeping: achievements, counters, coins and the move along the
/// 80 levels after a map match (type <c>OfflineTour</c>).
/// </summary>
public static class MapBookkeeping
{
    public const int FirstLevel = 1, LastLevel = 80;

    /// <summary>
    /// The player's map level: the stored "singleLevel" brought into 1..80. A stored value outside
    /// that range is logged and read as the nearest end (the profile keeps what it holds).
    /// </summary>
    public static int LevelOf(ProfileHuman profile)
    {
        var level = profile.SingleLevel;
        if (level >= FirstLevel && level <= LastLevel) return level;
        Log.Warning(LogTag.PREFS, "Map :: stored level outside 1..80, read as the nearest end", level);
        return Math.Clamp(level, FirstLevel, LastLevel);
    }

    /// <summary>
    /// Records a finished map match. A win on an achievement level that meets its condition earns
    /// the achievement (and leaves it in <see cref="Globals.AchievementDone"/> for the map); a win
    /// moves forward by <see cref="GetWonLevels"/>, a loss back by <see cref="GetLostLevels"/>.
    /// A replay of an earlier level (<see cref="Globals.NoMovement"/>) counts and pays but never
    /// moves; a win on the player's own level always moves him. Every loss says in
    /// <see cref="Globals.levelZero"/> whether it took the level to zero or below.
    /// </summary>
    public static void UpdateMapInfo(ProfileHuman profile, MapOutcome outcome, bool iWon)
    {
        var level = LevelOf(profile);
        var icon = outcome.level.mapIcon;
        if (iWon && Tools.IsIconAchievement(icon) && Enum.TryParse<Achievement>(icon.ToString(), out var achievement)
            && IsAchievementAccomplished(profile, achievement, outcome))
        {
            Tools.LogFirebaseEvent("achievement", achievement.ToString(), null);
            profile.SingleAchievements = [.. profile.SingleAchievements, achievement.ToString()];
            Globals.AchievementDone = achievement;
        }

        profile.SingleTotalPlayed += 1;
        var stays = Globals.NoMovement && outcome.level.number < level;
        if (iWon)
        {
            profile.OfflinePoints += outcome.points;
            profile.UpdateCoins(CoinValues.OfflineMatch);
            if (!stays) profile.SingleLevel = Math.Min(level + GetWonLevels(outcome), LastLevel);
            profile.SingleTotalWon += 1;
            return;
        }

        var n = level - GetLostLevels(icon);
        Globals.levelZero = n <= 0;
        if (n <= 0) profile.SingleLevel = FirstLevel;
        else if (!stays) profile.SingleLevel = n;
    }

    /// <summary>Whether this match earns the achievement: not held yet, and its condition met.</summary>
    public static bool IsAchievementAccomplished(ProfileHuman profile, Achievement achievement, MapOutcome outcome)
    {
        if (profile.HasAchievement(achievement)) return false;
        var f = outcome.flags;
        var level = LevelOf(profile);
        return achievement switch
        {
            Achievement.Win_Zero_Points => outcome.ownTotal <= 0,
            Achievement.Only_Sets => f.onlySets,
            Achievement.Only_Straights => f.onlyStraights,
            Achievement.Only_Sets_Figures => f.onlySetsFigures,
            Achievement.Only_Straights_Figures => f.onlyStraightsFigures,
            Achievement.Only_Four_Cards => f.onlyFourCards,
            Achievement.Only_Deck_Cards => f.onlyDeckCards,
            Achievement.Only_Discarded_Cards => f.onlyDiscardedCards,
            Achievement.Full_Straight => f.fullStraight,
            Achievement.Royal_Straight => f.royalStraightGolds,
            Achievement.Cups_Trophy => level == 20,
            Achievement.Clubs_Trophy => level == 40,
            Achievement.Swords_Trophy => level == 60,
            Achievement.Golds_Trophy => level == 80,
            _ => false,
        };
    }

    /// <summary>Levels a win moves forward: 3 on a bridge won under half the target, 2 on a two, else 1.</summary>
    public static int GetWonLevels(MapOutcome outcome) => outcome.level.mapIcon switch
    {
        MapIcon.Bridge => outcome.targetTotal > 0 && (double)outcome.ownTotal / outcome.targetTotal * 100 < 50 ? 3 : 1,
        MapIcon.Two => 2,
        _ => 1,
    };

    /// <summary>Levels a loss moves back: 3 on a bomb, 2 on a two or a back, else 1.</summary>
    public static int GetLostLevels(MapIcon icon) => icon switch
    {
        MapIcon.Bomb => 3,
        MapIcon.Two or MapIcon.Back => 2,
        _ => 1,
    };
}
