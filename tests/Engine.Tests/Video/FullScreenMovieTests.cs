/*
 * Exercises the static full-screen movie player: first its placement arithmetic, then whole plays
 * driven by an engine loop that is ticked by hand. A play test makes an EngineLoop, calls Play
 * with an ended callback and pumps ticks through Frames until a condition holds. The movie's state
 * is static and its scene objects are found by the name "FullScreenMovie", so a movie left running
 * by one test would be seen by the next. The "video" collection keeps these tests from running
 * beside the others in it and hands them the shared clips.
 */
using System.Numerics;
using Engine.Video;

namespace Engine.Tests.Video;

[Collection("video")]
public sealed class FullScreenMovieTests(VideoFixture clips)
{
    /// <summary>
    /// Worked through: the screen is 20 times as wide and 15 times as high as the picture.
    /// AspectFit takes the smaller factor, 960x720, and centres it at (1280 - 960) / 2 = 160;
    /// AspectFill takes the larger, 1280x960, so y is (720 - 960) / 2 = -120. None keeps the size
    /// and only centres: 608 and 336.
    /// </summary>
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
    public void A_movie_plays_over_the_frames_that_follow_and_ends_after_its_length()
    {
        var loop = new EngineLoop();
        // A clean end is reported as null, so the variable starts with a text; otherwise a
        // callback that never ran would look like success.
        string? error = "not ended";
        FullScreenMovie.Play(clips.Logo, Color.Black, FullScreenMovieControlMode.Hidden, ended: e => error = e);

        Assert.True(FullScreenMovie.IsPlaying);
        var shown = Object.FindObjectsOfType<Engine.UI.Canvas>().Single(c => c.GameObject.Name == "FullScreenMovie");
        Assert.Equal(short.MaxValue, shown.SortingOrder);
        var frames = Frames(loop, () => !FullScreenMovie.IsPlaying);

        Assert.Null(error);
        // the clip lasts one second of game time; the frames went on meanwhile
        Assert.InRange(Time.TimeSinceStart, 0.9f, 30f);
        // One second in steps of 1/60 s is about 60 ticks; 50 leaves some slack while still
        // proving that the loop was not held up by the movie.
        Assert.True(frames > 50, $"{frames} frames");
        // The variable still refers to the canvas; it is the engine object's conversion to bool
        // that turns false once the object is destroyed.
        Assert.False(shown, "the movie's canvas is gone with it");
    }

