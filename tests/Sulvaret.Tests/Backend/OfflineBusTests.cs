/*
 * Drives the in-process message bus, where offline clients take the place of a server connection.
 * Send writes the path and arguments as a JSON array, encrypts it and passes the text at once to
 * each client with another id. The receiver decrypts it and looks up the handler during that same
 * call, but the handler itself is queued and runs two steps later. Hosts and clients are kept in
 * static lists, whose order of creation decides the index and the order of delivery.
 */
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Backend;

public sealed class OfflineBusTests : RuntimeTest
{
    /// <summary>
    /// Keeps the frame number beside the path and arguments, so that the delay of a delivery can be
    /// measured.
    /// </summary>
    sealed record Got(string Path, object?[] Args, long Frame);

    [Fact]
    public void A_frame_reaches_only_the_other_host_one_frame_after_the_next_drain_with_decoded_values()
    {
        var player = OfflineVrelInit.Factory();
        var cpu = OfflineVrelInit.Factory("cpu");
        Assert.Equal("offline", player.core!.RawId);
        Assert.Equal("OfflineVrel[offline]", player.GameObject.Name);
        Assert.Equal("OfflineVrel[cpu]", cpu.GameObject.Name);
        Assert.Same(cpu, OfflineVrelInit.Factory("cpu"));
        // The index counts hosts in the order they were made, and asking for cpu again just above
        // did not add one.
        Assert.Equal((0, 1), (player.index, cpu.index));
        Runtime.Step();

        var atCpu = new List<Got>();
        var atPlayer = new List<Got>();
        cpu.core!.On("match/move", (path, args) => atCpu.Add(new Got(path, args, Time.FrameCount)));
        player.core.On("match/move", (path, args) => atPlayer.Add(new Got(path, args, Time.FrameCount)));

        var sentAt = Time.FrameCount;
        // One argument of each kind goes through JSON, so the handler gets decoded values and not
        // the objects sent: the dictionary arrives as a JsonObject and the int array as object?[].
        Assert.True(player.core.Send("match/move", 3, 3.5, "x", new Dictionary<string, int> { ["a"] = 1 }, true, null, new[] { 1, 2 }));
        Assert.Empty(atCpu); // never synchronously
        Runtime.Step(); // the drain starts the routine
        Assert.Empty(atCpu);
        Runtime.Step();
        var got = Assert.Single(atCpu);
        Assert.Equal(sentAt + 2, got.Frame);
        Assert.Empty(atPlayer);
        Assert.Equal("match/move", got.Path);
        Assert.Equal(3, Assert.IsType<int>(got.Args[0]));
        // 3.5 was sent as a double but arrives as a boxed float; a handler that unboxes it as
        // double would throw.
        Assert.Equal(3.5f, Assert.IsType<float>(got.Args[1]));
        Assert.Equal("x", got.Args[2]);
        Assert.Equal(1, Assert.IsType<JsonObject>(got.Args[3])["a"]!.GetValue<int>());
        Assert.Equal(true, got.Args[4]);
        Assert.Null(got.Args[5]);
        Assert.Equal(new object?[] { 1, 2 }, Assert.IsType<object?[]>(got.Args[6]));
        Assert.True(VrelInit.HasInstance); // handlers run through the single host's queue
    }

    [Fact]
    public void Frames_on_the_bus_are_encrypted_with_the_default_session_key()
    {
        var player = OfflineVrelInit.Factory();
        var spy = new OfflineClient("spy");
        var frames = new List<string>();
        // Replacing onMessage catches the raw text before any decryption or routing. No step is
        // needed, because delivery of the text itself is synchronous.
        spy.onMessage = frames.Add;
        player.core!.Send("core/join", "room-1");
        var frame = Assert.Single(frames);
        Assert.DoesNotContain("room-1", frame);
        // Fixes the wire format: the path comes first, followed by the arguments, in one array.
        Assert.Equal("[\"core/join\",\"room-1\"]", AES.Decrypt(frame, Settings.Current.DefaultSessionKey));
    }

