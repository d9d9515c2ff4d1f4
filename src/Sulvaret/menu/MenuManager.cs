using System.Collections;
using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Util;

namespace Sulvaret.Menu;

/// <summary>
/// The main menu's manager, from the scene's start to the moment the player can use it: the music,
/// the sound button, the one-time terms dialog, the 20-second start-up time-out, loading the own
/// user (name, level and coins on the top bar), the footer section, and once the user is loaded the
/// rank-prize hook, the first-run overlay, the rate prompt and the prize-tournament button. What the
/// player then starts is in MenuManager.Modes.cs.
/// </summary>
public sealed partial class MenuManager : BaseManager
{
    /// <summary>Seconds without a loaded user after which the start-up error shows.</summary>
    public const float StartupTimeout = 20f;

    /// <summary>Seconds after which chat notifications may show on the notification bar.</summary>
    public const float InboxDelay = 2f;

    /// <summary>The canvas order of the terms dialog (over the loader).</summary>
    public const int TermsSortingOrder = 21;

    public UIFooter? footer, uiFooter;
    public GameObject? capsuleHome, capsuleOffline, capsuleOnline, capsuleTools, capsuleHomeContent;
    public GameObject? tutorial;
    public GameObject? mask1, mask2, mask3, mask4, bubble1, bubble2, bubble3, bubble4, corner;
    public int tutorialStep;
    /// <summary>True from the scene's start until the first-run sequence ends.</summary>
    public bool initSequence;
    public GameObject? soundOn, soundOff, soundFx;
    public Text? connected, difficuly, welcome, playerName, playerLevel, playerCoins;
    public GameObject? tournyPrizeButton;
    public ProfileHuman? userProfile;
    public string? waitingQueueKey;
    /// <summary>The quick-match queue driver, made on the first frame.</summary>
    public DriverQueue? driver;

    Routine? timeout;
    bool timedOut;

    protected override bool FirstRunActive => initSequence;

    protected internal override void Start()
    {
        Created();
        FirstFrame();
    }

    void Created()
    {
        capsuleHome?.SetActive(false);
        initSequence = true;
        // The menu keeps only the test lines of the tagged log, unless whoever started the game
        // asked to see everything (SULVARET_LOG_LEVEL=debug).
        if (Debug.ConsoleLevel > LogLevel.Debug) Log.enabled = [];
        Tools.LogFirebaseEvent("scene", "Menu", "Open");
        ShowLoader();
        SoundsManager.Instance.PlayOrResumeMusic(MusicFx.MainMenu);
        ShowSoundIcon(SoundsManager.Setting);
        if (!Globals.NotibarEnabled) StartRoutine(Inbox());
        if (!Tools.GetPrefBool(PrefsKeys.AcceptedTerms, false)) ShowTerms();
    }

    void FirstFrame()
    {
        if (!Alive(vrelInit)) vrelInit = VrelInit.Instance;
        CreateSideBar();
        timeout = StartRoutine(Timeout());
        vrelInit!.GetUser(UserLoaded);
        // The pushes the server relays show as notices here; the message service asks once per run.
        NotificationsManager.Instance.Listen(vrelInit);
        _ = MessagingService.Instance;
        driver = new DriverQueue(vrelInit);
        driver.router.OnMessage<Table>(DriverQueue.MsgAction.ready, FilterReady, 1);
        driver.router.OnMessage<DriverQueue.Queue>(DriverQueue.MsgAction.timeout, FilterTimeout, 1);
        var capsule = DataManager.GetSharedData(SceneParameter.Capsule);
        uiFooter?.ChangeSection(ParseSection(capsule) ?? UIFooterSection.Home);
        // The home section waits for the user (the switch above showed it).
        if (userProfile == null) capsuleHome?.SetActive(false);
    }

    /// <summary>The section a scene asked for: a section, its number or its name; null for anything else.</summary>
    internal static UIFooterSection? ParseSection(object? value)
    {
        UIFooterSection? s = value switch
        {
            UIFooterSection section => section,
            int n => (UIFooterSection)n,
            long n => (UIFooterSection)n,
            string text when Enum.TryParse<UIFooterSection>(text, false, out var named) && !int.TryParse(text, out _) => named,
            _ => null,
        };
        // Only the main footer's four sections open here.
        return s is UIFooterSection.Home or UIFooterSection.Offline or UIFooterSection.Online or UIFooterSection.Tools ? s : null;
    }

    protected internal override void Update() => CheckBackKey();

    protected internal override void OnDestroy()
    {
        if (Alive(vrelInit)) vrelInit!.Use<DriverSocial>().GlobalChecksumClear();
        driver?.Clear();
    }

    IEnumerator Inbox()
    {
        yield return new WaitForSeconds(InboxDelay);
        Globals.NotibarEnabled = true;
    }

    // ------------------------------------------------------------ terms

