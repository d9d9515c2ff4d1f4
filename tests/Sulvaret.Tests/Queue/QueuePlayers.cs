using System.Diagnostics;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Social;
using Sulvaret.Tests.ServerRoutes;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Queue;

/// <summary>
/// Players of the quick-match queue through the real server, each in a world of its own (its own
/// host, stored identity, data folder and stepped clock), as separate program windows would be.
/// Each player's driver has screen-like "ready" and "timeout" handlers that record what they get;
/// the timeout handler withdraws as the screens do. All worlds are stepped in turn on the test's thread.
/// </summary>
public sealed class QueuePlayers : IDisposable
{
    public readonly RouteServer Server = RouteServer.StartAsync().GetAwaiter().GetResult();
    readonly List<Side> sides = new();

    public sealed class Side(World world, string dir)
    {
        public readonly World World = world;
        public readonly string Dir = dir;
        public VrelInit Host = null!;
        public DriverQueue Driver = null!;
        public Sulvaret.Platform.Debug.LogCapture Logs = null!;
        public readonly List<(string from, Table table, float at)> Ready = new();
        public readonly List<(string key, float at)> Timeouts = new();
        public string Hid => Host.core!.RawId!;

        public void Do(Action action)
        {
            using (World.Enter()) action();
        }

        public T Get<T>(Func<T> read)
        {
            using (World.Enter()) return read();
        }

        public float Now => Get(() => (float)Time.GameTime);

        /// <summary>What a failed wait should say: the clock, the connection, the last lines logged.</summary>
        public string Diagnosis() => Get(() =>
            "game time " + Time.GameTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s; "
            + (Host?.core == null ? "no client" : Host.core.IsConnected() ? "connected" : "not connected")
            + string.Concat(Logs.Entries.TakeLast(25).Select(e => "\n" + e.Level + ": " + e.Text)));
    }

    IDatabase Db => Server.Host.Store.Db;

    /// <summary>A signed-in player whose own profile is stored on the server; <paramref name="profile"/> may change it first.</summary>
    public Side SignIn(string name, Action<ProfileHuman>? profile = null)
    {
        var world = new World(name);
        var dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var p = new Side(world, dir);
        sides.Add(p);
        using (world.Enter())
        {
            Sulvaret.Platform.Debug.ConsoleEnabled = false;
            Application.PersistentDataPath = dir;
            PlayerPrefs.Reload();
            Runtime.Reset();
            Log.enabled = new List<LogTag> { LogTag.QUEUE, LogTag.NET, LogTag.AUTH };
            p.Logs = Sulvaret.Platform.Debug.Capture();
            VrelInit.url = Server.Url.ToString();
            p.Host = VrelInit.Instance;
        }
        Assert.True(Pump(() => p.Get(() => p.Host.signed), 10), name + " signed in: " + p.Diagnosis());
        User? user = null;
        p.Do(() => p.Host.GetUser(u => user = u));
        Assert.True(Pump(() => user != null, 10), name + "'s user loaded");
        p.Do(() => profile?.Invoke(user!.GetProfileHuman()));
        // the profile reaches the server a moment after its last change; the other player reads it there
        Assert.True(Pump(() => Db.KeyExists(p.Hid + ":profile") && (profile == null || Db.HashLength(p.Hid + ":profile") > 0), 10), name + "'s profile stored");
        Pump(() => false, 0.2);
        p.Do(() =>
        {
            p.Driver = new DriverQueue(p.Host);
            p.Driver.router.OnMessage<Table>(DriverQueue.MsgAction.ready, (from, table) => p.Ready.Add((from, table, (float)Time.GameTime)));
            p.Driver.router.OnMessage<DriverQueue.Queue>(DriverQueue.MsgAction.timeout, (_, q) =>
            {
                p.Timeouts.Add((q.key!, (float)Time.GameTime));
                p.Driver.Leave(q.key!);
            });
        });
        return p;
    }

    /// <summary>
    /// Steps every world by <paramref name="dt"/> in turn (game time ahead of the wall clock, by at
    /// most <paramref name="speed"/> times) until the condition holds.
    /// </summary>
    public bool Pump(Func<bool> done, double seconds, float dt = 0.05f, double speed = Stepping.NetworkSpeed) =>
        Stepping.Ahead(done, seconds, d => { foreach (var s in sides) s.Do(() => Runtime.Step(d)); }, dt, speed);

    /// <summary>
    /// Steps every world until <paramref name="gameSeconds"/> of game time have passed on the first
    /// one, at a quicker pace than <see cref="Pump"/>'s: for stretches where no answer is awaited.
    /// </summary>
    public void Advance(float gameSeconds, float dt = 0.05f, double speed = 10)
    {
        var end = sides[0].Now + gameSeconds;
        Assert.True(Pump(() => sides[0].Now >= end, 60, dt, speed), "the clock advanced");
    }

    /// <summary>The ids in the key's list, head first.</summary>
    public string[] List(string key) =>
        Db.ListRange(DriverQueue.RoomName + ":" + key).Select(v => Sulvaret.Backend.SimpleCast.To((string)v!, false) as string ?? (string)v!).ToArray();

    /// <summary>Puts a raw JSON entry at the head of the key's list, as another program could.</summary>
    public void Push(string key, string json) => Db.ListLeftPush(DriverQueue.RoomName + ":" + key, json);

    public void Dispose()
    {
        foreach (var p in sides)
        {
            using (p.World.Enter())
            {
                Runtime.Reset();
                p.Logs?.Dispose();
                PlayerPrefs.Reload();
            }
            try { Directory.Delete(p.Dir, true); } catch (IOException) { }
        }
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
