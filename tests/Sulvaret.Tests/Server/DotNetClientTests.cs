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
        var connectsBefore = server.Connects.Count;
        using var client = new SocketIO(server.Url, new SocketIOOptions
        {
            EIO = 4,
            Transport = transport,
            AutoUpgrade = autoUpgrade,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(5),
        });
        var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.On("message", r => reply.TrySetResult(r.GetValue<string>()));
        client.OnConnected += (_, _) => connected.TrySetResult();
        // Over polling this client's ConnectAsync returns at the engine handshake, before the namespace joins.
        await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(client.Connected);

        var text = "frame ñ€ \"q\" " + transport;
        await client.EmitAsync("message", text);
        Assert.Equal("echo:" + text, await reply.Task.WaitAsync(TimeSpan.FromSeconds(10)));

        var (id, _) = server.Messages.Last(m => m.text == text);
        Assert.True(server.Connects.Count > connectsBefore);
        var expected = transport == TransportProtocol.WebSocket || autoUpgrade ? "websocket" : "polling";
        var until = Environment.TickCount64 + 5000;
        while (server.Hub.Find(id)?.Transport != expected && Environment.TickCount64 < until) await Task.Delay(20);
        Assert.Equal(expected, server.Hub.Find(id)?.Transport);
        await client.DisconnectAsync();
        Assert.Equal("client namespace disconnect", await server.WaitDisconnect(id));
    }
}
