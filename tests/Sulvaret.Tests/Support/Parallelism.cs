using System.Runtime.CompilerServices;

// Test classes run in parallel, each runtime test in a world of its own. Many of them hold a thread
// while they pump a frame loop (as a window's main thread does), so a few at a time: the servers and
// stores they talk to need the thread pool's threads to answer.
[assembly: CollectionBehavior(MaxParallelThreads = 6)]

namespace Sulvaret.Tests.Support;

static class Parallelism
{
#pragma warning disable CA2255 // the test assembly's own start-up
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        // Threads blocked in frame loops must not starve the in-process servers' asynchronous work.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
