using System.Buffers;
using StackExchange.Redis;
using Log = Sulvaret.Backend.Log;
using LogTag = Sulvaret.Backend.LogTag;
using Sulvaret.Server.Storage;

namespace Sulvaret.Server.Routes;

/// <summary>
/// The process's queues of kept room messages, one per store connection of kept writes
/// (<see cref="Storage.Store.Writers"/>); a room always goes to the same one, so its messages are
/// written in the order they were added. Each queue is written in rounds: one batch of stamp checks
/// for every message waiting (a stamp already known keeps nothing), then one batch of the pushes and
/// trims of the new ones. A round costs two store round trips however many messages it holds, so
/// the writes keep up with the relay instead of waiting two commits per message each, one after
/// the other; the queues' rounds run side by side, each on its own connection. A message ends when
/// the store has committed it (or failed).
/// A store that has the kept messages' procedure (<see cref="KeptPush"/>: the embedded one) takes a
/// whole round in one command instead, the stamp checks and the pushes together: one round trip per
/// round. The embedded store of this process itself runs the procedure for it in-process, with no
/// network between (<see cref="Way.InProcess"/>). Which way the queues go is asked of the store
/// once, at the start, and logged; a store that turns the procedure down later (another store
/// behind the same address) sends them back to the two-trip way, the round that found it out included.
/// </summary>
internal sealed class KeptWrites
{
    /// <summary>The most messages one round takes.</summary>
    public const int MaxRound = 1024;

