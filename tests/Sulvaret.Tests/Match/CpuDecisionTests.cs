using Sulvaret.Engine;
using Sulvaret.Tests.Support;
using static Sulvaret.Engine.CardId;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.MatchFlow;

/// <summary>
/// The CPU's cut gate and discard choice on fixed hands, each random draw scripted: the CPU holds
/// the second seat's hand as dealt (plus a drawn card where a case needs eight).
/// </summary>
public sealed class CpuDecisionTests : RuntimeTest
{
    static readonly CardId[] Other = [CardSwords6, CardSwords8, CardGolds3, CardGolds8, CardCups5, CardCups9, CardCups10];

    static CardId[] Hand(string tokens) => tokens.Split(' ').Select(Sulvaret.Tests.Engine.HandFixture.Id).ToArray();

    /// <summary>A dealt match with the CPU on seat 1 holding the hand (and the extra card, drawn), its draws scripted from now on.</summary>
    static (ScriptedMatch m, ScriptedRand rand) Deal(string cpuHand, string? drawn = null, int totalHands = 6, int target = 100)
    {
        var rand = new ScriptedRand();
        var m = new ScriptedMatch(new Sulvaret.Engine.Match(MatchType.OfflineSolo) { totalPoints = target }, Other, Hand(cpuHand),
            discard: CardSwords7, cpuOnB: true, rand: rand);
        m.Pump();
        var r = m.rb;
        Assert.Equal(cpuHand, Sulvaret.Tests.Engine.HandFixture.Names(r.GetCards(m.IdB)));
        r.totalHands = totalHands;
        if (drawn != null)
        {
            var c = r.deck.GetCard(Sulvaret.Tests.Engine.HandFixture.Id(drawn));
            r.cardsDeck.Remove(c);
            c.owner = m.IdB;
            r.cardsDeal.Add(c);
            r.datas[m.IdB].Update(r.cardsDeal);
        }
        return (m, rand);
    }

    // Steps of the discard choice, with L = 9 (the match has 8s and 9s); the draws are the choice's
    // own percentage draw and, for a random pick, its index among the useless cards.
    [Theory]
    // Unpaired, no neighbour: above 24 the highest goes, at or below it a random useless card.
    [InlineData("S1 C3 G5 U7 S10 C11 G12", new[] { 50 }, "G12")]
    [InlineData("S1 C3 G5 U7 S10 C11 G12", new[] { 24, 2 }, "G5")]
    // The highest has a neighbour: 30 % of the time (above L) it goes anyway; otherwise the highest
    // card that had no neighbour when it was passed.
    [InlineData("S1 C3 G5 U7 S10 G11 G12", new[] { 20 }, "G12")]
    [InlineData("S1 C3 G5 U7 S10 G11 G12", new[] { 50 }, "G11")]
    // A paired L: at 9 or below no choice is made and, with no neighbour, a random card goes.
    [InlineData("S1 C3 G5 U7 S10 C9 G9", new[] { 5, 0 }, "S1")]
    // A paired card that also has a neighbour: at 64 or below it is avoided and the choice starts
    // again without it (a new draw); above 64 the pair's choice goes.
    [InlineData("S1 C3 G5 U7 C10 C11 G11", new[] { 70 }, "C11")]
    [InlineData("S1 C3 G5 U7 C10 C11 G11", new[] { 40, 20 }, "G11")]
    public void The_discard_follows_its_steps(string hand, int[] draws, string expected)
    {
        var (m, rand) = Deal(hand);
        rand.Queue(draws);
        var card = m.cpu!.ThrowCard(null);
        Assert.Equal(Sulvaret.Tests.Engine.HandFixture.Id(expected), card!.id);
        Assert.Equal(0, rand.Left);
    }

