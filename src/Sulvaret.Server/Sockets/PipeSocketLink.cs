using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Sulvaret.Server.Sockets;

/// <summary>
/// A server's WebSocket framing straight on a connection's pipes. One read hands on every whole
/// message that has arrived, each parsed where it lies in the pipe's buffer, its masking undone in
/// place; a message in fragments, or a frame that spans two of the pipe's segments, is gathered in a
/// pooled array first. A batch of packets is written as frames into the pipe and flushed once.
/// No extensions, no subprotocol. Reads come from one loop at a time; writes take a lock of their
/// own, so the reader's answers to pings go out between the writer's batches.
/// </summary>
internal sealed class PipeSocketLink : ISocketLink
{
    readonly PipeReader input;
    readonly PipeWriter output;
    readonly Action abort;
    readonly SemaphoreSlim writing = new(1, 1);
    bool closeSent;      // under writing
    volatile bool aborted;

    // Read state, of the reading loop only.
    byte[]? gathered;    // the message in fragments so far (or one frame that spans segments)
    int gatheredLength;
    bool fragmented;     // a text or binary message without its final frame yet
    bool fragmentedText;
    bool discarding;     // past the size limit: data is skipped, control frames still read
    long skipping;       // bytes of a discarded frame still to come
    byte[]? pong;        // the payload of the last ping not answered yet
    int pongLength;
    bool peerClosed;

    public PipeSocketLink(IDuplexPipe pipe, Action abort)
    {
        input = pipe.Input;
        output = pipe.Output;
        this.abort = abort;
    }

    public string? Problem { get; private set; }

    /// <summary>The close code and reason of the peer's close frame (1005, "" when it gave none).</summary>
    public (int Code, string Reason) PeerClose { get; private set; }

    // The hot methods' state machines come from a pool: a wait for the network allocates nothing.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<LinkRead> ReadAsync(IMessageSink sink, int maxMessage, CancellationToken ct)
    {
        if (peerClosed) return LinkRead.PeerClosed;
        while (true)
        {
            var result = await input.ReadAsync(ct).ConfigureAwait(false);
            if (result.IsCanceled || aborted) return LinkRead.Ended;
            var buffer = result.Buffer;
            var outcome = Parse(ref buffer, sink, maxMessage, out var stopped);
            // What is left is an unfinished frame: the next read waits for more. When the parse ended
            // early, what is left may hold whole frames: the next read sees it at once.
            if (stopped || outcome is LinkRead.TooBig or LinkRead.PeerClosed) input.AdvanceTo(buffer.Start);
            else input.AdvanceTo(buffer.Start, buffer.End);
            if (pong != null) await AnswerPingAsync().ConfigureAwait(false);
            if (outcome == LinkRead.ProtocolError)
            {
                await SendCloseAsync(WebSocketCloseStatus.ProtocolError).ConfigureAwait(false);
                return outcome;
            }
            if (outcome != LinkRead.More || stopped || delivered) { delivered = false; return outcome; }
            if (result.IsCompleted) return LinkRead.Ended;
        }
    }

    bool delivered; // a message or an event came out of the last parse

