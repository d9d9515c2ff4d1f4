namespace Sulvaret.Services;

/// <summary>
/// One ad placement of the SDK and the ad currently loaded for it. Each format cycles: loading →
/// ready → shown → (dismissed or failed to show) → loading again; or loading → failed → waiting
/// 2^n s → loading. Every SDK event reaches the format on the main thread through the ad
/// service's dispatcher; events of an ad already replaced by a newer load are ignored.
/// </summary>
public abstract class AdFormat
{
    /// <summary>Longest back-off exponent: waits grow 2, 4, … 64 s and stay at 64 s.</summary>
    public const int MaxBackoffExponent = 6;

    protected readonly AdsManager owner;
    protected readonly IAdSdk sdk;
    int retryAttempt;

    protected AdFormat(AdsManager owner, IAdSdk sdk, string placementId)
    {
        this.owner = owner;
        this.sdk = sdk;
        PlacementId = placementId;
    }

    public string PlacementId { get; }

    /// <summary>eCPM reported by the last successful load; 0 until then and after every new load starts.</summary>
    public decimal Ecpm { get; protected set; }

    /// <summary>Consecutive failed loads; a successful load sets it back to 0.</summary>
    public int RetryAttempt => Volatile.Read(ref retryAttempt);

    /// <summary>The ad object of the current load.</summary>
    protected abstract IAd? Current { get; }

    /// <summary>Whether the current ad exists and reports ready.</summary>
    public bool IsReady() => Current is { } ad && ad.IsReady();

    /// <summary>Disposes the previous ad, makes a new one and starts loading it.</summary>
    public abstract void Load();

    /// <summary>Drops the current ad; nothing it sends later counts.</summary>
    public abstract void Dispose();

    /// <summary>The back-off before the reload after <paramref name="attempt"/> failed loads in a row.</summary>
    public static TimeSpan Backoff(int attempt) => TimeSpan.FromSeconds(1 << Math.Clamp(attempt, 1, MaxBackoffExponent));

    protected void LoadSucceeded() => Volatile.Write(ref retryAttempt, 0);

    /// <summary>Counts the failure, waits its back-off off the main thread, then reloads on the main thread.</summary>
    protected void RetryLoad()
    {
        var attempt = Interlocked.Increment(ref retryAttempt);
        owner.WaitThen(Backoff(attempt), Load);
    }

    /// <summary>An analytics event of this ad's life.</summary>
    protected static void Event(string name) => FirebaseManager.Instance.LogEvent(name);
}

/// <summary>A rewarded placement: its ad reports the reward before or after it closes.</summary>
public sealed class RewardedAdFormat : AdFormat
{
    sealed class DebugSlot { public bool value; }

    /// <summary>Passed to the SDK as every new ad's test and verbose flags.</summary>
    public static bool IsDebug { get => Platform.World.Current.Local<DebugSlot>().value; set => Platform.World.Current.Local<DebugSlot>().value = value; }

    IRewardedAd? rewarded;
    // The ad that was last shown: its reward counts even when it comes after the ad closed and a new
    // one started loading.
    IRewardedAd? shown;
    bool hasEarnedReward;
    Action<bool, bool>? onFinished;
    Action<bool>? onEarned;

    public RewardedAdFormat(AdsManager owner, IAdSdk sdk, string placementId) : base(owner, sdk, placementId) { }

    protected override IAd? Current => rewarded;

