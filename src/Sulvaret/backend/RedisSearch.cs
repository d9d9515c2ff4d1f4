using System.Globalization;
using System.Text.Json.Nodes;
using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// The client of one backend text index (the game has one: the player names): adds or replaces
/// the text of an id, removes an id, and asks which ids match a text. Texts and ids travel as
/// JSON arguments, never in the route. Made per use through <c>VrelInit.Use&lt;RedisSearch&gt;(key)</c>;
/// never registered. Main thread only.
/// </summary>
public class RedisSearch : IVrelModule
{
    public const string Path = "reds";

    /// <summary>Query numbers of every index client of the process; the next query uses this number.</summary>
    public static int hit { get => World.Current.Local<HitSlot>().value; set => World.Current.Local<HitSlot>().value = value; }
    sealed class HitSlot { public int value; } // one per world

    static RedisSearch() => Runtime.Resetting += () => hit = 0;

    public readonly Client core;
    public readonly string key;

    public RedisSearch(VrelInit host, object key)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(key);
        core = host.core ?? throw new InvalidOperationException("The search index needs a host with a client");
        this.key = key as string ?? Convert.ToString(key, CultureInfo.InvariantCulture) ?? "";
    }

    public string GetRoute(string method) => Path + "/" + method + "/" + key;

    bool Usable(string what)
    {
        if (RedisKey.IsValidKey(key)) return true;
        Log.Error(LogTag.REDIS, "RedisSearch :: index name refused, nothing sent", what, key);
        return false;
    }

    /// <summary>Adds an entry.</summary>
    public void Index(string text, string id)
    {
        if (Usable("index")) core.Send(GetRoute("index"), text, id);
    }

    /// <summary>Adds or replaces the entry of <paramref name="id"/>.</summary>
    public void Update(string text, string id)
    {
        if (Usable("update")) core.Send(GetRoute("update"), text, id);
    }

    public void Remove(string id)
    {
        if (Usable("remove")) core.Send(GetRoute("remove"), id);
    }

    /// <summary>Asks which ids match <paramref name="text"/>; <paramref name="cbk"/> gets the ids, each a text (other values are dropped with a warning).</summary>
    public void Query(string text, Action<object[]> cbk)
    {
        ArgumentNullException.ThrowIfNull(cbk);
        if (!Usable("query")) { cbk([]); return; }
        var route = GetRoute("query") + "/" + hit.ToString(CultureInfo.InvariantCulture);
        hit++;
        core.Once(route, args =>
        {
            var ids = new List<object>(args.Length);
            foreach (var a in args)
            {
                var s = a as string ?? (a is JsonValue v && v.TryGetValue(out string? t) ? t : null);
                if (s != null) ids.Add(s);
                else Log.Warning(LogTag.REDIS, "RedisSearch :: a reply value is not an id, dropped", route);
            }
            cbk(ids.ToArray());
        });
        core.Send(route, text);
    }
}
