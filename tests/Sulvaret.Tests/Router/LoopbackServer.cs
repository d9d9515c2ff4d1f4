using System.Text.Json.Nodes;
using Sulvaret.Backend;

namespace Sulvaret.Tests.Router;

/// <summary>
/// A stand-in for the backend's room behaviour, for tests only: joined members per room, relay of
/// room messages (never back to the sender; only to the listed members of an addressed send),
/// a kept history of N messages per room "name#N" (nothing kept for "_" rooms), the last stored
/// stamp, replay after a stamp, inbox counts and member lists. A room message is delivered on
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

    readonly List<LoopbackClient> clients = new();
    readonly Dictionary<string, HashSet<string>> members = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Stored>> kept = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> inbox = new(StringComparer.Ordinal);

    /// <summary>Every frame received, in order.</summary>
    public List<Frame> Frames { get; } = new();

    /// <summary>While set, room messages are recorded but neither kept nor delivered (a lost uplink).</summary>
    public bool LoseRoomMessages { get; set; }

    public string Key { get; } = Settings.Current.DefaultSessionKey;

    /// <summary>A client of this server with the given hid (connected).</summary>
    public LoopbackClient Connect(string hid)
    {
        var c = new LoopbackClient(this, hid);
        clients.RemoveAll(o => o.RawId == hid);
        clients.Add(c);
        return c;
    }

    /// <summary>Room frames a sender sent, by route prefix.</summary>
    public List<Frame> RoomFrames(string from) => Frames.Where(f => f.From == from && f.Route.StartsWith("core/room/", StringComparison.Ordinal)).ToList();

    /// <summary>Stamps kept for a plain room, oldest first.</summary>
    public List<string> KeptStamps(string plainRoom) => kept.TryGetValue(plainRoom, out var l) ? l.Select(s => s.Stamp).ToList() : new();

    /// <summary>Forgets every kept message (a server that lost its store).</summary>
    public void ForgetHistory() => kept.Clear();

    internal void Receive(LoopbackClient from, string data)
    {
        var json = AES.Decrypt(data, Key);
        var arr = (JsonArray)JsonNode.Parse(json)!;
        var route = arr[0]!.GetValue<string>();
        var sender = from.RawId ?? "";
        Frames.Add(new Frame(sender, route, arr));
        var args = arr.Skip(1).ToList();

        if (route == "core/join") Members(Text(args[0])).Add(sender);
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
        else if (route.StartsWith("core/inbox/", StringComparison.Ordinal))
        {
            var room = route["core/inbox/".Length..];
            inbox.TryGetValue(room + "|" + sender, out var n);
            Reply(from, route, new object?[] { n });
        }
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

        var recipients = Members(plain).Where(h => h != sender && (to == null || to.Contains(h))).ToList();
        if (!unstored && stamp != null && historyLength > 0)
        {
            var list = kept.TryGetValue(plain, out var l) ? l : kept[plain] = new();
            list.Add(new Stored(stamp, path, sender, tuple.DeepClone(), to));
            if (list.Count > historyLength) list.RemoveRange(0, list.Count - historyLength);
            foreach (var absent in (to ?? Array.Empty<string>()).Where(h => h != sender && !Members(plain).Contains(h)))
                inbox[plain + "|" + absent] = inbox.GetValueOrDefault(plain + "|" + absent) + 1;
        }
        foreach (var hid in recipients) Deliver(hid, path, tuple);
    }

    void History(LoopbackClient from, string route, List<JsonNode?> args)
    {
        var rest = route["core/history/".Length..].Split('/');
        var plain = rest[0];
        var requester = from.RawId ?? "";
        var after = args.Count > 0 && args[0] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        var list = kept.TryGetValue(plain, out var l) ? l : new List<Stored>();
        var start = 0;
        if (after != null)
        {
            var i = list.FindIndex(m => m.Stamp == after);
            if (i >= 0) start = i + 1;
        }
        var replay = list.Skip(start).Where(m => m.Sender != requester && (m.To == null || m.To.Contains(requester))).ToList();
        foreach (var m in replay) Deliver(requester, m.Path, m.Tuple);
        inbox.Remove(plain + "|" + requester);
        Reply(from, route, new object?[] { replay.Count });
    }

    HashSet<string> Members(string room) => members.TryGetValue(room, out var m) ? m : members[room] = new(StringComparer.Ordinal);

    static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : node?.ToJsonString() ?? "";

    void Deliver(string hid, string path, JsonNode tuple)
    {
        var c = clients.LastOrDefault(o => o.RawId == hid && o.Live);
        if (c == null) return;
        var frame = new JsonArray(JsonValue.Create(path), tuple.DeepClone());
        c.Route(AES.Encrypt(frame.ToJsonString(), Key));
    }

    void Reply(LoopbackClient to, string route, object?[] values)
    {
        var frame = new JsonArray(JsonValue.Create(route));
        foreach (var v in values) frame.Add(SimpleCast.ToNode(v));
        if (to.Live) to.Route(AES.Encrypt(frame.ToJsonString(), Key));
    }
}

/// <summary>A client whose "socket" is the loopback server: always connected while live.</summary>
public sealed class LoopbackClient : Client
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
