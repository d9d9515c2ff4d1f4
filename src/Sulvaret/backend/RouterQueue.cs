using System.Globalization;
using System.Text.Json.Nodes;

namespace Sulvaret.Backend;

/// <summary>
/// The receiving half of the router: repeat suppression, one first-in-first-out queue per router
/// that releases one message at a time (pre-filters may hold the head, the owner may stop the
/// queue), and the callbacks of each released message run by priority 0, 1, 2 in one scheduled
/// step on the host's queue. Every participant applies the same ordered stream this way.
/// </summary>
public sealed partial class Router
{
    /// <summary>One callback registration.</summary>
    public abstract class Callback
    {
        /// <summary>0, 1 or 2: lower runs first; equal priorities in registration order.</summary>
        public int priority;
        /// <summary>The action's text form.</summary>
        public string action = "";
        /// <summary>The payload type of a typed registration; none for an untyped one.</summary>
        public Type? type;
        /// <summary>The owner text of the registration ("" unless given), for <see cref="Clear(string)"/>.</summary>
        public string target = "";
        /// <summary>The registered function.</summary>
        public abstract Delegate callback { get; }
        internal abstract void Invoke(string from, object? payload);
    }

    sealed class UntypedCallback(Action<string> cb) : Callback
    {
        public override Delegate callback => cb;
        internal override void Invoke(string from, object? payload) => cb(from);
    }

    sealed class TypedCallback<T>(Action<string, T> cb) : Callback
    {
        public override Delegate callback => cb;
        internal override void Invoke(string from, object? payload) =>
            cb(from, payload is T t ? t : payload == null ? default! : (T)payload);
    }

    /// <summary>A timer that a message of its action (from its sender, or anyone) stops.</summary>
    public sealed class Sto
    {
        /// <summary>The timer id of the timer service.</summary>
        public int id;
        /// <summary>The expected sender; none = any sender.</summary>
        public string? from;
        /// <summary>The action's text form.</summary>
        public string action = "";
    }

    /// <summary>When set, only these actions are processed; any other is dropped when released.</summary>
    public List<string>? actionRestrict;

    readonly List<Callback> msgCallback = new();
    readonly Dictionary<string, Callback[]> callbacksByAction = new(StringComparer.Ordinal);
    readonly List<Sto> stoCallback = new();
    readonly List<Func<string, string, object?, bool>> onPreDequeueMessage = new();
    Action<string, string, object?> onMessageProcess = static (_, _, _) => { };
    readonly TupleDeque messageQueue = new();
    readonly Queue<object?[]> released = new();
    Action? stepAction;
    bool paused;
    Action? queueEmpty;
    int releases;
    string lastSent = "", lastReceived = "";

    /// <summary>The last action this router published or sent, for diagnostics.</summary>
    public string LastSent => lastSent;

    /// <summary>The last action this router took in from the room, for diagnostics.</summary>
    public string LastReceived => lastReceived;

    /// <summary>Messages waiting in the queue (the held head included).</summary>
    public int QueueCount => messageQueue.Count;

    // ----- registration -----

    /// <summary>Untyped registration: runs for messages of the action without payload.</summary>
    public void OnMessage(object action, Action<string> callback, int priority = 1, string target = "")
    {
        ArgumentNullException.ThrowIfNull(callback);
        Register(new UntypedCallback(callback), action, priority, null, target);
    }

    /// <summary>Untyped registration at priority 0 (state changes first).</summary>
    public void OnPreMessage(object action, Action<string> callback, string target = "") => OnMessage(action, callback, 0, target);

    /// <summary>Untyped registration at priority 2 (after everything else).</summary>
    public void OnPosMessage(object action, Action<string> callback, string target = "") => OnMessage(action, callback, 2, target);

    /// <summary>Typed registration: runs for messages of the action with a payload, converted to <typeparamref name="T"/>.</summary>
    public void OnMessage<T>(object action, Action<string, T> callback, int priority = 1, string target = "")
    {
        ArgumentNullException.ThrowIfNull(callback);
        Register(new TypedCallback<T>(callback), action, priority, typeof(T), target);
    }

    /// <summary>Typed registration at priority 0.</summary>
    public void OnPreMessage<T>(object action, Action<string, T> callback, string target = "") => OnMessage(action, callback, 0, target);