    /// <summary>The terms dialog: only its negative button ("ok") closes it and stores the acceptance.</summary>
    void ShowTerms()
    {
        var modal = Dialogs.Generic();
        if (modal == null) return;
        modal.HideClose();
        modal.cancelable = false;
        modal.violent = true;
        var canvas = modal.GameObject.GetComponent<Canvas>();
        if (canvas != null) canvas.SortingOrder = TermsSortingOrder;
        modal.Show(Tools.GetString("modal_gdc_title"), Tools.GetString("modal_gdc_body"), Tools.GetString("conditions"), Tools.GetString("ok"),
            () => Application.OpenURL(Generic.PRIVACY_URL),
            () =>
            {
                Tools.SetPrefBool(PrefsKeys.AcceptedTerms, true);
                modal.GameObject.Destroy();
            });
    }

    // ------------------------------------------------------------ start-up time-out

    IEnumerator Timeout()
    {
        yield return new WaitForSeconds(StartupTimeout);
        ExecuteTimeout();
    }

    /// <summary>No user in time: the start-up error, whose one button ends the program.</summary>
    public void ExecuteTimeout()
    {
        timeout = null;
        timedOut = true;
        Tools.LogFirebaseEvent("init_offline");
        Debug.LogWarning("Menu: no user after " + StartupTimeout.ToString(CultureInfo.InvariantCulture) + " s, the start-up error shows");
        HideLoader();
        var modal = Dialogs.Generic();
        if (modal == null) return;
        modal.cancelable = false;
        modal.Show(Tools.GetString("start_error_title"), Tools.GetString("start_error_body"), Tools.GetString("ok"), Application.Quit, true);
    }

    /// <summary>Whether the start-up error was shown in this visit.</summary>
    public bool TimedOut => timedOut;

    // ------------------------------------------------------------ the user

    /// <summary>The own user arrived: the top bar, the home section, then the first-run steps.</summary>
    public void UserLoaded(User? user)
    {
        if (!Alive(this)) return;
        if (user?.profile is not ProfileHuman profile)
        {
            Debug.LogWarning("Menu: the own user did not load");
            return;
        }
        if (uiFooter == null || CurrentSection() == UIFooterSection.Home) capsuleHome?.SetActive(true);
        StopRoutine(timeout);
        timeout = null;
        SetupSideBar();
        userProfile = profile;
        ShowPlayer(profile);
        if (difficuly != null) difficuly.Value = Tools.GetString("menu_difficulty", profile.Difficulty);
        if (connected != null)
        {
            connected.GameObject.SetActive(profile.Admin);
            if (profile.Admin)
                vrelInit!.Use<DriverSocial>().OnlineCount(n => { if (Alive(connected)) connected.Value = n.ToString(CultureInfo.InvariantCulture); });
        }
        if (Tools.GetPrefBool(PrefsKeys.PhoneLogin, false)) Tools.SetPrefBool(PrefsKeys.Telegram, true);
        if (profile.Version != Tools.GetBuildNumber()) profile.Version = Tools.GetBuildNumber();
        Tools.ImportOldProfile(user);
        if (capsuleHomeContent == null) return;
        vrelInit!.Use<DriverSocial>().onFilterRankPrize = (_, prize) => ShowRankPrize(prize);
        HideLoader();
        if (Tools.GetPrefBool(PrefsKeys.Tutorial, false)) initSequence = false;
        else
        {
            Tools.SetPrefBool(PrefsKeys.Tutorial, true);
            ShowTutorial();
        }
        CheckRate();
        UpdateButtonTourny();
    }

    UIFooterSection? CurrentSection()
    {
        if (uiFooter == null) return null;
        foreach (var (section, button) in uiFooter.mapButtons)
            if (button.IsOn) return section;
        return null;
    }

    /// <summary>Name, level and coins on the top bar; the coins follow the profile.</summary>
    void ShowPlayer(ProfileHuman profile)
    {
        if (playerName != null) playerName.Value = profile.Name;
        if (welcome != null) welcome.Value = Tools.GetString("menu_welcome", profile.GetShortName());
        if (playerLevel != null)
            playerLevel.Value = Tools.GetString("level") + " " + RankUtils.GetRankByPoints(profile.GetTotalPoints()).level.ToString(CultureInfo.InvariantCulture);
        ShowCoins(profile.Coins);
        profile.LiveCoins.On(v => ShowCoins(Convert.ToInt32(v ?? CoinValues.Init, CultureInfo.InvariantCulture)), this);
    }

    void ShowCoins(int coins)
    {
        if (playerCoins != null) playerCoins.Value = CoinsText(coins);
    }

    /// <summary>A coin count as Spanish writes it: thousands grouped by points.</summary>
    public static string CoinsText(int coins) => coins.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', '.');

    // ------------------------------------------------------------ rank prize

