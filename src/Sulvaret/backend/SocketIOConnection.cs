using System.Text;
using SocketIOClient;
using SocketIOClient.Transport;
using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// One Socket.IO connection to the backend endpoint (default namespace, WebSocket transport).
/// It keeps the state its owner wants (<see cref="Target"/>) and the state the socket is in
/// (<see cref="Current"/>), connects as soon as it is made, and after a drop it did not ask for
/// makes a fresh manager every second until one connects; an attempt still under way when the
/// owner closes is dropped when it arrives, never opened. Socket events arrive on pool threads:
/// they only change the state and raise the callbacks; the retry timer runs on the main thread and
/// hands each attempt to the thread pool.
/// </summary>
public sealed class SocketIOConnection : ISocketConnection, IDisposable, IThreadPoolWorkItem
{
    public enum State { Connecting = 0, Open = 1, Closing = 2, Closed = 3 }

    /// <summary>Seconds between reconnection attempts after an unplanned drop.</summary>
    public const float RetrySeconds = 1.0f;

    /// <summary>How long one attempt may take to reach the namespace before it counts as failed.</summary>
    public static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(10);

    const string MessageEvent = "message";

    // Every connection of the run; a new run (a process restart as far as the runtime goes) ends them.
    static List<WeakReference<SocketIOConnection>> live => World.Current.Local<LiveSlot>().value;
    sealed class LiveSlot { public List<WeakReference<SocketIOConnection>> value = new List<WeakReference<SocketIOConnection>>(); } // one per world

    static SocketIOConnection() => Runtime.Resetting += DisposeAll;

    public readonly Uri url;

    // The connection starts connecting when it is made, before its owner has set the callbacks: an
    // opening, a close or a message that comes before the owner listens (a fast loopback join) is
    // held and handed over, in order, once the open, close and message callbacks are all set.
    Action? openCallback, closeCallback;
    Action<byte[]>? messageCallback;
    readonly List<Action> early = new(); // under gate

    public Action? onOpen { get => openCallback; set { openCallback = value; DeliverEarly(); } }
    public Action<byte[]>? onMessage { get => messageCallback; set { messageCallback = value; DeliverEarly(); } }
    public Action? onClose { get => closeCallback; set { closeCallback = value; DeliverEarly(); } }
    public Action<string>? onError { get; set; }

    bool Listening => openCallback != null && closeCallback != null && messageCallback != null;

    // True when the event must wait for the owner (queued); false when the caller raises it now.
    bool HoldEarly(Action raise)
    {
        lock (gate)
        {
            if (Listening && early.Count == 0) return false;
            early.Add(raise);
        }
        DeliverEarly(); // the owner may have finished listening in between
        return true;
    }

    bool MustHold { get { lock (gate) return !Listening || early.Count > 0; } }

    bool HoldMessage(byte[] bytes) => HoldEarly(() => messageCallback?.Invoke(bytes));

