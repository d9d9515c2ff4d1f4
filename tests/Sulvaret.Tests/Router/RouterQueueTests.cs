/*
 * Feeds one router by hand and checks how its queue, callbacks, filters and timers treat each
 * message. Add places a message at the tail; as frames are stepped, the head passes the
 * pre-filters and then the callbacks by priority, which write to the log. A filter returning
 * false, or MessagePause, stops this flow until MessageProcessNext or MessageResume moves it on.
 * Tests of stamps and kept messages build their own routers with "#7" rooms, and those of
 * publishing and bad frames add a second host on the offline bus.
 */
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Platform;
using RoomRouter = Sulvaret.Backend.Router;

namespace Sulvaret.Tests.Router;

/// <summary>The queue, the callbacks and the timers of one router, fed with local messages.</summary>
public sealed class RouterQueueTests : RouterTestBase
{
    readonly RoomRouter router;
    readonly List<string> log = new();

    /// <summary>
    /// xunit creates the class anew for each test, so the router, its queue and the log start
    /// empty.
    /// </summary>
    public RouterQueueTests()
    {
        router = new RoomRouter(OfflineVrelInit.Factory("me"), "tm_q");
    }

    /// <summary>
    /// Queues directly, with no room joined. A null payload is left out, which gives a two-item
    /// message and so selects the callbacks without a payload type.
    /// </summary>
    void Add(string action, object? payload = null, string from = "x") =>
        router.MessageAddLast(payload == null ? new object?[] { from, action } : new object?[] { from, action, payload });

    /// <summary>
    /// The number behind "#" is the history, 0 without one. The plain name loses that suffix and
    /// its leading underscores, but keeps an inner one, as in "tm_a:b".
    /// </summary>
    [Theory]
    [InlineData("social#2", 2, "social")]
    [InlineData("_queue", 0, "queue")]
    [InlineData("42:profile", 0, "42:profile")]
    [InlineData("tm_a:b#7", 7, "tm_a:b")]
    [InlineData("__DriverLobbyAsync", 0, "DriverLobbyAsync")]
    [InlineData("global#10", 10, "global")]
    public void Room_names_give_history_and_plain_name(string room, int history, string plain)
    {
        var r = new RoomRouter(OfflineVrelInit.Factory("me"), room);
        Assert.Equal(history, r.history);
        Assert.Equal(plain, r.GetRoom());
    }

    /// <summary>
    /// Refused are a history that is missing, not a number or negative, a second "#", a "/", and a
    /// name with nothing left once its underscores are removed.
    /// </summary>
    [Theory]
    [InlineData("room#")]
    [InlineData("room#x")]
    [InlineData("room#-1")]
    [InlineData("room#7#3")]
    [InlineData("a/b#7")]
    [InlineData("__#2")]
    public void A_room_name_that_cannot_address_a_room_is_refused(string room) =>
        Assert.Throws<ArgumentException>(() => new RoomRouter(OfflineVrelInit.Factory("me"), room));

    /// <summary>
    /// The first message has no payload and runs the four plain callbacks; the second carries true
    /// and runs just the typed one, five entries in all. The Subscribe observer sees both.
    /// </summary>
    [Fact]
    public void Callbacks_run_by_priority_then_registration_and_by_kind()
    {
        router.OnMessage("coladoEnd", _ => log.Add("1a"));
        router.OnMessage("coladoEnd", _ => log.Add("1b"));
        router.OnPreMessage("coladoEnd", _ => log.Add("0"));
        router.OnPosMessage("coladoEnd", _ => log.Add("2"));
        router.OnMessage<bool>("coladoEnd", (_, _) => log.Add("typed"));
        router.OnMessage<int>("other", (_, _) => log.Add("other"));
        var observed = new List<string>();
        router.Subscribe((f, a, p) => observed.Add(f + " " + a + " " + (p ?? "none")));

        Add("coladoEnd");
        Add("coladoEnd", true);
        Assert.True(Until(() => log.Count == 5));
        Frames(5);
        Assert.Equal(new[] { "0", "1a", "1b", "2", "typed" }, log);
        Assert.Equal(new[] { "x coladoEnd none", "x coladoEnd True" }, observed);
    }

    [Fact]
    public void A_message_queued_by_a_callback_runs_after_every_callback_of_the_current_one()
    {
        router.OnPreMessage("a", f =>
        {
            log.Add("a0");
            // Sync adds at the tail, where the second "a" already waits, so both "a" messages
            // finish before the two "b" messages: 2 × 3 + 2 = 8 entries.
            router.Sync("b", null, null);
        });
        router.OnMessage("a", _ => log.Add("a1"));
        router.OnPosMessage("a", _ => log.Add("a2"));
        router.OnPreMessage("b", _ => log.Add("b0"));
        Add("a");
        Add("a");
        Assert.True(Until(() => log.Count == 8));
        Assert.Equal(new[] { "a0", "a1", "a2", "a0", "a1", "a2", "b0", "b0" }, log);
    }

