/*
 * Drives the achievements scene and its dialog through the running frame loop. Each test creates
 * the player with Me, sets what he holds or where Back should lead, and only then opens the scene,
 * which reads these while loading. Clicks and keys go through Run scripts, and results are read
 * from the scene objects, the active scene or a callback counter.
 */
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Tests.Map;

/// <summary>The achievements scene and the achievement dialog.</summary>
public sealed class AchievementsSceneTests : MapWorld
{
    static GameObject Tiles => GameObject.Find("Achievements/Tiles", true)!;

    /// <summary>
    /// Each tile object carries the enum member's name, so the achievement itself serves as the
    /// path.
    /// </summary>
    static Image TileIcon(Achievement a) => Tiles.Find(a + "/Icon")!.GetComponent<Image>()!;

    static void OpenAchievements()
    {
        Load(AchievementsScene.Name);
        // A set profile marks the end of loading; before that the tiles need not reflect the
        // player.
        Assert.True(Runtime.StepUntil(() => Runtime.FindFirst<AchievementsManager>()?.profile != null, 120), "the scene did not load the player");
        Runtime.StepFrames(2);
    }

    [Fact]
    public void A_new_player_sees_fifteen_grey_tiles_the_end_of_the_map_last()
    {
        Me();
        OpenAchievements();
        var names = Tiles.Children.Select(c => c.Name).ToList();
        Assert.Equal(15, names.Count);
        Assert.Equal(nameof(Achievement.Win_Zero_Points), names[0]);
        Assert.Equal(nameof(Achievement.End_Of_Map), names[^1]);
        foreach (var a in AchievementsScene.Shown)
        {
            // Sprite names are the lowercase enum name between a prefix and a suffix: Only_Sets
            // gives icon_big_only_sets_disabled.
            Assert.Equal("icon_big_" + a.ToString().ToLowerInvariant() + "_disabled", TileIcon(a).Sprite!.Name);
            Assert.Equal(Tools.GetString("icon_" + a.ToString().ToLowerInvariant()), Tiles.Find(a + "/Text")!.GetComponent<Text>()!.Value);
        }
        Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
    }

    [Fact]
    public void Held_achievements_show_in_colour_an_unknown_name_is_logged_and_any_tile_opens_its_full_colour_dialog()
    {
        var me = Me();
        // Must be set before the scene opens. The second name matches no Achievement, and loading
        // has to pass over it with a warning.
        me.SingleAchievements = [nameof(Achievement.Cups_Trophy), "Made_Up"];
        OpenAchievements();
        Assert.Equal("icon_big_cups_trophy", TileIcon(Achievement.Cups_Trophy).Sprite!.Name);
        Assert.Equal("icon_big_only_sets_disabled", TileIcon(Achievement.Only_Sets).Sprite!.Name);
        Assert.True(Logs.Contains("unknown achievement ignored", LogLevel.Warning));

        Run("click Achievements/Tiles/Only_Sets\nwait 0.1\nexpect AchievementModal");
        var dialog = AchievementDialog()!;
        Assert.Equal(Tools.GetString("achievement"), dialog.title!.Value);
        Assert.Equal(Tools.GetString("ok"), dialog.buttonText!.Value);
        // The tile of this same achievement is grey because it is not held, yet the dialog uses
        // the sprite without the _disabled suffix.
        Assert.Equal("icon_big_only_sets", dialog.icon!.Sprite!.Name);
        Assert.True(SoundsManager.Instance.IsPlaying(SoundFx.Dialog));
        Run("key Escape\nwait 0.1\nexpect-missing AchievementModal");
        // Escape closed the dialog only; the scene below did not take the same key as a wish to
        // leave.
        Assert.Equal(AchievementsScene.Name, SceneManager.ActiveScene);
    }

    [Theory]
    [InlineData(null, "Map")]
    [InlineData("Menu", "Menu")]
    public void Back_returns_to_the_map_unless_the_opener_named_another_scene(string? continueScene, string expected)
    {
        Me();
        // The null case leaves the parameter unset, which exercises the fallback to the map.
        if (continueScene != null) DataManager.PutSharedData(SceneParameter.ContinueScene, continueScene);
        OpenAchievements();
        Run("click Achievements/TopBar/Back\nwait 0.2");
        Assert.Equal(expected, SceneManager.ActiveScene);
    }

    [Fact]
    public void The_dialog_runs_its_callback_once_from_its_button_and_from_Escape_only_when_asked()
    {
        Me();
        OpenAchievements();
        var runs = 0;
        // The counter runs through all three openings: Escape leaves it at 0, Escape with
        // escapeRunsCallback makes it 1, and the button makes it 2 without that option.
        AchievementModal.Open("achievement", "ok", Achievement.Only_Sets, () => runs++);
        Run("key Escape\nwait 0.1\nexpect-missing AchievementModal");
        Assert.Equal(0, runs);
        AchievementModal.Open("new_achievement", "ok", Achievement.Only_Sets, () => runs++, escapeRunsCallback: true);
        Run("key Escape\nwait 0.1\nexpect-missing AchievementModal");
        Assert.Equal(1, runs);
        AchievementModal.Open("new_achievement", "ok", Achievement.Only_Sets, () => runs++);
        Run("click AchievementModal/Panel/Button\nwait 0.1\nexpect-missing AchievementModal");
        Assert.Equal(2, runs);
    }
}
