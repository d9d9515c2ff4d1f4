using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// The game's persistent store on the device, over the platform's player preferences. Every
/// value is kept as encrypted JSON with a digest that covers its stored key and cipher text; keys
/// are stored only as digests. Parsed values are cached for the run: reads hand out the cached
/// object itself, and a change to it is stored when <see cref="Set(object, object)"/> is called again.
/// Main thread only.
/// </summary>
public static class Prefs
{
    public const string RegistryKey = "_keys";

    static Dictionary<string, object?> cache => World.Current.Local<CacheSlot>().value;
    sealed class CacheSlot { public Dictionary<string, object?> value = new Dictionary<string, object?>(StringComparer.Ordinal); } // one per world

    static Prefs() => Runtime.Resetting += () => cache.Clear();

    static string StoreKey => Settings.Current.PrefsStoreKey;

    static string Text(object key) => key as string ?? Convert.ToString(key, CultureInfo.InvariantCulture) ?? "";

    /// <summary>The digest of a text salted with the store key.</summary>
    public static string Hash(object value) => MD5.Hash(Text(value) + StoreKey);

    // ------------------------------------------------------------ texts

    public static void SetString(object key, string value)
    {
        var stored = Hash(key);
        var c = AES.Encrypt(value, StoreKey);
        PlayerSetString(stored, c + "." + Hash(stored + c));
    }

    public static string? GetString(object key) => GetString(key, null);

    public static string? GetString(object key, string? defaultValue)
    {
        var stored = Hash(key);
        if (!PlayerPrefs.HasKey(stored)) return defaultValue;
        var text = PlayerPrefs.GetString(stored);
        var dot = text.LastIndexOf('.');
        if (dot < 0 || text[(dot + 1)..] != Hash(stored + text[..dot]))
        {
            Log.Warning(LogTag.PREFS, "[Pref.GetString/valid]", "Hash AE");
            return defaultValue;
        }
        try
        {
            return AES.Decrypt(text[..dot], StoreKey);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Log.Warning(LogTag.PREFS, "[Pref.GetString/catch]", "AES.Decrypt");
            return defaultValue;
        }
    }

    // ------------------------------------------------------------ values

    /// <summary>The cached value, else the stored value in plain form (maps, arrays, scalars); null when absent.</summary>
    public static object? Get(object key)
    {
        var k = Text(key);
        if (cache.TryGetValue(k, out var cached)) return cached;
        var json = GetString(key);
        if (json == null) return null;
        object? value;
        try { value = SimpleCast.To(json, true); }
        catch (JsonException e)
        {
            Log.Warning(LogTag.PREFS, "[Pref.Get/json]", e.Message);
            return null;
        }
        if (value != null) cache[k] = value;
        return value;
    }

