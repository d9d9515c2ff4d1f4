/*
 * Both classes keep listeners in the order added and call them from a cached array, which each
 * change to the list drops and the next Invoke builds again.
 */
using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>A list of listeners; a listener that throws is logged and the others still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    Action[]? snapshot;

    public void AddListener(Action a) { listeners.Add(a); snapshot = null; }
    /// <summary>
    /// Takes out one entry, so a listener added twice needs two removals.
    /// </summary>
    public void RemoveListener(Action a) { listeners.Remove(a); snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }
    public int Count => listeners.Count;

    public void Invoke()
    {
        // The loop runs over this array, not the list, so listeners may add or remove others
        // meanwhile; one removed midway is still called this time, and one added waits for the
        // next Invoke.
        snapshot ??= listeners.ToArray();
        foreach (var a in snapshot)
        {
            try { a(); } catch (Exception e) { Debug.LogException(e, "UI listener"); }
        }
    }
}

/// <summary>A list of listeners of one value.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[]? snapshot;

    public void AddListener(Action<T> a) { listeners.Add(a); snapshot = null; }
    public void RemoveListener(Action<T> a) { listeners.Remove(a); snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }
    public int Count => listeners.Count;

    public void Invoke(T value)
    {
        snapshot ??= listeners.ToArray();
        foreach (var a in snapshot)
        {
            try { a(value); } catch (Exception e) { Debug.LogException(e, "UI listener"); }
        }
    }
}
