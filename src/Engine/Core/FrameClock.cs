namespace Engine;

/// <summary>
/// The frame timing of one <see cref="EngineLoop"/>, in seconds: each loop has its own, so a fresh loop (a restart,
/// a test) starts at frame 0 with the default scale and steps. <see cref="Time"/> reads the current loop's.
/// Scaled values follow <see cref="TimeScale"/>; inside FixedUpdate, <see cref="DeltaTime"/> and
/// <see cref="TimeSinceStart"/> report the fixed step.
/// </summary>
public sealed class FrameClock
{
    private readonly Func<double> _realtime;

    internal FrameClock(Func<double> realtime) => _realtime = realtime;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime => InFixedTimeStep ? _fixedDeltaTime : ScaledDelta;

    /// <summary>Seconds since the previous frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies the passing of game time; 0 pauses it (routines waiting on real time go on).</summary>
    public float TimeScale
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
    public float FixedDeltaTime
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
    public float MaximumDeltaTime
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
    public int CaptureFramerate
    {
        get => _captureFramerate;
        set => _captureFramerate = Math.Max(0, value);
    }

    private int _captureFramerate;

    /// <summary>Frames begun since the loop was made; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the loop was made, at the start of this frame (or of this fixed step).</summary>
    public float TimeSinceStart => (float)TimeAsDouble;

    public double TimeAsDouble => InFixedTimeStep ? FixedTimeAsDouble : FrameTime;

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Scaled time of the latest fixed step.</summary>
    public float FixedTime => (float)FixedTimeAsDouble;

    public double FixedTimeAsDouble { get; private set; }

    /// <summary>Scaled seconds since the active scene finished loading.</summary>
    public float TimeSinceLevelLoad => (float)(TimeAsDouble - LevelLoadTime);

    /// <summary>Wall-clock seconds since the loop was made, read now (it moves within a frame).</summary>
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public double RealtimeSinceStartupAsDouble => _realtime();

    public bool InFixedTimeStep { get; internal set; }

    internal double FrameTime { get; private set; }

    internal double LevelLoadTime { get; set; }

    private float ScaledDelta { get; set; }


    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        if (_captureFramerate > 0) unscaledDelta = 1f / _captureFramerate;
        UnscaledDeltaTime = unscaledDelta;
        ScaledDelta = unscaledDelta * _timeScale;
        FrameTime += ScaledDelta;
        UnscaledTimeAsDouble += unscaledDelta;
    }

    /// <summary>Advances the fixed clock by one step if it is a full step behind the frame clock.</summary>
    internal bool TryBeginFixedStep()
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
