namespace Engine.Rendering;

public enum AntialiasingMode
{
    None,
    /// <summary>One full-screen pass that softens edges found by their contrast.</summary>
    FastApproximateAntialiasing,
    /// <summary>Drawn with the fast approximate pass: this pipeline has no separate morphological one.</summary>
    SubpixelMorphologicalAntialiasing,
}

/// <summary>The pipeline's own switches for the camera on the same object.</summary>
public sealed class CameraRenderData : Component
{
    /// <summary>The material keyword of the objects that draw into the glow target.</summary>
    public const string GlowKeyword = "_GLOW_ON";

    [SerializeField] private AntialiasingMode _antialiasing;
    [SerializeField] private bool _glow;
    [SerializeField] private bool _optimizeBlit;

    public AntialiasingMode antialiasing { get => _antialiasing; set => _antialiasing = value; }

    /// <summary>The camera draws its glowing objects into a glow target that its bloom spreads over the picture.</summary>
    public bool glow { get => _glow; set => _glow = value; }

    /// <summary>
    /// The camera draws straight into its target when its post-processing would leave the picture as it is,
    /// skipping the picture of its own and the copy to the target.
    /// </summary>
    public bool optimizeBlit { get => _optimizeBlit; set => _optimizeBlit = value; }

    /// <summary>The render data of <paramref name="camera"/>, made when it has none yet, as every camera of the pipeline carries one.</summary>
    public static CameraRenderData Of(Camera camera) =>
        camera.GameObject.GetComponent<CameraRenderData>() ?? camera.GameObject.AddComponent<CameraRenderData>();

    internal static bool Antialiases(Camera camera) =>
        camera.GameObject.GetComponent<CameraRenderData>() is { antialiasing: not AntialiasingMode.None };

    internal static bool Glows(Camera camera) => camera.GameObject.GetComponent<CameraRenderData>() is { glow: true };

    internal static bool OptimizesBlit(Camera camera) => camera.GameObject.GetComponent<CameraRenderData>() is { optimizeBlit: true };
}
