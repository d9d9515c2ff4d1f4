using System.Buffers.Binary;
using System.Text;
using StackExchange.Redis;
using Sulvaret.Backend;

namespace Sulvaret.Server.Routes;

/// <summary>
/// Room traffic between server processes that share one store. Every process subscribes, from its
/// start, to one channel for the room messages of all processes ("relay:rooms"), and publishes its
/// own room messages there in batches (<see cref="RelayOutbox"/>): one publish carries every
/// message made while the one before was on its way, so the store hands each other process one
/// message per batch, not one per room message. Each entry names its room and carries one compact
/// record (<see cref="RelayRecord"/>) with the finished Socket.IO packet, which a process with
/// members in that room hands to their sockets as it came; a process without any passes it over.
/// The channel is read in the order the store received it, so every process sees the rooms'
/// messages in one order. The greetings (who else is on the store) go on the channel "relay".
/// Membership, presence and the inbox decision are per process unless the processes share them
/// through the store (RouteLayer.Shared.cs). The subscriptions go through
/// <see cref="SubscriptionRounds"/>, which ends each round with a PING alone on the subscription
/// connection (see there why).
/// </summary>
public sealed partial class RouteLayer
{
    readonly Guid processGuid;
    readonly string serverId;
    readonly byte[] origin;

    RedisChannel GreetingChannel => RedisChannel.Literal(K("relay"));

    RedisChannel RoomsChannel => RedisChannel.Literal(K("relay:rooms"));

    /// <summary>
    /// Whether another server process listens: until one has made itself known (a greeting at its
    /// start, answered by those already running), a process alone on its store publishes nothing.
    /// With the shared state it publishes from the start.
    /// </summary>
    volatile bool othersListen;

    bool Feeding => Shared || othersListen;

    RelayOutbox? outbox;
    long relayedIn, relayRefused;

    /// <summary>Room messages taken from other processes' relays and handed to members here.</summary>
    internal long RelayedIn => Interlocked.Read(ref relayedIn);

    /// <summary>Batches this process has published (each one publish on the store).</summary>
    internal long BatchesOut => outbox?.Batches ?? 0;

    /// <summary>Whether this process's subscription changes are all made, each round closed with its PING.</summary>
    internal bool SubscriptionsSettled => rounds?.Idle ?? true;

    SubscriptionRounds? rounds;

    SubscriptionRounds Rounds
    {
        get
        {
            if (rounds is { } r) return r;
            Interlocked.CompareExchange(ref rounds, new SubscriptionRounds(store.Subscriber), null);
            return rounds;
        }
    }

    void ShareRooms()
    {
        store.ConnectPublisherAsync().GetAwaiter().GetResult();
        outbox = new RelayOutbox(RoomsChannel, store.PublishAsync, origin);
        // Both channels are heard before the first connection is taken: nothing published on them
        // from then on passes this process by. Each is one queue, read in order.
        var greetings = Rounds.RunAsync(() => store.Subscriber.SubscribeAsync(GreetingChannel));
        var relays = Rounds.RunAsync(() => store.Subscriber.SubscribeAsync(RoomsChannel));
        greetings.GetAwaiter().GetResult().OnMessage(m => Greeted(m.Message));
        relays.GetAwaiter().GetResult().OnMessage(m => RelayedBatch(m.Message));
        // The client subscribes everything again on a new subscription connection: rounds without
        // changes close that with their PING (a second one later, should the client's subscriptions
        // come after the notice).
        store.Connection.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType != ConnectionType.Subscription) return;
            Rounds.Settle();
            _ = Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ => Rounds.Settle(), TaskScheduler.Default);
        };
        Greet(RelayRecord.Hello);
    }

    void Greeted(RedisValue message)
    {
        var bytes = ((ReadOnlyMemory<byte>)message).Span;
        if (!RelayRecord.TryReadGreeting(bytes, out var kind, out var from))
        {
            RefusedRelay("not a greeting");
            return;
        }
        if (from.SequenceEqual(origin)) return;
        // From now on this process's room messages are published.
        othersListen = true;
        if (kind == RelayRecord.Hello) Greet(RelayRecord.Answer);
    }

    void Greet(byte kind)
    {
        try { store.Subscriber.Publish(GreetingChannel, RelayRecord.Greeting(kind, origin), CommandFlags.FireAndForget); }
        catch (RedisException e) { Log.Warning(LogTag.NET, "route", "greeting the other servers failed", e.Message); }
    }

    /// <summary>A batch from the rooms' channel: another process's entries are handed to the members here, room by room, as they came.</summary>
    void RelayedBatch(RedisValue message)
    {
        var bytes = ((ReadOnlyMemory<byte>)message).Span;
        if (RelayOutbox.IsFrom(bytes, origin)) return;
        if (!RelayOutbox.TryOpen(bytes, out var entries))
        {
            RefusedRelay("not a batch of room messages");
            return;
        }
        while (entries.Length > 0)
        {
            if (!RelayOutbox.TryNext(ref entries, out var room, out var record))
            {
                RefusedRelay("a batch cut short");
                return;
            }
            Relayed(room, record);
        }
    }

    /// <summary>One room message of another process: handed to the members here, if the room has any.</summary>
    void Relayed(ReadOnlySpan<byte> room, ReadOnlySpan<byte> record)
    {
        // Most entries are of rooms without members here: passed over before anything is made of them.
        if (room.Length > 3 * Policy.MaxRoomLength || !System.Text.Unicode.Utf8.IsValid(room)) { RefusedRelay("not a room name"); return; }
        Span<char> chars = stackalloc char[room.Length];
        var n = Encoding.UTF8.GetChars(room, chars);
        if (!roomsByText.TryGetValue(chars[..n], out var plain, out _)) return;
        if (!RelayRecord.TryRead(record, out var to, out var packet, out var why))
        {
            RefusedRelay(why!);
            return;
        }
        Interlocked.Increment(ref relayedIn);
        try { Deliver(null, plain, null, null, to, ref packet); }
        catch (Exception e) { Log.Error(LogTag.NET, "route", "a relayed message could not be handed out", plain, e.Message); }
    }

    /// <summary>A malformed record on a relay channel: logged (the first ten, then every thousandth), never thrown.</summary>
    void RefusedRelay(string why)
    {
        var n = Interlocked.Increment(ref relayRefused);
        if (n <= 10 || n % 1000 == 0) Log.Warning(LogTag.NET, "route", "relay message dropped: " + why, n + " so far");
    }

    /// <summary>Lets the other server processes relay a room message to their members (the packet made here if not yet).</summary>
    void Share(string plain, string path, string tupleJson, string[]? to, ref byte[]? packet)
    {
        if (!(Options.ShareRooms || Shared) || !Feeding || outbox == null) return;
        packet ??= frames.EncodeRawEventBytes(path, tupleJson);
        byte[] record;
        try { record = RelayRecord.Write(origin, to, packet); }
        catch (ArgumentException e) { Log.Warning(LogTag.NET, "route", "room message not relayed to the other servers", plain, e.Message); return; }
        outbox.Add(plain, record);
    }
}

