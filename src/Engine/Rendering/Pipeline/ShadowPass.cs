using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The sun's shadow map for one camera: the casters drawn, depth only, into a square map whose orthographic
/// view covers the camera's frustum up to the shadow distance, seen along the sun's direction.
/// </summary>
internal static class ShadowPass
{
    private const string CasterShader = "Hidden/ShadowCaster";

    // Casters behind the covered slice (towards the sun) still throw shadows into it.
    private const float CasterReach = 100f;

    private static RenderTexture? _map;
    private static Material? _caster;

    public static ShadowMap? Render(Light? sun, CameraView camera, IReadOnlyList<DrawItem> items, IRenderBackend backend)
    {
        if (sun == null || sun.Shadows == LightShadows.None || QualitySettings.ShadowDistance <= 0) return null;
        var casters = new List<DrawItem>();
        var caster = CasterMaterial();
        foreach (var item in items)
        {
            if (item.Lighting.CastShadows && item.RenderQueue <= RenderQueues.GeometryLast)
                casters.Add(item with { Material = caster, Block = null, Lighting = ItemLighting.Default });
        }
        if (casters.Count == 0) return null;

        var map = MapTexture();
        var view = LightView(sun, camera, map);
        var list = DrawListBuilder.Build(view, map.Width, map.Height, casters, SceneLighting.AmbientOnly(Color.Black));
        backend.Execute(list);
        return new ShadowMap(map, list.View * list.Projection, sun.ShadowStrength);
    }

    private static CameraView LightView(Light sun, CameraView camera, RenderTexture map)
    {
        var far = Math.Min(camera.FarClipPlane, QualitySettings.ShadowDistance);
        // A sphere around the covered slice keeps the map steady while the camera turns.
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        var halfHeight = camera.Orthographic ? camera.OrthographicSize : far * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var radius = MathF.Sqrt(halfHeight * halfHeight * 2f + far * far / 4f);
        var centre = camera.Position + forward * (far / 2f);
        var direction = sun.Transform.Forward;
        return new CameraView
        {
            Position = centre - direction * (radius + CasterReach),
            Rotation = sun.Transform.Rotation,
            Orthographic = true,
            OrthographicSize = radius,
            NearClipPlane = 0.1f,
            FarClipPlane = 2f * radius + CasterReach,
            ClearFlags = CameraClearFlags.Depth,
            TargetTexture = map,
            Source = "shadow map",
        };
    }

    private static RenderTexture MapTexture()
    {
        var size = QualitySettings.ShadowResolution;
        if (_map is { } map && map && map.Width == size) return map;
        _map?.ReleaseDeviceCopy();
        _map = new RenderTexture(size, size, 24, RenderTextureFormat.Depth) { Name = "shadow map" };
        return _map;
    }

    private static Material CasterMaterial()
    {
        if (_caster is { } caster && caster) return caster;
        _caster = new Material(Shader.Find(CasterShader)!) { Name = CasterShader };
        return _caster;
    }
}