    // Whatever step chooses it, a useless joker gives way to a useless card that is no joker. A
    // joker is useless while standing for a card when the other joker's search broke its game (both
    // in one three-card run): here it stands for the 12 of Cups, beside the useless 11 of Cups.
    [Theory]
    [InlineData("S1 C3 G5 U7 S10 U11 J1", new[] { 20 }, "S1")]   // the highest is a possible straight, 30 % above L
    [InlineData("S1 C3 G5 U7 S10 U11 J1", new[] { 50 }, "U11")]  // the highest card without a neighbour before it
    [InlineData("S1 C3 G5 U7 S10 C11 J1", new[] { 50 }, "S1")]   // no neighbour: the highest
    [InlineData("S1 C3 G5 U7 S10 C11 J1", new[] { 10, 6 }, "S1")] // a random pick that falls on the joker
    public void A_joker_is_never_thrown_while_a_useless_card_that_is_no_joker_is_left(string hand, int[] draws, string expected)
    {
        var (m, rand) = Deal(hand);
        var data = m.rb.datas[m.IdB];
        var joker = m.rb.deck.GetCard(CardJoker1);
        joker.simulatedCard = m.rb.deck.GetCard(CardCups12);
        data.uselessCards = data.uselessCards.Where(c => c != joker).Append(joker).ToList();
        rand.Queue(draws);
        var card = m.cpu!.ThrowCard(null);
        Assert.Equal(Sulvaret.Tests.Engine.HandFixture.Id(expected), card!.id);
        Assert.Equal(0, rand.Left);
    }

    // The cut gate on eight cards (seven and the drawn one); draws only where the gate draws.
    [Theory]
    // Fewer than five discards in the hand: never.
    [InlineData("S1 S2 S3 C4 C5 C6 C7", "G12", 4, new int[0], false)]
    // Every card in games: at once.
    [InlineData("S1 S2 S3 C4 C5 C6 C7", "C8", 6, new int[0], true)]
    // A single game of exactly four cards: no.
    [InlineData("S1 S2 S3 S4 C7 G9 U11", "G12", 6, new int[0], false)]
    // One straight of five and no set: 69 % of the time it plays on for the seven-card straight.
    [InlineData("S1 S2 S3 S4 S5 G7 C2", "U1", 6, new[] { 31 }, false)]
    [InlineData("S1 S2 S3 S4 S5 G7 C2", "U1", 6, new[] { 30 }, true)]
    // Leftover after the cut card within the limit: cut; above it: no.
    [InlineData("S1 S2 S3 C4 G4 U4 G2", "U12", 6, new[] { 0 }, true)]
    [InlineData("S1 S2 S3 C4 G4 U4 G6", "U12", 6, new[] { 0 }, false)]
    public void The_cut_gate(string hand, string drawn, int discards, int[] draws, bool allowed)
    {
        var (m, rand) = Deal(hand, drawn, discards);
        rand.Queue(draws);
        Assert.Equal(allowed, m.cpu!.CheckCut());
        Assert.Equal(0, rand.Left);
    }

    // At difficulty 10 or harder the CPU cuts whenever the gate allows; at 20 only when its draw is 70 or more.
    [Theory]
    [InlineData(10, 0, true)]
    [InlineData(20, 69, false)]
    [InlineData(20, 70, true)]
    public void The_difficulty_draw_decides_whether_an_allowed_cut_is_made(int difficulty, int draw, bool cuts)
    {
        var (m, rand) = Deal("S1 S2 S3 C4 C5 C6 C7", totalHands: 6);
        m.rb.difficulty = difficulty;
        m.ra.difficulty = difficulty;
        var drawn = m.ra.CardPickDeck();
        m.Pump();
        m.ra.CardDrop(m.ra.deck.GetCard(drawn.id));
        rand.Queue(draw);
        m.Pump();
        Assert.Equal(cuts, m.framesA.Any(f => f.StartsWith("cpu cardCut", StringComparison.Ordinal)));
    }

    // The CPU answers a chat message at once with one of the canned replies: its text, drawn from the engine's source.
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(39)]
    public void The_cpu_answers_chat_with_the_text_of_a_canned_reply(int draw)
    {
        var (m, rand) = Deal("S1 C3 G5 U7 S10 C11 G12");
        rand.Queue(draw);
        m.ra.SendChat(new Chat { message = "hola" });
        m.Pump();
        var expected = Sulvaret.Util.Tools.GetString("cpu_automatic_response_" + draw);
        Assert.DoesNotContain("cpu_automatic_response_", expected);
        Assert.Contains(m.framesA, f => f.StartsWith("cpu chat", StringComparison.Ordinal) && f.Contains(expected, StringComparison.Ordinal));
        Assert.Equal(0, rand.Left);
    }
}
