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
}

/// <summary>
/// The process-wide ad service. Its one visible feature is the rewarded ad, whose callback tells
/// whether the reward was earned; banners and interstitials are never shown (a banner call keeps the
/// banner height at 0, an interstitial request finishes at once). There is no ad network on this
/// machine: off a phone a rewarded ad counts as watched to the end at once, and no format ever
/// reports a ready ad.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    /// <summary>The app is quitting: from then on <see cref="Instance"/> answers none.</summary>
    public static bool applicationIsQuitting => Application.IsQuitting;

    /// <summary>The single instance, made on first use; none once the app is quitting.</summary>
    public static new AdsManager? Instance => applicationIsQuitting ? null : Singleton<AdsManager>.Instance;

    /// <summary>The player's anonymous ad user id (preference "UUID"), made once.</summary>
    public string UserId { get; private set; } = "";

    protected override void Created() => LoadMediatedConfigAds();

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
        Debug.Log("ads: no ad network on this machine; a rewarded ad is granted at once, banners and interstitials are not shown");
    }

    /// <summary>
    /// Shows the best ready rewarded ad; <paramref name="callback"/> runs exactly once, true when the
    /// reward is earned. Off a phone it answers true at once without an ad. On a phone no ad is
    /// ever ready here: the miss is reported and the callback answers false in the next frame.
    /// </summary>
    public void ShowRewardedAd(Action<bool> callback)
    {
        if (!Tools.IsMobile)
        {
            callback(true);
            return;
        }
        FirebaseManager.Instance.LogEvent(AdEvents.RewardedNotReady);
        Runtime.RunNextFrame(this, () => callback(false));
    }

    /// <summary>Whether a rewarded ad is loaded and ready: never, without an ad network.</summary>
    public bool IsRewardedReady() => false;

    /// <summary>Whether an interstitial ad is loaded and ready: never, without an ad network.</summary>
    public bool IsInterstitialReady() => false;

    /// <summary>Whether a ready interstitial exists; the callback is not used.</summary>
    public bool AreInterReady(Action? callback) => IsInterstitialReady();

    /// <summary>No interstitial is shown: the callback runs at once.</summary>
    public void ShowInter(Action? callback) => callback?.Invoke();

    /// <summary>No banner is shown: the banner area stays 0 high and the callback runs at once.</summary>
    public void ShowBanner(bool landscape, Action? callback)
    {
        Globals.BannerHeight = 0;
        callback?.Invoke();
    }

    public void HideBanner() { }
    public void EnableBanner(bool landscape) { }
    public void RepositionBanner(bool landscape) { }
    /// <summary>Removes the banner; there is none without an ad network.</summary>
    public void DestroyBanner() { }
    public void LoadInter() { }
    public void CreateRewardedAd() { }
    /// <summary>Creates the hidden banner on a phone; there is none without an ad network.</summary>
    public void CreateAdaptiveAdBanner() { }

    /// <summary>
    /// The preference text under <paramref name="key"/> when the MD5 of it followed by the hash salt
    /// equals the preference text under key + "_hash"; otherwise <paramref name="defaultId"/>.
    /// </summary>
    public static string GetAdsId(string key, string defaultId)
    {
        var id = Tools.GetPrefString(key, "");
        var hash = Tools.GetPrefString(key + "_hash", "");
        return MD5.Hash(id + Generic.HASH_KEY) == hash ? id : defaultId;
    }

    /// <summary>A log line in test mode only.</summary>
    public static void Log(string text)
    {
        if (Globals.Test) Debug.Log(text);
    }
}
