namespace Sulvaret.Desktop;

/// <summary>
/// Gives memory back to the system once the window has settled: when the picture has not changed
/// for <see cref="SettleSeconds"/>, one full compacting collection that also returns the freed
/// memory (start-up leaves tens of megabytes of decoded pictures and loading buffers behind, which
/// an ordinary collection keeps for later allocations), the C heap's free pages and the pages of
/// program code that were only read from their files (<see cref="ResidentMemory"/>). It runs
/// again only after the picture changed and settled again, and at most once every
/// <see cref="MinGapSeconds"/>, so a player who pauses between moves does not meet a pause of the
/// collector at every one.
/// </summary>
public sealed class IdleCollector(Action collect)
{
    public const double SettleSeconds = 3, MinGapSeconds = 60;

    double collectedAt = double.NegativeInfinity;
    double settledSince = double.NaN;

    /// <summary>
    /// The window collector: a blocking compacting collection of every generation that decommits
    /// what it frees and the C heap's free pages, then, on a pool thread, the program code's pages
    /// read from their files.
    /// </summary>
    public IdleCollector() : this(CollectAll) { }

    static void CollectAll()
    {
        var before = Environment.WorkingSet;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var collected = Environment.WorkingSet;
        ResidentMemory.TrimNativeHeap();
        var trimmed = Environment.WorkingSet;
        var paused = clock.Elapsed.TotalMilliseconds;
        // Reading the mappings takes some tens of milliseconds: off the frame loop.
        _ = Task.Run(() =>
        {
            long code;
            try { code = ResidentMemory.DropPages(ResidentMemory.CodeMappings()); }
            catch (Exception e)
            {
                Sulvaret.Platform.Debug.Write(Sulvaret.Platform.LogLevel.Warning, "memory: the program code's pages were kept: " + e.Message);
                return;
            }
            var after = Environment.WorkingSet;
            Sulvaret.Platform.Debug.Write(Sulvaret.Platform.LogLevel.Debug,
                $"memory: the settled window returned {(before - after) / 1048576} MiB ({after / 1048576} MiB resident, {GC.GetTotalMemory(false) / 1048576} MiB of objects):"
                + $" {(before - collected) / 1048576} MiB from the collector and {(collected - trimmed) / 1048576} MiB from the C heap in {paused:F0} ms,"
                + $" then {code / 1048576} MiB of program code in {clock.Elapsed.TotalMilliseconds - paused:F0} ms");
        });
    }

    /// <summary>Collections made so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Called every frame with the time of the picture's last change and the window's clock.</summary>
    public void Frame(double changedAt, double now)
    {
        if (changedAt.Equals(settledSince)) return; // collected for this quiet spell already
        if (now - changedAt < SettleSeconds || now - collectedAt < MinGapSeconds) return;
        settledSince = changedAt;
        collectedAt = now;
        Collections++;
        collect();
    }
}
