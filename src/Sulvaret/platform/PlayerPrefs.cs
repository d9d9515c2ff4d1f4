using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sulvaret.Platform;

/// <summary>
/// The flat key/value store of the player's preferences: texts, integers and floats by text key,
/// kept in memory and written to "prefs.json" in the data folder on <see cref="Save"/> (and at quit).
/// Writing goes through a temporary file and a rename, so a crash never leaves half a file.
/// A file that cannot be read is logged, set aside as "prefs.json.bad" and the store starts empty.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    static readonly object Gate = new();
    static Dictionary<string, string>? strings;
    static Dictionary<string, int> ints = new();
    static Dictionary<string, float> floats = new();
    static string? loadedFrom;
    static bool dirty;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    static void EnsureLoaded()
    {
        var path = FilePath;
        if (strings != null && loadedFrom == path) return;
        strings = new(StringComparer.Ordinal);
        ints = new(StringComparer.Ordinal);
        floats = new(StringComparer.Ordinal);
        loadedFrom = path;
        dirty = false;
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("not a JSON object");
            if (root["s"] is JsonObject s) foreach (var (k, v) in s) if (v is JsonValue jv && jv.TryGetValue(out string? t)) strings[k] = t;
            if (root["i"] is JsonObject i) foreach (var (k, v) in i) if (v is JsonValue jv && jv.TryGetValue(out int n)) ints[k] = n;
            if (root["f"] is JsonObject f) foreach (var (k, v) in f) if (v is JsonValue jv && jv.TryGetValue(out double d)) floats[k] = (float)d;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError("Preferences file " + path + " is unreadable (" + e.Message + "); starting empty and keeping the old file as " + FileName + ".bad");
            try { File.Copy(path, path + ".bad", true); } catch (IOException) { }
            strings.Clear(); ints.Clear(); floats.Clear();
        }
    }

    public static void SetString(string key, string value) { lock (Gate) { EnsureLoaded(); Forget(key); strings![key] = value; dirty = true; } }
    public static void SetInt(string key, int value) { lock (Gate) { EnsureLoaded(); Forget(key); ints[key] = value; dirty = true; } }
    public static void SetFloat(string key, float value) { lock (Gate) { EnsureLoaded(); Forget(key); floats[key] = value; dirty = true; } }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) { EnsureLoaded(); return strings!.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) { EnsureLoaded(); return ints.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) { EnsureLoaded(); return floats.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static bool HasKey(string key)
    {
        lock (Gate) { EnsureLoaded(); return strings!.ContainsKey(key) || ints.ContainsKey(key) || floats.ContainsKey(key); }
    }

    public static void DeleteKey(string key) { lock (Gate) { EnsureLoaded(); if (Forget(key)) dirty = true; } }

    public static void DeleteAll()
    {
        lock (Gate) { EnsureLoaded(); strings!.Clear(); ints.Clear(); floats.Clear(); dirty = true; }
    }

    /// <summary>Every key of the store (texts, then integers, then floats).</summary>
    public static IReadOnlyList<string> Keys()
    {
        lock (Gate) { EnsureLoaded(); return strings!.Keys.Concat(ints.Keys).Concat(floats.Keys).ToList(); }
    }

    static bool Forget(string key) => strings!.Remove(key) | ints.Remove(key) | floats.Remove(key);

    /// <summary>Writes the store to disk now (atomically). Does nothing when nothing changed.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (strings == null || !dirty) return;
            var path = FilePath;
            var root = new JsonObject
            {
                ["s"] = new JsonObject(strings.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
                ["i"] = new JsonObject(ints.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
                ["f"] = new JsonObject(floats.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create((double)p.Value)))),
            };
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                File.Move(tmp, path, true);
                dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("Could not write preferences to " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>Drops the in-memory store so the next access reads the file again (a process restart).</summary>
    public static void Reload()
    {
        lock (Gate) { strings = null; loadedFrom = null; dirty = false; }
    }
}
