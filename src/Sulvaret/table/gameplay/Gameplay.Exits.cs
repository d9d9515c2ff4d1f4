using System.Collections;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// After a match: the rematch (offline at once, online when both players ask within 10 s), the
/// rewarded replay of a lost map match, the two ways of leaving the table (through the points
/// screen, or straight back to the scene the match came from, through "Rotation" from a landscape
/// table) and the saved map game.
/// </summary>
public sealed partial class Gameplay
{
    public const float RematchWaitSeconds = 10f;
    public const float BeginRematchCheckSeconds = 0.5f;
    public const int MaxRewardedReplays = 2;
    public const string IngameModalName = "IngameModal";

    public bool showingInter, showingRewarded, rewardSuccess;
    /// <summary>Rewarded replays used in this map match.</summary>
    public int rewardedAttempts;
    /// <summary>The player's stored map level as this table started: what a rewarded replay gives back.</summary>
    public int levelAtStart;

    Routine? rematchTimeout, rematchBegin;
    /// <summary>The totals a rewarded replay goes on from, set on each engine as it starts the new hand.</summary>
    Dictionary<string, int>? replayTotals;
    readonly HashSet<DriverRules> replayApplied = new();
    bool mapGameRead;

    // ------------------------------------------------------------------ start: the map match and the level it started from

    void NoteStartLevel()
    {
        if (user?.profile is ProfileHuman ph) levelAtStart = ph.SingleLevel;
        if (cpuDriver != null) cpuDriver.router.OnMessage(Msg.Act.matchRematch, _ => ApplyReplayTotals(cpuRules), 1);
        driver?.router.OnMessage(Msg.Act.matchRematch, _ => ApplyReplayTotals(rules), 1);
        driver?.router.OnMessage<object>(Msg.Act.cardDeal, (_, _) => Guard("RestoreSavedFlags", RestoreSavedFlags), 2);
        ReadMapGame();
    }

    /// <summary>
    /// A map match: its level (the "MapLevel" parameter) and the saved game to go on with, read
    /// before the first deal. A saved game that cannot be read is logged and left out.
    /// </summary>
    public void ReadMapGame()
    {
        if (mapGameRead || match == null || match.type != MatchType.OfflineTour) return;
        mapGameRead = true;
        if (DataManager.GetSharedData(SceneParameter.MapLevel) is MapLevel level) match.mapLevel = level;
        match.savedGame = MapManager.ReadSavedGame();
        if (match.savedGame?.mapLevel != null && match.mapLevel == null) match.mapLevel = match.savedGame.mapLevel;
    }

    /// <summary>The first complete deal of a saved map game gives the player his achievement flags back and forgets the saved game.</summary>
    void RestoreSavedFlags()
    {
        var saved = match?.savedGame;
        if (saved == null || rules == null || !rules.IsDealEnded()) return;
        if (user != null) CopySavedFlags(user.fantasies, saved, toSaved: false);
        match!.savedGame = null;
        Tools.RemoveGameState();
        PlayerPrefs.Save();
    }

    // ------------------------------------------------------------------ rematch

    /// <summary>The rematch button (and a successful rewarded replay): once per deal.</summary>
    public void NewMatch()
    {
        if (newMatchCalled || match == null || rules == null) return;
        newMatchCalled = true;
        var online = match.IsOnline();
        Tools.LogFirebaseEvent("rematch", "mode", online ? "online" : "offline");
        LogEventMatch("start");
        LogEventMatch("rematch");
        ResumeMessages();
        if (online)
        {
            starting = waitingRematch = true;
            rules.SendRematchRequest();
            ShowLoader(Tools.GetString("waiting"), landscape);
            StopRoutine(rematchTimeout);
            rematchTimeout = StartRoutine(After(RematchWaitSeconds, RematchTimeout));
        }
        else
        {
            HideLoader();
            BeginRematch();
        }
    }

    static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>The opponent asked too: both sides start (each has resumed its own queue by asking).</summary>
    public void ProcessMatchRematchRequest(string from)
    {
        if (!FromTableMember("matchRematchRequest", from)) return;
        if (from == MyId || canceled) return;
        AddToStacktraceReceiver("ProcessMatchRematchRequest:" + from);
        StopRoutine(rematchTimeout);
        rematchTimeout = null;
        BeginRematch();
    }

    /// <summary>Clears the ended match's dialogs and waits (now, then every 0.5 s) for the new deal to complete.</summary>
    public void BeginRematch()
    {
        gameOver = false;
        // A new match: its end is booked again (a replayed map match included).
        bookkept = mapRecorded = false;
        Dialogs.Close(IngameModalName);
        StopRoutine(rematchBegin);
        rematchBegin = StartRoutine(WaitForNewDeal());
    }

    IEnumerator WaitForNewDeal()
    {
        while (starting) yield return new WaitForSeconds(BeginRematchCheckSeconds);
        waitingRematch = false;
        UpdateTurns();
        HideLoader();
        SoundsManager.Instance.PlayOrResumeMusic(MusicFx.GameplayTheme);
    }

