using System.Net;

namespace Sulvaret.Platform;

/// <summary>
/// One HTTP request that a routine waits for frame by frame (<c>while (!r.IsDone) yield return
/// null;</c>). Only http and https addresses are fetched; the reply body is read up to a size limit
/// and the whole request is bounded by a time-out. The work runs on the thread pool; every result
/// field is written before <see cref="IsDone"/> turns true, so the main thread reads them safely
/// once it sees it.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The largest reply body taken in unless a request says otherwise.</summary>
    public const int DefaultMaxBytes = 2 * 1024 * 1024;

    /// <summary>The time-out of a request unless it says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    static HttpClient? http;

    /// <summary>The shared web client (no cookies, redirects followed within http and https).</summary>
    public static HttpClient Http
    {
        get => http ??= new HttpClient(new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
        })
        { Timeout = Timeout.InfiniteTimeSpan };
        set => http = value;
    }

    readonly CancellationTokenSource cancel = new();
    volatile bool done;

    WebRequest(string url) { Url = url; }

    public string Url { get; }

    /// <summary>The request has ended, in success or failure.</summary>
    public bool IsDone => done;

    /// <summary>The HTTP status of the reply; 0 when none came.</summary>
    public int Status { get; private set; }

    /// <summary>The reply body (also with an error status), or null when none was read.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>Why no reply or no body came (refused address, connection, time-out, size); null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>A reply came with an error status (400 and above).</summary>
    public bool IsHttpError => Status >= 400;

    /// <summary>No reply came at all.</summary>
    public bool IsConnectionError => Status == 0;

    /// <summary>Whether an address may be fetched: absolute, http or https.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static WebRequest Get(string url, int maxBytes = DefaultMaxBytes, TimeSpan? timeout = null) =>
        Send(url, () => new HttpRequestMessage(HttpMethod.Get, url), maxBytes, timeout);

    /// <summary>A POST of <paramref name="content"/> (the request takes it over and disposes it).</summary>
    public static WebRequest Post(string url, HttpContent content, int maxBytes = DefaultMaxBytes, TimeSpan? timeout = null) =>
        Send(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = content }, maxBytes, timeout, content);

    static WebRequest Send(string url, Func<HttpRequestMessage> make, int maxBytes, TimeSpan? timeout, IDisposable? owned = null)
    {
        var r = new WebRequest(url);
        if (!IsWebAddress(url))
        {
            owned?.Dispose();
            r.Error = "not an http(s) address";
            r.done = true;
            return r;
        }
        r.cancel.CancelAfter(timeout ?? DefaultTimeout);
        _ = r.Run(make, Math.Max(0, maxBytes));
        return r;
    }

    async Task Run(Func<HttpRequestMessage> make, int maxBytes)
    {
        try
        {
            using var request = make();
            using var reply = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            Status = (int)reply.StatusCode;
            if (reply.Content.Headers.ContentLength is { } length && length > maxBytes)
            {
                Error = "reply body of " + length + " bytes is over the limit of " + maxBytes;
                return;
            }
            await using var stream = await reply.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                {
                    Error = "reply body is over the limit of " + maxBytes + " bytes";
                    return;
                }
                buffer.Write(chunk, 0, n);
            }
            Body = buffer.ToArray();
        }
        catch (OperationCanceledException)
        {
            Error = cancel.IsCancellationRequested && !disposed ? "timed out" : "cancelled";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or WebException)
        {
            Error = e.GetBaseException().Message;
        }
        finally
        {
            done = true;
        }
    }

    volatile bool disposed;

    /// <summary>Releases the request; one still running is cancelled.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
        if (done) cancel.Dispose();
    }
}
