/*
 * Checks how a video step or scene video ends, whether it plays through, cannot be decoded or is
 * missing. Start-up videos are driven as workflow steps through Start, Update and isEnd; scene
 * videos go through the static ScenePlayVideo and report by message. Failures are looked for in
 * the error log or the scripts' log, and in the notices meant for the player. Playback that needs
 * frames is moved on by FramesUntil.
 */
using Engine.Video;
using Engine;

namespace Game.Tests.Platform;

[Collection(PlatformCollection.Name)]
public class PlayVideoTests : PlatformTestBase
{
    [Fact]
    public void A_missing_start_up_video_is_passed_over_in_the_step_it_started_named_in_the_log_and_told_to_the_player()
    {
        // Notices are shared by the whole process, so leftovers from an earlier test are dropped
        // before one is taken below.
        Notices.Clear();
        var canvas = new Workflow.Canvas(false);
        canvas.AddState("State_PlayVideo", new PlayVideo("no-such-logo.mp4", false));
        canvas.AddState("next", new Workflow.FrameDelay());
        using var log = new Util.LogCapture();
        canvas.Start();
        // A single update with no loop tick: the step has to be over already, not after some
        // frames of waiting.
        canvas.Update();
        Assert.True(canvas.States[0].isEnd);
        var error = Assert.Single(log.Errors);
        // The log names the full path under the streaming assets, while the notice repeats the
        // name as it was given. The cause after the colon is left open.
        Assert.StartsWith("[Video] " + Path.Combine(Application.StreamingAssetsPath, "no-such-logo.mp4") + " cannot be played; going on without it: ", error);
        Assert.True(Notices.TryTake(out var notice));
        Assert.Equal("The video \"no-such-logo.mp4\" could not be played.", notice);
    }

    [NeedsFfmpegFact]
    public void A_start_up_video_that_does_not_decode_ends_its_step_with_its_file_and_cause_logged_once()
    {
        Notices.Clear();
        string logo = Path.Combine(Root, "logo.mp4");
        // The file exists but holds just 15 bytes, so unlike a missing file it fails at decoding,
        // which may take some frames.
        File.WriteAllBytes(logo, [0x00, 0x00, 0x00, 0x18, 0x66, 0x74, 0x79, 0x70, 0x6d, 0x70, 0x34, 0x32, 1, 2, 3]);
        var step = new PlayVideo(logo, false);
        using var log = new Util.LogCapture();

        step.Start();
        // FramesUntil ticks the loop but knows nothing of the step, so the condition itself has to
        // update it.
        FramesUntil(() => { step.Update(); return step.isEnd; });

        Assert.StartsWith("[Video] " + logo + " cannot be played; going on without it: ", Assert.Single(log.Errors));
        Assert.True(Notices.TryTake(out var notice));
        Assert.Equal("The video \"" + logo + "\" could not be played.", notice);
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

        // The count is of ticks made before the condition held; 0 would mean that the first update
        // had already ended the step.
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

        // Comparing the whole list proves that the message came once, with the path as it was
        // passed in.
        Assert.Equal(["msgplayvedioend:" + video], Messages);
        Assert.Empty(Scripts.Calls);
    }

    // Frames of 1/60 s until the condition holds; the video's probe runs on a worker in real time.
    private int FramesUntil(Func<bool> done)
    {
        // Unlike RunUntil, this neither moves Clock nor drains the main-thread queue. It returns 0
        // if the condition holds at once, and the 30 s limit is real time, so a stuck video fails
        // the test instead of hanging it.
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
    public void A_failing_scene_video_goes_to_the_scripts_log_posts_nothing_and_is_told_to_the_player()
    {
        Notices.Clear();
        // No frames are run afterwards, so the failure must be reported within the call itself.
        PlayVideo.ScenePlayVideo("missing-scene.mp4", 3);
        Assert.Empty(Messages);
        Assert.StartsWith("Log|", Assert.Single(Scripts.Calls));
        Assert.True(Notices.TryTake(out var notice));
        Assert.Equal("The video \"missing-scene.mp4\" could not be played.", notice);
    }
}
