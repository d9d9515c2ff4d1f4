using Sulvaret.Platform;

namespace Sulvaret.Desktop;

/// <summary>
/// What the program checks before it starts anything (server, window): --help, the backend URL,
/// the scene's name, where a screenshot goes, the remote-configuration file, and whether there is a display to open the window
/// on (last: a wrong option is reported as such even without a display). Each refusal is
/// one line on standard error and an exit code.
/// </summary>
public static class Startup
{
    public const string NoDisplay = "no display: set DISPLAY or start a virtual screen";

    /// <summary>The exit code to end with at once (the usage was printed, or a line says why not), or null to go on.</summary>
    public static int? Refusal(DesktopOptions options)
    {
        // Every scene and dialog the game has, as the tests register them.
        Sulvaret.Shell.GameScenes.Register();
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            Console.WriteLine("scenes: " + string.Join(", ", SceneManager.Registered.Order(StringComparer.Ordinal))
                              + " (default " + Sulvaret.Shell.GameScenes.Default + ")");
            return 0;
        }

        if (options.ServerUrl != null)
        {
            if (!Uri.TryCreate(options.ServerUrl, UriKind.Absolute, out var given))
            {
                Console.Error.WriteLine("--server needs an absolute http or https URL: " + options.ServerUrl);
                return 2;
            }
            if (given.Scheme != Uri.UriSchemeHttp && given.Scheme != Uri.UriSchemeHttps)
            {
                Console.Error.WriteLine("Unsupported protocol: " + given.Scheme);
                return 2;
            }
        }

        var scene = options.Scene ?? Sulvaret.Shell.GameScenes.Default;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine("unknown scene " + scene + "; known: " + string.Join(", ", SceneManager.Registered.Order(StringComparer.Ordinal)));
            return 2;
        }

        if (options.ScreenshotPath != null)
        {
            if (options.Frames == null)
            {
                Console.Error.WriteLine("--screenshot needs --frames N (the frame after which the picture is taken)");
                return 2;
            }
            if (ScreenshotProblem(options.ScreenshotPath) is { } why)
            {
                Console.Error.WriteLine("cannot write the screenshot " + options.ScreenshotPath + ": " + why);
                return 2;
            }
        }

        if (options.ConfigPath != null)
        {
            try { Sulvaret.Services.RemoteConfigFile.Read(options.ConfigPath); }
            catch (FormatException e)
            {
                Console.Error.WriteLine("--config " + options.ConfigPath + ": " + e.Message);
                return 2;
            }
        }

        if (!DisplayCheck.Available())
        {
            Console.Error.WriteLine(NoDisplay);
            return 1;
        }
        return null;
    }

    /// <summary>Why a PNG cannot be written at that path (its folder is missing or not writable), or null.</summary>
    public static string? ScreenshotProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "not a usable path"; }
        if (Directory.Exists(full)) return "it is a folder";
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return "the folder " + dir + " does not exist";
        // Permission bits do not tell the whole story (root, read-only mounts): try a file there.
        var probe = Path.Combine(dir, ".sulvaret-write-" + Environment.ProcessId + ".tmp");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the folder " + dir + " is not writable";
        }
    }
}
