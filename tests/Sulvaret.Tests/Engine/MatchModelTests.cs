/*
 * Checks the plain data side of a match: what a Match sets from its MatchType, how it keeps users,
 * how a map's power-up moves the cut limits, and how players get teams. Each test builds its own
 * objects and reads them back without a game loop. The last test pins enum numbers, so reordering
 * those enums fails here.
 */
using Sulvaret.Engine;
using Sulvaret.Progression;
using Sulvaret.Util;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.Engine;

public class MatchModelTests
{
    [Fact]
    public void UsersOfTheSeatsAreKeptByHid()
    {
        var m = new Match(MatchType.OnlineSolo);
        Assert.Null(m.GetUser("a"));
        Assert.Null(m.GetUser(null));
        var a = new Sulvaret.Model.User("a");
        m.SetUser(a);
        m.SetUser(null);                       // a load that found no profile changes nothing
        m.SetUser(new Sulvaret.Model.User("b"));
        Assert.Same(a, m.GetUser("a"));
        Assert.Equal(2, m.users.Count);
        var again = new Sulvaret.Model.User("a");
        m.SetUser(again);                      // a reload replaces the record
        Assert.Same(again, m.GetUser("a"));
        Assert.Null(m.specialTournament);
    }

    [Theory]
    [InlineData(MatchType.OfflineSolo, 2, true)]
    [InlineData(MatchType.OfflineGroup, 4, true)]
    [InlineData(MatchType.OfflineTour, 2, true)]
    [InlineData(MatchType.OnlineSolo, 2, false)]
    [InlineData(MatchType.OnlineGroup, 2, false)]
    [InlineData(MatchType.OnlinePublicTourney, 2, false)]
    [InlineData(MatchType.OnlineSpecialTourney, 2, false)]
    [InlineData(MatchType.OnlineFriendTourney, 2, false)]
    [InlineData(MatchType.OnlinePrizeTourney, 2, false)]
    public void MatchTypeDecidesSeatsAndPlace(MatchType type, int seats, bool offline)
    {
        var m = new Match(type);
        Assert.Equal(seats, m.players);
        Assert.Equal(offline, m.IsOffline());
        Assert.Equal(!offline, m.IsOnline());
        // The solo rule follows the seat count, not the type's name: 2 seats is solo and 4 is not,
        // so OnlineGroup with its 2 seats counts as solo.
        Assert.Equal(seats < 3, m.IsSolo());
        Assert.Equal((50, 5, true, true, true, true), (m.totalPoints, m.minCut, m.withJoker, m.withEights, m.withColado, m.tooShort));
    }

    [Fact]
    public void NewMatchSetsTheProcessEightsFlag()
    {
        // The flag is static and outlives a match, so it is cleared first; otherwise a true left
        // by an earlier test would pass without the constructor doing anything.
        Globals.WithEights = false;
        _ = new Match(MatchType.OnlineSolo);
        Assert.True(Globals.WithEights);
    }

    [Theory]
    [InlineData(null, 5, 5)]
    [InlineData(PowerUp.Limit_Cut, 10, 3)]
    [InlineData(PowerUp.Twenty_Cut, 5, 5)]
    [InlineData(PowerUp.Null, 5, 5)]
    public void CutLimitsFollowTheMapPowerUp(PowerUp? powerUp, int human, int cpu)
    {
        var m = new Match(MatchType.OfflineTour);
        // The null row leaves mapLevel unset, which must give the same 5 and 5 as a level without
        // a power-up. Limit_Cut moves both sides apart: 10 for the human, 3 for the CPU.
        if (powerUp.HasValue) m.mapLevel = new MapLevel(3, 0, 0) { powerUp = powerUp.Value };
        Assert.Equal((human, cpu), (m.GetMinCut(), m.GetMinCutCPU()));
        Assert.Equal(powerUp is not null and not PowerUp.Null, powerUp.HasValue && m.IsPowerUp(powerUp.Value));
    }

    [Fact]
    public void NullPowerUpIsNeverAPowerUp()
    {
        var m = new Match(MatchType.OfflineTour) { mapLevel = new MapLevel(1, 0, 0) };
        Assert.False(m.IsPowerUp(PowerUp.Null));
        Assert.False(new Match(MatchType.OfflineTour).IsPowerUp(PowerUp.Joker));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void SeatsAlternateTeams(int index, int team)
    {
        var p = new Player("x", index);
        Assert.Equal(("x", index, team, false), (p.hid, p.index, p.team, p.isBot));
        // A player made without a seat gets -1 for index and team, so it can't be mistaken for
        // seat 0 or team 0.
        var empty = new Player();
        Assert.Equal((-1, -1, (string?)null), (empty.index, empty.team, empty.hid));
    }

    [Fact]
    public void ActionsAndRecordsHaveTheirWireValues()
    {
        // The count and the last number work together: 24 actions with chat at 23 means a member
        // inserted before chat shifts it and fails.
        Assert.Equal(24, Enum.GetValues<Msg.Act>().Length);
        Assert.Equal(0, (int)Msg.Act.cardDeal);
        Assert.Equal(8, (int)Msg.Act.coladoEnd);
        Assert.Equal(23, (int)Msg.Act.chat);
        Assert.Equal(8, (int)MatchType.OnlinePrizeTourney);
        Assert.Equal(7, (int)PowerUp.Null);
        Assert.Equal("hola", new Chat { message = "hola" }.ToString());
        Assert.Empty(new GameState().cardsDeal);
    }
}
