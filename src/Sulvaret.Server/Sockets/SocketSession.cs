using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks.Sources;
using Sulvaret.Backend;

namespace Sulvaret.Server.Sockets;

/// <summary>
/// One Engine.IO session and its Socket.IO connection on the default namespace. Outgoing packets go
/// through one ordered queue that the active transport drains: the pending long-polling request, or
/// the WebSocket writer after an upgrade. Packets are queued as their UTF-8 bytes, made once: a
/// relayed message's packet goes to the socket as it was made, with no text copy on the way.
/// Incoming packets of one session are handled one at a time.
/// </summary>
internal sealed class SocketSession : ISocketConnection, IMessageSink
{
    enum Kind { Polling, WebSocket }

    readonly SocketHub hub;
    readonly SocketOptions options;
    readonly object gate = new();    // outgoing queue and transport state
    readonly object inGate = new();  // incoming packets and connection events, in order
    readonly Queue<Outgoing> outbox = new();
    // The WebSocket writer's batch list, emptied after each batch is written.
    readonly List<Outgoing> writerBatch = new();
    // Bytes of the packets in the outbox, and of those taken by a transport and not yet written; each
    // also counted in the hub's budget of all connections.
    long outboxBytes, takenBytes;
    volatile bool closing;
    volatile bool cutOff; // closed for not taking what it is sent: its messages still waiting are not handled
    int pendingHeld = 1; // this session's place among the unfinished handshakes of its address
    TaskCompletionSource? waiter; // a long-polling request waiting for packets
    // The WebSocket writer waiting for packets: one reusable signal, no task made per wake-up.
    readonly WriterSignal writerSignal = new();
    bool writerWaiting;
    Kind kind;
    bool closed;
    bool pollActive, postActive, upgrading;
    ISocketLink? socket;
    WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;

    // Socket.IO state, under inGate.
    bool ioConnected, connectedRaised, disconnectedRaised;
    volatile bool isConnected;

    // Heartbeat, under gate.
    long nextPingAt, pingSentAt;
    bool pingPending;
    readonly long createdAt;
    long closedAt;

    // The asynchronous handler's chain: each message, then the disconnect, after the one before.
    Task tail = Task.CompletedTask;
    int asyncPending;
    // A message handled on the thread that read it is under way (under inGate); what must follow it
    // waits on inlineDone, made only when something does.
    bool inlineRunning;
    TaskCompletionSource? inlineDone;
    volatile object? state;

    // Rate limit, under inGate.
    double tokens;
    long refilledAt, floodWindowStart;
    int floodDrops, malformed;

    public SocketSession(SocketHub hub, SocketOptions options, IPAddress? remote, bool websocket)
    {
        this.hub = hub;
        this.options = options;
        Id = EnginePackets.NewId();
        RemoteAddress = remote;
        kind = websocket ? Kind.WebSocket : Kind.Polling;
        createdAt = Environment.TickCount64;
        nextPingAt = createdAt + options.PingIntervalMs;
        tokens = options.PacketBurst;
        refilledAt = createdAt;
        floodWindowStart = createdAt;
    }

    public string Id { get; }
    public IPAddress? RemoteAddress { get; }
    public string Transport { get { lock (gate) return kind == Kind.Polling ? "polling" : "websocket"; } }
    public bool IsConnected => isConnected;
    public object? State { get => state; set => state = value; }
    internal bool IsClosed { get { lock (gate) return closed; } }
    /// <summary>Closed or closing, read without the lock.</summary>
    internal bool IsClosing => closing;
    /// <summary>Outgoing bytes held for this connection, read without the lock.</summary>
    internal long QueuedBytes => Volatile.Read(ref outboxBytes) + Volatile.Read(ref takenBytes);
    internal string? CloseReason { get; private set; }

    public bool Send(string text)
    {
        if (!isConnected) return false;
        return Enqueue(EnginePackets.MessageEventBytes(text));
    }

    /// <summary>
    /// As <see cref="Send"/> for a "message" event packet already made as UTF-8 (<see cref="Routes.Frames.EncodeRawEventBytes"/>);
    /// the array is queued as it is (several connections may hold the same one) and never written to.
    /// </summary>
    internal bool SendEvent(byte[] packet)
    {
        if (!isConnected) return false;
        return Enqueue(new Outgoing(packet, null));
    }

