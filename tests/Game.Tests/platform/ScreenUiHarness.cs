using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Platform;

/// <summary>
/// A headless 1280 × 720 screen with the UI pass on a test's loop, an event system whose pointer module reads a
/// script, and glyphs of fixed size so that no font file is needed. Canvases and event systems are process-wide,
/// so the tests that show widgets all run in the platform collection, and the loop is ended on dispose.
/// </summary>
public sealed class ScreenUiHarness : IDisposable
{
    private readonly EngineLoop _loop;
    private readonly Action _frame;
    private readonly IRenderBackend _previousBackend = Graphics.Backend;
    private readonly InputState _input;
    private readonly Action _inputHook;
    private int _finger;

    public ScreenUiHarness(EngineLoop loop, Action frame)
    {
        _loop = loop;
        _frame = frame;
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        Font.Default = new Font("fixed", [new FixedRasterizer()]);
        Pass = new UiPass(loop);
        _input = new InputState(Script);
        _inputHook = () => _input.NewFrame(Time.UnscaledDeltaTime);
        loop.BeforeUpdate.Add(_inputHook, FrameServices.InputOrder);
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        var module = events.AddComponent<PointerInputModule>();
        module.Input = _input;
        module.ForceModuleActive = true;
    }

    public ScriptedInputSource Script { get; } = new();

    public UiPass Pass { get; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) _frame();
    }

    /// <summary>A finger pressed and lifted on the middle of the rectangle, as the screen shows it now.</summary>
    public void Tap(Component target)
    {
        Frames(1);
        var corners = RectTransform.Of(target.GameObject).GetWorldCorners();
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        var finger = ++_finger;
        Script.TouchDown(_input.FrameCount + 1, finger, centre).TouchUp(_input.FrameCount + 2, finger);
        Frames(4);
    }

    /// <summary>Types the text into whatever has the focus.</summary>
    public void Type(string text)
    {
        Script.TypeText(_input.FrameCount + 1, text);
        Frames(3);
    }

    public void Dispose()
    {
        _loop.BeforeUpdate.Remove(_inputHook);
        Pass.Dispose();
        _loop.Quit();
        Font.Default = null!;
        Graphics.UseBackend(_previousBackend);
    }

    /// <summary>Glyphs of fixed size: Latin advances half the size, CJK the whole size.</summary>
    private sealed class FixedRasterizer : IGlyphRasterizer
    {
        public string Name => "fixed";
        public float AscentRatio => 0.8f;

        public RasterizedGlyph? Rasterize(int codepoint, int pixelSize)
        {
            var width = codepoint >= 0x2E80 ? pixelSize : pixelSize / 2;
            return new RasterizedGlyph(width, 0, 0, width, pixelSize, Enumerable.Repeat((byte)255, width * pixelSize).ToArray());
        }
    }
}
