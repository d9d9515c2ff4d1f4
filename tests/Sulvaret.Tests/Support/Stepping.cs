using System.Diagnostics;
using Sulvaret.Platform;

namespace Sulvaret.Tests.Support;

/// <summary>
/// The tests' ways of stepping the current world's frame loop until something holds. Each returns
/// whether the condition held in the end; none throws when it does not.
/// </summary>
public static class Stepping
{
    /// <summary>Frames at the default rate on the stepped clock; false after <paramref name="maxFrames"/>.</summary>
    public static bool Frames(Func<bool> condition, int maxFrames = 600) => Runtime.StepUntil(condition, maxFrames);

    /// <summary>
    /// Frames paced by the wall clock (each frame advances by the wall time since the one before),
    /// for a world that talks to a real socket; false after <paramref name="seconds"/> of wall time.
    /// </summary>
    public static bool Paced(Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        var last = 0.0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(5);
            var now = sw.Elapsed.TotalSeconds;
            Runtime.Step((float)(now - last));
            last = now;
        }
        return condition();
    }

    /// <summary>
    /// Frames of the default length with a short sleep between them (so a request on another thread
    /// can finish), until the condition holds or <paramref name="wallSeconds"/> of wall time passed.
    /// </summary>
    public static bool FixedFrames(Func<bool> condition, double wallSeconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < wallSeconds)
        {
            if (condition()) return true;
            Runtime.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}

/// <summary>Stepping the frame loop in step with the wall clock, for tests against a real socket.</summary>
public static class RealTime
{
    /// <summary>Steps frames paced by the wall clock until the condition holds; false after <paramref name="seconds"/>.</summary>
    public static bool StepUntil(Func<bool> condition, double seconds = 10) => Stepping.Paced(condition, seconds);

    /// <summary>Steps frames paced by the wall clock for <paramref name="seconds"/>.</summary>
    public static void Step(double seconds) => Stepping.Paced(() => false, seconds);
}
