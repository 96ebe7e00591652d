namespace Engine.Rendering;

/// <summary>One step of the recorded drawing: "camera", "hook", "draw", "copy colour" or "copy depth", and what it concerned.</summary>
public readonly record struct RenderStep(string Kind, string Detail);

/// <summary>One draw as a program would have received it.</summary>
public sealed record RecordedDraw(DrawItem Item, ShaderVariant Variant, RenderState State, IReadOnlyDictionary<string, object?> Values);

/// <summary>
/// Draws nothing and keeps the draw lists of the last frame, so headless runs and tests can see what would
/// have been drawn. Pixel reads come back black. With <see cref="RecordDraws"/> on, it also works out each
/// draw's program inputs as a device backend would, and keeps them. With <see cref="KeepsFrames"/> off it keeps
/// nothing, and the frames gather nothing to draw.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend, ICameraDevice
{
    private readonly List<RenderStep> _steps = [];
    private DrawList? _drawing;
    private List<DrawList> _current = [];
    private List<DrawList> _last = [];
    private readonly List<RecordedDraw> _draws = [];
    private readonly DrawInputs _inputs = new();
    private readonly PropertyBag _builtins = new();
    private readonly PropertyBag _perObject = new();
    private static readonly object Handle = new();

    public NullRenderBackend(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public string Name => "null";
    public bool HasWindow => false;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool FullScreen { get; private set; }
    public bool CloseRequested => false;

    public int FramesEnded { get; private set; }

    public void SetScreenSize(int width, int height, bool fullScreen) => (ScreenWidth, ScreenHeight, FullScreen) = (width, height, fullScreen);

    /// <summary>The draw lists executed since the frame began (or since the last frame ended).</summary>
    public IReadOnlyList<DrawList> CurrentFrame => _current;

    /// <summary>The draw lists of the last finished frame, in execution order.</summary>
    public IReadOnlyList<DrawList> LastFrame => _last;

    /// <summary>Off by default: headless runs need not pay for the bookkeeping.</summary>
    public bool RecordDraws { get; set; }

    /// <summary>
    /// On by default, for the tests and tools that read what would have been drawn. Off (a headless run that reads
    /// none of it) the backend keeps no lists and counts no draws, and the render pass gathers no items for it;
    /// recording draws keeps the items coming whatever this says.
    /// </summary>
    public bool KeepsFrames { get; init; } = true;

    public bool TakesItems => KeepsFrames || RecordDraws;

    /// <summary>The draws of the last finished frame, in order, when recording.</summary>
    public IReadOnlyList<RecordedDraw> LastFrameDraws { get; private set; } = [];

    /// <summary>The steps of the last finished frame, in order, when recording.</summary>
    public IReadOnlyList<RenderStep> LastFrameSteps { get; private set; } = [];

    /// <summary>The items of the lists the last finished frame executed, each counted as one draw.</summary>
    public int DrawCalls { get; private set; }

    private int _drawsThisFrame;

    public void BeginFrame()
    {
        _drawsThisFrame = 0;
        _current.Clear();
        _draws.Clear();
        _steps.Clear();
    }

    public void Execute(DrawList list)
    {
        if (!TakesItems) return;
        _current.Add(list);
        _drawsThisFrame += list.Items.Count + (list.Sky != null ? 1 : 0);
        if (!RecordDraws) return;
        var outer = _drawing;
        _drawing = list;
        try
        {
            _steps.Add(new RenderStep("camera", $"{NameOf(list.Camera.Source)} -> {list.Camera.TargetTexture?.Name ?? "screen"}, clear {list.Camera.ClearFlags}"));
            BuiltinUniforms.Fill(list, _builtins);
            CameraSequence.Run(list, this);
        }
        finally
        {
            _drawing = outer;
            if (outer != null) BuiltinUniforms.Fill(outer, _builtins);
        }
    }

    void ICameraDevice.Draw(DrawItem item)
    {
        ObjectUniforms.Fill(item, _drawing!.Lighting, _perObject);
        _inputs.Resolve(item.Material, item.Block, _builtins, _drawing.InvertCulling, item.IsInstanced, _perObject, item.PassName);
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (id, value) in _inputs.Values) values[Shader.IdToName(id)] = Snapshot(value);
        _draws.Add(new RecordedDraw(item, _inputs.Variant, _inputs.State, values));
        _steps.Add(new RenderStep("draw", NameOf(item.Source)));
    }

    void ICameraDevice.BeforeHook(CameraEvent point, DrawList list) =>
        _steps.Add(new RenderStep("hook", $"{point}: {string.Join(", ", list.Hooks!.At(point))}"));

    void ICameraDevice.AfterHook(CameraEvent point, DrawList list) { }

    public void CopyColor(RenderTexture? source, RenderTexture destination) =>
        _steps.Add(new RenderStep("copy colour", $"{source?.Name ?? "screen"} -> {destination.Name}"));

    public void CopyDepth(RenderTexture? source, RenderTexture destination) =>
        _steps.Add(new RenderStep("copy depth", $"{source?.Name ?? "screen"} -> {destination.Name}"));

    private static string NameOf(object? source) => source switch
    {
        Component c => c.GameObject.Name,
        null => "-",
        _ => source.ToString() ?? "-",
    };

    private static object? Snapshot(PropertyValue value) => value.Kind switch
    {
        PropertyKind.Float => value.Float,
        PropertyKind.Texture => value.Texture,
        PropertyKind.FloatArray or PropertyKind.VectorArray => value.Items,
        PropertyKind.Matrix => value.Matrix,
        _ => value.Vector,
    };

    public void EndFrame()
    {
        // The two lists swap roles, so recording a frame allocates nothing.
        (_last, _current) = (_current, _last);
        DrawCalls = _drawsThisFrame;
        _drawsThisFrame = 0;
        if (RecordDraws)
        {
            LastFrameDraws = _draws.ToList();
            LastFrameSteps = _steps.ToList();
        }
        _current.Clear();
        _draws.Clear();
        _steps.Clear();
        FramesEnded++;
    }

    public byte[] ReadPixels(RenderTexture? source, RectInt rect) => new byte[Math.Max(0, rect.Width) * Math.Max(0, rect.Height) * 4];

    public bool WarmUp(ShaderVariant variant)
    {
        variant.DeviceProgram ??= Handle;
        return true;
    }

    public void Prepare(GraphicsResource resource)
    {
        resource.DeviceHandle = Handle;
        resource.DeviceVersion = resource.ContentVersion;
    }

    public void Release(GraphicsResource resource)
    {
        resource.DeviceHandle = null;
        resource.DeviceVersion = -1;
    }

    public void Dispose() { }
}
