using Sulvaret.Backend;
using RoomRouter = Sulvaret.Backend.Router;

namespace Sulvaret.Tests.Router;

/// <summary>
/// Over a dropped connection the room's stream stays one ordered stream: a move lost with the old
/// connection reaches the others before the moves made while away, and what the room kept meanwhile
/// is applied before anything that comes live on the new connection.
/// </summary>
public sealed class RouterReconnectTests : RouterTestBase
{
    readonly LoopbackServer server = new();

    sealed class Peer
    {
        public required RoomRouter Router;
        public required LoopbackClient Client;
        public readonly List<int> Got = new();
    }

    Peer Join(string hid)
    {
        var host = LoopHost(server, hid);
        var peer = new Peer { Router = new RoomRouter(host, "tm_a:b#7"), Client = (LoopbackClient)host.core! };
        peer.Router.OnMessage<int>("move", (_, n) => peer.Got.Add(n));
        peer.Router.RoomJoin();
        return peer;
    }

    [Fact]
    public void A_move_lost_in_the_drop_reaches_the_others_before_the_moves_made_while_away()
    {
        var a = Join("a");
        var b = Join("b");
        a.Router.PublishSync("move", 1);
        Assert.True(Until(() => b.Got.Count == 1));

        server.LoseRoomMessages = true;     // written to a socket that is already dead
        a.Router.PublishSync("move", 2);
        server.LoseRoomMessages = false;
        a.Client.Drop();
        a.Router.PublishSync("move", 3);    // made while away
        a.Router.PublishSync("move", 4);
        Frames(10);
        Assert.True(a.Router.Resending);
        Assert.Equal(new[] { 1 }, b.Got);

        a.Client.Reopen();
        Assert.True(Until(() => b.Got.Count == 4));
        Frames(10);
        Assert.Equal(new[] { 1, 2, 3, 4 }, b.Got);
        Assert.Equal(a.Router.Sent.Select(m => m.stamp), server.KeptStamps("tm_a:b"));
        Assert.False(a.Router.Resending);

        // the catch-up goes after what waited for the connection: the restore and the joins first
        var after = server.Frames.SkipWhile(f => f.Route != "sign/restore").Select(f => f.Route).ToList();
        Assert.Equal("core/join", after[1]);
        Assert.True(after.IndexOf("core/stamp") > 1 && after.IndexOf("core/history/tm_a:b") > 1, string.Join(", ", after));
    }

    [Fact]
    public void What_the_room_kept_while_away_is_applied_before_a_move_that_comes_live_after_the_reopening()
    {
        var a = Join("a");
        var b = Join("b");
        b.Client.Drop();
        a.Router.PublishSync("move", 1);    // kept by the room, b is not there
        a.Router.PublishSync("move", 2);
        Frames(10);

        b.Client.Reopen();                  // b's joins went out: the next move reaches it live
        a.Router.PublishSync("move", 3);
        Assert.True(Until(() => b.Got.Count == 3));
        Frames(10);
        Assert.Equal(new[] { 1, 2, 3 }, b.Got);
        Assert.Equal(0, b.Router.HeldCount);

        a.Router.PublishSync("move", 4);    // after the catch-up, straight to the queue
        Assert.True(Until(() => b.Got.Count == 4));
    }

    [Fact]
    public void A_move_kept_before_the_own_last_one_but_never_received_is_replayed_after_the_drop()
    {
        var a = Join("a");
        var b = Join("b");
        b.Router.PublishSync("move", 1);
        Assert.True(Until(() => a.Got.Count == 1));

        // the connection is dying: what the room sends no longer arrives, while the own next move still
        // goes out and is kept after the one that never arrived (the real server can also keep another
        // player's move before an own one it relayed first: a room keeps messages as their writes land)
        a.Client.Live = false;
        b.Router.PublishSync("move", 2);
        a.Client.Live = true;
        a.Router.PublishSync("move", 10);
        Assert.True(Until(() => b.Got.Count == 3));
        Assert.Equal(new[] { 1, 10 }, a.Got);

        a.Client.Drop();
        a.Client.Reopen();
        Assert.True(Until(() => a.Got.Count == 3), "the move kept before the own one was not replayed: " + string.Join(", ", a.Got));
        Frames(30);
        Assert.Equal(new[] { 1, 10, 2 }, a.Got);
        Assert.Equal(0, a.Router.HeldCount);
        // the replay starts after the newest move taken in from the room, not after the own one
        var ask = server.Frames.Last(f => f.From == "a" && f.Route == "core/history/tm_a:b");
        Assert.Equal(b.Router.Sent[0].stamp, ask.Args[1]!.GetValue<string>());
    }

    [Fact]
    public void A_cleared_router_stops_following_and_sends_what_waited_on_the_connection()
    {
        var a = Join("a");
        var b = Join("b");
        a.Client.Drop();
        a.Router.PublishSync("move", 1);
        a.Router.Clear();
        Assert.False(a.Router.Resending);
        a.Client.Reopen();
        Assert.True(Until(() => b.Got.Count == 1));
        Frames(30);
        Assert.DoesNotContain(server.Frames, f => f.From == "a" && f.Route == "core/stamp");
        Assert.Equal(new[] { 1 }, b.Got);
    }

    [Fact]
    public void A_router_that_left_is_not_caught_up_until_it_joins_again()
    {
        var a = Join("a");
        Join("b");
        a.Router.PublishSync("move", 1);
        a.Router.Leave();
        a.Client.Drop();
        a.Client.Reopen();
        Frames(30);
        Assert.DoesNotContain(server.Frames, f => f.From == "a" && f.Route.StartsWith("core/history/", StringComparison.Ordinal));

        a.Router.Join();
        a.Client.Drop();
        a.Client.Reopen();
        Assert.True(Until(() => server.Frames.Any(f => f.From == "a" && f.Route == "core/history/tm_a:b")));
    }
}
