/*
 * Drives KeptWrites, which queues room messages and writes them to the store in rounds, against
 * the embedded store and against connections that fail. A test builds a queue with a connection
 * selector, an upkeep predicate, two expiry times and a callback told of each outcome, and most
 * tests also force one of the ways of writing. Add returns a task for one message, and WhenWritten
 * is awaited before the lists, stamps and counters are read. Between them the tests pin order,
 * single keeping per stamp, trimming, expiries, and how far a failure spreads.
 */
using StackExchange.Redis;
using Sulvaret.Server.Routes;

namespace Sulvaret.Tests.ServerStorage;

/// <summary>
/// The queue of kept room messages on the embedded store, both ways: a round in one call of the
/// store's procedure, and a round in two batches (stamp checks, then pushes), as for a store without it.
/// </summary>
[Collection(GarnetCollection.Name)]
public sealed class KeptWritesTests(GarnetFixture store)
{
    /// <summary>
    /// The stamp key includes the room, so the same stamp in two rooms makes two separate keys and
    /// both messages are kept. Plain carries the bare room name, which is what the upkeep predicate
    /// receives.
    /// </summary>
    static KeptWrites.Item Item(string room, string stamp, string entry, int history = 7) => new()
    {
        StampKey = "kw:stamp:" + room + ":" + stamp,
        RoomKey = "kw:room:" + room,
        Entry = entry,
        Plain = room,
        History = history,
    };

    /// <summary>
    /// Each way of writing runs with a single queue and with one queue per writer connection, since
    /// the outcome must not depend on either.
    /// </summary>
    [Theory]
    [InlineData(1, "InProcess")]
    [InlineData(GarnetFixture.Writers, "InProcess")]
    [InlineData(1, "OneTrip")]
    [InlineData(GarnetFixture.Writers, "OneTrip")]
    [InlineData(1, "TwoTrips")]
    [InlineData(GarnetFixture.Writers, "TwoTrips")]
    public async Task Messages_are_kept_in_order_once_per_stamp_trimmed_and_each_is_told_once(int queues, string way)
    {
        // Counts callbacks per item, so a message reported twice shows up as 2 instead of being
        // hidden.
        var told = new System.Collections.Concurrent.ConcurrentDictionary<KeptWrites.Item, int>();
        var upkeeps = 0;
        var room = GarnetFixture.Fresh("r");
        var other = GarnetFixture.Fresh("o");
        // Upkeep is granted to the first question about the main room and to no other. The &&
        // stops before the increment for the other room, so its messages do not use up the single
        // grant.
        var q = new KeptWrites(store.Store.WriterDb, queues, plain => plain == room && Interlocked.Increment(ref upkeeps) == 1, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10),
            (it, e) => { Assert.Null(e); told.AddOrUpdate(it, 1, (_, n) => n + 1); }, Enum.Parse<Sulvaret.Server.Routes.KeptWrites.Way>(way));
        // A stamp known before the queue saw it keeps nothing.
        await store.Store.Db.StringSetAsync("kw:stamp:" + room + ":old", 1);

        var items = new List<KeptWrites.Item>();
        var tasks = new List<Task>();
        void Add(KeptWrites.Item it) { items.Add(it); tasks.Add(q.Add(it)); }
        // More than one round's worth, from two rooms interleaved, with repeats inside the same round.
        for (var i = 0; i < KeptWrites.MaxRound + 300; i++)
        {
            Add(Item(room, "s" + i, "m" + i, history: 2000));
            // For i = 0 this queues again0 under the stamp of m0, just added, so the repeat must
            // be dropped although its entry differs.
            if (i % 100 == 0) Add(Item(room, "s" + i, "again" + i, history: 2000));
            if (i % 3 == 0) Add(Item(other, "s" + i, "o" + i, history: 5));
        }
        Add(Item(room, "old", "never", history: 2000));
        // Completed tasks, the waiting count and the lists are read only after the queue has
        // drained.
        await q.WhenWritten().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.Equal(0, q.Waiting);
        // Dropped repeats are told as well: the callback count matches the items added, not the
        // entries kept.
        Assert.Equal(items.Count, told.Count);
        Assert.All(told.Values, n => Assert.Equal(1, n));

