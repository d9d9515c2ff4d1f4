using System.Numerics;

namespace Sulvaret.Platform;

public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack, OutBounce, OutElastic,
}

public enum LoopType { Restart, Yoyo }

public static class Easing
{
    /// <summary>The eased fraction for a time fraction t in [0, 1].</summary>
    public static float Evaluate(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float s = 1.70158f;
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack: return t * t * ((s + 1) * t - s);
            case Ease.OutBack: { var u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case Ease.InOutBack:
                {
                    const float s2 = s * 1.525f;
                    return t < 0.5f ? (2 * t) * (2 * t) * ((s2 + 1) * 2 * t - s2) / 2 : ((2 * t - 2) * (2 * t - 2) * ((s2 + 1) * (t * 2 - 2) + s2) + 2) / 2;
                }
            case Ease.OutBounce:
                {
                    const float n = 7.5625f, d = 2.75f;
                    if (t < 1 / d) return n * t * t;
                    if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                    if (t < 2.5 / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                    t -= 2.625f / d; return n * t * t + 0.984375f;
                }
            case Ease.OutElastic:
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default: return t;
        }
    }
}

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
    int loops = 1;
    LoopType loopType;

    public object? Target { get; private set; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsUnscaled { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused;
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
        if (IsPaused) return true;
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

/// <summary>Tweens one after another (<see cref="Append"/>), side by side (<see cref="Join"/>), at
/// given times (<see cref="Insert"/>), with pauses and callbacks in between.</summary>
public sealed class Sequence : Tween
{
    readonly List<(double Start, Tween Tween)> parts = new();
    readonly List<(double At, Action Action, bool Done)> callbacks = new();
    double lastStart;

    internal Sequence() { }

    Tween Adopt(Tween t)
    {
        if (t.Owner != null) throw new InvalidOperationException("A tween belongs to one sequence only");
        t.Owner = this; // the running list drops it at its next update
        return t;
    }

    public Sequence Append(Tween t)
    {
        lastStart = Duration;
        parts.Add((lastStart, Adopt(t)));
        Duration = (float)Math.Max(Duration, lastStart + t.TotalDuration);
        return this;
    }

    public Sequence Join(Tween t)
    {
        parts.Add((lastStart, Adopt(t)));
        Duration = (float)Math.Max(Duration, lastStart + t.TotalDuration);
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        parts.Add((at, Adopt(t)));
        Duration = (float)Math.Max(Duration, at + t.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastStart = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action a)
    {
        callbacks.Add((Duration, a, false));
        return this;
    }

    protected override void Begin() { }

    protected override void Apply(float eased)
    {
        var time = eased * Duration;
        for (var i = 0; i < parts.Count; i++)
        {
            var (start, t) = parts[i];
            if (!t.IsActive) continue; // finished, or killed on its own
            if (time < start) continue;
            var local = Math.Min(time - start, t.TotalDuration);
            t.GoTo(local);
            if (local >= t.TotalDuration - 1e-6 && t.IsActive) t.Kill(true);
        }
        for (var i = 0; i < callbacks.Count; i++)
        {
            var cb = callbacks[i];
            if (cb.Done || time < cb.At - 1e-6) continue;
            callbacks[i] = (cb.At, cb.Action, true);
            try { cb.Action(); } catch (Exception e) { Debug.LogException(e, "Sequence callback"); }
        }
    }

    internal bool HasPartFor(object target)
    {
        foreach (var (_, t) in parts) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }
}

/// <summary>The running tweens, advanced once per frame.</summary>
internal static class Tweens
{
    static readonly List<Tween> active = new();
    static readonly List<Tween> added = new();
    static bool updating;

    public static int Count => active.Count + added.Count;

    internal static void Add(Tween t)
    {
        if (updating) added.Add(t); else active.Add(t);
    }

    internal static void Remove(Tween t)
    {
        active.Remove(t);
        added.Remove(t);
    }

    internal static void Update()
    {
        if (active.Count == 0 && added.Count == 0) return;
        updating = true;
        var dt = Time.DeltaTime;
        var udt = Time.UnscaledDeltaTime;
        var keep = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            bool alive;
            try { alive = t.Owner == null && t.Advance(dt, udt); }
            catch (Exception e)
            {
                // A setter that throws ends its tween, not the others.
                Debug.LogException(e, "Tween");
                alive = false;
            }
            if (alive) active[keep++] = t;
            else t.Registered = false;
        }
        active.RemoveRange(keep, active.Count - keep);
        updating = false;
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
    }

    internal static int KillTarget(object target, bool complete)
    {
        var n = 0;
        foreach (var list in new[] { active, added })
        {
            foreach (var t in list.ToArray())
            {
                if (!t.IsActive) continue;
                if (ReferenceEquals(t.Target, target) || (t is Sequence s && s.HasPartFor(target)))
                {
                    t.Kill(complete);
                    n++;
                }
            }
        }
        return n;
    }

    internal static bool HasTarget(object target)
    {
        foreach (var t in active) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in added) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    internal static void ResetState() { active.Clear(); added.Clear(); updating = false; }
}

/// <summary>Tweens of the UI objects' usual properties.</summary>
public static class TweenExtensions
{
    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Tween.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration, rt);

    /// <summary>Moves the pivot to a screen point (the place of another object, say).</summary>
    public static Tween TweenScreenPos(this RectTransform rt, Vector2 screen, float duration) =>
        Tween.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, rt.AnchoredPositionFor(screen), duration, rt);

    public static Tween TweenScale(this RectTransform rt, float to, float duration) =>
        Tween.To(() => rt.LocalScale, v => rt.LocalScale = v, new Vector2(to, to), duration, rt);

    public static Tween TweenScale(this RectTransform rt, Vector2 to, float duration) =>
        Tween.To(() => rt.LocalScale, v => rt.LocalScale = v, to, duration, rt);

    public static Tween TweenRotation(this RectTransform rt, float degrees, float duration) =>
        Tween.To(() => rt.Rotation, v => rt.Rotation = v, degrees, duration, rt);

    public static Tween TweenSize(this RectTransform rt, Vector2 to, float duration) =>
        Tween.To(() => rt.SizeDelta, v => rt.SizeDelta = v, to, duration, rt);

    public static Tween TweenAlpha(this CanvasGroup g, float to, float duration) =>
        Tween.To(() => g.Alpha, v => g.Alpha = v, to, duration, g);

    public static Tween TweenAlpha(this Graphic g, float to, float duration) =>
        Tween.To(() => g.Alpha, v => g.Alpha = v, to, duration, g);

    public static Tween TweenColor(this Graphic g, Color32 to, float duration) =>
        Tween.To(() => g.Color, v => g.Color = v, to, duration, g);

    public static Tween TweenFlexibleSize(this LayoutElement le, Vector2 to, float duration) =>
        Tween.To(() => new Vector2(Math.Max(0, le.FlexibleWidth), Math.Max(0, le.FlexibleHeight)), v => le.FlexibleSize = v, to, duration, le);
}
