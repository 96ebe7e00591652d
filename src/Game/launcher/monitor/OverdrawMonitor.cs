/*
 * Counts how many times the pixels of a camera's view are shaded, and averages that over sample
 * intervals. Awake sets up the second camera; LateUpdate copies the target's lens and position to
 * it and keeps the picture at the target's size. After that camera has drawn, OnCameraRendered
 * reads the picture back, sums it and adds to the interval's totals, which a later LateUpdate
 * publishes and clears. Both steps need the component enabled and a target camera.
 */
using Engine;
using Engine.Rendering;

/// <summary>
/// Measures overdraw: a second camera on the monitor's object re-renders the target camera's view with a shader
/// that adds one step per shaded fragment, and the picture is summed per 32 x 32 block once it has been drawn. The
/// picture has 8 bits a pixel, so a pixel counts at most 255 layers. A development aid.
/// </summary>
public class OverdrawMonitor : Behaviour
{
    public const int GroupSize = 32;
    /// <summary>
    /// Slots for per-block results, enough for 128 x 128 blocks, a picture of 4096 x 4096; one of
    /// 1920 x 1080 uses 60 x 33 = 1980.
    /// </summary>
    public const int dataSize = 16384;
    private const string ReplacementShaderName = "Debug/OverdrawInt";

    private static OverdrawMonitor? instance;

    private Camera? overdrawCamera;
    private Camera? targetCamera;
    private RenderTexture? overdrawTexture;
    private Shader? replacementShader;
    /// <summary>
    /// Reused for each picture; Sum clears it first, so slots past the current block count hold 0.
    /// </summary>
    private readonly long[] resultData = new long[dataSize];

    public long TotalShadedFragments { get; set; }
    public float OverdrawRatio { get; set; }
    public long IntervalShadedFragments { get; set; }
    public float IntervalAverageShadedFragments { get; set; }
    public float IntervalAverageOverdraw { get; set; }
    public float MaxOverdraw { get; set; }
    /// <summary>
    /// The average of the interval still running; it falls back to 0 when LateUpdate closes the
    /// interval, until the next picture is counted.
    /// </summary>
    public float AccumulatedAverageOverdraw => intervalFrames == 0 ? 0f : accumulatedIntervalOverdraw / intervalFrames;

    /// <summary>
    /// These three totals belong to the open interval: OnCameraRendered adds to them, LateUpdate
    /// and ResetSampling clear them.
    /// </summary>
    private long accumulatedIntervalFragments;
    private float accumulatedIntervalOverdraw;
    private long intervalFrames;
    private float intervalTime;
    public float SampleTime = 1f;
    public bool disabled = true;

    /// <summary>The monitor in use: a loaded one, else one on a new object "OverdrawMonitor".</summary>
    public static OverdrawMonitor Instance
    {
        get
        {
            if (instance) return instance!;
            instance = FindObjectsOfType<OverdrawMonitor>().FirstOrDefault() ?? new GameObject("OverdrawMonitor").AddComponent<OverdrawMonitor>();
            return instance;
        }
    }

