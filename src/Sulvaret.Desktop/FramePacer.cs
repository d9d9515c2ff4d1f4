using System.Diagnostics;

namespace Sulvaret.Desktop;

/// <summary>
/// The window loop's own frame clock when it does not leave the pacing to Raylib: it sleeps to
/// each frame's deadline (one period after the one before, so the rate holds on average) and
/// measures the time from one frame's start to the next, as Raylib's frame time would. A loop that
/// fell more than a frame behind starts counting again from now rather than running frames back
/// to back to catch up.
/// </summary>
public sealed class FramePacer
{
    readonly double period;
    readonly Func<double> now;
    readonly Action<double> sleep;
    double deadline, lastStart;

    public FramePacer(double periodSeconds) : this(periodSeconds, Seconds, SleepFor) { }

    /// <summary>A pacer on a given clock and sleep (seconds).</summary>
    public FramePacer(double periodSeconds, Func<double> clock, Action<double> sleepFor)
    {
        period = periodSeconds;
        now = clock;
        sleep = sleepFor;
        lastStart = now();
        deadline = lastStart + period;
    }

    /// <summary>Seconds between the start of the frame before and the start of this one (0 in the first frame).</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>Sleeps until the next frame is due and starts it.</summary>
    public void WaitForNextFrame()
    {
        var t = now();
        if (deadline > t) sleep(deadline - t);
        t = now();
        FrameSeconds = t - lastStart;
        lastStart = t;
        deadline += period;
        if (deadline < t) deadline = t + period;
    }

    static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    static void SleepFor(double seconds)
    {
        // Whole milliseconds: the deadlines carry the remainder, so the rate is right on average.
        var ms = (int)Math.Round(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }
}
