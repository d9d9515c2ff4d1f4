using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Sulvaret.Backend;

namespace Sulvaret.Server.Sockets;

/// <summary>A message handler that reads the message's UTF-8 bytes while they are valid (only until it returns).</summary>
internal delegate Task? RawMessageHandler(ISocketConnection connection, ReadOnlySpan<byte> text);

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
    long queuedBytes;
    long refusedHandshakes;

    // Sessions not yet in the namespace, per remote address (a handshake's path, not the relay's).
    readonly Dictionary<IPAddress, int> pendingByAddress = new();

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

    /// <summary>Outgoing bytes waiting for all connections (see <see cref="SocketOptions.MaxQueuedBytesTotal"/>).</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>Sessions of the address that have not joined the namespace yet.</summary>
    public int PendingOf(IPAddress? address)
    {
        lock (pendingByAddress) return pendingByAddress.GetValueOrDefault(AddressKey(address));
    }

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

    internal void RaiseMessage(SocketSession s, string text)
    {
        if (Message is { } listeners) RaiseMessage(listeners, s, text);
    }

    // Apart, so that a message nobody listens to makes no closure.
    static void RaiseMessage(Action<ISocketConnection, string> listeners, SocketSession s, string text) => Raise(s, "Message", () => listeners(s, text));

    /// <summary>Whether anything listens to <see cref="Message"/> (which needs each message's text).</summary>
    internal bool HasMessageListeners => Message != null;

    /// <summary>
    /// Takes a message from its UTF-8 bytes, in the place of <see cref="MessageAsync"/> (with the
    /// same order and the same wait for its task); null when it does not take it, which then goes to
    /// <see cref="MessageAsync"/> as text. Used only while nothing listens to <see cref="Message"/>.
    /// </summary>
    internal RawMessageHandler? RawMessage { get; set; }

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
        if (s.Transport == "websocket") sessions.TryRemove(s.Id, out _); // its queue goes when its writer ends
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
        if (q["transport"] == "websocket")
        {
            var verdict = AdmitWebSocket(k => q[k].ToString(), ctx.WebSockets.IsWebSocketRequest, ctx.Connection.RemoteIpAddress);
            if (verdict.Status == 400) { await Error(ctx, verdict.Code, verdict.Message!); return; }
            if (verdict.Status != 101) { ctx.Response.StatusCode = verdict.Status; return; }
            WebSocket ws;
            try { ws = await ctx.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero }).ConfigureAwait(false); }
            catch
            {
                if (verdict.Session == null) Settle(ctx.Connection.RemoteIpAddress);
                throw;
            }
            await RunWebSocketAsync(verdict.Session, ctx.Connection.RemoteIpAddress, new ManagedSocketLink(ws)).ConfigureAwait(false);
            return;
        }
        if (q["EIO"] != "4") { await Error(ctx, 5, "Unsupported protocol version"); return; }
        var transport = q["transport"].ToString();
        if (transport != "polling") { await Error(ctx, 0, "Transport unknown"); return; }
        if (shuttingDown) { ctx.Response.StatusCode = 503; return; }
        var sid = q["sid"].ToString();
        SocketSession? session = null;
        if (sid.Length > 0 && !sessions.TryGetValue(sid, out session))
        {
            await Error(ctx, 1, "Session ID unknown");
            return;
        }

        var method = ctx.Request.Method;
        if (session == null)
        {
            if (!HttpMethods.IsGet(method)) { await Error(ctx, 2, "Bad handshake method"); return; }
            if (!Admit(ctx.Connection.RemoteIpAddress)) { ctx.Response.StatusCode = 503; return; }
            var fresh = new SocketSession(this, Options, ctx.Connection.RemoteIpAddress, websocket: false);
            sessions[fresh.Id] = fresh;
            await Text(ctx, 200, EnginePackets.OpenPacket(fresh.Id, true, Options));
            return;
        }
        if (HttpMethods.IsGet(method))
        {
            var (status, body, bytes) = await session.PollAsync(ctx.RequestAborted).ConfigureAwait(false);
            try
            {
                if (status == 200 && session.IsClosed && session.Expired(Environment.TickCount64)) Remove(session);
                await Text(ctx, status, body);
            }
            finally { session.Sent(bytes); }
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

    /// <summary>
    /// What a WebSocket request to the endpoint gets: 101 (accepted, its session taken: the
    /// upgrading one, or null for a new one whose place among its address's handshakes is now
    /// held), 400 with an Engine.IO error, or another status. <paramref name="query"/> reads one
    /// query parameter ("" when absent).
    /// </summary>
    internal WebSocketVerdict AdmitWebSocket(Func<string, string> query, bool isWebSocketRequest, IPAddress? remote)
    {
        if (query("EIO") != "4") return new(400, 5, "Unsupported protocol version", null);
        if (query("transport") != "websocket") return new(400, 0, "Transport unknown", null);
        if (shuttingDown) return new(503, 0, null, null);
        var sid = query("sid");
        SocketSession? session = null;
        if (sid.Length > 0 && (!sessions.TryGetValue(sid, out session) || session.IsClosed))
            return new(400, 1, "Session ID unknown", null);
        if (!isWebSocketRequest) return new(400, 3, "Bad request", null);
        if (session != null && session.Transport != "polling") return new(400, 3, "Bad request", null);
        if (session == null && !Admit(remote)) return new(503, 0, null, null);
        return new(101, 0, null, session);
    }

    internal readonly record struct WebSocketVerdict(int Status, int Code, string? Message, SocketSession? Session);

    /// <summary>Runs an accepted WebSocket (see <see cref="AdmitWebSocket"/>) until it ends: the upgrade of <paramref name="session"/>, or a new session.</summary>
    internal async Task RunWebSocketAsync(SocketSession? session, IPAddress? remote, ISocketLink link)
    {
        Interlocked.Increment(ref activeSockets);
        try
        {
            if (session != null)
            {
                await session.UpgradeAsync(link, stopping.Token).ConfigureAwait(false);
            }
            else
            {
                var fresh = new SocketSession(this, Options, remote, websocket: true);
                sessions[fresh.Id] = fresh;
                await fresh.RunWebSocketAsync(link, stopping.Token).ConfigureAwait(false);
            }
        }
        finally
        {
            Interlocked.Decrement(ref activeSockets);
        }
    }

    /// <summary>
    /// Takes a new session's place among the pending ones of its address, within the connection
    /// limit; the session gives it back when it joins the namespace or closes.
    /// </summary>
    bool Admit(IPAddress? remote)
    {
        string? refusal = null;
        if (sessions.Count >= Options.MaxConnections) refusal = "connection limit reached";
        else
        {
            var key = AddressKey(remote);
            lock (pendingByAddress)
            {
                var n = pendingByAddress.GetValueOrDefault(key);
                if (n >= Options.MaxPendingPerAddress) refusal = "too many unfinished handshakes from " + key;
                else pendingByAddress[key] = n + 1;
            }
        }
        if (refusal == null) return true;
        // A flood of handshakes gets a few lines, not one each.
        var refused = Interlocked.Increment(ref refusedHandshakes);
        if (refused <= 5 || refused % 1000 == 0) Log.Warning(LogTag.NET, "socket", refusal + "; refusing a handshake", "refused " + refused);
        return false;
    }

    /// <summary>Gives back the pending place of a session from the address.</summary>
    internal void Settle(IPAddress? remote)
    {
        var key = AddressKey(remote);
        lock (pendingByAddress)
        {
            var n = pendingByAddress.GetValueOrDefault(key);
            if (n <= 1) pendingByAddress.Remove(key);
            else pendingByAddress[key] = n - 1;
        }
    }

    /// <summary>The address a limit counts by: IPv4 as is (also when mapped into IPv6), IPv6 by its /64 network.</summary>
    internal static IPAddress AddressKey(IPAddress? a)
    {
        if (a == null) return IPAddress.None;
        if (a.IsIPv4MappedToIPv6) return a.MapToIPv4();
        if (a.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(a)) return a;
        var bytes = a.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    // ---- the send budget of all connections ----

    /// <summary>
    /// Reserves room for an outgoing packet in the budget of all connections. Past the budget the
    /// open session holding the most gives way (closed, its queue let go); false when that is not
    /// enough.
    /// </summary>
    internal bool TryReserve(long bytes)
    {
        if (Interlocked.Add(ref queuedBytes, bytes) <= Options.MaxQueuedBytesTotal) return true;
        Interlocked.Add(ref queuedBytes, -bytes);
        SocketSession? largest = null;
        foreach (var s in sessions.Values)
            if (!s.IsClosing && (largest == null || s.QueuedBytes > largest.QueuedBytes)) largest = s;
        if (largest != null && largest.QueuedBytes > 0)
        {
            Log.Warning(LogTag.NET, "socket", largest.Id, "the send budget of all connections is spent; closing the connection holding the most", largest.QueuedBytes);
            largest.CloseWith("send budget", null, discard: true);
        }
        if (Interlocked.Add(ref queuedBytes, bytes) <= Options.MaxQueuedBytesTotal) return true;
        Interlocked.Add(ref queuedBytes, -bytes);
        return false;
    }

    internal void Unreserve(long bytes)
    {
        if (bytes != 0) Interlocked.Add(ref queuedBytes, -bytes);
    }

    void Remove(SocketSession s)
    {
        if (sessions.TryRemove(s.Id, out _)) s.Discard();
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
            int n;
            try { n = await ctx.Request.Body.ReadAsync(buffer.AsMemory(count), ctx.RequestAborted).ConfigureAwait(false); }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                // A body without a length (chunked) that runs past the server's request limit.
                Oversized(session);
                ctx.Response.StatusCode = 413;
                return null;
            }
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
                            if (s.Expired(now)) Remove(s);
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
        foreach (var s in sessions.Values) Remove(s);
    }

    public async ValueTask DisposeAsync()
    {
        await ShutdownAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        stopping.Dispose();
    }
}