    [Fact]
    public void An_unknown_route_logs_action_not_found_and_is_dropped()
    {
        var player = OfflineVrelInit.Factory();
        var cpu = OfflineVrelInit.Factory("cpu");
        player.core!.Send("nobody/listens", 1);
        // The warning is there without a step, since the handler is looked up while the frame is
        // being sent.
        Assert.True(Logs.Contains("[MSG] action not found / nobody/listens", LogLevel.Warning));
        Assert.False(cpu.core!.HasHandler("nobody/listens"));
    }

    [Fact]
    public void A_one_time_handler_takes_one_frame_and_the_next_finds_no_handler()
    {
        var player = OfflineVrelInit.Factory();
        var cpu = OfflineVrelInit.Factory("cpu");
        var got = new List<object?>();
        cpu.core!.Once("reply/x", args => got.Add(args[0]));
        player.core!.Send("reply/x", "first");
        player.core.Send("reply/x", "second");
        // Checked before any step: the handler is used up when the first frame is routed, not when
        // its callback runs. The second frame therefore finds none although the first callback is
        // still waiting.
        Assert.Equal(1, Logs.Count("action not found / reply/x"));
        Runtime.StepFrames(3);
        Assert.Equal(["first"], got);
    }

    [Fact]
    public void Three_coalesced_requests_share_one_frame_and_one_reply()
    {
        var player = OfflineVrelInit.Factory();
        var cpu = OfflineVrelInit.Factory("cpu");
        var frames = 0;
        var stamp = 0;
        cpu.core!.On("core/stamp", args =>
        {
            frames++;
            cpu.core.Send("core/stamp", "S" + ++stamp);
        });
        var answers = new List<string>();
        // The chain is keyed by the route and not by the argument, so the request for global joins
        // the one for social and gets the same S1.
        player.core!.Stamp("social", s => answers.Add("a:" + s));
        player.core.Stamp("global", s => answers.Add("b:" + s));
        player.core.Stamp("social", s => answers.Add("c:" + s));
        // Six steps leave room for the request and the reply, which each wait in the queue before
        // their handler runs.
        Runtime.StepFrames(6);
        Assert.Equal(1, frames);
        Assert.Equal(["a:S1", "b:S1", "c:S1"], answers);

        player.core.Stamp("social", s => answers.Add("d:" + s)); // the route is free again
        Runtime.StepFrames(6);
        Assert.Equal(2, frames);
        Assert.Equal("d:S2", answers[^1]);
    }

    [Fact]
    public void Requests_of_two_clients_on_one_route_each_send_their_own_frame()
    {
        var a = OfflineVrelInit.Factory("a");
        var b = OfflineVrelInit.Factory("b");
        var server = OfflineVrelInit.Factory("server");
        var asked = new List<string>();
        server.core!.On("core/ping", args => asked.Add((string)args[0]!));
        // The server handler never replies, so a chain shared between clients would keep b waiting
        // behind a and its ping would not be sent.
        a.core!.Ping("a", _ => { });
        b.core!.Ping("b", _ => { });
        Runtime.StepFrames(3);
        Assert.Equal(["a", "b"], asked); // b's request did not wait on a's reply
    }

    [Fact]
    public void Room_paths_with_a_stamp_go_to_the_room_handler_with_the_whole_path()
    {
        var player = OfflineVrelInit.Factory();
        var cpu = OfflineVrelInit.Factory("cpu");
        var paths = new List<string>();
        cpu.core!.RoomMessage("tm_a:b", (path, _) => paths.Add(path));
        // The handler was registered for the bare room id, without the part from # on. It still
        // gets the full path, so it can read that part itself.
        player.core!.Send("core/room/tm_a:b#000042", "payload");
        Runtime.StepFrames(2);
        Assert.Equal(["core/room/tm_a:b#000042"], paths);
    }

