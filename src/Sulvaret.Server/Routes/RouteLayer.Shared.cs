using System.Globalization;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;
using ISocketConnection = Sulvaret.Server.Sockets.ISocketConnection;

namespace Sulvaret.Server.Routes;

/// <summary>
/// Several server processes on one store answering as one server. With
/// <see cref="RouteOptions.SharedState"/> each process keeps in the store, besides its own memory:
/// the open connections of each hid (<c>conns:&lt;hid&gt;</c>, a hash of "&lt;process&gt;/&lt;connection&gt;"),
/// the connections in each room (<c>members:&lt;room&gt;</c>, the same fields with the hid as value), and
/// what it has put there (<c>proc:&lt;process&gt;</c>, so another process can clear it up). Every process
/// renews its own deadline in <c>procs</c> (a sorted set by deadline, in Unix milliseconds) every
/// <see cref="RouteOptions.HeartbeatPeriod"/>; an entry of a process past its deadline counts for
/// nothing, so a crashed process's connections vanish from every answer within
/// <see cref="RouteOptions.ProcessDeadline"/>, and the first live process to see it sweeps them away,
/// sending the Offline notice of each hid it leaves without a connection anywhere.
/// Every command names one key: the layout suits a store cluster as well as a single store.
/// </summary>
public sealed partial class RouteLayer
{
    Timer? heartbeat;
    volatile HashSet<string> liveProcesses = new(StringComparer.Ordinal);
    // Processes past their deadline at the last read, and those not in the store's list at all when last looked up.
    volatile HashSet<string> deadProcesses = new(StringComparer.Ordinal);
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> absentProcesses = new(StringComparer.Ordinal);
    int beating;
    long lastRead;

    bool Shared => Options.SharedState == true;

    string ProcsKey => K("procs");
    string ConnsKey(string hid) => K("conns:" + hid);
    string MembersKey(string room) => K("members:" + room);
    string ProcKey(string sid) => K("proc:" + sid);
    string FieldOf(ISocketConnection c) => serverId + "/" + c.Id;

    /// <summary>This process's id among those sharing the store.</summary>
    public string ProcessId => serverId;

    static string ProcessOf(string field)
    {
        var slash = field.IndexOf('/');
        return slash < 0 ? field : field[..slash];
    }

    bool IsLive(string field)
    {
        var sid = ProcessOf(field);
        return sid == serverId || liveProcesses.Contains(sid);
    }

    static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    void StartSharing()
    {
        // The first beat makes this process known before the first connection signs in.
        try { BeatAsync().GetAwaiter().GetResult(); }
        catch (Exception e) when (e is RedisException or TimeoutException) { Log.Warning(LogTag.NET, "route", "first heartbeat failed", e.Message); }
        heartbeat = new Timer(_ => _ = BeatOnceAsync(), null, Options.HeartbeatPeriod, Options.HeartbeatPeriod);
        Log.Info(LogTag.NET, "route", "process " + serverId + ": members, connections and presence shared through the store with the other processes");
    }

    async Task BeatOnceAsync()
    {
        if (Interlocked.Exchange(ref beating, 1) == 1) return;
        try { await BeatAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException) { Log.Warning(LogTag.NET, "route", "heartbeat failed", e.Message); }
        finally { Volatile.Write(ref beating, 0); }
    }

    /// <summary>Renews this process's deadline, reads which processes are live and sweeps up after the dead ones.</summary>
    internal async Task BeatAsync()
    {
        await Db.SortedSetAddAsync(ProcsKey, serverId, NowMs + (long)Options.ProcessDeadline.TotalMilliseconds).ConfigureAwait(false);
        foreach (var sid in await ReadProcessesAsync().ConfigureAwait(false)) await SweepAsync(sid).ConfigureAwait(false);
    }

    /// <summary>Reads which processes are live (kept for <see cref="IsLive"/>); gives those past their deadline.</summary>
    async Task<List<string>> ReadProcessesAsync()
    {
        var now = NowMs;
        var all = await Db.SortedSetRangeByScoreWithScoresAsync(ProcsKey).ConfigureAwait(false);
        var live = new HashSet<string>(StringComparer.Ordinal);
        var dead = new List<string>();
        foreach (var e in all)
        {
            if (e.Score >= now) live.Add((string)e.Element!);
            else dead.Add((string)e.Element!);
        }
        liveProcesses = live;
        deadProcesses = new HashSet<string>(dead, StringComparer.Ordinal);
        Volatile.Write(ref lastRead, Environment.TickCount64);
        return dead;
    }

