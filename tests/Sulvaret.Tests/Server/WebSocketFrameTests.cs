/*
 * Tests the server's WebSocket layer through real TCP sockets, with FrameClient building and
 * parsing the frames by hand so that a test controls which bytes go into which write. A typical
 * test opens a session with ConnectAsync, sends frames with WriteRawAsync or EchoAsync, then
 * checks the reply frames, the close code and the disconnect reason the server reports. The order
 * matters: the open packet must be read before the client joins, and replies are read in the order
 * they were sent. Bytes received but not yet used wait in the client's pending list, which the
 * handshake reader and the frame reader share.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sulvaret.Platform;
using Sulvaret.Server.Sockets;

namespace Sulvaret.Tests.Server;

/// <summary>
/// The server's own WebSocket framing, spoken to byte by byte over TCP: the handshake, frames split
/// and joined every way a network delivers them, fragments, control frames, the rules a client is
/// held to, and both close handshakes.
/// </summary>
public sealed class WebSocketFrameTests(EchoServerFixture fixture) : IClassFixture<EchoServerFixture>
{
    /// <summary>
    /// One server serves the tests of this class through the class fixture, so tests find their own
    /// session by its Sid and do not assume that it is the only one.
    /// </summary>
    TestServer Server => fixture.Server;

    [Fact]
    public async Task The_handshake_is_answered_with_the_accept_key_and_the_session_opens()
    {
        await using var c = await FrameClient.OpenAsync(Server);
        Assert.StartsWith("HTTP/1.1 101 ", c.Response);
        Assert.Contains("Sec-WebSocket-Accept: " + FrameClient.Accept(c.Key) + "\r\n", c.Response);
        Assert.Contains("Upgrade: websocket", c.Response);
        var open = await c.ReadTextAsync();
        // "0" is the Engine.IO open packet and its JSON follows directly. The server sends it
        // unasked, so it has to be read before JoinAsync, which expects its own answer next.
        Assert.StartsWith("0{", open);
        await c.JoinAsync();
        Assert.Equal(RawSocket.Event("echo:hi"), await c.EchoAsync("hi"));
    }

    [Fact]
    public async Task A_known_value_of_the_accept_key()
    {
        // The handshake's own worked example.
        Assert.Equal("s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", DirectWebSockets.AcceptFor("dGhlIHNhbXBsZSBub25jZQ=="));
    }

    [Theory]
    [InlineData(1)]   // every byte on its own
    [InlineData(3)]   // headers split
    [InlineData(7)]
    public async Task Frames_split_across_reads_arrive_whole(int chunk)
    {
        await using var c = await FrameClient.ConnectAsync(Server);
        // The payload is over 300 bytes, so the header takes 8 bytes: two fixed, two of extended
        // length and four of mask key. Chunks of 7 therefore leave the last key byte to the second
        // write, and chunks of 3 put the end of the key and the first payload byte together.
        var bytes = FrameClient.Frame(1, Encoding.UTF8.GetBytes(RawSocket.Event("split " + chunk + new string('x', 300))));
        for (var i = 0; i < bytes.Length; i += chunk)
        {
            await c.WriteRawAsync(bytes.AsMemory(i, Math.Min(chunk, bytes.Length - i)));
            // Only the pieces that begin in the first 40 bytes are spaced out, which covers the
            // header and the start of the payload. Pausing for the whole frame would only slow the
            // test.
            if (i < 40) await Task.Delay(2); // the first pieces surely in reads of their own
        }
        Assert.Equal(RawSocket.Event("echo:split " + chunk + new string('x', 300)), await c.ReadNoPingAsync());
    }

    [Fact]
    public async Task Several_frames_in_one_write_are_all_handled_in_order()
    {
        await using var c = await FrameClient.ConnectAsync(Server);
        var all = new List<byte>();
        // The filler grows from 0 to 703 characters, so one write holds frames with the 7-bit
        // length as well as the 16-bit one. The "m" number shows in the echo which frame was
        // answered, so a swap or a loss fails the comparison.
        for (var i = 0; i < 20; i++) all.AddRange(FrameClient.Frame(1, Encoding.UTF8.GetBytes(RawSocket.Event("m" + i + new string('y', i * 37)))));
        await c.WriteRawAsync(all.ToArray());
        for (var i = 0; i < 20; i++) Assert.Equal(RawSocket.Event("echo:m" + i + new string('y', i * 37)), await c.ReadNoPingAsync());
    }

    [Fact]
    public async Task A_fragmented_message_with_control_frames_between_its_parts_arrives_whole()
    {
        await using var c = await FrameClient.ConnectAsync(Server);
        // The "é" split between two parts: the text is whole only once they are joined.
        var text = Encoding.UTF8.GetBytes("42[\"message\",\"in three parts, é and all\"]");
        // "é" is C3 A9 in UTF-8 and everything else in the text is ASCII, so this finds its first
        // byte. Adding one puts the cut between the two bytes: the second part ends in C3 and the
        // third begins with A9.
        var split = Array.IndexOf(text, (byte)0xC3) + 1;
        var writes = new List<byte>();
        // Opcode 1 starts the text message and opcode 0 continues it. The ping (9) and pong (10)
        // between them belong to no message, so the server must handle them without disturbing the
        // parts it has collected.
        writes.AddRange(FrameClient.Frame(1, text[..5], fin: false));
        writes.AddRange(FrameClient.Frame(9, "are you there"u8.ToArray()));
        writes.AddRange(FrameClient.Frame(0, text[5..split], fin: false));
        writes.AddRange(FrameClient.Frame(10, [])); // an unasked pong is ignored
        writes.AddRange(FrameClient.Frame(0, text[split..], fin: true));
        await c.WriteRawAsync(writes.ToArray());
        // The pong and the echo, in whichever order the reader and the writer sent them.
        var got = new List<(int, string)>();
        for (var i = 0; i < 2; i++)
        {
            var f = await c.ReadFrameAsync();
            got.Add((f.Opcode, Encoding.UTF8.GetString(f.Payload)));
        }
        Assert.Contains((10, "are you there"), got);
        Assert.Contains(got, g => g.Item1 == 1 && RawSocket.Decode(g.Item2) == "echo:in three parts, é and all");
        // The connection carries on.
        Assert.Equal(RawSocket.Event("echo:after"), await c.EchoAsync("after"));
    }

    [Fact]
    public async Task A_handshake_sent_with_the_first_frames_behind_it_loses_none()
    {
        // The join packet goes out in the same write as the upgrade request, before the 101 answer
        // exists. Whatever the server reads past the request's blank line has to reach its frame
        // reader, or the "40{" reply below never comes.
        await using var c = await FrameClient.OpenAsync(Server, then: FrameClient.Frame(1, "40"u8.ToArray()));
        Assert.StartsWith("0{", await c.ReadTextAsync());
        Assert.StartsWith("40{\"sid\":", await c.ReadTextAsync());
        Assert.Equal(RawSocket.Event("echo:quick"), await c.EchoAsync("quick"));
    }

    /// <summary>
    /// Each row's label is also the text the test looks for in the log, so changing the server's
    /// wording means changing it here. Two rows share a label because one rule covers both: the
    /// first breaks it by length (126 bytes), the second by a cleared final bit. The close codes
    /// are big-endian: 03 E7 is 999 and 03 E8 is 1000.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFrames() => new()
    {
        { "an unmasked frame", FrameClient.Frame(1, "42[\"message\",\"x\"]"u8.ToArray(), masked: false) },
        { "opcode 3", FrameClient.Frame(3, "x"u8.ToArray()) },
        { "opcode 11", FrameClient.Frame(11, []) },
        { "reserved bits set", FrameClient.Frame(1, "x"u8.ToArray(), rsv: 0x40) },
        { "a continuation frame with no message to continue", FrameClient.Frame(0, "x"u8.ToArray()) },
        { "a new message inside a fragmented one", [.. FrameClient.Frame(1, "4"u8.ToArray(), fin: false), .. FrameClient.Frame(1, "x"u8.ToArray())] },
        { "a control frame fragmented or over 125 bytes", FrameClient.Frame(9, new byte[126]) },
        { "a control frame fragmented or over 125 bytes", FrameClient.Frame(9, [1], fin: false) },
        { "a close frame with a one-byte payload", FrameClient.Frame(8, [3]) },
        { "close code 999", FrameClient.Frame(8, [0x03, 0xE7]) },
        { "a close reason that is not UTF-8", FrameClient.Frame(8, [0x03, 0xE8, 0xFF]) },
    };

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public async Task A_frame_that_breaks_the_rules_closes_that_connection_with_a_protocol_error(string problem, byte[] frame)
    {
        using var logs = Debug.Capture();
        await using var bad = await FrameClient.ConnectAsync(Server);
        // This second session is opened before the bad frame is sent, so its echo at the end shows
        // that the error ended one connection and not the server's others.
        await using var other = await FrameClient.ConnectAsync(Server);
        await bad.WriteRawAsync(frame);
        var close = await bad.ReadUntilCloseAsync();
        Assert.Equal((int)WebSocketCloseStatus.ProtocolError, close);
        Assert.True(await bad.EndsAsync());
        Assert.Equal("transport error", await Server.WaitDisconnect(bad.Sid));
        // The session id, the error kind and the problem must all stand in one log entry, so a
        // line logged for another connection cannot satisfy the check.
        Assert.Contains(logs.Entries, e => e.Text.Contains(bad.Sid) && e.Text.Contains("protocol error") && e.Text.Contains(problem));
        Assert.Equal(RawSocket.Event("echo:still here"), await other.EchoAsync("still here"));
    }

    [Theory]
    [InlineData(false)] // one frame over the limit
    [InlineData(true)]  // fragments that together go over it
    public async Task A_message_over_the_payload_limit_closes_that_connection_as_too_big(bool fragmented)
    {
        await using var big = await FrameClient.ConnectAsync(Server);
        await using var other = await FrameClient.ConnectAsync(Server);
        var limit = Server.Hub.Options.MaxPayloadBytes;
        if (fragmented)
        {
            // Two halves stay within the limit and the third goes over it. With a limit of 1000
            // the running total is 500, 1000, then 1500, so no single frame is too long and only
            // the sum can trigger the refusal.
            var part = new byte[limit / 2];
            part.AsSpan().Fill((byte)'z');
            part[0] = (byte)'4';
            await big.WriteRawAsync(FrameClient.Frame(1, part, fin: false));
            await big.WriteRawAsync(FrameClient.Frame(0, part, fin: false));
            await big.WriteRawAsync(FrameClient.Frame(0, part, fin: true));
        }
        else
        {
            // Only the header and a little of the payload: the server does not wait for the rest.
            var header = FrameClient.Frame(1, new byte[limit + 10]);
            // The header already declares limit + 10 bytes, which is enough for the server to
            // refuse the message. If it waited for the full payload, the read below would time
            // out.
            await big.WriteRawAsync(header.AsMemory(0, 2000));
        }
        Assert.Equal((int)WebSocketCloseStatus.MessageTooBig, await big.ReadUntilCloseAsync());
        // Only the fragmented case can finish the close handshake. In the other one the declared
        // payload is still incomplete, so a close frame written now would count as more of that
        // payload.
        if (fragmented)
        {
            // Control frames are still read: the close handshake completes.
            await big.WriteRawAsync(FrameClient.Frame(8, [0x03, 0xE8]));
            Assert.True(await big.EndsAsync());
        }
        Assert.Equal("oversized payload", await Server.WaitDisconnect(big.Sid));
        Assert.Equal(RawSocket.Event("echo:fine"), await other.EchoAsync("fine"));
    }

    [Fact]
    public async Task A_client_close_is_answered_with_a_close_frame_and_the_connection_ends()
    {
        await using var c = await FrameClient.ConnectAsync(Server);
        // The payload is code 1000 (03 E8) followed by the reason "bye".
        await c.WriteRawAsync(FrameClient.Frame(8, [0x03, 0xE8, (byte)'b', (byte)'y', (byte)'e']));
        Assert.Equal((int)WebSocketCloseStatus.NormalClosure, await c.ReadUntilCloseAsync());
        Assert.True(await c.EndsAsync());
        Assert.Equal("transport close", await Server.WaitDisconnect(c.Sid));
    }

    [Fact]
    public async Task A_server_close_sends_what_is_queued_then_a_close_frame_and_waits_for_the_answer()
    {
        await using var c = await FrameClient.ConnectAsync(Server);
        var conn = Server.Hub.Find(c.Sid)!;
        // Send comes before Close on purpose: the reads below expect the queued event first, then
        // the "41" disconnect packet, then the close frame. A close that dropped the queue would
        // fail at the first of them.
        conn.Send("last words");
        conn.Close();
        Assert.Equal(RawSocket.Event("last words"), await c.ReadNoPingAsync());
        Assert.Equal("41", await c.ReadTextAsync());
        var close = await c.ReadFrameAsync();
        Assert.Equal(8, close.Opcode);
        Assert.Equal(1000, BinaryPrimitives.ReadUInt16BigEndian(close.Payload));
        // The client's answering close frame completes the handshake, after which the server is
        // expected to end the connection.
        await c.WriteRawAsync(FrameClient.Frame(8, [0x03, 0xE8]));
        Assert.True(await c.EndsAsync());
        Assert.Equal("server namespace disconnect", await Server.WaitDisconnect(c.Sid));
    }

    [Theory]
    [InlineData(0)]  // gone right after the handshake
    [InlineData(1)]  // half a frame header
    [InlineData(9)]  // the header and part of the payload
    public async Task A_client_that_goes_away_mid_frame_is_dropped_and_the_server_carries_on(int sent)
    {
        var c = await FrameClient.ConnectAsync(Server);
        var frame = FrameClient.Frame(1, Encoding.UTF8.GetBytes(RawSocket.Event("never finished")));
        if (sent > 0) await c.WriteRawAsync(frame.AsMemory(0, sent));
        // Shutting down only the sending side gives the server an end of stream with no close
        // frame, while the socket itself stays open until the disconnect has been reported.
        c.Tcp.Client.Shutdown(SocketShutdown.Send);
        Assert.Equal("transport close", await Server.WaitDisconnect(c.Sid));
        await c.DisposeAsync();
        await using var other = await FrameClient.ConnectAsync(Server);
        Assert.Equal(RawSocket.Event("echo:ok"), await other.EchoAsync("ok"));
    }

    [Theory]
    [InlineData("GET /health HTTP/1.1\r\nHost: x\r\n\r\n", "200")]
    [InlineData("GET /socket.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: x\r\n\r\n", "200")]
    // A WebSocket upgrade the hub does not admit gets the HTTP path's error answer.
    [InlineData("GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n", "400")]
    [InlineData("GET /socket.io/?EIO=4&transport=websocket&sid=nope HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n", "400")]
    [InlineData("this is not HTTP at all\r\n\r\n", "400")]
    public async Task Anything_else_goes_on_to_HTTP_even_when_its_head_comes_in_pieces(string request, string status)
    {
        // Each request is sent twice on separate connections: once in a single write, then in
        // 5-byte pieces, so that the server cannot tell from the first read what kind of request
        // it is.
        foreach (var piece in new[] { request.Length, 5 })
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(Server.Url.Host, Server.Url.Port);
            var stream = tcp.GetStream();
            var bytes = Encoding.ASCII.GetBytes(request);
            for (var i = 0; i < bytes.Length; i += piece)
            {
                await stream.WriteAsync(bytes.AsMemory(i, Math.Min(piece, bytes.Length - i)));
                await stream.FlushAsync();
                if (piece < bytes.Length) await Task.Delay(5);
            }
            var head = await FrameClient.ReadHeadAsync(stream);
            Assert.StartsWith("HTTP/1.1 " + status, head);
        }
    }

    [Fact]
    public async Task An_upgrade_on_a_kept_alive_connection_goes_the_HTTP_way_and_works()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Server.Url.Host, Server.Url.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync("GET /health HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        var rest = new List<byte>();
        // The body may arrive in the same read as the head. Those bytes land in rest and are
        // subtracted from the length still to be read.
        var head = await FrameClient.ReadHeadAsync(stream, rest);
        Assert.StartsWith("HTTP/1.1 200", head);
        // The body of /health ("ok"), by its length.
        var length = int.Parse(head.Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))[15..].Trim());
        // If the two bytes of "ok" came with the head, this is empty and the read returns at once.
        // The body must be used up fully, or its remainder would stand in front of the 101 answer
        // on this connection.
        var body = new byte[length - rest.Count];
        await stream.ReadExactlyAsync(body);
        // Passing the used connection makes OpenAsync send the upgrade as the second request on it
        // rather than dial a new one.
        await using var c = await FrameClient.OpenAsync(Server, tcp);
        Assert.StartsWith("HTTP/1.1 101 ", c.Response);
        Assert.StartsWith("0{", await c.ReadTextAsync());
        await c.JoinAsync();
        Assert.Equal(RawSocket.Event("echo:via http"), await c.EchoAsync("via http"));
    }

    [Fact]
    public async Task A_ping_frame_is_answered_with_its_payload()
    {
        await using var c = await FrameClient.ConnectAsync(Server);
        await c.WriteRawAsync(FrameClient.Frame(9, [1, 2, 3]));
        var pong = await c.ReadFrameAsync();
        Assert.Equal(10, pong.Opcode);
        Assert.Equal([1, 2, 3], pong.Payload);
    }

    [Fact]
    public void Unmasking_in_place_matches_the_byte_by_byte_rule_at_every_length()
    {
        // The fixed seed gives the same data on every run, so a failure at some length can be
        // repeated.
        var rng = new Random(7);
        var key = new byte[] { 0x37, 0xFA, 0x21, 0x3D };
        // The key is read in the machine's own byte order, so the bytes of the integer lie in
        // memory just as they do in the array.
        var mask = BitConverter.ToUInt32(key);
        // Lengths 0 to 39 cover the empty payload and every remainder after whole 4-, 8- or
        // 16-byte steps.
        for (var n = 0; n < 40; n++)
        {
            var data = new byte[n + 3];
            rng.NextBytes(data);
            var expected = data.ToArray();
            // The key index counts from the start of the payload, not of the array, so byte 3 of
            // the array uses key[0]. The three bytes before it are left alone, and comparing whole
            // arrays shows if Unmask writes outside its span.
            for (var i = 0; i < n; i++) expected[3 + i] ^= key[i & 3];
            PipeSocketLink.Unmask(data.AsSpan(3, n), mask); // not on a word boundary
            Assert.Equal(expected, data);
        }
    }
}

/// <summary>A WebSocket client written out frame by frame over a TCP connection.</summary>
public sealed class FrameClient : IAsyncDisposable
{
    public TcpClient Tcp = null!;
    NetworkStream stream = null!;
    public string Key = "";
    public string Response = "";
    /// <summary>
    /// Set by ConnectAsync only; a client from OpenAsync keeps it empty, so it cannot be used to
    /// look up a session.
    /// </summary>
    public string Sid = "";
    /// <summary>
    /// Bytes taken from the stream but not yet parsed, oldest first. ReadHeadAsync leaves here what
    /// followed the answer's head, FillAsync appends, and ReadFrameAsync removes one whole frame
    /// from the front.
    /// </summary>
    readonly List<byte> pending = new();

    /// <summary>
    /// The key is hashed as the text that was sent, not as the 16 bytes it encodes. Working it out
    /// here keeps the expected value independent of the server's own code.
    /// </summary>
    public static string Accept(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));

    /// <summary>Sends the upgrade (and <paramref name="then"/> right behind it) and reads the answer's head.</summary>
    public static async Task<FrameClient> OpenAsync(TestServer server, TcpClient? tcp = null, byte[]? then = null)
    {
        var c = new FrameClient { Key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)) };
        if (tcp == null)
        {
            tcp = new TcpClient();
            await tcp.ConnectAsync(server.Url.Host, server.Url.Port);
        }
        c.Tcp = tcp;
        c.stream = tcp.GetStream();
        var request = "GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: " + server.Url.Authority +
            "\r\nUpgrade: websocket\r\nConnection: keep-alive, Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + c.Key + "\r\n\r\n";
        // Request and extra frames are joined into one array and sent in one write; two writes
        // could let the server answer before the frames arrive.
        byte[] hello = [.. Encoding.ASCII.GetBytes(request), .. then ?? []];
        await c.stream.WriteAsync(hello);
        // The server may send its open packet right behind the head, so the surplus goes to
        // pending, where the first ReadFrameAsync finds it.
        c.Response = await ReadHeadAsync(c.stream, c.pending);
        return c;
    }

    /// <summary>A new session, joined to the default namespace.</summary>
    public static async Task<FrameClient> ConnectAsync(TestServer server)
    {
        var c = await OpenAsync(server);
        Assert.StartsWith("HTTP/1.1 101 ", c.Response);
        var open = await c.ReadTextAsync();
        // Dropping the first character removes the packet type "0" and leaves plain JSON. This sid
        // is the one the server's hub and logs are asked about; the sid in the join answer is a
        // different field and is not kept.
        c.Sid = JsonDocument.Parse(open[1..]).RootElement.GetProperty("sid").GetString()!;
        await c.JoinAsync();
        return c;
    }

    /// <summary>
    /// "40" asks for the default namespace. The open packet must have been read already, since the
    /// next text frame is taken to be the answer.
    /// </summary>
    public async Task JoinAsync()
    {
        await WriteRawAsync(Frame(1, "40"u8.ToArray()));
        Assert.StartsWith("40{\"sid\":", await ReadTextAsync());
    }

    /// <summary>Reads an HTTP answer's head, through its blank line; what came after it is kept in <paramref name="rest"/>.</summary>
    public static async Task<string> ReadHeadAsync(NetworkStream stream, List<byte>? rest = null)
    {
        using var cts = new CancellationTokenSource(5000);
        var got = new List<byte>();
        var one = new byte[4096];
        while (true)
        {
            var n = await stream.ReadAsync(one, cts.Token);
            // If the connection ends before the blank line, the caller gets whatever arrived,
            // possibly an empty string, and its own assertion reports the failure.
            if (n == 0) break;
            got.AddRange(one.AsSpan(0, n));
            // Latin-1 turns each byte into exactly one character, so the position found in the
            // text is also the position in the bytes, which the Skip below relies on.
            var text = Encoding.Latin1.GetString(got.ToArray());
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                rest?.AddRange(got.Skip(end + 4));
                return text[..(end + 4)];
            }
        }
        return Encoding.Latin1.GetString(got.ToArray());
    }

    /// <summary>A client frame: masked unless told, final unless told.</summary>
    public static byte[] Frame(int opcode, byte[] payload, bool fin = true, bool masked = true, int rsv = 0)
    {
        // The first byte combines the final flag, the reserved bits and the opcode: a final text
        // frame is 0x81, and with rsv 0x40 it becomes 0xC1. Nothing is checked, so tests can build
        // frames that break the rules.
        var f = new List<byte> { (byte)((fin ? 0x80 : 0) | rsv | opcode) };
        var m = masked ? 0x80 : 0;
        // Lengths under 126 fit in the second byte. Larger ones put a marker there and follow with
        // the length in big-endian order: 300 is sent as 126, 01, 2C.
        if (payload.Length < 126) f.Add((byte)(m | payload.Length));
        else if (payload.Length <= ushort.MaxValue) { f.Add((byte)(m | 126)); f.Add((byte)(payload.Length >> 8)); f.Add((byte)payload.Length); }
        else
        {
            f.Add((byte)(m | 127));
            // The cast to long is needed because shifting an int uses only the low five bits of
            // the count: a shift by 56 would act as a shift by 24 and repeat the low bytes in the
            // upper half.
            for (var i = 7; i >= 0; i--) f.Add((byte)((long)payload.Length >> (8 * i)));
        }
        if (!masked) { f.AddRange(payload); return f.ToArray(); }
        // A constant key keeps the frames identical from run to run. It must contain non-zero
        // bytes, or a server that forgot to unmask would still pass.
        var key = new byte[] { 0xA1, 0x5C, 0x07, 0xE3 };
        f.AddRange(key);
        for (var i = 0; i < payload.Length; i++) f.Add((byte)(payload[i] ^ key[i & 3]));
        return f.ToArray();
    }

    public async Task WriteRawAsync(ReadOnlyMemory<byte> bytes)
    {
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    /// <summary>
    /// Reads until pending holds at least count bytes, often more, and returns at once when it
    /// already does. False means the stream ended first; the bytes that did arrive stay in pending.
    /// </summary>
    async Task<bool> FillAsync(int count, CancellationToken ct)
    {
        var one = new byte[8192];
        while (pending.Count < count)
        {
            var n = await stream.ReadAsync(one, ct);
            if (n == 0) return false;
            pending.AddRange(one.AsSpan(0, n));
        }
        return true;
    }

    /// <summary>The next server frame (never masked); opcode -1 when the connection ended.</summary>
    public async Task<(int Opcode, byte[] Payload)> ReadFrameAsync(int ms = 5000)
    {
        // One deadline covers the whole frame, header and payload together. Running out of time
        // throws, which keeps a silent server distinct from an ended connection (-1).
        using var cts = new CancellationTokenSource(ms);
        if (!await FillAsync(2, cts.Token)) return (-1, []);
        // This client does not join fragments, so a server frame without the final bit fails here.
        Assert.Equal(0x80, pending[0] & 0xF0); // final, no reserved bits
        Assert.Equal(0, pending[1] & 0x80);    // servers do not mask
        var opcode = pending[0] & 0x0F;
        long length = pending[1] & 0x7F;
        var at = 2;
        if (length == 126) { await FillAsync(4, cts.Token); length = (pending[2] << 8) | pending[3]; at = 4; }
        else if (length == 127)
        {
            await FillAsync(10, cts.Token);
            length = 0;
            // Builds the length from the highest byte down, eight bits at a time, the reverse of
            // the loop in Frame.
            for (var i = 0; i < 8; i++) length = (length << 8) | pending[2 + i];
            at = 10;
        }
        if (!await FillAsync(at + (int)length, cts.Token)) return (-1, []);
        var payload = pending.Skip(at).Take((int)length).ToArray();
        // Removes exactly this frame. A read often brings in the start of the next one, which
        // stays for the following call.
        pending.RemoveRange(0, at + (int)length);
        return (opcode, payload);
    }

    public async Task<string> ReadTextAsync()
    {
        var f = await ReadFrameAsync();
        Assert.Equal(1, f.Opcode);
        return Encoding.UTF8.GetString(f.Payload);
    }

    /// <summary>The next text packet that is not an Engine.IO ping (pings are answered).</summary>
    public async Task<string> ReadNoPingAsync()
    {
        while (true)
        {
            var p = await ReadTextAsync();
            if (p != "2") return p;
            // "2" is the Engine.IO ping, a text packet unlike the WebSocket ping frame, and "3" is
            // its answer. Replying keeps a slow test's session from being dropped for silence.
            await WriteRawAsync(Frame(1, "3"u8.ToArray()));
        }
    }

    /// <summary>
    /// Returns the next text that is not a ping without checking that it belongs to this message,
    /// so earlier replies must have been read first.
    /// </summary>
    public async Task<string> EchoAsync(string text)
    {
        await WriteRawAsync(Frame(1, Encoding.UTF8.GetBytes(RawSocket.Event(text))));
        return await ReadNoPingAsync();
    }

    /// <summary>Reads frames until the server's close frame and gives its code; -1 when the connection ended first.</summary>
    public async Task<int> ReadUntilCloseAsync()
    {
        while (true)
        {
            var f = await ReadFrameAsync();
            if (f.Opcode == -1) return -1;
            // 1005 stands for a close frame that carries no code. Frames before the close are
            // skipped, so echoes or pings still on their way do not disturb the result.
            if (f.Opcode == 8) return f.Payload.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(f.Payload) : 1005;
        }
    }

    /// <summary>True when the server ends the connection (within five seconds).</summary>
    public async Task<bool> EndsAsync()
    {
        using var cts = new CancellationTokenSource(5000);
        var one = new byte[1024];
        try
        {
            // Remaining data is thrown away, and the five seconds cover the whole loop, not each
            // read. A reset surfaces as an IOException and counts as an end just like an orderly
            // close; only the timeout gives false.
            while (await stream.ReadAsync(one, cts.Token) > 0) { }
            return true;
        }
        catch (IOException) { return true; }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>
    /// Closes the socket without sending a close frame; a test that wants the handshake has to send
    /// one itself.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        Tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
