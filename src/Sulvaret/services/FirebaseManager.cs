using System.Globalization;
using Sulvaret.Util;
using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Services;

/// <summary>
/// The process-wide platform-services manager: remote configuration with built-in defaults,
/// analytics, and the sign-in state the identity helpers store. No platform service suite runs on
/// this machine, so the manager is its own local stand-in:
/// <list type="bullet">
/// <item>Remote configuration answers the built-in defaults (<see cref="defaultsRC"/>), overridden
/// by the values of a local file (<see cref="RemoteConfigFile"/>, the desktop's --config FILE).
/// Nothing is fetched; <see cref="checkedDependencies"/> stays false, so the backend host keeps its
/// own endpoint.</item>
/// <item>Analytics go to the local recorder (<see cref="AnalyticsRecorder"/>) in the data folder;
/// no event leaves the machine. <see cref="isFirebaseInitialized"/> is set once it is in place.</item>
/// </list>
/// </summary>
public partial class FirebaseManager : Singleton<FirebaseManager>
{
    /// <summary>The analytics user id until the main menu sets the player's backend id.</summary>
    public const string PlaceholderUserId = "123456";

    /// <summary>Set once analytics can be recorded; every analytics call before it is dropped.</summary>
    public bool isFirebaseInitialized;
    /// <summary>Set when a service suite's dependency check reports it available; never on this machine.</summary>
    public bool checkedDependencies;

    /// <summary>The built-in remote-configuration defaults (texts or booleans).</summary>
    public readonly Dictionary<string, object> defaultsRC = new(StringComparer.Ordinal);

    // Values from the configuration file, each already checked against its key's kind.
    readonly Dictionary<string, object> overridesRC = new(StringComparer.Ordinal);
    // Keys whose unreadable value was already reported (a getter may be asked every frame).
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly object reportedGate = new();

    /// <summary>Where this run's analytics are written; null before the manager started.</summary>
    public AnalyticsRecorder? Analytics { get; private set; }

    protected override void Created() => Initialize();

    void Initialize()
    {
        // Every start of the process counts, on every platform; the count is written with the
        // store's next save (any preference write, losing focus, quitting).
        Prefs.Set(PrefsKeys.Session, StoredSessions() + 1);
        Time.TargetFrameRate = 60;
        AddRemoteConfigVariables();
        if (RemoteConfigFile.Path is { } file) UseConfigFile(file);
        Analytics = new AnalyticsRecorder(Application.PersistentDataPath);
        Tools.AnalyticsForward = Forward;
        isFirebaseInitialized = true;
        SetUserId(PlaceholderUserId);
        // A player signed in with Google renews that session at every start.
        if (IsGoogleLoggedIn()) SignInGoogleSilently(null);
    }

    static int StoredSessions()
    {
        try { return Tools.GetPrefInt(PrefsKeys.Session, 0); }
        catch (Exception e) when (e is InvalidCastException or FormatException or System.Text.Json.JsonException)
        {
            Debug.LogWarning("the stored session count is unreadable; counting starts over: " + e.Message);
            return 0;
        }
    }

    // An event after this world's manager went (a reset) is dropped; it never starts a new manager.
    static void Forward(string eventName, string? parameterName, object? parameterValue)
    {
        if (HasInstance) Instance.LogEvent(eventName, parameterName, parameterValue);
    }

    void AddRemoteConfigVariables()
    {
        defaultsRC[RemoteConfig.LoginMessage] = Tools.GetString("find_friends");
        defaultsRC[RemoteConfig.RewardDoubleCoins] = Tools.GetString("double_pints_ad");
        defaultsRC[RemoteConfig.SpecialColado] = true;
        defaultsRC[RemoteConfig.VrelUrl] = VrelInit.url;
        defaultsRC[RemoteConfig.FacebookEnabled] = true;
        defaultsRC[RemoteConfig.PrizeTournyOn] = false;
        defaultsRC[RemoteConfig.TournyDate] = "2023-12-31 15:00:00";
        defaultsRC[RemoteConfig.TournyBeginDate] = "2023-12-01 15:00:00";
        defaultsRC[RemoteConfig.PrizeTournyTerms] = Tools.GetString("termin_desc");
        defaultsRC[RemoteConfig.TournyPrizeShowInterstitial] = false;
        defaultsRC[RemoteConfig.ShowBannerOnLobby] = true;
        defaultsRC[RemoteConfig.ShowInterOnEndOfRound] = true;
        defaultsRC[RemoteConfig.PublicTorunyInterstitial] = true;
    }

    // ---- remote configuration ----

    public bool HasCheckedDependencies() => checkedDependencies;

