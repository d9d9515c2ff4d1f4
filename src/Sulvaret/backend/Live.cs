using System.Collections.Concurrent;
using System.Reflection;
using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// The base of observable values: the place of an observable in a tree (<see cref="parent"/>,
/// <see cref="key"/>). Construction fills every public field whose declared type derives from
/// <see cref="Live"/> (a field declared as <see cref="Live"/> itself does not count) with a new
/// observable of that type, keyed by the field's name, so a class made of observable fields
/// becomes a tree whose paths name its fields.
/// </summary>
public abstract class Live
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> ChildFields = new();

    public Live? parent;
    public string? key;

    protected Live()
    {
        foreach (var f in ChildFields.GetOrAdd(GetType(), FindChildFields))
        {
            if (f.GetValue(this) is not Live child)
            {
                child = (Live)Activator.CreateInstance(f.FieldType)!;
                f.SetValue(this, child);
            }
            child.parent = this;
            child.key = f.Name;
        }
    }

    static FieldInfo[] FindChildFields(Type owner) =>
        owner.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType != typeof(Live) && typeof(Live).IsAssignableFrom(f.FieldType)
                        && !f.FieldType.IsAbstract && f.FieldType.GetConstructor(Type.EmptyTypes) != null
                        // a field of the owner's own kind would build an endless tree
                        && !f.FieldType.IsAssignableFrom(owner))
            .OrderBy(f => f.MetadataToken).ToArray();

    public Live SetParent(Live pres) { parent = pres; return this; }

    public Live SetKey(string name) { key = name; return this; }

    /// <summary>The keys of the ancestors from the root down (those without a key left out), then the own key.</summary>
    public List<string> GetPath()
    {
        var path = new List<string>();
        for (var node = this; node != null; node = node.parent)
            if (node.key != null) path.Add(node.key);
        path.Reverse();
        return path;
    }
}

/// <summary>
/// One observable value: observers keyed by text are called, in the order their keys were first
/// added, whenever the value is set or refreshed; an optional filter shapes the value handed out.
/// Main thread only; observers run inside <see cref="Set"/> and <see cref="Refresh"/>, over a copy
/// of the observers taken when the notice starts. An observer added with an owner component
/// (<see cref="On(Action{T}, Component, string?)"/>) lives as long as that component: it is removed
/// when the component or its object is destroyed, and never called after.
/// </summary>
public class Live<T> : Live
{
    /// <summary>Change counter: +1 at every refresh, -1 after <see cref="Remove"/>.</summary>
    public long v;
    public T value = default!;
    public readonly OrderedDictionary<string, Action<T>> cbk = new(StringComparer.Ordinal);
    public Func<T, T> filter = static x => x;
    bool removed;

    public Live() { }

    public Live(T value) => this.value = value;

    public T GetValue() => filter(value);

    public Live<T> SetFilter(Func<T, T> filter)
    {
        this.filter = filter ?? (static x => x);
        return this;
    }

    public void Get(Action<T> cbk) => cbk(GetValue());

    /// <summary>
    /// Adds an observer under <paramref name="key"/>, replacing one with the same key in its place.
    /// Without a key: the owner's text form and the method's signature, so one handler of one owner
    /// holds one place.
    /// </summary>
    public void On(Action<T> cbk, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(cbk);
        if (removed)
        {
            Log.Warning(LogTag.LIVE, "Observer not added: the value was removed", GetPath());
            return;
        }
        key ??= (cbk.Target?.ToString() ?? "") + cbk.Method;
        this.cbk[key] = cbk;
        if (this.cbk.Count >= 3) Log.Warning(LogTag.LIVE, "Large invocation list", this.cbk.Count);
    }

    /// <summary>
    /// Adds an observer that ends with <paramref name="owner"/>: removed when the owner or its object
    /// is destroyed (a view's observer goes with the view, not at the next scene load). An owner that
    /// is already gone adds nothing.
    /// </summary>
    public void On(Action<T> cbk, Component owner, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(cbk);
        ArgumentNullException.ThrowIfNull(owner);
        if (!owner.IsAlive)
        {
            Log.Warning(LogTag.LIVE, "Observer not added: its owner is destroyed", GetPath());
            return;
        }
        // Without a key: one handler of one owner component holds one place.
        key ??= (cbk.Target?.ToString() ?? "") + cbk.Method + "#" + LiveOwner.IdOf(owner);
        // Wrapped so that a dead owner's observer is never called, even before its removal runs.
        Action<T> bound = x => { if (owner.IsAlive) cbk(x); };
        On(bound, key);
        if (removed) return;
        LiveOwner.Bind(owner, () =>
        {
            if (this.cbk.TryGetValue(key, out var current) && current == bound) this.cbk.Remove(key);
        });
    }

