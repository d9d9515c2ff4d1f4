using BenchmarkDotNet.Attributes;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.MatchTable;

namespace Sulvaret.Bench;

/// <summary>
/// Whole CPU-against-CPU offline matches to 100 with the default rules (eights, lay-off, jokers)
/// on the stepped clock: two offline hosts on the in-process bus, a rules engine and a CPU per
/// side. One operation is one more match of the same session (the rematch follows at once; each
/// invocation plays ten, so the figure is an average over matches of every length); the clock
/// jumps to the next due timer only when nothing else is pending. Matches per second = 1 s / Mean.
/// </summary>
[MemoryDiagnoser]
public class MatchBench
{
    OfflineMatchSession session = null!;
    int target;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        Log.enabled = new List<LogTag>();
        Runtime.Reset();
        session = new OfflineMatchSession(new OfflineMatchSession.Options
        {
            seed = 1,
            cpuVsCpu = true,
            paced = false,
            totalPoints = 100,
        });
        target = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    const int MatchesPerInvoke = 10;

    [Benchmark(Description = "one CPU-vs-CPU match to 100", OperationsPerInvoke = MatchesPerInvoke)]
    public int WholeMatch()
    {
        target += MatchesPerInvoke;
        if (!session.Run(target)) throw new InvalidOperationException("match did not end");
        return session.human.matches.Count;
    }
}
