/*
 * Plays the first seat by hand against the CPU plugin on the second and reads what the CPU did
 * from the frames that side A received. Hands are fixed at the deal. After a move by seat 0, Pump
 * delivers it and lets the CPU answer, so a whole CPU turn can lie between two lines of a test.
 * The last two tests check the difficulty tables without a match.
 */
using Sulvaret.Engine;
using Sulvaret.Tests.Support;
using static Sulvaret.Engine.CardId;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.MatchFlow;

/// <summary>The CPU plays the second seat; the test plays the first.</summary>
public sealed class CpuTests : RuntimeTest
{
    /// <summary>
    /// Seven different ranks with no neighbours in a suit (Golds 1, 3, 5, 12 and Cups 7, 9, 11), so
    /// nothing melds.
    /// </summary>
    static readonly CardId[] Loose = [CardGolds1, CardGolds3, CardGolds5, CardCups7, CardCups9, CardCups11, CardGolds12];

    /// <summary>Seat 0 draws from the stock and throws the card it drew, so its hand never changes.</summary>
    static void PlayOn(ScriptedMatch m)
    {
        // The draw is pumped before the throw because a card can only be dropped once both engines
        // have it in the hand.
        var drawn = m.ra.CardPickDeck();
        m.Pump();
        m.ra.CardDrop(m.ra.deck.GetCard(drawn.id));
        m.Pump();
    }

    /// <summary>
    /// Frames read "sender action payload", so a prefix such as "cpu cardCut" selects one sender's
    /// action whatever the payload.
    /// </summary>
    static int Count(ScriptedMatch m, string frame) => m.framesA.Count(f => f.StartsWith(frame, StringComparison.Ordinal));

    [Fact]
    public void A_joker_on_top_of_the_discard_pile_is_always_taken()
    {
        var m = new ScriptedMatch(new Sulvaret.Engine.Match(MatchType.OfflineSolo),
            [CardJoker1, CardGolds3, CardGolds5, CardCups7, CardCups9, CardCups11, CardGolds12],
            [CardSwords12, CardClubs11, CardSwords9, CardClubs7, CardSwords5, CardClubs3, CardSwords1], cpuOnB: true);
        m.Pump();
        m.ra.CardPickDeck();
        m.Pump();
        // Seat 0 keeps the card it drew and gives up the joker it was dealt, which puts the joker
        // on top for the CPU's turn.
        m.ra.CardDrop(m.ra.deck.GetCard(CardJoker1));
        m.Pump();
        Assert.Contains("cpu cardPickDiscard " + (int)CardJoker1, m.framesA);
        Assert.Equal("cpu", m.ra.deck.GetCard(CardJoker1).owner);
        Assert.Equal((1, 1), (m.cpu!.stats.jokerOnTop, m.cpu.stats.jokerTaken));
    }

    [Fact]
    public void The_cpu_never_cuts_before_its_fifth_discard_of_a_hand_and_cuts_when_allowed_at_difficulty_ten()
    {
        // Every card of the CPU is in a meld from the deal.
        var m = new ScriptedMatch(new Sulvaret.Engine.Match(MatchType.OfflineSolo) { totalPoints = 100 }, Loose,
            [CardSwords1, CardSwords2, CardSwords3, CardClubs4, CardClubs5, CardClubs6, CardClubs7], cpuOnB: true);
        m.Pump();
        // The 30 turns only bound the loop; it ends at the first cut.
        for (var turn = 0; turn < 30 && Count(m, "cpu cardCut") == 0; turn++) PlayOn(m);
        var cut = m.framesA.FindIndex(f => f.StartsWith("cpu cardCut", StringComparison.Ordinal));
        Assert.True(cut > 0, "the CPU never cut");
        Assert.True(m.framesA.Take(cut).Count(f => f.StartsWith("cpu cardDrop", StringComparison.Ordinal)) >= 5);
        Assert.True(m.cpu!.stats.cutAllowed >= 1);
        // Equal counts mean that no allowed cut was passed over.
        Assert.Equal(m.cpu.stats.cutAllowed, m.cpu.stats.cuts);
    }

