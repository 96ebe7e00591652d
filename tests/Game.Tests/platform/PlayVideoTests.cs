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
    public void The_start_up_video_plays_to_its_end_within_its_step()
    {
        string logo = Path.Combine(Root, "logo.mp4");
        Probe.MakeVideo(logo);
        var step = new PlayVideo(logo, false);
        step.Start();
        Assert.True(step.isEnd);
    }

    [NeedsFfmpegFact]
    public void A_scene_video_posts_one_end_message_after_playing()
    {
        string video = Path.Combine(Root, "scene.mp4");
        Probe.MakeVideo(video);
        PlayVideo.ScenePlayVideo(video, 2);
        Assert.Equal(["msgplayvedioend:" + video], Messages);
        Assert.Empty(Scripts.Calls);
    }

    [Fact]
    public void A_failing_scene_video_goes_to_the_scripts_log_and_posts_nothing()
    {
        PlayVideo.ScenePlayVideo("missing-scene.mp4", 3);
        Assert.Empty(Messages);
        Assert.StartsWith("Log|", Assert.Single(Scripts.Calls));
    }
}
