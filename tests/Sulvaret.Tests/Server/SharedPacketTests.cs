using System.Text;
using Sulvaret.Server.Sockets;
using Xunit;

namespace Sulvaret.Tests.Server;

/// <summary>
/// A pooled packet queued for several connections: each queue holds it until its transport wrote it
/// or let it go, and only then may the pool hand its buffer to another message. A packet given back
/// too early would send one player's message to another.
/// </summary>
public sealed class SharedPacketTests
{
    static SharedPacket Packet(string text)
    {
        var p = SharedPacket.Rent(text.Length);
        Assert.Equal(text.Length, Encoding.ASCII.GetBytes(text, p.Bytes));
        return p;
    }

    static async Task<SocketSession> Polling(TestServer server, RawPolling client)
    {
        await client.HandshakeAsync();
        Assert.Equal((200, "ok"), await client.PostAsync("40"));
        Assert.StartsWith("40{", Assert.Single(await client.PollAsync()));
        return (SocketSession)server.Hub.Find(client.Sid)!;
    }

    [Fact]
    public async Task A_packet_stays_held_until_every_queue_wrote_it_or_let_it_go()
    {
        await using var server = await TestServer.StartAsync();
        using var p1 = new RawPolling(server);
        using var p2 = new RawPolling(server);
        var s1 = await Polling(server, p1);
        var s2 = await Polling(server, p2);
        await using var ws = await RawSocket.ConnectAsync(server);
        var s3 = (SocketSession)server.Hub.Find(ws.Sid)!;

        const string text = "42[\"message\",\"QUJDRA==\"]";
        var packet = Packet(text);
        Assert.True(s1.SendEvent(packet));
        Assert.True(s2.SendEvent(packet));
        Assert.True(s3.SendEvent(packet));
        packet.Release(); // the maker is done with it; the three queues still hold it
        Assert.Equal(text, await ws.ReceiveNoPingAsync());
        var until = Environment.TickCount64 + 5000;
        while (packet.References != 2 && Environment.TickCount64 < until) await Task.Delay(10);
        Assert.Equal(2, packet.References); // written on the socket, still waiting for two polls

        Assert.Equal([text], await p1.PollAsync());
        Assert.Equal(1, packet.References);
        // A connection closed for not reading lets its queue go.
        s2.CloseWith("slow client", null, discard: true);
        Assert.Equal(0, packet.References);
    }

    [Fact]
    public async Task A_closed_connection_takes_no_hold_on_a_packet()
    {
        await using var server = await TestServer.StartAsync();
        using var p = new RawPolling(server);
        var s = await Polling(server, p);
        s.Close();
        var packet = Packet("42[\"message\",\"QQ==\"]");
        Assert.False(s.SendEvent(packet));
        Assert.Equal(1, packet.References);
        packet.Release();
    }

    [Fact]
    public void A_rented_packet_has_the_length_asked_whatever_buffer_it_reuses()
    {
        foreach (var n in new[] { 1, 300, 5000, 40, 4097, 256 })
        {
            var p = SharedPacket.Rent(n);
            Assert.Equal(n, p.Length);
            Assert.Equal(n, p.Bytes.Length);
            Assert.Equal(n, p.Memory.Length);
            Assert.Equal(1, p.References);
            p.Release();
        }
    }
}