/// <summary>
/// The changes of one process's subscriptions, made in rounds: the changes asked meanwhile go out
/// together, and once the store has answered them all a PING goes out alone on the subscription
/// connection before the next round. The reason is a store that makes its replies wait for its
/// append-only file (Garnet with its commits awaited): a connection whose last command was not one
/// of the few it deems independent of that file (a SUBSCRIBE or an UNSUBSCRIBE is not; PING is)
/// has every later reply wait for the next commit, and the messages it is subscribed to are sent to
/// it as replies, on the publishing connection's thread. Left so, every relayed message would wait
/// for a commit of the store (milliseconds each, one after another), and the publishing connection
/// with it. The PING clears that only when nothing else of that connection is unanswered as it
/// arrives, hence alone, after the round. Harmless with a store that does not wait (Redis).
/// </summary>
internal sealed class SubscriptionRounds(ISubscriber subscriber)
{
    readonly object gate = new();
    List<Func<Task>>? asked;
    bool running, settle;
    long rounds;

    /// <summary>Rounds ended with their PING so far.</summary>
    public long Rounds => Interlocked.Read(ref rounds);

    /// <summary>Whether no change or PING is asked or on its way.</summary>
    public bool Idle
    {
        get { lock (gate) return !running; }
    }

    /// <summary>
    /// Makes the change in the next round; the task ends with the change's answer (before the round's
    /// PING). The changes of one round go out in the order they were asked.
    /// </summary>
    public Task<T> RunAsync<T>(Func<Task<T>> change)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Ask(async () =>
        {
            try { done.TrySetResult(await change().ConfigureAwait(false)); }
            catch (Exception e) { done.TrySetException(e); }
        });
        return done.Task;
    }

    /// <summary>A round without changes: its PING alone (after the client subscribed everything again on a new connection).</summary>
    public void Settle() => Ask(null);

    void Ask(Func<Task>? change)
    {
        lock (gate)
        {
            if (change != null) (asked ??= new List<Func<Task>>()).Add(change);
            else settle = true;
            if (running) return;
            running = true;
        }
        _ = Task.Run(LoopAsync);
    }

    async Task LoopAsync()
    {
        while (true)
        {
            List<Func<Task>>? round;
            lock (gate)
            {
                round = asked;
                asked = null;
                if (round == null && !settle)
                {
                    running = false;
                    return;
                }
                settle = false;
            }
            if (round != null)
            {
                // Each change hands its command to the client before its first wait: they go out in order.
                var answers = new Task[round.Count];
                for (var i = 0; i < round.Count; i++) answers[i] = round[i]();
                await Task.WhenAll(answers).ConfigureAwait(false); // never throws: each change keeps its own outcome
            }
            try { await subscriber.PingAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                Log.Warning(LogTag.NET, "route", "the subscription connection's ping failed", e.Message);
            }
            Interlocked.Increment(ref rounds);
        }
    }
}

