using System.Globalization;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Tests.Router;

namespace Sulvaret.Tests.Storage;

/// <summary>
/// A stand-in for the backend, for tests only: rooms are the loopback room server's (composed,
/// each connection has a loopback twin there), storage batches on "redis/key/&lt;key&gt;[/&lt;n&gt;]"
/// run on a <see cref="MemoryStore"/> and, with a number, are answered on the numbered route
/// with one result per command, and "sign/handid" is answered with the connection's hid.
/// Frames are the real encrypted wire frames.
/// </summary>
public sealed class StorageServer
{
    public const string Prefix = "redis/key/";

    /// <summary>One storage batch received: sender, full route, key, reply number (none for a plain send) and entries.</summary>
    public sealed record Batch(string From, string Route, string Key, int? Number, JsonArray Entries)
    {
        public IEnumerable<string> Commands => Entries.Select(e => ((JsonObject)e!).First().Key);
        public override string ToString() => From + " " + Route + " " + Entries.ToJsonString();
    }

    public LoopbackServer Rooms { get; } = new();
    public MemoryStore Store { get; } = new();
    public List<Batch> Batches { get; } = new();
    public List<string> SignIns { get; } = new();

    /// <summary>While set, storage batches are recorded but neither run nor answered until <see cref="ReleaseHeld"/>.</summary>
    public bool Stall { get; set; }

    string Key => Rooms.Key;

    /// <summary>A connection of <paramref name="hid"/>: frames from the client go in through <see cref="Link.FromClient"/>, frames to it leave through <paramref name="toClient"/>.</summary>
    public Link Open(string hid, Action<string> toClient) => new(this, hid, toClient);

    /// <summary>Storage batches on one key, in order.</summary>
    public List<Batch> On(string key) => Batches.Where(b => b.Key == key).ToList();

    /// <summary>HSET commands sent on a key: (field, stored JSON text).</summary>
    public List<(string field, string json)> HSets(string key) =>
        On(key).SelectMany(b => b.Entries).Select(e => (JsonObject)e!).Where(o => o.ContainsKey("HSET"))
            .Select(o => ((string)o["HSET"]![0]!, o["HSET"]![1]!.ToJsonString())).ToList();

    /// <summary>One connection: its loopback twin carries the room traffic.</summary>
    public sealed class Link
    {
        readonly StorageServer server;
        readonly Action<string> toClient;
        readonly LoopbackClient twin;
        public readonly string Hid;

        internal Link(StorageServer server, string hid, Action<string> toClient)
        {
            this.server = server;
            this.toClient = toClient;
            Hid = hid;
            twin = server.Rooms.Connect(hid);
            // Whatever the room server delivers to the twin goes on to the client as a new frame.
            twin.On("*", (path, args) =>
            {
                if (!Live) return;
                var frame = new JsonArray(JsonValue.Create(path));
                foreach (var a in args) frame.Add(SimpleCast.ToNode(a));
                toClient(AES.Encrypt(frame.ToJsonString(), server.Key));
            });
        }

        /// <summary>False while the connection is down: nothing reaches the client.</summary>
        public bool Live
        {
            get => twin.Live;
            set => twin.Live = value;
        }

        public void FromClient(string data)
        {
            if (!Live) return;
            var arr = (JsonArray)JsonNode.Parse(AES.Decrypt(data, server.Key))!;
            var route = arr[0]!.GetValue<string>();
            if (route.StartsWith(Prefix, StringComparison.Ordinal)) server.Storage(this, route, arr);
            else if (route == "sign/handid")
            {
                server.SignIns.Add(Hid);
                Reply(new JsonArray(JsonValue.Create(route), JsonValue.Create(Hid)));
            }
            else if (route == "sign/restore") server.SignIns.Add(Hid + " restore");
            else twin.SendString(data);
        }

        internal void Reply(JsonArray frame)
        {
            if (Live) toClient(AES.Encrypt(frame.ToJsonString(), server.Key));
        }
    }

    void Storage(Link from, string route, JsonArray frame)
    {
        var rest = route[Prefix.Length..];
        var slash = rest.IndexOf('/');
        var key = slash < 0 ? rest : rest[..slash];
        int? number = null;
        if (slash >= 0)
        {
            if (!int.TryParse(rest[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return;   // not a storage route
            number = n;
        }
        var entries = new JsonArray(frame.Skip(1).Select(e => e?.DeepClone()).ToArray());
        Batches.Add(new Batch(from.Hid, route, key, number, entries));
        if (Stall)
        {
            held.Add(() => Run(from, route, key, number, entries));
            return;
        }
        Run(from, route, key, number, entries);
    }

    readonly List<Action> held = new();

    /// <summary>Runs and answers, late, every batch that arrived while <see cref="Stall"/> was set.</summary>
    public void ReleaseHeld()
    {
        var late = held.ToArray();
        held.Clear();
        foreach (var a in late) a();
    }

    void Run(Link from, string route, string key, int? number, JsonArray entries)
    {
        var results = new JsonArray(JsonValue.Create(route));
        foreach (var entry in entries) results.Add(Store.Run(key, entry));
        if (number != null) from.Reply(results);
    }
}

/// <summary>A client connected to the storage stand-in (same process); its connection can be dropped and reopened.</summary>
public sealed class StorageClient : Client
{
    public readonly StorageServer.Link Link;
    bool live = true;

    public StorageClient(StorageServer server, string hid) : base(null, null)
    {
        id = hid;
        Link = server.Open(hid, Route);
        OnSocketOpen();
    }

    public override void SocketSetup(string? uri, string? skey) { }

    public override bool IsConnected() => live;

    public override void SendString(string data) => Link.FromClient(data);

    /// <summary>The socket's close event: nothing travels either way until <see cref="Reopen"/>.</summary>
    public void Drop()
    {
        live = false;
        Link.Live = false;
        OnSocketClose();
    }

    /// <summary>The socket's open event: the queued frames go out first.</summary>
    public void Reopen()
    {
        live = true;
        Link.Live = true;
        OnSocketOpen();
    }
}
