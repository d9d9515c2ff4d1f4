using Sulvaret.Engine;
using Sulvaret.Platform;

namespace Sulvaret.Tests.Engine;

public class HandAnalysisTests
{
    // Summary: straights ; sets ; useless cards ; leftover (jokers half the target).
    [Theory]
    // The 5 of Golds is claimed by the set and the straight; the straight leaves less (24 against 27).
    [InlineData("C5 G5 U5 G6 G7 S2 S12", true, "G5 G6 G7 ;  ; S2 C5 U5 S12 ; 24")]
    // Without 8s and 9s the 7 and the 10 are neighbours.
    [InlineData("U6 U7 U10 S1", false, "U6 U7 U10 ;  ; S1 ; 1")]
    [InlineData("U6 U7 U10 S1", true, " ;  ; S1 U6 U7 U10 ; 24")]
    [InlineData("G7 G10 G11", false, "G7 G10 G11 ;  ;  ; 0")]
    [InlineData("G7 G10 G11", true, " ;  ; G7 G10 G11 ; 28")]
    // The 12 and the 1 never meet.
    [InlineData("U11 U12 U1", true, " ;  ; U1 U11 U12 ; 24")]
    [InlineData("U11 U12 U1", false, " ;  ; U1 U11 U12 ; 20")]
    // A column with Clubs, Golds and Swords is one set, listed in row order.
    [InlineData("S4 G4 C4 U9", true, " ; C4 G4 S4 ; U9 ; 9")]
    [InlineData("S4 U4 G4 C4", true, " ; C4 G4 U4 S4 ;  ; 0")]
    // A tie between the assignments keeps the earlier one: the shared 5 of Golds goes to the straight.
    [InlineData("C5 G5 U5 S5 G6 G7 G8", true, "G5 G6 G7 G8 ; C5 U5 S5 ;  ; 0")]
    // A straight through two sets: all four assignments are weighed; both cards to the sets leaves 5.
    [InlineData("C3 G3 U3 C4 G4 U4 C5", true, " ; C3 G3 U3 | C4 G4 U4 ; C5 ; 5")]
    // Useless cards in ascending value, equal values in hand order.
    [InlineData("U9 S3 C9 G3", true, " ;  ; S3 G3 U9 C9 ; 24")]
    [InlineData("", true, " ;  ;  ; 0")]
    public void AnalysisWithoutJokers(string hand, bool eights, string expected)
    {
        var f = new HandFixture(hand, eights, jokers: false);
        f.Update();
        Assert.Equal(expected, f.Summary());
    }

    // Jokers placed by hand (the search is off), to see how the savers treat them.
    [Theory]
    // Three cells holding both jokers are no straight.
    [InlineData("J1 J2 G7", "J1=G5 J2=G6", " ;  ; J1 J2 G7 ; 57")]
    // Four such cells keep a straight of three: the first joker is dropped.
    [InlineData("J1 J2 G7 G8", "J1=G5 J2=G6", "J2 G7 G8 ;  ; J1 ; 25")]
    // A run of six with a joker in each half is two straights of three.
    [InlineData("J1 G4 G5 J2 G7 G8", "J1=G3 J2=G6", "J1 G4 G5 | J2 G7 G8 ;  ;  ; 0")]
    // Both jokers in one half: nothing of the run is kept.
    [InlineData("J1 J2 G5 G6 G7 G8", "J1=G3 J2=G4", " ;  ; J1 J2 G5 G6 G7 G8 ; 76")]
    // A set never holds both jokers.
    [InlineData("J1 J2 U9 S9", "J1=C9 J2=G9", " ;  ; J1 J2 U9 S9 ; 68")]
    [InlineData("J1 G9 U9 S9", "J1=C9", " ; J1 G9 U9 S9 ;  ; 0")]
    public void JokerRulesOfTheSavers(string hand, string simulated, string expected)
    {
        var f = new HandFixture(hand, jokers: false);
        foreach (var pair in simulated.Split(' '))
        {
            var parts = pair.Split('=');
            f[parts[0]].simulatedCard = f[parts[1]];
        }
        f.Update();
        Assert.Equal(expected, f.Summary());
    }

