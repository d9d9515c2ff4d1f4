using System.Collections;
using System.Globalization;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Util;

namespace Sulvaret.Backend;

/// <summary>
/// The one host of the backend connection for the run: a component on a carrier object kept
/// across scene loads, reached through <see cref="Instance"/>. It owns the client (<see cref="core"/>),
/// keeps the player's hid across runs, signs in with the server, holds the backend modules and
/// tells them of connection, pause, focus, quit and login events, loads users, and owns the
/// main-thread action queue through which every incoming backend message reaches the game.
/// </summary>
public class VrelInit : Component
{
    public enum AuthProvider { random = 0, guest = 1, email = 2, phone = 3, facebook = 4, apple = 5, google = 6 }

    public const string CarrierBaseName = "Vrel";
    public const string RemoteUrlKey = "VrelUrl";

    /// <summary>False for offline hosts.</summary>
    public bool singleton = true;

    /// <summary>The backend endpoint; settled once by the first host's initialisation.</summary>
    public static string url { get => World.Current.Local<UrlSlot>().value; set => World.Current.Local<UrlSlot>().value = value; }
    sealed class UrlSlot { public string value = Settings.Current.BackendUrl; } // one per world

    /// <summary>Hosts initialised as single host since the last reset.</summary>
    public static int instcount { get => World.Current.Local<InstcountSlot>().value; set => World.Current.Local<InstcountSlot>().value = value; }
    sealed class InstcountSlot { public int value; } // one per world

    /// <summary>Host index: 0 for the single host. Part of the stored-hid key and of cache keys.</summary>
    public int index;

    /// <summary>Registered modules by simple type name, in registration order.</summary>
    public readonly OrderedDictionary<string, IVrelModule> module = new(StringComparer.Ordinal);

    public int hitPause;

    // One entry: a routine to start, or an action to run one frame after the drain.
    readonly record struct Queued(VrelInit host, IEnumerator? routine, Action? action);

    static Queue<Queued> _executionQueue => World.Current.Local<ExecutionQueueSlot>().value;
    sealed class ExecutionQueueSlot { public Queue<Queued> value = new Queue<Queued>(); } // one per world
    static List<Queued> drainScratch => World.Current.Local<DrainScratchSlot>().value;
    sealed class DrainScratchSlot { public List<Queued> value = new List<Queued>(); } // one per world
    sealed class OwnRoutineQueueSlot { public Dictionary<Type, bool> value = new Dictionary<Type, bool>(); } // one per world

    public Client? core;

    static VrelInit? instance { get => World.Current.Local<InstanceSlot>().value; set => World.Current.Local<InstanceSlot>().value = value; }
    sealed class InstanceSlot { public VrelInit? value; } // one per world

    readonly List<Action> signOnServer = new();
    public bool signed;
    public bool signing;

    static VrelInit()
    {
        Runtime.Resetting += () =>
        {
            instance = null;
            instcount = 0;
            url = Settings.Current.BackendUrl;
            lock (_executionQueue) _executionQueue.Clear();
        };
    }

    /// <summary>The single host, made (and initialised) on first use. Main thread.</summary>
    public static VrelInit Instance
    {
        get
        {
            if (Alive(instance)) return instance!;
            var go = new GameObject();
            go.AddComponent<VrelInit>();
            return instance!;
        }
    }

    /// <summary>The single host for queueing: made when missing on the main thread; on another thread the existing one or null.</summary>
    public static VrelInit? Current => Runtime.IsMainThread ? Instance : (Alive(instance) ? instance : null);

    /// <summary>Whether a single host exists now (without making one).</summary>
    public static bool HasInstance => Alive(instance);

    // ------------------------------------------------------------ creation

    protected internal override void Awake()
    {
        if (!Application.IsMobilePlatform) Application.RunInBackground = true;
        if (!singleton)
        {
            if (!Alive(instance) && !IsOffline()) instance = this;
            Initialize(false);
            return;
        }
        if (!Alive(instance))
        {
            instance = this;
            Initialize(true);
            GameObject.DontDestroyOnLoad();
            return;
        }
        // A second single host: it goes away at once and never builds a client.
        GameObject.DestroyImmediate();
    }

