
namespace Engine.Audio;

/// <summary>
/// Steps every playing source and every mixer once a frame with real time, and when the output is a
/// device mixes that much sound into it. Main thread only.
/// </summary>
public static class AudioSystem
{
    private static readonly HashSet<AudioSource> Sources = [];
    private static readonly List<AudioListener> Listeners = [];
    private static readonly List<WeakReference<AudioMixer>> Mixers = [];
    private static float[] _mixBuffer = [];

    /// <summary>The output in use; silent until a program opens a device.</summary>
    public static IAudioOutput Output { get; private set; } = new SilentAudioOutput();

    /// <summary>The listener 3D sounds are heard from, or null (they are then heard as 2D).</summary>
    public static AudioListener? Listener => Listeners.Count > 0 ? Listeners[0] : null;

    /// <summary>Replaces the output; the previous one is disposed.</summary>
    public static void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (ReferenceEquals(output, Output)) return;
        Output.Dispose();
        Output = output;
    }

    /// <summary>Makes the loop step audio after each frame's late update.</summary>
    public static void Attach(EngineLoop loop) => loop.AfterLateUpdate.Add(() => Tick(Time.UnscaledDeltaTime));

    /// <summary>Forgets every source, listener and mixer and goes back to the silent output (tests).</summary>
    public static void Reset()
    {
        Sources.Clear();
        Listeners.Clear();
        Mixers.Clear();
        UseOutput(new SilentAudioOutput());
        AudioListener.Volume = 1f;
        AudioListener.Pause = false;
    }

    /// <summary>Advances sound by <paramref name="deltaTime"/> real seconds.</summary>
    public static void Tick(float deltaTime)
    {
        if (deltaTime < 0f || float.IsNaN(deltaTime)) return;
        for (int i = Mixers.Count - 1; i >= 0; i--)
        {
            if (Mixers[i].TryGetTarget(out var mixer)) mixer.Advance(deltaTime);
            else Mixers.RemoveAt(i);
        }
        Sources.RemoveWhere(s => s == null);
        if (Output.WantsSamples) Mix(deltaTime);
        foreach (var source in Sources)
        {
            if (AudioListener.Pause && !source.IgnoreListenerPause) continue;
            if (source.IsActiveAndEnabled) source.Advance(deltaTime);
        }
    }

    internal static void Track(AudioSource source) => Sources.Add(source);

    internal static void Untrack(AudioSource source) => Sources.Remove(source);

    internal static void AddListener(AudioListener listener)
    {
        if (!Listeners.Contains(listener)) Listeners.Add(listener);
    }

    internal static void RemoveListener(AudioListener listener) => Listeners.Remove(listener);

    internal static void Register(AudioMixer mixer) => Mixers.Add(new WeakReference<AudioMixer>(mixer));

    /// <summary>The left and right gains a source is heard with now.</summary>
    public static (float left, float right) GainOf(AudioSource source, float volumeScale = 1f)
    {
        if (source.Mute) return (0f, 0f);
        float gain = source.Volume * volumeScale;
        if (!source.IgnoreListenerVolume) gain *= AudioListener.Volume;
        if (source.OutputAudioMixerGroup is { } group) gain *= group.EffectiveGain;

        var (panL, panR) = AudioMath.Pan(source.PanStereo);
        var listener = Listener;
        float blend = source.SpatialBlend;
        if (listener == null || (blend <= 0f && source.GetCustomCurve(AudioSourceCurveType.SpatialBlend) == null))
            return (gain * panL, gain * panR);

        var toSource = source.Transform.Position - listener.Transform.Position;
        float distance = toSource.Length();
        if (source.GetCustomCurve(AudioSourceCurveType.SpatialBlend) is { } blendCurve)
            blend = Math.Clamp(blendCurve.Evaluate(distance / MathF.Max(source.MaxDistance, 1e-4f)), 0f, 1f);
        float attenuation = AudioMath.Attenuation(source.RolloffMode, distance, source.MinDistance, source.MaxDistance,
            source.GetCustomCurve(AudioSourceCurveType.CustomRolloff));
        var (spL, spR) = AudioMath.Pan(AudioMath.SpatialPan(listener.Transform.Right, toSource));
        float left = panL * (1f - blend) + spL * attenuation * blend;
        float right = panR * (1f - blend) + spR * attenuation * blend;
        return (gain * left, gain * right);
    }

    private static void Mix(float deltaTime)
    {
        int rate = Output.SampleRate;
        int frames = (int)MathF.Round(deltaTime * rate);
        if (frames <= 0) return;
        if (_mixBuffer.Length < frames * 2) _mixBuffer = new float[frames * 2];
        var mix = _mixBuffer.AsSpan(0, frames * 2);
        mix.Clear();
        foreach (var source in Sources)
        {
            if (!source.IsActiveAndEnabled || source.Paused) continue;
            if (AudioListener.Pause && !source.IgnoreListenerPause) continue;
            if (source.MainVoice is { Started: true } main) Render(source, main, rate, mix, source.Loop);
            foreach (var shot in source.OneShots) Render(source, shot, rate, mix, loop: false);
        }
        foreach (ref var sample in mix) sample = Math.Clamp(sample, -1f, 1f);
        Output.Write(mix);
    }

    /// <summary>Adds a voice into the mix from its current position, resampled linearly; the position itself
    /// is moved on afterwards by the same time, so rendering and time never drift apart.</summary>
    private static void Render(AudioSource source, AudioSource.Voice voice, int rate, Span<float> mix, bool loop)
    {
        var (gainL, gainR) = GainOf(source, voice.VolumeScale);
        if (gainL <= 0f && gainR <= 0f) return;
        var data = voice.Clip.Data;
        int channels = voice.Clip.Channels, length = voice.Clip.Samples;
        double step = (double)voice.Clip.Frequency / rate * MathF.Abs(source.Pitch);
        double pos = voice.Position;
        int skip = (int)MathF.Min(mix.Length / 2, voice.Delay * rate);
        for (int i = skip; i < mix.Length / 2; i++, pos += step)
        {
            if (pos >= length)
            {
                if (!loop) break;
                pos %= length;
            }
            int a = (int)pos;
            int b = a + 1 < length ? a + 1 : (loop ? 0 : a);
            float f = (float)(pos - a);
            float left = Lerp(data[a * channels], data[b * channels], f);
            float right = channels > 1 ? Lerp(data[a * channels + 1], data[b * channels + 1], f) : left;
            mix[i * 2] += left * gainL;
            mix[i * 2 + 1] += right * gainR;
        }
    }

    private static float Lerp(float a, float b, float f) => a + (b - a) * f;
}
