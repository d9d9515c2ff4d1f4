using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// The table when the app goes to the background and when a member of the table is gone. Going
/// to the background (on a phone, or on the desktop under the phone-mode switch) charges the loss
/// of the match to the player's records at once and gives back exactly what it took when the app
/// returns; online it counts one absence with the away tracker and freezes the table. The
/// tracker's reports freeze the table with the disconnection dialog while any member is paused and
/// let it go on when nobody is.
/// </summary>
public sealed partial class Gameplay
{
    /// <summary>Seconds the disconnection dialog counts down.</summary>
    public const float DISCONNECTED_TIMEOUT = 30f;
    public const string DisconnectedBodyKey = "modal_disconnected_body";

    /// <summary>The tournament draw held while the app is in the background.</summary>
    public string[]? savedDraw;
    /// <summary>What the last trip to the background took from each counter, given back on return.</summary>
    public PauseCharge? pauseCharge;
    /// <summary>The app is in the background now (paused, or without focus under phone mode).</summary>
    public bool appAway;

    /// <summary>What going to the background took, counter by counter (a floored charge holds only what was taken).</summary>
    public sealed class PauseCharge
    {
        public MatchType type;
        public int singleLevel, singleTotalPlayed, multiTotalPlayed, onlinePoints, tournyFinals, tournySemiFinals, tournyQuarterFinals;
        public string[]? draw;
    }

    void WireAway()
    {
        if (driverAwaySolo != null)
        {
            driverAwaySolo.statusPause = StatusPause;
            driverAwaySolo.statusWarning = StatusWarning;
        }
        driver!.router.OnPosMessage(Msg.Act.matchResume, _ => Guard("ProcessMatchResume", ProcessMatchResume));
    }

    // ------------------------------------------------------------------ the app's pause

    /// <summary>Follows the app's pause and, under phone mode, its focus: one pause routine per trip to the background.</summary>
    void CheckAppAway()
    {
        var away = Application.IsPaused || (PhoneMode.Enabled && !Application.IsFocused);
        if (away == appAway) return;
        appAway = away;
        OnAppPause(away);
    }

    /// <summary>The pause routine: the app goes to the background (<paramref name="pause"/>) or comes back.</summary>
    public void OnAppPause(bool pause)
    {
        // A desktop window that is minimised or left is no trip to the background, unless under phone mode.
        if (match == null || rules == null || !PhoneMode.ActsAsPhone) return;
        Log.Info(LogTag.UI, "Gameplay: application " + (pause ? "paused" : "resumed"));
        if (pause && match.IsOnline()) driverAwaySolo?.AddUserAwayGone();
        if (canceled || gameOver) return;
        if (match.IsOnline())
        {
            pauseState = true;
            // Without a lost connection the tracker has nobody to report: the table goes on at once.
            if (!pause && NobodyPaused()) GameResume();
        }
        if (pause) ChargePause();
        else RefundPause();
    }

    bool NobodyPaused() =>
        driverAwaySolo == null || driverAwaySolo.Ended ||
        (!driverAwaySolo.ImAway() && !driverAwaySolo.mode.Values.Any(m => m == DriverAwaySolo.Mode.paused));

    ProfileHuman? LoadedProfile() => user?.profile as ProfileHuman;

    /// <summary>Charges the loss of the match for the time in the background, by match type.</summary>
    public void ChargePause()
    {
        if (pauseCharge != null || match == null) return;
        var p = LoadedProfile();
        if (p == null)
        {
            Log.Info(LogTag.UI, "Gameplay: no profile loaded, nothing charged for the pause");
            return;
        }
        var c = new PauseCharge { type = match.type };
        switch (match.type)
        {
            case MatchType.OfflineTour:
                {
                    var level = p.SingleLevel;
                    var lost = MapBookkeeping.GetLostLevels(match.mapLevel?.mapIcon ?? MapIcon.Null);
                    c.singleLevel = Math.Clamp(level - 1, 0, lost);
                    p.SingleLevel = level - c.singleLevel;
                    c.singleTotalPlayed = 1;
                    p.SingleTotalPlayed += 1;
                    break;
                }
            case MatchType.OnlinePublicTourney:
                {
                    var draw = p.Draw;
                    c.draw = draw;
                    savedDraw = draw;
                    p.Draw = [];
                    switch (draw.Length)
                    {
                        case 4: c.tournyFinals = 1; p.TournyFinals += 1; break;
                        case 3: c.tournySemiFinals = 1; p.TournySemiFinals += 1; break;
                        case 2: c.tournyQuarterFinals = 1; p.TournyQuarterFinals += 1; break;
                    }
                    Log.Info(LogTag.AI, p.TournyInfoToString());
                    break;
                }
            case MatchType.OnlineSolo:
                {
                    c.multiTotalPlayed = 1;
                    p.MultiTotalPlayed += 1;
                    var points = p.OnlinePoints;
                    c.onlinePoints = Math.Clamp(points, 0, Tools.GetLostPoints(match));
                    p.OnlinePoints = points - c.onlinePoints;
                    break;
                }
            default:
                return;
        }
        pauseCharge = c;
    }

