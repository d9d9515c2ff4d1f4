using StackExchange.Redis;
using Sulvaret.Server.Routes;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>
/// Room messages relayed from the frame's bytes (no texts made of them) against the same messages
/// taken the text way: a member gets the same frame, the store keeps the same entry, and a burst
/// keeps every message whole (the kept forms and packets are pooled buffers).
/// </summary>
public sealed class RelayInPlaceTests : IAsyncLifetime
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

    IDatabase Db => server.Host.Store.Db;

    static string Stamp() => Guid.NewGuid().ToString("D");

    static Task RoundTrip(WireClient c) => c.RoundTripAsync();

    long InPlace(WireClient c) => RouteLayer.InPlaceOf(server.Host.Hub.Connections.Single(x => RouteLayer.HidOf(x) == c.Hid));

    /// <summary>What a member and the store get of one message: the frame's text and the room's last kept entry (null when none).</summary>
    async Task<(string frame, string? kept)> SendAsync(WireClient from, WireClient to, string room, string address, object?[] tuple)
    {
        var before = await Db.ListLengthAsync("sv:room:" + room);
        await from.SendAsync("core/room/" + address, tuple);
        var frame = (await to.ReceiveAsync("core/room/" + room)).ToJsonString();
        await from.SendAsync("core/stamp", room); // answered once the room's writes are in the store
        await from.ReceiveAsync("core/stamp");
        var after = await Db.ListLengthAsync("sv:room:" + room);
        string? kept = after > before || after == 100 ? (string?)await Db.ListGetByIndexAsync("sv:room:" + room, -1) : null;
        return (frame, kept);
    }

    [Theory]
    // address ({s} the stamp), the route a member gets it on, whether it is kept
    [InlineData("r#5#{s}", "core/room/r#{s}", true)]
    [InlineData("r#999#{s}", "core/room/r#{s}", true)]      // the history is capped
    [InlineData("r#05#{s}", "core/room/r#{s}", true)]
    [InlineData("_r#5#{s}", "core/room/r#{s}", false)]      // a room whose messages are not kept
    [InlineData("__r#5#{s}", "core/room/r#{s}", false)]
    [InlineData("r#0#{s}", "core/room/r#{s}", false)]       // no history
    [InlineData("r#3", "core/room/r", false)]               // no stamp
    [InlineData("r", "core/room/r", false)]
    public async Task A_message_read_in_place_is_relayed_and_kept_as_written(string address, string route, bool kept)
    {
        var a = await Player();
        var b = await Player();
        await a.SendAsync("core/join", "r");
        await b.SendAsync("core/join", "r");
        await RoundTrip(a);
        await RoundTrip(b);
        var n = 0;
        foreach (var action in new[] { "cardDrop", "_status" })
        {
            var s = Stamp();
            var (frame, entry) = await SendAsync(a, b, "r", address.Replace("{s}", s), [a.Hid, action, new Dictionary<string, object> { ["t"] = 1234, ["n"] = "x-y/z" }]);
            Assert.Equal(++n, InPlace(a));
            var tuple = "[\"" + a.Hid + "\",\"" + action + "\",{\"t\":1234,\"n\":\"x-y/z\"}]";
            var path = route.Replace("{s}", s);
            Assert.Equal("[\"" + path + "\"," + tuple + "]", frame);
            if (kept && action == "cardDrop")
            {
                Assert.Equal("{\"s\":\"" + s + "\",\"p\":\"" + path + "\",\"f\":\"" + a.Hid + "\",\"t\":" + tuple + ",\"to\":null}", entry);
                Assert.True(await Db.KeyExistsAsync("sv:stamp:r:" + s));
            }
            else Assert.Null(entry);
        }
    }

    [Theory]
    // address ({s} the stamp, {b} the other player), whether he gets it, whether it is refused
    [InlineData("ñ#5#{s}", true, false)]              // a room name that is not ASCII
    [InlineData("other#5#{s}", false, false)]         // a room without members here
    [InlineData("r#5#{s}/{b}", true, false)]          // an addressed message
    [InlineData("r#5#{s}#x", false, true)]            // malformed addresses keep their refusal
    [InlineData("r#x#{s}", false, true)]
    [InlineData("r#5#bad!stamp", false, true)]
    public async Task Other_messages_go_the_text_way(string address, bool relayed, bool refused)
    {
        var a = await Player();
        var b = await Player();
        foreach (var c in new[] { a, b })
        {
            await c.SendAsync("core/join", "r");
            await c.SendAsync("core/join", "ñ");
            await RoundTrip(c);
        }
        var (_, droppedBefore) = server.Host.Routes!.Counts;
        await a.SendAsync("core/room/" + address.Replace("{s}", Stamp()).Replace("{b}", b.Hid), new object?[] { a.Hid, "move", 1 });
        await RoundTrip(a);
        Assert.Equal(relayed, await b.GetsAsync("core/room/", relayed ? 5000 : 400));
        Assert.Equal(refused ? droppedBefore + 1 : droppedBefore, server.Host.Routes!.Counts.dropped);
        Assert.Equal(0, InPlace(a));
    }

    [Fact]
    public async Task A_burst_keeps_and_relays_every_message_whole()
    {
        var a = await Player();
        var b = await Player();
        await a.SendAsync("core/join", "burst");
        await b.SendAsync("core/join", "burst");
        await RoundTrip(a);
        await RoundTrip(b);
        const int n = 150;
        var stamps = Enumerable.Range(0, n).Select(_ => Stamp()).ToArray();
        for (var i = 0; i < n; i++)
            await a.SendAsync("core/room/burst#100#" + stamps[i], new object?[] { a.Hid, "move", new string((char)('a' + i % 26), 1 + i % 300) });
        for (var i = 0; i < n; i++)
        {
            var f = await b.ReceiveAsync("core/room/burst");
            Assert.Equal("core/room/burst#" + stamps[i], (string)f[0]!);
            Assert.Equal(new string((char)('a' + i % 26), 1 + i % 300), (string)f[1]![2]!);
        }
        await a.SendAsync("core/stamp", "burst");
        Assert.Equal(stamps[^1], (string)(await a.ReceiveAsync("core/stamp"))[1]!);
        var stored = await Db.ListRangeAsync("sv:room:burst");
        Assert.Equal(100, stored.Length);
        for (var i = 0; i < 100; i++)
        {
            var k = n - 100 + i;
            var expected = "{\"s\":\"" + stamps[k] + "\",\"p\":\"core/room/burst#" + stamps[k] + "\",\"f\":\"" + a.Hid + "\",\"t\":[\"" + a.Hid + "\",\"move\",\"" +
                           new string((char)('a' + k % 26), 1 + k % 300) + "\"],\"to\":null}";
            Assert.Equal(expected, (string)stored[i]!);
        }
        Assert.Equal(n, InPlace(a));
    }
}
