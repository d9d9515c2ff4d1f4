using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>
/// Account deletion against the real server: a player pushes his own hid onto "UsersDelete"; his
/// profile, social hash, name-index entry and provider links go, and his hid stays retired.
/// </summary>
public sealed class AccountDeletionTests : IAsyncLifetime
{
    RouteServer server = null!;
    readonly List<WireClient> clients = new();

    public async Task InitializeAsync() => server = await RouteServer.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        await server.DisposeAsync();
    }

    async Task<WireClient> Player(string? hid = "", string? secret = null)
    {
        var c = await WireClient.ConnectAsync(server.Url);
        clients.Add(c);
        await c.SignInAsync(hid, secret);
        return c;
    }

    static long batchNumber;

    static async Task<string> Batch(WireClient c, string key, string commands)
    {
        var route = "redis/key/" + key + "/" + Interlocked.Increment(ref batchNumber).ToString(CultureInfo.InvariantCulture);
        var items = JsonNode.Parse(commands)!.AsArray().Select(n => n!.ToJsonString());
        await c.SendDataAsync(AES.Encrypt("[" + JsonSerializer.Serialize(route) + "," + string.Join(",", items) + "]", Settings.Current.AuthSeed));
        var reply = await c.ReceiveAsync(route);
        return new JsonArray(reply.Skip(1).Select(n => n?.DeepClone()).ToArray()).ToJsonString();
    }

    static async Task<string[]> FindAsync(WireClient c, string text)
    {
        var route = "reds/query/" + RedisKeys.QueryNames + "/" + Interlocked.Increment(ref batchNumber).ToString(CultureInfo.InvariantCulture);
        await c.SendAsync(route, text);
        var reply = await c.ReceiveAsync(route);
        return reply.Skip(1).Select(n => (string)n!).ToArray();
    }

    /// <summary>A player with a profile, a social hash, a name in the index and a linked provider account.</summary>
    async Task<(WireClient player, string user)> FurnishedPlayer(string name)
    {
        var p = await Player();
        Assert.Equal("[1]", await Batch(p, p.Hid + ":profile", $$"""[{"HSET":["name",["{{name}}",1]]}]"""));
        Assert.Equal("[1]", await Batch(p, p.Hid + ":social", """[{"HSET":["friends",[["AAAAA"],1]]}]"""));
        await p.SendAsync("reds/index/" + RedisKeys.QueryNames, name, p.Hid);
        var user = "user-" + Guid.NewGuid().ToString("N");
        await p.SendAsync("sign/auth", "guest", user);
        Assert.Equal(p.Hid, (string?)(await p.ReceiveAsync("sign/auth"))[1]);
        return (p, user);
    }

    [Fact]
    public async Task A_player_deletes_his_own_account_and_his_hid_is_never_his_or_anyones_again()
    {
        var db = server.Host.Store.Db;
        var (me, user) = await FurnishedPlayer("Marisol Quintero");
        var (other, _) = await FurnishedPlayer("Marisol Ortega");
        var old = me.Hid!;
        var searcher = await Player();
        Assert.Contains(old, await FindAsync(searcher, "marisol"));
        var issued = (string?)await db.StringGetAsync("sv:issued:" + old);

        Assert.Equal("[1]", await Batch(me, RedisKeys.UsersDelete, "[{\"RPUSH\":[\"" + old + "\"]}]"));

        // The account's data is gone; the other player's is untouched.
        Assert.False(await db.KeyExistsAsync(old + ":profile"));
        Assert.False(await db.KeyExistsAsync(old + ":social"));
        Assert.False(await db.KeyExistsAsync("sv:accts:" + old));
        Assert.False(await db.KeyExistsAsync("sv:acct:guest:" + user));
        Assert.Equal([other.Hid!], await FindAsync(searcher, "marisol"));
        Assert.True(await db.KeyExistsAsync(other.Hid + ":profile"));
        Assert.True(await db.KeyExistsAsync(other.Hid + ":social"));
        // The request stays on the list; the hid stays recorded as issued.
        Assert.Contains(await db.ListRangeAsync(RedisKeys.UsersDelete), v => (string?)v == "\"" + old + "\"");
        Assert.True(await db.KeyExistsAsync("sv:hid:" + old));
        Assert.Equal(issued, (string?)await db.StringGetAsync("sv:issued:" + old));

        // The old hid and its secret no longer prove anything: a new player with a new hid.
        var back = await Player(old, me.Secret);
        Assert.NotEqual(old, back.Hid);
        Assert.NotNull(back.Secret);
        // The provider account is free for the new hid.
        await back.SendAsync("sign/auth", "guest", user);
        Assert.Equal(back.Hid, (string?)(await back.ReceiveAsync("sign/auth"))[1]);

        // The draw of new hids never hands the retired one out again.
        var routes = server.Host.Routes!;
        var random = routes.DrawHid;
        var draws = 0;
        routes.DrawHid = () => Interlocked.Increment(ref draws) == 1 ? old : random();
        var fresh = await Player();
        Assert.NotEqual(old, fresh.Hid);
        Assert.True(draws >= 2);
    }

    [Fact]
    public async Task Only_an_accepted_push_deletes_an_account()
    {
        var db = server.Host.Store.Db;
        var (me, _) = await FurnishedPlayer("Adela Prieto");
        // Commands that answer without pushing anything delete nothing.
        Assert.Equal("[\"PONG\",null,null]", await Batch(me, RedisKeys.UsersDelete, "[{\"PING\":[]},{\"LRANGE\":[0,-1]},{\"RPUSH\":[]}]"));
        Assert.True(await db.KeyExistsAsync(me.Hid + ":profile"));
        Assert.Equal(me.Hid, (await Player(me.Hid, me.Secret)).Hid);
    }

    [Theory]
    [InlineData("[{\"RPUSH\":[\"{other}\"]}]", "[null]")]
    [InlineData("[{\"LPUSH\":[\"{me}\",\"{other}\"]}]", "[null]")]
    [InlineData("[{\"RPUSH\":[{\"hid\":\"{other}\"}]}]", "[null]")]
    [InlineData("[{\"RPUSH\":[\"{other}\"]},{\"DEL\":[]}]", "[null,null]")]
    public async Task Another_players_hid_is_refused_logged_and_nothing_is_deleted(string commands, string reply)
    {
        var db = server.Host.Store.Db;
        var (victim, user) = await FurnishedPlayer("Ramiro Escobedo");
        var attacker = await Player();
        using var logs = Debug.Capture();

        var batch = commands.Replace("{me}", attacker.Hid).Replace("{other}", victim.Hid);
        Assert.Equal(reply, await Batch(attacker, RedisKeys.UsersDelete, batch));

        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("refused by policy", StringComparison.Ordinal));
        Assert.Empty(await db.ListRangeAsync(RedisKeys.UsersDelete));
        Assert.True(await db.KeyExistsAsync(victim.Hid + ":profile"));
        Assert.True(await db.KeyExistsAsync(victim.Hid + ":social"));
        Assert.Equal(victim.Hid, (string?)await db.StringGetAsync("sv:acct:guest:" + user));
        Assert.Equal([victim.Hid!], await FindAsync(attacker, "ramiro"));
        // Neither the victim's hid nor the attacker's own was retired: both still sign in as themselves.
        Assert.Equal(victim.Hid, (await Player(victim.Hid, victim.Secret)).Hid);
        Assert.Equal(attacker.Hid, (await Player(attacker.Hid, attacker.Secret)).Hid);
    }
}
