namespace Engine.Audio;

public enum AudioSourceCurveType
{
    CustomRolloff,
    SpatialBlend,
    ReverbZoneMix,
    Spread,
}

public enum AudioVelocityUpdateMode
{
    Auto,
    Fixed,
    Dynamic,
}

/// <summary>
/// Plays a clip, in 2D or at its position in the world (blended by <see cref="SpatialBlend"/>), through a
/// mixer group. Playback advances in real time in the audio system's tick, whatever the game's time scale.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private AudioMixerGroup? _outputAudioMixerGroup;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _mute;
    [SerializeField] private bool _bypassEffects, _bypassListenerEffects, _bypassReverbZones;
    [SerializeField] private bool _spatialize, _spatializePostEffects, _ignoreListenerPause, _ignoreListenerVolume;
    [SerializeField] private int _priority = 128;
    [SerializeField] private float _volume = 1f, _pitch = 1f, _panStereo, _spatialBlend, _reverbZoneMix = 1f;
    [SerializeField] private float _dopplerLevel = 1f, _spread, _minDistance = 1f, _maxDistance = 500f;
    [SerializeField] private AudioRolloffMode _rolloffMode = AudioRolloffMode.Logarithmic;
    [SerializeField] private AudioVelocityUpdateMode _velocityUpdateMode = AudioVelocityUpdateMode.Auto;
    private readonly Dictionary<AudioSourceCurveType, AnimationCurve> _curves = [];
    private readonly List<Voice> _oneShots = [];
    private Voice? _main;
    // the voice the last sound left: a source played again and again (music switched, a step's sound) refills it
    private Voice? _spare;
    private bool _paused;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public AudioMixerGroup? OutputAudioMixerGroup { get => _outputAudioMixerGroup; set => _outputAudioMixerGroup = value; }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public bool Loop { get => _loop; set => _loop = value; }
    public bool Mute { get => _mute; set => _mute = value; }
    public bool BypassEffects { get => _bypassEffects; set => _bypassEffects = value; }
    public bool BypassListenerEffects { get => _bypassListenerEffects; set => _bypassListenerEffects = value; }
    public bool BypassReverbZones { get => _bypassReverbZones; set => _bypassReverbZones = value; }
    public bool Spatialize { get => _spatialize; set => _spatialize = value; }
    public bool SpatializePostEffects { get => _spatializePostEffects; set => _spatializePostEffects = value; }
    public bool IgnoreListenerPause { get => _ignoreListenerPause; set => _ignoreListenerPause = value; }
    public bool IgnoreListenerVolume { get => _ignoreListenerVolume; set => _ignoreListenerVolume = value; }

    /// <summary>0 is the most important, 256 the least; the device drops the least important voices first.</summary>
    public int Priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3f, 3f); }
    public float PanStereo { get => _panStereo; set => _panStereo = Math.Clamp(value, -1f, 1f); }

    /// <summary>0 plays as 2D, 1 fully at the source's position.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    public float ReverbZoneMix { get => _reverbZoneMix; set => _reverbZoneMix = Math.Clamp(value, 0f, 1.1f); }
    public float DopplerLevel { get => _dopplerLevel; set => _dopplerLevel = Math.Clamp(value, 0f, 5f); }
    public float Spread { get => _spread; set => _spread = Math.Clamp(value, 0f, 360f); }
    public float MinDistance { get => _minDistance; set => _minDistance = MathF.Max(0f, value); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0f, value); }
    public AudioRolloffMode RolloffMode { get => _rolloffMode; set => _rolloffMode = value; }
    public AudioVelocityUpdateMode VelocityUpdateMode { get => _velocityUpdateMode; set => _velocityUpdateMode = value; }

    /// <summary>True while the clip or a one-shot is sounding (also while a delayed start waits).</summary>
    public bool IsPlaying => !_paused && (_main is { Started: true } || _oneShots.Count > 0);

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time
    {
        get => _main == null || _clip == null ? 0f : (float)(_main.Position / _clip.Frequency);
        set => Seek(value * (_clip?.Frequency ?? 0));
    }

    /// <summary>Playback position of the clip in sample frames.</summary>
    public int TimeSamples
    {
        get => _main == null ? 0 : (int)_main.Position;
        set => Seek(value);
    }

    /// <summary>The curve of a kind, or null when the source has none (custom rolloff falls back to none).</summary>
    public AnimationCurve? GetCustomCurve(AudioSourceCurveType type) => _curves.GetValueOrDefault(type);

    public void SetCustomCurve(AudioSourceCurveType type, AnimationCurve? curve)
    {
        if (curve == null) _curves.Remove(type);
        else _curves[type] = curve;
    }

    public void Play() => PlayDelayed(0f);

    public void PlayDelayed(float delay)
    {
        _paused = false;
        if (_clip == null) return;
        if (_main is { Started: false } seeked)
        {
            seeked.Started = true; // keep the position a seek set while stopped
            seeked.Delay = MathF.Max(0f, delay);
        }
        else
        {
            _main = VoiceFor(_clip);
            _main.Delay = MathF.Max(0f, delay);
        }
        AudioSystem.Track(this);
    }

    /// <summary>Plays a clip once on top of whatever this source plays, at this source's settings.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        _oneShots.Add(new Voice(clip, volumeScale));
        AudioSystem.Track(this);
    }

    public void Pause() => _paused = _main != null || _oneShots.Count > 0;

    public void UnPause() => _paused = false;

    public void Stop()
    {
        Retire();
        _oneShots.Clear();
        _paused = false;
    }

    internal bool Paused => _paused;

    internal Voice? MainVoice => _main;

    internal List<Voice> OneShots => _oneShots;

    /// <summary>Moves the voices on by real seconds; drops the ones that have played out.</summary>
    internal void Advance(float seconds)
    {
        if (_paused) return;
        if (_main != null && !_main.Advance(seconds, _pitch, _loop)) Retire();
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!_oneShots[i].Advance(seconds, _pitch, loop: false)) _oneShots.RemoveAt(i);
        }
    }

    private void Seek(double frames)
    {
        if (_clip == null) return;
        frames = Math.Clamp(frames, 0, Math.Max(0, _clip.Samples - 1));
        if (_main == null)
        {
            _main = VoiceFor(_clip);
            _main.Started = false;
        }
        _main.Position = frames;
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Track(this);
        if (_playOnAwake && _clip != null && _main == null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Untrack(this);
    }

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        foreach (var (type, curve) in ((AudioSource)source)._curves) _curves[type] = curve.Clone();
    }

    // the voice for a new sound: the one the last sound left, else a new one
    private Voice VoiceFor(AudioClip clip)
    {
        var voice = _spare ?? new Voice(clip, 1f);
        _spare = null;
        voice.Refill(clip);
        return voice;
    }

    // the sound stopped or played out: its voice is kept for the next
    private void Retire()
    {
        if (_main != null) _spare = _main;
        _main = null;
    }

    /// <summary>One sounding clip: where it is and how much longer a delayed start waits.</summary>
    internal sealed class Voice(AudioClip clip, float volumeScale)
    {
        public AudioClip Clip { get; private set; } = clip;
        public float VolumeScale { get; private set; } = volumeScale;

        /// <summary>Starts the voice again from the beginning of <paramref name="clip"/> at full volume.</summary>
        public void Refill(AudioClip clip)
        {
            Clip = clip;
            VolumeScale = 1f;
            Position = 0d;
            Delay = 0f;
            Started = true;
        }

        public double Position;
        public float Delay;

        /// <summary>False for a voice placed by a seek on a stopped source: it waits for Play.</summary>
        public bool Started = true;

        /// <returns>false once the voice has played out</returns>
        public bool Advance(float seconds, float pitch, bool loop)
        {
            if (!Started) return true;
            if (Delay > 0f)
            {
                float wait = MathF.Min(Delay, seconds);
                Delay -= wait;
                seconds -= wait;
                if (seconds <= 0f) return true;
            }
            int length = Clip.Samples;
            if (length == 0) return false;
            Position += seconds * Clip.Frequency * MathF.Abs(pitch);
            if (Position < length) return true;
            if (!loop) return false;
            Position %= length;
            return true;
        }
    }
}
