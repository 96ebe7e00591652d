using Engine;
using Engine.Audio;
using Engine.Video;
using Game.Tests.plot;
using GameCommon.Res;

namespace Game.Tests.ui;

public sealed class VideoBehaviourTests(PlotVideoFixture videos) : IClassFixture<PlotVideoFixture>, IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Without_a_player_play_and_stop_do_nothing_and_handles_go_when_replaced_or_destroyed()
    {
        var video = ResourceBehaviour.Create<VideoBehaviour>("video", new GameObject("v"), null);
        Assert.Null(video.videoPlayer);
        video.PlayVideo();
        video.StopVideo();

        var first = _ui.Recorder("first");
        video.onLoop = first;
        video.onLoop = _ui.Recorder("second");
        Assert.False(first.IsAlive);
        var kept = video.onLoop!;
        var error = _ui.Recorder("error");
        video.onErrorReceived = error;
        Engine.Object.DestroyImmediate(video.GameObject);
        Assert.False(kept.IsAlive);
        Assert.False(error.IsAlive);
    }

    [Fact]
    public void The_first_frame_after_a_play_or_an_enable_is_told_once_then_every_frame_with_its_index()
    {
        var (go, player, video) = Recorded();

        video.PlayVideo();
        UntilFrames(3);
        go.SetActive(false);
        go.SetActive(true);
        video.PlayVideo();
        UntilFrames(6);

        var calls = _ui.Calls();
        Assert.Equal("first", calls[0]);
        var second = calls.IndexOf("first", 1);
        Assert.True(second > 3, string.Join("; ", calls));
        Assert.Equal(2, calls.Count(c => c == "first"));
        // each frame is told with its index, counting on while the video plays
        var indices = calls.Take(second).Skip(1).Select(c => long.Parse(c["frame ".Length..])).ToList();
        Assert.Equal(indices.Order(), indices);
        Assert.StartsWith("frame ", calls[second + 1]);
    }

    // The enable alone starts the count again: the player played on its own (not through PlayVideo) after the
    // object came back tells its first frame once more. So does a play after a stop, the object never disabled.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_enable_alone_or_a_play_after_a_stop_makes_the_next_frame_the_first_again(bool enable)
    {
        var (go, player, video) = Recorded();

        video.PlayVideo();
        UntilFrames(2);
        if (enable)
        {
            go.SetActive(false);
            go.SetActive(true);
            player.Play();
        }
        else
        {
            video.StopVideo();
            video.PlayVideo();
        }
        UntilFrames(4);

        Assert.Equal(2, _ui.Calls().Count(c => c == "first"));
    }

    // The audio source the player sends its first track to is on while the video plays and off once it is stopped.
    [Fact]
    public void Play_and_stop_switch_the_audio_source_of_the_first_track()
    {
        var (go, player, video) = Recorded();
        var sound = go.AddComponent<AudioSource>();
        sound.Enabled = false;
        player.SetTargetAudioSource(0, sound);

        video.PlayVideo();
        Assert.True(sound.Enabled);
        video.StopVideo();
        Assert.False(sound.Enabled);
        Assert.False(player.IsPlaying);
        video.PlayVideo();
        Assert.True(sound.Enabled);
    }

    /// <summary>A video object playing the long clip whose first-frame and frame reports are recorded.</summary>
    private (GameObject Go, VideoPlayer Player, VideoBehaviour Video) Recorded()
    {
        var go = new GameObject("v");
        var player = go.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.SendFrameReadyEvents = true;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.Clip = videos.Long;
        var video = ResourceBehaviour.Create<VideoBehaviour>("video", go, null);
        video.onFirstFrameReady = _ui.Recorder("first");
        video.onFrameReady = _ui.Recorder("frame");
        return (go, player, video);
    }

    private void UntilFrames(int count) =>
        HangGuard.Until(() => _ui.Calls().Count(c => c.StartsWith("frame ", StringComparison.Ordinal)) >= count, () =>
        {
            _ui.Frames(1);
            Thread.Sleep(2);
        }, "the video's frames");
}
