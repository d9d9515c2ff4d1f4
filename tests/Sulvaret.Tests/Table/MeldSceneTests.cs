/*
 * Loads the melds scene in portrait and landscape and drives it with script clicks, waiting after
 * each step for its motion to end before reading which cards are laid.
 */
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Tests.DevScenes;

namespace Sulvaret.Tests.Melds;

/// <summary>The melds' developer scene driven by script steps: laid melds, a lay-off, the sweep.</summary>
public sealed class MeldSceneTests : SceneScript
{
    /// <summary>
    /// The scene names must be registered before Load can find them, and the constructor runs ahead
    /// of each case.
    /// </summary>
    public MeldSceneTests() => MeldsScene.Register();

    [Theory]
    [InlineData(MeldsScene.Name)]
    [InlineData(MeldsScene.LandscapeName)]
    public void The_scene_lays_the_cpus_melds_lays_off_and_sweeps(string scene)
    {
        Load(scene);
        Run("wait 3");
        var melds = Runtime.FindFirst<MeldsView>()!;
        Assert.Equal(6, melds.laid.Count);
        Run("click LayOff\nwait 0.6");
        Assert.True(melds.laid.ContainsKey(CardId.CardSwords8));
        // A laid-off card moves under the table node, yet its view stays in userViews until the
        // sweep.
        Assert.Same(melds.hand.table.GameObject, melds.hand.userViews.Single(v => v.card.id == CardId.CardSwords8).GameObject.Parent);
        Run("click Sweep\nwait 0.7");
        Assert.Empty(melds.laid);
        Assert.Empty(melds.hand.userViews);
    }
}
