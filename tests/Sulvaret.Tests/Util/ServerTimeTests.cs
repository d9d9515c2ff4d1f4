/*
 * Checks the UTC component against a real HTTP service inside the test process. TimeService
 * listens on a loopback port and answers with whatever Reply returns, normally a tick count as
 * text. ServerTimeTests points Settings.Current at it, starts a request and steps frames until a
 * callback, a log entry or the request count shows progress. The settings are process-wide, so the
 * constructor replaces them and Dispose puts them back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Util;

/// <summary>A tiny time service on 127.0.0.1 that answers GET /utc with whatever the test says.</summary>
sealed class TimeService : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Raised by the serving task and read by the test, hence Interlocked on one side and Volatile
    /// on the other.
    /// </summary>
    int requests;

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Status and body of the next replies.</summary>
    public Func<(int status, string body)> Reply { get; set; } = () => (200, DateTime.UtcNow.Ticks.ToString());

    public TimeService()
    {
        Port = LoopbackPort.Free();
        // HttpListener demands a prefix that ends in a slash, which BaseUrl leaves out.
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        // Not awaited: the loop runs beside the test and ends by itself once the listener is
        // stopped.
        _ = Task.Run(Serve);
    }


    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait fail with one of these exceptions, so
            // they are the normal way out of the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Counted before the reply is built, so a raised count means that the request arrived,
            // not that the client has its answer.
            Interlocked.Increment(ref requests);
            var (status, body) = ctx.Request.Url?.AbsolutePath == "/utc" ? Reply() : (404, "not found");
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/plain";
            // The connection may be closed while the reply is being written; that ends this reply
            // but not the loop.
            try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Tests that simulate an outage dispose the service themselves, and the test class
        // disposes it again, so a second call must not throw.
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class ServerTimeTests : RuntimeTest
{
    /// <summary>
    /// The initializers run before the constructor body, so this keeps the earlier settings and the
    /// service below already has its address when the body needs it.
    /// </summary>
    readonly Settings saved = Settings.Current;
    readonly TimeService service = new();
    readonly Dictionary<string, object> config;

    public ServerTimeTests()
    {
        Settings.Current = saved with { WebServerUrl = service.BaseUrl };
        // IsDateActive looks its date up by name among these values, so tests set an entry here
        // before calling it.
        config = FirebaseManager.Instance.defaultsRC;
    }

    public override void Dispose()
    {
        service.Dispose();
        Settings.Current = saved;
        base.Dispose();
    }

    /// <summary>Steps frames (letting the web request finish between them) until the condition holds.</summary>
    static bool StepUntil(Func<bool> condition, double wallSeconds = 5) => Stepping.FixedFrames(condition, wallSeconds);

    /// <summary>Steps frames for a while of wall time (for "nothing happens" checks).</summary>
    static void StepFor(double wallSeconds) => StepUntil(() => false, wallSeconds);

    [Fact]
    public void The_time_is_read_from_the_service_and_kept()
    {
        var t = new DateTime(2026, 12, 24, 20, 30, 15);
        service.Reply = () => (200, t.Ticks.ToString());
        DateTime? got = null;
        UTC.Instance.GetDateFromServer(d => got = d);
        // The request has been started but no frame has been stepped, so nothing can be loaded
        // yet.
        Assert.False(UTC.Instance.IsTimeLodaed);
        Assert.True(StepUntil(() => got != null));
        Assert.Equal(t, got);
        // The ticks carry no time zone, so the kind stays Unspecified although the service sends
        // UTC; ToUniversalTime would treat the value as local time.
        Assert.Equal(DateTimeKind.Unspecified, got!.Value.Kind);
        Assert.True(UTC.Instance.IsTimeLodaed);
        Assert.Equal(t, UTC.Instance.CurrentDateTime);
        Assert.Equal("UTC", UTC.Instance.GameObject.Name);
    }

    [Fact]
    public void The_request_finishes_across_a_scene_load()
    {
        SceneManager.Register("Next", () => new GameObject("next"));
        var count = 0;
        UTC.Instance.GetDateFromServer(_ => count++);
        // The scene changes while the request is pending, so the callback shows that the request
        // is not tied to the scene that goes away.
        SceneHelper.Load("Next");
        Assert.True(StepUntil(() => count == 1));
        Assert.Equal("Next", SceneManager.ActiveScene);
    }

    /// <summary>
    /// The rows are text, an empty body, a number too large for a long, a negative tick count,
    /// which DateTime rejects, and a usable number under an error status.
    /// </summary>
    [Theory]
    [InlineData(200, "not a number")]
    [InlineData(200, "")]
    [InlineData(200, "99999999999999999999")]
    [InlineData(200, "-5")]
    [InlineData(500, "638000000000000000")]
    public void A_reply_that_is_no_time_calls_back_with_the_earlier_time_and_keeps_it(int status, string body)
    {
        var t = new DateTime(2026, 1, 2, 3, 4, 5);
        // A good reply has to come first, because only with a time already loaded does a bad reply
        // call back, handing over that earlier time.
        service.Reply = () => (200, t.Ticks.ToString());
        var calls = new List<DateTime>();
        UTC.Instance.GetDateFromServer(calls.Add);
        Assert.True(StepUntil(() => calls.Count == 1));

        service.Reply = () => (status, body);
        UTC.Instance.GetDateFromServer(calls.Add);
        Assert.True(StepUntil(() => calls.Count == 2));
        Assert.Equal([t, t], calls);
        Assert.Equal(t, UTC.Instance.CurrentDateTime);
        Assert.True(UTC.Instance.IsTimeLodaed);
        Assert.True(Logs.Contains("Server time", LogLevel.Warning));
    }

    // Before any time has loaded, the same replies are a failure: nothing is called back.
    [Theory]
    [InlineData(200, "not a number")]
    [InlineData(500, "638000000000000000")]
    public void A_first_reply_that_is_no_time_calls_nothing_back(int status, string body)
    {
        service.Reply = () => (status, body);
        var called = false;
        var before = service.Requests;
        UTC.Instance.GetDateFromServer(_ => called = true);
        Assert.True(StepUntil(() => service.Requests > before));
        // The count rises before the reply is sent, so these extra frames give the reply time to
        // arrive and be handled.
        StepFor(0.2);
        Assert.False(called);
        Assert.False(UTC.Instance.IsTimeLodaed);
        Assert.True(Logs.Contains("Server time", LogLevel.Warning));
    }

    [Fact]
    public void A_connection_error_calls_nothing_back()
    {
        service.Dispose();
        var called = false;
        UTC.Instance.GetDateFromServer(_ => called = true);
        Assert.True(StepUntil(() => Logs.Contains("Server time unreachable")));
        Assert.False(called);
        Assert.False(UTC.Instance.IsTimeLodaed);
    }

    /// <summary>
    /// The comparison is strict: a date equal to the service time is already inactive. One second
    /// ahead is the smallest step that the date format can express.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    [InlineData(86400, true)]
    public void A_configured_date_is_active_while_it_lies_ahead_of_the_service_time(int secondsAhead, bool active)
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        service.Reply = () => (200, now.Ticks.ToString());
        config["TournyBeginDate"] = now.AddSeconds(secondsAhead).ToString("yyyy-MM-dd HH:mm:ss");
        bool? result = null;
        UTC.Instance.IsDateActive("TournyBeginDate", b => result = b);
        Assert.True(StepUntil(() => result != null));
        Assert.Equal(active, result);
    }

    /// <summary>
    /// The rows are empty, without a time, in another order and without leading zeros. The
    /// exception reaches the caller directly, before any request is made.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2026-03-01")]
    [InlineData("01/03/2026 12:00:00")]
    [InlineData("2026-3-1 12:00:00")]
    public void A_configured_date_in_another_form_is_a_format_error_and_no_request(string text)
    {
        config["TournyDate"] = text;
        Assert.Throws<FormatException>(() => UTC.Instance.IsDateActive("TournyDate", _ => { }));
        // Gives a stray request time to reach the service before the count is checked.
        StepFor(0.1);
        Assert.Equal(0, service.Requests);
        Assert.True(Logs.Contains("Configured date", LogLevel.Error));
    }

    [Fact]
    public void The_date_check_never_answers_when_the_service_is_down()
    {
        service.Dispose();
        config["TournyDate"] = "2030-01-01 00:00:00";
        var answered = false;
        UTC.Instance.IsDateActive("TournyDate", _ => answered = true);
        Assert.True(StepUntil(() => Logs.Contains("Server time unreachable")));
        StepFor(0.1);
        Assert.False(answered);
    }

    [Fact]
    public void The_loop_calls_back_once_per_reply_and_spaces_its_retries()
    {
        var owner = new GameObject("countdown").AddComponent<TimeOwner>();
        var times = new List<DateTime>();
        var tick = new DateTime(2026, 5, 5).Ticks;
        // Each reply is one tick later than the one before, so the strict increase checked below
        // shows that no reply is passed on twice.
        service.Reply = () => (200, Interlocked.Increment(ref tick).ToString());
        var loop = owner.StartRoutine(UTC.Instance.GetLoopDateFromServer(times.Add));
        Assert.True(StepUntil(() => times.Count >= 3));
        Assert.True(times.Zip(times.Skip(1)).All(p => p.Second > p.First));
        // The loop hands its times to the callback without setting the flag that GetDateFromServer
        // sets.
        Assert.False(UTC.Instance.IsTimeLodaed);

        // While the service answers nonsense, attempts are at least a second of frame time apart.
        service.Reply = () => (200, "garbage");
        var failedFrom = service.Requests;
        var countAtFailure = times.Count;
        var startTime = Time.UnscaledTime;
        StepUntil(() => Time.UnscaledTime - startTime >= 3.0, 10);
        var attempts = service.Requests - failedFrom;
        // Attempts at about 0, 1, 2 and 3 seconds make four, and a request already on its way can
        // add one; without the spacing there would be far more.
        Assert.InRange(attempts, 1, 5);
        Assert.InRange(times.Count - countAtFailure, 0, 1); // at most the reply already on its way

        loop.Stop();
        var afterStop = service.Requests;
        StepFor(0.2);
        // A request sent just before the stop may be counted after it.
        Assert.InRange(service.Requests - afterStop, 0, 1);
    }

    sealed class TimeOwner : Component;

    [Fact]
    public void A_second_component_removes_itself()
    {
        var first = UTC.Instance;
        var copy = new GameObject("UTC").AddComponent<UTC>();
        Assert.False(Component.Alive(copy));
        Assert.Same(first, UTC.Instance);
    }

    [Fact]
    public void Now_is_the_device_clock_and_is_stored()
    {
        var before = DateTime.UtcNow;
        var now = UTC.Instance.Now();
        Assert.InRange(now, before, DateTime.UtcNow);
        // Now overwrites CurrentDateTime, so a time fetched from the service earlier is replaced
        // by the device clock.
        Assert.Equal(now, UTC.Instance.CurrentDateTime);
    }
}
