using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;
using Sulvaret.Backend;

namespace Sulvaret.Server.Sockets;

/// <summary>
/// The Socket.IO endpoint (Engine.IO 4 over HTTP long-polling and WebSocket, with upgrade; the
/// default namespace; text events). Sessions cost no thread: transports are async and one sweeper
/// drives every heartbeat.
/// </summary>
public sealed class SocketHub : ISocketHub, IAsyncDisposable
{
    readonly ConcurrentDictionary<string, SocketSession> sessions = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stopping = new();
    readonly Task sweeper;
    readonly UTF8Encoding strict = new(false, true);
    int connected;
    volatile bool shuttingDown;
    int activeSockets;

    public SocketHub(SocketOptions? options = null)
    {
        Options = options ?? new SocketOptions();
        Options.Validate();
        sweeper = SweepAsync();
    }

    public SocketOptions Options { get; }

    public event Action<ISocketConnection>? Connected;
    public event Action<ISocketConnection, string>? Message;
    public event Action<ISocketConnection, string>? Disconnected;

    public Func<ISocketConnection, string, Task>? MessageAsync { get; set; }

    /// <summary>Whether anything handles "message" events yet.</summary>
    public bool HasMessageHandler => MessageAsync != null || Message != null;

    public int ConnectionCount => Volatile.Read(ref connected);

    /// <summary>Engine.IO sessions held, whether or not they joined the namespace.</summary>
    public int SessionCount => sessions.Count;

    public IReadOnlyList<ISocketConnection> Connections =>
        sessions.Values.Where(s => s.IsConnected).ToArray<ISocketConnection>();

    public ISocketConnection? Find(string id) =>
        sessions.TryGetValue(id, out var s) && s.IsConnected ? s : null;

    public bool Send(ISocketConnection connection, string text) => connection.Send(text);

    public void Close(ISocketConnection connection) => connection.Close();

    // ---- events, raised by sessions under their incoming lock ----

    internal void RaiseConnected(SocketSession s)
    {
        Interlocked.Increment(ref connected);
        Log.Info(LogTag.NET, "socket", s.Id, "connected", s.Transport, s.RemoteAddress?.ToString());
        Raise(s, "Connected", () => Connected?.Invoke(s));
    }

    internal void RaiseMessage(SocketSession s, string text) => Raise(s, "Message", () => Message?.Invoke(s, text));

    internal void RaiseDisconnected(SocketSession s, string reason)
    {
        Interlocked.Decrement(ref connected);
        Log.Info(LogTag.NET, "socket", s.Id, "disconnected", reason);
        Raise(s, "Disconnected", () => Disconnected?.Invoke(s, reason));
    }

    static void Raise(SocketSession s, string what, Action raise)
    {
        try { raise(); }
        catch (Exception e)
        {
            Log.Error(LogTag.NET, "socket", s.Id, what + " handler failed", e.GetType().Name + ": " + e.Message);
        }
    }

    internal void OnSessionClosed(SocketSession s)
    {
        // A polling session stays until its last packets are fetched (the sweeper removes it).
        if (s.Transport == "websocket") sessions.TryRemove(s.Id, out _);
        s.RaiseDisconnectedLater();
    }

    // ---- HTTP ----

    /// <summary>Handles one request under the endpoint's path.</summary>
    public async Task HandleAsync(HttpContext ctx)
    {
        try
        {
            await HandleCoreAsync(ctx).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or BadHttpRequestException)
        {
            // The client went away mid-request.
        }
        catch (Exception e)
        {
            Log.Error(LogTag.NET, "socket", "request failed", e.GetType().Name + ": " + e.Message);
            if (!ctx.Response.HasStarted) ctx.Response.StatusCode = 500;
        }
    }

