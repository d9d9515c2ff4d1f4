using System.Globalization;
using System.Text.Json;
using Sulvaret.Platform;

namespace Sulvaret.Services;

/// <summary>
/// Where analytics go on this machine: one JSON line per record appended to
/// <see cref="FileName"/> in the data folder, so a maintainer sees what the game reports. Nothing
/// leaves the machine. An event line is {"time", "event", "parameters", "user"} and a user property
/// {"time", "user_property", "value", "user"}, "user" being the analytics user id set last (left out
/// before one is set). The file is made with the first record.
/// Each line is written whole in one append; when the file would pass <see cref="MaxBytes"/> it
/// becomes <see cref="OldFileName"/> (replacing the older one) and a new file starts. A write that
/// fails is logged once and the record dropped: analytics never stop the game. Callable from any
/// thread.
/// </summary>
public sealed class AnalyticsRecorder
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.1.jsonl";
    public const long MaxBytes = 1 << 20;

    readonly object gate = new();
    readonly long maxBytes;
    bool failing, tailChecked;

    public string Path { get; }
    string OldPath => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, OldFileName);

    /// <summary>The analytics user id now (stamped on later lines), or null before one was set.</summary>
    public string? UserId { get; private set; }

    public AnalyticsRecorder(string dataFolder, long maxBytes = MaxBytes)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        this.maxBytes = maxBytes;
    }

    /// <summary>An event with at most one text parameter.</summary>
    public void Event(string name, string? parameterName, string? parameterValue)
    {
        Write(w =>
        {
            w.WriteString("event", name);
            w.WriteStartObject("parameters");
            if (parameterName != null) w.WriteString(parameterName, parameterValue);
            w.WriteEndObject();
            if (UserId != null) w.WriteString("user", UserId);
        });
    }

    /// <summary>The user id stamped on the records that follow.</summary>
    public void SetUserId(string? id)
    {
        lock (gate) UserId = id;
    }

    public void SetUserProperty(string name, string? value)
    {
        Write(w =>
        {
            w.WriteString("user_property", name);
            w.WriteString("value", value);
            if (UserId != null) w.WriteString("user", UserId);
        });
    }

    void Write(Action<Utf8JsonWriter> fields)
    {
        lock (gate)
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                fields(w);
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            Append(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
    }

    void Append(ReadOnlySpan<byte> line)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var length = File.Exists(Path) ? new FileInfo(Path).Length : 0;
            if (length > 0 && length + line.Length > maxBytes) { File.Move(Path, OldPath, true); tailChecked = true; }
            using (var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                // A line torn by an earlier crash is closed off first, so it spoils only itself.
                if (!tailChecked && file.Length > 0 && !EndsWithNewline()) file.WriteByte((byte)'\n');
                tailChecked = true;
                file.Write(line);
                file.Flush(true);
            }
            if (failing) Debug.LogWarning("analytics: written again to " + Path);
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) Debug.LogWarning("analytics: cannot write to " + Path + "; dropped until it works again: " + e.Message);
            failing = true;
        }
    }

    bool EndsWithNewline()
    {
        using var read = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (read.Length == 0) return true;
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte() == '\n';
    }
}
