using Sulvaret.Backend;
using Sulvaret.Menu;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Menu;

/// <summary>The standing main menu's frames make no garbage, the reconnection attempts to a server that is not there included.</summary>
public sealed class MenuSteadyFrameTests : RuntimeTest
{
    [Fact]
    public void A_standing_menu_waiting_for_its_server_allocates_nothing_frame_after_frame()
    {
        VrelInit.url = "http://127.0.0.1:" + LoopbackPort.Free(); // nothing answers there: an attempt every second or so
        GameScenes.Register();
        Tools.SetPrefBool(PrefsKeys.AcceptedTerms, true);
        Tools.SetPrefBool(PrefsKeys.Tutorial, true);
        SceneManager.LoadScene(MenuScene.Name);
        Runtime.StepSeconds(3);
        var socket = (SocketIOConnection)VrelInit.Instance.core!.SocketConnection!;
        var attempts = socket.Attempts;

        // Four seconds of frames, well before the start-up error's twenty, with a little wall time
        // between them so the refused attempts end and new ones start.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 240; i++)
        {
            Runtime.Step();
            Thread.Sleep(4);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(socket.Attempts > attempts, "the menu went on trying to reach its server");
        Assert.NotNull(Runtime.FindFirst<MenuManager>());
    }
}
