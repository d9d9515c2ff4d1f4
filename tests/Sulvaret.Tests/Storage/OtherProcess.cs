using System.Reflection;
using System.Runtime.Loader;
using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Tests.Storage;

/// <summary>
/// A second player's process inside the test process: the game's assembly (and this one) loaded
/// again into their own load context, so every process-wide table — preferences, hosts, routers,
/// live values, the frame loop — is the other player's own. The two meet only through encrypted
/// frame texts, as two phones meet only through the server.
/// </summary>
public sealed class OtherProcess
{
    sealed class Context(string dir) : AssemblyLoadContext("other-process")
    {
        protected override Assembly? Load(AssemblyName name) =>
            name.Name is "Sulvaret" or "Sulvaret.Tests" ? LoadFromAssemblyPath(Path.Combine(dir, name.Name + ".dll")) : null;
    }

    readonly Type world;

    public OtherProcess()
    {
        var dir = Path.GetDirectoryName(typeof(OtherProcess).Assembly.Location)!;
        var tests = new Context(dir).LoadFromAssemblyName(typeof(OtherProcess).Assembly.GetName());
        world = tests.GetType(typeof(OtherWorld).FullName!, true)!;
    }

    public object? Call(string method, params object?[] args)
    {
        try { return world.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    public T Call<T>(string method, params object?[] args) => (T)Call(method, args)!;
}

/// <summary>The code that runs inside the other process (only there): one player holding a live store.</summary>
public static class OtherWorld
{
    sealed class BridgeClient : Client
    {
        readonly Action<string> send;

        public BridgeClient(string hid, Action<string> send) : base(null, null)
        {
            id = hid;
            this.send = send;
            OnSocketOpen();
        }

        public override void SocketSetup(string? uri, string? skey) { }
        public override bool IsConnected() => true;
        public override void SendString(string data) => send(data);
    }

    static VrelInit? host;
    static PrefSyncLive? store;
    static readonly List<string> seen = new();

    /// <summary>Starts the process with its own data folder; returns how the server hands it a frame.</summary>
    public static Action<string> Start(string dataDir, string hid, Action<string> send)
    {
        Debug.ConsoleEnabled = false;
        Application.PersistentDataPath = dataDir;
        PlayerPrefs.Reload();
        Runtime.Reset();
        Log.enabled = null;
        seen.Clear();
        var h = OfflineVrelInit.Factory(hid);
        var client = new BridgeClient(hid, send);
        h.core = client;
        host = h;
        return client.Route;
    }

    public static void Step(int frames) => Runtime.StepFrames(frames);

    /// <summary>Holds the live store of the key parts and records every value of its field's observable.</summary>
    public static void Hold(string owner, string field)
    {
        store = new PrefSyncLive(host!, new[] { owner, "profile" }) { remoteDelay = 1 };
        store.Live(field).On(v => seen.Add(SimpleCast.Write(v) ?? "null"));
        store.Sync(() => seen.Add("synced"));
    }

    public static string[] Seen() => seen.ToArray();

    /// <summary>The load context the game's assembly of this world lives in.</summary>
    public static string? GameContext() => AssemblyLoadContext.GetLoadContext(typeof(Prefs).Assembly)?.Name;

    public static string Local(string field) => SimpleCast.Write(Prefs.Get(store!.key, field)) ?? "none";

    public static void Set(string field, int value) => store!.Set(field, value);
}
