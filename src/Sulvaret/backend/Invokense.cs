using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// Coalesces work by key: the first caller for a key does the work (<see cref="Push"/> answers
/// true), later callers only wait; <see cref="Pop"/> answers every waiting callback in order.
/// The chain is taken off the key before its callbacks run, so a callback that pushes the same
/// key again starts a new piece of work and is answered by the next result, not lost.
/// </summary>
public static class Invokense
{
    static readonly object Gate = new();
    static Dictionary<string, List<Action>> cbks => World.Current.Local<CbksSlot>().value;
    sealed class CbksSlot { public Dictionary<string, List<Action>> value = new Dictionary<string, List<Action>>(StringComparer.Ordinal); } // one per world

    static Invokense() => Runtime.Resetting += () => Clear();

    public static bool Push(string key, Action callback)
    {
        lock (Gate)
        {
            if (cbks.TryGetValue(key, out var chain)) { chain.Add(callback); return false; }
            cbks[key] = new List<Action> { callback };
            return true;
        }
    }

    public static void Pop(string key)
    {
        List<Action>? chain;
        lock (Gate)
        {
            if (!cbks.Remove(key, out chain)) return;
        }
        foreach (var cb in chain) Run(key, cb);
    }

    public static bool IsPending(string key) { lock (Gate) return cbks.ContainsKey(key); }

    /// <summary>Forgets one key's chain without calling it; true when there was one.</summary>
    public static bool Forget(string key) { lock (Gate) return cbks.Remove(key); }

    // A failing waiter must not keep the others of its chain from their answer.
    internal static void Run(string key, Action cb)
    {
        try { cb(); } catch (Exception e) { Debug.LogException(e, "Waiting callback of " + key); }
    }

    internal static void Run<TR>(string key, Action<TR> cb, TR result)
    {
        try { cb(result); } catch (Exception e) { Debug.LogException(e, "Waiting callback of " + key); }
    }

    /// <summary>Forgets every chain without calling it; returns how many keys there were.</summary>
    public static int Clear()
    {
        lock (Gate)
        {
            var n = cbks.Count;
            cbks.Clear();
            return n;
        }
    }
}

/// <summary>Coalesces work by key with a result of type <typeparamref name="T"/>; one table per type.</summary>
public static class Invokense<T>
{
    static readonly object Gate = new();
    static Dictionary<string, List<Action<T>>> cbks => World.Current.Local<CbksSlot>().value;
    sealed class CbksSlot { public Dictionary<string, List<Action<T>>> value = new Dictionary<string, List<Action<T>>>(StringComparer.Ordinal); } // one per world

    static Invokense() => Runtime.Resetting += () => Clear();

    public static bool Push(string key, Action<T> callback)
    {
        lock (Gate)
        {
            if (cbks.TryGetValue(key, out var chain)) { chain.Add(callback); return false; }
            cbks[key] = new List<Action<T>> { callback };
            return true;
        }
    }

    public static void Pop(string key, T result)
    {
        List<Action<T>>? chain;
        lock (Gate)
        {
            if (!cbks.Remove(key, out chain)) return;
        }
        foreach (var cb in chain) Invokense.Run(key, cb, result);
    }

    public static bool IsPending(string key) { lock (Gate) return cbks.ContainsKey(key); }

    /// <summary>Forgets one key's chain without calling it; true when there was one.</summary>
    public static bool Forget(string key) { lock (Gate) return cbks.Remove(key); }

    public static int Clear()
    {
        lock (Gate)
        {
            var n = cbks.Count;
            cbks.Clear();
            return n;
        }
    }
}