    /// <summary>Reading <see cref="Instance"/> through this makes the monitor.</summary>
    public void Touch() { }

    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad(GameObject);
        replacementShader = Shader.Find(ReplacementShaderName);
        overdrawCamera = GameObject.GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();
        targetCamera = Camera.Main;
        if (targetCamera) SetTargetCamera(targetCamera!);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        disabled = false;
        // The event is static and would go on calling a disabled monitor; Release takes the
        // handler off again.
        RenderPipelineManager.EndCameraRendering += OnCameraRendered;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    protected override void OnDestroy()
    {
        Release();
        // Destroying another monitor must not clear the one in use.
        if (ReferenceEquals(instance, this)) instance = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Runs on disable and again on destroy, so each step can be repeated. The texture is taken off
    /// the camera before it is destroyed. The target is forgotten too: after enabling again nothing
    /// is measured until SetTargetCamera or one of the ChangeTo methods names one.
    /// </summary>
    private void Release()
    {
        RenderPipelineManager.EndCameraRendering -= OnCameraRendered;
        if (overdrawCamera) overdrawCamera!.TargetTexture = null;
        if (overdrawTexture != null) Destroy(overdrawTexture);
        overdrawTexture = null;
        targetCamera = null;
        disabled = true;
    }

    /// <summary>
    /// Without the second camera only the target is remembered; otherwise this also hands over the
    /// counting shader, which LateUpdate does not repeat.
    /// </summary>
    public void SetTargetCamera(Camera camera)
    {
        targetCamera = camera;
        if (!overdrawCamera) return;
        CopyTarget();
        overdrawCamera!.ReplacementShader = replacementShader;
        FollowTargetSize();
    }

    private void CopyTarget()
    {
        var own = overdrawCamera!;
        var target = targetCamera!;
        own.Orthographic = target.Orthographic;
        own.FieldOfView = target.FieldOfView;
        own.OrthographicSize = target.OrthographicSize;
        own.NearClipPlane = target.NearClipPlane;
        own.FarClipPlane = target.FarClipPlane;
        own.CullingMask = target.CullingMask;
        own.Depth = target.Depth - 1f;
        own.ClearFlags = CameraClearFlags.SolidColor;
        // Clearing to zero makes a pixel's red value the count of its layers alone; with red above
        // 0, empty pixels would count too.
        own.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        own.Transform.SetPositionAndRotation(target.Transform.Position, target.Transform.Rotation);
    }

    // the picture has the target's pixel size, made anew when that changes
    private void FollowTargetSize()
    {
        // A target without pixels still gets a 1 x 1 texture; no block fits in it, so its ratio is
        // 0.
        var width = Math.Max(1, targetCamera!.PixelWidth);
        var height = Math.Max(1, targetCamera.PixelHeight);
        if (overdrawTexture != null && (overdrawTexture.Width != width || overdrawTexture.Height != height))
        {
            Destroy(overdrawTexture);
            overdrawTexture = null;
        }
        overdrawTexture ??= new RenderTexture(width, height, 24) { Name = "Overdraw" };
        overdrawCamera!.TargetTexture = overdrawTexture;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (disabled || !targetCamera || !overdrawCamera) return;
        // Repeated each frame so that the second camera follows the target's movement, zoom and
        // resizing.
        CopyTarget();
        FollowTargetSize();
        intervalTime += Time.DeltaTime;
        if (intervalTime <= SampleTime) return;
        IntervalShadedFragments = accumulatedIntervalFragments;
        // An interval without pictures, as after Stop, publishes averages of 0.
        IntervalAverageShadedFragments = intervalFrames == 0 ? 0f : accumulatedIntervalFragments / (float)intervalFrames;
        IntervalAverageOverdraw = intervalFrames == 0 ? 0f : accumulatedIntervalOverdraw / intervalFrames;
        // Subtracting keeps the overshoot: with SampleTime 1 and 1.02 s elapsed, 0.02 s counts
        // toward the next interval. After a 3.5 s frame 2.5 s remain, so the next frame closes an
        // interval too.
        intervalTime -= SampleTime;
        accumulatedIntervalFragments = 0;
        accumulatedIntervalOverdraw = 0f;
        intervalFrames = 0;
    }

    private void OnCameraRendered(Camera camera)
    {
        // The event comes for other cameras too; only the second camera's picture is counted.
        if (disabled || !targetCamera || camera != overdrawCamera || overdrawTexture == null) return;
        var width = overdrawTexture.Width;
        var height = overdrawTexture.Height;
        var pixels = Graphics.Backend.ReadPixels(overdrawTexture, new RectInt(0, 0, width, height));
        var (groupsX, groupsY, _) = Groups(width, height);
        TotalShadedFragments = Sum(pixels, width, groupsX, groupsY, resultData);
        OverdrawRatio = Ratio(TotalShadedFragments, width, height);
        accumulatedIntervalFragments += TotalShadedFragments;
        accumulatedIntervalOverdraw += OverdrawRatio;
        intervalFrames++;
        MaxOverdraw = MathF.Max(MaxOverdraw, OverdrawRatio);
    }

    /// <summary>The whole 32 x 32 blocks that fit and the pixels they cover; the ragged edges are not counted.</summary>
    internal static (int X, int Y, long Pixels) Groups(int width, int height)
    {
        var x = width / GroupSize;
        var y = height / GroupSize;
        // For 100 x 70 this gives 3 x 2 blocks and 6144 pixels; the last 4 columns and 6 rows are
        // left out. The cast makes the whole product long, so it cannot overflow int.
        return (x, y, (long)x * y * GroupSize * GroupSize);
    }

    internal static float Ratio(long fragments, int width, int height)
    {
        var pixels = Groups(width, height).Pixels;
        // Fragments and pixels both cover whole blocks only: 12288 fragments over 6144 pixels give
        // 2. A picture narrower or lower than one block gives 0 instead of a division by zero.
        return pixels == 0 ? 0f : fragments / (float)pixels;
    }

    /// <summary>Sums the red counts of each block into the per-block results (as many as fit) and returns the total.</summary>
    internal static long Sum(byte[] rgba, int width, int groupsX, int groupsY, long[] perBlock)
    {
        long total = 0;
        Array.Clear(perBlock);
        for (var gy = 0; gy < groupsY; gy++)
            for (var gx = 0; gx < groupsX; gx++)
            {
                long block = 0;
                // Pixels lie row after row, four bytes each with red first. Rows are stepped by
                // the full picture width, not by the width the blocks cover, or every row after
                // the first would be read from the wrong place.
                for (var y = gy * GroupSize; y < (gy + 1) * GroupSize; y++)
                    for (var x = gx * GroupSize; x < (gx + 1) * GroupSize; x++)
                        block += rgba[(y * width + x) * 4];
                var slot = gy * groupsX + gx;
                // Blocks past the array's end get no slot but still count in the total.
                if (slot < perBlock.Length) perBlock[slot] = block;
                total += block;
            }
        return total;
    }

    public void StartMeasurement()
    {
        if (overdrawCamera) overdrawCamera!.Enabled = true;
    }

    /// <summary>
    /// Pauses the drawing only: texture, target and totals stay, and LateUpdate goes on closing
    /// intervals.
    /// </summary>
    public void Stop()
    {
        if (overdrawCamera) overdrawCamera!.Enabled = false;
    }

    public void SetSampleTime(float seconds) => SampleTime = seconds;

    /// <summary>
    /// Starts the interval afresh; the last published interval figures and MaxOverdraw stay.
    /// </summary>
    public void ResetSampling()
    {
        accumulatedIntervalFragments = 0;
        accumulatedIntervalOverdraw = 0f;
        intervalTime = 0f;
        intervalFrames = 0;
    }

    public void ResetExtreemes() => MaxOverdraw = 0f;

    /// <summary>
    /// Applies the current target again and drops the samples and the maximum, so that figures of
    /// two targets do not mix. The ChangeTo methods set the field first and rely on this.
    /// </summary>
    public void ResetTargetCamera()
    {
        if (!targetCamera) return;
        SetTargetCamera(targetCamera!);
        ResetSampling();
        ResetExtreemes();
    }

    public void ChangeToMainCamera()
    {
        // Without a main camera the present target and its samples stay.
        if (Camera.Main is not { } main) return;
        targetCamera = main;
        ResetTargetCamera();
    }

    public void ChangeToUICamera()
    {
        // The camera is found by its object's name; when there is none, nothing changes.
        if (GameObject.Find("UICamera")?.GetComponent<Camera>() is not { } ui) return;
        targetCamera = ui;
        ResetTargetCamera();
    }
}
