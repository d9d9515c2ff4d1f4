/*
 * Holds the short ways of reading and writing room frames to the longer ways they stand in for.
 * Frame encrypts plain JSON, General decodes it with the general reader and writes the tuple
 * again, and the tests compare that with TryDecodeRoomMessage on listed and on seeded random
 * cases. The writer tests compare each direct event packet with the one built in separate steps.
 * The rest checks that stamps are judged alike as bytes and as text, and that a room address reads
 * the same with and without a lookup of known names.
 */
using System.Text;
using Sulvaret.Backend;
using Sulvaret.Server.Routes;
using Xunit;

namespace Sulvaret.Tests.Server;

/// <summary>
/// The room message reader that skips the JSON document: whenever it takes a frame, it must give
/// exactly what the general reader followed by writing the tuple again gives (the text a member
/// receives), and it must leave every other frame to the general reader.
/// </summary>
public sealed class RoomFrameTests
{
    const string Key = "0123456789abcdef";
    /// <summary>
    /// Uses the same key as Frame; with another one the readers could not decode the cases.
    /// </summary>
    static readonly Frames F = new(Key);

    /// <summary>
    /// Encrypts the JSON exactly as written, so the blanks and escapes of a case reach the reader
    /// unchanged.
    /// </summary>
    static string Frame(string plainJson) => AES.Encrypt(plainJson, Key);

    /// <summary>What the general reader makes of a room frame: the address, sender, action and tuple text.</summary>
    static (string Address, string From, string Action, string Tuple)? General(string data)
    {
        // A FormatException counts as "no room message", like the null returns below; any other
        // exception passes through and fails the test.
        try
        {
            var (route, args) = F.Decode(data);
            if (!route.StartsWith("core/room/", StringComparison.Ordinal) || args.Count == 0) return null;
            if (args[0] is not System.Text.Json.Nodes.JsonArray { Count: >= 2 } t) return null;
            var from = Frames.Text(t[0]);
            var action = Frames.Text(t[1]);
            if (from == null || action == null) return null;
            // Writing the tuple again drops blanks between tokens and escapes characters such as
            // ñ. For ["core/room/r1", ["HID1", "move"]] the result is r1, HID1, move and the text
            // ["HID1","move"].
            return (route["core/room/".Length..], from, action, t.ToJsonString());
        }
        catch (FormatException) { return null; }
    }

    [Theory]
    [InlineData("[\"core/room/r1#7#a1b2\",[\"HID1\",\"cardDrop\",{\"t\":123,\"n\":4}]]")]
    [InlineData("[\"core/room/r1\",[\"HID1\",\"chat\",\"hola amigo, ¿qué tal?\"]]")]            // not ASCII: the writer escapes it
    [InlineData("[\"core/room/r1\",[\"HID1\",\"chat\",\"a \\\"quoted\\\" word\"]]")]             // an escape
    [InlineData("[\"core/room/r1\",[\"HID1\",\"chat\",\"tom & jerry <b> 1+1 it's `x`\"]]")]      // characters the writer escapes
    [InlineData("[\"core/room/r1\", [ \"HID1\" , \"move\" , { \"a\" : [1, 2] } ] ]")]             // blanks between tokens
    [InlineData("[\"core/room/r1\",[\"HID1\",\"move\",{\"a\":\"x y\",\"b\":[1.50,-2e3,true,null]}],\"extra\",{\"k\":1}]")]
    [InlineData("[\"core/room/r1/HID2/HID3\",[\"HID1\",\"move\"]]")]
    [InlineData("[\"core/room/_r1\",[\"HID1\",\"_status\",1]]")]
    [InlineData("[\"core/room/r1\",[\"HID1\",\"move\",\"\\u00e9\"]]")]
    [InlineData("[\"core/room/r1\",[\"HID1\",\"move\",{\"a\":1,\"a\":2}]]")]                     // a repeated name passes as it came
    public void TakenFramesGiveWhatTheGeneralReaderGives(string plain)
    {
        var data = Frame(plain);
        var general = General(data);
        // Each case has to be a room message for the general reader; a null here means the case
        // itself is wrong.
        Assert.NotNull(general);
        // The short reader may decline any of these cases, so this checks just what it takes.
        // Which frames it has to take is settled by TakesOnlyTuplesWrittenBackUnchanged.
        if (F.TryDecodeRoomMessage(data, out var m))
            Assert.Equal(general, (m.Address, m.From, m.Action, m.TupleJson));
    }

