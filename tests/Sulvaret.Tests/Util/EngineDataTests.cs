/*
 * Checks the saved game and the point and power-up helpers of Tools, which need the runtime.
 * Restart separates what is held in memory from what was really stored.
 */
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Util;

public sealed class EngineDataTests : RuntimeTest
{
    [Fact]
    public void Saved_game_round_trip()
    {
        Assert.Null(Tools.ObtainGameState());
        var g = new GameState { cardsDeal = [CardId.CardGolds1, CardId.CardCups7], totalPoints = 50, totalPointsUser = 12, mapLevel = Tools.GetMapLevels()[5], withJoker = true };
        Tools.SaveGameState(g);
        // Before a restart the same object comes back; after it, a new one with equal contents is
        // read from the store.
        Assert.Same(g, Tools.ObtainGameState());
        Restart();
        var back = Tools.ObtainGameState()!;
        Assert.NotSame(g, back);
        Assert.Equal(g.cardsDeal, back.cardsDeal);
        Assert.Equal(12, back.totalPointsUser);
        Assert.Equal(5, back.mapLevel!.number);
        Assert.Equal(MapIcon.Present, back.mapLevel.mapIcon);
        Tools.RemoveGameState();
        // Without this restart, the null could come from memory alone while the stored copy
        // survived.
        Restart();
        Assert.Null(Tools.ObtainGameState());
    }

    [Fact]
    public void Power_ups_and_points()
    {
        var seen = new HashSet<PowerUp>();
        // With six equally likely results, 500 draws would practically never miss one.
        for (var i = 0; i < 500; i++) seen.Add(Tools.GetRandomPowerUp(false));
        Assert.DoesNotContain(PowerUp.Joker, seen); Assert.DoesNotContain(PowerUp.Null, seen);
        Assert.Equal(6, seen.Count);
        var m = new Match(Sulvaret.Engine.MatchType.OnlineSolo) { totalPoints = 100 };
        Assert.Equal(50, Tools.GetWonPoints(m));
    }
}
