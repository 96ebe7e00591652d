/*
 * Saves and reads a timeline whose clip refers to a real video file, and checks that the copy
 * opens the same video. Application.StreamingAssetsPath is static, so the constructor points it at
 * the sample's folder and Dispose puts the old value back.
 */
using Engine;
using Engine.Timeline;
using Engine.Video;
using Game.Plot;

namespace Game.Tests.plot;

/// <summary>A plot file names the video of each video clip, by its place in the packaged data.</summary>
[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public sealed class PlotVideoFileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the path before it is
    /// replaced.
    /// </summary>
    private readonly string _oldRoot = Application.StreamingAssetsPath;

    public PlotVideoFileTests() => Application.StreamingAssetsPath = Path.GetDirectoryName(SampleCutscene.VideoFile)!;

    public void Dispose() => Application.StreamingAssetsPath = _oldRoot;

    [Fact]
    public void A_video_clip_keeps_its_video_through_the_plot_file()
    {
        var timeline = new TimelineAsset { FixedDuration = 4d };
        var video = (VideoScriptPlayableAsset)timeline.CreateTrack<VideoScriptPlayableTrack>("Video").CreateClip<VideoScriptPlayableAsset>(1d, 2d).Asset!;
        video.videoPlayer = new ExposedReference<VideoPlayer>("Screen");
        video.videoClip = VideoClip.Open(SampleCutscene.VideoFile);
        video.clipInTime = 0.5d;

        var copy = (TimelineAsset)DataAsset.FromBytes("intro", timeline.ToBytes());
        var read = (VideoScriptPlayableAsset)copy.AllTracks().Single(t => t.Name == "Video").Clips[0].Asset!;
        Assert.Equal("logo", read.videoClip!.Name);
        // Lengths are compared to three decimals, not exactly.
        Assert.Equal(video.videoClip.Length, read.videoClip.Length, 3);
        Assert.Equal((0.5d, "Screen"), (read.clipInTime, read.videoPlayer.ExposedName));
    }
}
