using Sulvaret.MatchTable;
using System.Diagnostics;
using Raylib_cs;
using Sulvaret.Platform;

namespace Sulvaret.Desktop;

/// <summary>
/// The native window: steps the game's frame loop once per window frame, feeds it the mouse and
/// keyboard, draws its draw list, plays its sound, and turns the window's events into the
/// application notices (close = quit, minimise = pause). Portrait by default; the window turns
/// when a scene asks for landscape. With a script the window's own input is ignored and the
/// script drives the program.
/// </summary>
public sealed class DesktopHost(DesktopOptions options)
{
    bool quitRequested;

    readonly WindowScreenReader shareReader = new();

    public int Run()
    {
        ScreenShare.Default = shareReader;
        Script? script = null;
        if (options.ScriptPath != null)
        {
            try { script = Script.Load(options.ScriptPath); }
            catch (ScriptException e)
            {
                Console.Error.WriteLine("script " + options.ScriptPath + " " + e.Message);
                return 2;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine("cannot read script " + options.ScriptPath + ": " + e.Message);
                return 2;
            }
        }

        if (options.Seed is { } seed) Sulvaret.MatchTable.Gameplay.FixedSeed = seed;
        if (options.AutoPlay) Sulvaret.MatchTable.Gameplay.AutoPlay = true;
        // Until the main menu exists the program opens the UI sandbox.
        var scene = options.Scene ?? Sulvaret.Shell.GameScenes.Default;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine("unknown scene " + scene + "; known: " + string.Join(", ", SceneManager.Registered));
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its size and place on the screen it opens on.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(options.Width, options.Height, "Sulvaret");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (is a display available?)");
            return 3;
        }
        PlaceFirstWindow();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the game, not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Fixed-frame runs, scripts and the unthrottled loop present every frame at Raylib's own pace;
        // otherwise the loop keeps its own clock and presents only frames that show something new.
        var everyFrame = PresentsEveryFrame(options);
        Raylib.SetTargetFPS(everyFrame ? (options.Unthrottled ? 0 : Time.TargetFrameRate) : 0);
        var gate = new FrameGate(alwaysPresent: everyFrame);
        var idle = new IdleCollector();

        var renderer = new DesktopRenderer();
        renderer.LoadFont();
        var audio = options.Mute ? null : DesktopAudio.Open();
        AudioDevice.Current = audio ?? (AudioDevice)NullAudioDevice.Instance;
        if (audio == null && !options.Mute) Console.Error.WriteLine("W no sound card: sound is off");

        Application.QuitHandler = () => quitRequested = true;
        Application.UrlOpener = url => LinkOpener.Open(url);
        Application.RunInBackground = true;

        SceneManager.LoadScene(scene);

        // The backend host on the frame loop's thread before the first frame: the player signs in at once.
        _ = Sulvaret.Backend.VrelInit.Instance;
        // A link or push given on the command line waits for the first screen that takes it.
        if (options.Link != null) AppInbox.Link(options.Link, LaunchWaitSeconds);
        if (options.Push != null) AppInbox.Push(options.Push, LaunchWaitSeconds);

        // The host ignores the first pause notice of a run, so the desktop starts with one resume.
        Application.NotifyPause(false);

        var input = new DesktopInput();
        var minimised = false;
        var focused = true;
        var frame = 0;
        var exitCode = 0;
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(1.0 / Time.TargetFrameRate);
        double stepSeconds = 0, drawSeconds = 0, warmEnd = 0;
        const int WarmUp = 60; // frames left out of the timing (start-up, first uploads, compilation)
        while (!quitRequested)
        {
            if (Raylib.WindowShouldClose() || QuitSignals.Requested) { Application.Quit(); break; }

            var nowMin = Raylib.IsWindowMinimized();
            var windowEvent = Raylib.IsWindowResized();
            if (nowMin != minimised) { minimised = nowMin; windowEvent = true; Application.NotifyPause(nowMin); }
            var nowFocus = Raylib.IsWindowFocused();
            if (nowFocus != focused) { focused = nowFocus; windowEvent = true; Application.NotifyFocus(nowFocus); }

            FollowOrientation();
            // The game sees the letterboxed picture as its screen.
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Screen.Orientation == ScreenOrientation.Landscape);
            Screen.Width = box.Width;
            Screen.Height = box.Height;

            var hadInput = false;
            if (script != null) script.Tick();
            else hadInput = input.Poll(box);
            if (quitRequested) break;

            var fixedStep = options.Frames != null || script != null;
            var t0 = clock.Elapsed.TotalSeconds;
            // Raylib's frame time only moves when a frame is presented: a loop that skips frames times itself.
            var dt = fixedStep ? Runtime.DefaultFrameSeconds : everyFrame ? Raylib.GetFrameTime() : (float)pacer.FrameSeconds;
            Runtime.Step(fixedStep ? dt : Math.Min(dt, 0.25f));
            if (frame >= WarmUp) stepSeconds += clock.Elapsed.TotalSeconds - t0;

