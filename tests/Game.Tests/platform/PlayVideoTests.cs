using Engine.Video;
using Engine;

namespace Game.Tests.Platform;

[Collection(PlatformCollection.Name)]
public class PlayVideoTests : PlatformTestBase
{
    [Fact]
    public void A_missing_start_up_video_is_passed_over_and_the_step_ends_where_it_started()
    {
        var canvas = new Workflow.Canvas(false);
        canvas.AddState("State_PlayVideo", new PlayVideo("no-such-logo.mp4", false));
        canvas.AddState("next", new Workflow.FrameDelay());
        using var log = new Util.LogCapture();
        canvas.Start();
        canvas.Update();
        Assert.True(canvas.States[0].isEnd);
        Assert.Empty(log.Errors);
    }

    [NeedsFfmpegFact]
    public void The_start_up_video_holds_its_step_to_its_end_while_the_frames_go_on()
    {
        string logo = Path.Combine(Root, "logo.mp4");
        Probe.MakeVideo(logo);
        var step = new PlayVideo(logo, false);
        step.Start();
        Assert.False(step.isEnd);

        var frames = FramesUntil(() => { step.Update(); return step.isEnd; });

        Assert.True(frames > 1, "the step ended in the frame it started");
        Assert.False(FullScreenMovie.IsPlaying);
    }

    [NeedsFfmpegFact]
    public void A_scene_video_posts_one_end_message_once_it_has_played()
    {
        string video = Path.Combine(Root, "scene.mp4");
        Probe.MakeVideo(video);
        PlayVideo.ScenePlayVideo(video, 2);
        Assert.Empty(Messages);

        FramesUntil(() => !FullScreenMovie.IsPlaying);

        Assert.Equal(["msgplayvedioend:" + video], Messages);
        Assert.Empty(Scripts.Calls);
    }

    // Frames of 1/60 s until the condition holds; the video's probe runs on a worker in real time.
    private int FramesUntil(Func<bool> done)
    {
        var frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the video did not end");
            Thread.Sleep(2);
            Loop.Tick(1f / 60f);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void A_failing_scene_video_goes_to_the_scripts_log_and_posts_nothing()
    {
        PlayVideo.ScenePlayVideo("missing-scene.mp4", 3);
        Assert.Empty(Messages);
        Assert.StartsWith("Log|", Assert.Single(Scripts.Calls));
    }
}
