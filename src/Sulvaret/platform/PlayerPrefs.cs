using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sulvaret.Platform;

/// <summary>
/// The flat key/value store of the player's preferences: texts, integers and floats by text key,
/// kept in memory and written to "prefs.json" in the data folder on <see cref="Save"/> (and at quit).
/// Writing goes through a temporary file of the writer's own, flushed to disk, and a rename, so a
/// crash or a second process writing at the same time never leaves half a file; temporary files
/// a dead writer left are ignored and removed once they are old.
/// A file that cannot be read is logged, set aside as "prefs.json.bad" and the store starts empty.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    static readonly object Gate = new();
    // The store as loaded, one per world (each world has its own data folder).
    sealed class State
    {
        public Dictionary<string, string>? strings;
        public Dictionary<string, int> ints = new();
        public Dictionary<string, float> floats = new();
        public string? loadedFrom;
        public bool dirty;
    }

    static State S => World.Current.Local<State>();
    static Dictionary<string, string>? strings { get => S.strings; set => S.strings = value; }
    static Dictionary<string, int> ints { get => S.ints; set => S.ints = value; }
    static Dictionary<string, float> floats { get => S.floats; set => S.floats = value; }
    static string? loadedFrom { get => S.loadedFrom; set => S.loadedFrom = value; }
    static bool dirty { get => S.dirty; set => S.dirty = value; }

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
        RemoveLeftovers(path);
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
                WriteWhole(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("Could not write preferences to " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="text"/> as one piece: the
    /// text goes to a temporary file of this writer's own (its process id and a random part in
    /// the name, beside the target), is flushed to the disk, then renamed over the target. Any
    /// number of writers, in this process or others, leave the file whole: it is always the
    /// complete text of one of them. A failed write removes its temporary file and throws.
    /// </summary>
    internal static void WriteWhole(string path, string text)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, Path.GetFileName(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
                                    + "." + Guid.NewGuid().ToString("N")[..12] + TempSuffix);
        try
        {
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                f.Write(bytes);
                f.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    const string TempSuffix = ".tmp";

    /// <summary>A temporary file older than this is a leftover of a writer that died; younger ones may still be written.</summary>
    internal static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    /// <summary>Removes leftover temporary files of <paramref name="path"/> (written by a writer that died before its rename).</summary>
    internal static void RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        var name = Path.GetFileName(path);
        try
        {
            if (!Directory.Exists(dir)) return;
            var now = DateTime.UtcNow;
            // "prefs.json.tmp" is the one temporary name of earlier versions.
            foreach (var file in Directory.EnumerateFiles(dir, name + ".*" + TempSuffix).Append(Path.Combine(dir, name + TempSuffix)))
            {
                if (!File.Exists(file)) continue;
                try { if (now - File.GetLastWriteTimeUtc(file) > LeftoverAge) File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Drops the in-memory store so the next access reads the file again (a process restart).</summary>
    public static void Reload()
    {
        lock (Gate) { strings = null; loadedFrom = null; dirty = false; }
    }
}
