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
/// The pace is what groups the commits: measured, committing at once whenever a write waits makes
/// the kept writes' rounds twice as frequent and costs a lightly loaded server more (every round of
/// store round trips costs the same thread hand-offs however few messages it holds).
/// The driver is a thread of its own that sleeps through its period: one wake-up per period. A
/// delay on the runtime's timers cost three (the timer thread told of the new timer, the timer
/// thread at its end, a pool thread for its continuation) and a commit awaited between periods one
/// more. A commit is not waited for: the next period's looks whether it has ended, and one still
/// on its way (a slow disk) holds the next back, so at most one is on its way at a time.
/// Writes that no reply waits for (the kept room messages this process writes in-process) ask
/// only for a commit within <see cref="LaterMs"/> (<see cref="NudgeLater"/>): while they come, the
/// driver wakes once a window and commits them all together. Measured at 1,000 such writes a
/// second, each commit cost two to three pool-thread wake-ups besides the driver's own (the file
/// write, the waiting queue going on), however few writes it held.
/// </summary>
internal sealed class CommitDriver : IDisposable
{
    /// <summary>How often an idle driver commits anyway, for clients that do not nudge it (a command issued long after its nudge, a tool of another process).</summary>
    public const int IdleCheckMs = 200;

    /// <summary>How many periods without a nudge a busy driver goes on committing before it sleeps.</summary>
    public const int QuietPeriods = 50;

    /// <summary>
    /// How long a write that no reply waits for (a kept room message, written in-process) waits at
    /// most for its commit: those commits go at this pace, each covering every such write of the
    /// moment, instead of every period.
    /// </summary>
    public const int LaterMs = 10;

    readonly Func<CancellationToken, ValueTask> commit;
    readonly int periodMs;
    readonly CancellationTokenSource stop = new();
    readonly Thread thread;
    // Set by a nudge that finds the driver asleep, and by the stop.
    readonly ManualResetEventSlim wake = new(false, spinCount: 0);
    readonly Action<Task, object?> ended;
    int nudged, later, failed;
    // What the driver's thread is doing: Awake, or waiting for the end of a window of later writes (Window), or asleep (Asleep).
    int state;
    const int Awake = 0, Window = 1, Sleeping = 2;
    // The last commit begun, while it may still be on its way (the driver's thread only).
    Task? last;
    long commits;

