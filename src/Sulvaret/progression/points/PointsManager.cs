using System.Collections;
using System.Globalization;
using System.Numerics;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Progression;

/// <summary>
/// The manager of the points screen. The bookkeeping has already written the match's points and
/// coins into the profile; this screen replays the gain: each entry of the points list in turn on
/// the bonus medallion, counted into the level bar and badges (with a notice when a level is
/// passed), then the won coins fly into the counter. The double-coins button shows a rewarded ad
/// and adds the coins again once it is earned; Continue, the coins dialog's button and Escape go on
/// to the scene the match came from.
/// </summary>
public sealed class PointsManager : BaseManager
{
    /// <summary>Seconds between two entries of the points list on screen.</summary>
    public const float EntrySeconds = 3.3f;

    public GameObject? currentBadge, nextBadge, levelBar, bonusIcon, bonusBadge, coinTemplate;
    public Image? levelFill;
    public Text? percentText, pointsWonText, rankPointsText, bonusSymbol, iconPoints, iconName, coinsText, doubleCoinsText;
    public SkeletonAnimation? badgeAnimation;
    public Button? doubleCoinsButton;

    public int ptsWon;
    public int startSum;
    public string continueScene = Scenes.Menu;
    public UIFooterSection capsule = UIFooterSection.Online;
    public List<Point> pointTypes = new();
    public ProfileHuman? userProfile;
    public int coinsWon;
    public bool rewardSuccess;
    public bool showRewarded;

    /// <summary>The attachment shown in the medallion's slot "logro": the name of the entry's kind.</summary>
    public string? badgeAttachment;
    /// <summary>How many entries of the list have been shown so far.</summary>
    public int shownEntries;
    /// <summary>What the coin counter shows, as a number.</summary>
    public int coinCounter;

    bool answered, pausedSinceShow, leaving;
    readonly List<Tween> tweens = new();

    protected override BackChain Chain => BackChain.Direct;

    /// <summary>Whether a hand-over for this screen waits in the shared data.</summary>
    public static bool HasHandOver() =>
        DataManager.HasSharedData(SceneParameter.PointsWon) || DataManager.HasSharedData(SceneParameter.PointTypes)
        || DataManager.HasSharedData(SceneParameter.ContinueScene);

    /// <summary>A sample hand-over, for opening the screen on its own: Won 20 and Multiplayer 15, 35 points, back to the menu.</summary>
    public static void AddDummyData()
    {
        DataManager.PutSharedData(SceneParameter.PointTypes, new List<Point> { new(PointType.Won, 20), new(PointType.Multiplayer, 15) });
        DataManager.PutSharedData(SceneParameter.PointsWon, 35);
        DataManager.PutSharedData(SceneParameter.ContinueScene, Scenes.Menu);
    }

    protected internal override void Awake()
    {
        if (doubleCoinsText != null) doubleCoinsText.Value = FirebaseManager.Instance.GetStringRemoteConfigParameter(RemoteConfig.RewardDoubleCoins);
        Tools.LogFirebaseEvent(FirebaseEvents.Scene, Scenes.Points, "Open");
        coinTemplate?.SetActive(false);
        ReadParameters();
        coinsWon = CoinValues.OnlineMatch;
        if (pointsWonText != null) pointsWonText.Value = "+" + ptsWon.ToString(CultureInfo.InvariantCulture);
        vrelInit = VrelInit.Instance;
        vrelInit.GetUser(UserLoaded);
        SoundsManager.Instance.PlayOrResumeMusic(MusicFx.MainMenu);
    }

    protected internal override void Start()
    {
        CreateSideBar();
        SetupSideBar();
    }

    protected internal override void Update() => CheckBackKey();

    protected override void OnBack() => Continue();

    protected internal override void OnDestroy()
    {
        foreach (var t in tweens) t.Kill();
        tweens.Clear();
        base.OnDestroy();
    }

    Tween Keep(Tween t)
    {
        tweens.RemoveAll(x => !x.IsActive);
        tweens.Add(t);
        return t;
    }

