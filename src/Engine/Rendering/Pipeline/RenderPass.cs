using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The frame's drawing, hooked into the frame loop after LateUpdate and due destroys: every enabled camera,
/// by depth, draws what the enabled renderers submit. End-of-frame routines then still see the finished
/// picture; <see cref="Present"/>, called by the program after the loop's tick, writes pending screenshots
/// and shows the frame.
/// </summary>
public sealed class RenderPass : IDisposable
{
    /// <summary>Late among the after-LateUpdate hooks, so services that move things first are seen this frame.</summary>
    public const int HookOrder = 1000;

    // Per thread, as tests render on several; refilled each frame. A camera drawn from inside another's
    // begin-rendering handler (a mirror's, say) needs lists of its own: one set per nesting depth, reused.
    [ThreadStatic] private static List<(List<DrawItem> Items, List<DrawList> Drawn)>? _scratch;
    [ThreadStatic] private static int _depth;
    [ThreadStatic] private static int _drawing;
    [ThreadStatic] private static int _listRoom;

    // a camera drawn by hand draws the scene alone, every frame for a reflection's: one empty list for all of them
    private static readonly List<Action<Camera, List<DrawItem>>> NoCameraContent = [];

    private readonly EngineLoop _loop;
    private readonly List<Action<Camera, List<DrawItem>>> _cameraContent = [];
    private bool _frameOpen;
    private List<DrawList> _lastFrame = [];
    private List<DrawList> _previousFrame = [];

    public RenderPass(EngineLoop loop)
    {
        _loop = loop;
        _loop.AfterLateUpdate.Add(RenderFrame, HookOrder);
    }

    /// <summary>
    /// Adds what a camera draws besides the scene's renderers (the canvases it shows): asked once per camera and
    /// frame for items that sort in with the renderers'.
    /// </summary>
    public void AddCameraContent(Action<Camera, List<DrawItem>> content) => _cameraContent.Add(content);

    public void RemoveCameraContent(Action<Camera, List<DrawItem>> content) => _cameraContent.Remove(content);

    /// <summary>The draw lists of the last rendered frame, one per camera in drawing order.</summary>
    public IReadOnlyList<DrawList> LastFrame => _lastFrame;

    public void RenderFrame()
    {
        if (!_frameOpen)
        {
            Graphics.Backend.BeginFrame();
            _frameOpen = true;
        }
        // The lists of the frame before stay readable while this one is drawn.
        (_lastFrame, _previousFrame) = (_previousFrame, _lastFrame);
        _lastFrame.Clear();
        Render(EngineLoop.Current.CameraOrder.Drawing, pooled: true, _lastFrame, _cameraContent);
        Graphics.ClearQueuedDraws();
    }

    /// <summary>Writes the screenshots asked for this frame and shows the frame.</summary>
    public void Present()
    {
        if (!_frameOpen) return;
        ScreenCapture.WritePending();
        _frameOpen = false;
        Graphics.Backend.EndFrame();
    }

    /// <summary>Draws the given cameras, in the given order, with the scene as it is now, into new lists.</summary>
    public static IReadOnlyList<DrawList> RenderCameras(ReadOnlySpan<Camera> cameras)
    {
        var lists = new List<DrawList>(cameras.Length);
        Render(cameras, pooled: false, lists, []);
        return lists;
    }

    /// <summary>
    /// Draws one camera now. A disabled camera, one drawn by hand every frame (a reflection's, a mirror's), reuses
    /// its own lists; an enabled one gets new lists, so the pair the frame's pass keeps for it is left as it was.
    /// </summary>
    internal static void RenderCamera(Camera camera)
    {
        var drawn = Scratch(_depth + 1).Drawn;
        drawn.Clear();
        Render([camera], pooled: !camera.Enabled, drawn, NoCameraContent);
    }

    private static (List<DrawItem> Items, List<DrawList> Drawn) Scratch(int depth)
    {
        _scratch ??= [];
        while (_scratch.Count < depth) _scratch.Add(([], []));
        return _scratch[depth - 1];
    }

    /// <summary>
    /// The drawing under way on this thread: a new number for each frame's drawing and each drawing by hand, shared by
    /// the cameras drawn inside it (a reflection's); 0 outside any.
    /// </summary>
    internal static int Drawing => _depth > 0 ? _drawing : 0;