    /// <summary>
    /// Before fields are judged: a process this one has not heard of yet (one that started since the
    /// last heartbeat) is looked up, so its connections count at once.
    /// </summary>
    async Task KnowProcessesOfAsync(IEnumerable<string> fields)
    {
        List<string>? unknown = null;
        var read = false;
        var live = liveProcesses;
        var dead = deadProcesses;
        foreach (var f in fields)
        {
            var sid = ProcessOf(f);
            if (sid == serverId || live.Contains(sid) || dead.Contains(sid)) continue;
            (unknown ??= new List<string>()).Add(sid);
            // A process never looked up is looked up now; one found missing before (fields a sweep left
            // behind) at most once per half period.
            if (!absentProcesses.ContainsKey(sid) || Environment.TickCount64 - Volatile.Read(ref lastRead) >= Options.HeartbeatPeriod.TotalMilliseconds / 2) read = true;
        }
        if (!read) return;
        await ReadProcessesAsync().ConfigureAwait(false);
        if (absentProcesses.Count > 10_000) absentProcesses.Clear();
        foreach (var sid in unknown!)
            if (!liveProcesses.Contains(sid) && !deadProcesses.Contains(sid)) absentProcesses.TryAdd(sid, 0);
    }

    /// <summary>Clears a dead process's connections and memberships; one live process does it (a claim in the store).</summary>
    async Task SweepAsync(string sid)
    {
        if (sid == serverId) return;
        if (!await Db.StringSetAsync(K("sweep:" + sid), serverId, TimeSpan.FromSeconds(30), When.NotExists).ConfigureAwait(false)) return;
        var entries = await Db.SetMembersAsync(ProcKey(sid)).ConfigureAwait(false);
        var prefix = sid + "/";
        var offline = 0;
        foreach (var v in entries)
        {
            var entry = (string?)v;
            if (entry == null || entry.Length < 3) continue;
            var name = entry[2..];
            if (entry.StartsWith("h:", StringComparison.Ordinal))
            {
                var key = ConnsKey(name);
                var fields = await Db.HashKeysAsync(key).ConfigureAwait(false);
                var gone = fields.Where(f => ((string?)f)?.StartsWith(prefix, StringComparison.Ordinal) == true).ToArray();
                if (gone.Length == 0) continue;
                var left = await RemoveConnectionsAsync(key, gone).ConfigureAwait(false);
                await KnowProcessesOfAsync(left).ConfigureAwait(false);
                if (left.Count(IsLive) == 0 && Policy.IsHid(name))
                {
                    offline++;
                    await AnnounceOfflineAsync(name).ConfigureAwait(false);
                }
            }
            else if (entry.StartsWith("r:", StringComparison.Ordinal))
            {
                var key = MembersKey(name);
                var fields = await Db.HashKeysAsync(key).ConfigureAwait(false);
                var gone = fields.Where(f => ((string?)f)?.StartsWith(prefix, StringComparison.Ordinal) == true).ToArray();
                if (gone.Length > 0) await Db.HashDeleteAsync(key, gone).ConfigureAwait(false);
            }
        }
        await Db.KeyDeleteAsync(ProcKey(sid)).ConfigureAwait(false);
        await Db.SortedSetRemoveAsync(ProcsKey, sid).ConfigureAwait(false);
        Log.Warning(LogTag.NET, "route", "process " + sid + " stopped answering; its connections are cleared", entries.Length + " entries", offline + " players offline");
    }

    /// <summary>Removes the fields from a hid's connections and gives the fields left, in one step of the store.</summary>
    async Task<string[]> RemoveConnectionsAsync(string key, RedisValue[] fields)
    {
        var tx = Db.CreateTransaction();
        _ = tx.HashDeleteAsync(key, fields);
        var left = tx.HashKeysAsync(key);
        await tx.ExecuteAsync().ConfigureAwait(false);
        return (await left.ConfigureAwait(false)).Select(f => (string)f!).ToArray();
    }

