using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Util;

namespace Sulvaret.Social;

/// <summary>
/// Pairs two online players for one match. Every queue key has a backend list
/// <c>_queue:&lt;key&gt;</c> of the ids waiting on it, and all keys share the room "_queue". A searching
/// player pops the oldest waiting id and asks that player ("ping") whether it still waits; with an
/// empty list it puts its own id in and waits to be asked. The asked player builds the
/// <see cref="Table"/> (itself in seat 0, the asker in seat 1), sends it ("ready") and delivers the same
/// "ready" to itself, so both screens start the match with one table.
/// <para>
/// A screen makes one driver, registers its "ready" (payload <see cref="Table"/>) and "timeout"
/// (payload <see cref="Queue"/>) handlers on <see cref="router"/> at priority 1, starts with
/// <see cref="Join(string, IEnumerable{string}, float)"/>, withdraws with <see cref="Leave(string)"/> and
/// ends the driver with <see cref="Clear"/>. Room messages come in through a second router that owns
/// the room's handler; only a "ready" from a player this search asked, seating exactly the two of
/// them, is passed on to <see cref="router"/>, so the screens never see anything else. Main thread only.
/// </para>
/// </summary>
public class DriverQueue
{
    /// <summary>The room actions, sent by name.</summary>
    public enum MsgAction { ping = 0, skip = 1, ready = 2, timeout = 3 }

    /// <summary>A queue: its key (not the list name).</summary>
    public class Queue
    {
        public string? key;
    }

    /// <summary>A popped entry: the queue and the id of the waiting player.</summary>
    public class QueueItem
    {
        public Queue? q;
        public string? id;
    }

    public const string RoomName = "_queue";
    /// <summary>Seconds an asked player has to answer before the next entry is popped.</summary>
    public const float AskSeconds = 5f;
    /// <summary>The whole wait every screen passes.</summary>
    public const float WholeWaitSeconds = 30f;

    public readonly VrelInit vrel;

    /// <summary>The router the screens listen on: the accepted "ready" and the own "timeout".</summary>
    public readonly Router router;

    /// <summary>The router that takes the room's messages in ("ping", "skip", and "ready" before it is judged).</summary>
    readonly Router inbox;

    /// <summary>Keys on which the own id is (being) put into the list: only then is a table built for an asker.</summary>
    public readonly HashSet<string> waiting = new(StringComparer.Ordinal);

    /// <summary>Ids never played against, each with how often it was popped and set aside.</summary>
    public readonly Dictionary<string, int> exclude = new(StringComparer.Ordinal);

    /// <summary>Whether the driver arms and cancels its time-outs.</summary>
    public bool sto = true;

    /// <summary>An excluded id was popped (id, its new count).</summary>
    public Action<string, int>? onExclude;

    /// <summary>The player put itself into a list and is alone in it.</summary>
    public Action? onEmpty;

    // Keys with a running search (joined and neither withdrawn, timed out nor matched).
    readonly HashSet<string> searching = new(StringComparer.Ordinal);
    // The ids the running searches have asked, with the key they were asked on.
    readonly Dictionary<string, string> asked = new(StringComparer.Ordinal);

    public DriverQueue(VrelInit host)
    {
        vrel = host ?? throw new ArgumentNullException(nameof(host));
        router = new Router(vrel, GetRoomName());
        inbox = new Router(vrel, GetRoomName());
        inbox.OnMessage<QueueItem>(MsgAction.ping, FilterPing);
        inbox.OnMessage<QueueItem>(MsgAction.skip, FilterSkip);
        inbox.OnMessage<Table>(MsgAction.ready, JudgeReady);
        router.OnMessage<Table>(MsgAction.ready, FilterReady);
        router.OnMessage<Queue>(MsgAction.timeout, FilterTimeout);
    }

    string Own => router.GetId();

    // ------------------------------------------------------------ slots

    public virtual string GetRoomName() => RoomName;

    /// <summary>A search on the key "_queue" with nobody excluded and the whole wait.</summary>
    public virtual void Join() => Join(GetRoomName(), Array.Empty<string>(), WholeWaitSeconds);

