using System.Numerics;

namespace Engine.Rendering;

/// <summary>What the frame's lights give every camera: the sun (the strongest directional light) and the point and spot lights.</summary>
internal static class FrameLighting
{
    public static (SceneLighting Lighting, Light? Sun) Collect()
    {
        Light? sun = null;
        // made only when there is a local light: most frames have none and then allocate nothing here
        List<LocalLight>? locals = null;
        foreach (var light in EngineLoop.Current.Lights.Ordered)
        {
            if (light.Type == LightType.Directional)
            {
                if (sun == null || light.Intensity > sun.Intensity) sun = light;
                continue;
            }
            if (light.Intensity <= 0 || light.Range <= 0) continue;
            var spotCos = light.Type == LightType.Spot ? MathF.Cos(light.SpotAngle * MathF.PI / 360f) : -1f;
            (locals ??= []).Add(new LocalLight(light.Transform.Position, light.Transform.Forward, light.Color * light.Intensity,
                light.Range, spotCos, light.CullingMask));
        }
        var ambient = RenderSettings.EffectiveAmbient;
        var lighting = sun == null
            ? SceneLighting.AmbientOnly(ambient)
            : new SceneLighting(ambient, sun.Transform.Forward, sun.Color, sun.Intensity);
        return (locals == null ? lighting : lighting with { LocalLights = locals }, sun);
    }

    /// <summary>The sky item of a camera that clears to the sky, at the camera and drawn at the far plane.</summary>
    public static DrawItem? Sky(CameraView camera)
    {
        if (camera.ClearFlags != CameraClearFlags.Skybox || RenderSettings.Skybox is not { } sky || !sky) return null;
        var size = Math.Max(1f, camera.FarClipPlane);
        return new DrawItem(SkyCube, 0, sky, null, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(camera.Position), 0, "sky");
    }

    private static readonly Mesh SkyCube = PrimitiveMeshes.Cube();
}