    // taken away by a tear-down, the movie failed to play out; by a quit, the player stopped it, which is no failure
    [Theory]
    [InlineData(false, "[Video] The full-screen movie was stopped before its end.")]
    [InlineData(true, null)]
    public void A_movie_taken_away_before_its_end_tells_the_waiting_side_with_an_error_unless_the_run_quits(bool quit, string? expected)
    {
        var loop = new EngineLoop();
        // Counted, because the callback must come exactly once, and the error text alone would not
        // show a second call.
        var ended = 0;
        string? error = "not ended";
        FullScreenMovie.Play(clips.Logo, Color.Black, FullScreenMovieControlMode.Hidden, ended: e =>
        {
            ended++;
            error = e;
        });
        loop.Tick(1f / 60f);
        // No tick follows either branch, so the movie must have stopped and called back by the
        // time Quit or DestroyImmediate returns.
        if (quit) loop.Quit();
        else Object.DestroyImmediate(Object.FindObjectsOfType<Engine.UI.Canvas>().Single(c => c.GameObject.Name == "FullScreenMovie").GameObject);

        Assert.False(FullScreenMovie.IsPlaying);
        Assert.Equal(1, ended);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_file_that_is_no_movie_ends_with_the_probe_error()
    {
        var loop = new EngineLoop();
        string? error = null;
        // A null error becomes "no error", so the wait below ends even on a wrong success, which
        // the prefix check then catches.
        FullScreenMovie.Play(clips.Corrupt, Color.Black, FullScreenMovieControlMode.Hidden, ended: e => error = e ?? "no error");
        Frames(loop, () => error != null);

        Assert.False(FullScreenMovie.IsPlaying);
        Assert.StartsWith("[Video]", error);
    }

    [Fact]
    public void A_prepared_movie_shows_nothing_until_played_and_then_plays_from_that_frame()
    {
        var loop = new EngineLoop();
        FullScreenMovie.Prepare(clips.Logo);
        var player = Object.FindObjectsOfType<VideoPlayer>().Single(p => p.GameObject.Name == "FullScreenMovie");
        // Preparing needs ticks too, yet it must not count as playing nor create the canvas.
        Frames(loop, () => player.IsPrepared);
        Assert.False(FullScreenMovie.IsPlaying);
        Assert.DoesNotContain(Object.FindObjectsOfType<Engine.UI.Canvas>(), c => c.GameObject.Name == "FullScreenMovie");

        string? error = "not ended";
        FullScreenMovie.Play(clips.Logo, Color.Black, FullScreenMovieControlMode.Hidden, ended: e => error = e);
        var started = Time.TimeSinceStart;
        // A pace of 16 ms keeps game time close to real time. With the default 2 ms, a tick of
        // about 16.7 ms could pass in a fraction of that, and any wait for the decoder would swell
        // the measured length.
        Frames(loop, () => !FullScreenMovie.IsPlaying, pace: TimeSpan.FromMilliseconds(16));

        Assert.Null(error);
        Assert.False(player, "the prepared player was the one that played");
        // the one-second clip took its own length, not the decoder's start on top of it
        Assert.InRange(Time.TimeSinceStart - started, 0.95f, 1.5f);
    }

    [Fact]
    public void Playing_another_movie_than_the_prepared_one_drops_the_prepared_one()
    {
        var loop = new EngineLoop();
        FullScreenMovie.Prepare(clips.Corrupt);
        // Prepare must accept a missing file without throwing, whereas Play throws for one. Each
        // call names another file than the one before, so each has to replace the waiting player.
        FullScreenMovie.Prepare(Path.Combine(clips.Folder, "none.mp4"));
        FullScreenMovie.Prepare(clips.Corrupt);
        loop.Tick(1f / 60f);
        Assert.Single(Object.FindObjectsOfType<VideoPlayer>(), p => p.GameObject.Name == "FullScreenMovie");

        string? error = "not ended";
        FullScreenMovie.Play(clips.Logo, Color.Black, FullScreenMovieControlMode.Hidden, ended: e => error = e);
        loop.Tick(1f / 60f);

        Assert.Single(Object.FindObjectsOfType<VideoPlayer>(), p => p.GameObject.Name == "FullScreenMovie");
        Assert.True(FullScreenMovie.IsPlaying);
        Frames(loop, () => !FullScreenMovie.IsPlaying);
        // A null error shows that the one player left was playing the logo, since the corrupt file
        // would have ended with an error.
        Assert.Null(error);
    }

    // Frames of 1/60 s until the condition holds; the probe runs on a worker in real time, so frames wait a little.
    private static int Frames(EngineLoop loop, Func<bool> done, TimeSpan? pace = null)
    {
        var frames = 0;
        HangGuard.Until(done, () =>
        {
            Thread.Sleep(pace ?? TimeSpan.FromMilliseconds(2));
            loop.Tick(1f / 60f);
            // Counts the ticks really run, which lets a caller check how many frames passed during
            // the wait.
            frames++;
        }, "the movie's condition");
        return frames;
    }

    [Fact]
    public void A_missing_movie_throws_a_video_error()
    {
        // A missing file is reported by an exception straight from Play, unlike a corrupt one,
        // whose error arrives later through the ended callback.
        var e = Assert.Throws<VideoException>(() =>
            FullScreenMovie.Play(Path.Combine(clips.Folder, "none.mp4"), Color.Black, FullScreenMovieControlMode.Hidden));
        Assert.Contains("not found", e.Message);
        Assert.False(FullScreenMovie.IsPlaying);
    }
}
