/*
 * Runs complete seeded matches through OfflineMatchSession and checks the records each side kept
 * of its hands and matches. The human and bot sides have an engine each, so equal records show
 * that both applied the same stream of messages. The later tests follow that stream in time: a
 * pacer holds certain messages before they are processed and pauses the queue when a lay-off phase
 * ends. Run takes the number of matches to play and returns whether they were completed.
 */
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.MatchTable;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.MatchFlow;

/// <summary>Whole matches against the CPU on the offline bus, assembled as the match table assembles them.</summary>
public sealed class OfflineMatchTests : RuntimeTest
{
    static OfflineMatchSession.Options Options(long seed, int target = 50, bool cpuVsCpu = false) =>
        new() { seed = seed, totalPoints = target, cpuVsCpu = cpuVsCpu };

    static void AssertSidesAgree(OfflineMatchSession s)
    {
        // One side may have recorded a hand more than the other when the run stops, so only the
        // hands both have are compared.
        var n = Math.Min(s.human.hands.Count, s.bot.hands.Count);
        Assert.True(n > 0);
        for (var i = 0; i < n; i++)
        {
            var h = s.human.hands[i];
            var b = s.bot.hands[i];
            // Each side records itself as local and the other as next, so the bot's pairs are
            // swapped; the cutter is an id and stays as it is.
            Assert.Equal((h.cutter, h.roundLocal, h.roundNext, h.totalLocal, h.totalNext), (b.cutter, b.roundNext, b.roundLocal, b.totalNext, b.totalLocal));
        }
        var m = Math.Min(s.human.matches.Count, s.bot.matches.Count);
        for (var i = 0; i < m; i++)
            Assert.Equal((s.human.matches[i].winner, s.human.matches[i].totalLocal), (s.bot.matches[i].winner, s.bot.matches[i].totalNext));
    }

    [Theory]
    [InlineData(1, 50, false)]
    [InlineData(2, 100, false)]
    [InlineData(3, 100, true)]
    public void A_seeded_match_runs_from_the_handshakes_to_the_match_end_with_equal_points_on_both_engines(long seed, int target, bool cpuVsCpu)
    {
        var s = new OfflineMatchSession(Options(seed, target, cpuVsCpu), recordFrames: true);
        Assert.True(s.Run(1));
        AssertSidesAgree(s);
        var end = s.human.matches[0];
        var hands = s.human.hands.Where(h => h.match == 0).ToList();
        Assert.Equal(end.hands, hands.Count);
        var last = hands[^1];
        string expected;
        // With a target of 50, totals of 52 and 31 give the match to the side with 31.
        if (last.totalLocal >= target || last.totalNext >= target)
            // Once a total has reached the target the lower total wins; equal totals go to the last cutter.
            expected = last.totalLocal < last.totalNext ? s.human.Id : last.totalLocal > last.totalNext ? s.bot.Id : last.cutter;
        else
            expected = last.cutter; // only the seven-card straight ends a match below the target
        Assert.Equal(expected, end.winner);
        // No hand but the last may reach the target, otherwise the match went on after it should
        // have ended.
        Assert.All(hands.Take(hands.Count - 1), h => Assert.True(h.totalLocal < target && h.totalNext < target));
        Assert.Contains(s.human.frames!, f => f.StartsWith("cpu matchEnd") || f.StartsWith("offline matchEnd"));
        Assert.Equal(0, s.human.rules.rejectedMoves + s.bot.rules.rejectedMoves);
        Assert.False(Logs.Contains("Move refused"));
    }

    [Fact]
    public void The_same_seed_replays_the_same_match_frame_for_frame()
    {
        var first = new OfflineMatchSession(Options(11), recordFrames: true);
        Assert.True(first.Run(1));
        // Copied to a list before Restart, so the comparison does not depend on the first session.
        var frames = first.human.frames!.ToList();
        Restart();
        var second = new OfflineMatchSession(Options(11), recordFrames: true);
        Assert.True(second.Run(1));
        Assert.Equal(frames, second.human.frames!.Take(frames.Count));
        Restart();
        var other = new OfflineMatchSession(Options(12), recordFrames: true);
        Assert.True(other.Run(1));
        // Another seed has to show a difference within the first 20 frames, which proves that the
        // seed reaches the deal.
        Assert.NotEqual(frames.Take(20), other.human.frames!.Take(20));
    }

