using Sulvaret.Backend;
using RoomRouter = Sulvaret.Backend.Router;

namespace Sulvaret.Tests.Router;

/// <summary>
/// A live room message that comes while a history request waits for its reply must not overtake
/// the older messages the server replays: after the reply the room's messages are applied in the
/// order the room kept them, each once.
/// </summary>
public sealed class RouterHistoryOrderTests : RouterTestBase
{
    readonly LoopbackServer server = new();

    sealed class Peer
    {
        public required RoomRouter Router;
        public readonly List<int> Got = new();
    }

    Peer Join(string hid)
    {
        var peer = new Peer { Router = new RoomRouter(LoopHost(server, hid), "tm_a:b#7") };
        peer.Router.OnMessage<int>("move", (_, n) => peer.Got.Add(n));
        peer.Router.RoomJoin();
        return peer;
    }

    // "a" plays moves 1 and 2 while "b" is away; "b" comes back and move 3 reaches it live in the
    // same frame in which "b" asks for what it missed, so it is taken in before the replay.
    (Peer a, Peer b) MissedTwoThenOneLive()
    {
        var a = Join("a");
        var b = Join("b");
        b.Router.Leave();
        a.Router.PublishSync("move", 1);
        a.Router.PublishSync("move", 2);
        Frames(10);
        b.Router.Join();
        a.Router.PublishSync("move", 3);   // delivered live to "b", waiting on its host's queue
        return (a, b);
    }

    [Fact]
    public void A_live_move_before_the_history_reply_is_applied_after_the_replayed_older_ones()
    {
        var (a, b) = MissedTwoThenOneLive();
        var done = false;
        b.Router.History(() => done = true, false, false);
        Assert.True(Until(() => done && b.Got.Count == 3));
        Frames(10);

        Assert.Equal(new[] { 1, 2, 3 }, b.Got);
        Assert.Equal(0, b.Router.HeldCount);
        Assert.Equal(Enumerable.Reverse(a.Router.Sent.Select(m => m.stamp)), b.Router.ChecksumList());

        a.Router.PublishSync("move", 4);   // after the reply, messages go straight to the queue again
        Assert.True(Until(() => b.Got.Count == 4));
        Assert.Equal(0, b.Router.HeldCount);
    }

    [Fact]
    public void A_request_lost_with_the_connection_keeps_the_frames_held_until_the_next_reply()
    {
        var (a, b) = MissedTwoThenOneLive();
        b.Router.History(null, false, false);
        b.Router.vrel.core!.DropWaitingRequests();   // the connection closed before the reply
        Frames(10);
        Assert.Empty(b.Got);
        Assert.Equal(3, b.Router.HeldCount);
        Assert.Empty(b.Router.ChecksumList());      // nothing held counts as seen: the next request starts as early

        var done = false;
        b.Router.History(() => done = true, false, false);
        var ask = server.Frames.Last(f => f.From == "b" && f.Route.StartsWith("core/history/", StringComparison.Ordinal));
        Assert.Null((string?)ask.Args[1]);
        Assert.True(Until(() => done));
        Frames(10);
        Assert.Equal(new[] { 1, 2, 3 }, b.Got);
        Assert.Equal(0, b.Router.HeldCount);
        Assert.Equal(3, a.Router.Sent.Count);
    }

    [Fact]
    public void Clearing_the_router_ends_the_hold_and_drops_what_was_held()
    {
        var (a, b) = MissedTwoThenOneLive();
        b.Router.History(null, false, false);
        b.Router.vrel.core!.DropWaitingRequests();
        Frames(10);
        Assert.Equal(3, b.Router.HeldCount);

        b.Router.Clear();
        Assert.Equal(0, b.Router.HeldCount);
        b.Router.OnMessage<int>("move", (_, n) => b.Got.Add(n));
        b.Router.Join();
        a.Router.PublishSync("move", 4);
        Assert.True(Until(() => b.Got.Count == 1));
        Assert.Equal(new[] { 4 }, b.Got);
    }
}