    protected virtual void Initialize(bool isSingle)
    {
        if (!Settings.Current.Test)
        {
            var endpoint = url;
            var services = FirebaseManager.Instance;
            if (services.checkedDependencies)
            {
                var remote = services.GetStringRemoteConfigParameter(RemoteUrlKey);
                if (!string.IsNullOrEmpty(remote)) endpoint = remote;
            }
            url = endpoint;
        }
        identityEndpoint = url;
        if (isSingle)
        {
            var baseName = GameObject.Name == GameObject.DefaultName ? CarrierBaseName : GameObject.Name;
            index = instcount;
            GameObject.Name = baseName + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
            instcount++;
        }
        if (IsOffline()) return;

        try { core = CreateClient(url, Settings.Current.AuthSeed); }
        catch (ArgumentException e)
        {
            // A bad endpoint (for instance ws://) leaves a client without a socket: frames wait, nothing connects.
            Log.Error(LogTag.NET, e.Message, url);
            core = CreateClient("", Settings.Current.AuthSeed);
        }
        core.id = GetHID();
        core.secret = GetSecret(index, IdentityEndpoint);
        core.onOpen = () => Enqueue(OnConnectionOpen);
        core.onClose = () => Enqueue(OnConnectionClose);
        core.onFail = () => Enqueue(OnConnectionFail);
        Sign(() => { });
    }

    /// <summary>The online client of the single host; it starts connecting when made.</summary>
    protected virtual Client CreateClient(string endpoint, string authSeed) => new(endpoint, authSeed);

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ------------------------------------------------------------ main-thread queue

    // The world this host was made in: what any thread queues on the host goes to that world's
    // queue, whatever world (or none) the calling thread is in.
    readonly World home = World.Current;

    Queue<Queued> HomeQueue => home.Local<ExecutionQueueSlot>().value;

    /// <summary>Queues an action for the main thread of the host's world: it runs in the frame after the next drain. Any thread.</summary>
    public void Enqueue(Action action)
    {
        // A host that queues routines its own way gets the action as the one-frame routine it always got.
        if (action == null || QueuesRoutinesItself()) { Enqueue(ActionWrapper(action!)); return; }
        var queue = HomeQueue;
        lock (queue) queue.Enqueue(new Queued(this, null, action));
    }

    /// <summary>Queues the start of a routine on this host (dropped when the host is gone by then). Any thread.</summary>
    public virtual void Enqueue(IEnumerator routine)
    {
        var queue = HomeQueue;
        lock (queue) queue.Enqueue(new Queued(this, routine, null));
    }

    bool QueuesRoutinesItself()
    {
        var type = GetType();
        if (type == typeof(VrelInit) || type == typeof(OfflineVrelInit)) return false;
        var known = home.Local<OwnRoutineQueueSlot>().value;
        lock (known)
        {
            if (!known.TryGetValue(type, out var own))
            {
                var m = type.GetMethod(nameof(Enqueue), [typeof(IEnumerator)]);
                own = m != null && m.DeclaringType != typeof(VrelInit);
                known[type] = own;
            }
            return own;
        }
    }

    static IEnumerator ActionWrapper(Action action)
    {
        yield return null;
        action();
    }

    /// <summary>Entries waiting in the current world's queue.</summary>
    public static int QueuedActions { get { lock (_executionQueue) return _executionQueue.Count; } }

    protected internal override void Update() => Drain();

    static void Drain()
    {
        lock (_executionQueue)
        {
            if (_executionQueue.Count == 0) return;
            while (_executionQueue.Count > 0) drainScratch.Add(_executionQueue.Dequeue());
        }
        // Started in queue order: an action waits one frame from here, exactly as a routine of
        // "yield return null; action();" started here would (the platform pools those steps).
        foreach (var q in drainScratch)
        {
            if (!Alive(q.host)) continue;
            if (q.action != null) Runtime.RunNextFrame(q.host, q.action);
            else q.host.StartRoutine(q.routine!);
        }
        drainScratch.Clear();
    }

    // ------------------------------------------------------------ modules

