using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>The render backend in use (a null backend until the program installs another) and texture copies on it.</summary>
public static class Graphics
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static IRenderBackend _backend = new NullRenderBackend();
    private static Mesh? _blitQuad;
    private static Material? _copyMaterial;

    public static IRenderBackend Backend => _backend;

    /// <summary>Installs a backend and disposes of the previous one.</summary>
    public static void UseBackend(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        var previous = _backend;
        _backend = backend;
        previous.Dispose();
    }

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen).</summary>
    public static void Blit(Texture source, RenderTexture? destination) =>
        Blit(source, destination, _copyMaterial ??= new Material(Shader.Find(BuiltinShaders.UnlitTexture)!) { Name = "Blit Copy" });

    /// <summary>
    /// Draws <paramref name="source"/> through <paramref name="material"/> (as its "_MainTex") over the whole of
    /// <paramref name="destination"/>, or the screen when null. The destination's depth is cleared.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material material)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(material);
        if (ReferenceEquals(source, destination)) throw new ArgumentException("A texture cannot be copied onto itself.", nameof(destination));
        var width = destination?.Width ?? _backend.ScreenWidth;
        var height = destination?.Height ?? _backend.ScreenHeight;
        var aspect = height > 0 ? width / (float)height : 1f;
        var camera = new CameraView
        {
            Position = new Vector3(0, 0, -1),
            Orthographic = true,
            OrthographicSize = 0.5f,
            NearClipPlane = 0.5f,
            FarClipPlane = 1.5f,
            ClearFlags = CameraClearFlags.Depth,
            TargetTexture = destination,
        };
        var block = new MaterialPropertyBlock();
        block.SetTexture(MainTexId, source);
        var quad = _blitQuad ??= PrimitiveMeshes.Quad();
        var item = new DrawItem(quad, 0, material, block, Matrix4x4.CreateScale(aspect, 1, 1), 0);
        var list = DrawListBuilder.Build(camera, _backend.ScreenWidth, _backend.ScreenHeight, [item], SceneLighting.AmbientOnly(Color.White));
        _backend.Execute(list);
    }
}