    [Fact]
    public void JokerStandsForTheLastCandidateOfTheLowestLeftover()
    {
        // Baseline 40; the 9 of Swords and the 9 of Golds both leave 22, the later one wins.
        var f = new HandFixture("J1 G4 G5 C9 U9 S2 S11");
        f.Update();
        Assert.Same(f["G9"], f["J1"].simulatedCard);
        Assert.Equal(" ; C9 J1 U9 ; S2 G4 G5 S11 ; 22", f.Summary());
        Assert.False(f["G9"].joker);
        Assert.Equal("J1 G4 G5 C9 U9 S2 S11", HandFixture.Names(f.Data.cards));
    }

    [Theory]
    [InlineData(50, 63)]
    [InlineData(100, 88)]
    public void JokerWithoutAGameStandsForNothingAndCountsHalfTheTarget(int target, int leftover)
    {
        var f = new HandFixture("S1 S6 G4 J1 G9 C7 U11", to: target);
        f.Update();
        Assert.Null(f["J1"].simulatedCard);
        Assert.Equal("J1 S1 G4 S6 C7 G9 U11", HandFixture.Names(f.Data.uselessCards));
        Assert.Equal(leftover, f.Data.GetDiscardValue(f.Data.uselessCards));
        Assert.Equal(38, f.Data.GetSimpleDiscardValue());
    }

    [Fact]
    public void SecondJokerCannotJoinASetHoldingTheFirst()
    {
        // The first joker makes the 9s a set; a second joker in it would be two jokers, so it stays useless.
        var f = new HandFixture("J1 J2 C9 U9 S2 S11 G12");
        f.Update();
        Assert.Same(f["G9"], f["J1"].simulatedCard);
        Assert.Null(f["J2"].simulatedCard);
        Assert.Equal(" ; C9 J1 U9 ; J2 S2 S11 G12 ; 50", f.Summary());
    }

    [Fact]
    public void SecondJokerCannotLengthenAStraightHoldingTheFirst()
    {
        // The first joker extends 5-6-7 of Golds (the 8, tried after the 4, wins). Tried as the second
        // joker, a card in that straight makes two jokers in four or five cards, and the tried card is
        // dropped again, so the second joker stands for nothing.
        var f = new HandFixture("G5 J1 G6 J2 G7 S1 C12");
        f.Update();
        Assert.Same(f["G8"], f["J1"].simulatedCard);
        Assert.Null(f["J2"].simulatedCard);
        Assert.Equal("G5 G6 G7 J1 ;  ; J2 S1 C12 ; 38", f.Summary());
    }

    [Fact]
    public void SevenCardStraightWithoutJokerIsTheTopHand()
    {
        var f = new HandFixture("G3 G1 G2 G4 G5 G6 G7");
        f.Update();
        Assert.Equal("G1 G2 G3 G4 G5 G6 G7", HandFixture.Names(f.Data.straights.Single()));
        Assert.True(f.Data.HasRoyalStraight());
        Assert.False(f.Data.HasRoyalJokerStraight());

        f["G4"].colado = true;
        f.Update();
        Assert.False(f.Data.HasRoyalStraight());
        Assert.False(f.Data.HasRoyalJokerStraight());
    }

