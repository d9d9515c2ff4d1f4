using System.Buffers;
using System.Net.WebSockets;

namespace Sulvaret.Server.Sockets;

/// <summary>What one read of a WebSocket link came to.</summary>
internal enum LinkRead
{
    /// <summary>Whatever had arrived was handed on; read again.</summary>
    More,
    /// <summary>A message over the size limit: it is discarded (and whatever data follows it), control frames are still read.</summary>
    TooBig,
    /// <summary>The peer's close frame arrived.</summary>
    PeerClosed,
    /// <summary>The connection ended without a close frame (or was aborted).</summary>
    Ended,
    /// <summary>The peer broke the framing rules; a close frame saying so is on its way. <see cref="ISocketLink.Problem"/> says what.</summary>
    ProtocolError,
}

/// <summary>Takes the whole messages a link reads; the bytes are valid only during the call.</summary>
internal interface IMessageSink
{
    /// <summary>One whole message, text or binary; false to stop this read after it (the rest stays for the next).</summary>
    bool OnMessage(bool text, ReadOnlySpan<byte> payload);
}

/// <summary>
/// A WebSocket as a session uses it: reads hand on whole messages, a batch of packets is written
/// with one flush. Reads come from one loop at a time; writes may come from any thread.
/// </summary>
internal interface ISocketLink : IDisposable
{
    /// <summary>Reads what has arrived (at least one message, or an end) and hands its messages to the sink.</summary>
    ValueTask<LinkRead> ReadAsync(IMessageSink sink, int maxMessage, CancellationToken ct);

    /// <summary>Sends one text message.</summary>
    ValueTask SendTextAsync(ReadOnlyMemory<byte> text, CancellationToken ct);

    /// <summary>Sends every packet of the batch as a text message, in order.</summary>
    ValueTask SendBatchAsync(List<SocketSession.Outgoing> batch);

    /// <summary>Whether this side's close frame can still be sent.</summary>
    bool CanSendClose { get; }

    ValueTask CloseOutputAsync(WebSocketCloseStatus status, CancellationToken ct);

    /// <summary>Ends the connection at once; a read or write under way ends.</summary>
    void Abort();

    /// <summary>What the peer did wrong, after <see cref="LinkRead.ProtocolError"/>.</summary>
    string? Problem { get; }
}

/// <summary>
/// The link over a WebSocket accepted through the HTTP stack (an upgrade that was not the first
/// request of its connection): one message per read, into a held 1 KB buffer or, for a larger
/// one, arrays of the shared pool given back once it is handled.
/// </summary>
internal sealed class ManagedSocketLink(WebSocket ws) : ISocketLink
{
    readonly byte[] buffer = new byte[ReadBufferBytes];
    bool discarding;

    /// <summary>The read buffer every such connection holds: room for the frames clients send (a few hundred bytes).</summary>
    internal const int ReadBufferBytes = 1024;

    public string? Problem => null;

    public async ValueTask<LinkRead> ReadAsync(IMessageSink sink, int maxMessage, CancellationToken ct)
    {
        byte[]? large = null;
        var count = 0;
        try
        {
            while (true)
            {
                var target = large ?? buffer;
                var capacity = Math.Min(target.Length, maxMessage);
                if (discarding) count = 0;
                else if (count == capacity)
                {
                    if (capacity >= maxMessage)
                    {
                        discarding = true;
                        return LinkRead.TooBig;
                    }
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(capacity * 2, maxMessage));
                    Buffer.BlockCopy(target, 0, bigger, 0, count);
                    GiveBack(ref large);
                    large = target = bigger;
                    capacity = Math.Min(target.Length, maxMessage);
                }
                var r = await ws.ReceiveAsync(target.AsMemory(count, capacity - count), ct).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return LinkRead.PeerClosed;
                count += r.Count;
                if (!r.EndOfMessage) continue;
                if (!discarding) sink.OnMessage(r.MessageType == WebSocketMessageType.Text, target.AsSpan(0, count));
                return LinkRead.More;
            }
        }
        finally { GiveBack(ref large); }
    }

    static void GiveBack(ref byte[]? rented)
    {
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        rented = null;
    }

    public ValueTask SendTextAsync(ReadOnlyMemory<byte> text, CancellationToken ct) =>
        ws.SendAsync(text, WebSocketMessageType.Text, true, ct);

    public async ValueTask SendBatchAsync(List<SocketSession.Outgoing> batch)
    {
        foreach (var p in batch)
            await ws.SendAsync(p.Memory, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
    }

    public bool CanSendClose => ws.State is WebSocketState.Open or WebSocketState.CloseReceived;

    public ValueTask CloseOutputAsync(WebSocketCloseStatus status, CancellationToken ct) => new(ws.CloseOutputAsync(status, null, ct));

    public void Abort()
    {
        try { ws.Abort(); } catch (Exception) { }
    }

    public void Dispose() => ws.Dispose();
}
