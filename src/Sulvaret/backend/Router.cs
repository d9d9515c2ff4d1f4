using System.Collections;
using System.Globalization;

namespace Sulvaret.Backend;

/// <summary>
/// One room of the backend seen from one host. Everything players exchange in a room travels
/// through it as a tuple <c>[from, action, payload]</c> (payload only when one is given).
/// A room name <c>name#N</c> gives the room a history of N messages: its messages carry stamps,
/// the router keeps its last 20 published messages for retransmission and remembers the last
/// N × 10 stamps it has taken in (in the encrypted preferences) so that repeats are dropped.
/// A leading "_" marks a room that keeps nothing for absent members.
/// This file holds the addressing, publishing, sending and room services; RouterQueue.cs holds
/// the receiving half (ordered, pausable delivery and callbacks). Main thread only.
/// </summary>
public sealed partial class Router
{
    /// <summary>How many published stamped messages are kept for retransmission.</summary>
    public const int SentKeep = 20;

    /// <summary>One published stamped message, kept for retransmission.</summary>
    public sealed class SentMsg
    {
        /// <summary>The message's stamp.</summary>
        public string stamp = "";
        /// <summary>The full room name, "#" and the stamp, exactly as published.</summary>
        public string room = "";
        /// <summary>The tuple as sent.</summary>
        public object?[] data = Array.Empty<object?>();
    }

    /// <summary>The host: its client carries every request, its queue runs every step, its index names the seen-stamp entry.</summary>
    public readonly VrelInit vrel;

    /// <summary>The full room name as given.</summary>
    public readonly string room;

    /// <summary>N from the room name ("name#N"), 0 without "#".</summary>
    public readonly int history;

    readonly string plainRoom;
    readonly string roomRoute;      // "core/room/" + full room name (publishing without history)
    readonly string handlerRoute;   // "core/room/" + plain room name (taking messages in)
    readonly int seenKeep;          // history × 10
    readonly List<SentMsg> sent = new();

    /// <summary>The last published stamped messages, oldest first (at most <see cref="SentKeep"/>).</summary>
    public IReadOnlyList<SentMsg> Sent => sent;

