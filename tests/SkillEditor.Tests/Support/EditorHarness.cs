using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace SkillEditor.Tests.Support;

/// <summary>
/// The editor window on a fresh fixture workspace, in a headless 1280x720 screen (or a real window when given one),
/// driven by scripted keys and clicks. Disposing puts back the input, the backend, the log sink and the loop.
/// </summary>
internal sealed class EditorHarness : IDisposable
{
    private readonly IInputSource _input = Input.Source;
    private readonly bool _touchFromMouse = Input.SimulateTouchWithMouse;
    private readonly RenderPass _render;
    private readonly UiPass _ui;

    public EditorHarness(GuiOptions? options = null, IRenderBackend? backend = null, Action<FixtureTree>? prepare = null, FixtureTree? tree = null)
    {
        Tree = (tree ?? new FixtureTree()).Use();
        prepare?.Invoke(Tree);
        Assert.Equal("", ActionSettings.ReLoadAll());
        Graphics.UseBackend(backend ?? new NullRenderBackend(1280, 720));
        // Headless runs draw nothing: glyphs of a fixed size stand in for the machine's fonts. A window uses those.
        Font.Default = backend is null ? new Font("fixed", [new FixedGlyphs()]) : null!;
        Loop = new EngineLoop(() => 0d);
        _render = new RenderPass(Loop);
        _ui = new UiPass(Loop);
        Input.Source = Script;
        // A dispatcher of its own: draining the shared one would bind it to this test's thread, and the engine's
        // log would then hold back what later tests on other threads log.
        EditorGui.Attach(Loop, new MainThreadDispatcher());
        Log = new EditorLog(null).Attach();
        Window = EditorGui.Open(options ?? new GuiOptions("monster_wolf", "pounce"), Log);
        Frames(2);
    }

    /// <summary>The input frame last polled: the process's input state counts frames across windows.</summary>
    private static long Frame => Input.State.FrameCount;

    public FixtureTree Tree { get; }
    public EngineLoop Loop { get; }
    public ScriptedInputSource Script { get; } = new();
    public EditorLog Log { get; }
    public EditorWindow Window { get; }
    public EditorSession Session => Window.Session;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Loop.Tick(1f / 60f);
            _render.Present();
        }
    }

    /// <summary>Holds the modifier (if any) and taps the key in the next frame, then lets both go.</summary>
    public void Keys(KeyCode key, params KeyCode[] modifiers)
    {
        long at = Frame + 1;
        foreach (KeyCode modifier in modifiers)
            Script.HoldKey(at, modifier, 3);
        Script.HoldKey(at + 1, key, 1);
        Frames(4);
    }

    public void Ctrl(KeyCode key) => Keys(key, KeyCode.LeftControl);

    /// <summary>Presses and releases the left button at a screen point.</summary>
    public void Click(Vector2 screen)
    {
        Script.MoveMouse(Frame + 1, screen);
        Script.PressMouse(Frame + 2, 0, screen);
        Script.ReleaseMouse(Frame + 3, 0);
        Frames(4);
    }

    public void Drag(Vector2 from, Vector2 to)
    {
        Script.MoveMouse(Frame + 1, from);
        Script.DragMouse(Frame + 2, 0, from, to, 6);
        Frames(10);
    }

    /// <summary>A point given from a widget's top-left corner (x right, y down) on the screen (y up).</summary>
    public static Vector2 OnScreen(GameObject widget, Vector2 fromTopLeft)
    {
        Vector3 topLeft = RectTransform.Of(widget).GetWorldCorners()[1];
        return new Vector2(topLeft.X + fromTopLeft.X, topLeft.Y - fromTopLeft.Y);
    }

    public static Vector2 Centre(GameObject widget)
    {
        Vector3[] corners = RectTransform.Of(widget).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <summary>Clicks the open dialog's button of that caption.</summary>
    public void Answer(string caption)
    {
        ModalDialog dialog = ModalDialog.Current ?? throw new InvalidOperationException("no dialog is open");
        GameObject button = dialog.GameObject.GetComponentsInChildren(typeof(Button)).First(b => b.GameObject.Name == caption).GameObject;
        Click(Centre(button));
    }

    public void Dispose()
    {
        ModalDialog.Current?.Close();
        _ui.Dispose();
        _render.Dispose();
        Loop.Quit();
        Graphics.UseBackend(new NullRenderBackend());
        Input.Source = _input;
        Input.SimulateTouchWithMouse = _touchFromMouse;
        Font.Default = null!;
        Log.Dispose();
        EditorPaths.Reset();
    }
}
