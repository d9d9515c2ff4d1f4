using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Tests.Storage;

namespace Sulvaret.Tests.Profile;

/// <summary>
/// The storage stand-in (rooms, storage batches, sign-in) plus test-side doubles of the name
/// index behind "reds/" and of the chat bot behind "chatbot/", for tests only. Every frame a
/// client sends is kept in order, decrypted.
/// </summary>
public sealed class ProfileServer
{
    public StorageServer Storage { get; } = new();

    /// <summary>Every frame sent by every client, in order: sender and the plain JSON array.</summary>
    public List<(string From, JsonArray Frame)> Sent { get; } = new();

    /// <summary>The name index double: hid → indexed text.</summary>
    public Dictionary<string, string> Names { get; } = new(StringComparer.Ordinal);

    /// <summary>What the bot double answers: a direct question's body → answer; messages get <see cref="BotReply"/>.</summary>
    public Dictionary<string, string> BotAnswers { get; } = new(StringComparer.Ordinal) { ["_name"] = "Rocío" };

    public Func<string, string> BotReply { get; set; } = body => "re: " + body;

    /// <summary>While set, direct questions to the bot are recorded but not answered yet (answer with <see cref="AnswerHeld"/>).</summary>
    public bool HoldBotQuestions { get; set; }

    readonly List<(ProfileClient client, string route, string body)> held = new();

    public List<(string From, JsonArray Frame)> SentOn(string routePrefix) =>
        Sent.Where(s => ((string)s.Frame[0]!).StartsWith(routePrefix, StringComparison.Ordinal)).ToList();

    internal void FromClient(ProfileClient client, string data)
    {
        var frame = (JsonArray)JsonNode.Parse(AES.Decrypt(data, Storage.Rooms.Key))!;
        Sent.Add((client.Hid, frame));
        var route = (string)frame[0]!;
        if (route.StartsWith("reds/", StringComparison.Ordinal)) Search(client, route, frame);
        else if (route.StartsWith("chatbot/", StringComparison.Ordinal)) Bot(client, route, frame);
        else client.Link.FromClient(data);
    }

    public void AnswerHeld()
    {
        foreach (var (c, route, body) in held.ToArray()) Reply(c, route, Answer(body));
        held.Clear();
    }

    string Answer(string body) => BotAnswers.TryGetValue(body, out var a) ? a : BotReply(body);

    void Bot(ProfileClient client, string route, JsonArray frame)
    {
        var body = frame.Count > 1 && frame[1] is JsonObject o && o["body"] is JsonValue v && v.TryGetValue(out string? b) ? b : "";
        switch (route)
        {
            case "chatbot/msg": Reply(client, route, BotReply(body)); break;
            case "chatbot/msg/private":
                if (HoldBotQuestions) held.Add((client, route, body));
                else Reply(client, route, Answer(body));
                break;
        }
    }

    // Word prefixes, case- and accent-insensitive, with an optional trailing "*".
    void Search(ProfileClient client, string route, JsonArray frame)
    {
        var parts = route.Split('/');
        var text = frame.Count > 1 && frame[1] is JsonValue t && t.TryGetValue(out string? s) ? s : null;
        var id = frame.Count > 2 && frame[2] is JsonValue i && i.TryGetValue(out string? h) ? h : null;
        switch (parts[1])
        {
            case "index" or "update" when text != null && id != null: Names[id] = text; break;
            case "remove" when text != null: Names.Remove(text); break;
            case "query":
                var q = Fold((text ?? "").TrimEnd('*').Trim());
                var hits = q.Length == 0 ? new List<string>() :
                    Names.Where(n => Fold(n.Value).Split(' ', StringSplitOptions.RemoveEmptyEntries).Any(w => w.StartsWith(q, StringComparison.Ordinal)))
                         .Select(n => n.Key).OrderBy(k => k, StringComparer.Ordinal).ToList();
                Reply(client, route, hits.ToArray());
                break;
        }
    }

    static string Fold(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s.Normalize(NormalizationForm.FormD))
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) sb.Append(char.ToLowerInvariant(c));
        return sb.ToString();
    }

    void Reply(ProfileClient client, string route, params string[] values)
    {
        var frame = new JsonArray(JsonValue.Create(route));
        foreach (var v in values) frame.Add(JsonValue.Create(v));
        client.Route(AES.Encrypt(frame.ToJsonString(), Storage.Rooms.Key));
    }
}

/// <summary>A client connected to <see cref="ProfileServer"/> (same process).</summary>
public sealed class ProfileClient : Client
{
    readonly ProfileServer server;
    public readonly StorageServer.Link Link;
    public readonly string Hid;

    public ProfileClient(ProfileServer server, string hid) : base(null, null)
    {
        this.server = server;
        Hid = hid;
        id = hid;
        Link = server.Storage.Open(hid, Route);
        OnSocketOpen();
    }

    public override void SocketSetup(string? uri, string? skey) { }

    public override bool IsConnected() => true;

    public override void SendString(string data) => server.FromClient(this, data);
}

/// <summary>The single host of these tests, its client connected to <see cref="ProfileServer"/>.</summary>
public sealed class ProfileHost : VrelInit
{
    // Per world: test classes run side by side, each in a world of its own with its own server.
    sealed class Slot { public ProfileServer? Server; public string Hid = "a"; }
    static Slot Here => Sulvaret.Platform.World.Current.Local<Slot>();
    public static ProfileServer? Server { get => Here.Server; set => Here.Server = value; }
    public static string Hid { get => Here.Hid; set => Here.Hid = value; }

    protected override Client CreateClient(string endpoint, string authSeed) => new ProfileClient(Server!, Hid);
}

public abstract class ProfileTestBase : Support.RuntimeTest
{
    protected readonly ProfileServer Server = new();

    protected ProfileTestBase() => Log.enabled = null;

    protected MemoryStore Store => Server.Storage.Store;

    protected static void Frames(int n = 1) => Runtime.StepFrames(n);

    protected static bool Until(Func<bool> condition, int maxFrames = 600) => Support.Stepping.Frames(condition, maxFrames);

    /// <summary>The single host, signed in as <paramref name="hid"/>.</summary>
    protected VrelInit SingleHost(string hid = "a")
    {
        ProfileHost.Server = Server;
        ProfileHost.Hid = hid;
        var host = new GameObject().AddComponent<ProfileHost>();
        Assert.True(Until(() => host.signed));
        return host;
    }

    /// <summary>Another participant in this process: an offline host whose client talks to the server.</summary>
    protected OfflineVrelInit Peer(string hid)
    {
        var host = OfflineVrelInit.Factory(hid);
        host.core = new ProfileClient(Server, hid);
        return host;
    }

    /// <summary>The local player's user, loaded.</summary>
    protected User Me(VrelInit host)
    {
        User? me = null;
        host.GetUser(u => me = u);
        Assert.True(Until(() => me != null));
        return me!;
    }

    protected User? Load(VrelInit host, string hid)
    {
        User? user = null;
        var done = false;
        host.GetUser(hid, u => { user = u; done = true; });
        Assert.True(Until(() => done));
        return user;
    }

    /// <summary>Seeds a field of a stored hash as [value, version].</summary>
    protected void Seed(string key, string field, string valueJson, int version) =>
        Store.SeedHash(key, field, "[" + valueJson + "," + version.ToString(CultureInfo.InvariantCulture) + "]");

    protected void Run(string key, string entryJson) => Store.Run(key, JsonNode.Parse(entryJson));

    public override void Dispose()
    {
        ProfileHost.Server = null;
        base.Dispose();
    }
}
