using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The window's UI pass on the frame loop. Composed with the scene's render pass, the canvases are updated just
/// before the cameras draw, each camera draws its own canvases among its renderers, and the overlays are drawn
/// over everything afterwards. Alone (a loop without a scene pass), every canvas is drawn after the cameras.
/// </summary>
public sealed class UiPass : IDisposable
{
    public const int HookOrder = RenderPass.HookOrder + 100;

    private readonly EngineLoop _loop;
    private readonly RenderPass? _scene;

    public UiPass(EngineLoop loop, RenderPass? scene = null)
    {
        _loop = loop;
        _scene = scene;
        if (scene != null)
        {
            _loop.AfterLateUpdate.Add(UpdateCanvases, RenderPass.HookOrder - 1);
            scene.AddCameraContent(CanvasDrawing.CollectFor);
        }
        _loop.AfterLateUpdate.Add(RenderFrame, HookOrder);
    }

    public IReadOnlyList<DrawList> LastFrame => _lists;

    // Each frame fills the list the frame before did not, so the last frame's stays whole for whoever still reads it.
    private List<DrawList> _lists = [], _previousLists = [];

    public void RenderFrame()
    {
        var backend = Graphics.Backend;
        if (_scene == null) UpdateCanvases();
        (_lists, _previousLists) = (_previousLists, _lists);
        CanvasDrawing.Build(_lists, backend.ScreenWidth, backend.ScreenHeight, composed: _scene != null);
        foreach (var list in _lists) backend.Execute(list);
    }

    public void Dispose()
    {
        _loop.AfterLateUpdate.Remove(RenderFrame);
        if (_scene == null) return;
        _loop.AfterLateUpdate.Remove(UpdateCanvases);
        _scene.RemoveCameraContent(CanvasDrawing.CollectFor);
    }

    private static void UpdateCanvases()
    {
        var backend = Graphics.Backend;
        CanvasUpdate.Run(backend.ScreenWidth, backend.ScreenHeight);
    }
}
