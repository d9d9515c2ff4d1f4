namespace Sulvaret.Platform;

/// <summary>
/// Scenes by name. A registered builder makes a scene's objects. <see cref="LoadScene"/> takes
/// effect at the start of the next frame: the objects of the old scene are destroyed (those kept
/// across scene loads stay), the builder runs, then <see cref="SceneLoaded"/> is raised.
/// </summary>
public static class SceneManager
{
    // One registry and one loading state per world.
    sealed class State
    {
        public readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
        public string? pending;
        public string activeScene = "";
        public int loadCount;
        public Action<string>? sceneLoaded;
    }

    static State S => World.Current.Local<State>();
    static Dictionary<string, Action> builders => S.builders;
    static string? pending { get => S.pending; set => S.pending = value; }

    /// <summary>The name of the scene loaded last ("" before the first load).</summary>
    public static string ActiveScene { get => S.activeScene; private set => S.activeScene = value; }

    /// <summary>Counts scene loads; objects can tell which scene they were made in.</summary>
    public static int LoadCount { get => S.loadCount; private set => S.loadCount = value; }

    /// <summary>The scene-load hook of the current world: called with the name of each scene after it was built.</summary>
    public static event Action<string>? SceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    /// <summary>
    /// Raised when a registered scene is asked for, before the call returns: what is cached for the
    /// scene that is ending (live values) is dropped here, so the next scene builds it afresh.
    /// Process-wide like <see cref="Runtime.Resetting"/>: handlers run in the world that asked.
    /// </summary>
    public static event Action<string>? Loading;

    public static void Register(string name, Action builder) => builders[name] = builder;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    public static IReadOnlyCollection<string> Registered => builders.Keys;

    /// <summary>Asks for a scene; it is loaded at the start of the next frame. Unknown names are logged and ignored.</summary>
    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Debug.LogError("Scene '" + name + "' is not registered");
            return;
        }
        Raise(Loading, name, "Loading ");
        pending = name;
    }

    public static bool IsLoadPending => pending != null;

    internal static void ProcessPendingLoad()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        Runtime.DestroySceneObjects();
        ActiveScene = name;
        LoadCount++;
        try { builders[name](); } catch (Exception e) { Debug.LogException(e, "Building scene " + name); }
        Raise(S.sceneLoaded, name, "SceneLoaded ");
    }

    /// <summary>Calls every handler with the scene's name; one that throws is logged and the others still run.</summary>
    static void Raise(Action<string>? hook, string name, string what)
    {
        if (hook == null) return;
        foreach (var h in hook.GetInvocationList())
        {
            try { ((Action<string>)h)(name); } catch (Exception e) { Debug.LogException(e, what + name); }
        }
    }

    internal static void ResetState()
    {
        pending = null;
        ActiveScene = "";
        LoadCount = 0;
    }
}
