namespace Engine.Video;

/// <summary>
/// The video player component: a <see cref="VideoPlayback"/> stepped by the frame loop with game time,
/// plus where its picture and sound go. Events are raised from Update, on the main thread.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private readonly VideoPlayback _playback = new();
    private readonly Dictionary<ushort, (bool mute, float volume)> _directAudio = [];
    private readonly Dictionary<ushort, Component?> _audioSources = [];

    public VideoPlayer()
    {
        _playback.Prepared += _ => PrepareCompleted?.Invoke(this);
        _playback.Started += _ => PlaybackStarted?.Invoke(this);
        _playback.LoopPointReached += _ => LoopPointReached?.Invoke(this);
        _playback.SeekCompleted += _ => SeekCompleted?.Invoke(this);
        _playback.ErrorReceived += (_, message) => ErrorReceived?.Invoke(this, message);
        _playback.FrameReady += (_, index) => FrameReady?.Invoke(this, index);
        _playback.FramePresented += frame => FramePresented?.Invoke(frame);
        _playback.AudioSamples += (track, samples) => AudioSamples?.Invoke(track, samples);
    }

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? PlaybackStarted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer>? SeekCompleted;
    public event Action<VideoPlayer, string>? ErrorReceived;
    public event Action<VideoPlayer, long>? FrameReady;

    /// <summary>Each new picture, for the render outputs.</summary>
    public event Action<VideoFrame>? FramePresented;

    /// <summary>Decoded sound per audio track, for the audio outputs.</summary>
    public event Action<ushort, float[]>? AudioSamples;

    public bool PlayOnAwake = true;

    public VideoSource Source { get => _playback.Source; set => _playback.Source = value; }

    public VideoClip? Clip { get => _playback.Clip; set => _playback.Clip = value; }

    public string? Url { get => _playback.Url; set => _playback.Url = value; }

    public bool IsLooping { get => _playback.IsLooping; set => _playback.IsLooping = value; }

    public float PlaybackSpeed { get => _playback.PlaybackSpeed; set => _playback.PlaybackSpeed = value; }

    public bool WaitForFirstFrame { get => _playback.WaitForFirstFrame; set => _playback.WaitForFirstFrame = value; }

    public bool SkipOnDrop { get => _playback.SkipOnDrop; set => _playback.SkipOnDrop = value; }

    public bool SendFrameReadyEvents { get => _playback.SendFrameReadyEvents; set => _playback.SendFrameReadyEvents = value; }

    public VideoTimeReference TimeReference { get => _playback.TimeReference; set => _playback.TimeReference = value; }

    public double ExternalReferenceTime { get => _playback.ExternalReferenceTime; set => _playback.ExternalReferenceTime = value; }

    public VideoAudioOutputMode AudioOutputMode { get => _playback.AudioOutputMode; set => _playback.AudioOutputMode = value; }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraFarPlane;

    /// <summary>The camera drawn over (or under) in the camera render modes.</summary>
    public Component? TargetCamera { get; set; }

    /// <summary>Opacity of the picture in the camera render modes.</summary>
    public float TargetCameraAlpha { get; set; } = 1f;

    public bool IsPrepared => _playback.IsPrepared;

    public bool IsPlaying => _playback.IsPlaying;

    public bool IsPaused => _playback.IsPaused;

    public double Time { get => _playback.Time; set => _playback.Time = value; }

    public long Frame { get => _playback.Frame; set => _playback.Frame = value; }

    public ulong FrameCount => _playback.FrameCount;

    public double Length => _playback.Length;

    public VideoFrame? CurrentFrame => _playback.CurrentFrame;

    public ushort AudioTrackCount => _playback.Clip?.AudioTrackCount ?? 0;

    public void Prepare() => _playback.Prepare();

    public void Play() => _playback.Play();

    public void Pause() => _playback.Pause();

    public void Stop() => _playback.Stop();

    public void StepForward() => _playback.StepForward();

    public bool GetDirectAudioMute(ushort track) => _directAudio.TryGetValue(track, out var a) && a.mute;

    public void SetDirectAudioMute(ushort track, bool mute) => _directAudio[track] = (mute, GetDirectAudioVolume(track));

    public float GetDirectAudioVolume(ushort track) => _directAudio.TryGetValue(track, out var a) ? a.volume : 1f;

    public void SetDirectAudioVolume(ushort track, float volume) =>
        _directAudio[track] = (GetDirectAudioMute(track), Math.Clamp(volume, 0f, 1f));

    /// <summary>The audio source that plays track <paramref name="track"/> in audio-source output mode.</summary>
    public Component? GetTargetAudioSource(ushort track) => _audioSources.GetValueOrDefault(track);

    public void SetTargetAudioSource(ushort track, Component? source) => _audioSources[track] = source;

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        var other = (VideoPlayer)source;
        Source = other.Source;
        Clip = other.Clip;
        Url = other.Url;
        IsLooping = other.IsLooping;
        PlaybackSpeed = other.PlaybackSpeed;
        WaitForFirstFrame = other.WaitForFirstFrame;
        SkipOnDrop = other.SkipOnDrop;
        SendFrameReadyEvents = other.SendFrameReadyEvents;
        TimeReference = other.TimeReference;
        AudioOutputMode = other.AudioOutputMode;
        RenderMode = other.RenderMode;
        TargetCamera = other.TargetCamera is { } camera ? map.Remap(camera) : null;
        TargetCameraAlpha = other.TargetCameraAlpha;
        foreach (var (track, audio) in other._directAudio) _directAudio[track] = audio;
        foreach (var (track, audioSource) in other._audioSources) _audioSources[track] = audioSource is null ? null : map.Remap(audioSource);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && (Clip != null || Url != null)) Play();
    }

    protected internal override void Update() => _playback.Tick(Engine.Time.DeltaTime);

    protected internal override void OnDisable() => _playback.Stop();

    protected internal override void OnDestroy() => _playback.Dispose();
}
