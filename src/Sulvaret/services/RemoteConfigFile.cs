using System.Text;
using System.Text.Json;

namespace Sulvaret.Services;

/// <summary>
/// A local file of remote-configuration values (the desktop's --config FILE): one JSON object of
/// key → value, where a value is a text, a number or true/false. Its values replace the built-in
/// defaults, so dated features and switches can be tried without a configuration service.
/// </summary>
public static class RemoteConfigFile
{
    /// <summary>Larger files are refused: a configuration has a handful of keys.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The file the program was started with (checked at start), or null.</summary>
    public static string? Path { get; set; }

    /// <summary>
    /// Reads the file's values: texts and the digits of numbers as texts, true/false as booleans.
    /// Throws <see cref="FormatException"/> with a one-line reason when the file cannot be read or is
    /// not such an object.
    /// </summary>
    public static Dictionary<string, object> Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) throw new FormatException("it is a folder");
            if (!info.Exists) throw new FormatException("no such file");
            if (info.Length > MaxBytes) throw new FormatException("larger than " + MaxBytes / 1024 + " KiB");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException("cannot be read (" + OneLine(e.Message) + ")");
        }
        return Parse(bytes);
    }

    /// <summary>The values of a file's bytes; see <see cref="Read"/>.</summary>
    public static Dictionary<string, object> Parse(ReadOnlySpan<byte> bytes)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        string text;
        try { text = StrictUtf8.GetString(bytes.StartsWith(Bom) ? bytes[Bom.Length..] : bytes); }
        catch (DecoderFallbackException) { throw new FormatException("not UTF-8 text"); }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("not a JSON object of key: value");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name.Length == 0) throw new FormatException("a key is empty");
                if (values.ContainsKey(p.Name)) throw new FormatException("the key " + p.Name + " is given twice");
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new FormatException("the value of " + p.Name + " is not a text, a number or true/false"),
                };
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON (" + OneLine(e.Message) + ")");
        }
        return values;
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    static ReadOnlySpan<byte> Bom => [0xef, 0xbb, 0xbf];

    static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
