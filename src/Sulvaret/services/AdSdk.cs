namespace Sulvaret.Services;

/// <summary>
/// The ad-mediation SDK as the ad service uses it. Its events may come on any thread; the ad
/// service hands each one to the main thread in the order they came. This machine has no ad
/// network, so the desktop runs without one (<see cref="AdsManager.UseSdk"/> is never called there).
/// </summary>
public interface IAdSdk
{
    /// <summary>
    /// Starts the SDK for the app key. <paramref name="started"/> runs once when the start ended,
    /// whatever its result.
    /// </summary>
    void Start(AdSdkStart options, Action started);

    /// <summary>Whether the app is paused while an ad covers it.</summary>
    void SetPauseOnAdPresented(bool pause);

    /// <summary>A new rewarded ad for a placement; nothing loads before <see cref="IAd.Load"/>.</summary>
    IRewardedAd CreateRewarded(string placementId, bool test, bool verbose);

    /// <summary>A new interstitial ad for a placement.</summary>
    IAd CreateInterstitial(string placementId, bool test, bool verbose);

    /// <summary>A new banner at the bottom of the screen in phone size.</summary>
    IBannerAd CreateBanner(string placementId, bool test, bool verbose);
}

/// <summary>What the SDK is started with.</summary>
public sealed record AdSdkStart(string AppKey, string UserId, bool Test)
{
    /// <summary>The consent form is run by the SDK; user consent, do-not-sell and child-directed stay unset.</summary>
    public bool AutomatedConsent { get; init; } = true;

    public bool Verbose { get; init; }

    /// <summary>Never prints the app key.</summary>
    public override string ToString() => $"AdSdkStart {{ Test = {Test} }}";
}

/// <summary>One ad object of the SDK. A new one is made for every load; a disposed one sends nothing that counts.</summary>
public interface IAd : IDisposable
{
    /// <summary>Loaded: the eCPM of the winning network answer, or null when the result holds none.</summary>
    event Action<decimal?> Loaded;
    event Action<string> FailedToLoad;
    event Action Impression;
    event Action Dismissed;
    event Action<string> FailedToShow;

    void Load();
    bool IsReady();
    void Show();
}

/// <summary>A rewarded ad: also reports the reward.</summary>
public interface IRewardedAd : IAd
{
    event Action EarnedReward;
}

/// <summary>A banner: also reports clicks and the end of client-side bidding.</summary>
public interface IBannerAd : IAd
{
    event Action Clicked;
    event Action BiddingFinished;
    void Hide();
}
