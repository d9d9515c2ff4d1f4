/*
 * Loads the developer scenes without a window and checks that they are registered, build cleanly
 * and react to input. The SceneScript base registers the scenes; a test then calls Load, plays its
 * steps with Run, and reads the log, the live objects or the printed rectangles. PrintedRect only
 * finds objects that an earlier print step wrote, so Run must come first. The first class walks
 * the whole list of scene names, and the others each follow one scene in detail.
 */
using Sulvaret.DevScenes;
using Sulvaret.MatchTable;
using Sulvaret.Menu;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Shell;

namespace Sulvaret.Tests.DevScenes;

public sealed class CompositionRootTests : SceneScript
{
    /// <summary>
    /// Feeds both the registration check and the theory below, so a scene left out of this list
    /// gets neither of them.
    /// </summary>
    static readonly string[] Known = [MenuScene.Name, GameplayScene.Name, GameplayScene.LandscapeName, RotationScene.Name, SandboxScene.Name, SandboxScene.LandscapeName, HandScene.Name, HandScene.LandscapeName, BenchScene.Name, GenericModalScene.Name, PlainModalsScene.Name, FooterScene.Name, HudScene.Name, Sulvaret.Progression.MapScene.Name, Sulvaret.Progression.AchievementsScene.Name, Sulvaret.MatchTable.IngameModalScene.Name, Sulvaret.MatchTable.IngameModalScene.LandscapeName, Sulvaret.MatchTable.MeldsScene.Name, Sulvaret.MatchTable.MeldsScene.LandscapeName, ServiceModalScene.Name, PointsScene.Name];

    public static TheoryData<string> Scenes() => new(Known);

    // The program's own list (what --help prints) is checked on the real program in StartupTests.
    [Fact]
    public void The_composition_root_registers_every_developer_scene_and_the_shared_dialogs()
    {
        Assert.All(Known, s => Assert.True(SceneManager.IsRegistered(s), s));
        Assert.True(SceneManager.IsRegistered(GameScenes.Default));
        Assert.All(new[] { Modals.Generic, Modals.GenericLand, Modals.Loader, Modals.LoaderLand }, p => Assert.True(Prefabs.Exists(p), p));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_registered_scene_builds_headless_without_an_error(string scene)
    {
        Load(scene);
        // Load has already stepped two frames; ten more bring out errors that only show once the
        // scene is updating.
        Runtime.StepFrames(10);
        Assert.Equal(scene, SceneManager.ActiveScene);
        // A root canvas called Ui does not count, so the scene must have brought one of its own.
        Assert.Contains(Runtime.FindAll<Canvas>(), c => c.IsRoot && c.Name != "Ui");
        Assert.False(Logs.Contains("", LogLevel.Error), string.Join("\n", Logs.Entries.Select(e => e.Text)));
    }
}

public sealed class SandboxSceneTests : SceneScript
{
    [Fact]
    public void The_dialog_opens_and_closes_by_name_a_dropped_card_lands_on_the_pile_and_Escape_reaches_the_scene()
    {
        Load(SandboxScene.Name);
        // The dialog has to be gone before the drag and before Escape, since an open dialog would
        // take the key instead of the scene. The half second lets the dropped card settle before
        // its place is printed.
        Run("""
            click OpenDialog
            expect GenericModal
            click Button1
            expect-missing GenericModal
            drag Card3 Discard
            wait 0.5
            print Card3
            print Discard
            key Escape
            wait 0.1
            """);
        Assert.True(Logs.Contains("Sandbox dialog: accepted"));
        Assert.True(Logs.Contains("Sandbox drop: Card3 on Discard"));
        // Comparing the card's centre with the pile's rectangle leaves room for a small offset or
        // tilt.
        Assert.True(PrintedRect("Discard").Contains(PrintedRect("Card3").Center));
        Assert.True(Logs.Contains("Sandbox back"));
    }

