using System.Text;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Server;
using Sulvaret.Server.Routes;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>The records of the relay between processes, read and written without a store.</summary>
public sealed class RelayRecordTests
{
    static readonly byte[] Origin = Guid.NewGuid().ToByteArray();
    readonly Frames frames = new("0123456789abcdef");

    [Theory]
    [InlineData("")]
    [InlineData("ABCD1234")]
    [InlineData("ABCD1234 Ñandú-1 x")]
    public void A_room_message_reads_back_with_its_addressees_and_the_packet_as_it_was(string addressees)
    {
        var to = addressees.Length == 0 ? null : addressees.Split(' ');
        var packet = frames.EncodeRawEventBytes("core/room/tm_a_b#7#s-1", "[\"a\",\"cardDrop\",{\"n\":1}]");
        var record = RelayRecord.Write(Origin, to, packet);

        Assert.True(RelayRecord.IsFrom(record, Origin));
        Assert.False(RelayRecord.IsFrom(record, Guid.NewGuid().ToByteArray()));
        Assert.True(RelayRecord.TryRead(record, out var readTo, out var readPacket, out var why), why);
        Assert.Equal(to, readTo);
        Assert.Equal(packet, readPacket);
        // A connection that is not a socket takes the frame inside: the same text the frame encoder makes.
        Assert.Equal(frames.EncodeRaw("core/room/tm_a_b#7#s-1", "[\"a\",\"cardDrop\",{\"n\":1}]"), RelayRecord.FrameOf(readPacket!));
        var (route, args) = frames.Decode(RelayRecord.FrameOf(readPacket!));
        Assert.Equal("core/room/tm_a_b#7#s-1", route);
        Assert.Equal("cardDrop", (string?)args[0]![1]);
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        var good = RelayRecord.Write(Origin, ["ABCD"], "42[\"message\",\"QUJD\"]");
        var head = good.AsSpan(0, 18).ToArray(); // kind, origin, one addressee
        return new()
        {
            { "empty", [] },
            { "a greeting", RelayRecord.Greeting(RelayRecord.Hello, Origin) },
            { "unknown kind", [(byte)'X', .. good.AsSpan(1)] },
            { "addressee length cut", [.. head, 4] },
            { "addressee cut", [.. head, 4, 0, (byte)'A', (byte)'B'] },
            { "addressee not UTF-8", [.. head, 2, 0, 0xC3, 0x28, .. "42[\"message\",\"QUJD\"]"u8] },
            { "addressee not a member id", [.. head, 3, 0, (byte)'a', (byte)'/', (byte)'b', .. "42[\"message\",\"QUJD\"]"u8] },
            { "no packet", [.. head, 1, 0, (byte)'A'] },
            { "not a message event", [.. head, 1, 0, (byte)'A', .. "42[\"other\",\"QUJD\"]"u8] },
            { "packet not Base64", [.. head, 1, 0, (byte)'A', .. "42[\"message\",\"QU\\\"JD\"]"u8] },
            { "packet with a control character", [.. head, 1, 0, (byte)'A', .. "42[\"message\",\"QU\nJD\"]"u8] },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_record_is_refused_with_a_reason(string what, byte[] record)
    {
        Assert.False(RelayRecord.TryRead(record, out _, out var packet, out var why), what);
        Assert.Null(packet);
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void A_batch_reads_back_entry_by_entry_in_order_and_one_cut_short_is_refused()
    {
        var one = RelayRecord.Write(Origin, null, "42[\"message\",\"QUJD\"]");
        var two = RelayRecord.Write(Origin, ["ABCD"], "42[\"message\",\"RUZH\"]");
        var batch = RelayOutbox.Write(Origin, [("pair", one), ("Ñandú/1", two), ("pair", two)]);

        Assert.True(RelayOutbox.IsFrom(batch, Origin));
        Assert.False(RelayOutbox.IsFrom(batch, Guid.NewGuid().ToByteArray()));
        Assert.True(RelayOutbox.TryOpen(batch, out var entries));
        var read = new List<string>();
        while (entries.Length > 0)
        {
            Assert.True(RelayOutbox.TryNext(ref entries, out var room, out var record));
            read.Add(Encoding.UTF8.GetString(room) + " " + Convert.ToHexString(record));
        }
        Assert.Equal(["pair " + Convert.ToHexString(one), "Ñandú/1 " + Convert.ToHexString(two), "pair " + Convert.ToHexString(two)], read);

        // Cut anywhere inside an entry, the batch gives the whole entries before the cut and then refuses.
        for (var cut = 1 + 16 + 1; cut < batch.Length; cut++)
        {
            Assert.True(RelayOutbox.TryOpen(batch.AsSpan(0, cut), out var part));
            var whole = 0;
            while (part.Length > 0 && RelayOutbox.TryNext(ref part, out _, out _)) whole++;
            Assert.True(part.Length > 0 || whole < 3, "cut at " + cut);
        }
        Assert.False(RelayOutbox.TryOpen(RelayRecord.Greeting(RelayRecord.Hello, Origin), out _));
        Assert.False(RelayOutbox.TryOpen(one, out _));
    }

    [Fact]
    public void A_packet_that_is_not_ascii_or_too_many_addressees_are_not_written()
    {
        Assert.Throws<ArgumentException>(() => RelayRecord.Write(Origin, null, "42[\"message\",\"é\"]"));
        Assert.Throws<ArgumentException>(() => RelayRecord.Write(Origin, Enumerable.Repeat("A", 256).ToArray(), "42[\"message\",\"QUJD\"]"));
    }
}

/// <summary>
/// Room traffic between server processes on one store: a room's messages are handed out only by
/// the processes with members in it, a member who joins hears everything published after his join
/// counts, and every member sees one process's messages in the order they were sent.
/// </summary>
// The processes' heartbeats run on the wall clock.
[Collection(ProcessStateCollection.Name)]
public sealed class RoomRelayTests : IAsyncLifetime
{
    ServerCluster cluster = null!;
    readonly List<WireClient> clients = new();

    public async Task InitializeAsync() => cluster = await ServerCluster.StartAsync(3);

    public async Task DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        await cluster.DisposeAsync();
    }

    RouteLayer On(int i) => cluster.Hosts[i].Routes!;

    async Task<WireClient> Player(int server)
    {
        var c = await WireClient.ConnectAsync(cluster.Hosts[server].Url);
        clients.Add(c);
        await c.SignInAsync();
        return c;
    }

    static Task RoundTrip(WireClient c) => c.RoundTripAsync();

    static async Task Join(WireClient c, string room)
    {
        await c.SendAsync("core/join", room);
        await RoundTrip(c);
    }

    static async Task<bool> Eventually(Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            await Task.Delay(20);
        }
        return done();
    }

    [Fact]
    public async Task A_room_is_handed_out_only_by_the_processes_with_members_in_it_and_while_they_have_them()
    {
        var a = await Player(0);
        var b = await Player(1);
        await Player(2); // a player elsewhere, in no room of theirs
        await Join(a, "pair");
        await Join(b, "pair");

        var batches = On(0).BatchesOut;
        for (var i = 0; i < 20; i++) await a.SendAsync("core/room/pair", new object[] { a.Hid!, "n", i });
        for (var i = 0; i < 20; i++) Assert.Equal(i, (int)(await b.ReceiveAsync("core/room/pair"))[1]![2]!);
        Assert.Equal(20, On(1).RelayedIn);
        Assert.Equal(0, On(2).RelayedIn);
        Assert.Equal(0, On(0).RelayedIn); // its own messages heard back are not handed out again
        Assert.InRange(On(0).BatchesOut - batches, 1, 20);

        await b.SendAsync("core/leave", "pair");
        await RoundTrip(b);
        await a.SendAsync("core/room/pair", new object[] { a.Hid!, "n", 20 });
        await RoundTrip(a);
        Assert.False(await b.GetsAsync("core/room/pair", 300));
        Assert.Equal(20, On(1).RelayedIn);

        // Back in, and heard again from the first message after the join.
        await Join(b, "pair");
        await a.SendAsync("core/room/pair", new object[] { a.Hid!, "n", 21 });
        Assert.Equal(21, (int)(await b.ReceiveAsync("core/room/pair"))[1]![2]!);
    }

    [Fact]
    public async Task A_message_of_another_process_sent_right_after_a_join_was_answered_reaches_the_new_members()
    {
        var sender = await Player(0);
        var member = await Player(1);
        var other = await Player(1);
        for (var i = 0; i < 30; i++)
        {
            await Join(sender, "room" + i);
            await member.SendAsync("core/join", "room" + i);
            await other.SendAsync("core/join", "room" + i);
            await RoundTrip(member);
            await RoundTrip(other);
            await sender.SendAsync("core/room/room" + i, new object[] { sender.Hid!, "n", i });
            Assert.Equal(i, (int)(await member.ReceiveAsync("core/room/room" + i))[1]![2]!);
            Assert.Equal(i, (int)(await other.ReceiveAsync("core/room/room" + i))[1]![2]!);
        }
    }

    /// <summary>
    /// A sender on one process streams numbered messages into a stamped room while a member on
    /// another process joins (and, in the second case, leaves and joins again at once, the channel
    /// unsubscribed and subscribed back to back). Whatever the member receives comes once and in
    /// order; everything sent after his join was answered reaches him.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public async Task A_member_joining_while_messages_flow_misses_none_sent_after_his_join_and_sees_them_in_order(int rejoins)
    {
        var sender = await Player(0);
        var member = await Player(1);
        await Join(sender, "race");
        var lastSent = -1;
        using var stop = new CancellationTokenSource();
        var sending = Task.Run(async () =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                await sender.SendAsync("core/room/race#7#" + Guid.NewGuid().ToString("D"), new object[] { sender.Hid!, "n", n });
                Volatile.Write(ref lastSent, n);
                await Task.Delay(1);
            }
        });
        await Task.Delay(100);
        await Join(member, "race");
        for (var i = 0; i < rejoins; i++)
        {
            await member.SendAsync("core/leave", "race");
            await member.SendAsync("core/join", "race");
        }
        await RoundTrip(member);
        // The next message may have begun before the answer; the one after it began after it.
        var mustArriveFrom = Volatile.Read(ref lastSent) + 2;
        await Task.Delay(300);
        await stop.CancelAsync();
        await sending;
        var last = Volatile.Read(ref lastSent);
        Assert.True(last > mustArriveFrom, "the sender sent too little to judge: " + last);

