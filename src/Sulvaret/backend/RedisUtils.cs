using System.Globalization;
using System.Text.Json.Nodes;
using Sulvaret.Model;
using Sulvaret.Util;

namespace Sulvaret.Backend;

/// <summary>
/// One-call helpers on the shared backend data, all on the single host: rankings (sorted sets of
/// hids with 32-bit scores), members of sets and lists, and the player-name search index.
/// Callbacks run on the main thread; a reply that never comes leaves them waiting.
/// </summary>
public static class RedisUtils
{
    static VrelInit Host => VrelInit.Instance;

    static RedisKey Key(string key) => Host.Use<RedisKey>(key);

    static object? First(List<object?> list) => list.Count > 0 ? list[0] : null;

    /// <summary>A result read as a 32-bit integer; null (missing) is 0; anything else is a conversion error.</summary>
    static bool TryInt(object? value, out int n)
    {
        switch (value)
        {
            case null: n = 0; return true;
            case int i: n = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: n = (int)l; return true;
            case JsonValue v when v.TryGetValue(out int j): n = j; return true;
            case JsonValue v when v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k): n = k; return true;
            case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k): n = k; return true;
            default: n = 0; return false;
        }
    }

    static string? Text(object? value) => value as string ?? (value is JsonValue v && v.TryGetValue(out string? s) ? s : null);

    public static void ZAdd(string key, string id, int points, Action<object>? ready) =>
        Key(key).ZAdd(points, id).Then(list => ready?.Invoke(list));

    /// <summary>The member's score; 0 when it is not a member. A reply that is no integer is logged and not answered.</summary>
    public static void ZScore(string key, string id, Action<int>? ready) =>
        Key(key).ZScore(id).Then(list =>
        {
            if (TryInt(First(list), out var score)) ready?.Invoke(score);
            else Log.Error(LogTag.REDIS, "RedisUtils.ZScore :: the score is not an integer", key, id);
        });

    /// <summary>Adds <paramref name="pts"/> to the member's score: a read, then a write of score + points (held within 32 bits).</summary>
    public static void UpdateRanking(string key, string id, int pts, Action<object>? ready) =>
        ZScore(key, id, score => ZAdd(key, id, (int)Math.Clamp((long)score + pts, int.MinValue, int.MaxValue), ready));

    public static void ZRevRank(string key, string id, Action<object?>? ready) =>
        Key(key).ZRevRank(id).Then(list => ready?.Invoke(First(list)));

    public static void ZRem(string key, string id, Action<object?>? ready) =>
        Key(key).ZRem(id).Then(list => ready?.Invoke(First(list)));

    public static void SRem(string key, string id, Action<object?>? ready) =>
        Key(key).SRem(id).Then(list => ready?.Invoke(First(list)));

    public static void SAdd(string key, string id, Action<object?>? ready) =>
        Key(key).SAdd(id).Then(list => ready?.Invoke(First(list)));

    /// <summary>Appends one element (a text, or a record or map sent as JSON); the callback gets the list's new length.</summary>
    public static void RPush(string key, object value, Action<object?>? ready)
    {
        var batch = Key(key).RPush(value);
        if (ready == null) batch.Exec();
        else batch.Then(list => ready(First(list)));
    }

    public static void SIsMember(string key, string id, Action<bool>? ready) =>
        Key(key).SIsMember(id).Then(list =>
        {
            var first = First(list);
            if (first != null && TryInt(first, out var n)) ready?.Invoke(n == 1);
            else Log.Error(LogTag.REDIS, "RedisUtils.SIsMember :: the answer is not an integer", key, id);
        });

    /// <summary>The places 0 to <paramref name="max"/>, best first; the list's first value is the range.</summary>
    public static void ZRevRange(string key, int max, bool withScores, Action<List<object?>> ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        Key(key).ZRevRange(0, max, withScores).Then(ready);
    }

    /// <summary>
    /// The users of the top <paramref name="max"/> + 1 places in rank order, null for a member
    /// without a profile; weekly and monthly rankings set the users' points of that period.
    /// </summary>
    public static void LoadRankingUsers(string key, int max, Action<List<User?>> ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        ZRevRange(key, max, true, list =>
        {
            var ids = new List<string>();
            var scores = new List<int>();
            if (First(list) is { } range)
            {
                var items = range is JsonArray arr ? arr.Cast<object?>().ToList()
                    : range is object?[] plain ? plain.ToList() : null;
                if (items == null) Log.Warning(LogTag.REDIS, "RedisUtils.LoadRankingUsers :: the range is not a list", key);
                else
                    for (var i = 0; i + 1 < items.Count; i += 2)
                    {
                        if (Text(items[i]) is { } member && TryInt(items[i + 1], out var score))
                        {
                            ids.Add(member);
                            scores.Add(score);
                        }
                        else Log.Warning(LogTag.REDIS, "RedisUtils.LoadRankingUsers :: not [member, score], skipped", key, i);
                    }
            }
            if (ids.Count == 0) { ready(new List<User?>()); return; }
            Host.GetUsers(ids, users =>
            {
                var weekly = key is RedisKeys.WeeklyRanking or RedisKeys.TournyWeeklyRanking;
                var monthly = key is RedisKeys.MonthlyRanking or RedisKeys.TournyMonthlyRanking;
                for (var i = 0; i < users.Count; i++)
                {
                    if (users[i] is not { } u) continue;
                    if (weekly) u.SetWeeklyPoints(scores[i]);
                    else if (monthly) u.SetMonthlyPoints(scores[i]);
                }
                ready(users);
            });
        });
    }

    // ------------------------------------------------------------ the name index

    static RedisSearch Names() => Host.Use<RedisSearch>(RedisKeys.QueryNames);

    /// <summary>Lists the player's shown name in the search, unless the profile is private or the name is a default one.</summary>
    public static void IndexName(ProfileHuman prof, string name)
    {
        ArgumentNullException.ThrowIfNull(prof);
        if (!prof.Public || string.IsNullOrWhiteSpace(name) || Tools.HasDefaultName(name)) return;
        var hid = Host.core?.RawId;
        if (string.IsNullOrEmpty(hid)) { Log.Warning(LogTag.REDIS, "RedisUtils.IndexName :: not signed in"); return; }
        Names().Update(name, hid);
    }

    public static void RemoveIndexName()
    {
        var hid = Host.core?.RawId;
        if (string.IsNullOrEmpty(hid)) { Log.Warning(LogTag.REDIS, "RedisUtils.RemoveIndexName :: not signed in"); return; }
        Names().Remove(hid);
    }

    /// <summary>The users whose names match <paramref name="pattern"/>, the local player left out; null for a hid without a profile.</summary>
    public static void SearchUsers(string pattern, Action<List<User?>> ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        var me = Host.core?.RawId;
        Names().Query(pattern, ids =>
        {
            var others = ids.Cast<string>().Where(h => h != me).ToList();
            if (others.Count == 0) { ready(new List<User?>()); return; }
            Host.GetUsers(others, ready);
        });
    }
}
