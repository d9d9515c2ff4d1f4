using System.Text.Json.Nodes;
using Sulvaret.Server;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>
/// Three server processes on one store, clients spread over them, frame by frame over the wire:
/// members, presence and the inbox are answered as one server would answer them.
/// </summary>
// The processes' heartbeats and deadlines run on the wall clock.
[Collection(ProcessStateCollection.Name)]
public sealed class SharedServerTests : IAsyncLifetime
{
    ServerCluster cluster = null!;
    readonly List<WireClient> clients = new();

    public async Task InitializeAsync() => cluster = await ServerCluster.StartAsync(3);

    public async Task DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        await cluster.DisposeAsync();
    }

    ServerHost On(int i) => cluster.Hosts[i];

    async Task<WireClient> Player(int server, string? hid = "", string? secret = null)
    {
        var c = await WireClient.ConnectAsync(On(server).Url);
        clients.Add(c);
        await c.SignInAsync(hid, secret);
        return c;
    }

    static Task RoundTrip(WireClient c) => c.RoundTripAsync();

    static async Task Join(WireClient c, string room)
    {
        await c.SendAsync("core/join", room);
        await RoundTrip(c); // the join is in the store before the next frame of the client is answered
    }

    static async Task<string> Ask(WireClient c, string route, params object?[] args)
    {
        await c.SendAsync([route, .. args]);
        var r = await c.ReceiveAsync(route);
        return r.ToJsonString();
    }

    /// <summary>The "core/hotel" reply listing the hids (sorted).</summary>
    static string Hotel(params string[] hids) =>
        new JsonArray([JsonValue.Create("core/hotel"), .. hids.Order(StringComparer.Ordinal).Select(h => (JsonNode?)JsonValue.Create(h))]).ToJsonString();

    static string Stamp() => Guid.NewGuid().ToString("D");

    /// <summary>Waits on the wall clock (the processes' heartbeats) until the condition holds.</summary>
    static async Task<bool> Eventually(Func<Task<bool>> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (await done()) return true;
            await Task.Delay(50);
        }
        return await done();
    }

    static string? NewestStatus(string statusReply, string hid)
    {
        var all = JsonNode.Parse(statusReply)!.AsArray();
        var entry = all.Skip(1).Single(e => (string?)e![0] == hid)!;
        var log = entry[1]!.AsArray();
        return log.Count == 0 ? null : (string?)log[0]![0];
    }

    [Fact]
    public async Task Members_and_sizes_of_a_room_are_the_same_from_every_process()
    {
        var a = await Player(0);
        var b = await Player(1);
        var c = await Player(2);
        var b2 = await Player(2, b.Hid, b.Secret); // the same player twice: one member
        foreach (var x in new[] { a, b, c, b2 }) await Join(x, "global");
        var expected = Hotel(a.Hid!, b.Hid!, c.Hid!);
        foreach (var x in new[] { a, b, c })
        {
            Assert.Equal(expected, await Ask(x, "core/hotel", "global"));
            Assert.Equal("[\"core/size/global\",3]", await Ask(x, "core/size/global"));
        }

        await b.SendAsync("core/leave", "global");
        await RoundTrip(b);
        Assert.Equal(expected, await Ask(a, "core/hotel", "global")); // b is still there on the third process
        await b2.DisposeAsync();
        Assert.True(await Eventually(async () => await Ask(c, "core/size/global") == "[\"core/size/global\",2]", 10));
        Assert.Equal(await Ask(a, "core/hotel", "global"), await Ask(c, "core/hotel", "global"));
    }

    [Fact]
    public async Task A_player_on_two_processes_goes_offline_only_when_both_connections_close_and_status_says_so_everywhere()
    {
        var first = await Player(0);
        var hid = first.Hid!;
        var second = await Player(1, hid, first.Secret);
        var watcher = await Player(2);
        await Join(watcher, hid + ":profile");
        var others = new[] { await Player(0), await Player(1), watcher };

        await first.DisposeAsync();
        Assert.False(await watcher.GetsAsync("core/room/" + hid + ":profile", 1500));
        Assert.Equal(1, await On(2).Routes!.ConnectionsAnywhereAsync(hid));
        foreach (var o in others) Assert.Equal("online", NewestStatus(await Ask(o, "sign/status", (object)new[] { hid }), hid));

        await second.DisposeAsync();
        var notice = await watcher.ReceiveAsync("core/room/" + hid + ":profile");
        Assert.Equal("_status", (string?)notice[1]![1]);
        Assert.Equal("Offline", (string?)notice[1]![2]!["mode"]);
        Assert.False(await watcher.GetsAsync("core/room/" + hid + ":profile", 800)); // one notice, from one process
        foreach (var o in others) Assert.Equal("offline", NewestStatus(await Ask(o, "sign/status", (object)new[] { hid }), hid));
        Assert.Equal(0, await On(0).Routes!.ConnectionsAnywhereAsync(hid));
    }

    [Fact]
    public async Task An_addressed_message_is_kept_in_the_inbox_only_for_a_player_no_process_reached()
    {
        var a = await Player(0);
        var b = await Player(1);
        var absent = await Player(2);
        await Join(b, "social");
        var stamp = Stamp();
        await a.SendAsync("core/room/social#2#" + stamp + "/" + b.Hid + "/" + absent.Hid, new object[] { a.Hid!, "chat", "hi" });
        var got = await b.ReceiveAsync("core/room/social");
        Assert.Equal("hi", (string?)got[1]![2]);
        await RoundTrip(a);

        // Each asks the inbox on a process other than the one it is on: the answer is the store's.
        var b2 = await Player(2, b.Hid, b.Secret);
        Assert.Equal("[\"core/inbox/social\",0]", await Ask(b2, "core/inbox/social"));
        var absent2 = await Player(0, absent.Hid, absent.Secret);
        await absent2.SendAsync("core/inbox/social");
        Assert.Equal("hi", (string?)(await absent2.ReceiveAsync("core/room/social"))[1]![2]);
        Assert.Equal("[\"core/inbox/social\",1]", (await absent2.ReceiveAsync("core/inbox/")).ToJsonString());
    }

    [Fact]
    public async Task A_process_that_stops_beating_counts_for_nothing_within_its_deadline_and_its_last_players_go_offline()
    {
        var a = await Player(0);
        var gone = await Player(2);
        var both = await Player(2);
        var bothElsewhere = await Player(1, both.Hid, both.Secret);
        foreach (var x in new[] { a, gone, both }) await Join(x, "global");
        await Join(a, gone.Hid + ":profile");
        await Join(a, both.Hid + ":profile");

        On(2).Routes!.StopHeartbeatAbruptly(); // as a crash would: its connections stay in the store
        var stoppedAt = DateTime.UtcNow;
        var expected = Hotel(a.Hid!); // the one with two connections joined on the stopped process only
        Assert.True(await Eventually(async () => await Ask(a, "core/hotel", "global") == expected, 10));
        Assert.InRange((DateTime.UtcNow - stoppedAt).TotalSeconds, 0, 5);

        var notice = await a.ReceiveAsync("core/room/" + gone.Hid + ":profile", 10_000);
        Assert.Equal("Offline", (string?)notice[1]![2]!["mode"]);
        Assert.Equal("offline", NewestStatus(await Ask(a, "sign/status", (object)new[] { gone.Hid }), gone.Hid!));
        // The one with a connection on a live process stays online.
        Assert.False(await a.GetsAsync("core/room/" + both.Hid + ":profile", 800));
        Assert.Equal(1, await On(0).Routes!.ConnectionsAnywhereAsync(both.Hid!));
        Assert.Equal(0, await On(1).Routes!.ConnectionsAnywhereAsync(gone.Hid!));
        _ = bothElsewhere;
    }

    [Fact]
    public async Task New_hids_of_one_address_are_counted_once_across_the_processes()
    {
        var limited = ServerCluster.Routes with { NewHidsLoopbackExempt = false, NewHidsPerDay = 3 };
        var other = await cluster.AddHostAsync(limited);
        var third = await cluster.AddHostAsync(limited);
        var issued = new List<int>();
        foreach (var host in new[] { other, third, other, third, other })
        {
            var c = await WireClient.ConnectAsync(host.Url);
            clients.Add(c);
            await c.SendAsync("sign/handid", "");
            issued.Add((await c.ReceiveAsync("sign/handid")).Count);
        }
        // A reply with the hid and its secret, three times; then without a hid, on either process.
        Assert.Equal([3, 3, 3, 1, 1], issued);
    }
}