    /// <summary>The title of a ranking prize by ranking and position (an unknown ranking counts as the monthly tournament's).</summary>
    public static string RankPrizeTitle(string? key, int pos)
    {
        var stem = key switch
        {
            "WeeklyRanking" => "weekly_ranking",
            "MonthlyRanking" => "monthly_ranking",
            "TournyWeeklyRanking" => "tourny_weekly_ranking",
            _ => "tourny_monthly_ranking",
        };
        return pos == 1 ? Tools.GetString(stem + "_won") : Tools.GetString(stem + "_pos", pos);
    }

    void ShowRankPrize(RankPrize prize)
    {
        if (!Alive(this)) return;
        Tools.LogFirebaseEvent("earn_virtual_currency");
        var body = "+" + prize.coins.ToString(CultureInfo.InvariantCulture) + " " + Tools.GetString("coins");
        var confetti = Rand.Shared.Range(0, 100) > 50;
        Prefabs.Instantiate<PartyModal>(Modals.Party)?.Show(RankPrizeTitle(prize.key, prize.pos), body, confetti, null);
    }

    // ------------------------------------------------------------ first run

    void ShowTutorial()
    {
        if (tutorial == null) return;
        if (Tools.IsIPhone()) return;
        tutorialStep = 0;
        tutorial.SetActive(true);
        mask1 = tutorial.Find("MaskHome"); mask2 = tutorial.Find("MaskOffline");
        mask3 = tutorial.Find("MaskOnline"); mask4 = tutorial.Find("MaskMenu");
        bubble1 = tutorial.Find("Home"); bubble2 = tutorial.Find("Offline");
        bubble3 = tutorial.Find("Online"); bubble4 = tutorial.Find("Menu");
        corner = tutorial.Find("Corner");
        ShowStep(1);
    }

    void ShowStep(int n)
    {
        GameObject?[] masks = [mask1, mask2, mask3, mask4], bubbles = [bubble1, bubble2, bubble3, bubble4];
        for (var i = 0; i < 4; i++)
        {
            masks[i]?.SetActive(i + 1 == n);
            bubbles[i]?.SetActive(i + 1 == n);
        }
    }

    /// <summary>A tap on the overlay: the next step (the footer drawn on that section without switching).</summary>
    public void ClickTutorial()
    {
        switch (tutorialStep)
        {
            case 0: footer?.StaticTurnOn(UIFooterSection.Offline); ShowStep(2); break;
            case 1: footer?.StaticTurnOn(UIFooterSection.Online); ShowStep(3); break;
            case 2: ShowStep(4); corner?.SetActive(true); break;
            default: return;
        }
        tutorialStep++;
    }

    /// <summary>The overlay's last button: the sequence ends and the side bar opens.</summary>
    public void ClickCorner()
    {
        footer?.StaticTurnOn(UIFooterSection.Home);
        tutorial?.SetActive(false);
        initSequence = false;
        if (Alive(sideBar)) sideBar!.Open();
    }

    // ------------------------------------------------------------ rate prompt

    /// <summary>The rate prompt: at most once a run, at every third loaded visit until accepted or dismissed five times.</summary>
    void CheckRate()
    {
        if (Globals.ShownRateModalInSession) return;
        Globals.ShownRateModalInSession = true;
        var n = Tools.GetPrefInt(PrefsKeys.RateMessageCant, 1);
        var c = Tools.GetPrefInt(PrefsKeys.RateMessageClose, 0);
        if (c > 4) Tools.SetPrefBool(PrefsKeys.RateMessageDone, true);
        if (n % 3 == 0 && !Tools.GetPrefBool(PrefsKeys.RateMessageDone, false))
        {
            var modal = Dialogs.Generic();
            modal?.Show(Tools.GetString("modal_rate_title"), Tools.GetString("modal_rate_body", Tools.GetString("store_google")),
                Tools.GetString("ok"), Tools.GetString("cancel"),
                () =>
                {
                    Tools.SetPrefBool(PrefsKeys.RateMessageDone, true);
                    Application.OpenURL(Settings.Current.ProductPageUrl);
                },
                () => Tools.SetPrefInt(PrefsKeys.RateMessageClose, c + 1));
        }
        Tools.SetPrefInt(PrefsKeys.RateMessageCant, n + 1);
    }

    // ------------------------------------------------------------ prize-tournament button

    /// <summary>Shows the prize-tournament button to administrators, or to everyone while the remote flag is on.</summary>
    public void UpdateButtonTourny()
    {
        if (userProfile == null || tournyPrizeButton == null) return;
        tournyPrizeButton.SetActive(userProfile.Admin || FirebaseManager.Instance.GetBoolRemoteConfigParameter("PrizeTournyOn"));
    }

    // ------------------------------------------------------------ sound

    void ShowSoundIcon(Sound mode)
    {
        soundOn?.SetActive(mode == Sound.On);
        soundOff?.SetActive(mode == Sound.Off);
        soundFx?.SetActive(mode == Sound.Fx);
    }
}
