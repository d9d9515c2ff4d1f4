using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.WebUtilities;
using Sulvaret.Backend;

namespace Sulvaret.Server.Sockets;

/// <summary>
/// A connection middleware in front of HTTP: when a connection's first request is a WebSocket
/// upgrade to the socket endpoint that the hub admits (the same checks as on the HTTP path), it
/// answers the handshake itself and runs the session with WebSocket framing straight on the
/// connection's pipes (<see cref="PipeSocketLink"/>). Anything else goes on to HTTP untouched,
/// the bytes read so far included; an upgrade later on a kept-alive connection goes the HTTP way.
/// </summary>
internal sealed class DirectWebSockets(SocketHub hub, TimeSpan firstByteTimeout, TimeSpan headersTimeout)
{
    /// <summary>The head of a request is looked at within this many bytes; a longer one goes on to HTTP.</summary>
    internal const int MaxHeadBytes = 8 * 1024;

    static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    public async Task OnConnectionAsync(ConnectionContext connection, Func<Task> next)
    {
        var input = connection.Transport.Input;
        ReadResult result;
        SequencePosition? headEnd;
        var reads = 0;
        using (var cts = new CancellationTokenSource(firstByteTimeout))
        using (connection.Features.Get<IConnectionLifetimeNotificationFeature>()?.ConnectionClosedRequested.Register(static s => ((CancellationTokenSource)s!).Cancel(), cts))
        {
            try
            {
                while (true)
                {
                    result = await input.ReadAsync(cts.Token).ConfigureAwait(false);
                    if (reads++ == 0) cts.CancelAfter(headersTimeout);
                    var buffer = result.Buffer;
                    headEnd = Find(buffer);
                    if (headEnd != null || buffer.Length >= MaxHeadBytes || result.IsCompleted || result.IsCanceled) break;
                    input.AdvanceTo(buffer.Start, buffer.End);
                }
            }
            catch (OperationCanceledException)
            {
                return; // nothing whole within the time: the connection closes
            }
        }

        var remote = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        SocketHub.WebSocketVerdict verdict = default;
        string? accept = null;
        if (headEnd is { } end && TryReadUpgrade(result.Buffer.Slice(0, end), hub.Options.Path, out var query, out accept))
        {
            var q = QueryHelpers.ParseQuery(query);
            verdict = hub.AdmitWebSocket(k => q.TryGetValue(k, out var v) ? v.ToString() : "", true, remote);
        }
        if (verdict.Status is not (101 or 503))
        {
            // Not ours (or refused with an answer the HTTP path gives alike): HTTP reads the same bytes.
            if (reads == 1) input.AdvanceTo(result.Buffer.Start);
            else connection.Transport = new Replayed(connection.Transport, result);
            await next().ConfigureAwait(false);
            return;
        }

        input.AdvanceTo(headEnd!.Value);
        var output = connection.Transport.Output;
        try
        {
            output.Write(verdict.Status == 503 ? Unavailable : SwitchingProtocols(accept!));
            var flushed = await output.FlushAsync().ConfigureAwait(false);
            if (verdict.Status == 503 || flushed.IsCompleted) { if (verdict.Session == null && verdict.Status == 101) hub.Settle(remote); return; }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            if (verdict.Session == null && verdict.Status == 101) hub.Settle(remote);
            return;
        }
        try
        {
            await hub.RunWebSocketAsync(verdict.Session, remote, new PipeSocketLink(connection.Transport, () => connection.Abort(new ConnectionAbortedException("websocket session ended")))).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away mid-frame.
        }
        catch (Exception e)
        {
            Log.Error(LogTag.NET, "socket", "websocket connection failed", e.GetType().Name + ": " + e.Message);
        }
    }

    static SequencePosition? Find(in ReadOnlySequence<byte> buffer)
    {
        var reader = new SequenceReader<byte>(buffer);
        return reader.TryReadTo(out ReadOnlySequence<byte> _, HeadEnd, advancePastDelimiter: true) ? reader.Position : null;
    }

