using Sulvaret.Engine;

namespace Sulvaret.Tests.Engine;

public class AnalysisQueryTests
{
    [Theory]
    [InlineData("S1 G5 U9", true)]
    [InlineData("C4 G4 U4 S9", false)]
    [InlineData("C4 G4 U4 S4 S9", true)]
    public void FullSetMeansNoSetOfThree(string hand, bool full)
    {
        var f = new HandFixture(hand, jokers: false);
        Assert.Equal(full, f.Update().HasFullSet());
    }

    [Theory]
    // The highest useless card; the first among equals.
    [InlineData("G1 G2 G3 S9 C9 U5", "S9")]
    // No useless card: the last card of the first straight of four or more...
    [InlineData("G4 G5 G6 G7 C9 U9 S9", "G7")]
    // ...else the last card of the first set of four or more...
    [InlineData("C9 G9 U9 S9 S1 S2 S3", "S9")]
    // ...else the highest card of the hand.
    [InlineData("C9 G9 U9 S1 S2 S3", "C9")]
    public void CpuCutsWithItsHighestUselessCard(string hand, string expected)
    {
        var f = new HandFixture(hand, jokers: false);
        Assert.Equal(expected, HandFixture.Token(f.Update().GetHighestUselessCard()!));
    }

    [Fact]
    public void HighestCardOnlyAmongTheOwnCards()
    {
        var f = new HandFixture("G3 S5", opponent: "U12");
        var data = f.Update();
        Assert.Same(f["S5"], data.GetHighestCard([f["U12"], f["G3"], f["S5"]]));
        Assert.Null(data.GetHighestCard([f["U12"]]));
    }

    [Fact]
    public void GamesAndUselessCardsAnswerTheLayOffQuestions()
    {
        var f = new HandFixture("G10 G11 G12 C10 U10 S3 S1", jokers: false);
        var data = f.Update();
        // The 10 of Golds is shared; the straight keeps it (20 left over against 23).
        Assert.Equal("G10 G11 G12", HandFixture.Names(data.GetContainingGame(f["G11"])));
        Assert.True(data.IsCardInGame(f["G10"]));
        Assert.False(data.IsCardInGame(f["S3"]));
        Assert.Empty(data.GetContainingGame(f["U1"]));
        Assert.True(data.IsUselessCard(f["S3"]));
        Assert.False(data.IsUselessCard(f["G10"]));
        Assert.Equal(1, data.CountArmedGames());
        Assert.True(data.HasAnyGame());

        f["G11"].colado = true;
        Assert.Equal(2, data.CountCardsInGame(data.straights));
        Assert.Equal(2, data.CountGame(data.straights[0]));
    }

    [Fact]
    public void ContainingGamePrefersTheLastSet()
    {
        var f = new HandFixture("C5 G5 U5 S5 G6 G7 G8", jokers: false);
        var data = f.Update();
        f.Data.sets.Add([f["G6"]]);
        Assert.Same(data.sets[^1], data.GetContainingGame(f["G6"]));
    }

    [Fact]
    public void PreviousCardIsAUselessCardOneBelowInTheSuit()
    {
        var f = new HandFixture("S2 S3 G2 U11", jokers: false);
        var data = f.Update();
        Assert.Same(f["S2"], data.FindPrevCard(f["S3"]));
        Assert.Same(f["S3"], data.FindPrevCard(f["S4"]));
        Assert.Null(data.FindPrevCard(f["C3"]));
    }

    [Fact]
    public void HasJokerLooksForAJokerInTheHand()
    {
        var f = new HandFixture("J2 S4 S5 S6 C1");
        var data = f.Update();
        Assert.True(data.HasJoker());
        Assert.False(new HandFixture("S4 S5").Update().HasJoker());
    }

    [Fact]
    public void PairsMoveToTheFront()
    {
        // Rows of the 4s: Clubs and Cups (a gap between them); of the 7s: Clubs, Golds, Swords
        // (the first two make the pair); the three 2s make no pair.
        var f = new HandFixture("S12 C2 G2 U2 U4 S7 C4 G7 C7", jokers: false);
        var data = f.Update();
        var hand = data.cards.ToList();
        var same = data.OrderByPairs(hand);
        Assert.Same(hand, same);
        Assert.Equal("C4 U4 | C7 G7", HandFixture.Games(data.incompleteSets));
        Assert.Equal("C4 U4 C7 G7", HandFixture.Names(hand.Take(4)));
        Assert.Equal(HandFixture.Names(data.cards.OrderBy(c => c.id)), HandFixture.Names(hand.OrderBy(c => c.id)));
    }

    [Fact]
    public void PermutationsAreTheDigitsOfTheirIndex()
    {
        var two = Permutations.Get(2, false, [2, 3]);
        Assert.Equal([[2, 2], [3, 2], [2, 3], [3, 3]], two);
        Assert.Empty(Permutations.Get(0, true, [2, 3]));
        var three = Permutations.Get(2, false, [7, 8, 9]);
        Assert.Equal(9, three.Count);
        Assert.Equal([8, 7], three[1]);
        Assert.Equal([7, 8], three[3]);
    }
}
