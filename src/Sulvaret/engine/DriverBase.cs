using Sulvaret.Backend;

namespace Sulvaret.Engine;

/// <summary>
/// A match driver: one room router and the plugins that run on it, keyed by class name plus an
/// optional id. Everything a match does travels as room messages through <see cref="router"/>,
/// so two drivers on one room (two phones, or side by side on the offline bus) run the same match.
/// </summary>
public class DriverBase
{
    public readonly Router router;
    public readonly Dictionary<string, IDriverPlugin> plugins = new();

    /// <summary>A new router on the host and room (a name#N room keeps a history of N), joined at once.</summary>
    public DriverBase(VrelInit vrel, string room)
    {
        router = new Router(vrel, room);
        router.RoomJoin();
    }

    /// <summary>Adopts a router without joining its room.</summary>
    public DriverBase(Router driverRouter)
    {
        router = driverRouter ?? throw new ArgumentNullException(nameof(driverRouter));
    }

    /// <summary>The local participant's backend id.</summary>
    public string GetId() => router.GetId();

    public static string PluginKey(string type, string? targetId) => type + (targetId ?? "");

    /// <summary>Adds a plugin under its key and sets it up; a key already present fails and nothing is set up.</summary>
    public DriverBase Use(IDriverPlugin plugin, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        var key = PluginKey(plugin.GetType().Name, id ?? plugin.GetTargetId());
        plugins.Add(key, plugin);
        plugin.Setup(this);
        return this;
    }

    /// <summary>Stores a plugin under its key, replacing an earlier one, and sets it up.</summary>
    /// <remarks>Handlers registered without a target key (all of the match plugins') stay on the router.</remarks>
    public DriverBase Set(IDriverPlugin plugin, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        var key = PluginKey(plugin.GetType().Name, id ?? plugin.GetTargetId());
        plugins[key] = plugin;
        router.Clear(key);
        plugin.Setup(this);
        return this;
    }

    public DriverBase UnSet<T>(string? id) where T : IDriverPlugin
    {
        var key = PluginKey(typeof(T).Name, id);
        plugins.Remove(key);
        router.Clear(key);
        return this;
    }

    /// <summary>The plugin of class T under the id (the target id is not consulted); null when absent.</summary>
    public T? Plugin<T>(string? id = null) where T : class, IDriverPlugin
    {
        if (!plugins.TryGetValue(PluginKey(typeof(T).Name, id), out var p) || p == null) return null;
        return (T)p;
    }
}
