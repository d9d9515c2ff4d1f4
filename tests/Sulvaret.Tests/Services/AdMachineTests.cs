/*
 * Drives the ad service through its whole life without a real network or real time. The test class
 * constructor puts known placement ids into the settings and hands the service a FakeAdSdk and the
 * Wait of a FakeClock. Started then ends the SDK start by hand, and a test raises events on the
 * FakeAd objects the service asked for, steps frames so the service can take them up, and checks
 * answers, new ads or recorded events. Retry delays pass only when a test calls Advance on the
 * clock. The analytics file in the data folder is the shared evidence for which ad steps were
 * recorded.
 */
using System.Text.Json.Nodes;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Services;

/// <summary>
/// Stands for the outside ad network: it records what the ad service asks of it, and each ad's
/// events are raised by the test, in any order and from any thread.
/// </summary>
sealed class FakeAdSdk : IAdSdk
{
    public AdSdkStart? StartedWith;
    /// <summary>
    /// Keeps the callback instead of running it, so the start stays open until a test invokes this.
    /// It is null until Start has been called.
    /// </summary>
    public Action? FinishStart;
    /// <summary>
    /// Null means the service has not set it, so an assertion for true also fails when the call is
    /// missing.
    /// </summary>
    public bool? PauseOnAd;
    /// <summary>
    /// Ads stay in this list after they are disposed, in the order they were made. Latest and Made
    /// depend on that.
    /// </summary>
    public readonly List<FakeAd> Ads = new();

    public void Start(AdSdkStart options, Action started) { StartedWith = options; FinishStart = started; }
    public void SetPauseOnAdPresented(bool pause) => PauseOnAd = pause;
    public IRewardedAd CreateRewarded(string placementId, bool test, bool verbose) => Add(new FakeAd("rewarded", placementId));
    public IAd CreateInterstitial(string placementId, bool test, bool verbose) => Add(new FakeAd("interstitial", placementId));
    public IBannerAd CreateBanner(string placementId, bool test, bool verbose) => Add(new FakeAd("banner", placementId));

    FakeAd Add(FakeAd ad) { lock (Ads) Ads.Add(ad); return ad; }

    /// <summary>The newest ad object of a placement.</summary>
    public FakeAd Latest(string placementId) { lock (Ads) return Ads.Last(a => a.Placement == placementId); }

    /// <summary>
    /// Counts disposed ads too, so a rise by one proves that a new object was made and not an old
    /// one loaded again.
    /// </summary>
    public int Made(string placementId) { lock (Ads) return Ads.Count(a => a.Placement == placementId); }
}

/// <summary>
/// One class plays all three formats. Load and Show only count their calls; nothing follows from
/// them until a test calls a Raise method.
/// </summary>
sealed class FakeAd : IRewardedAd, IBannerAd
{
    public readonly string Kind, Placement;
    /// <summary>
    /// Ready is set by RaiseLoaded and cleared by RaiseDismissed and RaiseFailedToShow. Show leaves
    /// it alone, so an ad being shown still reports ready, which the test of two overlapping shows
    /// needs.
    /// </summary>
    public bool Ready, Disposed, Hidden;
    public int Loads, Shows;

    public FakeAd(string kind, string placement) { Kind = kind; Placement = placement; }

    public event Action<decimal?>? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Impression;
    public event Action? Dismissed;
    public event Action<string>? FailedToShow;
    public event Action? EarnedReward;
    public event Action? Clicked;
    public event Action? BiddingFinished;

    public void Load() => Loads++;
    public bool IsReady() => Ready && !Disposed;
    public void Show() => Shows++;
    public void Hide() => Hidden = true;
    public void Dispose() => Disposed = true;

    /// <summary>
    /// Ready changes before the event is raised, so a handler that asks IsReady at once gets the
    /// new state. The dismissed and failed-to-show events keep the same order.
    /// </summary>
    public void RaiseLoaded(decimal? ecpm) { Ready = true; Loaded?.Invoke(ecpm); }
    public void RaiseFailedToLoad() => FailedToLoad?.Invoke("no fill");
    public void RaiseImpression() => Impression?.Invoke();
    public void RaiseDismissed() { Ready = false; Dismissed?.Invoke(); }
    public void RaiseFailedToShow() { Ready = false; FailedToShow?.Invoke("cannot show"); }
    public void RaiseEarned() => EarnedReward?.Invoke();
    public void RaiseClicked() => Clicked?.Invoke();
    public void RaiseBiddingFinished() => BiddingFinished?.Invoke();
}

