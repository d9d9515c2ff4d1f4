using System.Collections;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// The rotation scene's controller: with the window already portrait, it asks for the
/// interstitial 0.2 s after the start (none is shown here, so it continues at once) and loads the
/// continue scene, handing on the footer section it was given.
/// </summary>
public sealed class RotationManager : BaseManager
{
    public const float InterDelaySeconds = 0.2f;

    protected internal override void Start()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        StartRoutine(Delayed());
    }

    IEnumerator Delayed()
    {
        yield return new WaitForSeconds(InterDelaySeconds);
        ShowInter();
    }

    public void ShowInter()
    {
        var ads = AdsManager.Instance;
        if (ads != null) ads.ShowInter(OnInterstitialClosed);
        else OnInterstitialClosed();
    }

    public void OnInterstitialClosed()
    {
        GoToMenu();
        Screen.Orientation = ScreenOrientation.Portrait;
    }

    /// <summary>The continue scene with the single parameter "Capsule"; an unknown or missing scene goes to the main menu.</summary>
    public void GoToMenu()
    {
        var next = DataManager.GetSharedData(SceneParameter.ContinueScene) as string;
        var capsule = DataManager.GetSharedData(SceneParameter.Capsule);
        if (next == null || !SceneManager.IsRegistered(next))
        {
            Log.Warning(LogTag.UI, "Rotation: no scene " + Log.Short(next ?? "(none)") + " to continue to; going to " + GameScenes.Default);
            next = GameScenes.Default;
        }
        SceneHelper.Load(next, SceneParameter.Capsule, capsule);
    }

    // The scene has no back step: it leaves by itself at once.
    protected override bool IgnoresBack => true;
}
