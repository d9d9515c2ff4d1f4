using System.Collections.Concurrent;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Services;

/// <summary>The analytics events of an ad's life, per format and step.</summary>
public static class AdEvents
{
    public const string RewardedRequest = "med_rewarded_request";
    public const string RewardedLoad = "med_rewarded_load";
    public const string RewardedFailedToLoad = "med_rewarded_failed_to_load";
    public const string RewardedImpression = "med_rewarded_impression";
    public const string RewardedDismiss = "med_rewarded_dismiss";
    public const string RewardedFailedToShow = "med_rewarded_failed_to_show";
    public const string RewardedNotReady = "med_rewarded_not_ready";

    public const string InterstitialRequest = "med_interstitial_request";
    public const string InterstitialLoad = "med_interstitial_load";
    public const string InterstitialFailedToLoad = "med_interstitial_failed_to_load";
    public const string InterstitialImpression = "med_interstitial_impression";
    public const string InterstitialDismiss = "med_interstitial_dismiss";
    public const string InterstitialFailedToShow = "med_interstitial_failed_to_show";

    public const string BannerLoad = "med_banner_load";
    public const string BannerClick = "med_banner_click";
    public const string BannerFailedToLoad = "med_banner_failed_to_load";
    public const string BannerImpression = "med_banner_impression";
    public const string BannerDismiss = "med_banner_dismiss";
    public const string BannerFailedToShow = "med_banner_failed_to_show";

    /// <summary>Every ad event, rewarded, interstitial and banner ones in that order.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        RewardedRequest, RewardedLoad, RewardedFailedToLoad, RewardedImpression, RewardedDismiss, RewardedFailedToShow, RewardedNotReady,
        InterstitialRequest, InterstitialLoad, InterstitialFailedToLoad, InterstitialImpression, InterstitialDismiss, InterstitialFailedToShow,
        BannerLoad, BannerClick, BannerFailedToLoad, BannerImpression, BannerDismiss, BannerFailedToShow,
    ];
}

