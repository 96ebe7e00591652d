using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Lua;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.ui;

/// <summary>
/// A headless screen of a given size with the UI pass, an event system whose <see cref="UIInputModule"/> reads a
/// script of touches, a root canvas without scaling, and a Lua state whose functions record their calls.
/// </summary>
public sealed class UiHarness : IDisposable
{
    private readonly InputState _input;

    public UiHarness(int width = 1280, int height = 720, EngineLoop? loop = null)
    {
        Loop = loop ?? new EngineLoop(() => 0d);
        Graphics.UseBackend(new NullRenderBackend(width, height));
        Font.Default = new Font("fixed", [new Game.Tests.e2e.FixedRasterizer()]);
        Pass = new UiPass(Loop);
        _input = new InputState(Script);
        var input = _input;
        Loop.BeforeUpdate.Add(() => input.NewFrame(Time.UnscaledDeltaTime), FrameServices.InputOrder);
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        Module = events.AddComponent<UIInputModule>();
        Module.Input = _input;
        Module.ForceModuleActive = true;
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        Lua.DoString("calls = {} function record(...) local parts = {} for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(parts, ' ') end");
    }

    /// <summary>
    /// Runs <paramref name="measure"/> with a harness of its own on a new thread, whose per-thread pools start
    /// empty as the game's main thread's do; passes on what it throws.
    /// </summary>
    public static T OnThreadOfItsOwn<T>(Func<UiHarness, T> measure)
    {
        T result = default!;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var ui = new UiHarness();
                result = measure(ui);
            }
            catch (Exception e)
            {
                failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }

    public EngineLoop Loop { get; }
    public UiPass Pass { get; }
    public ScriptedInputSource Script { get; } = new();
    public UIInputModule Module { get; }
    public Canvas Canvas { get; }
    public LuaState Lua { get; } = new();

    public long Frame => _input.FrameCount;

    /// <summary>A script function that records its arguments, tagged, in "calls".</summary>
    public ScriptFunction Recorder(string tag)
    {
        Lua.DoString($"function rec_{tag}(...) record('{tag}', ...) end");
        return Lua.GetFunction($"rec_{tag}")!;
    }

    public List<string> Calls()
    {
        var count = Convert.ToInt32(Lua.DoString("return #calls"));
        var calls = new List<string>();
        for (var i = 1; i <= count; i++) calls.Add(((string)Lua.DoString($"return calls[{i}]")!).Replace(" (GameObject)", "", StringComparison.Ordinal));
        return calls;
    }

    /// <summary>A box of the given size centred at the screen point (the canvas is unscaled, origin lower left).</summary>
    public Image Box(string name, Vector2 centre, Vector2 size, Component? parent = null)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent((parent ?? Canvas).Transform, false);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = centre;
        rect.SizeDelta = size;
        return go.AddComponent<Image>();
    }

    /// <summary>A move stick centred at screen (300, 300), 300 px square, with its knob and arrow.</summary>
    public UIJoystick Joystick()
    {
        var go = new GameObject("UIJoystick_move");
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(Canvas.Transform, false);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        (rect.AnchoredPosition, rect.SizeDelta) = (new Vector2(300, 300), new Vector2(300, 300));
        go.SetActive(false);
        var stick = go.AddComponent<UIJoystick>();
        stick.joystick = Box("knob", Vector2.Zero, new Vector2(60, 60), stick).RectTransform;
        stick.ornament = Box("arrow", Vector2.Zero, new Vector2(20, 60), stick);
        go.SetActive(true);
        return stick;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Loop.Tick(1f / 60f);
    }

    /// <summary>A finger down at the first point, through the others one frame each, then lifted.</summary>
    public void Touch(params Vector2[] path)
    {
        Frames(1);
        var frame = Frame + 1;
        Script.TouchDown(frame, 1, path[0]);
        for (var i = 1; i < path.Length; i++) Script.TouchMove(frame + i, 1, path[i]);
        Script.TouchUp(frame + path.Length, 1);
        Frames(path.Length + 2);
    }

    public void Dispose()
    {
        Pass.Dispose();
        Loop.Quit();
        Lua.Dispose();
        Font.Default = null!;
        Graphics.UseBackend(new NullRenderBackend());
    }
}