/// <summary>A clock the test moves: each wait ends when the clock has passed its end.</summary>
sealed class FakeClock
{
    /// <summary>
    /// Each due time is a point on the fake timeline, which starts at zero and moves only in
    /// Advance.
    /// </summary>
    readonly List<(TimeSpan due, TaskCompletionSource done)> waits = new();
    TimeSpan now;

    /// <summary>Every wait asked for, in order.</summary>
    public readonly List<TimeSpan> Asked = new();

    /// <summary>
    /// The task ends when Advance reaches its due time or when the token is cancelled, whichever is
    /// first; the Try methods make the later one harmless. A cancelled wait stays in the list until
    /// its due time passes, so Pending still counts it.
    /// </summary>
    public Task Wait(TimeSpan delay, CancellationToken cancel)
    {
        // Code awaiting the task does not run inside the Advance call. A test must therefore step
        // frames until the effect shows instead of expecting it right after Advance.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        cancel.Register(() => done.TrySetCanceled());
        lock (waits) { Asked.Add(delay); waits.Add((now + delay, done)); }
        return done.Task;
    }

    public int Pending { get { lock (waits) return waits.Count; } }

    /// <summary>
    /// A wait ends when its due time is reached, not only when it is passed. With a 2 s wait asked
    /// at 0, Advance by 1.9 s leaves it waiting, and a further 0.1 s makes now equal to 2 s and
    /// completes it.
    /// </summary>
    public void Advance(TimeSpan by)
    {
        List<TaskCompletionSource> due;
        lock (waits)
        {
            now += by;
            due = waits.Where(w => w.due <= now).Select(w => w.done).ToList();
            waits.RemoveAll(w => w.due <= now);
        }
        // The tasks are completed after the lock is released, so no work set off by a completion
        // runs while the list is held.
        foreach (var d in due) d.TrySetResult();
    }
}

/// <summary>The ad machine over an SDK that stands for the outside network.</summary>
public sealed class AdMachineTests : RuntimeTest
{
    readonly FakeAdSdk sdk;
    readonly FakeClock clock;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own SDK and a clock at zero.
    /// Two rewarded placements are set so that the choice between them can be tested.
    /// </summary>
    public AdMachineTests()
    {
        sdk = new FakeAdSdk();
        clock = new FakeClock();
        ServiceSettings.Current = new ServiceSettings
        {
            AdAppKey = "app-key-1",
            AdRewardedIds = ["rw-a", "rw-b"],
            AdInterstitialIds = ["in-a"],
            AdBannerId = "bn-a",
        };
        AdsManager.UseSdk(sdk, clock.Wait);
    }

    /// <summary>
    /// Ends the SDK start and gives the service two frames to make and load its ads. It throws if
    /// the service has not called Start on the fake, because FinishStart is then still null.
    /// </summary>
    AdsManager Started()
    {
        var ads = AdsManager.Instance!;
        sdk.FinishStart!();
        Frames(2);
        return ads;
    }

