using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;
using StoreKey = StackExchange.Redis.RedisKey;

namespace Sulvaret.Server.Storage;

/// <summary>How client values are kept in the store: the JSON text of the argument, answered parsed back.</summary>
internal static class StoredJson
{
    /// <summary>The stored form of an argument (a missing argument is the text "null").</summary>
    public static string Text(JsonNode? n) => n == null ? "null" : n.ToJsonString();

    /// <summary>A stored text answered as a JSON value; a text that is not JSON (written by other code) is answered as a JSON string.</summary>
    public static JsonNode? Parse(RedisValue v)
    {
        if (v.IsNull) return null;
        var s = (string?)v;
        if (s == null) return null;
        try { return JsonNode.Parse(s); }
        catch (JsonException) { return JsonValue.Create(s); }
    }

    /// <summary>A JSON integer (no fraction, no exponent) that fits 64 bits.</summary>
    public static bool Int(JsonNode? n, out long v)
    {
        v = 0;
        return n is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number
            && long.TryParse(jv.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
    }

    /// <summary>A hash field name: a JSON string as it is, anything else as its JSON text.</summary>
    public static string FieldName(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : Text(n);

    /// <summary>The text of a JSON string, or null for anything else.</summary>
    public static string? String(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}

/// <summary>
/// Runs the storage batches of the "redis/key/&lt;key&gt;[/&lt;n&gt;]" route on the store: one key, a list of
/// command entries {"NAME": [args...]}, one result per command in command order. Each batch is judged by
/// <see cref="Policy"/> for the connection's signed-in hid and then runs as one MULTI/EXEC transaction of
/// typed commands, so arguments are only ever data. Values, hash fields, list elements and members are
/// kept as the JSON text of their argument and answered parsed back; counts, ranks and scores are
/// integers. A malformed entry, an unknown or unsupported command, a value of the wrong kind and a
/// refused command each answer null; the other commands of the batch still run. Thread-safe.
/// </summary>
public sealed class StorageExecutor
{
    /// <summary>The most commands one batch may hold; a longer batch runs nothing.</summary>
    public const int MaxCommands = 256;

    /// <summary>Largest score magnitude kept exactly (scores are doubles in the store).</summary>
    const long MaxScore = 1L << 53;

    /// <summary>Largest expiry accepted, in seconds (about 300 years).</summary>
    const long MaxSeconds = 10_000_000_000L;

    const int Attempts = 8;

    readonly Store store;
    readonly string? issuedPrefix;
    readonly TimeSpan denounceAge;

    /// <summary>
    /// An executor on <paramref name="store"/>. With <paramref name="issuedPrefix"/> (the key prefix under
    /// which the server records when each hid was issued, UTC ticks) a denounce counts only from a hid
    /// issued at least <paramref name="denounceAge"/> ago; a hid without a record predates the record
    /// and counts.
    /// </summary>
    public StorageExecutor(Store store, string? issuedPrefix = null, TimeSpan denounceAge = default)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.issuedPrefix = issuedPrefix;
        this.denounceAge = denounceAge;
    }

    /// <summary>
    /// Runs one batch on <paramref name="key"/> for <paramref name="hid"/> (null: not signed in, every
    /// command refused). Answers one result per command when <paramref name="replyNumber"/> is given,
    /// null when it is not (the batch still runs).
    /// </summary>
    public async Task<JsonArray?> ExecuteAsync(string? hid, string key, long? replyNumber, JsonArray commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        var results = await RunAsync(hid, key ?? "", commands, true).ConfigureAwait(false);
        return replyNumber == null ? null : new JsonArray(results);
    }

    /// <summary>Runs one batch as <see cref="ExecuteAsync"/> does and always gives one result per command (null for each refused one).</summary>
    internal async Task<JsonArray> ExecuteJudgedAsync(string? hid, string key, JsonArray commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        return new JsonArray(await RunAsync(hid, key ?? "", commands, true).ConfigureAwait(false));
    }

    /// <summary>Runs a batch for the server's own code, without the client policy; one result per command.</summary>
    internal async Task<JsonArray> RunTrustedAsync(string key, JsonArray commands) =>
        new(await RunAsync(null, key, commands, false).ConfigureAwait(false));

    async Task<JsonNode?[]> RunAsync(string? hid, string key, JsonArray commands, bool judge)
    {
        var results = new JsonNode?[commands.Count];
        if (!RedisKeyName.IsValid(key))
        {
            Log.Warning(LogTag.REDIS, "storage batch refused: bad key", hid, key.Length > 80 ? key[..80] + "…" : key);
            return results;
        }
        if (commands.Count > MaxCommands)
        {
            Log.Warning(LogTag.REDIS, "storage batch refused: too many commands", hid, key, commands.Count);
            return results;
        }

        var parsed = new (string name, JsonArray args)?[commands.Count];
        var writes = false;
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i] is not JsonObject obj || obj.Count != 1 || obj.First().Value is not JsonArray args)
            {
                Log.Warning(LogTag.REDIS, "storage command refused: malformed entry", hid, key, i);
                continue;
            }
            var name = obj.First().Key;
            if (!Supported.Contains(name))
            {
                Log.Warning(LogTag.REDIS, "storage command refused: unknown or unsupported", hid, key, name.Length > 40 ? name[..40] : name);
                continue;
            }
            parsed[i] = (name, args);
            if (!Policy.IsRead(name)) writes = true;
        }

