using Sulvaret.Engine;
using Sulvaret.Progression;
using Sulvaret.Tests.Support;
using static Sulvaret.Engine.CardId;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.MatchFlow;

/// <summary>Scoring, the winner of a match, the power-ups of map levels and lay-off checks, on dealt hands.</summary>
public sealed class ScoringRulesTests : RuntimeTest
{
    static CardId[] Hand(string tokens) => tokens.Split(' ').Select(Sulvaret.Tests.Engine.HandFixture.Id).ToArray();

    static ScriptedMatch Dealt(string a, string b, int target = 50, MatchType type = MatchType.OfflineSolo, PowerUp powerUp = PowerUp.Null)
    {
        Assert.Empty(Hand(a).Intersect(Hand(b)));
        var match = new Sulvaret.Engine.Match(type) { totalPoints = target };
        if (powerUp != PowerUp.Null) match.mapLevel = new MapLevel { powerUp = powerUp };
        var m = new ScriptedMatch(match, Hand(a), Hand(b));
        m.Pump();
        Assert.Equal(a, Sulvaret.Tests.Engine.HandFixture.Names(m.ra.GetCards(m.IdA)));
        return m;
    }

    const string Loose = "G2 U3 C6 C8 G9 U11 G12";

    // Totals as (local, next) on the first seat's engine; the cutter is "local" or "next".
    [Theory]
    [InlineData(52, 52, "local", "local")]   // equal at or over the target: the last cutter
    [InlineData(52, 52, "next", "next")]
    [InlineData(50, 50, "next", "next")]
    [InlineData(48, 53, "next", "local")]   // once a total reaches the target the lower one wins
    [InlineData(53, 48, "local", "next")]
    [InlineData(49, 49, "local", null)]
    [InlineData(30, 40, "local", null)]      // nobody yet
    public void The_winner_of_a_match_by_the_totals(int local, int next, string cutter, string? winner)
    {
        var m = Dealt("G1 C3 U5 S7 G10 C11 U12", Loose);
        foreach (var r in new[] { m.ra, m.rb })
        {
            r.winner = cutter == "local" ? m.IdA : m.IdB;
            r.SetTotalPoints(m.IdA, local);
            r.SetTotalPoints(m.IdB, next);
        }
        var expected = winner == null ? null : winner == "local" ? m.IdA : m.IdB;
        Assert.Equal(expected, m.ra.GetWinnerMatch());
        Assert.Equal(expected, m.rb.GetWinnerMatch());
        Assert.Equal(winner != null, m.ra.FinishedMatch());
    }

    [Fact]
    public void The_top_hand_wins_whatever_the_totals()
    {
        var m = Dealt("S1 S2 S3 S4 S5 S6 S7", Loose);
        foreach (var r in new[] { m.ra, m.rb })
        {
            r.winner = m.IdA;
            r.SetTotalPoints(m.IdA, 60);
            r.SetTotalPoints(m.IdB, 10);
            Assert.True(r.IsEndOfMatch());
            Assert.Equal(m.IdA, r.GetWinnerMatch());
        }
    }

    // Abandonment decides first, on the player's engine only; the CPU's engine goes by the totals.
    [Theory]
    [InlineData(true, false, "local")]
    [InlineData(false, true, "next")]
    public void An_abandoned_player_loses_on_the_players_engine(bool nextGone, bool localGone, string winner)
    {
        var m = Dealt("G1 C3 U5 S7 G10 C11 U12", Loose);
        var gone = new HashSet<string>();
        if (nextGone) gone.Add(m.IdB);
        if (localGone) gone.Add(m.IdA);
        m.ra.isAbandoned = gone.Contains;
        m.rb.isAbandoned = gone.Contains;
        m.ra.winner = m.IdA;
        Assert.Equal(winner == "local" ? m.IdA : m.IdB, m.ra.GetWinnerMatch());
        m.rb.winner = m.IdA;
        Assert.Null(m.rb.GetWinnerMatch());
    }

    // Always ten: the human whose leftover is within the cut limit scores -10, cutter or not; the CPU scores its leftover.
    [Theory]
    [InlineData(PowerUp.Always_Ten, "G1 G2 G3 U4 U5 U6 C4", -10)]
    [InlineData(PowerUp.Always_Ten, "G1 G2 G3 U4 U5 U6 C5", -10)]
    [InlineData(PowerUp.Always_Ten, "G1 G2 G3 U4 U5 U6 C6", 6)]
    [InlineData(PowerUp.Null, "G1 G2 G3 U4 U5 U6 C4", 4)]
    public void Always_ten_scores_the_human_within_the_cut_limit(PowerUp powerUp, string human, int points)
    {
        var m = Dealt(human, "S1 S2 S3 C7 C8 C9 G4", type: MatchType.OfflineTour, powerUp: powerUp);
        Assert.Equal(points, m.ra.CalculatePoints(m.IdA));
        Assert.Equal(points, m.rb.CalculatePoints(m.IdA));
        Assert.Equal(4, m.ra.CalculatePoints(m.IdB));
        Assert.Equal(4, m.rb.CalculatePoints(m.IdB));
    }

