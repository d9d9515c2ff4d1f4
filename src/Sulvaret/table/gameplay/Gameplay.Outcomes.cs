using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// How a match ends without a final cut: the exit dialog and the player's own abandon, and the
/// table's handlers of "matchAbandon", "matchExpire", "matchLose" and "matchCanceled". Every outcome
/// sets <see cref="gameOver"/>, shows one dialog without a close cross that cannot be dismissed,
/// and its button leaves the table (<see cref="LeaveTable"/> or <see cref="ControlledExit"/>).
/// Match actions are taken only from the players the table's id names; anything else is logged and
/// dropped.
/// </summary>
public sealed partial class Gameplay
{
    /// <summary>Seconds of silence after which a player's turn clock lost him the match (the bodies' {0}).</summary>
    public const int ExpireSeconds = 30;
    /// <summary>Counted absences after which a player is gone (the bodies' {0} and {1}).</summary>
    public const int GoneAbsences = 5;
    public const string DisconnectedModalName = "DisconnectedModal";
    public static readonly IReadOnlyList<string> InGameDialogs = ["IngameModal", "IngameModalMap", LoaderModal.ObjectName, GenericModal.ObjectName];

    /// <summary>How many times this table ran the post-match bookkeeping (once per ended match).</summary>
    public int bookkeepingRuns;
    bool outcomesWired;

    /// <summary>
    /// Registers the outcome and rematch handlers on the table's router (priority 1, after the rules
    /// engine and the away tracker) and notes the player's map level as the match starts. Runs once
    /// per table; a second call changes nothing.
    /// </summary>
    public void WireOutcomes()
    {
        if (outcomesWired || driver == null) return;
        outcomesWired = true;
        var r = driver.router;
        r.OnMessage(Msg.Act.matchAbandon, from => Guard("ProcessMatchAbandon", () => ProcessMatchAbandon(from)), 1);
        r.OnMessage<DriverRules.MsgMatchExpire>(Msg.Act.matchExpire, (from, why) => Guard("ProcessMatchExpire", () => ProcessMatchExpire(from, why)), 1);
        r.OnMessage(Msg.Act.matchLose, from => Guard("ProcessMatchLost", () => ProcessMatchLost(from)), 1);
        r.OnMessage(Msg.Act.matchRematchRequest, from => Guard("ProcessMatchRematchRequest", () => ProcessMatchRematchRequest(from)), 1);
        r.OnMessage(Msg.Act.matchRematchCanceled, from => Guard("ProcessMatchRematchCanceled", () => ProcessMatchRematchCanceled(from)), 1);
        // The engine decides the winner of an abandoned match from the table's marks.
        if (rules != null) rules.isAbandoned ??= IsPlayerAbandoned;
        NoteStartLevel();
    }

    // ------------------------------------------------------------------ who may end the match

    /// <summary>
    /// The players of this table: the hids its id names ("tm_" and the hids joined by ":"); without
    /// a table record (offline, the exhibition) the player and the CPU participant.
    /// </summary>
    public IReadOnlyCollection<string> TableMembers()
    {
        var id = table?.id;
        if (id != null && id.StartsWith(Table.Prefix, StringComparison.Ordinal))
            return id[Table.Prefix.Length..].Split(':', StringSplitOptions.RemoveEmptyEntries);
        var seats = new HashSet<string>(StringComparer.Ordinal);
        if (rules != null)
        {
            seats.Add(rules.GetId());
            foreach (var p in rules.players) if (p.hid != null) seats.Add(p.hid);
        }
        if (cpuRules != null) seats.Add(cpuRules.GetId());
        return seats;
    }

    /// <summary>True for a player of this table (the player himself always); anything else is logged as dropped.</summary>
    public bool FromTableMember(string action, string from)
    {
        if ((from.Length > 0 && from == MyId) || TableMembers().Contains(from)) return true;
        Log.Warning(LogTag.AI, "Table: " + action + " from " + Log.Short(from) + ", who is no player of this table, ignored");
        return false;
    }

    string MyId => rules?.GetId() ?? "";

    string? OpponentId => rules != null && rules.players.Count > 1 ? rules.GetNextId() : null;

