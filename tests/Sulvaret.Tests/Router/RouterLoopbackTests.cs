/*
 * Runs several routers, one per host id, against a single in-process LoopbackServer and checks
 * stamps, replays and addressing. Join opens or reuses a host, wires callbacks that append
 * "sender:payload" to the peer's Got list, and enters the room. A test then sends, steps frames
 * with Until or Frames, and compares Got with what the routers hold (Sent oldest first,
 * ChecksumList newest first) and with the frames the server recorded.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using RoomRouter = Sulvaret.Backend.Router;

namespace Sulvaret.Tests.Router;

/// <summary>Stamped rooms against the loopback room server: repeats, seen stamps, history, retransmission, addressing.</summary>
public sealed class RouterLoopbackTests : RouterTestBase
{
    readonly LoopbackServer server = new();

    sealed class Peer
    {
        public required RoomRouter Router;
        public readonly List<string> Got = new();
    }

    /// <summary>
    /// Looks the id up among the live hosts first, so one id can hold routers in two rooms on the
    /// same host, as "a" does with "social#2" and "_queue".
    /// </summary>
    Peer Join(string hid, string room)
    {
        var host = OfflineVrelInit.instRef.TryGetValue(hid, out var h) && Component.Alive(h) ? h : LoopHost(server, hid);
        var peer = new Peer { Router = new RoomRouter(host, room) };
        peer.Router.OnMessage<int>("move", (f, n) => peer.Got.Add(f + ":" + n));
        peer.Router.OnMessage<string>("chat", (f, t) => peer.Got.Add(f + ":" + t));
        // The action name is part of the entry because the payload is an int, as for move: 3 gives
        // "a:_status 3", not "a:3".
        peer.Router.OnMessage<int>("_status", (f, n) => peer.Got.Add(f + ":_status " + n));
        peer.Router.RoomJoin();
        return peer;
    }

    [Fact]
    public void Match_room_messages_carry_stamps_reach_only_the_others_and_replays_are_dropped_as_repeated()
    {
        var a = Join("a", "tm_a:b#7");
        var b = Join("b", "tm_a:b#7");
        for (var i = 1; i <= 3; i++) a.Router.PublishSync("move", i);
        Assert.True(Until(() => a.Got.Count == 3 && b.Got.Count == 3));
        // A message delivered twice could arrive after the counts first reach three, so extra
        // frames run before the lists are compared.
        Frames(10);

        var stamps = a.Router.Sent.Select(m => m.stamp).ToList();
        Assert.All(stamps, s => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", s));
        Assert.Equal(stamps.Select(s => "core/room/tm_a:b#7#" + s), server.RoomFrames("a").Select(f => f.Route));
        Assert.Equal(new[] { "a:1", "a:2", "a:3" }, a.Got);      // its own, once, through its queue
        Assert.Equal(new[] { "a:1", "a:2", "a:3" }, b.Got);
        // the stamp was read from the delivered path, not the history suffix
        Assert.Equal(Enumerable.Reverse(stamps), b.Router.ChecksumList());
        Assert.Equal(Enumerable.Reverse(stamps), a.Router.ChecksumList());

        var done = false;
        // RequestHistory makes the server replay what it keeps, even what b has seen. Three
        // messages fit in the history of 7, so three come back and each is dropped by its stamp.
        b.Router.RequestHistory(() => done = true);
        Assert.True(Until(() => done));
        Frames(10);
        Assert.Equal(3, Logs.Count("Message repeated"));
        Assert.Equal(3, b.Got.Count);
    }

    [Fact]
    public void History_asks_after_the_newest_seen_stamp_and_replays_exactly_the_missed_messages()
    {
        var a = Join("a", "tm_a:b#7");
        var b = Join("b", "tm_a:b#7");
        a.Router.PublishSync("move", 1);
        a.Router.PublishSync("move", 2);
        Assert.True(Until(() => b.Got.Count == 2));
        var newest = b.Router.ChecksumList()[0];

        // Leaving stops delivery but keeps the callbacks and seen stamps, so after Join the same
        // router can ask for just what it missed.
        b.Router.Leave();
        a.Router.PublishSync("move", 3);
        a.Router.PublishSync("move", 4);
        Frames(10);
        Assert.Equal(2, b.Got.Count);

        b.Router.Join();
        var done = 0;
        b.Router.History(() => done++, false, false);
        Assert.True(Until(() => done == 1 && b.Got.Count == 4));
        var ask = server.Frames.Last(f => f.From == "b" && f.Route.StartsWith("core/history/", StringComparison.Ordinal));
        // The route takes the plain name without "#7"; the 7 travels as an argument, behind the
        // newest seen stamp.
        Assert.Equal("core/history/tm_a:b", ask.Route);
        Assert.Equal(newest, (string?)ask.Args[1]);
        Assert.Equal(7, (int?)ask.Args[2]);
        Assert.Equal(new[] { "a:1", "a:2", "a:3", "a:4" }, b.Got);

        // Passing true first adds the host id to the route. The replayed messages are recorded by
        // now, so the stamp asked after is that of message 4 and nothing is left to replay.
        b.Router.History(() => done++, true, false);
        Assert.True(Until(() => done == 2));
        ask = server.Frames.Last(f => f.From == "b" && f.Route.StartsWith("core/history/", StringComparison.Ordinal));
        Assert.Equal("core/history/tm_a:b/b", ask.Route);
        Assert.Equal(b.Router.ChecksumList()[0], (string?)ask.Args[1]);
        Frames(10);
        Assert.Equal(4, b.Got.Count);
    }

    [Fact]
    public void History_of_a_room_without_history_answers_at_once()
    {
        var a = Join("a", "plainroom");
        var done = false;
        a.Router.History(() => done = true, true, false);
        // No frame is stepped before this: without "#" in the room name the callback runs inside
        // the call.
        Assert.True(done);
        Assert.True(Logs.Contains("History :: not # rooms doesn't persist history"));
        Assert.DoesNotContain(server.Frames, f => f.Route.StartsWith("core/history/", StringComparison.Ordinal));
    }

    [Fact]
    public void Seen_stamps_are_capped_at_ten_times_the_history_and_persist_across_a_restart()
    {
        var a = Join("a", "duo#2");
        var b = Join("b", "duo#2");
        // The cap is 10 × 2 = 20, so the first five of 25 stamps fall out. Reverse and Take(20)
        // give the newest 20 in ChecksumList's order; Sent has the same 20 oldest first, hence
        // Skip(5).
        for (var i = 0; i < 25; i++) a.Router.PublishSync("move", i);
        Assert.True(Until(() => b.Got.Count == 25));
        var published = server.RoomFrames("a").Select(f => f.Route["core/room/duo#2#".Length..]).ToList();
        var expected = Enumerable.Reverse(published).Take(20).ToList();
        Assert.Equal(expected, b.Router.ChecksumList());
        Assert.Equal(expected, a.Router.ChecksumList());
        Assert.Equal(published.Skip(5), a.Router.Sent.Select(m => m.stamp));    // 20 kept for retransmission

        Restart();
        var a2 = Join("a", "duo#2");
        var b2 = Join("b", "duo#2");
        // Seen stamps are found again under the same host id and room, while Sent lived in the old
        // router and starts empty.
        Assert.Equal(expected, b2.Router.ChecksumList());
        Assert.Empty(a2.Router.Sent);

        // the server still keeps the last two; replaying them after the restart processes nothing
        Logs.Clear();
        var done = false;
        b2.Router.RequestHistory(() => done = true);
        Assert.True(Until(() => done));
        Frames(10);
        Assert.Equal(2, Logs.Count("Message repeated"));
        Assert.Empty(b2.Got);

        b2.Router.ChecksumClear();
        Assert.Empty(b2.Router.ChecksumList());
        Assert.Equal(expected, a2.Router.ChecksumList());   // another host's entry
    }

    [Fact]
    public void Retrans_resends_exactly_the_tail_after_the_servers_stamp_with_the_same_stamps()
    {
        var a = Join("a", "tm_a:b:c#7");
        var b = Join("b", "tm_a:b:c#7");
        for (var i = 1; i <= 3; i++) a.Router.PublishSync("move", i);
        // Messages 4 and 5 enter a's Sent but not the server's record, so its newest stamp remains
        // that of message 3.
        server.LoseRoomMessages = true;
        a.Router.PublishSync("move", 4);
        a.Router.PublishSync("move", 5);
        server.LoseRoomMessages = false;
        Assert.True(Until(() => b.Got.Count == 3));
        Frames(10);
        Assert.Equal(3, b.Got.Count);

        var before = server.Frames.Count;
        a.Router.Retrans();
        Assert.True(Until(() => b.Got.Count == 5));
        var after = server.Frames.Skip(before).ToList();
        Assert.Equal("core/stamp", after[0].Route);
        Assert.Equal("tm_a:b:c", (string?)after[0].Args[1]);
        // A resend reuses the room string saved with the message, stamp included; under a new
        // stamp, a receiver that already had the message would process it twice.
        Assert.Equal(a.Router.Sent.Skip(3).Select(m => "core/room/" + m.room), after.Skip(1).Select(f => f.Route));
        Assert.Equal(new[] { "a:1", "a:2", "a:3", "a:4", "a:5" }, b.Got);

        // a stamp the router never kept: every kept message goes again, and the receiver drops them all
        var c = Join("c", "tm_a:b:c#7");
        // c's stamp becomes the server's newest and is not in a's Sent. With no point to resume
        // from, a sends all five again, and b logs five repeats.
        c.Router.Publish("move", 100);
        Assert.True(Until(() => b.Got.Count == 6));
        Logs.Clear();
        before = server.Frames.Count;
        a.Router.Retrans();
        Assert.True(Until(() => Logs.Count("Message repeated") == 5));
        // The one extra frame skipped is the question for the server's stamp.
        Assert.Equal(a.Router.Sent.Select(m => "core/room/" + m.room), server.Frames.Skip(before + 1).Select(f => f.Route));
        Frames(10);
        Assert.Equal(6, b.Got.Count);
    }

    [Fact]
    public void Addressed_sends_build_member_routes_and_underscore_actions_use_the_unstored_room()
    {
        var a = Join("a", "social#2");
        var b = Join("b", "social#2");
        var c = Join("c", "social#2");
        var d = Join("d", "social#2");

        a.Router.Send(new[] { "b", "c" }, "chat", "hi");
        Assert.True(Until(() => b.Got.Count == 1 && c.Got.Count == 1));
        var frame = server.RoomFrames("a").Last();
        Assert.Matches("^core/room/social#2#[0-9a-f-]{36}/b/c$", frame.Route);
        // Splitting at "#" leaves "STAMP/b/c" at index 2, and the part before the first "/" is the
        // stamp.
        var stamp = frame.Route.Split('#')[2].Split('/')[0];
        Assert.Contains(stamp, server.KeptStamps("social"));
        Assert.DoesNotContain(stamp, a.Router.ChecksumList());     // a send's stamp is neither seen nor kept
        Assert.Empty(a.Router.Sent);

        a.Router.Send("b", "_status", 3);
        Assert.True(Until(() => b.Got.Count == 2));
        frame = server.RoomFrames("a").Last();
        Assert.Matches("^core/room/_social#2#[0-9a-f-]{36}/b$", frame.Route);
        Assert.DoesNotContain(frame.Route.Split('#')[2].Split('/')[0], server.KeptStamps("social"));
        Assert.Equal("a:_status 3", b.Got[1]);

        // the own id among the recipients: processed locally, sent to the others only
        a.Router.Send(new[] { "a", "d" }, "chat", "both");
        Assert.True(Until(() => a.Got.Count == 1 && d.Got.Count == 1));
        Assert.EndsWith("/d", server.RoomFrames("a").Last().Route);
        Assert.True(Logs.Contains("Send(to) from and to are equals (removed) and call Sync!"));

        var frames = server.Frames.Count;
        // With itself as the sole addressee, a has nobody to send to: the message goes through its
        // own queue and the frame count stays.
        a.Router.Send("a", "chat", "me");
        Assert.True(Until(() => a.Got.Count == 2));
        Assert.True(Logs.Contains("Not Published"));
        Assert.Equal(frames, server.Frames.Count);

        // unusable addressees are left out, and a send whose addressees are all unusable goes nowhere
        a.Router.Send(new[] { "", "b/c", "d" }, "chat", "safe");
        // "/" separates addressees in a route, so "b/c" would read as the two ids b and c. It is
        // dropped along with the empty id, and d remains.
        Assert.EndsWith("/d", server.RoomFrames("a").Last().Route);
        frames = server.Frames.Count;
        a.Router.Send(new[] { "b/c" }, "chat", "nobody");
        Assert.Equal(frames, server.Frames.Count);

        Frames(10);
        Assert.Equal(new[] { "a:hi", "a:_status 3" }, b.Got);
        Assert.Equal(new[] { "a:hi" }, c.Got);
        Assert.Equal(new[] { "a:both", "a:safe" }, d.Got);
        Assert.Equal(new[] { "a:both", "a:me" }, a.Got);
    }

    [Fact]
    public void Inbox_and_members_come_from_the_server_and_underscore_rooms_keep_no_inbox()
    {
        var a = Join("a", "social#2");
        var b = Join("b", "social#2");
        var members = Array.Empty<string>();
        a.Router.GetMembers(m => members = m);
        Assert.True(Until(() => members.Length == 2));
        Assert.Equal(new[] { "a", "b" }, members);

        b.Router.Leave();
        a.Router.Send("b", "chat", "while away");
        // Starts at -2 because -1 is a real answer, the one an underscore room gives.
        var count = -2;
        b.Router.Inbox(n => count = n);
        Assert.True(Until(() => count != -2));
        Assert.Equal(1, count);

        var q = Join("a", "_queue");
        var frames = server.Frames.Count;
        var qcount = 0;
        q.Router.Inbox(n => qcount = n);
        // Answered inside the call, without a frame; qcount started at 0, so -1 proves that the
        // callback ran.
        Assert.Equal(-1, qcount);
        Assert.Equal(frames, server.Frames.Count);
        Assert.True(Logs.Contains("underscore rooms do not persist messages"));
    }
}
