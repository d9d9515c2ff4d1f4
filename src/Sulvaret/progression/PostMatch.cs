using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Progression;

/// <summary>
/// How a match ended, as the post-match bookkeeping reads it. <see cref="From"/> takes it from the
/// local player's rules engine; tests and tools may fill one in directly.
/// </summary>
public sealed class MatchOutcome
{
    public MatchType type;
    /// <summary>The target of the match: 50 or 100.</summary>
    public int target = 50;
    /// <summary>The match reached its end (not set on abandonment or expiry).</summary>
    public bool completed;
    /// <summary>Nobody had discarded yet when the match ended.</summary>
    public bool tooShort;
    /// <summary>The local player's id (the rules engine's own id).</summary>
    public string ownId = "";
    /// <summary>The match winner's id; null while undecided, which counts as a loss.</summary>
    public string? winnerId;
    /// <summary>The local player's team total at the end of the match.</summary>
    public int ownTotal;
    /// <summary>The local player's last hand analysis, when the rules hold one.</summary>
    public DriverData? ownAnalysis;

    public bool IsOnline => type > MatchType.OfflineTour;
    public bool IsOffline => !IsOnline;
    public bool IWon => winnerId != null && winnerId == ownId;

    /// <summary>The outcome as the rules engine of the local player sees it now.</summary>
    public static MatchOutcome From(DriverRules rules)
    {
        var id = rules.GetId();
        return new MatchOutcome
        {
            type = rules.match.type,
            target = rules.match.totalPoints,
            completed = rules.match.completed,
            tooShort = rules.match.tooShort,
            ownId = id,
            winnerId = rules.GetWinnerMatch(),
            ownTotal = rules.GetTotalPoints(id),
            ownAnalysis = rules.datas.GetValueOrDefault(id),
        };
    }
}

/// <summary>
/// What a finished match changes for the local player: the CPU difficulty after an offline match,
/// the winner's bonus list merged into the table's series, the per-match achievement flags, and
/// for an online match the counters, coins, points and the weekly and monthly rankings. Only the
/// player's own profile and own ranking member are written. Tournament, map and prize matches get
/// their own bookkeeping elsewhere; here they stop where theirs would start.
/// </summary>
public static class PostMatch
{
    /// <summary>
    /// The entry the match table calls once per ended match, after it marked how the match ended:
    /// does the bookkeeping for the local player of <paramref name="rules"/> and returns the table's
    /// series list (<see cref="DriverRules.points"/>), to which a win has added its bonus entries.
    /// </summary>
    public static List<Point> UpdateProfileInfo(DriverRules rules)
    {
        var user = rules.match.GetUser(rules.GetId());
        if (user?.profile is not ProfileHuman)
        {
            Log.Warning(LogTag.REWARDS, "UpdateProfileInfo: the local player's user is not loaded; nothing is recorded");
            return rules.points;
        }
        UpdateProfileInfo(MatchOutcome.From(rules), user, rules.points);
        return rules.points;
    }

    /// <summary>
    /// The bookkeeping of one ended match for <paramref name="user"/> (the local player, with his
    /// profile): writes what the outcome changes and merges a win's bonus entries into
    /// <paramref name="series"/>, which it returns.
    /// </summary>
    public static List<Point> UpdateProfileInfo(MatchOutcome outcome, User user, List<Point> series)
    {
        var profile = user.GetProfileHuman();
        UpdateDifficulty(outcome, profile);
        if (outcome.type == MatchType.OfflineSolo) return series;
        if (outcome.type == MatchType.OnlinePrizeTourney)
        {
            Log.Info(LogTag.REWARDS, "UpdateProfileInfo: a prize-tournament match keeps its own records");
            return series;
        }
        var iWon = outcome.IWon;
        if (iWon)
        {
            UpdatePointTypes(outcome, user, series);
            UpdateFantasies(outcome, user.GetFantasies());
        }
        Log.Info(LogTag.AI, "******* UpdateProfileInfo, I WON: " + (iWon ? "True" : "False"));
        if (outcome.IsOnline) UpdateOnlineInfo(outcome, user, profile);
        return series;
    }

    /// <summary>The CPU gets harder after an offline win and easier after an offline loss (7 and 20 are the bounds).</summary>
    public static void UpdateDifficulty(MatchOutcome outcome, ProfileHuman profile)
    {
        if (!outcome.IsOffline) return;
        if (outcome.IWon) profile.IncreaseDifficulty();
        else profile.DecreaseDifficulty();
        Log.Info(LogTag.AI, "Difficulty now " + profile.Difficulty);
    }

