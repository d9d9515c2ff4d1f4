using System.Text;
using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// The core of a backend client: the player's hid, the route handler table, the session key,
/// the connection status and the outgoing queue. <see cref="Send"/> turns [route, args...] into
/// one encrypted frame (Base64 of AES over the JSON text); <see cref="Route"/> turns an incoming
/// frame back into [route, args...] and hands it to exactly one handler on the main thread.
/// </summary>
public class Base
{
    public enum Status { close = 0, opening = 1, open = 2 }

    static int clientCount;

    /// <summary>When set, socket messages are ignored and nothing is written to the socket.</summary>
    public bool offline;

    /// <summary>Called with the argument array of every <see cref="Send"/>.</summary>
    public Action<object?[]>? onSend;

    public Status status { get; private set; } = Status.close;

    public readonly Dictionary<Status, DateTime?> statusTime = new()
    {
        [Status.close] = null, [Status.opening] = null, [Status.open] = null,
    };

    /// <summary>The socket; none for the offline client and until the online socket lands.</summary>
    protected ISocketConnection? w;

    readonly List<VrelAction> action = new();
    readonly Queue<string> msg = new();
    readonly HashSet<string> pendingRequests = new(StringComparer.Ordinal);
    readonly string requestPrefix;
    string? _id;
    int count;

    public Action? onOpen, onClose, onFail;

    /// <summary>
    /// Raised on the main thread when the socket has closed, after the status change (the restore
    /// and the re-joins already wait for the next opening). Any number of listeners.
    /// </summary>
    public event Action? Closed;

    /// <summary>
    /// Raised on the main thread when the socket has opened, after the waiting frames went out and
    /// after <see cref="onOpen"/>: what a listener sends now follows them. Any number of listeners.
    /// </summary>
    public event Action? Opened;

    /// <summary>The session key of every frame of this client.</summary>
    public string skey = Settings.Current.DefaultSessionKey;

    public Base()
    {
        requestPrefix = Interlocked.Increment(ref clientCount) + "|";
    }

    /// <summary>The hid; reading it while empty logs a warning and returns it as it is.</summary>
    public string? id
    {
        get
        {
            if (string.IsNullOrEmpty(_id)) Log.Warning(LogTag.AUTH, "vrel.core.id is NULL");
            return _id;
        }
        set => _id = value;
    }

    /// <summary>The hid without the warning (null or "" when there is none).</summary>
    public string? RawId => _id;

    public int Incr() => count++;

    /// <summary>Frames waiting for the connection.</summary>
    public int QueuedFrames { get { lock (msg) return msg.Count; } }

    // ------------------------------------------------------------ socket

