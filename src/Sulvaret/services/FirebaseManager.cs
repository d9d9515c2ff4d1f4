using Sulvaret.Util;
using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Services;

/// <summary>
/// The process-wide platform-services manager: remote configuration with built-in defaults (and,
/// as they land, analytics, identity helpers, links and push). On the desktop no service suite
/// has been checked yet, so <see cref="checkedDependencies"/> stays false and every remote value
/// answers its built-in default.
/// </summary>
public class FirebaseManager : Singleton<FirebaseManager>
{

    public bool isFirebaseInitialized;
    public bool checkedDependencies;

    /// <summary>The built-in remote-configuration defaults (texts or booleans).</summary>
    public readonly Dictionary<string, object> defaultsRC = new(StringComparer.Ordinal);

    protected override void Created() => defaultsRC[VrelInit.RemoteUrlKey] = VrelInit.url;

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

    // Sign-in state, read from the flags the identity helpers store (each false when absent). Without
    // an identity service on this machine, the phone counts only through its "Telegram" flag.
    static bool Flag(string key) => Tools.GetPrefBool(key, false);
    public bool IsGoogleLoggedIn() => Flag(PrefsKeys.GoogleLogin);
    public bool IsEmailLoggedIn() => Flag(PrefsKeys.EmailLogin);
    public bool IsAppleLoggedIn() => Flag(PrefsKeys.AppleLogin);
    public bool IsTelegramLoggedIn() => Flag(PrefsKeys.Telegram);
    public bool IsAnonymousLoggedIn() => Flag(PrefsKeys.AnonymousLogin);
    public bool IsPhoneLoggedIn() => IsTelegramLoggedIn();
    public bool IsFacebookLoggedIn() => false;
    public bool IsLoggedInNonAnonymous() => IsPhoneLoggedIn() || IsEmailLoggedIn() || IsGoogleLoggedIn() || IsAppleLoggedIn();
    public bool IsLoggedIn() => IsLoggedInNonAnonymous() || IsAnonymousLoggedIn();
}