            if (gate.ShouldPresent(UiSystem.DrawList.Commands, box, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
                    hadInput || windowEvent, clock.Elapsed.TotalSeconds))
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Bars);
                Raylib.DrawRectangle(box.X, box.Y, box.Width, box.Height, Backdrop);
                var t1 = clock.Elapsed.TotalSeconds;
                renderer.Draw(UiSystem.DrawList, box);
                if (frame >= WarmUp) drawSeconds += clock.Elapsed.TotalSeconds - t1;
                Raylib.EndDrawing(); // swaps, and polls the window's events
                shareReader.Fulfil();
            }
            else Raylib.PollInputEvents();
            if (!everyFrame)
            {
                idle.Frame(gate.ChangedAt, clock.Elapsed.TotalSeconds);
                pacer.WaitForNextFrame();
            }

            if (script?.PendingScreenshot is { } shot)
            {
                script.PendingScreenshot = null;
                if (!SaveScreenshot(shot)) { exitCode = 4; break; }
                Console.WriteLine("I screenshot " + Path.GetFullPath(shot));
            }
            if (script is { Error: { } err }) { Console.Error.WriteLine("script " + options.ScriptPath + " " + err); exitCode = 5; break; }

            frame++;
            if (frame == WarmUp) warmEnd = clock.Elapsed.TotalSeconds;
            if (options.Frames is { } n && frame >= n)
            {
                if (options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath)) exitCode = 4;
                Application.Quit();
                break;
            }
        }
        var timed = frame - WarmUp;
        if (options.Timing && timed > 0)
        {
            var total = clock.Elapsed.TotalSeconds - warmEnd;
            Console.WriteLine($"I timing: {timed} frames after {WarmUp} of warm-up, {total / timed * 1000:F3} ms per frame in all, {stepSeconds / timed * 1000:F3} ms in the game step, {drawSeconds / timed * 1000:F3} ms issuing the draw list"
                + (everyFrame ? "" : $"; {gate.Presented} of {gate.Presented + gate.Skipped} frames presented, the others showed nothing new"));
        }
        AudioDevice.Current = NullAudioDevice.Instance;
        audio?.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>How long a --link or --push waits for a scene with a manager before it is dropped.</summary>
    public const double LaunchWaitSeconds = 20;

    /// <summary>
    /// Runs whose pictures must be those of a window drawing every frame: a fixed number of frames
    /// (screenshots), a script, and the unthrottled loop (its frame times are the drawing's).
    /// </summary>
    public static bool PresentsEveryFrame(DesktopOptions o) => o.Frames != null || o.ScriptPath != null || o.Unthrottled;

    /// <summary>Beside the picture when the window has another shape than the scene.</summary>
    static readonly Color Bars = new(8, 10, 9, 255);
    /// <summary>Under the scene's own drawing.</summary>
    static readonly Color Backdrop = new(18, 74, 48, 255);

    ScreenOrientation? applied;

    /// <summary>
    /// The first size (exactly --size when given, otherwise the scene's shape at most 90 % of the
    /// screen), centred on the screen the window opens on.
    /// </summary>
    void PlaceFirstWindow()
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = options.SizeGiven ? (options.Width, options.Height) : Letterbox.FirstWindow(mw, mh, landscape: false);
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - w) / 2), (int)at.Y + Math.Max(0, (mh - h) / 2));
        }
    }

    /// <summary>Turns the window when a scene asks for another orientation (the player may resize it freely afterwards; a window of another shape shows the picture between bars).</summary>
    void FollowOrientation()
    {
        if (applied == Screen.Orientation) return;
        var first = applied == null;
        applied = Screen.Orientation;
        // A window opened at an exact --size keeps it; only later turns of the scene turn it.
        if (first && options.SizeGiven) return;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var wantLandscape = Screen.Orientation == ScreenOrientation.Landscape;
        if (wantLandscape == (w > h) || w == h) return;
        (w, h) = (h, w);
        if (!options.SizeGiven)
        {
            // Turned, the window still fits the screen.
            var monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            var scale = Math.Min(1f, Math.Min(mw > 0 ? mw * 0.9f / w : 1f, mh > 0 ? mh * 0.9f / h : 1f));
            (w, h) = ((int)MathF.Floor(w * scale), (int)MathF.Floor(h * scale));
        }
        Raylib.SetWindowSize(w, h);
    }

    /// <summary>Saves what the window shows as a PNG.</summary>
    public static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Console.Error.WriteLine("Could not write screenshot " + full);
                return false;
            }
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
