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
    [SerializeField] private AntialiasingMode _antialiasing;

    public AntialiasingMode antialiasing { get => _antialiasing; set => _antialiasing = value; }

    /// <summary>The render data of <paramref name="camera"/>, made when it has none yet, as every camera of the pipeline carries one.</summary>
    public static CameraRenderData Of(Camera camera) =>
        camera.GameObject.GetComponent<CameraRenderData>() ?? camera.GameObject.AddComponent<CameraRenderData>();

    internal static bool Antialiases(Camera camera) =>
        camera.GameObject.GetComponent<CameraRenderData>() is { antialiasing: not AntialiasingMode.None };
}
