using System.Globalization;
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
/// The match table's controller, for both shapes of the scene ("Gameplay" portrait, "GameplayLand"
/// landscape). It reads the scene's parameters, builds the <see cref="Match"/> and its drivers (the
/// player's rules engine, offline a whole CPU participant on the in-process bus, online the away
/// tracker), shows the loader "dealing" under a 10-second deal time-out, paces what arrives through
/// <see cref="MatchPacer"/> and shows every applied move on the table. A move the rules engine
/// refused (not the sender's card, out of turn) changes nothing on the table.
/// </summary>
public sealed partial class Gameplay : BaseManager
{
    public const string DealTimeoutKey = "DealTimeout";
    public const float DealTimeoutSeconds = 10f;
    /// <summary>A move log drops its oldest entry when it already holds more than this many.</summary>
    public const int MAX_STACKTRACE = 10;
    /// <summary>The room of a table opened without a table record: the exhibition table.</summary>
    public const string ExhibitionRoom = "quick_table";

    // Set by the scene builder.
    public bool landscape;
    public bool automate;
    public string room = ExhibitionRoom;
    public MatchType matchType = MatchType.OfflineSolo;
    public TableView view = null!;

    // Match state.
    public VrelInit? vrel;
    public DriverBase? driver;
    public DriverRules? rules;
    public Match? match;
    public MatchPacer? pacer;
    public DriverAwaySolo? driverAwaySolo;
    /// <summary>The seat's own automatic player (<see cref="automate"/>); it waits while the table is frozen.</summary>
    public DriverVersus? versus;
    /// <summary>Offline: the CPU participant's driver and rules engine on the in-process bus.</summary>
    public DriverBase? cpuDriver;
    public DriverRules? cpuRules;
    public Table? table;
    public string? returnScene;
    public User? user;
    public Profile? profileOpponent;
    public readonly List<string> stacktraceSender = new(10);
    public readonly List<string> stacktraceReceiver = new(10);

    sealed class SeedSlot { public long? value; }
    static SeedSlot Seeds => World.Current.Local<SeedSlot>();

    /// <summary>
    /// The seed of the tables opened from now on (their deck and the CPU's choices), so that a hand
    /// replays the same way for the same moves; null (the default): the game's shared source.
    /// </summary>
    public static long? FixedSeed { get => Seeds.value; set => Seeds.value = value; }

    public bool starting, canceled, gameOver, waitingRematch, newMatchCalled, avoidAutomatic, minusTen;

    // The table's state that the card input reads lives on the hands: one copy, no syncing.
    HandView Hands => view.hands;
    public bool finishingRound { get => Hands.finishingRound; set => Hands.finishingRound = value; }
    public bool doingCut { get => Hands.doingCut; set => Hands.doingCut = value; }
    public bool doingColadoUser { get => Hands.doingColadoUser; set => Hands.doingColadoUser = value; }
    public bool synchronizing { get => Hands.synchronizing; set => Hands.synchronizing = value; }
    public bool cardPickDeck { get => Hands.cardPickDeck; set => Hands.cardPickDeck = value; }
    public bool cardPickDiscard { get => Hands.cardPickDiscard; set => Hands.cardPickDiscard = value; }
    public bool processingAutomatic { get => Hands.processingAutomatic; set => Hands.processingAutomatic = value; }
    public bool clearingCards { get => Hands.clearingCards; set => Hands.clearingCards = value; }
    public bool withEights = true, withColado = true, withJoker = true;
    public int totalPoints = 50;

    int seenRefusals;
    bool lastRefused;

    protected internal override void Start()
    {
        vrelInit = VrelInit.HasInstance ? VrelInit.Instance : null;
        Created();
        SoundsManager.Instance.PauseMusic(MusicFx.MainMenu);
        SoundsManager.Instance.PlayOrResumeMusic(MusicFx.GameplayTheme);
        if (vrel == null) { RunLocalCancellation("no host for the table"); return; }
        // An offline host answers at once with the cached user of its id.
        if (vrel is OfflineVrelInit offline) offline.GetUser(offline.core?.RawId ?? OfflineVrelInit.DefaultId, DriverInit);
        else vrel.GetUser(DriverInit);
    }

