using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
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
    [Theory]
    [InlineData(0)] // nothing listens: every attempt is refused at once
    [InlineData(200)] // a far or overloaded server: each connection is taken, then dropped without a word
    public void A_standing_menu_waiting_for_its_server_allocates_nothing_frame_after_frame(int dropAfterMs)
    {
        using var server = dropAfterMs == 0 ? null : new DroppingListener(dropAfterMs);
        VrelInit.url = "http://127.0.0.1:" + (server?.Port ?? LoopbackPort.Free()); // an attempt every second or so
        GameScenes.Register();
        Tools.SetPrefBool(PrefsKeys.AcceptedTerms, true);
        Tools.SetPrefBool(PrefsKeys.Tutorial, true);
        SceneManager.LoadScene(MenuScene.Name);
        Runtime.StepSeconds(3);
        var socket = (SocketIOConnection)VrelInit.Instance.core!.SocketConnection!;

        // The menu stands once its first attempt has ended and the retry timer has made the next one:
        // the first end starts that timer (with the timers' own object), once. When it comes is wall
        // time, which a busy machine stretches well past the first seconds of frames, so wait for it.
        Assert.True(Stepping.FixedFrames(() => socket.Attempts >= 2, 5), "a second attempt followed the first\n" + Diagnosis());
        var attempts = socket.Attempts;

        // Four seconds of frames, before the start-up error's twenty, with a little wall time between
        // them so the failed attempts end and new ones start.
        // Each frame's allocation, and each pause's, is kept (in arrays made beforehand), so a failure
        // names the frames and what the log said around them.
        var perFrame = new long[240];
        var perPause = new long[perFrame.Length];
        Assert.True(Time.GameTime + perFrame.Length * Runtime.DefaultFrameSeconds < MenuManager.StartupTimeout - 1, "the frames end before the start-up error\n" + Diagnosis());
        // The thread's count also takes in the unused rest of its allocation block when a background
        // collection (another thread's garbage) retires the block: up to 8 KB that nothing here
        // allocated, seen over a pause that allocates nothing. A collection now retires the block first;
        // a frame that allocates takes a new one, and every byte of it counts.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < perFrame.Length; i++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            Runtime.Step();
            var stepped = GC.GetAllocatedBytesForCurrentThread();
            perFrame[i] = stepped - start;
            Thread.Sleep(4);
            perPause[i] = GC.GetAllocatedBytesForCurrentThread() - stepped;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated != 0)
        {
            var where = perFrame.Select((b, i) => (b, at: $"frame {i}")).Concat(perPause.Select((b, i) => (b, at: $"the pause after frame {i}")))
                .Where(f => f.b != 0).Select(f => $"{f.at}: {f.b} B");
            Assert.Fail($"{allocated} bytes allocated on the main thread ({string.Join(", ", where)}); attempts {attempts} -> {socket.Attempts}\n{Diagnosis()}");
        }
        Assert.True(socket.Attempts > attempts, "the menu went on trying to reach its server");
        Assert.NotNull(Runtime.FindFirst<MenuManager>());
    }

    /// <summary>A loopback listener that takes every connection and closes it after a delay, never answering.</summary>
    sealed class DroppingListener : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        readonly ConcurrentBag<TcpClient> taken = new();
        readonly Task accepting;

        public DroppingListener(int dropAfterMs)
        {
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            accepting = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var c = await listener.AcceptTcpClientAsync(stop.Token);
                        taken.Add(c);
                        _ = Task.Delay(dropAfterMs, stop.Token).ContinueWith(_ => c.Dispose(), TaskScheduler.Default);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
            });
        }

        public int Port { get; }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
            accepting.Wait(TimeSpan.FromSeconds(5));
            foreach (var c in taken) c.Dispose();
            stop.Dispose();
        }
    }
}