        var kept = (await store.Store.Db.ListRangeAsync("kw:room:" + room)).Select(v => (string)v!).ToArray();
        // The expected list is whole only while MaxRound + 300 stays within the history of 2000
        // given above; a larger round size needs a larger history here.
        Assert.Equal(Enumerable.Range(0, KeptWrites.MaxRound + 300).Select(i => "m" + i), kept);
        var trimmed = (await store.Store.Db.ListRangeAsync("kw:room:" + other)).Select(v => (string)v!).ToArray();
        // The other room got the multiples of 3, and its history of 5 leaves the last five of
        // them.
        var last = Enumerable.Range(0, KeptWrites.MaxRound + 300).Where(i => i % 3 == 0).Select(i => "o" + i).TakeLast(5);
        Assert.Equal(last, trimmed);
        // The room's first write (the only one asked to) set the history's expiry; the stamps carry theirs.
        AssertExpiresIn(await store.Store.Db.KeyTimeToLiveAsync("kw:room:" + room), TimeSpan.FromMinutes(10));
        Assert.Null(await store.Store.Db.KeyTimeToLiveAsync("kw:room:" + other));
        // The second item is again0, so this is the stamp that m0 stored.
        AssertExpiresIn(await store.Store.Db.KeyTimeToLiveAsync(items[1].StampKey), TimeSpan.FromMinutes(5));
        // A stamp known before keeps its own expiry (none here).
        Assert.Null(await store.Store.Db.KeyTimeToLiveAsync("kw:stamp:" + room + ":old"));
    }

    static void AssertExpiresIn(TimeSpan? left, TimeSpan memory)
    {
        Assert.NotNull(left);
        // Time has passed since the expiry was set, so up to a minute less is accepted: 4 to 5
        // minutes for a memory of 5.
        Assert.InRange(left.Value, memory - TimeSpan.FromMinutes(1), memory);
    }

    [Theory]
    [InlineData("InProcess")]
    [InlineData("OneTrip")]
    [InlineData("TwoTrips")]
    public async Task A_history_key_of_another_kind_fails_its_messages_only(string way)
    {
        var failed = new System.Collections.Concurrent.ConcurrentBag<KeptWrites.Item>();
        var q = new KeptWrites(store.Store.WriterDb, 1, _ => false, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10),
            (it, e) => { if (e != null) failed.Add(it); }, Enum.Parse<Sulvaret.Server.Routes.KeptWrites.Way>(way));
        var room = GarnetFixture.Fresh("w");
        var spoilt = GarnetFixture.Fresh("w");
        // A plain string under the room's key makes a list push fail with WRONGTYPE.
        await store.Store.Db.StringSetAsync("kw:room:" + spoilt, "not a list");
        var good = q.Add(Item(room, "a", "first"));
        // Placed between two good messages of the same single queue, so a failure that spread
        // either way would show.
        var bad = q.Add(Item(spoilt, "a", "lost"));
        var after = q.Add(Item(room, "b", "second"));
        // The drain completes without throwing even though one message failed; the error is found
        // on that message's own task.
        await q.WhenWritten().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(good.IsCompletedSuccessfully);
        Assert.True(after.IsCompletedSuccessfully);
        var e = await Assert.ThrowsAsync<RedisServerException>(() => bad);
        Assert.Contains("WRONGTYPE", e.Message);
        Assert.Equal([spoilt], failed.Select(it => it.Plain));
        Assert.Equal(["first", "second"], (await store.Store.Db.ListRangeAsync("kw:room:" + room)).Select(v => (string)v!));
        Assert.Equal("not a list", (string?)await store.Store.Db.StringGetAsync("kw:room:" + spoilt));
    }

    [Fact]
    public async Task The_embedded_store_takes_a_round_without_a_round_trip_and_a_store_without_the_procedure_is_told_apart()
    {
        // No way is given, so the queue finds out for itself what the store can do and reports it
        // through Taken.
        var q = new KeptWrites(store.Store.WriterDb, GarnetFixture.Writers, _ => false, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10), (_, _) => { });
        Assert.Equal(KeptWrites.Way.InProcess, await q.Taken.WaitAsync(TimeSpan.FromSeconds(10)));
        // A store without the procedure answers what sends the queues the two-trip way.
        var e = await Assert.ThrowsAsync<RedisServerException>(() => store.Store.Db.ExecuteAsync("SULVARETNOSUCH", "x"));
        Assert.True(KeptWrites.IsUnknownCommand(e), e.Message);
        // A store that does not answer the question: the two-trip way.
        var silent = new KeptWrites(_ => throw new ObjectDisposedException("store"), 1, _ => false, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10), (_, _) => { });
        Assert.Equal(KeptWrites.Way.TwoTrips, await silent.Taken.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData("InProcess")]
    [InlineData("OneTrip")]
    [InlineData("TwoTrips")]
    public async Task A_store_that_fails_fails_the_round_and_the_queue_goes_on(string way)
    {
        var failures = 0;
        var broken = true;
        // The selector reads the captured flag when it is called, so clearing the flag later
        // repairs the connection for the same queue object.
        var q = new KeptWrites(_ => broken ? throw new ObjectDisposedException("store") : store.Store.Db, 1, _ => false, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10),
            (_, e) => { if (e != null) Interlocked.Increment(ref failures); }, Enum.Parse<Sulvaret.Server.Routes.KeptWrites.Way>(way));
        var room = GarnetFixture.Fresh("f");
        var lost = q.Add(Item(room, "a", "lost"));
        await Assert.ThrowsAnyAsync<Exception>(() => lost.WaitAsync(TimeSpan.FromSeconds(10)));
        // The queue must be idle before the flag changes, or the failing round could still meet
        // the repaired store.
        await q.WhenWritten().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, failures);

        broken = false;
        await q.Add(Item(room, "b", "kept")).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["kept"], (await store.Store.Db.ListRangeAsync("kw:room:" + room)).Select(v => (string)v!));
        // Still 1: the later success was not reported as a failure, and the lost message was not
        // reported again.
        Assert.Equal(1, failures);
    }

    /// <summary>Rooms of the given queue, made up until there are enough.</summary>
    static List<string> RoomsOf(KeptWrites q, int queue, int count)
    {
        // Draws random names until enough fall to the wanted queue. A queue number that no room
        // maps to would keep this looping forever.
        var found = new List<string>();
        while (found.Count < count)
        {
            var room = GarnetFixture.Fresh("q");
            if (q.QueueOf(room) == queue) found.Add(room);
        }
        return found;
    }

    [Theory]
    [InlineData("InProcess")]
    [InlineData("OneTrip")]
    [InlineData("TwoTrips")]
    public async Task Each_room_keeps_to_one_connection_and_a_failing_one_holds_up_only_its_own_rooms(string way)
    {
        var asked = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        var failures = 0;
        var q = new KeptWrites(lane =>
            {
                // Counted before the throw, so the failing lane is recorded as asked too.
                asked.AddOrUpdate(lane, 1, (_, n) => n + 1);
                return lane == 0 ? throw new ObjectDisposedException("store") : store.Store.WriterDb(lane);
            }, GarnetFixture.Writers, _ => false, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10),
            (_, e) => { if (e != null) Interlocked.Increment(ref failures); }, Enum.Parse<Sulvaret.Server.Routes.KeptWrites.Way>(way));
        var broken = RoomsOf(q, 0, 2);
        // With three writers these are lanes 1 and 2, two rooms each, so four healthy rooms stand
        // beside two broken ones.
        var healthy = Enumerable.Range(1, GarnetFixture.Writers - 1).SelectMany(lane => RoomsOf(q, lane, 2)).ToList();

        var lost = new List<Task>();
        var kept = new List<Task>();
        for (var i = 0; i < 200; i++)
        {
            foreach (var r in broken) lost.Add(q.Add(Item(r, "s" + i, "m" + i)));
            // A history of 500 exceeds the 200 messages per room, so trimming cannot hide a lost
            // or misplaced entry.
            foreach (var r in healthy) kept.Add(q.Add(Item(r, "s" + i, r + ":" + i, history: 500)));
        }
        // The healthy rooms are awaited by name first, which exercises the wait for a single room
        // before the wait for the whole queue.
        await Task.WhenAll(healthy.Select(r => q.WhenWritten(r))).WaitAsync(TimeSpan.FromSeconds(30));
        await q.WhenWritten().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(kept, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.All(lost, t => Assert.True(t.IsFaulted));
        // Two broken rooms with 200 messages each give 400 failures, one callback per lost
        // message.
        Assert.Equal(lost.Count, failures);
        foreach (var r in healthy)
            Assert.Equal(Enumerable.Range(0, 200).Select(i => r + ":" + i), (await store.Store.Db.ListRangeAsync("kw:room:" + r)).Select(v => (string)v!));
        foreach (var r in broken) Assert.Empty(await store.Store.Db.ListRangeAsync("kw:room:" + r));
        // Every queue wrote through its own connection.
        Assert.Equal(Enumerable.Range(0, GarnetFixture.Writers), asked.Keys.Order());
    }
}
