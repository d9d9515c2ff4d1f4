/*
 * Runs the RedisUtils helpers from a signed-in host against the test server and checks both their
 * answers and the exact commands that reached its storage. The helpers answer through callbacks,
 * so each test starts a call, waits with Until for a captured variable to change, and then
 * asserts. Server.Storage keeps the batches by key, which lets a test prove what was sent and what
 * was not.
 */
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;

namespace Sulvaret.Tests.Profile;

public sealed class RedisUtilsTests : ProfileTestBase
{
    /// <summary>
    /// Flattens the key's batches into one JSON text per command, in the order received, so the
    /// tests compare order as well as arguments.
    /// </summary>
    List<string> Commands(string key) => Server.Storage.On(key).SelectMany(b => b.Entries).Select(e => e!.ToJsonString()).ToList();

    /// <summary>
    /// A member without a score counts as 0, so 15 points give 15. 2147483600 + 100 would pass
    /// int.MaxValue, and the sum stops at 2147483647 instead of wrapping to a negative score.
    /// </summary>
    [Theory]
    [InlineData(null, 15, 15)]
    [InlineData(40, 15, 55)]
    [InlineData(2147483600, 100, 2147483647)]
    public void UpdateRanking_reads_the_score_then_writes_score_plus_points(int? before, int pts, int after)
    {
        var host = SingleHost("a");
        Me(host);
        // Scores set through Run do not show up in Commands, so the list compared below holds the
        // helper's own two commands.
        if (before != null) Run(RedisKeys.WeeklyRanking, "{\"ZADD\":[" + before + ",\"a\"]}");
        object? result = null;
        RedisUtils.UpdateRanking(RedisKeys.WeeklyRanking, "a", pts, r => result = r);
        Assert.True(Until(() => result != null));
        Assert.Equal(new[] { "{\"ZSCORE\":[\"a\"]}", "{\"ZADD\":[" + after + ",\"a\"]}" }, Commands(RedisKeys.WeeklyRanking));
        // -1 marks "no answer yet"; the scores used here are not negative.
        int score = -1;
        RedisUtils.ZScore(RedisKeys.WeeklyRanking, "a", s => score = s);
        Assert.True(Until(() => score >= 0));
        Assert.Equal(after, score);
    }

    [Theory]
    [InlineData(RedisKeys.WeeklyRanking, true, false)]
    [InlineData(RedisKeys.TournyMonthlyRanking, false, true)]
    [InlineData(RedisKeys.VipTourney_Ranking, false, false)]
    public void LoadRankingUsers_gives_rank_order_with_null_for_a_member_without_profile(string key, bool weekly, bool monthly)
    {
        Seed("b:profile", "name", "\"Bea\"", 1);
        Seed("d:profile", "name", "\"Dani\"", 1);
        var host = SingleHost("a");
        Me(host);
        Run(key, "{\"ZADD\":[30,\"b\"]}");
        Run(key, "{\"ZADD\":[90,\"c\"]}");          // no profile
        Run(key, "{\"ZADD\":[50,\"d\"]}");
        Run(key, "{\"ZADD\":[10,\"e\"]}");          // past the places asked
        List<User?>? users = null;
        RedisUtils.LoadRankingUsers(key, 2, u => users = u);
        Assert.True(Until(() => users != null));
        // The stop index of ZREVRANGE is inclusive, so 2 asks for three places: c with 90, d with
        // 50 and b with 30.
        Assert.Equal("{\"ZREVRANGE\":[0,2,\"WITHSCORES\"]}", Commands(key).Single());
        Assert.Equal(3, users!.Count);
        // c has the top score but no profile. Its null keeps the place, so an index in the list is
        // still the rank.
        Assert.Null(users[0]);
        Assert.Equal("d", users[1]!.id);
        Assert.Equal("b", users[2]!.id);
        // The key decides which points field takes the score: weekly gives d 50, monthly gives b
        // 30, and the VIP key leaves both at 0.
        Assert.Equal(weekly ? 50 : 0, users[1]!.GetWeeklyPoints());
        Assert.Equal(monthly ? 30 : 0, users[2]!.GetMonthlyPoints());
        Assert.Equal("Dani", users[1]!.GetProfileHuman().Name);
    }

    [Fact]
    public void An_empty_ranking_asks_for_no_users()
    {
        Me(SingleHost("a"));
        // Drops the batches of the sign-in, so the check at the end sees this call's traffic
        // alone.
        Server.Storage.Batches.Clear();
        List<User?>? users = null;
        RedisUtils.LoadRankingUsers(RedisKeys.MonthlyRanking, 30, u => users = u);
        Assert.True(Until(() => users != null));
        Assert.Empty(users!);
        // One batch, on the ranking key: with no members, no profile request follows.
        Assert.Equal(new[] { RedisKeys.MonthlyRanking }, Server.Storage.Batches.Select(b => b.Key));
    }

    [Fact]
    public void Set_and_list_helpers()
    {
        Me(SingleHost("a"));
        var answers = new List<object?>();
        bool? member = null;
        RedisUtils.SAdd("S", "x", r => answers.Add(r));
        RedisUtils.SIsMember("S", "x", m => member = m);
        // Waiting for the membership answer is enough: it can be true only if the earlier SAdd has
        // already run.
        Assert.True(Until(() => member != null));
        Assert.True(member);
        // Without this reset the next wait would end at once on the old answer.
        member = null;
        RedisUtils.SRem("S", "x", r => answers.Add(r));
        RedisUtils.SIsMember("S", "x", m => member = m);
        Assert.True(Until(() => member != null));
        Assert.False(member);
        object? length = null;
        RedisUtils.RPush(RedisKeys.UsersRevision, new Dictionary<string, object?> { ["hid"] = "a" }, r => length = r);
        Assert.True(Until(() => length != null));
        // The answer may be a JSON node or a plain number; both forms are brought to the text "1".
        Assert.Equal("1", (length as JsonNode)?.ToJsonString() ?? Convert.ToString(length));
        Assert.Equal("[{\"RPUSH\":[{\"hid\":\"a\"}]}]", Server.Storage.On(RedisKeys.UsersRevision)[0].Entries.ToJsonString());
    }
}
