namespace Engine.Rendering;

/// <summary>
/// Draws nothing and keeps the draw lists of the last frame, so headless runs and tests can see what would
/// have been drawn. Pixel reads come back black.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private List<DrawList> _current = [];
    private List<DrawList> _last = [];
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

    public void BeginFrame() => _current.Clear();

    public void Execute(DrawList list) => _current.Add(list);

    public void EndFrame()
    {
        // The two lists swap roles, so recording a frame allocates nothing.
        (_last, _current) = (_current, _last);
        _current.Clear();
        FramesEnded++;
    }

    public byte[] ReadPixels(RenderTexture? source, RectInt rect) => new byte[Math.Max(0, rect.Width) * Math.Max(0, rect.Height) * 4];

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