    /// <summary>
    /// The module of type T: without arguments, the registered one (made with this host and
    /// registered when missing); with arguments, a new unregistered object made with (host, args...).
    /// </summary>
    public T Use<T>(params object?[] tail) where T : class
    {
        var key = typeof(T).Name;
        if (tail.Length == 0 && module.TryGetValue(key, out var existing)) return (T)existing;
        var args = new object?[tail.Length + 1];
        args[0] = this;
        Array.Copy(tail, 0, args, 1, tail.Length);
        var made = (T)Activator.CreateInstance(typeof(T), args)!;
        if (tail.Length == 0) module[key] = (IVrelModule)made;
        return made;
    }

    protected void NotifyModules(Action<IVrelModule> hook)
    {
        foreach (var m in module.Values.ToArray()) hook(m);
    }

    // ------------------------------------------------------------ sign-in

    /// <summary>Runs <paramref name="ready"/> once the player has an identity.</summary>
    public virtual void Sign(Action ready)
    {
        if (signed) { ready(); return; }
        if (IsCoreIdSetted()) ready();
        else signOnServer.Add(ready);
        if (signing || core == null) return;
        signing = true;
        core.SignHandId(OnHandId, core.RawId);
    }

    void OnHandId()
    {
        signed = true;
        SetHID(core!.RawId ?? "");
        SetSecret(core.secret);
        Prefs.Save(); // the identity must survive a crash of this run
        var waiting = signOnServer.ToArray();
        signOnServer.Clear();
        foreach (var cb in waiting) cb();
    }

    /// <summary>Runs <paramref name="ready"/> once the server has answered "sign/handid"; at once when it has.</summary>
    public virtual void OnSignOnServer(Action ready)
    {
        if (signed) ready();
        else signOnServer.Add(ready);
    }

    /// <summary>Forgets the sign-in: the next <see cref="Sign"/> asks the server for a new hid.</summary>
    public void Reset()
    {
        signed = false;
        signing = false;
        if (core == null) return;
        core.id = null;
        core.secret = null;
    }

    public void Reset(string hid)
    {
        signed = false;
        signing = false;
        if (core != null)
        {
            core.id = hid;
            core.secret = null; // the secret of the old hid is no proof for another one
        }
        SetHID(hid);
        SetSecret(null);
    }

    public void ForceReset(string hid) => Reset(hid);

    public void Close()
    {
        if (IsOffline()) return;
        signing = false;
        core?.Close();
    }

    public bool IsOffline() => GetType().Name.StartsWith("Offline", StringComparison.Ordinal);

    public bool IsCoreIdSetted() => !string.IsNullOrEmpty(core?.RawId);

    // ------------------------------------------------------------ stored hid

    /// <summary>
    /// The endpoint whose identity existing players kept under the key without an endpoint: the
    /// built-in backend (the game's own server in the window).
    /// </summary>
    internal static string DefaultEndpoint { get => World.Current.Local<DefaultEndpointSlot>().value; set => World.Current.Local<DefaultEndpointSlot>().value = value; }
    sealed class DefaultEndpointSlot { public string value = new Settings().BackendUrl; } // one per world

    // The endpoint this host signs in with (settled in Initialize); the stored identity is that server's.
    string? identityEndpoint;

    string IdentityEndpoint => identityEndpoint ?? url;

    /// <summary>
    /// A backend endpoint as part of a key: scheme, host and port in lower case, nothing else, so
    /// "http://Host:80/" and "http://host" are one server. A text that is not an absolute URL is kept trimmed.
    /// </summary>
    public static string NormaliseEndpoint(string? endpoint)
    {
        var text = (endpoint ?? "").Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || string.IsNullOrEmpty(u.Host)) return text.TrimEnd('/');
        return u.Scheme + "://" + u.Host.ToLowerInvariant() + ":" + u.Port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The preference key of a host's stored hid and secret on the current endpoint (<see cref="url"/>):
    /// one per host index and backend server and, off phones, data folder, so installations do not
    /// share an identity and each server keeps its own.
    /// </summary>
    public static string GetHIDKey(int index) => GetHIDKey(index, url);

    public static string GetHIDKey(int index, string? endpoint)
    {
        var key = "hid:" + index.ToString(CultureInfo.InvariantCulture) + ":" + NormaliseEndpoint(endpoint);
        return Application.IsMobilePlatform ? key : key + ":" + Application.PersistentDataPath;
    }

