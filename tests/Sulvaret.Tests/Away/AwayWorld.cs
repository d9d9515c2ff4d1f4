using System.Globalization;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Tests.Router;
using static Sulvaret.Model.ProfileHuman;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.Away;

/// <summary>
/// The loopback room server plus what the away tracking needs of the real server, for tests only:
/// a connection log per hid answered on "sign/status", a cut of a participant's connection that
/// sends the Offline notice [hid, "_status", {mode, UTC}] to the members of "&lt;hid&gt;:profile",
/// and a stepped clock (game time from a fixed start) shared by the server and the trackers.
/// Frames a participant queues while cut stay queued.
/// </summary>
public sealed class AwayServer
{
    public static readonly DateTime T0 = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public static DateTime Now => T0 + TimeSpan.FromSeconds(Time.GameTime);

    public LoopbackServer Rooms { get; } = new();
    readonly Dictionary<string, LoopbackClient> clients = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<(string status, DateTime at)>> log = new(StringComparer.Ordinal);
    int scanned;

    public LoopbackClient Connect(string hid)
    {
        var c = Rooms.Connect(hid);
        c.SetStatus(Base.Status.open);
        c.sign = new Signed(c);
        clients[hid] = c;
        log[hid] = [("online", Now)];
        return c;
    }

    /// <summary>The participant's connection closes: his client sees it closed, the others get the Offline notice.</summary>
    public void Cut(string hid)
    {
        var c = clients[hid];
        c.Live = false;
        c.SetStatus(Base.Status.close);
        c.statusTime[Base.Status.close] = Now;
        log[hid].Add(("offline", Now));
        var room = hid + ":profile";
        var notice = new JsonArray(JsonValue.Create("core/room/" + room),
            new JsonArray(JsonValue.Create(hid), JsonValue.Create("_status"),
                new JsonObject { ["mode"] = "Offline", ["UTC"] = Now.Ticks.ToString(CultureInfo.InvariantCulture) }));
        foreach (var (other, client) in clients)
            if (other != hid && client.Live && Joined(other, room)) client.Route(AES.Encrypt(notice.ToJsonString(), Rooms.Key));
    }

    /// <summary>The participant's connection opens again.</summary>
    public void Restore(string hid)
    {
        var c = clients[hid];
        c.Live = true;
        c.SetStatus(Base.Status.open);
        log[hid].Add(("online", Now));
    }

    bool Joined(string hid, string room)
    {
        var joined = false;
        foreach (var f in Rooms.Frames)
        {
            if (f.From != hid || f.Args.Count < 2 || f.Args[1] is not JsonValue v || !v.TryGetValue(out string? r) || r != room) continue;
            if (f.Route == "core/join") joined = true;
            else if (f.Route == "core/leave") joined = false;
        }
        return joined;
    }

    /// <summary>Answers the connection-log requests sent since the last call.</summary>
    public void Pump()
    {
        for (; scanned < Rooms.Frames.Count; scanned++)
        {
            var f = Rooms.Frames[scanned];
            if (f.Route != "sign/status" || !clients.TryGetValue(f.From, out var to) || !to.Live) continue;
            var reply = new JsonArray(JsonValue.Create("sign/status"));
            if (f.Args.Count > 1 && f.Args[1] is JsonArray hids)
                foreach (var h in hids)
                {
                    var hid = h?.GetValue<string>() ?? "";
                    var entries = new JsonArray();
                    foreach (var (s, at) in log.GetValueOrDefault(hid) ?? [])
                        entries.Add(new JsonArray(JsonValue.Create(s), JsonValue.Create(at.Ticks.ToString(CultureInfo.InvariantCulture))));
                    reply.Add(new JsonArray(JsonValue.Create(hid), entries));
                }
            to.Route(AES.Encrypt(reply.ToJsonString(), Rooms.Key));
        }
    }

    /// <summary>Room tuples a sender published, as "from action".</summary>
    public List<string> Published(string sender) =>
        Rooms.RoomFrames(sender).Where(f => f.Args.Count > 1 && f.Args[1] is JsonArray).Select(f =>
        {
            var t = (JsonArray)f.Args[1]!;
            return t[0]?.GetValue<string>() + " " + t[1]?.GetValue<string>();
        }).ToList();
}

