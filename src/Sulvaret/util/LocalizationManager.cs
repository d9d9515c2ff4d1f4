using System.Globalization;
using System.Text;
using System.Text.Json;
using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Util;

/// <summary>One text of a language file.</summary>
public sealed class LocalizationItem
{
    public string? key;
    public string? value;
}

/// <summary>A parsed language file: {"items":[{"key":…,"value":…}, …]}.</summary>
public sealed class LocalizationData
{
    public LocalizationItem[]? items;
}

/// <summary>
/// Every visible text, by key, from one language file among the streaming assets
/// ("values_" + language + ".json"). Loaded once, on the first request, and kept for the run.
/// A bad item (no key, no value, or a key already seen) is logged and skipped, so one broken
/// line never hides the rest of the texts. Main thread only.
/// </summary>
public sealed class LocalizationManager
{
    public const string DEFAULT_LANG = "es";

    static LocalizationManager? instance { get => World.Current.Local<InstanceSlot>().value; set => World.Current.Local<InstanceSlot>().value = value; }
    sealed class InstanceSlot { public LocalizationManager? value; } // one per world

    /// <summary>The language whose file is loaded.</summary>
    public static string currentLang { get => World.Current.Local<CurrentLangSlot>().value; set => World.Current.Local<CurrentLangSlot>().value = value; }
    sealed class CurrentLangSlot { public string value = DEFAULT_LANG; } // one per world

    public readonly string missingTextString = "Localized text not found";

    Dictionary<string, string> localizedText = new(StringComparer.Ordinal);
    bool isReady;

    /// <summary>The manager; the first call loads the language file.</summary>
    public static LocalizationManager GetInstance()
    {
        currentLang = DEFAULT_LANG;
        if (instance == null)
        {
            instance = new LocalizationManager();
            instance.LoadLocalizedText(currentLang);
        }
        return instance;
    }

    /// <summary>Drops the instance; the next request loads the file again.</summary>
    public static void Destroy() => instance = null;

    public bool GetIsReady() => isReady;

    /// <summary>Number of texts loaded.</summary>
    public int Count => localizedText.Count;

    /// <summary>
    /// Reads the language file. A missing or unreadable file, or one that is not the expected JSON,
    /// leaves the map empty with an error line; every text then answers the not-found text.
    /// </summary>
    public void LoadLocalizedText(string lang)
    {
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
        isReady = false;
        var fileName = "values_" + lang.ToLowerInvariant() + ".json";
        var path = Path.Combine(Application.StreamingAssetsPath, fileName);
        string json;
        try
        {
            json = GetJsonString(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error(LogTag.UI, "Language file unreadable", fileName, e.Message);
            return;
        }

        List<(string key, string value)>? items;
        try
        {
            items = Parse(json, fileName);
        }
        catch (JsonException e)
        {
            Log.Error(LogTag.UI, "Language file is not valid JSON", fileName, e.Message);
            return;
        }
        if (items == null) return;

        foreach (var (key, value) in items)
        {
            if (!localizedText.TryAdd(key, value))
                Log.Error(LogTag.UI, "Duplicate key in language file; the first text is kept", fileName, key);
        }
        isReady = true;
    }

    /// <summary>The items of a language file in file order; bad items are logged and left out. Null when the file has no item list.</summary>
    static List<(string, string)>? Parse(string json, string fileName)
    {
        var result = new List<(string, string)>();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("items", out var arr)
            || arr.ValueKind != JsonValueKind.Array)
        {
            Log.Error(LogTag.UI, "Language file has no \"items\" array", fileName);
            return null;
        }
        var index = 0;
        foreach (var item in arr.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Object
                && item.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String
                && item.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String)
                result.Add((k.GetString()!, v.GetString()!));
            else
                Log.Error(LogTag.UI, "Language file item without a text key and value is skipped", fileName, index.ToString(CultureInfo.InvariantCulture));
            index++;
        }
        return result;
    }

    /// <summary>The whole text of a file, read as UTF-8 with or without a byte-order mark.</summary>
    public static string GetJsonString(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return new UTF8Encoding(false, true).GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>The text of the key, or "Localized text not found: " and the key.</summary>
    public string GetLocalizedValue(string key)
    {
        if (key != null && localizedText.TryGetValue(key, out var text)) return text;
        return missingTextString + ": " + key;
    }

    /// <summary>
    /// The text of the key with its placeholders filled (numbers in the invariant culture). A text
    /// whose placeholders do not match the arguments is logged and shown unfilled.
    /// </summary>
    public string GetLocalizedValue(string key, params object?[] args)
    {
        var text = GetLocalizedValue(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args ?? []);
        }
        catch (FormatException e)
        {
            Log.Error(LogTag.UI, "Localized text does not match its arguments", key, e.Message);
            return text;
        }
    }

    /// <summary>Whether the loaded file holds the key.</summary>
    public bool HasKey(string key) => localizedText.ContainsKey(key);
}
