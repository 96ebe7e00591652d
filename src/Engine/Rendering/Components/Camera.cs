using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Looks down its transform's forward (+z) axis and draws the renderers on its culling mask's layers into
/// its viewport of the screen or of its target texture. Cameras draw in order of depth, lowest first.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private bool _orthographic;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private float _nearClipPlane = 0.3f;
    [SerializeField] private float _farClipPlane = 1000f;
    [SerializeField] private Rect _rect = new(0, 0, 1, 1);
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.Skybox;
    [SerializeField] private Color _backgroundColor = new(0.19f, 0.30f, 0.47f, 0f);
    [SerializeField] private float _depth;
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private RenderTexture? _targetTexture;
    [SerializeField] private float[] _layerCullDistances = new float[32];
    private Shader? _replacementShader;
    private Material? _replacementMaterial;
    [SerializeField] private bool _renderPostProcessing;
    [SerializeField] private int _volumeLayerMask = -1;

    // Worked out again only when the placement, a setting or the target's size changes, so the per-frame
    // queries and the render pass allocate nothing for a camera that stays put.
    private CameraView? _view;
    private readonly CameraView?[] _spareViews = new CameraView?[3];
    private readonly int[] _spareFrames = new int[3];
    private int _viewFrame, _viewVersion, _projectedVersion = -1;
    private int _projectedWidth, _projectedHeight;
    private Rect _pixelRect;
    private float _aspect;
    private Matrix4x4 _viewMatrix, _projectionMatrix;

    // Two lists filled in turn by the render pass; see DrawList.
    private DrawList? _drawList, _previousDrawList;

    /// <summary>Vertical, in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1e-5f, 179f); }
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }

    /// <summary>The viewport in normalised target coordinates, (0, 0, 1, 1) for all of it.</summary>
    public Rect Rect { get => _rect; set => _rect = value; }
    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }
    public float Depth { get => _depth; set => _depth = value; }
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>Where the camera draws; null is the screen.</summary>
    public RenderTexture? TargetTexture { get => _targetTexture; set => _targetTexture = value; }

    /// <summary>The first enabled camera tagged "MainCamera", or null; looked up once a frame.</summary>
    public static Camera? Main => EngineLoop.Current.CameraOrder.Main;

    /// <summary>The enabled cameras on active objects, in drawing order (a copy).</summary>
    public static Camera[] AllCameras => [.. EngineLoop.Current.CameraOrder.Drawing];

    public static int AllCamerasCount => EngineLoop.Current.CameraOrder.Drawing.Length;

    /// <summary>
    /// 32 distances, one per layer: items on a layer farther than its distance are not drawn; 0 uses the far
    /// plane. A copy in and out; a table of another length is an error.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 32) throw new ArgumentException($"Camera '{Name}': layer cull distances need 32 entries, not {value.Length}.");
            _layerCullDistances = (float[])value.Clone();
        }
    }

    /// <summary>A shader every item this camera draws is drawn with instead of its own material; null for none.</summary>
    public Shader? ReplacementShader
    {
        get => _replacementShader;
        set
        {
            _replacementShader = value;
            _replacementMaterial = value == null ? null : new Material(value) { Name = value.Name + " (Replacement)" };
        }
    }

    /// <summary>
    /// Draws into a picture of its own first and runs the post-processing chain of the volumes around it from
    /// there over its whole target.
    /// </summary>
    public bool RenderPostProcessing { get => _renderPostProcessing; set => _renderPostProcessing = value; }

    /// <summary>The layers whose volumes apply to this camera.</summary>
    public int VolumeLayerMask { get => _volumeLayerMask; set => _volumeLayerMask = value; }

    public int TargetWidth => _targetTexture?.Width ?? Graphics.Backend.ScreenWidth;
    public int TargetHeight => _targetTexture?.Height ?? Graphics.Backend.ScreenHeight;

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            Project();
            return _pixelRect;
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width over height of the pixel viewport.</summary>
    public float Aspect
    {
        get
        {
            Project();
            return _aspect;
        }
    }

    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;
    private CameraHooks? _hooks;

    /// <summary>Set by hand (a reflection's mirrored view) it stays until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Project();
            return _viewMatrix;
        }
        set => _worldToCamera = value;
    }

    /// <summary>Set by hand (an oblique near plane) it stays until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            Project();
            return _projectionMatrix;
        }
        set => _projection = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>
    /// This camera's lens projection with its near plane replaced by <paramref name="clipPlane"/> (camera space,
    /// xyz the normal facing the kept side, w the offset), so a reflection view leaves out what lies behind the mirror.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        // from the settings, not the view: a reflection sets its projection from this right after, and working out
        // a view for the settings in between would make one more view a frame
        var r = CameraView.PixelRectOf(_rect, TargetWidth, TargetHeight);
        var aspect = r.Height > 0 ? r.Width / (float)r.Height : 1f;
        return CameraMath.Oblique(CameraView.Lens(_orthographic, _fieldOfView, _orthographicSize, _nearClipPlane, _farClipPlane, aspect), clipPlane);
    }

    /// <summary>Command buffers and opaque copies; made on first use.</summary>
    public CameraHooks Hooks => _hooks ??= new CameraHooks();

    public void AddCommandBuffer(CameraEvent point, CommandBuffer buffer) => Hooks.Add(point, buffer);

    public void RemoveCommandBuffer(CameraEvent point, CommandBuffer buffer) => _hooks?.Remove(point, buffer);

    public void RemoveCommandBuffers(CameraEvent point) => _hooks?.RemoveAll(point);

    public void RemoveAllCommandBuffers() => _hooks?.RemoveAll();

    public CommandBuffer[] GetCommandBuffers(CameraEvent point) => _hooks == null ? [] : [.. _hooks.At(point)];

    /// <summary>Whether this camera's drawing copies its opaque picture (<see cref="CameraHooks.CopyOpaqueColor"/>); asking makes no hooks.</summary>
    public bool CopiesOpaqueColor => _hooks?.CopyOpaqueColor == true;

    /// <summary>The hooks the render pass hands on, or null when there is nothing to run.</summary>
    internal CameraHooks? ActiveHooks => _hooks is { IsEmpty: false } ? _hooks : null;

    /// <summary>Viewport space: x and y 0..1 across the view, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Project();
        return CameraMath.WorldToViewport(_viewMatrix, _projectionMatrix, position);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        Project();
        return CameraMath.ViewportToWorld(_view!, _aspect, position);
    }

    /// <summary>Screen space: pixels from the target's lower-left corner, z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.X + position.X * r.Width, r.Y + position.Y * r.Height, position.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (position.X - r.X) / r.Width : 0, r.Height > 0 ? (position.Y - r.Y) / r.Height : 0, position.Z);
    }

    /// <summary>
    /// The ray from the near plane through a viewport point (x and y 0..1, z ignored): it fans out from the
    /// camera for a perspective view and runs along the view direction for an orthographic one.
    /// </summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var near = ViewportToWorldPoint(position with { Z = _nearClipPlane });
        var far = ViewportToWorldPoint(position with { Z = _farClipPlane });
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    // Checked against the live state, so a message that calls these by name cannot unbalance the registry.
    protected internal override void OnEnable()
    {
        if (IsActiveAndEnabled) GameObject.Loop.Cameras.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (!IsActiveAndEnabled) GameObject.Loop.Cameras.Remove(this);
    }

    /// <summary>Draws this camera now, outside the frame's camera order, with the current scene.</summary>
    public void Render() => RenderPass.RenderCamera(this);

    /// <summary>
    /// What the render pass needs of this camera this frame; the same object while nothing changed. A view stays
    /// as it is through the frame after the last one it was handed out in (as the draw lists do); keep a copy
    /// (<c>view with { }</c>) to hold one longer.
    /// </summary>
    public CameraView View
    {
        get
        {
            var frame = GameObject.Loop.Clock.FrameCount;
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            if (_view is { } view && view.Position == position && view.Rotation == rotation && view.Orthographic == _orthographic &&
                view.FieldOfView == _fieldOfView && view.OrthographicSize == _orthographicSize && view.NearClipPlane == _nearClipPlane &&
                view.FarClipPlane == _farClipPlane && view.ViewportRect == _rect && view.ClearFlags == _clearFlags &&
                view.BackgroundColor == _backgroundColor && view.Depth == _depth && view.CullingMask == _cullingMask &&
                ReferenceEquals(view.TargetTexture, _targetTexture) && ReferenceEquals(view.LayerCullDistances, _layerCullDistances) && ReferenceEquals(view.ReplacementMaterial, _replacementMaterial) && view.ViewOverride == _worldToCamera && view.ProjectionOverride == _projection)
            {
                _viewFrame = frame;
                return view;
            }
            var next = TakeSpareView(frame) ?? new CameraView();
            next.Refill(position, rotation, _orthographic, _fieldOfView, _orthographicSize, _nearClipPlane, _farClipPlane, _rect, _clearFlags,
                _backgroundColor, _depth, _cullingMask, _targetTexture, _layerCullDistances, _replacementMaterial, this, _worldToCamera, _projection);
            if (_view != null) KeepSpareView(_view, _viewFrame);
            (_view, _viewFrame) = (next, frame);
            _viewVersion++;
            return next;
        }
    }

    // A camera that moves every frame cycles through a few views instead of making one a frame. A spare is filled
    // again only once it was last handed out two frames ago or earlier, so no draw list or caller of this frame or
    // the last can still be reading it; a camera changed and queried several times a frame keeps a few more.
    private CameraView? TakeSpareView(int frame)
    {
        for (var i = 0; i < _spareViews.Length; i++)
        {
            if (_spareViews[i] is { } spare && _spareFrames[i] <= frame - 2)
            {
                _spareViews[i] = null;
                return spare;
            }
        }
        return null;
    }

    // into a free slot, else in place of the one handed out longest ago
    private void KeepSpareView(CameraView view, int handedOutIn)
    {
        var slot = 0;
        for (var i = 0; i < _spareViews.Length; i++)
        {
            if (_spareViews[i] == null)
            {
                slot = i;
                break;
            }
            if (_spareFrames[i] < _spareFrames[slot]) slot = i;
        }
        _spareViews[slot] = view;
        _spareFrames[slot] = handedOutIn;
    }

    /// <summary>
    /// Makes the camera's two draw lists ahead, with room for what the frame's drawing holds now, so that a camera
    /// first drawn later (a cutscene's, shown as it plays) finds them made and does not grow them in that frame.
    /// </summary>
    public void PrepareDrawing()
    {
        _drawList ??= new DrawList();
        _previousDrawList ??= new DrawList();
        FrameListRoom.KeepAhead(_drawList.ItemList, RenderPass.ListRoom);
        FrameListRoom.KeepAhead(_previousDrawList.ItemList, RenderPass.ListRoom);
        // the views a camera that moves from its first frame on cycles through, takeable at once
        for (var i = 0; i < _spareViews.Length; i++)
        {
            if (_spareViews[i] != null) continue;
            _spareViews[i] = new CameraView();
            _spareFrames[i] = int.MinValue / 2;
        }
        RenderPipelineManager.RaisePrepare(this);
    }

    /// <summary>The render pass's list for this camera this frame: the one not handed out last time.</summary>
    internal DrawList NextDrawList()
    {
        (_drawList, _previousDrawList) = (_previousDrawList ?? new DrawList(), _drawList);
        return _drawList;
    }

    private void Project()
    {
        var view = View;
        int width = TargetWidth, height = TargetHeight;
        if (_viewVersion == _projectedVersion && width == _projectedWidth && height == _projectedHeight) return;
        var r = view.PixelRect(width, height);
        _pixelRect = new Rect(r.X, r.Y, r.Width, r.Height);
        _aspect = r.Height > 0 ? r.Width / (float)r.Height : 1f;
        _viewMatrix = view.ViewMatrix;
        _projectionMatrix = view.ProjectionMatrix(_aspect);
        _projectedVersion = _viewVersion;
        _projectedWidth = width;
        _projectedHeight = height;
    }
}
