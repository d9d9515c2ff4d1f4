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
    /// The game clock runs at most <see cref="NetworkSpeed"/> times the wall clock.
    /// </summary>
    public static bool FixedFrames(Func<bool> condition, double wallSeconds = 5) =>
        Ahead(condition, wallSeconds, Runtime.Step, 1f / 60);

    /// <summary>
    /// How much faster than the wall clock the game clock may run while a test waits on a real
    /// socket. A game-time deadline (a 5 s answer, a 20 s start-up) races the round trips of the
    /// server, which take wall time: far ahead of the wall clock a deadline runs out before a busy
    /// machine has answered, so the clock is held to a few times the wall.
    /// </summary>
    public const double NetworkSpeed = 2;

    /// <summary>
    /// Steps by <paramref name="dt"/> (each step may step several worlds) until the condition holds
    /// or <paramref name="wallSeconds"/> of wall time passed, keeping the game time stepped within
    /// <paramref name="maxSpeed"/> times the wall time (sleeping when ahead, at least 1 ms a step).
    /// </summary>
    public static bool Ahead(Func<bool> condition, double wallSeconds, Action<float> step, float dt, double maxSpeed = NetworkSpeed)
    {
        var sw = Stopwatch.StartNew();
        var game = 0.0;
        while (sw.Elapsed.TotalSeconds < wallSeconds)
        {
            if (condition()) return true;
            step(dt);
            game += dt;
            var ahead = game / maxSpeed - sw.Elapsed.TotalSeconds;
            Thread.Sleep(ahead > 0.001 ? TimeSpan.FromSeconds(ahead) : TimeSpan.FromMilliseconds(1));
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