    /// <summary>The keys earlier versions kept a host's identity under, without the endpoint: one per spelling of the data folder.</summary>
    static IEnumerable<string> FormerHIDKeys(int index)
    {
        var key = "hid:" + index.ToString(CultureInfo.InvariantCulture);
        if (Application.IsMobilePlatform) { yield return key; yield break; }
        foreach (var spelling in Application.DataPathSpellings) yield return key + ":" + spelling;
    }

    /// <summary>
    /// The key of the identity on <paramref name="endpoint"/>. The identity of the built-in
    /// backend that earlier versions kept without an endpoint moves to its key on first use, so
    /// an existing player keeps his hid; other servers never see it.
    /// </summary>
    static string IdentityKey(int index, string? endpoint)
    {
        var key = GetHIDKey(index, endpoint);
        var normal = NormaliseEndpoint(endpoint);
        if (normal != NormaliseEndpoint(DefaultEndpoint) || !string.IsNullOrEmpty(Prefs.Get(key, "hid", "") ?? "")) return key;
        foreach (var former in FormerHIDKeys(index))
        {
            if (former == key) continue;
            var hid = Prefs.Get(former, "hid", "") ?? "";
            if (hid.Length == 0) continue;
            Prefs.Set(key, "hid", hid);
            var secret = Prefs.Get<string?>(former, "secret", null);
            if (!string.IsNullOrEmpty(secret)) Prefs.Set(key, "secret", secret);
            else Prefs.UnSet(key, "secret");
            Prefs.UnSet(former);
            Log.Info(LogTag.AUTH, "the stored identity moved to its server's key", normal);
            break;
        }
        return key;
    }

    /// <summary>The stored hid of a host on the current endpoint; "" when none.</summary>
    public static string GetHID(int index) => GetHID(index, url);

    public static string GetHID(int index, string? endpoint) => Prefs.Get(IdentityKey(index, endpoint), "hid", "") ?? "";

    public string GetHID() => GetHID(index, IdentityEndpoint);

    public void SetHID(string hid) => Prefs.Set(IdentityKey(index, IdentityEndpoint), "hid", hid);

    /// <summary>The secret kept beside a host's stored hid (in the encrypted preferences) on the current endpoint; null when none.</summary>
    public static string? GetSecret(int index) => GetSecret(index, url);

    public static string? GetSecret(int index, string? endpoint)
    {
        var s = Prefs.Get<string?>(IdentityKey(index, endpoint), "secret", null);
        return string.IsNullOrEmpty(s) ? null : s;
    }

    public void SetSecret(string? secret)
    {
        var key = IdentityKey(index, IdentityEndpoint);
        if (string.IsNullOrEmpty(secret)) Prefs.UnSet(key, "secret");
        else Prefs.Set(key, "secret", secret);
    }

    // ------------------------------------------------------------ identity requests

    /// <summary>The provider accounts of the own hid (provider name to provider user id), after the server sign-in.</summary>
    public void Providers(Action<Dictionary<string, string?>> ready) => OnSignOnServer(() =>
    {
        var s = SignedOf("Providers");
        if (s == null) ready(new Dictionary<string, string?>(StringComparer.Ordinal));
        else s.Providers(core!.RawId ?? "", ready);
    });

    /// <summary>
    /// Logs in with a provider account after the server sign-in: the modules hear of it before and
    /// after, the new hid and its secret are stored, then <paramref name="ready"/> runs. A login
    /// the server refuses changes nothing and runs <paramref name="refused"/>.
    /// </summary>
    public void Auth(AuthProvider provider, string username, Action ready, Action? refused = null) => OnSignOnServer(() =>
    {
        var s = SignedOf("Auth");
        if (s == null) { refused?.Invoke(); return; }
        var preHid = core!.RawId;
        NotifyModules(m => m.OnPreAuth());
        s.Auth(provider, username, () =>
        {
            Log.Test("Auth", provider.ToString());
            var posHid = core.RawId;
            NotifyModules(m => m.OnPosAuth(preHid, posHid));
            SetHID(posHid ?? "");
            SetSecret(core.secret);
            Prefs.Save();
            ready();
        }, refused);
    });

