/*
 * Gives the socket tests a running server and two hand-written clients, so that they can check the
 * exact packets on the wire. TestServer.StartAsync hooks the hub's events to thread-safe
 * collections, and the Wait methods poll these until an event shows up or time runs out. RawSocket
 * and RawPolling build their URLs with TestServer.Endpoint and speak Engine.IO over WebSocket and
 * HTTP. A session starts with a handshake that yields its sid, which later polling requests must
 * carry.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Sulvaret.Server;
using Sulvaret.Server.Sockets;

namespace Sulvaret.Tests.Server;

/// <summary>
/// A real server on a free loopback port with an embedded store in a temporary folder and an echo
/// route: every "message" is answered with "echo:" and the text. Records the hub's events.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    readonly string dir;
    public readonly ServerHost Host;
    /// <summary>
    /// Hub handlers fill these collections while the test reads them, hence the concurrent types.
    /// Nothing is removed, so they cover the server's whole life.
    /// </summary>
    public readonly ConcurrentQueue<string> Connects = new();
    public readonly ConcurrentQueue<(string id, string text)> Messages = new();
    public readonly ConcurrentDictionary<string, string> Disconnects = new();

    TestServer(string dir, ServerHost host)
    {
        this.dir = dir;
        Host = host;
    }

    public Uri Url => Host.Url;
    public SocketHub Hub => Host.Hub;

    public static async Task<TestServer> StartAsync(SocketOptions? sockets = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "server-" + Guid.NewGuid().ToString("N"));
        // The handlers capture this variable while it is still null. It is set once the host has
        // started, before any caller has the URL to connect with.
        TestServer? server = null;
        var host = await ServerHost.StartAsync(new ServerOptions { Port = 0, DataDir = dir, Sockets = sockets ?? new SocketOptions() }, h =>
        {
            h.Hub.Connected += c => server!.Connects.Enqueue(c.Id);
            h.Hub.Message += (c, text) =>
            {
                // Recorded before the echo is sent, so a client that has its reply can rely on the
                // message being in the queue.
                server!.Messages.Enqueue((c.Id, text));
                c.Send("echo:" + text);
            };
            h.Hub.Disconnected += (c, reason) => server!.Disconnects[c.Id] = reason;
        });
        server = new TestServer(dir, host);
        return server;
    }

    /// <summary>
    /// Without a sid the URL opens a new session; with one it addresses that session, as in
    /// "socket.io/?EIO=4&amp;transport=polling&amp;sid=abc".
    /// </summary>
    public string Endpoint(string transport, string? sid = null) =>
        new Uri(Url, "socket.io/?EIO=4&transport=" + transport + (sid == null ? "" : "&sid=" + sid)).ToString();

    /// <summary>Waits until the hub has raised <paramref name="count"/> connections and returns their ids.</summary>
    public async Task<string[]> WaitConnects(int count, int ms = 5000)
    {
        var until = Environment.TickCount64 + ms;
        while (Connects.Count < count && Environment.TickCount64 < until) await Task.Delay(10);
        var ids = Connects.ToArray();
        // The count is exact and covers all connections since the start: after a second client
        // joins, ask for 2, not 1. Too few at the deadline or too many both fail here.
        Assert.Equal(count, ids.Length);
        return ids;
    }

    public async Task<string> WaitDisconnect(string id, int ms = 5000)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            // A disconnect recorded before the call is returned at once, so waiting late loses
            // nothing.
            if (Disconnects.TryGetValue(id, out var reason)) return reason;
            await Task.Delay(10);
        }
        throw new TimeoutException("no disconnect for " + id);
    }

    public async ValueTask DisposeAsync()
    {
        // The host stops first, since its store works in the folder deleted next.
        await Host.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A raw Engine.IO WebSocket client: one text frame per packet.</summary>
public sealed class RawSocket : IAsyncDisposable
{
    public readonly ClientWebSocket Ws = new();
    public string Sid = "";

    /// <summary>
    /// Only opens the socket: no packet is read and Sid stays empty, which leaves the handshake to
    /// the caller.
    /// </summary>
    public static async Task<RawSocket> OpenAsync(string url)
    {
        var s = new RawSocket();
        await s.Ws.ConnectAsync(new Uri(url.Replace("http://", "ws://")), CancellationToken.None);
        return s;
    }

    /// <summary>A new session over WebSocket, joined to the default namespace.</summary>
    public static async Task<RawSocket> ConnectAsync(TestServer server)
    {
        var s = await OpenAsync(server.Endpoint("websocket"));
        var open = await s.ReceiveAsync();
        Assert.StartsWith("0{", open);
        // Skips the packet type "0" to parse the JSON after it. This sid names the Engine.IO
        // session; the one in the "40" reply is checked for but not kept.
        s.Sid = JsonDocument.Parse(open![1..]).RootElement.GetProperty("sid").GetString()!;
        await s.SendAsync("40");
        // The reply must be consumed here, or the caller's first receive would return it.
        Assert.StartsWith("40{\"sid\":", await s.ReceiveAsync());
        return s;
    }

    public Task SendAsync(string text) => Ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next text frame; null when the server closed the socket.</summary>
    public async Task<string?> ReceiveAsync(int ms = 5000)
    {
        // One limit for the whole message, however many pieces it has. Running out throws an
        // OperationCanceledException and aborts the socket, so it cannot be used to test for
        // silence and then go on.
        using var cts = new CancellationTokenSource(ms);
        var buffer = new byte[1 << 20];
        var count = 0;
        while (true)
        {
            var r = await Ws.ReceiveAsync(buffer.AsMemory(count), cts.Token);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            count += r.Count;
            // Decoded only when complete, because a character of several bytes may be split
            // between two pieces.
            if (r.EndOfMessage) return Encoding.UTF8.GetString(buffer, 0, count);
        }
    }

    /// <summary>The next packet that is not a ping (pings are answered).</summary>
    public async Task<string?> ReceiveNoPingAsync(int ms = 5000)
    {
        // Each ping starts the time limit anew, so the total wait can exceed ms. A closed socket
        // ends the loop with null.
        while (true)
        {
            var p = await ReceiveAsync(ms);
            if (p != "2") return p;
            await SendAsync("3");
        }
    }

    /// <summary>
    /// Returns the raw packet, to be passed to Decode: "hi" comes back as 42["message","echo:hi"].
    /// It takes the next packet that is not a ping, so earlier ones must have been read.
    /// </summary>
    public async Task<string> EchoAsync(string text)
    {
        await SendAsync(Event(text));
        var reply = await ReceiveNoPingAsync();
        return reply!;
    }

    /// <summary>The string argument of a "message" event packet.</summary>
    public static string Decode(string packet)
    {
        Assert.StartsWith("42", packet);
        var a = JsonDocument.Parse(packet[2..]).RootElement;
        Assert.Equal("message", a[0].GetString());
        Assert.Equal(2, a.GetArrayLength());
        return a[1].GetString()!;
    }

    public static string Event(string text) => "42" + JsonSerializer.Serialize(new[] { "message", text });

    public async ValueTask DisposeAsync()
    {
        try
        {
            // After the server's close frame the state is no longer Open and the handshake is
            // skipped; otherwise it gets one second.
            if (Ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(1000);
                await Ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        Ws.Dispose();
    }
}

/// <summary>A raw Engine.IO long-polling client.</summary>
public sealed class RawPolling(TestServer server) : IDisposable
{
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    public string Sid = "";

    /// <summary>
    /// Must run before the other calls, which send Sid. It does not join the namespace; the caller
    /// posts "40" for that.
    /// </summary>
    public async Task<JsonElement> HandshakeAsync()
    {
        var body = await Http.GetStringAsync(server.Endpoint("polling"));
        Assert.StartsWith("0{", body);
        var open = JsonDocument.Parse(body[1..]).RootElement;
        Sid = open.GetProperty("sid").GetString()!;
        return open;
    }

    /// <summary>
    /// Hands back the status unchecked, so that a test can also expect a refusal.
    /// </summary>
    public async Task<(int status, string body)> GetAsync()
    {
        using var r = await Http.GetAsync(server.Endpoint("polling", Sid));
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>The packets of one poll (pings are answered and left out).</summary>
    public async Task<string[]> PollAsync()
    {
        var (status, body) = await GetAsync();
        Assert.Equal(200, status);
        // Packets in one body are separated by the character 0x1E. A body of "2", 0x1E and
        // "42[...]" posts the pong and returns one packet; a lone ping returns an empty array, and
        // the caller has to poll again.
        var packets = body.Split('\x1e');
        if (packets.Contains("2")) await PostAsync("3");
        return packets.Where(p => p != "2").ToArray();
    }

    public async Task<(int status, string body)> PostAsync(string payload)
    {
        using var r = await Http.PostAsync(server.Endpoint("polling", Sid), new StringContent(payload, Encoding.UTF8, "text/plain"));
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public void Dispose() => Http.Dispose();
}
