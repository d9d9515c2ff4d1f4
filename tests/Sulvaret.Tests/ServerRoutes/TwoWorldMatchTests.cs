using System.Diagnostics;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Social;
using MatchType = Sulvaret.Engine.MatchType;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>
/// Two players in one process, each in a world of its own, as two program windows would be: each
/// world has its own single host (the program's sign-in, stored identity and data folder), its own
/// frame loop stepped on its own thread, and plays a seeded match with the other through the real
/// server.
/// </summary>
public sealed class TwoWorldMatchTests : IDisposable
{
    readonly RouteServer server = RouteServer.StartAsync().GetAwaiter().GetResult();
    readonly List<Side> players = new();

    sealed class Side(World world, string dir)
    {
        public readonly World World = world;
        public readonly string Dir = dir;
        public VrelInit Host = null!;
        public DriverRules Rules = null!;
        public readonly List<string> Applied = new();
        public readonly List<(int, int, int, int)> Scores = new();
        public readonly List<string?> Winners = new();
        public string Hid => Host.core!.RawId!;
    }

    public void Dispose()
    {
        foreach (var p in players)
        {
            using (p.World.Enter())
            {
                Runtime.Reset();
                PlayerPrefs.Reload();
            }
            try { Directory.Delete(p.Dir, true); } catch (IOException) { }
        }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Steps the current world (game time ahead of the wall clock) until the condition holds.</summary>
    static bool Pump(Func<bool> done, double seconds) => Stepping.Ahead(done, seconds, Runtime.Step, 0.05f);

    Side SignIn(string name)
    {
        var world = new World(name);
        var dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var p = new Side(world, dir);
        players.Add(p);
        using (world.Enter())
        {
            Sulvaret.Platform.Debug.ConsoleEnabled = false;
            Application.PersistentDataPath = dir;
            PlayerPrefs.Reload();
            Runtime.Reset();
            Log.enabled = new List<LogTag>(); // the seen-stamp store logs every message
            VrelInit.url = server.Url.ToString();
            p.Host = VrelInit.Instance;
            Assert.True(Pump(() => p.Host.signed, 10), name + " signed in");
        }
        return p;
    }

    void Seat(Side p, string[] hids, long seed)
    {
        using (p.World.Enter())
        {
            var match = new Sulvaret.Engine.Match(MatchType.OnlineSolo) { totalPoints = 50, automate = true };
            var driver = new DriverBase(p.Host, Table.Id(hids) + "#7");
            var rules = new DriverRules(match, new Player(p.Hid, Array.IndexOf(hids, p.Hid)), new Rand(seed));
            rules.SetMembers(hids);
            driver.Use(rules).Use(new DriverVersus());
            driver.router.Subscribe((from, act, payload) => p.Applied.Add(from + " " + act + (payload == null ? "" : " " + SimpleCast.Write(payload))));
            driver.router.OnMessage(Msg.Act.coladoEnd, _ => p.Scores.Add((rules.GetRoundPoints(hids[0]), rules.GetRoundPoints(hids[1]), rules.GetTotalPoints(hids[0]), rules.GetTotalPoints(hids[1]))), 2);
            driver.router.OnMessage(Msg.Act.matchEnd, _ => p.Winners.Add(rules.GetWinnerMatch()), 2);
            p.Rules = rules;
        }
    }

    [Fact]
    public void Two_worlds_each_with_its_own_host_play_a_seeded_match_through_the_server_on_two_threads()
    {
        var a = SignIn("alice");
        var b = SignIn("bob");
        // Each world is its own program: its own host object, stored identity and frame clock.
        Assert.NotSame(a.Host, b.Host);
        Assert.NotEqual(a.Hid, b.Hid);
        var hids = new[] { a.Hid, b.Hid }.Order(StringComparer.Ordinal).ToArray();
        Seat(a, hids, 3);
        Seat(b, hids, 3);

        // Each world steps on a thread of its own; what their sockets receive lands in their own host queue.
        var ended = new bool[2];
        var threads = new[] { a, b }.Select((p, i) => new Thread(() =>
        {
            using (p.World.Enter()) ended[i] = Pump(() => p.Winners.Count > 0, 120);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.True(ended[0] && ended[1], "both worlds saw the match end");

        Assert.Equal(a.Scores, b.Scores);
        Assert.NotEmpty(a.Scores);
        Assert.NotNull(a.Winners[0]);
        Assert.Equal(a.Winners, b.Winners);
        Assert.Equal(0, a.Rules.rejectedMoves + b.Rules.rejectedMoves);
        Assert.Equal(a.Applied.Where(m => !m.Contains(" handshake") && !m.EndsWith(" ready", StringComparison.Ordinal)),
                     b.Applied.Where(m => !m.Contains(" handshake") && !m.EndsWith(" ready", StringComparison.Ordinal)));
        Assert.Equal(7, server.Host.Store.Db.ListLength("sv:room:" + Table.Id(hids)));

        // The clocks and objects stayed apart: each world ran its own frames.
        long framesA, framesB;
        using (a.World.Enter()) { framesA = Time.FrameCount; Assert.Same(a.Host, VrelInit.Instance); }
        using (b.World.Enter()) { framesB = Time.FrameCount; Assert.Same(b.Host, VrelInit.Instance); }
        Assert.True(framesA > 0 && framesB > 0);
        Assert.Null(World.Entered);
    }
}
