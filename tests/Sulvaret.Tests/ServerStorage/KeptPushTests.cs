/*
 * Sends hand-packed rounds of messages to the store's procedure, then reads back its answer and
 * the keys it wrote. Pack builds the binary payload and Call returns the answer as text, one digit
 * per message: 1 for kept, 0 for a stamp already known. One test follows a good round through
 * order, trimming and expiries. The other damages a good payload in one place at a time and
 * expects an error with nothing written. The store is shared by the collection, so room and stamp
 * keys are made fresh in each test.
 */
using System.Text;
using StackExchange.Redis;
using Sulvaret.Server.Storage;

namespace Sulvaret.Tests.ServerStorage;

/// <summary>The embedded store's procedure of kept room messages, called as the queues call it: one packed round per command.</summary>
[Collection(GarnetCollection.Name)]
public sealed class KeptPushTests(GarnetFixture store)
{
    sealed record Message(string StampKey, string RoomKey, string Entry, int History, bool Upkeep = false);

    /// <summary>
    /// The buffer is allocated once at its exact size, so lengths are counted in UTF-8 bytes rather
    /// than characters.
    /// </summary>
    static byte[] Pack(TimeSpan stampMemory, TimeSpan roomMemory, params Message[] messages)
    {
        var size = KeptPush.Payload.HeaderSize + messages.Sum(m => KeptPush.Payload.Size(Encoding.UTF8.GetByteCount(m.StampKey), Encoding.UTF8.GetByteCount(m.RoomKey), Encoding.UTF8.GetByteCount(m.Entry)));
        var payload = new byte[size];
        KeptPush.Payload.WriteHeader(payload, stampMemory, roomMemory, messages.Length);
        var at = KeptPush.Payload.HeaderSize;
        foreach (var m in messages)
            KeptPush.Payload.Write(payload, ref at, Encoding.UTF8.GetBytes(m.StampKey), Encoding.UTF8.GetBytes(m.RoomKey), Encoding.UTF8.GetBytes(m.Entry), m.History, m.Upkeep);
        // Write moves the position past each message; ending exactly at the computed size shows
        // that Size and Write agree on the layout.
        Assert.Equal(size, at);
        return payload;
    }

    /// <summary>
    /// A byte[] is not an object[], so the params call passes the payload as one argument instead
    /// of spreading it.
    /// </summary>
    async Task<string> Call(byte[] payload) => Encoding.ASCII.GetString((byte[])(await store.Store.Db.ExecuteAsync(KeptPush.Command, payload))!);

    [Fact]
    public async Task A_round_keeps_each_new_stamp_once_in_order_trims_and_sets_the_expiries_asked_for()
    {
        var room = GarnetFixture.Fresh("kp:room:");
        var small = GarnetFixture.Fresh("kp:room:");
        var s = GarnetFixture.Fresh("kp:stamp:");
        await store.Store.Db.StringSetAsync(s + "known", 1);
        var statuses = await Call(Pack(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10),
            new Message(s + "a", room, "one", 10, Upkeep: true),
            new Message(s + "a", room, "one again", 10),
            new Message(s + "known", room, "never", 10),
            new Message(s + "b", small, "x", 2),
            new Message(s + "c", small, "y", 2),
            new Message(s + "d", small, "z", 2),
            new Message(s + "e", room, "two", 10)));
        // By message: a is new (1), its repeat in the same round is not (0), known was stored
        // beforehand (0), and b, c, d and e are new (1111).
        Assert.Equal("1001111", statuses);
        Assert.Equal(["one", "two"], (await store.Store.Db.ListRangeAsync(room)).Select(v => (string)v!));
        // The history limit of 2 drops the oldest entry: x, y, z becomes y, z.
        Assert.Equal(["y", "z"], (await store.Store.Db.ListRangeAsync(small)).Select(v => (string)v!));
        // The room expires because its first message asked for upkeep; the small room's messages
        // did not, so that list has no expiry.
        Assert.InRange((await store.Store.Db.KeyTimeToLiveAsync(room))!.Value, TimeSpan.FromMinutes(9), TimeSpan.FromMinutes(10));
        Assert.Null(await store.Store.Db.KeyTimeToLiveAsync(small));
        Assert.InRange((await store.Store.Db.KeyTimeToLiveAsync(s + "b"))!.Value, TimeSpan.FromMinutes(4), TimeSpan.FromMinutes(5));
        Assert.Null(await store.Store.Db.KeyTimeToLiveAsync(s + "known"));
        // A stamp of the round is known to the next one.
        Assert.Equal("0", await Call(Pack(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10), new Message(s + "e", room, "two again", 10))));
        Assert.Equal("", await Call(Pack(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10))));
    }

    public static TheoryData<string> Malformed => new()
    {
        "short header", "count beyond the messages", "count short of the messages", "empty stamp key", "empty room key",
        "history 0", "upkeep neither 0 nor 1", "part longer than the payload", "negative part length", "no stamp memory", "negative count",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_payload_writes_nothing_and_is_answered_an_error(string fault)
    {
        var room = GarnetFixture.Fresh("kp:room:");
        var stamp = GarnetFixture.Fresh("kp:stamp:");
        var good = Pack(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10), new Message(stamp + "x", room, "first", 5), new Message(stamp + "y", room, "second", 5));
        // The faults go into a copy, because the untouched payload is sent at the end to show that
        // its stamps are still unknown.
        var p = (byte[])good.Clone();
        var first = KeptPush.Payload.HeaderSize; // the first message's stamp key length
        // A message is laid out as a 4-byte length and the stamp key, the same for the room key
        // and the entry, then a 4-byte history and the upkeep flag. Room keys here are ASCII, so
        // their character count is also their byte count.
        var roomLength = first + 4 + Encoding.UTF8.GetByteCount(stamp + "x");
        var historyAt = roomLength + 4 + room.Length + 4 + "first".Length;
        // Numbers are stored low byte first. The count starts at byte 16, so 0xff in byte 19 makes
        // it negative. The room key is 18 bytes long (0x12), so 0x7f in the second byte of its
        // length claims 0x7f12, or 32530 bytes.
        switch (fault)
        {
            case "short header": p = p[..10]; break;
            case "count beyond the messages": p[16] = 3; break;
            case "count short of the messages": p[16] = 1; break;
            case "empty stamp key": p = Pack(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10), new Message(stamp + "x", room, "first", 5), new Message("", room, "second", 5)); break;
            case "empty room key": p = Pack(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10), new Message(stamp + "x", room, "first", 5), new Message(stamp + "y", "", "second", 5)); break;
            case "history 0": p[historyAt] = 0; break;
            case "upkeep neither 0 nor 1": p[historyAt + 4] = 7; break;
            case "part longer than the payload": p[roomLength + 1] = 0x7f; break;
            case "negative part length": p[roomLength + 3] = 0xff; break;
            case "no stamp memory": Array.Clear(p, 0, 8); break;
            case "negative count": p[19] = 0xff; break;
        }
        var e = await Assert.ThrowsAsync<RedisServerException>(() => Call(p));
        Assert.Contains("malformed", e.Message);
        // In the empty key cases the first message is sound and the second is at fault, so an
        // empty room shows that no part of a bad round is kept.
        Assert.Equal(0, await store.Store.Db.ListLengthAsync(room));
        Assert.False(await store.Store.Db.KeyExistsAsync(stamp + "x"));
        // The store goes on answering.
        Assert.Equal("11", await Call(good));
        await Assert.ThrowsAsync<RedisServerException>(() => store.Store.Db.ExecuteAsync(KeptPush.Command));
    }
}
