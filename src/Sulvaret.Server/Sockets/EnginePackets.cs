using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sulvaret.Server.Sockets;

/// <summary>Engine.IO 4 and Socket.IO 5 packet texts, both ways (text packets only).</summary>
internal static class EnginePackets
{
    public const char Open = '0', Close = '1', Ping = '2', Pong = '3', Message = '4', Upgrade = '5', Noop = '6';
    public const char Separator = '\x1e';

    public const char IoConnect = '0', IoDisconnect = '1', IoEvent = '2', IoAck = '3', IoConnectError = '4', IoBinaryEvent = '5', IoBinaryAck = '6';

    public const string EventName = "message";

    static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>A fresh session id: 20 URL-safe characters from 15 random bytes.</summary>
    public static string NewId()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }

    public static string OpenPacket(string sid, bool canUpgrade, SocketOptions o) =>
        "0{\"sid\":\"" + sid + "\",\"upgrades\":" + (canUpgrade ? "[\"websocket\"]" : "[]") +
        ",\"pingInterval\":" + o.PingIntervalMs + ",\"pingTimeout\":" + o.PingTimeoutMs + ",\"maxPayload\":" + o.MaxPayloadBytes + "}";

    /// <summary>The engine message carrying a Socket.IO EVENT ["message", text].</summary>
    public static string MessageEvent(string text)
    {
        // Frames are Base64, which needs no escaping in a JSON string: one copy, not three.
        var escaped = text.AsSpan().IndexOfAnyExcept(Base64Chars) < 0 ? text : JsonEncodedText.Encode(text, Encoder).ToString();
        return string.Concat("42[\"message\",\"", escaped, "\"]");
    }

    /// <summary><see cref="MessageEvent"/> as the UTF-8 bytes a transport sends.</summary>
    public static byte[] MessageEventBytes(string text)
    {
        if (text.AsSpan().IndexOfAnyExcept(Base64Chars) >= 0) return Encoding.UTF8.GetBytes(MessageEvent(text));
        var head = "42[\"message\",\""u8;
        var tail = "\"]"u8;
        var bytes = new byte[head.Length + text.Length + tail.Length];
        head.CopyTo(bytes);
        Encoding.ASCII.GetBytes(text, bytes.AsSpan(head.Length));
        tail.CopyTo(bytes.AsSpan(head.Length + text.Length));
        return bytes;
    }

    static readonly System.Buffers.SearchValues<char> Base64Chars =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=");

    public static string ConnectAccepted(string socketSid) => "40{\"sid\":\"" + socketSid + "\"}";

    public static string ConnectRefused(string nsp, string reason) =>
        "44" + nsp + ",{\"message\":\"" + JsonEncodedText.Encode(reason, Encoder).ToString() + "\"}";

    public const string ServerDisconnect = "41";

    /// <summary>An HTTP error body as the protocol gives them.</summary>
    public static string ErrorBody(int code, string message) => "{\"code\":" + code + ",\"message\":\"" + message + "\"}";

    /// <summary>Joins packets (their UTF-8 bytes) into one long-polling payload.</summary>
    internal static string JoinPayload(List<SocketSession.Outgoing> packets)
    {
        if (packets.Count == 1) return Encoding.UTF8.GetString(packets[0].Memory.Span);
        var sb = new StringBuilder();
        for (var i = 0; i < packets.Count; i++)
        {
            if (i > 0) sb.Append(Separator);
            sb.Append(Encoding.UTF8.GetString(packets[i].Memory.Span));
        }
        return sb.ToString();
    }

    /// <summary>The parts of a Socket.IO packet that follow its type: namespace, ack id, data.</summary>
    public readonly record struct IoHeader(string Namespace, long AckId, int DataStart);

    /// <summary>
    /// Reads "[/nsp,][ackId]" after the type character of a Socket.IO packet. False when the
    /// header is malformed (a namespace with no comma, an ack id too long).
    /// </summary>
    public static bool TryReadHeader(string p, out IoHeader header)
    {
        header = default;
        var i = 1;
        var nsp = "/";
        if (i < p.Length && p[i] == '/')
        {
            var comma = p.IndexOf(',', i);
            if (comma < 0)
            {
                // "1/admin" or "0/admin" may end at the namespace.
                if (p.AsSpan(i).IndexOfAny('[', '{', '"') >= 0) return false;
                nsp = p[i..];
                i = p.Length;
            }
            else
            {
                nsp = p[i..comma];
                i = comma + 1;
            }
        }
        long ack = -1;
        var digits = 0;
        while (i < p.Length && p[i] >= '0' && p[i] <= '9')
        {
            if (++digits > 15) return false;
            ack = (ack < 0 ? 0 : ack * 10) + (p[i] - '0');
            i++;
        }
        header = new IoHeader(nsp, ack, i);
        return true;
    }

    /// <summary>
    /// Reads an EVENT's data: a JSON array whose first item is the event name. Gives the name and,
    /// when the array is exactly [name, string], that string. False when the data is not a JSON array
    /// starting with a string.
    /// </summary>
    public static bool TryReadEvent(ReadOnlySpan<byte> json, out string name, out string? text)
    {
        name = "";
        text = null;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return false;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String) return false;
            name = reader.ValueTextEquals(EventName) ? EventName : reader.GetString() ?? ""; // the usual name costs no copy
            if (!reader.Read()) return false;
            string? first = null;
            var count = 0;
            while (reader.TokenType != JsonTokenType.EndArray)
            {
                count++;
                if (reader.TokenType == JsonTokenType.String && count == 1) first = reader.GetString();
                else if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject) reader.Skip();
                if (!reader.Read()) return false;
            }
            if (reader.Read()) return false; // trailing content after the array
            if (count == 1) text = first;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