    public void GetOn(Action<T> cbk, string? key = null)
    {
        On(cbk, key);
        Get(cbk);
    }

    /// <summary><see cref="On(Action{T}, Component, string?)"/>, then hands the value at once.</summary>
    public void GetOn(Action<T> cbk, Component owner, string? key = null)
    {
        On(cbk, owner, key);
        if (owner.IsAlive) Get(cbk);
    }

    public void Once(Action<T> cbk)
    {
        CleanOn();
        On(cbk);
    }

    public void GetOnce(Action<T> cbk)
    {
        CleanOn();
        GetOn(cbk);
    }

    public Live<T> CleanOn()
    {
        cbk.Clear();
        return this;
    }

    /// <summary>Stores the value and notifies (setting the same value notifies again).</summary>
    public void Set(T value)
    {
        this.value = value;
        Refresh();
    }

    public void Refresh()
    {
        if (removed) return;
        v++;
        Notify(GetValue());
    }

    /// <summary>The value becomes none, each observer hears it once (unfiltered) and is dropped for good.</summary>
    public void Remove()
    {
        value = default!;
        var observers = cbk.Values.ToArray();
        cbk.Clear();
        removed = true;
        v = -1;
        filter = static x => x;
        foreach (var o in observers) Call(o, value);
    }

    void Notify(T shown)
    {
        if (cbk.Count == 0) return;
        foreach (var o in cbk.Values.ToArray()) Call(o, shown);
    }

    // One failing view must not keep the others from the change.
    static void Call(Action<T> observer, T shown)
    {
        try { observer(shown); }
        catch (Exception e) { Debug.LogException(e, "Observer of a live value"); }
    }
}

/// <summary>
/// The observers bound to the components of one object (<see cref="Live{T}.On(Action{T}, Component, string?)"/>):
/// they are removed when the object is destroyed (scene loads included), and each one once its own
/// component is destroyed (checked after every frame's updates).
/// </summary>
public sealed class LiveOwner : Component
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, object> Ids = new();
    static long lastId;

    readonly List<(Component Owner, Action Unbind)> bindings = new();

    /// <summary>A number of the component's own, the same for its whole life.</summary>
    internal static long IdOf(Component owner) =>
        (long)Ids.GetValue(owner, static _ => Interlocked.Increment(ref lastId));

    public int Count => bindings.Count;

    internal static void Bind(Component owner, Action unbind)
    {
        var go = owner.GameObject;
        var keeper = go.GetComponent<LiveOwner>() ?? go.AddComponent<LiveOwner>();
        keeper.bindings.Add((owner, unbind));
    }

    protected internal override void LateUpdate()
    {
        for (var i = bindings.Count - 1; i >= 0; i--)
        {
            if (bindings[i].Owner.IsAlive) continue;
            var unbind = bindings[i].Unbind;
            bindings.RemoveAt(i);
            unbind();
        }
    }

    protected internal override void OnDestroy()
    {
        var all = bindings.ToArray();
        bindings.Clear();
        foreach (var (_, unbind) in all) unbind();
    }
}

/// <summary>An observable list of observables; each item's parent is the list.</summary>
public class LiveList<T> : Live<List<T>> where T : Live
{
    public LiveList() { value ??= new List<T>(); }

    public LiveList(IEnumerable<T> value) : base(new List<T>(value))
    {
        foreach (var item in this.value) item.parent = this;
    }

    public void Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.parent = this;
        value.Add(item);
        Refresh();
    }

    public void Remove(T item)
    {
        value.Remove(item);
        Refresh();
    }

    public void Each(Action<T> each)
    {
        foreach (var item in value.ToArray()) each(item);
    }

    public void EachOn(Action<T> each) => GetOn(list => { foreach (var item in list.ToArray()) each(item); });
}

/// <summary>An observable map of observables; each item's parent is the map.</summary>
public class LiveDict<TKey, TValue> : Live<Dictionary<TKey, TValue>> where TKey : notnull where TValue : Live
{
    public LiveDict() { value ??= new Dictionary<TKey, TValue>(); }

    public LiveDict(IEnumerable<KeyValuePair<TKey, TValue>> value) : base(new Dictionary<TKey, TValue>(value))
    {
        foreach (var item in this.value.Values) item.parent = this;
    }

    /// <summary>Adds an item (a repeated key fails).</summary>
    public void Add(TKey key, TValue item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.parent = this;
        value.Add(key, item);
        Refresh();
    }
}

/// <summary>
/// Placeholder for the development client of a table service. Nothing in the game uses it, and
/// this build ships no second connection to a development endpoint; it stays an empty type so
/// the name is reserved until a development tool needs it.
/// </summary>
public sealed class LiveDB
{
    LiveDB() { }
}