    /// <summary>
    /// A tuple is taken when its own text is already what the writer would give. The blank in
    /// ["HID1", "move"] would be dropped by writing it again, so that frame is declined, while a
    /// blank inside a string stays and does no harm.
    /// </summary>
    [Theory]
    [InlineData("[\"core/room/r1#7#a1b2\",[\"HID1\",\"cardDrop\",{\"t\":123,\"n\":4}]]", true)]
    [InlineData("[\"core/room/r1\",[\"HID1\",\"chat\",\"with a space\"]]", true)]
    [InlineData("[\"core/room/r1\",[\"HID1\",\"chat\",\"ñ\"]]", false)]
    [InlineData("[\"core/room/r1\",[\"HID1\",\"chat\",\"a\\nb\"]]", false)]
    [InlineData("[\"core/room/r1\", [\"HID1\",\"move\"]]", true)]                                 // a blank outside the tuple changes nothing
    [InlineData("[\"core/room/r1\",[\"HID1\", \"move\"]]", false)]
    public void TakesOnlyTuplesWrittenBackUnchanged(string plain, bool taken) =>
        Assert.Equal(taken, F.TryDecodeRoomMessage(Frame(plain), out _));

    /// <summary>
    /// Declining does not mean the frame is invalid: the escaped route is the same route once the
    /// JSON is decoded, yet it is left to the general reader like the broken ones.
    /// </summary>
    [Theory]
    [InlineData("[\"core/join\",\"r1\"]")]                                 // another route
    [InlineData("[\"core\\/room/r1\",[\"HID1\",\"move\"]]")]               // an escaped route
    [InlineData("[\"core/room/r1\",[\"HID1\"]]")]                          // no action
    [InlineData("[\"core/room/r1\",[1,\"move\"]]")]                        // a sender that is no text
    [InlineData("[\"core/room/r1\",{\"from\":\"HID1\"}]")]                 // no tuple
    [InlineData("[\"core/room/r1\"]")]
    [InlineData("[\"core/room/r1\",[\"HID1\",\"move\"]] x")]              // something after the frame
    [InlineData("[\"core/room/r1\",[\"HID1\",\"move\"],]")]                // not JSON
    [InlineData("[\"core/room/r1\",[\"HID1\",\"move\",\"\\ud800\"]]")]     // a lone surrogate
    [InlineData("{\"core/room/r1\":1}")]
    public void LeavesEveryOtherFrameToTheGeneralReader(string plain) =>
        Assert.False(F.TryDecodeRoomMessage(Frame(plain), out _));

    /// <summary>
    /// Bad input has to come back as false, not as an exception. "AAAA" is valid Base64 but gives
    /// three bytes, less than one cipher block of 16.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]                                                   // not whole blocks
    [InlineData("")]
    public void UndecodableTextIsNotTaken(string data) => Assert.False(F.TryDecodeRoomMessage(data, out _));

    [Fact]
    public void EventPacketIsTheMessageEventOfTheFrame()
    {
        // Every length of the last cipher block and of the Base64 tail, and a frame larger than the writer's first buffer.
        for (var n = 0; n < 40; n++)
        {
            // Over the 40 rounds the plain text grows by 40 characters: one per x, and one more
            // when the stamp goes from s9 to s10. The rounds from 10 on are 30 lengths in a row,
            // enough for each remainder of 16, and the whole span covers at least three block
            // counts in a row, hence each remainder of 3 in the Base64 tail.
            var tuple = "[\"HID1\",\"move\",\"" + new string('x', n) + "\"]";
            // The two sides encrypt separately, so the comparison also needs encryption to be
            // repeatable: the same key, route and tuple have to give the same frame.
            Assert.Equal(Sulvaret.Server.Sockets.EnginePackets.MessageEvent(F.EncodeRaw("core/room/r1#s" + n, tuple)), F.EncodeRawEvent("core/room/r1#s" + n, tuple));
        }
        var large = "[\"HID1\",\"move\",\"" + new string('y', 5000) + "\"]";
        Assert.Equal(Sulvaret.Server.Sockets.EnginePackets.MessageEvent(F.EncodeRaw("core/room/r2", large)), F.EncodeRawEvent("core/room/r2", large));
        // Another key on the same thread.
        var other = new Frames("fedcba9876543210");
        Assert.Equal(Sulvaret.Server.Sockets.EnginePackets.MessageEvent(other.EncodeRaw("core/room/r3", "[1]")), other.EncodeRawEvent("core/room/r3", "[1]"));
        // Back to the first key: anything kept on the thread from the call with the other key
        // would show here as a different packet.
        Assert.Equal(Sulvaret.Server.Sockets.EnginePackets.MessageEvent(F.EncodeRaw("core/room/r3", "[1]")), F.EncodeRawEvent("core/room/r3", "[1]"));
    }

