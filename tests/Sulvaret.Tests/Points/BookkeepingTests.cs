/*
 * Checks PostMatch.UpdateProfileInfo by what a call leaves behind: the profile's numbers, the
 * achievement flags, the points list and the logged ranking gain. The constructor loads one user
 * from the local store, and that same user is handed to the bookkeeping and read back through
 * Profile and GetFantasies, so a call's changes show there. Outcome builds the ended match by
 * hand, and the hand tests add an analysis made by HandFixture. The last theory instead plays a
 * match offline and has the result read from its rules engine.
 */
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Tests.Engine;
using Sulvaret.Tests.Support;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.Points;

/// <summary>
/// What an ended match writes for the local player, headless: the player's own profile from the
/// local store (no server), the outcome filled in as the rules engine would hand it over.
/// </summary>
public sealed class BookkeepingTests : RuntimeTest
{
    const string Me = "me";
    readonly User user;
    ProfileHuman Profile => user.GetProfileHuman();

    /// <summary>
    /// The empty url and the stored hid have to be in place before GetUser asks for the player. The
    /// user may come through the callback only some frames later, so the runtime is stepped, 120
    /// frames at the most, until it has.
    /// </summary>
    public BookkeepingTests()
    {
        VrelInit.url = "";
        Prefs.Set(VrelInit.GetHIDKey(0), "hid", Me);
        User? me = null;
        VrelInit.Instance.GetUser(u => me = u);
        Assert.True(Stepping.Frames(() => me != null, 120), "the own user did not load");
        user = me!;
    }

    /// <summary>
    /// The defaults give a match played to its end at a total of 0, which earns no Negative bonus.
    /// No analysis is set, so a test about melds has to fill in ownAnalysis itself.
    /// </summary>
    static MatchOutcome Outcome(MatchType type, int target, bool won, bool tooShort, bool completed = true, int total = 0) => new()
    {
        type = type, target = target, tooShort = tooShort, completed = completed, ownId = Me,
        winnerId = won ? Me : "other", ownTotal = total,
    };

    static string Listed(IEnumerable<Point> points) => string.Join(", ", points.Select(p => p.type + " " + p.value));

    /// <summary>
    /// The outcome grid: match type, target, won, too short, completed, own total, the cut with a
    /// joker (no NoJoker bonus), then what changes: difficulty, the points list, matches played and
    /// won, coins, online points, and the points added to the rankings (-1: no ranking write).
    /// </summary>
    public static IEnumerable<object[]> Grid() =>
    [
        // offline: the difficulty always; the list for a won match of four or of the map, whatever the flag
        new object[] { MatchType.OfflineSolo, 50, true, false, true, -5, false, -1, "", 0, 0, 0, 0, -1 },
        new object[] { MatchType.OfflineSolo, 100, false, false, true, 30, false, +1, "", 0, 0, 0, 0, -1 },
        new object[] { MatchType.OfflineGroup, 50, true, true, true, -5, false, -1, "Won 25, Completed 10, Negative 20, NoJoker 25", 0, 0, 0, 0, -1 },
        new object[] { MatchType.OfflineGroup, 100, false, false, true, 100, false, +1, "", 0, 0, 0, 0, -1 },
        new object[] { MatchType.OfflineTour, 100, true, false, true, 10, true, -1, "Won 50, Completed 10", 0, 0, 0, 0, -1 },
        // online: counters, coins, points and rankings, nothing at all while too short
        new object[] { MatchType.OnlineSolo, 50, true, false, true, -5, false, 0, "Won 25, Completed 10, Negative 20, Multiplayer 15, NoJoker 25", 1, 1, 5, 95, 95 },
        new object[] { MatchType.OnlineSolo, 100, true, false, true, 12, false, 0, "Won 50, Completed 10, Multiplayer 15, NoJoker 25", 1, 1, 5, 100, 100 },
        new object[] { MatchType.OnlineSolo, 50, true, true, true, -5, false, 0, "", 0, 0, 0, 0, -1 },
        new object[] { MatchType.OnlineSolo, 50, false, false, true, 60, false, 0, "", 1, 0, 0, 0, -1 },
        new object[] { MatchType.OnlineSolo, 100, false, true, false, 0, false, 0, "", 0, 0, 0, 0, -1 },
        // won by the other's abandonment after some discards: no Completed, no NoJoker
        new object[] { MatchType.OnlineGroup, 100, true, false, false, -3, false, 0, "Won 50, Negative 20, Multiplayer 15", 1, 1, 5, 85, 85 },
        new object[] { MatchType.OnlineFriendTourney, 50, true, false, true, 0, true, 0, "Won 25, Completed 10, Multiplayer 15", 1, 1, 5, 50, 50 },
        new object[] { MatchType.OnlinePublicTourney, 50, true, false, true, 0, false, 0, "Won 25, Completed 10, Multiplayer 15, NoJoker 25", 1, 1, 5, 75, -1 },
        new object[] { MatchType.OnlineSpecialTourney, 100, true, false, true, 0, false, 0, "Won 50, Completed 10, Multiplayer 15, NoJoker 25", 1, 1, 5, 100, 100 },
        new object[] { MatchType.OnlineSpecialTourney, 50, true, true, false, 0, false, 0, "", 0, 0, 0, 0, -1 },
        // the prize tournament keeps records of its own
        new object[] { MatchType.OnlinePrizeTourney, 50, true, false, true, -5, false, 0, "", 0, 0, 0, 0, -1 },
        new object[] { MatchType.OnlinePrizeTourney, 100, false, false, true, 100, false, 0, "", 0, 0, 0, 0, -1 },
    ];