    /// <summary>
    /// The opponent's name: his profile's (the CPU's name for a nameless CPU); empty while no
    /// profile of the opponent is known.
    /// </summary>
    public string OpponentName()
    {
        var p = profileOpponent ?? match?.GetUser(OpponentId)?.profile;
        if (p == null) return "";
        if (p is ProfileBot && string.IsNullOrEmpty(p.Name)) return Tools.GetString("cpu_name");
        return p.Name ?? "";
    }

    /// <summary>The opponent's short name (his name's first word), for the rematch dialog.</summary>
    string OpponentShortName()
    {
        var name = OpponentName();
        var blank = name.IndexOf(' ');
        return blank < 0 ? name : name[..blank];
    }

    /// <summary>The match's user of a seat; one is made for an opponent never loaded (the CPU), so he can be marked.</summary>
    User? SeatUser(string? id)
    {
        if (id == null || match == null) return null;
        if (id == MyId && user != null) return user;
        var u = match.GetUser(id);
        if (u == null)
        {
            u = new User(id, profileOpponent ?? ProfileBot.GetDummy());
            match.SetUser(u);
        }
        return u;
    }

    /// <summary>True when the rules engine exists and the cached user of that id is marked as having abandoned.</summary>
    public bool IsPlayerAbandoned(string id) => rules != null && (id == MyId ? user : match?.GetUser(id))?.abandoned == true;

    bool PointsEarned => rules != null && rules.points.Count > 0;

    bool TooShortWithoutPoints => match != null && match.tooShort && !PointsEarned;

    // ------------------------------------------------------------------ the exit dialog and the own abandon

    /// <summary>The back key's dialog: save or abandon a map match, abandon any other; nothing while another dialog is up.</summary>
    public void ShowExitModal()
    {
        if (gameOver || match == null) return;
        foreach (var name in InGameDialogs) if (Dialogs.Exists(name)) return;
        if (finishingRound)
        {
            ShowNotibar(Tools.GetString("process_cut_on_going"), 2);
            return;
        }
        var (title, body, first, second, firstAction, secondAction) = ExitDialogOf(match.type);
        var dialog = Dialogs.Generic(landscape);
        dialog?.Show(Tools.GetString(title), Tools.GetString(body), Tools.GetString(first), Tools.GetString(second), firstAction, secondAction);
    }

    /// <summary>The exit dialog of a match type: keys of the title, body and both buttons, and the buttons' actions.</summary>
    public (string title, string body, string first, string second, Action firstAction, Action secondAction) ExitDialogOf(MatchType type) => type switch
    {
        MatchType.OfflineTour => ("modal_abandon_match_title", "modal_abandon_match_body_4", "save", "abandon", SaveGame, Abandon),
        MatchType.OnlinePrizeTourney => ("modal_abandon_match_prize_title", "modal_abandon_match_prize_body", "ok", "cancel", Abandon, CloseNothing),
        MatchType.OfflineSolo or MatchType.OfflineGroup => ("modal_abandon_match_title", "modal_abandon_match_body_2", "ok", "cancel", Abandon, CloseNothing),
        _ => ("modal_abandon_match_title", "modal_abandon_match_body_1", "ok", "cancel", Abandon, CloseNothing),
    };

    static void CloseNothing() { }

    /// <summary>The player leaves the match: he is marked, online the opponent is told, the bookkeeping runs and the table exits.</summary>
    public void Abandon()
    {
        if (gameOver || match == null) return;
        if (user != null) user.abandoned = true;
        if (match.IsOnline())
        {
            rules?.SendMatchAbandon();
            Tools.LogFirebaseEvent("abandoned", returnScene ?? GetReturnScene(), "sent");
        }
        else Tools.LogFirebaseEvent("abandoned_offline");
        gameOver = true;
        RunOutcomeBookkeeping();
        LeaveTable();
    }

    public void CloseModalAbandon() => Dialogs.Close(GenericModal.ObjectName);

    // ------------------------------------------------------------------ the opponent abandons