    /// <summary>Parses the whole frames at the start of <paramref name="buffer"/>, which is left at what remains.</summary>
    LinkRead Parse(ref ReadOnlySequence<byte> buffer, IMessageSink sink, int maxMessage, out bool stopped)
    {
        stopped = false;
        while (true)
        {
            if (skipping > 0)
            {
                var n = Math.Min(skipping, buffer.Length);
                buffer = buffer.Slice(n);
                skipping -= n;
                if (skipping > 0) return LinkRead.More;
            }
            if (!TryReadHeader(buffer, out var h)) return LinkRead.More;
            if (h.Problem != null) { Problem = h.Problem; return LinkRead.ProtocolError; }
            var control = h.Opcode >= 8;
            if (control)
            {
                if (!h.Fin || h.Length > 125) { Problem = "a control frame fragmented or over 125 bytes"; return LinkRead.ProtocolError; }
            }
            else if (h.Opcode == 0 ? !fragmented : fragmented)
            {
                Problem = h.Opcode == 0 ? "a continuation frame with no message to continue" : "a new message inside a fragmented one";
                return LinkRead.ProtocolError;
            }

            if (!control && (discarding || (fragmented ? gatheredLength : 0) + h.Length > maxMessage))
            {
                // Over the limit: this frame and every later data frame are skipped as they arrive.
                var first = !discarding;
                discarding = true;
                fragmented = !h.Fin;
                gatheredLength = 0;
                GiveBackGathered();
                buffer = buffer.Slice(h.HeaderLength);
                skipping = h.Length;
                if (first) { delivered = true; return LinkRead.TooBig; }
                continue;
            }

            var total = h.HeaderLength + h.Length;
            if (buffer.Length < total) return LinkRead.More;
            var frame = buffer.Slice(h.HeaderLength, h.Length);
            var rest = buffer.Slice(total);
            var len = (int)h.Length;

            // The payload unmasked where it lies when it is in one piece, else gathered.
            Span<byte> payload;
            byte[]? scratch = null;
            if (frame.IsSingleSegment) payload = MemoryMarshal.AsMemory(frame.First).Span;
            else
            {
                scratch = ArrayPool<byte>.Shared.Rent(len);
                frame.CopyTo(scratch);
                payload = scratch.AsSpan(0, len);
            }
            try
            {
                Unmask(payload, h.Mask);
                buffer = rest;
                switch (h.Opcode)
                {
                    case 8:
                        if (!ReadClose(payload)) return LinkRead.ProtocolError;
                        peerClosed = true;
                        delivered = true;
                        return LinkRead.PeerClosed;
                    case 9:
                        pong ??= new byte[125];
                        payload.CopyTo(pong);
                        pongLength = len;
                        continue;
                    case 10:
                        continue;
                }
                if (h.Fin && !fragmented)
                {
                    delivered = true;
                    if (!sink.OnMessage(h.Opcode == 1, payload)) { stopped = true; return LinkRead.More; }
                    continue;
                }
                if (!fragmented) { fragmented = true; fragmentedText = h.Opcode == 1; gatheredLength = 0; }
                Gather(payload, maxMessage);
                if (!h.Fin) continue;
                fragmented = false;
                delivered = true;
                var whole = gathered.AsSpan(0, gatheredLength);
                gatheredLength = 0;
                var keepGoing = sink.OnMessage(fragmentedText, whole);
                GiveBackGathered();
                if (!keepGoing) { stopped = true; return LinkRead.More; }
            }
            finally
            {
                if (scratch != null) ArrayPool<byte>.Shared.Return(scratch);
            }
        }
    }