    /// <summary>
    /// Each row states changes, not final values. An online win to 50 at -5 without a joker lists
    /// 25 + 10 + 20 + 15 + 25 = 95, which goes to both the online points and the rankings, with 5
    /// coins besides. The two can part: the public tourney row has 75 online points and no ranking
    /// write.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grid))]
    public void An_ended_match_changes_what_its_type_target_result_and_length_say(MatchType type, int target, bool won, bool tooShort,
        bool completed, int total, bool cutWithJoker, int difficulty, string list, int played, int wins, int coins, int onlinePoints, int ranked)
    {
        var before = (Profile.Difficulty, Profile.MultiTotalPlayed, Profile.MultiTotalWon, Profile.Coins, Profile.OnlinePoints);
        // The user starts with noJoker set, which the rows with a NoJoker entry depend on. The
        // outcome built here says nothing of jokers, so clearing the flag on the user is what
        // takes the 25 away.
        if (cutWithJoker) user.GetFantasies().noJoker = false;
        var series = new List<Point>();

        var returned = PostMatch.UpdateProfileInfo(Outcome(type, target, won, tooShort, completed, total), user, series);

        Assert.Same(series, returned);
        Assert.Equal(list, Listed(series));
        Assert.Equal(before.Difficulty + difficulty, Profile.Difficulty);
        Assert.Equal(before.MultiTotalPlayed + played, Profile.MultiTotalPlayed);
        Assert.Equal(before.MultiTotalWon + wins, Profile.MultiTotalWon);
        Assert.Equal(before.Coins + coins, Profile.Coins);
        Assert.Equal(before.OnlinePoints + onlinePoints, Profile.OnlinePoints);
        // With no server, the ranking gain is read from the log. For -1 no such line may exist;
        // otherwise there must be exactly one, and as the compared ending includes the text before
        // the number, 195 cannot pass for 95.
        var rankingLines = Logs.Entries.Where(e => e.Text.Contains("UpdateGeneralRankings: ", StringComparison.Ordinal)).Select(e => e.Text).ToList();
        if (ranked < 0) Assert.Empty(rankingLines);
        else Assert.EndsWith("UpdateGeneralRankings: " + ranked, Assert.Single(rankingLines));
    }