        var got = new List<int>();
        while (got.Count == 0 || got[^1] < last) got.Add((int)(await member.ReceiveAsync("core/room/race"))[1]![2]!);
        for (var i = 1; i < got.Count; i++) Assert.True(got[i] > got[i - 1], "out of order or twice: " + string.Join(",", got));
        Assert.Equal(Enumerable.Range(mustArriveFrom, last - mustArriveFrom + 1), got.Where(n => n >= mustArriveFrom));
        Assert.False(await member.GetsAsync("core/room/race", 200));
    }

    [Fact]
    public async Task A_record_another_process_published_reaches_the_members_and_malformed_ones_are_dropped()
    {
        var b = await Player(1);
        await Join(b, "pair");
        var channel = RedisChannel.Literal(ServerCluster.Routes.KeyPrefix + "relay:rooms");
        var frames = new Frames(Settings.Current.AuthSeed);
        var packet = frames.EncodeRawEvent("core/room/pair", "[\"someone\",\"hello\"]");
        var elsewhere = Guid.NewGuid().ToByteArray();
        var bus = cluster.Store.Subscriber;

        using var log = Sulvaret.Platform.Debug.Capture();
        await bus.PublishAsync(channel, Encoding.ASCII.GetBytes("{\"o\":\"old\",\"r\":\"pair\"}"));
        await bus.PublishAsync(channel, RelayRecord.Greeting(RelayRecord.Answer, elsewhere));
        await bus.PublishAsync(channel, RelayRecord.Write(elsewhere, null, packet)); // a record alone, not in a batch
        await bus.PublishAsync(channel, RelayOutbox.Write(elsewhere, [("pair", [(byte)'M', 1, 2])]));
        var whole = RelayOutbox.Write(elsewhere, [("pair", RelayRecord.Write(elsewhere, null, packet))]);
        await bus.PublishAsync(channel, whole[..^3]); // cut short
        await bus.PublishAsync(channel, RelayOutbox.Write(elsewhere,
        [
            ("pair", RelayRecord.Write(elsewhere, [b.Hid + "x"], packet)), // for another player only
            ("lobby", RelayRecord.Write(elsewhere, null, packet)), // no member here
            ("pair", RelayRecord.Write(elsewhere, null, packet)),
        ]));

        var got = await b.ReceiveAsync("core/room/pair");
        Assert.Equal("[\"core/room/pair\",[\"someone\",\"hello\"]]", got.ToJsonString());
        Assert.False(await b.GetsAsync("core/room/pair", 300));
        // Every process hears the channel and drops what is not a whole batch; only the member's reads the records of his room.
        Assert.True(await Eventually(() => log.Count("not a batch of room messages") == 9 && log.Count("a batch cut short") == 3 && log.Count("not a room message") == 1, 5),
            string.Join("\n", log.Entries.Select(e => e.Text)));
        await RoundTrip(b); // the process goes on answering
    }
}
