/*
 * Checks an AudioMixer's group lookup, its snapshots and its exposed parameters. Parameters are
 * tied to a group's volume or to a callback, snapshots hold target values for them, and
 * AudioSystem.Tick moves a running transition along. The audio system is static, so the class is
 * reset before and after each test and shares a collection with other users of such state, which
 * keeps them from running in parallel.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class AudioMixerTests : IDisposable
{
    public AudioMixerTests()
    {
        _ = new EngineLoop();
        AudioSystem.Reset();
    }

    public void Dispose() => AudioSystem.Reset();

    /// <summary>
    /// A match brings the groups below it along, parents first. "FX" finds nothing because it is
    /// only the tail of the name "SFX".
    /// </summary>
    [Theory]
    [InlineData("SFX", new[] { "Master/SFX", "Master/SFX/Voice" })]
    [InlineData("Master/SFX/Voice", new[] { "Master/SFX/Voice" })]
    [InlineData("FX", new string[0])]
    [InlineData("Master", new[] { "Master", "Master/SFX", "Master/SFX/Voice", "Master/Music" })]
    public void Groups_match_by_whole_names_in_their_path(string path, string[] expected)
    {
        var mixer = new AudioMixer("m");
        var sfx = mixer.AddGroup("SFX");
        mixer.AddGroup("Voice", sfx);
        mixer.AddGroup("Music");
        Assert.Equal(expected, mixer.FindMatchingGroups(path).Select(g => g.Path));
    }

    [Fact]
    public void Snapshot_transitions_move_parameters_over_real_time()
    {
        var mixer = new AudioMixer("m");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MusicVolume", music);
        mixer.Expose("Cutoff", 1000f, _ => { });
        var quiet = mixer.AddSnapshot("Quiet");
        quiet.SetValue("MusicVolume", -20f);
        quiet.SetValue("Cutoff", 500f);

        quiet.TransitionTo(2f);
        // One of two seconds is half way: 0 to -20 dB gives -10, and 1000 to 500 gives 750.
        AudioSystem.Tick(1f);

        Assert.Equal(-10f, music.VolumeDecibels, 3);
        Assert.True(mixer.GetFloat("Cutoff", out var cutoff));
        Assert.Equal(750f, cutoff, 3);
        // This passes the end by half a second, and the value must stop at its target.
        AudioSystem.Tick(1.5f);
        Assert.Equal(-20f, music.VolumeDecibels, 3);
    }

    [Fact]
    public void A_set_parameter_is_held_until_cleared()
    {
        var mixer = new AudioMixer("m");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MusicVolume", music);
        var loud = mixer.AddSnapshot("Loud");
        loud.SetValue("MusicVolume", 0f);
        var quiet = mixer.AddSnapshot("Quiet");
        quiet.SetValue("MusicVolume", -30f);

        // A value set by hand outranks snapshots, so the transition to -30 below leaves the volume
        // at -5 until ClearFloat hands the parameter back.
        Assert.True(mixer.SetFloat("MusicVolume", -5f));
        quiet.TransitionTo(0f);
        Assert.Equal(-5f, music.VolumeDecibels);

        Assert.True(mixer.ClearFloat("MusicVolume"));
        loud.TransitionTo(0f);
        Assert.Equal(0f, music.VolumeDecibels);

        Assert.False(mixer.SetFloat("Nope", 1f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.Null(mixer.FindSnapshot("Nope"));
    }
}
