namespace Sulvaret.Platform;

/// <summary>
/// The frame clock of the current world. Scaled time stops while the time scale is 0 or the application is paused;
/// unscaled time always follows the frames. Advanced only by <see cref="Runtime.Step"/>.
/// </summary>
public static class Time
{
    sealed class State
    {
        public double gameTime, unscaledTime;
        public float deltaTime, unscaledDeltaTime, timeScale = 1f;
        public long frameCount;
        public int targetFrameRate = 60;
    }

    static State S => World.Current.Local<State>();

    /// <summary>Scaled game time in seconds since the runtime started.</summary>
    public static double GameTime { get => S.gameTime; internal set => S.gameTime = value; }
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get => S.deltaTime; internal set => S.deltaTime = value; }
    /// <summary>Unscaled seconds since the runtime started.</summary>
    public static double UnscaledTime { get => S.unscaledTime; internal set => S.unscaledTime = value; }
    public static float UnscaledDeltaTime { get => S.unscaledDeltaTime; internal set => S.unscaledDeltaTime = value; }
    /// <summary>Multiplies the step of scaled time; 0 stops it.</summary>
    public static float TimeScale { get => S.timeScale; set => S.timeScale = value; }
    /// <summary>Frames stepped so far.</summary>
    public static long FrameCount { get => S.frameCount; internal set => S.frameCount = value; }
    /// <summary>Frames per second the program asks the host window for.</summary>
    public static int TargetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    internal static void Reset()
    {
        GameTime = 0; DeltaTime = 0; UnscaledTime = 0; UnscaledDeltaTime = 0;
        TimeScale = 1f; FrameCount = 0; TargetFrameRate = 60;
    }
}