    /// <summary>Nobody answered the request in time: "matchRematchCanceled" goes to both tables.</summary>
    public void RematchTimeout()
    {
        rematchTimeout = null;
        rules?.SendRematchCanceled();
    }

    public void ProcessMatchRematchCanceled() => ProcessMatchRematchCanceled(MyId);

    /// <summary>No rematch: the own time-out, or the opponent left the finished match.</summary>
    public void ProcessMatchRematchCanceled(string from)
    {
        if (!Alive(this) || !FromTableMember("matchRematchCanceled", from)) return;
        if (showingInter || (canceled && Dialogs.Exists(GenericModal.ObjectName))) return;
        AddToStacktraceReceiver("ProcessMatchRematchCanceled:" + from);
        LogEventMatch("rematch_canceled");
        canceled = gameOver = true;
        StopRoutine(rematchTimeout);
        rematchTimeout = null;
        HideLoader();
        CloseSideBar();
        var button = PointsEarned ? (Action)ControlledExit : LeaveTable;
        ShowOutcome(Tools.GetString("modal_rematch_title"), Tools.GetString("modal_rematch_body", OpponentShortName()), Tools.GetString("continue"), button, landscape);
    }

    // ------------------------------------------------------------------ the rewarded replay of a lost map match

    /// <summary>The "ad" button after a lost map match.</summary>
    public void ReplayRewarded()
    {
        Tools.LogFirebaseEvent("reward_replay", "status", "start");
        showingRewarded = true;
        var ads = AdsManager.Instance;
        if (ads == null) { showingRewarded = false; return; }
        ads.ShowRewardedAd(earned =>
        {
            Tools.LogFirebaseEvent("reward_replay", "status", earned ? "True" : "False");
            rewardSuccess = earned;
            if (!Tools.IsMobile) ProcessRewardedAd();
        });
    }

    /// <summary>
    /// An earned replay takes the loss back: the level the player had when this table started (so
    /// a loss to the first level and a replay of an earlier level come back alike), one played match
    /// less, an easier CPU, and the totals from before the losing hand; then the match goes on.
    /// </summary>
    public void ProcessRewardedAd()
    {
        showingRewarded = false;
        if (rewardSuccess && rules != null && match != null)
        {
            SoundsManager.Instance.PlayOrResumeMusic(MusicFx.GameplayTheme);
            Dialogs.Close(IngameModalName);
            rewardedAttempts++;
            if (user?.profile is ProfileHuman ph)
            {
                Globals.levelZero = false;
                if (levelAtStart > 0) ph.SingleLevel = levelAtStart;
                ph.SingleTotalPlayed -= 1;
                ph.DecreaseDifficulty();
            }
            replayTotals = new Dictionary<string, int>();
            foreach (var p in rules.players)
                if (p.hid != null) replayTotals[p.hid] = rules.GetTotalPoints(p.hid) - rules.GetRoundPoints(p.hid);
            replayApplied.Clear();
            // An engine that has already started the next hand (the CPU's, which is never held) takes them now.
            foreach (var e in new[] { rules, cpuRules })
                if (e != null && e.phase is not (DriverRules.HandPhase.Scored or DriverRules.HandPhase.MatchOver)) ApplyReplayTotals(e);
            NewMatch();
        }
        else if (!rewardSuccess && HUD.HasInstance) HUD.Instance.ShowNotibar(Tools.GetString("ad_error"), 3);
        else if (!rewardSuccess) ShowNotibar(Tools.GetString("ad_error"), 3);
        rewardSuccess = false;
    }

    /// <summary>Each engine, as it starts the replayed match's hand, goes on from the totals before the losing hand.</summary>
    void ApplyReplayTotals(DriverRules? engine)
    {
        if (replayTotals == null || engine == null || !replayApplied.Add(engine)) return;
        foreach (var (id, total) in replayTotals) engine.SetTotalPoints(id, total);
        if (replayApplied.Contains(rules!) && (cpuRules == null || replayApplied.Contains(cpuRules))) replayTotals = null;
        UpdatePoints();
    }

    // ------------------------------------------------------------------ leaving the table

    /// <summary>Where the table goes back to: the scene handed in, else by match type.</summary>
    public string GetReturnScene() => returnScene ?? ReturnSceneOf(CurrentType);

    public static string ReturnSceneOf(MatchType type) => type switch
    {
        MatchType.OfflineTour => Scenes.Map,
        MatchType.OnlinePublicTourney => Scenes.PublicTournament,
        MatchType.OnlinePrizeTourney => Scenes.PrizeTournamentTable,
        _ => Scenes.Menu,
    };

    /// <summary>The footer section the menu opens with after a match: online after a quick match, offline after the exhibition.</summary>
    public static UIFooterSection? CapsuleOf(MatchType type) => type switch
    {
        MatchType.OnlineSolo => UIFooterSection.Online,
        MatchType.OfflineSolo => UIFooterSection.Offline,
        _ => null,
    };

    MatchType CurrentType => match?.type ?? matchType;

