using System.Globalization;
using System.Text;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Server.Storage;

namespace Sulvaret.Server.Search;

/// <summary>
/// A text search index in the store: each id has one text, found by the prefixes of its words, whatever
/// their case and accents. Words are the runs of letters and digits of the text after compatibility
/// decomposition, with accents dropped and letters lowered; everything else separates words. A query
/// matches the ids whose text has, for every word of the query, a word that starts with it; a trailing
/// "*" is allowed and means the same. The query is only ever data: it is reduced to words the same way
/// and looked up as lexicographic ranges of a sorted set, never handed to the store as a pattern.
/// Keys: "_search:&lt;index&gt;:text" (hash id → text) and "_search:&lt;index&gt;:words" (sorted set of
/// "&lt;word&gt; &lt;id&gt;", all of score 0). Thread-safe.
/// </summary>
public sealed class NameIndex
{
    /// <summary>Longest text kept; a longer one is cut.</summary>
    public const int MaxTextLength = 100;
    /// <summary>Most words kept of a text or a query.</summary>
    public const int MaxWords = 12;
    /// <summary>Longest word kept; a longer one is cut.</summary>
    public const int MaxWordLength = 32;
    /// <summary>Most ids a query answers.</summary>
    public const int MaxResults = 50;
    /// <summary>Most candidates read per query word.</summary>
    const int MaxCandidates = 2000;
    const int Attempts = 8;

    readonly Store store;

    public NameIndex(Store store, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        Name = name;
        TextKey = "_search:" + name + ":text";
        WordsKey = "_search:" + name + ":words";
    }

    public string Name { get; }
    internal string TextKey { get; }
    internal string WordsKey { get; }

