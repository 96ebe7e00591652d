namespace Engine.Rendering;

/// <summary>
/// What draws the frames: the window backend or the null backend of headless runs. The render pass hands it
/// one draw list per camera between <see cref="BeginFrame"/> and <see cref="EndFrame"/>; device copies of
/// meshes and textures are made on demand.
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }

    /// <summary>False for headless runs: nothing reaches a display.</summary>
    bool HasWindow { get; }

    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>The window covers the whole display.</summary>
    bool FullScreen { get; }

    /// <summary>Resizes the window (or, full-screen, the display mode); sizes are positive.</summary>
    void SetScreenSize(int width, int height, bool fullScreen);

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The text of the window's title bar; a backend without a window ignores it.</summary>
    void SetWindowTitle(string title)
    {
    }

    void BeginFrame();

    /// <summary>
    /// Whether what the cameras see reaches anything: false for a backend that neither draws the items nor keeps them
    /// to be read (a headless run's), which the render pass hands its cameras' lists without gathering any.
    /// </summary>
    bool TakesItems => true;

    /// <summary>The draws the last finished frame sent to the device (a mesh part each, an instanced batch once); -1 when the backend does not count them.</summary>
    int DrawCalls => -1;

    /// <summary>Clears the camera's viewport as its clear flags say and draws the items in order.</summary>
    void Execute(DrawList list);

    /// <summary>Copies the colour of the render texture or (null) the screen over the whole destination, scaled to fit.</summary>
    void CopyColor(RenderTexture? source, RenderTexture destination);

    /// <summary>Copies the depth of the render texture or (null) the screen into a <see cref="RenderTextureFormat.Depth"/> texture.</summary>
    void CopyDepth(RenderTexture? source, RenderTexture destination);

    /// <summary>Shows the frame; pixel reads of the screen are valid until then.</summary>
    void EndFrame();

    /// <summary>8-bit RGBA, rows from the bottom, of <paramref name="rect"/> of the render texture or (null) the screen; pixels outside it read as zero.</summary>
    byte[] ReadPixels(RenderTexture? source, RectInt rect);

    /// <summary>Makes the variant's device program now, ahead of its first draw; false when it cannot be made.</summary>
    bool WarmUp(ShaderVariant variant);

    /// <summary>Makes or refreshes the device copy now.</summary>
    void Prepare(GraphicsResource resource);

    /// <summary>Frees the device copy; the next use makes it again.</summary>
    void Release(GraphicsResource resource);
}