    static void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Runtime.Step(1f / 60);
    }

    /// <summary>
    /// Gives the event names in the order they were written. A missing file means nothing was
    /// recorded, and lines without an event name are dropped.
    /// </summary>
    string[] Recorded()
    {
        var file = Path.Combine(DataDir, AnalyticsRecorder.FileName);
        if (!File.Exists(file)) return [];
        return File.ReadAllLines(file).Select(l => (string?)JsonNode.Parse(l)!["event"]).OfType<string>().ToArray();
    }

    [Fact]
    public void The_start_passes_the_user_id_and_loads_every_format_and_the_hidden_banner()
    {
        var ads = AdsManager.Instance!;
        Assert.Equal("app-key-1", sdk.StartedWith!.AppKey);
        Assert.Equal(ads.UserId, sdk.StartedWith.UserId);
        Assert.True(sdk.StartedWith.AutomatedConsent);
        Assert.True(sdk.PauseOnAd);
        // The text form of the options must leave out the app key, so that printing them does not
        // reveal it.
        Assert.DoesNotContain("app-key-1", sdk.StartedWith.ToString(), StringComparison.Ordinal);
        Assert.Empty(sdk.Ads);                                   // nothing loads before the start ended

        Started();
        Assert.Equal(["rw-a", "rw-b", "in-a", "bn-a"], sdk.Ads.Select(a => a.Placement));
        Assert.All(sdk.Ads, a => Assert.Equal(1, a.Loads));
        Assert.True(sdk.Latest("bn-a").Hidden);
        // Four ads load but only three requests are recorded: the banner has no request event.
        Assert.Equal([AdEvents.RewardedRequest, AdEvents.RewardedRequest, AdEvents.InterstitialRequest], Recorded());
        Assert.False(ads.IsRewardedReady());
        // Only the second rewarded placement loads, which shows that one ready ad is enough for
        // the format.
        sdk.Latest("rw-b").RaiseLoaded(1.5m);
        sdk.Latest("in-a").RaiseLoaded(null);
        Frames();
        Assert.True(ads.IsRewardedReady());
        Assert.True(ads.IsInterstitialReady());
        Assert.True(ads.AreInterReady(null));
        Assert.Equal(1.5m, ads.RewardedAds[1].Ecpm);
        // A load reported without an eCPM counts as 0.
        Assert.Equal(0m, ads.InterstitialAds[0].Ecpm);
    }

    /// <summary>Each row: eCPM of the two placements (null: not ready), the placement shown (null: none).</summary>
    [Theory]
    [InlineData(1.50, 2.25, "rw-b")]
    [InlineData(2.25, 1.50, "rw-a")]
    [InlineData(2.00, 2.00, "rw-a")]
    [InlineData(null, 0.10, "rw-b")]
    [InlineData(3.00, null, "rw-a")]
    [InlineData(null, null, null)]
    public void The_ready_format_with_the_highest_eCPM_is_shown_the_first_of_equals(double? a, double? b, string? shown)
    {
        var ads = Started();
        // Attribute arguments cannot be decimal, so the rows hold doubles and are cast here. A
        // null row value raises no load, which leaves that placement not ready.
        if (a is { } ea) sdk.Latest("rw-a").RaiseLoaded((decimal)ea);
        if (b is { } eb) sdk.Latest("rw-b").RaiseLoaded((decimal)eb);
        Frames();
        var answers = new List<bool>();
        ads.ShowRewardedAd(answers.Add);
        Assert.Equal(shown == "rw-a" ? 1 : 0, sdk.Latest("rw-a").Shows);
        Assert.Equal(shown == "rw-b" ? 1 : 0, sdk.Latest("rw-b").Shows);
        if (shown != null) return;
        // None ready: the miss is recorded and the answer comes in a later frame, once.
        Assert.Contains(AdEvents.RewardedNotReady, Recorded());
        Assert.Empty(answers);
        Frames(5);
        Assert.Equal([false], answers);
    }

    /// <summary>
    /// The wait is 2 to the power of the attempt, held at 64: attempt 1 gives 2 s, attempt 6 gives
    /// 64 s, and attempts 7 and 8 stay at 64 s. Eight rounds are run so that the cap is seen more
    /// than once.
    /// </summary>
    [Fact]
    public void Failed_loads_back_off_2_to_64_seconds_on_the_clock_and_a_load_starts_over()
    {
        var ads = Started();
        var format = ads.RewardedAds[0];
        var waits = new List<double>();
        for (var attempt = 1; attempt <= 8; attempt++)
        {
            var made = sdk.Made("rw-a");
            sdk.Latest("rw-a").RaiseFailedToLoad();
            Frames();
            Assert.Equal(attempt, format.RetryAttempt);
            var wait = clock.Asked[^1];
            waits.Add(wait.TotalSeconds);
            // Stops 100 ms short of the end, for example at 1.9 s of 2 s, to prove that the reload
            // does not come early.
            clock.Advance(wait - TimeSpan.FromMilliseconds(100));   // not yet
            Frames(3);
            Assert.Equal(made, sdk.Made("rw-a"));
            clock.Advance(TimeSpan.FromMilliseconds(100));
            // The retry goes on asynchronously once the clock releases it, so frames are stepped
            // until the new ad appears.
            Assert.True(Stepping.FixedFrames(() => sdk.Made("rw-a") == made + 1));
            Assert.Equal(1, sdk.Latest("rw-a").Loads);
        }
        Assert.Equal([2, 4, 8, 16, 32, 64, 64, 64], waits);

        sdk.Latest("rw-a").RaiseLoaded(1m);
        Frames();
        Assert.Equal(0, format.RetryAttempt);
        sdk.Latest("rw-a").RaiseFailedToLoad();                  // a new run of failures starts at 2 s
        Frames();
        Assert.Equal(2, clock.Asked[^1].TotalSeconds);
        // Eight failures in the loop and one after the successful load make nine.
        Assert.Equal(9, Recorded().Count(e => e == AdEvents.RewardedFailedToLoad));
    }

    [Fact]
    public void A_retry_waiting_when_the_service_ends_never_reloads()
    {
        Started();
        sdk.Latest("in-a").RaiseFailedToLoad();
        Frames();
        Assert.Equal(1, clock.Pending);
        var made = sdk.Made("in-a");
        AdsManager.Instance!.GameObject.DestroyImmediate();
        Assert.All(sdk.Ads, a => Assert.True(a.Disposed));
        // Five seconds are well past the 2 s of a first retry, so only the end of the service can
        // have held the reload back.
        clock.Advance(TimeSpan.FromSeconds(5));
        Frames(3);
        Assert.Equal(made, sdk.Made("in-a"));
    }

    /// <summary>
    /// Each row: the events of the shown ad after the show, in order ("|": a few frames pass), and
    /// the one answer. "other" is an event of another show of the same format.
    /// </summary>
    [Theory]
    [InlineData("impression earned dismissed", true)]
    [InlineData("impression dismissed", false)]
    [InlineData("dismissed earned", true)]              // the reward reported just after the close
    [InlineData("dismissed | earned", false)]           // too late: the close was answered
    [InlineData("earned | dismissed", true)]
    [InlineData("earned earned dismissed dismissed", true)]
    [InlineData("failed", false)]
    [InlineData("earned failed", true)]
    [InlineData("failed earned dismissed", false)]
    [InlineData("dismissed | failed | dismissed", false)]
    public void A_shown_rewarded_ad_answers_exactly_once_over_every_order_of_its_events(string events, bool expected)
    {
        // Every row runs twice on the same service, first with events raised on the test's thread
        // and then on another one.
        foreach (var elsewhere in new[] { false, true })
        {
            var ads = AdsManager.Instance!;
            // The start is ended in the first round only. Clearing FinishStart keeps the second
            // round from ending it again.
            if (sdk.FinishStart != null) { sdk.FinishStart(); sdk.FinishStart = null; Frames(2); }
            sdk.Latest("rw-a").RaiseLoaded(1m);
            Frames();
            var answers = new List<bool>();
            ads.ShowRewardedAd(answers.Add);
            // The ad is held here because Latest gives its replacement once it has closed or
            // failed.
            var ad = sdk.Latest("rw-a");
            Assert.Equal(1, ad.Shows);
            foreach (var step in events.Split(' '))
            {
                Action raise = step switch
                {
                    "impression" => ad.RaiseImpression,
                    "earned" => ad.RaiseEarned,
                    "dismissed" => ad.RaiseDismissed,
                    "failed" => ad.RaiseFailedToShow,
                    "|" => () => { },
                    _ => throw new ArgumentException(step),
                };
                // Join waits for the event to be raised before the next step, so the row's order
                // holds on the other thread too.
                if (elsewhere) { var t = new Thread(() => raise()); t.Start(); t.Join(); }   // an SDK thread
                else raise();
                // Only "|" lets frames pass. In "dismissed earned" the reward comes before the
                // next frame and still counts; in "dismissed | earned" the close has been answered
                // with false by then.
                if (step == "|") Frames(3);
            }
            Frames(5);
            // Comparing the whole list catches a missing answer as well as a second one.
            Assert.Equal([expected], answers);
            Assert.NotSame(ad, sdk.Latest("rw-a"));              // closed or failed: a new ad is loading
        }
    }

    [Fact]
    public void A_second_show_before_the_first_ends_answers_the_first_as_not_earned()
    {
        var ads = Started();
        sdk.Latest("rw-a").RaiseLoaded(1m);
        Frames();
        var first = new List<bool>();
        var second = new List<bool>();
        ads.ShowRewardedAd(first.Add);
        ads.ShowRewardedAd(second.Add);                          // the fake still reports ready
        // No frame was stepped since the second call, so the first callback was answered inside
        // it. The events raised below then belong to the second show alone.
        Assert.Equal([false], first);
        sdk.Latest("rw-a").RaiseEarned();
        sdk.Latest("rw-a").RaiseDismissed();
        Frames(5);
        Assert.Equal([false], first);
        Assert.Equal([true], second);
    }

    [Fact]
    public void The_hidden_banner_counts_its_events_and_only_a_failed_load_raises_its_height()
    {
        var ads = Started();
        var banner = sdk.Latest("bn-a");
        var loaded = 0;
        ads.callbackAdLoadedBanner = () => loaded++;
        banner.RaiseLoaded(null);
        Frames();
        Assert.Equal(1, loaded);
        Assert.Equal(0, Globals.BannerHeight);
        banner.RaiseFailedToLoad();
        Frames();
        Assert.Equal(200, Globals.BannerHeight);
        ads.ShowBanner(false, null);
        Assert.Equal(0, Globals.BannerHeight);
        // The fake is set visible by hand; otherwise it would still be hidden from the start, and
        // the check after DestroyBanner would prove nothing.
        banner.Hidden = false;
        ads.DestroyBanner();
        Assert.True(banner.Hidden);

        ads.CreateAdaptiveAdBanner();                             // a new banner; the old one is gone
        Frames();
        Assert.True(banner.Disposed);
        Assert.NotSame(banner, sdk.Latest("bn-a"));
        banner.RaiseFailedToLoad();                               // the old one no longer counts
        ads.ShowBanner(false, null);
        Frames();
        Assert.Equal(0, Globals.BannerHeight);
    }

    [Fact]
    public void Every_step_of_every_format_is_recorded_as_one_of_the_19_ad_events()
    {
        Assert.Equal(19, AdEvents.All.Distinct().Count());
        Assert.All(AdEvents.All, e => Assert.StartsWith("med_", e, StringComparison.Ordinal));

        var ads = Started();
        ads.ShowRewardedAd(_ => { });                            // none ready
        // Each format goes through three ads: the first fails to load and is replaced after the 2
        // s retry, the second is shown and dismissed, and the third fails to show. Latest is asked
        // anew each time because the ad changes on the way.
        foreach (var p in new[] { "rw-a", "in-a" })
        {
            sdk.Latest(p).RaiseFailedToLoad();
            Frames();
            clock.Advance(TimeSpan.FromSeconds(2));
            Assert.True(Stepping.FixedFrames(() => sdk.Made(p) == 2));
            sdk.Latest(p).RaiseLoaded(1m);
            sdk.Latest(p).RaiseImpression();
            sdk.Latest(p).RaiseDismissed();
            Frames(2);
            sdk.Latest(p).RaiseLoaded(1m);
            sdk.Latest(p).RaiseFailedToShow();
            Frames(2);
        }
        var banner = sdk.Latest("bn-a");
        banner.RaiseLoaded(null); banner.RaiseClicked(); banner.RaiseFailedToLoad(); banner.RaiseImpression();
        banner.RaiseDismissed(); banner.RaiseFailedToShow(); banner.RaiseBiddingFinished();
        Frames();
        var recorded = Recorded();
        // Steps repeat across the two formats, so the names are made distinct first. Equality then
        // shows that no event of the list is missing and none outside it was recorded.
        Assert.Equal(AdEvents.All.OrderBy(e => e, StringComparer.Ordinal), recorded.Distinct().OrderBy(e => e, StringComparer.Ordinal));
    }

    [Fact]
    public void Banner_log_lines_show_in_test_mode_only()
    {
        var ads = Started();
        sdk.Latest("bn-a").RaiseLoaded(null);
        Frames();
        Assert.False(Logs.Contains("Banner loaded!"));
        // Switched on after the start, so the flag has to be read when the event is handled.
        Globals.Test = true;
        sdk.Latest("bn-a").RaiseLoaded(null);
        Frames();
        Assert.True(Logs.Contains("Banner loaded!"));
        Assert.NotNull(ads);
    }

    [Fact]
    public void An_empty_or_unreadable_stored_ad_id_answers_the_default()
    {
        Tools.SetPrefString("ads_id", "");
        // The hash is built from the stored id as for a good one, so a mismatch cannot be the
        // cause of the fallback.
        Tools.SetPrefString("ads_id_hash", Sulvaret.Backend.MD5.Hash("" + Generic.HASH_KEY));
        Assert.Equal("fallback", AdsManager.GetAdsId("ads_id", "fallback"));
        // Replaces the string with an integer array under the same key, which cannot be read as an
        // id.
        Tools.SetPrefIntArray("ads_id", [1, 2]);
        Assert.Equal("fallback", AdsManager.GetAdsId("ads_id", "fallback"));
    }
}
