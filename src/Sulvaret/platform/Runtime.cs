using System.Collections;

namespace Sulvaret.Platform;

/// <summary>
/// The frame loop. One main thread calls <see cref="Step"/> once per frame: time advances, a
/// pending scene load happens, new components start, components update, routines resume,
/// late updates run and objects destroyed during the frame are removed. An exception inside
/// any hook or routine is logged with its stack and the loop goes on.
/// </summary>
public static class Runtime
{
    public const float DefaultFrameSeconds = 1f / 60f;

    // The frame loop's state, one per world (see World).
    sealed class State
    {
        public readonly List<GameObject> roots = new();
        public readonly List<Component> components = new();
        public readonly List<Component> pendingStart = new();
        public readonly List<Routine> routines = new();
        public readonly List<Routine> routineScratch = new();
        public readonly Stack<Routine> actionPool = new();
        public readonly List<Component> componentScratch = new();
        public readonly List<Component> startScratch = new();
        public readonly HashSet<GameObject> destroyObjects = new();
        public readonly HashSet<Component> destroyComponents = new();
        public int mainThreadId = Environment.CurrentManagedThreadId;
    }

    static State S => World.Current.Local<State>();
    static List<GameObject> roots => S.roots;
    static List<Component> components => S.components;
    static List<Component> pendingStart => S.pendingStart;
    static List<Routine> routines => S.routines;
    static List<Routine> routineScratch => S.routineScratch;
    static Stack<Routine> actionPool => S.actionPool;
    static List<Component> componentScratch => S.componentScratch;
    static List<Component> startScratch => S.startScratch;
    static HashSet<GameObject> destroyObjects => S.destroyObjects;
    static HashSet<Component> destroyComponents => S.destroyComponents;

    /// <summary>
    /// The thread that steps the current world's frames (the thread that made the world's frame
    /// loop, then the last one that called Step or Reset).
    /// </summary>
    public static int MainThreadId { get => S.mainThreadId; private set => S.mainThreadId = value; }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public static IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// Raised by <see cref="Reset"/> after every object is gone, so state kept elsewhere can start
    /// over. Process-wide: the handlers run inside the world being reset, so state they reach through
    /// <see cref="World.Current"/> is that world's.
    /// </summary>
    public static event Action? Resetting;

    /// <summary>Advances one frame of <paramref name="deltaSeconds"/>.</summary>
    public static void Step(float deltaSeconds = DefaultFrameSeconds)
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        if (deltaSeconds < 0) deltaSeconds = 0;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = deltaSeconds;
        Time.UnscaledTime += deltaSeconds;
        var scaled = Application.IsPaused ? 0f : deltaSeconds * Math.Max(0f, Time.TimeScale);
        Time.DeltaTime = scaled;
        Time.GameTime += scaled;

        SceneManager.ProcessPendingLoad();
        try { UiSystem.BeginFrame(); } catch (Exception e) { Debug.LogException(e, "UI frame start"); }

        RunStarts();

