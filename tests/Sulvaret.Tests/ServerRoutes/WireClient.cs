using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Sulvaret.Backend;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>
/// A bare Socket.IO client over WebSocket for wire-level tests: sends game frames (encrypted
/// [route, args...]) and hands back every frame it receives, decrypted, in order.
/// </summary>
public sealed class WireClient : IAsyncDisposable
{
    readonly ClientWebSocket ws = new();
    readonly SemaphoreSlim sendLock = new(1, 1);
    readonly Channel<JsonArray> incoming = Channel.CreateUnbounded<JsonArray>();
    readonly List<JsonArray> held = new();
    readonly string key;
    Task? reader;

    WireClient(string key) => this.key = key;

    public string? Hid { get; private set; }
    public string? Secret { get; private set; }

    public static async Task<WireClient> ConnectAsync(Uri server, string? key = null)
    {
        var c = new WireClient(key ?? Settings.Current.AuthSeed);
        var ws = new UriBuilder(server) { Scheme = server.Scheme == "https" ? "wss" : "ws", Path = "/socket.io/", Query = "EIO=4&transport=websocket" }.Uri;
        await c.ws.ConnectAsync(ws, CancellationToken.None);
        var open = await c.ReadTextAsync();
        if (open == null || !open.StartsWith('0')) throw new IOException("no open packet: " + open);
        await c.SendRawAsync("40");
        var joined = await c.ReadTextAsync();
        if (joined == null || !joined.StartsWith("40", StringComparison.Ordinal)) throw new IOException("no namespace connect: " + joined);
        c.reader = c.ReadLoopAsync();
        return c;
    }

    /// <summary>Signs in with the given hid and secret (a new player when they are null or wrong); returns the reply.</summary>
    public async Task<JsonArray> SignInAsync(string? hid = "", string? secret = null)
    {
        if (secret == null) await SendAsync("sign/handid", hid);
        else await SendAsync("sign/handid", hid, secret);
        var r = await ReceiveAsync("sign/handid");
        Hid = (string)r[1]!;
        if (r.Count > 2) Secret = (string)r[2]!;
        return r;
    }

    public Task SendAsync(params object?[] frame) => SendDataAsync(AES.Encrypt(SimpleCast.Write(frame)!, key));

    /// <summary>Emits one "message" event with any text (a bad frame, for instance).</summary>
    public Task SendDataAsync(string data) => SendRawAsync("42" + JsonSerializer.Serialize(new[] { "message", data }));

    async Task SendRawAsync(string packet)
    {
        await sendLock.WaitAsync();
        try { await ws.SendAsync(Encoding.UTF8.GetBytes(packet), WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { sendLock.Release(); }
    }

    /// <summary>
    /// The next received frame whose route starts with <paramref name="routePrefix"/>; frames before it stay for later calls.
    /// The default wait is long: a reply that follows a room's kept writes waits for each to reach the
    /// store's append-only file, which takes seconds for a hundred writes on a machine busy on every core.
    /// </summary>
    public async Task<JsonArray> ReceiveAsync(string routePrefix, int ms = 20_000)
    {
        var found = Take(routePrefix);
        if (found != null) return found;
        using var cts = new CancellationTokenSource(ms);
        try
        {
            while (true)
            {
                var f = await incoming.Reader.ReadAsync(cts.Token);
                if (Route(f).StartsWith(routePrefix, StringComparison.Ordinal)) return f;
                held.Add(f);
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("no frame " + routePrefix + "; held: " + string.Join(" | ", held.Select(h => h.ToJsonString())));
        }
    }

    /// <summary>Asks the server's time and waits for the answer: everything sent before it has been handled.</summary>
    public async Task RoundTripAsync()
    {
        await SendAsync("core/utc");
        await ReceiveAsync("core/utc");
    }

    /// <summary>Whether a frame on the route arrives within <paramref name="ms"/>.</summary>
    public async Task<bool> GetsAsync(string routePrefix, int ms = 400)
    {
        try { await ReceiveAsync(routePrefix, ms); return true; }
        catch (TimeoutException) { return false; }
    }

    JsonArray? Take(string prefix)
    {
        var i = held.FindIndex(f => Route(f).StartsWith(prefix, StringComparison.Ordinal));
        if (i < 0) return null;
        var f = held[i];
        held.RemoveAt(i);
        return f;
    }

    static string Route(JsonArray f) => (string)f[0]!;

    async Task ReadLoopAsync()
    {
        try
        {
            while (await ReadTextAsync() is { } packet)
            {
                if (packet == "2") { await SendRawAsync("3"); continue; }
                if (!packet.StartsWith("42", StringComparison.Ordinal)) continue;
                var ev = JsonNode.Parse(packet[2..])!.AsArray();
                var data = (string)ev[1]!;
                incoming.Writer.TryWrite(JsonNode.Parse(AES.Decrypt(data, key))!.AsArray());
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException) { }
        incoming.Writer.TryComplete();
    }

    async Task<string?> ReadTextAsync()
    {
        var buffer = new byte[64 * 1024];
        using var ms = new MemoryStream();
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            ms.Write(buffer, 0, r.Count);
            if (r.EndOfMessage) return Encoding.UTF8.GetString(ms.ToArray());
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (ws.State == WebSocketState.Open)
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or IOException) { }
        if (reader != null) await Task.WhenAny(reader, Task.Delay(2000));
        ws.Dispose();
    }
}