    void DeliverEarly()
    {
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (!Listening || early.Count == 0) return;
                next = early[0];
                early.RemoveAt(0);
            }
            next();
        }
    }

    readonly object gate = new();
    SocketIO? manager;
    State target = State.Closed;
    State current = State.Closed;
    bool disposed;
    int attempts;
    Task sendTail = Task.CompletedTask;
    int retryId; // main thread only
    readonly ExecutionContext? flow = ExecutionContext.Capture();

    /// <summary>Checks the scheme (HTTP or HTTPS) and starts connecting.</summary>
    public SocketIOConnection(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("Unsupported protocol: " + url.Scheme);
        this.url = url;
        lock (live)
        {
            live.RemoveAll(w => !w.TryGetTarget(out _));
            live.Add(new WeakReference<SocketIOConnection>(this));
        }
        lock (gate) target = State.Open;
        WebSocketConnect();
    }

    public State Target { get { lock (gate) return target; } }

    public State Current { get { lock (gate) return current; } }

    /// <summary>Managers made so far (one per connection attempt).</summary>
    public int Attempts { get { lock (gate) return attempts; } }

    public bool connected => Current == State.Open;

    /// <summary>Connects when closed; the owner wants the connection open from now on.</summary>
    public void Connect()
    {
        lock (gate)
        {
            if (disposed) return;
            target = State.Open;
        }
        WebSocketConnect();
    }

    /// <summary>Closes when open; the owner wants it closed, so no retry follows.</summary>
    public void Close()
    {
        SocketIO? closing = null;
        lock (gate)
        {
            if (current == State.Open)
            {
                current = State.Closing;
                closing = manager;
            }
            target = State.Closed;
        }
        if (closing != null) _ = CloseAsync(closing);
    }

    /// <summary>Emits "message" with the one string; frames keep their order. Only while connected.</summary>
    public void SendString(string str)
    {
        lock (gate)
        {
            if (current != State.Open || manager == null)
            {
                Log.Warning(LogTag.NET, "SocketIOConnection.SendString", "not connected: frame dropped");
                return;
            }
            var m = manager;
            // Chained on the pool, so the library never runs under this lock and frames keep their order.
            sendTail = sendTail.ContinueWith(_ => Emit(m, str), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Ends the connection for good (no callbacks, no retry).</summary>
    public void Dispose()
    {
        SocketIO? m;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            target = State.Closed;
            current = State.Closed;
            m = manager;
            manager = null;
        }
        if (m != null) Retire(m, true);
        if (Runtime.IsMainThread) StopRetry();
    }

    static void DisposeAll()
    {
        List<SocketIOConnection> all = new();
        lock (live)
        {
            foreach (var w in live)
                if (w.TryGetTarget(out var c)) all.Add(c);
            live.Clear();
        }
        foreach (var c in all) c.Dispose();
    }

    // ------------------------------------------------------------ connecting

    void WebSocketConnect()
    {
        SocketIO? old;
        SocketIO made;
        lock (gate)
        {
            if (disposed || current != State.Closed) return;
            current = State.Connecting;
            old = manager;
            made = MakeManager();
            manager = made;
            attempts++;
        }
        if (old != null) Retire(old, false);
        _ = RunAttempt(made);
    }

    SocketIO MakeManager()
    {
        var m = new SocketIO(url, new SocketIOOptions
        {
            EIO = 4,
            Transport = TransportProtocol.WebSocket,
            Reconnection = false, // every reconnection here makes a new manager
            ConnectionTimeout = AttemptTimeout,
        });
        m.OnConnected += (_, _) => Opened(m);
        m.OnDisconnected += (_, reason) => Ended(m, reason);
        m.OnError += (_, text) => Failed(m, text);
        m.On(MessageEvent, r => Received(m, r));
        return m;
    }

    async Task RunAttempt(SocketIO m)
    {
        try
        {
            // The library's connect returns before the namespace has joined; the join is the connect event.
            await m.ConnectAsync().WaitAsync(AttemptTimeout).ConfigureAwait(false);
            var until = Environment.TickCount64 + (long)AttemptTimeout.TotalMilliseconds;
            while (IsAttempt(m, State.Connecting) && Environment.TickCount64 < until)
                await Task.Delay(20).ConfigureAwait(false);
            if (IsAttempt(m, State.Connecting)) Ended(m, "connect timeout");
        }
        catch (Exception e)
        {
            Ended(m, "connect failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    bool IsAttempt(SocketIO m, State s)
    {
        lock (gate) return manager == m && current == s;
    }

    static async Task CloseAsync(SocketIO m)
    {
        try { await m.DisconnectAsync().WaitAsync(AttemptTimeout).ConfigureAwait(false); }
        catch (Exception e) { Log.Info(LogTag.NET, "SocketIOConnection.Close", e.GetType().Name + ": " + e.Message); }
    }

    // A manager that is no longer the current one: its events are ignored from now on.
    static void Retire(SocketIO m, bool disconnect) => _ = Task.Run(async () =>
    {
        try
        {
            if (disconnect && m.Connected) await m.DisconnectAsync().WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (Exception) { /* the socket goes anyway */ }
        try { m.Dispose(); }
        catch (Exception) { /* a half-made transport may fail to dispose; nothing is left to free */ }
    });

    // ------------------------------------------------------------ events (pool threads)

    void Opened(SocketIO m)
    {
        bool unwanted;
        lock (gate)
        {
            if (manager != m || current != State.Connecting) return;
            // The owner closed while this attempt was under way: it never counts as open.
            unwanted = target == State.Closed;
            current = unwanted ? State.Closed : State.Open;
            if (unwanted) manager = null;
        }
        if (unwanted)
        {
            Log.Info(LogTag.NET, "SocketIOConnection attempt dropped: closed by its owner meanwhile", url.Authority);
            Retire(m, true);
            return;
        }
        Log.Info(LogTag.NET, "SocketIOConnection open", url.Authority);
        if (!HoldEarly(RaiseOpen)) RaiseOpen();
    }

    void Ended(SocketIO m, string? reason)
    {
        bool wasOpen, retry;
        lock (gate)
        {
            if (manager != m || current == State.Closed) return;
            wasOpen = current is State.Open or State.Closing;
            current = State.Closed;
            retry = target != State.Closed && !disposed;
        }
        Log.Info(LogTag.NET, wasOpen ? "SocketIOConnection closed" : "SocketIOConnection attempt failed", url.Authority, reason);
        if (retry) PostRetry();
        // A failed attempt is not a disconnection: only a connection that was open reports its close.
        if (wasOpen && !HoldEarly(RaiseClose)) RaiseClose();
    }

    void RaiseOpen() => openCallback?.Invoke();

    void RaiseClose() => closeCallback?.Invoke();

    void Failed(SocketIO m, string? text)
    {
        lock (gate)
        {
            if (manager != m) return;
        }
        Log.Info(LogTag.NET, "SocketIOConnection error", text);
        onError?.Invoke("?");
    }

    void Received(SocketIO m, SocketIOResponse r)
    {
        lock (gate)
        {
            if (manager != m) return;
        }
        try
        {
            var text = r.Count == 1 ? r.GetValue<string>(0) : null;
            if (text == null) throw new FormatException("a \"message\" event needs exactly one string argument");
            var bytes = Encoding.UTF8.GetBytes(text);
            if (!MustHold || !HoldMessage(bytes)) messageCallback?.Invoke(bytes);
        }
        catch (Exception e)
        {
            Log.Error(LogTag.MSG, "SocketIOConnection message dropped", e.GetType().Name + ": " + e.Message);
        }
    }

    static async Task Emit(SocketIO m, string str)
    {
        try { await m.EmitAsync(MessageEvent, str).ConfigureAwait(false); }
        catch (Exception e) { Log.Warning(LogTag.NET, "SocketIOConnection frame not sent", e.GetType().Name + ": " + e.Message); }
    }

    // ------------------------------------------------------------ retry (main thread)

    // The retry timer lives on the main thread; a connection without a host to reach it stays closed.
    void PostRetry()
    {
        if (Runtime.IsMainThread) { StartRetry(); return; }
        var host = VrelInit.Current;
        if (host != null) host.Enqueue(StartRetry);
        else Log.Info(LogTag.NET, "SocketIOConnection", "no host to run the retry timer; staying closed");
    }

    void StartRetry()
    {
        if (retryId != 0) return;
        retryId = Qline.SetInterval(RetryTick, RetrySeconds);
    }

    void StopRetry()
    {
        if (retryId == 0) return;
        Qline.SetTimeOutStop(retryId);
        retryId = 0;
    }

    void RetryTick(int _)
    {
        bool settled;
        // An owner's close ends the retries: the timer never reopens what the owner closed.
        lock (gate) settled = disposed || target == State.Closed || target == current;
        if (settled) { StopRetry(); return; }
        // The attempt's manager is made on a pool thread: the frame that runs the timer allocates nothing.
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    // The attempt runs in the flow the connection was made in (its world), as it did on the main thread.
    void IThreadPoolWorkItem.Execute()
    {
        if (flow == null) WebSocketConnect();
        else ExecutionContext.Run(flow, static c => ((SocketIOConnection)c!).WebSocketConnect(), this);
    }
}