    [Fact]
    public void A_registration_during_processing_takes_effect_from_the_next_message()
    {
        router.OnMessage("a", _ =>
        {
            log.Add("first");
            // The second message registers another "late", which must not run for it either; a
            // fourth entry would show that it did.
            router.OnMessage("a", _ => log.Add("late"));
        });
        Add("a");
        Add("a");
        Assert.True(Until(() => log.Count == 3));
        Frames(5);
        Assert.Equal(new[] { "first", "first", "late" }, log);
    }

    public static TheoryData<object, TestCard> EnumPayloads => new()
    {
        { 12, TestCard.Twelve }, { "12", TestCard.Twelve }, { "Seven", TestCard.Seven }, { 7f, TestCard.Seven },
        { TestCard.Ace, TestCard.Ace }, { JsonValue.Create(2)!, TestCard.Two },
    };

    [Theory]
    [MemberData(nameof(EnumPayloads))]
    public void Enumeration_payloads_come_from_a_number_a_decimal_text_or_a_name(object payload, TestCard expected)
    {
        var got = new List<TestCard>();
        router.OnMessage<TestCard>("cardDrop", (_, c) => got.Add(c));
        Add("cardDrop", payload);
        Assert.True(Until(() => got.Count == 1));
        Assert.Equal(expected, got[0]);
    }

    /// <summary>
    /// A JSON payload becomes a new object for each callback, so one that changes its argument does
    /// not affect the next. A local object is handed on as it is, and changes to it are seen by
    /// later callbacks and the sender.
    /// </summary>
    [Fact]
    public void Received_objects_are_converted_afresh_for_each_callback_while_local_payloads_are_shared()
    {
        var got = new List<TestMove>();
        router.OnPreMessage<TestMove>("cut", (_, m) => got.Add(m));
        router.OnMessage<TestMove>("cut", (_, m) => got.Add(m));
        var nodes = new List<object>();
        router.OnPosMessage<object>("cut", (_, o) => nodes.Add(o));
        var received = JsonNode.Parse("{\"owner\":\"cpu\",\"cards\":[3,14]}")!;
        Add("cut", received);
        var local = new TestMove { owner = "me" };
        router.Sync("cut", local, null);
        Assert.True(Until(() => got.Count == 4));
        Assert.Equal("cpu", got[0].owner);
        Assert.Equal(new[] { 3, 14 }, got[0].cards);
        Assert.NotSame(got[0], got[1]);
        Assert.Same(local, got[2]);
        Assert.Same(local, got[3]);
        var node = Assert.IsAssignableFrom<JsonObject>(nodes[0]);
        // Even a callback that takes object gets a copy of the node, equal in text.
        Assert.NotSame(received, node);
        Assert.Equal(received.ToJsonString(), node.ToJsonString());
        Assert.Same(local, nodes[1]);
    }

    [Fact]
    public void A_failing_conversion_for_a_later_callback_ends_that_message_only()
    {
        router.OnPreMessage<int>("n", (_, n) => log.Add("int " + n));
        router.OnMessage<TestCard>("n", (_, c) => log.Add("card " + c));
        // 99 is a valid int but no TestCard member, so the pre callback has already run when the
        // second one fails, and its effect stays.
        Add("n", 99);
        Add("n", 7);
        Assert.True(Until(() => log.Count == 3));
        Frames(5);
        Assert.Equal(new[] { "int 99", "int 7", "card Seven" }, log);
        Assert.True(Logs.Contains("Callback failed", LogLevel.Error));
    }

    [Fact]
    public void A_holding_filter_keeps_later_messages_waiting_until_its_timer_releases_the_head()
    {
        var judged = new List<string>();
        router.OnMessage<int>("m", (_, n) => log.Add("m" + n));
        router.PreSubscribe((_, _, p) =>
        {
            judged.Add("m" + p);
            if ((int)p! != 1) return true;
            // The release does not ask the filter again, so "m1" is judged once; 2 and 3 are
            // judged when they reach the head.
            Qline.SetTimeOut(() => router.MessageProcessNext(), 1f);
            return false;
        });
        Add("m", 1);
        Add("m", 2);
        Add("m", 3);
        Runtime.StepSeconds(0.9);
        Assert.Empty(log);
        // A held head counts as paused, although MessagePause was not called.
        Assert.True(router.IsPaused());
        Assert.Equal(new[] { "m1" }, judged);
        Assert.True(Until(() => log.Count == 3, 120));
        Assert.Equal(new[] { "m1", "m2", "m3" }, log);
        Assert.Equal(new[] { "m1", "m2", "m3" }, judged);
    }