    /// <summary>What the table does when its scene is created: parameters, rules, match, host, loader and deal time-out.</summary>
    void Created()
    {
        if (HUD.HasInstance) HUD.Instance.HideNotibar(0);
        Tools.LogFirebaseEvent("scene", "Gameplay", "Open");
        Globals.BannerHeight = 0;
        ReadParameters();
        match = new Match(matchType)
        {
            automate = automate,
            withEights = withEights,
            withColado = withColado,
            withJoker = withJoker,
            totalPoints = totalPoints,
        };
        ReadMapParameters();
        if (match.IsOffline()) vrel = OfflineVrelInit.Factory();
        else vrel = vrelInit ??= VrelInit.Instance;
        Tools.LogFirebaseEvent("match", "type", matchType.ToString());
        LogEventMatch("start");
        starting = true;
        ShowLoader(Tools.GetString("dealing"), landscape);
        Qline.SetTimeOutOnce(DealTimeoutKey, DealTimeout, DealTimeoutSeconds);
    }

    void ReadParameters()
    {
        if (DataManager.GetSharedData(SceneParameter.ContinueScene) is string cont) returnScene = cont;
        if (DataManager.GetSharedData(SceneParameter.MatchType) is { } mt)
        {
            if (mt is MatchType t) matchType = t;
            else Debug.LogWarning("Gameplay: a match type that is no match type was ignored: " + Log.Short(mt.ToString() ?? ""));
        }
        if (DataManager.GetSharedData(SceneParameter.Room) is string r && r.Length > 0) room = r;
        var given = DataManager.GetSharedData(SceneParameter.Table);
        table = given switch
        {
            null => null,
            Table t => t,
            string json => Table.FromJson(json),
            _ => Table.FromJson(SimpleCast.Write(given) ?? ""),
        };
        if (given != null && table == null) Debug.LogWarning("Gameplay: the table record handed in was dropped; the table plays its defaults");
        if (table != null)
        {
            withEights = table.rules.Contains(Table.Rules.eights);
            withColado = table.rules.Contains(Table.Rules.colado);
            withJoker = table.rules.Contains(Table.Rules.joker);
            totalPoints = table.rules.Contains(Table.Rules.toFifty) ? 50 : 100;
        }
        else
        {
            withEights = withColado = withJoker = true;
            totalPoints = 50;
        }
    }

    /// <summary>Assembles the drivers once the player's user is known; a failure cancels the table here and now.</summary>
    public void DriverInit(User? u)
    {
        if (!Alive(this) || canceled) return;
        try
        {
            AssembleDrivers(u);
        }
        catch (Exception e)
        {
            var text = "Driver init failed."
                + (u != null ? " User is: " + u : "")
                + (rules != null ? " Rules is: " + string.Join(",", rules.players.Select(p => p.hid)) : "")
                + (match != null ? " Match type: " + match.type : "");
            Debug.LogError(text);
            Debug.LogException(e, "Gameplay.DriverInit");
            RunLocalCancellation(text);
            return;
        }
        SetupPlayers();
        SetupDriver();
        WireHands();
    }

    void AssembleDrivers(User? u)
    {
        var host = vrel ?? throw new InvalidOperationException("no host");
        var m = match!;
        user = u ?? throw new InvalidOperationException("no user for the table");
        user.abandoned = false;
        view.SetName(false, (user.profile as ProfileHuman)?.Name ?? "");
        view.SetAvatar(false, user.profile);
        var roomName = table?.id ?? room;
        if (string.IsNullOrEmpty(roomName)) throw new InvalidOperationException("no room for the table");
        if (m.IsOnline()) roomName += "#7";
        var d = new DriverBase(host, roomName);
        driver = d;
        var myId = d.GetId();
        var seat = table != null ? table.GetIndex(myId) : host.index;
        var r = new DriverRules(m, new Player(myId, seat), FixedSeed is { } seed ? new Rand(seed) : null);
        rules = r;
        pacer = new MatchPacer(d, r, m).Attach();
        if (m.IsOffline())
        {
            var cpuHost = OfflineVrelInit.Factory("cpu");
            var cpuId = cpuHost.core!.RawId ?? "cpu";
            r.SetMembers([myId, cpuId]);
            d.Use(r);
            if (automate) d.Use(versus = new DriverVersus { holds = Frozen });
            profileOpponent = new ProfileBot { Avatar = Tools.GetRandomAvatar(user.profile?.Avatar) };
            var cpuPlayer = new Player { hid = cpuId, index = cpuHost.index, team = cpuHost.index, isBot = true };
            var cd = new DriverBase(cpuHost, roomName);
            var cr = new DriverRules(m, cpuPlayer, r.rand);
            cr.SetMembers([myId, cpuId]);
            cd.Use(cr).Use(new DriverVersus());
            cpuDriver = cd;
            cpuRules = cr;
            view.SetName(true, Tools.GetString("cpu_name"));
            view.SetAvatar(true, profileOpponent);
        }
        else
        {
            if (table != null) r.SetMembers(table.GetMemberHids().Where(h => h != null).Select(h => h!));
            d.Use(r);
            if (automate) d.Use(versus = new DriverVersus { holds = Frozen });
            driverAwaySolo = new DriverAwaySolo
            {
                statusPause = ids => Debug.Log("Gameplay: paused members " + string.Join(",", ids)),
                statusWarning = () => Debug.Log("Gameplay: a member is away"),
            };
            d.Use(driverAwaySolo);
        }
    }