    [Fact]
    public void Several_matches_follow_by_rematch_with_totals_starting_again_from_zero()
    {
        var s = new OfflineMatchSession(Options(5));
        Assert.True(s.Run(3));
        AssertSidesAgree(s);
        foreach (var side in new[] { s.human, s.bot })
        {
            // Hands are numbered from 1 in each match. In a first hand the points of the round
            // equal the total only if the total started at zero.
            var firstHands = side.hands.Where(h => h.hand == 1).ToList();
            Assert.True(firstHands.Count >= 3);
            foreach (var h in firstHands) Assert.Equal((h.roundLocal, h.roundNext), (h.totalLocal, h.totalNext));
        }
    }

    [Fact]
    public void The_table_paces_the_cpu_moves_and_stops_after_every_end_of_a_lay_off_phase()
    {
        var s = new OfflineMatchSession(Options(4));
        var processed = new List<(string from, string action, double at)>();
        // The subscriber notes the game time at which each message is processed, so a held message
        // shows up as a gap after the one before it.
        s.human.driver.router.Subscribe((from, action, _) => processed.Add((from, action, Time.GameTime)));
        var pauses = 0;
        s.pacer!.Paused += () => pauses++;
        Assert.True(s.Run(1));
        var delays = new Dictionary<string, List<double>>();
        for (var i = 1; i < processed.Count; i++)
        {
            // A gap is credited to the message that ends it, and only the CPU's messages are kept.
            // The first message has none before it, so the loop starts at 1.
            var (from, action, at) = processed[i];
            if (from != "cpu") continue;
            if (!delays.TryGetValue(action, out var list)) delays[action] = list = new List<double>();
            list.Add(at - processed[i - 1].at);
        }
        // Held for its delay after the message before it was let go (processing follows a frame or two later).
        void Expect(string action, double seconds) =>
            Assert.All(delays[action], d => Assert.InRange(d, seconds, seconds + 0.2)); // plus the bus latency of a few frames
        Expect("cardDrop", 2);
        Expect("cardPickDeck", 1.5);
        Expect("cardCut", 1);
        // The start of a lay-off phase is held for 2 s whoever sent it, so the sender is not
        // filtered here.
        Assert.All(processed.Where(p => p.action == "coladoStart"), p =>
            Assert.InRange(p.at - processed[processed.IndexOf(p) - 1].at, 2, 2.2));
        // Each end of a lay-off phase stops the queue; the table resumes after its dialog.
        Assert.Equal(processed.Count(p => p.action == "coladoEnd"), pauses);
        // The range stops before the last message, which has no successor to measure against.
        foreach (var i in Enumerable.Range(0, processed.Count - 1).Where(i => processed[i].action == "coladoEnd"))
            Assert.True(processed[i + 1].at - processed[i].at >= s.options.dialogSeconds);
    }

    [Fact]
    public void The_pacer_holds_the_start_of_a_lay_off_phase_and_passes_the_players_own_moves_at_once()
    {
        var s = new OfflineMatchSession(Options(4));
        var pacer = s.pacer!;
        // True lets a message through at once and false holds it; the CPU's chat passes although
        // its moves are held.
        Assert.False(pacer.PreProcessMessage("offline", "coladoStart", true));
        Assert.True(pacer.PreProcessMessage("offline", "cardDrop", CardId.CardGolds3));
        Assert.False(pacer.PreProcessMessage("cpu", "cardDrop", CardId.CardGolds3));
        Assert.True(pacer.PreProcessMessage("cpu", "chat", new Chat()));
        Assert.Equal(MatchPacer.ColadoEndDelay, pacer.ColadoEndDelayMessage);
        // A cut with every card in melds shortens the pause at the end of the phase.
        s.human.rules.minusTen = true;
        Assert.Equal(MatchPacer.ColadoEndShortDelay, pacer.ColadoEndDelayMessage);
    }
}
