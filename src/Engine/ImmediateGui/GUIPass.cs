using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

/// <summary>
/// The immediate-mode GUI's place in the frame loop: after the scene and the canvases have drawn, it reads the
/// frame's input, runs every enabled <see cref="GUIBehaviour"/> (a layout pass, then the pass that acts and draws)
/// and draws what they drew over everything else, in screen pixels.
/// </summary>
public sealed class GUIPass : IDisposable
{
    public const int HookOrder = UiPass.HookOrder + 100;

    private const float Step = 0.01f;
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private readonly EngineLoop _loop;
    private readonly InputState _input;
    private readonly GuiContext _context = new();
    private readonly List<MaterialPropertyBlock> _blocks = [];
    private readonly List<GUIBehaviour> _drawers = [];
    private CameraView? _view;

    /// <summary>Runs on <paramref name="loop"/> with the loop's input, or with <paramref name="input"/> where given.</summary>
    public GUIPass(EngineLoop loop, InputState? input = null)
    {
        _loop = loop;
        _input = input ?? loop.Input;
        GuiContext.Active = _context;
        _loop.AfterLateUpdate.Add(RenderFrame, HookOrder);
    }

    /// <summary>The GUI's drawing of the last frame, or none when nothing was drawn.</summary>
    public DrawList? LastFrame { get; private set; }

    internal GuiContext Context => _context;

    public void RenderFrame()
    {
        var backend = Graphics.Backend;
        int width = backend.ScreenWidth, height = backend.ScreenHeight;
        _context.BeginFrame(_input, width, height);
        // a copy, since a drawer may enable or disable drawers while it runs
        _drawers.Clear();
        _drawers.AddRange(GUIBehaviour.Drawers);
        foreach (var drawer in _drawers)
        {
            if (drawer.IsDestroyed || !drawer.IsActiveAndEnabled || drawer.GameObject.Loop != _loop) continue;
            var scope = drawer.GetInstanceID();
            if (Run(drawer, scope, GuiPhase.Layout)) Run(drawer, scope, GuiPhase.Act);
        }
        _context.EndFrame();
        LastFrame = Build(width, height);
        if (LastFrame != null) backend.Execute(LastFrame);
    }

    // A drawer that throws is reported and skipped for the frame; the other drawers still draw.
    private bool Run(GUIBehaviour drawer, int scope, GuiPhase phase)
    {
        _context.BeginDrawer(scope, phase);
        GUI.Color = Color.White;
        var ok = true;
        try
        {
            drawer.OnGUI();
        }
        catch (Exception e)
        {
            ok = false;
            Debug.LogError($"[GUI] {drawer.GetType().Name} on \"{drawer.GameObject.Name}\" failed to draw: {e}");
        }
        finally
        {
            if (!_context.EndDrawer() && ok)
                Debug.LogError($"[GUI] {drawer.GetType().Name} on \"{drawer.GameObject.Name}\" left a group, area or scroll view open.");
        }
        return ok;
    }

    private DrawList? Build(int width, int height)
    {
        var meshes = _context.Painter.BuildMeshes(height, Step);
        if (meshes.Count == 0) return null;
        _context.Painter.UploadFonts();
        var view = _view = CanvasDrawing.ScreenView(_view, width, height, this);
        var items = new List<DrawItem>(meshes.Count);
        for (var i = 0; i < meshes.Count; i++)
        {
            if (i == _blocks.Count) _blocks.Add(new MaterialPropertyBlock());
            var block = _blocks[i];
            block.Clear();
            block.SetTexture(MainTexId, meshes[i].Texture);
            block.SetColor(ColorId, Color.White);
            items.Add(new DrawItem(meshes[i].Mesh, 0, Graphic.DefaultMaterial, block, Matrix4x4.Identity, 0, this) { QueueOverride = RenderQueues.Overlay });
        }
        var aspect = height > 0 ? width / (float)height : 1f;
        return new DrawList(view, new RectInt(0, 0, width, height), width, height, view.ViewMatrix, view.ProjectionMatrix(aspect), items,
            SceneLighting.AmbientOnly(Color.White));
    }

    public void Dispose()
    {
        _loop.AfterLateUpdate.Remove(RenderFrame);
        if (GuiContext.Active == _context) GuiContext.Active = null;
    }
}