        componentScratch.Clear();
        componentScratch.AddRange(components);
        foreach (var c in componentScratch)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); } catch (Exception e) { Debug.LogException(e, c.GetType().Name + ".Update"); }
        }

        RunStarts();
        ResumeRoutines();

        foreach (var c in componentScratch)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.LateUpdate(); } catch (Exception e) { Debug.LogException(e, c.GetType().Name + ".LateUpdate"); }
        }
        componentScratch.Clear();

        FlushDestroyed();
        try { UiSystem.EndFrame(); } catch (Exception e) { Debug.LogException(e, "UI frame end"); }
    }

    /// <summary>Steps <paramref name="frames"/> frames at the default rate.</summary>
    public static void StepFrames(int frames, float deltaSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps frames at the default rate until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public static void StepSeconds(double seconds, float deltaSeconds = DefaultFrameSeconds)
    {
        var end = Time.UnscaledTime + seconds - 1e-9;
        while (Time.UnscaledTime < end) Step(deltaSeconds);
    }

    /// <summary>Steps frames until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public static bool StepUntil(Func<bool> condition, int maxFrames = 6000, float deltaSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    /// <summary>Destroys every object, clears the scene registry's active scene and resets the clock.</summary>
    public static void Reset()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        foreach (var r in roots.ToArray()) DestroyNow(r);
        roots.Clear(); components.Clear(); pendingStart.Clear(); routines.Clear(); actionPool.Clear();
        destroyObjects.Clear(); destroyComponents.Clear();
        Time.Reset();
        SceneManager.ResetState();
        Application.ResetState();
        UiSystem.ResetState();
        try { Resetting?.Invoke(); } catch (Exception e) { Debug.LogException(e, "Runtime.Reset"); }
    }

    static void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // A scratch copy: components that wait while inactive stay pending without a new array every frame.
        startScratch.Clear();
        startScratch.AddRange(pendingStart);
        foreach (var c in startScratch)
        {
            if (!c.IsAlive) { pendingStart.Remove(c); continue; }
            if (!c.IsActiveAndEnabled) continue;
            pendingStart.Remove(c);
            c.Started = true;
            try { c.Start(); } catch (Exception e) { Debug.LogException(e, c.GetType().Name + ".Start"); }
        }
    }

    static void ResumeRoutines()
    {
        if (routines.Count == 0) return;
        routineScratch.Clear();
        routineScratch.AddRange(routines);
        foreach (var r in routineScratch)
        {
            if (r.IsDone) { Drop(r); continue; }
            if (r.Owner != null)
            {
                if (!r.Owner.IsAlive) { r.Stop(); Drop(r); continue; }
                if (!r.Owner.GameObject.ActiveInHierarchy) continue;
            }
            if (!r.CanResume()) continue;
            if (!r.Advance()) Drop(r);
        }
        routineScratch.Clear();
    }

    // A pooled next-frame routine goes back to the pool only once it has left the list.
    static void Drop(Routine r)
    {
        if (routines.Remove(r) && r.Pooled) r.Recycle(actionPool);
    }

    internal static Routine StartRoutine(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (r.Advance()) routines.Add(r);
        return r;
    }

    /// <summary>Starts a routine that belongs to no object; it runs until it ends or is stopped.</summary>
    public static Routine StartRoutine(IEnumerator body) => StartRoutine(null, body);

    /// <summary>
    /// Runs <paramref name="action"/> in the next frame, at the routine step: exactly what starting a
    /// routine of <c>yield return null; action();</c> now would do (same place among the other
    /// routines, same logging of an exception), without allocating. Main thread.
    /// </summary>
    public static void RunNextFrame(Action action) => RunNextFrame(null, action);

    /// <summary>
    /// As <see cref="RunNextFrame(Action)"/> for a routine of <paramref name="owner"/>: dropped when the
    /// owner is destroyed first, held while its object is inactive, stopped by its StopAllRoutines.
    /// </summary>
    public static void RunNextFrame(Component? owner, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        routines.Add(Routine.ForNextFrame(owner, action, actionPool));
    }

    internal static void StopRoutines(Component owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.Stop();
    }

    /// <summary>Routines waiting now (for tests and the benchmark harness).</summary>
    public static int RoutineCount => routines.Count;

    /// <summary>The earliest scaled time at which a routine waiting for seconds wakes, if any.</summary>
    public static double? NextTimedWake()
    {
        double? best = null;
        foreach (var r in routines)
        {
            if (r.IsDone || r.Waiting is not WaitForSeconds) continue;
            if (best == null || r.WakeTime < best) best = r.WakeTime;
        }
        return best;
    }

    internal static void AddRoot(GameObject go) => roots.Add(go);
    internal static void RemoveRoot(GameObject go) => roots.Remove(go);
    internal static int RootIndex(GameObject go) => roots.IndexOf(go);

    internal static void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal static void RegisterComponent(Component c)
    {
        components.Add(c);
        pendingStart.Add(c);
        c.Awoken = true;
        try { c.Awake(); } catch (Exception e) { Debug.LogException(e, c.GetType().Name + ".Awake"); }
    }

    internal static void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        destroyObjects.Add(go);
        MarkDestroyed(go);
    }

    internal static void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        destroyComponents.Add(c);
    }

    static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go.Components) c.IsDestroyed = true;
        foreach (var ch in go.Children) MarkDestroyed(ch);
    }

    /// <summary>Destroys an object and its children at once, running their destroy hooks.</summary>
    internal static void DestroyNow(GameObject go)
    {
        destroyObjects.Remove(go);
        MarkDestroyed(go);
        RunDestroyHooks(go);
        if (go.Parent != null) go.Parent.DetachChild(go); else roots.Remove(go);
    }

    static void RunDestroyHooks(GameObject go)
    {
        foreach (var ch in go.Children.ToArray()) RunDestroyHooks(ch);
        foreach (var c in go.Components.ToArray()) FinishComponent(c);
    }

    static void FinishComponent(Component c)
    {
        c.IsDestroyed = true;
        if (components.Remove(c))
        {
            pendingStart.Remove(c);
            StopRoutines(c);
            try { c.OnDestroy(); } catch (Exception e) { Debug.LogException(e, c.GetType().Name + ".OnDestroy"); }
        }
    }

    static void FlushDestroyed()
    {
        while (destroyComponents.Count > 0 || destroyObjects.Count > 0)
        {
            if (destroyComponents.Count > 0)
            {
                var cs = destroyComponents.ToArray();
                destroyComponents.Clear();
                foreach (var c in cs)
                {
                    FinishComponent(c);
                    if (c.IsAlive == false) try { c.GameObject.RemoveComponent(c); } catch (InvalidOperationException) { }
                }
            }
            if (destroyObjects.Count > 0)
            {
                var gs = destroyObjects.ToArray();
                destroyObjects.Clear();
                foreach (var g in gs) DestroyNow(g);
            }
        }
    }

    /// <summary>Calls a notice hook on every live component (application pause, focus and quit).</summary>
    internal static void Broadcast(Action<Component> hook, string what)
    {
        foreach (var c in components.ToArray())
        {
            if (!c.IsAlive) continue;
            try { hook(c); } catch (Exception e) { Debug.LogException(e, c.GetType().Name + "." + what); }
        }
    }

    /// <summary>Every live component of type T (in creation order).</summary>
    public static IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in components.ToArray()) if (c is T t && c.IsAlive) yield return t;
    }

    public static T? FindFirst<T>() where T : class => FindAll<T>().FirstOrDefault();

    /// <summary>Destroys the objects of the current scene (everything not kept across scene loads).</summary>
    internal static void DestroySceneObjects()
    {
        foreach (var r in roots.ToArray()) if (!r.KeptAcrossScenes) DestroyNow(r);
    }
}
