namespace Engine;

/// <summary>
/// Frame timing of the current <see cref="EngineLoop"/>, in seconds: a facade over its <see cref="FrameClock"/>.
/// Scaled values follow <see cref="TimeScale"/>; inside FixedUpdate, <see cref="DeltaTime"/> and
/// <see cref="TimeSinceStart"/> report the fixed step.
/// </summary>
public static class Time
{
    private static FrameClock Clock => EngineLoop.Current.Clock;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime => Clock.DeltaTime;

    /// <summary>Seconds since the previous frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Multiplies the passing of game time; 0 pauses it (routines waiting on real time go on).</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>Scaled seconds between two FixedUpdate steps.</summary>
    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    /// <summary>At most this much unscaled time (times the scale) is made up by fixed steps in one frame.</summary>
    public static float MaximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value;
    }

    /// <summary>When above 0, every frame advances the clock by exactly 1/this seconds.</summary>
    public static int CaptureFramerate
    {
        get => Clock.CaptureFramerate;
        set => Clock.CaptureFramerate = value;
    }

    /// <summary>Frames begun since the loop was made; 1 during the first frame.</summary>
    public static int FrameCount => Clock.FrameCount;

    /// <summary>Scaled seconds since the loop was made, at the start of this frame (or of this fixed step).</summary>
    public static float TimeSinceStart => Clock.TimeSinceStart;

    public static double TimeAsDouble => Clock.TimeAsDouble;

    public static float UnscaledTime => Clock.UnscaledTime;

    public static double UnscaledTimeAsDouble => Clock.UnscaledTimeAsDouble;

    /// <summary>Scaled time of the latest fixed step.</summary>
    public static float FixedTime => Clock.FixedTime;

    public static double FixedTimeAsDouble => Clock.FixedTimeAsDouble;

    /// <summary>Scaled seconds since the active scene finished loading.</summary>
    public static float TimeSinceLevelLoad => Clock.TimeSinceLevelLoad;

    /// <summary>Wall-clock seconds since the loop was made, read now (it moves within a frame).</summary>
    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;

    public static double RealtimeSinceStartupAsDouble => Clock.RealtimeSinceStartupAsDouble;

    public static bool InFixedTimeStep => Clock.InFixedTimeStep;

    internal static double FrameTime => Clock.FrameTime;
}
