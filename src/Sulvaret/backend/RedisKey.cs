using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// One backend storage key with a batch of named commands: builders queue commands with their
/// arguments, <see cref="Exec"/> sends the batch as one frame, <see cref="Then(Action{List{object}})"/>
/// sends it on a numbered reply route and hands over one result per command, in command order.
/// Arguments travel as JSON data, never as command text. A key that would change the route
/// (empty, "/", "#", control characters) is refused: nothing is sent and the caller gets one null
/// per command. Made per operation through <c>VrelInit.Use&lt;RedisKey&gt;(key)</c>; never registered.
/// Main thread only.
/// </summary>
public class RedisKey : IVrelModule
{
    /// <summary>The commands a batch may hold; only the name travels.</summary>
    public enum Command
    {
        EXISTS, GET, HEXISTS, HGET, HGETALL, HKEYS, HLEN, HMGET, HSTRLEN, HVALS, LLEN, LPOP, LRANGE, MGET, RPOP,
        SCARD, SISMEMBER, SMEMBERS, PING, SCAN, SSCAN, STRLEN, TTL, ZCARD, ZCOUNT, ZRANGE, ZRANGEBYSCORE, ZRANK,
        ZREVRANGE, ZREVRANGEBYSCORE, ZREVRANK, ZSCORE, DECR, DECRBY, DEL, EXPIRE, HDEL, HINCRBY, HSCAN, HSET, HMSET,
        INCR, INCRBY, LPUSH, LREM, LSET, LTRIM, MSET, RENAME, RPUSH, SADD, SET, SORT, SPOP, SRANDMEMBER, SREM, TYPE,
        ZADD, ZINCRBY, ZREM, ZREMRANGEBYRANK, ZREMRANGEBYSCORE, ZSCAN,
    }

    public const string DefaultPath = "redis/key";

    static readonly string[] CommandNames = Enum.GetNames<Command>();

    /// <summary>Reply numbers handed out in this process; the next request uses this number.</summary>
    public static int hit { get => World.Current.Local<HitSlot>().value; set => World.Current.Local<HitSlot>().value = value; }
    sealed class HitSlot { public int value; } // one per world

    static RedisKey() => Runtime.Resetting += () => hit = 0;

    /// <summary>The queued command entries, each a map with one pair: command name → argument list.</summary>
    public readonly List<object?> data = new();

    public readonly Client core;
    public readonly string key;
    public readonly string path;

    /// <summary>Answers repeated identical requests from memory while fresh; set before <see cref="Then(Action{List{object}})"/>.</summary>
    public Cache? cache;

    /// <summary>The reply route of the last request this object sent (null before the first).</summary>
    public string? LastReplyRoute { get; private set; }

    public RedisKey(VrelInit host, object key) : this(host, key, DefaultPath) { }

    public RedisKey(VrelInit host, object key, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(key);
        core = host.core ?? throw new InvalidOperationException("The storage key needs a host with a client");
        this.key = KeyText(key);
        this.path = path;
    }

    static string KeyText(object key) => key as string ?? Convert.ToString(key, CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// Whether a key can travel in a route: not empty, at most 512 characters, no "/" (separates the
    /// reply number), no "#" (cuts the route on arrival) and no control characters.
    /// </summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 512) return false;
        foreach (var c in key)
            if (c == '/' || c == '#' || char.IsControl(c)) return false;
        return true;
    }

    // ------------------------------------------------------------ builders

    public RedisKey AddMethod(Command name) => AddMethod(name, Array.Empty<object?>());

    public RedisKey AddMethod(Command name, params object?[] args)
    {
        var entry = new Dictionary<string, object?>(1, StringComparer.Ordinal) { [CommandNames[(int)name]] = args ?? Array.Empty<object?>() };
        data.Add(entry);
        return this;
    }

    public RedisKey Exists() => AddMethod(Command.EXISTS);
    public RedisKey Get() => AddMethod(Command.GET);
    public RedisKey Set(object value) => AddMethod(Command.SET, value);
    public RedisKey Del() => AddMethod(Command.DEL);
    public RedisKey Expire(int seconds) => AddMethod(Command.EXPIRE, seconds);
    public RedisKey IncrBy(int amount) => AddMethod(Command.INCRBY, amount);
    public RedisKey HSet(object field, object? value) => AddMethod(Command.HSET, field, value);
    public RedisKey HGet(object field) => AddMethod(Command.HGET, field);
    public RedisKey HDel(params object?[] fields) => AddMethod(Command.HDEL, fields);
    public RedisKey HGetAll() => AddMethod(Command.HGETALL);
    public RedisKey LPush(params object?[] elements) => AddMethod(Command.LPUSH, elements);
    public RedisKey RPush(params object?[] elements) => AddMethod(Command.RPUSH, elements);
    public RedisKey LRem(object element, int count) => AddMethod(Command.LREM, count, element);
    public RedisKey LRange(int start, int stop) => AddMethod(Command.LRANGE, start, stop);
    public RedisKey RPop() => AddMethod(Command.RPOP);
    public RedisKey SAdd(params object?[] members) => AddMethod(Command.SADD, members);
    public RedisKey SRem(object member) => AddMethod(Command.SREM, member);
    public RedisKey SIsMember(object member) => AddMethod(Command.SISMEMBER, member);
    public RedisKey ZAdd(int score, object member) => AddMethod(Command.ZADD, score, member);
    public RedisKey ZRem(object member) => AddMethod(Command.ZREM, member);
    public RedisKey ZScore(object member) => AddMethod(Command.ZSCORE, member);
    public RedisKey ZCard() => AddMethod(Command.ZCARD);
    public RedisKey ZCount(int min, int max) => AddMethod(Command.ZCOUNT, min, max);
    public RedisKey ZIncrBy(int increment, object member) => AddMethod(Command.ZINCRBY, increment, member);
    public RedisKey ZRange(int start, int stop, bool withScores) =>
        withScores ? AddMethod(Command.ZRANGE, start, stop, "WITHSCORES") : AddMethod(Command.ZRANGE, start, stop);
    public RedisKey ZRevRange(int start, int stop, bool withScores) =>
        withScores ? AddMethod(Command.ZREVRANGE, start, stop, "WITHSCORES") : AddMethod(Command.ZREVRANGE, start, stop);
    public RedisKey ZRank(object member) => AddMethod(Command.ZRANK, member);
    public RedisKey ZRevRank(object member) => AddMethod(Command.ZREVRANK, member);

