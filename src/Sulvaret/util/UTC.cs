using System.Collections;
using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Services;

namespace Sulvaret.Util;

/// <summary>
/// The server time: asks the game's web server ("GET /utc", answered by the decimal tick count of
/// its current time) and decides whether a configured date still lies ahead of it, with a clock
/// the player cannot set. One instance per process, on its own object "UTC", kept across scene
/// loads. Requests are waited for by frame-stepped routines, never by blocking.
/// </summary>
public sealed class UTC : Singleton<UTC>
{
    /// <summary>The exact form of a configured date.</summary>
    public const string DateFormat = "yyyy'-'MM'-'dd' 'HH':'mm':'ss";

    /// <summary>The least time between two attempts after a failed one.</summary>
    public const float RetrySeconds = 1f;

    /// <summary>The longest reply body taken in (a tick count has at most 20 characters).</summary>
    const int MaxBodyBytes = 256;

    static HttpClient? http;

    /// <summary>The web client of the time requests; replace it to reach the service another way.</summary>
    public static HttpClient Http
    {
        get => http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxBodyBytes };
        set => http = value;
    }

    /// <summary>The time service: "/utc" on the game's web server.</summary>
    public static string API_URL => Generic.SULVARET_URL + "/utc";

    /// <summary>A single request has answered with a time.</summary>
    public bool IsTimeLodaed;

    DateTime _currentDateTime;

    /// <summary>The last time read by a single request (or by <see cref="Now"/>).</summary>
    public DateTime CurrentDateTime => _currentDateTime;

    public void Init() { }

    /// <summary>One request, run on this object so that it finishes across scene loads.</summary>
    public void GetDateFromServer(Action<DateTime>? callback) => StartRoutine(GetRealDateTimeFromAPI(callback));

    /// <summary>
    /// The single request. On a time: it is stored, the time counts as loaded and the callback gets
    /// it. On a reply that is no tick count (or an error status): a warning and the stored time stays;
    /// when a time has loaded before, the callback gets that earlier time, else nothing is called.
    /// On a connection error: a warning and no callback.
    /// </summary>
    public IEnumerator GetRealDateTimeFromAPI(Action<DateTime>? callback)
    {
        var request = Fetch();
        yield return new WaitUntil(() => request.IsCompleted);
        var (time, replied) = Result(request);
        if (time == null)
        {
            if (replied && IsTimeLodaed) callback?.Invoke(_currentDateTime);
            yield break;
        }
        _currentDateTime = time.Value;
        IsTimeLodaed = true;
        callback?.Invoke(_currentDateTime);
    }

    /// <summary>
    /// Endless requests, to be run by the caller on its own object: each time read goes to the
    /// callback and the next request follows at once; after a failed one the next waits
    /// <see cref="RetrySeconds"/>. Does not touch the stored time.
    /// </summary>
    public IEnumerator GetLoopDateFromServer(Action<DateTime> callback)
    {
        while (true)
        {
            var request = Fetch();
            yield return new WaitUntil(() => request.IsCompleted);
            var (time, _) = Result(request);
            if (time != null) callback(time.Value);
            else yield return new WaitForSecondsRealtime(RetrySeconds);
        }
    }

    /// <summary>
    /// Whether the date configured under the remote-configuration key lies ahead of the service's
    /// time: true when it is later by more than zero seconds. No callback when the time cannot be
    /// read. A configured text that is not a date is logged and raised as a format error, and no
    /// request is made.
    /// </summary>
    public void IsDateActive(string key, Action<bool> callback)
    {
        var text = FirebaseManager.Instance.GetStringRemoteConfigParameter(key);
        var date = ParseConfiguredDate(key, text);
        GetDateFromServer(serverTime => callback((date - serverTime).TotalSeconds > 0));
    }

    /// <summary>A configured date in the exact form <see cref="DateFormat"/>.</summary>
    public static DateTime ParseConfiguredDate(string key, string text)
    {
        if (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            return date;
        Log.Error(LogTag.NET, "Configured date is not in the form yyyy-MM-dd HH:mm:ss", key, text);
        throw new FormatException("The configured date '" + key + "' is not in the form yyyy-MM-dd HH:mm:ss: '" + text + "'");
    }

    /// <summary>The device's current UTC time (the backend client's clock), also stored as the current time.</summary>
    public DateTime Now()
    {
        _currentDateTime = DateTime.UtcNow;
        return _currentDateTime;
    }

    /// <summary>A tick count of 100 ns since 0001-01-01 as a date-time (kind unspecified); null when the text is none.</summary>
    public static DateTime? ParseTicks(string? body)
    {
        if (body == null) return null;
        if (!long.TryParse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks)) return null;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return null;
        return new DateTime(ticks, DateTimeKind.Unspecified);
    }

    /// <summary>The reply of the GET: its body when it succeeded, and whether the service answered at all; the reason of a failure is logged.</summary>
    static async Task<(string? body, bool replied)> FetchBody(string url)
    {
        try
        {
            using var reply = await Http.GetAsync(url, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                Log.Warning(LogTag.NET, "Server time request failed", (int)reply.StatusCode);
                return (null, true);
            }
            return (await reply.Content.ReadAsStringAsync().ConfigureAwait(false), true);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException)
        {
            Log.Warning(LogTag.NET, "Server time unreachable", e.Message);
            return (null, false);
        }
    }

    static Task<(string? body, bool replied)> Fetch() => FetchBody(API_URL);

    /// <summary>The time of a finished request, or null; and whether the service answered (a reply that is no time still counts).</summary>
    static (DateTime? time, bool replied) Result(Task<(string? body, bool replied)> request)
    {
        if (!request.IsCompletedSuccessfully)
        {
            Log.Warning(LogTag.NET, "Server time request failed", request.Exception?.GetBaseException().Message ?? "canceled");
            return (null, false);
        }
        var (body, replied) = request.Result;
        if (body == null) return (null, replied);
        var time = ParseTicks(body);
        if (time == null)
            Log.Warning(LogTag.NET, "Server time reply is not a tick count", body.Length > 40 ? body[..40] : body);
        return (time, true);
    }
}
