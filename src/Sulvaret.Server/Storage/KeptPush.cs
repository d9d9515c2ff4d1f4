using System.Buffers.Binary;
using Garnet.common;
using Garnet.server;
using Tsavorite.core;

namespace Sulvaret.Server.Storage;

/// <summary>
/// The store-side procedure of the kept room messages, registered in the embedded store under
/// <see cref="Command"/>: one call writes a whole round of messages, in order, each as the two-round
/// way does (a stamp already known keeps nothing; else the stamp is remembered for its time, the
/// message pushed on the room's history, the history trimmed to its length and, when asked, its
/// expiry refreshed). The messages travel packed in one argument (<see cref="Payload"/>), so a round
/// costs the client one command and one reply however many it holds. The writes are the store's
/// plain commands, each in its append-only file as the command itself would be: recovery needs no
/// procedure. The reply is a bulk string of one status per message (<see cref="Known"/>,
/// <see cref="Kept"/>, <see cref="WrongType"/>); a payload that does not parse writes nothing and
/// answers an error.
/// </summary>
internal sealed class KeptPush : CustomProcedure
{
    /// <summary>The command name of the procedure.</summary>
    public const string Command = "SULVARETKEPT";

    /// <summary>A message's status: its stamp was known (nothing kept), it was kept, its history's key holds something else than a list (nothing kept).</summary>
    public const byte Known = (byte)'0', Kept = (byte)'1', WrongType = (byte)'2';

    /// <summary>The most messages one call takes.</summary>
    public const int MaxMessages = 65_536;

    // The stamp's value, and the parse state of its conditional set (one per store session, as this object is).
    static readonly byte[] One = GC.AllocateArray<byte>(1, pinned: true);
    SessionParseState stampArgs;
    bool stampArgsReady;
    byte[] statuses = new byte[256];

    static KeptPush() => One[0] = (byte)'1';

    public override bool Execute<TGarnetApi>(TGarnetApi api, ref CustomProcedureInput procInput, ref MemoryResult<byte> output)
    {
        if (procInput.parseState.Count != 1)
        {
            WriteError(ref output, "ERR " + Command + " takes one argument");
            return true;
        }
        var offset = 0;
        var payload = GetNextArg(ref procInput, ref offset);
        if (!Payload.TryCheck(payload.ReadOnlySpan, out var stampMs, out var roomMs, out var count))
        {
            WriteError(ref output, "ERR " + Command + ": malformed payload");
            return true;
        }
        if (statuses.Length < count) statuses = new byte[Math.Max(count, statuses.Length * 2)];
        Run(api, payload, stampMs, roomMs, count, statuses);
        WriteBulkString(ref output, statuses.AsSpan(0, count));
        return true;
    }

    /// <summary>Writes the messages of a checked payload in order, one status each in <paramref name="statuses"/>.</summary>
    void Run<TGarnetApi>(TGarnetApi api, PinnedSpanByte payload, long stampMs, long roomMs, int count, Span<byte> statuses) where TGarnetApi : IGarnetApi
    {
        if (!stampArgsReady)
        {
            stampArgs.Initialize();
            stampArgsReady = true;
        }
        var stampTtl = TimeSpan.FromMilliseconds(stampMs);
        var roomTtl = TimeSpan.FromMilliseconds(roomMs);
        var at = Payload.HeaderSize;
        for (var i = 0; i < count; i++)
        {
            var m = Payload.Read(payload.ReadOnlySpan, ref at);
            var stampKey = Slice(payload, m.StampKey);
            stampArgs.InitializeWithArgument(PinnedSpanByte.FromPinnedSpan(One));
            var set = new StringInput(RespCommand.SETEXNX, ref stampArgs, arg1: DateTimeOffset.UtcNow.Ticks + stampTtl.Ticks);
            // Not found: the stamp is new and now set.
            var roomKey = Slice(payload, m.RoomKey);
            if (api.SET_Conditional(stampKey, ref set) != GarnetStatus.NOTFOUND)
            {
                // Nothing kept; an expiry refresh asked for still counts (the room is written to).
                if (m.Upkeep) api.EXPIRE(roomKey, roomTtl, out _, out _, ExpireOption.None);
                statuses[i] = Known;
                continue;
            }
            if (api.ListRightPush(roomKey, Slice(payload, m.Entry), out var length) == GarnetStatus.WRONGTYPE)
            {
                statuses[i] = WrongType;
                continue;
            }
            if (m.Upkeep) api.EXPIRE(roomKey, roomTtl, out _, out _, ExpireOption.None);
            if (length > m.History) api.ListTrim(roomKey, -m.History, -1);
            statuses[i] = Kept;
        }
    }

