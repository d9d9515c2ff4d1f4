/*
 * Interprets single-entry JSON commands against five in-memory tables, one for each kind of value.
 * Run checks the shape of the entry, drops the key if its time is up and hands over to Execute,
 * whose switch holds the commands. Commands reach their data mostly through Hashed, Listed, Setted
 * and Zetted, which refuse a key held by another table and create a container only when asked to.
 * A WrongKind exception thrown on the way is turned by Run into a null answer and a line in
 * Refused. Expiry has no timer: a key past its deadline is removed when it is next touched through
 * Run, KeyExists or SeedHash.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sulvaret.Tests.Storage;

/// <summary>
/// An in-memory store with the command semantics the backend's storage executor must have, for
/// tests only. Every value, hash field, list element and set member is kept as the JSON text of
/// the argument that wrote it and answered parsed back; scores are 64-bit integers answered as
/// JSON integers. A command that finds nothing, meets a value of the wrong kind or is not known
/// answers null. One batch runs as a whole (nothing else runs between its commands).
/// </summary>
public sealed class MemoryStore
{
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    /// <summary>
    /// A list of pairs keeps the fields in the order they were first written; overwriting a field
    /// keeps its position.
    /// </summary>
    readonly Dictionary<string, List<KeyValuePair<string, string>>> hashes = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<string>> lists = new(StringComparer.Ordinal);
    /// <summary>
    /// Lists, not hash sets, so members come back in insertion order; SADD itself keeps them
    /// unique.
    /// </summary>
    readonly Dictionary<string, List<string>> sets = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a member's JSON text to its score. Rank order is not stored but computed by Ordered on
    /// each read.
    /// </summary>
    readonly Dictionary<string, Dictionary<string, long>> zsets = new(StringComparer.Ordinal);
    /// <summary>
    /// Absolute deadlines on the Now clock. A key without an entry does not expire.
    /// </summary>
    readonly Dictionary<string, double> expiry = new(StringComparer.Ordinal);

    /// <summary>The clock of expiries, in seconds.</summary>
    public Func<double> Now { get; set; } = () => Sulvaret.Platform.Time.UnscaledTime;

    /// <summary>Commands answered null because they are not known or met the wrong kind of value.</summary>
    public List<string> Refused { get; } = new();

    /// <summary>
    /// A null argument becomes the text "null", so it is stored as a present value. Parsed back it
    /// is null again, so GET answers the same as for a missing key and only EXISTS tells them
    /// apart.
    /// </summary>
    static string Text(JsonNode? n) => n == null ? "null" : n.ToJsonString();

    static JsonNode? Parse(string json) => JsonNode.Parse(json);

    /// <summary>
    /// Accepts only JSON numbers written as plain 64-bit integers: 5 passes, while 5.0, 1e3 and the
    /// string "5" parsed from JSON text do not. On failure v is 0.
    /// </summary>
    static bool Int(JsonNode? n, out long v)
    {
        v = 0;
        return n is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && long.TryParse(jv.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
    }

    /// <summary>
    /// Members are compared by JSON text, so the number 1 and the string "1" (stored with its
    /// quotes) are two different members.
    /// </summary>
    static string Member(JsonNode? n) => Text(n);

    // ------------------------------------------------------------ seeding and inspection

    /// <summary>Writes one hash field's stored JSON text directly.</summary>
    public void SeedHash(string key, string field, string json)
    {
        // An expired hash has to go first, or the seeded field would join it and vanish with it at
        // the next command. The kind of the key is not checked here, so seed only a key that no
        // other table holds.
        Expire(key);
        var h = hashes.TryGetValue(key, out var x) ? x : hashes[key] = new();
        var i = h.FindIndex(p => p.Key == field);
        if (i >= 0) h[i] = new(field, json); else h.Add(new(field, json));
    }

    /// <summary>The stored JSON text of a hash field, or null.</summary>
    public string? HashField(string key, string field) =>
        hashes.TryGetValue(key, out var h) ? h.FirstOrDefault(p => p.Key == field).Value : null;

    /// <summary>
    /// Returns the stored list itself when there is one, so later commands on the key show through
    /// it.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> Hash(string key) =>
        hashes.TryGetValue(key, out var h) ? h : Array.Empty<KeyValuePair<string, string>>();

    public bool KeyExists(string key)
    {
        Expire(key);
        return strings.ContainsKey(key) || hashes.ContainsKey(key) || lists.ContainsKey(key) || sets.ContainsKey(key) || zsets.ContainsKey(key);
    }

    // ------------------------------------------------------------ executing

    /// <summary>Runs one command entry {"NAME": [args...]} on a key and gives its result.</summary>
    public JsonNode? Run(string key, JsonNode? entry)
    {
        // A valid entry has exactly one property and its value is an array, as in {"GET": []}.
        // Anything else is refused before a table is touched.
        if (entry is not JsonObject obj || obj.Count != 1 || obj.First().Value is not JsonArray args)
        {
            Refused.Add("bad entry " + Text(entry));
            return null;
        }
        var name = obj.First().Key;
        // Runs before the command because the container helpers do not look at deadlines
        // themselves.
        Expire(key);
        try
        {
            var result = Execute(name, key, args);
            return result;
        }
        catch (WrongKind)
        {
            Refused.Add(name + " " + key);
            return null;
        }
    }

    /// <summary>
    /// Internal signal for a key of another kind, an argument or stored value that is not an
    /// integer, and an LSET without a valid target. Run catches it, so it does not reach the
    /// caller.
    /// </summary>
    sealed class WrongKind : Exception;

    JsonNode? Execute(string name, string key, JsonArray a)
    {
        // A missing argument reads as null, just like an explicit JSON null.
        JsonNode? A(int i) => i < a.Count ? a[i] : null;
        // Used where a command cannot go on without an integer; a missing argument fails here too.
        long I(int i) => Int(A(i), out var v) ? v : throw new WrongKind();
        switch (name)
        {
            case "PING": return "PONG";
            case "EXISTS": return KeyExists(key) ? 1 : 0;
            case "TYPE":
                return strings.ContainsKey(key) ? "string" : hashes.ContainsKey(key) ? "hash" : lists.ContainsKey(key) ? "list"
                    : sets.ContainsKey(key) ? "set" : zsets.ContainsKey(key) ? "zset" : "none";
            case "DEL":
            {
                // Must be read before the removals, since the answer tells whether there was
                // anything to delete.
                var had = KeyExists(key);
                strings.Remove(key); hashes.Remove(key); lists.Remove(key); sets.Remove(key); zsets.Remove(key); expiry.Remove(key);
                return had ? 1 : 0;
            }
            case "EXPIRE":
                if (!KeyExists(key)) return 0;
                // The argument is in seconds. Zero or a negative number gives a deadline that is
                // already due, so the key is dropped at its next use.
                expiry[key] = Now() + I(0);
                return 1;
            case "TTL":
                if (!KeyExists(key)) return -2;
                // -2 means no such key and -1 a key without a deadline. The remainder is rounded
                // up: 1.2 seconds left answers 2.
                return expiry.TryGetValue(key, out var at) ? (long)Math.Ceiling(at - Now()) : -1;

            // ----- strings
            case "GET": Kind(key, strings); return strings.TryGetValue(key, out var s) ? Parse(s) : null;
            // Clears the key from every table first, so SET may replace a value of any kind where
            // GET would refuse it.
            case "SET": Clear(key); strings[key] = Text(A(0)); return "OK";
            // Counts the stored JSON text, quotes included: the string "ab" gives 4.
            case "STRLEN": Kind(key, strings); return strings.TryGetValue(key, out var s2) ? s2.Length : 0;
            case "INCR": return Add(key, 1);
            case "DECR": return Add(key, -1);
            case "INCRBY": return Add(key, I(0));
            case "DECRBY": return Add(key, -I(0));

            // ----- hashes
            case "HSET":
            {
                var h = Hashed(key, true)!;
                var added = 0;
                // Takes field and value in pairs and ignores a last field without a value. Only
                // new fields are counted: with a present, [a, 1, b, 2] writes both and answers 1.
                for (var i = 0; i + 1 < a.Count; i += 2)
                {
                    var f = FieldName(A(i));
                    var j = h.FindIndex(p => p.Key == f);
                    if (j >= 0) h[j] = new(f, Text(A(i + 1)));
                    else { h.Add(new(f, Text(A(i + 1)))); added++; }
                }
                return added;
            }
            case "HMSET": Execute("HSET", key, a); return "OK";
            // For a missing field FirstOrDefault gives an empty pair whose Value is null, which
            // the pattern turns into a null answer.
            case "HGET": { var h = Hashed(key, false); var f = FieldName(A(0)); return h?.FirstOrDefault(p => p.Key == f).Value is { } v ? Parse(v) : null; }
            case "HEXISTS": { var h = Hashed(key, false); var f = FieldName(A(0)); return h != null && h.Exists(p => p.Key == f) ? 1 : 0; }
            case "HDEL":
            {
                var h = Hashed(key, false);
                if (h == null) return 0;
                var n = 0;
                foreach (var f in a) n += h.RemoveAll(p => p.Key == FieldName(f));
                // A hash without fields must not remain, because KeyExists looks only for the key
                // in the table.
                if (h.Count == 0) hashes.Remove(key);
                return n;
            }
            case "HGETALL":
            {
                var h = Hashed(key, false);
                // A missing hash answers null here, while HKEYS and HVALS answer an empty array.
                if (h == null) return null;
                var o = new JsonObject();
                foreach (var p in h) o[p.Key] = Parse(p.Value);
                return o;
            }
            case "HKEYS": return new JsonArray((Hashed(key, false) ?? new()).Select(p => (JsonNode?)JsonValue.Create(p.Key)).ToArray());
            case "HVALS": return new JsonArray((Hashed(key, false) ?? new()).Select(p => Parse(p.Value)).ToArray());
            case "HLEN": return (Hashed(key, false) ?? new()).Count;
            case "HSTRLEN": { var f = FieldName(A(0)); return (Hashed(key, false) ?? new()).FirstOrDefault(p => p.Key == f).Value?.Length ?? 0; }
            case "HMGET":
            {
                var h = Hashed(key, false) ?? new();
                // One answer for each requested field, in request order, with null where the field
                // is missing.
                return new JsonArray(a.Select(f => h.FirstOrDefault(p => p.Key == FieldName(f)).Value is { } v ? Parse(v) : null).ToArray());
            }
            case "HINCRBY":
            {
                var h = Hashed(key, true)!;
                var f = FieldName(A(0));
                var j = h.FindIndex(p => p.Key == f);
                long now = 0;
                // A missing field counts from 0. A stored text must be a bare integer, so "5" kept
                // with its quotes is refused.
                if (j >= 0 && !long.TryParse(h[j].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out now)) throw new WrongKind();
                now += I(1);
                var text = now.ToString(CultureInfo.InvariantCulture);
                if (j >= 0) h[j] = new(f, text); else h.Add(new(f, text));
                return now;
            }

            // ----- lists
            case "LPUSH": { var l = Listed(key, true)!; foreach (var e in a) l.Insert(0, Text(e)); return l.Count; }
            // Appends in argument order. LPUSH puts each argument in front of the one before, so
            // LPUSH [1, 2] leaves 2 ahead of 1.
            case "RPUSH": { var l = Listed(key, true)!; foreach (var e in a) l.Add(Text(e)); return l.Count; }
            case "LLEN": return (Listed(key, false) ?? new()).Count;
            case "LPOP": return Pop(key, true);
            case "RPOP": return Pop(key, false);
            case "LRANGE":
            {
                var l = Listed(key, false) ?? new();
                var (from, to) = Range(I(0), I(1), l.Count);
                // Range may return an end before its start; the Max turns that into an empty
                // result.
                return new JsonArray(l.Skip(from).Take(Math.Max(0, to - from + 1)).Select(Parse).ToArray());
            }
            case "LREM":
            {
                var l = Listed(key, false);
                if (l == null) return 0;
                // The sign picks the direction: positive removes from the head, negative from the
                // tail, 0 removes every match. On [a, b, a, a], a count of 2 leaves [b, a] and -2
                // leaves [a, b].
                var count = I(0);
                var element = Text(A(1));
                var removed = 0;
                if (count >= 0)
                {
                    // The index moves on only when nothing was removed, because a removal shifts
                    // the next element into the current place.
                    for (var i = 0; i < l.Count && (count == 0 || removed < count);)
                        if (l[i] == element) { l.RemoveAt(i); removed++; } else i++;
                }
                else
                {
                    // Going backwards needs no such care: a removal shifts only elements already
                    // visited.
                    for (var i = l.Count - 1; i >= 0 && removed < -count; i--)
                        if (l[i] == element) { l.RemoveAt(i); removed++; }
                }
                if (l.Count == 0) lists.Remove(key);
                return removed;
            }
            case "LTRIM":
            {
                var l = Listed(key, false);
                if (l == null) return "OK";
                var (from, to) = Range(I(0), I(1), l.Count);
                // ToList copies the elements now. A lazy query would read the list after Clear has
                // emptied it.
                var kept = l.Skip(from).Take(Math.Max(0, to - from + 1)).ToList();
                l.Clear(); l.AddRange(kept);
                if (l.Count == 0) lists.Remove(key);
                return "OK";
            }
            case "LSET":
            {
                var l = Listed(key, false) ?? throw new WrongKind();
                var i = I(0);
                // Negative indexes count from the end: -1 in a list of three becomes 2. An index
                // still outside the list is refused.
                if (i < 0) i += l.Count;
                if (i < 0 || i >= l.Count) throw new WrongKind();
                l[(int)i] = Text(A(1));
                return "OK";
            }

            // ----- sets
            case "SADD": { var st = Setted(key, true)!; var n = 0; foreach (var m in a) if (!st.Contains(Member(m))) { st.Add(Member(m)); n++; } return n; }
            // Counts the members really removed and drops the key together with its last member.
            case "SREM": { var st = Setted(key, false); if (st == null) return 0; var n = 0; foreach (var m in a) n += st.Remove(Member(m)) ? 1 : 0; if (st.Count == 0) sets.Remove(key); return n; }
            case "SISMEMBER": return (Setted(key, false)?.Contains(Member(A(0))) ?? false) ? 1 : 0;
            case "SMEMBERS": return new JsonArray((Setted(key, false) ?? new()).Select(Parse).ToArray());
            case "SCARD": return (Setted(key, false) ?? new()).Count;

            // ----- sorted sets
            case "ZADD":
            {
                var z = Zetted(key, true)!;
                var n = 0;
                for (var i = 0; i + 1 < a.Count; i += 2)
                {
                    // The score comes first and the member second, as in [5, "a"]. A member
                    // already present gets the new score but is not counted.
                    var m = Member(A(i + 1));
                    if (!z.ContainsKey(m)) n++;
                    z[m] = I(i);
                }
                return n;
            }
            case "ZINCRBY":
            {
                var z = Zetted(key, true)!;
                var m = Member(A(1));
                // The amount is the first argument and the member the second; an absent member
                // starts from 0.
                z[m] = z.GetValueOrDefault(m) + I(0);
                return z[m];
            }
            case "ZREM": { var z = Zetted(key, false); if (z == null) return 0; var n = 0; foreach (var m in a) n += z.Remove(Member(m)) ? 1 : 0; if (z.Count == 0) zsets.Remove(key); return n; }
            case "ZSCORE": { var z = Zetted(key, false); return z != null && z.TryGetValue(Member(A(0)), out var sc) ? sc : null; }
            case "ZCARD": return (Zetted(key, false) ?? new()).Count;
            // Both bounds are inclusive.
            case "ZCOUNT": { var lo = I(0); var hi = I(1); return (Zetted(key, false) ?? new()).Count(p => p.Value >= lo && p.Value <= hi); }
            case "ZRANK": return Rank(key, Member(A(0)), false);
            case "ZREVRANK": return Rank(key, Member(A(0)), true);
            case "ZRANGE": return ZRange(key, I(0), I(1), A(2) is JsonValue w && w.ToString() == "WITHSCORES", false);
            case "ZREVRANGE": return ZRange(key, I(0), I(1), A(2) is JsonValue w2 && w2.ToString() == "WITHSCORES", true);
            case "ZREMRANGEBYRANK":
            {
                // A sorted copy, so removing members in the loop does not shift the ranks still to
                // be visited. For a missing key it is empty and the loop does not run, so z is not
                // null where it is used.
                var ordered = Ordered(key, false);
                var (from, to) = Range(I(0), I(1), ordered.Count);
                var z = Zetted(key, false);
                var n = 0;
                for (var i = from; i <= to && i < ordered.Count; i++) { z!.Remove(ordered[i].Key); n++; }
                if (z != null && z.Count == 0) zsets.Remove(key);
                return n;
            }
            case "ZREMRANGEBYSCORE":
            {
                var z = Zetted(key, false);
                if (z == null) return 0;
                var lo = I(0); var hi = I(1);
                // Collected into a list before removing, so the count is still right afterwards; a
                // lazy query would find nothing left.
                var gone = z.Where(p => p.Value >= lo && p.Value <= hi).Select(p => p.Key).ToList();
                foreach (var m in gone) z.Remove(m);
                if (z.Count == 0) zsets.Remove(key);
                return gone.Count;
            }
            default:
                Refused.Add(name + " " + key);
                return null;
        }
    }

    /// <summary>
    /// Strings lose their quotes here, unlike set members, so the string "1" and the number 1 name
    /// the same field.
    /// </summary>
    static string FieldName(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : Text(n);

    void Expire(string key)
    {
        // The deadline itself already counts as expired: the key stays only while the deadline is
        // later than now.
        if (!expiry.TryGetValue(key, out var at) || at > Now()) return;
        strings.Remove(key); hashes.Remove(key); lists.Remove(key); sets.Remove(key); zsets.Remove(key); expiry.Remove(key);
    }

    void Clear(string key)
    {
        strings.Remove(key); hashes.Remove(key); lists.Remove(key); sets.Remove(key); zsets.Remove(key);
    }

    // A key of another kind makes the command fail (answered null).
    void Kind(string key, object mine)
    {
        // The caller passes its own table, which is recognised by reference. A key found in no
        // table passes, so commands can start a new one.
        if ((mine != strings && strings.ContainsKey(key)) || (mine != hashes && hashes.ContainsKey(key)) || (mine != lists && lists.ContainsKey(key))
            || (mine != sets && sets.ContainsKey(key)) || (mine != zsets && zsets.ContainsKey(key)))
            throw new WrongKind();
    }

    /// <summary>
    /// With make false a missing key gives null and nothing is stored, so reading does not bring a
    /// key into existence. With make true the new container is stored at once and the caller is
    /// expected to fill it. Listed, Setted and Zetted work the same way.
    /// </summary>
    List<KeyValuePair<string, string>>? Hashed(string key, bool make)
    {
        Kind(key, hashes);
        if (hashes.TryGetValue(key, out var h)) return h;
        return make ? hashes[key] = new() : null;
    }

    List<string>? Listed(string key, bool make)
    {
        Kind(key, lists);
        if (lists.TryGetValue(key, out var l)) return l;
        return make ? lists[key] = new() : null;
    }

    List<string>? Setted(string key, bool make)
    {
        Kind(key, sets);
        if (sets.TryGetValue(key, out var st)) return st;
        return make ? sets[key] = new() : null;
    }

    Dictionary<string, long>? Zetted(string key, bool make)
    {
        Kind(key, zsets);
        if (zsets.TryGetValue(key, out var z)) return z;
        return make ? zsets[key] = new(StringComparer.Ordinal) : null;
    }

    JsonNode Add(string key, long by)
    {
        Kind(key, strings);
        long now = 0;
        // A missing key skips the parse and starts from 0. Text that is not a plain integer, such
        // as a quoted "5", is refused and left unchanged.
        if (strings.TryGetValue(key, out var s) && !long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out now)) throw new WrongKind();
        now += by;
        strings[key] = now.ToString(CultureInfo.InvariantCulture);
        return now;
    }

    JsonNode? Pop(string key, bool left)
    {
        var l = Listed(key, false);
        if (l == null || l.Count == 0) return null;
        var i = left ? 0 : l.Count - 1;
        var v = l[i];
        l.RemoveAt(i);
        // Popping the last element removes the key as well, as LREM and LTRIM do.
        if (l.Count == 0) lists.Remove(key);
        return Parse(v);
    }

    /// <summary>
    /// Turns inclusive indexes, negative ones counting from the end, into positions within the
    /// list. With 5 elements, -2 and -1 give 3 and 4. A start of 7 with a stop of 9 gives 7 and 4,
    /// and an empty list gives a stop of -1 or less; callers must read an end before the start as
    /// nothing.
    /// </summary>
    static (int from, int to) Range(long start, long stop, int count)
    {
        if (start < 0) start += count;
        if (stop < 0) stop += count;
        start = Math.Max(0, start);
        stop = Math.Min(count - 1, stop);
        return ((int)start, (int)stop);
    }

    List<KeyValuePair<string, long>> Ordered(string key, bool reverse)
    {
        var z = Zetted(key, false) ?? new();
        // Equal scores are ordered by the member's JSON text. Reversing flips the ties too: a:1,
        // b:1, c:2 becomes c, b, a.
        var asc = z.OrderBy(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
        if (reverse) asc.Reverse();
        return asc;
    }

    JsonNode? Rank(string key, string member, bool reverse)
    {
        var ordered = Ordered(key, reverse);
        var i = ordered.FindIndex(p => p.Key == member);
        // Ranks start at 0 in the chosen direction; an absent member or key answers null.
        return i < 0 ? null : i;
    }

    JsonNode ZRange(string key, long start, long stop, bool withScores, bool reverse)
    {
        var ordered = Ordered(key, reverse);
        // Positions are taken after ordering, so 0 to 0 gives the lowest score, or the highest
        // when reversed.
        var (from, to) = Range(start, stop, ordered.Count);
        var arr = new JsonArray();
        for (var i = from; i <= to && i < ordered.Count; i++)
        {
            arr.Add(Parse(ordered[i].Key));
            // Scores go into the same flat array right after their member, as in ["a", 1, "b", 2].
            if (withScores) arr.Add(ordered[i].Value);
        }
        return arr;
    }
}
