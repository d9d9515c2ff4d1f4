using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Social;
using static Sulvaret.Model.ProfileHuman;

namespace Sulvaret.Engine;

/// <summary>
/// Away, pause and abandon tracking of an online match. It watches the presence of the table's
/// members and the local connection, and decides when a member who lost his connection is waited
/// for (paused), when he is back (active) and when he is away for good: 30 seconds after his
/// latest connection record, at a reconnection more than 30 seconds after the local connection
/// closed, at his fifth counted absence, or when the other phone says so ("matchAway"). A member
/// who is away loses: on his own phone the match expires ("matchExpire"), on the other phone it
/// ends by abandonment ("matchAbandon"); from then on the router handles only the closing actions.
/// The decisions are checked against the server's connection log ("sign/status").
/// Every timer and observer of the tracker lives on a scene object and ends with the match scene;
/// an ended tracker neither decides nor publishes anything. An offline match is never tracked.
/// Main thread only.
/// </summary>
public sealed class DriverAwaySolo : IDriverPlugin
{
    public enum Mode { paused = 0, away = 1, active = 2 }

    /// <summary>Seconds a member may stay offline before he is away.</summary>
    public const double AwaySeconds = 30;
    /// <summary>A reconnection after more than this many seconds counts as an absence of the local player.</summary>
    public const double GoneSeconds = 7.5;
    /// <summary>Counted absences after which the local player is warned; one more makes him away.</summary>
    public const int GoneWarning = 4;
    /// <summary>Seconds decisions are gathered before the callbacks hear of them.</summary>
    public const float SummarySeconds = 0.2f;

    public const string TimerAway = "StatusAway", TimerSummaryPause = "statusPause", TimerSummaryAway = "statusAway";

    /// <summary>Whether the match has at most two seats.</summary>
    public bool expire;
    public DriverBase driver = null!;
    public DriverRules rules = null!;
    public readonly Dictionary<string, Mode> mode = new(StringComparer.Ordinal);
    /// <summary>Connection history per member, latest last.</summary>
    public Dictionary<string, List<Signed.Connect>> connect = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> userAwayGone = new(StringComparer.Ordinal);
    /// <summary>Receives the members decided away.</summary>
    public Action<List<string>>? statusAway;
    /// <summary>Receives the members currently paused (the table shows its waiting dialog; empty: nobody).</summary>
    public Action<List<string>>? statusPause;
    /// <summary>The local player reached <see cref="GoneWarning"/> counted absences.</summary>
    public Action? statusWarning;
    public List<string> members = new();
    /// <summary>An absence of the local player was already counted for his current absence.</summary>
    public bool userAddAwayCalled;

    /// <summary>"Now" for every time of the tracker; the host client's UTC clock unless set.</summary>
    public Func<DateTime> clock;

    IPresenceSource? presence;
    readonly List<IDisposable> watches = new();
    readonly HashSet<string> bots = new(StringComparer.Ordinal);
    GameObject? carrier;
    Qline? timers;
    bool inert, started, ended;
    DateTime? handledClose;

    public DriverAwaySolo(IPresenceSource? presence = null)
    {
        this.presence = presence;
        clock = () => driver?.router.vrel.core?.TimeUTC() ?? DateTime.UtcNow;
    }

    /// <summary>Whether the tracker has ended (its scene is gone or <see cref="End"/> was called).</summary>
    public bool Ended => ended;

    string Me => driver.GetId();

    // ------------------------------------------------------------------ plugin

    public string? GetTargetId() => "";

    public void Setup(DriverBase driverBase)
    {
        driver = driverBase ?? throw new ArgumentNullException(nameof(driverBase));
        rules = driverBase.Plugin<DriverRules>(null) ?? throw new InvalidOperationException("DriverAwaySolo needs the driver's DriverRules first");
        expire = rules.match.IsSolo();
        inert = rules.match.IsOffline();
        presence ??= new ProfilePresence(driverBase.router.vrel);
        driver.router.OnMessage(Msg.Act.matchAbandon, ProcessMatchAbandon, 0);
        driver.router.OnMessage(Msg.Act.matchAway, ProcessMatchAway, 0);
        if (!inert) rules.onStart.Add(() => { if (!ended) presence.PublishBusy(); });
    }

    /// <summary>Starts tracking the table's seated players (called after the table registered its handlers).</summary>
    public DriverAwaySolo InitTable(Table table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var seated = table.members.Values.Where(p => !string.IsNullOrEmpty(p.hid)).ToList();
        return InitTable(seated.Select(p => p.hid!), seated.Where(p => p.isBot).Select(p => p.hid!));
    }