    /// <summary>Gives back exactly what the pause took from each counter.</summary>
    public void RefundPause()
    {
        var c = pauseCharge;
        pauseCharge = null;
        if (c == null) return;
        var p = LoadedProfile();
        if (p == null) return;
        switch (c.type)
        {
            case MatchType.OfflineTour:
                p.SingleLevel += c.singleLevel;
                p.SingleTotalPlayed = Math.Max(0, p.SingleTotalPlayed - c.singleTotalPlayed);
                break;
            case MatchType.OnlinePublicTourney:
                p.Draw = c.draw ?? [];
                savedDraw = null;
                p.TournyFinals = Math.Max(0, p.TournyFinals - c.tournyFinals);
                p.TournySemiFinals = Math.Max(0, p.TournySemiFinals - c.tournySemiFinals);
                p.TournyQuarterFinals = Math.Max(0, p.TournyQuarterFinals - c.tournyQuarterFinals);
                Log.Info(LogTag.AI, p.TournyInfoToString());
                break;
            case MatchType.OnlineSolo:
                p.MultiTotalPlayed = Math.Max(0, p.MultiTotalPlayed - c.multiTotalPlayed);
                p.OnlinePoints += c.onlinePoints;
                break;
        }
    }

    // ------------------------------------------------------------------ away reports

    /// <summary>
    /// The tracker's list of paused members: the table waits with the disconnection dialog for the
    /// first, or goes on when the list is empty. Ids that are no member of the table are dropped.
    /// </summary>
    public void StatusPause(List<string> ids)
    {
        if (ids.Count > 0)
        {
            var members = ids.Where(id => rules?.GetPlayer(id) != null).ToList();
            foreach (var stray in ids.Except(members))
                Log.Warning(LogTag.AWAY, "Gameplay: away report for a non-member ignored", Log.Short(stray ?? ""));
            if (members.Count == 0) return;
            StatusWaitingTurn();
            var first = members[0];
            string? name = null;
            if (first != rules!.GetId()) name = (match?.GetUser(first)?.profile as ProfileHuman)?.Name ?? "";
            DisconnectModalShow(name, DisconnectedBodyKey, DISCONNECTED_TIMEOUT, DISCONNECTED_TIMEOUT);
            return;
        }
        GameResume();
        DisconnectModalHide();
    }

    /// <summary>The player has been gone four times: a warning on the HUD.</summary>
    public void StatusWarning()
    {
        var n = driverAwaySolo?.GetGoneTimes() ?? 0;
        var text = string.Format(CultureInfo.InvariantCulture, Tools.GetString("notibar_disconnected_warning"), n);
        HUD.Instance.ShowNotibar(text, 3);
    }

    /// <summary>The table waits for a paused member: frozen, the side bar closed, the loader hidden.</summary>
    public void StatusWaitingTurn()
    {
        if (gameOver) return;
        if (synchronizing)
        {
            Log.Info(LogTag.UI, "Synchronize already in progress. Exit method.");
            return;
        }
        Runtime.FindFirst<UISideBar>()?.Close();
        GamePause();
        HideLoader();
    }

    /// <summary>
    /// Freezes the table: the counters stop, both turn animations stand still, every tween of the
    /// screen holds where it is (the table's delayed moves among them) and an automated seat makes
    /// no move. Dialogs opened from now on animate; the disconnection dialog counts on real time.
    /// </summary>
    public void GamePause()
    {
        synchronizing = pauseState = true;
        if (userTurnAnimation != null) userTurnAnimation.TimeScale = 0;
        if (opponentTurnAnimation != null) opponentTurnAnimation.TimeScale = 0;
        if (!tweensHeld)
        {
            tweensHeld = true;
            Tween.PauseAll();
        }
    }

    /// <summary>
    /// The table goes on: both turn animations run again (their own speeds stay as they were), the
    /// held tweens go on from where they stood and an automated seat makes the moves it held back.
    /// </summary>
    public void GameResume()
    {
        synchronizing = pauseState = false;
        if (userTurnAnimation != null) userTurnAnimation.TimeScale = 1;
        if (opponentTurnAnimation != null) opponentTurnAnimation.TimeScale = 1;
        ReleaseTweens();
        versus?.Release();
    }

    // Whether this table holds the screen's tweens (one hold per freeze, however often it is asked).
    bool tweensHeld;

    void ReleaseTweens()
    {
        if (!tweensHeld) return;
        tweensHeld = false;
        Tween.PlayAll();
    }

    /// <summary>While the table is frozen, an automated seat waits.</summary>
    bool Frozen() => synchronizing || pauseState;

    /// <summary>"matchResume": the table goes on and the disconnection dialog closes (not after the end of the match).</summary>
    public void ProcessMatchResume()
    {
        if (gameOver) return;
        GameResume();
        CloseDisconnectedModal();
    }

