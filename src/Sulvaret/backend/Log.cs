using System.Text;
using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>Log tags, printed by name.</summary>
public enum LogTag
{
    REDIS = 0, AUTH = 1, NET = 2, MSG = 3, PREFS = 4, RULES = 5, REWARDS = 6, AI = 7, UI = 8, TEST = 9,
    SFX = 10, EVENTS = 11, AWAY = 12, SOCIAL = 13, ROUTER = 14, QUEUE = 15, LOBBY = 16, PACK = 17, LIVE = 18, BREAKUP = 19,
}

/// <summary>
/// The game's one logger: "[TAG] a / b / c". Information and warnings pass the process-wide
/// filter <see cref="enabled"/> (null: everything passes; a list: only its tags and TEST);
/// errors always print. Callable from any thread.
/// </summary>
public static class Log
{
    /// <summary>Enabled tags; null lets every tag through.</summary>
    public static volatile List<LogTag>? enabled;

    /// <summary>Turns a non-text argument into its JSON text (the game's JSON mapping).</summary>
    public static Func<object, string?> Formatter { get; set; } = SimpleCast.Write;

    /// <summary>A routine line (e.g. every keep-alive): kept from the console unless its level is lowered.</summary>
    public static void Debug(LogTag tag, params object?[] args)
    {
        if (Passes(tag)) Platform.Debug.Write(LogLevel.Debug, Line(tag, args));
    }

    public static void Info(LogTag tag, params object?[] args)
    {
        if (Passes(tag)) Platform.Debug.Write(LogLevel.Info, Line(tag, args));
    }

    public static void Warning(LogTag tag, params object?[] args)
    {
        if (Passes(tag)) Platform.Debug.Write(LogLevel.Warning, Line(tag, args));
    }

    public static void Error(LogTag tag, params object?[] args) => Platform.Debug.Write(LogLevel.Error, Line(tag, args));

    public static void Test(params object?[] args) => Info(LogTag.TEST, args);

    public static void TestShout(params object?[] args)
    {
        var all = new object?[args.Length + 1];
        all[0] = ">>> >> >";
        Array.Copy(args, 0, all, 1, args.Length);
        Info(LogTag.TEST, all);
    }

    public static bool Passes(LogTag tag)
    {
        var list = enabled;
        return list == null || tag == LogTag.TEST || list.Contains(tag);
    }

    /// <summary>Builds one line: "[", the tag, "] ", the arguments joined with " / ".</summary>
    public static string Line(LogTag tag, object?[] args)
    {
        var sb = new StringBuilder();
        sb.Append('[').Append(tag.ToString()).Append("] ");
        var first = true;
        foreach (var a in args)
        {
            string? text;
            try
            {
                text = a switch { null => "NULL", string s => s, _ => Formatter(a) };
            }
            catch (Exception)
            {
                text = null;
            }
            if (text == null) continue;
            if (!first) sb.Append(" / ");
            sb.Append(text);
            first = false;
        }
        return sb.ToString();
    }
}
