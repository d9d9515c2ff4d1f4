namespace Sulvaret.Engine;

/// <summary>
/// A match driver: one room router and the plugins that run on it, keyed by class name plus an
/// optional id. Everything a match does travels as room messages through <see cref="router"/>,
/// so two drivers on one room (two phones, or side by side on the offline bus) run the same match.
/// </summary>
public partial class DriverBase
{
    public readonly IMatchRouter router;
    public readonly Dictionary<string, IDriverPlugin> plugins = new();

    /// <summary>Adopts a router without joining anything.</summary>
    public DriverBase(IMatchRouter driverRouter)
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
    /// <remarks>Handlers the earlier plugin registered stay on the router (they carry no target key).</remarks>
    public DriverBase Set(IDriverPlugin plugin, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        var key = PluginKey(plugin.GetType().Name, id ?? plugin.GetTargetId());
        plugins[key] = plugin;
        plugin.Setup(this);
        return this;
    }

    public DriverBase UnSet<T>(string? id) where T : IDriverPlugin
    {
        plugins.Remove(PluginKey(typeof(T).Name, id));
        return this;
    }

    /// <summary>The plugin of class T under the id (the target id is not consulted); null when absent.</summary>
    public T? Plugin<T>(string? id = null) where T : class, IDriverPlugin
    {
        if (!plugins.TryGetValue(PluginKey(typeof(T).Name, id), out var p) || p == null) return null;
        return (T)p;
    }
}
