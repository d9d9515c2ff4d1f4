using System.Collections;

namespace Sulvaret.Platform;

/// <summary>
/// A frame-stepped routine: an iterator whose yields say what to wait for.
/// <c>yield return null</c> waits one frame; <see cref="WaitForSeconds"/> waits scaled time;
/// <see cref="WaitForSecondsRealtime"/> unscaled time; <see cref="WaitUntil"/> a condition;
/// a nested iterator runs to its end; another <see cref="Routine"/> is waited for.
/// </summary>
public sealed class Routine
{
    // Made at the first nested wait: most routines never nest, and action routines have no body.
    Stack<IEnumerator>? stack;
    IEnumerator? body;
    Action? action;
    internal Component? Owner;
    internal object? Waiting;
    internal long ReadyFrame;
    internal double WakeTime;

    public bool IsDone { get; private set; }
    public bool IsStopped { get; private set; }

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    Routine() { }

    /// <summary>Whether this routine came from the pool of next-frame actions (never handed out).</summary>
    internal bool Pooled { get; private set; }

    /// <summary>
    /// A routine that waits one frame and then runs <paramref name="run"/>: the same steps as a body of
    /// <c>yield return null; run();</c>, without an iterator. Taken from the pool; see <see cref="Recycle"/>.
    /// </summary>
    internal static Routine ForNextFrame(Component? owner, Action run, Stack<Routine> pool)
    {
        var r = pool.Count > 0 ? pool.Pop() : new Routine { Pooled = true };
        r.Owner = owner;
        r.action = run;
        r.IsDone = false;
        r.IsStopped = false;
        r.Waiting = null;
        r.WakeTime = 0;
        r.ReadyFrame = Time.FrameCount + 1;
        return r;
    }

    /// <summary>Gives a finished pooled routine back (nothing refers to it any more).</summary>
    internal void Recycle(Stack<Routine> pool)
    {
        if (!Pooled) return;
        Owner = null;
        action = null;
        pool.Push(this);
    }

    public void Stop() { IsStopped = true; IsDone = true; stack?.Clear(); body = null; action = null; }

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal bool Advance()
    {
        if (action != null) return RunAction();
        while (body != null)
        {
            if (IsStopped) return false;
            var top = body;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, "Routine of " + (Owner?.GetType().Name ?? "runtime"));
                Stop();
                return false;
            }
            if (IsStopped) return false;
            if (!more) { body = stack is { Count: > 0 } ? stack.Pop() : null; continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    Waiting = null; ReadyFrame = Time.FrameCount + 1; return true;
                case IEnumerator nested:
                    (stack ??= new Stack<IEnumerator>()).Push(top); body = nested; continue;
                case WaitForSeconds w:
                    Waiting = w; WakeTime = Time.GameTime + w.Seconds; ReadyFrame = Time.FrameCount + 1; return true;
                case WaitForSecondsRealtime w:
                    Waiting = w; WakeTime = Time.UnscaledTime + w.Seconds; ReadyFrame = Time.FrameCount + 1; return true;
                default:
                    Waiting = y; ReadyFrame = Time.FrameCount + 1; return true;
            }
        }
        IsDone = true;
        return false;
    }

    // The second step of a next-frame action: the frame has been waited, run it and end.
    bool RunAction()
    {
        if (IsStopped) return false;
        var run = action!;
        action = null;
        try { run(); }
        catch (Exception e)
        {
            Debug.LogException(e, "Routine of " + (Owner?.GetType().Name ?? "runtime"));
            Stop();
            return false;
        }
        IsDone = true;
        return false;
    }

    /// <summary>Whether the current wait is over in this frame.</summary>
    internal bool CanResume()
    {
        if (Time.FrameCount < ReadyFrame) return false;
        return Waiting switch
        {
            null => true,
            WaitForSeconds => Time.GameTime + 1e-9 >= WakeTime,
            WaitForSecondsRealtime => Time.UnscaledTime + 1e-9 >= WakeTime,
            WaitUntil u => u.Condition(),
            Routine r => r.IsDone,
            CustomYield c => !c.KeepWaiting,
            _ => true,
        };
    }

    internal void Finish() => IsDone = true;
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>A wait decided by a subclass, checked once per frame.</summary>
public abstract class CustomYield { public abstract bool KeepWaiting { get; } }

public static class Routines
{
    /// <summary>A routine that waits one frame and then runs the action.</summary>
    public static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    /// <summary>A routine that waits scaled seconds and then runs the action.</summary>
    public static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
