using Sulvaret.DevScenes;
using Sulvaret.MatchTable;
using Sulvaret.Menu;
using Sulvaret.Progression;

namespace Sulvaret.Shell;

/// <summary>
/// The composition root of the screens: every scene and dialog prefab the game has, registered in one
/// place. The desktop program and the tests both call <see cref="Register"/>, so a test builds exactly
/// what a player sees. A scene (or a family of scenes) lives in a folder of its own with its builder,
/// manager, prefabs and dialogs, and exposes one <c>Register()</c>; adding one is adding its folder
/// and its line here.
/// </summary>
public static class GameScenes
{
    /// <summary>The scene the program opens without --scene: the main menu.</summary>
    public static readonly string Default = MenuScene.Name;

    public static void Register()
    {
        // Shared dialogs.
        GenericModal.RegisterPrefabs();
        LoaderModal.RegisterPrefabs();
        PlainModal.RegisterPrefabs();
        Sulvaret.MatchTable.IngameModal.RegisterPrefabs(); // over the plain stand-ins of the round dialogs
        HUD.RegisterPrefabs();
        PartyModal.RegisterPrefabs();
        WaitingModal.RegisterPrefabs();
        AvatarModal.RegisterPrefabs();
        SideBars.RegisterPrefabs();

        // Scenes.
        MenuScene.Register();
        HelpScene.Register();
        GameplayScene.Register();
        RotationScene.Register();
        MapScene.Register();
        AchievementsScene.Register();
        PointsScene.Register();

        // Developer scenes: each builds one part alone.
        SandboxScene.Register();
        BenchScene.Register();
        GenericModalScene.Register();
        PlainModalsScene.Register();
        FooterScene.Register();
        HudScene.Register();
        WidgetsScene.Register();
        PartyModalScene.Register();
        WaitingModalScene.Register();
        AvatarModalScene.Register();
        SideBarScene.Register();
        HandScene.Register();
        Sulvaret.MatchTable.IngameModalScene.Register();
        Sulvaret.MatchTable.MeldsScene.Register();
        ServiceModalScene.Register();
    }
}
