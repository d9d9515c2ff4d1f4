/*
 * Plays whole matches between two clients over a real server and checks that both sides saw the
 * same game, also when a connection, the server or the hosting window goes away midway. PlayerA
 * and PlayerB sign in, Seat gives each a driver and rules on one room and records what it applies,
 * Pump steps the frame loop, and AssertAgreed compares the records. Nothing moves in the clients
 * unless the test thread pumps. Watch collects the decrypted frames the server receives, so a test
 * can check their order per connection.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Server;
using Sulvaret.Server.Routes;
using Sulvaret.Social;
using Sulvaret.Tests.Support;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>
/// Two players through the real server: the single host (the program's own sign-in) and a second
/// player whose host is an in-process one with its own online client, each with a match driver, a
/// rules engine and the CPU plugin on the same match room.
/// </summary>
// The reconnection cases pace the frame loop by the wall clock: they run with no other test beside them.
[Collection(ProcessStateCollection.Name)]
public sealed partial class ServerMatchTests : RuntimeTest
{
    /// <summary>
    /// A field initializer runs before the base constructor, so the server is already listening
    /// when the runtime of the test is set up.
    /// </summary>
    readonly RouteServer server = RouteServer.StartAsync().GetAwaiter().GetResult();
    /// <summary>
    /// Filled from the hub's event while the test thread reads it, hence a concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<(string conn, string route, string text)> frames = new();

    public ServerMatchTests()
    {
        Log.enabled = new List<LogTag>(); // the seen-stamp store logs every message
        Watch();
    }

    /// <summary>
    /// The base is disposed while the server still runs; the server stops last.
    /// </summary>
    public override void Dispose()
    {
        Log.enabled = null;
        base.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Subscribes to the hub of the current host only. After server.StartAgain it must be called
    /// again, or the frames of the new host go unseen.
    /// </summary>
    void Watch() => server.Host.Hub.Message += (c, text) =>
    {
        try
        {
            // The first element is the route and the rest is written back as text:
            // ["core/ping","meanwhile"] is queued with route "core/ping" and the text of
            // ["meanwhile"].
            var all = (object?[])SimpleCast.ReadPlain(AES.DecryptBytes(text, Settings.Current.AuthSeed), false)!;
            frames.Enqueue((c.Id, (string)all[0]!, SimpleCast.Write(all[1..])!));
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or InvalidCastException) { }
    };

    /// <summary>
    /// Keeps arrival order, which the reconnection tests compare by index.
    /// </summary>
    string[] RoutesOf(string conn) => frames.Where(f => f.conn == conn).Select(f => f.route).ToArray();

    /// <summary>
    /// Steps the frame loop quickly (game time ahead of the wall clock, a few times at most) until the
    /// condition holds; with <paramref name="realTime"/> the game clock follows the wall clock (for
    /// the client's reconnection timing).
    /// </summary>
    static bool Pump(Func<bool> done, double seconds, Action? eachFrame = null, bool realTime = false)
    {
        // The callback runs before each step in both modes, so what it sends or replays is handled
        // by the step that follows.
        if (!realTime) return Stepping.Ahead(done, seconds, dt => { eachFrame?.Invoke(); Runtime.Step(dt); }, 0.05f);
        var sw = Stopwatch.StartNew();
        var last = 0.0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            eachFrame?.Invoke();
            var now = sw.Elapsed.TotalSeconds;
            // The step is the wall time since the previous one: after a frame that took 30 ms the
            // game advances by 0.03 s.
            Runtime.Step((float)(now - last));
            last = now;
            Thread.Sleep(1);
        }
        // One last look, since the final step may have met the condition just as the time ran out.
        return done();
    }

    /// <summary>
    /// Signs in the program's single host. The static url has to be set before Instance is read and
    /// the sign-in is pumped.
    /// </summary>
    VrelInit PlayerA(Uri? url = null)
    {
        VrelInit.url = (url ?? server.Url).ToString();
        var host = VrelInit.Instance;
        Assert.True(Pump(() => host.signed, 30), "not signed in: " + Diagnosis());
        return host;
    }

    /// <summary>
    /// Builds the second player by hand: a host from the factory, a client of its own, and an
    /// explicit sign-in whose callback ends the pump.
    /// </summary>
    OfflineVrelInit PlayerB(Uri? url = null)
    {
        OfflineVrelInit.Factory("spare"); // host index 0 is the single host's: its seen stamps are its own
        var host = OfflineVrelInit.Factory("second");
        var client = new Client((url ?? server.Url).ToString(), Settings.Current.AuthSeed);
        host.core = client;
        var signed = false;
        client.SignHandId(() => signed = true, "");
        Assert.True(Pump(() => signed, 30));
        return host;
    }

    /// <summary>
    /// One player's view of the match. The lists grow through router callbacks while frames are
    /// stepped, and are compared entry by entry at the end.
    /// </summary>
    sealed class Side
    {
        public required VrelInit Host;
        public required DriverBase Driver;
        public required DriverRules Rules;
        public readonly List<string> Applied = new();
        public readonly List<(int, int, int, int)> Scores = new();
        public readonly List<string?> Winners = new();
        /// <summary>
        /// The time of the last opening already dealt with; a different value means the client has
        /// reconnected since.
        /// </summary>
        public DateTime? LastOpen;
    }

    List<Side> Seat(VrelInit a, VrelInit b, long seed)
    {
        // Ordinal sorting gives both sides the same room id and seat numbers whoever is passed
        // first: hids "b" and "a" always become a = 0, b = 1.
        var hids = new[] { a.core!.RawId!, b.core!.RawId! }.Order(StringComparer.Ordinal).ToArray();
        var room = Table.Id(hids) + "#7";
        // No test makes a move itself: the match is automated and each driver carries the
        // DriverVersus plugin.
        var match = new Sulvaret.Engine.Match(MatchType.OnlineSolo) { totalPoints = 50, automate = true };
        var rand = new Rand(seed);
        var sides = new List<Side>();
        foreach (var host in new[] { a, b })
        {
            var hid = host.core!.RawId!;
            var driver = new DriverBase(host, room);
            var rules = new DriverRules(match, new Player(hid, Array.IndexOf(hids, hid)), rand);
            rules.SetMembers(hids);
            driver.Use(rules).Use(new DriverVersus());
            var side = new Side { Host = host, Driver = driver, Rules = rules, LastOpen = host.core.GetStatusTime(Base.Status.open) };
            // An entry reads "from act payload", or "from act" without a payload. AssertAgreed
            // filters on this text, so the format and its filters must change together.
            driver.router.Subscribe((from, act, payload) => side.Applied.Add(from + " " + act + (payload == null ? "" : " " + SimpleCast.Write(payload))));
            // Points are read in the sorted hid order, not own side first, so equal games give
            // equal tuples on both sides.
            driver.router.OnMessage(Msg.Act.coladoEnd, _ => side.Scores.Add((rules.GetRoundPoints(hids[0]), rules.GetRoundPoints(hids[1]), rules.GetTotalPoints(hids[0]), rules.GetTotalPoints(hids[1]))), 2);
            driver.router.OnMessage(Msg.Act.matchEnd, _ => side.Winners.Add(rules.GetWinnerMatch()), 2);
            sides.Add(side);
        }
        return sides;
    }

    /// <summary>What the away logic does when a player is back, on top of the router's own catch-up: resend and replay again.</summary>
    static void CatchUpOnReconnect(List<Side> sides)
    {
        foreach (var s in sides)
        {
            var opened = s.Host.core!.GetStatusTime(Base.Status.open);
            // Runs every frame but acts once per reopening. While the client is still down
            // LastOpen stays as it was, so the catch-up is only postponed.
            if (opened == s.LastOpen || s.Host.core.status != Base.Status.open) continue;
            s.LastOpen = opened;
            s.Driver.router.History(null, false, true);
        }
    }

    static void AssertAgreed(List<Side> sides)
    {
        Assert.Equal(sides[0].Scores, sides[1].Scores);
        // Without this, two sides that never finished a hand would pass as equal.
        Assert.NotEmpty(sides[0].Scores);
        Assert.NotNull(sides[0].Winners[0]);
        Assert.Equal(sides[0].Winners, sides[1].Winners);
        Assert.Equal(0, sides[0].Rules.rejectedMoves + sides[1].Rules.rejectedMoves);
        // Each side applied the same moves in the same order, each once (handshakes repeat on a timer until both are ready).
        Assert.Equal(sides[0].Applied.Where(m => !m.Contains(" handshake") && !m.EndsWith(" ready", StringComparison.Ordinal)),
                     sides[1].Applied.Where(m => !m.Contains(" handshake") && !m.EndsWith(" ready", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_hid_and_secret_outlive_a_restart_of_the_client_and_another_data_folder_is_another_player()
    {
        var host = PlayerA();
        var hid = host.core!.RawId!;
        var secret = host.core.secret!;
        Restart();
        host = PlayerA();
        Assert.Equal(hid, host.core!.RawId);
        Assert.Equal(secret, host.core.secret);
        // Exactly one: the connection from before the restart must no longer count.
        Assert.Equal(1, server.Host.Routes!.ConnectionsOf(hid));

        Restart();
        var other = Path.Combine(DataDir, "second-window");
        Directory.CreateDirectory(other);
        Application.PersistentDataPath = other;
        // The preferences must be read again from the new folder before signing in, or the old hid
        // would still be in memory.
        PlayerPrefs.Reload();
        host = PlayerA();
        Assert.NotEqual(hid, host.core!.RawId);
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_players_play_a_seeded_match_through_the_server_and_agree_on_every_hand()
    {
        var sides = Seat(PlayerA(), PlayerB(), 3);
        Assert.True(Pump(() => sides.All(s => s.Winners.Count > 0), 120));
        AssertAgreed(sides);
        var room = sides[0].Driver.router.GetRoom();
        var kept = server.Host.Store.Db.ListLength("sv:room:" + room);
        Assert.Equal(7, kept);
    }

    [Fact]
    public void A_killed_connection_comes_back_with_restore_joins_what_was_sent_meanwhile_then_keep_alive_and_the_match_ends()
    {
        var a = PlayerA();
        var sides = Seat(a, PlayerB(), 5);
        var hidA = a.core!.RawId!;
        Assert.True(Pump(() => sides[0].Applied.Count > 30, 60)); // moves may be on their way when the connection drops
        var conn = server.Host.Hub.Connections.Single(c => RouteLayer.HidOf(c) == hidA);
        var closed = false; // seen through the event: a stalled frame can handle the close and the reopening together
        a.core.Closed += () => closed = true;
        var killedAt = Stopwatch.StartNew();
        conn.Close();
        Assert.True(Pump(() => closed, 10, realTime: true));
        // Sent while the connection is down; it serves as a marker whose place among the new
        // connection's frames is checked below.
        a.core.Send("core/ping", "meanwhile");
        Assert.True(Pump(() => server.Host.Hub.Connections.Any(c => RouteLayer.HidOf(c) == hidA && c.Id != conn.Id), 10, realTime: true));
        // The lower bound shows that the client waits before it reconnects, the upper one that it
        // does not wait long.
        Assert.InRange(killedAt.Elapsed.TotalMilliseconds, 500, 3000);
        var again = server.Host.Hub.Connections.Single(c => RouteLayer.HidOf(c) == hidA && c.Id != conn.Id);
        // Waits for the last of the routes compared below, so the list is complete up to there.
        Assert.True(Pump(() => RoutesOf(again.Id).Contains("sign/alive"), 10));
        var routes = RoutesOf(again.Id);
        Assert.Equal("sign/restore", routes[0]);
        Assert.Equal("core/join", routes[1]);
        var ping = Array.IndexOf(routes, "core/ping");
        // A valid order is sign/restore, core/join, any number of core/room/ frames, core/ping,
        // sign/alive. With the ping at index 2 the slice below is empty and passes.
        Assert.True(ping > 1 && ping < Array.IndexOf(routes, "sign/alive"), string.Join(", ", routes));
        Assert.All(routes[2..ping], r => Assert.True(r.StartsWith("core/room/", StringComparison.Ordinal), r));
        var ended = Pump(() => sides.All(s => s.Winners.Count > 0), 60);
        Assert.True(ended, string.Join("\n", sides.Select(s => s.Host.core!.status + " " + s.Applied.Count + ": " + string.Join(" | ", s.Applied.TakeLast(4)))));
        AssertAgreed(sides);
    }

    [Fact]
    public void A_server_restart_mid_match_loses_no_move_and_applies_none_twice()
    {
        var sides = Seat(PlayerA(), PlayerB(), 7);
        Assert.True(Pump(() => sides[0].Applied.Count > 40, 60));
        server.Stop();
        // No frame is stepped during this sleep, so the clients handle the outage only once
        // pumping resumes.
        Thread.Sleep(1500);
        server.StartAgain();
        Watch();
        var hids = sides.Select(s => s.Host.core!.RawId!).ToArray();
        // Connections without a hid yet are left out; 2 means both players are back.
        Assert.True(Pump(() => server.Host.Hub.Connections.Count(c => RouteLayer.HidOf(c) is { } h && hids.Contains(h)) == 2, 15,
            () => CatchUpOnReconnect(sides), realTime: true));
        foreach (var c in server.Host.Hub.Connections) Assert.Equal("sign/restore", RoutesOf(c.Id).FirstOrDefault());
        var ended = Pump(() => sides.All(s => s.Winners.Count > 0), 60, () => CatchUpOnReconnect(sides));
        Assert.True(ended, string.Join("\n", sides.Select(s => s.Host.core!.status + " " + s.Applied.Count + ": " + string.Join(" | ", s.Applied.TakeLast(4)))));
        AssertAgreed(sides);
    }

    [Fact]
    public void The_hosting_window_quits_mid_match_and_the_other_window_takes_over_on_the_same_store()
    {
        // Two windows on one machine: the first hosts the server, the second watches the endpoint.
        var shared = Path.Combine(DataDir, "shared-server");
        var endpoint = "http://127.0.0.1:" + LoopbackPort.Free();
        var first = LocalServer.Start(endpoint, shared)!;
        var second = LocalServer.Start(endpoint, shared, checkPeriod: TimeSpan.FromMilliseconds(200))!;
        try
        {
            Assert.NotNull(first.Host);
            // The endpoint is taken, so the second window only watches and has no host until it
            // takes over.
            Assert.Null(second.Host);
            var sides = Seat(PlayerA(first.Url), PlayerB(first.Url), 11);
            var room = sides[0].Driver.router.GetRoom();
            Assert.True(Pump(() => sides[0].Applied.Count > 40, 60));
            var keptBefore = first.Host!.Store.Db.ListLength("sv:room:" + room);
            Assert.True(keptBefore > 0);

            Quit(first); // the hosting window quits
            var hids = sides.Select(s => s.Host.core!.RawId!).ToArray();
            // While second.Host is null the count is null too, which is not 2, so the pump goes
            // on.
            Assert.True(Pump(() => second.Host?.Hub.Connections.Count(c => RouteLayer.HidOf(c) is { } h && hids.Contains(h)) == 2, 15,
                () => CatchUpOnReconnect(sides), realTime: true), "the second window did not take over");
            // Moves may have been added since the count was taken, but none may be missing.
            Assert.True(second.Host!.Store.Db.ListLength("sv:room:" + room) >= keptBefore);
            var ended = Pump(() => sides.All(s => s.Winners.Count > 0), 60, () => CatchUpOnReconnect(sides));
            Assert.True(ended, string.Join("\n", sides.Select(s => s.Host.core!.status + " " + s.Applied.Count + ": " + string.Join(" | ", s.Applied.TakeLast(4)))));
            AssertAgreed(sides);
        }
        finally
        {
            // Also covers a failure before the quit above. On success the first window is disposed
            // twice, which its DisposeAsync has to tolerate.
            Quit(first);
            Quit(second);
        }
    }

    // A window's quit, for tests that step the frame loop on their own thread.
    static void Quit(LocalServer window) => window.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
