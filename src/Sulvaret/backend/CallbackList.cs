using System.Globalization;

namespace Sulvaret.Backend;

/// <summary>
/// An ordered list of parameterless callbacks run together. Every addition gets a new key (the
/// owner, the method and a counter that never resets), so adding a callback twice runs it twice.
/// </summary>
public sealed class CallbackList
{
    readonly List<KeyValuePair<string, Action>> list = new();
    int i;

    public int Count => list.Count;

    public void Add(Action cbk)
    {
        ArgumentNullException.ThrowIfNull(cbk);
        var key = (cbk.Target?.ToString() ?? "") + cbk.Method + i.ToString(CultureInfo.InvariantCulture);
        i++;
        list.Add(KeyValuePair.Create(key, cbk));
    }

    /// <summary>Runs every callback in the order added; one that throws ends the run and the error reaches the caller.</summary>
    public CallbackList Invoke()
    {
        foreach (var entry in list.ToArray()) entry.Value();
        return this;
    }

    public CallbackList Clear()
    {
        list.Clear();
        return this;
    }

    /// <summary>The keys, in order (for diagnostics).</summary>
    public IEnumerable<string> Keys => list.Select(e => e.Key);
}