    /// <summary>Typed registration at priority 2.</summary>
    public void OnPosMessage<T>(object action, Action<string, T> callback, string target = "") => OnMessage(action, callback, 2, target);

    void Register(Callback cb, object action, int priority, Type? type, string? target)
    {
        ArgumentNullException.ThrowIfNull(action);
        cb.action = ActionText(action);
        cb.priority = priority;
        cb.type = type;
        cb.target = target ?? "";
        msgCallback.Add(cb);
        RebuildAction(cb.action);
    }

    // The per-action arrays are replaced, never changed, so a message being processed keeps the
    // list it started with and a registration takes effect from the next message.
    void RebuildAction(string action)
    {
        var list = new List<Callback>();
        foreach (var c in msgCallback) if (c.action == action) list.Add(c);
        if (list.Count == 0) { callbacksByAction.Remove(action); return; }
        var ordered = list.ToArray();
        // stable: equal priorities keep their registration order
        var keys = new long[ordered.Length];
        for (var i = 0; i < ordered.Length; i++) keys[i] = ((long)ordered[i].priority << 32) + i;
        Array.Sort(keys, ordered);
        callbacksByAction[action] = ordered;
    }

    void ClearCallbacks(string? target)
    {
        if (target == null) msgCallback.Clear();
        else msgCallback.RemoveAll(c => c.target == target);
        var actions = callbacksByAction.Keys.ToList();
        foreach (var a in actions) RebuildAction(a);
    }

    /// <summary>Appends a pre-filter: (from, action, payload) → true lets the head message go, false holds it.</summary>
    public void PreSubscribe(Func<string, string, object?, bool> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        onPreDequeueMessage.Add(func);
    }

    /// <summary>Adds an observer called once per processed message, right after its first callback.</summary>
    public void Subscribe(Action<string, string, object?> cbk)
    {
        ArgumentNullException.ThrowIfNull(cbk);
        onMessageProcess += cbk;
    }

    // ----- the queue -----

    /// <summary>Puts a tuple at the end of the queue; dispatches when not paused.</summary>
    public void MessageAddLast(object?[] msg)
    {
        CheckTuple(msg);
        messageQueue.AddLast(msg);
        if (!paused) MessageNext();
    }

    /// <summary>Puts a tuple at the front of the queue; dispatches when not paused.</summary>
    public void MessageAddFirst(object?[] msg)
    {
        CheckTuple(msg);
        messageQueue.AddFirst(msg);
        if (!paused) MessageNext();
    }

    static void CheckTuple(object?[] msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (msg.Length < 2 || msg[1] == null) throw new ArgumentException("a room message is [from, action] or [from, action, payload]", nameof(msg));
    }

    /// <summary>Stops the queue: nothing is dispatched until <see cref="MessageResume"/>.</summary>
    public void MessagePause() => paused = true;

    /// <summary>When paused: runs again, looking at the head (pre-filters included).</summary>
    public void MessageResume()
    {
        if (!paused) return;
        paused = false;
        MessageNext();
    }

    /// <summary>Whether the queue is stopped or holding its head.</summary>
    public bool IsPaused() => paused;

    /// <summary>Empties the queue (messages already released are still processed).</summary>
    public void MessageClear() => messageQueue.Clear();

    /// <summary>
    /// Single-use notice for an empty queue. Setting it while the queue is empty runs it at once;
    /// otherwise it runs once at the release that empties the queue (replacing one set before).
    /// </summary>
    public Action? callQueueEmpty
    {
        get => queueEmpty;
        set
        {
            if (value != null && messageQueue.Count == 0) { queueEmpty = null; value(); return; }
            queueEmpty = value;
        }
    }

    /// <summary>
    /// Releases the head message now, whatever the pause state and the pre-filters say: it is
    /// processed in a later step. Returns how many messages the queue held before.
    /// </summary>
    public int MessageProcessNext()
    {
        paused = false;
        var count = messageQueue.Count;
        if (count > 0)
        {
            released.Enqueue(messageQueue.RemoveFirst());
            releases++;
            // one step per released message, a frame after the host's next drain; the delegate is made once
            vrel.Enqueue(stepAction ??= Step);
        }
        if (messageQueue.Count == 0) RunQueueEmpty();
        return count;
    }