    /// <summary>
    /// As <see cref="SendEvent(byte[])"/> for a pooled packet: the queue holds a reference of its own
    /// (taken here when the packet is queued), given back once the packet is written or let go.
    /// </summary>
    internal bool SendEvent(SharedPacket packet)
    {
        if (!isConnected) return false;
        packet.AddRef();
        if (Enqueue(new Outgoing(null, packet))) return true;
        packet.Release();
        return false;
    }

    public void Close() => CloseWith("server namespace disconnect", EnginePackets.ServerDisconnect);

    // ---- outgoing ----

    /// <summary>
    /// One queued packet: an array of its own, or a pooled packet the queue holds a reference to
    /// (given back by <see cref="Done"/> once it is written or let go).
    /// </summary>
    internal readonly struct Outgoing(byte[]? bytes, SharedPacket? shared)
    {
        public ReadOnlyMemory<byte> Memory => shared != null ? shared.Memory : bytes;
        public int Length => shared?.Length ?? bytes!.Length;
        public void Done() => shared?.Release();
    }

    /// <summary>What an outgoing packet costs the send budgets: its bytes and the queue's slot.</summary>
    static long Cost(in Outgoing packet) => packet.Length + 32L;

    internal bool Enqueue(string packet) => Enqueue(new Outgoing(Encoding.UTF8.GetBytes(packet), null));

    internal bool Enqueue(byte[] packet) => Enqueue(new Outgoing(packet, null));

    /// <summary>Queues the packet; false (the packet not held) when the session is closed or closes for it.</summary>
    bool Enqueue(Outgoing packet)
    {
        var cost = Cost(packet);
        if (!hub.TryReserve(cost))
        {
            if (!closing) Log.Warning(LogTag.NET, "socket", Id, "the send budget of all connections is spent; closing");
            CloseWith("send budget", null, discard: true);
            return false;
        }
        TaskCompletionSource? wake;
        bool wakeWriter;
        var overflow = false;
        lock (gate)
        {
            if (closed) { hub.Unreserve(cost); return false; }
            if (outbox.Count >= options.MaxQueuedPackets || outboxBytes + Volatile.Read(ref takenBytes) + cost > options.MaxQueuedBytes) overflow = true;
            else
            {
                outbox.Enqueue(packet);
                Volatile.Write(ref outboxBytes, outboxBytes + cost);
            }
            wake = waiter;
            waiter = null;
            wakeWriter = writerWaiting;
            writerWaiting = false;
        }
        wake?.TrySetResult();
        if (wakeWriter) writerSignal.Set();
        if (overflow)
        {
            hub.Unreserve(cost);
            Log.Warning(LogTag.NET, "socket", Id, "too much waiting for a slow client; closing", "bytes " + QueuedBytes);
            CloseWith("slow client", null, discard: true);
            return false;
        }
        return true;
    }

    /// <summary>Everything queued at one take, and its bytes, which stay counted until <see cref="Sent"/>.</summary>
    internal readonly record struct Batch(List<Outgoing> Packets, long Bytes);

    /// <summary>Takes everything queued into <paramref name="into"/> (under the lock); false when nothing is.</summary>
    bool TakeLocked(List<Outgoing> into, out long bytes)
    {
        bytes = 0;
        if (outbox.Count == 0) return false;
        while (outbox.Count > 0) into.Add(outbox.Dequeue());
        bytes = outboxBytes;
        Volatile.Write(ref outboxBytes, 0);
        Interlocked.Add(ref takenBytes, bytes);
        return true;
    }

