using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Server.Storage;
using Sulvaret.Util;

namespace Sulvaret.Server;

/// <summary>
/// What a connection may do, judged from its signed-in hid. This part holds the write policy of storage
/// batches; every command of every batch passes <see cref="CheckStorage"/> before it runs.
/// <list type="bullet">
/// <item>Profile and social hashes (<c>&lt;hid&gt;:profile</c>, <c>&lt;hid&gt;:social</c>): read by anyone signed in;
/// written only by their owner, except that another player may raise "denounces" by exactly one, once per
/// reporter, and write back "name" while the stored "denounces" is at the censoring threshold or above.
/// Nobody writes the field "admin" (operators grant it), and an owner deletes his hash only while it holds none.</item>
/// <item>Ranking sorted sets: read by anyone; ZADD, ZINCRBY and ZREM only on the caller's own member.</item>
/// <item>"VipTourney": read by anyone; written only in the caller's own field. <c>VipTourney:Matches:&lt;hid&gt;</c>: the owner's alone.</item>
/// <item>Report and request lists: pushed onto, never read or trimmed.</item>
/// <item><c>_queue:&lt;key&gt;</c> lists: LREM, LPUSH and RPOP, the commands of the quick-match queue.</item>
/// <item>Anything else, and anything from a connection that has not signed in: refused.</item>
/// </list>
/// A refused command answers null and is logged with the hid, the key and the command name (never values).
/// </summary>
public static partial class Policy
{
    /// <summary>Denounces from which a player is censored.</summary>
    public const int CensorThreshold = Generic.MAX_DENOUNCES;

    public const string DenouncesField = "denounces";
    public const string NameField = "name";
    public const string AdminField = "admin";

    public const string QueuePrefix = "_queue:";
    public const string PrizeEntrants = "VipTourney";
    public const string PrizeMatchesPrefix = "VipTourney:Matches:";
    public const string PrizeRanking = "VipTourney_Ranking";

    /// <summary>The kinds of storage key the policy tells apart.</summary>
    public enum KeyClass { ProfileHash, Ranking, PrizeEntrants, PrizeMatches, PushList, Queue, Other }

    /// <summary>The outcome for one command.</summary>
    public enum Verdict
    {
        Refused,
        Allowed,
        /// <summary>Allowed, and it counts the caller's one denounce of the hash's owner (the executor records the reporter).</summary>
        CountedDenounce,
    }

    /// <summary>What the policy needs to know of a profile or social hash to judge writes by others; read just before the batch, and the batch runs only if they are unchanged.</summary>
    public sealed class ProfileFacts
    {
        public bool Exists { get; set; }
        public JsonNode? Denounces { get; set; }
        public RedisValue DenouncesText { get; set; }
        public JsonNode? Name { get; set; }
        public RedisValue NameText { get; set; }
        /// <summary>The hash holds an "admin" field.</summary>
        public bool Admin { get; set; }
        /// <summary>The caller has already denounced the owner.</summary>
        public bool Reported { get; set; }
    }

    static readonly string[] RankingKeys = ["WeeklyRanking", "MonthlyRanking", "TournyWeeklyRanking", "TournyMonthlyRanking", PrizeRanking];

    static readonly string[] PushLists = ["UsersDenounced", "UsersEmailPending", "UsersRevision", "UsersDelete", "UsersNotifyTournament", "GcmMessages"];

    static readonly HashSet<string> Reads = new(StringComparer.Ordinal)
    {
        "PING", "EXISTS", "TYPE", "TTL", "GET", "STRLEN",
        "HGET", "HEXISTS", "HGETALL", "HKEYS", "HVALS", "HLEN", "HSTRLEN", "HMGET",
        "LLEN", "LRANGE", "SISMEMBER", "SMEMBERS", "SCARD",
        "ZSCORE", "ZCARD", "ZCOUNT", "ZRANK", "ZREVRANK", "ZRANGE", "ZREVRANGE",
    };

    static readonly HashSet<string> HashReads = new(StringComparer.Ordinal)
    {
        "EXISTS", "TYPE", "TTL", "HGET", "HEXISTS", "HGETALL", "HKEYS", "HVALS", "HLEN", "HSTRLEN", "HMGET",
    };

    static readonly HashSet<string> SortedSetReads = new(StringComparer.Ordinal)
    {
        "EXISTS", "TYPE", "TTL", "ZSCORE", "ZCARD", "ZCOUNT", "ZRANK", "ZREVRANK", "ZRANGE", "ZREVRANGE",
    };

    static readonly HashSet<string> QueueCommands = new(StringComparer.Ordinal) { "LREM", "LPUSH", "RPOP" };

    /// <summary>True for a command that changes nothing.</summary>
    public static bool IsRead(string command) => Reads.Contains(command);