    [Fact]
    public void The_cpu_lays_off_the_card_before_a_straight_and_then_the_one_below_it()
    {
        // Seat 0 cuts holding Swords 4-5-6 and three 10s; the CPU holds Swords 2 and 3 unmatched.
        var m = new ScriptedMatch(new Sulvaret.Engine.Match(MatchType.OfflineSolo) { totalPoints = 100 },
            [CardSwords4, CardSwords5, CardSwords6, CardClubs10, CardGolds10, CardCups10, CardCups1],
            [CardSwords2, CardSwords3, CardGolds12, CardClubs11, CardCups7, CardGolds1, CardClubs5], cpuOnB: true);
        m.Pump();
        var drawn = m.ra.CardPickDeck();
        m.Pump();
        m.ra.CardCut(m.ra.deck.GetCard(drawn.id));
        m.Pump();
        var layOffs = m.framesA.Where(f => f.StartsWith("cpu cardColado", StringComparison.Ordinal)).ToList();
        // The order matters: Swords 2 fits only after Swords 3 has made the straight 3-4-5-6.
        Assert.Equal(new[] { "cpu cardColado " + (int)CardSwords3, "cpu cardColado " + (int)CardSwords2 }, layOffs);
        var end = m.framesA.FindIndex(f => f == "cpu coladoEnd");
        Assert.True(end > m.framesA.IndexOf(layOffs[^1]));
        Assert.Equal(0, m.ra.rejectedMoves + m.rb.rejectedMoves);
        Assert.Equal(m.scoredA, m.scoredB);
        // The CPU's five remaining cards count 36 points; the laid-off 2 and 3 no longer count.
        Assert.Equal(1 + 5 + 7 + 11 + 12, m.scoredA[^1].roundB);
    }

    [Fact]
    public void The_cpu_lays_off_nothing_after_a_cut_with_every_card_in_melds()
    {
        // Swords 4-5-6 and four 10s leave no loose card. The CPU holds Swords 3 and 7, which would
        // both fit the straight, so only the rule keeps them back.
        var m = new ScriptedMatch(new Sulvaret.Engine.Match(MatchType.OfflineSolo) { totalPoints = 100 },
            [CardSwords4, CardSwords5, CardSwords6, CardClubs10, CardGolds10, CardCups10, CardSwords10],
            [CardSwords3, CardSwords7, CardGolds12, CardClubs11, CardCups7, CardGolds1, CardClubs5], cpuOnB: true);
        m.Pump();
        var drawn = m.ra.CardPickDeck();
        m.Pump();
        m.ra.CardCut(m.ra.deck.GetCard(drawn.id));
        m.Pump();
        Assert.Contains("offline coladoStart true", m.framesA);
        Assert.DoesNotContain(m.framesA, f => f.StartsWith("cpu cardColado", StringComparison.Ordinal));
        Assert.Contains("cpu coladoEnd", m.framesA);
        Assert.Equal(-10, m.scoredA[^1].roundA);
    }

    /// <summary>
    /// The percentage is the chance of not cutting: with 70 at difficulty 20, a draw of 69 plays on
    /// and 70 cuts. Both 10 and 21 give 0.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 10)]
    [InlineData(15, 40)]
    [InlineData(20, 70)]
    [InlineData(21, 0)]
    public void The_difficulty_sets_how_often_the_cpu_plays_on(int difficulty, int percentage) =>
        Assert.Equal(percentage, DifficultyUtils.GetPercentageCPUCut(difficulty));

    /// <summary>
    /// Within the range the depth is the difficulty less 9, so 11 gives 2 and 20 gives 11; 10 and
    /// 20.5 lie outside and give 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0)]
    [InlineData(11f, 2)]
    [InlineData(20f, 11)]
    [InlineData(20.5f, 0)]
    public void The_difficulty_sets_the_depth_of_the_favourable_draw(float difficulty, int depth) =>
        Assert.Equal(depth, DifficultyUtils.GetPickCardValueFromDifficulty(difficulty));
}
