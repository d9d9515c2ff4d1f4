/*
 * Lets two drivers play one match, each with its own host, rules engine and CPU plugin, joined by
 * a loopback server in place of the offline bus. Both sides record scores and winners from their
 * own engine as messages arrive, and the test steps the runtime until each has a winner, then
 * compares the records.
 */
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Tests.Router;
using Sulvaret.Tests.Support;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.MatchFlow;

/// <summary>Two phones on a stamped match room through the loopback room server, each seat played by the CPU plugin.</summary>
public sealed class OnlineMatchTests : RuntimeTest
{
    public OnlineMatchTests() => Log.enabled = new List<LogTag>(); // the seen-stamp store logs every message

    public override void Dispose()
    {
        // The setting is static and would outlive this class, so it is put back for the tests that
        // follow.
        Log.enabled = null;
        base.Dispose();
    }

    [Fact]
    public void Two_peers_play_a_whole_match_over_a_stamped_room_and_agree_on_every_hand()
    {
        var server = new LoopbackServer();
        var rand = new Rand(3);
        var match = new Sulvaret.Engine.Match(MatchType.OnlineSolo) { totalPoints = 50, automate = true };
        var sides = new List<(DriverBase driver, DriverRules rules, List<(int, int, int, int)> scores, List<string?> winners)>();
        foreach (var (hid, seat) in new[] { ("alice", 0), ("bob", 1) })
        {
            var host = OfflineVrelInit.Factory(hid);
            // Connecting the host to the server comes before the driver is built on it.
            host.core = server.Connect(hid);
            var driver = new DriverBase(host, "tm_alice:bob#7");
            var rules = new DriverRules(match, new Player(hid, seat), rand);
            rules.SetMembers(["alice", "bob"]);
            driver.Use(rules).Use(new DriverVersus());
            var scores = new List<(int, int, int, int)>();
            var winners = new List<string?>();
            // Both sides read the points in the order alice, bob, so the lists compare directly
            // without swapping local and opponent.
            driver.router.OnMessage(Msg.Act.coladoEnd, _ => scores.Add((rules.GetRoundPoints("alice"), rules.GetRoundPoints("bob"), rules.GetTotalPoints("alice"), rules.GetTotalPoints("bob"))), 2);
            driver.router.OnMessage(Msg.Act.matchEnd, _ => winners.Add(rules.GetWinnerMatch()), 2);
            sides.Add((driver, rules, scores, winners));
        }
        // The step limit only keeps a stalled match from running forever.
        Assert.True(Runtime.StepUntil(() => sides.All(s => s.winners.Count > 0), 200000));
        Assert.Equal(sides[0].scores, sides[1].scores);
        Assert.Equal(sides[0].winners[0], sides[1].winners[0]);
        Assert.NotNull(sides[0].winners[0]);
        Assert.Equal(0, sides[0].rules.rejectedMoves + sides[1].rules.rejectedMoves);
        // Room messages went through the server with stamps; the room kept its last seven.
        Assert.Contains(server.RoomFrames("alice"), f => f.Route.StartsWith("core/room/tm_alice:bob#7#", StringComparison.Ordinal));
        // The stamps are looked up by the room's name without the "#7" that the driver was given.
        Assert.Equal(7, server.KeptStamps("tm_alice:bob").Count);
    }
}
