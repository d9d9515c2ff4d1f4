using System.Text;

namespace Sulvaret.Platform;

/// <summary>How much a line matters; <see cref="Debug"/> lines (routine chatter such as keep-alives) stay off the console by default.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line written to the platform log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, DateTime Utc);

/// <summary>
/// The platform log sink. Everything the game prints ends here; the default sink writes to the
/// console (errors and warnings to standard error). Tests attach their own listeners.
/// Safe to call from any thread.
/// </summary>
public static class Debug
{
    static readonly object Gate = new();
    // Each listener with the world it was added in (null: added outside any world).
    static readonly List<(World? World, Action<LogEntry> Listener)> Listeners = new();

    /// <summary>When false nothing reaches the console; listeners still get every line.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The environment variable that sets <see cref="ConsoleLevel"/> at start ("debug", "info", "warning", "error").</summary>
    public const string LevelVariable = "SULVARET_LOG_LEVEL";

    /// <summary>Lowest level written to the console: info unless SULVARET_LOG_LEVEL names another.</summary>
    public static LogLevel ConsoleLevel { get; set; } =
        Enum.TryParse<LogLevel>(Environment.GetEnvironmentVariable(LevelVariable), true, out var level) && Enum.IsDefined(level) ? level : LogLevel.Info;

    public static void Log(string text) => Write(LogLevel.Info, text);
    public static void LogWarning(string text) => Write(LogLevel.Warning, text);
    public static void LogError(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes an exception as an error line with its stack.</summary>
    public static void LogException(Exception e, string? context = null)
    {
        var sb = new StringBuilder();
        if (context != null) sb.Append(context).Append(": ");
        sb.Append(e.GetType().Name).Append(": ").Append(e.Message).Append('\n').Append(e.StackTrace);
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            sb.Append("\n--- inner ").Append(inner.GetType().Name).Append(": ").Append(inner.Message).Append('\n').Append(inner.StackTrace);
        Write(LogLevel.Error, sb.ToString());
    }

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, DateTime.UtcNow);
        (World? World, Action<LogEntry> Listener)[] listeners;
        lock (Gate) listeners = Listeners.Count == 0 ? [] : Listeners.ToArray();
        var from = World.Entered;
        foreach (var (world, l) in listeners)
        {
            if (world != null && world != from) continue;
            try { l(entry); } catch { /* a broken listener must not break logging */ }
        }
        if (!ConsoleEnabled || level < ConsoleLevel) return;
        var prefix = level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", LogLevel.Debug => "D ", _ => "I " };
        lock (Gate)
        {
            if (level <= LogLevel.Info) Console.Out.WriteLine(prefix + text);
            else Console.Error.WriteLine(prefix + text);
        }
    }

    /// <summary>
    /// Adds a listener; dispose the result to remove it. A listener added inside an entered world
    /// hears the lines written in that world only; one added outside every world hears every line.
    /// </summary>
    public static IDisposable Listen(Action<LogEntry> listener)
    {
        var entry = (World.Entered, listener);
        lock (Gate) Listeners.Add(entry);
        return new Unsubscriber(entry);
    }

    /// <summary>Collects every line written while the result is alive (for tests and tools).</summary>
    public static LogCapture Capture() => new();

    sealed class Unsubscriber((World? World, Action<LogEntry> Listener) entry) : IDisposable
    {
        public void Dispose() { lock (Gate) Listeners.Remove(entry); }
    }

    public sealed class LogCapture : IDisposable
    {
        readonly List<LogEntry> entries = new();
        readonly IDisposable sub;
        internal LogCapture() { sub = Listen(e => { lock (entries) entries.Add(e); }); }
        public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
        public bool Contains(string fragment, LogLevel? level = null) =>
            Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal) && (level == null || e.Level == level));
        public int Count(string fragment) => Entries.Count(e => e.Text.Contains(fragment, StringComparison.Ordinal));
        public void Clear() { lock (entries) entries.Clear(); }
        public void Dispose() => sub.Dispose();
    }
}