/// <summary>
/// The records on the relay channels. A room message: 'M', the sending process (16 bytes), the
/// number of addressees (one byte, 0 for the whole room), each addressee as a two-byte length
/// (little-endian) and its UTF-8, then the finished Socket.IO "message" packet (ASCII) to the end.
/// A greeting: 'H' (hello) or 'A' (answer) and the process.
/// </summary>
internal static class RelayRecord
{
    public const byte Message = (byte)'M', Hello = (byte)'H', Answer = (byte)'A';
    const int OriginLength = 16;

    /// <summary>The start and the end of a packet around its frame (see <see cref="Frames.EncodeRawEvent"/>).</summary>
    public const string PacketHead = "42[\"message\",\"", PacketTail = "\"]";

    static ReadOnlySpan<byte> PacketHeadBytes => "42[\"message\",\""u8;
    static ReadOnlySpan<byte> PacketTailBytes => "\"]"u8;

    // A frame is the Base64 of its cipher.
    static readonly System.Buffers.SearchValues<byte> Base64 =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/="u8);

    public static byte[] Greeting(byte kind, byte[] origin)
    {
        var r = new byte[1 + OriginLength];
        r[0] = kind;
        origin.CopyTo(r, 1);
        return r;
    }

    public static bool TryReadGreeting(ReadOnlySpan<byte> bytes, out byte kind, out ReadOnlySpan<byte> from)
    {
        kind = bytes.Length > 0 ? bytes[0] : (byte)0;
        from = default;
        if (bytes.Length != 1 + OriginLength || (kind != Hello && kind != Answer)) return false;
        from = bytes[1..];
        return true;
    }

    /// <summary>The record of a room message; throws an argument error for a packet that is not ASCII or too many addressees.</summary>
    public static byte[] Write(byte[] origin, string[]? to, string packet)
    {
        if (packet.AsSpan().ContainsAnyExceptInRange((char)0x20, (char)0x7E)) throw new ArgumentException("the packet is not ASCII");
        return Write(origin, to, Encoding.ASCII.GetBytes(packet));
    }

    /// <summary>The record of a room message whose packet is given as its bytes (see <see cref="Frames.EncodeRawEventBytes"/>).</summary>
    public static byte[] Write(byte[] origin, string[]? to, byte[] packet)
    {
        if (to is { Length: > byte.MaxValue }) throw new ArgumentException("too many addressees");
        var size = 1 + OriginLength + 1 + packet.Length;
        if (to != null)
            foreach (var t in to)
            {
                var n = Encoding.UTF8.GetByteCount(t);
                if (n > ushort.MaxValue) throw new ArgumentException("an addressee too long");
                size += 2 + n;
            }
        var r = new byte[size];
        r[0] = Message;
        origin.CopyTo(r, 1);
        var at = 1 + OriginLength;
        r[at++] = (byte)(to?.Length ?? 0);
        if (to != null)
            foreach (var t in to)
            {
                var n = Encoding.UTF8.GetBytes(t, r.AsSpan(at + 2));
                BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(at), (ushort)n);
                at += 2 + n;
            }
        if (packet.AsSpan().ContainsAnyExceptInRange((byte)0x20, (byte)0x7E)) throw new ArgumentException("the packet is not ASCII");
        packet.CopyTo(r, at);
        return r;
    }

    /// <summary>Whether the record is a room message of this process (its own, heard back on the channel).</summary>
    public static bool IsFrom(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> origin) =>
        bytes.Length >= 1 + OriginLength && bytes[0] == Message && bytes.Slice(1, OriginLength).SequenceEqual(origin);

    /// <summary>Reads a room message; false with the reason when the record is malformed.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out string[]? to, out byte[]? packet, out string? why)
    {
        to = null;
        packet = null;
        why = null;
        if (bytes.Length < 1 + OriginLength + 1 || bytes[0] != Message) { why = "not a room message"; return false; }
        var at = 1 + OriginLength;
        int count = bytes[at++];
        if (count > 0)
        {
            to = new string[count];
            for (var i = 0; i < count; i++)
            {
                if (bytes.Length - at < 2) { why = "cut short"; return false; }
                int n = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
                at += 2;
                if (bytes.Length - at < n) { why = "cut short"; return false; }
                var name = bytes.Slice(at, n);
                if (!System.Text.Unicode.Utf8.IsValid(name)) { why = "an addressee is not UTF-8"; return false; }
                to[i] = Encoding.UTF8.GetString(name);
                if (!Policy.IsRoomName(to[i])) { why = "not a member id"; return false; }
                at += n;
            }
        }
        var rest = bytes[at..];
        if (rest.Length < PacketHead.Length + PacketTail.Length) { why = "not a packet"; return false; }
        if (!rest.StartsWith(PacketHeadBytes) || !rest.EndsWith(PacketTailBytes)
            || rest[PacketHead.Length..^PacketTail.Length].ContainsAnyExcept(Base64)) { why = "not a packet"; return false; }
        packet = rest.ToArray();
        return true;
    }

    /// <summary>The frame inside a packet (what a connection that is not a socket of this server takes).</summary>
    public static string FrameOf(byte[] packet) => Encoding.ASCII.GetString(packet, PacketHead.Length, packet.Length - PacketHead.Length - PacketTail.Length);
}
