namespace Sulvaret.Backend;

/// <summary>
/// A text-keyed cache whose entries expire a fixed number of seconds after they were set. An
/// expired entry is removed when it is read. Storage requests can be answered from it
/// (<see cref="RedisKey.cache"/>). Main thread only.
/// </summary>
public class Cache
{
    public sealed class Item
    {
        public object? value;
        /// <summary>When the entry was set (UTC).</summary>
        public DateTime timestamp;
    }

    public readonly Dictionary<string, Item> data = new(StringComparer.Ordinal);
    public readonly int expireSeconds;

    /// <summary>The clock entries are stamped and aged with: the device's UTC clock unless replaced.</summary>
    public Func<DateTime> now = static () => DateTime.UtcNow;

    public Cache(int expireSeconds) => this.expireSeconds = expireSeconds;

    /// <summary>Replaces any entry under the key with one stamped now.</summary>
    public void Set(string key, object? value) => data[key] = new Item { value = value, timestamp = now() };

    /// <summary>The entry's value while younger than <see cref="expireSeconds"/>; otherwise the entry goes and null is returned.</summary>
    public object? Get(string key)
    {
        if (!data.TryGetValue(key, out var item)) return null;
        var age = (now() - item.timestamp).TotalSeconds;
        if (age < expireSeconds) return item.value;
        data.Remove(key);
        return null;
    }

    public void Flush(string key) => data.Remove(key);
}
