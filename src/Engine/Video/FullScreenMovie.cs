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

/// <summary>Where a picture lands on screen, in pixels from the top-left corner.</summary>
public readonly record struct MovieRect(float X, float Y, float Width, float Height);

/// <summary>
/// Plays a movie over the whole screen, above every canvas, while the frames go on: the game waits for its end
/// through the callback (or <see cref="IsPlaying"/>), as it waits for a handheld platform's modal movie, but the
/// window keeps drawing and taking events. The file is probed on a worker, so the decoder's start does not hold a
/// frame either. Without a window nothing is shown, but the movie still takes its own length in game time.
/// </summary>
public static class FullScreenMovie
{
    private static FullScreenMovieView? _showing;

    public static bool IsPlaying => _showing is { } view && view;

    /// <summary>
    /// Starts <paramref name="path"/> and returns at once; <paramref name="ended"/> is called on the main thread when the
    /// movie has ended or was cancelled (with null) or could not be played (with the error). A missing file throws
    /// <see cref="VideoException"/> here.
    /// </summary>
    public static void Play(string path, Color background, FullScreenMovieControlMode controlMode,
        FullScreenMovieScalingMode scalingMode = FullScreenMovieScalingMode.AspectFit, Action<string?>? ended = null)
    {
        if (IsPlaying) throw new InvalidOperationException("[Video] A full-screen movie is already playing.");
        if (!File.Exists(path)) throw new VideoException($"[Video] Video file not found: {path}");
        var host = new GameObject("FullScreenMovie");
        Object.DontDestroyOnLoad(host);
        _showing = host.AddComponent<FullScreenMovieView>();
        _showing.Begin(path, background, controlMode, scalingMode, ended);
    }

    internal static void Ended(FullScreenMovieView view)
    {
        if (ReferenceEquals(_showing, view)) _showing = null;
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
