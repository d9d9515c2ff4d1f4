using Sulvaret.Platform;

namespace Sulvaret.Util;

/// <summary>
/// The process-wide holder of the values handed from one scene to the next. Each value is read
/// once: reading removes it. Lives on its own object "DataManager", kept across scene loads.
/// </summary>
public sealed class DataManager : Singleton<DataManager>
{
    readonly Dictionary<string, object?> sharedData = new(StringComparer.Ordinal);


    /// <summary>Stores the value under the key, replacing an earlier one.</summary>
    public static void PutSharedData(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var map = Instance.sharedData;
        map.Remove(key);
        map.Add(key, value);
    }

    /// <summary>The value of the key, removed; null when absent.</summary>
    public static object? GetSharedData(string key)
    {
        if (key == null) return null;
        var map = Instance.sharedData;
        return map.Remove(key, out var value) ? value : null;
    }

    /// <summary>Whether a value waits under the key (does not read it).</summary>
    public static bool HasSharedData(string key) => key != null && Instance.sharedData.ContainsKey(key);

    public void Initialise() { }
}

/// <summary>Loads scenes by name, handing them a map of parameters through <see cref="DataManager"/>.</summary>
public static class SceneHelper
{
    /// <summary>
    /// Run before each load: hides the HUD's notification bar when it shows (a 0.1 s slide).
    /// Set by the HUD when it is created.
    /// </summary>
    public static Action? HideNotibar { get => World.Current.Local<HookSlot>().hideNotibar; set => World.Current.Local<HookSlot>().hideNotibar = value; }

    // The hook belongs to the world whose HUD set it: a scene load of another world never hides this one's bar.
    sealed class HookSlot { public Action? hideNotibar; }

    /// <summary>Hands the parameters on and loads the scene (in a later frame).</summary>
    public static void Load(string scene, IDictionary<string, object?>? parameters = null)
    {
        LoadParameters(parameters);
        BeforeLoad();
        SceneManager.LoadScene(scene);
    }

    /// <summary>The same with one parameter. A null key is an error raised before any scene loads.</summary>
    public static void Load(string scene, string key, object? value)
    {
        BeforeLoad();
        DataManager.PutSharedData(key, value);
        SceneManager.LoadScene(scene);
    }

    /// <summary>Stores the parameters without loading a scene.</summary>
    public static void LoadParameters(IDictionary<string, object?>? parameters)
    {
        if (parameters == null) return;
        foreach (var kv in parameters) DataManager.PutSharedData(kv.Key, kv.Value);
    }

    public static bool IsActiveScene(string scene) => GetActiveScene() == scene;

    public static string GetActiveScene() => SceneManager.ActiveScene;

    /// <summary>Loads the active scene again, without parameters.</summary>
    public static void ReloadScene() => Load(GetActiveScene(), null);

    static void BeforeLoad()
    {
        HideNotibar?.Invoke();
    }
}
