using StackExchange.Redis;
using Sulvaret.Server.Storage;
using Sulvaret.Tests.Support;
using Debug = Sulvaret.Platform.Debug;

namespace Sulvaret.Tests.Server;

/// <summary>
/// The embedded store's commits driven by this process: a commit follows a nudge, an idle driver
/// sleeps instead of committing every period, and a client nobody nudges for still gets its reply.
/// Paced by the wall clock (timers), so not run beside other tests.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CommitDriverTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "commit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static async Task Until(Func<bool> done, int ms, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.ElapsedMilliseconds < ms, what);
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task A_nudge_brings_commits_and_an_idle_driver_sleeps()
    {
        var commits = 0;
        using var driver = new CommitDriver(_ => { Interlocked.Increment(ref commits); return ValueTask.CompletedTask; }, 1);
        // Busy: nudges keep it committing every period.
        for (var i = 0; i < 20; i++)
        {
            driver.Nudge();
            await Task.Delay(2);
        }
        await Until(() => driver.Commits >= 5, 5_000, "nudges brought no commits");
        // Quiet: once the last nudge's window has passed (its periods last longer on a busy machine), only the idle check commits.
        await Until(() => driver.Asleep, 10_000, "the driver never went to sleep");
        var before = Volatile.Read(ref commits);
        await Task.Delay(600);
        var idle = Volatile.Read(ref commits) - before;
        // A timer of 1 ms would commit about 600 times; the idle check a few times.
        Assert.InRange(idle, 0, 600 / CommitDriver.IdleCheckMs * 2);
        // And a nudge wakes it at once, not at the next idle check.
        var woken = Volatile.Read(ref commits);
        driver.Nudge();
        await Until(() => Volatile.Read(ref commits) > woken, 5_000, "a nudge did not wake the driver");
    }

    [Fact]
    public async Task Writes_no_reply_waits_for_are_committed_together_and_an_asleep_driver_wakes_for_them()
    {
        var commits = 0;
        using var driver = new CommitDriver(_ => { Interlocked.Increment(ref commits); return ValueTask.CompletedTask; }, 1);
        await Until(() => driver.Asleep, 10_000, "the driver never went to sleep");
        // A stream of such writes, one about every millisecond: their commits go together, a window
        // at a time, not one a period (which would be about one per write).
        var before = Volatile.Read(ref commits);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var writes = 0;
        while (clock.ElapsedMilliseconds < 20 * CommitDriver.LaterMs)
        {
            driver.NudgeLater();
            writes++;
            await Task.Delay(1);
        }
        await Until(() => Volatile.Read(ref commits) > before, 5_000, "the writes were never committed");
        var made = Volatile.Read(ref commits) - before;
        Assert.InRange(made, 1, Math.Max(1, writes / 2));
        // The last of them is committed too, and once they stop the driver sleeps again.
        var afterStream = Volatile.Read(ref commits);
        driver.NudgeLater();
        await Until(() => Volatile.Read(ref commits) > afterStream, 5_000, "the last write was never committed");
        await Until(() => driver.Asleep, 10_000, "the driver never went back to sleep");
    }

    [Fact]
    public async Task A_driver_whose_commit_fails_goes_on_committing()
    {
        var calls = 0;
        using var logs = Debug.Capture();
        using var driver = new CommitDriver(_ => Interlocked.Increment(ref calls) == 1 ? throw new IOException("disk full") : ValueTask.CompletedTask, 1);
        driver.Nudge();
        await Until(() => driver.Commits >= 1, 5_000, "no commit after a failed one");
    }

    [Fact]
    public async Task Writes_are_answered_committed_for_clients_that_nudge_and_for_those_that_do_not()
    {
        using (var garnet = EmbeddedGarnet.Start(dir))
        {
            // This process's client nudges the driver; a bare client (as from another process) does not.
            await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
            await store.Db.StringSetAsync("nudged", "1");
            var options = ConfigurationOptions.Parse(garnet.Endpoint);
            options.Password = garnet.Password;
            await using var bare = await ConnectionMultiplexer.ConnectAsync(options);
            for (var i = 0; i < 5; i++) await bare.GetDatabase().ListRightPushAsync("bare", i);
            Assert.True(garnet.DrivenCommits > 0);
            // No checkpoint: what comes back below comes from the append-only file alone.
        }
        using (var garnet = EmbeddedGarnet.Start(dir))
        {
            await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
            Assert.Equal("1", (string?)await store.Db.StringGetAsync("nudged"));
            Assert.Equal(5, await store.Db.ListLengthAsync("bare"));
        }
    }
}
