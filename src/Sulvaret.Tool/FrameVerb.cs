using System.Security.Cryptography;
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
    public const string Usage = "usage: frame decode|encode --key K   (reads standard input, one item per line)";

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || (args[0] != "decode" && args[0] != "encode"))
        {
            error.WriteLine(Usage);
            return 2;
        }
        var key = BackendVerbs.Option(args, "--key", out var problem);
        if (problem != null || key == null)
        {
            error.WriteLine((problem ?? "--key is required") + "\n" + Usage);
            return 2;
        }
        if (System.Text.Encoding.UTF8.GetByteCount(key) is not (16 or 24 or 32))
        {
            error.WriteLine("the key must be 16, 24 or 32 bytes");
            return 2;
        }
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
        var json = AES.Decrypt(frame, key);
        CheckFrame(json);
        return json;
    }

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