    [Theory]
    // The first candidate completing seven ends the search: the 7 of Golds (the 8 of Golds is tried later).
    [InlineData("G1 G2 G3 J1 G4 G5 G6", "G7", "G1 G2 G3 G4 G5 G6 J1")]
    // The 1 of Golds is tried before the 8 of Golds, which would otherwise win as the later candidate.
    [InlineData("G2 G3 G4 G5 G6 G7 J1", "G1", "J1 G2 G3 G4 G5 G6 G7")]
    public void SevenCardStraightWithAJoker(string hand, string simulated, string straight)
    {
        var f = new HandFixture(hand);
        f.Update();
        Assert.Same(f[simulated], f["J1"].simulatedCard);
        Assert.Equal(straight, HandFixture.Names(f.Data.straights.Single()));
        Assert.False(f.Data.HasRoyalStraight());
        Assert.True(f.Data.HasRoyalJokerStraight());
    }

    [Fact]
    public void WithoutEightsTheJokerNeverStandsForAnEightOrNine()
    {
        var f = new HandFixture("J1 G6 G7 S1 C3", eights: false);
        f.Update();
        Assert.Equal(CardId.CardGolds10, f["J1"].simulatedCard?.id);
        Assert.Equal("G6 G7 J1", HandFixture.Names(f.Data.straights.Single()));
    }

    [Fact]
    public void OtherPlayersCardsAreNotAnalysed()
    {
        var f = new HandFixture("G1 S4", opponent: "G2 G3 C4 U4");
        f.Update();
        Assert.Equal(" ;  ; G1 S4 ; 5", f.Summary());
        Assert.Equal("G2 G3 C4 U4", HandFixture.Names(f.Data.GetCards("cpu")));
    }

    [Fact]
    public void DiscardValueCountsJokersAtHalfTheTargetAndSkipsLaidOffCards()
    {
        var f = new HandFixture("J1 J2 S5 C7", to: 100);
        f["J1"].simulatedCard = f["G3"];
        f["C7"].colado = true;
        Assert.Equal(105, f.Data.GetDiscardValue([f["J1"], f["J2"], f["S5"], f["C7"]]));
        Assert.Equal(0, f.Data.GetDiscardValue(null));
        f["G3"].joker = true;
        Assert.Equal(3, f.Data.CountJokers([f["J1"], f["J2"], f["G3"], f["S5"]]));
    }

    [Fact]
    public void CutValueLeavesAnalysisAndOrderAsTheyWere()
    {
        var f = new HandFixture("J1 C5 G5 U5 G6 S2 J2 S12", opponent: "U1 U2");
        var data = f.Update();
        var order = HandFixture.Names(f.Deal);
        var before = f.Summary();
        var simulated = (f["J1"].simulatedCard, f["J2"].simulatedCard);
        var lists = (data.sets, data.straights, data.uselessCards, data.cards, data.matrix);

        var first = data.GetDiscardedCutValue(f["S12"]);
        var second = data.GetDiscardedCutValue(f["S12"]);

        Assert.Equal(first, second);
        Assert.Equal(order, HandFixture.Names(f.Deal));
        Assert.Equal(before, f.Summary());
        Assert.Equal(simulated, (f["J1"].simulatedCard, f["J2"].simulatedCard));
        Assert.Equal(lists, (data.sets, data.straights, data.uselessCards, data.cards, data.matrix));
        Assert.Equal("me", f["S12"].owner);

        // A re-analysis after it equals a fresh one from the same state.
        var fresh = new DriverData(HandFixture.Me, f.Match, f.Deck);
        var saved = (f["J1"].simulatedCard, f["J2"].simulatedCard);
        fresh.Update(f.Deal);
        var freshSummary = HandFixture.Games(fresh.straights) + HandFixture.Games(fresh.sets) + HandFixture.Names(fresh.uselessCards);
        (f["J1"].simulatedCard, f["J2"].simulatedCard) = saved;
        data.Update(f.Deal);
        Assert.Equal(freshSummary, HandFixture.Games(data.straights) + HandFixture.Games(data.sets) + HandFixture.Names(data.uselessCards));
    }

