/*
 * Drives the .NET Socket.IO client against a live echo server, once from connect to a close by the
 * client and once through closes made by the server. The first test shares the class fixture's
 * server, so it has to pick its own message and socket id out of the server's records. The second
 * starts a server of its own because it stops it. Client events complete task sources that the
 * tests await with a time limit, so a lost event fails a test instead of hanging it.
 */
using SocketIOClient;
using SocketIOClient.Transport;

namespace Sulvaret.Tests.Server;

/// <summary>The .NET Socket.IO client the game uses (SocketIOClient) against our server.</summary>
public sealed class DotNetClientTests(EchoServerFixture fixture) : IClassFixture<EchoServerFixture>
{
    [Theory]
    [InlineData(TransportProtocol.WebSocket, false)]
    [InlineData(TransportProtocol.Polling, false)]
    [InlineData(TransportProtocol.Polling, true)]
    public async Task SocketIOClient_connects_exchanges_a_message_and_closes(TransportProtocol transport, bool autoUpgrade)
    {
        var server = fixture.Server;
        // The theory's cases share one server, whose connect list may already hold entries; growth
        // beyond this count shows the new connection.
        var connectsBefore = server.Connects.Count;
        using var client = new SocketIO(server.Url, new SocketIOOptions
        {
            EIO = 4,
            Transport = transport,
            AutoUpgrade = autoUpgrade,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(5),
        });
        // With asynchronous continuations the rest of the test does not run inside the client's
        // own event handler when TrySetResult is called.
        var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.On("message", r => reply.TrySetResult(r.GetValue<string>()));
        client.OnConnected += (_, _) => connected.TrySetResult();
        // Over polling this client's ConnectAsync returns at the engine handshake, before the namespace joins.
        await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(client.Connected);

        // The accented letter, the euro sign and the quotes put UTF-8 and JSON escaping to the
        // test in both directions.
        var text = "frame ñ€ \"q\" " + transport;
        await client.EmitAsync("message", text);
        Assert.Equal("echo:" + text, await reply.Task.WaitAsync(TimeSpan.FromSeconds(10)));

        // The two polling cases send the same text to the shared server, so the last match is the
        // one from this client.
        var (id, _) = server.Messages.Last(m => m.text == text);
        Assert.True(server.Connects.Count > connectsBefore);
        var expected = transport == TransportProtocol.WebSocket || autoUpgrade ? "websocket" : "polling";
        // An upgrade goes on after the connect, so the hub is asked again for up to five seconds.
        // A timeout does not throw here; it shows as a wrong transport in the assert below.
        var until = Environment.TickCount64 + 5000;
        while (server.Hub.Find(id)?.Transport != expected && Environment.TickCount64 < until) await Task.Delay(20);
        Assert.Equal(expected, server.Hub.Find(id)?.Transport);
        await client.DisconnectAsync();
        Assert.Equal("client namespace disconnect", await server.WaitDisconnect(id));
    }

    [Theory]
    [InlineData(TransportProtocol.WebSocket)]
    [InlineData(TransportProtocol.Polling)]
    public async Task SocketIOClient_sees_a_server_side_close_and_a_server_stop_as_disconnects(TransportProtocol transport)
    {
        await using var server = await TestServer.StartAsync();
        async Task<(SocketIO client, TaskCompletionSource<string> gone)> Connect()
        {
            var client = new SocketIO(server.Url, new SocketIOOptions { EIO = 4, Transport = transport, AutoUpgrade = false, Reconnection = false });
            var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var gone = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            client.OnConnected += (_, _) => connected.TrySetResult();
            client.OnDisconnected += (_, reason) => gone.TrySetResult(reason);
            await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
            await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
            return (client, gone);
        }

        var (kicked, kickedGone) = await Connect();
        var (other, otherGone) = await Connect();
        using (kicked)
        using (other)
        {
            // The accept packet goes out before the hub raises its event, so a client can see itself
            // connected a moment before the server's handlers have run.
            var ids = await server.WaitConnects(2);
            // The first Connect is awaited to its end before the second begins, and the test
            // counts on the ids coming in that order: ids[0] has to be the kicked client.
            server.Hub.Find(ids[0])!.Close();
            await kickedGone.Task.WaitAsync(TimeSpan.FromSeconds(10));
            // Has to be checked before the server stops, since the stop disconnects this client
            // too.
            Assert.False(otherGone.Task.IsCompleted);

            await server.Host.StopAsync();
            await otherGone.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }
}
