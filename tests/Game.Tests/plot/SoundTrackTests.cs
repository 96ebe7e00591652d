using Engine;
using Engine.Timeline;
using Game.Plot;
using Game.Tests.Util;
using GameCommon.Res;

namespace Game.Tests.plot;

public sealed class SoundTrackTests : PlotFixture
{
    [Fact]
    public void A_music_clip_asks_the_scripts_for_its_key_at_every_start_and_an_empty_key_asks_nothing()
    {
        var plot = Plot(8);
        var track = plot.director!.PlayableAsset!.CreateTrack<BackgroundMusicTrack>("music");
        ((BackgroundMusicClip)track.CreateClip<BackgroundMusicClip>(1d, 1d).Asset!).template.key = "bgm_battle";
        track.CreateClip<BackgroundMusicClip>(3d, 1d);
        var keys = new List<string?>();
        plot.reference!.RegisterOnChangeBackgroundMusic(keys.Add);
        plot.Play(false);

        foreach (var at in new[] { 1.5f, 2.5f, 1.5f, 3.5f, 5f }) plot.Sample(at);

        Assert.Equal(["bgm_battle", "bgm_battle"], keys);
    }

    [Fact]
    public void A_snapshot_clip_asks_the_audio_manager_for_its_snapshot_at_every_start()
    {
        var plot = Plot(8);
        var track = plot.director!.PlayableAsset!.CreateTrack<AudioControlTrack>("snapshot");
        var template = ((AudioControlClip)track.CreateClip<AudioControlClip>(1d, 1d).Asset!).template;
        template.snapshot = "Muffled";
        template.transitionTime = 0.5f;
        track.CreateClip<AudioControlClip>(3d, 1d);
        using var log = new LogCapture();
        plot.Play(false);

        foreach (var at in new[] { 1.5f, 2.5f, 1.5f, 3.5f }) plot.Sample(at);

        Assert.Equal(2, log.Errors.Count(e => e == "[AudioManager]: Can't find snapshot: Muffled"));
        Assert.Equal(2, log.Errors.Count());
        Engine.Object.DestroyImmediate(AudioManager.Instance.GameObject);
    }
}