    [Fact]
    public void EventPacketBytesAreTheTextPacketInUtf8()
    {
        // A Base64 frame (the relay's own) and a text that needs escaping take different roads.
        foreach (var text in new[] { AES.Encrypt("[\"core/utc\"]", Key), "plain \"quoted\" é\u2028", "" })
            Assert.Equal(Encoding.UTF8.GetBytes(Sulvaret.Server.Sockets.EnginePackets.MessageEvent(text)), Sulvaret.Server.Sockets.EnginePackets.MessageEventBytes(text));
        // An encoded frame is Base64 in an ASCII envelope, so comparing with ASCII bytes is the
        // same as comparing with UTF-8.
        var tuple = "[\"HID1\",\"move\",7]";
        Assert.Equal(Encoding.ASCII.GetBytes(Sulvaret.Server.Sockets.EnginePackets.MessageEvent(F.EncodeRaw("core/room/r1#s1", tuple))), F.EncodeRawEventBytes("core/room/r1#s1", tuple));
    }

    [Fact]
    public void PooledEventPacketIsTheEventPacketBytes()
    {
        // A short tuple, one of more than 6000 characters, and a route with a non-ASCII letter and
        // characters the JSON writer escapes.
        foreach (var (route, tuple) in new[] { ("core/room/r1#s1", "[\"HID1\",\"move\",7]"), ("core/room/r2", "[\"HID1\",\"x\",\"" + new string('z', 6000) + "\"]"), ("core/room/é<&>", "[1]") })
        {
            var packet = F.EncodeRawEventPacket(Encoding.UTF8.GetBytes(route), Encoding.UTF8.GetBytes(tuple));
            // The bytes are copied and compared before Release, after which the packet's buffer is
            // no longer the test's to read.
            Assert.Equal(F.EncodeRawEventBytes(route, tuple), packet.Bytes.ToArray());
            packet.Release();
        }
    }

