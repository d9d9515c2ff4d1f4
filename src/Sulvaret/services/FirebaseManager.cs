using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Services;

/// <summary>
/// The process-wide platform-services manager: remote configuration with built-in defaults (and,
/// as they land, analytics, identity helpers, links and push). On the desktop no service suite
/// has been checked yet, so <see cref="checkedDependencies"/> stays false and every remote value
/// answers its built-in default.
/// </summary>
public class FirebaseManager : Component
{
    public const string CarrierName = "FirebaseManager";

    static FirebaseManager? instance;

    public bool isFirebaseInitialized;
    public bool checkedDependencies;

    /// <summary>The built-in remote-configuration defaults (texts or booleans).</summary>
    public readonly Dictionary<string, object> defaultsRC = new(StringComparer.Ordinal);

    static FirebaseManager() => Runtime.Resetting += () => instance = null;

    public static FirebaseManager Instance
    {
        get
        {
            if (Alive(instance)) return instance!;
            var go = new GameObject(CarrierName);
            go.DontDestroyOnLoad();
            instance = go.AddComponent<FirebaseManager>();
            return instance;
        }
    }

    protected internal override void Awake()
    {
        if (Alive(instance) && instance != this) { GameObject.DestroyImmediate(); return; }
        instance = this;
        defaultsRC[VrelInit.RemoteUrlKey] = VrelInit.url;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool HasCheckedDependencies() => checkedDependencies;

    public string GetStringRemoteConfigParameter(string key) => defaultsRC.TryGetValue(key, out var v) ? v switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        _ => v.ToString() ?? "",
    } : "";

    public bool GetBoolRemoteConfigParameter(string key) => defaultsRC.TryGetValue(key, out var v) && v is bool b ? b
        : bool.TryParse(GetStringRemoteConfigParameter(key), out var parsed) && parsed;

    public long GetLongRemoteConfigParameter(string key) =>
        long.TryParse(GetStringRemoteConfigParameter(key), out var n) ? n : 0;
}
