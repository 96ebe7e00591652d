/*
 * Plays a video as a component, forwarding settings and transport calls to a private playback
 * object and carrying its output to a texture, a camera's target and audio sources. Update ticks
 * the playback, whose events copy a new picture into the texture and write decoded samples into a
 * sound output per track, created when samples first arrive. DrawOverCamera, hooked in while the
 * component is enabled, blends the texture over the target in the camera modes. The playback's
 * Time is the master clock, and Update pulls drifting sound back to it. OnDisable stops playback
 * but keeps the sound outputs until OnDestroy.
 */
using Engine.Audio;
using Engine.Lua;
using Engine.Rendering;

namespace Engine.Video;

/// <summary>
/// The video player component: a <see cref="VideoPlayback"/> stepped by the frame loop with game time,
/// plus where its picture and sound go. Events are raised from Update, on the main thread.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private readonly VideoPlayback _playback = new();
    /// <summary>
    /// Kept apart from the sound outputs, so mute and volume can be set before a track has one; a
    /// missing entry reads as unmuted at volume 1.
    /// </summary>
    private readonly Dictionary<ushort, (bool mute, float volume)> _directAudio = [];
    private readonly Dictionary<ushort, AudioSource?> _audioSources = [];
    /// <summary>
    /// Filled by SoundFor and cleared in OnDestroy, so an output survives Stop and is reused by the
    /// next play.
    /// </summary>
    private readonly Dictionary<ushort, VideoSoundOutput> _sound = [];
    private readonly Action _drawOverCamera;
    private Texture2D? _texture;
    private Material? _overlay;

    public VideoPlayer()
    {
        _playback.Prepared += _ => PrepareCompleted?.Invoke(this);
        _playback.Started += _ => PlaybackStarted?.Invoke(this);
        _playback.LoopPointReached += _ => LoopPointReached?.Invoke(this);
        _playback.SeekCompleted += _ => SeekCompleted?.Invoke(this);
        _playback.ErrorReceived += (_, message) => ErrorReceived?.Invoke(this, message);
        _playback.FrameReady += (_, index) => FrameReady?.Invoke(this, index);
        _playback.FramePresented += OnFramePresented;
        _playback.AudioSamples += OnAudioSamples;
        // Handlers run in the order they were added: PlaybackStarted listeners are called before
        // the sound restarts, and Time is read after they return.
        _playback.Started += _ => RestartSound(playing: true);
        _playback.SeekCompleted += _ => RestartSound(playing: IsPlaying);
        // Without looping, reaching the end does not restart the sound.
        _playback.LoopPointReached += _ => { if (IsLooping) RestartSound(playing: true); };
        _drawOverCamera = DrawOverCamera;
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

    /// <summary>A file path or file:// URL of a video in the game's storage or content; the scripts set it.</summary>
    /// <exception cref="UnauthorizedAccessException">The video lies outside the storage and the content.</exception>
    public string? Url { get => _playback.Url; set => _playback.Url = value == null ? null : Readable(value); }

    public bool IsLooping { get => _playback.IsLooping; set => _playback.IsLooping = value; }

    public float PlaybackSpeed { get => _playback.PlaybackSpeed; set => _playback.PlaybackSpeed = value; }

    public bool WaitForFirstFrame { get => _playback.WaitForFirstFrame; set => _playback.WaitForFirstFrame = value; }

    public bool SkipOnDrop { get => _playback.SkipOnDrop; set => _playback.SkipOnDrop = value; }

    public bool SendFrameReadyEvents { get => _playback.SendFrameReadyEvents; set => _playback.SendFrameReadyEvents = value; }

    public VideoTimeReference TimeReference { get => _playback.TimeReference; set => _playback.TimeReference = value; }

    public double ExternalReferenceTime { get => _playback.ExternalReferenceTime; set => _playback.ExternalReferenceTime = value; }

    public VideoAudioOutputMode AudioOutputMode { get => _playback.AudioOutputMode; set => _playback.AudioOutputMode = value; }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraFarPlane;

    /// <summary>The camera whose picture the video is drawn over in the camera render modes.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>The render texture the picture is copied to in render-texture mode.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The current picture, at the video's size (null before the first one).</summary>
    public Texture2D? Texture => _texture;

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

    /// <summary>
    /// Zero while Clip is null, so a video given only by Url reports no tracks here.
    /// </summary>
    public ushort AudioTrackCount => _playback.Clip?.AudioTrackCount ?? 0;

    public void Prepare() => _playback.Prepare();

    public void Play() => _playback.Play();

    private static string Readable(string url)
    {
        ScriptFileRoom.ForReading(url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url);
        return url;
    }

    public void Pause()
    {
        // Pausing the sources alone would not last: Update resumes them on the next frame while
        // IsPlaying is true.
        _playback.Pause();
        foreach (var sound in _sound.Values) sound.Pause();
    }

    public void Stop()
    {
        _playback.Stop();
        foreach (var sound in _sound.Values) sound.Stop();
    }

    public void StepForward() => _playback.StepForward();

    public bool GetDirectAudioMute(ushort track) => _directAudio.TryGetValue(track, out var a) && a.mute;

    public void SetDirectAudioMute(ushort track, bool mute)
    {
        // The pair is replaced as a whole, so the stored volume is read back first; muting an
        // untouched track stores (true, 1).
        _directAudio[track] = (mute, GetDirectAudioVolume(track));
        ApplyDirectAudio(track);
    }

    public float GetDirectAudioVolume(ushort track) => _directAudio.TryGetValue(track, out var a) ? a.volume : 1f;

    public void SetDirectAudioVolume(ushort track, float volume)
    {
        // Out-of-range volumes are clamped, 1.5 to 1 and -0.2 to 0, and the stored mute is carried
        // over.
        _directAudio[track] = (GetDirectAudioMute(track), Math.Clamp(volume, 0f, 1f));
        ApplyDirectAudio(track);
    }

    /// <summary>The audio source that plays track <paramref name="track"/> in audio-source output mode.</summary>
    public AudioSource? GetTargetAudioSource(ushort track) => _audioSources.GetValueOrDefault(track);

    public void SetTargetAudioSource(ushort track, AudioSource? source) => _audioSources[track] = source;

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        var other = (VideoPlayer)source;
        Source = other.Source;
        Clip = other.Clip;
        // Goes through the setter, so the path is checked again for the copy.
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
        // Only the settings are copied, not the sound outputs; SoundFor applies them once the copy
        // creates its own.
        foreach (var (track, audio) in other._directAudio) _directAudio[track] = audio;
        foreach (var (track, audioSource) in other._audioSources) _audioSources[track] = audioSource is null ? null : map.Remap(audioSource);
    }

    protected internal override void OnEnable()
    {
        // Drawn right after the cameras, before the frame is shown.
        EngineLoop.Current.AfterLateUpdate.Add(_drawOverCamera, RenderPass.HookOrder + 1);
        // Runs on each enable, not just the first, so playback that OnDisable stopped is started
        // again.
        if (PlayOnAwake && (Clip != null || Url != null)) Play();
    }

    protected internal override void Update()
    {
        // Ticks first, so the sounds below are compared with this frame's time.
        _playback.Tick(Engine.Time.DeltaTime);
        // Resuming below this check would otherwise undo a pause.
        if (!IsPlaying) return;
        foreach (var sound in _sound.Values)
        {
            sound.Resume();
            // Drift of up to 0.1 s is left alone: with the picture at 5.00 s, a source at 4.95 s
            // plays on while one at 4.80 s jumps to 5.00 s.
            sound.KeepUpWith(Time);
        }
    }

    protected internal override void OnDisable()
    {
        EngineLoop.Current.AfterLateUpdate.Remove(_drawOverCamera);
        Stop();
    }

    protected internal override void OnDestroy()
    {
        _playback.Dispose();
        foreach (var sound in _sound.Values)
        {
            // Direct output owns its hidden sources; a target source keeps living without the video's clip.
            if (!_audioSources.ContainsValue(sound.Source)) Destroy(sound.Source);
            else sound.Source.Clip = null;
        }
        _sound.Clear();
    }

    private void OnFramePresented(VideoFrame frame)
    {
        // The texture is reused while the size stays the same, so a reference taken from Texture
        // goes stale only when the size changes.
        if (_texture == null || _texture.Width != frame.Width || _texture.Height != frame.Height)
            _texture = new Texture2D(frame.Width, frame.Height) { Name = Clip?.Name ?? "video" };
        _texture.AdoptPixels(frame.Pixels);
        // Copied before FramePresented is raised, so its listeners find the target texture already
        // up to date.
        if (RenderMode == VideoRenderMode.RenderTexture && TargetTexture != null) Graphics.Blit(_texture, TargetTexture);
        FramePresented?.Invoke(frame);
    }

    private void DrawOverCamera()
    {
        if (RenderMode is not (VideoRenderMode.CameraNearPlane or VideoRenderMode.CameraFarPlane)) return;
        // The texture is kept after its first picture, so CurrentFrame is what tells whether there
        // is a picture to show now.
        if (_texture == null || CurrentFrame == null || TargetCameraAlpha <= 0f) return;
        // A camera that is set but destroyed or inactive hides the video; with none set, drawing
        // goes on with a null target.
        if (TargetCamera is { } camera && (!camera || !camera.IsActiveAndEnabled)) return;
        // Created on the first draw and kept; later draws change only its colour, whose alpha
        // fades the picture.
        _overlay ??= new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!) { Name = "Video overlay" };
        _overlay.Color = new Color(1f, 1f, 1f, TargetCameraAlpha);
        Graphics.Blit(_texture, TargetCamera?.TargetTexture, _overlay);
    }

    private void OnAudioSamples(ushort track, float[] samples)
    {
        AudioSamples?.Invoke(track, samples);
        // Listeners of AudioSamples get the samples even when the track has no output to write to.
        if (SoundFor(track) is { } sound) sound.Write(samples);
    }

    /// <summary>
    /// Returns the track's output, creating it on first need. A null result is not remembered, so
    /// the next samples try again, for example after SetTargetAudioSource has supplied a source.
    /// </summary>
    private VideoSoundOutput? SoundFor(ushort track)
    {
        if (_sound.TryGetValue(track, out var known)) return known;
        if (Clip == null || track >= Clip.AudioTrackCount) return null;
        AudioSource? source = AudioOutputMode switch
        {
            VideoAudioOutputMode.AudioSource => _audioSources.GetValueOrDefault(track),
            VideoAudioOutputMode.Direct => GameObject.AddComponent<AudioSource>(),
            _ => null,
        };
        if (source == null) return null;
        // Starting the source is left to the sound output's Restart and Resume.
        source.PlayOnAwake = false;
        var sound = new VideoSoundOutput(Clip, track, source);
        _sound[track] = sound;
        // The first samples are the decoder's, from where it started, even when the picture has moved on since.
        sound.Restart(_playback.AudioStartTime, Time, IsPlaying);
        // Has to follow the entry in _sound, since ApplyDirectAudio looks the output up there;
        // this brings in mute and volume set before the output existed.
        ApplyDirectAudio(track);
        return sound;
    }

    /// <summary>
    /// Passes Time twice because writing and playing begin at the same point: at 2 s and 48000 Hz
    /// the next samples go in from sample frame 96000.
    /// </summary>
    private void RestartSound(bool playing)
    {
        foreach (var sound in _sound.Values) sound.Restart(Time, Time, playing);
    }

    private void ApplyDirectAudio(ushort track)
    {
        // In audio-source mode the target source keeps its own mute and volume; in direct mode, a
        // track without an output gets its settings later, from SoundFor.
        if (AudioOutputMode != VideoAudioOutputMode.Direct || !_sound.TryGetValue(track, out var sound)) return;
        sound.Source.Mute = GetDirectAudioMute(track);
        sound.Source.Volume = GetDirectAudioVolume(track);
    }
}
