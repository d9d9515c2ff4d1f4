using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Sulvaret.Backend;
using Sulvaret.Server.Sockets;

namespace Sulvaret.Bench;

/// <summary>
/// The server load test: N clients sign in, pair up in N/2 match rooms and relay moves to each
/// other at a fixed rate through any server that speaks the game's protocol; reports the
/// connections held, the relayed messages per second, the relay latency and the client processes'
/// own CPU per relayed message. Bounded in clients, rate and time, and loopback only.
/// Run: dotnet run -c Release --project bench/Sulvaret.Bench -- load (--url http://127.0.0.1:3336 [--url ...] | --peer) [--key KEY]
///      [--clients 2000] [--seconds 10] [--rate 10] [--warmup 3] [--procs 4] [--server-pid PID [--server-pid ...]] [--store-pid PID]
/// With --server-pid (a server on this machine; once per process of a server in several) it also
/// reports each server process's CPU time and resident memory over the counted window, and their
/// sum; with --store-pid the same of the store's own process, apart. With --peer it starts the Node relay of bench/peer on a
/// free loopback port instead, runs the same load against it, reports the same figures (its CPU
/// and memory included) and stops it: a yardstick for ours.
/// </summary>
public static class LoadTest
{
    public const int MaxClients = 10_000;
    public const int MaxSeconds = 120;
    public const int MaxRate = 50;

    public const int MaxProcs = 16;

    sealed record Options(Uri? Url, string Key, int Clients, int Seconds, int Rate, int Warmup, int Procs, bool Worker, int? ServerPid = null, bool Peer = false)
    {
        /// <summary>Every server process watched (--server-pid once or more).</summary>
        public int[] ServerPids { get; init; } = ServerPid is { } p ? [p] : [];

        /// <summary>The store's own process, watched apart (--store-pid).</summary>
        public int? StorePid { get; init; }

        /// <summary>Every server given (--url once or more): the two clients of each room are on different ones when there are several.</summary>
        public Uri[] Urls { get; init; } = Url == null ? [] : [Url];
    }

    static readonly string Usage = "usage: load (--url http://127.0.0.1:PORT [--url ...: several processes of one server, clients spread over them] | --peer: start the Node peer of bench/peer and load it) [--key KEY] [--clients N<=" + MaxClients + "] [--seconds S<=" + MaxSeconds + "] [--rate R<=" + MaxRate + " per client per second] [--warmup S, not counted] [--procs P<=" + MaxProcs + " client processes] [--server-pid PID: report that server process's CPU and memory; once per process] [--store-pid PID: the same of the store's own process]";

