/*
 * Runs the seeded match with the two players signed in to different servers on one store, first
 * with all of them alive, then with one killed mid match. Each test starts a ServerCluster, seats
 * both players, steps the frame loop with Pump until each side has a winner, and compares the
 * sides with AssertAgreed. The loop runs on the test's own thread, so the tests are synchronous
 * and ClusterOf blocks on the cluster's asynchronous work.
 */
using Sulvaret.Server.Routes;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>The same seeded matches with the two players on different server processes sharing one store.</summary>
public sealed partial class ServerMatchTests
{
    [Fact]
    public void Two_players_on_two_processes_of_one_store_play_a_seeded_match_and_agree_on_every_hand()
    {
        using var cluster = new ClusterOf(() => ServerCluster.StartAsync(3));
        // Hosts 0 and 2 hold the players. Host 1 holds neither, yet must list both hids below.
        var sides = Seat(PlayerA(cluster.Value.Hosts[0].Url), PlayerB(cluster.Value.Hosts[2].Url), 3);
        Assert.True(Pump(() => sides.All(s => s.Winners.Count > 0), 120));
        AssertAgreed(sides);
        var room = sides[0].Driver.router.GetRoom();
        Assert.Equal(7, cluster.Value.Store.Db.ListLength("sv:room:" + room));
        var hids = sides.Select(s => s.Host.core!.RawId!).Order(StringComparer.Ordinal).ToArray();
        // Membership is asked for without the match suffix: a room "X#7" is looked up as "X".
        foreach (var h in cluster.Value.Hosts)
            Assert.Equal(hids, ClusterOf.Wait(h.Routes!.HidsAnywhereInAsync(room.Split('#')[0])));
    }

    [Fact]
    public void A_process_killed_mid_match_loses_no_player_its_player_comes_back_through_the_same_address_to_another()
    {
        using var cluster = new ClusterOf(() => ServerCluster.StartAsync(2));
        var child = ClusterOf.Wait(cluster.Value.AddChildAsync());
        // The second player's address is a front door that prefers the child process, then the second host.
        var door = new FrontDoor(() => child.Process.HasExited ? [cluster.Value.Hosts[1].Url] : [child.Url, cluster.Value.Hosts[1].Url]);
        try
        {
            var sides = Seat(PlayerA(cluster.Value.Hosts[0].Url), PlayerB(door.Url), 13);
            var hidB = sides[1].Host.core!.RawId!;
            Assert.True(Pump(() => sides[0].Applied.Count > 40, 60));
            // Zero here proves that the second player sits on the child, so the kill really cuts
            // its connection.
            Assert.Equal(0, cluster.Value.Hosts[1].Routes!.ConnectionsOf(hidB));

            child.Kill(); // no shutdown: its connections end, its entries stay in the store until its deadline passes
            var killedAt = System.Diagnostics.Stopwatch.StartNew();
            Assert.True(Pump(() => cluster.Value.Hosts[1].Routes!.ConnectionsOf(hidB) == 1, 15, () => CatchUpOnReconnect(sides), realTime: true),
                "the player of the killed process did not come back: " + child.Output());
            Assert.InRange(killedAt.Elapsed.TotalSeconds, 0, 10);
            var ended = Pump(() => sides.All(s => s.Winners.Count > 0), 60, () => CatchUpOnReconnect(sides));
            Assert.True(ended, string.Join("\n", sides.Select(s => s.Host.core!.status + " " + s.Applied.Count + ": " + string.Join(" | ", s.Applied.TakeLast(4)))));
            AssertAgreed(sides);
            // A leftover entry of the killed process would make this 2.
            Assert.Equal(1, ClusterOf.Wait(cluster.Value.Hosts[0].Routes!.ConnectionsAnywhereAsync(hidB)));
        }
        finally
        {
            // Runs before the using disposes the cluster, so the door closes while its backends
            // still exist.
            ClusterOf.Wait(door.DisposeAsync().AsTask());
        }
    }

    /// <summary>A cluster for tests that step the frame loop on their own thread.</summary>
    sealed class ClusterOf(Func<Task<ServerCluster>> start) : IDisposable
    {
        public ServerCluster Value { get; } = start().GetAwaiter().GetResult();

        public void Dispose() => Wait(Value.DisposeAsync().AsTask());

        public static T Wait<T>(Task<T> t) => t.GetAwaiter().GetResult();

        public static void Wait(Task t) => t.GetAwaiter().GetResult();
    }
}
