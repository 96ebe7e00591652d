/*
 * Checks when a video clip on a timeline prepares, starts, positions, fades and stops its player,
 * using real videos made with ffmpeg. PlotVideoFixture encodes them once for the whole class. Each
 * test builds a plot with VideoPlot, adds clips with Clip and moves the time by hand with At.
 * Since decoding takes real time, tests that need a running video wait in UntilPlaying while the
 * plot stands still.
 */
using System.Diagnostics;
using Engine;
using Engine.Timeline;
using Engine.Video;
using Game.Plot;

namespace Game.Tests.plot;

/// <summary>Tiny videos with one sound track, made by the decoder's own encoder: 10 s and 6 s long, and a still picture of no length.</summary>
public sealed class PlotVideoFixture : IDisposable
{
    public PlotVideoFixture()
    {
        Folder = Directory.CreateTempSubdirectory("plot-video").FullName;
        Long = Encode("long.mkv", 10);
        Short = Encode("short.mkv", 6);
        Still = Encode("still.png", 0);
    }

    public string Folder { get; }

    public VideoClip Long { get; }

    public VideoClip Short { get; }

    public VideoClip Still { get; }

    /// <summary>
    /// Zero seconds makes a single picture without sound; any other length makes a 16x16 video at 5
    /// frames per second with a mono tone, small enough to encode quickly.
    /// </summary>
    private VideoClip Encode(string name, int seconds)
    {
        var output = Path.Combine(Folder, name);
        var info = new ProcessStartInfo(MediaTools.FfmpegPath) { RedirectStandardError = true, UseShellExecute = false };
        string[] arguments = seconds > 0
            ? ["-f", "lavfi", "-i", $"color=c=gray:s=16x16:r=5:d={seconds}", "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=8000:duration={seconds}",
               "-c:v", "ffv1", "-c:a", "pcm_s16le", "-ac", "1"]
            : ["-f", "lavfi", "-i", "color=c=gray:s=16x16", "-frames:v", "1"];
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(arguments).Append(output)) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Read to the end before waiting: if the error pipe filled up, the process would block and
        // never exit. The text also serves as the failure message.
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(HangGuard.Limit) && process.ExitCode == 0, error);
        return VideoClip.Open(output);
    }

    public void Dispose() => Directory.Delete(Folder, true);
}

public sealed class VideoTrackTests(PlotVideoFixture videos) : PlotFixture, IClassFixture<PlotVideoFixture>, IDisposable
{
    /// <summary>
    /// Objects made by a test, destroyed when it is disposed.
    /// </summary>
    private readonly List<GameObject> _made = [];

    private (PlotDirector Plot, TrackAsset Track, VideoPlayer Player) VideoPlot()
    {
        var plot = Plot(20);
        // In manual mode the plot moves only through At, so frames ticked while waiting for the
        // decoder do not change its time.
        plot.director!.TimeUpdateMode = DirectorUpdateMode.Manual;
        _made.Add(plot.GameObject);
        var track = plot.director!.PlayableAsset!.CreateTrack<VideoScriptPlayableTrack>("video");
        var player = new GameObject("screen").AddComponent<VideoPlayer>();
        _made.Add(player.GameObject);
        player.PlayOnAwake = false;
        player.AudioOutputMode = VideoAudioOutputMode.Direct;
        // Clips find the player by this name, so it must match the one given to ExposedReference
        // in Clip.
        plot.SetReferenceValue("screen", player);
        return (plot, track, player);
    }

    private static VideoScriptPlayableAsset Clip(TrackAsset track, double start, double duration, VideoClip video)
    {
        var asset = (VideoScriptPlayableAsset)track.CreateClip<VideoScriptPlayableAsset>(start, duration).Asset!;
        asset.videoPlayer = new ExposedReference<VideoPlayer>("screen");
        asset.videoClip = video;
        return asset;
    }

    private static void At(PlotDirector plot, double time)
    {
        plot.director!.Time = time;
        plot.director.Evaluate();
    }

    /// <summary>Runs frames, without moving the plot, until the decoder has started the video.</summary>
    private void UntilPlaying(VideoPlayer player)
    {
        // The ticks let the player advance and the short sleep gives the decoder real time;
        // HangGuard ends the wait if the video does not start.
        HangGuard.Until(() => player.IsPlaying, () =>
        {
            Loop.Tick(0.02f);
            Thread.Sleep(2);
        }, "the video's start");
    }

    private static VideoPlayableBehaviour Behaviour(PlotDirector plot, int index) =>
        plot.director!.PlayableGraph!.Playables.Select(p => p.Behaviour).OfType<VideoPlayableBehaviour>().ElementAt(index);