    [Fact]
    public void A_filter_that_releases_and_stops_gets_its_message_processed_once_and_the_queue_waits_for_resume()
    {
        router.OnMessage("handEnd", _ => log.Add("handEnd"));
        router.OnMessage("deal", _ => log.Add("deal"));
        router.PreSubscribe((_, a, _) =>
        {
            if (a != "handEnd") return true;
            // Releases the message being judged, so the false below has nothing left to hold and
            // must not run it again. The pause then keeps "deal" waiting.
            router.MessageProcessNext();
            router.MessagePause();
            return false;
        });
        Add("handEnd");
        Add("deal");
        Frames(30);
        Assert.Equal(new[] { "handEnd" }, log);
        Assert.True(router.IsPaused());
        router.MessageResume();
        Assert.True(Until(() => log.Count == 2));
        Assert.Equal("deal", log[1]);
    }

    [Fact]
    public void The_queue_empty_notice_runs_at_once_on_an_empty_queue_and_else_at_the_release_that_empties_it()
    {
        var ran = 0;
        // On an empty queue the assignment itself runs the notice and resets it to null, so it
        // works once and must be set again.
        router.callQueueEmpty = () => ran++;
        Assert.Equal(1, ran);
        Assert.Null(router.callQueueEmpty);

        router.MessagePause();
        Add("a");
        Add("b");
        router.callQueueEmpty = () => ran++;
        // Returns the number waiting before the release, here 2, 1 and 0, and releases even while
        // paused. The notice runs on the call that returns 1.
        Assert.Equal(2, router.MessageProcessNext());
        Assert.Equal(1, ran);
        Assert.Equal(1, router.MessageProcessNext());
        Assert.Equal(2, ran);
        Assert.Equal(0, router.MessageProcessNext());
        Assert.Equal(2, ran);
    }

    [Fact]
    public void Restricted_actions_pass_without_filters_or_callbacks()
    {
        // Lists the actions that still get through. cardDrop is not among them and leaves the
        // queue before the filter sees it, so judged counts matchEnd alone.
        router.actionRestrict = new List<string> { "matchExpire", "matchEnd", "matchAbandon" };
        var judged = 0;
        router.PreSubscribe((_, _, _) => { judged++; return true; });
        router.OnMessage<int>("cardDrop", (_, _) => log.Add("cardDrop"));
        router.OnMessage("matchEnd", _ => log.Add("matchEnd"));
        Add("cardDrop", 3);
        Add("matchEnd");
        Assert.True(Until(() => log.Count == 1));
        Frames(5);
        Assert.Equal(new[] { "matchEnd" }, log);
        Assert.Equal(1, judged);
    }

    [Fact]
    public void Action_timers_are_cancelled_by_a_matching_message_and_cleared_by_sender()
    {
        var fired = new List<string>();
        router.SetTimeOut("a", "ping", () => fired.Add("from a"), 1f);
        router.SetTimeOut("ping", () => fired.Add("any"), 1f);
        router.SetTimeOut("a", "pong", () => fired.Add("pong"), 1f);
        // The last argument asks for a strict match. Strict null finds the timer set without a
        // sender; "b" finds it only when not strict, and the other ping timer belongs to "a".
        Assert.True(router.StoAny(null, "ping", true));
        Assert.True(router.StoAny("b", "ping", false));
        Assert.False(router.StoAny("b", "ping", true));

        Add("ping", from: "b");                    // stops the any-sender timer only
        Assert.True(Until(() => !router.StoAny(null, "ping", true)));
        Assert.True(router.StoAny("a", "ping", true));
        router.StoClear(null, "pong", true);       // strict: the sender "a" is not none
        Assert.True(router.StoAny("a", "pong", true));
        router.StoClear("a", "pong", true);
        // Runs past the 1 s timers. One was stopped by the message and one cleared, so the ping
        // timer of "a" is left.
        Runtime.StepSeconds(1.2);
        Assert.Equal(new[] { "from a" }, fired);
    }

