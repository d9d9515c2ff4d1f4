using BenchmarkDotNet.Attributes;
using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Bench;

/// <summary>
/// Room messages through the whole offline road: the player publishes (PublishSync), the frame
/// crosses the offline bus to the CPU's client, both routers deliver it in order and each runs
/// two callbacks (priorities 0 and 1). The frame loop is stepped as fast as it runs until both
/// sides have processed the burst. One operation = one published message.
/// </summary>
[MemoryDiagnoser]
public class RouterBench
{
    const int Burst = 64;

    Router player = null!, cpu = null!;
    long applied;
    string dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        Settings.Current = Settings.Current with { Test = true };
        dataDir = Path.Combine(Path.GetTempPath(), "sulvaret-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.PersistentDataPath = dataDir;
        PlayerPrefs.Reload();
        Runtime.Reset();
        Log.enabled = new List<LogTag>();       // as the main menu sets it: only errors and TEST print

        player = Make(OfflineVrelInit.Factory("offline"));
        cpu = Make(OfflineVrelInit.Factory("cpu"));
        for (var i = 0; i < 20; i++) Burst1();
    }

    Router Make(VrelInit host)
    {
        var r = new Router(host, "tm_cpu:offline");
        r.OnPreMessage<int>("cardDrop", (_, card) => applied += card);
        r.OnMessage<int>("cardDrop", (_, _) => applied++);
        r.RoomJoin();
        return r;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    void Burst1()
    {
        var target = applied + Burst * 2L * (1 + 5);
        for (var i = 0; i < Burst; i++) player.PublishSync("cardDrop", 5);
        var frames = 0;
        while (applied < target)
        {
            Runtime.Step();
            if (++frames > 10_000) throw new InvalidOperationException("messages were not delivered");
        }
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void PublishDeliverTwoCallbacks() => Burst1();

    /// <summary>The router's own share: local messages (Sync) through the ordered queue and two callbacks, no transport.</summary>
    [Benchmark(OperationsPerInvoke = Burst)]
    public void LocalQueueTwoCallbacks()
    {
        var target = applied + Burst * (1 + 5L);
        for (var i = 0; i < Burst; i++) cpu.Sync("cardDrop", Five, null);
        var frames = 0;
        while (applied < target)
        {
            Runtime.Step();
            if (++frames > 10_000) throw new InvalidOperationException("messages were not delivered");
        }
    }

    static readonly object Five = 5;
}
