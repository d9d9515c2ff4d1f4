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
        try { node = JsonNode.Parse(plain.AsSpan(0, length)); }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message); }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(plain, clearArray: true); }
        if (node is not JsonArray arr || arr.Count == 0) throw new FormatException("not a non-empty JSON array");
        if (arr[0] is not JsonValue v || !v.TryGetValue(out string? route) || route.Length == 0) throw new FormatException("does not start with its route");
        arr.RemoveAt(0); // what is left are the arguments
        return (route, arr);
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