    /// <summary>One pop attempt on the key's list.</summary>
    public virtual void JoinQueue(string queueKey, bool check)
    {
        if (!searching.Contains(queueKey)) return;
        var own = Own;
        Key(queueKey).LRem(own, 0).RPop().Then(reply => Popped(queueKey, check, own, reply));
    }

    /// <summary>Asks the popped player whether it still waits.</summary>
    public virtual void SendPing(QueueItem item)
    {
        var id = item.id!;
        asked[id] = item.q!.key!;
        router.Send(id, MsgAction.ping, item);
        if (!sto) return;
        router.SetTimeOut(id, MsgAction.ready, () => AskTimedOut(item), AskSeconds);
    }

    /// <summary>Builds the table (the asked player in seat 0), sends it to the asker and, with <paramref name="sync"/>, delivers it to itself.</summary>
    public virtual void SendTable(string from, QueueItem item, bool sync)
    {
        Log.Info(LogTag.QUEUE, "PingReady", from, item);
        var own = Own;
        var table = new Table();
        table.SetPlayer(new Player(item.id!, 0));
        table.SetPlayer(new Player(item.id == own ? from : own, 1));
        table.GenerateId();
        var hids = table.GetMemberHids().Select(h => h ?? "").ToList();
        vrel.GetUsers(hids, users =>
        {
            if (users.Count != 2 || users[0]?.GetProfile() is not Model.ProfileHuman first || users[1]?.GetProfile() is not Model.ProfileHuman second)
            {
                Log.Warning(LogTag.QUEUE, "No table: a player of it could not be loaded", hids);
                return;
            }
            table.rules = Tools.GetRules(first, second);
            router.Send(from, MsgAction.ready, table);
            if (sync) router.Sync(from, MsgAction.ready, table, null);
        });
    }

    /// <summary>Answers a ping with "skip".</summary>
    public virtual void PingSkip(string from, QueueItem item) => router.Send(from, MsgAction.skip, item);

    // ------------------------------------------------------------ a search

    /// <summary>
    /// Starts a search on <paramref name="queueKey"/>: joins the room, excludes the given ids (their
    /// counts start again at 0), arms the whole wait of <paramref name="timeout"/> seconds and pops.
    /// </summary>
    public void Join(string queueKey, IEnumerable<string>? itemExclude, float timeout)
    {
        ArgumentNullException.ThrowIfNull(queueKey);
        if (queueKey.Length == 0 || !RedisKey.IsValidKey(GetRoomName() + ":" + queueKey))
        {
            Log.Error(LogTag.QUEUE, "Join refused: the queue key cannot name a list", queueKey);
            return;
        }
        var ids = itemExclude?.Where(id => !string.IsNullOrEmpty(id)).ToArray() ?? Array.Empty<string>();
        vrel.Sign(() => Start(queueKey, ids, timeout));
    }

    void Start(string queueKey, string[] ids, float timeout)
    {
        if (!inbox.IsJoined()) inbox.RoomJoin();
        foreach (var id in ids) exclude[id] = 0;
        ForgetAsked(queueKey);
        searching.Add(queueKey);
        if (sto)
        {
            router.StoClear(null, MsgAction.ready, true);
            router.SetTimeOut(null, MsgAction.ready, () => router.Sync(Own, MsgAction.timeout, new Queue { key = queueKey }, null), timeout);
        }
        JoinQueue(queueKey, true);
    }

    void Popped(string queueKey, bool check, string own, List<object?> reply)
    {
        // one result per command: [LREM count, RPOP value]
        var value = reply.Count > 1 ? reply[1] : null;
        if (!searching.Contains(queueKey))
        {
            // withdrawn while the pop was on its way: the entry belongs in the list, not to this player
            if (value is string late && IsUsableId(late) && late != own) Enqueue(NewQueueItem(queueKey, late));
            return;
        }
        if (value == null)
        {
            if (check) Enqueue(queueKey);
            else
            {
                waiting.Add(queueKey);
                Enqueue(NewQueueItem(queueKey, own));
            }
            return;
        }
        if (value is not string id || !IsUsableId(id))
        {
            Log.Warning(LogTag.QUEUE, "Queue entry ignored: not a player id", queueKey, value);
            JoinQueue(queueKey, true);
            return;
        }
        var n = ExcludeHit(queueKey, id);
        if (n >= 2)
        {
            Enqueue(NewQueueItem(queueKey, id));
            return;
        }
        if (n == 0 && id != own)
        {
            SendPing(NewQueueItem(queueKey, id));
            return;
        }
        if (id == own) Log.Warning(LogTag.QUEUE, "I'm in the queue!");
        JoinQueue(queueKey, true);
        Enqueue(NewQueueItem(queueKey, id));
    }

