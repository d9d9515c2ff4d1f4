using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Server;

namespace Sulvaret.Tests.Router;

/// <summary>
/// A stand-in for the backend's room behaviour, for tests only, held to the real server's room
/// contract (tests/Sulvaret.Tests/Rooms): joined members per room, relay of room messages (never
/// back to the sender; only to the listed members of an addressed send), a kept history of N
/// messages per room "name#N" (nothing kept for "_" rooms or "_" actions, a stamp kept once), the
/// last stored stamp, replay after a stamp (all of it, or only what was addressed to the caller),
/// the inbox of addressed messages that reached no connection (replayed and emptied by
/// "core/inbox"), member lists, and the server's room policy (<see cref="Policy"/>: a match room
/// is for its players, a message's sender is its sender). A room message is delivered on
/// "core/room/&lt;plain room&gt;#&lt;stamp&gt;", without the history suffix. Frames are the real
/// encrypted wire frames; every one received is recorded in <see cref="Frames"/>.
/// </summary>
public sealed class LoopbackServer
{
    /// <summary>One frame a client sent: its sender and the decoded JSON array.</summary>
    public sealed record Frame(string From, string Route, JsonArray Args)
    {
        public override string ToString() => From + " " + Route + " " + Args.ToJsonString();
    }

    sealed record Stored(string Stamp, string Path, string Sender, JsonNode Tuple, string[]? To);

    readonly List<ILoopbackPeer> clients = new();
    readonly Dictionary<string, HashSet<string>> members = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Stored>> kept = new(StringComparer.Ordinal);
    readonly HashSet<string> stamps = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Stored>> inbox = new(StringComparer.Ordinal);
    // Hids that have connected: the server's issued hids, the only ones an inbox is kept for.
    readonly HashSet<string> known = new(StringComparer.Ordinal);

    /// <summary>Every frame received, in order.</summary>
    public List<Frame> Frames { get; } = new();

    /// <summary>While set, room messages are recorded but neither kept nor delivered (a lost uplink).</summary>
    public bool LoseRoomMessages { get; set; }

    public string Key { get; } = Settings.Current.DefaultSessionKey;

    /// <summary>
    /// Applies the server's room policy (on by default, as the real server does). Off, the server
    /// relays what the real one refuses: for tests of the client's own checks against a forged message.
    /// </summary>
    public bool EnforcePolicy { get; set; } = true;

    string? RefuseRoom(string hid, string room) => EnforcePolicy ? Policy.RefuseRoom(hid, room) : null;

    /// <summary>A client of this server with the given hid (connected).</summary>
    public LoopbackClient Connect(string hid)
    {
        var c = new LoopbackClient(this, hid);
        Add(c, hid);
        return c;
    }

    /// <summary>A bare connection with the given hid that records the frames it receives, decrypted.</summary>
    public LoopbackWire ConnectWire(string hid)
    {
        var c = new LoopbackWire(this, hid);
        Add(c, hid);
        return c;
    }

    void Add(ILoopbackPeer peer, string hid)
    {
        clients.RemoveAll(o => o.RawId == hid);
        clients.Add(peer);
        known.Add(hid);
    }

    /// <summary>Room frames a sender sent, by route prefix.</summary>
    public List<Frame> RoomFrames(string from) => Frames.Where(f => f.From == from && f.Route.StartsWith("core/room/", StringComparison.Ordinal)).ToList();

    /// <summary>Stamps kept for a plain room, oldest first.</summary>
    public List<string> KeptStamps(string plainRoom) => kept.TryGetValue(plainRoom, out var l) ? l.Select(s => s.Stamp).ToList() : new();

    /// <summary>Forgets every kept message (a server that lost its store).</summary>
    public void ForgetHistory()
    {
        kept.Clear();
        stamps.Clear();
    }

