/*
 * Sends raw command batches to the server's queue lists through WireClient, without a DriverQueue,
 * and checks the replies and the stored lists. The driver depends on two things shown here: one
 * entry goes to one player even when several pop at once, and a batch answers with one result per
 * command in order. Each player is a separate signed-in connection, and DisposeAsync closes the
 * connections before the server.
 */
using System.Text.Json.Nodes;
using Sulvaret.Social;
using Sulvaret.Tests.ServerRoutes;

namespace Sulvaret.Tests.Queue;

/// <summary>What the queue driver relies on from the server's storage of <c>_queue:&lt;key&gt;</c> lists, over the wire.</summary>
public sealed class QueueStorageTests : IAsyncLifetime
{
    RouteServer server = null!;
    readonly List<WireClient> clients = new();

    public async Task InitializeAsync() => server = await RouteServer.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        await server.DisposeAsync();
    }

    async Task<WireClient> Player()
    {
        var c = await WireClient.ConnectAsync(server.Url);
        clients.Add(c);
        await c.SignInAsync();
        return c;
    }

    static Dictionary<string, object[]> Cmd(string name, params object[] args) => new() { [name] = args };

    /// <summary>
    /// The reply comes back under the same route, so a second batch on a list takes another number
    /// to be told apart from the first. Element 0 of the reply is the route, and results start at
    /// 1.
    /// </summary>
    static async Task<JsonArray> Batch(WireClient c, string list, int n, params Dictionary<string, object[]>[] commands)
    {
        await c.SendAsync(["redis/key/" + list + "/" + n, .. commands]);
        return await c.ReceiveAsync("redis/key/" + list + "/" + n);
    }

    [Fact]
    public async Task Players_popping_one_entry_at_the_same_moment_get_it_once_each_reply_one_result_per_command()
    {
        var list = DriverQueue.RoomName + ":race";
        var players = new List<WireClient>();
        for (var i = 0; i < 8; i++) players.Add(await Player());
        await server.Host.Store.Db.ListLeftPushAsync(list, "\"WAIT1\"");

        // All eight batches are sent before any reply is awaited, so the pops compete for the
        // single entry.
        var replies = await Task.WhenAll(players.Select(p => Batch(p, list, 1, Cmd("LREM", 0, p.Hid!), Cmd("RPOP"))));
        foreach (var r in replies)
        {
            Assert.Equal(3, r.Count);                 // the route, then the LREM count, then the RPOP value
            Assert.Equal(0, (int)r[1]!);
        }
        // One reply carries the id, already decoded from its JSON quotes, and the other seven hold
        // null.
        Assert.Equal(new[] { "WAIT1" }, replies.Select(r => (string?)r[2]).Where(v => v != null));
        Assert.Equal(0, await server.Host.Store.Db.ListLengthAsync(list));
    }

    [Fact]
    public async Task Only_lrem_lpush_and_rpop_run_on_a_queue_list()
    {
        var list = DriverQueue.RoomName + ":only";
        var p = await Player();
        var reply = await Batch(p, list, 1,
            Cmd("LREM", 0, p.Hid!), Cmd("LPUSH", p.Hid!), Cmd("LRANGE", 0, -1), Cmd("LLEN"), Cmd("RPUSH", "X"),
            Cmd("LTRIM", 1, 0), Cmd("DEL"), Cmd("LPOP"), Cmd("LPUSH", "OTHR1"));
        // LREM finds nothing and gives 0, the first LPUSH gives length 1, the six refused commands
        // give null each, and the last LPUSH gives 2. A refused command keeps its place, so later
        // results do not shift.
        Assert.Equal("[0,1,null,null,null,null,null,null,2]", new JsonArray(reply.Skip(1).Select(n => n?.DeepClone()).ToArray()).ToJsonString());
        var kept = (await server.Host.Store.Db.ListRangeAsync(list)).Select(v => (string)v!).ToArray();
        // Both ids are still stored, so the refused DEL, LTRIM and LPOP changed nothing.
        Assert.Equal(new[] { "\"OTHR1\"", "\"" + p.Hid + "\"" }, kept);

        // The own id is at the tail and would be popped next. Removing it first in the same batch
        // makes RPOP return the other player.
        var pop = await Batch(p, list, 2, Cmd("LREM", 0, p.Hid!), Cmd("RPOP"));
        Assert.Equal("[1,\"OTHR1\"]", new JsonArray(pop.Skip(1).Select(n => n?.DeepClone()).ToArray()).ToJsonString());
    }
}
