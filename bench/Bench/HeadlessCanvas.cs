using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>A loop with a headless 1280x720 screen and a root canvas, its texts laid out with the system's fonts as the Player does.</summary>
internal static class HeadlessCanvas
{
    public static (EngineLoop Loop, GameObject Canvas) Start()
    {
        var loop = new EngineLoop();
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        return (loop, canvas);
    }
}