    void AskTimedOut(QueueItem item)
    {
        Log.Info(LogTag.QUEUE, "Asked player did not answer", item);
        JoinQueue(item.q!.key!, true);
    }

    // An id that can be addressed in the room: not empty, no "/" (it separates addressees), no control characters.
    static bool IsUsableId(string id)
    {
        if (id.Length == 0 || id.Length > 128) return false;
        foreach (var c in id)
            if (c == '/' || c == '#' || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>Puts the own id into the key's list and waits to be asked.</summary>
    public void Enqueue(string queueKey)
    {
        waiting.Add(queueKey);
        var own = Own;
        Key(queueKey).LRem(own, 0).LPush(own).Then(reply =>
        {
            // one result per command: [LREM count, LPUSH length]
            var n = Count(reply.Count > 1 ? reply[1] : null);
            if (n == null)
            {
                Log.Warning(LogTag.QUEUE, "Queue push not confirmed; waiting anyway", queueKey);
                return;
            }
            if (n < 2)
            {
                onEmpty?.Invoke();
                return;
            }
            if (!waiting.Contains(queueKey)) return;
            // somebody entered the list meanwhile: ask instead of waiting
            waiting.Remove(queueKey);
            Key(queueKey).LRem(own, 0).Exec();
            JoinQueue(queueKey, true);
        });
    }

    /// <summary>Puts an id at the head of the key's list (every older copy removed); no reply awaited.</summary>
    public void Enqueue(QueueItem item) => Key(item.q!.key!).LRem(item.id!, 0).LPush(item.id!).Exec();

    static long? Count(object? value)
    {
        try
        {
            return value switch
            {
                int i => i,
                long l => l,
                null or string or bool => null,
                IConvertible c => Convert.ToInt64(c, CultureInfo.InvariantCulture),
                _ => null,
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            return null;
        }
    }

    // ------------------------------------------------------------ withdrawing

    /// <summary>Withdraws the own id from one key.</summary>
    public void Leave(string queueKey) => Leave(NewQueueItem(queueKey, Own));

    /// <summary>
    /// While the room is joined: leaves it, ends the key's search and its asks, cancels the whole
    /// wait and removes the id from the key's list (no reply awaited). Otherwise nothing.
    /// </summary>
    public void Leave(QueueItem item)
    {
        if (!router.IsJoined()) return;
        inbox.Leave();
        var key = item.q?.key ?? "";
        waiting.Remove(key);
        searching.Remove(key);
        ForgetAsked(key);
        if (sto) router.StoClear(null, MsgAction.ready, true);
        if (!string.IsNullOrEmpty(item.id)) Key(key).LRem(item.id!, 0).Exec();
    }

    /// <summary>Withdraws from every key waited on.</summary>
    public void Leave()
    {
        waiting.Clear();
        Leave(GetRoomName());
    }

    /// <summary>Ends the driver: withdraws from every key still waited on, then clears both routers.</summary>
    public void Clear()
    {
        foreach (var key in waiting.ToArray()) Leave(key);
        waiting.Clear();
        searching.Clear();
        asked.Clear();
        router.Clear();
        inbox.Clear();
    }

    // Drops the asks of one key and their time-outs.
    void ForgetAsked(string queueKey)
    {
        foreach (var (id, key) in asked.ToArray())
        {
            if (key != queueKey) continue;
            asked.Remove(id);
            router.StoClear(id, MsgAction.ready, true);
        }
    }

    // ------------------------------------------------------------ helpers

    public QueueItem NewQueueItem(string key, string id) => new() { q = new Queue { key = key }, id = id };

    /// <summary>The storage key of the key's list.</summary>
    public RedisKey Key(string suffix) => vrel.Use<RedisKey>(GetRoomName() + ":" + suffix);

    /// <summary>0 for an id not excluded; otherwise its count raised by one (0 when <see cref="onExclude"/> removed it).</summary>
    public int ExcludeHit(string key, string hid)
    {
        if (!exclude.TryGetValue(hid, out var count)) return 0;
        count++;
        exclude[hid] = count;
        onExclude?.Invoke(hid, count);
        return exclude.ContainsKey(hid) ? count : 0;
    }

    // ------------------------------------------------------------ room actions

    /// <summary>Being asked: a player waiting on the key, asked by somebody it plays, builds the table; otherwise "skip".</summary>
    public void FilterPing(string from, QueueItem item)
    {
        Log.Info(LogTag.QUEUE, "FilterPing", from, item);
        var key = item?.q?.key;
        var own = Own;
        if (item == null || key == null || item.id != own || string.IsNullOrEmpty(from) || from == own || !IsUsableId(from))
        {
            Log.Warning(LogTag.QUEUE, "FilterPing ignored: not a ping for this player", from, item);
            return;
        }
        var isWaiting = waiting.Contains(key);
        var excluded = exclude.ContainsKey(from);
        if (isWaiting && !excluded)
        {
            // this entry is taken: a second asker (or a repeated ping) gets "skip"
            waiting.Remove(key);
            searching.Remove(key);
            SendTable(from, item, true);
            return;
        }
        Log.Info(LogTag.QUEUE, "FilterPing", "waiting.Contains(key)", isWaiting, "exclude.Contains(" + from + ")", excluded);
        PingSkip(from, item);
    }

    /// <summary>The asked player will not play: its ask ends and the next entry is popped.</summary>
    public void FilterSkip(string from, QueueItem item)
    {
        Log.Info(LogTag.QUEUE, "FilterSkip");
        if (item?.id == null || item.id != from || !asked.TryGetValue(from, out var key) || key != item.q?.key)
        {
            Log.Warning(LogTag.QUEUE, "FilterSkip ignored: not from a player this search asked", from, item);
            return;
        }
        asked.Remove(from);
        if (sto) router.StoClear(from, MsgAction.ready, true);
        JoinQueue(key, true);
    }

    // A "ready" from the room: passed to the screens only from a player this search asked, with a
    // table of exactly the two of them (the asked player in seat 0, the own id in seat 1).
    void JudgeReady(string from, Table table)
    {
        var own = Own;
        if (!asked.TryGetValue(from, out var key) || !searching.Contains(key))
        {
            Log.Warning(LogTag.QUEUE, "Ready ignored: not from a player this search asked", from);
            return;
        }
        if (!SeatsExactly(table, from, own))
        {
            Log.Warning(LogTag.QUEUE, "Ready ignored: the table does not seat exactly the two players", from, table);
            return;
        }
        router.Sync(from, MsgAction.ready, table, null);
    }

    static bool SeatsExactly(Table? table, string waited, string asker)
    {
        if (table?.members == null || table.members.Count != 2) return false;
        if (!table.members.TryGetValue(0, out var first) || !table.members.TryGetValue(1, out var second)) return false;
        if (first?.hid != waited || second?.hid != asker || first.isBot || second.isBot) return false;
        return table.id == Table.Id(waited, asker);
    }

    /// <summary>A "ready" reached the screens: every search of this driver is over.</summary>
    public void FilterReady(string from, Table table)
    {
        Log.Info(LogTag.QUEUE, "FilterReady", from);
        foreach (var key in searching.ToArray()) ForgetAsked(key);
        searching.Clear();
        waiting.Clear();
        asked.Clear();
        if (sto) router.StoClear();
    }

    /// <summary>The whole wait ran out: the search ends and the own id leaves the list.</summary>
    public void FilterTimeout(string from, Queue queue)
    {
        Log.Info(LogTag.QUEUE, "FilterTimeout");
        var key = queue?.key;
        if (key == null) return;
        if (waiting.Contains(key) || searching.Contains(key)) Leave(key);
    }
}
