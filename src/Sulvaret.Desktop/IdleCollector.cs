namespace Sulvaret.Desktop;

/// <summary>
/// Gives memory back to the system once the window has settled: when the picture has not changed
/// for <see cref="SettleSeconds"/>, one full compacting collection that also returns the freed
/// memory (start-up leaves tens of megabytes of decoded pictures and loading buffers behind, which
/// an ordinary collection keeps for later allocations). It runs again only after the picture
/// changed and settled again, and at most once every <see cref="MinGapSeconds"/>, so a player
/// who pauses between moves does not meet a pause of the collector at every one.
/// </summary>
public sealed class IdleCollector(Action collect)
{
    public const double SettleSeconds = 3, MinGapSeconds = 60;

    double collectedAt = double.NegativeInfinity;
    double settledSince = double.NaN;

    /// <summary>The window collector: a blocking compacting collection of every generation that decommits what it frees.</summary>
    public IdleCollector() : this(CollectAll) { }

    static void CollectAll()
    {
        var before = Environment.WorkingSet;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Sulvaret.Platform.Debug.Write(Sulvaret.Platform.LogLevel.Debug,
            $"memory: the settled window returned {(before - Environment.WorkingSet) / 1048576} MiB ({Environment.WorkingSet / 1048576} MiB resident, {GC.GetTotalMemory(false) / 1048576} MiB of objects)");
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