    /// <summary>
    /// Takes the values of a configuration file over the defaults. A file that cannot be read or is
    /// not a JSON object is logged and the values in force stay; a value that does not fit its key
    /// (a switch that is not true/false, a date not in the form yyyy-MM-dd HH:mm:ss) is logged and
    /// the built-in default of that key stays. True when the file was taken.
    /// </summary>
    public bool UseConfigFile(string path)
    {
        Dictionary<string, object> values;
        try { values = RemoteConfigFile.Read(path); }
        catch (FormatException e)
        {
            Debug.LogError("remote configuration: " + path + " is not used, the values in force stay: " + e.Message);
            return false;
        }
        var taken = UseOverrides(values);
        Debug.Log("remote configuration: " + taken + " of " + values.Count + " value(s) taken from " + path);
        return true;
    }

    /// <summary>Takes values over the defaults, each checked against its key's kind (see <see cref="UseConfigFile"/>); answers how many were taken.</summary>
    public int UseOverrides(IReadOnlyDictionary<string, object> values)
    {
        overridesRC.Clear();
        lock (reportedGate) reported.Clear();
        foreach (var (key, value) in values)
        {
            if (Checked(key, value) is { } taken) overridesRC[key] = taken;
        }
        return overridesRC.Count;
    }

    static object? Checked(string key, object value)
    {
        if (!RemoteConfig.Keys.TryGetValue(key, out var kind))
        {
            Debug.LogWarning("remote configuration: " + key + " is not a key the game reads; it is kept as given");
            return value;
        }
        switch (kind)
        {
            case RemoteConfig.Kind.Bool:
                if (value is bool) return value;
                if (value is string s && bool.TryParse(s.Trim(), out var b)) return b;
                break;
            case RemoteConfig.Kind.Date:
                if (value is string d && DateTime.TryParseExact(d, UTC.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return d;
                break;
            default:
                return Text(value);
        }
        Debug.LogWarning("remote configuration: " + key + " = " + Text(value) + " is not "
                         + (kind == RemoteConfig.Kind.Bool ? "true or false" : "a date yyyy-MM-dd HH:mm:ss") + "; the built-in default stays");
        return null;
    }

    static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The value in force: the configuration file's, else the built-in default, else none.</summary>
    object? Value(string key) => overridesRC.TryGetValue(key, out var o) ? o : defaultsRC.GetValueOrDefault(key);

    /// <summary>The key's value as text; "" for a key without a value.</summary>
    public string GetStringRemoteConfigParameter(string key) => Text(Value(key));

    /// <summary>The key's value as a switch; false for a key without a value. A text that is not true/false answers the built-in default.</summary>
    public bool GetBoolRemoteConfigParameter(string key)
    {
        switch (Value(key))
        {
            case null: return false;
            case bool b: return b;
            case var v when bool.TryParse(Text(v).Trim(), out var parsed): return parsed;
            case var v:
                Unreadable(key, Text(v), "true or false");
                var fallback = defaultsRC.GetValueOrDefault(key);
                return fallback is bool d ? d : bool.TryParse(Text(fallback).Trim(), out var p) && p;
        }
    }

    /// <summary>The key's value as a whole number (invariant culture); 0 for a key without a value. A malformed one answers the built-in default.</summary>
    public long GetLongRemoteConfigParameter(string key)
    {
        var value = Value(key);
        if (value == null) return 0;
        if (TryLong(value, out var n)) return n;
        Unreadable(key, Text(value), "a whole number");
        return TryLong(defaultsRC.GetValueOrDefault(key), out var d) ? d : 0;
    }

    static bool TryLong(object? value, out long n)
    {
        n = 0;
        return value is string s && long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
    }

    void Unreadable(string key, string text, string what)
    {
        lock (reportedGate)
        {
            if (!reported.Add(key)) return;
        }
        Debug.LogWarning("remote configuration: " + key + " = " + text + " is not " + what + "; the built-in default is used");
    }

    // ---- analytics ----

    /// <summary>An event without a parameter.</summary>
    public void LogEvent(string eventName) => LogEvent(eventName, null, null);

    /// <summary>
    /// An event with one parameter: its name and value as texts, the value "Default" when absent;
    /// without a parameter name, the bare event. Dropped until <see cref="isFirebaseInitialized"/>.
    /// </summary>
    public void LogEvent(string eventName, object? parameterName, object? parameterValue)
    {
        if (!isFirebaseInitialized || Analytics == null) return;
        if (parameterName == null) Analytics.Event(eventName, null, null);
        else Analytics.Event(eventName, Text(parameterName), parameterValue == null ? "Default" : Text(parameterValue));
    }

    /// <summary>The analytics user id (stamped on every later record); dropped until <see cref="isFirebaseInitialized"/>.</summary>
    public void SetUserId(string id)
    {
        if (isFirebaseInitialized) Analytics?.SetUserId(id);
    }

    /// <summary>One user property; dropped until <see cref="isFirebaseInitialized"/>.</summary>
    public void SetUserProperty(string name, string value)
    {
        if (isFirebaseInitialized) Analytics?.SetUserProperty(name, value);
    }
}
