/*
 * Builds a timeline of child tweens and callbacks, then plays it as a single tween. The building
 * methods record start times and stretch Duration to cover the latest end; Apply turns the eased
 * progress into a time on that timeline, moves the parts that have started, then runs the
 * callbacks that are due.
 */
using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>Tweens one after another (<see cref="Append"/>), side by side (<see cref="Join"/>), at
/// given times (<see cref="Insert"/>), with pauses and callbacks in between.</summary>
public sealed class Sequence : Tween
{
    readonly List<(double Start, Tween Tween)> parts = new();
    readonly List<(double At, Action Action, bool Done)> callbacks = new();
    /// <summary>
    /// Start that Join reuses: set by Append and AppendInterval, left alone by Insert.
    /// </summary>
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
        // With parts of 2 s and a joined 3 s, Duration is 3, so the next Append starts at 3.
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
        // A Join after this starts together with the pause, not after it.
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
            // A late frame may overshoot the part's end, so its time is capped there.
            var local = Math.Min(time - start, t.TotalDuration);
            t.GoTo(local);
            if (local >= t.TotalDuration - 1e-6 && t.IsActive) t.Kill(true);
        }
        for (var i = 0; i < callbacks.Count; i++)
        {
            var cb = callbacks[i];
            if (cb.Done || time < cb.At - 1e-6) continue;
            // Marked done before the call, so a callback that throws is not run again.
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
