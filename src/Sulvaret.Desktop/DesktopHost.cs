using Raylib_cs;
using Sulvaret.Platform;

namespace Sulvaret.Desktop;

/// <summary>
/// The native window: steps the game's frame loop once per window frame, draws, and turns the
/// window's events into the application notices (close = quit, minimise = pause).
/// </summary>
public sealed class DesktopHost(DesktopOptions options)
{
    bool quitRequested;

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Sulvaret");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (is a display available?)");
            return 3;
        }
        // Escape belongs to the game, not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Time.TargetFrameRate);

        Application.QuitHandler = () => quitRequested = true;
        Application.RunInBackground = true;

        // The host ignores the first pause notice of a run, so the desktop starts with one resume.
        Application.NotifyPause(false);

        var minimised = false;
        var focused = true;
        var frame = 0;
        var exitCode = 0;
        while (!quitRequested)
        {
            if (Raylib.WindowShouldClose()) { Application.Quit(); break; }

            var nowMin = Raylib.IsWindowMinimized();
            if (nowMin != minimised) { minimised = nowMin; Application.NotifyPause(nowMin); }
            var nowFocus = Raylib.IsWindowFocused();
            if (nowFocus != focused) { focused = nowFocus; Application.NotifyFocus(nowFocus); }

            Runtime.Step(options.Frames != null ? Runtime.DefaultFrameSeconds : Math.Min(Raylib.GetFrameTime(), 0.25f));

            Raylib.BeginDrawing();
            Draw();
            Raylib.EndDrawing();

            frame++;
            if (options.Frames is { } n && frame >= n)
            {
                if (options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath)) exitCode = 4;
                Application.Quit();
                break;
            }
        }
        Raylib.CloseWindow();
        return exitCode;
    }

    static void Draw()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(new Color(18, 74, 48, 255));
        const string title = "Sulvaret";
        var size = Math.Max(24, w / 8);
        var tw = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, (w - tw) / 2, h / 3, size, new Color(245, 222, 150, 255));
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
