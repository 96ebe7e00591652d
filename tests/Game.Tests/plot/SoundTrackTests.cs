/*
 * Checks what music and snapshot clips ask for when a plot is sampled at chosen times, and which
 * music keys a plot lists. The sample times go back and forth, so leaving a clip and returning to
 * it counts as a new start. Music keys reach the test through a callback on the plot's reference,
 * while snapshot requests are counted by the errors they log.
 */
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
        // Left without a key, so the sample at 3.5 s must add nothing to the list.
        track.CreateClip<BackgroundMusicClip>(3d, 1d);
        var keys = new List<string?>();
        plot.reference!.RegisterOnChangeBackgroundMusic(keys.Add);
        plot.Play(false);

        // 1.5 s enters the first clip, 2.5 s leaves it, 1.5 s enters it again, 3.5 s is in the
        // keyless clip and 5 s is past both: two starts, two keys.
        foreach (var at in new[] { 1.5f, 2.5f, 1.5f, 3.5f, 5f }) plot.Sample(at);

        Assert.Equal(["bgm_battle", "bgm_battle"], keys);
    }

    // What the scripts load ahead for a plot: every music key its tracks hand them, once, in track and clip order;
    // a clip without a key names nothing, and neither does a track of another kind.
    [Fact]
    public void A_plot_lists_the_music_keys_of_all_its_music_tracks_once_each()
    {
        var plot = Plot(8);
        var timeline = plot.director!.PlayableAsset!;
        var first = timeline.CreateTrack<BackgroundMusicTrack>("music");
        ((BackgroundMusicClip)first.CreateClip<BackgroundMusicClip>(1d, 1d).Asset!).template.key = "bgm_talk";
        first.CreateClip<BackgroundMusicClip>(2d, 1d);
        ((BackgroundMusicClip)first.CreateClip<BackgroundMusicClip>(3d, 1d).Asset!).template.key = "bgm_calm";
        ((AudioControlClip)timeline.CreateTrack<AudioControlTrack>("snapshot").CreateClip<AudioControlClip>(1d, 1d).Asset!).template.snapshot = "Muffled";
        // Repeats bgm_talk, which must stay at its first place in the list, with only bgm_end
        // added after it.
        var second = timeline.CreateTrack<BackgroundMusicTrack>("music again");
        ((BackgroundMusicClip)second.CreateClip<BackgroundMusicClip>(4d, 1d).Asset!).template.key = "bgm_talk";
        ((BackgroundMusicClip)second.CreateClip<BackgroundMusicClip>(5d, 1d).Asset!).template.key = "bgm_end";

        Assert.Equal(["bgm_talk", "bgm_calm", "bgm_end"], plot.MusicKeys());
    }

    [Fact]
    public void A_snapshot_clip_asks_the_audio_manager_for_its_snapshot_at_every_start()
    {
        var plot = Plot(8);
        var track = plot.director!.PlayableAsset!.CreateTrack<AudioControlTrack>("snapshot");
        var template = ((AudioControlClip)track.CreateClip<AudioControlClip>(1d, 1d).Asset!).template;
        template.snapshot = "Muffled";
        template.transitionTime = 0.5f;
        // Has no snapshot name; the total of two errors below shows that entering it at 3.5 s logs
        // none.
        track.CreateClip<AudioControlClip>(3d, 1d);
        using var log = new LogCapture();
        plot.Play(false);

        foreach (var at in new[] { 1.5f, 2.5f, 1.5f, 3.5f }) plot.Sample(at);

        Assert.Equal(2, log.Errors.Count(e => e == "[AudioManager]: Can't find snapshot: Muffled"));
        Assert.Equal(2, log.Errors.Count());
        // The manager is reached through a static Instance, so its object is destroyed here to
        // keep it from outliving the test.
        Engine.Object.DestroyImmediate(AudioManager.Instance.GameObject);
    }
}
