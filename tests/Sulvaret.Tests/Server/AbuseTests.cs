/*
 * Starts a real server inside the test process and drives it with badly behaved clients, then
 * checks that its limits hold and that well-behaved clients are still served. Each server test
 * starts its own Server with small limits, sends through polling HTTP clients, StalledClient or
 * WireClient, and reads the outcome from the hub's counters, the recorded disconnect reasons, the
 * captured log or the store. Sending a frame does not wait for its handling, so the tests ask for
 * a reply to a later frame, or poll with Until, before they count anything. LogLineTests needs no
 * server: it checks the text that Log builds from given arguments.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Server;
using Sulvaret.Server.Routes;
using Sulvaret.Tests.Support;
using Sulvaret.Server.Sockets;
using Sulvaret.Tests.ServerRoutes;

namespace Sulvaret.Tests.Server;

/// <summary>
/// Clients that try to bring the server down: handshake floods, readers that stop reading, players
/// that fill the store, frames built to flood or forge the log. Each runs against the real server.
/// </summary>
// One test weighs the whole process's heap: it runs with no other test beside it.
[Collection(ProcessStateCollection.Name)]
public sealed class AbuseTests
{
    /// <summary>The real server with its routes, on a free loopback port and a temporary store.</summary>
    sealed class Server : IAsyncDisposable
    {
        /// <summary>
        /// A new directory for each instance, so no test finds keys left by another; DisposeAsync
        /// deletes it.
        /// </summary>
        readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "abuse-" + Guid.NewGuid().ToString("N"));
        public ServerHost Host = null!;
        /// <summary>
        /// Connection id to the reason given for its disconnect. The hub's event fills it while the
        /// test reads it, hence the concurrent dictionary.
        /// </summary>
        public readonly ConcurrentDictionary<string, string> Disconnects = new();

        public static async Task<Server> StartAsync(SocketOptions? sockets = null, RouteOptions? routes = null)
        {
            var s = new Server();
            // Port 0 lets the system pick a free port, so tests must take the address from Url.
            // The Disconnected handler is attached in the start callback, before StartAsync hands
            // the server to the test.
            s.Host = await ServerHost.StartAsync(new ServerOptions { Port = 0, DataDir = s.dir, Sockets = sockets ?? new SocketOptions(), Routes = routes ?? new RouteOptions() },
                h => h.Hub.Disconnected += (c, reason) => s.Disconnects[c.Id] = reason);
            return s;
        }

        public Uri Url => Host.Url;
        public IDatabase Db => Host.Store.Db;

        public async ValueTask DisposeAsync()
        {
            // The host stops first, because its store works in the directory deleted next. A
            // directory that is still locked is left behind rather than failing the test.
            await Host.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static async Task Until(Func<bool> done, int ms, string what)
    {
        var until = Environment.TickCount64 + ms;
        while (!done())
        {
            // The deadline is looked at only after the condition was found false, so a condition
            // that already holds passes even with no time left.
            if (Environment.TickCount64 > until) throw new TimeoutException(what);
            await Task.Delay(20);
        }
    }

    /// <summary>An HTTP client whose connections come from the given loopback address (all of 127.0.0.0/8 is this machine).</summary>
    static HttpClient From(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address the server sees, which is
                // what its per-address limit counts by; port 0 leaves the port to the system.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until the NetworkStream exists nothing else owns the socket, so a failed bind or
                // connect has to release it here.
                socket.Dispose();
                throw;
            }
        },
    });

    static string Polling(Uri server, string? sid = null) =>
        new Uri(server, "socket.io/?EIO=4&transport=polling" + (sid == null ? "" : "&sid=" + sid)).ToString();

    /// <summary>A polling handshake and the namespace join; gives the session id.</summary>
    static async Task<string> JoinByPollingAsync(HttpClient http, Uri server)
    {
        // The handshake reply is one packet-type digit followed by JSON, as in 0{"sid":"..."}, so
        // the first character is cut off before parsing.
        var open = await http.GetStringAsync(Polling(server));
        var sid = JsonDocument.Parse(open[1..]).RootElement.GetProperty("sid").GetString()!;
        // "40" is a message packet (4) carrying a namespace connect (0). The POST only delivers
        // it; the server's answer comes with the next poll, which must therefore follow.
        using (var r = await http.PostAsync(Polling(server, sid), new StringContent("40"))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.StartsWith("40{", await http.GetStringAsync(Polling(server, sid)));
        return sid;
    }

    /// <summary>
    /// 300 handshakes are opened at once against a limit of 16 and none goes on to join: 16 get
    /// status 200 and the other 284 get 503.
    /// </summary>
    [Fact]
    public async Task A_flood_of_unfinished_handshakes_from_one_address_is_refused_at_once_and_locks_out_nobody()
    {
        using var logs = Debug.Capture();
        await using var server = await Server.StartAsync(new SocketOptions { MaxPendingPerAddress = 16, ConnectTimeoutMs = 3000 });
        var hub = server.Host.Hub;
        using var flood = From(IPAddress.Loopback);
        var statuses = await Task.WhenAll(Enumerable.Range(0, 300).Select(async _ =>
        {
            using var r = await flood.GetAsync(Polling(server.Url));
            return (int)r.StatusCode;
        }));
        Assert.Equal(16, statuses.Count(s => s == 200));
        Assert.Equal(300 - 16, statuses.Count(s => s == 503));
        // Refused handshakes are not added to the count; otherwise it would stand above 16.
        Assert.Equal(16, hub.PendingOf(IPAddress.Loopback));
        // A WebSocket handshake from the flooding address is refused as well.
        using (var ws = new ClientWebSocket())
            await Assert.ThrowsAnyAsync<WebSocketException>(() => ws.ConnectAsync(new Uri(server.Url.ToString().Replace("http://", "ws://") + "socket.io/?EIO=4&transport=websocket"), CancellationToken.None));
        Assert.True(logs.Entries.Count(e => e.Text.Contains("unfinished handshakes")) < 10, "a flood is logged in a few lines");

        // Another address is not held up by it.
        using var other = From(IPAddress.Parse("127.0.0.2"));
        await JoinByPollingAsync(other, server.Url);
        // A session stops counting as pending once it has joined the namespace, so the limit bears
        // on unfinished handshakes only.
        Assert.Equal(0, hub.PendingOf(IPAddress.Parse("127.0.0.2")));

        // The flood's sessions expire on their own and the address is served again.
        await Until(() => hub.PendingOf(IPAddress.Loopback) == 0, 6000, "the unfinished sessions did not expire");
        using var again = From(IPAddress.Loopback);
        await JoinByPollingAsync(again, server.Url);
    }

    /// <summary>A signed-in client over a WebSocket with a small receive buffer that stops reading after its sign-in.</summary>
    sealed class StalledClient : IAsyncDisposable
    {
        readonly ClientWebSocket ws = new();
        readonly SocketsHttpHandler handler = new()
        {
            ConnectCallback = async (ctx, ct) =>
            {
                // With only 16 KB of receive buffer, unread data soon backs up through TCP, and
                // the rest has to wait in the server's own send queue, which is what the budgets
                // measure.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 16 * 1024 };
                await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        readonly string key = Settings.Current.AuthSeed;

        /// <summary>
        /// Follows the protocol's order: WebSocket, open packet "0{", namespace join "40", then the
        /// sign-in frame. Once this returns nothing calls ReadAsync again, and that is what makes
        /// the client stalled.
        /// </summary>
        public static async Task<StalledClient> SignInAsync(Uri server)
        {
            var c = new StalledClient();
            // The invoker is needed only for connecting. The handler belongs to the client and is
            // disposed in DisposeAsync, so the invoker must not take it along.
            using var invoker = new HttpMessageInvoker(c.handler, disposeHandler: false);
            await c.ws.ConnectAsync(new Uri(server.ToString().Replace("http://", "ws://") + "socket.io/?EIO=4&transport=websocket"), invoker, CancellationToken.None);
            Assert.StartsWith("0{", await c.ReadAsync());
            await c.SendRawAsync("40");
            Assert.StartsWith("40", await c.ReadAsync());
            await c.SendAsync("sign/handid", "");
            while (true)
            {
                var p = await c.ReadAsync();
                // An event packet is "42" and a JSON array whose item 1 is the encrypted frame.
                // Other packets are passed over until the sign-in reply arrives; the time limit in
                // ReadAsync ends the loop if the server falls silent.
                if (p.StartsWith("42", StringComparison.Ordinal) && AES.Decrypt(JsonNode.Parse(p[2..])![1]!.GetValue<string>(), c.key).Contains("sign/handid")) break;
            }
            return c;
        }

        /// <summary>
        /// The frame is written as JSON, encrypted, and wrapped as the second item of a "message"
        /// event: 42["message","&lt;encrypted text&gt;"].
        /// </summary>
        public Task SendAsync(params object?[] frame) =>
            SendRawAsync("42" + JsonSerializer.Serialize(new[] { "message", AES.Encrypt(SimpleCast.Write(frame)!, key) }));

        Task SendRawAsync(string packet) => ws.SendAsync(Encoding.UTF8.GetBytes(packet), WebSocketMessageType.Text, true, CancellationToken.None);

        async Task<string> ReadAsync()
        {
            var buffer = new byte[64 * 1024];
            using var ms = new MemoryStream();
            // The five seconds cover the whole message, not each piece of it.
            using var cts = new CancellationTokenSource(5000);
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, cts.Token);
                ms.Write(buffer, 0, r.Count);
                // Decoding waits for the last piece, since a character of several bytes can be
                // split between two pieces.
                if (r.EndOfMessage) return Encoding.UTF8.GetString(ms.ToArray());
            }
        }

        public ValueTask DisposeAsync()
        {
            // Abort drops the connection without a closing handshake, which could wait behind the
            // data this client has left unread.
            ws.Abort();
            ws.Dispose();
            handler.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Has to be new for each message that should be kept: a repeated stamp is not kept a second
    /// time.
    /// </summary>
    static string Stamp() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// Awaited after a join, so that the room has its members before anything is sent to it.
    /// </summary>
    static Task RoundTrip(WireClient c) => c.RoundTripAsync();

    /// <summary>
    /// Ten clients each ask 20 times for about 10 MB of history, some 2 GB of frames in all, and
    /// read none of it. Meanwhile a talker and a listener use another room and must not notice.
    /// </summary>
    [Fact]
    public async Task Clients_that_stop_reading_a_large_history_are_dropped_within_the_send_budgets_and_others_go_on()
    {
        // Ten stalled connections at 4 MB each would hold 40 MB: the total budget of 24 MB holds too.
        const long total = 24L * 1024 * 1024;
        await using var server = await Server.StartAsync(new SocketOptions { MaxQueuedBytes = 4L * 1024 * 1024, MaxQueuedBytesTotal = total });
        var hub = server.Host.Hub;

        // A history of 100 messages of 40,000 characters (4 MB kept; about 10 MB of frames per replay).
        await using var filler = await WireClient.ConnectAsync(server.Url);
        await filler.SignInAsync();
        var text = new string('h', 40_000);
        for (var i = 0; i < 100; i++) await filler.SendAsync("core/room/big#100#" + Stamp(), new object[] { filler.Hid!, "chat", text });
        // The reply to this request shows that the 100 messages before it were handled, so the
        // list length can be checked at once.
        await filler.SendAsync("core/stamp", "big");
        await filler.ReceiveAsync("core/stamp");
        Assert.Equal(100, await server.Db.ListLengthAsync("sv:room:big"));

        await using var talker = await WireClient.ConnectAsync(server.Url);
        await talker.SignInAsync();
        await using var listener = await WireClient.ConnectAsync(server.Url);
        await listener.SignInAsync();
        await talker.SendAsync("core/join", "live");
        await listener.SendAsync("core/join", "live");
        await RoundTrip(talker);
        await RoundTrip(listener);

        // Taken before the stalled clients connect: the ids that appear afterwards are theirs, and
        // the ids in this set must survive to the end.
        var others = hub.Connections.Select(c => c.Id).ToHashSet();
        var stalled = new List<StalledClient>();
        for (var i = 0; i < 10; i++) stalled.Add(await StalledClient.SignInAsync(server.Url));
        var stalledIds = hub.Connections.Select(c => c.Id).Except(others).ToHashSet();
        Assert.Equal(10, stalledIds.Count);

        // Measured after a forced collection and with every client connected, so the later
        // differences leave out the cost of the setup.
        var baseline = GC.GetTotalMemory(true);
        long peakQueued = 0, peakHeap = 0;
        using var sampling = new CancellationTokenSource();
        // While it runs, this task alone writes the two peaks; the test reads them only after
        // cancelling and awaiting it.
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peakQueued = Math.Max(peakQueued, hub.QueuedBytes);
                peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
                await Task.Delay(5);
            }
        });

        // Each asks for the whole history again and again and reads nothing.
        foreach (var s in stalled)
            for (var k = 0; k < 20; k++) await s.SendAsync("core/history/big", null, 100);

        // Meanwhile the room "live" goes on.
        for (var i = 0; i < 50; i++)
        {
            await talker.SendAsync("core/room/_live", new object[] { talker.Hid!, "say", i });
            // Item 0 of a frame is the route and item 1 the payload, whose third entry is the
            // number. Each number must arrive before the next is sent, so a held-up room stops the
            // loop at that point.
            Assert.Equal(i, (int)(await listener.ReceiveAsync("core/room/live"))[1]![2]!);
        }

        var dropped = 0;
        // Either limit may close a connection: its own queue ("slow client") or the total over all
        // of them ("send budget"). Which one strikes first depends on timing, so both count.
        await Until(() => (dropped = server.Disconnects.Count(d => d.Value is "slow client" or "send budget")) >= 10, 15_000,
            "stalled connections still open: " + string.Join(", ", server.Disconnects.Values));
        await Until(() => hub.QueuedBytes < 1024 * 1024, 10_000, "the dropped connections' queues were not let go: " + hub.QueuedBytes);
        sampling.Cancel();
        await sampler;

        Assert.True(peakQueued <= total, "queued " + peakQueued);
        // The managed heap, garbage included, of the whole test process: without the bounds it grows
        // by gigabytes.
        Assert.True(peakHeap - baseline < 1024L * 1024 * 1024, "heap grew by " + (peakHeap - baseline) / (1024 * 1024) + " MB");
        // Garbage is collected first here, so this bound is about memory still referenced, while
        // the one above also counts garbage.
        var after = GC.GetTotalMemory(true);
        Assert.True(after - baseline < 256L * 1024 * 1024, "kept " + (after - baseline) / (1024 * 1024) + " MB after the drops");
        Assert.All(others, id => Assert.False(server.Disconnects.ContainsKey(id), id + " was dropped"));
        await talker.SendAsync("core/room/_live", new object[] { talker.Hid!, "say", 99 });
        Assert.Equal(99, (int)(await listener.ReceiveAsync("core/room/live"))[1]![2]!);
        // The wait above only counted ten disconnects; this ties them to the ten stalled
        // connections by id.
        Assert.All(stalledIds, id => Assert.True(server.Disconnects.ContainsKey(id), id + " still open"));
        foreach (var s in stalled) await s.DisposeAsync();
    }

    /// <summary>
    /// Covers what one player can leave behind: kept room messages up to a daily number of bytes,
    /// stamps that expire within a day, and inboxes that expire as well.
    /// </summary>
    [Fact]
    public async Task One_player_leaves_the_store_no_more_than_its_daily_allowance_and_stamps_are_remembered_for_a_day()
    {
        const long allowance = 1024 * 1024;
        await using var server = await Server.StartAsync(routes: new RouteOptions { KeptBytesPerDay = allowance });
        await using var a = await WireClient.ConnectAsync(server.Url);
        await a.SignInAsync();
        await using var b = await WireClient.ConnectAsync(server.Url);
        await b.SignInAsync();
        // b must be in the last room before it is filled, since that message is not kept and can
        // only be seen live.
        await b.SendAsync("core/join", "fill79");
        await RoundTrip(b);

        // 80 new rooms with 20,000 characters each: 1.6 MB asked, 1 MB allowed.
        var text = new string('s', 20_000);
        // At a little over 20,000 bytes a message, about 52 fit into 1,048,576 bytes, so the
        // allowance runs out long before fill79.
        for (var i = 0; i < 80; i++) await a.SendAsync("core/room/fill" + i + "#100#" + Stamp(), new object[] { a.Hid!, "chat", text });
        Assert.Equal(text, (string)(await b.ReceiveAsync("core/room/fill79"))[1]![2]!); // relayed though not kept
        await a.SendAsync("core/stamp", "fill79");
        // The null stamp shows that nothing was kept for fill79, although b has just received its
        // message.
        Assert.Equal("[\"core/stamp\",null]", (await a.ReceiveAsync("core/stamp")).ToJsonString());

        var redis = server.Host.Store.Connection.GetServer(server.Host.Store.Endpoint);
        long kept = 0;
        foreach (var key in redis.Keys(pattern: "sv:room:*"))
        {
            foreach (var v in await server.Db.ListRangeAsync(key)) kept += ((byte[])v!).Length;
            // A null time to live would mean a key that never expires.
            Assert.NotNull(await server.Db.KeyTimeToLiveAsync(key));
        }
        // The total may not pass the allowance, and may fall short of it by at most two messages
        // of about 20,100 bytes: between 1,008,376 and 1,048,576.
        Assert.InRange(kept, allowance - 2 * 20_100, allowance);

        // Another player still keeps its messages; its stamps are remembered for a day, not for good.
        await using var c = await WireClient.ConnectAsync(server.Url);
        await c.SignInAsync();
        // 150 messages go to a room that keeps 100, so the first 50 leave the list. That lets the
        // check on stamps[0] show that a stamp outlives its message.
        var stamps = Enumerable.Range(0, 150).Select(_ => Stamp()).ToArray();
        foreach (var s in stamps) await c.SendAsync("core/room/many#100#" + s, new object[] { c.Hid!, "move" });
        await c.SendAsync("core/stamp", "many");
        Assert.Equal(stamps[^1], (string)(await c.ReceiveAsync("core/stamp"))[1]!);
        Assert.Equal(100, await server.Db.ListLengthAsync("sv:room:many"));
        var ttl = await server.Db.KeyTimeToLiveAsync("sv:stamp:many:" + stamps[0]);
        Assert.NotNull(ttl);
        Assert.True(ttl <= TimeSpan.FromDays(1), "a stamp is kept for " + ttl);
        // A repeat of a kept stamp is still kept once.
        await c.SendAsync("core/room/many#100#" + stamps[^3], new object[] { c.Hid!, "move" });
        await c.SendAsync("core/stamp", "many");
        // The repeated stamp is third from the end. Had it been appended again it would now be the
        // newest, but the last one sent still is.
        Assert.Equal(stamps[^1], (string)(await c.ReceiveAsync("core/stamp"))[1]!);

        // A message for an absent player waits in an inbox that expires too.
        await c.SendAsync("core/room/table/" + a.Hid, new object[] { c.Hid!, "note" });
        var inbox = "sv:inbox:" + a.Hid + ":table";
        // This send is not followed by a request with a reply, so the store is polled until the
        // inbox key appears.
        await Until(() => server.Db.KeyExists(inbox), 5000, "no inbox written");
        Assert.NotNull(await server.Db.KeyTimeToLiveAsync(inbox));
    }

    /// <summary>
    /// Sends 40 frames with an unknown route whose name holds a line break, a fake log line, an
    /// escape sequence and 10,000 filler characters. Ten are logged, and the rest are only counted.
    /// </summary>
    [Fact]
    public async Task Refused_frames_are_logged_short_escaped_and_at_most_ten_per_window_per_connection()
    {
        using var logs = Debug.Capture();
        await using var server = await Server.StartAsync();
        await using var a = await WireClient.ConnectAsync(server.Url);
        await a.SignInAsync();
        var id = server.Host.Hub.Connections.Single(c => RouteLayer.HidOf(c) == a.Hid).Id;
        var forged = "no/route\n[NET] route / forged line\u001b[2J" + new string('x', 10_000);
        for (var i = 0; i < 40; i++) await a.SendAsync(forged, i);
        // A known route, sent last: its reply means all 40 refused frames have been handled and
        // the log can be counted.
        await a.SendAsync("core/ping", "p");
        await a.ReceiveAsync("core/ping");
        var lines = logs.Entries.Where(e => e.Text.Contains(id)).Select(e => e.Text).ToList();
        var drops = lines.Where(l => l.Contains("unknown route")).ToList();
        Assert.Equal(10, drops.Count);
        Assert.All(drops, l =>
        {
            Assert.DoesNotContain('\n', l);
            Assert.DoesNotContain('\u001b', l);
            // Looks for a backslash and the letter n, or the letters u001b, as visible text: the
            // raw characters must have been replaced, not removed.
            Assert.Contains("no/route\\n[NET] route / forged line\\u001b[2J", l);
            Assert.True(l.Length < 400, "a line of " + l.Length);
        });
        // The counter takes in every refused frame, including those left out of the log.
        Assert.Equal(40, server.Host.Routes!.Counts.dropped);

        // The client is closed here, before the end of the test, so that the closing count can be
        // awaited: 40 refused less 10 logged leaves 30.
        await a.DisposeAsync();
        await Until(() => logs.Entries.Any(e => e.Text.Contains(id) && e.Text.Contains("30 more refused frames")), 5000, "no count of the frames left out");
    }

    /// <summary>
    /// The doubled backslashes leave JSON escapes in the text, so a lone surrogate arises only when
    /// the server parses it. The cases are a high half alone, a low half alone, one inside the
    /// route, a high half followed by an ordinary letter, and one in an object key.
    /// </summary>
    public static TheoryData<string> LoneSurrogateFrames() => new()
    {
        "[\"core/ping\",\"\\ud800\"]",
        "[\"core/join\",\"a\\udc00\"]",
        "[\"core/\\ud800\"]",
        "[\"core/ping\",\"\\ud800\\u0041\"]",
        "[\"core/ping\",{\"k\\udbff\":1}]",
    };

    [Theory]
    [MemberData(nameof(LoneSurrogateFrames))]
    public async Task A_frame_with_a_lone_surrogate_is_dropped_once_and_the_connection_goes_on(string json)
    {
        using var logs = Debug.Capture();
        await using var server = await Server.StartAsync();
        await using var a = await WireClient.ConnectAsync(server.Url);
        await a.SignInAsync();
        var id = server.Host.Hub.Connections.Single(c => RouteLayer.HidOf(c) == a.Hid).Id;
        // The JSON is encrypted here by hand and sent as it stands, so the escapes reach the
        // server unchanged.
        await a.SendDataAsync(AES.Encrypt(json, Settings.Current.AuthSeed));
        // A surrogate pair is fine.
        await a.SendDataAsync(AES.Encrypt("[\"core/ping\",\"\\ud83d\\ude00\"]", Settings.Current.AuthSeed));
        // This reply proves two things: the connection is still open, and the bad frame before it
        // has been dealt with, so the counts below are final.
        Assert.Equal("\ud83d\ude00", (string)(await a.ReceiveAsync("core/ping"))[1]!);
        Assert.Equal(1, server.Host.Routes!.Counts.dropped);
        Assert.Single(logs.Entries, e => e.Text.Contains(id) && e.Text.Contains("surrogate"));
        // A bad frame is the client's doing and must not show up as an error of the server.
        Assert.DoesNotContain(logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(id));
    }
}

/// <summary>Every log line is one line of visible text, whatever its arguments hold.</summary>
public sealed class LogLineTests
{
    [Theory]
    // The texts are given with C# escapes (a lone surrogate does not survive as test data) and the
    // line as it must show them.
    [InlineData(@"a\nb", @"a\nb")]
    [InlineData(@"a\r\nb\tc", @"a\r\nb\tc")]
    [InlineData(@"\u001b[31mred", @"\u001b[31mred")]
    [InlineData(@"nul\u0000 del\u007f c1\u0085", @"nul\u0000 del\u007f c1\u0085")]
    [InlineData(@"sep\u2028", @"sep\u2028")]
    [InlineData(@"lone \ud800 and \udc00 \udc00\ud800", @"lone \ud800 and \udc00 \udc00\ud800")]
    [InlineData(@"pair \ud83d\ude00 ñ €", "pair \ud83d\ude00 ñ €")]
    [InlineData(@"plain text / slashes \\n", @"plain text / slashes \n")]
    public void Control_characters_and_lone_surrogates_are_written_as_escapes(string escaped, string shown)
    {
        // Turns the escapes into real characters, so "a\nb" becomes three characters with a line
        // break in the middle. In the last row the doubled backslash becomes a single literal one,
        // which the log line shows unchanged.
        var text = System.Text.RegularExpressions.Regex.Unescape(escaped);
        Assert.Equal("[NET] x / " + shown, Log.Line(LogTag.NET, ["x", text]));
    }

    [Fact]
    public void A_long_argument_is_cut_and_Short_cuts_outside_texts()
    {
        var line = Log.Line(LogTag.NET, [new string('a', 5000), "next"]);
        // The limit applies to each argument separately: the long one is cut and marked with an
        // ellipsis, and the one after it still appears in full.
        Assert.Equal("[NET] " + new string('a', Log.MaxArgumentLength) + "… / next", line);
        Assert.Equal(new string('r', 200) + "…", Log.Short(new string('r', 300)));
        Assert.Equal("short", Log.Short("short"));
        // A pair at the cut is not split.
        var pairs = "x" + string.Concat(Enumerable.Repeat("\ud83d\ude00", 150));
        // The text is "x" and 150 pairs, 301 characters. Position 199 holds the first half of a
        // pair, so a cut at 200 would split it; the result keeps 199 characters, "x" and 99 whole
        // pairs.
        Assert.Equal(pairs[..199] + "…", Log.Short(pairs));
    }
}
