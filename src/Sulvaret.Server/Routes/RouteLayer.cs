using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Server.Sockets;
using ISocketConnection = Sulvaret.Server.Sockets.ISocketConnection;
using Sulvaret.Server.Storage;

namespace Sulvaret.Server.Routes;

/// <summary>
/// The server's routes on top of the Socket.IO hub: every frame of a connection is decoded and
/// handled in arrival order (one at a time per connection), answered on its own route. Identities,
/// connection logs, room histories, stamps and inboxes live in the store; room membership and the
/// open connections of each hid live here, in this process.
/// This file holds the dispatch and the connection bookkeeping; RouteLayer.Sign.cs the sign-in
/// and identity routes; RouteLayer.Rooms.cs the rooms.
/// </summary>
public sealed partial class RouteLayer
{
    /// <summary>The sender of what the server itself publishes: no client can be issued it.</summary>
    public const string ServerSender = "#server";

    sealed class Conn
    {
        public string? Hid;
        public readonly HashSet<string> Rooms = new(StringComparer.Ordinal);
        public long Frames;
    }

    sealed class Members
    {
        public readonly List<ISocketConnection> List = new();
    }

    readonly ISocketHub hub;
    readonly Store store;
    readonly Frames frames;
    readonly ConcurrentDictionary<string, Members> rooms = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Members> byHid = new(StringComparer.Ordinal);
    long handled, dropped;

    public RouteLayer(ISocketHub hub, Store store, RouteOptions? options = null)
    {
        Options = options ?? new RouteOptions();
        Options.Validate();
        this.hub = hub;
        this.store = store;
        frames = new Frames(Options.Key);
    }

    public RouteOptions Options { get; }

    /// <summary>Frames handled and frames dropped (undecodable, malformed, unknown or refused) since the start.</summary>
    public (long handled, long dropped) Counts => (Interlocked.Read(ref handled), Interlocked.Read(ref dropped));

    IDatabase Db => store.Db;

    string K(string rest) => Options.KeyPrefix + rest;

    /// <summary>Takes over the hub's connection events and its ordered asynchronous message handler.</summary>
    public void Attach()
    {
        hub.Connected += OnConnected;
        hub.Disconnected += OnDisconnected;
        hub.MessageAsync = HandleAsync;
    }

    static Conn StateOf(ISocketConnection c)
    {
        if (c.State is Conn s) return s;
        var fresh = new Conn();
        c.State = fresh;
        return fresh;
    }

    void OnConnected(ISocketConnection c) => c.State = new Conn();

    void OnDisconnected(ISocketConnection c, string reason)
    {
        var st = StateOf(c);
        foreach (var r in st.Rooms) RemoveMember(r, c);
        st.Rooms.Clear();
        var hid = st.Hid;
        st.Hid = null;
        if (hid != null) _ = DetachAsync(c, hid);
    }

    /// <summary>The signed-in hid of an open connection (tests and tools).</summary>
    public static string? HidOf(ISocketConnection c) => (c.State as Conn)?.Hid;

    /// <summary>Open connections signed in as the hid, in this process.</summary>
    public int ConnectionsOf(string hid)
    {
        if (!byHid.TryGetValue(hid, out var m)) return 0;
        lock (m) return m.List.Count;
    }

    // ------------------------------------------------------------ dispatch

    async Task HandleAsync(ISocketConnection c, string text)
    {
        var st = StateOf(c);
        string route;
        JsonArray args;
        try { (route, args) = frames.Decode(text); }
        catch (FormatException e)
        {
            Drop(c, "undecodable frame", e.Message);
            return;
        }
        st.Frames++;
        Interlocked.Increment(ref handled);
        try
        {
            await DispatchAsync(c, st, route, args).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Log.Error(LogTag.NET, "route", c.Id, route, "the store failed; frame dropped", e.Message);
        }
    }

