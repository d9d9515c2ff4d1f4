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
/// What the player starts from the main menu: the exhibition match against the CPU, the quick
/// online match through the matchmaking queue, the prize tournament by date, the rewarded coins, the sound button, the back key and the exit
/// question, and the deletion of the account.
/// </summary>
public sealed partial class MenuManager
{
    /// <summary>The seconds each step of the account deletion shows on the loader.</summary>
    public const float DeletionStep = 2f;

    static void Play(SoundFx fx) => SoundsManager.Instance.PlaySound(fx);

    /// <summary>Loads a scene of the game, or says plainly that this part is not there yet.</summary>
    void LoadOrNotice(string scene, IDictionary<string, object?>? parameters = null)
    {
        if (SceneManager.IsRegistered(scene))
        {
            SceneHelper.Load(scene, parameters);
            return;
        }
        Debug.Log("Menu: the scene " + scene + " is not in the game yet");
        Dialogs.Generic()?.Show(Tools.GetString("menu_coming_soon_title"), Tools.GetString("menu_coming_soon_body"), Tools.GetString("ok"), null, false);
    }

    // ------------------------------------------------------------ exhibition

    /// <summary>The offline table of an exhibition match: the rules the profile enables, no members.</summary>
    public static Table ExhibitionTable(ProfileHuman profile)
    {
        var table = new Table { id = "quick_table" };
        if (profile.Colado) table.rules.Add(Table.Rules.colado);
        if (profile.Eights) table.rules.Add(Table.Rules.eights);
        if (profile.Joker) table.rules.Add(Table.Rules.joker);
        if (profile.ToFifty) table.rules.Add(Table.Rules.toFifty);
        return table;
    }

    /// <summary>An offline match against the CPU with the player's rules.</summary>
    public void ClickExhibition()
    {
        Play(SoundFx.GenericClick);
        if (userProfile == null) return;
        var table = ExhibitionTable(userProfile);
        Tools.LogFirebaseEvent("offline_match", "exhibition", "Default");
        LoadOrNotice(userProfile.GetGameplayScene(), new Dictionary<string, object?>
        {
            [SceneParameter.Table] = table,
            [SceneParameter.ContinueScene] = Scenes.Menu,
        });
    }

    /// <summary>The map card: the offline map when it exists.</summary>
    public void ClickMapButton()
    {
        Play(SoundFx.GenericClick);
        LoadOrNotice(Scenes.Map);
    }

    // ------------------------------------------------------------ quick match

    /// <summary>
    /// Waits for an opponent: the no-connection notice without a connection, else the waiting dialog
    /// whose cancel leaves the queue, and the quick-match queue is joined.
    /// </summary>
    public void QuickOnlineMatch()
    {
        if (!IsConnected())
        {
            ShowNoConnectionModal();
            return;
        }
        var waiting = Dialogs.Open(Modals.Waiting, WaitingModal.ObjectName)?.GetComponent<WaitingModal>();
        waiting?.Show(Leave);
        Join(RedisKeys.GetQuickMatchKey(userProfile));
    }

    /// <summary>Joins a matchmaking queue for the whole wait, never paired with a player the own player blocked.</summary>
    public void Join(string key)
    {
        waitingQueueKey = key;
        if (driver == null || !Alive(vrelInit)) return;
        var blocked = vrelInit!.Use<DriverSocial>().GetBlockedList().ToArray();
        driver.Join(key, blocked, DriverQueue.WholeWaitSeconds);
    }

    /// <summary>An opponent was found: the online match starts on the table the waiting player built.</summary>
    public void FilterReady(string from, Table table)
    {
        if (!Alive(this) || table == null) return;
        Debug.Log("Menu: quick match ready on table " + table.id);
        Tools.LogFirebaseEvent("online_match", "quick_online", null);
        if (HUD.HasInstance) HUD.Instance.HideNotibar(HUD.NotibarQuickHide);
        var scene = userProfile?.GetGameplayScene() ?? Scenes.Gameplay;
        if (!SceneManager.IsRegistered(scene))
        {
            // Without the match table the pairing cannot be played: the wait ends and the player is told.
            Leave();
            LoadOrNotice(scene);
            return;
        }
        SceneHelper.Load(scene, new Dictionary<string, object?>
        {
            [SceneParameter.MatchType] = MatchType.OnlineSolo,
            [SceneParameter.ContinueScene] = Scenes.Menu,
            [SceneParameter.Table] = table,
        });
    }

    /// <summary>Nobody came within the whole wait: the queue is left and the player told so.</summary>
    public void FilterTimeout(string from, DriverQueue.Queue queue)
    {
        if (!Alive(this)) return;
        Leave();
        HUD.Instance.ShowNotibar(Tools.GetString("no_user_found"), 3);
    }

