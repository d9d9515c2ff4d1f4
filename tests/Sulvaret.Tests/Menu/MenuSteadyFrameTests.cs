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
        // Each frame's allocation is kept (in an array made beforehand), so a failure names the frames and
        // what the log said around them.
        var perFrame = new long[240];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < perFrame.Length; i++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            Runtime.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - start;
            Thread.Sleep(4);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated != 0)
        {
            var frames = string.Join(", ", perFrame.Select((b, i) => (b, i)).Where(f => f.b != 0).Select(f => $"frame {f.i}: {f.b} B"));
            Assert.Fail($"{allocated} bytes allocated on the main thread ({(frames.Length == 0 ? "between frames" : frames)}); attempts {attempts} -> {socket.Attempts}\n{Diagnosis()}");
        }
        Assert.True(socket.Attempts > attempts, "the menu went on trying to reach its server");
        Assert.NotNull(Runtime.FindFirst<MenuManager>());
    }
}