    public void ProcessMatchAbandon(string from)
    {
        if (gameOver || !FromTableMember("matchAbandon", from)) return;
        if (OpponentName().Length == 0) { ProcessMatchCanceledOutcome(); return; }
        Log.Info(LogTag.AI, "ProcessMatchAbandon:" + from);
        AddToStacktraceReceiver("ProcessMatchAbandon:" + from);
        if (from == MyId) return;

        gameOver = true;
        Dialogs.Close(DisconnectedModalName);
        LogEventMatch("abandoned");
        Tools.LogFirebaseEvent("abandoned", returnScene ?? GetReturnScene(), "received");
        SoundsManager.Instance.DestroyAudioSource(MusicFx.GameplayTheme);
        HideLoader();
        Dialogs.Close(GenericModal.ObjectName);
        CloseSideBar();

        var body = GetAbandonBodyMessage();
        var opponent = SeatUser(from);
        if (opponent != null) opponent.abandoned = true;
        RunOutcomeBookkeeping();

        string title;
        Action button;
        if (TooShortWithoutPoints || match!.type == MatchType.OnlinePrizeTourney)
        {
            LogEventMatch("too_short");
            title = "canceled";
            button = LeaveTable;
        }
        else
        {
            SoundsManager.Instance.PlaySound(SoundFx.MatchWin);
            title = "you_won";
            button = ControlledExit;
        }
        ShowOutcome(Tools.GetString(title), body, Tools.GetString("continue"), button, landscape);
    }

    /// <summary>The body of the opponent's abandon, with his name.</summary>
    public string GetAbandonBodyMessage()
    {
        var name = OpponentName();
        string key;
        if (match?.type == MatchType.OnlinePrizeTourney) key = "modal_end_of_match_body_prize_tourny";
        else if (TooShortWithoutPoints) key = "modal_end_of_match_body_7";
        else if (match?.type == MatchType.OnlinePublicTourney) key = "modal_end_of_match_body_15";
        else key = "modal_end_of_match_body_9";
        return Tools.GetString(key, name);
    }

    // ------------------------------------------------------------------ a side runs out of time or is gone

    public void ProcessMatchExpire(string from, DriverRules.MsgMatchExpire reason)
    {
        if (!FromTableMember("matchExpire", from)) return;
        if (gameOver || rules == null || match == null || rules.FinishedMatch()) return;
        if (OpponentName().Length == 0) { ProcessMatchCanceledOutcome(); return; }
        AddToStacktraceReceiver("ProcessMatchExpire:" + from + ":" + reason);

        gameOver = true;
        HideLoader();
        driverAwaySolo?.Clear();
        Dialogs.Close(DisconnectedModalName);
        CloseSideBar();

        string title, body, label;
        Action button;
        var shortLine = "\n" + Tools.GetString("short_match_continuation");
        if (from == MyId)
        {
            if (user != null) user.abandoned = true;
            RunOutcomeBookkeeping();
            body = reason switch
            {
                DriverRules.MsgMatchExpire.Out => Tools.GetString("modal_end_of_match_body_12"),
                DriverRules.MsgMatchExpire.Gone => Tools.GetString("modal_end_of_match_body_20", GoneAbsences),
                _ => Tools.GetString("modal_end_of_match_body_6", ExpireSeconds),
            };
            if (TooShortWithoutPoints) body += shortLine;
            else SoundsManager.Instance.PlaySound(SoundFx.MatchLose);
            if (match.type == MatchType.OnlinePrizeTourney) body = Tools.GetString("modal_end_of_match_you_lost_body_prize_tourny");
            title = Tools.GetString("modal_abandon_match_title");
            label = Tools.GetString("exit");
            button = LeaveTable;
        }
        else
        {
            var opponent = SeatUser(from);
            if (opponent != null) opponent.abandoned = true;
            RunOutcomeBookkeeping();
            body = reason == DriverRules.MsgMatchExpire.Timeout
                ? Tools.GetString("modal_end_of_match_expire_time_opponent", OpponentName())
                : Tools.GetString("modal_end_of_match_expire_no_play_opponent", OpponentName(), GoneAbsences);
            if (match.tooShort) body += shortLine;
            if (TooShortWithoutPoints) button = LeaveTable;
            else
            {
                SoundsManager.Instance.PlaySound(SoundFx.MatchWin);
                button = ControlledExit;
            }
            title = Tools.GetString("you_won");
            label = Tools.GetString("continue");
        }
        // The expiry's dialog is always the portrait one.
        ShowOutcome(title, body, label, button, false);
    }

