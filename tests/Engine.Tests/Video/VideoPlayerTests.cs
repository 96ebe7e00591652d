/*
 * Tests the video component inside the engine: it is added to a GameObject, and ticks of the
 * EngineLoop, not direct calls, move it on. The tests follow its output to where a game would meet
 * it: events, a copied object, the texture, and an AudioSource. Frames does the ticking and gives
 * the decoder real time between ticks. Settings are made before Play.
 */
using Engine.Audio;
using Engine.Rendering;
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

        Frames(loop, () => events.Contains("loop"), "the loop point");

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

        // The copy shares the clip object itself instead of opening the file again, but it has to
        // prepare its own playback.
        Assert.Same(original.Clip, copy.Clip);
        Assert.True(copy.IsLooping);
        Assert.Equal(0.25f, copy.GetDirectAudioVolume(0));
        Assert.False(copy.IsPrepared);
    }

    [Fact]
    public void Pictures_reach_the_player_texture_and_the_target_render_texture()
    {
        var loop = new EngineLoop();
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.SkipOnDrop = false;
        player.RenderMode = VideoRenderMode.RenderTexture;
        player.TargetTexture = new RenderTexture(16, 16, 0);
        player.Clip = VideoClip.Open(clips.Numbered);
        player.Play();
        // Indices start at 0, so index 3 is the fourth picture; the wait may also stop at a later
        // one.
        Frames(loop, () => player.Frame >= 3, "the fourth picture");
        // Pausing keeps the index and the texture on the same picture while the two are compared.
        player.Pause();

        var pixel = player.Texture!.GetPixel(8, 8);
        // Colours run from 0 to 1, so they are scaled back to bytes: picture 3 should give 60, and
        // 58 to 62 passes.
        Assert.InRange(pixel.R * 255f, player.Frame * 20 - 2, player.Frame * 20 + 2);
        Assert.Equal(0f, pixel.G, 2);
    }

    [Fact]
    public void Direct_audio_plays_the_track_through_an_audio_source_in_step_with_the_picture()
    {
        var loop = new EngineLoop();
        // The audio system is shared by the whole process, so it is cleared before this loop is
        // attached and again at the end.
        AudioSystem.Reset();
        AudioSystem.Attach(loop);
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.SkipOnDrop = false;
        player.AudioOutputMode = VideoAudioOutputMode.Direct;
        player.Clip = VideoClip.Open(clips.Numbered);
        player.SetDirectAudioVolume(0, 0.5f);
        player.Play();
        // The test adds no AudioSource; the player does. Until then GetComponent yields null, the
        // pattern is false, and the wait simply goes on.
        Frames(loop, () => player.Time >= 0.5 && player.GetComponent<AudioSource>() is { IsPlaying: true }, "half a second of sound and picture");

        var source = player.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Volume);
        // The allowed 0.2 s is four ticks, since sound and picture need not move on in the same
        // instant.
        Assert.InRange(source.Time, player.Time - 0.2, player.Time + 0.2);
        // At the track's 8000 Hz these are a tenth of a second, or 44 periods of the 440 Hz tone,
        // so silence cannot be mistaken for an unlucky moment of the wave.
        var samples = new float[800];
        source.Clip!.GetData(samples, 0);
        Assert.Contains(samples, v => MathF.Abs(v) > 0.1f); // the sine made it into the clip
        AudioSystem.Reset();
    }

    // frames of 0.05 s until the condition holds; the decoder runs in real time, so each frame waits a little
    private static void Frames(EngineLoop loop, Func<bool> done, string what) =>
        HangGuard.Until(done, () =>
        {
            loop.Tick(0.05f);
            Thread.Sleep(2);
        }, what);
}
