namespace Sulvaret.Platform;

/// <summary>
/// One running game: its objects, components, routines, clock, input, UI frame, scene and prefab
/// registries, preferences, host queue and the game's session globals. The static API
/// (<see cref="Runtime"/>, <see cref="Time"/>, <see cref="Input"/>, <c>VrelInit</c>, …) reaches
/// the state of <see cref="Current"/>, so game code never names a world.
/// <para>
/// The current world is an <see cref="AsyncLocal{T}"/>: <see cref="Enter"/> makes a world current
/// for the calling flow until its scope is disposed, and the value follows the flow into every task,
/// continuation, timer and thread started from it (the socket client's reader, a web request's
/// callback), so what they queue on the host queue lands in the world that started them. Code
/// that runs in no entered world (the desktop program, the tools, threads started outside any
/// scope) sees <see cref="Default"/>, the process's own world.
/// </para>
/// <para>
/// A world's state is made on first use: a class that keeps per-world state asks
/// <see cref="Local{T}"/> for its state object, so a new world starts every part of it over.
/// </para>
/// </summary>
public sealed class World
{
    static readonly AsyncLocal<World?> entered = new();
    static int slotCount;

    object?[] slots = new object?[32];
    readonly object growGate = new();

    public World(string name = "world") => Name = name;

    /// <summary>The world of code that entered none: the desktop program's and the tools'.</summary>
    public static World Default { get; } = new("process");

    /// <summary>The world the calling flow entered, else <see cref="Default"/>.</summary>
    public static World Current => entered.Value ?? Default;

    /// <summary>The world the calling flow entered, or null when it runs in none (it then sees <see cref="Default"/>).</summary>
    public static World? Entered => entered.Value;

    /// <summary>A name for log lines and test output.</summary>
    public string Name { get; }

    public override string ToString() => "World " + Name;

    /// <summary>
    /// Makes this world current for the calling flow (and everything it starts) until the scope is
    /// disposed; the world current before comes back then. Scopes nest.
    /// </summary>
    public Scope Enter()
    {
        var before = entered.Value;
        entered.Value = this;
        return new Scope(before);
    }

    /// <summary>Runs <paramref name="action"/> with this world current (for callbacks that arrive from elsewhere).</summary>
    public void Run(Action action)
    {
        using (Enter()) action();
    }

    /// <summary>This world's instance of the state type <typeparamref name="T"/>, made on first use.</summary>
    public T Local<T>() where T : class, new()
    {
        var index = SlotOf<T>.Index;
        var s = slots;
        if (index < s.Length && s[index] is T found) return found;
        return Make<T>(index);
    }

    T Make<T>(int index) where T : class, new()
    {
        lock (growGate)
        {
            if (index >= slots.Length)
            {
                var grown = new object?[Math.Max(index + 1, slots.Length * 2)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            if (slots[index] is T found) return found;
            var made = new T();
            slots[index] = made;
            return made;
        }
    }

    static class SlotOf<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }

    /// <summary>The scope of <see cref="Enter"/>: disposing it brings back the world current before.</summary>
    public readonly struct Scope : IDisposable
    {
        readonly World? before;
        internal Scope(World? before) => this.before = before;
        public void Dispose() => entered.Value = before;
    }
}