    /// <summary>The player lost the match by the clock: marked, bookkeeping, and the "you lost" dialog.</summary>
    public void MatchExpired(string body)
    {
        if (Dialogs.Exists(GenericModal.ObjectName)) return;
        Dialogs.Close(DisconnectedModalName);
        LogEventMatch("expired");
        gameOver = true;
        CloseSideBar();
        SoundsManager.Instance.DestroyAudioSource(MusicFx.GameplayTheme);
        HideLoader();
        if (user != null) user.abandoned = true;
        RunOutcomeBookkeeping();
        SoundsManager.Instance.PlaySound(SoundFx.MatchLose);
        ShowOutcome(Tools.GetString("you_lost"), body, Tools.GetString("continue"), LeaveTable, landscape);
    }

    /// <summary>The opponent says this player lost (his clock ran out there); the player's own message changes nothing.</summary>
    public void ProcessMatchLost(string from)
    {
        if (!FromTableMember("matchLose", from) || from == MyId || gameOver) return;
        AddToStacktraceReceiver("ProcessMatchLost:" + from);
        MatchExpired(Tools.GetString("modal_end_of_match_body_6", ExpireSeconds));
    }

    // ------------------------------------------------------------------ the deal never completed

    /// <summary>The cancellation with the player's own id.</summary>
    public void ProcessMatchCanceledOutcome() => ProcessMatchCanceledOutcome(MyId);

    /// <summary>
    /// The match was cancelled (an undealt table, or an outcome before the opponent was known); each
    /// side handles every "matchCanceled", its own included.
    /// </summary>
    public void ProcessMatchCanceledOutcome(string from)
    {
        if (gameOver) return;
        if (from.Length > 0 && rules != null && !FromTableMember("matchCanceled", from)) return;
        AddToStacktraceReceiver("ProcessMatchCanceled:" + from);
        LogEventMatch("canceled");
        SoundsManager.Instance.DestroyAudioSource(MusicFx.GameplayTheme);
        canceled = gameOver = true;
        starting = false;
        Qline.SetTimeOutStop(DealTimeoutKey);
        var (label, button) = PointsEarned ? ("continue", (Action)ControlledExit) : ("exit", LeaveTable);
        CloseSideBar();
        HideLoader();
        SoundsManager.Instance.PlaySound(SoundFx.MatchLose);
        ShowOutcome(Tools.GetString("canceled"), Tools.GetString("modal_match_not_start_body"), Tools.GetString(label), button, landscape);
    }

    // ------------------------------------------------------------------ shared steps

    /// <summary>An outcome's dialog: one button, no close cross, not cancelable.</summary>
    static void ShowOutcome(string title, string body, string label, Action button, bool landscapeLook)
    {
        var dialog = Dialogs.Generic(landscapeLook);
        if (dialog == null) return;
        dialog.cancelable = false;
        dialog.Show(title, body, label, button, true);
    }

    void CloseSideBar()
    {
        if (Alive(sideBar)) sideBar!.CloseAll();
    }

    /// <summary>
    /// The post-match bookkeeping of an ended match, run once per match after the leaving side is
    /// marked and before the outcome dialog.
    /// </summary>
    void RunOutcomeBookkeeping()
    {
        Log.Info(LogTag.REWARDS, "Table: post-match bookkeeping", match?.type.ToString() ?? "", "abandoned:" + string.Join(",", TableMembers().Where(IsPlayerAbandoned)));
        RunBookkeeping(rules != null && rules.players.Count > 1 && IsPlayerAbandoned(rules.GetNextId()));
    }

    // ------------------------------------------------------------------ the player's turn clock ran out five times

    /// <summary>
    /// The fifth automatic move in a row: the player abandons, once. He is marked, the opponent is
    /// told, the bookkeeping runs and the disqualification dialog opens.
    /// </summary>
    public void DisqualifyPlayer()
    {
        if (gameOver || rules == null) return;
        Log.Info(LogTag.AI, "DisqualifyPlayer");
        if (user != null) user.abandoned = true;
        rules.SendMatchAbandon();
        gameOver = true;
        StopClocks();
        RunOutcomeBookkeeping();
        ShowDisqualification();
    }

    /// <summary>The outcome of the disqualification: a dialog without its close cross whose one button leaves the table.</summary>
    public void ShowDisqualification() =>
        ShowOutcome(Tools.GetString("modal_abandon_match_title"),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, Tools.GetString("modal_abandon_match_body_no_play"), Generic.MAX_AUTOMATIC_MOVES),
            Tools.GetString("exit"), LeaveTable, landscape);
}
