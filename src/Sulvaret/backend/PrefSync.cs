using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Sulvaret.Backend;

/// <summary>
/// A set of named fields kept both in the local preference store (entry K, a map from field name
/// to [value, version]) and in the backend hash K, with a version per field: 1 for the first
/// write, one more for every later one. Writes go to the local copy at once and to the backend
/// shortly after (<see cref="remoteDelay"/>); <see cref="Sync"/> reconciles the two field by
/// field, the higher version winning. A local version of -1 marks a field to delete on both
/// sides. A merge whose reply is lost because the connection closed is asked again after the
/// next sign-in (<see cref="PrefSyncMerges"/>). Main thread only.
/// </summary>
public class PrefSync
{
    /// <summary>The entry holding the highest version any field reached is K followed by this.</summary>
    public const string VersionSuffix = "_v";

    public readonly VrelInit vrel;
    public readonly string[] parent;
    public readonly string key;

    /// <summary>Called after a merge took at least one field from the backend.</summary>
    public Action onRefresh = static () => { };

    /// <summary>0: backend writes go at once; above 0: writes of one field are gathered for that many seconds.</summary>
    public float remoteDelay;

    /// <summary>
    /// K = the parts joined with ":". Parts that would make a key the storage route cannot carry
    /// (empty, "/", "#", control characters) are refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public PrefSync(VrelInit vrel, string[] parent)
    {
        ArgumentNullException.ThrowIfNull(vrel);
        ArgumentNullException.ThrowIfNull(parent);
        this.vrel = vrel;
        this.parent = parent;
        key = string.Join(":", parent);
        if (parent.Length == 0 || Array.Exists(parent, string.IsNullOrEmpty) || !RedisKey.IsValidKey(key))
            throw new ArgumentException("Not a usable store key: \"" + key + "\"", nameof(parent));
    }