    /// <summary>The server's own record of who has denounced the owner of a profile hash; no client reaches it.</summary>
    public static string ReportersKey(string profileKey) => "_denounced_by:" + profileKey;

    public static KeyClass Classify(string key) => Classify(key, out _);

    /// <summary>The kind of <paramref name="key"/>; <paramref name="owner"/> is the hid that owns a profile, social or prize-match key.</summary>
    public static KeyClass Classify(string key, out string? owner)
    {
        owner = null;
        if (string.IsNullOrEmpty(key)) return KeyClass.Other;
        if (key.StartsWith(QueuePrefix, StringComparison.Ordinal)) return key.Length > QueuePrefix.Length ? KeyClass.Queue : KeyClass.Other;
        // Every other key that starts with "_" is the server's own.
        if (key[0] == '_') return KeyClass.Other;
        if (key.StartsWith(PrizeMatchesPrefix, StringComparison.Ordinal))
        {
            owner = key[PrizeMatchesPrefix.Length..];
            return owner.Length > 0 ? KeyClass.PrizeMatches : KeyClass.Other;
        }
        if (key == PrizeEntrants) return KeyClass.PrizeEntrants;
        if (Array.IndexOf(RankingKeys, key) >= 0 || (key.StartsWith("Ranking", StringComparison.Ordinal) && key.Length > "Ranking".Length))
            return KeyClass.Ranking;
        if (Array.IndexOf(PushLists, key) >= 0) return KeyClass.PushList;
        foreach (var suffix in (ReadOnlySpan<string>)[":profile", ":social"])
            if (key.EndsWith(suffix, StringComparison.Ordinal) && key.Length > suffix.Length)
            {
                owner = key[..^suffix.Length];
                return KeyClass.ProfileHash;
            }
        return KeyClass.Other;
    }

    /// <summary>
    /// Judges one storage command on <paramref name="key"/> for <paramref name="hid"/>. For writes by
    /// others on a profile or social hash <paramref name="facts"/> must hold the hash's current state
    /// (null: unknown, refused); an allowed write updates them, so later commands of the batch are judged
    /// on the state they will meet. A refusal is logged.
    /// </summary>
    public static Verdict CheckStorage(string? hid, string key, string command, JsonArray args, ProfileFacts? facts)
    {
        var (verdict, reason) = Judge(hid, key, command, args, facts);
        if (verdict == Verdict.Refused)
            Log.Warning(LogTag.REDIS, "storage command refused by policy", hid ?? "(not signed in)", key, command, reason);
        return verdict;
    }

    static (Verdict, string) Judge(string? hid, string key, string command, JsonArray args, ProfileFacts? facts)
    {
        if (string.IsNullOrEmpty(hid)) return (Verdict.Refused, "not signed in");
        if (command == "PING") return (Verdict.Allowed, "");
        var kind = Classify(key, out var owner);
        switch (kind)
        {
            case KeyClass.ProfileHash:
                if (HashReads.Contains(command)) return (Verdict.Allowed, "");
                return owner == hid ? OwnProfileWrite(command, args, facts) : OthersProfileWrite(command, args, facts);

            case KeyClass.Ranking:
                if (SortedSetReads.Contains(command)) return (Verdict.Allowed, "");
                var mine = command switch
                {
                    "ZADD" => Pairs(args).All(p => IsHid(p.value, hid)) && args.Count >= 2,
                    "ZINCRBY" => IsHid(args.Count > 1 ? args[1] : null, hid),
                    "ZREM" => args.Count > 0 && args.All(m => IsHid(m, hid)),
                    _ => (bool?)null,
                };
                return mine switch
                {
                    true => (Verdict.Allowed, ""),
                    false => (Verdict.Refused, "another player's member"),
                    null => (Verdict.Refused, "not a ranking command"),
                };

            case KeyClass.PrizeEntrants:
                if (HashReads.Contains(command)) return (Verdict.Allowed, "");
                var own = command switch
                {
                    "HSET" or "HMSET" => args.Count >= 2 && Pairs(args).All(p => StoredJson.FieldName(p.field) == hid),
                    "HDEL" => args.Count > 0 && args.All(f => StoredJson.FieldName(f) == hid),
                    "HINCRBY" => StoredJson.FieldName(args.Count > 0 ? args[0] : null) == hid,
                    _ => (bool?)null,
                };
                return own switch
                {
                    true => (Verdict.Allowed, ""),
                    false => (Verdict.Refused, "another entrant's field"),
                    null => (Verdict.Refused, "not a field command"),
                };

            case KeyClass.PrizeMatches:
                if (owner != hid) return (Verdict.Refused, "another player's match records");
                return HashReads.Contains(command) || command is "HSET" or "HMSET" or "HDEL" or "HINCRBY" or "DEL"
                    ? (Verdict.Allowed, "")
                    : (Verdict.Refused, "not a hash command");

            case KeyClass.PushList:
                return command is "LPUSH" or "RPUSH" ? (Verdict.Allowed, "") : (Verdict.Refused, "push only");

            case KeyClass.Queue:
                return QueueCommands.Contains(command) ? (Verdict.Allowed, "") : (Verdict.Refused, "not a queue command");

            default:
                return (Verdict.Refused, "key not open to clients");
        }
    }