    private static void Render(ReadOnlySpan<Camera> cameras, bool pooled, List<DrawList> into, List<Action<Camera, List<DrawItem>>> cameraContent)
    {
        if (_depth == 0 && ++_drawing == 0) _drawing = 1;
        _depth++;
        try
        {
            RenderNested(cameras, pooled, into, cameraContent);
        }
        finally
        {
            _depth--;
        }
    }

    private static void RenderNested(ReadOnlySpan<Camera> cameras, bool pooled, List<DrawList> into, List<Action<Camera, List<DrawItem>>> cameraContent)
    {
        var backend = Graphics.Backend;
        // a backend that neither draws nor keeps what it is handed (a headless run's) gets its cameras' lists empty:
        // nothing is gathered, culled or sorted for it, while each camera's events, hooks and effects run as ever
        var gathering = backend.TakesItems;
        var items = Scratch(_depth).Items;
        items.Clear();
        if (gathering)
        {
            foreach (var renderer in EngineLoop.Current.Renderers.Ordered)
            {
                if (renderer.Enabled) renderer.CollectDrawItems(items);
            }
        }
        var receivers = items.Count;
        if (gathering) Projector.AddProjections(items);
        var projected = items.Count - receivers;
        var queued = gathering ? Graphics.QueuedDraws : [];
        for (var i = 0; i < queued.Count; i++)
            if (queued[i].OnlyCamera is null) items.Add(queued[i]);
        int shared = items.Count;
        // each projector the scene holds, shown or not, may draw once more over every renderer's item: room for
        // that too, the same whether they show now or not, so the frame one first shows needs no larger lists
        var room = shared - projected + receivers * Projector.KnownIn(EngineLoop.Current);
        var most = room;
        var (lighting, sun) = FrameLighting.Collect();
        foreach (var camera in cameras)
        {
            if (!camera) continue;
            RenderPipelineManager.RaiseBegin(camera);
            // Drawn for this camera alone, possibly queued just now by a begin-camera handler.
            for (var i = 0; i < queued.Count; i++)
                if (ReferenceEquals(queued[i].OnlyCamera, camera)) items.Add(queued[i]);
            if (gathering)
                foreach (var content in cameraContent) content(camera, items);
            var featurePasses = RendererFeatureRunner.Attach(camera);
            var view = camera.View;
            var effects = ImageEffects.Of(camera);
            var postProcessing = ImageEffects.PostProcessing(camera, view);
            var scale = RenderPipelineAsset.CurrentRenderScale;
            var picture = ImageEffects.Needed(camera, postProcessing, effects) || scale != 1f
                ? RenderTexture.GetTemporary(Math.Max(1, (int)(camera.PixelWidth * scale)), Math.Max(1, (int)(camera.PixelHeight * scale)), 24)
                : null;
            RenderTexture? glow = null;
            try
            {
                if (picture != null) view = view with { TargetTexture = picture, ViewportRect = new Rect(0, 0, 1, 1) };
                var shadow = ShadowPass.Render(sun, view, items, backend);
                var list = pooled ? camera.NextDrawList() : new DrawList();
                DrawListBuilder.BuildInto(list, view, backend.ScreenWidth, backend.ScreenHeight, CollectionsMarshal.AsSpan(items), lighting with { Shadow = shadow }, room);
                list.Hooks = camera.ActiveHooks;
                list.InvertCulling = GL.InvertCulling;
                list.Sky = FrameLighting.Sky(view);
                backend.Execute(list);
                into.Add(list);
                if (picture != null)
                {
                    if (postProcessing != null && PostProcessChain.Blooms(postProcessing)) glow = GlowPass.Render(camera, view, picture, items, lighting, backend);
                    ImageEffects.Finish(picture, camera, view, postProcessing, glow, effects);
                }
            }
            finally
            {
                RenderTexture.ReleaseTemporary(glow);
                RenderTexture.ReleaseTemporary(picture);
                most = Math.Max(most, items.Count);
                items.RemoveRange(shared, items.Count - shared);
                RendererFeatureRunner.Detach(camera, featurePasses);
            }
            RenderPipelineManager.RaiseEnd(camera);
        }
        FrameListRoom.KeepAhead(items, most);
        _listRoom = Math.Max(_listRoom, most);
    }

    /// <summary>The most items a camera's list has been given room for on this thread: what a list made ahead keeps room for.</summary>
    internal static int ListRoom => _listRoom;

    /// <summary>The ambient light, the strongest enabled directional light and the point and spot lights of the scene now.</summary>
    public static SceneLighting CurrentLighting() => FrameLighting.Collect().Lighting;

    public void Dispose() => _loop.AfterLateUpdate.Remove(RenderFrame);
}