    /// <summary>The local player's bonus list for the match just ended, in the fixed order of the kinds; a new list each call.</summary>
    public static List<Point> GetTotalPoints(MatchOutcome outcome, User user)
    {
        var list = new List<Point> { new(PointType.Won, Tools.GetWonPoints(outcome.target)) };
        if (outcome.completed) list.Add(new Point(PointType.Completed, (int)PointType.Completed));
        if (outcome.ownTotal < 0) list.Add(new Point(PointType.Negative, (int)PointType.Negative));
        if (outcome.IsOnline) list.Add(new Point(PointType.Multiplayer, (int)PointType.Multiplayer));
        if (user.GetFantasies().noJoker && outcome.completed) list.Add(new Point(PointType.NoJoker, (int)PointType.NoJoker));
        if (outcome.ownAnalysis?.HasRoyalStraight() == true) list.Add(new Point(PointType.Sulvaret, (int)PointType.Sulvaret));
        return list;
    }

    /// <summary>The sum of a points list.</summary>
    public static int Sum(IEnumerable<Point> points) => points.Sum(p => p.value);

    /// <summary>Merges a fresh bonus list into the series: one entry per kind, values summed, kinds in the order first added.</summary>
    public static void UpdatePointTypes(MatchOutcome outcome, User user, List<Point> series)
    {
        if (outcome.IsOnline && outcome.tooShort)
        {
            Log.Info(LogTag.REWARDS, "Match is too short. Avoid UpdatePointTypes.");
            return;
        }
        Log.Debug(LogTag.REWARDS, "Points before: " + Describe(series));
        foreach (var p in GetTotalPoints(outcome, user))
        {
            var found = series.Find(s => s.type == p.type);
            if (found != null) found.value += p.value;
            else series.Add(p);
        }
        Log.Debug(LogTag.REWARDS, "Points after: " + Describe(series));
    }

    static string Describe(List<Point> list) => string.Join(", ", list.Select(p => p.type + " " + p.value));

    /// <summary>The winner's per-match achievement flags, from his hand analysis (nothing without one).</summary>
    public static void UpdateFantasies(MatchOutcome outcome, User.Fantasies f)
    {
        var a = outcome.ownAnalysis;
        if (a == null) return;
        if (a.sets.Count > 0) f.onlyStraights = f.onlyStraightsFigures = false;
        if (a.straights.Count > 0) f.onlySets = f.onlySetsFigures = false;
        var largest = 0;
        foreach (var game in a.straights)
        {
            largest = Math.Max(largest, a.CountGame(game));
            foreach (var c in game)
                if (!c.colado && !c.IsFigure()) f.onlyStraightsFigures = false;
        }
        foreach (var game in a.sets)
        {
            largest = Math.Max(largest, a.CountGame(game));
            foreach (var c in game)
                if (!c.colado && !c.IsFigure()) f.onlySetsFigures = false;
        }
        if (largest <= 3) f.onlyFourCards = false;
        if (a.HasRoyalStraight())
        {
            if (a.cards.Count > 0 && a.cards[0].suit == CardSuit.Golds) f.royalStraightGolds = true;
            else f.fullStraight = true;
        }
    }

    /// <summary>An online match's counters, coins, points and rankings; nothing at all when it was too short.</summary>
    public static void UpdateOnlineInfo(MatchOutcome outcome, User user, ProfileHuman profile)
    {
        if (outcome.tooShort)
        {
            Log.Info(LogTag.REWARDS, "Match is too short. Avoid UpdateOnlineInfo.");
            return;
        }
        Log.Info(LogTag.REWARDS, "******* UpdateOnlineInfo *******");
        profile.MultiTotalPlayed += 1;
        if (!outcome.IWon) return;
        profile.MultiTotalWon += 1;
        profile.UpdateCoins(CoinValues.OnlineMatch);
        profile.OnlinePoints += Sum(GetTotalPoints(outcome, user));
        UpdateGeneralRankings(outcome, Sum(GetTotalPoints(outcome, user)));
    }

    /// <summary>Adds the points to the local player's member of the weekly and then the monthly ranking (not for the public tournament).</summary>
    public static void UpdateGeneralRankings(MatchOutcome outcome, int pts)
    {
        if (outcome.type == MatchType.OnlinePublicTourney) return;
        Log.Info(LogTag.REWARDS, "UpdateGeneralRankings: " + pts);
        RedisUtils.UpdateRanking(RedisKeys.WeeklyRanking, outcome.ownId, pts, null);
        RedisUtils.UpdateRanking(RedisKeys.MonthlyRanking, outcome.ownId, pts, null);
    }

    /// <summary>
    /// The table's controlled exit to the points screen: hands over the series (a copy), its sum, the
    /// scene to continue to and the footer section to open there, then loads "Points".
    /// </summary>
    public static void OpenPointsScreen(IReadOnlyList<Point> series, string? continueScene = null, UIFooterSection capsule = UIFooterSection.Online)
    {
        var copy = series.Select(p => new Point(p.type, p.value)).ToList();
        SceneHelper.Load(Scenes.Points, new Dictionary<string, object?>
        {
            [SceneParameter.PointsWon] = Sum(copy),
            [SceneParameter.PointTypes] = copy,
            [SceneParameter.ContinueScene] = continueScene ?? Scenes.Menu,
            [SceneParameter.Capsule] = capsule,
        });
    }
}
