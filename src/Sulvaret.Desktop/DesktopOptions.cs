using System.Globalization;

namespace Sulvaret.Desktop;

/// <summary>The program's command line.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; private set; }
    public string? ServerUrl { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>--config FILE: remote-configuration values that replace the built-in defaults.</summary>
    public string? ConfigPath { get; private set; }
    /// <summary>--link URL: an app link that arrives once the first screen is up.</summary>
    public string? Link { get; private set; }
    /// <summary>--push JSON: a push message's data (a JSON object of texts) that arrives once the first screen is up.</summary>
    public string? Push { get; private set; }
    /// <summary>--seed N: the match tables deal and the CPU plays from this seed (a hand replays the same way).</summary>
    public long? Seed { get; private set; }
    /// <summary>--autoplay: the match tables play the local seat by themselves, to the end of the match.</summary>
    public bool AutoPlay { get; private set; }
    public bool Mute { get; private set; }
    public bool Quiet { get; private set; }
    public bool Timing { get; private set; }
    public bool Unthrottled { get; private set; }
    /// <summary>--phone-mode: minimising the window or losing its focus is the application's pause, as on a phone.</summary>
    public bool PhoneMode { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    /// <summary>The window's size was given (--size): it opens exactly so, not fitted to the screen.</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>--help or -h: print <see cref="Usage"/> and start nothing.</summary>
    public bool Help { get; private set; }

    public const string Usage =
        """
        usage: Sulvaret.Desktop [--data DIR] [--server URL] [--scene NAME] [--size WxH] [--frames N [--screenshot FILE]] [--script FILE] [--config FILE] [--link URL] [--push JSON] [--seed N] [--autoplay] [--mute] [--quiet] [--timing] [--unthrottled] [--phone-mode]
          --data DIR         the player's data folder (one identity per folder)
          --server URL       the backend (http or https); a loopback one that does not answer is started in this window
          --scene NAME       start in a registered scene (listed at the end)
          --size WxH         open the window exactly this size (default: the scene's shape, at most 90 % of the screen's height)
          --frames N         run N frames, then quit
          --screenshot FILE  with --frames: save what the window shows after the last frame as a PNG
          --script FILE      drive the program from a script of steps
          --config FILE      remote-configuration values (a JSON object of key: value) over the built-in defaults
          --link URL         an app link arrives (the add-friend, map or tournament link)
          --push JSON        a push message arrives with this data, e.g. {"action_type":"type_direct_message","opp_id":"HID","room_key":"ROOM"}
          --seed N           deal the match tables from seed N (the same moves replay the same hand)
          --autoplay         the match tables play the player's cards by themselves to the match's end
          --mute             keep the sound card closed
          --quiet            print only warnings and errors (SULVARET_LOG_LEVEL=debug|info|warning|error sets the level too)
          --timing           print frame times at exit
          --unthrottled      lift the 60 fps cap
          --phone-mode       minimising the window or losing its focus pauses the game as a phone's background does
          -h, --help         print this and exit
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException(args[i] + " needs a value");
                return args[++i];
            }
            switch (args[i])
            {
                case "--data":
                    o.DataDir = Next();
                    if (o.DataDir.Trim().Length == 0) throw new ArgumentException("--data needs a folder");
                    break;
                case "--server": o.ServerUrl = Next(); break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException("--frames takes a positive whole number");
                    o.Frames = n; break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--script": o.ScriptPath = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--config": o.ConfigPath = Next(); break;
                case "--link":
                    o.Link = Next();
                    if (o.Link.Trim().Length == 0) throw new ArgumentException("--link needs a URL");
                    break;
                case "--push":
                    o.Push = Next();
                    if (!IsJsonObject(o.Push)) throw new ArgumentException("--push takes the message's data as a JSON object, e.g. {\"action_type\":\"type_direct_message\"}");
                    break;
                case "--seed":
                    if (!long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException("--seed takes a whole number");
                    o.Seed = seed;
                    break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--mute": o.Mute = true; break;
                case "--quiet": o.Quiet = true; break;
                case "--timing": o.Timing = true; break;
                case "--unthrottled": o.Unthrottled = true; break;
                case "--phone-mode": o.PhoneMode = true; break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 100 || h < 100)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, each at least 100");
                    o.Width = w; o.Height = h; o.SizeGiven = true; break;
                case "-h": case "--help": o.Help = true; return o;
                default: throw new ArgumentException("unknown option " + args[i] + " (--help lists the options)");
            }
        }
        return o;
    }

    static bool IsJsonObject(string text)
    {
        try { return System.Text.Json.Nodes.JsonNode.Parse(text) is System.Text.Json.Nodes.JsonObject; }
        catch (System.Text.Json.JsonException) { return false; }
    }
}
