/*
 * Checks the ad service when no SDK has been handed to it, and how it keeps its ids. Calls that
 * would show an ad must answer their callbacks inside the call, so callers do not wait for an ad
 * that cannot come. The other tests cover the user id kept in the preferences across a restart,
 * the missing instance after quitting, and stored ad ids that count only with a matching hash.
 */
using System.Text.RegularExpressions;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Services;

/// <summary>The ad service without an ad network: the rewarded ad completes at once, banners and interstitials never show.</summary>
public sealed class AdsManagerTests : RuntimeTest
{
    [Fact]
    public void A_rewarded_ad_reports_the_reward_earned_at_once_and_exactly_once()
    {
        var answers = new List<bool>();
        AdsManager.Instance!.ShowRewardedAd(answers.Add);
        Assert.Equal([true], answers);
        // Further frames must not bring a second answer.
        for (var i = 0; i < 5; i++) Runtime.Step(1f / 60);
        Assert.Equal([true], answers);
        Assert.False(AdsManager.Instance!.IsRewardedReady());
        // No ad was asked for: no ad step reached the analytics.
        var file = Path.Combine(DataDir, AnalyticsRecorder.FileName);
        Assert.True(!File.Exists(file) || !File.ReadAllText(file).Contains("med_", StringComparison.Ordinal));
    }

    [Fact]
    public void Banners_and_interstitials_are_never_shown_and_their_callbacks_run_at_once()
    {
        var ads = AdsManager.Instance!;
        // Starts from a height other than zero, so that the reset by ShowBanner can be seen.
        Globals.BannerHeight = 200;
        var ran = 0;
        ads.ShowBanner(true, () => ran++);
        Assert.Equal(0, Globals.BannerHeight);
        ads.ShowBanner(false, null);
        ads.ShowInter(() => ran++);
        Assert.Equal(2, ran);
        Assert.False(ads.IsInterstitialReady());
        // Unlike ShowBanner and ShowInter, this does not run its callback: the count is still 2
        // below.
        Assert.False(ads.AreInterReady(() => ran++));
        ads.HideBanner(); ads.EnableBanner(true); ads.RepositionBanner(false); ads.DestroyBanner();
        ads.LoadInter(); ads.CreateRewardedAd(); ads.CreateAdaptiveAdBanner();
        Assert.Equal(2, ran);
        Assert.Equal(0, Globals.BannerHeight);
    }

    [Fact]
    public void The_ad_user_id_is_made_once_and_kept_across_restarts()
    {
        var id = AdsManager.Instance!.UserId;
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), id);
        Assert.Equal(id, Tools.GetPrefString(PrefsKeys.UUID, ""));
        Restart();
        Assert.Equal(id, AdsManager.Instance!.UserId);
    }

    [Fact]
    public void There_is_no_ad_service_once_the_app_is_quitting()
    {
        Assert.NotNull(AdsManager.Instance);
        Application.Quit();
        Assert.Null(AdsManager.Instance);
    }

    /// <summary>Each row: the stored id, its stored hash ("{good}": the right one), what is answered.</summary>
    [Theory]
    [InlineData("ca-app-1", "{good}", "ca-app-1")]
    [InlineData("ca-app-1", "0123456789abcdef0123456789abcdef", "fallback")]
    [InlineData("ca-app-1", null, "fallback")]
    [InlineData(null, null, "fallback")]
    public void A_stored_ad_id_is_used_only_with_its_hash(string? id, string? hash, string expected)
    {
        if (id != null) Tools.SetPrefString("ads_id", id);
        // "{good}" is replaced by the MD5 of the id followed by the hash key. A null leaves that
        // preference unset, which stands for an id stored without its hash.
        if (hash != null) Tools.SetPrefString("ads_id_hash", hash == "{good}" ? MD5.Hash(id + Generic.HASH_KEY) : hash);
        Assert.Equal(expected, AdsManager.GetAdsId("ads_id", "fallback"));
    }
}
