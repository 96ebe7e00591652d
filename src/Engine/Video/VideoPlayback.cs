namespace Engine.Video;

/// <summary>
/// The clock and state of one video player, independent of where its picture and sound go.
/// Decoding runs ahead on worker threads; <see cref="Tick"/> (main thread, once a frame) presents the
/// picture due at the player's time and raises every event, so handlers always run on the main thread.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    private VideoClip? _clip;
    private string? _url;
    private DecodeWorker<VideoFrame>? _decoder;
    private readonly Dictionary<ushort, DecodeWorker<float[]>> _audio = [];
    private VideoFrame? _lookahead;
    private bool _preparing, _playRequested, _seekPending, _reachedEnd, _running;
    // Set while the picture on show belongs to a decode that was replaced (a loop or a seek), so it cannot hold the clock.
    private bool _shownIsStale;
    private double _time;

    public VideoSource Source { get; set; } = VideoSource.VideoClip;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>A file path or file:// URL, opened when the player prepares.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            Stop();
            _url = value;
            if (Source == VideoSource.Url) _clip = null;
        }
    }

    public bool IsLooping { get; set; }

    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Hold the clock until the first picture is decoded.</summary>
    public bool WaitForFirstFrame { get; set; } = true;

    /// <summary>When false the clock waits for late pictures instead of skipping them.</summary>
    public bool SkipOnDrop { get; set; } = true;

    public bool SendFrameReadyEvents { get; set; }

    public VideoTimeReference TimeReference { get; set; } = VideoTimeReference.Freerun;

    public double ExternalReferenceTime { get; set; }

    /// <summary>Decode audio tracks for <see cref="AudioSamples"/>; off when nobody listens.</summary>
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.None;

    public bool IsPrepared { get; private set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _running && !IsPaused;

    public bool IsPaused { get; private set; }

    public VideoFrame? CurrentFrame { get; private set; }

    /// <summary>The player's time in seconds; setting it seeks.</summary>
    public double Time
    {
        get => _time;
        set => Seek((long)Math.Floor(Math.Max(0, value) * FrameRate + 1e-6), Math.Max(0, value));
    }

    /// <summary>The index of the picture shown (-1 before the first one).</summary>
    public long Frame
    {
        get => CurrentFrame?.Index ?? -1;
        set => Seek(Math.Max(0, value), Math.Max(0, value) / FrameRate);
    }

    public double Length => _clip?.Length ?? 0;

    public ulong FrameCount => _clip?.FrameCount ?? 0;

    /// <summary>Where in the track the sound handed out by <see cref="AudioSamples"/> begins, in seconds.</summary>
    public double AudioStartTime { get; private set; }

    private double FrameRate => _clip?.FrameRate is > 0 ? _clip.FrameRate : 30;

    public event Action<VideoPlayback>? Prepared;
    public event Action<VideoPlayback>? Started;
    public event Action<VideoPlayback>? LoopPointReached;
    public event Action<VideoPlayback>? SeekCompleted;
    public event Action<VideoPlayback, string>? ErrorReceived;
    public event Action<VideoPlayback, long>? FrameReady;

    /// <summary>A new picture is current (always raised, for the outputs).</summary>
    public event Action<VideoFrame>? FramePresented;

    /// <summary>Decoded sound of one track: interleaved samples at the track's rate and channel count.</summary>
    public event Action<ushort, float[]>? AudioSamples;

    public void Prepare()
    {
        if (IsPrepared || _preparing) return;
        if (!EnsureClip()) return;
        if (_decoder == null) StartDecoding(StartFrameFor(_time), _time);
        _preparing = true;
    }

    public void Play()
    {
        IsPaused = false;
        if (_running || _playRequested) return;
        if (_reachedEnd) Seek(0, 0);
        _playRequested = true;
        if (IsPrepared) BeginPlaying();
        else Prepare();
    }

    /// <summary>Holds the clock; on a stopped player it prepares and starts paused.</summary>
    public void Pause()
    {
        IsPaused = true;
        if (_running || _playRequested) return;
        _playRequested = true;
        if (IsPrepared) BeginPlaying();
        else Prepare();
    }

    /// <summary>Stops, drops the decoders and goes back to the start; the next play prepares again.</summary>
    public void Stop()
    {
        StopDecoding();
        _running = IsPaused = IsPrepared = _preparing = _playRequested = _seekPending = _reachedEnd = false;
        _time = 0;
        CurrentFrame = null;
    }

    /// <summary>Shows the next picture while paused.</summary>
    public void StepForward()
    {
        if (_clip == null) return;
        Frame = Frame + 1;
    }

    /// <summary>Advances the clock by the frame's time and presents what is due.</summary>
    public void Tick(double deltaTime)
    {
        if (_decoder == null) return;
        if (_decoder.Error is { } error && _lookahead == null && _decoder.Count == 0)
        {
            Fail(error);
            return;
        }
        if (_preparing || _seekPending)
        {
            // The sound's decoder starts apart from the picture's: waiting for both lets them start together.
            if (!Peek() || !AudioReady()) return;
            if (_seekPending)
            {
                _seekPending = false;
                Present(Take());
                SeekCompleted?.Invoke(this);
            }
            if (_preparing)
            {
                _preparing = false;
                IsPrepared = true;
                Prepared?.Invoke(this);
                if (_playRequested) BeginPlaying();
            }
            return;
        }
        if (!IsPlaying)
        {
            // The sound decoded up to the end still belongs to the video.
            if (_reachedEnd) PumpAudio();
            return;
        }

        if (CurrentFrame == null && WaitForFirstFrame && !Peek()) return;
        var target = TimeReference == VideoTimeReference.ExternalTime
            ? ExternalReferenceTime
            : _time + deltaTime * PlaybackSpeed;
        AdvanceTo(target);
        PumpAudio();
    }

    private void AdvanceTo(double target)
    {
        var frameDuration = 1.0 / FrameRate;
        // Read before the queue: the decoder finishes after its last picture is queued, so an empty queue seen after
        // this read means the pictures are all out, never that the last one is about to come.
        bool decoderFinished = _decoder!.Finished;
        VideoFrame? due = null;
        while (Peek() && _lookahead!.Time <= target + 1e-9)
        {
            due = Take();
            if (!SkipOnDrop) break;
        }
        if (!SkipOnDrop && !Peek() && !decoderFinished)
        {
            // Late decoder: hold the clock at the picture we have so time never runs ahead of it.
            var shown = due ?? (_shownIsStale ? null : CurrentFrame);
            var hold = shown == null ? _time : shown.Time + frameDuration - 1e-9;
            target = Math.Min(target, Math.Max(_time, hold));
        }
        else if (!SkipOnDrop && due != null && Peek())
        {
            target = Math.Min(target, _lookahead!.Time - 1e-9);
        }
        _time = Math.Max(0, target);
        if (due != null) Present(due);

        bool pastEnd = Length > 0 ? _time >= Length - 1e-9 : _decoder!.Ended;
        if (pastEnd && (_decoder!.Ended || SkipOnDrop)) ReachEnd();
    }

    private void ReachEnd()
    {
        if (_reachedEnd) return;
        LoopPointReached?.Invoke(this);
        if (IsLooping)
        {
            // Without skipping, the clock never runs ahead of a picture, so the first one starts the next round.
            _time = SkipOnDrop ? WrapToStart(_time) : 0;
            StartDecoding(StartFrameFor(_time), _time);
            return;
        }
        _reachedEnd = true;
        _running = false;
        _playRequested = false;
    }

    /// <summary>The time past the end, taken back into the clip; the end counts a hair before the length, and that hair is the start.</summary>
    private double WrapToStart(double time)
    {
        var length = Length;
        if (length <= 0) return 0;
        var wrapped = time % length;
        return wrapped >= length - 1e-9 ? 0 : wrapped;
    }

    private void BeginPlaying()
    {
        _running = true;
        _playRequested = false;
        _reachedEnd = false;
        Started?.Invoke(this);
    }

    private void Seek(long frame, double time)
    {
        if (!EnsureClip()) return;
        if (FrameCount > 0) frame = Math.Min(frame, (long)FrameCount - 1);
        _time = time;
        _reachedEnd = false;
        StartDecoding(frame, time);
        if (!_preparing) _seekPending = true;
    }

    private void Present(VideoFrame frame)
    {
        CurrentFrame = frame;
        _shownIsStale = false;
        FramePresented?.Invoke(frame);
        if (SendFrameReadyEvents) FrameReady?.Invoke(this, frame.Index);
    }

    private bool Peek()
    {
        if (_lookahead != null) return true;
        if (_decoder != null && _decoder.TryTake(out var next)) _lookahead = next;
        return _lookahead != null;
    }

    private VideoFrame Take()
    {
        var frame = _lookahead!;
        _lookahead = null;
        return frame;
    }

    private long StartFrameFor(double time) => (long)Math.Floor(time * FrameRate + 1e-6);

    private bool EnsureClip()
    {
        if (_clip != null && (Source == VideoSource.VideoClip || _url == null || _clip.OriginalPath == LocalPath(_url))) return true;
        if (Source == VideoSource.VideoClip && _clip == null)
        {
            Fail("[Video] No video clip set.");
            return false;
        }
        try
        {
            _clip = VideoClip.Open(LocalPath(_url ?? throw new VideoException("[Video] No video url set.")));
            return true;
        }
        catch (VideoException e)
        {
            Fail(e.Message);
            return false;
        }
    }

    private static string LocalPath(string url) =>
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;

    private void StartDecoding(long frame, double time)
    {
        StopDecoding();
        _shownIsStale = CurrentFrame != null;
        try
        {
            _decoder = VideoDecoder.Start(_clip!, frame);
            AudioStartTime = time;
            if (AudioOutputMode != VideoAudioOutputMode.None && AudioSamples != null)
            {
                for (ushort track = 0; track < _clip!.AudioTrackCount; track++)
                    _audio[track] = VideoAudioDecoder.Start(_clip, track, time);
            }
        }
        catch (VideoException e)
        {
            Fail(e.Message);
        }
    }

    private bool AudioReady() => _audio.Values.All(worker => worker.Count > 0 || worker.Finished);

    private void PumpAudio()
    {
        foreach (var (track, worker) in _audio)
        {
            // Hand over what was decoded; the audio output buffers it against its own clock.
            while (worker.TryTake(out var samples)) AudioSamples?.Invoke(track, samples);
        }
    }

    private void StopDecoding()
    {
        _decoder?.Dispose();
        _decoder = null;
        _lookahead = null;
        foreach (var worker in _audio.Values) worker.Dispose();
        _audio.Clear();
    }

    private void Fail(string message)
    {
        StopDecoding();
        _running = IsPrepared = _preparing = _playRequested = _seekPending = false;
        ErrorReceived?.Invoke(this, message);
    }

    public void Dispose() => StopDecoding();
}