    /// <summary>
    /// The clip starts at 10 s. With a preload of 0.3 s the video is still untouched at 9.7 s and
    /// prepared at 9.71 s. A negative preload leaves it unprepared even at 9.9 s.
    /// </summary>
    [Theory]
    [InlineData(0.3, 9.7, false)]
    [InlineData(0.3, 9.71, true)]
    [InlineData(0.3, 9.69, false)]
    [InlineData(-1.0, 9.9, false)]
    public void A_video_is_prepared_only_inside_its_preload_window(double preload, double time, bool prepared)
    {
        var (plot, track, player) = VideoPlot();
        Clip(track, 10d, 2d, videos.Long).preloadTime = preload;
        plot.Play(false);

        At(plot, time);

        Assert.Equal(prepared, Behaviour(plot, 0).preparing);
        Assert.Equal(prepared ? videos.Long : null, player.Clip);
        // Preparing hides the picture until the clip begins; a player not yet touched keeps its
        // alpha of 1.
        Assert.Equal(prepared ? 0f : 1f, player.TargetCameraAlpha);
    }

    [Fact]
    public void A_video_plays_with_its_clip_and_is_stopped_from_the_clip_s_end_on()
    {
        var (plot, track, player) = VideoPlot();
        Clip(track, 10d, 2d, videos.Long);
        plot.Play(false);
        // Stops shortly before the clip first, so the video is prepared before it has to play.
        At(plot, 9.8);
        At(plot, 10.5);
        UntilPlaying(player);
        // Evaluated again now that the video runs, so the player gets its reference time: 10.5 -
        // 10 = 0.5 s.
        At(plot, 10.5);
        Assert.Equal(VideoTimeReference.ExternalTime, player.TimeReference);
        Assert.Equal(0.5, player.ExternalReferenceTime, 6);

        // 12 s is the clip's end and already counts as outside it; the player loses its prepared
        // state as well as stopping.
        At(plot, 12);
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
    }

    /// <summary>
    /// Two seconds into the clip plus a clip-in time of 5 s makes 7 s. The 10 s video shows 7, the
    /// 6 s one wraps to 1, and the still has no length to wrap at, so 7 stays.
    /// </summary>
    [Theory]
    [InlineData("long", 7.0)]
    [InlineData("short", 1.0)]
    [InlineData("still", 7.0)]
    public void The_video_shows_the_clip_in_time_plus_the_clip_s_time_wrapped_at_its_length(string video, double expected)
    {
        var (plot, track, player) = VideoPlot();
        var clip = video switch { "long" => videos.Long, "short" => videos.Short, _ => videos.Still };
        Clip(track, 10d, 4d, clip).clipInTime = 5d;
        plot.Play(false);
        At(plot, 9.9);
        At(plot, 12);

        // Called directly, so the position can be checked without waiting for the video to start.
        Behaviour(plot, 0).SyncVideoToPlayable(plot.director!.PlayableGraph!.Playables.First(p => p.Behaviour is VideoPlayableBehaviour));

        Assert.Equal(expected, player.Time, 6);
    }

    [Fact]
    public void At_half_weight_the_video_shows_at_half_alpha_and_half_volume()
    {
        var (plot, track, player) = VideoPlot();
        Clip(track, 2d, 4d, videos.Long);
        // Easing in from 2 s to 4 s gives a weight of 0.5 at 3 s, which must scale picture and
        // sound alike.
        track.Clips[0].EaseInDuration = 2d;
        plot.Play(false);
        At(plot, 1.9);
        At(plot, 3);

        Assert.Equal(0.5f, player.TargetCameraAlpha, 4);
        Assert.Equal(0.5f, player.GetDirectAudioVolume(0), 4);
    }

    [Fact]
    public void Clips_sharing_a_player_leave_each_other_s_video_alone_until_the_next_one_is_prepared()
    {
        var (plot, track, player) = VideoPlot();
        Clip(track, 2d, 2d, videos.Long);
        Clip(track, 6d, 2d, videos.Short);
        plot.Play(false);
        At(plot, 1.9);
        At(plot, 3);
        UntilPlaying(player);
        At(plot, 3.5);
        // The second clip is idle but holds the same player, and must not stop the first clip's
        // video.
        Assert.True(player.IsPlaying);
        Assert.Same(videos.Long, player.Clip);

        // Just before the second clip starts, its preparation takes the player over: the video
        // changes and the preparing flag is set on the second behaviour, not the first.
        At(plot, 5.8);
        Assert.Same(videos.Short, player.Clip);
        Assert.True(Behaviour(plot, 1).preparing);
        Assert.False(Behaviour(plot, 0).preparing);
    }

    public void Dispose()
    {
        foreach (var go in _made) Engine.Object.DestroyImmediate(go);
    }
}
