using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sulvaret.Backend;

namespace Sulvaret.Bench;

/// <summary>
/// The server load test: N clients sign in, pair up in N/2 match rooms and relay moves to each
/// other at a fixed rate through any server that speaks the game's protocol; reports the
/// connections held, the relayed messages per second and the relay latency. Bounded in clients,
/// rate and time, and loopback only.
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
    static async Task<(TimeSpan Cpu, long PeakRss)?> WatchServerAsync(int pid, long countFrom, long stopAt)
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
            Console.Error.WriteLine("the server process is gone: no CPU or memory figures");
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

        public string? Error { get; private set; }

        public static Worker Start(Options o, int clients)
        {
            var exe = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this program");
            var psi = new ProcessStartInfo(exe) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Hundreds of sockets per process: the server collector keeps their pauses out of the figures.
            if (Environment.GetEnvironmentVariable("DOTNET_gcServer") == null) psi.Environment["DOTNET_gcServer"] = "1";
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
                catch (Exception e) when (e is WebSocketException or IOException or TimeoutException or HttpRequestException)
                {
                    clients[i] = LoadClient.Failed(e.Message);
                }
                finally { gate.Release(); }
            }));
        }
        var live = clients.Where(c => c.Connected).ToArray();
        // Both of a pair join before any move: a join is answered by nothing, so a short pause.
        foreach (var c in live) await c.JoinAsync();
        await Task.Delay(300);
        var error = clients.FirstOrDefault(c => !c.Connected)?.Error;
        Console.WriteLine("ready " + live.Length + (error != null ? " " + error.Replace('\n', ' ') : ""));

        var go = (Console.ReadLine() ?? "").Split(' ');
        if (go.Length != 4) return 2;
        var begin = long.Parse(go[0], CultureInfo.InvariantCulture);
        Volatile.Write(ref LoadClient.CountFrom, long.Parse(go[1], CultureInfo.InvariantCulture));
        var stopAt = long.Parse(go[2], CultureInfo.InvariantCulture);
        await Task.Delay(Remaining(begin));
        using var stop = new CancellationTokenSource(Remaining(stopAt));
        await Task.WhenAll(live.Select(c => c.SendLoopAsync(o.Rate, stop.Token)));
        await Task.Delay(500); // the last relays land

        var latencies = live.SelectMany(c => c.Latencies).ToArray();
        var bytes = new byte[latencies.Length * 8];
        Buffer.BlockCopy(latencies, 0, bytes, 0, bytes.Length);
        await File.WriteAllBytesAsync(go[3], bytes);
        Console.WriteLine(string.Join(' ', "done", live.Count(c => c.Open), live.Sum(c => c.Sent), live.Sum(c => c.Received)));
        await Task.WhenAll(live.Select(c => c.CloseAsync()));
        return 0;
    }

    static TimeSpan Remaining(long timestamp) => TimeSpan.FromTicks(Math.Max(0, (long)((timestamp - Stopwatch.GetTimestamp()) * (double)TimeSpan.TicksPerSecond / Stopwatch.Frequency)));

    /// <summary>One load client: a bare Socket.IO connection over WebSocket speaking the game's frames.</summary>
    sealed class LoadClient
    {
        readonly ClientWebSocket? ws;
        readonly string key = "";
        readonly string room = "";
        readonly SemaphoreSlim sendLock = new(1, 1);
        readonly List<long> latencies = new();
        TaskCompletionSource<JsonArray>? signIn;
        string hid = "";
        long sent, received;

        /// <summary>Moves sent before this moment (the warm-up) are not counted, on either side.</summary>
        public static long CountFrom;

        LoadClient(ClientWebSocket ws, string key, string room)
        {
            this.ws = ws;
            this.key = key;
            this.room = room;
            sendCipher = Cipher(key);
            readCipher = Cipher(key);
        }

        LoadClient(string error) => Error = error;

        public static LoadClient Failed(string error) => new(error);

        public string? Error { get; }
        public bool Connected => ws != null && hid.Length > 0;
        public bool Open => ws?.State == WebSocketState.Open;
        public long Sent => Interlocked.Read(ref sent);
        public long Received => Interlocked.Read(ref received);
        public long[] Latencies { get { lock (latencies) return latencies.ToArray(); } }

        public static async Task<LoadClient> ConnectAsync(Uri url, string key, string room)
        {
            var ws = new ClientWebSocket();
            var target = new UriBuilder(url) { Scheme = url.Scheme == "https" ? "wss" : "ws", Path = "/socket.io/", Query = "EIO=4&transport=websocket" }.Uri;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await ws.ConnectAsync(target, timeout.Token);
            var c = new LoadClient(ws, key, room);
            var open = await c.ReadAsync(timeout.Token);
            if (open == null || open[0] != '0') throw new IOException("no open packet");
            await c.SendRawAsync("40");
            var joined = await c.ReadAsync(timeout.Token);
            if (joined == null || !joined.StartsWith("40", StringComparison.Ordinal)) throw new IOException("no namespace connect");
            c.signIn = new TaskCompletionSource<JsonArray>(TaskCreationOptions.RunContinuationsAsynchronously);
            _ = c.ReadLoopAsync();
            await c.SendAsync("[\"sign/handid\",\"\"]");
            var reply = await c.signIn.Task.WaitAsync(TimeSpan.FromSeconds(20));
            c.hid = (string?)reply[1] ?? "";
            return c;
        }

        public Task JoinAsync() => SendAsync("[\"core/join\"," + JsonSerializer.Serialize(room) + "]");

        public async Task SendLoopAsync(int rate, CancellationToken stop)
        {
            var period = TimeSpan.FromSeconds(1.0 / rate);
            // Spread the clients' beats over the period.
            try { await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * period.TotalMilliseconds), stop); }
            catch (OperationCanceledException) { return; }
            using var timer = new PeriodicTimer(period);
            var n = 0;
            try
            {
                while (await timer.WaitForNextTickAsync(stop))
                {
                    var stamp = Guid.NewGuid().ToString("D");
                    var now = Stopwatch.GetTimestamp();
                    var frame = "[\"core/room/" + room + "#7#" + stamp + "\",[\"" + hid + "\",\"cardDrop\",{\"t\":" +
                                now.ToString(CultureInfo.InvariantCulture) + ",\"n\":" + n++ + "}]]";
                    await SendAsync(frame);
                    if (now >= Volatile.Read(ref CountFrom)) Interlocked.Increment(ref sent);
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException) { }
        }

        // Frames are written and read in buffers of the client's own: the client must not add
        // pauses of its own collector to what it measures.
        readonly System.Security.Cryptography.Aes sendCipher = null!, readCipher = null!;
        byte[] plainOut = new byte[1024], cipherOut = new byte[1040], packetOut = new byte[1500];
        byte[] cipherIn = new byte[2048], plainIn = new byte[2048];

        static System.Security.Cryptography.Aes Cipher(string key)
        {
            var aes = System.Security.Cryptography.Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(key);
            return aes;
        }

        static ReadOnlySpan<byte> EventHead => "42[\"message\",\""u8;
        static ReadOnlySpan<byte> EventTail => "\"]"u8;

        async Task SendAsync(string json)
        {
            await sendLock.WaitAsync();
            try
            {
                var n = Encoding.UTF8.GetByteCount(json);
                if (plainOut.Length < n) plainOut = new byte[n * 2];
                Encoding.UTF8.GetBytes(json, plainOut);
                var blocks = (n / 16 + 1) * 16;
                if (cipherOut.Length < blocks) cipherOut = new byte[blocks * 2];
                var c = sendCipher.EncryptEcb(plainOut.AsSpan(0, n), cipherOut, System.Security.Cryptography.PaddingMode.PKCS7);
                var size = EventHead.Length + System.Buffers.Text.Base64.GetMaxEncodedToUtf8Length(c) + EventTail.Length;
                if (packetOut.Length < size) packetOut = new byte[size * 2];
                EventHead.CopyTo(packetOut);
                System.Buffers.Text.Base64.EncodeToUtf8(cipherOut.AsSpan(0, c), packetOut.AsSpan(EventHead.Length), out _, out var written);
                EventTail.CopyTo(packetOut.AsSpan(EventHead.Length + written));
                await ws!.SendAsync(packetOut.AsMemory(0, EventHead.Length + written + EventTail.Length), WebSocketMessageType.Text, true, CancellationToken.None);
            }
            finally { sendLock.Release(); }
        }

        async Task SendRawAsync(string packet)
        {
            await sendLock.WaitAsync();
            try { await ws!.SendAsync(Encoding.UTF8.GetBytes(packet), WebSocketMessageType.Text, true, CancellationToken.None); }
            finally { sendLock.Release(); }
        }

        async Task ReadLoopAsync()
        {
            try
            {
                while (true)
                {
                    var packet = await ReadBytesAsync(CancellationToken.None);
                    if (packet.IsEmpty) return;
                    if (packet.Length == 1 && packet.Span[0] == (byte)'2') { await SendRawAsync("3"); continue; }
                    if (!Frame(packet.Span, out var length)) continue;
                    var text = plainIn.AsSpan(0, length);
                    if (text.StartsWith("[\"sign/handid\""u8))
                    {
                        signIn?.TrySetResult(JsonNode.Parse(text)!.AsArray());
                        continue;
                    }
                    if (!text.StartsWith("[\"core/room/"u8) || StampOf(text) is not { } t) continue;
                    if (t < Volatile.Read(ref CountFrom)) continue;
                    var latency = Stopwatch.GetTimestamp() - t;
                    lock (latencies) latencies.Add(latency);
                    Interlocked.Increment(ref received);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or JsonException or FormatException or InvalidOperationException or System.Security.Cryptography.CryptographicException) { }
        }

        // The plain frame of a "message" event packet 42["message","..."], into plainIn.
        bool Frame(ReadOnlySpan<byte> packet, out int length)
        {
            length = 0;
            if (!packet.StartsWith(EventHead) || !packet.EndsWith(EventTail)) return false;
            var data = packet[EventHead.Length..^EventTail.Length];
            if (data.IndexOf((byte)'\\') >= 0)
            {
                // An escaped text (another server may escape what needs none): read it as JSON.
                var reader = new Utf8JsonReader(packet[2..]);
                if (!reader.Read() || !reader.Read() || !reader.Read() || reader.TokenType != JsonTokenType.String) return false;
                data = Encoding.UTF8.GetBytes(reader.GetString()!);
            }
            if (cipherIn.Length < data.Length) cipherIn = new byte[data.Length * 2];
            if (System.Buffers.Text.Base64.DecodeFromUtf8(data, cipherIn, out _, out var n) != System.Buffers.OperationStatus.Done) return false;
            if (plainIn.Length < n) plainIn = new byte[n * 2];
            length = readCipher.DecryptEcb(cipherIn.AsSpan(0, n), plainIn, System.Security.Cryptography.PaddingMode.PKCS7);
            return true;
        }

        // The send time a move carries: the number after "t": in its payload.
        static long? StampOf(ReadOnlySpan<byte> frame)
        {
            var at = frame.IndexOf("\"t\":"u8);
            if (at < 0) return null;
            var rest = frame[(at + 4)..];
            var end = rest.IndexOfAnyExceptInRange((byte)'0', (byte)'9');
            return System.Buffers.Text.Utf8Parser.TryParse(end < 0 ? rest : rest[..end], out long t, out _) ? t : null;
        }

        readonly byte[] buffer = new byte[4096];
        readonly MemoryStream message = new();

        // One whole websocket message, valid until the next read; empty once the peer closed.
        async Task<ReadOnlyMemory<byte>> ReadBytesAsync(CancellationToken ct)
        {
            message.SetLength(0);
            while (true)
            {
                var r = await ws!.ReceiveAsync(buffer, ct);
                if (r.MessageType == WebSocketMessageType.Close) return ReadOnlyMemory<byte>.Empty;
                message.Write(buffer, 0, r.Count);
                if (r.EndOfMessage) return message.GetBuffer().AsMemory(0, (int)message.Length);
            }
        }

        async Task<string?> ReadAsync(CancellationToken ct)
        {
            var bytes = await ReadBytesAsync(ct);
            return bytes.IsEmpty ? null : Encoding.UTF8.GetString(bytes.Span);
        }

        public async Task CloseAsync()
        {
            try { await ws!.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException) { }
            ws!.Dispose();
            sendCipher?.Dispose();
            readCipher?.Dispose();
        }
    }
}
