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
/// The game's one logger: "[TAG] a / b / c". Information and warnings pass the current world's
/// filter <see cref="enabled"/> (null: everything passes; a list: only its tags and TEST);
/// errors always print. Callable from any thread.
/// </summary>
public static class Log
{
    /// <summary>Enabled tags of the current world; null lets every tag through.</summary>
    public static List<LogTag>? enabled { get => Volatile.Read(ref World.Current.Local<EnabledSlot>().value); set => Volatile.Write(ref World.Current.Local<EnabledSlot>().value, value); }
    sealed class EnabledSlot { public List<LogTag>? value; } // one per world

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

    /// <summary>The longest text one argument puts in a line; a longer one is cut with "…".</summary>
    public const int MaxArgumentLength = 2_000;

    /// <summary>
    /// Builds one line: "[", the tag, "] ", the arguments joined with " / ". Control characters and
    /// lone surrogates are written as escapes (\n, \u001b, \ud800), so a text never starts a line of
    /// its own or sends the terminal anything; each argument is cut at <see cref="MaxArgumentLength"/>.
    /// </summary>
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
            AppendSafe(sb, text, MaxArgumentLength);
            first = false;
        }
        return sb.ToString();
    }

    /// <summary>A text from outside (a route, a name) made short for a log line: cut at <paramref name="max"/> characters with "…".</summary>
    public static string Short(string? text, int max = 200)
    {
        if (text == null) return "NULL";
        if (text.Length <= max) return text;
        var cut = max;
        if (char.IsHighSurrogate(text[cut - 1])) cut--; // never split a pair
        return string.Concat(text.AsSpan(0, cut), "…");
    }

    static readonly System.Buffers.SearchValues<char> Unsafe = System.Buffers.SearchValues.Create(Unsafes());

    static string Unsafes()
    {
        var sb = new StringBuilder();
        for (var c = '\0'; c < ' '; c++) sb.Append(c);
        for (var c = '\u007f'; c <= '\u009f'; c++) sb.Append(c);
        sb.Append('\u2028').Append('\u2029');
        for (var c = '\ud800'; c <= '\udfff'; c++) sb.Append(c);
        return sb.ToString();
    }

    static void AppendSafe(StringBuilder sb, string text, int max)
    {
        var cutAt = text.Length > max ? max : text.Length;
        var span = text.AsSpan(0, cutAt);
        if (span.IndexOfAny(Unsafe) < 0) sb.Append(span);
        else
        {
            for (var i = 0; i < span.Length; i++)
            {
                var c = span[i];
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    if (i + 1 >= span.Length) break; // the pair is cut: leave both out
                    sb.Append(c).Append(text[++i]);
                    continue;
                }
                switch (c)
                {
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    default:
                        if (Unsafe.Contains(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                        else sb.Append(c);
                        break;
                }
            }
        }
        if (cutAt < text.Length) sb.Append('…');
    }
}