    /// <summary>The hand-over of the table; anything missing or of the wrong kind takes its default (logged).</summary>
    void ReadParameters()
    {
        var won = DataManager.GetSharedData(SceneParameter.PointsWon);
        ptsWon = won switch
        {
            null => 0,
            int n => n,
            long n => (int)Math.Clamp(n, int.MinValue, int.MaxValue),
            string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
            _ => Unreadable(SceneParameter.PointsWon, won, 0),
        };
        var scene = DataManager.GetSharedData(SceneParameter.ContinueScene);
        continueScene = scene is string name && name.Length > 0 ? name : scene == null ? Scenes.Menu : Unreadable(SceneParameter.ContinueScene, scene, Scenes.Menu);
        var list = DataManager.GetSharedData(SceneParameter.PointTypes);
        pointTypes = list switch
        {
            null => new List<Point>(),
            IEnumerable<Point> points => points.Where(p => p != null).ToList(),
            _ => Unreadable(SceneParameter.PointTypes, list, new List<Point>()),
        };
        var section = DataManager.GetSharedData(SceneParameter.Capsule);
        capsule = section switch
        {
            null => UIFooterSection.Online,
            UIFooterSection s => s,
            int n when Enum.IsDefined((UIFooterSection)n) => (UIFooterSection)n,
            string s when Enum.TryParse<UIFooterSection>(s, false, out var named) && Enum.IsDefined(named) => named,
            _ => Unreadable(SceneParameter.Capsule, section, UIFooterSection.Online),
        };
    }

    static T Unreadable<T>(string key, object value, T fallback)
    {
        Debug.LogWarning("Points: the hand-over " + key + " is not usable (" + value.GetType().Name + "); " + fallback + " is used");
        return fallback;
    }

    /// <summary>The local user is there: the counters before the gain, then the replay starts.</summary>
    public void UserLoaded(User? user)
    {
        if (!IsAlive) return;
        if (user?.profile is not ProfileHuman profile)
        {
            Debug.LogWarning("Points: the local player could not be loaded; the gain is not replayed");
            return;
        }
        userProfile = profile;
        // The gain is already in the profile; a hand-over larger than the profile's totals (the
        // sample one on a new player) starts from nothing instead of below it.
        SetCoins(Math.Max(0, profile.Coins - coinsWon));
        startSum = Math.Max(0, profile.GetTotalPoints() - ptsWon);
        UpdateBadges(startSum);
        if (iconPoints != null) iconPoints.Alpha = 0;
        if (iconName != null) iconName.Alpha = 0;
        StartRoutine(ShowPoints());
    }

