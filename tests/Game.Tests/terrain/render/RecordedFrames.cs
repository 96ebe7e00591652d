using Engine;
using Engine.Rendering;

namespace Game.Tests.terrain.render;

/// <summary>
/// A loop drawing through the recording backend. Disposing ends the loop, so components that listen to every
/// camera's drawing let go before the next test draws, and puts a plain backend back.
/// </summary>
public sealed class RecordedFrames : IDisposable
{
    private readonly RenderPass _pass;

    public RecordedFrames(int width, int height)
    {
        Backend = new NullRenderBackend(width, height) { RecordDraws = true };
        Graphics.UseBackend(Backend);
        _pass = new RenderPass(Loop);
    }

    public EngineLoop Loop { get; } = new(() => 0d);

    public NullRenderBackend Backend { get; }

    /// <summary>Runs and shows one frame; the draw lists of its cameras, reflections and mirrors included.</summary>
    public IReadOnlyList<DrawList> Frame(float dt = 1f / 60)
    {
        Loop.Tick(dt);
        _pass.Present();
        return Backend.LastFrame;
    }

    public void Dispose()
    {
        Loop.Quit();
        _pass.Dispose();
        Graphics.UseBackend(new NullRenderBackend());
    }
}
