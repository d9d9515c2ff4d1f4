using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Server.ChatBot;
using Sulvaret.Server.Search;
using Sulvaret.Server.Sockets;
using ISocketConnection = Sulvaret.Server.Sockets.ISocketConnection;
using Sulvaret.Server.Storage;

namespace Sulvaret.Server.Routes;

/// <summary>
/// The server's routes on top of the Socket.IO hub: every frame of a connection is decoded and
/// handled in arrival order (one at a time per connection), answered on its own route. Identities,
/// connection logs, room histories, stamps and inboxes live in the store; room membership and the
/// open connections of each hid live here, in this process, and also in the store when several
/// processes share it (RouteLayer.Shared.cs).
/// This file holds the dispatch and the connection bookkeeping; RouteLayer.Sign.cs the sign-in
/// and identity routes; RouteLayer.Rooms.cs the rooms; RouteLayer.Delete.cs account deletion.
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
        /// <summary>Room messages relayed from the frame's bytes (RelayInPlace), of <see cref="Frames"/>.</summary>
        public long InPlace;
        /// <summary>Refusals logged in the current window, its start, and those left out of the log in it.</summary>
        public int DropsLogged, DropsHidden;
        public long DropWindowStart;
        /// <summary>The last room write this connection began; its next room writes and storage batches run after it.</summary>
        public Task WriteTail = Task.CompletedTask;
        /// <summary>This connection's room writes still on their way to the store.</summary>
        public long WritesPending;
        /// <summary>Whether <see cref="WriteTail"/> is a kept message in the process's queue (which keeps the order itself).</summary>
        public bool TailIsKept;
        /// <summary>The queue of kept writes <see cref="WriteTail"/> went to, when it is a kept message.</summary>
        public int TailQueue;

        /// <summary>
        /// Rooms whose kept messages are being replayed to this connection, each with the live frames
        /// that wait for the replay's end, so that none lands in the middle of it or before it.
        /// Changed under the lock of this object; null while nothing is replayed.
        /// </summary>
        public volatile Dictionary<string, List<string>>? Replaying;

        /// <summary>Keeps a live frame for after the replay of the room; false when the room is not being replayed.</summary>
        public bool Defer(string plain, string frame)
        {
            lock (this)
            {
                if (Replaying == null || !Replaying.TryGetValue(plain, out var waiting)) return false;
                waiting.Add(frame);
                return true;
            }
        }

        public void BeginReplay(string plain)
        {
            lock (this)
            {
                var map = Replaying ?? new Dictionary<string, List<string>>(StringComparer.Ordinal);
                map.TryAdd(plain, new List<string>());
                Replaying = map;
            }
            // Against the relay's order (write noted, then this flag read): either the replay waits for
            // that write or the relay sees the flag and defers its frame.
            Interlocked.MemoryBarrier();
        }

        /// <summary>Ends the replay of the room: the frames that waited go out now, in their order, before any later one.</summary>
        public void EndReplay(string plain, ISocketConnection c)
        {
            lock (this)
            {
                if (Replaying == null || !Replaying.TryGetValue(plain, out var waiting)) return;
                // The waiting frames go out while the room is still marked: a live frame that comes
                // meanwhile waits for this lock in Defer and follows them. Unmarked first, it would
                // read no replay (the mark is read without the lock) and overtake them.
                foreach (var f in waiting) c.Send(f);
                Replaying.Remove(plain);
                if (Replaying.Count == 0) Replaying = null;
            }
        }
    }

    sealed class Members
    {
        public readonly List<ISocketConnection> List = new();
        /// <summary>A copy of <see cref="List"/> made under the lock at each change, read without it.</summary>
        public volatile ISocketConnection[] Snapshot = [];
        /// <summary>The room history's store key, made at the room's first kept message.</summary>
        public string? HistoryKey;
        /// <summary>The UTF-8 of the room's stamp keys before the stamp, made at the room's first kept message.</summary>
        public byte[]? StampPrefix;
    }

    readonly ISocketHub hub;
    readonly Store store;
    readonly Frames frames;
    readonly StorageExecutor storage;
    readonly SearchRoutes search;
    readonly ChatBotRoutes chatBot = new();
    readonly ConcurrentDictionary<string, Members> rooms = new(StringComparer.Ordinal);
    // The rooms by a span of their name, and the lookup handed to the address reader (made once).
    readonly ConcurrentDictionary<string, Members>.AlternateLookup<ReadOnlySpan<char>> roomsByText;
    readonly Func<ReadOnlySpan<char>, string?> knownRoom;
    readonly ConcurrentDictionary<string, Members> byHid = new(StringComparer.Ordinal);
    long handled, dropped;

    public RouteLayer(ISocketHub hub, Store store, RouteOptions? options = null)
    {
        Options = options ?? new RouteOptions();
        Options.Validate();
        processGuid = Guid.NewGuid();
        serverId = processGuid.ToString("N");
        origin = processGuid.ToByteArray();
        this.hub = hub;
        this.store = store;
        frames = new Frames(Options.Key);
        storage = new StorageExecutor(store, K("issued:"), Options.DenounceAge);
        search = new SearchRoutes(store);
        roomsByText = rooms.GetAlternateLookup<ReadOnlySpan<char>>();
        knownRoom = KnownRoom;
        keptWrites = new KeptWrites(store.WriterDb, store.Writers, NeedsUpkeep, Options.StampMemory, Options.RoomMemory, KeptEnded);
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
        if (hub is SocketHub sockets) sockets.RawMessage = HandleRaw;
        if (Options.ShareRooms || Shared) ShareRooms();
        if (Shared) StartSharing();
        else Log.Info(LogTag.NET, "route", "members, connections and presence kept by this process alone" + (Options.ShareRooms ? " (rooms relayed to any other process on the store)" : ""));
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
        foreach (var r in st.Rooms) _ = RemoveMember(r, c);
        st.Rooms.Clear();
        chatBot.Forget(c.Id);
        var hid = st.Hid;
        FlushHiddenDrops(c, st);
        st.Hid = null;
        if (hid != null) _ = DetachAsync(c, hid);
    }

    /// <summary>How many of the connection's room messages were relayed from the frame's bytes, without texts of them (tests and tools).</summary>
    internal static long InPlaceOf(ISocketConnection c) => (c.State as Conn)?.InPlace ?? 0;

    /// <summary>The signed-in hid of an open connection (tests and tools).</summary>
    public static string? HidOf(ISocketConnection c) => (c.State as Conn)?.Hid;

    /// <summary>Open connections signed in as the hid, in this process.</summary>
    public int ConnectionsOf(string hid)
    {
        if (!byHid.TryGetValue(hid, out var m)) return 0;
        lock (m) return m.List.Count;
    }

    // ------------------------------------------------------------ dispatch

    /// <summary>A frame as the socket's UTF-8 bytes: a room message is taken from them (no text of the frame is made); null leaves anything else to <see cref="HandleAsync"/>.</summary>
    Task? HandleRaw(ISocketConnection c, ReadOnlySpan<byte> text) => RoomFrame(c, frames.DecryptRented(text, out var length), length);

    /// <summary>A frame's plain text (rented, given back here) handled when it is a room message; null for anything else.</summary>
    Task? RoomFrame(ISocketConnection c, byte[]? plain, int length)
    {
        if (plain == null) return null;
        try
        {
            if (!Frames.TryReadRoomMessage(plain.AsSpan(0, length), out var room)) return null;
            var st = StateOf(c);
            return RelayInPlace(c, st, room) ?? RoomFrameAsync(c, st, room.ToMessage());
        }
        finally { Frames.ReturnPlain(plain); }
    }

    async Task RoomFrameAsync(ISocketConnection c, Conn st, Frames.RoomMessage room)
    {
        st.Frames++;
        Interlocked.Increment(ref handled);
        try
        {
            await RoomMessageAsync(c, st, room.Address, room.From, room.Action, room.TupleJson).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Log.Error(LogTag.NET, "route", c.Id, Log.Short("core/room/" + room.Address), "the store failed; frame dropped", e.Message);
        }
    }

    async Task HandleAsync(ISocketConnection c, string text)
    {
        var st = StateOf(c);
        // Room messages, nearly every frame, are read without a document when their text allows.
        if (RoomFrame(c, frames.DecryptRented(text, out var length), length) is { } room)
        {
            await room.ConfigureAwait(false);
            return;
        }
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
            Log.Error(LogTag.NET, "route", c.Id, Log.Short(route), "the store failed; frame dropped", e.Message);
        }
    }

    /// <summary>
    /// Counts a refused frame and logs it, its texts cut short; a connection gets at most
    /// <see cref="RouteOptions.RefusalLogLines"/> such lines per window, then one line with how many
    /// more it sent.
    /// </summary>
    void Drop(ISocketConnection c, string why, object? detail = null)
    {
        Interlocked.Increment(ref dropped);
        var st = StateOf(c);
        var now = Environment.TickCount64;
        lock (st)
        {
            if (now - st.DropWindowStart >= (long)Options.RefusalLogWindow.TotalMilliseconds)
            {
                FlushHiddenDrops(c, st);
                st.DropWindowStart = now;
                st.DropsLogged = 0;
            }
            if (st.DropsLogged >= Options.RefusalLogLines)
            {
                st.DropsHidden++;
                return;
            }
            st.DropsLogged++;
        }
        Log.Warning(LogTag.NET, "route", c.Id, "dropped: " + Log.Short(why, 300), detail is string text ? Log.Short(text) : detail);
    }

    static void FlushHiddenDrops(ISocketConnection c, Conn st)
    {
        int hidden;
        lock (st)
        {
            hidden = st.DropsHidden;
            st.DropsHidden = 0;
        }
        if (hidden > 0) Log.Warning(LogTag.NET, "route", c.Id, hidden + " more refused frames not logged");
    }

    Task DispatchAsync(ISocketConnection c, Conn st, string route, JsonArray args)
    {
        switch (route)
        {
            case "core/join": return Join(c, st, Frames.Text(Arg(args, 0)));
            case "core/leave": return Leave(c, st, Frames.Text(Arg(args, 0)));
            case "core/stamp": return StampAsync(c, st, route, Frames.Text(Arg(args, 0)));
            case "core/hotel": return HotelAsync(c, st, route, Frames.Text(Arg(args, 0)));
            case "core/utc": Reply(c, route, DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture)); return Task.CompletedTask;
            case "core/ping": ReplyRaw(c, route, (Arg(args, 0)?.ToJsonString()) ?? "null"); return Task.CompletedTask;
            case "sign/handid": return HandIdAsync(c, st, route, args);
            case "sign/restore": return RestoreAsync(c, st, args);
            case "sign/alive": Reply(c, route, Options.AliveSeconds); return Task.CompletedTask;
            case "sign/auth": return AuthAsync(c, st, route, args);
            case "sign/status": return StatusAsync(c, st, route, Arg(args, 0));
        }
        if (route.StartsWith("core/room/", StringComparison.Ordinal)) return RoomMessageAsync(c, st, route["core/room/".Length..], Arg(args, 0));
        if (route.StartsWith("core/size/", StringComparison.Ordinal)) return SizeAsync(c, st, route, route["core/size/".Length..]);
        if (route.StartsWith("core/history/", StringComparison.Ordinal)) return HistoryAsync(c, st, route, args);
        if (route.StartsWith("core/inbox/", StringComparison.Ordinal)) return InboxAsync(c, st, route, route["core/inbox/".Length..]);
        if (route.StartsWith("sign/hids/", StringComparison.Ordinal)) return HidsAsync(c, st, route, route["sign/hids/".Length..], Arg(args, 0));
        if (route.StartsWith("sign/provider/", StringComparison.Ordinal)) return ProvidersAsync(c, st, route, route["sign/provider/".Length..]);
        if (route.StartsWith("sign/authbot/", StringComparison.Ordinal)) return AuthbotAsync(c, route, route["sign/authbot/".Length..]);
        if (route.StartsWith("redis/key/", StringComparison.Ordinal)) return StorageBatchAsync(c, st, route, args);
        if (SearchRoutes.Handles(route)) return SearchAsync(c, st, route, args);
        if (ChatBotRoutes.Handles(route)) return ChatBotAsync(c, route, args);
        Drop(c, "unknown route", route);
        return Task.CompletedTask;
    }

    static JsonNode? Arg(JsonArray args, int i) => i < args.Count ? args[i] : null;

    void Reply(ISocketConnection c, string route, params object?[] values) => c.Send(frames.Encode(route, values));

    void ReplyRaw(ISocketConnection c, string route, params string[] jsonItems) => c.Send(frames.EncodeRaw(route, jsonItems));

    // ------------------------------------------------------------ storage, search and chat bot

    /// <summary>
    /// A storage batch "redis/key/&lt;key&gt;[/&lt;n&gt;]" with its commands as arguments, run for the
    /// connection's hid; with a reply number answered on the same route, one result per command.
    /// </summary>
    async Task StorageBatchAsync(ISocketConnection c, Conn st, string route, JsonArray args)
    {
        var rest = route["redis/key/".Length..];
        long? number = null;
        var slash = rest.LastIndexOf('/');
        if (slash > 0 && rest.Length - slash - 1 is > 0 and <= 18 &&
            long.TryParse(rest.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            number = n;
            rest = rest[..slash];
        }
        // The connection's own room writes still on their way land before what it reads or writes next.
        if (!st.WriteTail.IsCompleted)
            try { await st.WriteTail.ConfigureAwait(false); } catch (Exception e) when (e is RedisException or TimeoutException) { }
        var hid = st.Hid;
        var results = await storage.ExecuteJudgedAsync(hid, rest, args).ConfigureAwait(false);
        // The policy lets a player push only his own hid there: an accepted push asks to delete his account.
        if (rest == RedisKeys.UsersDelete && hid != null && AcceptedPush(args, results))
            await DeleteAccountAsync(c, hid).ConfigureAwait(false);
        if (rest == RedisKeys.GcmMessages && hid != null) RelayPushes(hid, args, results);
        if (number == null) return;
        ReplyRaw(c, route, results.Select(r => r?.ToJsonString() ?? "null").ToArray());
    }

    /// <summary>Whether a push of the batch ran (a refused one answers null; other commands do not count).</summary>
    static bool AcceptedPush(JsonArray commands, JsonArray results)
    {
        for (var i = 0; i < commands.Count && i < results.Count; i++)
            if (results[i] != null && commands[i] is JsonObject { Count: 1 } o && o.First().Key is "LPUSH" or "RPUSH")
                return true;
        return false;
    }

    async Task SearchAsync(ISocketConnection c, Conn st, string route, JsonArray args)
    {
        var reply = await search.HandleAsync(st.Hid, route, args).ConfigureAwait(false);
        if (reply != null) c.Send(frames.Encode((string)reply[0]!, reply[1..]));
    }

    async Task ChatBotAsync(ISocketConnection c, string route, JsonArray args)
    {
        var reply = await chatBot.HandleAsync(c.Id, route, args, later => c.IsConnected && c.Send(frames.Encode((string)later[0]!, later[1..]))).ConfigureAwait(false);
        if (reply != null) c.Send(frames.Encode((string)reply[0]!, reply[1..]));
    }
}
