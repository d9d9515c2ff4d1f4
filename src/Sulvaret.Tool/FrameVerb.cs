using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sulvaret.Backend;

namespace Sulvaret.Tool;

/// <summary>
/// <c>frame decode --key K</c>: every line of standard input is a wire frame; prints its JSON text.
/// <c>frame encode --key K</c>: every line is a JSON array [route, args...]; prints the frame.
/// A line that cannot be turned is reported on standard error with its number; the exit code is
/// then 1, and the other lines are still turned.
/// </summary>
public static class FrameVerb
{
    public const string Usage = "frame decode|encode --key K";

    public const string Help =
        "  Reads standard input, one item a line (blank lines are skipped), and prints one result a line.\n" +
        "  decode: a wire frame to its JSON text [route, args...]; encode: a JSON array to its frame.\n" +
        "  K is the session key: 16, 24 or 32 bytes.\n" +
        "  A line that cannot be turned is reported on standard error as \"line N: reason\" and the others\n" +
        "  are still turned; a frame under another key, or damaged, reads\n" +
        "  \"line N: " + CannotDecrypt + "\".\n" +
        "  Exit code: 0 when every line turned, 1 when any line failed, 2 for refused arguments.";

    /// <summary>What a frame that does not decrypt to JSON text gets: it was sealed under another key, or it was damaged.</summary>
    public const string CannotDecrypt = "cannot decrypt: wrong key or damaged frame";

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) return ToolArgs.Fail(error, Usage, "decode or encode?");
        if (args[0] != "decode" && args[0] != "encode") return ToolArgs.Fail(error, Usage, "unknown action " + args[0] + " (decode or encode)");
        string? key = null;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--key")
            {
                key = ToolArgs.Value(args, ref i);
                if (key == null) return ToolArgs.Fail(error, Usage, "--key needs a value");
            }
            else return ToolArgs.Fail(error, Usage, "unknown option " + args[i]);
        }
        if (key == null) return ToolArgs.Fail(error, Usage, "--key is required");
        if (System.Text.Encoding.UTF8.GetByteCount(key) is not (16 or 24 or 32))
            return ToolArgs.Fail(error, Usage, "the key must be 16, 24 or 32 bytes");
        var decode = args[0] == "decode";
        var failed = false;
        var lineNo = 0;
        for (var line = input.ReadLine(); line != null; line = input.ReadLine())
        {
            lineNo++;
            var text = line.Trim();
            if (text.Length == 0) continue;
            try
            {
                output.WriteLine(decode ? Decode(text, key) : Encode(text, key));
            }
            catch (Exception e) when (e is FormatException or CryptographicException or JsonException)
            {
                failed = true;
                error.WriteLine("line " + lineNo + ": " + e.Message);
            }
        }
        return failed ? 1 : 0;
    }

    /// <summary>The JSON text inside a frame; the frame must hold [route, args...].</summary>
    public static string Decode(string frame, string key)
    {
        string json;
        try
        {
            // A wrong key fails the padding check most of the time; when it passes by chance the
            // plain bytes are noise: not UTF-8 text, or not JSON.
            json = StrictUtf8.GetString(AES.DecryptBytes(frame, key));
            using var _ = JsonDocument.Parse(json);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException or JsonException)
        {
            throw new CryptographicException(CannotDecrypt, e);
        }
        CheckFrame(json);
        return json;
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The frame of a JSON array [route, args...], written compactly as the game writes it.</summary>
    public static string Encode(string json, string key)
    {
        var arr = CheckFrame(json);
        return AES.Encrypt(arr.ToJsonString(SimpleCast.WriteOptions), key);
    }

    static JsonArray CheckFrame(string json)
    {
        if (JsonNode.Parse(json) is not JsonArray arr || arr.Count == 0)
            throw new FormatException("not a frame: a frame is a non-empty JSON array");
        if (arr[0] is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw new FormatException("not a frame: item 0 must be the route text");
        return arr;
    }
}