    internal static string FieldText(object subkey) => subkey switch
    {
        string s => s,
        Enum e => e.ToString(),
        _ => Convert.ToString(subkey, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>A version as stored or received: an integral number; none counts as 1; anything else is not a version.</summary>
    internal static bool TryVersion(object? value, out int version)
    {
        switch (value)
        {
            case null: version = 1; return true;
            case int i: version = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: version = (int)l; return true;
            case float f when f == MathF.Floor(f) && f is >= int.MinValue and <= int.MaxValue: version = (int)f; return true;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: version = (int)d; return true;
            case JsonValue v when v.TryGetValue(out int n): version = n; return true;
            default: version = 0; return false;
        }
    }

    // ------------------------------------------------------------ local copy

    IDictionary? LocalMap() => Prefs.Get(key) as IDictionary;

    object?[]? LocalEntry(string field)
    {
        var map = LocalMap();
        return map != null && map.Contains(field) ? map[field] as object?[] : null;
    }

    /// <summary>The field's value in the local copy, or none.</summary>
    public object? Get(object subkey)
    {
        var entry = LocalEntry(FieldText(subkey));
        return entry is { Length: > 0 } ? entry[0] : null;
    }

    /// <summary>
    /// The value as a T (an array type: the value as stored); <c>Default(T, def)</c> when absent.
    /// A stored value that cannot be converted is logged and the default returned.
    /// </summary>
    public T Get<T>(object subkey, T def)
    {
        var value = Get(subkey);
        object? result = null;
        if (value != null)
        {
            if (value is T || typeof(T).IsArray) result = value is T ? value : null;
            else
            {
                try { result = SimpleCast.ToObject(value, typeof(T)); }
                catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or InvalidCastException or ArgumentException)
                {
                    Log.Warning(LogTag.PREFS, "PrefSync.Get", key, FieldText(subkey), typeof(T).Name, e.Message);
                }
            }
        }
        return (T)(result ?? SimpleCast.Default(typeof(T), def)!);
    }

    /// <summary>The field's local version: 0 when absent, 1 for an entry stored without one.</summary>
    public int GetVersionLocal(object subkey)
    {
        var entry = LocalEntry(FieldText(subkey));
        if (entry == null) return 0;
        return TryVersion(entry.Length > 1 ? entry[1] : null, out var v) ? v : 1;
    }

    /// <summary>The highest version any field of the local copy has reached (0 before the first write or merge).</summary>
    public int GetVersionLocal() => Prefs.Get<int>(key + VersionSuffix);

    public void SetVersionLocal(int v) => Prefs.Set(key + VersionSuffix, v);

    // ------------------------------------------------------------ writes

    /// <summary>The application's write: nothing when the JSON is unchanged, else the local write and the backend write.</summary>
    public virtual void Set(object subkey, object? value)
    {
        if (SimpleCast.Compare(Get(subkey), value)) return;
        var entry = LocalSet(subkey, value, 0);
        if (entry != null) RemoteSet(subkey, entry);
    }

    /// <summary>
    /// Writes the local copy only: a new field gets version 1, a changed one its version + 1, raised
    /// to <paramref name="version"/> when that is higher. Returns the stored entry (the cached array
    /// itself), or none when the stored value is already this very object.
    /// </summary>
    public virtual object?[]? LocalSet(object subkey, object? value, int version)
    {
        var field = FieldText(subkey);
        var stored = LocalEntry(field);
        object?[] entry;
        if (stored == null || GetVersionLocal(field) == 0)
            entry = new object?[] { value, 1 };
        else
        {
            if (stored.Length > 0 && ReferenceEquals(stored[0], value)) return null;
            var next = GetVersionLocal(field) + 1;
            if (stored.Length >= 2)
            {
                entry = stored;
                entry[0] = value;
                entry[1] = next;
            }
            else entry = new object?[] { value, next };
        }
        if (version > (int)entry[1]!) entry[1] = version;
        Prefs.Set(key, field, entry);
        var v = (int)entry[1]!;
        if (v > GetVersionLocal()) SetVersionLocal(v);
        return entry;
    }

    /// <summary>Writes a versioned field to the backend hash: at once, or once per field <see cref="remoteDelay"/> after its last write.</summary>
    public virtual void RemoteSet(object subkey, object?[] value)
    {
        var field = FieldText(subkey);
        if (remoteDelay > 0)
        {
            // The entry is the cached array itself: the delayed write carries the latest value and version.
            Qline.SetTimeOutOnce(key + "/" + field, () => Key().HSet(field, value).Exec(), remoteDelay);
            return;
        }
        Key().HSet(field, value).Exec();
    }

    public void RemoteSet(object subkey, object? value, int version) => RemoteSet(subkey, new object?[] { value, version });

    /// <summary>Removes the field locally and on the backend.</summary>
    public void UnSet(object subkey)
    {
        var field = FieldText(subkey);
        Prefs.UnSet(key, field);
        Key().HDel(field).Exec();
    }

    /// <summary>Removes the local copy and the backend hash; the highest-version entry stays.</summary>
    public void DeleteAll()
    {
        Prefs.UnSet(key);
        Key().Del().Exec();
    }

    /// <summary>True at once when there is a local copy; otherwise asks the backend.</summary>
    public void Exists(Action<bool> done)
    {
        if (Prefs.Exists(key)) { done(true); return; }
        Key().Exists().Then(list => done(list.Count > 0 && list[0] != null && TryVersion(list[0], out var n) && n == 1));
    }

    // ------------------------------------------------------------ merging

    /// <summary>The full merge (backend to local, then local to backend), coalesced per K; then <paramref name="ready"/>.</summary>
    public void Sync(Action ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        if (!Invokense.Push(key, ready)) return;
        vrel.Use<PrefSyncMerges>().Start(this);
    }

    public void SyncRemote() => SyncRemote(static _ => { });

    /// <summary>Backend to local: takes newer fields, pushes older ones, removes fields marked -1; <paramref name="ready"/> gets the backend's versions.</summary>
    public void SyncRemote(Action<IDictionary<object, int>> ready) => AskRemote(ready);

    /// <summary>Sends the HGETALL of a merge and returns its reply route (null when nothing was sent).</summary>
    internal string? AskRemote(Action<IDictionary<object, int>> ready)
    {
        var batch = Key().HGetAll();
        batch.Then(list => ready(Merge(list.Count > 0 ? list[0] : null)));
        return batch.LastReplyRoute;
    }

    IDictionary<object, int> Merge(object? reply)
    {
        var versions = new Dictionary<object, int>();
        var taken = false;
        foreach (var (field, stored) in ReplyFields(reply))
        {
            if (stored is not JsonArray arr || arr.Count == 0)
            {
                Log.Warning(LogTag.PREFS, "PrefSync merge: field is not [value, version], skipped", key, field);
                continue;
            }
            var versionNode = arr.Count > 1 ? arr[1] : null;
            object? versionValue = versionNode is JsonValue jv && jv.GetValueKind() == System.Text.Json.JsonValueKind.Null ? null : versionNode;
            if (!TryVersion(versionValue, out var remote))
            {
                Log.Warning(LogTag.PREFS, "PrefSync merge: version is not an integer, skipped", key, field);
                continue;
            }
            var local = GetVersionLocal(field);
            versions[field] = remote;
            if (local == -1) UnSet(field);
            else if (local < remote)
            {
                LocalSet(field, SimpleCast.ToObject(arr[0], true), remote);
                taken = true;
            }
            else if (remote < local && LocalEntry(field) is { } entry)
                RemoteSet(field, entry.Length >= 2 ? entry : new object?[] { entry.Length > 0 ? entry[0] : null, local });
        }
        if (taken) onRefresh();
        return versions;
    }

    IEnumerable<(string field, JsonNode? stored)> ReplyFields(object? reply)
    {
        switch (reply)
        {
            case null: yield break;
            case JsonObject obj:
                foreach (var (k, v) in obj.ToList()) yield return (k, v);
                yield break;
            case IDictionary map:
                foreach (DictionaryEntry e in map) yield return (FieldText(e.Key), SimpleCast.ToNode(e.Value));
                yield break;
            default:
                Log.Warning(LogTag.PREFS, "PrefSync merge: the hash reply is not an object, ignored", key, reply.GetType().Name);
                yield break;
        }
    }

    /// <summary>Local to backend: pushes every local field the backend's versions do not name, with its local entry.</summary>
    public void SyncLocal(IDictionary<object, int> remoteVersions)
    {
        if (LocalMap() is not { } map) return;
        var names = new List<string>();
        foreach (DictionaryEntry e in map) names.Add(FieldText(e.Key));
        foreach (var field in names)
        {
            if (remoteVersions.ContainsKey(field)) continue;
            if (LocalEntry(field) is not { } entry) continue;
            if (GetVersionLocal(field) == -1) { Prefs.UnSet(key, field); continue; }
            RemoteSet(field, entry.Length >= 2 ? entry : new object?[] { entry.Length > 0 ? entry[0] : null, 1 });
        }
    }

    /// <summary>A new storage batch on K.</summary>
    public RedisKey Key() => vrel.Use<RedisKey>(key);

    public void Save() => Prefs.Save();
}
