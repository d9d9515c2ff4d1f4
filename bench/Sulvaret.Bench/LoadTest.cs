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
/// Run: dotnet run -c Release --project bench/Sulvaret.Bench -- load --url http://127.0.0.1:3336 [--key KEY]
///      [--clients 2000] [--seconds 10] [--rate 10]
/// </summary>
public static class LoadTest
{
    public const int MaxClients = 10_000;
    public const int MaxSeconds = 120;
    public const int MaxRate = 50;

    sealed record Options(Uri Url, string Key, int Clients, int Seconds, int Rate);

    public static int Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: load --url http://127.0.0.1:PORT [--key KEY] [--clients N<=" + MaxClients + "] [--seconds S<=" + MaxSeconds + "] [--rate R<=" + MaxRate + " per client per second]");
            return 2;
        }
        return RunAsync(o).GetAwaiter().GetResult();
    }

    static Options Parse(string[] args)
    {
        Uri? url = null;
        var key = Settings.Current.AuthSeed;
        int clients = 2000, seconds = 10, rate = 10;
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
                case "--url":
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out url) || (url.Scheme != "http" && url.Scheme != "https"))
                        throw new ArgumentException("--url must be an http or https URL");
                    if (!url.IsLoopback && !(IPAddress.TryParse(url.Host, out var ip) && IPAddress.IsLoopback(ip)))
                        throw new ArgumentException("--url must be a loopback address: the load test never leaves this machine");
                    break;
                case "--key":
                    key = Next();
                    if (Encoding.UTF8.GetByteCount(key) is not (16 or 24 or 32)) throw new ArgumentException("--key must be 16, 24 or 32 bytes");
                    break;
                case "--clients": clients = Int(MaxClients); break;
                case "--seconds": seconds = Int(MaxSeconds); break;
                case "--rate": rate = Int(MaxRate); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (url == null) throw new ArgumentException("--url is needed");
        if (clients % 2 == 1) clients++;
        return new Options(url, key, Math.Min(clients, MaxClients), seconds, rate);
    }

    static async Task<int> RunAsync(Options o)
    {
        Console.WriteLine($"load: {o.Clients} clients in {o.Clients / 2} rooms, {o.Rate} moves/s each, {o.Seconds} s, on {o.Url}");
        var clients = new LoadClient[o.Clients];
        var connectWatch = Stopwatch.StartNew();
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(Enumerable.Range(0, o.Clients).Select(async i =>
            {
                await gate.WaitAsync();
                try { clients[i] = await LoadClient.ConnectAsync(o.Url, o.Key, "load" + (i / 2)); }
                catch (Exception e) when (e is WebSocketException or IOException or TimeoutException or HttpRequestException)
                {
                    clients[i] = LoadClient.Failed(e.Message);
                }
                finally { gate.Release(); }
            }));
        }
        var up = clients.Count(c => c.Connected);
        Console.WriteLine($"connected and signed in: {up} of {o.Clients} in {connectWatch.Elapsed.TotalSeconds:F1} s");
        if (up < 2) { Console.Error.WriteLine("too few connections: " + clients.FirstOrDefault(c => !c.Connected)?.Error); return 1; }

        // Every client joins its room, then both of a pair wait until the other is in.
        foreach (var c in clients.Where(c => c.Connected)) await c.JoinAsync();
        await Task.Delay(500);

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(o.Seconds));
        var watch = Stopwatch.StartNew();
        var senders = clients.Where(c => c.Connected).Select(c => c.SendLoopAsync(o.Rate, stop.Token)).ToArray();
        await Task.WhenAll(senders);
        var elapsed = watch.Elapsed.TotalSeconds;
        await Task.Delay(500); // the last relays land
        var held = clients.Count(c => c.Connected && c.Open);
        var sent = clients.Sum(c => c.Sent);
        var received = clients.Sum(c => c.Received);
        var latencies = clients.SelectMany(c => c.Latencies).ToArray();
        Array.Sort(latencies);
        double Pct(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))] * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"connections held: {held} of {up}");
        Console.WriteLine($"moves sent: {sent}, relayed and received: {received} ({(sent == 0 ? 0 : 100.0 * received / sent):F2} %)");
        Console.WriteLine($"relayed messages per second: {received / elapsed:F0}");
        Console.WriteLine($"relay latency ms: p50 {Pct(0.50):F2}, p90 {Pct(0.90):F2}, p99 {Pct(0.99):F2}, max {Pct(1.0):F2}");
        var goals = held >= 2000 && received / elapsed >= 20_000 && Pct(0.99) < 20;
        Console.WriteLine("goals (2,000 connections, 20,000 msg/s, p99 < 20 ms): " + (goals ? "met" : "not met"));
        await Task.WhenAll(clients.Where(c => c.Connected).Select(c => c.CloseAsync()));
        return 0;
    }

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

        LoadClient(ClientWebSocket ws, string key, string room)
        {
            this.ws = ws;
            this.key = key;
            this.room = room;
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
                    var frame = "[\"core/room/" + room + "#7#" + stamp + "\",[\"" + hid + "\",\"cardDrop\",{\"t\":" +
                                Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture) + ",\"n\":" + n++ + "}]]";
                    await SendAsync(frame);
                    Interlocked.Increment(ref sent);
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException) { }
        }

        Task SendAsync(string json) => SendRawAsync("42" + JsonSerializer.Serialize(new[] { "message", AES.Encrypt(json, key) }));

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
                while (await ReadAsync(CancellationToken.None) is { } packet)
                {
                    if (packet == "2") { await SendRawAsync("3"); continue; }
                    if (!packet.StartsWith("42", StringComparison.Ordinal)) continue;
                    var ev = JsonNode.Parse(packet.AsSpan(2).ToString())!.AsArray();
                    var frame = JsonNode.Parse(AES.DecryptBytes((string)ev[1]!, key))!.AsArray();
                    var route = (string)frame[0]!;
                    if (route == "sign/handid") { signIn?.TrySetResult(frame); continue; }
                    if (!route.StartsWith("core/room/", StringComparison.Ordinal)) continue;
                    var t = (long)frame[1]![2]!["t"]!;
                    var latency = Stopwatch.GetTimestamp() - t;
                    lock (latencies) latencies.Add(latency);
                    Interlocked.Increment(ref received);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or JsonException or FormatException or InvalidOperationException) { }
        }

        readonly byte[] buffer = new byte[4096];
        readonly MemoryStream message = new();

        async Task<string?> ReadAsync(CancellationToken ct)
        {
            message.SetLength(0);
            while (true)
            {
                var r = await ws!.ReceiveAsync(buffer, ct);
                if (r.MessageType == WebSocketMessageType.Close) return null;
                message.Write(buffer, 0, r.Count);
                if (r.EndOfMessage) return Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
            }
        }

        public async Task CloseAsync()
        {
            try { await ws!.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException) { }
            ws!.Dispose();
        }
    }
}