    async Task HandleCoreAsync(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        if (q["EIO"] != "4") { await Error(ctx, 5, "Unsupported protocol version"); return; }
        var transport = q["transport"].ToString();
        if (transport != "polling" && transport != "websocket") { await Error(ctx, 0, "Transport unknown"); return; }
        if (shuttingDown) { ctx.Response.StatusCode = 503; return; }
        var sid = q["sid"].ToString();
        SocketSession? session = null;
        if (sid.Length > 0 && (!sessions.TryGetValue(sid, out session) || session.IsClosed && transport == "websocket"))
        {
            await Error(ctx, 1, "Session ID unknown");
            return;
        }

        if (transport == "websocket")
        {
            if (!ctx.WebSockets.IsWebSocketRequest) { await Error(ctx, 3, "Bad request"); return; }
            if (session != null && session.Transport != "polling") { await Error(ctx, 3, "Bad request"); return; }
            if (session == null && !HasRoom()) { ctx.Response.StatusCode = 503; return; }
            var ws = await ctx.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero }).ConfigureAwait(false);
            Interlocked.Increment(ref activeSockets);
            try
            {
                if (session != null)
                {
                    await session.UpgradeAsync(ws, stopping.Token).ConfigureAwait(false);
                }
                else
                {
                    var fresh = new SocketSession(this, Options, ctx.Connection.RemoteIpAddress, websocket: true);
                    sessions[fresh.Id] = fresh;
                    await fresh.RunWebSocketAsync(ws, stopping.Token).ConfigureAwait(false);
                }
            }
            finally
            {
                Interlocked.Decrement(ref activeSockets);
            }
            return;
        }

        var method = ctx.Request.Method;
        if (session == null)
        {
            if (!HttpMethods.IsGet(method)) { await Error(ctx, 2, "Bad handshake method"); return; }
            if (!HasRoom()) { ctx.Response.StatusCode = 503; return; }
            var fresh = new SocketSession(this, Options, ctx.Connection.RemoteIpAddress, websocket: false);
            sessions[fresh.Id] = fresh;
            await Text(ctx, 200, EnginePackets.OpenPacket(fresh.Id, true, Options));
            return;
        }
        if (HttpMethods.IsGet(method))
        {
            var (status, body) = await session.PollAsync(ctx.RequestAborted).ConfigureAwait(false);
            if (status == 200 && session.IsClosed && session.Expired(Environment.TickCount64)) sessions.TryRemove(session.Id, out _);
            await Text(ctx, status, body);
        }
        else if (HttpMethods.IsPost(method))
        {
            var payload = await ReadBodyAsync(ctx, session).ConfigureAwait(false);
            if (payload == null) return;
            var (status, body) = session.Post(payload);
            await Text(ctx, status, body);
        }
        else await Error(ctx, 2, "Bad handshake method");
    }

    bool HasRoom()
    {
        if (sessions.Count < Options.MaxConnections) return true;
        Log.Warning(LogTag.NET, "socket", "connection limit reached; refusing a handshake", Options.MaxConnections);
        return false;
    }

    /// <summary>Reads a polling POST body up to the payload limit; a larger one closes the session.</summary>
    async Task<string?> ReadBodyAsync(HttpContext ctx, SocketSession session)
    {
        var limit = Options.MaxPayloadBytes;
        if (ctx.Request.ContentLength > limit)
        {
            Oversized(session);
            ctx.Response.StatusCode = 413;
            return null;
        }
        var buffer = new byte[(int)Math.Min(limit + 1, Math.Max(ctx.Request.ContentLength ?? 4096, 16))];
        var count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (buffer.Length > limit) { Oversized(session); ctx.Response.StatusCode = 413; return null; }
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, limit + 1));
            }
            var n = await ctx.Request.Body.ReadAsync(buffer.AsMemory(count), ctx.RequestAborted).ConfigureAwait(false);
            if (n == 0) break;
            count += n;
        }
        if (count > limit) { Oversized(session); ctx.Response.StatusCode = 413; return null; }
        try
        {
            return strict.GetString(buffer, 0, count);
        }
        catch (DecoderFallbackException)
        {
            Log.Warning(LogTag.NET, "socket", session.Id, "dropped: polling body that is not UTF-8", "length " + count);
            await Error(ctx, 3, "Bad request");
            return null;
        }
    }

    static void Oversized(SocketSession session)
    {
        Log.Warning(LogTag.NET, "socket", session.Id, "polling body over the payload limit; closing");
        session.CloseWith("oversized payload", null);
    }

    static Task Error(HttpContext ctx, int code, string message)
    {
        ctx.Response.StatusCode = 400;
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(EnginePackets.ErrorBody(code, message));
    }

    static Task Text(HttpContext ctx, int status, string body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = status == 200 ? "text/plain; charset=UTF-8" : "application/json";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(body);
    }

    // ---- heartbeat and clean-up ----

    async Task SweepAsync()
    {
        var period = Math.Clamp(Math.Min(Options.PingIntervalMs, Options.PingTimeoutMs) / 4, 10, 500);
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(period));
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false))
            {
                var now = Environment.TickCount64;
                foreach (var s in sessions.Values)
                {
                    try
                    {
                        if (s.IsClosed)
                        {
                            if (s.Expired(now)) sessions.TryRemove(s.Id, out _);
                        }
                        else s.Tick(now);
                    }
                    catch (Exception e)
                    {
                        Log.Error(LogTag.NET, "socket", s.Id, "heartbeat failed", e.Message);
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Closes every session (clients see a transport close and reconnect) and stops the heartbeat.</summary>
    public async Task ShutdownAsync(TimeSpan grace)
    {
        if (shuttingDown) return;
        shuttingDown = true;
        foreach (var s in sessions.Values) s.CloseWith("server shutting down", null);
        var deadline = Environment.TickCount64 + (long)grace.TotalMilliseconds;
        while (Volatile.Read(ref activeSockets) > 0 && Environment.TickCount64 < deadline)
            await Task.Delay(20).ConfigureAwait(false);
        stopping.Cancel();
        try { await sweeper.ConfigureAwait(false); } catch (Exception) { }
        sessions.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        await ShutdownAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        stopping.Dispose();
    }
}
