/*
 * Runs each scripted room scenario once against an in-memory server and once against a real one,
 * with one interpreter for both. PlayAsync fills in the hids and a fresh room name, then turns
 * each script line into wire frames or checks, and sees the server only through IWorld and
 * IPlayer. Frames a player has received stay queued until a step takes them, so a script has to
 * name each room frame its players get. SettleAsync marks the point after which silence may be
 * checked; on the loopback server it has nothing to do, because sending there already runs the
 * handling.
 */
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Tests.Router;
using Sulvaret.Tests.ServerRoutes;

namespace Sulvaret.Tests.Rooms;

/// <summary>
/// The room contract: one table of scenarios played by players A, B and C on the tests' loopback
/// room server and on the real server. Both must answer alike, so tests built on the loopback
/// server hold on the real one.
///
/// A scenario is one step a line; {A}, {B}, {C} are the players' hids and {R} a room name of the
/// scenario's own:
/// <list type="bullet">
/// <item><c>A join ROOM</c>, <c>A leave ROOM</c>, <c>A send ADDRESS TUPLE</c> (on "core/room/ADDRESS")</item>
/// <item><c>B gets PATH TUPLE</c>: the next room frame B receives</item>
/// <item><c>B gets nothing</c>: no room frame is waiting for B once every player's earlier frames were handled</item>
/// <item><c>B history ROOM[/HID] [AFTER] -> N</c>, <c>B inbox ROOM -> N</c>: the replay's count (the replayed frames follow as "gets" lines)</item>
/// <item><c>B stamp ROOM -> STAMP|null</c>, <c>B size ROOM -> N</c>, <c>B hotel ROOM -> HID,HID</c></item>
/// </list>
/// </summary>
public sealed class RoomContractTests(RoomContractTests.RealServer real)
    : IClassFixture<RoomContractTests.RealServer>
{
    /// <summary>
    /// Addresses read NAME#N#STAMP/HID: N is how many messages the room keeps, and the parts after
    /// the name are optional. With {R}#2#s1, then s2 and s3, the third message pushes s1 out, so
    /// the history answers 2 and replays s2 and s3. A leading "_" on the room or on the tuple's
    /// second element means nothing is kept. The braces are plain text here, filled in by
    /// PlayAsync.
    /// </summary>
    public static TheoryData<string, string> Scenarios => new()
    {
        { "a message reaches the other members, not its sender or a non-member", """
            A join {R}
            B join {R}
            A send {R} ["{A}","hi",1]
            B gets core/room/{R} ["{A}","hi",1]
            A gets nothing
            C gets nothing
            """ },
        { "a member who left gets nothing more", """
            A join {R}
            B join {R}
            B leave {R}
            A send {R} ["{A}","x"]
            B gets nothing
            """ },
        { "an addressed message reaches only the listed members", """
            A join {R}
            B join {R}
            C join {R}
            A send {R}/{C} ["{A}","psst"]
            C gets core/room/{R} ["{A}","psst"]
            B gets nothing
            """ },
        { "the history keeps the last N stamped messages and replays them after a stamp, never to their sender", """
            A send {R}#2#s1 ["{A}","m",1]
            A send {R}#2#s2 ["{A}","m",2]
            A send {R}#2#s3 ["{A}","m",3]
            B history {R} -> 2
            B gets core/room/{R}#s2 ["{A}","m",2]
            B gets core/room/{R}#s3 ["{A}","m",3]
            B history {R} s2 -> 1
            B gets core/room/{R}#s3 ["{A}","m",3]
            A history {R} -> 0
            B stamp {R} -> s3
            """ },
        { "a stamp is kept once, unstored rooms, _ actions and messages without a stamp are not kept", """
            A send {R}#5#s1 ["{A}","m",1]
            A send {R}#5#s1 ["{A}","m",1]
            A send _{R}#5#s2 ["{A}","m",2]
            A send {R}#5#s3 ["{A}","_status",3]
            A send {R}#5 ["{A}","m",4]
            B history {R} -> 1
            B gets core/room/{R}#s1 ["{A}","m",1]
            B stamp {R} -> s1
            C stamp never{R} -> null
            """ },
        { "an addressed message is replayed only to its addressees, and the own share only to oneself", """
            A send {R}#5#s1/{B} ["{A}","for b"]
            A send {R}#5#s2 ["{A}","for all"]
            C history {R} -> 1
            C gets core/room/{R}#s2 ["{A}","for all"]
            B history {R}/{B} -> 1
            B gets core/room/{R}#s1 ["{A}","for b"]
            C history {R}/{B} -> 0
            C gets nothing
            """ },
        { "an addressed message that reached nobody waits in the inbox, which is replayed once", """
            A join {R}
            A send {R}#5#s1/{B} ["{A}","while away",1]
            A send {R}/{B} ["{A}","while away",2]
            B inbox {R} -> 2
            B gets core/room/{R}#s1 ["{A}","while away",1]
            B gets core/room/{R} ["{A}","while away",2]
            B inbox {R} -> 0
            B join {R}
            A send {R}#5#s3/{B} ["{A}","live",3]
            B gets core/room/{R}#s3 ["{A}","live",3]
            B inbox {R} -> 0
            A inbox {R} -> 0
            """ },
        { "nothing is kept of a message whose sender is not its from", """
            A join {R}
            B join {R}
            A send {R}#5#s1/{B} ["{B}","forged"]
            B gets nothing
            C history {R} -> 0
            B inbox {R} -> 0
            """ },
        { "members are counted and listed by hid", """
            A join {R}
            B join {R}
            B join {R}
            C size {R} -> 2
            C hotel {R} -> {A},{B}
            B leave {R}
            C size {R} -> 1
            """ },
        { "a match room is joined, read and written only by the players its table id names", """
            A join tm_{A}:{B}
            B join tm_{A}:{B}
            C join tm_{A}:{B}
            C size tm_{A}:{B} -> 2
            A send tm_{A}:{B}#7#s1 ["{A}","move",1]
            B gets core/room/tm_{A}:{B}#s1 ["{A}","move",1]
            C gets nothing
            C send tm_{A}:{B}#7#s2 ["{C}","move",9]
            A gets nothing
            B gets nothing
            C history tm_{A}:{B} -> 0
            C gets nothing
            B history tm_{A}:{B} -> 1
            B gets core/room/tm_{A}:{B}#s1 ["{A}","move",1]
            A send tm_{A}:{B}#7#s3/{C} ["{A}","move",2]
            C inbox tm_{A}:{B} -> 0
            A stamp tm_{A}:{B} -> s3
            """ },
        { "a matchAway about another player comes only from a player of the table", """
            A join tm_{A}:{B}
            B join tm_{A}:{B}
            B send tm_{A}:{B} ["{A}","matchAway"]
            A gets core/room/tm_{A}:{B} ["{A}","matchAway"]
            C send tm_{A}:{B} ["{A}","matchAway"]
            A gets nothing
            B send tm_{A}:{B} ["{C}","matchAway"]
            A gets nothing
            """ },
    };

    /// <summary>
    /// A new world for each row gives every scenario an empty server, so no kept message, stamp or
    /// inbox entry carries over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public Task On_the_loopback_server(string name, string script) => PlayAsync(name, script, new LoopbackWorld());

    /// <summary>
    /// Rows share one server here, so they are kept apart by their names: {R} is random, and match
    /// rooms are named after the hids of the players signed in for that row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public async Task On_the_real_server(string name, string script)
    {
        // The class fixture has finished InitializeAsync before a test runs, which is why Server
        // is taken as set. The await using closes the three connections even when a step fails.
        await using var world = await RealWorld.StartAsync(real.Server!.Url);
        await PlayAsync(name, script, world);
    }

    /// <summary>
    /// Interprets the script line by line and stops at the first failed step. A step that sends
    /// must not overtake another player's earlier frames, and a check must not run before they are
    /// handled; the SettleAsync calls keep both rules.
    /// </summary>
    static async Task PlayAsync(string name, string script, IWorld world)
    {
        // A letter and ten hex digits: the name can't contain the separators "#", "/" or a space,
        // nor begin with the "_" that marks an unstored room.
        var room = "r" + Guid.NewGuid().ToString("N")[..10];
        // Runs on the whole line before it is split, so addresses, tuples and expected answers all
        // get the same hids and room.
        string Fill(string s) => s.Replace("{A}", world.Hid("A")).Replace("{B}", world.Hid("B")).Replace("{C}", world.Hid("C")).Replace("{R}", room);
        var lineNo = 0;
        string? lastActor = null;
        foreach (var raw in script.Split('\n'))
        {
            lineNo++;
            // Trim also removes the "\r" left by Split('\n') when the source has Windows line
            // ends.
            var line = Fill(raw.Trim());
            if (line.Length == 0) continue;
            var where = $"{name}, line {lineNo} ({line})";
            // At most three pieces, so the spaces in an address and tuple survive in the last: "A
            // send r1 [1, 2]" gives "A", "send" and "r1 [1, 2]".
            var words = line.Split(' ', 3);
            var who = world.Player(words[0]);
            var verb = words[1];
            var rest = words.Length > 2 ? words[2] : "";
            // What another player did before is handled first: the steps happen in the script's order.
            if (verb is "join" or "leave" or "send" && words[0] != lastActor) await world.SettleAsync();
            // Only sending steps count. Consecutive sends by one player share a connection and
            // keep their order without settling, even with another player's "gets" between them.
            // It starts as null, so the first send settles too.
            if (verb is "join" or "leave" or "send") lastActor = words[0];
            switch (verb)
            {
                case "join": await who.SendAsync("core/join", rest); break;
                case "leave": await who.SendAsync("core/leave", rest); break;
                case "send":
                    {
                        var (address, tuple) = Split(rest);
                        // Parsed first, so the tuple travels as a nested JSON array, not as a
                        // string holding JSON.
                        await who.SendAsync("core/room/" + address, JsonNode.Parse(tuple));
                        break;
                    }
                // Has to come before the general "gets", whose Split needs a space that "nothing"
                // doesn't have.
                case "gets" when rest == "nothing":
                    // Without this, a relay still on its way would pass for silence, as the next
                    // line hardly waits.
                    await world.SettleAsync();
                    var stray = await who.NextRoomFrameAsync(0);
                    Assert.True(stray == null, where + ": got " + stray?.ToJsonString());
                    break;
                case "gets":
                    {
                        var (path, tuple) = Split(rest);
                        // Takes the oldest waiting room frame whatever its room, so "gets" lines
                        // check the order of arrival as well as the content.
                        var frame = await who.NextRoomFrameAsync(world.Patience);
                        Assert.True(frame != null, where + ": no room frame");
                        // The count of 2 rules out extra elements after the tuple; DeepEquals
                        // compares the JSON values, so spacing in the script doesn't matter.
                        Assert.True((string?)frame![0] == path && frame.Count == 2 && JsonNode.DeepEquals(frame[1], JsonNode.Parse(tuple)),
                            where + ": got " + frame.ToJsonString());
                        break;
                    }
                default:
                    {
                        // The remaining verbs are questions with an expected answer: "r1 s2 -> 1"
                        // gives the question "r1 s2" and the expected text "1". The arrow is
                        // required, as the second index fails without it.
                        var (ask, expected) = (rest.Split(" -> ")[0], rest.Split(" -> ")[1]);
                        var parts = ask.Split(' ');
                        // History, inbox and size carry the room in the route, stamp and hotel as
                        // an argument. A history question without a stamp sends null, which
                        // replays from the oldest kept message. The loopback server reads neither
                        // the 100 nor the hid sent with inbox; it takes the caller's hid from the
                        // connection.
                        var (route, args) = verb switch
                        {
                            "history" => ("core/history/" + parts[0], new object?[] { parts.Length > 1 ? parts[1] : null, 100 }),
                            "inbox" => ("core/inbox/" + parts[0], new object?[] { who.Hid }),
                            "stamp" => ("core/stamp", new object?[] { parts[0] }),
                            "size" => ("core/size/" + parts[0], Array.Empty<object?>()),
                            "hotel" => ("core/hotel", new object?[] { parts[0] }),
                            _ => throw new InvalidOperationException(where + ": unknown step"),
                        };
                        // Every player's earlier frames are handled first, as a player who waited would see.
                        await world.SettleAsync();
                        // The spread puts each argument in the frame as an element of its own
                        // after the route, not as one nested array.
                        await who.SendAsync([route, .. args]);
                        // Waits on the question's own route, so replayed room frames that came
                        // before the reply stay queued for the "gets" lines that follow.
                        var reply = await who.ReplyAsync(route, world.Patience);
                        // A hotel reply lists the hids as separate elements after the route. Other
                        // replies are compared as text: 2 becomes "2", a JSON string "s3" loses
                        // its quotes, JSON null becomes "null", and a reply with nothing after the
                        // route becomes "(none)".
                        var got = verb == "hotel"
                            ? string.Join(",", reply.Skip(1).Select(n => (string?)n))
                            : reply.Count > 1 ? reply[1]?.ToJsonString().Trim('"') ?? "null" : "(none)";
                        // Only the expected hids are sorted, since real ones aren't known when the
                        // script is written. The answer is left as it came, so ordinal order is
                        // part of what is tested.
                        if (verb == "hotel") expected = string.Join(",", expected.Split(',').Order(StringComparer.Ordinal));
                        Assert.True(expected == got, where + ": answered " + reply.ToJsonString());
                        break;
                    }
            }
        }
        // The closing check makes scripts complete: a delivery no step mentioned fails the
        // scenario, even if each written step passed.
        await world.SettleAsync();
        foreach (var p in new[] { "A", "B", "C" })
        {
            var left = await world.Player(p).NextRoomFrameAsync(0);
            Assert.True(left == null, $"{name}: {p} got a frame the scenario does not name: {left?.ToJsonString()}");
        }
    }

    /// <summary>
    /// Cuts at the first space only, so a tuple such as ["x","while away"] stays whole. The text
    /// must contain a space; without one the index is -1 and the slice throws.
    /// </summary>
    static (string, string) Split(string rest)
    {
        var i = rest.IndexOf(' ');
        return (rest[..i], rest[(i + 1)..]);
    }

    /// <summary>The players of one scenario on one server.</summary>
    interface IWorld
    {
        string Hid(string player);
        IPlayer Player(string player);
        /// <summary>Returns once every frame each player sent so far has been handled and its relays sent.</summary>
        Task SettleAsync();
        /// <summary>
        /// Milliseconds to wait for a frame or reply that is expected to come; checks for silence
        /// pass 0 instead.
        /// </summary>
        int Patience { get; }
    }

    interface IPlayer
    {
        string Hid { get; }
        /// <summary>
        /// The first element is the route, the rest its arguments.
        /// </summary>
        Task SendAsync(params object?[] frame);
        /// <summary>The next room frame received, in order; null when none comes within <paramref name="ms"/>.</summary>
        Task<JsonArray?> NextRoomFrameAsync(int ms);
        /// <summary>
        /// Takes the reply off the queue, so asking the same route again can't be answered by an
        /// old one. A missing reply is an exception here, not null.
        /// </summary>
        Task<JsonArray> ReplyAsync(string route, int ms);
    }

    sealed class LoopbackWorld : IWorld
    {
        readonly LoopbackServer server = new();
        readonly Dictionary<string, LoopbackPlayer> players = new();

        public LoopbackWorld()
        {
            // Hids of the server's form, so match-room table ids name them.
            foreach (var (p, hid) in new[] { ("A", "AAAA1"), ("B", "BBBB2"), ("C", "CCCC3") })
                players[p] = new LoopbackPlayer(server.ConnectWire(hid), hid);
        }

        public string Hid(string player) => players[player].Hid;
        public IPlayer Player(string player) => players[player];
        public Task SettleAsync() => Task.CompletedTask; // frames are handled as they are sent
        public int Patience => 0;
    }

    sealed class LoopbackPlayer(LoopbackWire wire, string hid) : IPlayer
    {
        public string Hid => hid;

        public Task SendAsync(params object?[] frame)
        {
            // Send runs the server's whole handling before it returns: relays and replies are by
            // then in the receivers' lists, which is why this world needs neither settling nor
            // patience.
            wire.Send(frame);
            return Task.CompletedTask;
        }

        /// <summary>
        /// The wait is ignored, because a frame not yet in the list can't arrive while nobody
        /// sends.
        /// </summary>
        public Task<JsonArray?> NextRoomFrameAsync(int ms) => Task.FromResult(Take(f => ((string)f[0]!).StartsWith("core/room/", StringComparison.Ordinal)));

        public Task<JsonArray> ReplyAsync(string route, int ms) => Task.FromResult(Take(f => (string?)f[0] == route) ?? throw new TimeoutException("no reply on " + route));

        /// <summary>
        /// Removes and returns the first match and leaves the others in order, so taking a reply
        /// doesn't disturb the room frames queued around it.
        /// </summary>
        JsonArray? Take(Func<JsonArray, bool> match)
        {
            var i = wire.Received.FindIndex(f => match(f));
            if (i < 0) return null;
            var f = wire.Received[i];
            wire.Received.RemoveAt(i);
            return f;
        }
    }

    sealed class RealWorld : IWorld, IAsyncDisposable
    {
        readonly Dictionary<string, RealPlayer> players = new();

        /// <summary>
        /// A factory, because connecting and signing in must be awaited. A player's hid is read
        /// from its client, so sign-in has to be done before a script is filled in.
        /// </summary>
        public static async Task<RealWorld> StartAsync(Uri url)
        {
            var w = new RealWorld();
            foreach (var p in new[] { "A", "B", "C" })
            {
                var c = await WireClient.ConnectAsync(url);
                await c.SignInAsync();
                w.players[p] = new RealPlayer(c);
            }
            return w;
        }

        public string Hid(string player) => players[player].Hid;
        public IPlayer Player(string player) => players[player];
        /// <summary>
        /// An upper limit: a step goes on as soon as its frame comes, and only a failing one waits
        /// the full 20 seconds.
        /// </summary>
        public int Patience => 20_000;

        public async Task SettleAsync()
        {
            // A ping's reply follows everything that connection sent before it; a relay to another
            // player is queued before that player's own later ping reply.
            foreach (var p in players.Values) await p.PingAsync();
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var p in players.Values) await p.Client.DisposeAsync();
        }
    }

    sealed class RealPlayer(WireClient client) : IPlayer
    {
        /// <summary>
        /// Numbers the pings of this connection, so each settling has its own token: "settle1",
        /// then "settle2".
        /// </summary>
        int pings;
        public WireClient Client => client;
        public string Hid => client.Hid!;

        public Task SendAsync(params object?[] frame) => client.SendAsync(frame);

        public async Task<JsonArray?> NextRoomFrameAsync(int ms)
        {
            // A wait of 0 is raised to 1 ms. The timeout becomes null, as IPlayer promises, so the
            // caller can assert on it with the script line in its message.
            try { return await client.ReceiveAsync("core/room/", Math.Max(ms, 1)); }
            catch (TimeoutException) { return null; }
        }

        public Task<JsonArray> ReplyAsync(string route, int ms) => client.ReceiveAsync(route, ms);

        public async Task PingAsync()
        {
            var token = "settle" + ++pings;
            await client.SendAsync("core/ping", token);
            // A reply with another token is dropped and the wait goes on; returning on it would
            // end the settling before this ping's own reply had come.
            while (true)
            {
                var r = await client.ReceiveAsync("core/ping");
                if ((string?)r[1] == token) return;
            }
        }
    }

    /// <summary>One real server for the whole table; each scenario signs in players of its own.</summary>
    public sealed class RealServer : IAsyncLifetime
    {
        /// <summary>
        /// Null until InitializeAsync has run. xUnit calls that before the first test of the class
        /// and DisposeAsync after the last.
        /// </summary>
        public RouteServer? Server { get; private set; }

        public async Task InitializeAsync() => Server = await RouteServer.StartAsync();

        public async Task DisposeAsync()
        {
            // The server is still null if starting it failed, and then there is nothing to
            // dispose.
            if (Server != null) await Server.DisposeAsync();
        }
    }
}
