using System.Numerics;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A loop with a headless screen of a given size, a UI pass (composed with the scene's render pass, as the Player
/// runs it, when asked), and helpers to build canvases.
/// </summary>
internal sealed class UiTestKit : IDisposable
{
    public UiTestKit(int width = 1280, int height = 720, bool composed = false)
    {
        Width = width;
        Height = height;
        Loop = new EngineLoop(() => 0d);
        Graphics.UseBackend(new NullRenderBackend(width, height));
        Scene = composed ? new RenderPass(Loop) : null;
        Pass = new UiPass(Loop, Scene);
    }

    public RenderPass? Scene { get; }

    public int Width { get; }
    public int Height { get; }
    public EngineLoop Loop { get; }
    public UiPass Pass { get; }
    public InputState? Input { get; private set; }

    public static Font TestFont { get; } = new("fixed", [new FixedRasterizer()]);

    /// <summary>A root canvas with a raycaster; with a scaler when a reference resolution is given.</summary>
    public Canvas Canvas(Vector2? referenceResolution = null, int sortingOrder = 0, string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        if (referenceResolution != null) go.AddComponent<CanvasScaler>().ReferenceResolution = referenceResolution.Value;
        return canvas;
    }

    public static RectTransform Child(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        if (pivot != null) rect.Pivot = pivot.Value;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A centred box of the given size with a raycast-target image.</summary>
    public static Image Box(Component parent, string name, Vector2 position, Vector2 size) =>
        Child(parent, name, new Vector2(0.5f), new Vector2(0.5f), position, size).GameObject.AddComponent<Image>();

    /// <summary>An event system with a pointer module that reads the given script.</summary>
    public PointerInputModule Events(ScriptedInputSource script, bool simulateTouchWithMouse = true) => Events<PointerInputModule>(script, simulateTouchWithMouse);

    public T Events<T>(ScriptedInputSource script, bool simulateTouchWithMouse = true) where T : PointerInputModule, new()
    {
        Input = new InputState(script) { SimulateTouchWithMouse = simulateTouchWithMouse };
        var input = Input;
        Loop.BeforeUpdate.Add(() => input.NewFrame(Time.UnscaledDeltaTime), FrameServices.InputOrder);
        var go = new GameObject("EventSystem");
        go.AddComponent<EventSystem>();
        var module = go.AddComponent<T>();
        module.Input = input;
        module.ForceModuleActive = true;
        return module;
    }

    public void Frames(int count, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < count; i++) Loop.Tick(deltaTime);
    }

    /// <summary>Runs the canvas update alone (layout, rebuilds, drawing order) without a frame.</summary>
    public void Update() => CanvasUpdate.Run(Width, Height);

    public void Dispose()
    {
        Pass.Dispose();
        Scene?.Dispose();
        Loop.Quit();
        Graphics.UseBackend(new NullRenderBackend());
    }

    /// <summary>Glyphs of fixed size: Latin advances half the size, CJK the whole size; the ascender is 0.8.</summary>
    internal sealed class FixedRasterizer : IGlyphRasterizer
    {
        public string Name => "fixed";
        public float AscentRatio => 0.8f;

        public RasterizedGlyph? Rasterize(int codepoint, int pixelSize)
        {
            if (codepoint == 0xFFFF) return null;
            var width = TextGenerator.IsCjk(codepoint) ? pixelSize : pixelSize / 2;
            var height = pixelSize;
            return new RasterizedGlyph(width, 0, 0, width, height, Enumerable.Repeat((byte)255, width * height).ToArray());
        }
    }
}

/// <summary>Records the press, hover, scroll and drop events an object receives, in order.</summary>
internal class PointerLog : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IDropHandler, IScrollHandler
{
    public List<string> Events { get; set; } = [];
    public List<PointerEventData> Clicks { get; } = [];

    public void OnPointerClick(PointerEventData e) { Events.Add($"click {e.PointerId}"); Clicks.Add(e); }
    public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.PointerId}");
    public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.PointerId}");
    public void OnPointerEnter(PointerEventData e) => Events.Add($"enter {Name}");
    public void OnPointerExit(PointerEventData e) => Events.Add($"exit {Name}");
    public void OnDrop(PointerEventData e) => Events.Add("drop");
    public void OnScroll(PointerEventData e) => Events.Add($"scroll {e.ScrollDelta.Y}");
}

/// <summary>Records the drag events an object receives.</summary>
internal sealed class DragLog : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; set; } = [];

    public void OnInitializePotentialDrag(PointerEventData e) => Events.Add("potential drag");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin drag");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end drag");
}

/// <summary>Both: an object that takes the press and the drag.</summary>
internal sealed class PressAndDragLog : PointerLog, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin drag");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end drag");
}
