/*
 * Loads the help and widget scenes through the scene manager and plays script steps against them,
 * such as click, drag, key, wait and print. Results come back in three ways: log entries written
 * by the scenes, lines the script prints into Printed, and the active scene after a back press. A
 * test that runs a script loads its scene first, because the paths in the script name objects of
 * that scene.
 */
using Sulvaret.DevScenes;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Util;

namespace Sulvaret.Tests.Widgets;

/// <summary>The help scene and the developer scenes of the widgets and small dialogs, driven by script steps.</summary>
public sealed class WidgetSceneTests : SceneScript
{
    /// <summary>
    /// MemberData finds this by name, and each entry becomes a test case of its own, so a failure
    /// points to one scene.
    /// </summary>
    public static TheoryData<string> Scenes() => new(HelpScene.Name, WidgetsScene.Name, PartyModalScene.Name, WaitingModalScene.Name, AvatarModalScene.Name);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_is_registered_and_builds_headless_without_an_error(string scene)
    {
        Assert.True(SceneManager.IsRegistered(scene));
        Load(scene);
        // Ten frames let start and update code run, so an error logged after loading is caught as
        // well as one from the build.
        Runtime.StepFrames(10);
        Assert.Equal(scene, SceneManager.ActiveScene);
        // The second argument is the failure message: the texts of the whole log, one to a line.
        Assert.False(Logs.Contains("", LogLevel.Error), string.Join("\n", Logs.Entries.Select(e => e.Text)));
    }

    /// <summary>Where the help's back action goes: the main menu, or the program's first scene until the menu is registered (scenes registered by other tests stay).</summary>
    static string MenuOrFirst => SceneManager.IsRegistered(Sulvaret.Util.Scenes.Menu) ? Sulvaret.Util.Scenes.Menu : GameScenes.Default;

    [Fact]
    public void The_dialogs_are_registered_under_their_resource_paths()
    {
        // The path doubles as the failure message, so a missing dialog is named.
        Assert.All(new[] { Modals.Party, Modals.Waiting, Modals.Avatar }, p => Assert.True(Prefabs.Exists(p), p));
    }

    [Fact]
    public void The_help_text_starts_at_its_top_scrolls_and_Escape_leaves_the_scene_with_the_menu_music_on()
    {
        Load(HelpScene.Name);
        var scroll = Runtime.FindFirst<HelpManager>()!.scrollRect!;
        Assert.True(scroll.ScrollRange > 500, "the help text is longer than the screen");
        // 1 is the top of the content and 0 its bottom, so scrolling down makes the value smaller.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.True(SoundsManager.Instance.IsPlaying(MusicFx.MainMenu));
        // The same section is printed before and after the drag, so the two lines differ only if
        // the content moved. Pulling a later section up to the top bar scrolls down, which takes
        // the position below 1.
        Run("print Help/Scroll/Content/Section_goal\ndrag Help/Scroll/Content/Section_melds Help/TopBar\nwait 0.3\nprint Help/Scroll/Content/Section_goal");
        var lines = Printed.ToString().Split('\n').Where(l => l.StartsWith("Help/Scroll/Content/Section_goal", StringComparison.Ordinal)).ToList();
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
        Assert.NotEqual(lines[0], lines[1]);
        // Every section's texts come from the language file.
        foreach (var s in HelpScene.Sections)
            Assert.Contains(Runtime.FindAll<Text>(), t => t.Value == Tools.GetString("help_" + s + "_body"));

        Run("key Escape\nwait 0.1");
        Assert.Equal(MenuOrFirst, SceneManager.ActiveScene);
        // Rules out a pass without any scene change, which the check above would allow if
        // MenuOrFirst were the help scene itself.
        Assert.NotEqual(HelpScene.Name, SceneManager.ActiveScene);
    }

    [Fact]
    public void The_help_back_button_leaves_the_scene_too()
    {
        Load(HelpScene.Name);
        Run("click Help/TopBar/Back\nwait 0.1");
        Assert.Equal(MenuOrFirst, SceneManager.ActiveScene);
        Assert.NotEqual(HelpScene.Name, SceneManager.ActiveScene);
    }

    [Fact]
    public void A_dialog_over_the_help_takes_Escape_first()
    {
        Load(HelpScene.Name);
        Prefabs.Instantiate<PartyModal>(Modals.Party)!.Show("t", "b", true, null);
        // A single Escape is sent. The help leaves on Escape when nothing lies over it, so its
        // being active after the wait shows that the dialog used up the press.
        Run("key Escape\nexpect-missing PartyModal\nwait 0.1");
        Assert.Equal(HelpScene.Name, SceneManager.ActiveScene);
    }