/// <summary>
/// The process-wide ad service over an ad-mediation SDK (<see cref="IAdSdk"/>). Its one visible
/// feature is the rewarded ad, whose callback tells once whether the reward was earned; banners
/// and interstitials are never shown (a banner call keeps the banner height at 0, an interstitial
/// request finishes at once). The hidden banner and the interstitials are still loaded when an SDK
/// is in place. This machine has no ad network, hence no SDK: a rewarded ad counts as watched to
/// the end at once, and no format ever reports a ready ad.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    /// <summary>The app is quitting: from then on <see cref="Instance"/> answers none.</summary>
    public static bool applicationIsQuitting => Application.IsQuitting;

    /// <summary>The single instance, made on first use; none once the app is quitting.</summary>
    public static new AdsManager? Instance => applicationIsQuitting ? null : Singleton<AdsManager>.Instance;

    /// <summary>Waits a back-off off the main thread; the task ends when the time has passed.</summary>
    public delegate Task Wait(TimeSpan delay, CancellationToken cancel);

    sealed class SdkSlot { public IAdSdk? sdk; public Wait? wait; }
    static SdkSlot Sdk => World.Current.Local<SdkSlot>();

    /// <summary>
    /// Puts an ad SDK in place for this world's ad service, before the service is made (the
    /// platform's start-up does it where an ad network exists). <paramref name="wait"/> measures the
    /// reload back-off; by default the system clock.
    /// </summary>
    public static void UseSdk(IAdSdk sdk, Wait? wait = null)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        if (HasInstance) throw new InvalidOperationException("the ad SDK is chosen before the ad service starts");
        Sdk.sdk = sdk;
        Sdk.wait = wait;
    }

    /// <summary>SDK test mode.</summary>
    public bool testMediated;

    /// <summary>Run when the hidden banner loads; nothing sets it while banners are not shown.</summary>
    public Action? callbackAdLoadedBanner;

    IAdSdk? sdk;
    Wait wait = (delay, cancel) => Task.Delay(delay, cancel);
    IBannerAd? bannerMediated;
    readonly List<RewardedAdFormat> _rewardedAds = new();
    readonly List<InterstitialAdFormat> _interstitialAds = new();
    readonly ConcurrentQueue<Action> dispatch = new();
    readonly CancellationTokenSource stopping = new();

    /// <summary>The rewarded placements, in the order eCPM ties are broken.</summary>
    public IReadOnlyList<RewardedAdFormat> RewardedAds => _rewardedAds;

    /// <summary>The interstitial placements.</summary>
    public IReadOnlyList<InterstitialAdFormat> InterstitialAds => _interstitialAds;

    /// <summary>The player's anonymous ad user id (preference "UUID"), made once.</summary>
    public string UserId { get; private set; } = "";

    protected override void Created()
    {
        sdk = Sdk.sdk;
        if (Sdk.wait is { } w) wait = w;
        LoadMediatedConfigAds();
    }

    void LoadMediatedConfigAds()
    {
        string id;
        try { id = Tools.GetPrefString(PrefsKeys.UUID, ""); }
        catch (Exception e) when (e is InvalidCastException or FormatException or System.Text.Json.JsonException)
        {
            Debug.LogWarning("the stored ad user id is unreadable; a new one is made: " + e.Message);
            id = "";
        }
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString("D");
            Tools.SetPrefString(PrefsKeys.UUID, id);
        }
        UserId = id;
        if (sdk == null)
        {
            Debug.Log("ads: no ad network on this machine; a rewarded ad is granted at once, banners and interstitials are not shown");
            return;
        }
        var settings = ServiceSettings.Current;
        if (settings.AdAppKey.Length == 0) Debug.LogWarning("ads: no ad app key is set (SULVARET_AD_APP_KEY); the ad network may refuse to start");
        foreach (var placement in settings.AdRewardedIds) _rewardedAds.Add(new RewardedAdFormat(this, sdk, placement));
        foreach (var placement in settings.AdInterstitialIds) _interstitialAds.Add(new InterstitialAdFormat(this, sdk, placement));
        sdk.Start(new AdSdkStart(settings.AdAppKey, id, testMediated), () => Dispatch(SdkStarted));
        sdk.SetPauseOnAdPresented(true);
    }

    void SdkStarted()
    {
        if (sdk == null) return;
        foreach (var f in _rewardedAds) f.Load();
        foreach (var f in _interstitialAds) f.Load();
        Dispatch(CreateBanner);
    }

    // ---- the main-thread dispatcher ----

    /// <summary>Runs <paramref name="action"/> on the main thread at this service's next frame, in the order queued. Any thread.</summary>
    public void Dispatch(Action action) => dispatch.Enqueue(action);

    /// <summary>
    /// Starts waiting <paramref name="delay"/> (a timer, off the main thread), then dispatches
    /// <paramref name="then"/>; dropped when the service ends first.
    /// </summary>
    internal void WaitThen(TimeSpan delay, Action then)
    {
        var cancel = stopping.Token;
        Task waiting;
        try { waiting = wait(delay, cancel); }
        catch (OperationCanceledException) { return; }
        waiting.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && !cancel.IsCancellationRequested) Dispatch(then);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    protected internal override void Update()
    {
        // What is queued while this frame's actions run waits for the next frame.
        for (var n = dispatch.Count; n > 0 && dispatch.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e, "ads"); }
        }
    }

    protected override void Destroyed()
    {
        stopping.Cancel();
        if (!applicationIsQuitting) bannerMediated?.Dispose();
        foreach (var f in _rewardedAds) f.Dispose();
        foreach (var f in _interstitialAds) f.Dispose();
    }

    // ---- rewarded ads ----

    /// <summary>
    /// Shows the best ready rewarded ad; <paramref name="callback"/> runs exactly once on the main
    /// thread: true when the reward is earned, false when the ad closes without it, fails to show
    /// or none is ready. Without an ad network it answers true at once without an ad.
    /// </summary>
    public void ShowRewardedAd(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (sdk == null)
        {
            callback(true);
            return;
        }
        var answered = 0;
        void Answer(bool earned)
        {
            if (Interlocked.Exchange(ref answered, 1) == 0) callback(earned);
        }
        var best = BestRewarded();
        if (best == null)
        {
            FirebaseManager.Instance.LogEvent(AdEvents.RewardedNotReady);
            Dispatch(() => Answer(false));
            return;
        }
        best.Show(
            (shown, earned) =>
            {
                Log("dismissed: " + shown + " / earned: " + earned);
                Answer(earned);
            },
            earned =>
            {
                Log("DIRECT earned: " + earned);
                if (earned) Answer(true);
            });
    }

    /// <summary>Among the ready rewarded formats, the highest eCPM; the earliest of equals.</summary>
    public RewardedAdFormat? BestRewarded()
    {
        RewardedAdFormat? best = null;
        foreach (var f in _rewardedAds)
        {
            if (f.IsReady() && (best == null || f.Ecpm > best.Ecpm)) best = f;
        }
        return best;
    }

    /// <summary>Whether some rewarded format has a ready ad.</summary>
    public bool IsRewardedReady() => _rewardedAds.Exists(f => f.IsReady());

    /// <summary>Whether some interstitial format has a ready ad.</summary>
    public bool IsInterstitialReady() => _interstitialAds.Exists(f => f.IsReady());

    /// <summary>Whether a ready interstitial exists; the callback is not used.</summary>
    public bool AreInterReady(Action? callback) => IsInterstitialReady();

    /// <summary>No interstitial is shown: the callback runs at once.</summary>
    public void ShowInter(Action? callback) => callback?.Invoke();

    // ---- the banner ----

    /// <summary>No banner is shown: the banner area stays 0 high and the callback runs at once.</summary>
    public void ShowBanner(bool landscape, Action? callback)
    {
        Globals.BannerHeight = 0;
        callback?.Invoke();
    }

    public void HideBanner() { }
    public void EnableBanner(bool landscape) { }
    public void RepositionBanner(bool landscape) { }
    /// <summary>Hides the banner (it is never shown).</summary>
    public void DestroyBanner() => bannerMediated?.Hide();
    public void LoadInter() { }
    public void CreateRewardedAd() { }

    /// <summary>Creates the hidden banner again where an ad network exists.</summary>
    public void CreateAdaptiveAdBanner()
    {
        if (sdk != null) CreateBanner();
    }

    void CreateBanner()
    {
        if (sdk == null) return;
        bannerMediated?.Dispose();
        var banner = sdk.CreateBanner(ServiceSettings.Current.AdBannerId, testMediated, false);
        bannerMediated = banner;
        void On(Action handle) => Dispatch(() => { if (banner == bannerMediated) handle(); });
        banner.Loaded += _ => On(() =>
        {
            FirebaseManager.Instance.LogEvent(AdEvents.BannerLoad);
            callbackAdLoadedBanner?.Invoke();
            Log("Banner loaded!");
        });
        banner.Clicked += () => On(() => FirebaseManager.Instance.LogEvent(AdEvents.BannerClick));
        banner.FailedToLoad += reason => On(() =>
        {
            FirebaseManager.Instance.LogEvent(AdEvents.BannerFailedToLoad);
            Globals.BannerHeight = 200;
            Log("Banner failed to load. Reason: " + reason);
        });
        banner.Impression += () => On(() => FirebaseManager.Instance.LogEvent(AdEvents.BannerImpression));
        banner.Dismissed += () => On(() =>
        {
            Log("Banner OnDismissed!");
            FirebaseManager.Instance.LogEvent(AdEvents.BannerDismiss);
        });
        banner.FailedToShow += _ => On(() => FirebaseManager.Instance.LogEvent(AdEvents.BannerFailedToShow));
        banner.BiddingFinished += () => On(() => Log("Banner client-side bidding finished!"));
        banner.Load();
        banner.Hide();
    }

    /// <summary>
    /// The preference text under <paramref name="key"/> when the MD5 of it followed by the hash salt
    /// equals the preference text under key + "_hash"; otherwise <paramref name="defaultId"/>. An
    /// empty or unreadable stored id answers the default too.
    /// </summary>
    public static string GetAdsId(string key, string defaultId)
    {
        string id, hash;
        try
        {
            id = Tools.GetPrefString(key, "");
            hash = Tools.GetPrefString(key + "_hash", "");
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or System.Text.Json.JsonException)
        {
            Debug.LogWarning("ads: the stored ad id " + key + " is unreadable; the default is used");
            return defaultId;
        }
        return id.Length > 0 && string.Equals(MD5.Hash(id + Generic.HASH_KEY), hash, StringComparison.Ordinal) ? id : defaultId;
    }

    /// <summary>A log line in test mode only.</summary>
    public static void Log(string text)
    {
        if (Globals.Test) Debug.Log(text);
    }
}