    /// <summary>Starts tracking the given members; <paramref name="botHids"/> are never watched. A member listed twice fails.</summary>
    public DriverAwaySolo InitTable(IEnumerable<string> hids, IEnumerable<string>? botHids = null)
    {
        ArgumentNullException.ThrowIfNull(hids);
        if (driver == null) throw new InvalidOperationException("InitTable before the tracker was added to a driver");
        if (started) throw new InvalidOperationException("InitTable called twice");
        var list = hids.ToList();
        if (list.Any(string.IsNullOrEmpty)) throw new ArgumentException("A member without a hid", nameof(hids));
        if (list.Distinct(StringComparer.Ordinal).Count() != list.Count) throw new ArgumentException("A member is listed twice", nameof(hids));
        started = true;
        members = list;
        if (botHids != null) foreach (var b in botHids) bots.Add(b);
        var now = clock();
        foreach (var hid in members)
        {
            userAwayGone[hid] = 0;
            mode[hid] = Mode.active;
            connect[hid] = new List<Signed.Connect> { Record(Signed.Connect.Status.Online, now) };
        }
        if (inert)
        {
            Log.Info(LogTag.AWAY, "Offline match: nobody is tracked", Me);
            return this;
        }
        carrier = new GameObject(nameof(DriverAwaySolo));
        timers = carrier.AddComponent<Qline>();
        carrier.AddComponent<ConnectionWatch>().Bind(this);
        handledClose = driver.router.vrel.core?.GetStatusTime(Base.Status.close);
        foreach (var hid in members)
        {
            if (IsBot(hid)) continue;
            var h = hid;
            watches.Add(presence!.Watch(h, st => OnPresence(h, st)));
        }
        return this;
    }