    static (Verdict, string) OwnProfileWrite(string command, JsonArray args, ProfileFacts? facts)
    {
        switch (command)
        {
            case "HSET":
            case "HMSET":
                return Pairs(args).Any(p => StoredJson.FieldName(p.field) == AdminField) ? (Verdict.Refused, "admin is granted by operators") : (Verdict.Allowed, "");
            case "HDEL":
                return args.Any(f => StoredJson.FieldName(f) == AdminField) ? (Verdict.Refused, "admin is granted by operators") : (Verdict.Allowed, "");
            case "HINCRBY":
                return StoredJson.FieldName(args.Count > 0 ? args[0] : null) == AdminField ? (Verdict.Refused, "admin is granted by operators") : (Verdict.Allowed, "");
            case "DEL":
                if (facts == null) return (Verdict.Refused, "hash state unknown");
                return facts.Admin ? (Verdict.Refused, "the hash holds an operator's admin field") : (Verdict.Allowed, "");
            default:
                return (Verdict.Refused, "not a hash write");
        }
    }

    /// <summary>Another player's write: only the one denounce and the censored name's write-back, each a newer [value, version].</summary>
    static (Verdict, string) OthersProfileWrite(string command, JsonArray args, ProfileFacts? facts)
    {
        if (command is not ("HSET" or "HMSET")) return (Verdict.Refused, "another player's hash");
        if (facts == null) return (Verdict.Refused, "hash state unknown");
        if (!facts.Exists) return (Verdict.Refused, "no such profile");
        if (!Versioned(facts.Denounces, out var count, out var countVersion) && facts.Denounces != null)
            return (Verdict.Refused, "stored denounces unreadable");
        Versioned(facts.Name, out _, out var nameVersion);
        var reported = facts.Reported;
        JsonNode? newCount = null, newName = null;
        var any = false;
        foreach (var (field, value) in Pairs(args))
        {
            any = true;
            var name = StoredJson.FieldName(field);
            if (name == DenouncesField)
            {
                if (reported) return (Verdict.Refused, "already denounced by this player");
                if (value is not JsonArray { Count: 2 } pair || !StoredJson.Int(pair[0], out var n) || !StoredJson.Int(pair[1], out var v))
                    return (Verdict.Refused, "denounces is not [count, version]");
                if (n != count + 1) return (Verdict.Refused, "denounces raised by other than one");
                if (v <= countVersion) return (Verdict.Refused, "denounces version not newer");
                count = n;
                countVersion = v;
                reported = true;
                newCount = value;
            }
            else if (name == NameField)
            {
                if (count < CensorThreshold) return (Verdict.Refused, "name of a player not censored");
                if (value is not JsonArray { Count: 2 } pair || StoredJson.String(pair[0]) == null || !StoredJson.Int(pair[1], out var v))
                    return (Verdict.Refused, "name is not [text, version]");
                if (v <= nameVersion) return (Verdict.Refused, "name version not newer");
                nameVersion = v;
                newName = value;
            }
            else return (Verdict.Refused, "another player's field");
        }
        if (!any) return (Verdict.Refused, "nothing to write");
        if (newCount != null) facts.Denounces = newCount.DeepClone();
        if (newName != null) facts.Name = newName.DeepClone();
        var counted = reported && !facts.Reported;
        facts.Reported = reported;
        return (counted ? Verdict.CountedDenounce : Verdict.Allowed, "");
    }

    /// <summary>A stored synced field [value, version] (or a bare value, version 0) with an integer value; missing reads as 0.</summary>
    static bool Versioned(JsonNode? stored, out long value, out long version)
    {
        value = 0;
        version = 0;
        switch (stored)
        {
            case null: return true;
            case JsonArray arr when arr.Count >= 1:
                if (arr.Count >= 2 && !StoredJson.Int(arr[1], out version)) return false;
                if (StoredJson.Int(arr[0], out value)) return true;
                return StoredJson.String(arr[0]) != null; // a text value: version only
            case JsonValue:
                return StoredJson.Int(stored, out value);
            default:
                return false;
        }
    }

    static bool IsHid(JsonNode? member, string hid) => StoredJson.String(member) == hid;

    static IEnumerable<(JsonNode? field, JsonNode? value)> Pairs(JsonArray args)
    {
        for (var i = 0; i + 1 < args.Count; i += 2) yield return (args[i], args[i + 1]);
    }
}
