using System.Collections;

namespace Sulvaret.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks: <see cref="Awake"/> when added,
/// <see cref="Start"/> before its first frame, <see cref="Update"/> every frame while active,
/// <see cref="OnDestroy"/> when it or its object is destroyed; and the application notices.
/// </summary>
public abstract class Component
{
    GameObject? owner;

    public GameObject GameObject => owner ?? throw new InvalidOperationException("Component not attached");
    public string Name => owner?.Name ?? "";
    public bool Enabled { get; set; } = true;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Alive: attached, not destroyed and its object not destroyed.</summary>
    public bool IsAlive => owner != null && !IsDestroyed && !owner.IsDestroyed;

    /// <summary>Active: alive, enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && Enabled && owner!.ActiveInHierarchy;

    internal bool Awoken;
    internal bool Started;

    internal void Attach(GameObject go) => owner = go;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a frame-stepped routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.StopRoutines(this);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Runtime.Destroy(this);

    /// <summary>True when <paramref name="c"/> is a live component (the "not null" test of the game code).</summary>
    public static bool Alive(Component? c) => c != null && c.IsAlive;
}