    /// <summary>Loads the table's human members into the match.</summary>
    public void SetupPlayers()
    {
        if (table == null || vrel == null) return;
        foreach (var p in table.members.Values)
        {
            if (p.isBot || p.hid == null) continue;
            vrel.GetUser(p.hid, u =>
            {
                if (!Alive(this) || match == null) return;
                match.SetUser(u);
                if (u != null && rules != null && u.id != rules.GetId() && u.profile is ProfileHuman ph) { view.SetName(true, ph.Name); view.SetAvatar(true, ph); }
            });
        }
    }

    /// <summary>Registers the table's handlers after the rules engine's, and starts presence tracking.</summary>
    public void SetupDriver()
    {
        var r = driver!.router;
        // Right after the rules engine's handler of a move: did it refuse the move?
        r.Subscribe((_, _, _) =>
        {
            var n = rules?.rejectedMoves ?? 0;
            lastRefused = n != seenRefusals;
            seenRefusals = n;
        });
        r.OnMessage<object>(Msg.Act.cardDeal, (from, p) => Guard("ProcessCardDeal", () => ProcessCardDeal(from, DriverRules.ReadCardDeal(p))), 1);
        r.OnMessage<CardId>(Msg.Act.cardPickDeck, (from, c) => Guard("ProcessCardPickDeck", () => ProcessCardPickDeck(from, c)), 1);
        r.OnMessage<CardId>(Msg.Act.cardPickDiscard, (from, c) => Guard("ProcessCardPickDiscard", () => ProcessCardPickDiscard(from, c)), 1);
        r.OnMessage<CardId>(Msg.Act.cardDrop, (from, c) => Guard("ProcessCardDrop", () => ProcessCardDrop(from, c)), 1);
        r.OnMessage<CardId>(Msg.Act.cardCut, (from, c) => Guard("ProcessCardCut", () => ProcessCardCut(from, c)), 1);
        r.OnMessage<CardId>(Msg.Act.cardColado, (from, c) => Guard("ProcessCardColado", () => ProcessCardColado(from, c)), 1);
        r.OnMessage<bool>(Msg.Act.coladoStart, (from, b) => Guard("ProcessColadoStart", () => ProcessColadoStart(from, b)), 1);
        r.OnMessage(Msg.Act.coladoEnd, from => Guard("ProcessColadoEnd", () => ProcessColadoEnd(from)), 1);
        r.OnMessage(Msg.Act.matchCanceled, from => Guard("ProcessMatchCanceled", () => ProcessMatchCanceled(from)), 1);
        if (table != null) driverAwaySolo?.InitTable(table);
        WireOutcomes();
    }

    /// <summary>
    /// The end of a round reached the table: the rules engine added the hand's points ("coladoEnd"
    /// handled, the panels show the totals). The end-of-round presentation implements it.
    /// </summary>
    partial void RoundEnded();

    /// <summary>A table handler's failure is logged with the move logs; the table goes on.</summary>
    void Guard(string name, Action handler)
    {
        try { handler(); }
        catch (Exception e)
        {
            Debug.LogError(name + " failed in GAMEPLAY. Stack Actions: " + GetStacktraceSender() + " Stack Messages: " + GetStacktraceReceiver() + " Exception: " + e.Message);
            Debug.LogException(e, "Gameplay." + name);
        }
    }

