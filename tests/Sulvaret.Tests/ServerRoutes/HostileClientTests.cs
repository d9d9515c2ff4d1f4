using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Server;
using Sulvaret.Server.Routes;
using StackExchange.Redis;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>
/// A hostile client against the real server, door by door: the attack, then the proof that it
/// changed nothing (and, beside it, that the players' own use of the same door still works).
/// </summary>
public sealed class HostileClientTests : IAsyncLifetime
{
    RouteServer server = null!;
    readonly List<WireClient> clients = new();

    public async Task InitializeAsync() => server = await RouteServer.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        await server.DisposeAsync();
    }

    async Task<WireClient> Player(RouteServer? on = null, string? hid = "", string? secret = null)
    {
        var c = await WireClient.ConnectAsync((on ?? server).Url);
        clients.Add(c);
        await c.SignInAsync(hid, secret);
        return c;
    }

    static Task RoundTrip(WireClient c) => c.RoundTripAsync();

    static string Stamp() => Guid.NewGuid().ToString("D");

    static string S(JsonArray f) => f.ToJsonString();

    /// <summary>A storage batch given as the JSON list of its commands; gives the results.</summary>
    static async Task<string> Batch(WireClient c, string key, string commands)
    {
        var route = "redis/key/" + key + "/" + Interlocked.Increment(ref batchNumber).ToString(CultureInfo.InvariantCulture);
        var items = JsonNode.Parse(commands)!.AsArray().Select(n => n!.ToJsonString());
        await c.SendDataAsync(AES.Encrypt("[" + JsonSerializer.Serialize(route) + (commands.Trim() == "[]" ? "" : ",") + string.Join(",", items) + "]", Settings.Current.AuthSeed));
        var reply = await c.ReceiveAsync(route);
        return new JsonArray(reply.Skip(1).Select(n => n?.DeepClone()).ToArray()).ToJsonString();
    }

    static long batchNumber;

    /// <summary>A hid of the server's form that was never issued.</summary>
    async Task<string> MadeUpHid()
    {
        while (true)
        {
            var hid = string.Concat(Enumerable.Range(0, 5).Select(_ => "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789"[Random.Shared.Next(36)]));
            if (!await server.Host.Store.Db.KeyExistsAsync("sv:hid:" + hid)) return hid;
        }
    }

    /// <summary>The match room of the two players as the test's form names it: "tm_" or not, "#7" or not.</summary>
    static (string plain, string full) MatchRoom(WireClient a, WireClient b, string prefix, string suffix)
    {
        var plain = prefix + string.Join(":", new[] { a.Hid!, b.Hid! }.Order(StringComparer.Ordinal));
        return (plain, plain + suffix);
    }

    /// <summary>The address a message goes to in the room: a stamped one when the room keeps a history.</summary>
    static string Address(string full) => full.Contains('#') ? full + "#" + Stamp() : full;

    public static TheoryData<string, string> MatchRoomForms => new()
    {
        { "tm_", "#7" },
        { "tm_", "" },
        { "", "#7" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(MatchRoomForms))]
    public async Task A_stranger_cannot_end_a_match_by_reporting_a_player_away(string prefix, string suffix)
    {
        var a = await Player();
        var b = await Player();
        var stranger = await Player();
        var (plain, full) = MatchRoom(a, b, prefix, suffix);
        foreach (var c in new[] { a, b }) { await c.SendAsync("core/join", plain); await RoundTrip(c); }

        // The attack: a player in neither seat says A is away, in A's name and in his own.
        await stranger.SendAsync("core/room/" + Address(full), new object[] { a.Hid!, "matchAway" });
        await stranger.SendAsync("core/room/" + Address(full), new object[] { stranger.Hid!, "matchAway" });
        await RoundTrip(stranger);
        // A seated player reporting the other away still reaches him: the only frame A sees.
        await b.SendAsync("core/room/" + Address(full), new object[] { a.Hid!, "matchAway", "from b" });
        var got = await a.ReceiveAsync("core/room/");
        Assert.Equal("[\"" + a.Hid + "\",\"matchAway\",\"from b\"]", S(got[1]!.AsArray()));
        Assert.StartsWith("core/room/" + plain, (string)got[0]!);
        Assert.False(await a.GetsAsync("core/room/"));
        Assert.False(await b.GetsAsync("core/room/"));
    }

    [Theory]
    [MemberData(nameof(MatchRoomForms))]
    public async Task A_match_room_admits_its_players_only(string prefix, string suffix)
    {
        using var logs = Debug.Capture();
        var a = await Player();
        var b = await Player();
        var stranger = await Player();
        var (plain, full) = MatchRoom(a, b, prefix, suffix);
        foreach (var c in new[] { a, b, stranger }) { await c.SendAsync("core/join", plain); await RoundTrip(c); }

        // The stranger's join was refused (logged with his hid, the route and why): not a member.
        await a.SendAsync("core/hotel", plain);
        Assert.Equal(new[] { a.Hid!, b.Hid! }.Order(StringComparer.Ordinal), (await a.ReceiveAsync("core/hotel")).Skip(1).Select(n => (string)n!));
        Assert.Contains(logs.Entries, e => e.Text.Contains(stranger.Hid!, StringComparison.Ordinal) && e.Text.Contains("core/join", StringComparison.Ordinal)
            && e.Text.Contains("not a player of the match", StringComparison.Ordinal));

        // The players talk, one message addressed to the stranger; nothing of the room reaches him.
        await a.SendAsync("core/room/" + Address(full), new object[] { a.Hid!, "chat", "one" });
        await a.SendAsync("core/room/" + Address(full) + "/" + stranger.Hid, new object[] { a.Hid!, "chat", "two" });
        await b.ReceiveAsync("core/room/");
        await Batch(a, a.Hid + ":profile", """[{"PING":[]}]"""); // a's room writes have landed
        Assert.False(await stranger.GetsAsync("core/room/"));

        // His history and inbox requests get nothing, nor do they name the room to him.
        await stranger.SendAsync("core/history/" + plain, null, 7);
        Assert.Equal("[\"core/history/" + plain + "\",0]", S(await stranger.ReceiveAsync("core/history/")));
        await stranger.SendAsync("core/history/" + plain + "/" + stranger.Hid, null, 7);
        Assert.Equal("[\"core/history/" + plain + "/" + stranger.Hid + "\",0]", S(await stranger.ReceiveAsync("core/history/")));
        await stranger.SendAsync("core/inbox/" + plain, stranger.Hid);
        Assert.Equal("[\"core/inbox/" + plain + "\",0]", S(await stranger.ReceiveAsync("core/inbox/")));
        Assert.False(await stranger.GetsAsync("core/room/"));
        Assert.False(await server.Host.Store.Db.KeyExistsAsync("sv:inbox:" + stranger.Hid + ":" + plain));

        // His message, in his own name, is not delivered.
        await stranger.SendAsync("core/room/" + Address(full), new object[] { stranger.Hid!, "chat", "let me in" });
        await RoundTrip(stranger);
        Assert.False(await a.GetsAsync("core/room/"));
        Assert.False(await b.GetsAsync("core/room/", 100));

        // The players themselves read the room as before.
        if (suffix != "")
        {
            await b.SendAsync("core/history/" + plain, null, 7);
            await b.ReceiveAsync("core/room/");
            Assert.Equal("[\"core/history/" + plain + "\",1]", S(await b.ReceiveAsync("core/history/")));
        }
    }

    public static TheoryData<int, int, int> IssueLimits => new()
    {
        { 3, 200, 3 },  // a minute's worth
        { 20, 2, 2 },   // a day's worth
    };

    [Theory]
    [MemberData(nameof(IssueLimits))]
    public async Task A_crowd_of_new_hids_from_one_address_is_refused_past_the_limit(int perMinute, int perDay, int issued)
    {
        await using var limited = await RouteServer.StartAsync(new RouteOptions { NewHidsLoopbackExempt = false, NewHidsPerMinute = perMinute, NewHidsPerDay = perDay });
        var players = new List<WireClient>();
        for (var i = 0; i < issued; i++) players.Add(await Player(limited));
        Assert.Equal(issued, players.Select(p => p.Hid).Distinct().Count());

        using var logs = Debug.Capture();
        var refused = await WireClient.ConnectAsync(limited.Url);
        clients.Add(refused);
        await refused.SendAsync("sign/handid", "");
        Assert.Equal("[\"sign/handid\"]", S(await refused.ReceiveAsync("sign/handid")));
        // A wrong secret would need a new hid too: refused the same way.
        await refused.SendAsync("sign/handid", players[0].Hid, "not the secret");
        Assert.Equal("[\"sign/handid\"]", S(await refused.ReceiveAsync("sign/handid")));
        Assert.Contains(logs.Entries, e => e.Text.Contains("sign/handid refused", StringComparison.Ordinal) && e.Text.Contains("too many new hids", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Entries, e => e.Text.Contains("not the secret", StringComparison.Ordinal));
        // A bot's hid is a new hid too.
        await refused.SendAsync("sign/authbot/crowd-bot");
        Assert.Equal("[\"sign/authbot/crowd-bot\"]", S(await refused.ReceiveAsync("sign/authbot/")));
        // Not signed in: the refused connection cannot do what a player does.
        await refused.SendAsync("core/join", "social");
        Assert.Equal("[\"redis/key/x:profile/1\",null]", S(await RoundTripBatch(refused)));

        // A player who proves his hid needs no new one: still served.
        var back = await Player(limited, players[0].Hid, players[0].Secret);
        Assert.Equal(players[0].Hid, back.Hid);
    }

    [Fact]
    public async Task When_the_hid_space_runs_low_a_sign_in_is_refused_clearly_and_never_loops()
    {
        var first = await Player();
        // Every draw now meets an issued hid, as in a nearly full hid space.
        server.Host.Routes!.DrawHid = () => first.Hid!;
        using var logs = Debug.Capture();
        var late = await WireClient.ConnectAsync(server.Url);
        clients.Add(late);
        await late.SendAsync("sign/handid", "");
        Assert.Equal("[\"sign/handid\"]", S(await late.ReceiveAsync("sign/handid").WaitAsync(TimeSpan.FromSeconds(20))));
        await late.SendAsync("sign/authbot/late-bot");
        Assert.Equal("[\"sign/authbot/late-bot\"]", S(await late.ReceiveAsync("sign/authbot/").WaitAsync(TimeSpan.FromSeconds(20))));
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("hid space is running low", StringComparison.Ordinal));
        // Players who have a hid are still served.
        Assert.Equal(first.Hid, (await Player(null, first.Hid, first.Secret)).Hid);
    }

    static async Task<JsonArray> RoundTripBatch(WireClient c)
    {
        await c.SendAsync("redis/key/x:profile/1", new Dictionary<string, object[]> { ["HGET"] = ["name"] });
        return await c.ReceiveAsync("redis/key/");
    }

    [Fact]
    public async Task A_crowd_of_fresh_hids_cannot_censor_a_player_or_rewrite_his_name()
    {
        var victim = await Player();
        var key = victim.Hid + ":profile";
        Assert.Equal("[2]", await Batch(victim, key, """[{"HSET":["denounces",[990,1],"name",["Ana",1]]}]"""));

        // The attack: twelve fresh hids, each raising the count by one and writing the name back.
        for (var i = 0; i < 12; i++)
        {
            var fresh = await Player();
            var n = 991 + i;
            Assert.Equal("[null,null]", await Batch(fresh, key, $$"""[{"HSET":["denounces",[{{n}},{{n}}]]},{"HSET":["name",["Jugador",{{n}}]]}]"""));
        }
        Assert.Equal("[[[990,1],[\"Ana\",1]]]", await Batch(victim, key, """[{"HMGET":["denounces","name"]}]"""));

        // A hid known for more than a day counts.
        var known = await Player();
        await server.Host.Store.Db.StringSetAsync("sv:issued:" + known.Hid, DateTime.UtcNow.AddDays(-2).Ticks.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("[0]", await Batch(known, key, """[{"HSET":["denounces",[991,2]]}]"""));
        Assert.Equal("[[991,2]]", await Batch(victim, key, """[{"HGET":["denounces"]}]"""));
    }

    [Fact]
    public async Task An_owner_cannot_lower_or_reset_his_own_denounces()
    {
        var owner = await Player();
        var key = owner.Hid + ":profile";
        await server.Host.Store.Db.HashSetAsync(key, [new("denounces", "[1000,5]"), new("name", "[\"Jugador\",3]")]);

        // The attack: back to 0 by a write, by deleting the field, by deleting the hash.
        Assert.Equal("[null,null,null,null,null]", await Batch(owner, key,
            """[{"HSET":["denounces",[0,6]]},{"HMSET":["denounces",[0,6],"name",["Ana",4]]},{"HDEL":["denounces"]},{"HINCRBY":["denounces",-1000]},{"DEL":[]}]"""));
        Assert.Equal("[1000,5]", (string?)await server.Host.Store.Db.HashGetAsync(key, "denounces"));
        Assert.Equal("[\"Jugador\",3]", (string?)await server.Host.Store.Db.HashGetAsync(key, "name"));
        // Raising it is his to do.
        Assert.Equal("[0]", await Batch(owner, key, """[{"HSET":["denounces",[1001,6]]}]"""));
        Assert.Equal("[1001,6]", (string?)await server.Host.Store.Db.HashGetAsync(key, "denounces"));
    }

    // list, what "me" pushes (with {me}, {other}), pushed or refused
    public static TheoryData<string, string, bool> ListPushes => new()
    {
        { "UsersDelete", "\"{me}\"", true },
        { "UsersDelete", "\"{other}\"", false },
        { "UsersRevision", "\"{me}\"", true },
        { "UsersRevision", "\"{other}\"", false },
        { "UsersRevision", "{\"hid\":\"{other}\"}", false },
        { "GcmMessages", """{"msg":{"data":{"opp_id":"{me}","text":"¿revancha?"}}}""", true },
        { "GcmMessages", """{"msg":{"data":{"opp_id":"{other}","text":"¿revancha?"}}}""", false },
        { "GcmMessages", """{"to":"{other}"}""", false },
        { "UsersDenounced", "\"{other}\"", true },
        { "UsersDenounced", "\"not a hid\"", false },
    };

    [Theory]
    [MemberData(nameof(ListPushes))]
    public async Task A_list_push_names_only_the_sender_and_a_report_counts_once(string list, string value, bool pushed)
    {
        var me = await Player();
        var other = await Player();
        var item = value.Replace("{me}", me.Hid).Replace("{other}", other.Hid);
        var reply = await Batch(me, list, "[{\"RPUSH\":[" + item + "]}]");
        Assert.Equal(pushed ? "[1]" : "[null]", reply);
        // The same push again: a report counts once per reporter and reported player, the rest push again.
        var again = await Batch(me, list, "[{\"LPUSH\":[" + item + "]}]");
        Assert.Equal(pushed && list != Policy.ReportList ? "[2]" : "[null]", again);
        var stored = (await server.Host.Store.Db.ListRangeAsync(list)).Select(v => JsonNode.Parse((string)v!)!.ToJsonString()).ToArray();
        var one = JsonNode.Parse(item)!.ToJsonString();
        Assert.Equal(pushed ? (list == Policy.ReportList ? 1 : 2) : 0, stored.Count(s => s == one));
        Assert.All(stored, s => Assert.Equal(one, s));
        if (list == Policy.ReportList && pushed)
        {
            // Another reporter of the same player is counted.
            var third = await Player();
            Assert.Equal("[2]", await Batch(third, list, "[{\"RPUSH\":[" + item + "]}]"));
        }
    }

    [Fact]
    public async Task An_addressed_message_keeps_no_inbox_for_a_made_up_hid()
    {
        var a = await Player();
        var b = await Player();
        var nobody = await MadeUpHid();
        await a.SendAsync("core/join", "social");
        await RoundTrip(a);
        await a.SendAsync("core/room/social#2#" + Stamp() + "/" + nobody + "/" + b.Hid, new object[] { a.Hid!, "chat", "hi" });
        await a.SendAsync("core/room/social/" + nobody, new object[] { a.Hid!, "chat", "unstamped" });
        await Batch(a, a.Hid + ":profile", """[{"PING":[]}]"""); // a's room writes have landed

        Assert.False(await server.Host.Store.Db.KeyExistsAsync("sv:inbox:" + nobody + ":social"));
        Assert.Empty((RedisResult[])(await server.Host.Store.Db.ExecuteAsync("KEYS", "sv:inbox:" + nobody + ":*"))!);
        // The real absent player's inbox is kept as before.
        await b.SendAsync("core/inbox/social", b.Hid);
        await b.ReceiveAsync("core/room/social#");
        Assert.Equal("[\"core/inbox/social\",1]", S(await b.ReceiveAsync("core/inbox/")));
    }
}