    void SetCoins(int value)
    {
        coinCounter = value;
        if (coinsText != null) coinsText.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A fraction as a whole percent: rounded to the nearest, halves to even.</summary>
    public static int Percent(float fraction) => (int)Math.Round(fraction * 100.0, MidpointRounding.ToEven);

    /// <summary>Bar, badges and texts for a point total, at once.</summary>
    public void UpdateBadges(int points)
    {
        var rank = RankUtils.GetRankByPoints(points);
        var next = RankUtils.GetNextRank(rank);
        var f = RankUtils.GetCompletedRankPercentage(points);
        if (levelFill != null) levelFill.FillAmount = f;
        SetText(percentText, Percent(f) + " %");
        SetBadge(currentBadge, rank.color, rank.level.ToString(CultureInfo.InvariantCulture));
        if (rank.level == next.level)
        {
            SetBadge(nextBadge, Color32.Black, "\u221E");
            SetText(percentText, "100%");
            SetText(rankPointsText, points.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            SetBadge(nextBadge, next.color, next.level.ToString(CultureInfo.InvariantCulture));
            SetText(rankPointsText, points.ToString(CultureInfo.InvariantCulture) + " / " + rank.limit.ToString(CultureInfo.InvariantCulture));
        }
    }

    static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    static void SetBadge(GameObject? badge, Color32 colour, string number)
    {
        if (badge == null) return;
        var content = badge.Find("Content")?.GetComponent<Image>();
        if (content != null) content.Color = colour;
        var value = badge.Find("Value")?.GetComponent<Text>();
        if (value == null) return;
        value.Value = number;
        // A dark number on the light level colours, a white one on the dark ones.
        var luma = 0.299f * colour.R + 0.587f * colour.G + 0.114f * colour.B;
        value.Color = luma > 150 ? new Color32(40, 30, 20) : Color32.White;
    }

    /// <summary>Each entry of the list in turn on the medallion, counted into the bar; then the coins fly.</summary>
    public IEnumerator ShowPoints()
    {
        for (var i = 0; i < pointTypes.Count; i++)
        {
            var entry = pointTypes[i];
            var last = i == pointTypes.Count - 1;
            if (iconPoints != null)
            {
                var rt = iconPoints.RectTransform;
                Tween.Kill(rt);
                Tween.Kill(iconPoints);
                rt.AnchoredPosition = Vector2.Zero;
                Keep(iconPoints.TweenAlpha(1, 0.2f));
            }
            if (iconName != null)
            {
                Tween.Kill(iconName);
                Keep(iconName.TweenAlpha(1, 1f));
            }
            ShowBadge(entry.type);
            SetText(iconName, Tools.GetString(entry.type.ToString()));
            SetText(iconPoints, "+" + entry.value.ToString(CultureInfo.InvariantCulture));
            shownEntries = i + 1;
            SumPoints(entry.value);
            yield return new WaitForSeconds(0.3f);
            if (iconPoints != null)
            {
                Keep(iconPoints.RectTransform.TweenAnchorPos(new Vector2(0, 250), 2f).SetEase(Ease.OutSine));
                Keep(iconPoints.TweenAlpha(0, 3f));
            }
            SoundsManager.Instance.PlaySound(SoundFx.MagicSpell);
            yield return new WaitForSeconds(2f);
            if (!last)
            {
                if (iconName != null) Keep(iconName.TweenAlpha(0, 1f));
                HideBadge();
            }
            else StartRoutine(DoCoinsEffect());
            yield return new WaitForSeconds(1f);
        }
    }

    static readonly Dictionary<PointType, string> Symbols = new()
    {
        [PointType.Won] = "\u2605", [PointType.Completed] = "\u2713", [PointType.Negative] = "\u2212",
        [PointType.Multiplayer] = "\u2694", [PointType.NoJoker] = "\u2300", [PointType.Sulvaret] = "\u265B",
    };

    void ShowBadge(PointType type)
    {
        badgeAttachment = type.ToString();
        if (bonusBadge != null)
        {
            bonusBadge.SetActive(true);
            var rt = bonusBadge.GetComponent<RectTransform>()!;
            Tween.Kill(rt);
            rt.LocalScale = new Vector2(0.2f, 0.2f);
            Keep(rt.TweenScale(1f, 0.35f).SetEase(Ease.OutBack));
        }
        SetText(bonusSymbol, Symbols.GetValueOrDefault(type, "\u2605"));
        badgeAnimation?.SetAnimation("in", false);
    }

    void HideBadge()
    {
        badgeAnimation?.SetAnimation("out", false);
        if (bonusBadge == null) return;
        var rt = bonusBadge.GetComponent<RectTransform>()!;
        Tween.Kill(rt);
        Keep(rt.TweenScale(0.2f, 0.35f).SetEase(Ease.InQuad).OnComplete(() => { if (!rt.IsDestroyed) bonusBadge.SetActive(false); }));
    }

    /// <summary>Counts one entry into the bar, the badges and the texts (a level-up in two steps).</summary>
    public void SumPoints(int pPts)
    {
        var points = startSum;
        var actual = RankUtils.GetRankByPoints(points);
        var next = RankUtils.GetNextRank(actual);
        var fraction = RankUtils.GetCompletedRankPercentage(points);
        UpdateBadges(points);
        if (levelFill != null) levelFill.FillAmount = fraction;
        SetText(percentText, Percent(fraction) + "%");
        var future = points + pPts;
        var newFraction = RankUtils.GetCompletedRankPercentage(future);
        var perNew = Percent(newFraction);
        var top = actual.level == next.level;
        var suffix = top ? "" : " / " + actual.limit.ToString(CultureInfo.InvariantCulture);
        if (!top && future >= actual.limit)
        {
            if (rankPointsText != null) StartRoutine(SpinText(rankPointsText, points, actual.limit, 0.5f, suffix));
            if (percentText != null) StartRoutine(SpinText(percentText, Percent(fraction), 100, 0.5f, "%"));
            StartRoutine(MovePercentage(1f, () =>
            {
                if (levelFill != null) levelFill.FillAmount = 0;
                HUD.Instance.ShowNotibar(Tools.GetString("new_level_completed"), 3);
                UpdateBadges(future);
                if (percentText != null) StartRoutine(SpinText(percentText, 0, perNew, 0.5f, "%"));
                StartRoutine(MovePercentage(newFraction, null));
            }));
        }
        else
        {
            if (rankPointsText != null) StartRoutine(SpinText(rankPointsText, points, future, 1f, suffix));
            if (!top && percentText != null) StartRoutine(SpinText(percentText, Percent(fraction), perNew, 1f, "%"));
            StartRoutine(MovePercentage(newFraction, null));
        }
        startSum += pPts;
    }

    /// <summary>Counts a text up by one a step from the start to the target in the given time; nothing when the target is not above the start.</summary>
    public static IEnumerator SpinText(Text label, int initVal, int targetVal, float duration, string sufix)
    {
        if (targetVal <= initVal) yield break;
        var step = duration / (targetVal - initVal);
        // One more at once, then one more every step: read from the clock, so several steps may
        // fall in one frame and the count keeps its pace whatever the frame rate.
        var value = initVal + 1;
        label.Value = value.ToString(CultureInfo.InvariantCulture) + sufix;
        var elapsed = 0.0;
        while (value < targetVal)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            var due = (int)Math.Clamp(initVal + 1 + Math.Floor(elapsed / step), 0, targetVal);
            if (due == value) continue;
            value = due;
            label.Value = value.ToString(CultureInfo.InvariantCulture) + sufix;
        }
    }

    /// <summary>Moves the bar's fill linearly to <paramref name="endVal"/> in one second, then runs the callback.</summary>
    public IEnumerator MovePercentage(float endVal, Action? callback)
    {
        const float duration = 1f;
        var start = levelFill?.FillAmount ?? 0;
        var t = 0f;
        while (t < duration)
        {
            yield return null;
            t += Time.DeltaTime;
            if (levelFill != null) levelFill.FillAmount = start + (endVal - start) * Math.Clamp(t / duration, 0, 1);
        }
        callback?.Invoke();
    }

    /// <summary>The won coins fly one after another from the medallion into the counter, each adding one.</summary>
    public IEnumerator DoCoinsEffect()
    {
        if (coinTemplate == null) yield break;
        for (var i = 0; i < coinsWon; i++)
        {
            if (coinTemplate.Parent == null || coinTemplate.Parent.IsDestroyed) yield break;
            var image = PointsScene.Coin(coinTemplate.Parent, "coinEffect");
            image.Alpha = 0;
            var rt = image.RectTransform;
            Keep(rt.TweenAnchorPos(new Vector2(0, -50), 0.5f).OnComplete(() =>
            {
                if (!IsAlive) return;
                SetCoins(coinCounter + 1);
            }));
            SoundsManager.Instance.PlaySound(SoundFx.Coin);
            Keep(image.TweenAlpha(1, 0.25f));
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>The double-coins button: a rewarded ad, whose reward adds the won coins again.</summary>
    public void ShowRewarded()
    {
        // One ad at a time: a second press while the first waits for its answer would pay twice.
        if (showRewarded || leaving) return;
        SoundsManager.Instance.PlaySound(SoundFx.GenericClick);
        Tools.LogFirebaseEvent(FirebaseEvents.RewardDoublePoints, "start", "Default");
        showRewarded = true;
        answered = false;
        pausedSinceShow = false;
        var ads = AdsManager.Instance;
        if (ads == null)
        {
            RewardAnswered(false);
            return;
        }
        ads.ShowRewardedAd(RewardAnswered);
    }

    void RewardAnswered(bool earned)
    {
        Tools.LogFirebaseEvent(FirebaseEvents.EarnVirtualCurrency);
        Tools.LogFirebaseEvent(FirebaseEvents.RewardDoublePoints, earned.ToString(), "Default");
        rewardSuccess = earned;
        answered = true;
        // An ad that took the app to the background pays on the return; one that never left it
        // (no ad network: the view counts as watched at once) pays now.
        if (!pausedSinceShow) Runtime.RunNextFrame(this, HandleReward);
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (showRewarded) pausedSinceShow = true;
            return;
        }
        if (showRewarded && answered) HandleReward();
    }

    void HandleReward()
    {
        if (!showRewarded || !IsAlive) return;
        showRewarded = false;
        if (!rewardSuccess)
        {
            HUD.Instance.ShowNotibar(Tools.GetString("operation_unsuccessful"), 3);
            return;
        }
        if (userProfile == null)
        {
            Debug.LogWarning("Points: the reward came before the local player loaded; no coins are added");
            HUD.Instance.ShowNotibar(Tools.GetString("operation_unsuccessful"), 3);
            return;
        }
        userProfile.UpdateCoins(coinsWon);
        SetCoins(userProfile.Coins);
        if (doubleCoinsButton != null) doubleCoinsButton.Interactable = false;
        var modal = Prefabs.Instantiate<GenericModal>(Modals.Coins);
        if (modal == null) return;
        modal.cancelable = false;
        modal.Show(Tools.GetString("modal_doubled_points_title"),
            string.Format(CultureInfo.InvariantCulture, Tools.GetString("modal_doubled_points_body"), coinsWon),
            Tools.GetString("continue"), Continue, true);
    }

    /// <summary>On to the next scene: the continue button, the coins dialog's button and Escape.</summary>
    public void Continue()
    {
        if (leaving) return;
        leaving = true;
        Tools.LogFirebaseEvent(FirebaseEvents.ContinueOnPoints);
        Dialogs.Close(GenericModal.ObjectName);
        SoundsManager.Instance.PlaySound(SoundFx.GenericClick);
        ShowLoader();
        LoadScene(continueScene);
    }

    /// <summary>Loads the scene, handing on the footer section to open there.</summary>
    public void LoadScene(string name)
    {
        if (!SceneManager.IsRegistered(name))
        {
            Debug.LogWarning("Points: the scene " + name + " is not there; the main menu opens instead");
            name = Scenes.Menu;
        }
        SceneHelper.Load(name, SceneParameter.Capsule, capsule);
    }
}