    /// <summary>True (and logged) when the rules engine has just refused the move this handler was given.</summary>
    bool Refused(string action, string from, object card)
    {
        if (!lastRefused) return false;
        lastRefused = false;
        Log.Warning(LogTag.RULES, "Table: refused " + action + " from " + from + " (" + card + ") dropped");
        return true;
    }

    /// <summary>Run by the deal time-out: cancels a table whose deal did not complete.</summary>
    public void DealTimeout()
    {
        // The time-out is process-wide: it may fire after the table went, was cancelled or ended.
        if (!Alive(this) || canceled || gameOver || synchronizing) return;
        if (rules != null && rules.IsDealEnded()) return;
        Debug.LogWarning("Gameplay: the deal did not complete in " + DealTimeoutSeconds + " s; the match is cancelled");
        if (rules != null && driver != null) rules.SendMatchCanceled();
        else RunLocalCancellation("no drivers");
    }

    /// <summary>The cancellation outcome on this side only (the drivers could not be assembled).</summary>
    public void RunLocalCancellation(string why)
    {
        Debug.LogWarning("Gameplay: the table is cancelled here: " + why);
        ProcessMatchCanceled(rules?.GetId() ?? "");
    }

    /// <summary>The match was cancelled (an undealt table): the cancellation outcome.</summary>
    public void ProcessMatchCanceled(string from) => ProcessMatchCanceledOutcome(from);

    /// <summary>Leaves the table for the scene it came from (through "Rotation" from a landscape table).</summary>
    public void Exit() => LeaveTable();

    public bool IsLoaderShowingAndDealing() =>
        Dialogs.Find(LoaderModal.ObjectName)?.GetComponentInChildren<Text>()?.Value == Tools.GetString("dealing");

    public void LogEventMatch(string status) =>
        Tools.LogFirebaseEvent(matchType is MatchType.OfflineSolo or MatchType.OfflineGroup or MatchType.OfflineTour ? "gameplay_offline" : "gameplay_online", "status", status);

    public DriverData? GetData() => rules != null && rules.datas.TryGetValue(rules.GetId(), out var d) ? d : null;

    public DriverData? GetOpponentData() => rules != null && rules.players.Count > 1 && rules.datas.TryGetValue(rules.GetNextId(), out var d) ? d : null;

    // ------------------------------------------------------------------ every frame

    protected internal override void Update()
    {
        view.Fit();
        CheckBackKey();
    }

    protected override bool IgnoresBack => gameOver || Dialogs.Exists(LoaderModal.ObjectName);

    protected override void OnBack() => ShowExitModal();

    // ------------------------------------------------------------------ tear-down

    protected internal override void OnDestroy()
    {
        try
        {
            Qline.SetTimeOutStop(DealTimeoutKey);
            ReleaseTweens(); // what a table left while frozen held goes on without it
            Globals.ChatRoom = null;
            Globals.BannerHeight = 0;
            if (match != null && match.IsOnline()) ProfileHuman.SetStatus(ProfileHuman.UserStatus.Online, true);
            driver?.router.Clear();
        }
        catch (Exception e)
        {
            Debug.LogError("Destroy() failed on Gameplay. " + e);
        }
    }

    // ------------------------------------------------------------------ move logs

    public void AddToStacktraceSender(string text) => AddToStacktrace(stacktraceSender, text);

    public void AddToStacktraceReceiver(string text) => AddToStacktrace(stacktraceReceiver, text);

    public static void AddToStacktrace(List<string> list, string text)
    {
        if (list.Count > MAX_STACKTRACE) list.RemoveAt(0);
        var t = TimeSpan.FromSeconds(Time.GameTime);
        list.Add(text + ":" + string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:000}", (int)t.TotalMinutes, t.Seconds, t.Milliseconds));
    }

    public string GetStacktraceSender() => Join(stacktraceSender);

    public string GetStacktraceReceiver() => Join(stacktraceReceiver);

    static string Join(List<string> list)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var s in list) sb.Append(s).Append(", ");
        return sb.ToString();
    }
}