    [Fact]
    public void Registering_a_route_again_replaces_it_and_the_first_matching_pattern_wins()
    {
        var player = OfflineVrelInit.Factory();
        var cpu = OfflineVrelInit.Factory("cpu");
        var got = new List<string>();
        cpu.core!.On("core/size/social", _ => got.Add("old"));
        cpu.core.On("core/size/social", _ => got.Add("new"));
        Assert.True(Logs.Contains("Route Action Exists / core/size/social", LogLevel.Warning));
        // A star also spans slashes, so wild/a/b/end fits both patterns and goes to the one
        // registered first, while wild/ab fits just the second.
        cpu.core.On("wild/*/end", _ => got.Add("wild1"));
        cpu.core.On("wild/a*", _ => got.Add("wild2"));
        player.core!.Send("core/size/social", 1);
        player.core.Send("wild/a/b/end");
        player.core.Send("wild/ab");
        Runtime.StepFrames(2);
        Assert.Equal(["new", "wild1", "wild2"], got);
    }

    [Fact]
    public void With_three_clients_both_others_receive_in_order_of_making_and_same_ids_do_not()
    {
        var one = OfflineVrelInit.Factory("one");
        var two = OfflineVrelInit.Factory("two");
        var three = OfflineVrelInit.Factory("three");
        // Has the same id as the sender but is another object, which shows that the bus leaves out
        // receivers by id and not by reference.
        var twin = new OfflineClient("one");
        var order = new List<string>();
        two.core!.On("t", _ => order.Add("two"));
        three.core!.On("t", _ => order.Add("three"));
        var twinFrames = 0;
        twin.onMessage = _ => twinFrames++;
        one.core!.Send("t");
        Runtime.StepFrames(2);
        Assert.Equal(["two", "three"], order);
        Assert.Equal(0, twinFrames);
    }

    [Fact]
    public void A_frame_a_receiver_cannot_read_is_logged_and_the_others_still_get_it()
    {
        var player = OfflineVrelInit.Factory();
        var cpu = OfflineVrelInit.Factory("cpu");
        var got = 0;
        cpu.core!.On("x", _ => got++);
        // The key has a valid length but is not the sender's, so this client cannot read the
        // frame.
        var odd = new OfflineClient("odd") { skey = "anotherkey123456" };
        // Adding 100 makes a wrong delivery to this client visible in the same counter.
        odd.On("x", _ => got += 100);
        player.core!.Send("x");
        Runtime.StepFrames(2);
        Assert.Equal(1, got);
        Assert.True(Logs.Contains("Offline frame dropped by odd", LogLevel.Error));
        // Called directly, Route throws instead of logging. The three inputs are text that is no
        // cipher text, a JSON object instead of an array, and an empty array, which has no path.
        Assert.ThrowsAny<Exception>(() => cpu.core.Route("not a frame"));
        Assert.ThrowsAny<Exception>(() => cpu.core.Route(AES.Encrypt("{\"not\":\"array\"}", cpu.core.skey)));
        Assert.ThrowsAny<Exception>(() => cpu.core.Route(AES.Encrypt("[]", cpu.core.skey)));
    }

    [Fact]
    public void A_scene_load_ends_the_offline_world_and_factory_starts_over()
    {
        SceneManager.Register("Table", () => { });
        var first = OfflineVrelInit.Factory("cpu");
        OfflineVrelInit.Factory();
        SceneManager.LoadScene("Table");
        // The load takes effect in the next step, so the checks must come after it.
        Runtime.Step();
        Assert.False(Component.Alive(first));
        Assert.Empty(OfflineVrelInit.instRef);
        Assert.Empty(OfflineClient.Instances);
        var again = OfflineVrelInit.Factory("cpu");
        Assert.NotSame(first, again);
        // Index 0 shows that the static host list was emptied too; otherwise the new host would be
        // counted after the old ones.
        Assert.Equal(0, again.index);
    }

    [Fact]
    public void The_player_offline_host_takes_the_stored_hid()
    {
        VrelInit.Instance.SetHID("h-stored");
        // Without an id the factory uses the stored hid; when none is stored, the same call gives
        // "offline".
        Assert.Equal("h-stored", OfflineVrelInit.Factory().core!.RawId);
        Assert.True(OfflineVrelInit.Factory().IsOffline());
        Assert.False(VrelInit.Instance.IsOffline());
    }
}
