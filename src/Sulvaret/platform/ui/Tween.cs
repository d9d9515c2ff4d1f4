using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>
/// A change over time on the frame clock (scaled time unless <see cref="SetUpdate"/> asks for
/// unscaled). A tween takes its start value when it starts (after its delay), advances at the start
/// of every frame, and at its end sets the end value exactly and runs its completion callback.
/// <see cref="Kill"/> stops it where it is (or at its end with complete). A tween whose target
/// component or object is gone is killed quietly.
/// </summary>
public abstract class Tween
{
    Action? onComplete, onUpdate, onKill, onStart;
    internal Sequence? Owner;
    internal bool Started;
    internal double Elapsed;
    internal bool Registered;
    /// <summary>Held by <see cref="PauseAll"/> until <see cref="PlayAll"/>, apart from the owner's own pause.</summary>
    internal bool Held;
    int loops = 1;
    LoopType loopType;

    public object? Target { get; private set; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsUnscaled { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused && !Held;
    public bool IsPaused { get; private set; }

    /// <summary>Delay plus every loop (infinite loops count once).</summary>
    public double TotalDuration => Delay + Duration * Math.Max(1, loops);

    public Tween SetEase(Ease e) { Ease = e; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetUpdate(bool unscaled) { IsUnscaled = unscaled; return this; }
    /// <summary>Repeats; -1 forever (never completes).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count; loopType = type; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public Tween OnUpdate(Action a) { onUpdate += a; return this; }
    public Tween OnKill(Action a) { onKill += a; return this; }
    public Tween OnStart(Action a) { onStart += a; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    protected Tween() { }

    internal void Register()
    {
        if (Registered || Owner != null) return;
        Registered = true;
        Tweens.Add(this);
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end (and runs its completion).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && loops >= 0) { GoTo(TotalDuration); Finish(); return; }
        IsActive = false;
        Safe(onKill);
    }

    /// <summary>Jumps to the end now.</summary>
    public void Complete() => Kill(true);

    void Finish()
    {
        if (!IsActive) return;
        IsActive = false;
        IsComplete = true;
        Safe(onComplete);
        Safe(onKill);
    }

    static void Safe(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Debug.LogException(e, "Tween callback"); }
    }

    internal bool TargetGone => Target switch
    {
        Component c => !c.IsAlive,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    /// <summary>One frame; false when the tween is over.</summary>
    internal bool Advance(float scaledDt, float unscaledDt)
    {
        if (!IsActive) return false;
        if (TargetGone) { IsActive = false; return false; }
        if (IsPaused || Held) return true;
        Elapsed += IsUnscaled ? unscaledDt : scaledDt;
        GoTo(Elapsed);
        if (loops >= 0 && Elapsed >= TotalDuration - 1e-6) { Finish(); return false; }
        return IsActive;
    }

    /// <summary>Puts the tween at a time since its creation (delay included).</summary>
    internal void GoTo(double time)
    {
        if (time < Delay && !Started) return;
        if (!Started)
        {
            Started = true;
            Begin();
            Safe(onStart);
        }
        var local = time - Delay;
        float fraction;
        if (Duration <= 0) fraction = 1;
        else
        {
            var cycles = local / Duration;
            var done = loops >= 0 && cycles >= Math.Max(1, loops) - 1e-9;
            if (done) fraction = loopType == LoopType.Yoyo && Math.Max(1, loops) % 2 == 0 ? 0 : 1;
            else
            {
                var k = (int)Math.Floor(cycles);
                fraction = (float)(cycles - k);
                if (loopType == LoopType.Yoyo && k % 2 == 1) fraction = 1 - fraction;
            }
        }
        Apply(Easing.Evaluate(Ease, fraction));
        Safe(onUpdate);
    }

    /// <summary>Takes the start value.</summary>
    protected abstract void Begin();
    /// <summary>Sets the value for an eased fraction.</summary>
    protected abstract void Apply(float eased);

    // ---- making tweens ----

    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        new Tweener<float>(getter, setter, to, duration, (a, b, t) => a + (b - a) * t, target).Start();

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration, object? target = null) =>
        new Tweener<Vector2>(getter, setter, to, duration, Vector2.Lerp, target).Start();

    public static Tween To(Func<Color32> getter, Action<Color32> setter, Color32 to, float duration, object? target = null) =>
        new Tweener<Color32>(getter, setter, to, duration, Colors.Lerp, target).Start();

    /// <summary>A value from one number to another, handed to <paramref name="setter"/> every frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter, object? target = null)
    {
        var t = new Tweener<float>(() => from, setter, to, duration, (a, b, k) => a + (b - a) * k, target);
        return t.Start();
    }

    /// <summary>Runs an action after some seconds on the frame clock.</summary>
    public static Tween DelayedCall(float seconds, Action action, object? target = null)
    {
        var t = new Interval(seconds);
        t.SetTarget(target);
        t.OnComplete(action);
        t.SetEase(Ease.Linear);
        t.Register();
        return t;
    }

    public static Sequence Sequence(object? target = null)
    {
        var s = new Sequence();
        s.SetTarget(target);
        s.SetEase(Ease.Linear);
        s.Register();
        return s;
    }

    /// <summary>Kills every tween of a target; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Tweens.KillTarget(target, complete);

    public static bool IsTweening(object target) => Tweens.HasTarget(target);

    /// <summary>
    /// Holds every tween of the scene on the scaled clock, delayed calls and sequences included,
    /// until <see cref="PlayAll"/>; returns how many. Tweens on real time (<see cref="SetUpdate"/>),
    /// tweens whose target is an object kept across scenes (the HUD) and tweens made after the call
    /// (a dialog opening over a frozen screen) run. The hold is
    /// apart from a tween's own <see cref="Pause"/>: an owner's pause stays after the release, and
    /// an owner's play does not let a held tween go.
    /// </summary>
    public static int PauseAll() => Tweens.PauseAll();

    /// <summary>Lets go of what <see cref="PauseAll"/> held (those not over since); returns how many.</summary>
    public static int PlayAll() => Tweens.PlayHeld();
}

internal sealed class Tweener<T>(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp, object? target) : Tween
{
    T from = default!;

    internal Tweener<T> Start()
    {
        Duration = Math.Max(0, duration);
        SetTarget(target);
        Register();
        return this;
    }

    protected override void Begin() => from = getter();
    protected override void Apply(float eased) => setter(lerp(from, to, eased));
}

internal sealed class Interval : Tween
{
    public Interval(float seconds) { Duration = Math.Max(0, seconds); }
    protected override void Begin() { }
    protected override void Apply(float eased) { }
}
