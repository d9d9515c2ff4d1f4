/*
 * Loads the service dialog's scene and drives it with key presses and clicks, running three frames
 * after each so the dialog can react. The constructor routes quitting into a counter, which lets
 * the test see that the update dialog's button asked to quit without ending the test run.
 */
using Sulvaret.DevScenes;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;

namespace Sulvaret.Tests.Services;

/// <summary>The message service's dialog in its developer scene, driven by the script steps a developer uses.</summary>
public sealed class ServiceModalSceneTests : SceneScript
{
    int quits;

    public ServiceModalSceneTests()
    {
        Application.QuitHandler = () => quits++;
    }

    /// <summary>
    /// Clicks at the object's centre on the screen, so the layout is brought up to date first;
    /// stale positions would send the click elsewhere.
    /// </summary>
    static void Click(string name)
    {
        UiSystem.ForceUpdate();
        var c = RectTransform.Find(Dialogs.Find(name) ?? throw new Xunit.Sdk.XunitException("no " + name))!.ScreenCenter;
        Input.Click(c.X, c.Y);
        Runtime.StepFrames(3);
    }

    [Fact]
    public void Escape_leaves_both_dialogs_open_the_notice_closes_by_its_buttons_and_the_update_only_by_quitting()
    {
        Load(ServiceModalScene.Name);
        Input.PressKey(Key.Escape);
        Runtime.StepFrames(3);
        Assert.True(Dialogs.Exists(MessagingService.ModalName));
        Click("Button2");
        Assert.False(Dialogs.Exists(MessagingService.ModalName));

        Click("ShowUpdate");
        Input.PressKey(Key.Escape);
        Runtime.StepFrames(3);
        Click("Backdrop");
        Assert.True(Dialogs.Exists(MessagingService.ModalName));
        Assert.False(Dialogs.Find("ExitCross")?.ActiveInHierarchy ?? false);
        Click("Button2");
        Assert.Equal(1, quits);
        Assert.True(Dialogs.Exists(MessagingService.ModalName));
        Assert.False(Logs.Contains("", LogLevel.Error));
    }
}
