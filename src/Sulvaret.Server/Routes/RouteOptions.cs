namespace Sulvaret.Server.Routes;

/// <summary>Settings of the route layer.</summary>
public sealed record RouteOptions
{
    /// <summary>The key of every frame; the game's authentication seed by default.</summary>
    public string Key { get; init; } = Settings.Current.AuthSeed;

    /// <summary>The keep-alive period the "sign/alive" reply gives, in seconds (1 to 3600).</summary>
    public int AliveSeconds { get; init; } = 10;

    /// <summary>Entries of a hid's connection log kept (newest first).</summary>
    public int LogLength { get; init; } = 20;

    /// <summary>Messages kept per hid and room for an absent addressee.</summary>
    public int InboxLength { get; init; } = 100;

    /// <summary>Items a list argument ("sign/hids", "sign/status") may have.</summary>
    public int MaxListItems { get; init; } = 200;

    /// <summary>
    /// How long a stored stamp is remembered to keep repeats out of the history: long past any
    /// reconnection's resend, short enough that the stamp keys of a busy server stay few.
    /// </summary>
    public TimeSpan StampMemory { get; init; } = TimeSpan.FromDays(1);

    /// <summary>The prefix of every key and channel the route layer uses in the store.</summary>
    public string KeyPrefix { get; init; } = "sv:";

    /// <summary>
    /// Room messages are also published on the store's pub/sub, so that server processes sharing one
    /// store relay each other's rooms.
    /// </summary>
    public bool ShareRooms { get; init; } = true;

    /// <summary>
    /// Several processes on one store answer as one server: room members, each hid's open connections
    /// (its presence) and the inbox decision are kept in the store, as are the new hid limits; implies
    /// <see cref="ShareRooms"/>. Null: on for an external store, off for the embedded one (a server
    /// alone on its store, such as the game window's own).
    /// </summary>
    public bool? SharedState { get; init; }

    /// <summary>How often a process sharing the store renews its deadline there.</summary>
    public TimeSpan HeartbeatPeriod { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long after its last renewal a process's connections count for nothing (it stopped or crashed).</summary>
    public TimeSpan ProcessDeadline { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>New hids one remote address may be issued in a minute ("sign/handid" is refused beyond).</summary>
    public int NewHidsPerMinute { get; init; } = 20;

    /// <summary>New hids one remote address may be issued in a day.</summary>
    public int NewHidsPerDay { get; init; } = 200;

    /// <summary>Loopback addresses (the game window's own server, tests, the load tool) are not limited.</summary>
    public bool NewHidsLoopbackExempt { get; init; } = true;

    /// <summary>
    /// How long a hid must have been known before its denounce of another player counts (a crowd of
    /// fresh hids cannot censor anyone).
    /// </summary>
    public TimeSpan DenounceAge { get; init; } = TimeSpan.FromDays(1);

    /// <summary>Refused frames of one connection logged per <see cref="RefusalLogWindow"/>; the rest are counted in one line.</summary>
    public int RefusalLogLines { get; init; } = 10;

    public TimeSpan RefusalLogWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Bytes of room messages and inbox entries one hid may leave in the store per UTC day through
    /// one server process (counted by their stored size, in memory); past it, its messages are still
    /// relayed but not kept.
    /// </summary>
    public long KeptBytesPerDay { get; init; } = 8 * 1024 * 1024;

    /// <summary>How long a room's kept history and an inbox stay after their last write (a stamp stays <see cref="StampMemory"/>).</summary>
    public TimeSpan RoomMemory { get; init; } = TimeSpan.FromDays(30);

    internal void Validate()
    {
        if (Key.Length is not (16 or 24 or 32)) throw new ArgumentException("the frame key must be 16, 24 or 32 characters");
        if (AliveSeconds is < 1 or > 3600) throw new ArgumentException("the keep-alive period must be 1 to 3600 seconds");
        if (LogLength < 1 || InboxLength < 1 || MaxListItems < 1) throw new ArgumentException("route limits must be positive");
        if (NewHidsPerMinute < 1 || NewHidsPerDay < 1) throw new ArgumentException("the new hid limits must be positive");
        if (DenounceAge < TimeSpan.Zero) throw new ArgumentException("the denounce age cannot be negative");
        if (RefusalLogLines < 1 || RefusalLogWindow <= TimeSpan.Zero || KeptBytesPerDay < 1 || RoomMemory <= TimeSpan.Zero)
            throw new ArgumentException("log and store limits must be positive");
        if (HeartbeatPeriod <= TimeSpan.Zero || ProcessDeadline < HeartbeatPeriod * 2)
            throw new ArgumentException("the process deadline must be at least two heartbeat periods");
        if (StampMemory <= TimeSpan.Zero) throw new ArgumentException("the stamp memory must be positive");
    }
}