    /// <param name="commit">Commits what the store holds (ends once it is on disk).</param>
    /// <param name="periodMs">The commit period while busy (at least 1).</param>
    public CommitDriver(Func<CancellationToken, ValueTask> commit, int periodMs)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(periodMs, 1);
        this.commit = commit;
        this.periodMs = periodMs;
        ended = static (t, self) => ((CommitDriver)self!).Ended(t);
        thread = new Thread(Run) { IsBackground = true, Name = "Store commits" };
        thread.Start();
    }

    /// <summary>Whether the driver sleeps until a nudge (or its idle check), its busy periods over.</summary>
    internal bool Asleep => Volatile.Read(ref state) == Sleeping;

    /// <summary>Commits begun so far (each covers what the store held as it began).</summary>
    public long Commits => Interlocked.Read(ref commits);

    /// <summary>A command is about to reach the store: it is committed within a period or two. Cheap enough for every command.</summary>
    public void Nudge()
    {
        if (Volatile.Read(ref nudged) != 0 || Interlocked.Exchange(ref nudged, 1) != 0) return;
        if (Volatile.Read(ref state) != Awake) wake.Set();
    }

    /// <summary>
    /// A write has reached the store that no reply waits for: it is committed within
    /// <see cref="LaterMs"/> (sooner when a nudge comes meanwhile). Cheap enough for every write.
    /// </summary>
    public void NudgeLater()
    {
        if (Volatile.Read(ref later) != 0 || Interlocked.Exchange(ref later, 1) != 0) return;
        // Asleep, the driver waits for its idle check: it now waits for the window's end instead.
        if (Volatile.Read(ref state) == Sleeping) wake.Set();
    }

    void Run()
    {
        var ct = stop.Token;
        // Whether later writes have come within the last window (the next window is waited for then).
        var flowing = false;
        while (!ct.IsCancellationRequested)
        {
            // Asleep until a nudge (or the idle check for clients that do not nudge), or to the end
            // of the window of the later writes waiting.
            wake.Reset();
            var windowed = flowing || Volatile.Read(ref later) != 0;
            Interlocked.Exchange(ref state, windowed ? Window : Sleeping); // published before the nudges are read (a full fence)
            var woken = false;
            if (Volatile.Read(ref nudged) == 0 && !(!windowed && Volatile.Read(ref later) != 0))
                woken = wake.Wait(windowed ? LaterMs : IdleCheckMs);
            Volatile.Write(ref state, Awake);
            if (ct.IsCancellationRequested) break;
            if (Volatile.Read(ref nudged) != 0)
            {
                Busy(ct);
                flowing = Volatile.Read(ref later) != 0;
                continue;
            }
            if (!windowed)
            {
                // Woken by a later write (its window begins now), or the idle check.
                if (woken || Volatile.Read(ref later) != 0) flowing = true;
                else TryCommit(ct);
                continue;
            }
            // A window's end: its later writes are committed together; a window without any ends the flow.
            if (last is { IsCompleted: false }) continue;
            flowing = Interlocked.Exchange(ref later, 0) != 0;
            if (flowing) TryCommit(ct);
        }
    }

    /// <summary>Busy: a commit every period, the commands of that moment together (the later writes too), until the nudges stop.</summary>
    void Busy(CancellationToken ct)
    {
        var quiet = 0;
        while (quiet < QuietPeriods && !ct.IsCancellationRequested)
        {
            Thread.Sleep(periodMs);
            if (Interlocked.Exchange(ref failed, 0) != 0)
            {
                // The store failed to commit: its waiting replies wait on; a later period tries again.
                Thread.Sleep(periodMs * 10);
                continue;
            }
            if (last is { IsCompleted: false }) continue; // the one before is still on its way; the nudge waits for the next
            var heard = Interlocked.Exchange(ref nudged, 0) != 0;
            Volatile.Write(ref later, 0);
            TryCommit(ct);
            quiet = heard ? 0 : quiet + 1;
        }
    }

    /// <summary>Begins a commit unless the one before is still on its way; its end is counted (or logged) where it ends.</summary>
    void TryCommit(CancellationToken ct)
    {
        if (last is { IsCompleted: false }) return;
        Task begun;
        try
        {
            begun = commit(ct).AsTask();
            // Counted as it begins: whatever waited for it may go on before the commit's own end is seen here.
            Interlocked.Increment(ref commits);
        }
        catch (Exception e) { begun = Task.FromException(e); }
        if (begun.IsCompletedSuccessfully) { last = null; return; }
        last = begun;
        begun.ContinueWith(ended, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    void Ended(Task t)
    {
        if (stop.IsCancellationRequested) return; // cut short by the stop, which commits once more
        Log.Error(LogTag.REDIS, "store commit failed", t.Exception?.GetBaseException() is { } e ? e.GetType().Name + ": " + e.Message : "cancelled");
        Volatile.Write(ref failed, 1);
    }

    /// <summary>Stops the driver after a last commit (so nothing still waiting is left behind).</summary>
    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        wake.Set();
        if (thread.Join(TimeSpan.FromSeconds(2))) wake.Dispose();
        try { commit(CancellationToken.None).AsTask().Wait(TimeSpan.FromSeconds(2)); }
        catch (Exception e) when (e is AggregateException or IOException or InvalidOperationException) { Log.Warning(LogTag.REDIS, "last store commit failed", e.GetBaseException().Message); }
    }
}