    /// <summary>
    /// The procedure run by this process on its own embedded store, without the network: a session
    /// of the store's own (one per queue of kept writes, used by one round at a time), a pinned
    /// buffer the round is packed in, and the wait for the append-only file's commit that a reply
    /// of the store would have waited for. Closed when the store stops: a round then fails.
    /// </summary>
    internal sealed class InProcess : IDisposable
    {
        /// <summary>The smallest round whose commit is asked for within a period rather than within the commit window of writes no reply waits for.</summary>
        public const int PromptRound = 32;

        readonly object gate = new();
        readonly KeptPush procedure = new();
        readonly StoreApi store;
        readonly CommitDriver? committer;
        readonly bool waitForCommit;
        LocalServerSession? session;
        byte[] buffer = GC.AllocateArray<byte>(64 * 1024, pinned: true);

        internal InProcess(LocalServerSession session, StoreApi store, CommitDriver? committer, bool waitForCommit)
        {
            this.session = session;
            this.store = store;
            this.committer = committer;
            this.waitForCommit = waitForCommit;
        }

        /// <summary>Whether the store has stopped (this writer writes no more).</summary>
        public bool Closed
        {
            get { lock (gate) return session == null; }
        }

        /// <summary>The buffer to pack a round of <paramref name="size"/> bytes in (this object's own; valid until the next call).</summary>
        public byte[] Buffer(int size)
        {
            if (buffer.Length < size) buffer = GC.AllocateArray<byte>(Math.Max(size, buffer.Length * 2), pinned: true);
            return buffer;
        }

        /// <summary>Writes the round packed in <see cref="Buffer"/>, one status per message in <paramref name="statuses"/>; ends once committed.</summary>
        public ValueTask<bool> WriteAsync(int size, Span<byte> statuses)
        {
            int count;
            lock (gate)
            {
                if (session == null) throw new ObjectDisposedException(nameof(EmbeddedGarnet), "the embedded store has stopped");
                var payload = PinnedSpanByte.FromPinnedSpan(buffer.AsSpan(0, size));
                if (!Payload.TryCheck(payload.ReadOnlySpan, out var stampMs, out var roomMs, out count) || count > statuses.Length)
                    throw new ArgumentException("malformed payload of kept messages");
                procedure.Run(session.BasicGarnetApi, payload, stampMs, roomMs, count, statuses);
            }
            if (!waitForCommit) return ValueTask.FromResult(true);
            // A small round (a lightly loaded server) waits for the commit of several rounds together;
            // a large one (rounds piling up behind it) asks for the next period's, so the rounds'
            // pace never falls to one a commit window.
            if (count >= PromptRound) committer?.Nudge();
            else committer?.NudgeLater();
            return store.WaitForCommitAsync();
        }

        public void Dispose()
        {
            lock (gate)
            {
                session?.Dispose();
                session = null;
            }
        }
    }

    static PinnedSpanByte Slice(PinnedSpanByte payload, Range r)
    {
        var (start, length) = r.GetOffsetAndLength(payload.Length);
        return PinnedSpanByte.FromPinnedSpan(payload.ReadOnlySpan.Slice(start, length));
    }

    /// <summary>
    /// The packed argument: the stamps' memory and the history's expiry in milliseconds (64 bits
    /// each), the message count (32 bits), then per message the stamp's key, the history's key and the
    /// entry, each a 32-bit length and its bytes, the history's length (32 bits) and whether to
    /// refresh its expiry (one byte). Little-endian throughout.
    /// </summary>
    internal static class Payload
    {
        public const int HeaderSize = 20;