    /// <summary>
    /// The disconnection dialog: "_me" with the seconds when the player himself is paused
    /// (<paramref name="userName"/> null), else "_him" with the member's name and the seconds; it
    /// counts down from <paramref name="secout"/>. A dialog already open is replaced.
    /// </summary>
    public void DisconnectModalShow(string? userName, string langKey, float secout, float total)
    {
        if (gameOver) return;
        DisconnectModalHide();
        var seconds = total.ToString("0", CultureInfo.InvariantCulture);
        var text = userName == null
            ? string.Format(CultureInfo.InvariantCulture, Tools.GetString(langKey + "_me"), seconds)
            : string.Format(CultureInfo.InvariantCulture, Tools.GetString(langKey + "_him"), userName, seconds);
        DisconnectedModal.Create(landscape).Show(text, () => { }, secout, total);
    }

    public void DisconnectModalHide()
    {
        while (Dialogs.Find(DisconnectedModal.ObjectName) is { } go && go.GetComponent<DisconnectedModal>() is { } d) d.Destroy();
    }

    /// <summary>Removes the disconnection dialog (online only).</summary>
    public void CloseDisconnectedModal()
    {
        if (match?.IsOnline() == true) DisconnectModalHide();
    }

    // ------------------------------------------------------------------ connection keys

    /// <summary>A testing aid of an online table: Q closes the connection, W opens it again (not while a text field has the focus).</summary>
    void ConnectionKeys()
    {
        if (match?.IsOnline() != true || vrel?.core is not { } core) return;
        var q = Input.GetKeyDown(Key.Q);
        var w = Input.GetKeyDown(Key.W);
        if (!q && !w) return;
        if (EventSystem.CurrentSelected?.GetComponent<InputField>() != null) return;
        if (q)
        {
            Debug.Log("Gameplay: Q closes the connection");
            core.Close();
        }
        else
        {
            Debug.Log("Gameplay: W opens the connection");
            core.Connect();
        }
    }
}

/// <summary>
/// The disconnection dialog: a message and a bar whose fill shows the time left of the wait. Once
/// the time is over its action runs in every later frame. Counts on real (unscaled) time.
/// </summary>
public sealed class DisconnectedModal : Component
{
    public const string ObjectName = "DisconnectedModal";

    public Text content = null!;
    public Image uiProgress = null!;
    public Action? callbackTimeout;
    public float total = Gameplay.DISCONNECTED_TIMEOUT, time = Gameplay.DISCONNECTED_TIMEOUT;
    public double nextUpdate;

    /// <summary>Builds the dialog at the front (landscape or portrait shape).</summary>
    public static DisconnectedModal Create(bool landscape)
    {
        var root = new GameObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = landscape ? Canvas.LandscapeReference : Canvas.PortraitReference;
        canvas.SortingOrder = GenericModal.FrontSortingOrder;
        DialogCanvas.Place(canvas, null);
        UiBuild.Image("Backdrop", root, new Color32(8, 20, 14, 170)).RectTransform.Stretch();
        float pw = landscape ? 1100 : 920, ph = landscape ? 460 : 520;
        var panel = UiBuild.Image("Panel", root, new Color32(250, 243, 226), null, 40);
        panel.RectTransform.Place(0.5f, 0.5f, pw, ph);
        var title = UiBuild.Text("Title", panel.GameObject, "Desconectado", 60, new Color32(92, 46, 18));
        title.RectTransform.Place(0.5f, 1, pw - 120, 110, 0, -80);
        var text = UiBuild.Text("Content", panel.GameObject, "", 44, new Color32(60, 40, 30));
        text.RectTransform.Place(0.5f, 0.5f, pw - 120, ph - 300, 0, 0);
        var track = UiBuild.Image("Track", panel.GameObject, new Color32(220, 208, 184), null, 14);
        track.RectTransform.Place(0.5f, 0, pw - 160, 28, 0, 80);
        var bar = UiBuild.Image("Progress", track.GameObject, new Color32(200, 120, 40), null, 14);
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 1;
        var modal = root.AddComponent<DisconnectedModal>();
        modal.content = text;
        modal.uiProgress = bar;
        modal.nextUpdate = Time.UnscaledTime + 1;
        return modal;
    }

    public void Show(string text, Action? callback, float secout, float total)
    {
        content.Value = text;
        this.total = total > 0 ? total : Gameplay.DISCONNECTED_TIMEOUT;
        time = secout;
        callbackTimeout = callback;
        uiProgress.FillAmount = Math.Clamp(time / this.total, 0, 1);
    }

    protected internal override void Update()
    {
        if (time >= 0) uiProgress.FillAmount = time / total;
        else
        {
            try { callbackTimeout?.Invoke(); }
            catch (Exception e) { Debug.LogException(e, "DisconnectedModal.callbackTimeout"); }
        }
        time -= Time.UnscaledDeltaTime;
    }

    public new void Destroy() => GameObject.DestroyImmediate();
}
