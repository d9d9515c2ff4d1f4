/*
 * Runs a small HTTP server inside the test process. The constructor binds a port and starts the
 * accept loop, which hands each request to its own task; that task looks the path up in the tables
 * the test filled. Tests and request tasks run on different threads, so the tables and the request
 * log are concurrent collections. Set a path's answer, delay or chunking before the request that
 * should see it.
 */
using System.Collections.Concurrent;
using System.Net;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Hud;

/// <summary>
/// A photo host on a loopback port for tests: answers each path with a set body and status, and
/// records every request (method, path with query, headers, body) in arrival order.
/// </summary>
public sealed class ImageStandIn : IDisposable
{
    public sealed record Request(string Method, string PathAndQuery, string? ContentType, byte[] Body);

    readonly HttpListener listener = new();
    readonly ConcurrentDictionary<string, (int Status, byte[] Body)> answers = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, TimeSpan> delays = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, bool> chunked = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Request> requests = new();

    public string BaseUrl { get; }

    public ImageStandIn()
    {
        // Another process can take the free port before the listener starts, so a failed start
        // tries a new port. The filter stops at the fifth attempt, whose exception reaches the
        // test.
        for (var attempt = 1; ; attempt++)
        {
            var url = "http://127.0.0.1:" + LoopbackPort.Free() + "/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(url);
            try
            {
                listener.Start();
                // A listener prefix must end in a slash, but BaseUrl drops it so that tests can
                // append paths such as "/p.png".
                BaseUrl = url.TrimEnd('/');
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Serve();
    }

    /// <summary>What a path (without its query) answers.</summary>
    public void Answer(string path, byte[] body, int status = 200) => answers[path] = (status, body);

    /// <summary>The path answers only after a while.</summary>
    public void Delay(string path, TimeSpan delay) => delays[path] = delay;

    /// <summary>The path answers without a length, in chunks.</summary>
    public void Chunked(string path) => chunked[path] = true;

    public IReadOnlyList<Request> Requests => requests.ToArray();

    /// <summary>
    /// The query is cut off, so "/p.png?width=250" counts for "/p.png".
    /// </summary>
    public int CountFor(string path) => requests.Count(r => r.PathAndQuery.Split('?')[0] == path);

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how the loop ends on
            // Dispose.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // The loop doesn't wait for the answer, so a delayed path holds up no other request.
            _ = Task.Run(async () =>
            {
                try
                {
                    using var ms = new MemoryStream();
                    await ctx.Request.InputStream.CopyToAsync(ms);
                    var pq = ctx.Request.Url!.PathAndQuery;
                    // Logged before the delay and the answer, so a test can see that a request
                    // arrived while its response is still pending.
                    requests.Enqueue(new Request(ctx.Request.HttpMethod, pq, ctx.Request.ContentType, ms.ToArray()));
                    var path = pq.Split('?')[0];
                    var (status, body) = answers.TryGetValue(path, out var a) ? a : (404, "missing"u8.ToArray());
                    if (delays.TryGetValue(path, out var delay)) await Task.Delay(delay);
                    ctx.Response.StatusCode = status;
                    if (chunked.ContainsKey(path))
                    {
                        ctx.Response.SendChunked = true;
                        // A body of 150000 bytes goes out as 65536, 65536 and 18928; an empty one
                        // writes nothing.
                        for (var i = 0; i < body.Length; i += 65536)
                            await ctx.Response.OutputStream.WriteAsync(body.AsMemory(i, Math.Min(65536, body.Length - i)));
                    }
                    else
                    {
                        ctx.Response.ContentLength64 = body.Length;
                        await ctx.Response.OutputStream.WriteAsync(body);
                    }
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
            });
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