    /// <summary>The words of a text: letters and digits, lower case, without accents; at most <see cref="MaxWords"/>, each cut to <see cref="MaxWordLength"/>.</summary>
    public static IReadOnlyList<string> Words(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        if (text.Length > MaxTextLength * 4) text = text[..(MaxTextLength * 4)];
        // The program runs without culture data, where decomposition may do nothing: Latin letters and
        // full-width forms are folded by the table below, other combining marks are dropped.
        string decomposed;
        try { decomposed = text.Normalize(NormalizationForm.FormKD); }
        catch (ArgumentException) { decomposed = text; } // ill-formed UTF-16 (a lone surrogate)
        var words = new List<string>();
        var word = new StringBuilder();
        void End()
        {
            if (word.Length == 0) return;
            var w = word.Length > MaxWordLength ? word.ToString(0, MaxWordLength) : word.ToString();
            word.Clear();
            if (words.Count < MaxWords && !words.Contains(w)) words.Add(w);
        }
        foreach (var raw in decomposed)
        {
            var c = raw is >= '\uFF01' and <= '\uFF5E' ? (char)(raw - 0xFEE0) : raw; // full-width forms
            if (Fold(c) is { } folded)
            {
                word.Append(folded);
                continue;
            }
            var cat = CharUnicodeInfo.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark) continue;
            if (char.IsLetterOrDigit(c)) word.Append(char.ToLowerInvariant(c));
            else End();
        }
        End();
        return words;
    }

    /// <summary>Adds or replaces the text of <paramref name="id"/>; false when the store failed.</summary>
    public Task<bool> UpdateAsync(string id, string text) =>
        ReplaceAsync(id, text.Length > MaxTextLength ? text[..MaxTextLength] : text);

    /// <summary>Removes <paramref name="id"/>; false when the store failed.</summary>
    public Task<bool> RemoveAsync(string id) => ReplaceAsync(id, null);

    async Task<bool> ReplaceAsync(string id, string? text)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        var db = store.Db;
        try
        {
            for (var attempt = 0; attempt < Attempts; attempt++)
            {
                var old = await db.HashGetAsync(TextKey, id).ConfigureAwait(false);
                var tran = db.CreateTransaction();
                tran.AddCondition(old.IsNull ? Condition.HashNotExists(TextKey, id) : Condition.HashEqual(TextKey, id, old));
                var tasks = new List<Task>();
                var gone = Words((string?)old).Select(w => (RedisValue)Member(w, id)).ToArray();
                if (gone.Length > 0) tasks.Add(tran.SortedSetRemoveAsync(WordsKey, gone));
                if (text == null) tasks.Add(tran.HashDeleteAsync(TextKey, id));
                else
                {
                    var added = Words(text).Select(w => new SortedSetEntry(Member(w, id), 0)).ToArray();
                    if (added.Length > 0) tasks.Add(tran.SortedSetAddAsync(WordsKey, added));
                    tasks.Add(tran.HashSetAsync(TextKey, id, text));
                }
                var committed = await tran.ExecuteAsync().ConfigureAwait(false);
                foreach (var t in tasks)
                    try { await t.ConfigureAwait(false); } catch (TaskCanceledException) { }
                if (committed) return true;
            }
            Log.Warning(LogTag.REDIS, "search index: entry kept changing, given up", Name, id);
            return false;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Log.Error(LogTag.REDIS, "search index write failed", Name, id, e.Message);
            return false;
        }
    }

    /// <summary>The ids whose text matches <paramref name="query"/> (see the class), at most <see cref="MaxResults"/>, without <paramref name="except"/>.</summary>
    public async Task<IReadOnlyList<string>> QueryAsync(string? query, string? except = null)
    {
        var words = Words(query);
        if (words.Count == 0) return [];
        var db = store.Db;
        List<string>? found = null;
        try
        {
            foreach (var w in words)
            {
                var wordBytes = Encoding.UTF8.GetBytes(w);
                // [w, w+0xFF): every member that starts with the word's bytes (no UTF-8 text holds the byte 0xFF).
                var upper = new byte[wordBytes.Length + 1];
                wordBytes.CopyTo(upper, 0);
                upper[^1] = 0xFF;
                var members = await db.SortedSetRangeByValueAsync(WordsKey, wordBytes, upper, Exclude.Stop, Order.Ascending, 0, MaxCandidates).ConfigureAwait(false);
                var ids = new List<string>();
                foreach (var m in members)
                {
                    var s = (string?)m;
                    var space = s?.IndexOf(' ') ?? -1;
                    if (space <= 0) continue;
                    var id = s![(space + 1)..];
                    if (id.Length > 0 && id != except && !ids.Contains(id)) ids.Add(id);
                }
                if (found == null) found = ids;
                else
                {
                    var these = ids.ToHashSet(StringComparer.Ordinal);
                    found = found.Where(these.Contains).ToList();
                }
                if (found.Count == 0) break;
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Log.Error(LogTag.REDIS, "search index query failed", Name, e.Message);
            return [];
        }
        return found == null ? [] : found.Take(MaxResults).ToList();
    }

    static string Member(string word, string id) => word + " " + id;

    // U+00C0 to U+017F, each letter by its plain lower-case spelling ("" for the two signs, which separate words).
    static readonly string[] Latin =
    [
        // U+00C0
        "a", "a", "a", "a", "a", "a", "ae", "c", "e", "e", "e", "e", "i", "i", "i", "i",
        "d", "n", "o", "o", "o", "o", "o", "", "o", "u", "u", "u", "u", "y", "th", "ss",
        "a", "a", "a", "a", "a", "a", "ae", "c", "e", "e", "e", "e", "i", "i", "i", "i",
        "d", "n", "o", "o", "o", "o", "o", "", "o", "u", "u", "u", "u", "y", "th", "y",
        // U+0100
        "a", "a", "a", "a", "a", "a", "c", "c", "c", "c", "c", "c", "c", "c", "d", "d",
        "d", "d", "e", "e", "e", "e", "e", "e", "e", "e", "e", "e", "g", "g", "g", "g",
        "g", "g", "g", "g", "h", "h", "h", "h", "i", "i", "i", "i", "i", "i", "i", "i",
        "i", "i", "ij", "ij", "j", "j", "k", "k", "k", "l", "l", "l", "l", "l", "l", "l",
        "l", "l", "l", "n", "n", "n", "n", "n", "n", "n", "n", "n", "o", "o", "o", "o",
        "o", "o", "oe", "oe", "r", "r", "r", "r", "r", "r", "s", "s", "s", "s", "s", "s",
        "s", "s", "t", "t", "t", "t", "t", "t", "u", "u", "u", "u", "u", "u", "u", "u",
        "u", "u", "u", "u", "w", "w", "y", "y", "y", "z", "z", "z", "z", "z", "z", "s",
    ];

    /// <summary>The plain spelling of a letter of the table, or null for any other character.</summary>
    static string? Fold(char c)
    {
        if (c is < '\u00C0' or > '\u017F') return null;
        var f = Latin[c - 0xC0];
        return f.Length == 0 ? null : f;
    }
}