/// <summary>Answers the server's requests once per frame, with the scene.</summary>
public sealed class ServerPump : Component
{
    public AwayServer? server;
    protected internal override void Update() => server?.Pump();
}

/// <summary>One phone of an online match: host, driver, rules engine and tracker, with what it saw.</summary>
public sealed class AwaySide
{
    /// <summary>A player at the table: a match driver on the room with the rules and the away tracker, and what it records.</summary>
    public static AwaySide Seat(OfflineVrelInit host, string hid, int seat, string[] members, string room, Sulvaret.Engine.Match match, Func<DateTime> clock)
    {
        var driver = new DriverBase(host, room);
        var rules = new DriverRules(match, new Player(hid, seat), new Rand(seat + 1));
        rules.SetMembers(members);
        var away = new DriverAwaySolo { clock = clock };
        driver.Use(rules).Use(away);
        var side = new AwaySide { hid = hid, host = host, driver = driver, rules = rules, away = away };
        driver.router.Subscribe((from, action, payload) => side.processed.Add(from + " " + action + (payload == null ? "" : " " + payload)));
        driver.router.OnMessage<DriverRules.MsgMatchExpire>(Msg.Act.matchExpire, (_, why) => side.expiries.Add(why), 1);
        away.statusPause = list => side.pauses.Add(list);
        away.statusWarning = () => side.warnings++;
        return side;
    }

    public required string hid;
    public required OfflineVrelInit host;
    public required DriverBase driver;
    public required DriverRules rules;
    public required DriverAwaySolo away;
    /// <summary>Every processed message as "from action [payload]".</summary>
    public readonly List<string> processed = new();
    public readonly List<List<string>> pauses = new();
    public readonly List<DriverRules.MsgMatchExpire> expiries = new();
    public int warnings;

    public ProfileHuman Profile(string of) => User.Instance(of, host).GetProfileHuman();

    public List<string>? LastPause => pauses.Count > 0 ? pauses[^1] : null;

    public bool Processed(string from, Msg.Act action) => processed.Any(p => p.StartsWith(from + " " + action, StringComparison.Ordinal));
}

/// <summary>Two players "a" (seat 0) and "b" on the match room "tm_a:b#7" through <see cref="AwayServer"/>.</summary>
public abstract class AwayTest : Support.RuntimeTest
{
    public const string Room = "tm_a:b#7";
    protected readonly AwayServer Server = new();
    protected AwaySide A = null!, B = null!;

    protected AwayTest()
    {
        Log.enabled = [LogTag.AWAY];
        SceneManager.Register("Gameplay", () => { });
        SceneManager.Register("Menu", () => { });
        SceneManager.LoadScene("Gameplay");
        Runtime.Step();
    }

    public override void Dispose()
    {
        Log.enabled = null;
        base.Dispose();
    }

    protected void StartMatch(MatchType type = MatchType.OnlineSolo)
    {
        new GameObject("server").AddComponent<ServerPump>().server = Server;
        var match = new Sulvaret.Engine.Match(type);
        A = Side("a", 0, match);
        B = Side("b", 1, match);
        A.away.InitTable(["a", "b"]);
        B.away.InitTable(["a", "b"]);
        Runtime.StepSeconds(1);
    }

    AwaySide Side(string hid, int seat, Sulvaret.Engine.Match match)
    {
        var host = OfflineVrelInit.Factory(hid);
        host.core = Server.Connect(hid);
        foreach (var who in new[] { "a", "b" }) User.Instance(who, host);
        return AwaySide.Seat(host, hid, seat, ["a", "b"], Room, match, () => AwayServer.Now);
    }

    /// <summary>Steps until the condition holds; returns the seconds it took, or null after <paramref name="max"/> seconds.</summary>
    protected static double? Within(Func<bool> condition, double max)
    {
        var start = Time.GameTime;
        while (!condition())
        {
            if (Time.GameTime - start > max) return null;
            Runtime.Step();
        }
        return Time.GameTime - start;
    }

    /// <summary>A presence published by <paramref name="side"/> in his own profile room.</summary>
    protected static void Publish(AwaySide side, UserStatus mode, string scene) =>
        side.Profile(side.hid).status = new UserStatusSync { mode = mode, scene = scene, UTC = AwayServer.Now };
}