    static readonly byte[] Unavailable = "HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray();

    static byte[] SwitchingProtocols(string accept) => Encoding.ASCII.GetBytes(
        "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n");

    /// <summary>The Sec-WebSocket-Accept answer to a client's key.</summary>
    internal static string AcceptFor(string key)
    {
        Span<byte> hash = stackalloc byte[20];
        SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"), hash);
        return Convert.ToBase64String(hash);
    }

    /// <summary>
    /// True when the request head (through its blank line) is a plain WebSocket upgrade of
    /// HTTP/1.1 to the endpoint's path: GET, no body, "Upgrade: websocket", "Connection: upgrade",
    /// version 13 and a 16-byte key. <paramref name="query"/> is the target's query, its "?" included;
    /// <paramref name="accept"/> the handshake's answer to the key.
    /// </summary>
    internal static bool TryReadUpgrade(in ReadOnlySequence<byte> head, string path, out string query, out string? accept)
    {
        query = "";
        accept = null;
        if (head.Length > MaxHeadBytes) return false;
        var text = Encoding.Latin1.GetString(head);
        var lines = text.Split("\r\n");
        var request = lines[0].Split(' ');
        if (request.Length != 3 || request[0] != "GET" || request[2] != "HTTP/1.1") return false;
        var target = request[1];
        var q = target.IndexOf('?');
        var targetPath = q < 0 ? target : target[..q];
        if (!targetPath.Equals(path, StringComparison.OrdinalIgnoreCase) && !targetPath.Equals(path.TrimEnd('/'), StringComparison.OrdinalIgnoreCase)) return false;
        string? upgrade = null, key = null, version = null;
        var connectionUpgrade = false;
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var colon = line.IndexOf(':');
            if (colon <= 0 || line[0] is ' ' or '\t' || line.AsSpan(0, colon).ContainsAny(' ', '\t')) return false;
            var name = line[..colon];
            var value = line[(colon + 1)..].Trim(' ', '\t');
            if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase)) { if (upgrade != null) return false; upgrade = value; }
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                foreach (var token in value.Split(','))
                    if (token.Trim(' ', '\t').Equals("upgrade", StringComparison.OrdinalIgnoreCase)) connectionUpgrade = true;
            }
            else if (name.Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase)) { if (key != null) return false; key = value; }
            else if (name.Equals("Sec-WebSocket-Version", StringComparison.OrdinalIgnoreCase)) { if (version != null) return false; version = value; }
            else if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) return false;
        }
        if (!connectionUpgrade || !"websocket".Equals(upgrade, StringComparison.OrdinalIgnoreCase) || version != "13" || key == null) return false;
        Span<byte> decoded = stackalloc byte[18];
        if (!Convert.TryFromBase64String(key, decoded, out var n) || n != 16) return false;
        query = q < 0 ? "" : target[q..];
        accept = AcceptFor(key);
        return true;
    }

    /// <summary>The connection's pipes with the read HTTP has to see first handed back to it as it was.</summary>
    sealed class Replayed(IDuplexPipe inner, ReadResult held) : IDuplexPipe
    {
        public PipeReader Input { get; } = new ReplayReader(inner.Input, held);
        public PipeWriter Output => inner.Output;
    }

    /// <summary>A reader whose first read is one already made on the reader beneath (not yet advanced); the rest goes straight through.</summary>
    sealed class ReplayReader(PipeReader inner, ReadResult held) : PipeReader
    {
        bool pending = true;

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            if (!pending) return inner.ReadAsync(cancellationToken);
            pending = false;
            return new(held);
        }

        public override bool TryRead(out ReadResult result)
        {
            if (!pending) return inner.TryRead(out result);
            pending = false;
            result = held;
            return true;
        }

        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);
        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);
        public override void CancelPendingRead() => inner.CancelPendingRead();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
    }
}