    void AddCapsule(Dictionary<string, object?> p)
    {
        if (CapsuleOf(CurrentType) is { } c) p[SceneParameter.Capsule] = c;
    }

    /// <summary>A finished online quick match tells the opponent that no rematch will come.</summary>
    void CancelPendingRematch()
    {
        if (match?.type == MatchType.OnlineSolo && rules != null && rules.FinishedMatch()) rules.SendRematchCanceled();
    }

    /// <summary>What the points screen is handed: the points won, the points list, the return scene and the footer section.</summary>
    public Dictionary<string, object?> PointsParameters()
    {
        var list = rules?.points ?? new List<Point>();
        var p = new Dictionary<string, object?>
        {
            [SceneParameter.PointsWon] = list.Sum(x => x.value),
            [SceneParameter.PointTypes] = list,
            [SceneParameter.ContinueScene] = GetReturnScene(),
        };
        AddCapsule(p);
        return p;
    }

    /// <summary>Leaves through the points screen.</summary>
    public void ControlledExit()
    {
        CancelPendingRematch();
        ShowLoader(null, landscape);
        showingInter = true;
        if (!SceneManager.IsRegistered(Scenes.Points))
        {
            Log.Warning(LogTag.UI, "Table: no points screen to show; leaving for " + GetReturnScene());
            LeaveTable(false);
            return;
        }
        var p = PointsParameters();
        if (landscape) Screen.Orientation = ScreenOrientation.Portrait;
        SceneHelper.Load(Scenes.Points, p);
    }

    /// <summary>Leaves for the scene the match came from: through "Rotation" from a landscape table.</summary>
    public void LeaveTable() => LeaveTable(true);

    void LeaveTable(bool cancelRematch)
    {
        ShowLoader(null, landscape);
        showingInter = true;
        if (cancelRematch) CancelPendingRematch();
        if (landscape) GoToRotationScene();
        else OnInterstitialClosed();
    }

    public void GoToRotationScene()
    {
        var p = new Dictionary<string, object?> { [SceneParameter.ContinueScene] = GetReturnScene() };
        AddCapsule(p);
        SceneHelper.Load(Scenes.Rotation, p);
    }

    /// <summary>The plain exit's last step: the return scene with the footer section.</summary>
    public void OnInterstitialClosed()
    {
        var scene = GetReturnScene();
        if (!SceneManager.IsRegistered(scene))
        {
            Log.Warning(LogTag.UI, "Table: the return scene " + Log.Short(scene) + " is not there; going to " + GameScenes.Default);
            scene = GameScenes.Default;
        }
        var p = new Dictionary<string, object?>();
        AddCapsule(p);
        SceneHelper.Load(scene, p);
    }

    // ------------------------------------------------------------------ the saved map game

    /// <summary>The exit dialog's "save": on the player's turn with seven cards the map match is stored and the table exits.</summary>
    public void SaveGame()
    {
        if (rules == null || match == null) return;
        var moves = new TableMoves(rules);
        if (moves.SaveRefusalKey() is { } refusal)
        {
            ShowNotibar(Tools.GetString(refusal), 3);
            return;
        }
        try
        {
            Tools.SaveGameState(SavedGame(moves));
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Debug.LogError("Could not save game. " + e);
            return;
        }
        LeaveTable();
    }

    /// <summary>The record of the map match as it stands: the hands, the pile, the totals, the rules and the player's achievement flags.</summary>
    public GameState SavedGame(TableMoves moves)
    {
        var gs = moves.FillGameState(new GameState());
        CopySavedFlags(user?.fantasies ?? new User.Fantasies(), gs, toSaved: true);
        return gs;
    }

    delegate ref bool FlagOf<T>(T owner);

    /// <summary>The achievement flags a saved map game keeps: each player's flag beside the saved game's field that holds it.</summary>
    static readonly (FlagOf<User.Fantasies> player, FlagOf<GameState> saved)[] SavedFlags =
    [
        (f => ref f.onlyStraightsFigures, g => ref g.onlyStraightsFigures),
        (f => ref f.onlyStraights, g => ref g.onlyStraights),
        (f => ref f.onlySetsFigures, g => ref g.onlySetsFigures),
        (f => ref f.onlySets, g => ref g.onlySets),
        (f => ref f.onlyFourCards, g => ref g.onlyFourCards),
        (f => ref f.onlyDeckCards, g => ref g.onlyDeckCards),
        (f => ref f.onlyDiscardedCards, g => ref g.onlyDiscardedCards),
        (f => ref f.fullStraight, g => ref g.fullStraight),
        (f => ref f.royalStraightGolds, g => ref g.royalStraightGolds),
    ];

    /// <summary>Copies the kept achievement flags from the player into a saved game, or back.</summary>
    public static void CopySavedFlags(User.Fantasies player, GameState saved, bool toSaved)
    {
        foreach (var (mine, kept) in SavedFlags)
        {
            if (toSaved) kept(saved) = mine(player);
            else mine(player) = kept(saved);
        }
    }
}
