/*
 * Tests one audio player on its own, with a provider that holds back each clip until the test
 * delivers it. Play asks the provider for a key, Deliver runs the stored callback, and Frames then
 * moves time on, so a test can act before, during and after loading. Results are read from the
 * player, its source and the provider's list of released keys.
 */
using Engine;
using Engine.Audio;
using GameCommon.Res;

namespace Game.Tests.resource.audio;

/// <summary>A provider whose clips arrive when the test says so.</summary>
internal sealed class ManualProvider : IAudioProvider
{
    /// <summary>
    /// Holds one callback per key: acquiring the same key again replaces the earlier one, and
    /// delivering does not remove it.
    /// </summary>
    public readonly Dictionary<string, Action<object?>> Pending = [];
    public readonly List<string> Released = [];

    public void Acquire(AudioPlayer player, string key, Action<object?> callback) => Pending[key] = callback;

    public void Release(AudioPlayer player, string key, object? clip) => Released.Add(key);

    /// <summary>
    /// The key must have been acquired first, or the lookup throws.
    /// </summary>
    public void Deliver(string key, float seconds = 1f) => Pending[key](Clip(key, seconds));

    /// <summary>
    /// Mono at 8000 samples a second, so 0.3 s makes 2400 samples.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 1f) => AudioClip.Create(name, (int)(8000 * seconds), 1, 8000);
}

[Collection("resource")]
public sealed class AudioPlayerTests : IDisposable
{
    private readonly ResourceFixture _fx = new();
    private readonly ManualProvider _provider = new();
    private readonly AudioPlayer _player;

    public AudioPlayerTests()
    {
        AudioSystem.Reset();
        AudioSystem.Attach(_fx.Loop);
        _player = new GameObject("audio_player_0").AddComponent<AudioPlayer>();
        _player.Provider = _provider;
        _player.Id = 1;
    }

    public void Dispose()
    {
        AudioSystem.Reset();
        _fx.Dispose();
    }

    private void Frames(float seconds, float step = 0.1f)
    {
        // The small margin absorbs float error in the summed steps: 0.5 s at 0.1 s is five frames,
        // where a sum just under 0.5 would otherwise add a sixth.
        for (float t = 0; t < seconds - 1e-4f; t += step) _fx.Frame(step);
    }