    /// <summary>
    /// The first win is not completed, so it adds only Won 50 and Multiplayer 15. The loss adds no
    /// points but counts as played. The second win raises those two in place to 100 and 30 and
    /// appends Completed, Negative and NoJoker behind them.
    /// </summary>
    [Fact]
    public void Two_wins_at_one_table_sum_into_one_entry_per_kind_in_the_order_first_added()
    {
        var series = new List<Point>();
        PostMatch.UpdateProfileInfo(Outcome(MatchType.OnlineSolo, 100, true, false, completed: false, total: 4), user, series);
        PostMatch.UpdateProfileInfo(Outcome(MatchType.OnlineSolo, 100, false, false, total: 120), user, series);
        PostMatch.UpdateProfileInfo(Outcome(MatchType.OnlineSolo, 100, true, false, total: -10), user, series);
        Assert.Equal("Won 100, Multiplayer 30, Completed 10, Negative 20, NoJoker 25", Listed(series));
        Assert.Equal(2, Profile.MultiTotalWon);
        Assert.Equal(3, Profile.MultiTotalPlayed);
    }

    /// <summary>
    /// A win lowers the difficulty by 1 and a loss raises it by 1, within the limits: 8 goes to 7
    /// but 7 stays, and 19 goes to 20 but 20 stays.
    /// </summary>
    [Theory]
    [InlineData(true, 7, 7)]
    [InlineData(true, 8, 7)]
    [InlineData(false, 20, 20)]
    [InlineData(false, 19, 20)]
    public void The_difficulty_stays_between_7_and_20(bool won, int start, int after)
    {
        Profile.Difficulty = start;
        PostMatch.UpdateProfileInfo(Outcome(MatchType.OfflineSolo, 50, won, false), user, new List<Point>());
        Assert.Equal(after, Profile.Difficulty);
    }

    /// <summary>The winner's hand, the flags it clears or sets: only straights, figures, four cards, the top hand.</summary>
    public static TheoryData<string, string, string> Hands() => new()
    {
        // hand, flags cleared, flags set
        { "G1 G2 G3 G4 S7 C7 U7", "onlySets onlySetsFigures onlyStraights onlyStraightsFigures", "" },
        { "G1 G2 G3 S7 C7 U7 G9", "onlySets onlySetsFigures onlyStraights onlyStraightsFigures onlyFourCards", "" },
        { "G10 G11 G12 S10 C10 U10 G1", "onlySets onlySetsFigures onlyStraights onlyStraightsFigures onlyFourCards", "" },
        { "G10 G11 G12 S5 C9 U1 S3", "onlySets onlySetsFigures onlyFourCards", "" },
        { "S10 C10 U10 G10 S1 C5 U3", "onlyStraights onlyStraightsFigures", "" },
        { "G1 G2 G3 G4 G5 G6 G7", "onlySets onlySetsFigures onlyStraightsFigures", "royalStraightGolds" },
        { "C3 C4 C5 C6 C7 C8 C9", "onlySets onlySetsFigures onlyStraightsFigures", "fullStraight" },
    };

    /// <summary>
    /// The five "only" flags start true and a win clears those its melds rule out; the two marks
    /// start false and a win sets them. G1 G2 G3 G4 S7 C7 U7 holds both a straight and a set, so
    /// four flags fall, but the straight of four cards keeps onlyFourCards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hands))]
    public void A_win_updates_the_achievement_flags_from_the_winners_melds(string hand, string cleared, string set)
    {
        var f = new HandFixture(hand, jokers: false);
        var outcome = Outcome(MatchType.OfflineTour, 50, true, false);
        outcome.ownAnalysis = f.Update();
        var flags = user.GetFantasies();

        PostMatch.UpdateProfileInfo(outcome, user, new List<Point>());

        var chances = new Dictionary<string, bool>
        {
            ["onlySets"] = flags.onlySets, ["onlySetsFigures"] = flags.onlySetsFigures, ["onlyStraights"] = flags.onlyStraights,
            ["onlyStraightsFigures"] = flags.onlyStraightsFigures, ["onlyFourCards"] = flags.onlyFourCards,
        };
        Assert.Equal(cleared, string.Join(" ", chances.Where(kv => !kv.Value).Select(kv => kv.Key)));
        var marks = new Dictionary<string, bool> { ["royalStraightGolds"] = flags.royalStraightGolds, ["fullStraight"] = flags.fullStraight };
        Assert.Equal(set, string.Join(" ", marks.Where(kv => kv.Value).Select(kv => kv.Key)));
        if (set.Length > 0) Assert.Contains(PostMatch.GetTotalPoints(outcome, user), p => p.type == PointType.Sulvaret && p.value == 150);
    }