        var db = store.Db;
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            Policy.ProfileFacts? facts = null;
            Policy.ReportFacts? reports = null;
            string[] reported = [];
            if (judge && writes && hid != null && Policy.Classify(key, out var owner) == Policy.KeyClass.ProfileHash)
                facts = await ReadFactsAsync(db, hid, key, owner != hid).ConfigureAwait(false);
            if (judge && writes && hid != null && key == Policy.ReportList)
            {
                reported = parsed.Select(c => c is { } x ? Policy.ReportedHid(x.name, x.args) : null).Where(h => h != null).Select(h => h!).Distinct(StringComparer.Ordinal).ToArray();
                reports = await ReadReportsAsync(db, hid, reported).ConfigureAwait(false);
            }

            var tran = db.CreateTransaction();
            // The conditions hold the facts as read; judging below moves them on as the batch would.
            if (facts != null) AddConditions(tran, key, hid!, facts);
            if (reports != null)
                foreach (var h in reported)
                {
                    var k = Policy.ListReportersKey(h);
                    tran.AddCondition(reports.Reported.Contains(h) ? Condition.SetContains(k, hid) : Condition.SetNotContains(k, hid));
                }
            var readers = new Func<Task<JsonNode?>>?[commands.Count];
            var extras = new List<Func<Task<JsonNode?>>?>();
            var queued = 0;
            for (var i = 0; i < commands.Count; i++)
            {
                if (parsed[i] is not { } c) continue;
                var verdict = judge ? Policy.CheckStorage(hid, key, c.name, c.args, facts, reports) : Policy.Verdict.Allowed;
                if (verdict == Policy.Verdict.Refused) continue;
                var reader = Queue(tran, c.name, key, c.args);
                if (reader == null)
                {
                    Log.Warning(LogTag.REDIS, "storage command refused: bad arguments", hid, key, c.name);
                    continue;
                }
                readers[i] = reader;
                queued++;
                if (verdict == Policy.Verdict.CountedDenounce)
                    extras.Add(R(tran.SetAddAsync(Policy.ReportersKey(key), hid), _ => null));
                if (verdict == Policy.Verdict.CountedReport && Policy.ReportedHid(c.name, c.args) is { } listed)
                    extras.Add(R(tran.SetAddAsync(Policy.ListReportersKey(listed), hid), _ => null));
            }
            if (queued == 0) return results;

