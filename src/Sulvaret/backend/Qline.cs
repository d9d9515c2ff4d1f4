using System.Collections;
using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// The main-thread timer service: one-shot timers, intervals and keyed single-use timers on
/// scaled game time, each known by a positive id (0: no timer), plus a main-thread action queue.
/// The global service lives on "QlineGlobal", kept across scene loads. Once the application is
/// quitting there is no service and the static operations do nothing and return 0.
/// </summary>
public class Qline : Component
{
    public const string GlobalName = "QlineGlobal";
    public const string OnceKey = "once";

    static Qline? instance { get => World.Current.Local<InstanceSlot>().value; set => World.Current.Local<InstanceSlot>().value = value; }
    sealed class InstanceSlot { public Qline? value; } // one per world
    static bool applicationIsQuitting { get => World.Current.Local<ApplicationIsQuittingSlot>().value; set => World.Current.Local<ApplicationIsQuittingSlot>().value = value; }
    sealed class ApplicationIsQuittingSlot { public bool value; } // one per world

    readonly object queueGate = new();
    readonly Queue<IEnumerator> executionQueue = new();
    readonly Queue<IEnumerator> drainScratch = new();
    readonly Dictionary<int, Routine> stoRef = new();
    readonly Dictionary<string, int> keySto = new(StringComparer.Ordinal);
    int stoCount;

    static Qline()
    {
        Runtime.Resetting += () => { instance = null; applicationIsQuitting = false; };
        Application.Quitting += () => applicationIsQuitting = true;
    }

    /// <summary>The global service, made on first use; null once the app is quitting.</summary>
    public static Qline? Instance
    {
        get
        {
            if (applicationIsQuitting || Application.IsQuitting) return null;
            if (Alive(instance)) return instance;
            var go = new GameObject(GlobalName);
            go.DontDestroyOnLoad();
            instance = go.AddComponent<Qline>();
            return instance;
        }
    }

    /// <summary>A service on its own object under <paramref name="name"/> that belongs to the current scene.</summary>
    public static Qline Factory(string name = "Qline") => new GameObject(name).AddComponent<Qline>();

    /// <summary>Timers recorded now (started and not stopped; fired ones stay until stopped).</summary>
    public int TimerCount => stoRef.Count;

    // ------------------------------------------------------------ static operations on the global service

    public static int SetTimeOut(Action action, float seconds) => Instance?.StartTimeOut(action, seconds) ?? 0;

    public static int SetInterval(Action<int> action, float seconds) => Instance?.StartInterval(action, seconds) ?? 0;

    public static int SetTimeOutOnce(string key, Action action, float seconds) => Instance?.StartTimeOutOnce(key, action, seconds) ?? 0;

    public static int SetTimeOutOnce(Action action, float seconds) => SetTimeOutOnce(OnceKey, action, seconds);

    public static void SetTimeOutStop(int id) => Instance?.Stop(id);

    public static void SetTimeOutStop(string key) => Instance?.Stop(key);

    public static void SetTimeOutStop(string[] keys)
    {
        var q = Instance;
        if (q == null) return;
        foreach (var k in keys) q.Stop(k);
    }

    public static bool SetTimeOutExists(string key) => Instance?.keySto.ContainsKey(key) ?? false;

    public static void Clear() => Instance?.ClearTimers();

    // ------------------------------------------------------------ instance operations

    public int StartTimeOut(Action action, float seconds)
    {
        var id = ++stoCount;
        StartTimer(id, action, seconds);
        return id;
    }

    public int StartInterval(Action<int> action, float seconds)
    {
        var id = ++stoCount;
        ArmInterval(id, action, seconds);
        return id;
    }

    public int StartTimeOutOnce(string key, Action action, float seconds)
    {
        Stop(key);
        var id = StartTimeOut(action, seconds);
        keySto[key] = id;
        return id;
    }

    public void Stop(int id)
    {
        if (stoRef.Remove(id, out var routine)) routine.Stop();
    }

    public void Stop(string key)
    {
        if (keySto.Remove(key, out var id)) Stop(id);
    }

    public bool Exists(string key) => keySto.ContainsKey(key);

    public void ClearTimers()
    {
        foreach (var r in stoRef.Values) r.Stop();
        stoRef.Clear();
        keySto.Clear();
    }

    void StartTimer(int id, Action action, float seconds)
    {
        if (stoRef.Remove(id, out var old)) old.Stop();
        stoRef[id] = StartRoutine(Wait(seconds, action));
    }

    void ArmInterval(int id, Action<int> action, float seconds)
    {
        if (stoRef.Remove(id, out var old)) old.Stop();
        stoRef[id] = StartRoutine(Repeat(id, action, seconds));
    }

    // One routine and one wait for the whole interval, so a repetition allocates nothing. The action
    // may stop its own id (the routine then ends at its next wait); an action that throws is logged
    // and the interval goes on.
    static IEnumerator Repeat(int id, Action<int> action, float seconds)
    {
        var wait = new WaitForSeconds(seconds);
        while (true)
        {
            yield return wait;
            try { action(id); }
            catch (Exception e) { Debug.LogException(e, "Qline interval"); }
        }
    }

    static IEnumerator Wait(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>Queues an action to run on the main thread one frame after the next per-frame step. Any thread.</summary>
    public void Enqueue(Action action) => Enqueue(ActionWrapper(action));

    /// <summary>Queues the start of a routine on this service. Any thread.</summary>
    public virtual void Enqueue(IEnumerator routine)
    {
        lock (queueGate) executionQueue.Enqueue(routine);
    }

    static IEnumerator ActionWrapper(Action action)
    {
        yield return null;
        action();
    }

    protected internal override void Update()
    {
        lock (queueGate)
        {
            if (executionQueue.Count == 0) return;
            while (executionQueue.Count > 0) drainScratch.Enqueue(executionQueue.Dequeue());
        }
        while (drainScratch.Count > 0) StartRoutine(drainScratch.Dequeue());
    }

    protected internal override void OnApplicationQuit() => applicationIsQuitting = true;

    protected internal override void OnDestroy()
    {
        ClearTimers();
        if (instance == this) instance = null;
    }
}