    public static int Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o.Worker) return WorkerAsync(o).GetAwaiter().GetResult();
        if (!o.Peer) return RunAsync(o).GetAwaiter().GetResult();
        NodePeer peer;
        try { peer = NodePeer.Start(o.Key); }
        catch (NodePeer.StartException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (peer) return RunAsync(o with { Url = peer.Url, Urls = [peer.Url], ServerPid = peer.Pid, ServerPids = [peer.Pid] }).GetAwaiter().GetResult();
    }

    static Options Parse(string[] args)
    {
        Uri? url = null;
        var urls = new List<Uri>();
        var peer = false;
        var key = Settings.Current.AuthSeed;
        int clients = 2000, seconds = 10, rate = 10, warmup = 3, procs = 4;
        var worker = false;
        var serverPids = new List<int>();
        int? storePid = null;
        int Pid(string name, string v)
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                throw new ArgumentException(name + " must be a process id: " + v);
            try { using var _ = Process.GetProcessById(n); }
            catch (ArgumentException) { throw new ArgumentException(name + ": no process " + n + " on this machine"); }
            return n;
        }
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            int Int(int max, int min = 1)
            {
                var name = args[i];
                var v = Next();
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new ArgumentException(name + " must be a whole number from " + min + " to " + max + ": " + v);
                return n;
            }
            switch (args[i])
            {
                case "--url":
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out url) || (url.Scheme != "http" && url.Scheme != "https"))
                        throw new ArgumentException("--url must be an http or https URL");
                    if (!url.IsLoopback && !(IPAddress.TryParse(url.Host, out var ip) && IPAddress.IsLoopback(ip)))
                        throw new ArgumentException("--url must be a loopback address: the load test never leaves this machine");
                    urls.Add(url);
                    break;
                case "--key":
                    key = Next();
                    if (Encoding.UTF8.GetByteCount(key) is not (16 or 24 or 32)) throw new ArgumentException("--key must be 16, 24 or 32 bytes");
                    break;
                case "--clients": clients = Int(MaxClients); break;
                case "--seconds": seconds = Int(MaxSeconds); break;
                case "--rate": rate = Int(MaxRate); break;
                case "--procs": procs = Int(MaxProcs); break;
                case WorkerFlag: worker = true; break;
                case "--peer": peer = true; break;
                case "--warmup": warmup = Int(MaxSeconds, 0); break;
                case "--server-pid": serverPids.Add(Pid(args[i], Next())); break;
                case "--store-pid": storePid = Pid(args[i], Next()); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (peer && url != null) throw new ArgumentException("--peer and --url cannot be given together: --peer loads the Node peer it starts itself");
        if (peer && (serverPids.Count > 0 || storePid != null)) throw new ArgumentException("--peer cannot be given with --server-pid or --store-pid: with --peer the figures are the Node peer's");
        if (peer && worker) throw new ArgumentException("--peer is not an option of a client process");
        if (url == null && !peer) throw new ArgumentException("--url or --peer is needed");
        if (clients % 2 == 1) clients++;
        return new Options(urls.FirstOrDefault(), key, Math.Min(clients, MaxClients), seconds, rate, warmup, Math.Min(procs, clients / 2), worker, serverPids.FirstOrDefault(), peer)
        {
            Urls = urls.ToArray(),
            ServerPids = serverPids.Distinct().ToArray(),
            StorePid = storePid,
        };
    }

    // ------------------------------------------------------------ coordinator

    /// <summary>The server's CPU time over the counted window and its largest resident size then (sampled every 250 ms); null when it ended.</summary>
    static async Task<(TimeSpan Cpu, long PeakRss)?> WatchServerAsync(int pid, long countFrom, long stopAt, string what = "the server process")
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            await Task.Delay(Remaining(countFrom));
            p.Refresh();
            var cpu0 = p.TotalProcessorTime;
            long peak = p.WorkingSet64;
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(250, Math.Max(1, Remaining(stopAt).TotalMilliseconds))));
                p.Refresh();
                peak = Math.Max(peak, p.WorkingSet64);
            }
            return (p.TotalProcessorTime - cpu0, peak);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine(what + " is gone: no CPU or memory figures");
            return null;
        }
    }

    // The clients run in several worker processes: one process of 2,000 sockets becomes the
    // bottleneck itself (its thread pool and collections would show up as relay latency).
    // Workers pair their own clients; all start and stop counting at the same moment (the
    // monotonic clock is the same for every process of the machine).
    static async Task<int> RunAsync(Options o)
    {
        Console.WriteLine($"load: {o.Clients} clients in {o.Clients / 2} rooms, {o.Rate} moves/s each, {o.Seconds} s after {o.Warmup} s of warm-up, " +
                          $"{o.Procs} client processes, on {string.Join(", ", o.Urls)}" + (o.Peer ? $" (the Node peer, pid {o.ServerPid})" : ""));
        var shares = Enumerable.Range(0, o.Procs).Select(i => o.Clients / 2 / o.Procs * 2 + (i < o.Clients / 2 % o.Procs ? 2 : 0)).Where(n => n > 0).ToArray();
        var workers = shares.Select(n => Worker.Start(o, n)).ToList();
        try
        {
            var connectWatch = Stopwatch.StartNew();
            var ready = await Task.WhenAll(workers.Select(w => w.ReadyAsync()));
            var up = ready.Sum();
            Console.WriteLine($"connected and signed in: {up} of {o.Clients} in {connectWatch.Elapsed.TotalSeconds:F1} s");
            if (up < 2)
            {
                Console.Error.WriteLine("too few connections: " + string.Join("; ", workers.Select(w => w.Error).Where(e => e != null)));
                return 1;
            }
            var f = Stopwatch.Frequency;
            var begin = Stopwatch.GetTimestamp() + f / 2;              // every worker has the word by then
            var countFrom = begin + o.Warmup * f;
            var stopAt = countFrom + o.Seconds * f;
            var watches = o.ServerPids.Select(pid => WatchServerAsync(pid, countFrom, stopAt)).ToArray();
            var storeWatch = o.StorePid is { } sp ? WatchServerAsync(sp, countFrom, stopAt) : null;
            var clientWatches = workers.Select(w => WatchServerAsync(w.Pid, countFrom, stopAt, "a client process")).ToArray();
            var results = await Task.WhenAll(workers.Select(w => w.RunAsync(begin, countFrom, stopAt)));

            var held = results.Sum(r => r.Held);
            var sent = results.Sum(r => r.Sent);
            var received = results.Sum(r => r.Received);
            var latencies = results.SelectMany(r => r.Latencies).ToArray();
            Array.Sort(latencies);
            double Pct(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))] * 1000.0 / f;
            var perSecond = received / (double)o.Seconds;
            Console.WriteLine($"connections held: {held} of {up}");
            Console.WriteLine($"moves sent: {sent}, relayed and received: {received} ({(sent == 0 ? 0 : 100.0 * received / sent):F2} %)");
            Console.WriteLine($"relayed messages per second: {perSecond:F0}");
            Console.WriteLine($"relay latency ms: p50 {Pct(0.50):F2}, p90 {Pct(0.90):F2}, p99 {Pct(0.99):F2}, max {Pct(1.0):F2}");
            var servers = await Task.WhenAll(watches);
            if (servers.Length > 0)
            {
                for (var i = 0; i < servers.Length; i++)
                    if (servers[i] is { } one && servers.Length > 1)
                        Console.WriteLine($"server process {o.ServerPids[i]}: {one.Cpu.TotalSeconds / o.Seconds:F2} cores, resident {one.PeakRss / 1048576.0:F0} MiB at most");
                if (servers.All(x => x != null))
                {
                    var cores = servers.Sum(x => x!.Value.Cpu.TotalSeconds) / o.Seconds;
                    var rss = servers.Max(x => x!.Value.PeakRss);
                    Console.WriteLine($"server{(servers.Length > 1 ? $" ({servers.Length} processes together)" : "")}: {cores:F2} cores over the counted window ({(cores > 0 ? perSecond / cores : 0):F0} relayed messages per core-second), resident {rss / 1048576.0:F0} MiB at most{(servers.Length > 1 ? " in one" : "")}");
                }
            }
            var clientFigures = await Task.WhenAll(clientWatches);
            if (clientFigures.All(x => x != null))
            {
                var cores = clientFigures.Sum(x => x!.Value.Cpu.TotalSeconds) / o.Seconds;
                Console.WriteLine($"client processes: {cores:F2} cores over the counted window ({(received > 0 ? cores * o.Seconds * 1e6 / received : 0):F1} µs of client CPU per relayed message)");
            }
            if (storeWatch != null && await storeWatch is { } storeFigures)
                Console.WriteLine($"store process: {storeFigures.Cpu.TotalSeconds / o.Seconds:F2} cores over the counted window, resident {storeFigures.PeakRss / 1048576.0:F0} MiB at most");
            var goals = held >= 2000 && perSecond >= 20_000 && Pct(0.99) < 20;
            Console.WriteLine("goals (2,000 connections, 20,000 msg/s, p99 < 20 ms): " + (goals ? "met" : "not met"));
            return 0;
        }
        finally
        {
            foreach (var w in workers) w.Dispose();
        }
    }

    sealed record WorkerResult(int Held, long Sent, long Received, long[] Latencies);

    /// <summary>One client process, driven over its standard streams (the key never on a command line).</summary>
    sealed class Worker : IDisposable
    {
        readonly Process process;
        readonly string resultFile = Path.Combine(Path.GetTempPath(), "sulvaret-load-" + Guid.NewGuid().ToString("N") + ".bin");

        Worker(Process p) => process = p;

        public int Pid => process.Id;

        public string? Error { get; private set; }

        public static Worker Start(Options o, int clients)
        {
            var exe = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this program");
            var psi = new ProcessStartInfo(exe) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // A client process's own cost stays out of the machine's way: its moves allocate nothing, so
            // the plain collector without background threads; one socket event thread that runs each
            // read's handling itself (many readable sockets per wake-up, no hop to the thread pool).
            // Each is the default only: a variable set in this program's environment wins.
            foreach (var (name, value) in new[] { ("DOTNET_gcServer", "0"), ("DOTNET_gcConcurrent", "0"),
                                                  ("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1"), ("DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT", "1") })
                if (Environment.GetEnvironmentVariable(name) == null) psi.Environment[name] = value;
            // Run through the dotnet host: the program is its first argument.
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(LoadTest).Assembly.Location);
            foreach (var a in new[] { "load", WorkerFlag, "--clients", clients.ToString(CultureInfo.InvariantCulture),
                                      "--rate", o.Rate.ToString(CultureInfo.InvariantCulture) }.Concat(o.Urls.SelectMany(u => new[] { "--url", u.ToString() })))
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("a client process did not start");
            p.StandardInput.WriteLine(o.Key);
            p.StandardInput.Flush();
            return new Worker(p);
        }

        async Task<string> LineAsync()
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
            return line ?? throw new IOException("a client process ended early (exit code " + (process.HasExited ? process.ExitCode : -1) + ")");
        }

        public async Task<int> ReadyAsync()
        {
            var parts = (await LineAsync()).Split(' ', 3);
            if (parts.Length > 2) Error = parts[2];
            return int.Parse(parts[1], CultureInfo.InvariantCulture);
        }

        public async Task<WorkerResult> RunAsync(long begin, long countFrom, long stopAt)
        {
            await process.StandardInput.WriteLineAsync(string.Join(' ', begin, countFrom, stopAt, resultFile));
            await process.StandardInput.FlushAsync();
            var parts = (await LineAsync()).Split(' ');
            var bytes = await File.ReadAllBytesAsync(resultFile);
            var latencies = new long[bytes.Length / 8];
            Buffer.BlockCopy(bytes, 0, latencies, 0, latencies.Length * 8);
            return new WorkerResult(int.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture),
                                    long.Parse(parts[3], CultureInfo.InvariantCulture), latencies);
        }

        public void Dispose()
        {
            try { if (!process.WaitForExit(5000)) process.Kill(true); }
            catch (InvalidOperationException) { }
            process.Dispose();
            try { File.Delete(resultFile); } catch (IOException) { }
        }
    }

    // ------------------------------------------------------------ the Node peer

    /// <summary>
    /// The Node relay of bench/peer, started for one run: its packages are installed with "npm ci"
    /// the first time (no socket.io in node_modules yet), it gets the key on its standard input (never on a
    /// command line), listens on a free loopback port it names on its standard output, writes its
    /// log lines to this program's standard error, and stops when its standard input closes.
    /// </summary>
    sealed class NodePeer : IDisposable
    {
        public sealed class StartException(string message) : Exception(message);

        readonly Process process;

        NodePeer(Process p, Uri url)
        {
            process = p;
            Url = url;
        }

        public Uri Url { get; }
        public int Pid => process.Id;

        public static NodePeer Start(string key)
        {
            var dir = FindFolder() ?? throw new StartException("--peer: no bench/peer/package.json in a folder at or above " + AppContext.BaseDirectory);
            if (!File.Exists(Path.Combine(dir, "node_modules", "socket.io", "package.json"))) Install(dir);
            var psi = new ProcessStartInfo("node") { WorkingDirectory = dir, RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("server.js");
            psi.Environment.Remove("SULVARET_AUTH_SEED"); // the key comes on standard input, the one the clients use
            Process p;
            try { p = Process.Start(psi) ?? throw new StartException("--peer: node did not start"); }
            catch (System.ComponentModel.Win32Exception) { throw new StartException("--peer needs Node.js: no node on the PATH"); }
            try
            {
                p.StandardInput.WriteLine(key);
                p.StandardInput.Flush();
                var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
                var parts = line?.Split(' ');
                if (parts is not ["listening", var port] || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 65535)
                    throw new StartException("--peer: the Node peer did not start" + (p.HasExited ? " (exit code " + p.ExitCode + ")" : ": it said " + (line ?? "nothing")));
                return new NodePeer(p, new Uri("http://127.0.0.1:" + n + "/"));
            }
            catch (Exception e) when (e is TimeoutException or IOException or StartException)
            {
                Stop(p);
                p.Dispose();
                throw e as StartException ?? new StartException("--peer: the Node peer did not start: " + e.Message);
            }
        }

        // bench/peer in the first folder at or above this program's (the repository's checkout).
        static string? FindFolder()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "bench", "peer", "package.json"))) return Path.Combine(d.FullName, "bench", "peer");
            return null;
        }

        // "npm ci" once, its output kept out of the figures' way: only its last line on a failure.
        static void Install(string dir)
        {
            Console.WriteLine("installing the Node peer's packages (npm ci in " + dir + ")");
            var psi = new ProcessStartInfo("npm") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "ci", "--no-audit", "--no-fund" }) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi) ?? throw new StartException("--peer: npm did not start"); }
            catch (System.ComponentModel.Win32Exception) { throw new StartException("--peer needs npm to install the Node peer's packages: no npm on the PATH"); }
            using (p)
            {
                var output = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
                {
                    Stop(p);
                    throw new StartException("--peer: npm ci did not finish in 5 minutes");
                }
                p.WaitForExit();
                if (p.ExitCode != 0)
                {
                    var last = (errors.Result + "\n" + output.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault(l => l.Contains("ERR", StringComparison.Ordinal)) ?? "exit code " + p.ExitCode;
                    throw new StartException("--peer: npm ci failed in " + dir + ": " + last);
                }
            }
        }

        static void Stop(Process p)
        {
            try
            {
                p.StandardInput.Close();
                if (!p.WaitForExit(5000)) p.Kill(true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException) { }
        }

        public void Dispose()
        {
            Stop(process);
            process.Dispose();
        }
    }

    // ------------------------------------------------------------ worker

    const string WorkerFlag = "--worker";

    // Reads the key, connects and pairs its clients, says "ready <n> [error]", waits for
    // "<begin> <countFrom> <stopAt> <file>", sends from begin to stopAt, writes the latencies of
    // the moves sent from countFrom on to the file and says "done <held> <sent> <received>".
    static async Task<int> WorkerAsync(Options o)
    {
        var key = Console.ReadLine() ?? "";
        var clients = new LoadClient[o.Clients];
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(Enumerable.Range(0, o.Clients).Select(async i =>
            {
                await gate.WaitAsync();
                // With several servers the two clients of a room (i and i + 1) are on different ones.
                try { clients[i] = await LoadClient.ConnectAsync(o.Urls[i % o.Urls.Length], key, "load" + Environment.ProcessId + "-" + (i / 2)); }
                catch (Exception e) when (e is SocketException or IOException or TimeoutException or OperationCanceledException or AuthenticationException)
                {
                    clients[i] = LoadClient.Failed(e.Message);
                }
                finally { gate.Release(); }
            }));
        }
        var live = clients.Where(c => c.Connected).ToArray();
        // Both of a pair join before any move: a join is answered by nothing, so a short pause.
        foreach (var c in live) c.Join();
        await Task.Delay(300);
        var error = clients.FirstOrDefault(c => !c.Connected)?.Error;
        Console.WriteLine("ready " + live.Length + (error != null ? " " + error.Replace('\n', ' ') : ""));

        var go = (Console.ReadLine() ?? "").Split(' ');
        if (go.Length != 4) return 2;
        var begin = long.Parse(go[0], CultureInfo.InvariantCulture);
        Volatile.Write(ref LoadClient.CountFrom, long.Parse(go[1], CultureInfo.InvariantCulture));
        var stopAt = long.Parse(go[2], CultureInfo.InvariantCulture);
        var pacer = new Thread(() => Pace(live, o.Rate, begin, stopAt)) { IsBackground = true, Name = "load pacing", Priority = ThreadPriority.AboveNormal };
        pacer.Start();
        pacer.Join();
        await Task.Delay(500); // the last relays land

        var latencies = live.SelectMany(c => c.Latencies).ToArray();
        var bytes = new byte[latencies.Length * 8];
        Buffer.BlockCopy(latencies, 0, bytes, 0, bytes.Length);
        await File.WriteAllBytesAsync(go[3], bytes);
        Console.WriteLine(string.Join(' ', "done", live.Count(c => c.Open), live.Sum(c => c.Sent), live.Sum(c => c.Received)));
        foreach (var c in live) c.Close();
        return 0;
    }

    // One thread paces every client of the process: client k of n sends at begin + k/n of a period,
    // then once a period, so the moves are spread evenly over each period. Each wake-up sends for
    // every client that is due by then; the move's time is read as it is sent. A pacer that falls a
    // whole period behind skips the rounds it missed, as a periodic timer would, instead of sending
    // them in a burst.
    static void Pace(LoadClient[] clients, int rate, long begin, long stopAt)
    {
        if (clients.Length == 0) return;
        var f = Stopwatch.Frequency;
        var period = f / rate;
        var n = clients.Length;
        var round = begin;
        var k = 0;
        while (true)
        {
            var due = round + period * k / n;
            if (due >= stopAt) return;
            var now = Stopwatch.GetTimestamp();
            if (now >= stopAt) return;
            if (due > now)
            {
                Thread.Sleep(Math.Max(1, (int)((due - now) * 1000 / f)));
                continue;
            }
            if (now - due > period)
            {
                round += (now - due) / period * period;
                continue;
            }
            clients[k].SendMove();
            if (++k == n)
            {
                k = 0;
                round += period;
            }
        }
    }

    static TimeSpan Remaining(long timestamp) => TimeSpan.FromTicks(Math.Max(0, (long)((timestamp - Stopwatch.GetTimestamp()) * (double)TimeSpan.TicksPerSecond / Stopwatch.Frequency)));

    /// <summary>
    /// One load client: a bare Socket.IO connection over a WebSocket of its own framing, speaking
    /// the game's frames. It reads straight into its own buffer and handles every whole WebSocket
    /// frame of one read in place; moves are written by the process's pacing thread in the
    /// client's own buffers, so a move allocates nothing on either side.
    /// </summary>
    sealed class LoadClient
    {
        const int MaxMessage = 1 << 20;

        readonly Socket? socket;
        readonly Stream? stream;        // TLS over the socket for https; null: the socket itself
        readonly object sendGate = new();
        readonly List<long> latencies = new(4096);
        readonly Channel<string> setup = Channel.CreateUnbounded<string>();
        readonly TaskCompletionSource<JsonArray> signIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly string room = "";
        byte[] movePrefix = [], moveMiddle = [];
        long sent, received;
        int moveCount;
        volatile bool closed;

        /// <summary>Moves sent before this moment (the warm-up) are not counted, on either side.</summary>
        public static long CountFrom;

        LoadClient(Socket socket, Stream? stream, string key, string room)
        {
            this.socket = socket;
            this.stream = stream;
            this.room = room;
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(key);
            aes.Mode = CipherMode.ECB;
            aes.Padding = PaddingMode.None;      // PKCS7 by hand: one native context each way, reused
            encryptor = aes.CreateEncryptor();
            decryptor = aes.CreateDecryptor();
            RandomNumberGenerator.Fill(mask);
        }

        LoadClient(string error) => Error = error;

        public static LoadClient Failed(string error) => new(error);

        public string? Error { get; }
        public bool Connected => socket != null && hid.Length > 0;
        public bool Open => socket != null && !closed;
        public long Sent => Interlocked.Read(ref sent);
        public long Received => Interlocked.Read(ref received);
        public long[] Latencies { get { lock (latencies) return latencies.ToArray(); } }
        string hid = "";

        public static async Task<LoadClient> ConnectAsync(Uri url, string key, string room)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            LoadClient? c = null;
            try
            {
                await socket.ConnectAsync(url.Host, url.Port, timeout.Token);
                Stream? tls = null;
                if (url.Scheme == "https")
                {
                    var ssl = new SslStream(new NetworkStream(socket, ownsSocket: false));
                    await ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = url.Host }, timeout.Token);
                    tls = ssl;
                }
                c = new LoadClient(socket, tls, key, room);
                await c.HandshakeAsync(url, timeout.Token);
                _ = c.ReceiveLoopAsync();
                var open = await c.setup.Reader.ReadAsync(timeout.Token);
                if (open.Length == 0 || open[0] != '0') throw new IOException("no open packet");
                c.SendText("40"u8);
                var joined = await c.setup.Reader.ReadAsync(timeout.Token);
                if (!joined.StartsWith("40", StringComparison.Ordinal)) throw new IOException("no namespace connect");
                c.SendFrame("[\"sign/handid\",\"\"]"u8);
                var reply = await c.signIn.Task.WaitAsync(timeout.Token);
                c.hid = (string?)reply[1] ?? "";
                c.movePrefix = Encoding.UTF8.GetBytes("[\"core/room/" + room + "#7#");
                c.moveMiddle = Encoding.UTF8.GetBytes("\",[\"" + c.hid + "\",\"cardDrop\",{\"t\":");
                var most = c.movePrefix.Length + c.moveMiddle.Length + 96;   // with the stamp, the times, the padding
                if (c.plainOut.Length < most) c.plainOut = new byte[most];
                return c;
            }
            catch (ChannelClosedException) { c?.Close(); throw new IOException("the server closed the connection while it was set up"); }
            catch (Exception e) when (e is InvalidCastException or InvalidOperationException) { c?.Close(); throw new IOException("no sign-in reply: " + e.Message); }
            catch { if (c != null) c.Close(); else socket.Dispose(); throw; }
        }

        public void Join() => SendFrame(Encoding.UTF8.GetBytes("[\"core/join\"," + JsonSerializer.Serialize(room) + "]"));

        // ---- sending: each packet is one masked text frame, written whole under the send gate

        readonly ICryptoTransform encryptor = null!, decryptor = null!;
        readonly byte[] mask = new byte[4];
        byte[] plainOut = new byte[512], cipherOut = new byte[512], frameOut = new byte[1024];

        static ReadOnlySpan<byte> EventHead => "42[\"message\",\""u8;
        static ReadOnlySpan<byte> EventTail => "\"]"u8;

        /// <summary>One move, stamped with the moment it is written; a closed connection sends nothing more.</summary>
        public void SendMove()
        {
            if (closed || socket == null) return;
            lock (sendGate)
            {
                var p = plainOut.AsSpan();
                var at = 0;
                movePrefix.CopyTo(p);
                at += movePrefix.Length;
                Guid.NewGuid().TryFormat(p[at..], out var w, "D");
                at += w;
                moveMiddle.CopyTo(p[at..]);
                at += moveMiddle.Length;
                var now = Stopwatch.GetTimestamp();
                Utf8Formatter.TryFormat(now, p[at..], out w);
                at += w;
                ",\"n\":"u8.CopyTo(p[at..]);
                at += 5;
                Utf8Formatter.TryFormat(moveCount++, p[at..], out w);
                at += w;
                "}]]"u8.CopyTo(p[at..]);
                at += 3;
                if (!TrySendFrame(at)) return;
                if (now >= Volatile.Read(ref CountFrom)) Interlocked.Increment(ref sent);
            }
        }

        void SendFrame(ReadOnlySpan<byte> json)
        {
            lock (sendGate)
            {
                if (plainOut.Length < json.Length + 16) plainOut = new byte[json.Length * 2 + 16];
                json.CopyTo(plainOut);
                if (!TrySendFrame(json.Length)) throw new IOException("the connection closed");
            }
        }

        // Encrypts plainOut[..n] (AES-ECB, PKCS7), wraps it as a "message" event and sends it.
        bool TrySendFrame(int n)
        {
            var blocks = (n / 16 + 1) * 16;
            if (plainOut.Length < blocks) Array.Resize(ref plainOut, blocks * 2);
            plainOut.AsSpan(n, blocks - n).Fill((byte)(blocks - n));
            if (cipherOut.Length < blocks) cipherOut = new byte[blocks * 2];
            encryptor.TransformBlock(plainOut, 0, blocks, cipherOut, 0);
            var size = EventHead.Length + Base64.GetMaxEncodedToUtf8Length(blocks) + EventTail.Length;
            var head = size < 126 ? 6 : size <= ushort.MaxValue ? 8 : 14;
            if (frameOut.Length < head + size) frameOut = new byte[(head + size) * 2];
            var payload = frameOut.AsSpan(head);
            EventHead.CopyTo(payload);
            Base64.EncodeToUtf8(cipherOut.AsSpan(0, blocks), payload[EventHead.Length..], out _, out var written);
            EventTail.CopyTo(payload[(EventHead.Length + written)..]);
            return TrySendMasked(head, EventHead.Length + written + EventTail.Length);
        }

        void SendText(ReadOnlySpan<byte> packet)
        {
            lock (sendGate)
            {
                if (frameOut.Length < packet.Length + 14) frameOut = new byte[packet.Length * 2 + 14];
                var head = packet.Length < 126 ? 6 : packet.Length <= ushort.MaxValue ? 8 : 14;
                packet.CopyTo(frameOut.AsSpan(head));
                TrySendMasked(head, packet.Length);
            }
        }

        // frameOut[head..head+length] holds the payload; writes the header before it (text, final),
        // masks the payload and writes the frame in one call. False once the connection is gone.
        bool TrySendMasked(int head, int length, byte opcode = 0x1)
        {
            var f = frameOut.AsSpan();
            var start = head - (length < 126 ? 6 : length <= ushort.MaxValue ? 8 : 14);
            var h = f[start..head];
            h[0] = (byte)(0x80 | opcode);
            if (length < 126) h[1] = (byte)(0x80 | length);
            else if (length <= ushort.MaxValue) { h[1] = 0x80 | 126; BinaryPrimitives.WriteUInt16BigEndian(h[2..], (ushort)length); }
            else { h[1] = 0x80 | 127; BinaryPrimitives.WriteUInt64BigEndian(h[2..], (ulong)length); }
            mask.CopyTo(h[^4..]);
            var payload = f.Slice(head, length);
            PipeSocketLink.Unmask(payload, System.Runtime.InteropServices.MemoryMarshal.Read<uint>(mask)); // the same XOR masks and unmasks
            try
            {
                if (stream != null) stream.Write(frameOut, start, head - start + length);
                else
                {
                    var data = f[start..(head + length)];
                    while (data.Length > 0) data = data[socket!.Send(data)..];
                }
                return true;
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                closed = true;
                return false;
            }
        }

        // ---- receiving: straight into inBuf, every whole frame of a read handled in place

        byte[] inBuf = new byte[16384];
        int inStart, inEnd;
        byte[]? pieces;                 // a fragmented message's parts so far (servers rarely split one)
        int piecesLength;
        byte[] cipherIn = new byte[1024], plainIn = new byte[1024];

        async Task HandshakeAsync(Uri url, CancellationToken ct)
        {
            var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
            var request = "GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: " + url.Authority +
                          "\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: " + nonce + "\r\nSec-WebSocket-Version: 13\r\n\r\n";
            var bytes = Encoding.ASCII.GetBytes(request);
            if (stream != null) await stream.WriteAsync(bytes, ct);
            else await socket!.SendAsync(bytes, SocketFlags.None, ct);
            while (true)
            {
                var n = await ReadAsync(inBuf.AsMemory(inEnd), ct);
                if (n == 0) throw new IOException("the server closed the connection before its upgrade answer");
                inEnd += n;
                var end = inBuf.AsSpan(0, inEnd).IndexOf("\r\n\r\n"u8);
                if (end < 0)
                {
                    if (inEnd == inBuf.Length) throw new IOException("an upgrade answer longer than " + inBuf.Length + " bytes");
                    continue;
                }
                var head = Encoding.ASCII.GetString(inBuf, 0, end);
                var expected = DirectWebSockets.AcceptFor(nonce);
                if (!head.StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
                    throw new IOException("no WebSocket upgrade: " + head.Split('\r')[0]);
                if (!head.Split("\r\n").Any(l => l.StartsWith("Sec-WebSocket-Accept:", StringComparison.OrdinalIgnoreCase) && l[21..].Trim() == expected))
                    throw new IOException("a WebSocket upgrade with a wrong Sec-WebSocket-Accept");
                inStart = end + 4;   // what came after the answer is the first frames
                return;
            }
        }

        ValueTask<int> ReadAsync(Memory<byte> into, CancellationToken ct = default) =>
            stream != null ? stream.ReadAsync(into, ct) : socket!.ReceiveAsync(into, SocketFlags.None, ct);

        async Task ReceiveLoopAsync()
        {
            try
            {
                while (Drain())
                {
                    if (inEnd == inBuf.Length) Compact(inBuf.Length * 2);
                    var n = await ReadAsync(inBuf.AsMemory(inEnd));
                    if (n == 0) break;
                    inEnd += n;
                }
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or JsonException or FormatException or InvalidOperationException or CryptographicException) { }
            closed = true;
            setup.Writer.TryComplete();
            signIn.TrySetException(new IOException("the connection closed"));
        }

        // Moves the unread bytes to the buffer's start, the buffer grown to at least size.
        void Compact(int size)
        {
            var unread = inEnd - inStart;
            if (size > MaxMessage + 14) throw new IOException("a WebSocket message over " + MaxMessage + " bytes");
            var into = inBuf.Length >= size && inStart > 0 ? inBuf : new byte[Math.Max(size, inBuf.Length)];
            Buffer.BlockCopy(inBuf, inStart, into, 0, unread);
            inBuf = into;
            inStart = 0;
            inEnd = unread;
        }

        // Handles every whole frame in the buffer; false once the server closed the WebSocket.
        bool Drain()
        {
            while (true)
            {
                var avail = inEnd - inStart;
                if (avail < 2) break;
                var b0 = inBuf[inStart];
                var b1 = inBuf[inStart + 1];
                if ((b1 & 0x80) != 0) throw new IOException("a masked frame from the server");
                long length = b1 & 0x7F;
                var head = 2;
                if (length == 126)
                {
                    if (avail < 4) break;
                    length = BinaryPrimitives.ReadUInt16BigEndian(inBuf.AsSpan(inStart + 2));
                    head = 4;
                }
                else if (length == 127)
                {
                    if (avail < 10) break;
                    length = (long)BinaryPrimitives.ReadUInt64BigEndian(inBuf.AsSpan(inStart + 2));
                    head = 10;
                }
                if (length > MaxMessage) throw new IOException("a WebSocket message over " + MaxMessage + " bytes");
                if (avail < head + length)
                {
                    if (inBuf.Length - inStart < head + length) Compact(head + (int)length);
                    break;
                }
                var payload = inBuf.AsSpan(inStart + head, (int)length);
                inStart += head + (int)length;
                var fin = (b0 & 0x80) != 0;
                switch (b0 & 0x0F)
                {
                    case 0x8: return false;
                    case 0x9: Pong(payload); continue;
                    case 0xA: continue;
                }
                if (fin && pieces == null)
                {
                    Take(payload);
                    continue;
                }
                pieces ??= new byte[Math.Max(1024, payload.Length * 2)];
                if (piecesLength + payload.Length > MaxMessage) throw new IOException("a WebSocket message over " + MaxMessage + " bytes");
                if (pieces.Length < piecesLength + payload.Length) Array.Resize(ref pieces, (piecesLength + payload.Length) * 2);
                payload.CopyTo(pieces.AsSpan(piecesLength));
                piecesLength += payload.Length;
                if (!fin) continue;
                var whole = pieces.AsSpan(0, piecesLength);
                pieces = null;
                piecesLength = 0;
                Take(whole);
            }
            if (inStart == inEnd) inStart = inEnd = 0;
            else if (inStart > inBuf.Length / 2) Compact(inBuf.Length);
            return true;
        }

        void Pong(ReadOnlySpan<byte> data)
        {
            lock (sendGate)
            {
                data.CopyTo(frameOut.AsSpan(6));
                TrySendMasked(6, Math.Min(data.Length, 125), 0xA);
            }
        }

        // One whole Engine.IO packet.
        void Take(ReadOnlySpan<byte> packet)
        {
            if (packet.Length == 1 && packet[0] == (byte)'2') { SendText("3"u8); return; }
            if (!packet.StartsWith(EventHead))
            {
                setup.Writer.TryWrite(Encoding.UTF8.GetString(packet));
                return;
            }
            if (!Frame(packet, out var length)) return;
            var text = plainIn.AsSpan(0, length);
            if (text.StartsWith("[\"sign/handid\""u8))
            {
                signIn.TrySetResult(JsonNode.Parse(text)!.AsArray());
                return;
            }
            if (!text.StartsWith("[\"core/room/"u8) || StampOf(text) is not { } t) return;
            if (t < Volatile.Read(ref CountFrom)) return;
            var latency = Stopwatch.GetTimestamp() - t;
            lock (latencies) latencies.Add(latency);
            Interlocked.Increment(ref received);
        }

        // The plain frame of a "message" event packet 42["message","..."], into plainIn.
        bool Frame(ReadOnlySpan<byte> packet, out int length)
        {
            length = 0;
            if (!packet.EndsWith(EventTail)) return false;
            var data = packet[EventHead.Length..^EventTail.Length];
            if (data.IndexOf((byte)'\\') >= 0)
            {
                // An escaped text (another server may escape what needs none): read it as JSON.
                var reader = new Utf8JsonReader(packet[2..]);
                if (!reader.Read() || !reader.Read() || !reader.Read() || reader.TokenType != JsonTokenType.String) return false;
                data = Encoding.UTF8.GetBytes(reader.GetString()!);
            }
            if (cipherIn.Length < data.Length) cipherIn = new byte[data.Length * 2];
            if (Base64.DecodeFromUtf8(data, cipherIn, out _, out var n) != OperationStatus.Done || n == 0 || n % 16 != 0) return false;
            if (plainIn.Length < n) plainIn = new byte[n * 2];
            decryptor.TransformBlock(cipherIn, 0, n, plainIn, 0);
            var pad = plainIn[n - 1];
            if (pad is 0 or > 16 || plainIn.AsSpan(n - pad, pad).IndexOfAnyExcept(pad) >= 0) return false;
            length = n - pad;
            return true;
        }

        // The send time a move carries: the number after "t": in its payload.
        static long? StampOf(ReadOnlySpan<byte> frame)
        {
            var at = frame.IndexOf("\"t\":"u8);
            if (at < 0) return null;
            var rest = frame[(at + 4)..];
            var end = rest.IndexOfAnyExceptInRange((byte)'0', (byte)'9');
            return Utf8Parser.TryParse(end < 0 ? rest : rest[..end], out long t, out _) ? t : null;
        }

        public void Close()
        {
            if (socket == null) return;
            lock (sendGate)
            {
                if (!closed)
                {
                    BinaryPrimitives.WriteUInt16BigEndian(frameOut.AsSpan(6), 1000);
                    TrySendMasked(6, 2, 0x8);
                }
                closed = true;
                try { socket.Shutdown(SocketShutdown.Both); }
                catch (SocketException) { }
                stream?.Dispose();
                socket.Dispose();
                encryptor.Dispose();
                decryptor.Dispose();
            }
        }
    }
}
