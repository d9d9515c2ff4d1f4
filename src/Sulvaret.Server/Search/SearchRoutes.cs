using System.Globalization;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Server.Storage;

namespace Sulvaret.Server.Search;

/// <summary>
/// The "reds/" routes: the name search indexes.
/// <list type="bullet">
/// <item>["reds/index/&lt;index&gt;", text, id] and ["reds/update/&lt;index&gt;", text, id]: add or replace the text of id; no answer.</item>
/// <item>["reds/remove/&lt;index&gt;", id]: remove id; no answer.</item>
/// <item>["reds/query/&lt;index&gt;/&lt;n&gt;", text]: answered on the same route with the matching ids, each a text, never the asker's own.</item>
/// </list>
/// Only the indexes in <see cref="Indexes"/> exist ("names"). A connection keeps only its own entry: the
/// id of index, update and remove must be its signed-in hid, and one that has not signed in changes
/// nothing and finds nothing. Refusals are logged and answered as above (nothing, or no ids).
/// </summary>
public sealed class SearchRoutes
{
    public const string Prefix = "reds/";

    readonly Dictionary<string, NameIndex> indexes;

    public SearchRoutes(Store store, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (names.Length == 0) names = [RedisKeys.QueryNames];
        indexes = names.ToDictionary(n => n, n => new NameIndex(store, n), StringComparer.Ordinal);
    }

    /// <summary>The index names served.</summary>
    public IReadOnlyCollection<string> Indexes => indexes.Keys;

    public NameIndex? Index(string name) => indexes.GetValueOrDefault(name);

    /// <summary>True for a route of this family.</summary>
    public static bool Handles(string route) => route.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>
    /// Handles one frame of the family for the connection signed in as <paramref name="hid"/> (null when
    /// not signed in). Answers the whole reply frame (the route first, then the values), or null when
    /// nothing is to be sent.
    /// </summary>
    public async Task<object?[]?> HandleAsync(string? hid, string route, JsonArray args)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(args);
        var parts = route.Split('/');
        if (parts.Length < 3 || parts[0] != "reds")
        {
            Log.Warning(LogTag.NET, "search route unknown", hid, route);
            return null;
        }
        var method = parts[1];
        var index = Index(parts[2]);
        switch (method)
        {
            case "query":
            {
                if (parts.Length != 4 || !IsNumber(parts[3]))
                {
                    Log.Warning(LogTag.NET, "search query route malformed", hid, route);
                    return null;
                }
                if (index == null || string.IsNullOrEmpty(hid))
                {
                    Log.Warning(LogTag.NET, "search query refused", hid, route, index == null ? "no such index" : "not signed in");
                    return [route];
                }
                if (StoredJson.String(args.Count > 0 ? args[0] : null) is not { } text)
                {
                    Log.Warning(LogTag.NET, "search query without a text", hid, route);
                    return [route];
                }
                var ids = await index.QueryAsync(text, hid).ConfigureAwait(false);
                var frame = new object?[ids.Count + 1];
                frame[0] = route;
                for (var i = 0; i < ids.Count; i++) frame[i + 1] = ids[i];
                return frame;
            }
            case "index":
            case "update":
            case "remove":
            {
                var removing = method == "remove";
                var id = StoredJson.String(args.Count > (removing ? 0 : 1) ? args[removing ? 0 : 1] : null);
                var text = removing ? "" : StoredJson.String(args.Count > 0 ? args[0] : null);
                string? refusal =
                    parts.Length != 3 ? "malformed route"
                    : index == null ? "no such index"
                    : string.IsNullOrEmpty(hid) ? "not signed in"
                    : id == null || text == null ? "malformed entry"
                    : id != hid ? "another player's entry"
                    : null;
                if (refusal != null)
                {
                    Log.Warning(LogTag.NET, "search write refused", hid, route, refusal);
                    return null;
                }
                if (removing) await index!.RemoveAsync(id!).ConfigureAwait(false);
                else await index!.UpdateAsync(id!, text!).ConfigureAwait(false);
                return null;
            }
            default:
                Log.Warning(LogTag.NET, "search route unknown", hid, route);
                return null;
        }
    }

    static bool IsNumber(string s) =>
        s.Length is > 0 and <= 18 && s.All(char.IsAsciiDigit) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out _);
}
