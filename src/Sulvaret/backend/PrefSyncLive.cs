using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// A synchronised store whose changes also travel at once to every holder of the same key: the
/// key K names a room without history that every holder joins; each write is published there as
/// "update" [field, value, version], and updates from the owner's other holders with a newer version are applied
/// locally without being sent again. Each field has an observable value. The routers and the
/// observables are shared by every store of the process with the same K; the observables are
/// dropped at every scene load, so views' observers die with their scene. Main thread only.
/// </summary>
public class PrefSyncLive : PrefSync
{
    public enum MsgAction { update = 0 }

    static Dictionary<string, Router> refRouter => World.Current.Local<RefRouterSlot>().value;
    sealed class RefRouterSlot { public Dictionary<string, Router> value = new Dictionary<string, Router>(StringComparer.Ordinal); } // one per world
    static Dictionary<string, Live<object?>> refLive => World.Current.Local<RefLiveSlot>().value;
    sealed class RefLiveSlot { public Dictionary<string, Live<object?>> value = new Dictionary<string, Live<object?>>(StringComparer.Ordinal); } // one per world

    static PrefSyncLive()
    {
        Runtime.Resetting += () =>
        {
            refRouter.Clear();
            refLive.Clear();
        };
        // Each scene builds its live values afresh.
        SceneManager.Loading += _ => Clean();
    }

    public PrefSyncLive(VrelInit vrel, string[] parent) : base(vrel, parent)
    {
        var router = new Router(vrel, key);
        refRouter[key] = router;
        router.RoomJoin();
        router.OnMessage<object?[]>(MsgAction.update, FilterUpdate, 1);
    }

    /// <summary>The field's observable, made on first use with the field's current local value.</summary>
    public Live<object?> Live(object subkey)
    {
        var id = key + FieldText(subkey);
        if (!refLive.TryGetValue(id, out var live))
        {
            live = new Live<object?>(Get(subkey));
            refLive[id] = live;
        }
        return live;
    }

    public Router? GetRouter() => refRouter.TryGetValue(key, out var r) ? r : null;

    public void SetRouter(Router router) => refRouter[key] = router;

    public void Join() => GetRouter()?.Join();

    public void Leave() => GetRouter()?.Leave();

    /// <summary>Drops every field observable (run at every scene load).</summary>
    public static void Clean() => refLive.Clear();

    /// <summary>Ends every router of the live stores (queue, seen stamps, room, callbacks, timers) and drops the tables.</summary>
    public static void RouterClear()
    {
        foreach (var r in refRouter.Values.ToArray()) r.Clear();
        refRouter.Clear();
        refLive.Clear();
    }

    public override void Set(object subkey, object? value)
    {
        base.Set(subkey, value);
        Live(subkey).Set(value);
    }

    public override object?[]? LocalSet(object subkey, object? value, int version)
    {
        Live(subkey).Set(value);
        return base.LocalSet(subkey, value, version);
    }

    /// <summary>Publishes the field to the other holders at once, then writes the backend (possibly delayed).</summary>
    public override void RemoteSet(object subkey, object?[] value)
    {
        var router = GetRouter();
        if (router != null)
            router.Publish(MsgAction.update, new object?[] { FieldText(subkey), value.Length > 0 ? value[0] : null, value.Length > 1 ? value[1] : 1 });
        else Log.Warning(LogTag.LIVE, "No room for the update", key, FieldText(subkey));
        base.RemoteSet(subkey, value);
    }

    /// <summary>
    /// An "update" of another holder: applied locally (observable and local copy) when its version
    /// is newer. Only updates sent by the store's owner (the first key part) are taken.
    /// </summary>
    public void FilterUpdate(string from, object?[] args)
    {
        if (from != parent[0])
        {
            // Only the owner writes his store; what others may change reaches it through the backend's merge.
            Log.Warning(LogTag.LIVE, "Update dropped: not from the owner", key, from);
            return;
        }
        if (args == null || args.Length < 2 || args[0] is not string field || field.Length == 0)
        {
            Log.Warning(LogTag.LIVE, "Update dropped: not [field, value, version]", key, from);
            return;
        }
        if (!TryVersion(args.Length > 2 ? args[2] : null, out var version))
        {
            Log.Warning(LogTag.LIVE, "Update dropped: the version is not an integer", key, from, field);
            return;
        }
        if (GetVersionLocal(field) >= version) return;
        var value = args[1] is System.Text.Json.Nodes.JsonNode node ? SimpleCast.ToObject(node, true) : args[1];
        LocalSet(field, value, version);
    }
}