    // ------------------------------------------------------------ sending

    public string GetRoute() => path + "/" + key;

    /// <summary>The cache key of the batch: the MD5 of the unnumbered route and the JSON of the queued entries.</summary>
    public string Hash() => MD5.Hash(GetRoute() + (SimpleCast.Write(data) ?? "[]"));

    /// <summary>Sends the batch without waiting for a reply (on <paramref name="route"/>, or the key's route when null), then empties it.</summary>
    public void Exec(string? route = null)
    {
        if (data.Count == 0)
        {
            Log.Warning(LogTag.REDIS, "RedisKey :: Exec --> Double call");
            return;
        }
        if (!IsValidKey(key))
        {
            Log.Error(LogTag.REDIS, "RedisKey :: key refused, nothing sent", key);
            data.Clear();
            return;
        }
        route ??= GetRoute();
        var frame = new object?[data.Count + 1];
        frame[0] = route;
        data.CopyTo(frame, 1);
        core.Send(frame);
        if (Log.Passes(LogTag.REDIS)) Log.Info(LogTag.REDIS, "RedisKey.Exec", frame);
        data.Clear();
    }

    /// <summary>Sends the batch and calls <paramref name="read"/> with one result per command (from the cache when fresh).</summary>
    public void Then(Action<List<object?>> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (!Prepare(out var reply, out var hash, out var commands)) return;
        if (commands < 0) { read(Nulls(-commands)); return; }
        if (cache?.Get(hash) is List<object?> cached)
        {
            data.Clear();
            read(cached);
            return;
        }
        var owner = cache;
        core.Once(reply, args =>
        {
            var list = new List<object?>(args);
            owner?.Set(hash, list);
            read(list);
        });
        Exec(reply);
    }

    /// <summary>Sends the batch and calls <paramref name="read"/> with the first result as a <typeparamref name="T"/>.</summary>
    public void Then<T>(Action<T?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (!Prepare(out var reply, out var hash, out var commands)) return;
        if (commands < 0) { read(default); return; }
        if (cache?.Get(hash) is T cached)
        {
            data.Clear();
            read(cached);
            return;
        }
        var owner = cache;
        core.Once(reply, args =>
        {
            var first = args.Length > 0 ? args[0] : null;
            object? value;
            try { value = First<T>(first); }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or InvalidOperationException or ArgumentException)
            {
                Log.Error(LogTag.REDIS, "RedisKey :: reply cannot be read as " + typeof(T).Name, reply, e.Message);
                return;
            }
            if (value != null && value is not T)
            {
                Log.Error(LogTag.REDIS, "RedisKey :: reply is not a " + typeof(T).Name, reply, value.GetType().Name);
                return;
            }
            owner?.Set(hash, value);
            read((T?)value);
        });
        Exec(reply);
    }

    // Takes the reply number and the cache key. False: nothing to do (empty batch). A negative
    // command count: the key was refused and the batch of that many commands dropped.
    bool Prepare(out string reply, out string hash, out int commands)
    {
        reply = GetRoute() + "/" + hit.ToString(CultureInfo.InvariantCulture);
        hit++;
        hash = "";
        commands = data.Count;
        if (data.Count == 0)
        {
            Log.Warning(LogTag.REDIS, "RedisKey :: Exec --> Double call");
            return false;
        }
        if (!IsValidKey(key))
        {
            Log.Error(LogTag.REDIS, "RedisKey :: key refused, nothing sent", key);
            commands = -data.Count;
            data.Clear();
            return true;
        }
        // the cache key covers the unnumbered route and the entries; without a cache it is not needed
        if (cache != null) hash = Hash();
        LastReplyRoute = reply;
        return true;
    }

    static List<object?> Nulls(int n)
    {
        var list = new List<object?>(n);
        for (var i = 0; i < n; i++) list.Add(null);
        return list;
    }

    static object? First<T>(object? first)
    {
        if (first is not JsonNode node) return first;
        var t = typeof(T);
        if (t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t))
        {
            var full = SimpleCast.ToObject(node, true);
            if (full is T) return full;
            return SimpleCast.ToObject(node, t);
        }
        return SimpleCast.ToObject(node, t);
    }
}
