namespace Engine;

public sealed partial class Animator
{
    private readonly List<RecordedFrame> _frames = [];
    private AnimatorRecorderMode _recorderMode;
    private int _frameLimit;
    private float _recordClock;
    private float _playbackTime;

    /// <summary>What each layer plays at one moment of a recording.</summary>
    private readonly record struct RecordedFrame(float Time, RecordedLayer[] Layers);

    private readonly record struct RecordedLayer(StatePlayback Current, StatePlayback Next, float Elapsed, float Duration, int NameHash);

    public AnimatorRecorderMode RecorderMode => _recorderMode;

    /// <summary>The recording's clock when recording starts; the first update is recorded at it plus its step.</summary>
    public float RecorderStartTime { get; set; }

    /// <summary>The time of the last recorded update; -1 without a recording.</summary>
    public float RecorderStopTime => _frames.Count > 0 ? _frames[^1].Time : -1f;

    /// <summary>The recorded moment that playback shows; held within the recording.</summary>
    public float PlaybackTime
    {
        get => _playbackTime;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A playback time is a finite number of seconds.");
            _playbackTime = _frames.Count == 0 ? value : Math.Clamp(value, _frames[0].Time, _frames[^1].Time);
        }
    }

    /// <summary>The most updates a recording keeps: each holds every layer's playback.</summary>
    public const int MaxRecordedFrames = 10_000;

    /// <summary>
    /// Records each later update of the state machines, dropping the recording before, keeping the last
    /// <paramref name="frameCount"/> of them; 0 keeps the last <see cref="MaxRecordedFrames"/>.
    /// </summary>
    public void StartRecording(int frameCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        if (frameCount > MaxRecordedFrames)
            throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, $"A recording keeps at most {MaxRecordedFrames} updates; {frameCount} were asked for.");
        EnsureBuilt();
        _frames.Clear();
        _frameLimit = frameCount == 0 ? MaxRecordedFrames : frameCount;
        _recordClock = RecorderStartTime;
        _recorderMode = AnimatorRecorderMode.Record;
    }

    public void StopRecording()
    {
        if (_recorderMode == AnimatorRecorderMode.Record) _recorderMode = AnimatorRecorderMode.Offline;
    }

    /// <summary>Poses from the recording at <see cref="PlaybackTime"/> instead of moving the state machines; nothing without a recording.</summary>
    public void StartPlayback()
    {
        if (_frames.Count == 0)
        {
            Debug.LogWarning($"[Animator] {Name}: there is no recording to play back.");
            return;
        }
        _recorderMode = AnimatorRecorderMode.Playback;
        PlaybackTime = _playbackTime;
    }

    public void StopPlayback()
    {
        if (_recorderMode == AnimatorRecorderMode.Playback) _recorderMode = AnimatorRecorderMode.Offline;
    }

    private void Record(float deltaTime)
    {
        _recordClock += deltaTime;
        var layers = new RecordedLayer[_layers.Length];
        for (var i = 0; i < layers.Length; i++)
        {
            var l = _layers[i];
            layers[i] = new RecordedLayer(l.Current, l.Next, l.TransitionElapsed, l.TransitionDuration, l.TransitionNameHash);
        }
        if (_frames.Count == _frameLimit) _frames.RemoveAt(0);
        _frames.Add(new RecordedFrame(_recordClock, layers));
    }

    /// <summary>Sets the layers to the recorded moment, between two updates by their times when both play the same states.</summary>
    private void ApplyPlayback()
    {
        var t = _playbackTime;
        var index = _frames.FindLastIndex(f => f.Time <= t);
        if (index < 0) index = 0;
        var from = _frames[index];
        var to = index + 1 < _frames.Count ? _frames[index + 1] : from;
        var span = to.Time - from.Time;
        var f = span > 0f ? Math.Clamp((t - from.Time) / span, 0f, 1f) : 0f;
        for (var i = 0; i < _layers.Length && i < from.Layers.Length; i++)
        {
            var a = from.Layers[i];
            var b = to.Layers[i];
            var layer = _layers[i];
            var same = a.Current.State == b.Current.State && a.Next.State == b.Next.State;
            layer.Current = a.Current;
            layer.Next = a.Next;
            layer.TransitionElapsed = a.Elapsed;
            layer.TransitionDuration = a.Duration;
            layer.TransitionNameHash = a.NameHash;
            layer.Pending = default;
            layer.EnterPending = false;
            if (!same) continue;
            layer.Current.Time += (b.Current.Time - a.Current.Time) * f;
            layer.Next.Time += (b.Next.Time - a.Next.Time) * f;
            layer.TransitionElapsed += (b.Elapsed - a.Elapsed) * f;
        }
    }
}
