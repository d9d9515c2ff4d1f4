using Sulvaret.Backend;

namespace Sulvaret.Server.Storage;

/// <summary>
/// Commits the embedded store's append-only file for the replies that wait for their commit, in
/// place of the store's own timer, which wakes every period whether anything waits or not. The
/// store clients of this process nudge it as they issue commands (<see cref="Store.Db"/>); while
/// nudges come it commits every period, as the timer would, and for
/// <see cref="QuietPeriods"/> periods after the last one (a command issued a little after its
/// nudge is covered). Without nudges it sleeps, and commits only every <see cref="IdleCheckMs"/>
/// for clients it does not hear of (another process on the same store): an idle server stays
/// asleep. A reply is never sent before its commit: a slower commit only makes it wait longer.
/// The period is a delay on the runtime's timers, which round it up to the system clock's tick: a
/// 1-ms period commits about every 4 ms where that tick is 4 ms (measured on a 250 Hz Linux
/// kernel). That pace is what groups the commits: measured, committing at once whenever a write
/// waits makes the kept writes' rounds twice as frequent and costs a lightly loaded server more
/// (every round of store round trips costs the same thread hand-offs however few messages it holds).
/// </summary>
internal sealed class CommitDriver : IDisposable
{
    /// <summary>How often an idle driver commits anyway, for clients that do not nudge it (a command issued long after its nudge, a tool of another process).</summary>
    public const int IdleCheckMs = 200;

    /// <summary>How many periods without a nudge a busy driver goes on committing before it sleeps.</summary>
    public const int QuietPeriods = 50;

    readonly Func<CancellationToken, ValueTask> commit;
    readonly int periodMs;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    int nudged;
    TaskCompletionSource? sleeper;
    long commits;

    /// <param name="commit">Commits what the store holds (ends once it is on disk).</param>
    /// <param name="periodMs">The commit period while busy (at least 1).</param>
    public CommitDriver(Func<CancellationToken, ValueTask> commit, int periodMs)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(periodMs, 1);
        this.commit = commit;
        this.periodMs = periodMs;
        loop = Task.Run(RunAsync);
    }

    /// <summary>Whether the driver sleeps until a nudge (or its idle check), its busy periods over.</summary>
    internal bool Asleep => Volatile.Read(ref sleeper) != null;

    /// <summary>Commits made so far.</summary>
    public long Commits => Interlocked.Read(ref commits);

    /// <summary>A command is about to reach the store: it is committed within a period or two. Cheap enough for every command.</summary>
    public void Nudge()
    {
        if (Volatile.Read(ref nudged) != 0 || Interlocked.Exchange(ref nudged, 1) != 0) return;
        Volatile.Read(ref sleeper)?.TrySetResult();
    }

    async Task RunAsync()
    {
        var ct = stop.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                // Asleep until a nudge, or the idle check for clients that do not nudge.
                var wake = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Interlocked.Exchange(ref sleeper, wake); // published before nudged is read (a full fence)
                if (Volatile.Read(ref nudged) == 0) await Task.WhenAny(wake.Task, Task.Delay(IdleCheckMs, ct)).ConfigureAwait(false);
                Volatile.Write(ref sleeper, null);
                ct.ThrowIfCancellationRequested();
                if (Volatile.Read(ref nudged) == 0)
                {
                    await CommitAsync(ct).ConfigureAwait(false);
                    continue;
                }
                // Busy: a commit every period, the commands of that moment together, until the nudges stop.
                var quiet = 0;
                while (quiet < QuietPeriods)
                {
                    await Task.Delay(periodMs, ct).ConfigureAwait(false);
                    var heard = Interlocked.Exchange(ref nudged, 0) != 0;
                    await CommitAsync(ct).ConfigureAwait(false);
                    quiet = heard ? 0 : quiet + 1;
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { break; }
            catch (Exception e)
            {
                // The store failed to commit: its waiting replies wait on; the next round tries again.
                Log.Error(LogTag.REDIS, "store commit failed", e.GetType().Name + ": " + e.Message);
                try { await Task.Delay(periodMs * 10, ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { break; }
            }
        }
    }

    async Task CommitAsync(CancellationToken ct)
    {
        await commit(ct).ConfigureAwait(false);
        Interlocked.Increment(ref commits);
    }

    /// <summary>Stops the driver after a last commit (so nothing still waiting is left behind).</summary>
    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        try { commit(CancellationToken.None).AsTask().Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException e) { Log.Warning(LogTag.REDIS, "last store commit failed", e.GetBaseException().Message); }
        stop.Dispose();
    }
}
