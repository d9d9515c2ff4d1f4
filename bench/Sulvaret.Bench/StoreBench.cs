using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;
using Sulvaret.Server.Storage;

namespace Sulvaret.Bench;

/// <summary>
/// The embedded store's cost and durability: the latency of one stored write (p50/p99, one at a
/// time, as a server's reply waits for it) and kill trials: a store in a child process takes N
/// writes of each kind the server stores (room message, profile field, ranking member, hid), all
/// acknowledged, is killed without warning, starts again, and the writes that came back are counted.
/// Run: dotnet run -c Release --project bench/Sulvaret.Bench -- store [--writes 10000] [--trials 10] [--latency 2000] [--no-wait]
/// (--no-wait lets the store reply before its append-only file is written, to compare).
/// </summary>
public static class StoreBench
{
    const string HostFlag = "--host";

    sealed record Options(int Writes, int Trials, int Latency, bool Wait, string? HostDir);

    public static int Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: store [--writes N<=100000] [--trials T<=100] [--latency N<=100000] [--no-wait]");
            return 2;
        }
        if (o.HostDir != null) return Host(o);
        return RunAsync(o).GetAwaiter().GetResult();
    }

    static Options Parse(string[] args)
    {
        int writes = 10_000, trials = 10, latency = 2_000;
        var wait = true;
        string? host = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            int Int(int max)
            {
                var name = args[i];
                var v = Next();
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max)
                    throw new ArgumentException(name + " must be a whole number from 1 to " + max + ": " + v);
                return n;
            }
            switch (args[i])
            {
                case "--writes": writes = Int(100_000); break;
                case "--trials": trials = Int(100); break;
                case "--latency": latency = Int(100_000); break;
                case "--no-wait": wait = false; break;
                case HostFlag: host = Next(); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        return new Options(writes, trials, latency, wait, host);
    }

    // The child: a store on a free port until it is killed.
    static int Host(Options o)
    {
        using var garnet = EmbeddedGarnet.Start(o.HostDir!, 0, o.Wait, othersConnect: true);
        Console.WriteLine("PORT " + garnet.Port);
        Console.Out.Flush();
        Console.In.ReadLine(); // the parent kills this process; a closed input ends it too
        return 0;
    }

    sealed class Child : IDisposable
    {
        public required Process Process { get; init; }
        public required int Port { get; init; }
        public void Kill() { Process.Kill(true); Process.WaitForExit(); }
        public void Dispose() { if (!Process.HasExited) Kill(); Process.Dispose(); }
    }

    static Child StartChild(string dir, bool wait)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this program");
        var psi = new ProcessStartInfo(exe) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(StoreBench).Assembly.Location);
        foreach (var a in new[] { "store", HostFlag, dir }) psi.ArgumentList.Add(a);
        if (!wait) psi.ArgumentList.Add("--no-wait");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the store process did not start");
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("PORT ", StringComparison.Ordinal)) return new Child { Process = p, Port = int.Parse(line[5..], CultureInfo.InvariantCulture) };
        throw new InvalidOperationException("the store process ended before it listened");
    }

    // The child's store signs clients in with its folder's password, kept in the folder.
    static string StorePassword(string dir) => File.ReadAllText(EmbeddedGarnet.PasswordFile(dir)).Trim();

    static async Task<int> RunAsync(Options o)
    {
        Console.WriteLine($"store: {o.Trials} kill trials of {o.Writes} writes of each kind, {o.Latency} timed writes each; replies {(o.Wait ? "after" : "before")} the append-only file is written");
        var latencies = new List<double>();
        var losing = 0;
        for (var t = 1; t <= o.Trials; t++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "sulvaret-bench", "store-" + Guid.NewGuid().ToString("N"));
            try
            {
                using (var child = StartChild(dir, o.Wait))
                {
                    await using var store = await Store.ConnectAsync("127.0.0.1:" + child.Port, StorePassword(dir));
                    var db = store.Db;
                    var writes = new List<Task>(4 * o.Writes);
                    for (var i = 0; i < o.Writes; i++)
                    {
                        writes.Add(db.ListRightPushAsync("sv:room:bench", "m" + i));
                        writes.Add(db.HashSetAsync("H" + (i % 100) + ":profile", "field" + i, i));
                        writes.Add(db.SortedSetAddAsync("WeeklyRanking", "H" + i, i));
                        writes.Add(db.StringSetAsync("sv:hid:H" + i, "digest"));
                    }
                    await Task.WhenAll(writes);
                    // One at a time, right up to the kill: each was acknowledged before the next.
                    for (var i = 0; i < o.Latency; i++)
                    {
                        var start = Stopwatch.GetTimestamp();
                        await db.HashSetAsync("timed", "f" + i, i);
                        latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                    child.Kill();
                }
                using var again = StartChild(dir, o.Wait);
                await using var back = await Store.ConnectAsync("127.0.0.1:" + again.Port, StorePassword(dir));
                var b = back.Db;
                long fields = 0;
                for (var k = 0; k < 100; k++) fields += await b.HashLengthAsync("H" + k + ":profile");
                var hids = await Task.WhenAll(Enumerable.Range(0, o.Writes).Select(i => b.StringGetAsync("sv:hid:H" + i)));
                var counts = new[]
                {
                    await b.ListLengthAsync("sv:room:bench"), fields, await b.SortedSetLengthAsync("WeeklyRanking"),
                    hids.Count(h => h.HasValue), await b.HashLengthAsync("timed"),
                };
                var lost = o.Writes * 4L + o.Latency - counts.Sum();
                if (lost > 0) losing++;
                Console.WriteLine($"  trial {t}: back {counts[0]} room messages, {counts[1]} profile fields, {counts[2]} ranking members, {counts[3]} hids, {counts[4]}/{o.Latency} timed; lost {lost}");
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        latencies.Sort();
        double At(double q) => latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        Console.WriteLine($"stored write: p50 {At(0.50):F2} ms, p99 {At(0.99):F2} ms, max {latencies[^1]:F2} ms ({latencies.Count} writes)");
        Console.WriteLine($"kill trials losing writes: {losing} of {o.Trials}");
        return 0;
    }
}