    internal void Receive(ILoopbackPeer from, string data)
    {
        var json = AES.Decrypt(data, Key);
        var arr = (JsonArray)JsonNode.Parse(json)!;
        var route = arr[0]!.GetValue<string>();
        var sender = from.RawId ?? "";
        Frames.Add(new Frame(sender, route, arr));
        var args = arr.Skip(1).ToList();

        if (route == "core/join")
        {
            var room = Text(args[0]);
            if (Policy.IsRoomName(room) && RefuseRoom(sender, room) == null) Members(room).Add(sender);
        }
        else if (route == "core/leave") Members(Text(args[0])).Remove(sender);
        else if (route.StartsWith("core/room/", StringComparison.Ordinal)) RoomMessage(sender, route["core/room/".Length..], args[0]!);
        else if (route == "core/stamp")
        {
            var room = Text(args[0]);
            var last = kept.TryGetValue(room, out var l) && l.Count > 0 ? l[^1].Stamp : null;
            Reply(from, route, new object?[] { last });
        }
        else if (route == "core/hotel") Reply(from, route, Members(Text(args[0])).OrderBy(h => h, StringComparer.Ordinal).Cast<object?>().ToArray());
        else if (route.StartsWith("core/size/", StringComparison.Ordinal)) Reply(from, route, new object?[] { Members(route["core/size/".Length..]).Count });
        else if (route.StartsWith("core/inbox/", StringComparison.Ordinal)) Inbox(from, route);
        else if (route.StartsWith("core/history/", StringComparison.Ordinal)) History(from, route, args);
    }

    void RoomMessage(string sender, string address, JsonNode tuple)
    {
        if (LoseRoomMessages) return;
        var parts = address.Split('/');
        var roomText = parts[0];
        var to = parts.Length > 1 ? parts[1..] : null;
        var unstored = roomText.StartsWith('_');
        var hashes = roomText.TrimStart('_').Split('#');
        var plain = hashes[0];
        var historyLength = hashes.Length >= 2 && int.TryParse(hashes[1], out var n) ? n : 0;
        var stamp = hashes.Length >= 3 ? hashes[2] : null;
        var path = "core/room/" + plain + (stamp != null ? "#" + stamp : "");
        if (EnforcePolicy && Policy.RefuseRoomMessage(sender, plain, tuple) != null) return;
        historyLength = Math.Min(historyLength, Policy.MaxRoomHistory);
        var keeps = !unstored && !(Text(tuple is JsonArray { Count: >= 2 } t ? t[1] : null).StartsWith('_'));

        var recipients = Members(plain).Where(h => h != sender && (to == null || to.Contains(h))).ToList();
        var reached = recipients.Where(hid => Deliver(hid, path, tuple)).ToHashSet(StringComparer.Ordinal);
        if (keeps && stamp != null && historyLength > 0 && stamps.Add(plain + "#" + stamp))
        {
            var list = kept.TryGetValue(plain, out var l) ? l : kept[plain] = new();
            list.Add(new Stored(stamp, path, sender, tuple.DeepClone(), to));
            if (list.Count > historyLength) list.RemoveRange(0, list.Count - historyLength);
        }
        if (keeps && to != null)
        {
            // An addressed message that reached none of a player's connections waits in his inbox.
            var players = EnforcePolicy ? Policy.TableMembers(plain) : [];
            foreach (var absent in to.Distinct(StringComparer.Ordinal))
            {
                if (absent == sender || reached.Contains(absent) || !known.Contains(absent)) continue;
                if (players.Length > 0 && !players.Contains(absent)) continue;
                var entries = inbox.TryGetValue(plain + "|" + absent, out var e) ? e : inbox[plain + "|" + absent] = new();
                entries.Add(new Stored(stamp ?? "", path, sender, tuple.DeepClone(), null));
            }
        }
    }

