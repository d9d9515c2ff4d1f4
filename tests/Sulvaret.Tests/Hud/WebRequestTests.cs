/*
 * Checks WebRequest against a local ImageStandIn made for each test. Requests are started with
 * WebRequest.Get, and Finish polls IsDone in real time, without stepping frames, before the
 * outcome is read from Status, Body and Error.
 */
using System.Diagnostics;
using Sulvaret.Platform;

namespace Sulvaret.Tests.Hud;

/// <summary>The frame-awaited web request: its address rule, size limit and time-out.</summary>
public sealed class WebRequestTests : IDisposable
{
    readonly ImageStandIn host = new();

    public void Dispose() => host.Dispose();

    static WebRequest Finish(WebRequest r, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!r.IsDone && sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(5);
        Assert.True(r.IsDone, "the request did not end");
        return r;
    }

    [Theory]
    [InlineData(false, 1000, 1000, true)]
    [InlineData(false, 1001, 1000, false)]
    [InlineData(true, 1000, 1000, true)]
    [InlineData(true, 200_000, 100_000, false)] // no length announced: cut off while reading
    public void A_body_is_taken_up_to_the_limit_announced_or_not(bool chunked, int length, int limit, bool taken)
    {
        host.Answer("/b", new byte[length]);
        if (chunked) host.Chunked("/b");
        using var r = Finish(WebRequest.Get(host.BaseUrl + "/b", limit));
        Assert.Equal(200, r.Status);
        // Here -1 stands for no body. An oversized body still reports status 200, so callers must
        // look at Error or Body and not at the status alone.
        Assert.Equal(taken ? length : -1, r.Body?.Length ?? -1);
        Assert.Equal(taken, r.Error == null);
    }

    [Fact]
    public void A_slow_host_is_cut_off_at_the_time_out()
    {
        host.Answer("/slow", [1, 2, 3]);
        // The host would answer long after the test gave up waiting: an ended request is the time-out's doing.
        host.Delay("/slow", TimeSpan.FromSeconds(60));
        // The 30-second wait lies between the 300 ms time-out and the 60-second delay, so only the
        // time-out can end the request in time.
        using var r = Finish(WebRequest.Get(host.BaseUrl + "/slow", timeout: TimeSpan.FromMilliseconds(300)), 30);
        Assert.Equal("timed out", r.Error);
        Assert.True(r.IsConnectionError);
        Assert.Null(r.Body);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        Assert.False(WebRequest.IsWebAddress(url));
        // A refused address gives a request that is already done, with its error set, so no
        // waiting is needed.
        using var r = WebRequest.Get(url);
        Assert.True(r.IsDone);
        Assert.Null(r.Body);
        Assert.NotNull(r.Error);
    }
}