    /// <summary>
    /// No verdict is written in the rows: the text check decides and the byte check has to agree.
    /// The last two rows have 64 and 65 characters, and ñ is one character but two bytes, so a
    /// mix-up of the two lengths can show.
    /// </summary>
    [Theory]
    [InlineData("a1b2-c3")]
    [InlineData("3f87dc60-b0f6-4984-be02-16aa00000000")]
    [InlineData("")]
    [InlineData("s!")]
    [InlineData("s_1")]
    [InlineData("s 1")]
    [InlineData("ñ")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123")]
    [InlineData("01234567890123456789012345678901234567890123456789012345678901234")]
    public void StampBytesAreJudgedAsTheirText(string stamp) =>
        Assert.Equal(Sulvaret.Server.Policy.IsStamp(stamp), RouteLayer.IsStamp(Encoding.UTF8.GetBytes(stamp)));

    [Theory]
    // address, plain, history, stamp, unstored, addressees (comma-separated), or null and the refusal
    [InlineData("r1", "r1", 0, null, false, null, null)]
    [InlineData("_r1", "r1", 0, null, true, null, null)]
    [InlineData("__r1#3", "r1", 3, null, true, null, null)]
    [InlineData("r1#5#s-1", "r1", 5, "s-1", false, null, null)]
    [InlineData("r1#999999#s", "r1", 100, "s", false, null, null)] // the history is capped
    [InlineData("r1#5#s/HID01/HID02", "r1", 5, "s", false, "HID01,HID02", null)]
    [InlineData("r1#5#a#b", null, 0, null, false, null, "not a room")]
    [InlineData("r1#", null, 0, null, false, null, "history length is not a number")]
    [InlineData("r1#x#s", null, 0, null, false, null, "history length is not a number")]
    [InlineData("r1#-1", null, 0, null, false, null, "history length is not a number")]
    [InlineData("r1#5#", null, 0, null, false, null, "not a stamp")]
    [InlineData("r1#5#s!", null, 0, null, false, null, "not a stamp")]
    [InlineData("_", null, 0, null, false, null, "not a room")]
    [InlineData("#5", null, 0, null, false, null, "not a room")]
    [InlineData("", null, 0, null, false, null, "not a room")]
    [InlineData("r1/", null, 0, null, false, null, "not a member id")]
    public void AddressesAreReadTheSameWithOrWithoutAddressees(string address, string? plain, int history, string? stamp, bool unstored, string? to, string? why)
    {
        var a = RouteLayer.ParseAddress(address, out var refusal);
        // An accepted address has to leave the refusal null, so this holds for both outcomes.
        Assert.Equal(why, refusal);
        if (plain == null) { Assert.Null(a); return; }
        var got = Assert.NotNull(a);
        Assert.Equal(plain, got.Plain);
        // The capped row carries 100; Min lets the rows still match if the cap is set lower than
        // their number.
        Assert.Equal(Math.Min(history, Sulvaret.Server.Policy.MaxRoomHistory), got.History);
        Assert.Equal(stamp, got.Stamp);
        Assert.Equal(unstored, got.Unstored);
        // Without addressees To has to be null, not an empty list.
        Assert.Equal(to?.Split(','), got.To);
        // The path keeps neither the leading underscores nor the history nor the addressees:
        // r1#5#s/HID01/HID02 gives core/room/r1#s.
        Assert.Equal(stamp == null ? "core/room/" + plain : "core/room/" + plain + "#" + stamp, got.Path);

        // A known room's own name is taken for it; an unknown one reads the same as without the lookup.
        var name = new string(plain.AsSpan());
        // The lookup is handed the name as a span and may answer with a string it already holds.
        // `name` is a separate object from `plain` with the same text, so Assert.Same below can
        // tell whether the lookup's string was used.
        var again = Assert.NotNull(RouteLayer.ParseAddress(address, out _, span => span.SequenceEqual(plain) ? name : null));
        Assert.Equal((got.Plain, got.History, got.Stamp, got.Unstored, got.Path), (again.Plain, again.History, again.Stamp, again.Unstored, again.Path));
        Assert.Equal(got.To, again.To);
        // The very same object is required just for addresses with a # and no addressees; for the
        // others equal text is enough.
        if (address.Contains('#') && !address.Contains('/')) Assert.Same(name, again.Plain);
        var unknown = Assert.NotNull(RouteLayer.ParseAddress(address, out _, _ => null));
        Assert.Equal((got.Plain, got.Path), (unknown.Plain, unknown.Path));
    }

    [Fact]
    public void FramesReadFromTheirBytesAgreeWithFramesReadFromText()
    {
        // A fixed seed gives the same frames at each run, so a failure can be repeated.
        var rand = new Random(20261228);
        var frames = new List<string>();
        for (var i = 0; i < 300; i++)
            frames.Add(Frame("[\"core/room/r" + i % 7 + "#3#s" + i + "\",[\"HID1\",\"move\"," + rand.Next(0, 100000) + "]]"));
        frames.Add(Frame("[\"core/utc\"]"));                                  // not a room message
        frames.Add(Frame("[\"core/room/r1\",[\"HID1\",\"mo\\u0076e\"]]"));  // an escaped action
        // Dropping four characters leaves valid Base64, but the bytes no longer fill whole cipher
        // blocks.
        frames.Add(frames[0][..^4]);                                          // cut short
        frames.Add("AAAA");                                                   // not whole blocks
        frames.Add("not base64!");
        frames.Add(Convert.ToBase64String(new byte[32]));                     // bad padding
        foreach (var data in frames)
        {
            var fromText = F.TryDecodeRoomMessage(data, out var a);
            Assert.Equal(fromText, F.TryDecodeRoomMessage(Encoding.ASCII.GetBytes(data), out var b));
            // Compared for declined frames as well, so both overloads have to leave an equal value
            // in the out parameter.
            Assert.Equal(a, b);
        }
    }

    [Fact]
    public void RandomTuplesAgreeWithTheGeneralReader()
    {
        // Payloads drawn from a small alphabet full of the characters that matter to the writer.
        var rand = new Random(20261227);
        // These are pieces of JSON source, not of decoded text: a quote or backslash comes with
        // its escape, so any sequence of them between quotes is a valid JSON string.
        var pieces = new[] { "a", "Z", "9", " ", "\\\"", "\\\\", "\\n", "\\u0041", "\\/", "<", ">", "&", "'", "+", "`", "é", "€", "😀", "~", "{", "}", "[", "]", ":", "," };
        var taken = 0;
        for (var i = 0; i < 2000; i++)
        {
            var sb = new StringBuilder();
            var n = rand.Next(0, 8);
            for (var j = 0; j < n; j++) sb.Append(pieces[rand.Next(pieces.Length)]);
            // Four shapes of payload: a string, an object, an array, and an object with blanks
            // between its tokens, which writing the tuple again would drop.
            var value = rand.Next(4) switch
            {
                0 => "\"" + sb + "\"",
                1 => "{\"k" + rand.Next(10) + "\":\"" + sb + "\",\"n\":" + rand.Next(-5, 1000) + "}",
                2 => "[\"" + sb + "\"," + (rand.Next(2) == 0 ? "1.25e2" : "false") + "]",
                _ => "{ \"k\" : [ \"" + sb + "\" ] }",
            };
            var data = Frame("[\"core/room/r" + rand.Next(5) + "#3#s" + i + "\",[\"HID1\",\"move\"," + value + "]]");
            var general = General(data);
            // Any frame may be declined; one that is taken has to match the general reader in all
            // four parts.
            if (!F.TryDecodeRoomMessage(data, out var m)) continue;
            taken++;
            Assert.Equal(general, (m.Address, m.From, m.Action, m.TupleJson));
        }
        // Without this count the test would also pass if the short reader declined everything.
        Assert.True(taken > 100, "too few frames took the short way: " + taken);
    }
}