    /// <summary>Ends the tracker: observers and timers stop, nothing is decided or published any more.</summary>
    public void End()
    {
        if (ended) return;
        ended = true;
        Log.Info(LogTag.AWAY, "End", driver?.GetId());
        foreach (var w in watches) w.Dispose();
        watches.Clear();
        var c = carrier;
        carrier = null;
        timers = null;
        if (c != null && !c.IsDestroyed) c.Destroy();
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Counted absences of the local player.</summary>
    public int GetGoneTimes() => userAwayGone.GetValueOrDefault(Me);

    /// <summary>Whether the local player is away.</summary>
    public bool ImAway() => mode.TryGetValue(Me, out var m) && m == Mode.away;

    public bool IsBot(string hid) => bots.Contains(hid) || rules.GetPlayer(hid)?.isBot == true;

    /// <summary>The first member at which the bots of his team reach half the members; null when none.</summary>
    public string? TeamAbandoned()
    {
        var botsPerTeam = new Dictionary<int, int>();
        foreach (var hid in members)
        {
            var p = rules.GetPlayer(hid);
            if (p == null) continue;
            if (IsBot(hid)) botsPerTeam[p.team] = botsPerTeam.GetValueOrDefault(p.team) + 1;
            if (botsPerTeam.GetValueOrDefault(p.team) * 2 >= members.Count) return hid;
        }
        return null;
    }

    /// <summary>The member's latest connection record; null when none is known.</summary>
    public Signed.Connect? Current(string hid) => connect.TryGetValue(hid, out var l) && l.Count > 0 ? l[^1] : null;

    /// <summary>The record before the latest, or the only one.</summary>
    public Signed.Connect? Prev(string hid) =>
        connect.TryGetValue(hid, out var l) && l.Count > 0 ? l[Math.Max(0, l.Count - 2)] : null;

    /// <summary>Seconds from the member's latest connection record to now; 0 without a record.</summary>
    public double SecOut(string hid) => Current(hid) is { } c ? (clock() - c.UTC).TotalSeconds : 0;

    Signed.Connect Record(Signed.Connect.Status status, DateTime at) => new(status) { UTC = at };

    // ------------------------------------------------------------------ presence

    void OnPresence(string hid, UserStatusSync? st)
    {
        if (ended || st == null) return;
        if (st.InGamplay())
        {
            switch (st.mode)
            {
                case UserStatus.Busy:
                    // a member we wait for who is busy again in the match is back: ask the server's log
                    if (hid != Me && mode.GetValueOrDefault(hid) == Mode.paused) RefreshStatus(hid);
                    return;
                case UserStatus.Unknown:
                    return;
            }
            if (ImAway())
            {
                Log.Info(LogTag.AWAY, "ImAway", Me);
                return;
            }
            if (st.mode == UserStatus.Offline)
            {
                connect[hid].Add(Record(Signed.Connect.Status.Offline, clock()));
                if (hid == Me) StatusPause(hid);
                else Logic(hid);
                return;
            }
            if (hid == Me)
            {
                LocalOnline(st.UTC ?? clock());
                return;
            }
            RefreshStatus(hid);
            return;
        }
        if (st.scene == "Menu")
        {
            if (hid == Me || mode.GetValueOrDefault(hid) == Mode.away) return;
            Log.Info(LogTag.AWAY, "abandon", hid);
            mode[hid] = Mode.away;
            StopTimer(hid);
            driver.router.Sync(hid, Msg.Act.matchAbandon, null, null);
            RouterRestrict();
            driver.router.MessageResume();
            Summary();
        }
    }

    // The local player is online again (his connection reopened, or his own presence says so).
    void LocalOnline(DateTime at)
    {
        var closed = driver.router.vrel.core?.GetStatusTime(Base.Status.close);
        if (closed != null && closed != handledClose)
        {
            // each closing of the connection is judged once, however many notices tell of the return
            handledClose = closed;
            var gap = (at - closed.Value).TotalSeconds;
            if (gap > AwaySeconds)
            {
                StatusAway(Me);
                return;
            }
            if (gap > GoneSeconds) AddUserAwayGone(Me);
        }
        userAddAwayCalled = false;
        RefreshStatus(Me);
    }

    internal void OnLocalConnection(bool connected)
    {
        if (ended || ImAway()) return;
        var me = Me;
        if (!connect.ContainsKey(me)) return;
        if (!connected)
        {
            var closed = driver.router.vrel.core?.GetStatusTime(Base.Status.close) ?? clock();
            Log.Info(LogTag.AWAY, "Connection closed", me);
            connect[me].Add(Record(Signed.Connect.Status.Offline, closed));
            StatusPause(me);
        }
        else
        {
            Log.Info(LogTag.AWAY, "Connection open", me);
            LocalOnline(clock());
        }
    }

    // ------------------------------------------------------------------ decisions

    /// <summary>Asks the server's connection log of every member, then decides for each.</summary>
    public void RefreshStatus(string target)
    {
        if (ended) return;
        driver.router.vrel.Status(members.ToArray(), answer =>
        {
            if (ended) return;
            foreach (var (hid, log) in answer)
            {
                if (!connect.ContainsKey(hid)) { Log.Warning(LogTag.AWAY, "Status of a non-member dropped", hid); continue; }
                // an empty log (nothing known, or a failed request) keeps what we had; the server
                // lists its log newest first, the tracker keeps it latest last (ties keep their order)
                if (log.Count > 0) connect[hid] = log.OrderBy(c => c.UTC).ToList();
            }
            Logic(target);
        });
    }

    public void Logic(string target)
    {
        if (ended) return;
        foreach (var hid in members)
        {
            var c = Current(hid);
            if (c == null)
            {
                Log.Warning(LogTag.AWAY, "Logic() hid not int connect", hid);
                continue;
            }
            Log.Info(LogTag.AWAY, "Logic", hid, c.status.ToString());
            if (c.status == Signed.Connect.Status.Offline)
            {
                if (SecOut(hid) > AwaySeconds) StatusAway(hid);
                else StatusPause(hid);
            }
            else StatusRestore(hid);
        }
    }

    public void StatusPause(string hid)
    {
        if (ended || mode.GetValueOrDefault(hid, Mode.away) != Mode.active) return;
        mode[hid] = Mode.paused;
        Log.Info(LogTag.AWAY, "StatusPause", hid);
        if (hid == Me) Clear();
        StartAwayTimer(hid);
        if (mode[hid] == Mode.paused) Summary();
    }

    public void StatusRestore(string hid)
    {
        if (ended || mode.GetValueOrDefault(hid, Mode.away) != Mode.paused) return;
        mode[hid] = Mode.active;
        Log.Info(LogTag.AWAY, "StatusRestore", hid);
        StopTimer(hid);
        if (hid == Me)
        {
            driver.router.History(() => { if (!ended && !ImAway()) presence!.PublishBusy(); }, false, true);
            // the waits of the others were stopped while we were away: each goes on for the time he has left
            foreach (var other in members)
                if (other != hid && mode.GetValueOrDefault(other) == Mode.paused) StartAwayTimer(other);
        }
        Summary();
    }

    public void StatusAway(string hid)
    {
        if (ended || !mode.TryGetValue(hid, out var m) || m == Mode.away) return;
        mode[hid] = Mode.away;
        Log.Info(LogTag.AWAY, "StatusAway", hid, SecOut(hid));
        StopTimer(hid);
        var n = userAwayGone.GetValueOrDefault(hid);
        Publish(hid, Msg.Act.matchAway);
        if (hid == Me)
        {
            Clear();
            driver.router.Sync(Me, Msg.Act.matchExpire,
                n > GoneWarning ? DriverRules.MsgMatchExpire.Gone : DriverRules.MsgMatchExpire.Timeout, null);
        }
        else
        {
            Log.Info(LogTag.AWAY, "TeamAbandoned", hid);
            driver.router.Sync(hid, Msg.Act.matchAbandon, null, null);
        }
        RouterRestrict();
        Summary();
    }

    /// <summary>From now on only "matchExpire", "matchEnd" and "matchAbandon" are handled.</summary>
    public void RouterRestrict() => rules.RestrictToClosing();

    /// <summary>The table's notice that the app went to the background during the match: one absence.</summary>
    public void AddUserAwayGone()
    {
        AddUserAwayGone(Me);
        userAddAwayCalled = true;
    }

    public void AddUserAwayGone(string hid)
    {
        if (ended || inert || userAddAwayCalled || !userAwayGone.TryGetValue(hid, out var before)) return;
        Log.Info(LogTag.AWAY, "AddUserAwayGone", hid, before);
        var count = before + 1;
        userAwayGone[hid] = count;
        if (count > GoneWarning) StatusAway(hid);
        else if (hid == Me && count == GoneWarning) statusWarning?.Invoke();
    }

    /// <summary>Nobody is shown paused and every member's wait stops (the local player is away, or the match expired).</summary>
    public void Clear()
    {
        Log.Info(LogTag.AWAY, "Clear", driver?.GetId());
        if (ended) return;
        statusPause?.Invoke(new List<string>());
        foreach (var hid in members) StopTimer(hid);
    }

    public void ProcessMatchAbandon(string from) { }

    /// <summary>A phone declared a member away: he is away here too (a non-member is ignored).</summary>
    public void ProcessMatchAway(string from)
    {
        if (ended || inert) return;
        if (!mode.ContainsKey(from))
        {
            Log.Warning(LogTag.AWAY, "matchAway ignored: not a member of the table", from);
            return;
        }
        StatusAway(from);
    }

    // ------------------------------------------------------------------ timers and publishing

    void StartAwayTimer(string hid)
    {
        var left = AwaySeconds - SecOut(hid);
        if (left <= 0)
        {
            StatusAway(hid);
            return;
        }
        timers?.StartTimeOutOnce(TimerAway + hid, () => StatusAway(hid), (float)left);
    }

    void StopTimer(string hid) => timers?.Stop(TimerAway + hid);

    void Summary()
    {
        if (timers == null) return;
        timers.StartTimeOutOnce(TimerSummaryPause, () => statusPause?.Invoke(InMode(Mode.paused)), SummarySeconds);
        timers.StartTimeOutOnce(TimerSummaryAway, () => statusAway?.Invoke(InMode(Mode.away)), SummarySeconds);
    }

    List<string> InMode(Mode m) =>
        members.Where(h => mode.GetValueOrDefault(h) == m)
               .OrderBy(h => Current(h)?.UTC ?? DateTime.MinValue).ToList();

    void Publish(string from, Msg.Act action)
    {
        var router = driver.router;
        if (ended || !router.IsJoined())
        {
            Log.Warning(LogTag.AWAY, "Not published: the match room is no longer ours", action.ToString(), from);
            return;
        }
        router.Publish(from, action, null);
    }

    /// <summary>The tracker's scene object: watches the local connection each frame and ends the tracker with the scene.</summary>
    sealed class ConnectionWatch : Component
    {
        DriverAwaySolo? owner;
        bool connected;

        public void Bind(DriverAwaySolo tracker)
        {
            owner = tracker;
            connected = tracker.driver.router.vrel.core?.IsConnected() ?? false;
        }

        protected internal override void Update()
        {
            var core = owner?.driver.router.vrel.core;
            if (core == null) return;
            var now = core.IsConnected();
            if (now == connected) return;
            connected = now;
            owner!.OnLocalConnection(now);
        }

        protected internal override void OnDestroy() => owner?.End();
    }
}
