using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Draws into a desktop window through Raylib. Our matrices are row-vector (System.Numerics) and Raylib's are
/// column-vector, so every matrix is transposed on the way in. Our faces wind clockwise, which the device
/// sees as its back faces: the device is told to cull its front faces instead.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend, ICameraDevice
{
    private DrawList? _drawing;
    private Matrix4x4[] _instanceMatrices = [];
    private const int CullDeviceBackFaces = 1;
    private readonly RaylibPrograms _programs;
    private readonly RaylibResources _resources;
    private readonly Func<Texture, Raylib_cs.Texture2D> _deviceTexture;
    private readonly DrawInputs _inputs = new();
    private readonly PropertyBag _builtins = new();
    private readonly PropertyBag _perObject = new();
    private readonly GlState _gl;
    private static readonly TimeSpan PollSlice = TimeSpan.FromMilliseconds(2);
    private bool _inFrame;
    // Cameras may leave parts of the screen alone, so each frame starts from black; the clear waits until
    // something touches the screen and is dropped when that is a camera clearing all of it anyway.
    private bool _screenClearDue;
    private bool _disposed;
    private double _frameSeconds;
    private int _drawsThisFrame;
    private double _nextFrame;

    // The window system answers a resize a few frames later; until then the requested size is reported, so
    // that code reading the screen right after a change sees the size it asked for. A window that never takes
    // the size (a display too small) reports its real size again after the bound.
    private const int ResizeFrames = 30;
    private (int Width, int Height, int FramesLeft)? _requested;

    /// <summary>Opens the window; fails when no display can be reached.</summary>
    public RaylibBackend(int width, int height, string title)
    {
        // Raylib carries on after the window system fails to start and then crashes; check first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("Could not open a window: no display (DISPLAY is not set).");
        RaylibLog.UseLevel();
        // One sample a pixel: the game smooths edges per camera (its antialiasing mode, a post step), and a
        // multisampled window would cost four times the fill and a resolve at every swap, and refuse the scaled
        // copies of the screen that depth and colour copies make.
        GlLibrary.Hold();
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("Could not open a window: no display or no OpenGL 3.3 driver.");
        // Escape belongs to the game (back, close dialog); only the window's close button ends the run.
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        try
        {
            _gl = new GlState();
            _resources = new RaylibResources(_gl);
            _programs = new RaylibPrograms(_gl);
            // Made once: a method group passed per draw is a new delegate each time.
            _deviceTexture = _resources.TextureFor;
            SystemInfo.GraphicsDeviceName = _gl.Renderer;
            SystemInfo.GraphicsDeviceType = GraphicsDeviceType.OpenGLCore;
        }
        catch
        {
            Rl.CloseWindow();
            throw;
        }
    }

    public string Name => "raylib";
    public bool HasWindow => true;
    public int ScreenWidth => _requested?.Width ?? Rl.GetRenderWidth();
    public int ScreenHeight => _requested?.Height ?? Rl.GetRenderHeight();
    public bool CloseRequested => Rl.WindowShouldClose();

    public void SetWindowTitle(string title) => Rl.SetWindowTitle(title);
    public bool FullScreen => Rl.IsWindowFullscreen();

    /// <summary>
    /// Leaving full screen happens before the resize so the window, not the display mode, takes the size;
    /// entering it happens after, so the display switches to the new size.
    /// </summary>
    public void SetScreenSize(int width, int height, bool fullScreen)
    {
        if (!fullScreen && Rl.IsWindowFullscreen()) Rl.ToggleFullscreen();
        Rl.SetWindowSize(width, height);
        if (fullScreen && !Rl.IsWindowFullscreen()) Rl.ToggleFullscreen();
        _requested = (width, height, ResizeFrames);
    }

    /// <summary>Frames per second <see cref="EndFrame"/> waits for; 0 or less runs unpaced.</summary>
    /// <summary>
    /// Raised after each poll of the window's events: once as a frame ends and again and again while the backend
    /// waits for the next one, so that input which comes and goes within a frame can be sampled.
    /// </summary>
    public event Action? EventsPolled;

    /// <summary>
    /// The backend paces the frames itself rather than letting the window library sleep through a whole frame:
    /// it waits in short slices and polls the window's events between them.
    /// </summary>
    public void SetTargetFrameRate(int framesPerSecond)
    {
        Rl.SetTargetFPS(0);
        _frameSeconds = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
        _nextFrame = Rl.GetTime();
    }

    public int DrawCalls { get; private set; }

    public void BeginFrame()
    {
        _drawsThisFrame = 0;
        Rl.BeginDrawing();
        _screenClearDue = true;
        _inFrame = true;
    }

    public void Execute(DrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        // Command buffers draw through here from inside a camera's drawing; the outer camera is bound again after.
        var outer = _drawing;
        _drawing = list;
        try
        {
            if (list.Camera.TargetTexture == null) ClearScreenUnlessCovered(list);
            if (!Bind(list)) return;
            Clear(list.Camera, list.PixelRect);
            BuiltinUniforms.Fill(list, _builtins);
            CameraSequence.Run(list, this);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            _drawing = outer;
            if (outer == null) RestoreScreenState();
            else
            {
                Bind(outer);
                BuiltinUniforms.Fill(outer, _builtins);
            }
        }
    }

    void ICameraDevice.Draw(DrawItem item) => Draw(item);

    void ICameraDevice.BeforeHook(CameraEvent point, DrawList list) => Rlgl.DrawRenderBatchActive();

    void ICameraDevice.AfterHook(CameraEvent point, DrawList list)
    {
        Bind(list);
        BuiltinUniforms.Fill(list, _builtins);
    }

    public void CopyColor(RenderTexture? source, RenderTexture destination) => Copy(source, destination, depth: false);

    public void CopyDepth(RenderTexture? source, RenderTexture destination) => Copy(source, destination, depth: true);

    private void Copy(RenderTexture? source, RenderTexture destination, bool depth)
    {
        if (source == null) ClearScreenIfDue();
        Rlgl.DrawRenderBatchActive();
        var from = source == null ? 0u : _resources.Target(source).Id;
        var (w, h) = source == null ? (Rl.GetRenderWidth(), Rl.GetRenderHeight()) : (source.Width, source.Height);
        _gl.BlitFramebuffer(from, w, h, _resources.Target(destination).Id, destination.Width, destination.Height, depth);
        if (_drawing != null) Bind(_drawing);
    }

    private bool Bind(DrawList list)
    {
        var target = list.Camera.TargetTexture;
        if (target != null) Rlgl.EnableFramebuffer(_resources.Target(target).Id);
        else Rlgl.DisableFramebuffer();
        var r = list.PixelRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        Rlgl.Viewport(r.X, r.Y, r.Width, r.Height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(list.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(list.View));
        return true;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        ClearScreenIfDue();
        _inFrame = false;
        DrawCalls = _drawsThisFrame;
        Rl.EndDrawing();
        EventsPolled?.Invoke();
        _resources.ReleaseDestroyed();
        if (_requested is { } r)
        {
            bool taken = Rl.GetRenderWidth() == r.Width && Rl.GetRenderHeight() == r.Height;
            _requested = taken || r.FramesLeft <= 1 ? null : r with { FramesLeft = r.FramesLeft - 1 };
        }
        WaitForNextFrame();
    }

    private void WaitForNextFrame()
    {
        if (_frameSeconds <= 0) return;
        _nextFrame += _frameSeconds;
        var now = Rl.GetTime();
        // a frame that ran late starts the count again instead of rushing the frames after it
        if (_nextFrame < now - _frameSeconds) _nextFrame = now;
        while (now < _nextFrame)
        {
            var left = TimeSpan.FromSeconds(_nextFrame - now);
            Thread.Sleep(left < PollSlice ? left : PollSlice);
            Rl.PollInputEvents();
            EventsPolled?.Invoke();
            now = Rl.GetTime();
        }
    }

    public byte[] ReadPixels(RenderTexture? source, RectInt rect)
    {
        var result = new byte[Math.Max(0, rect.Width) * Math.Max(0, rect.Height) * 4];
        if (result.Length == 0) return result;
        if (source == null) ClearScreenIfDue();
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image;
        bool topDown;
        if (source == null)
        {
            image = Rl.LoadImageFromScreen();
            topDown = true;
        }
        else
        {
            image = Rl.LoadImageFromTexture(_resources.TextureFor(source));
            topDown = false;
        }
        try
        {
            if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var src = (byte*)image.Data;
            for (var y = 0; y < rect.Height; y++)
            {
                var sy = rect.Y + y;
                if (sy < 0 || sy >= image.Height) continue;
                var row = topDown ? image.Height - 1 - sy : sy;
                for (var x = 0; x < rect.Width; x++)
                {
                    var sx = rect.X + x;
                    if (sx < 0 || sx >= image.Width) continue;
                    var s = (row * image.Width + sx) * 4;
                    var d = (y * rect.Width + x) * 4;
                    result[d] = src[s]; result[d + 1] = src[s + 1]; result[d + 2] = src[s + 2]; result[d + 3] = src[s + 3];
                }
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        return result;
    }

    public bool WarmUp(ShaderVariant variant) => _programs.For(variant) != null;

    public void Prepare(GraphicsResource resource) => _resources.Prepare(resource);

    public void Release(GraphicsResource resource) => _resources.Release(resource);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EndFrame();
        _resources.Dispose();
        _programs.Dispose();
        Rl.CloseWindow();
        SystemInfo.GraphicsDeviceName = "Null Device";
        SystemInfo.GraphicsDeviceType = GraphicsDeviceType.Null;
    }

    private void ClearScreenUnlessCovered(DrawList list)
    {
        var r = list.PixelRect;
        var covers = list.Camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
            && r.X <= 0 && r.Y <= 0 && r.XMax >= Rl.GetRenderWidth() && r.YMax >= Rl.GetRenderHeight();
        if (covers) _screenClearDue = false;
        else ClearScreenIfDue();
    }

    private void ClearScreenIfDue()
    {
        if (!_screenClearDue || !_inFrame) return;
        _screenClearDue = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (_drawing != null) Bind(_drawing);
    }

    private void Clear(CameraView camera, RectInt r)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
        if (camera.ClearFlags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            // A sky clear starts from the background colour; the sky material, if any, is drawn over it after the opaque queues.
            var c = camera.BackgroundColor;
            Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
            Rlgl.ClearScreenBuffers();
        }
        _gl.ClearStencil();
        Rlgl.DisableScissorTest();
    }

    private void Draw(DrawItem item)
    {
        var parts = _resources.PartCount(item.Mesh, item.SubMesh);
        if (parts == 0) return;
        if (_drawing != null) ObjectUniforms.Fill(item, _drawing.Lighting, _perObject);
        else _perObject.Clear();
        _inputs.Resolve(item.Material, item.Block, _builtins, _drawing?.InvertCulling ?? false, item.IsInstanced, _perObject, item.PassName);
        if (_programs.For(_inputs.Variant) is not { } program) return;
        program.Apply(_inputs, _deviceTexture);
        _gl.Apply(_inputs.State);
        if (item.Instances is { } instances)
        {
            if (_instanceMatrices.Length < item.InstanceCount) _instanceMatrices = new Matrix4x4[item.InstanceCount];
            for (var i = 0; i < item.InstanceCount; i++) _instanceMatrices[i] = Matrix4x4.Transpose(instances[i]);
            for (var p = 0; p < parts; p++)
                Rl.DrawMeshInstanced(_resources.MeshPart(item.Mesh, item.SubMesh, p), program.Material, _instanceMatrices, item.InstanceCount);
            _drawsThisFrame += parts;
        }
        else
        {
            var transform = Matrix4x4.Transpose(item.LocalToWorld);
            for (var p = 0; p < parts; p++) Rl.DrawMesh(_resources.MeshPart(item.Mesh, item.SubMesh, p), program.Material, transform);
            _drawsThisFrame += parts;
        }
    }

    private void RestoreScreenState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        _gl.Reset();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullDeviceBackFaces);
        var w = Rl.GetRenderWidth();
        var h = Rl.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
