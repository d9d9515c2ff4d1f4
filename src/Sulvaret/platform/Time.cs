namespace Sulvaret.Platform;

/// <summary>
/// The frame clock. Scaled time stops while the time scale is 0 or the application is paused;
/// unscaled time always follows the frames. Advanced only by <see cref="Runtime.Step"/>.
/// </summary>
public static class Time
{
    /// <summary>Scaled game time in seconds since the runtime started.</summary>
    public static double GameTime { get; internal set; }
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Unscaled seconds since the runtime started.</summary>
    public static double UnscaledTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Multiplies the step of scaled time; 0 stops it.</summary>
    public static float TimeScale { get; set; } = 1f;
    /// <summary>Frames stepped so far.</summary>
    public static long FrameCount { get; internal set; }
    /// <summary>Frames per second the program asks the host window for.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Reset()
    {
        GameTime = 0; DeltaTime = 0; UnscaledTime = 0; UnscaledDeltaTime = 0;
        TimeScale = 1f; FrameCount = 0; TargetFrameRate = 60;
    }
}