    /// <summary>Takes everything queued for a long-polling answer; waits when nothing is. Null once the session is closed and drained, upgraded, or the wait was cancelled.</summary>
    async Task<Batch?> TakeAsync(Kind expected, CancellationToken ct)
    {
        while (true)
        {
            Task wait;
            lock (gate)
            {
                if (kind != expected) return null;
                var list = new List<Outgoing>(outbox.Count);
                if (TakeLocked(list, out var bytes)) return new Batch(list, bytes);
                if (closed) return null;
                waiter ??= new TaskCompletionSource();
                wait = waiter.Task;
            }
            try
            {
                await wait.WaitAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// The WebSocket writer's take: everything queued, in the writer's own list (emptied after each
    /// batch); waits on the reusable signal when nothing is. Null once the
    /// session is closed and drained. A wait that ends goes on in the thread that queued the packet
    /// (no hop): the writer only takes what is queued and writes it.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    async ValueTask<Batch?> TakeForSocketAsync()
    {
        var list = writerBatch;
        while (true)
        {
            ValueTask wait;
            lock (gate)
            {
                if (kind != Kind.WebSocket) return null;
                if (TakeLocked(list, out var bytes)) return new Batch(list, bytes);
                if (closed) return null;
                writerWaiting = true;
                wait = writerSignal.Arm();
            }
            await wait.ConfigureAwait(false);
        }
    }

    /// <summary>A one-waiter signal that can be awaited again after each wake-up without allocating.</summary>
    sealed class WriterSignal : IValueTaskSource
    {
        ManualResetValueTaskSourceCore<bool> core; // continuations run on the thread that sets it

        /// <summary>A new wait (under the session's lock, with nobody awaiting the last one).</summary>
        public ValueTask Arm()
        {
            core.Reset();
            return new ValueTask(this, core.Version);
        }

        /// <summary>Ends the wait armed last; called once per <see cref="Arm"/>.</summary>
        public void Set() => core.SetResult(true);

        public void GetResult(short token) => core.GetResult(token);
        public ValueTaskSourceStatus GetStatus(short token) => core.GetStatus(token);
        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) => core.OnCompleted(continuation, state, token, flags);
    }

    /// <summary>A taken batch was written (or will never be): its bytes leave the budgets.</summary>
    internal void Sent(long bytes)
    {
        if (bytes == 0) return;
        Interlocked.Add(ref takenBytes, -bytes);
        hub.Unreserve(bytes);
    }

    /// <summary>Lets go of what is still queued (the session is gone or its client too slow to get it).</summary>
    internal void Discard()
    {
        long bytes;
        lock (gate)
        {
            LetGoLocked();
            bytes = outboxBytes;
            Volatile.Write(ref outboxBytes, 0);
        }
        hub.Unreserve(bytes);
    }

    /// <summary>Empties the queue (under the lock), giving back the pooled packets it held.</summary>
    void LetGoLocked()
    {
        while (outbox.TryDequeue(out var p)) p.Done();
    }

    /// <summary>Gives back the session's place among the unfinished handshakes, once: it joined the namespace or closed.</summary>
    void Settle()
    {
        if (Interlocked.Exchange(ref pendingHeld, 0) == 1) hub.Settle(RemoteAddress);
    }

    void Wake()
    {
        TaskCompletionSource? wake;
        bool wakeWriter;
        lock (gate)
        {
            wake = waiter;
            waiter = null;
            wakeWriter = writerWaiting;
            writerWaiting = false;
        }
        wake?.TrySetResult();
        if (wakeWriter) writerSignal.Set();
    }

    // ---- closing ----

    /// <summary>
    /// Closes the session once; <paramref name="lastPacket"/> (e.g. a disconnect) is still delivered
    /// when the transport can. With <paramref name="discard"/> what is still queued is let go first.
    /// </summary>
    internal void CloseWith(string reason, string? lastPacket, bool discard = false)
    {
        ISocketLink? ws;
        long dropped = 0;
        lock (gate)
        {
            if (closed) return;
            closing = true;
            if (discard)
            {
                cutOff = true;
                LetGoLocked();
                dropped = outboxBytes;
                Volatile.Write(ref outboxBytes, 0);
            }
            if (lastPacket != null && outbox.Count < options.MaxQueuedPackets + 1) outbox.Enqueue(new Outgoing(Encoding.UTF8.GetBytes(lastPacket), null));
            if (kind == Kind.Polling) outbox.Enqueue(new Outgoing(CloseBytes, null));
            closed = true;
            closedAt = Environment.TickCount64;
            CloseReason = reason;
            ws = socket;
        }
        hub.Unreserve(dropped);
        Settle();
        isConnected = false;
        Wake();
        hub.OnSessionClosed(this);
        if (ws == null) return;
        // The writer sends what is queued, then the close frame; a peer that stops reading is cut off.
        _ = Task.Delay(2_000).ContinueWith(_ => { try { ws.Abort(); } catch (Exception) { } }, TaskScheduler.Default);
    }

    static readonly byte[] CloseBytes = [(byte)EnginePackets.Close];

    /// <summary>Raises Disconnected after every earlier event of this connection, never on the closing thread's locks.</summary>
    internal void RaiseDisconnectedLater()
    {
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            lock (inGate)
            {
                if (!connectedRaised || disconnectedRaised) return;
                disconnectedRaised = true;
                var reason = CloseReason ?? "transport close";
                var last = TailLocked();
                if (last.IsCompleted) hub.RaiseDisconnected(this, reason);
                else tail = last.ContinueWith(_ => hub.RaiseDisconnected(this, reason), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }
        }, null);
    }

    /// <summary>True once a closed session's remaining packets can no longer reach the client.</summary>
    internal bool Expired(long now)
    {
        lock (gate) return closed && (outbox.Count == 0 || now - closedAt > 5_000) && !pollActive;
    }

    // ---- heartbeat ----

    internal void Tick(long now)
    {
        string? timeout = null;
        var ping = false;
        lock (gate)
        {
            if (closed) return;
            if (pingPending && now - pingSentAt > options.PingTimeoutMs) timeout = "ping timeout";
            else if (!pingPending && now >= nextPingAt) { ping = true; pingPending = true; pingSentAt = now; }
        }
        if (timeout == null && !isConnected && now - createdAt > options.ConnectTimeoutMs) timeout = "connect timeout";
        if (timeout != null)
        {
            Log.Info(LogTag.NET, "socket", Id, timeout);
            CloseWith(timeout, null);
        }
        else if (ping) Enqueue(EnginePackets.Ping.ToString());
    }

    void OnPong()
    {
        lock (gate)
        {
            pingPending = false;
            nextPingAt = Environment.TickCount64 + options.PingIntervalMs;
        }
    }

    // ---- long-polling ----

    /// <summary>Answers one long-polling GET: the queued packets, or a wait for some; the bytes given are <see cref="Sent"/> once the answer is written.</summary>
    internal async Task<(int status, string body, long bytes)> PollAsync(CancellationToken aborted)
    {
        bool overlapping;
        lock (gate)
        {
            if (kind != Kind.Polling) return (400, EnginePackets.ErrorBody(3, "Bad request"), 0);
            overlapping = pollActive;
            pollActive = true;
        }
        if (overlapping)
        {
            Log.Warning(LogTag.NET, "socket", Id, "overlapping polling requests; closing");
            CloseWith("transport error", null);
            return (400, EnginePackets.ErrorBody(3, "Bad request"), 0);
        }
        try
        {
            var batch = await TakeAsync(Kind.Polling, aborted).ConfigureAwait(false);
            if (batch is not { } b)
            {
                // Upgraded meanwhile, or closed with nothing left: let the client finish its cycle.
                return (200, IsClosed ? EnginePackets.Close.ToString() : EnginePackets.Noop.ToString(), 0);
            }
            try { return (200, EnginePackets.JoinPayload(b.Packets), b.Bytes); }
            finally { foreach (var p in b.Packets) p.Done(); }
        }
        finally
        {
            lock (gate) pollActive = false;
        }
    }

    /// <summary>Handles the body of one long-polling POST: packets separated by the record separator.</summary>
    internal (int status, string body) Post(string payload)
    {
        bool overlapping;
        lock (gate)
        {
            if (closed || kind != Kind.Polling) return (400, EnginePackets.ErrorBody(3, "Bad request"));
            overlapping = postActive;
            postActive = true;
        }
        if (overlapping)
        {
            Log.Warning(LogTag.NET, "socket", Id, "overlapping polling posts; closing");
            CloseWith("transport error", null);
            return (400, EnginePackets.ErrorBody(3, "Bad request"));
        }
        try
        {
            var start = 0;
            while (start <= payload.Length)
            {
                var end = payload.IndexOf(EnginePackets.Separator, start);
                if (end < 0) end = payload.Length;
                var packet = payload[start..end];
                if (packet.Length > 0 && packet[0] == 'b') OnBinary(packet.Length);
                else OnPacket(packet, -1);
                start = end + 1;
            }
            return (200, "ok");
        }
        finally
        {
            lock (gate) postActive = false;
        }
    }

    // ---- WebSocket ----

    /// <summary>Runs a WebSocket that opened the session itself: the open packet first, then both directions.</summary>
    internal async Task RunWebSocketAsync(ISocketLink link, CancellationToken stopping)
    {
        lock (gate) socket = link;
        var writer = WriteLoopAsync(link);
        Enqueue(EnginePackets.OpenPacket(Id, false, options));
        await ReadLoopAsync(link).ConfigureAwait(false);
        await FinishWebSocketAsync(link, writer).ConfigureAwait(false);
    }

    /// <summary>The upgrade of a long-polling session: the probe, then the switch, then both directions.</summary>
    internal async Task UpgradeAsync(ISocketLink link, CancellationToken stopping)
    {
        lock (gate)
        {
            if (closed || kind != Kind.Polling || upgrading) return;
            upgrading = true;
        }
        var switched = false;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
            timeout.CancelAfter(options.UpgradeTimeoutMs);
            var probed = false;
            while (!switched)
            {
                var text = await ReceiveSmallAsync(link, timeout.Token).ConfigureAwait(false);
                if (text == null) return;
                if (!probed && text == "2probe")
                {
                    probed = true;
                    await link.SendTextAsync(ProbeAnswer, timeout.Token).ConfigureAwait(false);
                    // Ends the pending poll so the client can pause the old transport.
                    Enqueue(EnginePackets.Noop.ToString());
                }
                else if (probed && text == EnginePackets.Upgrade.ToString())
                {
                    lock (gate)
                    {
                        if (closed) return;
                        kind = Kind.WebSocket;
                        socket = link;
                        switched = true;
                    }
                    Wake(); // a poll still waiting answers with a noop
                }
                else
                {
                    NoteMalformed("unexpected packet during upgrade", text.Length);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            Log.Info(LogTag.NET, "socket", Id, "upgrade timed out");
            return;
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            return;
        }
        finally
        {
            lock (gate) upgrading = false;
            if (!switched) link.Abort();
        }
        Log.Info(LogTag.NET, "socket", Id, "upgraded to websocket");
        var writer = WriteLoopAsync(link);
        await ReadLoopAsync(link).ConfigureAwait(false);
        await FinishWebSocketAsync(link, writer).ConfigureAwait(false);
    }

    static readonly byte[] ProbeAnswer = "3probe"u8.ToArray();

    async Task FinishWebSocketAsync(ISocketLink link, Task writer)
    {
        CloseWith(CloseReason ?? "transport close", null);
        try { await writer.WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false); }
        catch (Exception) { link.Abort(); }
        link.Dispose();
        Discard(); // what the writer never took
        if (!writer.IsCompleted) _ = writer.ContinueWith(_ => Discard(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>One short text message of the upgrade's exchange; "" for anything that cannot be a probe, null at a close.</summary>
    static async Task<string?> ReceiveSmallAsync(ISocketLink link, CancellationToken ct)
    {
        var sink = new ProbeSink();
        while (sink.Text == null)
        {
            switch (await link.ReadAsync(sink, 256, ct).ConfigureAwait(false))
            {
                case LinkRead.More: break;
                case LinkRead.TooBig: return "";
                default: return null;
            }
        }
        return sink.Text;
    }

    sealed class ProbeSink : IMessageSink
    {
        public string? Text;

        public bool OnMessage(bool text, ReadOnlySpan<byte> payload)
        {
            try { Text = text ? StrictUtf8.GetString(payload) : ""; }
            catch (DecoderFallbackException) { Text = ""; }
            return false; // the rest belongs to the session's own reads
        }
    }

    /// <summary>
    /// Reads packets until the peer's close frame. After the session closes it keeps reading (and
    /// discarding) so the close handshake completes; the abort timer set at close ends a peer that
    /// never answers.
    /// </summary>
    async Task ReadLoopAsync(ISocketLink link)
    {
        try
        {
            while (true)
            {
                switch (await link.ReadAsync(this, options.MaxPayloadBytes, CancellationToken.None).ConfigureAwait(false))
                {
                    case LinkRead.More:
                        continue;
                    case LinkRead.TooBig:
                        Log.Warning(LogTag.NET, "socket", Id, "websocket message over the payload limit; closing", options.MaxPayloadBytes);
                        lock (gate) closeStatus = WebSocketCloseStatus.MessageTooBig;
                        CloseWith("oversized payload", null);
                        continue;
                    case LinkRead.ProtocolError:
                        Log.Warning(LogTag.NET, "socket", Id, "websocket protocol error; closing", link.Problem);
                        CloseWith("transport error", null);
                        return;
                    default:
                        CloseWith("transport close", null);
                        return;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            CloseWith("transport error", null);
        }
        catch (Exception e)
        {
            // A fault of our own: the connection ends, its session with it, the server goes on.
            Log.Error(LogTag.NET, "socket", Id, "websocket read failed; closing", e.GetType().Name + ": " + e.Message);
            CloseWith("transport error", null);
        }
    }

    bool IMessageSink.OnMessage(bool text, ReadOnlySpan<byte> payload)
    {
        if (IsClosed) return true;
        if (!text) OnBinary(payload.Length);
        else OnWebSocketText(payload);
        return true;
    }

    /// <summary>The read buffer a WebSocket accepted through the HTTP stack holds: room for the frames clients send (a few hundred bytes).</summary>
    internal const int ReadBufferBytes = ManagedSocketLink.ReadBufferBytes;

    static void GiveBack(ref byte[]? rented)
    {
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        rented = null;
    }

    async Task WriteLoopAsync(ISocketLink link)
    {
        try
        {
            while (true)
            {
                var batch = await TakeForSocketAsync().ConfigureAwait(false);
                if (batch is not { } b) break;
                try
                {
                    await link.SendBatchAsync(b.Packets).ConfigureAwait(false);
                }
                finally
                {
                    foreach (var p in b.Packets) p.Done(); // written, or never will be
                    b.Packets.Clear(); // the list is the writer's own again; the packets are let go
                    Sent(b.Bytes);
                }
            }
            if (link.CanSendClose)
            {
                WebSocketCloseStatus status;
                lock (gate) status = closeStatus;
                using var cts = new CancellationTokenSource(1_000);
                await link.CloseOutputAsync(status, cts.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            CloseWith("transport error", null);
        }
    }

    // ---- incoming packets ----

    void OnBinary(int bytes)
    {
        lock (inGate)
        {
            if (!TakeToken()) return;
            Log.Info(LogTag.NET, "socket", Id, "binary data ignored", bytes);
        }
    }

    /// <summary>One incoming Engine.IO packet; <paramref name="bytes"/> is its UTF-8 size when known.</summary>
    internal void OnPacket(string packet, int bytes)
    {
        Inline inline = default;
        OnPacketLocked(packet, bytes, ref inline);
        if (inline.Handler != null) RunInline(inline);
    }

    // A message whose handler runs on the thread that read it, once the lock is released: no hop
    // to another thread when nothing of this connection is still being handled.
    struct Inline
    {
        public Func<ISocketConnection, string, Task>? Handler;
        public string? Text; // null: the message is still the bytes being read (given to RunInline), for the hub's RawMessage first
    }

    /// <summary>Marks a message handled on the reading thread as under way (under inGate); what comes next waits for its end.</summary>
    void BeginInlineLocked(ref Inline inline, Func<ISocketConnection, string, Task> handler, string? text)
    {
        inlineRunning = true;
        inline = new Inline { Handler = handler, Text = text };
    }

    /// <summary>
    /// What the next event of this connection must wait for (under inGate): the chain's last, or the
    /// message under way on the reading thread when nothing was chained after it yet (it starts only
    /// on an ended chain, and what is chained after it cannot end before it).
    /// </summary>
    Task TailLocked() => inlineRunning && tail.IsCompleted ? (inlineDone ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task : tail;

    void RunInline(Inline inline, ReadOnlySpan<byte> raw = default)
    {
        Task t;
        try
        {
            Task? taken = null;
            if (inline.Text == null && hub.RawMessage is { } rawHandler) taken = rawHandler(this, raw);
            t = taken ?? inline.Handler!(this, inline.Text ?? Encoding.UTF8.GetString(raw));
        }
        catch (Exception e) { t = Task.FromException(e); }
        if (t.IsCompleted) HandlerEnded(t);
        else t.ContinueWith(static (x, s) => ((SocketSession)s!).HandlerEnded(x), this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void HandlerEnded(Task t)
    {
        if (t.IsFaulted) Log.Error(LogTag.NET, "socket", Id, "MessageAsync handler failed", t.Exception!.GetBaseException().GetType().Name + ": " + t.Exception.GetBaseException().Message);
        Interlocked.Decrement(ref asyncPending);
        TaskCompletionSource? done;
        lock (inGate)
        {
            inlineRunning = false;
            done = inlineDone;
            inlineDone = null;
        }
        done?.TrySetResult();
    }

    void OnPacketLocked(string packet, int bytes, ref Inline inline)
    {
        lock (inGate)
        {
            if (IsClosed) return;
            if (!TakeToken()) return;
            if (packet.Length == 0) { NoteMalformed("empty packet", 0); return; }
            if (packet.Length > options.MaxEventBytes / 3 && (bytes < 0 ? Encoding.UTF8.GetByteCount(packet) : bytes) > options.MaxEventBytes)
            {
                NoteMalformed("packet over the event limit", bytes < 0 ? packet.Length : bytes);
                return;
            }
            try
            {
                switch (packet[0])
                {
                    case EnginePackets.Pong: OnPong(); break;
                    case EnginePackets.Ping: Enqueue(EnginePackets.Pong + packet[1..]); break;
                    case EnginePackets.Message: OnSocketPacket(packet, ref inline); break;
                    case EnginePackets.Close:
                        CloseWith("transport close", null);
                        break;
                    case EnginePackets.Noop: break;
                    default: NoteMalformed("unknown packet type", packet.Length); break;
                }
            }
            catch (Exception e)
            {
                // A packet the parser did not foresee: dropped, the connection carries on.
                Log.Error(LogTag.NET, "socket", Id, "packet handling failed; dropped", e.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>A Socket.IO packet inside an engine message ("4..."), the engine type still in front.</summary>
    void OnSocketPacket(string packet, ref Inline inline)
    {
        var p = packet[1..];
        if (p.Length == 0) { NoteMalformed("empty message", 0); return; }
        var type = p[0];
        if (type is EnginePackets.IoBinaryEvent or EnginePackets.IoBinaryAck)
        {
            Log.Info(LogTag.NET, "socket", Id, "binary event ignored");
            return;
        }
        if (!EnginePackets.TryReadHeader(p, out var header)) { NoteMalformed("bad packet header", p.Length); return; }
        switch (type)
        {
            case EnginePackets.IoConnect:
                if (header.Namespace != "/")
                {
                    Enqueue(EnginePackets.ConnectRefused(header.Namespace.Length > 64 ? "/" : header.Namespace, "Invalid namespace"));
                    return;
                }
                if (ioConnected) { NoteMalformed("second connect", p.Length); return; }
                ioConnected = true;
                Settle();
                Enqueue(EnginePackets.ConnectAccepted(EnginePackets.NewId()));
                isConnected = true;
                connectedRaised = true;
                hub.RaiseConnected(this);
                return;
            case EnginePackets.IoDisconnect:
                if (header.Namespace == "/") CloseWith("client namespace disconnect", null);
                return;
            case EnginePackets.IoEvent:
                if (!ioConnected || header.Namespace != "/") { NoteMalformed("event outside the namespace", p.Length); return; }
                var data = p.AsSpan(header.DataStart);
                var json = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(data.Length));
                try { OnEvent(json.AsSpan(0, Encoding.UTF8.GetBytes(data, json)), header.AckId, p.Length, ref inline); }
                finally { ArrayPool<byte>.Shared.Return(json); }
                return;
            case EnginePackets.IoAck:
                return; // the server asks for no acknowledgements
            default:
                NoteMalformed("unknown message type", p.Length);
                return;
        }
    }

    /// <summary>
    /// One WebSocket message read as UTF-8: an event of the default namespace without an ack id
    /// ("42[...]", nearly every packet) is handled from its bytes; anything else as text.
    /// </summary>
    void OnWebSocketText(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 3 || packet[0] != EnginePackets.Message || packet[1] != EnginePackets.IoEvent || packet[2] != '[')
        {
            string text;
            try { text = StrictUtf8.GetString(packet); }
            catch (DecoderFallbackException) { NoteMalformed("text that is not UTF-8", packet.Length); return; }
            OnPacket(text, packet.Length);
            return;
        }
        if (!System.Text.Unicode.Utf8.IsValid(packet)) { NoteMalformed("text that is not UTF-8", packet.Length); return; }
        Inline inline = default;
        ReadOnlySpan<byte> raw = default;
        byte[]? unescaped = null;
        lock (inGate)
        {
            if (IsClosed) return;
            if (!TakeToken()) return;
            if (packet.Length > options.MaxEventBytes) { NoteMalformed("packet over the event limit", packet.Length); return; }
            if (!ioConnected) { NoteMalformed("event outside the namespace", packet.Length - 1); return; }
            if (TryRawMessage(packet[2..], out var textStart, out var textLength, ref unescaped, ref inline))
            {
                raw = unescaped != null ? unescaped.AsSpan(0, textLength) : packet.Slice(2 + textStart, textLength);
                goto run;
            }
            try { OnEvent(packet[2..], -1, packet.Length - 1, ref inline); }
            catch (Exception e)
            {
                Log.Error(LogTag.NET, "socket", Id, "packet handling failed; dropped", e.GetType().Name + ": " + e.Message);
            }
        }
    run:
        try
        {
            if (inline.Handler != null) RunInline(inline, raw);
        }
        finally
        {
            if (unescaped != null) ArrayPool<byte>.Shared.Return(unescaped);
        }
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The commonest event, ["message", text], handled on this thread from its bytes when the hub can
    /// take it so (under the incoming lock): no text is made of it unless the hub's RawMessage leaves
    /// it. A text with escapes (clients that write JSON with the usual encoder escape Base64's "+") is
    /// unescaped into <paramref name="unescaped"/>, an array of the shared pool the caller gives back;
    /// else the text is where it came. False for anything else, which goes the general way.
    /// </summary>
    bool TryRawMessage(ReadOnlySpan<byte> json, out int textStart, out int textLength, ref byte[]? unescaped, ref Inline inline)
    {
        textStart = textLength = 0;
        if (hub.RawMessage == null || hub.MessageAsync is not { } handler || hub.HasMessageListeners) return false;
        if (inlineRunning || !tail.IsCompleted || Volatile.Read(ref asyncPending) >= options.MaxPendingMessages) return false;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 4 });
        byte[]? copy = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return false;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String || !reader.ValueTextEquals(EnginePackets.EventName)) return false;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String) return false;
            var start = (int)reader.TokenStartIndex + 1; // after the opening quote
            var length = reader.ValueSpan.Length;
            if (reader.ValueIsEscaped)
            {
                // Unescaped, a text is never longer than escaped.
                copy = ArrayPool<byte>.Shared.Rent(length);
                length = reader.CopyString(copy);
            }
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray || reader.Read()) { GiveBack(ref copy); return false; }
            textStart = start;
            textLength = length;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { GiveBack(ref copy); return false; } // an escape no text holds: the general way
        unescaped = copy;
        Interlocked.Increment(ref asyncPending);
        // The disconnect chains on this message's end as on any other's (see OnEvent).
        BeginInlineLocked(ref inline, handler, null);
        return true;
    }

    /// <summary>An EVENT's data of the default namespace (under the incoming lock); <paramref name="length"/> is what the log names.</summary>
    void OnEvent(ReadOnlySpan<byte> json, long ackId, int length, ref Inline inline)
    {
        if (!EnginePackets.TryReadEvent(json, out var name, out var text)) { NoteMalformed("event data is not a JSON array", length); return; }
        if (name != EnginePackets.EventName) { NoteMalformed("unknown event", length); return; }
        if (text == null) { NoteMalformed("\"message\" without one string", length); return; }
        if (ackId >= 0) Enqueue("43" + ackId + "[]");
        hub.RaiseMessage(this, text);
        if (hub.MessageAsync is { } handler)
        {
            if (Volatile.Read(ref asyncPending) >= options.MaxPendingMessages)
            {
                NoteMalformed("message while the handler is behind", length);
                return;
            }
            Interlocked.Increment(ref asyncPending);
            // The disconnect chains on this message's end as on any other's.
            if (!inlineRunning && tail.IsCompleted) BeginInlineLocked(ref inline, handler, text);
            else tail = RunHandlerAsync(TailLocked(), handler, text);
        }
    }

    async Task RunHandlerAsync(Task previous, Func<ISocketConnection, string, Task> handler, string text)
    {
        if (previous.IsCompleted) await Task.Yield(); // never under the reading lock
        else await previous.ConfigureAwait(false);
        try
        {
            if (!cutOff) await handler(this, text).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error(LogTag.NET, "socket", Id, "MessageAsync handler failed", e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            Interlocked.Decrement(ref asyncPending);
        }
    }

    /// <summary>Token bucket over incoming packets; a flood past the hard limit closes the session.</summary>
    bool TakeToken()
    {
        var now = Environment.TickCount64;
        tokens = Math.Min(options.PacketBurst, tokens + (now - refilledAt) * options.PacketsPerSecond / 1000.0);
        refilledAt = now;
        if (tokens >= 1) { tokens -= 1; return true; }
        if (now - floodWindowStart > options.FloodWindowMs) { floodWindowStart = now; floodDrops = 0; }
        floodDrops++;
        if (floodDrops == 1) Log.Warning(LogTag.NET, "socket", Id, "rate limit: dropping packets");
        if (floodDrops >= options.FloodLimit)
        {
            Log.Warning(LogTag.NET, "socket", Id, "flooding past the hard limit; closing", floodDrops);
            CloseWith("flood", EnginePackets.ServerDisconnect);
        }
        return false;
    }

    void NoteMalformed(string what, int length)
    {
        malformed++;
        if (malformed <= 5 || malformed % 100 == 0)
            Log.Warning(LogTag.NET, "socket", Id, "dropped: " + what, "length " + length, "count " + malformed);
    }
}
