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
/// reporter and only when the reporter's hid has been known long enough (<see cref="ProfileFacts.ReporterEstablished"/>),
/// and write back "name" while the stored "denounces" is at the censoring threshold or above.
/// Nobody writes the field "admin" (operators grant it), and an owner deletes his hash only while it holds none.
/// An owner may raise his own "denounces", never lower it, delete the field, or delete the hash while it counts any.</item>
/// <item>Ranking sorted sets: read by anyone; ZADD, ZINCRBY and ZREM only on the caller's own member.</item>
/// <item>"VipTourney": read by anyone; written only in the caller's own field. <c>VipTourney:Matches:&lt;hid&gt;</c>: the owner's alone.</item>
/// <item>Report and request lists: pushed onto, never read or trimmed. "UsersDelete" and "UsersRevision" take only the
/// caller's own hid; a "GcmMessages" record only with <c>msg.data.opp_id</c> the caller's hid; "UsersDenounced" one hid
/// per push, once per reporter and reported player.</item>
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
        /// <summary>Allowed, and it counts the caller's one report of the pushed hid on "UsersDenounced" (the executor records the reporter).</summary>
        CountedReport,
    }

    public const string ReportList = "UsersDenounced";

    /// <summary>What the policy needs to know to judge pushes onto "UsersDenounced": the hids the caller has already reported there.</summary>
    public sealed class ReportFacts
    {
        public HashSet<string> Reported { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>The server's own record of who has pushed a report of <paramref name="reported"/> onto "UsersDenounced".</summary>
    public static string ListReportersKey(string reported) => "_reported_by:" + reported;

    /// <summary>The hid a push onto "UsersDenounced" reports; null when it is not one.</summary>
    public static string? ReportedHid(string command, JsonArray args) =>
        command is "LPUSH" or "RPUSH" && args.Count == 1 && StoredJson.String(args[0]) is { } h && IsHid(h) ? h : null;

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
        /// <summary>The caller's hid was issued long enough ago for its denounce to count (a fresh hid's denounce does not).</summary>
        public bool ReporterEstablished { get; set; } = true;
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
    public static Verdict CheckStorage(string? hid, string key, string command, JsonArray args, ProfileFacts? facts, ReportFacts? reports = null)
    {
        var (verdict, reason) = Judge(hid, key, command, args, facts, reports);
        if (verdict == Verdict.Refused)
            Log.Warning(LogTag.REDIS, "storage command refused by policy", hid ?? "(not signed in)", key, command, reason);
        return verdict;
    }

    static (Verdict, string) Judge(string? hid, string key, string command, JsonArray args, ProfileFacts? facts, ReportFacts? reports)
    {
        if (string.IsNullOrEmpty(hid)) return (Verdict.Refused, "not signed in");
        if (command == "PING") return (Verdict.Allowed, "");
        var kind = Classify(key, out var owner);
        switch (kind)
        {
            case KeyClass.ProfileHash:
                if (HashReads.Contains(command)) return (Verdict.Allowed, "");
                return owner == hid ? OwnProfileWrite(command, args, facts) : OthersProfileWrite(command, args, facts);

            case KeyClass.PushList when command is "LPUSH" or "RPUSH":
                return PushWrite(hid, key, command, args, reports);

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
            {
                if (Pairs(args).Any(p => StoredJson.FieldName(p.field) == AdminField)) return (Verdict.Refused, "admin is granted by operators");
                JsonNode? raised = null;
                foreach (var (field, value) in Pairs(args))
                {
                    if (StoredJson.FieldName(field) != DenouncesField) continue;
                    // Others' reports are not the owner's to take back: the count only goes up.
                    if (facts == null) return (Verdict.Refused, "hash state unknown");
                    if (!Versioned(facts.Denounces, out var stored, out _) && facts.Denounces != null) return (Verdict.Refused, "stored denounces unreadable");
                    if (!IsCount(value, out var n)) return (Verdict.Refused, "denounces is not a count");
                    var current = raised != null && IsCount(raised, out var r) ? r : stored;
                    if (n < current) return (Verdict.Refused, "own denounces lowered");
                    raised = value;
                }
                if (raised != null) facts!.Denounces = raised.DeepClone();
                return (Verdict.Allowed, "");
            }
            case "HDEL":
                if (args.Any(f => StoredJson.FieldName(f) == AdminField)) return (Verdict.Refused, "admin is granted by operators");
                return args.Any(f => StoredJson.FieldName(f) == DenouncesField) ? (Verdict.Refused, "own denounces removed") : (Verdict.Allowed, "");
            case "HINCRBY":
                var incremented = StoredJson.FieldName(args.Count > 0 ? args[0] : null);
                if (incremented == AdminField) return (Verdict.Refused, "admin is granted by operators");
                return incremented == DenouncesField ? (Verdict.Refused, "denounces is [count, version]") : (Verdict.Allowed, "");
            case "DEL":
                if (facts == null) return (Verdict.Refused, "hash state unknown");
                if (facts.Admin) return (Verdict.Refused, "the hash holds an operator's admin field");
                if (!Versioned(facts.Denounces, out var count, out _) || count > 0) return (Verdict.Refused, "the hash counts denounces");
                return (Verdict.Allowed, "");
            default:
                return (Verdict.Refused, "not a hash write");
        }
    }

    /// <summary>A push onto a report or request list: the caller speaks only for himself.</summary>
    static (Verdict, string) PushWrite(string hid, string key, string command, JsonArray args, ReportFacts? reports)
    {
        if (args.Count == 0) return (Verdict.Refused, "nothing to push");
        switch (key)
        {
            case "UsersDelete":
            case "UsersRevision":
                return args.All(v => IsHid(v, hid)) ? (Verdict.Allowed, "") : (Verdict.Refused, "another player's hid");
            case "GcmMessages":
                return args.All(v => IsHid(Field(Field(Field(v, "msg"), "data"), "opp_id"), hid)) ? (Verdict.Allowed, "") : (Verdict.Refused, "a record not from the caller");
            case ReportList:
                if (ReportedHid(command, args) is not { } reported) return (Verdict.Refused, "not one hid");
                if (reports == null) return (Verdict.Refused, "reports unknown");
                if (!reports.Reported.Add(reported)) return (Verdict.Refused, "already reported by this player");
                return (Verdict.CountedReport, "");
            default:
                return (Verdict.Allowed, "");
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
                if (!facts.ReporterEstablished) return (Verdict.Refused, "the reporter's hid is too new to denounce");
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

    /// <summary>A count as a synced field holds it: [n, version] or a bare n, n an integer.</summary>
    static bool IsCount(JsonNode? value, out long n)
    {
        n = 0;
        return value is JsonArray { Count: >= 1 } arr ? StoredJson.Int(arr[0], out n) && (arr.Count < 2 || StoredJson.Int(arr[1], out _)) : StoredJson.Int(value, out n);
    }

    static JsonNode? Field(JsonNode? n, string name) => n is JsonObject o && o.TryGetPropertyValue(name, out var v) ? v : null;

    static IEnumerable<(JsonNode? field, JsonNode? value)> Pairs(JsonArray args)
    {
        for (var i = 0; i + 1 < args.Count; i += 2) yield return (args[i], args[i + 1]);
    }
}
