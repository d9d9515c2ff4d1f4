using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sulvaret.Backend;

namespace Sulvaret.Server.Routes;

/// <summary>
/// Wire frames as the game writes them: Base64 of AES-128-ECB/PKCS7 over the UTF-8 JSON array
/// [route, args...], keyed by the authentication seed.
/// </summary>
public sealed class Frames(string key)
{
    public string Key { get; } = key;

    /// <summary>Decodes one frame into its route and arguments; throws <see cref="FormatException"/> when it is not one.</summary>
    public (string route, JsonArray args) Decode(string data)
    {
        byte[] plain;
        int length;
        try { plain = AES.DecryptRented(data, Key, out length); }
        catch (CryptographicException e) { throw new FormatException("does not decrypt: " + e.Message); }
        JsonNode? node;
        try
        {
            if (!System.Text.Unicode.Utf8.IsValid(plain.AsSpan(0, length))) throw new FormatException("not UTF-8");
            if (!EscapesArePaired(plain.AsSpan(0, length))) throw new FormatException("a lone surrogate in a text");
            node = JsonNode.Parse(plain.AsSpan(0, length));
        }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message); }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(plain, clearArray: true); }
        if (node is not JsonArray arr || arr.Count == 0) throw new FormatException("not a non-empty JSON array");
        if (arr[0] is not JsonValue v || !v.TryGetValue(out string? route) || route.Length == 0) throw new FormatException("does not start with its route");
        arr.RemoveAt(0); // what is left are the arguments
        return (route, arr);
    }

    /// <summary>
    /// Whether every "\\uD800".."\\uDFFF" escape in the JSON text is half of a pair: a lone one
    /// makes a text no string can hold (reading it fails later, anywhere). Raw UTF-8 cannot carry
    /// surrogates, so escapes are the only way in.
    /// </summary>
    internal static bool EscapesArePaired(ReadOnlySpan<byte> json)
    {
        var i = json.IndexOf((byte)'\\');
        if (i < 0) return true;
        var expectLow = false;
        while (i < json.Length)
        {
            if (json[i] != '\\')
            {
                if (expectLow) return false;
                var next = json[i..].IndexOf((byte)'\\');
                if (next < 0) return true;
                i += next;
                continue;
            }
            if (i + 1 >= json.Length) return !expectLow;
            if (json[i + 1] != 'u' || i + 6 > json.Length || !TryHex(json.Slice(i + 2, 4), out var unit))
            {
                if (expectLow) return false;
                i += 2; // "\\n", "\\\\" and the like
                continue;
            }
            var high = unit is >= 0xD800 and <= 0xDBFF;
            var low = unit is >= 0xDC00 and <= 0xDFFF;
            if (expectLow != low) return false;
            expectLow = high;
            i += 6;
        }
        return !expectLow;
    }

    static bool TryHex(ReadOnlySpan<byte> four, out int value)
    {
        value = 0;
        foreach (var b in four)
        {
            var d = b switch { >= (byte)'0' and <= (byte)'9' => b - '0', >= (byte)'a' and <= (byte)'f' => b - 'a' + 10, >= (byte)'A' and <= (byte)'F' => b - 'A' + 10, _ => -1 };
            if (d < 0) return false;
            value = value * 16 + d;
        }
        return true;
    }

    [ThreadStatic] static System.Buffers.ArrayBufferWriter<byte>? scratch;
    [ThreadStatic] static Utf8JsonWriter? writer;

    /// <summary>Encodes [route, items...]; items are JSON texts already written.</summary>
    public string EncodeRaw(string route, params string[] jsonItems)
    {
        var buffer = scratch ??= new System.Buffers.ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var w = writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true });
        w.Reset(buffer);
        w.WriteStartArray();
        w.WriteStringValue(route);
        foreach (var item in jsonItems) w.WriteRawValue(item, skipInputValidation: true);
        w.WriteEndArray();
        w.Flush();
        var text = AES.EncryptUtf8(buffer.WrittenSpan, Key);
        if (buffer.Capacity > 64 * 1024) scratch = null; // a rare large frame does not stay with the thread
        return text;
    }

    /// <summary>Encodes [route, values...] with the game's JSON mapping.</summary>
    public string Encode(string route, params object?[] values)
    {
        var frame = new object?[values.Length + 1];
        frame[0] = route;
        Array.Copy(values, 0, frame, 1, values.Length);
        return AES.Encrypt(SimpleCast.Write(frame) ?? "[]", Key);
    }

    public static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
