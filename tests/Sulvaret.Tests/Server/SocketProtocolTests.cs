/*
 * Talks to the Socket.IO endpoint in raw packet texts, over long-polling and over WebSockets, and
 * checks the answers, the disconnect reasons and the log. Most tests take the same path: a
 * handshake, a "40" packet to join the namespace, then events that the test server echoes with
 * "echo:" in front. The protocol and order tests share one server per class through
 * EchoServerFixture, so they look only at their own session id and must leave the hub as they
 * found it. The tests of limits, the async handler and random packets start their own server,
 * because they change its options or handlers or stop it.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Sulvaret.Platform;
using Sulvaret.Server.Sockets;

namespace Sulvaret.Tests.Server;

/// <summary>
/// xUnit creates one fixture for each class that asks for it and awaits InitializeAsync before the
/// first test, so no test sees the null that Server starts with.
/// </summary>
public sealed class EchoServerFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>The Socket.IO endpoint spoken to with raw HTTP long-polling and raw WebSockets.</summary>
public sealed class SocketProtocolTests(EchoServerFixture fixture) : IClassFixture<EchoServerFixture>
{
    TestServer Server => fixture.Server;

    /// <summary>
    /// The first digit of a packet is the Engine.IO type: 0 open, 1 close, 2 ping, 3 pong, 4
    /// message, 5 upgrade, 6 noop. After a 4 comes the Socket.IO type: 0 connect, 1 disconnect, 2
    /// event, 3 acknowledgement. So "40" joins the namespace, "42[...]" is an event and "41"
    /// leaves.
    /// </summary>
    [Fact]
    public async Task Polling_handshake_connect_echo_batches_and_close()
    {
        using var c = new RawPolling(Server);
        var open = await c.HandshakeAsync();
        Assert.Equal(new[] { "websocket" }, open.GetProperty("upgrades").EnumerateArray().Select(e => e.GetString() ?? "").ToArray());
        Assert.Equal(25000, open.GetProperty("pingInterval").GetInt32());
        Assert.Equal(20000, open.GetProperty("pingTimeout").GetInt32());
        Assert.Equal(Server.Hub.Options.MaxPayloadBytes, open.GetProperty("maxPayload").GetInt32());

        Assert.Equal((200, "ok"), await c.PostAsync("40"));
        var connect = Assert.Single(await c.PollAsync());
        Assert.StartsWith("40{\"sid\":\"", connect);
        Assert.Contains(c.Sid, Server.Connects);

        // Two events in one body, the second with characters outside ASCII and JSON escapes.
        Assert.Equal((200, "ok"), await c.PostAsync(RawSocket.Event("hola") + "\x1e" + RawSocket.Event("año \"€\" \\ \n")));
        // The two echoes may come in one poll or in two, so polls are added up until both are
        // there.
        var got = new List<string>();
        while (got.Count < 2) got.AddRange(await c.PollAsync());
        Assert.Equal(["echo:hola", "echo:año \"€\" \\ \n"], got.Select(RawSocket.Decode));

        // Sends from another thread arrive in order, batched into one poll.
        var conn = Server.Hub.Find(c.Sid)!;
        Assert.Contains(conn, Server.Hub.Connections);
        // The task is awaited before the poll, so all 50 sends are queued by then and one poll has
        // to return them all.
        await Task.Run(() => { for (var i = 0; i < 50; i++) Assert.True(conn.Send("n" + i)); });
        var batch = await c.PollAsync();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => RawSocket.Event("n" + i)), batch);

        // A bare "1" closes the transport itself, which gives another disconnect reason than
        // leaving the namespace with "41" does.
        Assert.Equal((200, "ok"), await c.PostAsync("1"));
        Assert.Equal("transport close", await Server.WaitDisconnect(c.Sid));
        Assert.False(conn.Send("late"));
    }

    [Fact]
    public async Task WebSocket_handshake_echo_and_client_disconnect()
    {
        await using var s = await RawSocket.OpenAsync(Server.Endpoint("websocket"));
        // Cuts off the leading packet type digit, which leaves the JSON of the open packet.
        var open = JsonDocument.Parse((await s.ReceiveAsync())![1..]).RootElement;
        Assert.Empty(open.GetProperty("upgrades").EnumerateArray());
        var sid = open.GetProperty("sid").GetString()!;
        await s.SendAsync("40");
        Assert.StartsWith("40{\"sid\":", await s.ReceiveAsync());
        Assert.Equal(RawSocket.Event("echo:hi"), await s.EchoAsync("hi"));
        // An event asking for an acknowledgement gets an empty one before the echo.
        await s.SendAsync("427" + JsonSerializer.Serialize(new[] { "message", "ack me" }));
        // In "427[...]" the 7 after the event type is the acknowledgement id. The answer repeats
        // it after type 43, with an empty argument list: "437[]".
        Assert.Equal("437[]", await s.ReceiveAsync());
        Assert.Equal(RawSocket.Event("echo:ack me"), await s.ReceiveAsync());
        await s.SendAsync("41");
        Assert.Null(await s.ReceiveAsync());
        Assert.Equal("client namespace disconnect", await Server.WaitDisconnect(sid));
    }

    [Fact]
    public async Task Polling_upgrades_to_WebSocket_without_losing_a_packet()
    {
        using var c = new RawPolling(Server);
        await c.HandshakeAsync();
        await c.PostAsync("40");
        Assert.StartsWith("40", Assert.Single(await c.PollAsync()));
        var conn = Server.Hub.Find(c.Sid)!;

        // Left unawaited on purpose: with nothing queued the server holds this poll open, and the
        // probe has to make it return with the noop packet "6".
        var pending = c.GetAsync(); // the poll the probe must end
        await using var s = await RawSocket.OpenAsync(Server.Endpoint("websocket", c.Sid));
        await s.SendAsync("2probe");
        Assert.Equal("3probe", await s.ReceiveAsync());
        Assert.Equal((200, "6"), await pending);
        // Sent between the probe and the "5" that completes the upgrade, when no poll is open and
        // the socket is not yet the transport. The packet must wait in the queue and come out on
        // the WebSocket.
        conn.Send("queued before the switch");
        await s.SendAsync("5");
        Assert.Equal(RawSocket.Event("queued before the switch"), await s.ReceiveNoPingAsync());
        Assert.Equal("websocket", conn.Transport);
        Assert.Equal(RawSocket.Event("echo:over ws"), await s.EchoAsync("over ws"));
        // After the switch the session belongs to the WebSocket, so a further poll with the same
        // sid is an error.
        Assert.Equal(400, (await c.GetAsync()).status);

        conn.Close();
        // A close from the server side first tells the client with a namespace disconnect, and
        // only then does the socket end.
        Assert.Equal("41", await s.ReceiveAsync());
        Assert.Null(await s.ReceiveAsync());
        Assert.Equal("server namespace disconnect", await Server.WaitDisconnect(c.Sid));
    }

    /// <summary>
    /// Each row breaks one thing and expects its code: an old or missing EIO gives 5, an unknown
    /// transport 0, an unknown sid 1, and a plain GET that names the websocket transport 3.
    /// </summary>
    [Theory]
    [InlineData("EIO=3&transport=polling", 5)]
    [InlineData("transport=polling", 5)]
    [InlineData("EIO=4&transport=flashsocket", 0)]
    [InlineData("EIO=4&transport=polling&sid=nosuchsession", 1)]
    [InlineData("EIO=4&transport=websocket", 3)] // not a WebSocket request
    public async Task Bad_requests_get_the_protocol_error(string query, int code)
    {
        using var http = new HttpClient();
        using var r = await http.GetAsync(new Uri(Server.Url, "socket.io/?" + query));
        Assert.Equal(400, (int)r.StatusCode);
        Assert.Equal(code, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32());
    }

    /// <summary>
    /// There is no sid in the address, so this POST could only be a handshake, and that has to be a
    /// GET.
    /// </summary>
    [Fact]
    public async Task A_handshake_by_POST_is_refused()
    {
        using var http = new HttpClient();
        using var r = await http.PostAsync(Server.Endpoint("polling"), new StringContent("40"));
        Assert.Equal(400, (int)r.StatusCode);
    }

    [Fact]
    public async Task Messages_of_every_size_up_to_the_event_limit_arrive_whole_one_after_another()
    {
        // Around the read buffer's size and its doublings, large ones between small ones.
        await using var s = await RawSocket.ConnectAsync(Server);
        // The event text 42["message","..."] puts 16 characters around the message. A length of n
        // - 16 therefore fills the read buffer exactly, and n - 15 goes one byte over it.
        var n = Sulvaret.Server.Sockets.SocketSession.ReadBufferBytes;
        foreach (var length in new[] { 1, n - 16, n - 15, n, n + 1, 2 * n + 3, 5, 60_000, 10, 3 * n, 1 })
        {
            // The letters step by 7 and start at a place that depends on the length: length 5
            // gives "fmtah". Bytes left over from a previous message, or a piece put in the wrong
            // place, would thus show in the comparison.
            var text = string.Create(length, length, (span, l) => { for (var i = 0; i < span.Length; i++) span[i] = (char)('a' + (i * 7 + l) % 26); });
            Assert.Equal("echo:" + text, RawSocket.Decode((await s.EchoAsync(text))!));
        }
    }

    /// <summary>
    /// Packets that must be dropped without closing the connection. Besides broken JSON and wrong
    /// argument counts there are a second "40", an upgrade "5" on a connection that already is a
    /// WebSocket, a 17-digit acknowledgement id and escaped lone surrogates. The 70,000 character
    /// rows are too long for an event yet within the payload limit, since going over that limit
    /// would close the connection.
    /// </summary>
    public static TheoryData<string> MalformedPackets() => new()
    {
        "", "9", "4", "49", "42", "42[", "42{\"a\":1}", "42[1,2]", "42[\"other\",\"x\"]", "42[\"message\",1]",
        "42[\"message\",\"a\",\"b\"]", "42[\"message\"]", "42[\"message\",\"x\"]trailing", "42/admin,[\"message\",\"x\"]",
        "4/nocomma[\"message\"]", "4212345678901234567[\"message\",\"x\"]", "40", "5", "451-[\"message\",{\"_placeholder\":true,\"num\":0}]",
        "4" + new string('x', 70_000), RawSocket.Event(new string('y', 70_000)),
        "42[\"message\",\"\\ud800\"]", "42[\"message\",\"a\\udc00b\"]", "42[\"\\ud800\",\"x\"]",
    };

    [Theory]
    [MemberData(nameof(MalformedPackets))]
    public async Task A_malformed_or_oversized_packet_is_dropped_and_the_connection_carries_on(string packet)
    {
        using var logs = Debug.Capture();
        await using var bad = await RawSocket.ConnectAsync(Server);
        await using var other = await RawSocket.ConnectAsync(Server);
        // The echo that follows also serves as a barrier: once it is back, the packet sent before
        // it has been dealt with. A count of exactly one more then proves that only "still here"
        // reached the handler.
        var before = Server.Messages.Count(m => m.id == bad.Sid);
        await bad.SendAsync(packet);
        Assert.Equal(RawSocket.Event("echo:still here"), await bad.EchoAsync("still here"));
        Assert.Equal(RawSocket.Event("echo:fine"), await other.EchoAsync("fine"));
        Assert.Equal(before + 1, Server.Messages.Count(m => m.id == bad.Sid));
        Assert.False(Server.Disconnects.ContainsKey(bad.Sid));
        Assert.True(logs.Entries.Any(e => e.Text.Contains(bad.Sid)), "the drop is logged with the connection id");
    }

    [Fact]
    public async Task Binary_frames_and_binary_polling_packets_are_ignored()
    {
        using var logs = Debug.Capture();
        await using var s = await RawSocket.ConnectAsync(Server);
        // Goes to the WebSocket directly, because the frame has to be of the binary type rather
        // than text.
        await s.Ws.SendAsync(new byte[] { 4, 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal(RawSocket.Event("echo:ok"), await s.EchoAsync("ok"));
        Assert.Contains(logs.Entries, e => e.Text.Contains(s.Sid) && e.Text.Contains("binary"));

        using var c = new RawPolling(Server);
        await c.HandshakeAsync();
        await c.PostAsync("40");
        await c.PollAsync();
        // In a polling body a packet that begins with "b" is base64 binary. The event after the
        // separator in the same body is still echoed, so only the binary packet is ignored and not
        // the whole body.
        Assert.Equal((200, "ok"), await c.PostAsync("bAQID\x1e" + RawSocket.Event("after binary")));
        Assert.Equal([RawSocket.Event("echo:after binary")], await c.PollAsync());
    }

    [Fact]
    public async Task A_polling_body_that_is_not_UTF8_is_refused_and_the_session_carries_on()
    {
        using var logs = Debug.Capture();
        using var c = new RawPolling(Server);
        await c.HandshakeAsync();
        await c.PostAsync("40");
        await c.PollAsync();
        // 0xC3 opens a two-byte UTF-8 sequence, and 0x28 cannot continue one. The body is built
        // from bytes because a string would be encoded as valid UTF-8. Unlike an oversized body,
        // this costs the client only the one request.
        using (var r = await c.Http.PostAsync(Server.Endpoint("polling", c.Sid), new ByteArrayContent([(byte)'4', (byte)'2', 0xC3, 0x28])))
            Assert.Equal(400, (int)r.StatusCode);
        Assert.Contains(logs.Entries, e => e.Text.Contains(c.Sid) && e.Text.Contains("UTF-8"));
        Assert.Equal((200, "ok"), await c.PostAsync(RawSocket.Event("ok")));
        Assert.Equal([RawSocket.Event("echo:ok")], await c.PollAsync());
    }

    [Fact]
    public async Task A_WebSocket_message_over_the_payload_limit_closes_only_that_connection()
    {
        await using var big = await RawSocket.ConnectAsync(Server);
        await using var other = await RawSocket.ConnectAsync(Server);
        // All ASCII, so the message is 11 bytes over the limit: the "4" and the 10 extra letters.
        await big.SendAsync("4" + new string('z', Server.Hub.Options.MaxPayloadBytes + 10));
        Assert.Null(await big.ReceiveNoPingAsync());
        Assert.Equal("oversized payload", await Server.WaitDisconnect(big.Sid));
        Assert.Equal(RawSocket.Event("echo:fine"), await other.EchoAsync("fine"));
    }

    [Fact]
    public async Task A_polling_body_over_the_payload_limit_is_refused_and_closes_that_session()
    {
        using var c = new RawPolling(Server);
        await c.HandshakeAsync();
        await c.PostAsync("40");
        await c.PollAsync();
        // The same excess as on a WebSocket, but a polling client also gets an HTTP answer, 413,
        // before its session is found closed.
        var (status, _) = await c.PostAsync("4" + new string('z', Server.Hub.Options.MaxPayloadBytes + 10));
        Assert.Equal(413, status);
        Assert.Equal("oversized payload", await Server.WaitDisconnect(c.Sid));
        await using var other = await RawSocket.ConnectAsync(Server);
        Assert.Equal(RawSocket.Event("echo:fine"), await other.EchoAsync("fine"));
    }

    [Fact]
    public async Task A_chunked_polling_body_over_the_payload_limit_gets_413_and_closes_that_session()
    {
        using var c = new RawPolling(Server);
        await c.HandshakeAsync();
        await c.PostAsync("40");
        await c.PollAsync();
        // The request is written by hand on a TCP connection, which gives the test control over
        // the chunks and leaves out any Content-Length the server could refuse early.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(Server.Url.Host, Server.Url.Port);
        var stream = tcp.GetStream();
        var head = "POST /socket.io/?EIO=4&transport=polling&sid=" + c.Sid + " HTTP/1.1\r\nHost: " + Server.Url.Authority +
                   "\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\n\r\n";
        // Chunk sizes are hexadecimal: 10000 is 65,536 bytes, here the "4" and 65,535 letters. The
        // loop below runs while the bytes already sent do not exceed the limit, so the total ends
        // above it. With a limit of 1,000,000 it would send 16 chunks, 1,048,576 bytes.
        var chunk = System.Text.Encoding.ASCII.GetBytes("10000\r\n4" + new string('z', 0x10000 - 1) + "\r\n");
        try
        {
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
            // More than the limit, with no length given up front.
            for (var sent = 0; sent <= Server.Hub.Options.MaxPayloadBytes; sent += 0x10000) await stream.WriteAsync(chunk);
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
        }
        catch (IOException) { } // the server may answer and close before the body ends
        // Read even if the writing broke off, since a server that refuses early has already sent
        // its answer.
        using var reader = new StreamReader(stream);
        Assert.StartsWith("HTTP/1.1 413", await reader.ReadLineAsync());
        Assert.Equal("oversized payload", await Server.WaitDisconnect(c.Sid));
        Assert.Equal((200, "1"), await c.GetAsync()); // the session's close packet
    }

    [Fact]
    public async Task A_handler_that_throws_is_logged_and_the_connection_carries_on()
    {
        using var logs = Debug.Capture();
        // Reacts to "boom" alone, so other messages on this shared server pass through it
        // unharmed. It must come off the hub again in the finally block, or it would stay for the
        // rest of the class.
        void Boom(ISocketConnection c, string text) { if (text == "boom") throw new InvalidOperationException("route failed"); }
        Server.Hub.Message += Boom;
        try
        {
            await using var s = await RawSocket.ConnectAsync(Server);
            await s.SendAsync(RawSocket.Event("boom"));
            // The message that made the handler throw still gets its echo, so the failure costs
            // neither the answer nor the connection.
            Assert.Equal(RawSocket.Event("echo:boom"), await s.ReceiveNoPingAsync());
            Assert.Equal(RawSocket.Event("echo:after"), await s.EchoAsync("after"));
            Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(s.Sid) && e.Text.Contains("route failed"));
        }
        finally
        {
            Server.Hub.Message -= Boom;
        }
    }
}

/// <summary>Timings and limits, each on a server of its own with short settings.</summary>
public sealed class SocketLimitTests
{
    [Fact]
    public async Task Server_pings_and_a_missing_pong_times_the_connection_out()
    {
        // The pong window is wide enough that a test thread stalled on a busy machine still answers in it.
        await using var server = await TestServer.StartAsync(new SocketOptions { PingIntervalMs = 200, PingTimeoutMs = 3000 });
        await using var s = await RawSocket.ConnectAsync(server);
        // Three answered pings first show that pongs keep the connection alive; only the fourth
        // ping goes unanswered.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("2", await s.ReceiveAsync());
            await s.SendAsync("3");
        }
        Assert.False(server.Disconnects.ContainsKey(s.Sid));
        Assert.Equal("2", await s.ReceiveAsync()); // and no pong this time
        Assert.Equal("ping timeout", await server.WaitDisconnect(s.Sid, 12000));
        Assert.Null(await s.ReceiveAsync());
    }

    [Fact]
    public async Task A_session_that_never_joins_the_namespace_is_dropped()
    {
        await using var server = await TestServer.StartAsync(new SocketOptions { ConnectTimeoutMs = 200 });
        using var c = new RawPolling(server);
        await c.HandshakeAsync();
        // The "40" is never sent, and 400 ms is twice the time allowed for it. The dropped session
        // still hands its close packet to one poll; the poll after that finds no session.
        await Task.Delay(400);
        Assert.Equal((200, "1"), await c.GetAsync()); // the close packet
        Assert.Equal(400, (await c.GetAsync()).status);
        Assert.Equal(0, server.Hub.SessionCount);
        Assert.Empty(server.Connects);
    }

    [Fact]
    public async Task A_flooding_client_is_limited_then_disconnected_and_others_are_served()
    {
        using var logs = Debug.Capture();
        // With a burst of 20 and 20 more each second, a flood lasting 2 s would have about 20 + 40
        // = 60 messages served. That is why the range below ends at 60, far under the 400
        // attempts.
        await using var server = await TestServer.StartAsync(new SocketOptions { PacketsPerSecond = 20, PacketBurst = 20, FloodLimit = 100 });
        await using var flood = await RawSocket.ConnectAsync(server);
        await using var other = await RawSocket.ConnectAsync(server);
        // The server may close the socket between the state check and the send, so the exception
        // ends the loop just as the check does.
        for (var i = 0; i < 400 && flood.Ws.State == WebSocketState.Open; i++)
        {
            try { await flood.SendAsync(RawSocket.Event("f" + i)); }
            catch (WebSocketException) { break; }
        }
        Assert.Equal("flood", await server.WaitDisconnect(flood.Sid));
        var served = server.Messages.Count(m => m.id == flood.Sid);
        Assert.InRange(served, 15, 60);
        Assert.Equal(RawSocket.Event("echo:fine"), await other.EchoAsync("fine"));
        Assert.Contains(logs.Entries, e => e.Text.Contains(flood.Sid) && e.Text.Contains("rate limit"));
    }

    [Fact]
    public async Task Stopping_the_server_closes_connections_gracefully()
    {
        var server = await TestServer.StartAsync();
        await using var s = await RawSocket.ConnectAsync(server);
        // Has to be pending before the stop: a .NET WebSocket takes in the close frame only during
        // a receive, and the graceful close needs the client's part.
        var closing = s.ReceiveAsync(); // a live client is always reading
        await server.Host.StopAsync();
        Assert.Null(await closing);
        Assert.Equal("server shutting down", await server.WaitDisconnect(s.Sid));
        await server.DisposeAsync();
    }
}

/// <summary>Sends from several threads at once keep each sender's order.</summary>
public sealed class SocketOrderTests(EchoServerFixture fixture) : IClassFixture<EchoServerFixture>
{
    [Fact]
    public async Task Concurrent_sends_keep_their_order_per_sender()
    {
        await using var s = await RawSocket.ConnectAsync(fixture.Server);
        var conn = fixture.Server.Hub.Find(s.Sid)!;
        const int threads = 4, each = 250;
        var senders = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < each; i++) conn.Send(t + ":" + i);
        })).ToArray();
        // Holds the number expected next from each sender. Senders may interleave freely: 0:0,
        // 2:0, 0:1 passes, while 0:1 ahead of 0:0 fails.
        var next = new int[threads];
        for (var n = 0; n < threads * each; n++)
        {
            var text = RawSocket.Decode((await s.ReceiveNoPingAsync())!);
            var parts = text.Split(':');
            var t = int.Parse(parts[0]);
            Assert.Equal(next[t], int.Parse(parts[1]));
            next[t]++;
        }
        // Brings out an exception from a sender; the counts then confirm that each of the four
        // delivered all 250.
        await Task.WhenAll(senders);
        Assert.All(next, n => Assert.Equal(each, n));
    }
}

/// <summary>The asynchronous message handler: one message at a time per connection, then the disconnect.</summary>
public sealed class SocketAsyncHandlerTests
{
    [Fact]
    public async Task Async_handler_runs_in_order_and_disconnect_waits_for_it()
    {
        await using var server = await TestServer.StartAsync();
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var running = 0;
        server.Hub.MessageAsync = async (c, text) =>
        {
            // A second handler running at the same time would get 2 here and throw before its text
            // is queued, so the final comparison would miss that text.
            Assert.Equal(1, Interlocked.Increment(ref running));
            // Waits 1, 2, 0, 1, 2, 0 ms and so on as the texts grow, so handlers run side by side
            // could overtake each other.
            await Task.Delay(text.Length % 3);
            seen.Enqueue(text);
            c.State = text;
            Interlocked.Decrement(ref running);
        };
        // State holds the text of the last finished message. Reading the final one here shows that
        // the disconnect came after the last handler had ended, not just after it had started.
        server.Hub.Disconnected += (c, _) => seen.Enqueue("gone after " + c.State);

        await using var s = await RawSocket.ConnectAsync(server);
        await server.WaitConnects(1); // the accept packet may reach the client before the hub has raised the connection
        Assert.Equal(System.Net.IPAddress.Loopback, server.Hub.Find(s.Sid)!.RemoteAddress?.MapToIPv4());
        var texts = Enumerable.Range(0, 30).Select(i => "m" + new string('x', i)).ToList();
        foreach (var t in texts) await s.SendAsync(RawSocket.Event(t));
        await s.SendAsync("41");
        await server.WaitDisconnect(s.Sid);
        // WaitDisconnect may return before this test's own Disconnected handler has added its
        // entry, so the queue gets up to 5 s to reach 31 entries.
        var until = Environment.TickCount64 + 5000;
        while (seen.Count < texts.Count + 1 && Environment.TickCount64 < until) await Task.Delay(10);
        Assert.Equal([.. texts, "gone after " + texts[^1]], seen);
    }
}

/// <summary>Random packet texts never break a connection or reach an unforeseen failure.</summary>
public sealed class SocketFuzzTests
{
    [Fact]
    public async Task Random_packets_are_dropped_without_unforeseen_failures()
    {
        using var logs = Debug.Capture();
        // The rate limits are raised far above the 2,000 packets, which would otherwise be cut off
        // as a flood before they reached the parser.
        await using var server = await TestServer.StartAsync(new SocketOptions { PacketsPerSecond = 100_000, PacketBurst = 100_000 });
        await using var s = await RawSocket.ConnectAsync(server);
        // The fixed seed gives the same packets on each run, so a failure can be repeated.
        var rng = new Random(6);
        const string alphabet = "0123456789[]{}\",/:-_ \\message\u00f1";
        // Valid beginnings carry many of the random texts past the check of the packet type and
        // into the parsing of namespaces, ids and JSON.
        string[] prefixes = ["", "4", "40", "41", "42", "43", "42/", "4/", "2", "3", "6"];
        for (var i = 0; i < 2000; i++)
        {
            var chars = new char[rng.Next(0, 40)];
            for (var k = 0; k < chars.Length; k++) chars[k] = alphabet[rng.Next(alphabet.Length)];
            var packet = prefixes[rng.Next(prefixes.Length)] + new string(chars);
            if (packet.StartsWith('1') || packet.StartsWith("41")) continue; // those close on purpose
            await s.SendAsync(packet);
        }
        // Answers to random pings and acks may come first; the echo still arrives.
        await s.SendAsync(RawSocket.Event("alive"));
        string? reply;
        // A null reply means the socket ended; it stops the loop so that the assertion fails
        // instead of the test waiting on.
        do reply = await s.ReceiveNoPingAsync(); while (reply != null && reply != RawSocket.Event("echo:alive"));
        Assert.Equal(RawSocket.Event("echo:alive"), reply);
        // Dropped packets may be logged at lower levels; an Error entry for this connection would
        // mean a failure the parser did not foresee.
        Assert.DoesNotContain(logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(s.Sid));
        Assert.False(server.Disconnects.ContainsKey(s.Sid));
    }
}
