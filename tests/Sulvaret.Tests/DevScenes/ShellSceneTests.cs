/*
 * Opens the shell's plain dialogs and its footer the way a player would and checks how they close.
 * The dialog test writes its script from PlainModal.Entries, so a new entry is covered without a
 * new test, while a second test compares the path constants with the prefab builders. The footer
 * test follows one session through the sections and a failed attempt to go online. Escape matters
 * throughout: it goes to an open dialog that takes it, and otherwise to the scene.
 */
using Sulvaret.DevScenes;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Tests.DevScenes;

public sealed class PlainModalsSceneTests : SceneScript
{
    [Fact]
    public void Every_plain_dialog_opens_by_its_name_its_button_closes_it_and_Escape_closes_those_that_take_it()
    {
        Load(PlainModalsScene.Name);
        var entries = PlainModal.Entries.Where(e => !e.Landscape).ToList();
        var script = new System.Text.StringBuilder();
        // Each dialog is opened twice, once to be closed by its button and once to meet Escape.
        foreach (var e in entries)
        {
            script.AppendLine("click " + PlainModalsScene.OpenerName(e.Path));
            script.AppendLine("expect " + e.ObjectName);
            script.AppendLine("click " + e.ObjectName + "/Panel/Close");
            script.AppendLine("expect-missing " + e.ObjectName);
            script.AppendLine("click " + PlainModalsScene.OpenerName(e.Path));
            script.AppendLine("expect " + e.ObjectName);
            script.AppendLine("key Escape");
            script.AppendLine("wait 0.1");
            // A dialog that does not take Escape stays, and the scene's back action ran behind it.
            script.AppendLine(e.BackPriority == null ? "expect " + e.ObjectName : "expect-missing " + e.ObjectName);
            // A dialog that ignored Escape is still open and has to go before the next opener is
            // clicked.
            if (e.BackPriority == null) script.AppendLine("click " + e.ObjectName + "/Panel/Close");
        }
        script.AppendLine("click OpenLoginModal");
        script.AppendLine("click LoginModal/Panel/Guest");
        script.AppendLine("expect-missing LoginModal");
        // All the dialogs run as one script, so they share the single step limit in Run.
        Run(script.ToString());
        // The back action runs once for each dialog that lets Escape through: with three such
        // entries, three lines.
        Assert.Equal(entries.Count(e => e.BackPriority == null), Logs.Count("Plain dialogs scene: back"));
        Assert.Equal(1, Logs.Count("Plain dialogs: guest"));
    }

    [Fact]
    public void The_plain_dialogs_cover_every_dialog_path_but_the_party_waiting_and_avatar_ones()
    {
        // Reads the public fields of Modals as constants; a field that is not a constant would
        // make this throw.
        var paths = typeof(Modals).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToList();
        // Adding or removing a path fails here, a reminder to give it a builder or to list it
        // among the exceptions.
        Assert.Equal(25, paths.Count);
        Assert.All(paths, p => Assert.StartsWith("Prefabs/Modals/", p));
        var others = new[] { Modals.Party, Modals.Waiting, Modals.Avatar };
        Assert.All(paths.Except(others), p => Assert.True(Prefabs.Exists(p), p + " has no builder"));
        // Each builds under the name it is looked up by.
        Assert.All(PlainModal.Entries, e => Assert.Equal(e.ObjectName, Prefabs.Instantiate(e.Path)!.Name));
        Assert.Equal(LoginModal.ObjectName, Prefabs.Instantiate(Modals.Login)!.Name);
    }
}

public sealed class FooterSceneTests : SceneScript
{
    [Fact]
    public void The_footer_switches_sections_stores_the_last_and_Online_without_a_connection_waits_then_shows_the_notice()
    {
        Load(FooterScene.Name);
        // The loader gives up after about ten seconds, and 10.5 goes just past that. The notice
        // takes the first Escape and the scene the second.
        Run("""
            expect CapsuleHome
            click FooterOffline
            expect CapsuleOffline
            expect-missing CapsuleHome
            click FooterTools
            expect CapsuleTools
            click FooterOnline
            expect LoaderModal
            wait 10.5
            expect-missing LoaderModal
            expect GenericModal
            key Escape
            expect-missing GenericModal
            key Escape
            wait 0.1
            """);
        // The failed visit to Online must not be stored, so the last section remains Tools and its
        // button stays lit.
        Assert.Equal("Tools", Tools.GetPrefString(PrefsKeys.MainFooter, ""));
        Assert.Equal(1, Logs.Count("Footer scene: back"));
        Assert.Equal(UIFooterButton.OnColor, Runtime.FindAll<UIFooterButton>().Single(b => b.section == UIFooterSection.Tools).text!.Color);
    }
}
