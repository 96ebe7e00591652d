namespace Engine.Timeline;

/// <summary>What a clip does in the time before or after itself when its kind allows extrapolation.</summary>
public enum ClipExtrapolation
{
    None,
    Hold,
    Loop,
    PingPong,
    Continue,
}

/// <summary>
/// One clip on a track: its content asset placed at <see cref="Start"/> for <see cref="Duration"/> seconds, read
/// from <see cref="ClipIn"/> at <see cref="TimeScale"/>, with ease-in and ease-out times. Where two clips of a
/// blending kind overlap, the overlap is a blend that replaces their eases.
/// </summary>
[Serializable]
public sealed class TimelineClip
{
    [SerializeField, SerializeReference] private PlayableAsset? _asset;
    [SerializeField] private string _displayName = "";
    [SerializeField] private double _start;
    [SerializeField] private double _duration;
    [SerializeField] private double _clipIn;
    [SerializeField] private double _timeScale = 1d;
    [SerializeField] private double _easeInDuration;
    [SerializeField] private double _easeOutDuration;
    [SerializeField] private AnimationCurve? _mixInCurve;
    [SerializeField] private AnimationCurve? _mixOutCurve;
    [SerializeField] private ClipExtrapolation _preExtrapolationMode;
    [SerializeField] private ClipExtrapolation _postExtrapolationMode;

    /// <summary>For reading a saved timeline: the saved fields fill the clip.</summary>
    private TimelineClip()
    {
    }

    public TimelineClip(PlayableAsset? asset, double start, double duration)
    {
        _asset = asset;
        Start = start;
        Duration = duration;
        _displayName = asset?.Name ?? "";
    }

    public PlayableAsset? Asset { get => _asset; set => _asset = value; }

    public string DisplayName { get => _displayName; set => _displayName = value ?? ""; }

    /// <summary>The track the clip lies on.</summary>
    public TrackAsset? ParentTrack { get; internal set; }

    public double Start { get => _start; set => _start = Math.Max(0d, Finite(value)); }

    public double Duration { get => _duration; set => _duration = Math.Max(0d, Finite(value)); }

    public double End => Start + Duration;

    /// <summary>Where the content is read from at the clip's start.</summary>
    public double ClipIn { get => _clipIn; set => _clipIn = Math.Max(0d, Finite(value)); }

    public double TimeScale { get => _timeScale; set => _timeScale = Finite(value); }

    public double EaseInDuration { get => _easeInDuration; set => _easeInDuration = Math.Clamp(Finite(value), 0d, Duration); }

    public double EaseOutDuration { get => _easeOutDuration; set => _easeOutDuration = Math.Clamp(Finite(value), 0d, Duration); }

    /// <summary>The weight over the blend or ease in, read on 0..1; a smooth step when unset.</summary>
    public AnimationCurve? MixInCurve { get => _mixInCurve; set => _mixInCurve = value; }

    /// <summary>The weight over the blend or ease out, read on 0..1 from 1 to 0; a smooth step when unset.</summary>
    public AnimationCurve? MixOutCurve { get => _mixOutCurve; set => _mixOutCurve = value; }

    public ClipExtrapolation PreExtrapolationMode { get => _preExtrapolationMode; set => _preExtrapolationMode = value; }

    public ClipExtrapolation PostExtrapolationMode { get => _postExtrapolationMode; set => _postExtrapolationMode = value; }

    /// <summary>The overlap with the clip before, when both blend; worked out by the track.</summary>
    public double BlendInDuration { get; internal set; }

    /// <summary>The overlap with the clip after, when both blend.</summary>
    public double BlendOutDuration { get; internal set; }

    public ClipCaps ClipCaps => _asset?.ClipCaps ?? ClipCaps.None;

    /// <summary>The time in which the weight rises: the blend in when there is one, else the ease in.</summary>
    public double MixInDuration => BlendInDuration > 0d ? BlendInDuration : EaseInDuration;

    public double MixOutDuration => BlendOutDuration > 0d ? BlendOutDuration : EaseOutDuration;

    /// <summary>The clip's weight at a timeline time inside it.</summary>
    public float WeightAt(double time)
    {
        double local = Math.Clamp(time - Start, 0d, Duration);
        float weight = 1f;
        double mixIn = MixInDuration;
        if (mixIn > 0d && local < mixIn) weight *= Mix(_mixInCurve, (float)(local / mixIn), rising: true);
        double mixOut = MixOutDuration;
        if (mixOut > 0d && local > Duration - mixOut) weight *= Mix(_mixOutCurve, (float)((local - (Duration - mixOut)) / mixOut), rising: false);
        return weight;
    }

    /// <summary>The content time at a timeline time, extrapolated by the clip's modes outside it.</summary>
    public double ToLocalTime(double time)
    {
        double clipTime = time - Start;
        if (clipTime < 0d) clipTime = Extrapolate(_preExtrapolationMode, clipTime);
        else if (clipTime > Duration) clipTime = Extrapolate(_postExtrapolationMode, clipTime);
        return ClipIn + clipTime * TimeScale;
    }

    private double Extrapolate(ClipExtrapolation mode, double clipTime)
    {
        if (Duration <= 0d) return 0d;
        switch (mode)
        {
            case ClipExtrapolation.Loop:
                return ((clipTime % Duration) + Duration) % Duration;
            case ClipExtrapolation.PingPong:
            {
                double span = 2d * Duration;
                double t = ((clipTime % span) + span) % span;
                return t <= Duration ? t : span - t;
            }
            case ClipExtrapolation.Continue:
                return clipTime;
            default:
                return Math.Clamp(clipTime, 0d, Duration);
        }
    }

    private static float Mix(AnimationCurve? curve, float share, bool rising)
    {
        if (curve != null) return Mathf.Clamp01(curve.Evaluate(share));
        float smooth = share * share * (3f - 2f * share);
        return rising ? smooth : 1f - smooth;
    }

    private static double Finite(double value) =>
        double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Clip times are finite numbers.");
}
