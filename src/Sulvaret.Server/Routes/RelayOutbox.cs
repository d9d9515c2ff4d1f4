using System.Buffers.Binary;
using StackExchange.Redis;
using Sulvaret.Backend;

namespace Sulvaret.Server.Routes;

/// <summary>
/// This process's room messages for the other processes, published in batches on one channel. Up
/// to <see cref="MaxInFlight"/> publishes are on their way at once; a message added while fewer are
/// goes out at once, in a batch of its own, from the thread that added it. Those added while all are
/// on their way go together in the next batch, as soon as the store has answered one. So a quiet
/// server publishes each message alone and at once, and a busy one as many at a time as came in one
/// store round trip: the store's work (and every other process's) goes by batches, not messages. A
/// store whose replies wait for its append-only file answers a publish only after its next commit;
/// the publishes still on their way meanwhile are already in its socket, so they are handed on as
/// soon as it reads them. Batches are handed to the store client in the order they were taken, and
/// a batch's messages in the order they were added.
/// A batch: 'B', the sending process (16 bytes), then entries to the end, each the room's UTF-8 with
/// a two-byte length before it, and the room message's record (<see cref="RelayRecord"/>) with a
/// four-byte length before it (lengths little-endian).
/// </summary>
internal sealed class RelayOutbox
{
    public const byte Batch = (byte)'B';
    const int OriginLength = 16;

    /// <summary>The most bytes of entries one publish takes; what is left goes in the next.</summary>
    public const int MaxBatchBytes = 256 * 1024;

    /// <summary>The most publishes on their way at once.</summary>
    public const int MaxInFlight = 4;

    readonly RedisChannel channel;
    readonly Func<RedisChannel, RedisValue, Task<long>> publish;
    readonly byte[] origin;
    readonly object gate = new();
    readonly Queue<(string Room, byte[] Record)> waiting = new();
    int inFlight;
    long batches;

    /// <param name="publish">Hands one message to the store client (at once, in the order called) and ends with the store's answer.</param>
    public RelayOutbox(RedisChannel channel, Func<RedisChannel, RedisValue, Task<long>> publish, byte[] origin)
    {
        if (origin.Length != OriginLength) throw new ArgumentException("an origin is 16 bytes", nameof(origin));
        this.channel = channel;
        this.publish = publish;
        this.origin = origin;
    }

    /// <summary>Batches published so far.</summary>
    public long Batches => Interlocked.Read(ref batches);

    /// <summary>Queues a room message's record; it goes out at once, or with the next batch.</summary>
    public void Add(string room, byte[] record)
    {
        Task sent;
        lock (gate)
        {
            waiting.Enqueue((room, record));
            if (inFlight >= MaxInFlight) return;
            inFlight++;
            sent = PublishNext();
        }
        _ = GoOnAfterAsync(sent);
    }

    // Under the gate, so batches reach the store client in the order they were taken.
    Task PublishNext()
    {
        var batch = Take();
        Interlocked.Increment(ref batches);
        try { return publish(channel, batch); }
        catch (Exception e) { return Task.FromException(e); }
    }

    async Task GoOnAfterAsync(Task sent)
    {
        while (true)
        {
            try { await sent.ConfigureAwait(false); }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException or InvalidOperationException)
            {
                // The other processes miss this batch, as they would a message of a store that went away.
                Log.Warning(LogTag.NET, "route", "relay to other servers failed", e.Message);
            }
            lock (gate)
            {
                if (waiting.Count == 0)
                {
                    inFlight--;
                    return;
                }
                sent = PublishNext();
            }
        }
    }

    // Under the gate: the waiting entries, up to the size of a batch (at least one).
    byte[] Take()
    {
        var size = 0;
        var entries = new List<(string, byte[])>();
        while (waiting.TryPeek(out var e))
        {
            var n = EntrySize(e.Room, e.Record);
            if (entries.Count > 0 && size + n > MaxBatchBytes) break;
            size += n;
            entries.Add(waiting.Dequeue());
        }
        return Write(origin, entries);
    }

    static int EntrySize(string room, byte[] record) => 2 + System.Text.Encoding.UTF8.GetByteCount(room) + 4 + record.Length;

    /// <summary>A batch of the entries (room and record) in their order.</summary>
    public static byte[] Write(byte[] origin, IReadOnlyList<(string Room, byte[] Record)> entries)
    {
        var size = 1 + OriginLength;
        foreach (var (room, record) in entries) size += EntrySize(room, record);
        var batch = new byte[size];
        batch[0] = Batch;
        origin.CopyTo(batch, 1);
        var at = 1 + OriginLength;
        foreach (var (room, record) in entries)
        {
            var n = System.Text.Encoding.UTF8.GetBytes(room, batch.AsSpan(at + 2));
            if (n > ushort.MaxValue) throw new ArgumentException("a room name too long");
            BinaryPrimitives.WriteUInt16LittleEndian(batch.AsSpan(at), (ushort)n);
            at += 2 + n;
            BinaryPrimitives.WriteInt32LittleEndian(batch.AsSpan(at), record.Length);
            record.CopyTo(batch, at + 4);
            at += 4 + record.Length;
        }
        return batch;
    }

    /// <summary>Whether the batch is this process's own (heard back on the channel).</summary>
    public static bool IsFrom(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> origin) =>
        bytes.Length >= 1 + OriginLength && bytes[0] == Batch && bytes.Slice(1, OriginLength).SequenceEqual(origin);

    /// <summary>The entries of a batch; false when it is not one.</summary>
    public static bool TryOpen(ReadOnlySpan<byte> bytes, out ReadOnlySpan<byte> entries)
    {
        entries = default;
        if (bytes.Length < 1 + OriginLength || bytes[0] != Batch) return false;
        entries = bytes[(1 + OriginLength)..];
        return true;
    }

    /// <summary>Takes the next entry off <paramref name="entries"/>; false when it is cut short.</summary>
    public static bool TryNext(ref ReadOnlySpan<byte> entries, out ReadOnlySpan<byte> room, out ReadOnlySpan<byte> record)
    {
        room = record = default;
        if (entries.Length < 2) return false;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(entries);
        if (entries.Length < 2 + n + 4) return false;
        room = entries.Slice(2, n);
        var length = BinaryPrimitives.ReadInt32LittleEndian(entries[(2 + n)..]);
        if (length < 0 || entries.Length - (2 + n + 4) < length) return false;
        record = entries.Slice(2 + n + 4, length);
        entries = entries[(2 + n + 4 + length)..];
        return true;
    }
}
