using System.Numerics;
using Engine.Video;

namespace Engine.Tests.Video;

[Collection("video")]
public sealed class FullScreenMovieTests(VideoFixture clips)
{
    public static TheoryData<FullScreenMovieScalingMode, MovieRect> Fits => new()
    {
        // a 64x48 picture on a 1280x720 screen
        { FullScreenMovieScalingMode.AspectFit, new MovieRect(160, 0, 960, 720) },
        { FullScreenMovieScalingMode.AspectFill, new MovieRect(0, -120, 1280, 960) },
        { FullScreenMovieScalingMode.Fill, new MovieRect(0, 0, 1280, 720) },
        { FullScreenMovieScalingMode.None, new MovieRect(608, 336, 64, 48) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void Scaling_modes_place_the_picture(FullScreenMovieScalingMode mode, MovieRect expected) =>
        Assert.Equal(expected, FullScreenMovie.Fit(64, 48, new Vector2(1280, 720), mode));

    [Fact]
    public void Headless_playback_returns_after_the_movie_has_taken_its_length()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        FullScreenMovie.Play(clips.Logo, Color.Black, FullScreenMovieControlMode.Hidden);

        Assert.False(FullScreenMovie.IsPlaying);
        // the clip lasts one second; without a screen it is paced by its clock, not decoded through at once
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.9), $"played in {clock.Elapsed.TotalMilliseconds:F0} ms");
    }

    [Fact]
    public void A_missing_movie_throws_a_video_error()
    {
        var e = Assert.Throws<VideoException>(() =>
            FullScreenMovie.Play(Path.Combine(clips.Folder, "none.mp4"), Color.Black, FullScreenMovieControlMode.Hidden));
        Assert.Contains("not found", e.Message);
        Assert.False(FullScreenMovie.IsPlaying);
    }
}
