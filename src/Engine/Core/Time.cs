namespace Engine;

/// <summary>
/// Frame timing of the current <see cref="EngineLoop"/>, in seconds. Scaled values follow <see cref="TimeScale"/>;
/// inside FixedUpdate, <see cref="DeltaTime"/> and <see cref="TimeSinceStart"/> report the fixed step.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;
    private static float _maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime => InFixedTimeStep ? _fixedDeltaTime : ScaledDelta;

    /// <summary>Seconds since the previous frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies the passing of game time; 0 pauses it (routines waiting on real time go on).</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds between two FixedUpdate steps.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is a finite number above 0.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>At most this much unscaled time (times the scale) is made up by fixed steps in one frame;
    /// a longer stall drops the rest so the loop does not spiral.</summary>
    public static float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum delta is above 0.");
            _maximumDeltaTime = value;
        }
    }

    /// <summary>
    /// When above 0, every frame advances the clock by exactly 1/this seconds whatever the wall clock did, so that a
    /// recording of frames plays back at this rate.
    /// </summary>
    public static int CaptureFramerate
    {
        get => _captureFramerate;
        set => _captureFramerate = Math.Max(0, value);
    }

    private static int _captureFramerate;

    /// <summary>Frames begun since the loop was made; 1 during the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the loop was made, at the start of this frame (or of this fixed step).</summary>
    public static float TimeSinceStart => (float)TimeAsDouble;

    public static double TimeAsDouble => InFixedTimeStep ? FixedTimeAsDouble : FrameTime;

    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    public static double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Scaled time of the latest fixed step.</summary>
    public static float FixedTime => (float)FixedTimeAsDouble;

    public static double FixedTimeAsDouble { get; private set; }

    /// <summary>Scaled seconds since the active scene finished loading.</summary>
    public static float TimeSinceLevelLoad => (float)(TimeAsDouble - LevelLoadTime);

    /// <summary>Wall-clock seconds since the loop was made, read now (it moves within a frame).</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble => EngineLoop.Current.ReadRealtime();

    public static bool InFixedTimeStep { get; internal set; }

    internal static double FrameTime { get; private set; }

    internal static double LevelLoadTime { get; set; }

    private static float ScaledDelta { get; set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        _maximumDeltaTime = 1f / 3f;
        UnscaledDeltaTime = 0f;
        ScaledDelta = 0f;
        FrameCount = 0;
        _captureFramerate = 0;
        FrameTime = 0d;
        UnscaledTimeAsDouble = 0d;
        FixedTimeAsDouble = 0d;
        LevelLoadTime = 0d;
        InFixedTimeStep = false;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        if (_captureFramerate > 0) unscaledDelta = 1f / _captureFramerate;
        UnscaledDeltaTime = unscaledDelta;
        ScaledDelta = unscaledDelta * _timeScale;
        FrameTime += ScaledDelta;
        UnscaledTimeAsDouble += unscaledDelta;
    }

    /// <summary>Advances the fixed clock by one step if it is a full step behind the frame clock.</summary>
    internal static bool TryBeginFixedStep()
    {
        var maxLag = (double)_maximumDeltaTime * _timeScale;
        if (FrameTime - FixedTimeAsDouble > maxLag + _fixedDeltaTime)
            FixedTimeAsDouble = FrameTime - maxLag;
        if (FixedTimeAsDouble + _fixedDeltaTime > FrameTime + 1e-7) return false;
        FixedTimeAsDouble += _fixedDeltaTime;
        InFixedTimeStep = true;
        return true;
    }
}