            bool committed;
            try
            {
                committed = await tran.ExecuteAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                Log.Error(LogTag.REDIS, "storage batch failed", hid, key, e.Message);
                await Observe(readers).ConfigureAwait(false);
                await Observe(extras.ToArray()).ConfigureAwait(false);
                return results;
            }
            if (!committed)
            {
                // What the policy read changed meanwhile: judge the batch again on fresh facts.
                await Observe(readers).ConfigureAwait(false);
                await Observe(extras.ToArray()).ConfigureAwait(false);
                continue;
            }
            for (var i = 0; i < readers.Length; i++)
                if (readers[i] is { } r) results[i] = await r().ConfigureAwait(false);
            await Observe(extras.ToArray()).ConfigureAwait(false);
            return results;
        }
        Log.Warning(LogTag.REDIS, "storage batch given up: the key kept changing", hid, key);
        return results;
    }

    static async Task Observe(Func<Task<JsonNode?>>?[] readers)
    {
        foreach (var r in readers)
            if (r != null) await r().ConfigureAwait(false);
    }

    // ------------------------------------------------------------ policy facts

    /// <summary>Which of the hids the caller has already reported on "UsersDenounced"; null when the store failed.</summary>
    static async Task<Policy.ReportFacts?> ReadReportsAsync(IDatabase db, string hid, string[] reported)
    {
        var facts = new Policy.ReportFacts();
        try
        {
            var known = await Task.WhenAll(reported.Select(h => db.SetContainsAsync(Policy.ListReportersKey(h), hid))).ConfigureAwait(false);
            for (var i = 0; i < reported.Length; i++)
                if (known[i]) facts.Reported.Add(reported[i]);
            return facts;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Log.Error(LogTag.REDIS, "storage: reports not read", hid, e.Message);
            return null;
        }
    }

    /// <summary>Whether the caller's hid was issued long enough ago for its denounce to count (no record: issued before records were kept).</summary>
    async Task<bool> EstablishedAsync(IDatabase db, string hid)
    {
        if (issuedPrefix == null) return true;
        var issued = await db.StringGetAsync(issuedPrefix + hid).ConfigureAwait(false);
        if (issued.IsNull) return true;
        if (!long.TryParse((string?)issued, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)) return false;
        return DateTime.UtcNow.Ticks - ticks >= denounceAge.Ticks;
    }

    async Task<Policy.ProfileFacts?> ReadFactsAsync(IDatabase db, string hid, string key, bool byAnother)
    {
        bool established;
        try { established = !byAnother || await EstablishedAsync(db, hid).ConfigureAwait(false); }
        catch (Exception e) when (e is RedisException or TimeoutException) { return null; }
        var batch = db.CreateBatch();
        var exists = batch.KeyExistsAsync(key);
        var denounces = batch.HashGetAsync(key, Policy.DenouncesField);
        var name = batch.HashGetAsync(key, Policy.NameField);
        var admin = batch.HashExistsAsync(key, Policy.AdminField);
        var reported = batch.SetContainsAsync(Policy.ReportersKey(key), hid);
        batch.Execute();
        try
        {
            return new Policy.ProfileFacts
            {
                Exists = await exists.ConfigureAwait(false),
                Denounces = StoredJson.Parse(await denounces.ConfigureAwait(false)),
                DenouncesText = await denounces.ConfigureAwait(false),
                Name = StoredJson.Parse(await name.ConfigureAwait(false)),
                NameText = await name.ConfigureAwait(false),
                Admin = await admin.ConfigureAwait(false),
                Reported = await reported.ConfigureAwait(false),
                ReporterEstablished = established,
            };
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Not a hash (or the store failed): writes that depend on these facts are refused.
            foreach (var t in new Task[] { exists, denounces, name, admin, reported })
                try { await t.ConfigureAwait(false); } catch (Exception x) when (x is RedisException or TimeoutException) { }
            return null;
        }
    }

    static void AddConditions(ITransaction tran, string key, string hid, Policy.ProfileFacts f)
    {
        tran.AddCondition(f.Exists ? Condition.KeyExists(key) : Condition.KeyNotExists(key));
        if (!f.Exists) return; // a missing key has no fields; its creation is caught by the condition above
        tran.AddCondition(f.DenouncesText.IsNull ? Condition.HashNotExists(key, Policy.DenouncesField) : Condition.HashEqual(key, Policy.DenouncesField, f.DenouncesText));
        tran.AddCondition(f.NameText.IsNull ? Condition.HashNotExists(key, Policy.NameField) : Condition.HashEqual(key, Policy.NameField, f.NameText));
        tran.AddCondition(f.Admin ? Condition.HashExists(key, Policy.AdminField) : Condition.HashNotExists(key, Policy.AdminField));
        var reporters = Policy.ReportersKey(key);
        tran.AddCondition(f.Reported ? Condition.SetContains(reporters, hid) : Condition.SetNotContains(reporters, hid));
    }

    // ------------------------------------------------------------ commands

    /// <summary>Every command name the client may send that this executor runs (the rest of the client's list is refused).</summary>
    static readonly HashSet<string> Supported = new(StringComparer.Ordinal)
    {
        "PING", "EXISTS", "TYPE", "DEL", "EXPIRE", "TTL",
        "GET", "SET", "STRLEN", "INCR", "DECR", "INCRBY", "DECRBY",
        "HSET", "HMSET", "HGET", "HEXISTS", "HDEL", "HGETALL", "HKEYS", "HVALS", "HLEN", "HSTRLEN", "HMGET", "HINCRBY",
        "LPUSH", "RPUSH", "LPOP", "RPOP", "LLEN", "LRANGE", "LREM", "LTRIM", "LSET",
        "SADD", "SREM", "SISMEMBER", "SMEMBERS", "SCARD",
        "ZADD", "ZINCRBY", "ZREM", "ZSCORE", "ZCARD", "ZCOUNT", "ZRANK", "ZREVRANK", "ZRANGE", "ZREVRANGE",
        "ZREMRANGEBYRANK", "ZREMRANGEBYSCORE",
    };

    /// <summary>The command names this executor runs.</summary>
    public static IReadOnlyCollection<string> Commands => Supported;

    /// <summary>Queues one command on the transaction and gives the reader of its result; null when the arguments are malformed.</summary>
    static Func<Task<JsonNode?>>? Queue(IDatabaseAsync t, string name, StoreKey k, JsonArray a)
    {
        JsonNode? A(int i) => i < a.Count ? a[i] : null;
        bool I(int i, out long v) => StoredJson.Int(A(i), out v);
        RedisValue T(int i) => StoredJson.Text(A(i));
        RedisValue F(int i) => StoredJson.FieldName(A(i));
        RedisValue[] All(Func<int, RedisValue> of) => Enumerable.Range(0, a.Count).Select(of).ToArray();
        long s, e;

        switch (name)
        {
            case "PING": return () => Task.FromResult<JsonNode?>("PONG");
            case "EXISTS": return R(t.KeyExistsAsync(k), Bit);
            case "TYPE": return R(t.KeyTypeAsync(k), TypeName);
            case "DEL": return R(t.KeyDeleteAsync(k), Bit);
            case "EXPIRE":
                if (!I(0, out s) || Math.Abs(s) > MaxSeconds) return null;
                return R(t.KeyExpireAsync(k, TimeSpan.FromSeconds(s)), Bit);
            case "TTL":
            {
                var exists = t.KeyExistsAsync(k);
                var ttl = t.KeyTimeToLiveAsync(k);
                return async () =>
                {
                    var there = await R(exists, x => (JsonNode?)x)().ConfigureAwait(false);
                    var left = await R(ttl, x => x == null ? (JsonNode?)(-1L) : (long)Math.Ceiling(x.Value.TotalMilliseconds / 1000.0))().ConfigureAwait(false);
                    if (there == null) return null;
                    return there.GetValue<bool>() ? left : -2L;
                };
            }

            // ----- strings
            case "GET": return R(t.StringGetAsync(k), StoredJson.Parse);
            // The expiry of the key stays, as for every other write.
            case "SET": return R(t.StringSetAsync(k, T(0), null, true), _ => "OK");
            case "STRLEN":
            {
                // The length of the stored JSON text in characters; a key of another kind answers null.
                var type = t.KeyTypeAsync(k);
                var value = t.StringGetAsync(k);
                return async () =>
                {
                    var kind = await R(type, x => (JsonNode?)(int)x)().ConfigureAwait(false);
                    var text = await R(value, v => (JsonNode?)(v.IsNull ? 0L : ((string?)v)?.Length ?? 0))().ConfigureAwait(false);
                    return kind == null || (RedisType)kind.GetValue<int>() is not (RedisType.String or RedisType.None) ? null : text;
                };
            }
            case "INCR": return R(t.StringIncrementAsync(k, 1L), v => v);
            case "DECR": return R(t.StringDecrementAsync(k, 1L), v => v);
            case "INCRBY": return I(0, out s) ? R(t.StringIncrementAsync(k, s), v => v) : null;
            case "DECRBY": return I(0, out s) && s != long.MinValue ? R(t.StringDecrementAsync(k, s), v => v) : null;

            // ----- hashes
            case "HSET":
            case "HMSET":
            {
                if (a.Count < 2) return null;
                var sets = new List<Task<bool>>();
                for (var i = 0; i + 1 < a.Count; i += 2) sets.Add(t.HashSetAsync(k, F(i), T(i + 1)));
                var ok = name == "HMSET";
                return async () =>
                {
                    long added = 0;
                    var failed = false;
                    foreach (var st in sets)
                    {
                        var n = await R(st, b => (JsonNode?)b)().ConfigureAwait(false);
                        if (n == null) failed = true;
                        else if (n.GetValue<bool>()) added++;
                    }
                    return failed ? null : ok ? "OK" : added;
                };
            }
            case "HGET": return R(t.HashGetAsync(k, F(0)), StoredJson.Parse);
            case "HEXISTS": return R(t.HashExistsAsync(k, F(0)), Bit);
            case "HDEL": return a.Count == 0 ? null : R(t.HashDeleteAsync(k, All(F)), v => v);
            case "HGETALL":
                return R(t.HashGetAllAsync(k), entries =>
                {
                    if (entries.Length == 0) return null;
                    var o = new JsonObject();
                    foreach (var x in entries) o[(string)x.Name!] = StoredJson.Parse(x.Value);
                    return o;
                });
            case "HKEYS": return R(t.HashKeysAsync(k), keys => new JsonArray(keys.Select(x => (JsonNode?)JsonValue.Create((string?)x)).ToArray()));
            case "HVALS": return R(t.HashValuesAsync(k), Values);
            case "HLEN": return R(t.HashLengthAsync(k), v => v);
            case "HSTRLEN": return R(t.HashGetAsync(k, F(0)), v => v.IsNull ? 0L : ((string?)v)?.Length ?? 0);
            case "HMGET": return a.Count == 0 ? null : R(t.HashGetAsync(k, All(F)), Values);
            case "HINCRBY": return I(1, out s) ? R(t.HashIncrementAsync(k, F(0), s), v => v) : null;

            // ----- lists
            case "LPUSH": return a.Count == 0 ? null : R(t.ListLeftPushAsync(k, All(T)), v => v);
            case "RPUSH": return a.Count == 0 ? null : R(t.ListRightPushAsync(k, All(T)), v => v);
            case "LPOP": return R(t.ListLeftPopAsync(k), StoredJson.Parse);
            case "RPOP": return R(t.ListRightPopAsync(k), StoredJson.Parse);
            case "LLEN": return R(t.ListLengthAsync(k), v => v);
            case "LRANGE": return I(0, out s) && I(1, out e) ? R(t.ListRangeAsync(k, s, e), Values) : null;
            case "LREM": return I(0, out s) ? R(t.ListRemoveAsync(k, T(1), s), v => v) : null;
            case "LTRIM": return I(0, out s) && I(1, out e) ? R(t.ListTrimAsync(k, s, e), () => "OK") : null;
            case "LSET": return I(0, out s) ? R(t.ListSetByIndexAsync(k, s, T(1)), () => "OK") : null;

            // ----- sets
            case "SADD": return a.Count == 0 ? null : R(t.SetAddAsync(k, All(T)), v => v);
            case "SREM": return a.Count == 0 ? null : R(t.SetRemoveAsync(k, All(T)), v => v);
            case "SISMEMBER": return R(t.SetContainsAsync(k, T(0)), Bit);
            case "SMEMBERS": return R(t.SetMembersAsync(k), Values);
            case "SCARD": return R(t.SetLengthAsync(k), v => v);

            // ----- sorted sets
            case "ZADD":
            {
                if (a.Count < 2) return null;
                var entries = new List<SortedSetEntry>();
                for (var i = 0; i + 1 < a.Count; i += 2)
                {
                    if (!I(i, out s) || Math.Abs(s) > MaxScore) return null;
                    entries.Add(new SortedSetEntry(T(i + 1), s));
                }
                return R(t.SortedSetAddAsync(k, entries.ToArray()), v => v);
            }
            case "ZINCRBY": return I(0, out s) && Math.Abs(s) <= MaxScore ? R(t.SortedSetIncrementAsync(k, T(1), s), Score) : null;
            case "ZREM": return a.Count == 0 ? null : R(t.SortedSetRemoveAsync(k, All(T)), v => v);
            case "ZSCORE": return R(t.SortedSetScoreAsync(k, T(0)), v => v == null ? null : Score(v.Value));
            case "ZCARD": return R(t.SortedSetLengthAsync(k), v => v);
            case "ZCOUNT": return I(0, out s) && I(1, out e) ? R(t.SortedSetLengthAsync(k, s, e), v => v) : null;
            case "ZRANK": return R(t.SortedSetRankAsync(k, T(0), Order.Ascending), v => v);
            case "ZREVRANK": return R(t.SortedSetRankAsync(k, T(0), Order.Descending), v => v);
            case "ZRANGE":
            case "ZREVRANGE":
            {
                if (!I(0, out s) || !I(1, out e)) return null;
                var order = name == "ZRANGE" ? Order.Ascending : Order.Descending;
                if (A(2) is JsonValue w && w.ToString() == "WITHSCORES")
                    return R(t.SortedSetRangeByRankWithScoresAsync(k, s, e, order), entries =>
                    {
                        var arr = new JsonArray();
                        foreach (var x in entries) { arr.Add(StoredJson.Parse(x.Element)); arr.Add(Score(x.Score)); }
                        return arr;
                    });
                return R(t.SortedSetRangeByRankAsync(k, s, e, order), Values);
            }
            case "ZREMRANGEBYRANK": return I(0, out s) && I(1, out e) ? R(t.SortedSetRemoveRangeByRankAsync(k, s, e), v => v) : null;
            case "ZREMRANGEBYSCORE": return I(0, out s) && I(1, out e) ? R(t.SortedSetRemoveRangeByScoreAsync(k, s, e), v => v) : null;
            default: return null;
        }
    }

    /// <summary>Reads a queued command's result; a store error (a value of the wrong kind) or an aborted transaction answers null.</summary>
    static Func<Task<JsonNode?>> R<T>(Task<T> task, Func<T, JsonNode?> map) => async () =>
    {
        try { return map(await task.ConfigureAwait(false)); }
        catch (RedisServerException) { return null; }
        catch (TaskCanceledException) { return null; }
        catch (RedisException) { return null; }
        catch (TimeoutException) { return null; }
    };

    static Func<Task<JsonNode?>> R(Task task, Func<JsonNode?> map) => async () =>
    {
        try { await task.ConfigureAwait(false); return map(); }
        catch (RedisServerException) { return null; }
        catch (TaskCanceledException) { return null; }
        catch (RedisException) { return null; }
        catch (TimeoutException) { return null; }
    };

    static JsonNode Bit(bool b) => b ? 1 : 0;

    static JsonNode? Values(RedisValue[] values) => new JsonArray(values.Select(StoredJson.Parse).ToArray());

    static JsonNode Score(double d) =>
        d == Math.Floor(d) && Math.Abs(d) <= MaxScore ? JsonValue.Create((long)d) : JsonValue.Create(d);

    static JsonNode TypeName(RedisType type) => type switch
    {
        RedisType.String => "string",
        RedisType.Hash => "hash",
        RedisType.List => "list",
        RedisType.Set => "set",
        RedisType.SortedSet => "zset",
        RedisType.None => "none",
        _ => type.ToString().ToLowerInvariant(),
    };
}

/// <summary>The rule for storage key names in routes: not empty, at most 512 characters, no "/", "#" or control characters.</summary>
internal static class RedisKeyName
{
    public static bool IsValid(string? key) => Sulvaret.Backend.RedisKey.IsValidKey(key);
}
