using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Server;
using Sulvaret.Server.Routes;
using Sulvaret.Server.Storage;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>
/// The relay between processes on a store whose replies wait for its append-only file. Such a
/// store makes a connection wait for its next commit before each reply while the connection's last
/// command was a subscription change, and a message it is subscribed to is such a reply: a process
/// must leave its subscription connection free of that after every change. Here the store commits
/// only when the test says so, so a relayed message that waits for a commit does not arrive at all.
/// </summary>
// The commits are driven from the wall clock while the processes start and stop.
[Collection(ProcessStateCollection.Name)]
public sealed class RelayCommitWaitTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "commitwait-" + Guid.NewGuid().ToString("N"));
    readonly List<ServerHost> hosts = new();
    readonly List<WireClient> clients = new();
    EmbeddedGarnet garnet = null!;
    Store store = null!;
    CancellationTokenSource? committing;
    Task committer = Task.CompletedTask;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        // Its own commit timer runs every ten minutes: only the test's COMMITAOF commits.
        garnet = EmbeddedGarnet.Start(Path.Combine(dir, "store"), commitWait: true, commitEveryMs: 600_000, othersConnect: true);
        store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
        StartCommitting();
        for (var i = 0; i < 2; i++)
        {
            hosts.Add(await ServerHost.StartAsync(new ServerOptions
            {
                Port = 0,
                Redis = garnet.Endpoint,
                RedisPassword = garnet.Password,
                DataDir = Path.Combine(dir, "host" + i),
                // Rooms relayed, nothing else shared: no heartbeat writes to the store while the test holds the commits back.
                Routes = new RouteOptions { SharedState = false },
            }));
        }
    }

    public async Task DisposeAsync()
    {
        StartCommitting();
        foreach (var c in clients) await c.DisposeAsync();
        foreach (var h in hosts) await h.StopAsync();
        // A session still waiting for a commit holds the store's stop up for good: none is left.
        for (var i = 0; i < 500 && await AofAsync() is var a && a.Tail != a.Committed; i++) await Task.Delay(20);
        await StopCommittingAsync();
        await store.DisposeAsync();
        garnet.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The commits are made in this process, as the server's own commit driver makes them. A
    // COMMITAOF sent over a connection would not do: its reply waits for the commit of whatever was
    // written after it began, which only another COMMITAOF would make.
    void StartCommitting()
    {
        if (committing != null) return;
        var stop = committing = new CancellationTokenSource();
        committer = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try { await garnet.CommitAsync(stop.Token); }
                catch (OperationCanceledException) { }
                try { await Task.Delay(10, stop.Token); } catch (OperationCanceledException) { }
            }
        });
    }

    async Task StopCommittingAsync()
    {
        if (committing == null) return;
        await committing.CancelAsync();
        await committer;
        committing.Dispose();
        committing = null;
    }

    /// <summary>The store's append-only file: how far it is written and how far committed (asked on a connection that never waits for a commit).</summary>
    async Task<(long Tail, long Committed)> AofAsync()
    {
        // INFO is one of the commands such a store answers at once.
        var info = await store.Connection.GetServers()[0].InfoAsync("all");
        foreach (var group in info)
        {
            var pairs = group.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
            if (pairs.TryGetValue("TailAddress", out var tail) && pairs.TryGetValue("CommittedUntilAddress", out var committed))
                return (long.Parse(tail, System.Globalization.CultureInfo.InvariantCulture), long.Parse(committed, System.Globalization.CultureInfo.InvariantCulture));
        }
        throw new InvalidOperationException("the store does not say where its append-only file stands");
    }

    async Task<WireClient> Player(int host)
    {
        var c = await WireClient.ConnectAsync(hosts[host].Url);
        clients.Add(c);
        await c.SignInAsync();
        return c;
    }

    static Task RoundTrip(WireClient c) => c.RoundTripAsync();

    static async Task Eventually(Func<Task<bool>> done, string what)
    {
        for (var i = 0; i < 500; i++)
        {
            if (await done()) return;
            await Task.Delay(20);
        }
        Assert.Fail(what);
    }

    /// <summary>
    /// With a write on the store not yet committed and no commit to come, a message from the other
    /// process still reaches a member: the member's process made its subscriptions at its start, and
    /// a reply after them would otherwise wait for the next commit.
    /// </summary>
    [Fact]
    public async Task A_relayed_message_does_not_wait_for_the_store_to_commit_after_the_member_process_subscribed()
    {
        var sender = await Player(0);
        var member = await Player(1);
        await sender.SendAsync("core/join", "pair");
        await member.SendAsync("core/join", "pair");
        await RoundTrip(sender);
        await RoundTrip(member);
        // Each process hears the other's greeting before it relays.
        await Eventually(async () =>
        {
            await sender.SendAsync("core/room/_pair", new object[] { sender.Hid!, "n", 0 });
            return await member.GetsAsync("core/room/pair", 200);
        }, "the two processes never relayed to each other");
        await Eventually(() => Task.FromResult(hosts[1].Routes!.SubscriptionsSettled), "the subscriptions never settled");
        while (await member.GetsAsync("core/room/pair", 200)) { }

        // Everything so far committed; then a write the store keeps uncommitted.
        await Eventually(async () => await AofAsync() is var a && a.Tail == a.Committed, "the store never committed what the set-up wrote");
        await StopCommittingAsync();
        await using var writer = await ConnectionMultiplexer.ConnectAsync(new ConfigurationOptions { EndPoints = { garnet.Endpoint }, Password = garnet.Password });
        writer.GetDatabase().StringSet("uncommitted", "1", flags: CommandFlags.FireAndForget);
        await Eventually(async () => await AofAsync() is var a && a.Tail > a.Committed, "the write never reached the store");

        // A message the store only relays (an unstored address): no write of its own.
        await sender.SendAsync("core/room/_pair", new object[] { sender.Hid!, "n", 1 });
        var got = await member.ReceiveAsync("core/room/pair", 10_000);
        Assert.Equal(1, (int)got[1]![2]!);
        Assert.True(await AofAsync() is var after && after.Tail > after.Committed, "the store committed meanwhile: the test proves nothing");
    }
}
