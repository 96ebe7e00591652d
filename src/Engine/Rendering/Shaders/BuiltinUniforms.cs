using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The values every program may read besides its material's, set once per camera: "_Time" (t/20, t, 2t, 3t),
/// "_WorldSpaceCameraPos", "_ScreenParams" (width, height, 1 + 1/width, 1 + 1/height), "_MainLightDir" (the way
/// the light travels), "_MainLightColor" (colour times intensity), "_AmbientColor", "_FogColor" and "_FogParams"
/// (start, end, density, mode: 0 off, 1 linear, 2 exponential, 3 exponential squared).
/// </summary>
public static class BuiltinUniforms
{
    public static readonly int Time = Shader.PropertyToID("_Time");
    public static readonly int CameraPosition = Shader.PropertyToID("_WorldSpaceCameraPos");
    public static readonly int ScreenParams = Shader.PropertyToID("_ScreenParams");
    public static readonly int MainLightDir = Shader.PropertyToID("_MainLightDir");
    public static readonly int MainLightColor = Shader.PropertyToID("_MainLightColor");
    public static readonly int AmbientColor = Shader.PropertyToID("_AmbientColor");
    public static readonly int FogColor = Shader.PropertyToID("_FogColor");
    public static readonly int FogParams = Shader.PropertyToID("_FogParams");

    /// <summary>Fills <paramref name="into"/> (cleared first) with the values of one camera's draw list.</summary>
    internal static void Fill(DrawList list, PropertyBag into)
    {
        into.Clear();
        var t = (float)Engine.Time.TimeAsDouble;
        into.Set(Time, PropertyValue.Of(new Vector4(t / 20f, t, t * 2f, t * 3f)));
        into.Set(CameraPosition, PropertyValue.Of(new Vector4(list.Camera.Position, 1)));
        var w = Math.Max(1, list.PixelRect.Width);
        var h = Math.Max(1, list.PixelRect.Height);
        into.Set(ScreenParams, PropertyValue.Of(new Vector4(w, h, 1 + 1f / w, 1 + 1f / h)));
        var lighting = list.Lighting;
        var dir = lighting.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lighting.LightDirection) : Vector3.UnitZ;
        into.Set(MainLightDir, PropertyValue.Of(new Vector4(dir, 0)));
        var light = lighting.LightColor;
        into.Set(MainLightColor, PropertyValue.Of(new Vector4(light.R, light.G, light.B, 1) * lighting.LightIntensity));
        var ambient = lighting.Ambient;
        into.Set(AmbientColor, PropertyValue.Of(new Vector4(ambient.R, ambient.G, ambient.B, 1)));
        var fog = RenderSettings.FogColor;
        into.Set(FogColor, PropertyValue.Of(new Vector4(fog.R, fog.G, fog.B, 1)));
        into.Set(FogParams, PropertyValue.Of(new Vector4(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance,
            RenderSettings.FogDensity, RenderSettings.Fog ? (int)RenderSettings.FogMode : 0)));
    }
}