    void RunQueueEmpty()
    {
        var notice = queueEmpty;
        if (notice == null) return;
        queueEmpty = null;
        notice();
    }

    // Dispatch: look at the head, let the pre-filters judge it, release it when they agree.
    void MessageNext()
    {
        while (messageQueue.Count > 0 && !paused)
        {
            paused = true;
            var msg = messageQueue.PeekFirst();
            var from = msg[0] as string ?? "";
            var action = msg[1] as string ?? ActionText(msg[1]!);
            var payload = msg.Length > 2 ? msg[2] : null;
            if (Restricted(action)) { MessageProcessNext(); return; }

            var converted = payload;
            if (payload != null && FirstCallback(action, true) is { } first)
            {
                try { converted = ConvertFor(payload, first.type!); }
                catch (Exception e)
                {
                    // A payload the first callback cannot take would hold the queue for good: drop it.
                    Log.Error(LogTag.ROUTER, "Message dropped: payload cannot be converted", room, action, first.type!.Name, PayloadText(payload), e.Message);
                    messageQueue.RemoveFirst();
                    paused = false;
                    if (messageQueue.Count == 0) RunQueueEmpty();
                    continue;
                }
            }

            var before = releases;
            foreach (var filter in onPreDequeueMessage)
            {
                bool pass;
                try { pass = filter(from, action, converted); }
                catch (Exception e)
                {
                    // A failing filter must not leave the queue holding: log it and let the message go.
                    Log.Error(LogTag.ROUTER, "Pre-filter failed", room, action, from, e.ToString());
                    pass = true;
                }
                if (!pass) return;
                if (releases != before) return;   // the filter released (and judged) the head itself
            }
            MessageProcessNext();
            return;
        }
    }

    // One scheduled step: process one released message, then look at the next head.
    void Step()
    {
        if (released.Count == 0) return;
        var msg = released.Dequeue();
        try { Process(msg); }
        catch (Exception e)
        {
            Log.Error(LogTag.ROUTER, "Callback failed", room, msg[1] as string, msg[0] as string,
                "last sent: " + lastSent, "last received: " + lastReceived, e.ToString());
        }
        if (!paused) MessageNext();
    }

    bool Restricted(string action) => actionRestrict != null && !actionRestrict.Contains(action);

    Callback? FirstCallback(string action, bool typed)
    {
        if (!callbacksByAction.TryGetValue(action, out var list)) return null;
        foreach (var c in list) if ((c.type != null) == typed) return c;
        return null;
    }

    // ----- processing -----

    /// <summary>Runs the callbacks of one tuple (payload none for a two-item tuple).</summary>
    public void Process(object?[] msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        Process(msg[0] as string ?? "", msg[1] ?? "", msg.Length > 2 ? msg[2] : null);
    }

    /// <summary>
    /// Runs the callbacks of one message: stops the timers waiting for it, then calls the callbacks of
    /// its action and kind (typed with a payload, untyped without) by priority, each with its own
    /// conversion of the payload; the observers are told right after the first callback.
    /// </summary>
    public void Process(string from, object action, object? obj)
    {
        var act = ActionText(action);
        if (Restricted(act)) return;
        if (stoCallback.Count > 0) StopTimersFor(from, act);
        if (!callbacksByAction.TryGetValue(act, out var list)) return;
        var typed = obj != null;
        var first = true;
        foreach (var cb in list)
        {
            if ((cb.type != null) != typed) continue;
            var value = typed ? ConvertFor(obj!, cb.type!) : null;
            cb.Invoke(from, value);
            if (first)
            {
                first = false;
                onMessageProcess(from, act, value);
            }
        }
    }

    /// <summary>
    /// Converts a payload for a callback of <paramref name="type"/>: JSON objects (as received) through
    /// the JSON mapping (or as a copy of the node for a callback that takes nodes), a fresh object each time; enumerations from a member name, a decimal text or a
    /// number (values that name no member are refused); anything already of the type as it is.
    /// </summary>
    public static object? ConvertFor(object payload, Type type)
    {
        object? value;
        if (payload is JsonNode node) value = type.IsInstanceOfType(node) ? node.DeepClone() : SimpleCast.ToObject(node, type);
        else if (type.IsEnum) value = EnumFrom(payload, type);
        else if (type.IsInstanceOfType(payload)) return payload;
        else value = SimpleCast.ToObject(payload, type);
        if (value != null && !type.IsInstanceOfType(value))
            throw new InvalidCastException("a " + value.GetType().Name + " is not a " + type.Name);
        if (value is Enum && type.IsEnum && !IsMember(type, value))
            throw new ArgumentException(value + " is no member of " + type.Name);
        return value;
    }