    public override void Load()
    {
        rewarded?.Dispose();
        var ad = sdk.CreateRewarded(PlacementId, IsDebug, IsDebug);
        rewarded = ad;
        Ecpm = 0;
        hasEarnedReward = false;
        onFinished = null;
        ad.Loaded += ecpm => owner.Dispatch(() =>
        {
            if (ad != rewarded) return;
            if (ecpm is { } e) Ecpm = e;
            Event(AdEvents.RewardedLoad);
            LoadSucceeded();
        });
        ad.FailedToLoad += _ => owner.Dispatch(() =>
        {
            if (ad != rewarded) return;
            Event(AdEvents.RewardedFailedToLoad);
            RetryLoad();
        });
        ad.Impression += () => owner.Dispatch(() =>
        {
            if (ad == rewarded || ad == shown) Event(AdEvents.RewardedImpression);
        });
        ad.EarnedReward += () => owner.Dispatch(() =>
        {
            if (ad != shown) return;
            onEarned?.Invoke(true);
            if (ad == rewarded) hasEarnedReward = true;
        });
        ad.Dismissed += () => owner.Dispatch(() =>
        {
            if (ad != rewarded) return;
            Event(AdEvents.RewardedDismiss);
            var earned = hasEarnedReward;
            var finished = onFinished;
            if (finished != null) owner.Dispatch(() => finished(true, earned));
            Load();
        });
        ad.FailedToShow += _ => owner.Dispatch(() =>
        {
            if (ad != rewarded) return;
            Event(AdEvents.RewardedFailedToShow);
            shown = null;                          // an ad that never showed grants nothing
            onEarned?.Invoke(false);
            var finished = onFinished;
            if (finished != null) owner.Dispatch(() => finished(false, false));
            Load();
        });
        ad.Load();
        Event(AdEvents.RewardedRequest);
    }

    /// <summary>
    /// Shows the current ad with the two handlers. A show of this format still waiting for its
    /// end is finished first as not shown, so every caller hears once.
    /// </summary>
    public void Show(Action<bool, bool> finished, Action<bool> earned)
    {
        if (onFinished is { } pending) pending(false, false);
        onFinished = finished;
        onEarned = earned;
        shown = rewarded;
        rewarded?.Show();
    }

    public override void Dispose()
    {
        rewarded?.Dispose();
        rewarded = null;
        shown = null;
    }
}

/// <summary>An interstitial placement: loaded and kept ready; nothing in the game shows it.</summary>
public sealed class InterstitialAdFormat : AdFormat
{
    IAd? interstitial;
    Action<bool>? onFinished;

    public InterstitialAdFormat(AdsManager owner, IAdSdk sdk, string placementId) : base(owner, sdk, placementId) { }

    protected override IAd? Current => interstitial;

    public override void Load()
    {
        interstitial?.Dispose();
        var ad = sdk.CreateInterstitial(PlacementId, RewardedAdFormat.IsDebug, RewardedAdFormat.IsDebug);
        interstitial = ad;
        Ecpm = 0;
        onFinished = null;
        ad.Loaded += ecpm => owner.Dispatch(() =>
        {
            if (ad != interstitial) return;
            Event(AdEvents.InterstitialLoad);
            if (ecpm is { } e) Ecpm = e;
            LoadSucceeded();
        });
        ad.FailedToLoad += _ => owner.Dispatch(() =>
        {
            if (ad != interstitial) return;
            Event(AdEvents.InterstitialFailedToLoad);
            RetryLoad();
        });
        ad.Impression += () => owner.Dispatch(() =>
        {
            if (ad == interstitial) Event(AdEvents.InterstitialImpression);
        });
        ad.Dismissed += () => owner.Dispatch(() =>
        {
            if (ad != interstitial) return;
            Event(AdEvents.InterstitialDismiss);
            var finished = onFinished;
            if (finished != null) owner.Dispatch(() => finished(true));
            Load();
        });
        ad.FailedToShow += _ => owner.Dispatch(() =>
        {
            if (ad != interstitial) return;
            Event(AdEvents.InterstitialFailedToShow);
            var finished = onFinished;
            if (finished != null) owner.Dispatch(() => finished(false));
            Load();
        });
        ad.Load();
        Event(AdEvents.InterstitialRequest);
    }

    public override void Dispose()
    {
        interstitial?.Dispose();
        interstitial = null;
    }
}