    [Fact]
    public void CutValueIsTheLeftoverWithoutTheCard()
    {
        var f = new HandFixture("C5 G5 U5 G6 G7 S2 S12");
        var data = f.Update();
        Assert.Equal(12, data.GetDiscardedCutValue(f["S12"]));
        // A card the hands do not hold is not added to them.
        Assert.Equal(24, data.GetDiscardedCutValue(f["U1"]));
        Assert.Equal(7, f.Deal.Count);
        Assert.Null(f["U1"].owner);
    }

    [Fact]
    public void MarkingFailureIsReportedAndTheAnalysisGoesOn()
    {
        var f = new HandFixture("G1 G2 G3 J1 S9", jokers: false);
        f["J1"].simulatedCard = f["J2"];
        var reported = new List<string>();
        void OnError(string name, Exception e) => reported.Add(name);
        using var logs = Debug.Capture();
        DriverData.ErrorReported += OnError;
        try
        {
            f.Update();
        }
        finally
        {
            DriverData.ErrorReported -= OnError;
        }
        Assert.Contains("DriverData:UpdateMatrix", reported);
        Assert.True(logs.Contains("Error on UpdateMatrix", LogLevel.Error));
        // Cells before the joker were marked; the 9 after it was not.
        Assert.Equal("G1 G2 G3", HandFixture.Names(f.Data.straights.Single()));
        Assert.Equal(0, f.Data.matrix[3, 8]);
    }

    [Fact]
    public void HandFarLargerThanAnyInPlayFailsInsteadOfRunningForever()
    {
        // Sixteen cards, each in a set of four and a straight of four: 2^16 assignments.
        var f = new HandFixture("S1 S2 S3 S4 C1 C2 C3 C4 G1 G2 G3 G4 U1 U2 U3 U4", jokers: false);
        Assert.Throws<InvalidOperationException>(() => f.Update());
        // Twelve conflicts are still analysed.
        var g = new HandFixture("S1 S2 S3 C1 C2 C3 G1 G2 G3 U1 U2 U3", jokers: false);
        Assert.Equal(0, g.Update().GetDiscardValue(g.Data.uselessCards));
    }
}

public class JokerHistoryTests
{
    // With two jokers the search for the first one used to start from the cards both stood for in
    // the analysis before, so cutting the 1 of Cups out of this hand left 58 where a fresh analysis
    // of the same seven cards puts all of them in games.
    [Theory]
    [InlineData("G4 S3 C4 S5 S6 U1 J1 J2", "U1", true)]
    [InlineData("G4 S3 C4 S5 S6 U1 J1 J2", "U1", false)]
    [InlineData("J2 G4 S3 C4 S5 J1 S6 U1", "U1", true)]
    [InlineData("G4 S3 C4 S5 S6 U1 J1 J2", "G4", true)]
    public void AnalysisAfterAMoveEqualsAFreshAnalysisOfTheSameCards(string hand, string leaving, bool eights)
    {
        var played = new HandFixture(hand, eights, to: 100);
        played.Update();
        played.Deal.Remove(played[leaving]);
        played.Update();

        var rest = string.Join(" ", hand.Split(' ').Where(t => t != leaving));
        var fresh = new HandFixture(rest, eights, to: 100);
        fresh.Update();

        Assert.Equal(fresh.Summary(), played.Summary());
    }

    [Fact]
    public void CuttingTheOneOfCupsLeavesEveryCardInGames()
    {
        var f = new HandFixture("G4 S3 C4 S5 S6 U1 J1 J2", to: 100);
        f.Update();
        f.Deal.Remove(f["U1"]);
        var data = f.Update();
        Assert.Empty(data.uselessCards);
        Assert.Equal(0, data.GetDiscardValue(data.uselessCards));
    }

    // Analysing the other seat's hand, or the same hand twice, never changes a hand's result.
    [Fact]
    public void RepeatedAnalysesOfOneHandAgree()
    {
        var f = new HandFixture("G4 S3 C4 S5 S6 J1 J2", to: 100);
        var first = (f.Update(), f.Summary()).Item2;
        f.Update();
        Assert.Equal(first, f.Summary());
    }
}