    static object EnumFrom(object payload, Type type)
    {
        switch (payload)
        {
            case Enum e when e.GetType() == type:
                return e;
            case string s:
                if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    return Enum.ToObject(type, n);
                if (s.Length == 0 || s.Contains(',')) throw new ArgumentException("\"" + s + "\" names no member of " + type.Name);
                return Enum.Parse(type, s, false);
            case int or long or short or sbyte or byte or ushort or uint or Enum:
                return Enum.ToObject(type, Convert.ToInt64(payload, CultureInfo.InvariantCulture));
            case float or double:
                var d = Convert.ToDouble(payload, CultureInfo.InvariantCulture);
                if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue)
                    throw new ArgumentException(d.ToString(CultureInfo.InvariantCulture) + " is no member of " + type.Name);
                return Enum.ToObject(type, (long)d);
            default:
                throw new InvalidCastException("a " + payload.GetType().Name + " cannot name a member of " + type.Name);
        }
    }

    static bool IsMember(Type type, object value) =>
        Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false);

    static string PayloadText(object? payload)
    {
        try { return payload as string ?? SimpleCast.Write(payload) ?? "NULL"; }
        catch (Exception) { return payload?.ToString() ?? "NULL"; }
    }

    // ----- timers waiting for an action -----

    /// <summary>Starts a timer of <paramref name="seconds"/> that a processed message of <paramref name="action"/> from <paramref name="from"/> (any sender when none) cancels.</summary>
    public void SetTimeOut(string? from, object action, Action cbk, float seconds)
    {
        ArgumentNullException.ThrowIfNull(cbk);
        var id = Qline.SetTimeOut(cbk, seconds);
        stoCallback.Add(new Sto { id = id, from = from, action = ActionText(action) });
    }

    /// <summary>The same for any sender.</summary>
    public void SetTimeOut(object action, Action cbk, float seconds) => SetTimeOut(null, action, cbk, seconds);

    static bool StoMatches(Sto s, string? from, string action, bool strict) =>
        s.action == action && (strict ? s.from == from : s.from == null || s.from == from);

    /// <summary>Whether a matching timer is noted (strict: the noted sender equals <paramref name="from"/>; else it is none or equals it).</summary>
    public bool StoAny(string? from, object action, bool strict)
    {
        var act = ActionText(action);
        foreach (var s in stoCallback) if (StoMatches(s, from, act, strict)) return true;
        return false;
    }

    /// <summary>Stops and drops the matching timers.</summary>
    public void StoClear(string? from, object action, bool strict)
    {
        var act = ActionText(action);
        for (var i = stoCallback.Count - 1; i >= 0; i--)
        {
            if (!StoMatches(stoCallback[i], from, act, strict)) continue;
            Qline.SetTimeOutStop(stoCallback[i].id);
            stoCallback.RemoveAt(i);
        }
    }

    /// <summary>Stops and drops every timer.</summary>
    public void StoClear()
    {
        foreach (var s in stoCallback) Qline.SetTimeOutStop(s.id);
        stoCallback.Clear();
    }

    void StopTimersFor(string from, string action) => StoClear(from, action, false);

    // ----- taking messages in -----

    // The handler of "core/room/<plain room>": check the tuple, drop repeated stamps, queue it.
    void OnRoomMessage(string path, object?[] args)
    {
        if (args.Length == 0 || args[0] is not object?[] tuple || tuple.Length < 2 || tuple[0] is not string || tuple[1] is not string action)
        {
            Log.Warning(LogTag.ROUTER, "Room message dropped: not a tuple [from, action, payload]", path);
            return;
        }
        if (Log.Passes(LogTag.ROUTER)) Log.Info(LogTag.ROUTER, "CheckRepeated", path);
        if (history > 0)
        {
            var first = path.IndexOf('#');
            if (first >= 0)
            {
                var second = path.IndexOf('#', first + 1);
                var stamp = second < 0 ? path[(first + 1)..] : path[(first + 1)..second];
                if (stamp.Length > 64)
                {
                    Log.Warning(LogTag.ROUTER, "Room message dropped: stamp too long", plainRoom, stamp.Length);
                    return;
                }
                if (stamp.Length > 0)
                {
                    if (holding)
                    {
                        Hold(stamp, tuple);
                        return;
                    }
                    if (!TakeStamp(stamp)) return;
                }
            }
        }
        if (holding)
        {
            Hold(null, tuple);
            return;
        }
        lastReceived = action;
        MessageAddLast(tuple.Length > 3 ? tuple[..3] : tuple);
    }

    // Records a stamp as seen; false (with the log line) when it was seen already.
    bool TakeStamp(string stamp)
    {
        var seen = ChecksumList();
        if (seen.Contains(stamp))
        {
            if (Log.Passes(LogTag.ROUTER)) Log.Info(LogTag.ROUTER, "Message repeated", stamp);
            return false;
        }
        seen.Insert(0, stamp);
        if (seen.Count > seenKeep) seen.RemoveRange(seenKeep, seen.Count - seenKeep);
        Prefs.Set(ChecksumKey, plainRoom, seen);
        return true;
    }

    // ----- holding the room's frames while a history request waits -----

    // While a history request waits for its reply, the room's frames are held here in arrival order
    // and their stamps are not yet recorded: a live message can come before the older ones the
    // server replays, and its stamp would also make the next request start after it. Live and
    // replayed frames look the same; the server replays in the order it kept the messages, so a
    // stamp that comes again takes the later place. The reply of the newest request lets them go.
    readonly List<(string? stamp, object?[] tuple)> held = new();
    bool holding;
    int historyAsked;

    /// <summary>Room frames held while a history request waits for its reply.</summary>
    public int HeldCount => held.Count;

    void Hold(string? stamp, object?[] tuple)
    {
        if (stamp != null)
        {
            if (ChecksumContains(stamp))
            {
                if (Log.Passes(LogTag.ROUTER)) Log.Info(LogTag.ROUTER, "Message repeated", stamp);
                return;
            }
            for (var i = 0; i < held.Count; i++)
                if (held[i].stamp == stamp) { held.RemoveAt(i); break; }
        }
        held.Add((stamp, tuple.Length > 3 ? tuple[..3] : tuple));
    }

    // Starts holding for a history request; gives the request's number.
    int HoldForHistory()
    {
        holding = true;
        return ++historyAsked;
    }

    // The reply of request <paramref name="asked"/>: when it is the newest, the held frames join the queue.
    void HistoryAnswered(int asked)
    {
        if (asked != historyAsked || !holding) return;
        holding = false;
        var release = held.ToArray();
        held.Clear();
        foreach (var (stamp, tuple) in release)
        {
            if (stamp != null && !TakeStamp(stamp)) continue;
            lastReceived = (string)tuple[1]!;
            MessageAddLast(tuple);
        }
    }

    // Ends the hold and forgets what is held (the router's use of the room ends).
    void DropHeld()
    {
        holding = false;
        held.Clear();
    }
}

/// <summary>A double-ended queue of tuples on a growing ring buffer (no allocation per item).</summary>
sealed class TupleDeque
{
    object?[][] items = new object?[16][];
    int head, count;

    public int Count => count;

    public void AddLast(object?[] item)
    {
        if (count == items.Length) Grow();
        items[(head + count) % items.Length] = item;
        count++;
    }

    public void AddFirst(object?[] item)
    {
        if (count == items.Length) Grow();
        head = (head - 1 + items.Length) % items.Length;
        items[head] = item;
        count++;
    }

    public object?[] PeekFirst() => count > 0 ? items[head] : throw new InvalidOperationException("empty queue");

    public object?[] RemoveFirst()
    {
        var item = PeekFirst();
        items[head] = null!;
        head = (head + 1) % items.Length;
        count--;
        return item;
    }

    public void Clear()
    {
        Array.Clear(items);
        head = count = 0;
    }

    void Grow()
    {
        var bigger = new object?[items.Length * 2][];
        for (var i = 0; i < count; i++) bigger[i] = items[(head + i) % items.Length];
        items = bigger;
        head = 0;
    }
}