    void Gather(ReadOnlySpan<byte> part, int maxMessage)
    {
        var need = gatheredLength + part.Length;
        if (gathered == null || gathered.Length < need)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(Math.Max(need, (gathered?.Length ?? 0) * 2), Math.Max(need, maxMessage)));
            if (gathered != null)
            {
                gathered.AsSpan(0, gatheredLength).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(gathered);
            }
            gathered = bigger;
        }
        part.CopyTo(gathered.AsSpan(gatheredLength));
        gatheredLength = need;
    }

    void GiveBackGathered()
    {
        if (gathered != null) ArrayPool<byte>.Shared.Return(gathered);
        gathered = null;
    }

    /// <summary>A close frame's payload: nothing, or a valid code and a UTF-8 reason.</summary>
    bool ReadClose(ReadOnlySpan<byte> payload)
    {
        if (payload.Length == 0) { PeerClose = (1005, ""); return true; }
        if (payload.Length == 1) { Problem = "a close frame with a one-byte payload"; return false; }
        var code = BinaryPrimitives.ReadUInt16BigEndian(payload);
        if (!IsValidCloseCode(code)) { Problem = "close code " + code; return false; }
        var reason = payload[2..];
        if (!System.Text.Unicode.Utf8.IsValid(reason)) { Problem = "a close reason that is not UTF-8"; return false; }
        PeerClose = (code, Encoding.UTF8.GetString(reason));
        return true;
    }

    static bool IsValidCloseCode(int code) => code is (>= 1000 and <= 1003) or (>= 1007 and <= 1014) or (>= 3000 and <= 4999);

    /// <summary>A frame's header as read: its problem when it breaks the rules a server holds a client to.</summary>
    internal readonly record struct FrameHeader(bool Fin, int Opcode, long Length, int HeaderLength, uint Mask, string? Problem);

    /// <summary>Reads a client frame's header; false when it has not all arrived.</summary>
    internal static bool TryReadHeader(in ReadOnlySequence<byte> buffer, out FrameHeader header)
    {
        header = default;
        if (buffer.Length < 2) return false;
        Span<byte> head = stackalloc byte[14];
        var have = (int)Math.Min(buffer.Length, 14);
        buffer.Slice(0, have).CopyTo(head);
        var b0 = head[0];
        var b1 = head[1];
        var fin = (b0 & 0x80) != 0;
        var opcode = b0 & 0x0F;
        if ((b0 & 0x70) != 0) { header = new(fin, opcode, 0, 2, 0, "reserved bits set"); return true; }
        if (opcode is not (0 or 1 or 2 or 8 or 9 or 10)) { header = new(fin, opcode, 0, 2, 0, "opcode " + opcode); return true; }
        if ((b1 & 0x80) == 0) { header = new(fin, opcode, 0, 2, 0, "an unmasked frame"); return true; }
        long length = b1 & 0x7F;
        var at = 2;
        if (length == 126)
        {
            if (have < 4) return false;
            length = BinaryPrimitives.ReadUInt16BigEndian(head[2..]);
            at = 4;
        }
        else if (length == 127)
        {
            if (have < 10) return false;
            var big = BinaryPrimitives.ReadUInt64BigEndian(head[2..]);
            if (big > long.MaxValue) { header = new(fin, opcode, 0, 10, 0, "a length over 63 bits"); return true; }
            length = (long)big;
            at = 10;
        }
        if (have < at + 4) return false;
        var mask = MemoryMarshal.Read<uint>(head[at..]);
        header = new(fin, opcode, length, at + 4, mask, null);
        return true;
    }

    /// <summary>Undoes a client's masking in place (the key as it lay in the frame, read in machine order).</summary>
    internal static void Unmask(Span<byte> data, uint mask)
    {
        if (mask == 0 || data.IsEmpty) return;
        var i = 0;
        var wide = (ulong)mask | ((ulong)mask << 32);
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        for (; i < words.Length; i++) words[i] ^= wide;
        i *= 8;
        Span<byte> key = stackalloc byte[4];
        MemoryMarshal.Write(key, in mask);
        for (; i < data.Length; i++) data[i] ^= key[i & 3];
    }

    // ---- writing ----

    /// <summary>Writes one server frame (unmasked, final) into the pipe, without flushing.</summary>
    void WriteFrame(int opcode, ReadOnlySpan<byte> payload)
    {
        var headerLength = payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
        var span = output.GetSpan(headerLength + payload.Length);
        span[0] = (byte)(0x80 | opcode);
        if (headerLength == 2) span[1] = (byte)payload.Length;
        else if (headerLength == 4)
        {
            span[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(span[2..], (ushort)payload.Length);
        }
        else
        {
            span[1] = 127;
            BinaryPrimitives.WriteUInt64BigEndian(span[2..], (ulong)payload.Length);
        }
        payload.CopyTo(span[headerLength..]);
        output.Advance(headerLength + payload.Length);
    }

    public async ValueTask SendTextAsync(ReadOnlyMemory<byte> text, CancellationToken ct)
    {
        await writing.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (closeSent) return;
            EnsureOpen();
            WriteFrame(1, text.Span);
            await FlushAsync().ConfigureAwait(false);
        }
        catch (InvalidOperationException) when (aborted) { throw Gone(); }
        finally { writing.Release(); }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    public async ValueTask SendBatchAsync(List<SocketSession.Outgoing> batch)
    {
        await writing.WaitAsync().ConfigureAwait(false);
        try
        {
            if (closeSent) return;
            EnsureOpen();
            foreach (var p in batch) WriteFrame(1, p.Memory.Span);
            await FlushAsync().ConfigureAwait(false);
        }
        // The server completed the connection's pipe between the check and the write.
        catch (InvalidOperationException) when (aborted) { throw Gone(); }
        finally { writing.Release(); }
    }

    void EnsureOpen()
    {
        if (aborted) throw Gone();
    }

    static IOException Gone() => new("the connection is closed");

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    async ValueTask FlushAsync()
    {
        var r = await output.FlushAsync().ConfigureAwait(false);
        if (r.IsCompleted || r.IsCanceled || aborted) throw Gone();
    }

    async ValueTask AnswerPingAsync()
    {
        await writing.WaitAsync().ConfigureAwait(false);
        try
        {
            if (closeSent || pong == null) return;
            EnsureOpen();
            WriteFrame(10, pong.AsSpan(0, pongLength));
            pong = null;
            await FlushAsync().ConfigureAwait(false);
        }
        catch (InvalidOperationException) when (aborted) { throw Gone(); }
        finally { writing.Release(); }
    }

    public bool CanSendClose => !aborted && !Volatile.Read(ref closeSent);

    public ValueTask CloseOutputAsync(WebSocketCloseStatus status, CancellationToken ct) => SendCloseAsync(status, ct);

    async ValueTask SendCloseAsync(WebSocketCloseStatus status, CancellationToken ct = default)
    {
        await writing.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (closeSent || aborted) return;
            closeSent = true;
            Span<byte> code = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(code, (ushort)status);
            WriteFrame(8, code);
            await FlushAsync().ConfigureAwait(false);
        }
        catch (InvalidOperationException) when (aborted) { throw Gone(); }
        finally { writing.Release(); }
    }

    public void Abort()
    {
        if (aborted) return;
        aborted = true;
        try { input.CancelPendingRead(); } catch (Exception) { }
        try { abort(); } catch (Exception) { }
    }

    /// <summary>
    /// The session is done with the link: the connection itself is the server's to close (it does
    /// once the middleware returns), so nothing is written or aborted after this.
    /// </summary>
    public void Dispose()
    {
        aborted = true;
        GiveBackGathered();
    }
}
