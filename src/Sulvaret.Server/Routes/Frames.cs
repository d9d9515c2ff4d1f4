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

    /// <summary>A room message read by <see cref="TryDecodeRoomMessage"/>: the address after "core/room/", the tuple's sender and action, and the tuple's JSON text.</summary>
    public readonly record struct RoomMessage(string Address, string From, string Action, string TupleJson);

    static ReadOnlySpan<byte> RoomRoute => "core/room/"u8;

    /// <summary>
    /// Reads the commonest frame, a room message ["core/room/&lt;address&gt;", [from, action, ...], ...],
    /// without building its document: the tuple's text is taken as it came. True only when that text
    /// is exactly what <see cref="Decode"/> followed by writing the tuple again would give (printable
    /// ASCII, no escapes, no blank outside a string, none of the characters the writer escapes);
    /// false for anything else, which then goes the general way (<see cref="Decode"/>), errors included.
    /// </summary>
    public bool TryDecodeRoomMessage(string data, out RoomMessage message)
    {
        message = default;
        byte[] plain;
        int length;
        try { plain = AES.DecryptRented(data, Key, out length); }
        catch (Exception e) when (e is CryptographicException or FormatException) { return false; }
        try
        {
            if (!TryReadRoomMessage(plain.AsSpan(0, length), out var spans)) return false;
            message = spans.ToMessage();
            return true;
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(plain, clearArray: true); }
    }

    /// <summary>
    /// <see cref="TryDecodeRoomMessage(string, out RoomMessage)"/> of the frame's text as the UTF-8
    /// bytes it came in (Base64 is ASCII): no text is made of the frame itself.
    /// </summary>
    public bool TryDecodeRoomMessage(ReadOnlySpan<byte> base64, out RoomMessage message)
    {
        message = default;
        if (DecryptRented(base64, out var length) is not { } plain) return false;
        try
        {
            if (!TryReadRoomMessage(plain.AsSpan(0, length), out var spans)) return false;
            message = spans.ToMessage();
            return true;
        }
        finally { ReturnPlain(plain); }
    }

    /// <summary>
    /// The plain text of a frame given as the UTF-8 bytes of its Base64, in an array of the shared
    /// pool (give it back with <see cref="ReturnPlain"/>), its first <paramref name="length"/> bytes;
    /// null when the text is not a frame of this key.
    /// </summary>
    public byte[]? DecryptRented(ReadOnlySpan<byte> base64, out int length)
    {
        length = 0;
        if (base64.Length == 0 || base64.Length > 4 * 1024 * 1024) return null;
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var cipher = pool.Rent(base64.Length / 4 * 3 + 3);
        byte[]? plain = null;
        try
        {
            if (System.Buffers.Text.Base64.DecodeFromUtf8(base64, cipher, out _, out var n) != System.Buffers.OperationStatus.Done) return null;
            if (n == 0 || n % 16 != 0) return null;
            plain = pool.Rent(n);
            var m = Transforms().Decrypt.TransformBlock(cipher, 0, n, plain, 0);
            // PKCS7: the last byte says how many bytes of that value end the text.
            var pad = m > 0 ? plain[m - 1] : 0;
            if (pad is 0 or > 16 || pad > m) return null;
            for (var i = m - pad; i < m; i++) if (plain[i] != pad) return null;
            length = m - pad;
            var taken = plain;
            plain = null;
            return taken;
        }
        finally
        {
            pool.Return(cipher);
            if (plain != null) pool.Return(plain, clearArray: true);
        }
    }

    /// <summary><see cref="DecryptRented(ReadOnlySpan{byte}, out int)"/> of a frame's text.</summary>
    public byte[]? DecryptRented(string data, out int length)
    {
        try { return AES.DecryptRented(data, Key, out length); }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            length = 0;
            return null;
        }
    }

    /// <summary>Gives back a frame's plain text from <see cref="DecryptRented(ReadOnlySpan{byte}, out int)"/>, wiped.</summary>
    public static void ReturnPlain(byte[] plain) => System.Buffers.ArrayPool<byte>.Shared.Return(plain, clearArray: true);

    /// <summary>
    /// A room message read in place (<see cref="TryReadRoomMessage(ReadOnlySpan{byte}, out RoomSpans)"/>):
    /// the UTF-8 of the address after "core/room/", of the tuple's sender and action (none escaped),
    /// and the tuple's JSON text, all inside the frame's plain text.
    /// </summary>
    public readonly ref struct RoomSpans(ReadOnlySpan<byte> address, ReadOnlySpan<byte> from, ReadOnlySpan<byte> action, ReadOnlySpan<byte> tuple)
    {
        public ReadOnlySpan<byte> Address { get; } = address;
        public ReadOnlySpan<byte> From { get; } = from;
        public ReadOnlySpan<byte> Action { get; } = action;
        public ReadOnlySpan<byte> Tuple { get; } = tuple;

        /// <summary>The message as texts.</summary>
        public RoomMessage ToMessage() => new(Encoding.UTF8.GetString(Address), Encoding.UTF8.GetString(From), Encoding.UTF8.GetString(Action), Encoding.UTF8.GetString(Tuple));
    }

    /// <summary>
    /// <see cref="TryDecodeRoomMessage(string, out RoomMessage)"/> of a frame's plain JSON text, read
    /// in place: the same frames are taken, and nothing is copied.
    /// </summary>
    public static bool TryReadRoomMessage(ReadOnlySpan<byte> json, out RoomSpans message)
    {
        message = default;
        try
        {
            if (!System.Text.Unicode.Utf8.IsValid(json) || !EscapesArePaired(json)) return false;
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return false;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped || !reader.ValueSpan.StartsWith(RoomRoute)) return false;
            var address = reader.ValueSpan[RoomRoute.Length..];
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return false;
            var start = (int)reader.TokenStartIndex;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped) return false;
            var from = reader.ValueSpan;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped) return false;
            var action = reader.ValueSpan;
            while (true)
            {
                if (!reader.Read()) return false;
                if (reader.TokenType == JsonTokenType.EndArray) break;
                if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject) reader.Skip();
            }
            var tuple = json[start..(int)reader.BytesConsumed];
            if (!IsWrittenAsIs(tuple)) return false;
            // Further arguments are read (they must be JSON) and left; nothing may follow the frame.
            while (true)
            {
                if (!reader.Read()) return false;
                if (reader.TokenType == JsonTokenType.EndArray) break;
                if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject) reader.Skip();
            }
            if (reader.Read()) return false;
            message = new RoomSpans(address, from, action, tuple);
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// Whether the JSON text is written back unchanged by the document writer: printable ASCII with
    /// no escape sequence, no blank outside a string, and none of the characters the default encoder
    /// escapes (&lt; &gt; &amp; ' + `).
    /// </summary>
    internal static bool IsWrittenAsIs(ReadOnlySpan<byte> json)
    {
        var inString = false;
        foreach (var b in json)
        {
            if (b is < 0x20 or > 0x7E or (byte)'\\' or (byte)'<' or (byte)'>' or (byte)'&' or (byte)'\'' or (byte)'+' or (byte)'`') return false;
            if (b == '"') inString = !inString;
            else if (b == ' ' && !inString) return false;
        }
        return true;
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

    [ThreadStatic] static (ICryptoTransform Encrypt, ICryptoTransform Decrypt)? eventCipher;
    [ThreadStatic] static string? eventCipherKey;

    static ReadOnlySpan<byte> EventHead => "42[\"message\",\""u8;
    static ReadOnlySpan<byte> EventTail => "\"]"u8;

    /// <summary>
    /// The Socket.IO packet of the frame [route, item] (item a JSON text already written): what
    /// <see cref="Sockets.EnginePackets.MessageEvent"/> of <see cref="EncodeRaw"/> gives, as one text.
    /// </summary>
    public string EncodeRawEvent(string route, string jsonItem) => Encoding.ASCII.GetString(EncodeRawEventBytes(route, jsonItem));

    /// <summary>
    /// <see cref="EncodeRawEvent"/> as the UTF-8 bytes the socket sends (Base64 and the packet's
    /// frame are ASCII): one array per message, the cipher and its Base64 written in place.
    /// </summary>
    public byte[] EncodeRawEventBytes(string route, string jsonItem)
    {
        var plain = WriteFrame(route, default, jsonItem, default);
        var packet = new byte[EventLength(plain.Length)];
        EncryptEvent(plain, packet);
        if (scratch!.Capacity > 64 * 1024) scratch = null; // a rare large frame does not stay with the thread
        return packet;
    }

    /// <summary>
    /// <see cref="EncodeRawEventBytes"/> of a route and item given as UTF-8 (the item a JSON text
    /// already written), in a pooled packet with the caller's one reference: nothing of the message
    /// is allocated.
    /// </summary>
    internal Sockets.SharedPacket EncodeRawEventPacket(ReadOnlySpan<byte> route, ReadOnlySpan<byte> jsonItem)
    {
        var plain = WriteFrame(null, route, null, jsonItem);
        var packet = Sockets.SharedPacket.Rent(EventLength(plain.Length));
        EncryptEvent(plain, packet.Bytes);
        if (scratch!.Capacity > 64 * 1024) scratch = null;
        return packet;
    }

    /// <summary>[route, item] as JSON in the thread's buffer (read before the thread's next frame); each as text, else as UTF-8.</summary>
    static ReadOnlySpan<byte> WriteFrame(string? route, ReadOnlySpan<byte> routeUtf8, string? jsonItem, ReadOnlySpan<byte> jsonItemUtf8)
    {
        var buffer = scratch ??= new System.Buffers.ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var w = writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true });
        w.Reset(buffer);
        w.WriteStartArray();
        if (route != null) w.WriteStringValue(route);
        else w.WriteStringValue(routeUtf8);
        if (jsonItem != null) w.WriteRawValue(jsonItem, skipInputValidation: true);
        else w.WriteRawValue(jsonItemUtf8, skipInputValidation: true);
        w.WriteEndArray();
        w.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>The length of the event packet of a plain frame of <paramref name="plainLength"/> bytes.</summary>
    static int EventLength(int plainLength)
    {
        var n = (plainLength / 16 + 1) * 16; // PKCS7 always pads
        return EventHead.Length + (n + 2) / 3 * 4 + EventTail.Length;
    }

    /// <summary>Writes the event packet of the plain frame into <paramref name="packet"/> (exactly <see cref="EventLength"/> long).</summary>
    void EncryptEvent(ReadOnlySpan<byte> plain, Span<byte> packet)
    {
        var n = (plain.Length / 16 + 1) * 16;
        var base64 = (n + 2) / 3 * 4;
        // The padded text, then its cipher at the start of the packet's Base64 room, encoded there in place.
        var padded = System.Buffers.ArrayPool<byte>.Shared.Rent(n);
        var cipher = System.Buffers.ArrayPool<byte>.Shared.Rent(n);
        try
        {
            plain.CopyTo(padded);
            padded.AsSpan(plain.Length, n - plain.Length).Fill((byte)(n - plain.Length));
            if (Transforms().Encrypt.TransformBlock(padded, 0, n, cipher, 0) != n) throw new InvalidOperationException("unexpected cipher length");
            cipher.AsSpan(0, n).CopyTo(packet[EventHead.Length..]);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(padded, clearArray: true);
            System.Buffers.ArrayPool<byte>.Shared.Return(cipher);
        }
        EventHead.CopyTo(packet);
        var body = packet.Slice(EventHead.Length, base64);
        if (System.Buffers.Text.Base64.EncodeToUtf8InPlace(body, n, out var encoded) != System.Buffers.OperationStatus.Done || encoded != base64)
            throw new InvalidOperationException("unexpected Base64 length");
        EventTail.CopyTo(packet[(EventHead.Length + base64)..]);
    }

    /// <summary>
    /// The thread's block transforms of the key, both ways, without padding (added and checked
    /// here): ECB carries nothing from one call to the next, so they are made once, not per message.
    /// </summary>
    (ICryptoTransform Encrypt, ICryptoTransform Decrypt) Transforms()
    {
        if (eventCipher == null || eventCipherKey != Key)
        {
            eventCipher?.Encrypt.Dispose();
            eventCipher?.Decrypt.Dispose();
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(Key);
            aes.Mode = CipherMode.ECB;
            aes.Padding = PaddingMode.None;
            eventCipher = (aes.CreateEncryptor(), aes.CreateDecryptor());
            eventCipherKey = Key;
        }
        return eventCipher.Value;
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