    /// <summary>One kept message on its way; its task ends when the store has it (faults when the store failed).</summary>
    internal sealed class Item() : TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        /// <summary>The stamp's key, the room history's key (the same value for every message of a room) and the kept form as UTF-8.</summary>
        public required RedisKey StampKey, RoomKey;
        public required RedisValue Entry;
        public required string Plain;
        public required int History;
        /// <summary>Whoever added it, handed back to <see cref="Ended"/>.</summary>
        public object? Owner;
        public long Seq;
        internal Task<bool>? Fresh;
        internal Task<long>? Pushed;
    }

    readonly Lane[] lanes;

    /// <summary>How the rounds reach the store.</summary>
    public enum Way
    {
        /// <summary>Two round trips: a batch of stamp checks, then a batch of pushes and trims.</summary>
        TwoTrips,
        /// <summary>One round trip: one command of the store's procedure.</summary>
        OneTrip,
        /// <summary>The procedure run in-process on this process's embedded store: no round trip.</summary>
        InProcess,
    }

    /// <param name="db">The store connection of each queue (0 .. <paramref name="queues"/> - 1).</param>
    /// <param name="queues">How many queues (store connections).</param>
    /// <param name="needsUpkeep">Whether a message of the room also refreshes its history's expiry.</param>
    /// <param name="stampMemory">How long a stamp is remembered.</param>
    /// <param name="roomMemory">The history's expiry.</param>
    /// <param name="ended">Told of each message once written (null) or failed (the error), before its task ends.</param>
    /// <param name="way">How the rounds reach the store; null asks the store.</param>
    public KeptWrites(Func<int, IDatabase> db, int queues, Func<string, bool> needsUpkeep, TimeSpan stampMemory, TimeSpan roomMemory, Action<Item, Exception?> ended, Way? way = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(queues, 1);
        Taken = way is { } fixedWay ? Task.FromResult(fixedWay) : AskAsync(db);
        lanes = new Lane[queues];
        for (var i = 0; i < queues; i++)
        {
            var lane = i;
            lanes[i] = new Lane(() => db(lane), needsUpkeep, stampMemory, roomMemory, ended, Taken);
        }
    }

    /// <summary>The way the rounds reach the store; known soon after the start.</summary>
    public Task<Way> Taken { get; }

    /// <summary>
    /// Asks which way the store takes: the embedded store of this process in-process, else its
    /// procedure when it answers an empty round, else two trips; logs it.
    /// </summary>
    static async Task<Way> AskAsync(Func<int, IDatabase> db)
    {
        var way = Way.TwoTrips;
        var why = "";
        try
        {
            var store = db(0);
            if (EndpointOf(store) is var (host, port) && EmbeddedGarnet.RunsHere(host, port)) way = Way.InProcess;
            // A cluster spreads a round's keys over slots: one command may not hold them.
            else if (store.Multiplexer.GetServers().Any(s => s.ServerType == ServerType.Cluster)) why = "the store is a cluster";
            else
            {
                var empty = new byte[KeptPush.Payload.HeaderSize];
                KeptPush.Payload.WriteHeader(empty, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), 0);
                var reply = await store.ExecuteAsync(KeptPush.Command, (RedisValue)empty).ConfigureAwait(false);
                if (reply.Resp2Type == ResultType.BulkString && ((byte[]?)reply)?.Length == 0) way = Way.OneTrip;
                else why = "the store's answer to it is not the procedure's";
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException or InvalidOperationException)
        {
            why = e is RedisServerException ? "the store has no " + KeptPush.Command + " procedure" : "the store did not answer: " + e.Message;
        }
        if (way == Way.InProcess) Log.Info(LogTag.REDIS, "kept room messages: written in-process to this process's embedded store (its " + KeptPush.Command + " procedure), no round trip");
        else if (way == Way.OneTrip) Log.Info(LogTag.REDIS, "kept room messages: one store round trip per round (the store's " + KeptPush.Command + " procedure)");
        else Log.Info(LogTag.REDIS, "kept room messages: two store round trips per round (stamp checks, then pushes)", why);
        return way;
    }

    /// <summary>The host and port a store connection talks to (its first endpoint); null when it has none of those.</summary>
    static (string Host, int Port)? EndpointOf(IDatabase store)
    {
        var endpoints = store.Multiplexer.GetEndPoints();
        if (endpoints.Length == 0) return null;
        return endpoints[0] switch
        {
            System.Net.IPEndPoint ip => (ip.Address.ToString(), ip.Port),
            System.Net.DnsEndPoint dns => (dns.Host, dns.Port),
            _ => null,
        };
    }

    /// <summary>Whether a store's error says it does not know the command (a store without the procedure).</summary>
    internal static bool IsUnknownCommand(RedisServerException e) =>
        e.Message.Contains("unknown command", StringComparison.OrdinalIgnoreCase) || e.Message.StartsWith("ERR unknown", StringComparison.OrdinalIgnoreCase);

    /// <summary>How many queues there are.</summary>
    public int Queues => lanes.Length;

    /// <summary>The queue of a room: the same for every message of it.</summary>
    public int QueueOf(string plain) => lanes.Length == 1 ? 0 : (int)((uint)string.GetHashCode(plain, StringComparison.Ordinal) % (uint)lanes.Length);

    /// <summary>Messages added and not yet written, all queues together.</summary>
    public int Waiting
    {
        get
        {
            var n = 0;
            foreach (var l in lanes) n += l.Waiting;
            return n;
        }
    }

    /// <summary>Adds a message after every one of its room added before it; gives its task.</summary>
    public Task Add(Item item) => lanes[QueueOf(item.Plain)].Add(item);

    /// <summary>Ends when every message added so far, of every room, has been written (or failed).</summary>
    public Task WhenWritten()
    {
        if (lanes.Length == 1) return lanes[0].WhenWritten();
        Task[]? waiting = null;
        for (var i = 0; i < lanes.Length; i++)
        {
            var t = lanes[i].WhenWritten();
            if (t.IsCompleted) continue;
            (waiting ??= new Task[lanes.Length])[i] = t;
        }
        return waiting == null ? Task.CompletedTask : Task.WhenAll(waiting.Where(t => t != null));
    }

    /// <summary>Ends when every message of the room added so far has been written (or failed).</summary>
    public Task WhenWritten(string plain) => lanes[QueueOf(plain)].WhenWritten();

    /// <summary>One queue and the store connection it writes through.</summary>
    sealed class Lane
    {
        readonly Func<IDatabase> db;
        readonly Func<string, bool> needsUpkeep;
        readonly TimeSpan stampMemory, roomMemory;
        readonly Action<Item, Exception?> ended;
        readonly object gate = new();
        readonly Queue<Item> queue = new();
        readonly List<(long Seq, TaskCompletionSource Done)> waiters = new();
        readonly Item[] round = new Item[MaxRound];
        // The stamps' keys of a one-trip round, as bytes (between its measuring and its packing).
        readonly byte[]?[] stampKeys = new byte[MaxRound][];
        readonly Task<Way> way;
        readonly byte[] statuses = new byte[MaxRound];
        KeptPush.InProcess? local;
        long added, written;
        bool running, twoTrips;

        public Lane(Func<IDatabase> db, Func<string, bool> needsUpkeep, TimeSpan stampMemory, TimeSpan roomMemory, Action<Item, Exception?> ended, Task<Way> way)
        {
            this.way = way;
            this.db = db;
            this.needsUpkeep = needsUpkeep;
            this.stampMemory = stampMemory;
            this.roomMemory = roomMemory;
            this.ended = ended;
        }

        /// <summary>Messages of this queue added and not yet written.</summary>
        public int Waiting
        {
            // Read without the lock (the back-pressure asks on every kept message); the written count
            // first, so the difference is never below what is truly waiting then.
            get
            {
                var w = Volatile.Read(ref written);
                return (int)(Volatile.Read(ref added) - w);
            }
        }

        /// <summary>Adds a message after every one added before it; gives its task.</summary>
        public Task Add(Item item)
        {
            bool start;
            lock (gate)
            {
                item.Seq = ++added;
                queue.Enqueue(item);
                start = !running;
                running = true;
            }
            // The first round goes out from the adding thread (up to its first wait for the store): a
            // lightly loaded server wakes no other thread to start it.
            if (start) _ = PumpAsync();
            return item.Task;
        }

        /// <summary>Ends when every message added so far has been written (or failed).</summary>
        public Task WhenWritten()
        {
            lock (gate)
            {
                if (written >= added) return Task.CompletedTask;
                var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                waiters.Add((added, done));
                return done.Task;
            }
        }

        async Task PumpAsync()
        {
            while (true)
            {
                int n;
                lock (gate)
                {
                    if (queue.Count == 0) { running = false; return; }
                    n = Math.Min(queue.Count, MaxRound);
                    for (var i = 0; i < n; i++) round[i] = queue.Dequeue();
                }
                // Whatever goes wrong fails this round's messages only: the queue goes on with the next.
                try { await WriteAsync(n).ConfigureAwait(false); }
                catch (Exception e)
                {
                    for (var i = 0; i < n; i++) Fail(round[i], e);
                }
                var last = round[n - 1].Seq;
                Array.Clear(round, 0, n);
                lock (gate)
                {
                    written = last;
                    for (var i = waiters.Count - 1; i >= 0; i--)
                        if (waiters[i].Seq <= last)
                        {
                            waiters[i].Done.TrySetResult();
                            waiters.RemoveAt(i);
                        }
                }
            }
        }

        async Task WriteAsync(int n)
        {
            var taken = twoTrips ? Way.TwoTrips : await way.ConfigureAwait(false);
            if (taken == Way.InProcess)
            {
                await WriteInProcessAsync(n).ConfigureAwait(false);
                return;
            }
            if (taken == Way.OneTrip)
            {
                var once = db();
                try
                {
                    await WriteOnceAsync(once, n).ConfigureAwait(false);
                    return;
                }
                catch (RedisServerException e) when (IsUnknownCommand(e))
                {
                    // Nothing of the round was written: it goes the two-trip way, and so does every next one.
                    twoTrips = true;
                    Log.Warning(LogTag.REDIS, "kept room messages: the store turned the " + KeptPush.Command + " procedure down; two store round trips per round from now on", e.Message);
                }
            }
            await WriteTwiceAsync(n).ConfigureAwait(false);
        }

        /// <summary>The round run by this process's embedded store in-process: packed as for the procedure, no network between.</summary>
        async Task WriteInProcessAsync(int n)
        {
            // Opened at the first round, and again after the store stopped (a store started anew on the same port).
            if (local == null || local.Closed)
            {
                var store = db();
                local = (EndpointOf(store) is var (host, port) ? EmbeddedGarnet.OpenInProcess(host, port) : null)
                    ?? throw new ObjectDisposedException(nameof(EmbeddedGarnet), "the embedded store of this process has stopped");
            }
            var size = Measure(n);
            var payload = local.Buffer(size);
            Pack(payload, n);
            await local.WriteAsync(size, statuses).ConfigureAwait(false);
            Ended(statuses, n);
        }

        /// <summary>The round in one command of the store's procedure: its messages packed in one argument, one status each in the reply.</summary>
        async Task WriteOnceAsync(IDatabase store, int n)
        {
            var size = Measure(n);
            var payload = ArrayPool<byte>.Shared.Rent(size);
            Pack(payload, n);
            // Should the command fail, it may still be on the connection's way out: its payload is then left to the collector.
            var reply = await store.ExecuteAsync(KeptPush.Command, (RedisValue)new ReadOnlyMemory<byte>(payload, 0, size)).ConfigureAwait(false);
            ArrayPool<byte>.Shared.Return(payload);
            var statuses = reply.Resp2Type == ResultType.BulkString ? (byte[]?)reply : null;
            if (statuses == null || statuses.Length != n) throw new RedisException("the store's " + KeptPush.Command + " procedure answered " + (statuses?.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no") + " statuses for " + n + " messages");
            Ended(statuses, n);
        }

        /// <summary>The bytes the round's packed form takes; keeps the stamps' keys as bytes for <see cref="Pack"/>.</summary>
        int Measure(int n)
        {
            var size = KeptPush.Payload.HeaderSize;
            for (var i = 0; i < n; i++)
            {
                var it = round[i];
                var stampKey = stampKeys[i] = it.StampKey;
                size += KeptPush.Payload.Size(stampKey!.Length, System.Text.Encoding.UTF8.GetByteCount((string)it.RoomKey!), ((ReadOnlyMemory<byte>)it.Entry).Length);
            }
            return size;
        }

        /// <summary>Ends the round's messages by the procedure's statuses.</summary>
        void Ended(ReadOnlySpan<byte> statuses, int n)
        {
            for (var i = 0; i < n; i++)
            {
                if (statuses[i] == KeptPush.WrongType) Fail(round[i], new RedisServerException(RedisErrorKind.WrongType, CommandFlags.None, "WRONGTYPE the room's history key holds a value that is not a list"));
                else Done(round[i]);
            }
        }

        /// <summary>Packs the round's messages (their stamps' keys measured before) for the store's procedure.</summary>
        void Pack(byte[] payload, int n)
        {
            var at = KeptPush.Payload.HeaderSize;
            KeptPush.Payload.WriteHeader(payload, stampMemory, roomMemory, n);
            Span<byte> roomKey = stackalloc byte[1024];
            for (var i = 0; i < n; i++)
            {
                var it = round[i];
                var roomText = (string)it.RoomKey!;
                var room = System.Text.Encoding.UTF8.GetMaxByteCount(roomText.Length) <= roomKey.Length ? roomKey : new byte[System.Text.Encoding.UTF8.GetByteCount(roomText)];
                var roomLength = System.Text.Encoding.UTF8.GetBytes(roomText, room);
                KeptPush.Payload.Write(payload, ref at, stampKeys[i], room[..roomLength], ((ReadOnlyMemory<byte>)it.Entry).Span, it.History, needsUpkeep(it.Plain));
                stampKeys[i] = null;
            }
        }

        /// <summary>The round in two batches: the stamp checks, then the pushes and trims of the new ones.</summary>
        async Task WriteTwiceAsync(int n)
        {
            var store = db();
            // The stamps first: a stamp seen before (a resend, another server's copy) keeps nothing.
            var checks = store.CreateBatch();
            for (var i = 0; i < n; i++) round[i].Fresh = checks.StringSetAsync(round[i].StampKey, 1, stampMemory, When.NotExists);
            checks.Execute();
            var pushes = store.CreateBatch();
            var any = false;
            for (var i = 0; i < n; i++)
            {
                var it = round[i];
                bool fresh;
                try { fresh = await it.Fresh!.ConfigureAwait(false); }
                catch (Exception e) when (e is RedisException or TimeoutException) { Fail(it, e); continue; }
                if (!fresh) { Done(it); continue; }
                any = true;
                it.Pushed = pushes.ListRightPushAsync(it.RoomKey, it.Entry);
                // The expiry and the trim answer nothing worth reading: the push's answer tells whether the
                // key took the message, and the round's last trim, answered after all of them, closes it.
                if (needsUpkeep(it.Plain)) _ = pushes.KeyExpireAsync(it.RoomKey, roomMemory, flags: CommandFlags.FireAndForget);
                _ = pushes.ListTrimAsync(it.RoomKey, -it.History, -1, CommandFlags.FireAndForget);
            }
            if (!any) return;
            // Answered after everything before it on the store's connection, once that is committed.
            var tail = pushes.PingAsync();
            pushes.Execute();
            Exception? closing = null;
            try { await tail.ConfigureAwait(false); }
            catch (Exception e) when (e is RedisException or TimeoutException) { closing = e; }
            for (var i = 0; i < n; i++)
            {
                var it = round[i];
                if (it.Pushed == null) continue;
                try
                {
                    await it.Pushed.ConfigureAwait(false);
                    if (closing != null) Fail(it, closing);
                    else Done(it);
                }
                catch (Exception e) when (e is RedisException or TimeoutException) { Fail(it, e); }
                it.Pushed = null;
            }
        }

        void Done(Item it)
        {
            it.Fresh = null;
            ended(it, null);
            it.Owner = null;
            it.TrySetResult();
        }

        void Fail(Item it, Exception e)
        {
            if (it.Task.IsCompleted) return;
            it.Fresh = null;
            it.Pushed = null;
            ended(it, e);
            it.Owner = null;
            it.TrySetException(e);
        }
    }
}