    void History(ILoopbackPeer from, string route, List<JsonNode?> args)
    {
        var rest = route["core/history/".Length..].Split('/');
        var plain = rest[0];
        var requester = from.RawId ?? "";
        // Only the caller's own share of a history ("room/<own hid>"); a match room's only for its players.
        if (rest.Length > 2 || (rest.Length == 2 && rest[1] != requester) || RefuseRoom(requester, plain) != null)
        {
            Reply(from, route, new object?[] { 0 });
            return;
        }
        var onlyMine = rest.Length == 2;
        var after = args.Count > 0 && args[0] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        var list = kept.TryGetValue(plain, out var l) ? l : new List<Stored>();
        var start = 0;
        if (after != null)
        {
            var i = list.FindIndex(m => m.Stamp == after);
            if (i >= 0) start = i + 1;
        }
        var replay = list.Skip(start)
            .Where(m => m.Sender != requester && (onlyMine ? m.To != null && m.To.Contains(requester) : m.To == null || m.To.Contains(requester)))
            .ToList();
        foreach (var m in replay) Deliver(requester, m.Path, m.Tuple);
        Reply(from, route, new object?[] { replay.Count });
    }

    /// <summary>Replays the caller's inbox of the room, empties it and answers how many were replayed.</summary>
    void Inbox(ILoopbackPeer from, string route)
    {
        var plain = route["core/inbox/".Length..];
        var requester = from.RawId ?? "";
        if (!Policy.IsRoomName(plain) || RefuseRoom(requester, plain) != null)
        {
            Reply(from, route, new object?[] { 0 });
            return;
        }
        var entries = inbox.Remove(plain + "|" + requester, out var e) ? e : new List<Stored>();
        foreach (var m in entries) Deliver(requester, m.Path, m.Tuple);
        Reply(from, route, new object?[] { entries.Count });
    }

    HashSet<string> Members(string room) => members.TryGetValue(room, out var m) ? m : members[room] = new(StringComparer.Ordinal);

    static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : node?.ToJsonString() ?? "";

    bool Deliver(string hid, string path, JsonNode tuple)
    {
        var c = clients.LastOrDefault(o => o.RawId == hid && o.Live);
        if (c == null) return false;
        var frame = new JsonArray(JsonValue.Create(path), tuple.DeepClone());
        c.Route(AES.Encrypt(frame.ToJsonString(), Key));
        return true;
    }

    void Reply(ILoopbackPeer to, string route, object?[] values)
    {
        var frame = new JsonArray(JsonValue.Create(route));
        foreach (var v in values) frame.Add(SimpleCast.ToNode(v));
        if (to.Live) to.Route(AES.Encrypt(frame.ToJsonString(), Key));
    }
}

/// <summary>A connection of the loopback server: its hid, whether it is up, and how frames reach it.</summary>
public interface ILoopbackPeer
{
    string? RawId { get; }
    bool Live { get; }
    void Route(string data);
}

/// <summary>A bare connection of the loopback server: sends wire frames and records, decrypted, every frame it receives.</summary>
public sealed class LoopbackWire(LoopbackServer server, string hid) : ILoopbackPeer
{
    public string? RawId => hid;
    public bool Live => true;
    public List<JsonArray> Received { get; } = new();

    public void Route(string data) => Received.Add(JsonNode.Parse(AES.Decrypt(data, server.Key))!.AsArray());

    public void Send(params object?[] frame) => server.Receive(this, AES.Encrypt(SimpleCast.Write(frame)!, server.Key));
}

/// <summary>A client whose "socket" is the loopback server: always connected while live.</summary>
public sealed class LoopbackClient : Client, ILoopbackPeer
{
    readonly LoopbackServer server;

    public LoopbackClient(LoopbackServer server, string hid) : base(null, null)
    {
        this.server = server;
        id = hid;
    }

    /// <summary>False once the client is dropped (a closed app); the server delivers nothing to it then.</summary>
    public bool Live { get; set; } = true;

    public override void SocketSetup(string? uri, string? skey) { }

    public override bool IsConnected() => Live;

    /// <summary>The connection drops: nothing more reaches either side until <see cref="Reopen"/>.</summary>
    public void Drop()
    {
        if (status != Status.open) SetStatus(Status.open); // it was connected from the start
        Live = false;
        OnSocketClose();
    }

    /// <summary>A new connection: what waited goes out, then the opening is announced.</summary>
    public void Reopen()
    {
        Live = true;
        OnSocketOpen();
    }

    public override void SendString(string data) => server.Receive(this, data);
}