    [Fact]
    public void Clear_drops_queue_callbacks_timers_and_seen_stamps_but_keeps_filters_and_pause()
    {
        var stamped = new RoomRouter(OfflineVrelInit.Factory("me"), "tm_c#7");
        var fired = false;
        var judged = 0;
        stamped.PreSubscribe((_, _, _) => { judged++; return true; });
        stamped.OnMessage("a", _ => log.Add("a"));
        stamped.SetTimeOut("a", () => fired = true, 0.5f);
        stamped.ChecksumInsert("s1");
        // Keeps the message in the queue until Clear runs.
        stamped.MessagePause();
        stamped.MessageAddLast(new object?[] { "x", "a" });

        stamped.Clear();
        Assert.Equal(0, stamped.QueueCount);
        Assert.Empty(stamped.ChecksumList());
        Assert.True(stamped.IsPaused());
        Runtime.StepSeconds(1);
        Assert.False(fired);

        stamped.MessageResume();
        stamped.MessageAddLast(new object?[] { "x", "a" });
        Frames(10);
        // The callback is gone, so the log stays empty, while the filter still judges this
        // message. The earlier one was dropped unjudged, hence 1.
        Assert.Empty(log);
        Assert.Equal(1, judged);
    }

    [Fact]
    public void Publishing_without_history_keeps_nothing_and_a_message_without_payload_has_two_items()
    {
        var other = new RoomRouter(OfflineVrelInit.Factory("cpu"), "tm_q");
        object?[]? got = null;
        other.RoomJoin();
        other.Subscribe((f, a, p) => got = new[] { f, a, p });
        other.OnMessage("coladoEnd", _ => { });
        var sent = new List<object?[]>();
        router.vrel.core!.onSend = args => sent.Add(args);

        Assert.Equal("", router.Publish("coladoEnd"));
        Assert.Empty(router.Sent);
        var frame = Assert.Single(sent);
        Assert.Equal("core/room/tm_q", frame[0]);
        // A missing payload is not sent as a null third item; the null the observer gets is added
        // on the receiving side.
        Assert.Equal(new object?[] { "me", "coladoEnd" }, (object?[])frame[1]!);
        Assert.True(Until(() => got != null));
        Assert.Equal(new object?[] { "me", "coladoEnd", null }, got);
        Assert.Equal(0, router.QueueCount);          // Publish alone does not take the message in
    }

    [Fact]
    public void Sync_records_its_stamp_as_seen_and_SyncFirst_jumps_the_queue()
    {
        var stamped = new RoomRouter(OfflineVrelInit.Factory("me"), "tm_s#7");
        stamped.OnMessage<string>("m", (f, t) => log.Add(f + ":" + t));
        stamped.MessagePause();
        stamped.Sync("m", "a", "s1");
        // This overload names the sender, and its null stamp records nothing, so two stamps are
        // listed.
        stamped.Sync("other", "m", "b", null);
        stamped.SyncFirst("m", "first", "s2");
        Assert.Equal(new[] { "s2", "s1" }, stamped.ChecksumList());
        stamped.MessageResume();
        Assert.True(Until(() => log.Count == 3));
        Assert.Equal(new[] { "me:first", "me:a", "other:b" }, log);
    }

    [Fact]
    public void The_21st_publish_drops_the_oldest_kept_message()
    {
        var stamped = new RoomRouter(OfflineVrelInit.Factory("me"), "tm_k#7");
        // Payloads run from 0 to 20, and 0 falls out. The limit of 20 does not follow the history,
        // which is 7 here.
        var stamps = Enumerable.Range(0, 21).Select(i => stamped.Publish("m", i)).ToList();
        Assert.Equal(20, stamped.Sent.Count);
        Assert.Equal(stamps.Skip(1), stamped.Sent.Select(s => s.stamp));
        Assert.Equal("tm_k#7#" + stamps[^1], stamped.Sent[^1].room);
        Assert.Equal(new object?[] { "me", "m", 20 }, stamped.Sent[^1].data);
    }

    [Fact]
    public void Bad_room_frames_are_logged_and_dropped()
    {
        router.RoomJoin();
        // Sends through the core directly, so the frames can have shapes that the router's Publish
        // would not build.
        var peer = OfflineVrelInit.Factory("peer").core!;
        router.OnMessage("ok", _ => log.Add("ok"));
        peer.Send("core/room/tm_q", "not a tuple");
        peer.Send("core/room/tm_q", new object?[] { "peer" });
        peer.Send("core/room/tm_q", new object?[] { "peer", 5 });
        peer.Send("core/room/tm_q");
        // The valid frame goes last: once it is logged, the four before it have been handled and
        // did not stop the room.
        peer.Send("core/room/tm_q", new object?[] { "peer", "ok" });
        Assert.True(Until(() => log.Count == 1));
        Assert.Equal(4, Logs.Count("Room message dropped"));
    }
}
