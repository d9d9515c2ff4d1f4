using System.Diagnostics;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Tests.ServerRoutes;
using Sulvaret.Tests.Support;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.Points;

/// <summary>
/// The bookkeeping against the project's server on a port of its own: the profile's writes and the
/// ranking writes of the player's own client, read back from the server's store.
/// </summary>
public sealed class BookkeepingServerTests : RuntimeTest
{
    readonly RouteServer server = RouteServer.StartAsync().GetAwaiter().GetResult();
    IDatabase Db => server.Host.Store.Db;

    public override void Dispose()
    {
        base.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Frames of 1/20 s of game time with a short sleep between them, so the socket's replies come in.</summary>
    static bool Pump(Func<bool> done, double wallSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < wallSeconds)
        {
            if (done()) return true;
            Runtime.Step(0.05f);
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Steps at least this long on the game clock and on the wall clock both (the store's writes take real time).</summary>
    static void PumpSeconds(double seconds)
    {
        var until = Time.GameTime + seconds;
        var wall = Stopwatch.StartNew();
        Pump(() => Time.GameTime >= until && wall.Elapsed.TotalSeconds >= seconds, 30);
    }

    /// <summary>The signed-in player with his profile stored on the server (its defaults written back).</summary>
    User SignedInPlayer()
    {
        VrelInit.url = server.Url.ToString();
        var host = VrelInit.Instance;
        Assert.True(Pump(() => host.signed, 30), "no sign-in: " + Diagnosis());
        User? me = null;
        host.GetUser(u => me = u);
        Assert.True(Pump(() => me != null, 30), "the own user did not load: " + Diagnosis());
        var key = me!.id + ":profile";
        Assert.True(Pump(() => Db.HashExists(key, "multiTotalWon"), 30), "the profile never reached the store: " + Diagnosis());
        // The defaults go out in bursts: wait until the store stays as it is.
        var settled = false;
        for (var i = 0; i < 15 && !settled; i++)
        {
            var before = GameData();
            PumpSeconds(1.5);
            settled = GameData() == before;
        }
        Assert.True(settled, "the profile kept changing in the store");
        return me;
    }

    /// <summary>The value of a profile field as the store keeps it: [value, version].</summary>
    int Field(string hid, string field)
    {
        var text = (string?)Db.HashGet(hid + ":profile", field);
        Assert.NotNull(text);
        return System.Text.Json.JsonDocument.Parse(text!).RootElement[0].GetInt32();
    }

    static MatchOutcome Win(string hid, bool tooShort) => new()
    {
        type = MatchType.OnlineSolo, target = 50, completed = true, tooShort = tooShort, ownId = hid, winnerId = hid, ownTotal = -6,
    };

    [Fact]
    public void A_completed_online_win_to_50_below_zero_raises_both_rankings_by_95_coins_by_5_and_the_wins_by_1()
    {
        var me = SignedInPlayer();
        var hid = me.id!;
        // The store keeps every argument as its JSON text: a member is the quoted hid.
        var member = "\"" + hid + "\"";
        Db.SortedSetAdd("WeeklyRanking", member, 40);
        var coins = Field(hid, "coins");
        var wins = Field(hid, "multiTotalWon");

        var list = PostMatch.UpdateProfileInfo(Win(hid, tooShort: false), me, new List<Point>());

        Assert.Equal(95, PostMatch.Sum(list));
        Assert.True(Pump(() => Db.SortedSetScore("MonthlyRanking", member) == 95 && Field(hid, "multiTotalWon") == wins + 1, 30),
            "the store holds: " + GameData() + "\n" + string.Join("\n", Logs.Entries.Where(e => e.Text.Contains("Ranking", StringComparison.Ordinal)).Select(e => e.Text)));
        Assert.Equal(135, Db.SortedSetScore("WeeklyRanking", member));
        Assert.Equal(1, Db.SortedSetLength("WeeklyRanking"));
        Assert.Equal(coins + 5, Field(hid, "coins"));
        Assert.Equal(95, Field(hid, "onlinePoints"));
    }

    [Fact]
    public void A_too_short_online_match_leaves_the_store_as_it_was()
    {
        var me = SignedInPlayer();
        var before = GameData();

        var list = PostMatch.UpdateProfileInfo(Win(me.id!, tooShort: true), me, new List<Point>());
        PumpSeconds(3);

        Assert.Empty(list);
        Assert.Equal(before, GameData());
        Assert.False(Db.KeyExists("WeeklyRanking"));
        Assert.False(Db.KeyExists("MonthlyRanking"));
    }

    /// <summary>Every game key of the store (the server's own "sv:" keys left out) with its content.</summary>
    string GameData()
    {
        var redis = server.Host.Store.Connection.GetServer(server.Host.Store.Endpoint);
        var lines = new List<string>();
        foreach (var key in redis.Keys(pattern: "*").Select(k => (string)k!).Where(k => !k.StartsWith("sv:", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var type = Db.KeyType(key);
            var content = type switch
            {
                RedisType.Hash => string.Join(";", Db.HashGetAll(key).OrderBy(e => (string)e.Name!, StringComparer.Ordinal).Select(e => e.Name + "=" + e.Value)),
                RedisType.SortedSet => string.Join(";", Db.SortedSetRangeByRankWithScores(key).Select(e => e.Element + "=" + e.Score)),
                RedisType.List => string.Join(";", Db.ListRange(key).Select(v => (string?)v)),
                RedisType.String => (string?)Db.StringGet(key) ?? "",
                _ => type.ToString(),
            };
            lines.Add(key + " " + content);
        }
        return string.Join("\n", lines);
    }
}