    [Fact]
    public void A_clip_that_arrives_after_a_newer_play_is_given_straight_back()
    {
        _player.Play("a");
        _player.Play("b");
        // "b" is the current key by now, so the late "a" must go back to the provider without
        // reaching the source.
        _provider.Deliver("a");
        Assert.Equal(["a"], _provider.Released);
        Assert.Null(_player.Source.Clip);
        _provider.Deliver("b");
        Assert.Equal("b", _player.CurrentKey);
        Assert.True(_player.Source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_ends_and_stop_gives_the_clip_back_and_calls_listeners_once()
    {
        int stops = 0;
        _player.OnStopEvent += () => stops++;
        _player.Play("a");
        _provider.Deliver("a", 0.3f);
        Assert.True(_player.IsRunning());
        Frames(0.5f);
        Assert.False(_player.IsRunning());
        // Deactivating frees the player: the clip is released, the listener runs and the id falls
        // to -1. The later Stop must not call the listener again.
        _player.SetActive(false);
        Assert.Equal(["a"], _provider.Released);
        Assert.Equal(1, stops);
        Assert.Equal(-1, _player.Id);
        _player.Stop();
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Delay_stop_stops_after_its_time_from_when_the_clip_began()
    {
        _player.Play("a");
        _player.Modify(new AudioDelayStop(2f));
        // This second passes while the clip is loading and must not count. The 2 s run from
        // delivery: still running at 1.9 s, stopped by 2.2 s.
        Frames(1f);
        _provider.Deliver("a", 10f);
        Frames(1.9f);
        Assert.True(_player.IsRunning());
        Frames(0.3f);
        Assert.False(_player.IsRunning());
        Assert.Empty(_player.Modifiers);
    }

    /// <summary>
    /// A bound of -1 takes the volume the sound has when the fade begins. In the second row it
    /// falls from 1 to 0.5 over 1 s, giving 0.75 halfway; in the first both bounds are set, so the
    /// start volume of 0.8 plays no part. Once the time is up the volume stays at the end bound.
    /// </summary>
    public static TheoryData<float, float, float, float, float[]> Fades => new()
    {
        // min, max, time, start volume, volumes after 0.5 s, 1 s and 2 s
        { 0f, 1f, 2f, 0.8f, [0.25f, 0.5f, 1f] },
        { -1f, 0.5f, 1f, 1f, [0.75f, 0.5f, 0.5f] },
        { 0.2f, -1f, 1f, 1f, [0.6f, 1f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void Volume_faders_follow_their_bounds(float min, float max, float time, float start, float[] expected)
    {
        _player.SetVolume(start);
        _player.Play("a");
        _provider.Deliver("a", 10f);
        var fader = new AudioVolumeFader(min, max, time);
        _player.Modify(fader);
        var seen = new List<float>();
        Frames(0.5f);
        seen.Add(_player.Source.Volume);
        Frames(0.5f);
        seen.Add(_player.Source.Volume);
        Frames(1f);
        seen.Add(_player.Source.Volume);
        // Rounded because the fade time is summed from float frame steps.
        Assert.Equal(expected, seen.Select(v => MathF.Round(v, 3)));
        Assert.DoesNotContain(fader, _player.Modifiers);
    }

    [Fact]
    public void A_pitch_offset_begins_at_once_on_a_playing_sound_and_not_while_loading()
    {
        _player.Play("a");
        _player.Modify(new AudioPitchOffset(0.9f, 1.1f));
        _fx.Frame(0.1f);
        // Added while loading, the offset is used up by the frame without touching the pitch, and
        // it is not kept for the clip to come.
        Assert.Empty(_player.Modifiers);
        Assert.Equal(1f, _player.Source.Pitch);

        _provider.Deliver("a", 10f);
        _player.Modify(new AudioPitchOffset(0.9f, 1.1f));
        // Read before any frame, so the pitch must have been set inside Modify itself.
        Assert.InRange(_player.Source.Pitch, 0.9f, 1.1f);
        _fx.Frame(0.1f);
        Assert.Empty(_player.Modifiers);
    }

    [Fact]
    public void A_second_fader_replaces_the_first_and_a_delay_stop_joins_them()
    {
        _player.Play("a");
        _provider.Deliver("a", 10f);
        var first = new AudioVolumeFader(0, 1, 5);
        _player.Modify(first);
        _player.Modify(new AudioVolumeFader(1, 0, 5));
        _player.Modify(new AudioDelayStop(5));
        // Three were added, but a modifier takes the place of one of its own type, which leaves
        // the second fader and the delay stop.
        Assert.Equal(2, _player.Modifiers.Count);
        Assert.DoesNotContain(first, _player.Modifiers);
    }

    [Fact]
    public void Pausing_while_loading_keeps_the_clip_paused_until_play()
    {
        _player.Play("a");
        _player.Pause();
        _provider.Deliver("a");
        // Compares references, which works because equal string literals are one interned object.
        Assert.Same("a", _player.Source.Clip!.Name);
        Assert.False(_player.Source.IsPlaying);
        // A paused player still counts as running although its source is silent.
        Assert.True(_player.IsRunning());
        _player.Play();
        Assert.True(_player.Source.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_logs_and_stops()
    {
        // No key was ever played, so there is no clip to resume: the call logs an error and leaves
        // the player not running.
        _player.Play();
        Assert.Contains("[AudioPlayer]: Can't find clip.", _fx.Errors);
        Assert.False(_player.IsRunning());
    }
}