    /// <summary>With <paramref name="cached"/> and a cached value: that value as a T; else the stored text read as a T and cached.</summary>
    public static T? Get<T>(object key, bool cached = true)
    {
        var k = Text(key);
        if (cached && cache.TryGetValue(k, out var hit))
        {
            if (hit is T t) return t;
            return (T?)SimpleCast.ToObject(hit, typeof(T));
        }
        var json = GetString(key);
        if (json == null) return default;
        object? value;
        try { value = SimpleCast.To(json, typeof(T)); }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException)
        {
            Log.Warning(LogTag.PREFS, "[Pref.Get/json]", typeof(T).Name, e.Message);
            return default;
        }
        if (value == null) return default;
        cache[k] = value;
        return (T)value;
    }

    /// <summary>Caches the value itself and stores its JSON. None cannot be stored (use <see cref="UnSet(object)"/>).</summary>
    public static void Set(object key, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var json = SimpleCast.Write(value) ?? throw new ArgumentException("Value has no JSON form: " + value.GetType().Name);
        cache[Text(key)] = value;
        SetString(key, json);
    }

    // ------------------------------------------------------------ items of stored maps

    static IDictionary? MapOf(object key) => Get(key) as IDictionary;

    /// <summary>Item <paramref name="path"/> of the map stored under <paramref name="key"/>; null when there is none.</summary>
    public static object? Get(object key, object path)
    {
        var map = MapOf(key);
        var p = Text(path);
        return map != null && map.Contains(p) ? map[p] : null;
    }

    public static T Get<T>(object key, object path, T def)
    {
        var item = Get(key, path);
        object? value = null;
        if (item != null)
        {
            if (typeof(T).IsArray || item is T) value = item is T ? item : null;
            else
            {
                try { value = SimpleCast.ToObject(item, typeof(T)); }
                catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
                {
                    Log.Warning(LogTag.PREFS, "[Pref.Get/item]", Text(path), typeof(T).Name, e.Message);
                }
            }
        }
        return (T)(value ?? SimpleCast.Default(typeof(T), def)!);
    }

    /// <summary>The map stored under the key, or a new empty map (not stored).</summary>
    public static Dictionary<string, object?> GetAsDictionary(object key)
    {
        var v = Get(key);
        if (v is Dictionary<string, object?> d) return d;
        var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (v is IDictionary other)
            foreach (DictionaryEntry e in other) copy[Text(e.Key)] = e.Value;
        return copy;
    }

    public static void Set(object key, object path, object? value)
    {
        var map = Get(key) as IDictionary;
        if (map == null || map.IsReadOnly) map = GetAsDictionary(key);
        map[Text(path)] = value;
        Set(key, map);
    }

    public static void UnSet(object key)
    {
        cache.Remove(Text(key));
        PlayerDeleteKey(Hash(key));
    }

    public static void UnSet(object key, object path)
    {
        if (Get(key) is not IDictionary map) return;
        map.Remove(Text(path));
        Set(key, map);
    }

    /// <summary>A cached value exists, or the stored entry passes its digest and decrypts.</summary>
    public static bool Exists(object key) => cache.ContainsKey(Text(key)) || GetString(key) != null;

    /// <summary>The engine's store has the stored key (no check).</summary>
    public static bool HasKey(object key) => PlayerPrefs.HasKey(Hash(key));

    // ------------------------------------------------------------ registry, export and import

    /// <summary>The stored keys (digests) of every entry written through this store.</summary>
    public static HashSet<string> Keys()
    {
        var v = Get<HashSet<string>>(RegistryKey);
        return v ?? new HashSet<string>(StringComparer.Ordinal);
    }

    public static string Export()
    {
        var obj = new JsonObject();
        foreach (var k in Keys().Order(StringComparer.Ordinal))
            if (PlayerPrefs.HasKey(k)) obj[k] = PlayerPrefs.GetString(k);
        return obj.ToJsonString(SimpleCast.WriteOptions);
    }

    /// <summary>Writes every pair of an exported object back as raw entries; a text that is not such an object is logged and ignored.</summary>
    public static void Import(string json)
    {
        JsonObject? obj;
        try { obj = JsonNode.Parse(json) as JsonObject; }
        catch (JsonException) { obj = null; }
        if (obj == null)
        {
            Log.Error(LogTag.PREFS, "Prefs.Import", "not an exported store");
            return;
        }
        foreach (var (k, v) in obj)
            if (v is JsonValue jv && jv.TryGetValue(out string? text)) PlayerSetString(k, text);
        cache.Clear();
    }

    public static void DeleteAll()
    {
        cache.Clear();
        PlayerPrefs.DeleteAll();
    }

    public static void Save() => PlayerPrefs.Save();

    // ------------------------------------------------------------ raw access by stored key

    public static void PlayerSetString(string key, string value)
    {
        if (key != Hash(RegistryKey))
        {
            var keys = Keys();
            if (keys.Add(key)) Set(RegistryKey, keys);
        }
        PlayerPrefs.SetString(key, value);
    }

    public static string PlayerGetString(string key) => PlayerPrefs.GetString(key);

    public static bool PlayerHasKey(string key) => PlayerPrefs.HasKey(key);

    public static void PlayerDeleteKey(string key)
    {
        if (key != Hash(RegistryKey))
        {
            var keys = Keys();
            if (keys.Remove(key)) Set(RegistryKey, keys);
        }
        PlayerPrefs.DeleteKey(key);
    }

    public static void PlayerDeleteAll() => DeleteAll();

    /// <summary>Checks one raw entry: its digest passes and its cipher text decrypts; the plain JSON or null.</summary>
    public static string? VerifyRaw(string storedKey, string storedText, out string problem)
    {
        problem = "";
        var dot = storedText.LastIndexOf('.');
        if (dot < 0 || storedText[(dot + 1)..] != Hash(storedKey + storedText[..dot])) { problem = "digest mismatch"; return null; }
        try { return AES.Decrypt(storedText[..dot], StoreKey); }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            problem = "does not decrypt";
            return null;
        }
    }
}
