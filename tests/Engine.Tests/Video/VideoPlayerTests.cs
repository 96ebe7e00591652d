using Engine.Video;

namespace Engine.Tests.Video;

[Collection("video")]
public sealed class VideoPlayerTests(VideoFixture clips)
{
    [Fact]
    public void The_component_plays_with_the_frame_loop_and_raises_events_in_update()
    {
        var loop = new EngineLoop();
        var host = new GameObject("video");
        var player = host.AddComponent<VideoPlayer>();
        var events = new List<string>();
        player.PrepareCompleted += _ => events.Add("prepared");
        player.PlaybackStarted += _ => events.Add("started");
        player.LoopPointReached += _ => events.Add("loop");
        player.SkipOnDrop = false;
        player.Clip = VideoClip.Open(clips.Numbered);
        player.Play();

        for (int i = 0; i < 4000 && !events.Contains("loop"); i++)
        {
            loop.Tick(0.05f);
            Thread.Sleep(2);
        }

        Assert.Equal(["prepared", "started", "loop"], events);
        Assert.Equal(9, player.Frame);
    }

    [Fact]
    public void A_copy_keeps_the_clip_and_settings_but_not_the_playback()
    {
        _ = new EngineLoop();
        var original = new GameObject("video").AddComponent<VideoPlayer>();
        original.PlayOnAwake = false;
        original.Clip = VideoClip.Open(clips.Numbered);
        original.IsLooping = true;
        original.SetDirectAudioVolume(0, 0.25f);

        var copy = Object.Instantiate(original.GameObject).GetComponent<VideoPlayer>()!;

        Assert.Same(original.Clip, copy.Clip);
        Assert.True(copy.IsLooping);
        Assert.Equal(0.25f, copy.GetDirectAudioVolume(0));
        Assert.False(copy.IsPrepared);
    }
}