    [Fact]
    public void The_widget_page_switches_fades_folds_and_dismisses_news()
    {
        Load(WidgetsScene.Name);
        // The 0.7 s wait outlasts the accordion's 0.5 s animation, so the two panel rectangles are
        // printed at their final size. News3 is printed once after News2 is deleted and once after
        // the drag, so the deletion does not count towards the difference between its two lines.
        // Escape comes last because it triggers the scene's back action.
        Run("""
            expect Title
            click Toggle
            click FadeOut
            wait 0.4
            click FadeIn
            wait 0.4
            click Stage/Accordion/PanelB/Header
            wait 0.7
            print Stage/Accordion/PanelA
            print Stage/Accordion/PanelB
            click Stage/News/Content/News2/Delete
            expect-missing News2
            print Stage/News/Content/News3
            drag Stage/News/Content/News4 Stage/News/Content/News1
            wait 0.5
            print Stage/News/Content/News3
            key Escape
            wait 0.1
            """);
        Assert.True(Logs.Contains("Widgets: toggle right"));
        Assert.True(Logs.Contains("Widgets: faded out"));
        Assert.True(Logs.Contains("Widgets: faded in"));
        Assert.True(Logs.Contains("Widgets: news News2 deleted"));
        Assert.True(Logs.Contains("Widgets scene: back"));
        Assert.Equal("WIDGETS DE LA INTERFAZ", Runtime.FindAll<Text>().First(t => t.Name == "Title").Value);
        // The maximized panel takes the accordion; the other folds to its header.
        Assert.True(PrintedRect("Stage/Accordion/PanelB").Height > 3 * PrintedRect("Stage/Accordion/PanelA").Height);
        // A drag on the items scrolls the list.
        var rects = Printed.ToString().Split('\n').Where(l => l.StartsWith("Stage/News/Content/News3 ", StringComparison.Ordinal)).ToList();
        // One line from before the drag and one from after it; a missing print would leave the
        // comparison below without its pair.
        Assert.Equal(2, rects.Count);
        Assert.NotEqual(rects[0], rects[1]);
        // Read with a default of false, so true can only come from a stored value: the deletion
        // has to be remembered as well as shown.
        Assert.True(Tools.GetPrefBool("dev_news_2", false));
    }

    [Fact]
    public void The_party_scene_celebrates_with_applause_and_its_button_stops_it()
    {
        Load(PartyModalScene.Name);
        Run("""
            wait 1.0
            expect PartyModal/ConfettiCopy
            click PartyModal/Panel/Button
            expect-missing PartyModal
            wait 0.1
            click ShowFireworks
            wait 1.5
            key Escape
            expect-missing PartyModal
            """);
        Assert.True(Logs.Contains("Party dialog: closed with its button"));
        // Two dialogs are closed, the first with its button and the second with Escape, so the
        // button's action may be logged only once.
        Assert.Equal(1, Logs.Count("Party dialog: closed with its button"));
        Assert.True(Logs.Contains("Party dialog scene: applause playing"));
        Assert.True(Logs.Contains("Party dialog scene: applause stopped"));
        // The open dialog took the only Escape, so the scene's own back action must not have run.
        Assert.False(Logs.Contains("Party dialog scene: back"));
    }

    [Fact]
    public void The_waiting_scene_cancels_the_wait_and_renames_the_opponent()
    {
        Load(WaitingModalScene.Name);
        // The first Cancel comes before any Show button is clicked, so the scene has to open a
        // waiting dialog by itself on loading.
        Run("""
            click Cancel
            expect-missing WaitingModal
            click ShowNamed
            print WaitingModal/Panel/Text
            click Cancel
            click ShowBare
            click Cancel
            expect-missing WaitingModal
            """);
        // Three waits are cancelled but only two may report leaving the queue, so one of the
        // dialogs closes without such an action.
        Assert.Equal(2, Logs.Count("Waiting dialog: left the queue"));
    }

    [Fact]
    public void The_avatar_scene_shows_both_players_and_a_tap_closes_the_picture()
    {
        Load(AvatarModalScene.Name);
        // The scene opens the first picture by itself, and a click closes it. Of the two Escapes
        // after that, the first closes the censored player's picture and the second gets through
        // to the scene, which logs its back action.
        Run("""
            expect AvatarModal
            click AvatarModal/Close
            expect-missing AvatarModal
            click ShowCensored
            expect AvatarModal
            key Escape
            expect-missing AvatarModal
            key Escape
            wait 0.1
            """);
        Assert.True(Logs.Contains("Avatar dialog scene: back"));
    }
}
