/*
 * Walks from the main menu to the map and back by pressing named buttons. Each wait is bounded by
 * a number of fixed frames and ends when the scene is active and the player's profile is there.
 */
using Sulvaret.Menu;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Tests.Menu;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Map;

/// <summary>The main menu's map card opens the map, and the map's back goes to the menu's single-player section.</summary>
public sealed class MenuToMapTests : MenuWorld
{
    [Fact]
    public void Un_jugador_then_the_map_card_opens_the_map_and_back_returns_to_it()
    {
        OpenSettledMenu();
        Click("FooterOffline");
        Click("MapButton");
        // The scene can be active before its manager has the profile, so both are awaited.
        Assert.True(Stepping.FixedFrames(() => SceneManager.ActiveScene == MapScene.Name && Runtime.FindFirst<MapManager>()?.profile != null, 10), "the map opened with the player");
        Runtime.FindFirst<MapManager>()!.Back();
        Assert.True(Stepping.FixedFrames(() => SceneManager.ActiveScene == MenuScene.Name && Manager?.userProfile != null, 10));
        Assert.True(Stepping.FixedFrames(() => Dialogs().Contains("MapButton"), 5), "the menu came back on Un jugador");
    }

    /// <summary>
    /// Only buttons active in the hierarchy count, so a card in a hidden section is not taken for a
    /// visible one.
    /// </summary>
    static List<string> Dialogs() => Runtime.FindAll<Button>().Where(b => b.GameObject.ActiveInHierarchy).Select(b => b.GameObject.Name).ToList();
}
