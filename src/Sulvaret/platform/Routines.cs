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
    readonly Stack<IEnumerator> stack = new();
    internal readonly Component? Owner;
    internal object? Waiting;
    internal long ReadyFrame;
    internal double WakeTime;

    public bool IsDone { get; private set; }
    public bool IsStopped { get; private set; }

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public void Stop() { IsStopped = true; IsDone = true; stack.Clear(); }

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal bool Advance()
    {
        while (stack.Count > 0)
        {
            if (IsStopped) return false;
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, "Routine of " + (Owner?.GetType().Name ?? "runtime"));
                Stop();
                return false;
            }
            if (IsStopped) return false;
            if (!more) { stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    Waiting = null; ReadyFrame = Time.FrameCount + 1; return true;
                case IEnumerator nested:
                    stack.Push(nested); continue;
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
