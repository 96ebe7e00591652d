using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.ImmediateGui;

/// <summary>A headless loop with a GUI pass reading a scripted input, and drawers whose GUI code a test hands in.</summary>
internal sealed class GuiKit : IDisposable
{
    public const int Width = 800;
    public const int Height = 600;

    public GuiKit()
    {
        Loop = new EngineLoop(() => 0d);
        Backend = new NullRenderBackend(Width, Height);
        Graphics.UseBackend(Backend);
        Input = new InputState(Script);
        var input = Input;
        Loop.BeforeUpdate.Add(() => input.NewFrame(Time.UnscaledDeltaTime), FrameServices.InputOrder);
        Pass = new GUIPass(Loop, Input);
    }

    public EngineLoop Loop { get; }
    public NullRenderBackend Backend { get; }
    public ScriptedInputSource Script { get; } = new();
    public InputState Input { get; }
    public GUIPass Pass { get; }

    /// <summary>A style in the fixed test font: every narrow glyph is half the size wide.</summary>
    public static GUIStyle Fixed(GUIStyle from) => new(from) { Font = UiTestKit.TestFont, FontSize = 20 };

    public Drawer Draw(Action gui, string name = "drawer")
    {
        var drawer = new GameObject(name).AddComponent<Drawer>();
        drawer.Gui = gui;
        return drawer;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Loop.Tick(1f / 60f);
    }

    /// <summary>Screen pixels (y up) of a GUI point (y down).</summary>
    public static Vector2 Screen(float x, float y) => new(x, Height - y);

    public void Dispose()
    {
        Pass.Dispose();
        foreach (var drawer in GUIBehaviour.Drawers.ToList()) Object.DestroyImmediate(drawer.GameObject);
        Graphics.UseBackend(new NullRenderBackend());
    }

    internal sealed class Drawer : GUIBehaviour
    {
        public Action? Gui;

        protected internal override void OnGUI() => Gui?.Invoke();
    }
}
