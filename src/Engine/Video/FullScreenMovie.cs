using System.Diagnostics;
using System.Numerics;

namespace Engine.Video;

/// <summary>What the viewer may do while a full-screen movie plays.</summary>
public enum FullScreenMovieControlMode
{
    Full = 0,
    Minimal = 1,
    /// <summary>A touch, click or key ends the movie.</summary>
    CancelOnInput = 2,
    /// <summary>No controls; the movie cannot be cancelled.</summary>
    Hidden = 3,
}

public enum FullScreenMovieScalingMode
{
    None = 0,
    AspectFit = 1,
    AspectFill = 2,
    Fill = 3,
}

/// <summary>The window side of a modal movie: shows pictures and reports input and closing.</summary>
public interface IMoviePresenter
{
    Vector2 ScreenSize { get; }

    /// <summary>Draws one frame of the movie (null before the first picture) over the background colour.</summary>
    void Present(VideoFrame? frame, Color background, MovieRect destination);

    /// <summary>True when the viewer pressed, clicked or touched since the last call.</summary>
    bool InputReceived();

    /// <summary>True when the window is closing; the movie ends at once.</summary>
    bool ShouldClose { get; }
}

/// <summary>Where a picture lands on screen, in pixels from the top-left corner.</summary>
public readonly record struct MovieRect(float X, float Y, float Width, float Height);

/// <summary>
/// Plays a movie over the whole screen and returns when it has ended or was cancelled: the game waits,
/// as it does on handheld platforms. Without a presenter (headless runs) nothing is shown, but the movie still
/// takes its own length: what follows it starts when it would on screen.
/// </summary>
public static class FullScreenMovie
{
    /// <summary>The window's presenter; set by the program that owns the window.</summary>
    public static IMoviePresenter? Presenter { get; set; }

    public static bool IsPlaying { get; private set; }

    /// <summary>Plays <paramref name="path"/> to its end; throws <see cref="VideoException"/> when it can't.</summary>
    public static void Play(string path, Color background, FullScreenMovieControlMode controlMode,
        FullScreenMovieScalingMode scalingMode = FullScreenMovieScalingMode.AspectFit)
    {
        if (IsPlaying) throw new InvalidOperationException("[Video] A full-screen movie is already playing.");
        var presenter = Presenter;
        using var playback = new VideoPlayback { Clip = VideoClip.Open(path), SkipOnDrop = presenter != null };
        string? error = null;
        bool ended = false;
        playback.ErrorReceived += (_, message) => error = message;
        playback.LoopPointReached += _ => ended = true;
        IsPlaying = true;
        try
        {
            playback.Play();
            var clock = Stopwatch.StartNew();
            var last = TimeSpan.Zero;
            while (!ended && error == null)
            {
                if (presenter != null)
                {
                    if (presenter.ShouldClose) break;
                    if (presenter.InputReceived() && controlMode == FullScreenMovieControlMode.CancelOnInput) break;
                    var clip = playback.Clip!;
                    presenter.Present(playback.CurrentFrame, background, Fit(clip.Width, clip.Height, presenter.ScreenSize, scalingMode));
                }
                Thread.Sleep(presenter != null ? 5 : 1);
                var now = clock.Elapsed;
                // the movie runs on the wall clock with or without a screen; while the decoder prepares, it stands
                double dt = presenter == null && !playback.IsPlaying ? 0 : (now - last).TotalSeconds;
                last = now;
                playback.Tick(dt);
            }
            if (error != null) throw new VideoException(error);
        }
        finally
        {
            IsPlaying = false;
        }
    }

    /// <summary>The destination of a picture of the given size on a screen, for a scaling mode.</summary>
    public static MovieRect Fit(int width, int height, Vector2 screen, FullScreenMovieScalingMode mode)
    {
        float w = width, h = height;
        switch (mode)
        {
            case FullScreenMovieScalingMode.Fill:
                return new MovieRect(0, 0, screen.X, screen.Y);
            case FullScreenMovieScalingMode.AspectFit:
            case FullScreenMovieScalingMode.AspectFill:
                float sx = screen.X / w, sy = screen.Y / h;
                float scale = mode == FullScreenMovieScalingMode.AspectFit ? MathF.Min(sx, sy) : MathF.Max(sx, sy);
                w *= scale;
                h *= scale;
                break;
        }
        return new MovieRect((screen.X - w) / 2, (screen.Y - h) / 2, w, h);
    }
}
