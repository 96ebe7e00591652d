/*
 * Checks how an AudioSource keeps its playback position and what gain it is heard at. The position
 * tests use silent clips and step AudioSystem.Tick through Run, or the engine loop in the
 * real-time test, then read Time and IsPlaying. The gain tests set up distance, mixer group and
 * listener, and ask AudioSystem.GainOf directly without ticking. Listener and audio system state
 * is static, hence the reset around each test and the shared collection.
 */
using System.Numerics;
using Engine.Audio;

namespace Engine.Tests.Audio;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineLoop _loop = new();

    public AudioSourceTests() => AudioSystem.Reset();

    public void Dispose() => AudioSystem.Reset();

    private static AudioClip OneSecond(int frequency = 8000) => AudioClip.Decode("tone", WavFixtures.Silence(frequency));

    /// <summary>
    /// PlayOnAwake is switched off so that a test decides itself when playback begins. Without a
    /// clip given, the source gets one second of silence.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip = null)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip ?? OneSecond();
        return source;
    }

    private static void Run(float seconds, float step = 0.1f)
    {
        // Adding 0.1 repeatedly drifts a little, so the small margin stops a sum just short of the
        // goal from causing one step too many.
        for (float t = 0; t < seconds - 1e-4f; t += step) AudioSystem.Tick(step);
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_stops()
    {
        var source = NewSource();
        source.Play();
        Run(0.9f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.9f, source.Time, 3);
        Run(0.2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_wraps_and_pitch_scales_the_rate()
    {
        var source = NewSource();
        source.Loop = true;
        source.Pitch = 2f;
        source.Play();
        // At double pitch 0.7 s covers 1.4 s of a one-second clip, which wraps to 0.4.
        Run(0.7f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);
    }

    [Fact]
    public void Delay_pause_and_listener_pause_hold_the_position()
    {
        var source = NewSource();
        source.PlayDelayed(0.5f);
        // The delay uses up this whole half second, so the position has not moved yet.
        Run(0.5f);
        Assert.Equal(0f, source.Time, 3);
        Run(0.2f);
        Assert.Equal(0.2f, source.Time, 3);

        source.Pause();
        Run(0.3f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
        // The source's own pause is lifted before the listener's is set, so what holds the
        // position next is the listener alone.
        source.UnPause();

        AudioListener.Pause = true;
        Run(0.3f);
        Assert.Equal(0.2f, source.Time, 3);
        // The listener stays paused here. The source moves on from 0.2 by 0.3 because it now
        // ignores that.
        source.IgnoreListenerPause = true;
        Run(0.3f);
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void Audio_runs_in_real_time_even_when_the_game_is_stopped()
    {
        AudioSystem.Attach(_loop);
        var source = NewSource();
        source.Play();
        // Game time stands still, yet five loop ticks of 0.1 s must still advance the sound by
        // 0.5.
        Time.TimeScale = 0f;
        for (int i = 0; i < 5; i++) _loop.Tick(0.1f);
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void Seeking_a_stopped_source_starts_there_on_play()
    {
        var source = NewSource();
        source.Time = 0.75f;
        Assert.False(source.IsPlaying);
        source.Play();
        // 0.75 plus 0.2 stays under the clip's one second, so the position can still be read
        // before the end.
        Run(0.2f);
        Assert.Equal(0.95f, source.Time, 3);
    }

    // a source played again (music switched on one player) starts its new clip from the beginning, after a stop or
    // after its sound played out
    [Fact]
    public void A_source_played_again_starts_its_clip_from_the_beginning()
    {
        var source = NewSource();
        source.Play();
        Run(0.5f);
        source.Stop();
        var other = AudioClip.Decode("other", WavFixtures.Silence(16000));
        source.Clip = other;
        source.PlayDelayed(0.2f);
        // 0.2 of the 0.3 s goes to the delay, leaving 0.1 in the new clip. The 0.5 reached before
        // the stop must not carry over.
        Run(0.3f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);
        // Runs past the remaining 0.9 s, so that the next Play follows a natural end and not a
        // Stop.
        Run(1f);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.Equal(0f, source.Time);
        Run(0.4f);
        Assert.Equal(0.4f, source.Time, 3);
    }

    [Fact]
    public void One_shots_sound_alongside_and_end_on_their_own()
    {
        var source = NewSource();
        source.PlayOneShot(AudioClip.Decode("short", WavFixtures.Silence(8000, 0.25f)), 0.5f);
        // Play was not called: a sounding one-shot is enough to make the source count as playing.
        Assert.True(source.IsPlaying);
        Run(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_stops_and_play_on_awake_starts_on_enable()
    {
        var host = new GameObject("auto");
        // The host is inactive while the component is added, so the clip is in place before
        // enabling starts playback. PlayOnAwake keeps its default here.
        host.SetActive(false);
        var source = host.AddComponent<AudioSource>();
        source.Clip = OneSecond();
        host.SetActive(true);
        Assert.True(source.IsPlaying);
        host.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Worked with the minimum 1 and maximum 11 set in the test. Linear at 6 is (11 - 6) / (11 - 1)
    /// = 0.5, and 0 past the maximum. Logarithmic at 4 is 1 / 4, and a sound nearer than the
    /// minimum stays at full gain.
    /// </summary>
    public static TheoryData<AudioRolloffMode, float, float> Rolloffs => new()
    {
        { AudioRolloffMode.Linear, 6f, 0.5f },
        { AudioRolloffMode.Linear, 20f, 0f },
        { AudioRolloffMode.Logarithmic, 4f, 0.25f },
        { AudioRolloffMode.Logarithmic, 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Rolloffs))]
    public void Three_d_sounds_fade_with_distance_from_the_listener(AudioRolloffMode mode, float distance, float expected)
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var source = NewSource();
        source.SpatialBlend = 1f;
        source.RolloffMode = mode;
        source.MinDistance = 1f;
        source.MaxDistance = 11f;
        source.Transform.Position = new Vector3(0, 0, distance); // straight ahead: no pan
        var (left, right) = AudioSystem.GainOf(source);
        Assert.Equal(expected, left, 4);
        Assert.Equal(expected, right, 4);
    }

    [Fact]
    public void A_custom_rolloff_is_read_at_the_fraction_of_the_maximum_distance()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var source = NewSource();
        source.SpatialBlend = 1f;
        source.RolloffMode = AudioRolloffMode.Custom;
        source.MaxDistance = 50f;
        source.SetCustomCurve(AudioSourceCurveType.CustomRolloff, AnimationCurve.Linear(0.02f, 1f, 0.5f, 0f));
        source.Transform.Position = new Vector3(0, 0, 13f); // 0.26 of 50: halfway down the curve
        Assert.Equal(0.5f, AudioSystem.GainOf(source).left, 4);
    }

    [Fact]
    public void Mute_listener_volume_and_group_gain_multiply()
    {
        var mixer = new AudioMixer("m");
        var music = mixer.AddGroup("Music");
        // -6.0206 dB is a factor of 10^(-6.0206 / 20), about 0.5. With the source and listener
        // volumes that makes 0.5 * 0.5 * 0.5 = 0.125, and 0.25 once the listener's is ignored.
        music.VolumeDecibels = -6.0206f;
        var source = NewSource();
        source.OutputAudioMixerGroup = music;
        source.Volume = 0.5f;
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.125f, AudioSystem.GainOf(source).left, 3);
        source.IgnoreListenerVolume = true;
        Assert.Equal(0.25f, AudioSystem.GainOf(source).left, 3);
        // Muting the master must silence the music group below it, although that group is not
        // muted itself.
        mixer.Master.Mute = true;
        Assert.Equal(0f, AudioSystem.GainOf(source).left);
    }

    [Fact]
    public void A_copy_gets_its_own_curves()
    {
        var source = NewSource();
        source.SetCustomCurve(AudioSourceCurveType.Spread, AnimationCurve.Constant(0, 1, 0.5f));
        var copy = Object.Instantiate(source.GameObject).GetComponent<AudioSource>()!;
        var curve = copy.GetCustomCurve(AudioSourceCurveType.Spread)!;
        // The copy must own its curve, or editing one source's curve would change the other. The
        // clip is shared between them.
        Assert.NotSame(source.GetCustomCurve(AudioSourceCurveType.Spread), curve);
        Assert.Equal(0.5f, curve.Evaluate(0.3f));
        Assert.Same(source.Clip, copy.Clip);
    }
}