    /// <summary>Records the hid offline and tells its profile room, here and on the other processes.</summary>
    async Task AnnounceOfflineAsync(string hid)
    {
        var ticks = DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        try { await RecordAsync(hid, "offline", ticks).ConfigureAwait(false); }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException) { Log.Error(LogTag.NET, "route", "presence not recorded", hid, e.Message); }
        var status = new JsonObject { ["mode"] = "Offline", ["UTC"] = ticks };
        var tuple = new JsonArray(hid, "_status", status).ToJsonString();
        byte[]? packet = null;
        Deliver(null, hid + ":profile", "core/room/" + hid + ":profile", tuple, null, ref packet);
        Share(hid + ":profile", "core/room/" + hid + ":profile", tuple, null, ref packet);
    }

    /// <summary>Notes the connection as one of the hid's (its first one here also in this process's entries).</summary>
    Task SharedAttachAsync(ISocketConnection c, string hid, bool firstHere)
    {
        var b = Db.CreateBatch();
        var set = b.HashSetAsync(ConnsKey(hid), FieldOf(c), "");
        var mine = firstHere ? b.SetAddAsync(ProcKey(serverId), "h:" + hid) : Task.CompletedTask;
        b.Execute();
        return Task.WhenAll(set, mine);
    }

    /// <summary>Takes the connection out of the hid's; true when the hid has no live connection left anywhere.</summary>
    async Task<bool> SharedDetachAsync(ISocketConnection c, string hid, bool lastHere)
    {
        var left = await RemoveConnectionsAsync(ConnsKey(hid), [FieldOf(c)]).ConfigureAwait(false);
        if (lastHere) _ = Db.SetRemoveAsync(ProcKey(serverId), "h:" + hid, CommandFlags.FireAndForget);
        await KnowProcessesOfAsync(left).ConfigureAwait(false);
        return left.Count(IsLive) == 0;
    }

    /// <summary>Notes the membership in the store; the connection's next frame waits for it, so what it asks next on any process sees it.</summary>
    Task SharedJoin(ISocketConnection c, string hid, string room, bool firstHere)
    {
        var b = Db.CreateBatch();
        var set = b.HashSetAsync(MembersKey(room), FieldOf(c), hid);
        if (firstHere) b.SetAddAsync(ProcKey(serverId), "r:" + room, CommandFlags.FireAndForget);
        b.Execute();
        return set;
    }

    Task SharedLeave(ISocketConnection c, string room, bool lastHere)
    {
        var b = Db.CreateBatch();
        var delete = b.HashDeleteAsync(MembersKey(room), FieldOf(c));
        if (lastHere) b.SetRemoveAsync(ProcKey(serverId), "r:" + room, CommandFlags.FireAndForget);
        b.Execute();
        return delete;
    }

    /// <summary>A membership write in the store, awaited by the frame that made it; a failure is logged, never thrown.</summary>
    static async Task Noted(Task write, string what, string room)
    {
        try { await write.ConfigureAwait(false); }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException) { Log.Error(LogTag.NET, "route", what + " not noted in the store", room, e.Message); }
    }

    /// <summary>The distinct hids with a live connection in the room on any process, sorted.</summary>
    async Task<string[]> SharedHidsInAsync(string room)
    {
        var entries = await Db.HashGetAllAsync(MembersKey(room)).ConfigureAwait(false);
        await KnowProcessesOfAsync(entries.Select(e => (string)e.Name!)).ConfigureAwait(false);
        return entries.Where(e => IsLive((string)e.Name!)).Select(e => (string)e.Value!)
            .Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The hids of the list that have a live connection in the room on another process (the relay reaches them there).</summary>
    async Task<HashSet<string>> ElsewhereInAsync(string room)
    {
        var entries = await Db.HashGetAllAsync(MembersKey(room)).ConfigureAwait(false);
        await KnowProcessesOfAsync(entries.Select(e => (string)e.Name!)).ConfigureAwait(false);
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            var field = (string)e.Name!;
            if (ProcessOf(field) != serverId && IsLive(field)) found.Add((string)e.Value!);
        }
        return found;
    }

    /// <summary>Open connections of the hid on every live process.</summary>
    public async Task<int> ConnectionsAnywhereAsync(string hid)
    {
        if (!Shared) return ConnectionsOf(hid);
        var fields = (await Db.HashKeysAsync(ConnsKey(hid)).ConfigureAwait(false)).Select(f => (string)f!).ToArray();
        await KnowProcessesOfAsync(fields).ConfigureAwait(false);
        return fields.Count(IsLive);
    }

    /// <summary>
    /// Stops renewing this process's deadline and marks it past (its connections are closed by then):
    /// the next heartbeat of another process, or of the next one to start, clears what is left of it.
    /// </summary>
    public async Task StopSharingAsync()
    {
        if (heartbeat == null) return;
        await heartbeat.DisposeAsync().ConfigureAwait(false);
        heartbeat = null;
        try { await Db.SortedSetAddAsync(ProcsKey, serverId, 0).ConfigureAwait(false); }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException) { Log.Warning(LogTag.NET, "route", "leaving the list of processes failed", e.Message); }
    }

    /// <summary>
    /// Stops the heartbeat without a word to the store, as a crash would (tests of the other processes' sweep).
    /// </summary>
    internal void StopHeartbeatAbruptly()
    {
        heartbeat?.Dispose();
        heartbeat = null;
    }
}