    /// <summary>Sets the session key, makes the socket for <paramref name="uri"/> (it starts connecting) and binds its events.</summary>
    public virtual void SocketSetup(string? uri, string? skey)
    {
        if (skey != null) this.skey = skey;
        if (string.IsNullOrEmpty(uri))
        {
            // No server on purpose (a tool's offline run): frames wait, nothing connects.
            Log.Info(LogTag.NET, "SocketSetup", "no server address: no connection");
            return;
        }
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var u))
        {
            Log.Error(LogTag.NET, "SocketSetup", "not an endpoint address", uri);
            return;
        }
        w = CreateSocket(u);
        if (w == null) return;
        w.onOpen = OnSocketOpen;
        w.onClose = OnSocketClose;
        w.onMessage = OnSocketMessage;
        w.onError = OnSocketError;
    }

    /// <summary>The socket connection for an endpoint (HTTP or HTTPS, else an argument error); it starts connecting.</summary>
    protected virtual ISocketConnection? CreateSocket(Uri uri) => new SocketIOConnection(uri);

    /// <summary>The socket, when there is one.</summary>
    public ISocketConnection? SocketConnection => w;

    public virtual void UpdateStatus() => Log.Warning(LogTag.NET, "incorrect UpdateStatus ()");

    public virtual bool IsConnected() => status == Status.open && w != null && w.connected;

    /// <summary>Whether the server can be reached at all: connected now, or a socket exists that may connect.</summary>
    public bool CanReachServer => IsConnected() || w != null;

    public virtual void SendString(string data)
    {
        if (offline) return;
        w?.SendString(data);
    }

    /// <summary>The owner opens the connection again (nothing once the application is quitting).</summary>
    public void Connect()
    {
        if (Application.IsQuitting)
        {
            Log.Info(LogTag.NET, "Connect() refused: the application is quitting");
            return;
        }
        Log.Info(LogTag.NET, "Connect() Manual");
        OnOwnerConnect();
        w?.Connect();
    }

    /// <summary>The owner closes the connection: it stays closed until <see cref="Connect"/>.</summary>
    public void Close()
    {
        Log.Info(LogTag.NET, "Close() Manual");
        OnOwnerClose();
        w?.Close();
    }

    /// <summary>Whether the owner closed the connection and has not asked for it again since.</summary>
    public bool ClosedByOwner { get; private set; }

    /// <summary>The owner's close, before the socket hears it.</summary>
    protected virtual void OnOwnerClose() => ClosedByOwner = true;

    /// <summary>The owner's reopening, before the socket hears it.</summary>
    protected virtual void OnOwnerConnect() => ClosedByOwner = false;

    // Socket events may come on the socket's thread: only decryption and queueing happen there,
    // status changes and the queue purge run on the main thread in the order the events came.
    protected void OnSocketOpen() => OnMain(() =>
    {
        SetStatus(Status.open);
        PurgeQueue();
        onOpen?.Invoke();
        Opened?.Invoke();
    });

    protected void OnSocketClose() => OnMain(() =>
    {
        SetStatus(Status.close);
        onClose?.Invoke();
        Closed?.Invoke();
    });

    protected void OnSocketError(string text) => Log.Warning(LogTag.NET, "onError", status, text);

    protected void OnSocketMessage(byte[] data)
    {
        if (offline) return;
        try { Route(Encoding.UTF8.GetString(data)); }
        catch (Exception e) { Log.Error(LogTag.MSG, "Undecodable frame dropped", e.GetType().Name + ": " + e.Message); }
    }

    /// <summary>Runs the action now on the main thread, or queues it there through the host from any other thread.</summary>
    internal static void OnMain(Action a)
    {
        if (Runtime.IsMainThread) { a(); return; }
        var host = VrelInit.Current;
        if (host == null) { Log.Error(LogTag.NET, "No host to bring a socket event to the main thread; dropped"); return; }
        host.Enqueue(a);
    }

    /// <summary>
    /// Runs <paramref name="queueing"/> with the frames waiting now set aside, so that what it
    /// queues goes out before them on the next opening.
    /// </summary>
    protected void QueueFirst(Action queueing)
    {
        lock (msg)
        {
            var later = msg.ToArray();
            msg.Clear();
            try { queueing(); }
            finally { foreach (var f in later) msg.Enqueue(f); }
        }
    }

    void PurgeQueue()
    {
        lock (msg)
        {
            while (msg.Count > 0 && IsConnected()) SendString(msg.Dequeue());
        }
    }

    // ------------------------------------------------------------ status

    public void SetStatus(Status v)
    {
        if (v == status) return;
        status = v;
        statusTime[v] = TimeUTC();
        OnStatusChanged(v);
        UpdateStatus();
    }

    /// <summary>Lets the sign-in companion react to a status change before <see cref="UpdateStatus"/>.</summary>
    protected virtual void OnStatusChanged(Status v) { }

    public DateTime? GetStatusTime(Status v) => statusTime.TryGetValue(v, out var t) ? t : null;

    public DateTime TimeUTC() => DateTime.UtcNow;

    public void TimeUTC(Action<DateTime> callback) => callback(TimeUTC());

    /// <summary>Asks the server's time: the reply's item 0 is a text of ticks.</summary>
    public void RequestTimeUTC(Action<DateTime> callback) => OnceSend("core/utc", reply =>
    {
        if (reply.Length > 0 && reply[0] is string s && long.TryParse(s, out var ticks) && ticks >= 0 && ticks <= DateTime.MaxValue.Ticks)
            callback(new DateTime(ticks, DateTimeKind.Utc));
        else Log.Error(LogTag.NET, "core/utc", "bad reply");
    });

    public bool IsOffline() => GetType().Name.StartsWith("Offline", StringComparison.Ordinal);

    // ------------------------------------------------------------ handlers

    public void On(string route, Action<object?[]> callback) => Register(route, (_, args) => callback(args), false);
    public void On(string route, Action<string, object?[]> callback) => Register(route, callback, false);
    public void Once(string route, Action<object?[]> callback) => Register(route, (_, args) => callback(args), true);
    public void Once(string route, Action<string, object?[]> callback) => Register(route, callback, true);

    public void Off(string route)
    {
        lock (action) action.RemoveAll(a => a.route == route);
    }

    public bool HasHandler(string route)
    {
        lock (action) return action.Exists(a => a.route == route);
    }

    void Register(string route, Action<string, object?[]> callback, bool once)
    {
        lock (action)
        {
            if (action.RemoveAll(a => a.route == route) > 0) Log.Warning(LogTag.NET, "Route Action Exists", route);
            action.Add(new VrelAction(route, callback, once));
        }
    }

    // ------------------------------------------------------------ sending

    /// <summary>Sends [route, args...]; true when written to the socket now, false when queued.</summary>
    public bool Send(params object?[] args)
    {
        if (Log.Passes(LogTag.MSG))
        {
            if (args.Length > 0 && args[0] is Signed.AliveRoute) Log.Debug(LogTag.MSG, "--->", ForLog(args));
            else Log.Info(LogTag.MSG, "--->", ForLog(args));
        }
        onSend?.Invoke(args);
        var data = SimpleCast.WriteWith(args, skey, EncryptFrame) ?? AES.Encrypt("[]", skey);
        if (IsConnected())
        {
            SendString(data);
            return true;
        }
        lock (msg) msg.Enqueue(data);
        return false;
    }

    static readonly SimpleCast.Utf8Func<string, string> EncryptFrame = static (json, key) => AES.EncryptUtf8(json, key);

    /// <summary>
    /// A request answered on its own route. Requests of this client on the same route share one
    /// frame and one reply; the reply's arguments reach every waiting callback in call order.
    /// </summary>
    public void OnceSend(object?[] args, Action<object?[]> callback)
    {
        if (args.Length == 0 || args[0] is not string route) throw new ArgumentException("A request needs its route as item 0");
        var key = requestPrefix + route;
        if (!Invokense<object?[]>.Push(key, callback)) return;
        lock (pendingRequests) pendingRequests.Add(key);
        Once(route, reply =>
        {
            lock (pendingRequests) pendingRequests.Remove(key);
            Invokense<object?[]>.Pop(key, reply);
        });
        Send(args);
    }

    public void OnceSend(string route, Action<object?[]> callback) => OnceSend([route], callback);

    /// <summary>Forgets every request of this client still waiting for its reply (never answered); returns how many.</summary>
    public int DropWaitingRequests()
    {
        string[] keys;
        lock (pendingRequests) { keys = pendingRequests.ToArray(); pendingRequests.Clear(); }
        var n = 0;
        foreach (var k in keys) if (Invokense<object?[]>.Forget(k)) n++;
        return n;
    }

    // The sign-in routes carry the player's secret (and the login name) after their first argument.
    static readonly string[] secretRoutes = ["sign/handid", "sign/restore", "sign/auth"];

    static bool IsSecretRoute(string route) => Array.IndexOf(secretRoutes, route) >= 0;

    /// <summary>A frame as it may be logged: on the sign-in routes everything after the hid is masked.</summary>
    internal static object?[] ForLog(object?[] frame)
    {
        if (frame.Length <= 2 || frame[0] is not string route || !IsSecretRoute(route)) return frame;
        var shown = new object?[frame.Length];
        shown[0] = frame[0];
        shown[1] = frame[1];
        for (var i = 2; i < frame.Length; i++) shown[i] = frame[i] == null ? null : "***";
        return shown;
    }

    // ------------------------------------------------------------ receiving

    /// <summary>
    /// Decrypts and dispatches one incoming frame: the first handler whose pattern matches the
    /// route (the path up to its first "#") is queued on the main thread with the whole path and
    /// the remaining arguments. A frame that is not Base64, does not decrypt, is not JSON or not a
    /// non-empty array starting with a text throws.
    /// </summary>
    public void Route(string data)
    {
        lock (action)
        {
            // the plain text lives in a pooled array only while it is read
            var plain = AES.DecryptRented(data, skey, out var length);
            string path, route;
            object?[] rest;
            try
            {
                var text = plain.AsSpan(0, length);
                if (!SimpleCast.ReadPlainArray(text, false, out var head, out rest))
                    throw new FormatException("A frame must be a non-empty JSON array");
                if (head is not string p) throw new FormatException("A frame must start with its route");
                path = p;
                var hash = path.IndexOf('#');
                route = hash < 0 ? path : path[..hash];
                if (Log.Passes(LogTag.MSG))
                {
                    var line = new object?[] { "<---", _id ?? "", route, IsSecretRoute(route) ? SimpleCast.Write(ForLog([path, .. rest])) : Encoding.UTF8.GetString(text) };
                    if (route == Signed.AliveRoute) Log.Debug(LogTag.MSG, line);
                    else Log.Info(LogTag.MSG, line);
                }
            }
            finally { System.Buffers.ArrayPool<byte>.Shared.Return(plain, clearArray: true); }

            VrelAction? handler = null;
            foreach (var a in action)
                if (a.Matches(route)) { handler = a; break; }
            if (handler == null)
            {
                Unhandled(route);
                return;
            }
            var host = VrelInit.Current;
            if (host == null) throw new InvalidOperationException("No backend host to run the handler of " + route);
            host.Enqueue(RentDelivery(handler.callback, path, rest));
            if (handler.once) RemoveRoute(handler.route);
        }
    }

    /// <summary>A frame came in on a route this client does not listen on: a warning (a server sends a client only what it asked for).</summary>
    protected virtual void Unhandled(string route) => Log.Warning(LogTag.MSG, "action not found", route);

    void RemoveRoute(string route)
    {
        for (var i = action.Count - 1; i >= 0; i--)
            if (action[i].route == route) action.RemoveAt(i);
    }

    // A handler call waiting on the host's queue; reused once it has run, so taking frames in
    // makes no closure per frame.
    sealed class Delivery
    {
        readonly Base owner;
        public readonly Action Run;
        Action<string, object?[]>? callback;
        string path = "";
        object?[] args = [];

        public Delivery(Base owner)
        {
            this.owner = owner;
            Run = Invoke;
        }

        public void Set(Action<string, object?[]> cb, string p, object?[] a) { callback = cb; path = p; args = a; }

        void Invoke()
        {
            var cb = callback;
            if (cb == null) return;
            var p = path;
            var a = args;
            callback = null; path = ""; args = [];
            owner.ReturnDelivery(this);
            cb(p, a);
        }
    }

    const int DeliveriesKept = 256;
    readonly Stack<Delivery> deliveries = new();

    Action RentDelivery(Action<string, object?[]> callback, string path, object?[] args)
    {
        Delivery? d;
        lock (deliveries) deliveries.TryPop(out d);
        d ??= new Delivery(this);
        d.Set(callback, path, args);
        return d.Run;
    }

    void ReturnDelivery(Delivery d)
    {
        lock (deliveries) if (deliveries.Count < DeliveriesKept) deliveries.Push(d);
    }
}
