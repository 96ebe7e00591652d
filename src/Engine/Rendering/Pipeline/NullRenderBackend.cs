namespace Engine.Rendering;

/// <summary>
/// Draws nothing and keeps the draw lists of the last frame, so headless runs and tests can see what would
/// have been drawn. Pixel reads come back black.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly List<DrawList> _current = [];
    private static readonly object Handle = new();

    public NullRenderBackend(int screenWidth = 1280, int screenHeight = 720)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
    }

    public string name => "null";
    public bool hasWindow => false;
    public int screenWidth { get; }
    public int screenHeight { get; }
    public bool closeRequested => false;

    public int framesEnded { get; private set; }

    /// <summary>The draw lists of the last finished frame, in execution order.</summary>
    public IReadOnlyList<DrawList> lastFrame { get; private set; } = [];

    public void BeginFrame() => _current.Clear();

    public void Execute(DrawList list) => _current.Add(list);

    public void EndFrame()
    {
        lastFrame = _current.ToList();
        _current.Clear();
        framesEnded++;
    }

    public byte[] ReadPixels(RenderTexture? source, RectInt rect) => new byte[Math.Max(0, rect.width) * Math.Max(0, rect.height) * 4];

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
