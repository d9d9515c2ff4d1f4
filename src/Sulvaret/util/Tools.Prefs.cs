using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Util;

/// <summary>
/// Typed access to the encrypted local preferences, the platform checks, the build number and
/// analytics forwarding. Every write saves the whole store at once, so a value set here survives
/// a crash right after.
/// </summary>
public static partial class Tools
{
    /// <summary>The build number the app reports.</summary>
    const string BuildNumberText = "1047";

    public static int GetPrefInt(string key, int defaultValue)
    {
        var v = Prefs.Get(key);
        return v == null ? defaultValue : (int)v;
    }

    public static void SetPrefInt(string key, int value) => SetAndSave(key, value);

    /// <summary>
    /// The stored float. A whole number comes back from disk as an integer (its JSON form has no
    /// decimal point) and is read as that float.
    /// </summary>
    public static float GetPrefFloat(string key, float defaultValue)
    {
        var v = Prefs.Get(key);
        return v switch
        {
            null => defaultValue,
            float f => f,
            int i => i,
            double d => (float)d,
            _ => throw new InvalidCastException("Preference '" + key + "' holds a " + v.GetType().Name + ", not a number"),
        };
    }

    public static void SetPrefFloat(string key, float value) => SetAndSave(key, value);

    public static bool GetPrefBool(string key, bool defaultValue)
    {
        var v = Prefs.Get(key);
        return v == null ? defaultValue : (bool)v;
    }

    public static void SetPrefBool(string key, bool value) => SetAndSave(key, value);

    public static string GetPrefString(string key, string defaultValue)
    {
        var v = Prefs.Get(key);
        return v == null ? defaultValue : (string)v;
    }

    public static void SetPrefString(string key, string value) => SetAndSave(key, value);

    /// <summary>
    /// The stored array as texts: the very array set in this run, or a new one with the texts of
    /// the stored items after a restart; an empty array when unset.
    /// </summary>
    public static string?[] GetPrefStringArray(string key)
    {
        var v = Prefs.Get(key);
        switch (v)
        {
            case null: return [];
            case string?[] texts: return texts;
            case object?[] items:
                var result = new string?[items.Length];
                for (var i = 0; i < items.Length; i++)
                    result[i] = items[i] == null ? null : Convert.ToString(items[i], CultureInfo.InvariantCulture);
                return result;
            default:
                throw new InvalidCastException("Preference '" + key + "' holds a " + v.GetType().Name + ", not an array");
        }
    }

    public static void SetPrefStringArray(string key, string?[] value) => SetAndSave(key, value);

    public static void SetPrefIntArray(string key, int[] value) => SetAndSave(key, value);

    /// <summary>Removes the key and saves.</summary>
    public static void DeletePref(string key)
    {
        Prefs.UnSet(key);
        Prefs.Save();
    }

    /// <summary>Removes every preference.</summary>
    public static void DeleteAllPrefs() => Prefs.DeleteAll();

    static void SetAndSave(string key, object value)
    {
        Prefs.Set(key, value);
        Prefs.Save();
    }

    /// <summary>Running as a phone player (Android or iPhone). The desktop edition is not a phone.</summary>
    public static bool IsMobile => Application.IsMobilePlatform;

    /// <summary>The iPhone player; the desktop edition is not.</summary>
    public static bool IsIPhone() => false;

    /// <summary>The Android player; the desktop edition is not.</summary>
    public static bool IsAndroid() => false;

    /// <summary>The build number the app reports (not <see cref="Generic.BUILD_NUMBER"/>).</summary>
    public static int GetBuildNumber() => int.Parse(BuildNumberText, CultureInfo.InvariantCulture);

    /// <summary>
    /// Forwards an analytics event to the platform services; set by the analytics service when it
    /// starts. On the desktop the services keep it in the local recorder of the data folder.
    /// </summary>
    public static Action<string, string?, object?>? AnalyticsForward
    {
        get => World.Current.Local<AnalyticsSlot>().forward;
        set => World.Current.Local<AnalyticsSlot>().forward = value;
    }
    sealed class AnalyticsSlot { public Action<string, string?, object?>? forward; } // one per world

    /// <summary>An analytics event with one parameter, handed to the platform services on every platform.</summary>
    public static void LogFirebaseEvent(string eventName, string? parameterName, object? parameterValue) =>
        AnalyticsForward?.Invoke(eventName, parameterName, parameterValue);

    /// <summary>An analytics event without parameters.</summary>
    public static void LogFirebaseEvent(string eventName) => LogFirebaseEvent(eventName, null, null);
}