        /// <summary>One message's parts as ranges of the payload.</summary>
        public readonly record struct Message(Range StampKey, Range RoomKey, Range Entry, int History, bool Upkeep);

        /// <summary>The bytes one message takes.</summary>
        public static int Size(int stampKey, int roomKey, int entry) => 4 + stampKey + 4 + roomKey + 4 + entry + 4 + 1;

        public static void WriteHeader(Span<byte> to, TimeSpan stampMemory, TimeSpan roomMemory, int count)
        {
            BinaryPrimitives.WriteInt64LittleEndian(to, Math.Max(1, (long)stampMemory.TotalMilliseconds));
            BinaryPrimitives.WriteInt64LittleEndian(to[8..], Math.Max(1, (long)roomMemory.TotalMilliseconds));
            BinaryPrimitives.WriteInt32LittleEndian(to[16..], count);
        }

        /// <summary>Writes one message at <paramref name="at"/> and moves past it.</summary>
        public static void Write(Span<byte> to, ref int at, ReadOnlySpan<byte> stampKey, ReadOnlySpan<byte> roomKey, ReadOnlySpan<byte> entry, int history, bool upkeep)
        {
            Part(to, ref at, stampKey);
            Part(to, ref at, roomKey);
            Part(to, ref at, entry);
            BinaryPrimitives.WriteInt32LittleEndian(to[at..], history);
            at += 4;
            to[at++] = upkeep ? (byte)1 : (byte)0;
        }

        static void Part(Span<byte> to, ref int at, ReadOnlySpan<byte> part)
        {
            BinaryPrimitives.WriteInt32LittleEndian(to[at..], part.Length);
            at += 4;
            part.CopyTo(to[at..]);
            at += part.Length;
        }

        /// <summary>Whether the payload is whole: a sound header, exactly its messages, keys not empty, histories at least 1.</summary>
        public static bool TryCheck(ReadOnlySpan<byte> p, out long stampMs, out long roomMs, out int count)
        {
            stampMs = roomMs = 0;
            count = 0;
            if (p.Length < HeaderSize) return false;
            stampMs = BinaryPrimitives.ReadInt64LittleEndian(p);
            roomMs = BinaryPrimitives.ReadInt64LittleEndian(p[8..]);
            count = BinaryPrimitives.ReadInt32LittleEndian(p[16..]);
            // Bounded well inside what a TimeSpan and the store's expiry ticks hold (about 300 years).
            const long MaxMs = 10_000_000_000_000L;
            if (stampMs is < 1 or > MaxMs || roomMs is < 1 or > MaxMs || count is < 0 or > MaxMessages) return false;
            var at = HeaderSize;
            for (var i = 0; i < count; i++)
            {
                if (!Skip(p, ref at, true) || !Skip(p, ref at, true) || !Skip(p, ref at, false)) return false;
                if (p.Length - at < 5) return false;
                if (BinaryPrimitives.ReadInt32LittleEndian(p[at..]) < 1 || p[at + 4] > 1) return false;
                at += 5;
            }
            return at == p.Length;
        }

        static bool Skip(ReadOnlySpan<byte> p, ref int at, bool key)
        {
            if (p.Length - at < 4) return false;
            var n = BinaryPrimitives.ReadInt32LittleEndian(p[at..]);
            at += 4;
            if (n < (key ? 1 : 0) || n > p.Length - at) return false;
            at += n;
            return true;
        }

        /// <summary>Reads the message at <paramref name="at"/> of a checked payload and moves past it.</summary>
        public static Message Read(ReadOnlySpan<byte> p, ref int at)
        {
            var stamp = Take(p, ref at);
            var room = Take(p, ref at);
            var entry = Take(p, ref at);
            var history = BinaryPrimitives.ReadInt32LittleEndian(p[at..]);
            var upkeep = p[at + 4] == 1;
            at += 5;
            return new Message(stamp, room, entry, history, upkeep);
        }

        static Range Take(ReadOnlySpan<byte> p, ref int at)
        {
            var n = BinaryPrimitives.ReadInt32LittleEndian(p[at..]);
            var start = at + 4;
            at = start + n;
            return start..at;
        }
    }
}
