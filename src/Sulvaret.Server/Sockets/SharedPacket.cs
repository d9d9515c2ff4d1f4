namespace Sulvaret.Server.Sockets;

/// <summary>
/// An outgoing packet made once and queued for every connection it goes to, its bytes in a buffer
/// the packet keeps from one use to the next. Each holder (the maker, each outgoing queue) has one
/// reference; the last <see cref="Release"/> puts the packet back in the pool, so a relayed message
/// makes no array of its own. A packet is written to only before it is first queued.
/// </summary>
internal sealed class SharedPacket
{
    /// <summary>Buffers longer than this are not kept with a pooled packet (a rare large message).</summary>
    internal const int MaxKeptBytes = 4096;

    /// <summary>How many free packets the pool keeps at most.</summary>
    internal const int MaxPooled = 1024;

    // A queue, not a stack: its ring of slots is reused, where a stack would make a node per push.
    static readonly System.Collections.Concurrent.ConcurrentQueue<SharedPacket> Pool = new();
    static int pooled;

    byte[] buffer;
    int length;
    int refs;

    SharedPacket(int capacity) => buffer = new byte[Math.Max(capacity, 256)];

    /// <summary>A packet of <paramref name="length"/> bytes to be written, with the maker's one reference.</summary>
    public static SharedPacket Rent(int length)
    {
        if (!Pool.TryDequeue(out var p)) p = new SharedPacket(length);
        else
        {
            Interlocked.Decrement(ref pooled);
            if (p.buffer.Length < length) p.buffer = new byte[length];
        }
        p.length = length;
        p.refs = 1;
        return p;
    }

    /// <summary>The packet's bytes: written by the maker before the packet is queued, read-only after.</summary>
    public Span<byte> Bytes => buffer.AsSpan(0, length);

    public ReadOnlyMemory<byte> Memory => buffer.AsMemory(0, length);

    public int Length => length;

    /// <summary>One more holder (a queue it joins).</summary>
    public void AddRef()
    {
        if (Interlocked.Increment(ref refs) <= 1) throw new InvalidOperationException("a released packet was queued again");
    }

    /// <summary>A holder is done with it; the last one puts it back in the pool.</summary>
    public void Release()
    {
        var left = Interlocked.Decrement(ref refs);
        if (left > 0) return;
        if (left < 0) throw new InvalidOperationException("a packet was released more often than it was held");
        if (buffer.Length > MaxKeptBytes) buffer = new byte[256];
        if (Interlocked.Increment(ref pooled) > MaxPooled)
        {
            Interlocked.Decrement(ref pooled);
            return; // the pool is full: left to the collector
        }
        Pool.Enqueue(this);
    }

    /// <summary>Its holders now (tests).</summary>
    internal int References => Volatile.Read(ref refs);

    /// <summary>Free packets in the pool now (tests).</summary>
    internal static int Pooled => Volatile.Read(ref pooled);
}