    [Fact]
    public void A_loss_leaves_the_achievement_flags_and_the_top_hand_marks_stay_for_later_matches()
    {
        var outcome = Outcome(MatchType.OfflineTour, 50, true, false);
        outcome.ownAnalysis = new HandFixture("G1 G2 G3 G4 G5 G6 G7", jokers: false).Update();
        PostMatch.UpdateProfileInfo(outcome, user, new List<Point>());
        // Init raises the flags the win cleared, such as onlySets, and leaves royalStraightGolds.
        // Both matter below: the mark has to outlive Init, and the flags must be true again so
        // that a loss clearing one would show.
        user.GetFantasies().Init();
        var lost = Outcome(MatchType.OfflineTour, 50, false, false);
        lost.ownAnalysis = new HandFixture("G1 G2 G3 S7 C7 U7 G9", jokers: false).Update();
        PostMatch.UpdateProfileInfo(lost, user, new List<Point>());
        var f = user.GetFantasies();
        Assert.True(f.royalStraightGolds);
        Assert.True(f.onlySets && f.onlyStraights && f.onlyFourCards && f.onlySetsFigures && f.onlyStraightsFigures);
    }

    [Theory]
    [InlineData(1L)]
    [InlineData(4L)]
    [InlineData(6L)]
    public void A_match_played_to_its_end_on_the_offline_bus_is_read_from_the_local_rules_engine(long seed)
    {
        var session = new OfflineMatchSession(new OfflineMatchSession.Options { seed = seed, totalPoints = 50 });
        Assert.True(session.Run(1));
        var rules = session.human.rules;
        // The local seat plays under the stored hid: the cached user is the engine's own.
        var local = session.match.GetUser(rules.GetId()) ?? (rules.GetId() == user.id ? user : new User(rules.GetId(), Profile));
        // UpdateProfileInfo(rules) is given no user, so the match has to know the local seat's
        // user before the call.
        session.match.SetUser(local);
        session.match.completed = true;
        var result = session.human.matches[0];
        var iWon = result.winner == rules.GetId();
        // 12 lies away from both limits, 7 and 20, so a step either way shows as 11 or 13.
        Profile.Difficulty = 12;

        var outcome = MatchOutcome.From(rules);
        var series = PostMatch.UpdateProfileInfo(rules);

        Assert.Equal((result.winner, result.totalLocal, 50, true), (outcome.winnerId, outcome.ownTotal, outcome.target, outcome.completed));
        // The series is the rules' own list. The second call below adds to it, which is why series
        // is summed there without being assigned again.
        Assert.Same(rules.points, series);
        Assert.Empty(series);                           // a free match against the CPU moves only the difficulty
        Assert.Equal(iWon ? 11 : 13, Profile.Difficulty);

        // The same end counted as a match of four: a win now also gives the list, read from the same engine.
        session.match.type = MatchType.OfflineGroup;
        PostMatch.UpdateProfileInfo(rules);
        // A win to 50 gives 25 + 10, then 20 for a total below zero and 25 while noJoker stands,
        // so 35 to 80. Multiplayer's 15 is missing because the match is offline, and a loss gives
        // 0.
        var expected = iWon ? 25 + 10 + (result.totalLocal < 0 ? 20 : 0) + (local.GetFantasies().noJoker ? 25 : 0) : 0;
        Assert.Equal(expected, PostMatch.Sum(series));
    }
}
