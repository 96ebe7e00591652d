using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The window's UI pass on the frame loop: right after the scene cameras have drawn, the canvases are updated and
/// drawn over them, before the frame is shown.
/// </summary>
public sealed class UiPass : IDisposable
{
    public const int HookOrder = RenderPass.HookOrder + 100;

    private readonly EngineLoop _loop;

    public UiPass(EngineLoop loop)
    {
        _loop = loop;
        _loop.AfterLateUpdate.Add(RenderFrame, HookOrder);
    }

    public IReadOnlyList<DrawList> LastFrame { get; private set; } = [];

    public void RenderFrame()
    {
        var backend = Graphics.Backend;
        CanvasUpdate.Run(backend.ScreenWidth, backend.ScreenHeight);
        var lists = CanvasDrawing.Build(backend.ScreenWidth, backend.ScreenHeight);
        foreach (var list in lists) backend.Execute(list);
        LastFrame = lists;
    }

    public void Dispose() => _loop.AfterLateUpdate.Remove(RenderFrame);
}