    /// <summary>
    /// Builds a router for the room; does not join. A room name whose part after the first "#"
    /// is not a decimal integer, that contains "/" or whose plain name is empty is refused.
    /// </summary>
    public Router(VrelInit vrel, string room)
    {
        ArgumentNullException.ThrowIfNull(vrel);
        ArgumentNullException.ThrowIfNull(room);
        this.vrel = vrel;
        this.room = room;
        var hash = room.IndexOf('#');
        if (hash >= 0)
        {
            var tail = room.AsSpan(hash + 1);
            if (!int.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out history))
                throw new ArgumentException("Room name \"" + room + "\": the part after '#' must be a decimal integer", nameof(room));
        }
        seenKeep = (int)Math.Min((long)history * 10, int.MaxValue);
        plainRoom = PlainName(room);
        // "/" separates the room from its addressees in a route, so it cannot be part of a name
        if (plainRoom.Length == 0 || room.Contains('/'))
            throw new ArgumentException("Room name \"" + room + "\" is empty or contains '/'", nameof(room));
        roomRoute = "core/room/" + room;
        handlerRoute = "core/room/" + plainRoom;
    }

    /// <summary>The room name with every leading "_" and everything from the first "#" removed.</summary>
    public static string PlainName(string room)
    {
        var start = 0;
        while (start < room.Length && room[start] == '_') start++;
        var hash = room.IndexOf('#', start);
        return hash < 0 ? room[start..] : room[start..hash];
    }

    /// <summary>The plain room name: what joining, leaving, the handler, history, inbox, stamp and members use.</summary>
    public string GetRoom() => plainRoom;

    /// <summary>The own hid: the hid the host's client holds now (read anew at every use).</summary>
    public string GetId() => Core.id ?? "";

    Client Core => vrel.core ?? throw new InvalidOperationException("The host of room " + room + " has no client");

    static string ActionText(object action) => action as string ?? action.ToString() ?? "";

    static string NewStamp() => Guid.NewGuid().ToString("D");

    // ----- joining -----

    /// <summary>
    /// Registers the room handler on the client (a newer router of the same plain room replaces an
    /// older one's) and joins. A room with history is from now on caught up after every
    /// reconnection of the client (see <see cref="CatchUp"/>).
    /// </summary>
    public void RoomJoin()
    {
        Core.On(handlerRoute, OnRoomMessage);
        Core.Join(plainRoom);
        ownsHandler = true;
        Follow();
    }

    /// <summary>
    /// Joins when the client has not joined the plain room; registers no handler. A router whose
    /// handler is still the room's follows the client's reconnections again.
    /// </summary>
    public void Join()
    {
        if (!Core.IsJoined(plainRoom)) Core.Join(plainRoom);
        if (ownsHandler) Follow();
    }

    /// <summary>
    /// Leaves when the client has joined the plain room; the handler stays registered. With nothing
    /// left to resend, the router stops following the client's reconnections (a new
    /// <see cref="RoomJoin"/> follows them again).
    /// </summary>
    public void Leave()
    {
        if (Core.IsJoined(plainRoom)) Core.Leave(plainRoom);
        if (unsent == 0)
        {
            Unfollow();
            resending = false;
            DropHeld();
        }
    }

    /// <summary>Whether the client counts the plain room as joined.</summary>
    public bool IsJoined() => Core.IsJoined(plainRoom);

    // ----- publishing -----

    /// <summary>Sends the tuple to the whole room as the own id; returns the stamp, or "" without history.</summary>
    public string Publish(object action, object? obj = null) => Publish(GetId(), action, obj);

    /// <summary>
    /// Sends <c>[from, action, obj]</c> (two items without a payload) to the whole room. With a
    /// history the message gets a new stamp and is kept for retransmission. Returns the stamp or "".
    /// The sender's own router does not take the message in; <see cref="PublishSync(string, object, object?)"/> does.
    /// </summary>
    public string Publish(string from, object action, object? obj)
    {
        var act = ActionText(action);
        if (Log.Passes(LogTag.ROUTER)) Log.Info(LogTag.ROUTER, "Publish(from)", GetId(), from, act, obj);
        var tuple = Tuple(from, act, obj);
        string target, stamp;
        if (history > 0)
        {
            stamp = NewStamp();
            target = room + "#" + stamp;
            sent.Add(new SentMsg { stamp = stamp, room = target, data = tuple });
            if (followed != null && (resending || !followed.IsConnected()))
            {
                // Kept for the resend after the reconnection, which sends everything the server lacks
                // in the order it was published: queued on the connection, this message could reach
                // the server before one lost with the old connection.
                resending = true;
                unsent++;
                TrimSent();
                lastSent = act;
                return stamp;
            }
            TrimSent();
            target = "core/room/" + target;
        }
        else
        {
            stamp = "";
            target = roomRoute;
        }
        lastSent = act;
        Core.Send(new object?[] { target, tuple });
        return stamp;
    }

    /// <summary>Publishes as the own id and puts the same tuple at the end of the own queue.</summary>
    public void PublishSync(object action, object? obj = null)
    {
        var from = GetId();
        if (Log.Passes(LogTag.ROUTER)) Log.Info(LogTag.ROUTER, "PublishSync(action)", from, ActionText(action), obj);
        PublishSyncCore(from, action, obj);
    }

    /// <summary>
    /// Publishes, then queues the same tuple locally with its stamp recorded as seen, so the sender
    /// applies its own action through the same queue, filters and callbacks as every receiver.
    /// The local copy carries the caller's payload object itself.
    /// </summary>
    public void PublishSync(string from, object action, object? obj)
    {
        if (Log.Passes(LogTag.ROUTER)) Log.Info(LogTag.ROUTER, "PublishSync(from)", from, GetId(), ActionText(action), obj);
        PublishSyncCore(from, action, obj);
    }

    void PublishSyncCore(string from, object action, object? obj)
    {
        var stamp = Publish(from, action, obj);
        Sync(from, action, obj, stamp);
    }

    /// <summary>Queues <c>[own id, action, obj]</c> at the end of the own queue; nothing is sent.</summary>
    public object?[] Sync(object action, object? obj, string? msgStamp) => Sync(GetId(), action, obj, msgStamp);

    /// <summary>Records <paramref name="msgStamp"/> as seen when given, and queues the tuple at the end of the own queue; nothing is sent.</summary>
    public object?[] Sync(string from, object action, object? obj, string? msgStamp)
    {
        if (msgStamp != null) ChecksumInsert(msgStamp);
        var tuple = Tuple(from, ActionText(action), obj);
        MessageAddLast(tuple);
        return tuple;
    }

    /// <summary>As <see cref="Sync(object, object?, string?)"/>, but the tuple goes to the front of the queue.</summary>
    public object?[] SyncFirst(object action, object? obj, string? msgStamp) => SyncFirst(GetId(), action, obj, msgStamp);

    /// <summary>As <see cref="Sync(string, object, object?, string?)"/>, but the tuple goes to the front of the queue.</summary>
    public object?[] SyncFirst(string from, object action, object? obj, string? msgStamp)
    {
        if (msgStamp != null) ChecksumInsert(msgStamp);
        var tuple = Tuple(from, ActionText(action), obj);
        MessageAddFirst(tuple);
        return tuple;
    }

    static object?[] Tuple(string from, string action, object? obj) =>
        obj == null ? new object?[] { from, action } : new object?[] { from, action, obj };

    // ----- sending to members -----

    /// <summary>Sends to one member.</summary>
    public void Send(string to, object action, object? obj = null) => Send(new[] { to }, action, obj);

    /// <summary>
    /// Sends to the listed members (the whole room for an empty list). An action whose text begins
    /// with "_" goes to the unstored form of the room ("_" + room name).
    /// </summary>
    public void Send(IEnumerable<string> to, object action, object? obj = null)
    {
        var act = ActionText(action);
        Send(act.StartsWith('_') ? "_" + room : room, to, act, obj);
    }

    /// <summary>
    /// Sends under the given room name to the listed members: the route is
    /// <c>core/room/&lt;room&gt;[#stamp]/&lt;member&gt;/...</c>. A recipient equal to the own id is
    /// taken out and gets the message through the own queue instead.
    /// </summary>
    public void Send(string room, IEnumerable<string> to, object action, object? obj = null)
    {
        ArgumentNullException.ThrowIfNull(to);
        var act = ActionText(action);
        var own = GetId();
        var recipients = to as IList<string> ?? to.ToList();
        if (Log.Passes(LogTag.ROUTER)) Log.Info(LogTag.ROUTER, "Send", own, room, recipients, act, obj);
        if (history > 0) room = room + "#" + NewStamp();
        var address = new List<string>(recipients.Count + 1) { room };
        foreach (var r in recipients)
        {
            if (string.IsNullOrEmpty(r) || r.Contains('/')) Log.Warning(LogTag.ROUTER, "Send", room, "recipient left out", r);
            else address.Add(r);
        }
        if (recipients.Count > 0 && address.Count == 1)
        {
            // every addressee was unusable: never widen a send to members into one to the whole room
            Log.Warning(LogTag.ROUTER, "Not Published");
            return;
        }
        var tuple = Tuple(own, act, obj);
        var self = -1;
        for (var i = 1; i < address.Count; i++)
            if (address[i] == own) { self = i; break; }
        if (self > 0)
        {
            address.RemoveAt(self);
            MessageAddLast(tuple);
            Log.Warning(LogTag.ROUTER, "Send(to) from and to are equals (removed) and call Sync!");
            if (address.Count < 2)
            {
                Log.Warning(LogTag.ROUTER, "Not Published");
                return;
            }
        }
        lastSent = act;
        Core.Send(new object?[] { "core/room/" + string.Join('/', address), tuple });
    }

    // ----- room services -----

    /// <summary>
    /// Asks the server to replay the room's missed messages after the newest stamp taken in from the room (only those
    /// for the own id when <paramref name="hid"/>); with <paramref name="retrans"/> first resends what
    /// the server has not stored. Replayed messages arrive as ordinary room messages.
    /// </summary>
    public void History(Action? done, bool hid, bool retrans)
    {
        if (retrans) Retrans();
        if (!room.Contains('#'))
        {
            Log.Warning(LogTag.ROUTER, "History :: not # rooms doesn't persist history");
            done?.Invoke();
            return;
        }
        object? newest = ReplayStart(ChecksumList());
        // the room's frames wait until the reply, so that a live one cannot overtake the replayed ones
        var asked = history > 0 ? HoldForHistory() : 0;
        vrel.OnSignOnServer(() =>
        {
            var route = "core/history/" + plainRoom + (hid ? "/" + GetId() : "");
            Core.OnceSend(new object?[] { route, newest, history }, _ =>
            {
                if (asked > 0) HistoryAnswered(asked);
                done?.Invoke();
            });
        });
    }

    /// <summary>
    /// The stamp a replay starts after: the newest seen stamp of a message taken in from the room,
    /// not one this router published (the oldest seen stamp when every one is its own). An own
    /// message says nothing of what reached this side, and the room keeps messages in the order
    /// their writes land: another player's move can be kept before an own one that went out earlier
    /// or just when the connection died, and would be skipped by a replay after the own one. What
    /// an earlier start replays again is dropped as a repeat.
    /// </summary>
    string? ReplayStart(List<string> seen)
    {
        foreach (var stamp in seen)
            if (!IsOwnStamp(stamp)) return stamp;
        return seen.Count > 0 ? seen[^1] : null;
    }

    bool IsOwnStamp(string stamp)
    {
        foreach (var m in sent)
            if (m.stamp == stamp) return true;
        return false;
    }

    /// <summary>Asks for a replay of the room's kept messages without a starting stamp.</summary>
    public void RequestHistory(Action? done)
    {
        vrel.OnSignOnServer(() =>
            Core.OnceSend(new object?[] { "core/history/" + plainRoom, null, history }, _ => done?.Invoke()));
    }

    /// <summary>Asks how many messages wait for the player in the room; -1 for a "_" room (nothing is kept there).</summary>
    public void Inbox(Action<int> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (room.StartsWith('_'))
        {
            Log.Warning(LogTag.ROUTER, "underscore rooms do not persist messages");
            done(-1);
            return;
        }
        vrel.OnSignOnServer(() =>
            Core.OnceSend(new object?[] { "core/inbox/" + plainRoom, GetId() }, reply =>
            {
                var count = -1;
                if (reply.Length > 0 && reply[0] is int or long or float or double && TryInt(reply[0]!, out var n)) count = n;
                else Log.Warning(LogTag.ROUTER, "Inbox reply is not a number", plainRoom, reply.Length > 0 ? reply[0] : null);
                vrel.Enqueue(() => done(count));
            }));
    }

    static bool TryInt(object value, out int n)
    {
        switch (value)
        {
            case int i: n = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: n = (int)l; return true;
            case float f when f == Math.Floor(f) && f is >= int.MinValue and <= int.MaxValue: n = (int)f; return true;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: n = (int)d; return true;
            default: n = 0; return false;
        }
    }

    /// <summary>
    /// Resends the kept messages the server has not stored: asks the room's last stored stamp and
    /// resends, in order and with their own stamps, every kept message after it (all of them when
    /// the stamp is not among the kept ones).
    /// </summary>
    public void Retrans()
    {
        if (sent.Count == 0)
        {
            // nothing kept, nothing to resend: no need to ask
            resending = false;
            return;
        }
        vrel.OnSignOnServer(() => Core.Stamp(plainRoom, last =>
        {
            var from = 0;
            for (var i = 0; i < sent.Count; i++)
                if (sent[i].stamp == last) { from = i + 1; break; }
            // what was published while the resend was due goes out now, after what the server lacks
            from = Math.Min(from, sent.Count - unsent);
            resending = false;
            unsent = 0;
            var resend = sent.GetRange(from, sent.Count - from);
            foreach (var m in resend) Core.Send(new object?[] { "core/room/" + m.room, m.data });
            TrimSent();
        }));
    }

    void TrimSent()
    {
        var keep = Math.Max(SentKeep, unsent);
        if (sent.Count > keep) sent.RemoveRange(0, sent.Count - keep);
    }

    // ----- reconnection -----

    // The client whose reconnections this router follows, and for each client the router that
    // handles each room now: a newer router of a room takes the following over from an older one.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Base, Dictionary<string, Router>> following = new();
    Base? followed;
    bool ownsHandler; // this router registered the room's handler and no newer router has replaced it
    Action? onClosed, onOpened;
    bool resending;   // stamped publishes wait for the resend after the reconnection
    int unsent;       // how many of the last kept messages were never handed to the connection

    /// <summary>Whether published messages wait for the resend that follows the reconnection.</summary>
    public bool Resending => resending;

    void Follow()
    {
        if (history == 0) return;
        var core = Core;
        var byRoute = following.GetOrCreateValue(core);
        if (byRoute.TryGetValue(handlerRoute, out var older) && older != this)
        {
            older.Unfollow();
            older.ownsHandler = false;   // its handler was replaced by this router's
        }
        byRoute[handlerRoute] = this;
        if (followed == core) return;
        Unfollow();
        followed = core;
        core.Closed += onClosed ??= OnConnectionClosed;
        core.Opened += onOpened ??= OnConnectionOpened;
    }

    void Unfollow()
    {
        if (followed == null) return;
        followed.Closed -= onClosed;
        followed.Opened -= onOpened;
        if (following.TryGetValue(followed, out var byRoute) && byRoute.TryGetValue(handlerRoute, out var r) && r == this)
            byRoute.Remove(handlerRoute);
        followed = null;
    }

    // The connection is gone. What this side publishes from now on waits for the resend, and what
    // comes in from the room waits for the catch-up's replay: the first frames of the next connection
    // can be newer than messages the room kept while this side was away.
    void OnConnectionClosed()
    {
        resending = true;
        if (IsJoined()) holding = true;
    }

    // Runs after what the host sends on every opening (the keep-alive among it).
    void OnConnectionOpened() => vrel.Enqueue(CatchUp);

    /// <summary>
    /// The catch-up after a reconnection: resends what the server lacks (<see cref="Retrans"/>),
    /// then replays what was missed (<see cref="History"/>), holding the room's frames until the
    /// replay is in. Nothing when the client has closed again (the next opening does it).
    /// </summary>
    void CatchUp()
    {
        if (followed == null || !followed.IsConnected()) return;
        if (!IsJoined())
        {
            // left while the connection was down: send what never went out, then stop following
            DropHeld();
            Unfollow();
            Retrans();
            return;
        }
        History(null, false, true);
    }

    /// <summary>Asks the hids of the room's members.</summary>
    public void GetMembers(Action<string[]> cbk)
    {
        ArgumentNullException.ThrowIfNull(cbk);
        vrel.OnSignOnServer(() => Core.Hotel(plainRoom, cbk));
    }

    // ----- seen stamps -----

    string ChecksumKey => "checksum" + vrel.index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The seen stamps of the plain room, newest first: a fresh copy read from the store.</summary>
    public List<string> ChecksumList()
    {
        var list = new List<string>();
        if (Prefs.Get(ChecksumKey, plainRoom) is IEnumerable items and not string)
            foreach (var item in items)
                if (item is string s) list.Add(s);
        return list;
    }

    /// <summary>Whether the stamp is among the seen stamps of the plain room.</summary>
    public bool ChecksumContains(string stamp) => ChecksumList().Contains(stamp);

    /// <summary>Records a stamp as seen (newest first, the list keeps N × 10 stamps); nothing for none or a room without history.</summary>
    public void ChecksumInsert(string? msgStamp)
    {
        if (msgStamp == null || seenKeep == 0) return;
        var list = ChecksumList();
        list.Insert(0, msgStamp);
        if (list.Count > seenKeep) list.RemoveRange(seenKeep, list.Count - seenKeep);
        Prefs.Set(ChecksumKey, plainRoom, list);
    }

    /// <summary>Forgets every seen stamp of the plain room.</summary>
    public void ChecksumClear()
    {
        if (Log.Passes(LogTag.ROUTER)) Log.Info(LogTag.ROUTER, "History :: ChecksumClear()", plainRoom, GetId());
        Prefs.UnSet(ChecksumKey, plainRoom);
    }

    // ----- end of use -----

    /// <summary>
    /// Ends the router's use of the room: stops following the client's reconnections (a message
    /// still waiting for the resend goes out on the connection's queue), empties the queue (and drops
    /// the frames held for a history reply), forgets the seen stamps, leaves, drops
    /// every callback and stops every timer. Pre-filters, kept messages, the pause state and the
    /// handler registration stay.
    /// </summary>
    public void Clear()
    {
        Unfollow();
        if (unsent > 0)
        {
            // what never went out still goes, on the connection's own queue
            foreach (var m in sent.GetRange(sent.Count - unsent, unsent)) Core.Send(new object?[] { "core/room/" + m.room, m.data });
            unsent = 0;
        }
        resending = false;
        DropHeld();
        MessageClear();
        ChecksumClear();
        Leave();
        ClearCallbacks(null);
        StoClear();
    }

    /// <summary>Drops the callbacks registered under the owner text <paramref name="target"/>.</summary>
    public void Clear(string target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ClearCallbacks(target);
    }
}
