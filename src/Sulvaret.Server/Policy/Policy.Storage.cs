using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Server.Storage;
using Sulvaret.Util;

namespace Sulvaret.Server;

/// <summary>
/// What a connection may do, judged from its signed-in hid. This part holds the write policy of storage
/// batches; every command of every batch passes <see cref="CheckStorage"/> before it runs. The key tells
/// the family (<see cref="Classify(string, out string?)"/>) and each family has one rule of its own
/// (<see cref="IKeyRule"/>, a file each in this folder):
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

    internal static readonly HashSet<string> HashReads = new(StringComparer.Ordinal)
    {
        "EXISTS", "TYPE", "TTL", "HGET", "HEXISTS", "HGETALL", "HKEYS", "HVALS", "HLEN", "HSTRLEN", "HMGET",
    };

    internal static readonly HashSet<string> SortedSetReads = new(StringComparer.Ordinal)
    {
        "EXISTS", "TYPE", "TTL", "ZSCORE", "ZCARD", "ZCOUNT", "ZRANK", "ZREVRANK", "ZRANGE", "ZREVRANGE",
    };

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

    /// <summary>The rule of each key family that clients may reach; every other key is refused.</summary>
    static readonly Dictionary<KeyClass, IKeyRule> FamilyRules = new IKeyRule[]
    {
        new ProfileHashRule(),
        new RankingRule(),
        new PrizeEntrantsRule(),
        new PrizeMatchesRule(),
        new PushListRule(),
        new QueueRule(),
    }.ToDictionary(r => r.Family);

    /// <summary>The families that have a rule (every one but <see cref="KeyClass.Other"/>).</summary>
    internal static IReadOnlyCollection<KeyClass> RuledFamilies => FamilyRules.Keys;

    /// <summary>The verdict on one command and, for a refusal, the reason logged.</summary>
    internal static (Verdict, string) Judge(string? hid, string key, string command, JsonArray args, ProfileFacts? facts, ReportFacts? reports)
    {
        if (string.IsNullOrEmpty(hid)) return (Verdict.Refused, "not signed in");
        if (command == "PING") return (Verdict.Allowed, "");
        var family = Classify(key, out var owner);
        return FamilyRules.TryGetValue(family, out var rule)
            ? rule.Judge(new StorageCommand(hid, key, owner, command, args, facts, reports))
            : (Verdict.Refused, "key not open to clients");
    }
}