    // Penalized points: the CPU starts the match with a third of the target, the player with nothing.
    [Theory]
    [InlineData(50, true, 16)]
    [InlineData(100, true, 33)]
    [InlineData(100, false, 0)]
    public void Penalized_points_start_the_cpu_with_a_third_of_the_target(int target, bool penalized, int cpuTotal)
    {
        var match = new Sulvaret.Engine.Match(MatchType.OfflineTour) { totalPoints = target, penalizedPoints = penalized };
        var m = new ScriptedMatch(match);
        m.Pump();
        foreach (var r in new[] { m.ra, m.rb })
        {
            Assert.Equal(cpuTotal, r.GetTotalPoints(m.IdB));
            Assert.Equal(0, r.GetTotalPoints(m.IdA));
        }
    }

    // The map's deals put fixed cards first, so the first seat (the player, who deals) holds them.
    [Theory]
    [InlineData(PowerUp.Joker, 1L)]
    [InlineData(PowerUp.Joker, 2L)]
    [InlineData(PowerUp.Armed_Game, 1L)]
    [InlineData(PowerUp.Armed_Game, 2L)]
    [InlineData(PowerUp.Armed_Game, 3L)]
    [InlineData(PowerUp.Armed_Game, 4L)]
    [InlineData(PowerUp.Five_Straight, 1L)]
    [InlineData(PowerUp.Five_Straight, 2L)]
    public void Power_up_deals_give_the_player_what_they_promise(PowerUp powerUp, long seed)
    {
        var match = new Sulvaret.Engine.Match(MatchType.OfflineTour) { totalPoints = 50, mapLevel = new MapLevel { powerUp = powerUp } };
        var m = new ScriptedMatch(match, seed: seed);
        m.Pump();
        var hand = m.ra.GetCards(m.IdA);
        Assert.Equal(7, hand.Count);
        Assert.Equal(hand.Select(c => c.id), m.rb.GetCards(m.IdA).Select(c => c.id));
        var data = m.ra.datas[m.IdA];
        switch (powerUp)
        {
            case PowerUp.Joker:
                Assert.Contains(hand, c => c.id == CardJoker1);
                break;
            case PowerUp.Armed_Game:
                Assert.True(data.sets.Count + data.straights.Count >= 1, Sulvaret.Tests.Engine.HandFixture.Names(hand));
                break;
            case PowerUp.Five_Straight:
                Assert.Contains(data.straights, s => s.Count >= 5);
                break;
        }
    }

    // Lay-offs onto the cutter's games: before or after a straight (its first or last card one
    // away, or its second or second-to-last two away), or onto a set of exactly three.
    [Theory]
    [InlineData("S3", true)]
    [InlineData("S7", true)]
    [InlineData("C3", false)]     // the right value, another suit
    [InlineData("C8", false)]
    [InlineData("S10", false)]    // fits the 10s, but it is in a game of its own
    [InlineData("S12", false)]
    [InlineData("J1", false)]     // never a joker
    public void Which_cards_may_be_laid_off(string card, bool allowed)
    {
        var m = Dealt("S4 S5 S6 C10 G10 U10 U1", "S3 S7 S10 S11 S12 C3 J1");
        var id = Sulvaret.Tests.Engine.HandFixture.Id(card);
        Assert.Equal(allowed, m.ra.CheckColado(m.IdB, m.ra.deck.GetCard(id)));
        Assert.Equal(allowed, m.rb.CheckColado(m.IdB, m.rb.deck.GetCard(id)));
    }

    [Fact]
    public void A_set_of_four_takes_no_lay_off()
    {
        var m = Dealt("S4 S5 S6 C10 G10 U10 S10", "G4 U7 U8 G11 S12 C3 C1");
        Assert.False(m.ra.CheckColado(m.IdB, m.ra.deck.GetCard(CardGolds11)));
        var m2 = Dealt("C4 G4 U4 C10 G10 U10 S1", "G5 U7 U8 G11 S4 C2 C1");
        Assert.True(m2.ra.CheckColado(m2.IdB, m2.ra.deck.GetCard(CardSwords4)));
    }
}