    /// <summary>The hids of provider accounts, after the server sign-in.</summary>
    public void Hids(object provider, string[] users, Action<string?[]> ready) => OnSignOnServer(() =>
    {
        var s = SignedOf("Hids");
        if (s == null) ready(new string?[users.Length]);
        else s.Hids(provider, users, ready);
    });

    /// <summary>The online-status log of each hid, after the server sign-in.</summary>
    public void Status(string[] hids, Action<Dictionary<string, List<Signed.Connect>>> ready) => OnSignOnServer(() =>
    {
        var s = SignedOf("Status");
        if (s == null) ready(new Dictionary<string, List<Signed.Connect>>(StringComparer.Ordinal));
        else s.Status(hids, ready);
    });

    Signed? SignedOf(string what)
    {
        var s = core?.sign;
        if (s == null) Log.Warning(LogTag.AUTH, what, "this host has no server sign-in; answered empty");
        return s;
    }

    // ------------------------------------------------------------ users

    /// <summary>The own user, after <see cref="Sign"/>.</summary>
    public void GetUser(Action<User?> ready) => Sign(() => User.Instance(core!.RawId ?? "", this, ready));

    /// <summary>One user's record, or null when the user has no profile. Answers exactly once.</summary>
    public virtual void GetUser(string userId, Action<User?> ready)
    {
        if (core != null && userId == core.RawId) { GetUser(ready); return; }
        ProfileHuman.Exists(userId, exists =>
        {
            if (exists) User.Instance(userId, this, ready);
            else ready(null);
        });
    }

    /// <summary>
    /// Several users in one callback: one entry per given id, in the given order, null where an id
    /// has no profile. A repeated id is asked once and fills each of its positions; the callback
    /// runs once, after every distinct id has answered.
    /// </summary>
    public void GetUsers(IEnumerable<string> userIdList, Action<List<User?>> ready)
    {
        var ids = userIdList.ToList();
        var map = new Dictionary<string, User?>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var id in ids)
            if (map.TryAdd(id, null)) order.Add(id);
        if (map.Count == 0) { ready(new List<User?>()); return; }
        var left = map.Count;
        foreach (var id in order)
        {
            var asked = id;
            var answered = false;
            GetUser(asked, user =>
            {
                if (answered) return; // a second answer for the same id must not count twice
                answered = true;
                map[asked] = user;
                if (--left == 0) ready(ids.Select(i => map[i]).ToList());
            });
        }
    }

    // ------------------------------------------------------------ connection handlers

    protected virtual void OnConnectionOpen()
    {
        Log.Info(LogTag.NET, "OnConnectionOpen()");
        OnSignOnServer(() =>
        {
            StartKeepAlive();
            NotifyModules(m => m.OnConnect());
        });
    }

    /// <summary>Starts the keep-alive of the client's sign-in companion (online client).</summary>
    protected virtual void StartKeepAlive() => core?.sign?.AliveStart();

    protected virtual void OnConnectionClose()
    {
        Log.Info(LogTag.NET, "OnConnectionClose()");
        NotifyModules(m => m.OnDisconnect());
    }

    protected virtual void OnConnectionFail()
    {
        Log.Info(LogTag.NET, "OnConnectionFail()");
        NotifyModules(m => m.OnConnectionFail());
    }

    // ------------------------------------------------------------ application notices

    protected internal override void OnApplicationFocus(bool hasFocus)
    {
        Log.Info(LogTag.NET, "OnApplicationFocus", hasFocus);
        NotifyModules(m => m.OnFocus(hasFocus));
        if (!hasFocus) Prefs.Save();
    }

    protected internal override void OnApplicationPause(bool pauseStatus)
    {
        Log.Info(LogTag.NET, "OnApplicationPause", pauseStatus, hitPause);
        var first = hitPause == 0;
        hitPause++;
        if (first) return;
        NotifyModules(m => m.OnPause(pauseStatus));
        if (!Application.IsMobilePlatform) return;
        Log.Info(LogTag.NET, "CloseConnectionOnPause()", pauseStatus);
        if (pauseStatus) core?.Close();
        else core?.Connect();
    }

    protected internal override void OnApplicationQuit()
    {
        Log.Info(LogTag.NET, "OnApplicationQuit");
        NotifyModules(m => m.OnQuit());
        core?.Close();
    }
}
