namespace Sulvaret.Server.Sockets;

/// <summary>Limits and timings of the Socket.IO endpoint.</summary>
public sealed record SocketOptions
{
    /// <summary>The request path of the endpoint, with its slashes.</summary>
    public string Path { get; init; } = "/socket.io/";

    /// <summary>How often the server pings each connection.</summary>
    public int PingIntervalMs { get; init; } = 25_000;

    /// <summary>How long a ping may wait for its pong before the connection is dropped.</summary>
    public int PingTimeoutMs { get; init; } = 20_000;

    /// <summary>How long a WebSocket may take, after its probe, to complete the upgrade.</summary>
    public int UpgradeTimeoutMs { get; init; } = 10_000;

    /// <summary>How long a new session may take to join the default namespace (a client does it at once).</summary>
    public int ConnectTimeoutMs { get; init; } = 5_000;

    /// <summary>The largest WebSocket message or polling request body, in bytes; advertised in the handshake.</summary>
    public int MaxPayloadBytes { get; init; } = 256 * 1024;

    /// <summary>The largest single packet (one "message" event) in UTF-8 bytes; larger ones are dropped.</summary>
    public int MaxEventBytes { get; init; } = 64 * 1024;

    /// <summary>Incoming packets per second a connection may send over time.</summary>
    public double PacketsPerSecond { get; init; } = 100;

    /// <summary>Incoming packets a connection may send at once above the rate.</summary>
    public int PacketBurst { get; init; } = 200;

    /// <summary>Packets dropped by the rate limit within <see cref="FloodWindowMs"/> after which the connection is closed.</summary>
    public int FloodLimit { get; init; } = 500;

    public int FloodWindowMs { get; init; } = 10_000;

    /// <summary>Outgoing packets waiting for a connection after which it is closed as too slow.</summary>
    public int MaxQueuedPackets { get; init; } = 10_000;

    /// <summary>Messages of one connection waiting for the asynchronous handler; further ones are dropped.</summary>
    public int MaxPendingMessages { get; init; } = 256;

    /// <summary>Sessions held at once; further handshakes are refused.</summary>
    public int MaxConnections { get; init; } = 20_000;

    /// <summary>
    /// Sessions of one remote address (an IPv6 one by its /64 network) that have not joined the
    /// namespace yet; further handshakes from it are refused at once, others' are not. Room enough for
    /// a machine that opens many connections at once (the load test's processes, 64 handshakes each).
    /// </summary>
    public int MaxPendingPerAddress { get; init; } = 512;

    /// <summary>
    /// Outgoing bytes (two per character, as held in memory) waiting for one connection, taken and not
    /// yet written included, after which it is closed as too slow. Room for the largest history reply
    /// (100 messages at the event limit, about 13 MB held) arriving at once.
    /// </summary>
    public long MaxQueuedBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>
    /// Outgoing bytes waiting for all connections together; past it the connection holding the most
    /// is closed to make room, so the server's send memory is bounded whatever the number of connections.
    /// </summary>
    public long MaxQueuedBytesTotal { get; init; } = 256L * 1024 * 1024;

    internal void Validate()
    {
        if (string.IsNullOrEmpty(Path) || Path[0] != '/' || Path[^1] != '/') throw new ArgumentException("socket path must start and end with '/'");
        if (PingIntervalMs <= 0 || PingTimeoutMs <= 0 || UpgradeTimeoutMs <= 0 || ConnectTimeoutMs <= 0) throw new ArgumentException("socket timings must be positive");
        if (MaxEventBytes <= 0 || MaxPayloadBytes < MaxEventBytes) throw new ArgumentException("the payload limit must be at least the event limit");
        if (PacketsPerSecond <= 0 || PacketBurst <= 0 || FloodLimit <= 0 || FloodWindowMs <= 0) throw new ArgumentException("rate limits must be positive");
        if (MaxQueuedPackets <= 0 || MaxConnections <= 0 || MaxPendingMessages <= 0 || MaxPendingPerAddress <= 0) throw new ArgumentException("queue and connection limits must be positive");
        if (MaxQueuedBytes <= 0 || MaxQueuedBytesTotal < MaxQueuedBytes) throw new ArgumentException("the total send budget must be at least one connection's");
    }
}
