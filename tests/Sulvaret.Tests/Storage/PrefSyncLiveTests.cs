/*
 * Drives PrefSyncLive stores and plain room routers through one in-process server, and checks what
 * a write sends, which received updates are applied and what ends up in the store. A test opens a
 * host, steps simulated frames or seconds, and then compares the messages a peer collected, the
 * room frames recorded for a hid and the HSETs recorded for the key. The key starts with the
 * owner's hid, so a peer opened as "a" speaks for the owner and a peer under another hid does not.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Util;
using RoomRouter = Sulvaret.Backend.Router;

namespace Sulvaret.Tests.Storage;

/// <summary>Live stores of "a:profile" against plain room peers that watch the room and send updates into it.</summary>
public sealed class PrefSyncLiveTests : StorageTestBase
{
    const string K = "a:profile";
    /// <summary>
    /// Filled by the handler that Peer registers, one entry per update: the sender's hid, a space,
    /// then the arguments as JSON.
    /// </summary>
    readonly List<string> peerGot = new();

    /// <summary>
    /// The one-second delay holds back only the store write, which lets a test tell the immediate
    /// room message from the later HSET.
    /// </summary>
    PrefSyncLive Live(VrelInit host) => new(host, new[] { "a", "profile" }) { remoteDelay = 1 };

    /// <summary>
    /// The handler is registered before RoomJoin, so no update can arrive while nobody listens.
    /// </summary>
    RoomRouter Peer(string hid = "b")
    {
        var router = new RoomRouter(Host(hid), K);
        router.OnMessage<object?[]>("update", (from, args) => peerGot.Add(from + " " + SimpleCast.Write(args)));
        router.RoomJoin();
        return router;
    }

    int RoomFramesOf(string hid) => Server.Rooms.RoomFrames(hid).Count;

    [Fact]
    public void A_write_sets_the_observable_publishes_the_update_at_once_and_writes_the_store_after_the_delay()
    {
        var peer = Peer();
        var store = Live(SingleHost("a"));
        Frames(3);
        var seen = new List<object?>();
        store.Live("coins").On(v => seen.Add(v));

        store.Set("coins", 10);
        Assert.Equal(new object?[] { 10, 10 }, seen);   // once from the local write, once from the write itself
        var frame = Assert.Single(Server.Rooms.RoomFrames("a"));
        Assert.Equal("core/room/" + K, frame.Route);
        Assert.Equal("[\"a\",\"update\",[\"coins\",10,1]]", frame.Args[1]!.ToJsonString());
        Assert.True(Until(() => peerGot.Count == 1));
        Assert.Equal("a [\"coins\",10,1]", peerGot[0]);
        // The wait above has to end within the one-second delay; a slower delivery would let the
        // HSET through and fail this check.
        Assert.Empty(Server.HSets(K));

        Runtime.StepSeconds(1.1);
        Assert.Equal(new[] { ("coins", "[10,1]") }, Server.HSets(K));

        store.Set("coins", 10);                          // unchanged: the observers hear it once, nothing travels
        Assert.Equal(3, seen.Count);
        Assert.Single(Server.Rooms.RoomFrames("a"));
        Assert.NotNull(peer);
    }

    /// <summary>
    /// The local copy holds "coins" at version 3, so 2 and 3 are refused and 4 is taken. An update
    /// without a version counts as 1: too old for "coins", but newer than the 0 of the unknown
    /// field "fresh".
    /// </summary>
    [Theory]
    [InlineData("coins", 2, false)]
    [InlineData("coins", 3, false)]
    [InlineData("coins", 4, true)]
    [InlineData("coins", null, false)]
    [InlineData("fresh", null, true)]
    public void An_update_from_the_owner_is_applied_only_when_its_version_is_newer_and_is_never_sent_on(string field, int? version, bool applied)
    {
        var peer = Peer("a");
        var store = Live(SingleHost("b"));                // B's copy of A's profile
        // Sets value and version directly and before the observer is attached, so "seen" can only
        // contain what the update causes.
        store.LocalSet("coins", 5, 3);
        var seen = new List<object?>();
        store.Live(field).On(v => seen.Add(v));
        Frames(3);
        var framesBefore = RoomFramesOf("b");

        peer.Publish("update", version == null ? new object?[] { field, 99 } : new object?[] { field, 99, version });
        Frames(10);

        Assert.Equal(applied ? 99 : (field == "coins" ? 5 : null), store.Get(field));
        Assert.Equal(applied ? new object?[] { 99 } : Array.Empty<object?>(), seen);
        // Reads as applied ? (version ?? 1) : the old version, which is 3 for "coins" and 0 for a
        // field never stored.
        Assert.Equal(applied ? version ?? 1 : (field == "coins" ? 3 : 0), store.GetVersionLocal(field));
        // Steps past the one-second delay, so a store write scheduled by the received update would
        // show up here.
        Runtime.StepSeconds(1.5);
        Assert.Equal(framesBefore, RoomFramesOf("b"));
        Assert.Empty(Server.HSets(K));
    }

    [Fact]
    public void An_update_from_anyone_but_the_owner_is_dropped_on_every_copy()
    {
        Server.Rooms.EnforcePolicy = false; // the forged update gets past the server: the copies drop it themselves
        var intruder = Peer("c");
        var own = Live(SingleHost("a"));                  // the owner's own store
        own.LocalSet("coins", 5, 3);
        Frames(3);
        // Version 50 is far above the local 3, so the version rule would accept this update; only
        // the sender "c" can be the reason it is dropped.
        intruder.Publish("update", new object?[] { "coins", 100000, 50 });
        Frames(10);
        Assert.Equal(5, own.Get("coins"));
        Assert.Equal(3, own.GetVersionLocal("coins"));
        Assert.True(Logs.Contains("Update dropped: not from the owner / a:profile / c"));
    }

    [Fact]
    public void A_malformed_update_is_logged_and_dropped()
    {
        var peer = Peer("a");
        var store = Live(SingleHost("b"));
        // Sent as the owner, so only the shape can be wrong: a text version, a field name that is
        // a number, and a missing value. The log count of 3 shows that each was refused
        // separately.
        peer.Publish("update", new object?[] { "coins", 99, "high" });
        peer.Publish("update", new object?[] { 5, 99, 9 });
        peer.Publish("update", new object?[] { "coins" });
        Frames(15);
        Assert.Null(store.Get("coins"));
        Assert.Equal(3, Logs.Count("Update dropped"));
    }

    [Fact]
    public void A_merge_that_pushes_a_local_field_also_publishes_it()
    {
        var peer = Peer();
        var store = Live(SingleHost("a"));
        store.remoteDelay = 0;
        // The backend has no "name", so the merge pushes it with its version 2 unchanged. "coins"
        // exists only in the backend and goes the other way.
        store.LocalSet("name", "Ana", 2);
        Server.Store.SeedHash(K, "coins", "[30,1]");
        var done = false;
        store.Sync(() => done = true);
        Assert.True(Until(() => done && peerGot.Count == 1));
        Assert.Equal("a [\"name\",\"Ana\",2]", peerGot[0]);
        Assert.Equal("[\"Ana\",2]", Server.Store.HashField(K, "name"));
        Assert.Equal(30, store.Live("coins").GetValue());
        Assert.NotNull(peer);
    }

    [Fact]
    public void After_a_scene_load_the_observable_is_new_holds_the_stored_value_and_has_no_old_observers()
    {
        SceneManager.Register("Next", () => new GameObject("next"));
        var store = Live(SingleHost("a"));
        var old = new List<object?>();
        var first = store.Live("coins");
        first.On(v => old.Add(v));
        store.Set("coins", 4);
        Assert.Same(first, new PrefSyncLive(store.vrel, new[] { "a", "profile" }).Live("coins"));   // shared by holders of one key
        SceneHelper.Load("Next");
        Frames(2);

        // The observable has to be fetched again by its field after a load; the reference in
        // "first" no longer follows the store.
        var fresh = store.Live("coins");
        Assert.NotSame(first, fresh);
        Assert.Equal(4, fresh.GetValue());
        Assert.Empty(fresh.cbk);
        store.Set("coins", 5);
        // Both entries come from Set("coins", 4) before the load; the later 5 reached only the new
        // observable.
        Assert.Equal(new object?[] { 4, 4 }, old);
    }

    [Fact]
    public void Clearing_the_routers_leaves_the_rooms_and_forgets_the_tables()
    {
        var store = Live(SingleHost("a"));
        Frames(2);
        Assert.True(store.GetRouter()!.IsJoined());
        // Taken before the clear, because GetRouter returns null afterwards and the left room
        // could not be checked.
        var router = store.GetRouter()!;
        PrefSyncLive.RouterClear();
        Assert.Null(store.GetRouter());
        Assert.False(router.IsJoined());
        store.Set("coins", 1);                           // still written locally and to the store
        Assert.Equal(1, store.Get("coins"));
        Assert.True(Logs.Contains("No room for the update"));
    }
}