    /// <summary>Leaves the queue waited on; the waiting dialog goes.</summary>
    public void Leave()
    {
        if (driver != null && waitingQueueKey != null) driver.Leave(waitingQueueKey);
        waitingQueueKey = null;
        Dialogs.Close(WaitingModal.ObjectName);
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused) Leave();
    }

    // ------------------------------------------------------------ prize tournament

    /// <summary>Routes to the prize-tournament scene of the moment once connected: the table when registered, else by the configured dates.</summary>
    public void LoadTournyPrizes() => StartRoutine(CheckServerStatus(RouteTournyPrizes));

    void RouteTournyPrizes()
    {
        if (Tools.GetPrefString(PrefsKeys.DNI, "") != "")
        {
            LoadOrNotice(Scenes.PrizeTournamentTable);
            return;
        }
        ShowLoader();
        // The server's time may fail or never come: after 10 s the loader goes and the player is
        // told there is no connection; an answer after that is ignored.
        var waiting = new TournyTimeWait();
        StartRoutine(TournyTimeLimit(waiting));
        try
        {
            UTC.Instance.IsDateActive("TournyBeginDate", begins =>
            {
                if (waiting.Over) return;
                if (begins)
                {
                    waiting.Over = true;
                    HideLoader();
                    LoadOrNotice(Scenes.PrizeTournamentPreRegister);
                    return;
                }
                UTC.Instance.IsDateActive("TournyDate", open =>
                {
                    if (waiting.Over) return;
                    waiting.Over = true;
                    HideLoader();
                    if (open) LoadOrNotice(Scenes.PrizeTournamentRegister);
                    else Dialogs.Generic()?.Show(Tools.GetString("modal_tourny_ended_title"), Tools.GetString("modal_tourny_ended_body"), Tools.GetString("ok"), null, false);
                });
            });
        }
        catch (FormatException)
        {
            // The configured date was logged; the player is told the tournament is not open.
            waiting.Over = true;
            HideLoader();
            Dialogs.Generic()?.Show(Tools.GetString("modal_tourny_ended_title"), Tools.GetString("modal_tourny_ended_body"), Tools.GetString("ok"), null, false);
        }
    }

    /// <summary>Seconds the prize-tournament routing waits for the server's time.</summary>
    public const float TournyTimeLimitSeconds = 10f;

    sealed class TournyTimeWait { public bool Over; }

    IEnumerator TournyTimeLimit(TournyTimeWait waiting)
    {
        yield return new WaitForSeconds(TournyTimeLimitSeconds);
        if (waiting.Over) yield break;
        waiting.Over = true;
        HideLoader();
        ShowNoConnectionModal();
    }

    /// <summary>Forgets the prize-tournament entry.</summary>
    public void DeleteDNI()
    {
        Tools.SetPrefBool(PrefsKeys.TourntPrizeCompleted, false);
        Tools.DeletePref(PrefsKeys.DNI);
    }

    public void OnButtonClickTournament() => ClickTournament();

    // ------------------------------------------------------------ rewarded coins

    /// <summary>A rewarded ad for coins: earned adds them to the profile with the success notice, else the failure notice.</summary>
    public void ShowRewarded()
    {
        var ads = AdsManager.Instance;
        if (ads == null) return;
        ads.ShowRewardedAd(earned =>
        {
            if (!Alive(this)) return;
            if (earned && userProfile != null)
            {
                userProfile.Coins += CoinValues.RewardedAd;
                HUD.Instance.ShowNotibar(Tools.GetString("generic_success"), 3);
            }
            else HUD.Instance.ShowNotibar(Tools.GetString("operation_unsuccessful"), 3);
        });
    }

    // ------------------------------------------------------------ sound

    /// <summary>On → effects only: the music pauses.</summary>
    public void ClickSoundOn()
    {
        Play(SoundFx.GenericClick);
        SoundsManager.Setting = Sound.Fx;
        SoundsManager.Instance.PauseMusic(MusicFx.MainMenu);
        ShowSoundIcon(Sound.Fx);
    }

    /// <summary>Effects only → silence.</summary>
    public void ClickSoundFx()
    {
        Play(SoundFx.GenericClick);
        SoundsManager.Setting = Sound.Off;
        ShowSoundIcon(Sound.Off);
    }

    /// <summary>Silence → on: the music plays again (no click: the effects were off).</summary>
    public void ClickSoundOff()
    {
        SoundsManager.Setting = Sound.On;
        SoundsManager.Instance.PlayOrResumeMusic(MusicFx.MainMenu);
        ShowSoundIcon(Sound.On);
    }

    // ------------------------------------------------------------ back and exit

    protected override void OnBack() => ClickBack();

    /// <summary>Back one section (Online → Offline → Home), and on Home the exit question.</summary>
    public void ClickBack()
    {
        Play(SoundFx.ClickSoft);
        switch (CurrentSection())
        {
            case UIFooterSection.Offline or UIFooterSection.Tools: footer?.ChangeSection(UIFooterSection.Home); break;
            case UIFooterSection.Online: footer?.ChangeSection(UIFooterSection.Offline); break;
            default: ShowExit(); break;
        }
    }

    /// <summary>Back on Home: a quick-match wait is left; otherwise the exit question.</summary>
    public void ShowExit()
    {
        if (Dialogs.Exists(WaitingModal.ObjectName))
        {
            Leave();
            return;
        }
        Dialogs.Generic()?.Show(Tools.GetString("exit"), Tools.GetString("modal_exit_body"), Tools.GetString("ok"), Tools.GetString("cancel"),
            Application.Quit, () => { });
    }

    public void Exit() => Application.Quit();

    /// <summary>The menu again, on the online section.</summary>
    public void GoBack() => SceneHelper.Load(Scenes.Menu, SceneParameter.Capsule, UIFooterSection.Online);

    public void ClickPrivacy()
    {
        Play(SoundFx.GenericClick);
        Application.OpenURL(Generic.PRIVACY_URL);
    }

    public void ClickPlayBubble() => footer?.ClickChangeSection((int)UIFooterSection.Offline);
    public void ClickOnlineBubble() => footer?.ClickChangeSection((int)UIFooterSection.Online);
    public void ClickToolsBubble() => footer?.ClickChangeSection((int)UIFooterSection.Tools);

    /// <summary>The top bar's menu button: the side bar as the player opens it.</summary>
    public void ClickOpenSideBar()
    {
        if (Alive(sideBar)) sideBar!.Open();
    }

    /// <summary>Sets the profile's difficulty from the diagnostic input; text that is no integer changes nothing.</summary>
    public void OnEndEText(string text)
    {
        if (userProfile == null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)) return;
        userProfile.Difficulty = d;
        if (difficuly != null) difficuly.Value = Tools.GetString("menu_difficulty", userProfile.Difficulty);
    }

    public void ShowLoginModal() => LoginModal.Open(() => { }, null);

    // ------------------------------------------------------------ account deletion

    /// <summary>The confirmation, then the deletion.</summary>
    public void ClickDeleteAccount()
    {
        Dialogs.Generic()?.Show(Tools.GetString("delete_account_title"), Tools.GetString("delete_account_modal_body"),
            Tools.GetString("yes"), Tools.GetString("no"), () => StartRoutine(DeleteAccount()), () => { });
    }

    IEnumerator DeleteAccount()
    {
        var host = vrelInit!;
        host.GetUser(old => ResetAccount(host, old));
        ShowLoader(Tools.GetString("removing_account"));
        yield return new WaitForSeconds(DeletionStep);
        UpdateLoader(Tools.GetString("creating_new_user"));
        yield return new WaitForSeconds(DeletionStep);
        HideLoader();
        SceneHelper.Load(Scenes.Menu);
    }

    /// <summary>
    /// The old account goes on the deletion list, every local preference is erased and, once the
    /// server has taken the request, the host signs in anew without an id (a new hid); the new account keeps the old one's report count and the
    /// blocks others made against it. Only process-wide objects are touched, so this completes
    /// whether or not the menu still shows.
    /// </summary>
    static void ResetAccount(VrelInit host, User? old)
    {
        if (old?.id == null || old.profile is not ProfileHuman oldProfile)
        {
            Debug.LogWarning("Menu: account deletion found no own user");
            return;
        }
        var denounces = oldProfile.denounces;
        var social = host.Use<DriverSocial>();
        var blockIn = social.GetBlockedIn().ToArray();
        // The request speaks for the old hid: the server takes it only on the old sign-in, so the
        // sign-in is reset once the server answered it (or after a while without an answer). A
        // request still waiting when the connection closes would go out later under the new hid
        // and be refused.
        var reset = false;
        void SignInAnew()
        {
            if (reset) return;
            reset = true;
            SignInAnewAfterDeletion(host, denounces, blockIn);
        }
        RedisUtils.RPush(RedisKeys.UsersDelete, old.id, _ => SignInAnew());
        Qline.SetTimeOut(SignInAnew, DeletionReplySeconds);
        Prefs.DeleteAll();
    }

    /// <summary>Seconds the account deletion waits for the server to take the request before it signs in anew anyway.</summary>
    public const float DeletionReplySeconds = 3f;

    static void SignInAnewAfterDeletion(VrelInit host, int denounces, string[] blockIn)
    {
        var social = host.Use<DriverSocial>();
        host.Reset();
        User.ClearCache();
        PrefSyncLive.RouterClear();
        host.core?.Close();
        host.core?.Connect();
        ProfileHuman.SetStatus(ProfileHuman.UserStatus.Online, true);
        host.GetUser(fresh =>
        {
            if (fresh?.id == null || fresh.profile is not ProfileHuman profile) return;
            profile.denounces = denounces;
            if (blockIn.Length > 0) social.SendUsersBlock(blockIn, fresh.id);
        });
    }
}
