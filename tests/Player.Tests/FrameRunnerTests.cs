/*
 * Drives FrameRunner inside the test process against a fake window, and checks how many frames it
 * plays, what ends the run and whether the last frame is saved. Run installs a ClosingWindow as
 * the graphics backend, builds the loop, the render pass and the runner on top of it, and hands
 * back the frame count with the window. The backend and the application's quit state are static,
 * so the constructor and Dispose reset what a run leaves behind.
 */
using Engine;
using Engine.Rendering;
using Player;

namespace Player.Tests;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which matters
/// because these replace process-wide state.
/// </summary>
[Collection(InHostCollection.Name)]
public sealed class FrameRunnerTests : IDisposable
{
    /// <summary>
    /// Only the name is made here, so the file's existence after a run shows that the runner wrote
    /// it.
    /// </summary>
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"runner-{Guid.NewGuid():N}.png");

    // the runner asks the application to quit as its last frame begins, so that a script hanging in it stops
    public FrameRunnerTests() => Application.ResetQuitState();

    public void Dispose()
    {
        // File.Delete passes over a missing file, so the tests that save nothing need no check.
        File.Delete(_shot);
        Graphics.UseBackend(new NullRenderBackend());
        Application.ResetQuitState();
    }

    /// <summary>A window that the user closes after a number of shown frames; it paces nothing.</summary>
    private sealed class ClosingWindow(int closeAfter) : IRenderBackend
    {
        private readonly NullRenderBackend _inner = new(64, 48);

        public int Shown { get; private set; }
        public string Name => "closing";
        public bool HasWindow => true;
        public int ScreenWidth => _inner.ScreenWidth;
        public int ScreenHeight => _inner.ScreenHeight;
        public bool FullScreen => _inner.FullScreen;
        public void SetScreenSize(int width, int height, bool fullScreen) => _inner.SetScreenSize(width, height, fullScreen);
        /// <summary>
        /// Stays true once enough frames were shown. The default of int.MaxValue is out of reach,
        /// which leaves the frame limit to end the run.
        /// </summary>
        public bool CloseRequested => Shown >= closeAfter;
        public void BeginFrame() => _inner.BeginFrame();
        public void Execute(DrawList list) => _inner.Execute(list);
        public void EndFrame() { _inner.EndFrame(); Shown++; }
        public byte[] ReadPixels(RenderTexture? source, RectInt rect) => _inner.ReadPixels(source, rect);
        public void CopyColor(RenderTexture? source, RenderTexture destination) => _inner.CopyColor(source, destination);
        public void CopyDepth(RenderTexture? source, RenderTexture destination) => _inner.CopyDepth(source, destination);
        public bool WarmUp(ShaderVariant variant) => _inner.WarmUp(variant);
        public void Prepare(GraphicsResource resource) => _inner.Prepare(resource);
        public void Release(GraphicsResource resource) => _inner.Release(resource);
        public void Dispose() { }
    }

    private (int Frames, ClosingWindow Window) Run(PlayerOptions options, int closeAfter = int.MaxValue)
    {
        var window = new ClosingWindow(closeAfter);
        Graphics.UseBackend(window);
        var loop = new EngineLoop();
        using var pass = new RenderPass(loop);
        var runner = new FrameRunner(loop, pass, options, 60);
        runner.Run();
        return (runner.FramesRun, window);
    }

    [Fact]
    public void Runs_exactly_the_frames_asked_for_and_saves_the_last()
    {
        var (frames, window) = Run(new PlayerOptions { Frames = 5, ScreenshotPath = _shot });

        Assert.Equal(5, frames);
        Assert.Equal(5, window.Shown);
        Assert.Equal(5, Time.FrameCount);
        Assert.True(File.Exists(_shot));
    }

    [Fact]
    public void Closing_the_window_ends_the_run_after_one_last_frame_that_is_saved()
    {
        // No frame limit is set. The close request appears once the third frame is shown, and the
        // runner still plays a fourth, which makes 4 rather than 3.
        var (frames, window) = Run(new PlayerOptions { ScreenshotPath = _shot }, closeAfter: 3);

        Assert.Equal(4, frames);
        Assert.Equal(4, window.Shown);
        Assert.True(File.Exists(_shot));
    }

    [Fact]
    public void No_screenshot_is_written_unless_asked_for()
    {
        var (frames, _) = Run(new PlayerOptions { Frames = 2 });

        Assert.Equal(2, frames);
        Assert.False(File.Exists(_shot));
    }

    /// <summary>Whether the application was asked to quit, seen by each frame's scene as the frame runs.</summary>
    private sealed class QuitWatcher : Behaviour
    {
        public static readonly List<bool> Seen = new();

        protected internal override void Update() => Seen.Add(Application.IsQuitRequested);
    }

    // a script that hangs in the last frame is stopped by the quit request, which only that frame may see
    [Theory]
    [InlineData(4, int.MaxValue)]
    [InlineData(0, 3)]
    public void The_last_frame_runs_with_the_quit_requested_whether_the_frame_limit_or_the_window_ends_the_run(int limit, int closeAfter)
    {
        // The list is static and both cases add to it, so without this the first case's four
        // entries would stand before the second's.
        QuitWatcher.Seen.Clear();
        // Built here rather than through Run because the watcher has to join the scene before the
        // runner starts.
        var window = new ClosingWindow(closeAfter);
        Graphics.UseBackend(window);
        var loop = new EngineLoop();
        using var pass = new RenderPass(loop);
        new GameObject("watcher").AddComponent<QuitWatcher>();
        // A limit of 0 means that Frames is not set, so the closing window ends that case.
        var runner = new FrameRunner(loop, pass, limit > 0 ? new PlayerOptions { Frames = limit } : new PlayerOptions(), 60);

        runner.Run();

        // Both cases come to four frames: the limit of 4, or 3 shown frames and the last one after
        // the close request.
        Assert.Equal([false, false, false, true], QuitWatcher.Seen);
        Assert.True(Application.IsQuitRequested);
    }
}