    [Fact]
    public void The_top_column_sits_where_the_sandbox_always_had_it()
    {
        Load(SandboxScene.Name);
        Run("print Title\nprint Subtitle\nprint OpenDialog\nprint NameField\nprint Swatch");
        // The first four share the centre line x = 540, for example 280 + 520 / 2. The swatch
        // keeps 25 from the top and ends at 965 + 90 = 1055.
        Assert.Equal(new Rect(90, 70, 900, 160), PrintedRect("Title"));
        Assert.Equal(new Rect(60, 215, 960, 70), PrintedRect("Subtitle"));
        Assert.Equal(new Rect(280, 320, 520, 120), PrintedRect("OpenDialog"));
        Assert.Equal(new Rect(190, 470, 700, 100), PrintedRect("NameField"));
        Assert.Equal(new Rect(965, 25, 90, 90), PrintedRect("Swatch"));
    }

    [Fact]
    public void The_landscape_table_opens_the_landscape_dialog_and_Escape_closes_it()
    {
        Load(SandboxScene.LandscapeName);
        Run("""
            click OpenDialog
            expect GenericModal
            key Escape
            expect-missing GenericModal
            """);
        // Escape belongs to the dialog here: it closes without accepting, and the key does not go
        // on to the scene's back action.
        Assert.False(Logs.Contains("Sandbox dialog: accepted"));
        Assert.False(Logs.Contains("Sandbox back"));
    }
}

public sealed class BenchSceneTests : SceneScript
{
    [Fact]
    public void The_rows_stack_under_the_header_inside_the_list()
    {
        Load(BenchScene.Name);
        // Waiting for the highest row first makes sure the list is filled before anything is
        // measured.
        Run("expect Row199\nprint Header\nprint List\nprint Row0\nprint Row1");
        Rect list = PrintedRect("List"), row0 = PrintedRect("Row0"), row1 = PrintedRect("Row1");
        Assert.Equal(new Rect(40, 30, 1000, 100), PrintedRect("Header"));
        Assert.Equal(new Rect(40, 160, 1000, 1720), list);
        // The row is inset by 12 on each side of the list: 40 + 12 = 52, 160 + 12 = 172 and 1000 -
        // 24 = 976. With a height of 84 and a gap of 8 the next row starts at 264.
        Assert.Equal(new Rect(52, 172, 976, 84), row0);
        Assert.Equal(row0.Y + 84 + 8, row1.Y);
    }
}

public sealed class GenericModalSceneTests : SceneScript
{
    [Fact]
    public void The_dialog_shows_alone_its_buttons_close_it_it_opens_again_and_Escape_goes_dialog_first_then_scene()
    {
        Load(GenericModalScene.Name);
        // The dialog is already open after loading, so the first step finds it without a click. It
        // is opened a second time to show that closing it by button leaves the scene usable.
        Run("""
            expect GenericModal
            click Button2
            expect-missing GenericModal
            click ShowDialog
            expect GenericModal
            key Escape
            expect-missing GenericModal
            key Escape
            wait 0.1
            """);
        Assert.True(Logs.Contains("Generic dialog: declined"));
        Assert.False(Logs.Contains("Generic dialog: accepted"));
        // Escape is pressed twice but logged once, which proves that the first press stopped at
        // the dialog.
        Assert.Equal(1, Logs.Count("Generic dialog scene: back"));
    }
}

public sealed class HandSceneTests : SceneScript
{
    [Fact]
    public void The_player_draws_from_the_stock_and_discards_by_dragging_onto_the_pile_then_the_CPU_plays()
    {
        Load(HandScene.Name);
        // The test relies on the stock giving the two of clubs first. The full path ties the card
        // to the player's hand, so the same card lying on the pile does not count, and the last
        // wait leaves the CPU time for its turn.
        Run("""
            wait 1
            click Deck
            wait 1
            expect Table/HandTable/UserCards/CardClubs2
            drag CardClubs2 DiscardCard
            wait 1
            expect-missing Table/HandTable/UserCards/CardClubs2
            wait 4
            """);
        var view = Runtime.FindAll<Sulvaret.MatchTable.HandView>().Single();
        // Drawing one and throwing one leaves the hand at the size it was dealt.
        Assert.Equal(7, view.userViews.Count);
        Assert.Equal(8 - 1, view.opponentViews.Count); // the CPU drew and threw in its turn
        // Were the player's card still on top, the CPU would not have discarded.
        Assert.NotEqual(Sulvaret.Engine.CardId.CardClubs2, view.discardCard!.card.id); // its discard lies on the player's
        Assert.False(Logs.Contains("", LogLevel.Error), string.Join("\n", Logs.Entries.Select(e => e.Text)));
    }
}