    void Drop(ISocketConnection c, string why, object? detail = null)
    {
        Interlocked.Increment(ref dropped);
        Log.Warning(LogTag.NET, "route", c.Id, "dropped: " + why, detail);
    }

    Task DispatchAsync(ISocketConnection c, Conn st, string route, JsonArray args)
    {
        switch (route)
        {
            case "core/join": Join(c, st, Frames.Text(Arg(args, 0))); return Task.CompletedTask;
            case "core/leave": Leave(c, st, Frames.Text(Arg(args, 0))); return Task.CompletedTask;
            case "core/stamp": return StampAsync(c, st, route, Frames.Text(Arg(args, 0)));
            case "core/hotel": Hotel(c, st, route, Frames.Text(Arg(args, 0))); return Task.CompletedTask;
            case "core/utc": Reply(c, route, DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture)); return Task.CompletedTask;
            case "core/ping": ReplyRaw(c, route, (Arg(args, 0)?.ToJsonString()) ?? "null"); return Task.CompletedTask;
            case "sign/handid": return HandIdAsync(c, st, route, args);
            case "sign/restore": return RestoreAsync(c, st, args);
            case "sign/alive": Reply(c, route, Options.AliveSeconds); return Task.CompletedTask;
            case "sign/auth": return AuthAsync(c, st, route, args);
            case "sign/status": return StatusAsync(c, st, route, Arg(args, 0));
        }
        if (route.StartsWith("core/room/", StringComparison.Ordinal)) return RoomMessageAsync(c, st, route["core/room/".Length..], Arg(args, 0));
        if (route.StartsWith("core/size/", StringComparison.Ordinal)) { Size(c, st, route, route["core/size/".Length..]); return Task.CompletedTask; }
        if (route.StartsWith("core/history/", StringComparison.Ordinal)) return HistoryAsync(c, st, route, args);
        if (route.StartsWith("core/inbox/", StringComparison.Ordinal)) return InboxAsync(c, st, route, route["core/inbox/".Length..]);
        if (route.StartsWith("sign/hids/", StringComparison.Ordinal)) return HidsAsync(c, st, route, route["sign/hids/".Length..], Arg(args, 0));
        if (route.StartsWith("sign/provider/", StringComparison.Ordinal)) return ProvidersAsync(c, st, route, route["sign/provider/".Length..]);
        if (route.StartsWith("sign/authbot/", StringComparison.Ordinal)) return AuthbotAsync(c, route, route["sign/authbot/".Length..]);
        if (route.StartsWith("redis/key/", StringComparison.Ordinal)) { StorageBatch(c, route, args); return Task.CompletedTask; }
        Drop(c, "unknown route", route);
        return Task.CompletedTask;
    }

    static JsonNode? Arg(JsonArray args, int i) => i < args.Count ? args[i] : null;

    void Reply(ISocketConnection c, string route, params object?[] values) => c.Send(frames.Encode(route, values));

    void ReplyRaw(ISocketConnection c, string route, params string[] jsonItems) => c.Send(frames.EncodeRaw(route, jsonItems));

    // ------------------------------------------------------------ storage batches

    /// <summary>
    /// Storage batches ("redis/key/&lt;key&gt;[/&lt;n&gt;]") are not served by this server yet: a batch
    /// with a reply number is answered with one null per command (what a refused command answers).
    /// </summary>
    void StorageBatch(ISocketConnection c, string route, JsonArray args)
    {
        var rest = route["redis/key/".Length..];
        var slash = rest.LastIndexOf('/');
        var numbered = slash > 0 && rest.Length - slash - 1 is > 0 and <= 18 &&
                       long.TryParse(rest.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out _);
        Log.Warning(LogTag.REDIS, "route", c.Id, "storage batches are not served yet; answered null", route);
        if (!numbered) return;
        var nulls = new string[args.Count];
        Array.Fill(nulls, "null");
        ReplyRaw(c, route, nulls);
    }
}
