using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The per-draw values the lit shaders read beside the camera's: the renderer's light map ("_LightmapTex",
/// "_LightmapDirTex", "_LightmapST" over the second uv set, "_LightmapOn"), up to <see cref="MaxLocalLights"/>
/// point and spot lights ("_LocalLightCount", "_LocalLightPos" xyz and range, "_LocalLightColor",
/// "_LocalLightSpot" travel direction and cosine of the half cone, -1 for point lights) and the shadow map
/// ("_ShadowOn", "_ShadowMap", "_ShadowMatrix", "_ShadowParams": strength, bias, texel size).
/// </summary>
public static class ObjectUniforms
{
    public const int MaxLocalLights = 4;

    public static readonly int LightmapTex = Shader.PropertyToID("_LightmapTex");
    public static readonly int LightmapDirTex = Shader.PropertyToID("_LightmapDirTex");
    public static readonly int LightmapST = Shader.PropertyToID("_LightmapST");
    public static readonly int LightmapOn = Shader.PropertyToID("_LightmapOn");
    public static readonly int LocalLightCount = Shader.PropertyToID("_LocalLightCount");
    public static readonly int LocalLightPos = Shader.PropertyToID("_LocalLightPos");
    public static readonly int LocalLightColor = Shader.PropertyToID("_LocalLightColor");
    public static readonly int LocalLightSpot = Shader.PropertyToID("_LocalLightSpot");
    public static readonly int ShadowOn = Shader.PropertyToID("_ShadowOn");
    public static readonly int ShadowMapTex = Shader.PropertyToID("_ShadowMap");
    public static readonly int ShadowMatrix = Shader.PropertyToID("_ShadowMatrix");
    public static readonly int ShadowParams = Shader.PropertyToID("_ShadowParams");

    /// <summary>Fills <paramref name="into"/> (cleared first) with the values of one item under the scene's lighting.</summary>
    internal static void Fill(in DrawItem item, in SceneLighting lighting, PropertyBag into)
    {
        into.Clear();
        var lightmap = LightmapSettings.At(item.Lighting.LightmapIndex);
        var on = lightmap?.LightmapColor is { } colour && colour;
        into.Set(LightmapOn, PropertyValue.Of(on ? 1f : 0f));
        if (on)
        {
            into.Set(LightmapTex, PropertyValue.Of(lightmap!.LightmapColor));
            into.Set(LightmapDirTex, PropertyValue.Of(lightmap.LightmapDir));
        }
        into.Set(LightmapST, PropertyValue.Of(item.Lighting.LightmapScaleOffset));

        FillLocalLights(item, lighting.LocalLights, into);

        var shadow = lighting.Shadow;
        var receives = shadow != null && item.Lighting.ReceiveShadows;
        into.Set(ShadowOn, PropertyValue.Of(receives ? 1f : 0f));
        if (!receives) return;
        into.Set(ShadowMapTex, PropertyValue.Of(shadow!.Texture));
        into.Set(ShadowMatrix, PropertyValue.Of(shadow.WorldToShadow));
        into.Set(ShadowParams, PropertyValue.Of(new Vector4(shadow.Strength, 0.002f, 1f / Math.Max(1, shadow.Texture.Width), 0)));
    }

    // The lights whose range reaches the item's box, strongest at its centre first.
    private static void FillLocalLights(in DrawItem item, IReadOnlyList<LocalLight> lights, PropertyBag into)
    {
        Span<(float Weight, int Index)> best = stackalloc (float, int)[MaxLocalLights];
        var count = 0;
        var bounds = item.WorldBounds;
        var layerBit = item.Layer is >= 0 and <= 31 ? 1 << item.Layer : 0;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if ((light.CullingMask & layerBit) == 0) continue;
            var gap = Vector3.Distance(Vector3.Clamp(light.Position, bounds.Min, bounds.Max), light.Position);
            if (gap > light.Range) continue;
            var centre = Vector3.Distance(bounds.Center, light.Position);
            var weight = (light.Color.R + light.Color.G + light.Color.B) / (1f + centre * centre);
            int at;
            if (count < MaxLocalLights) at = count++;
            else if (weight > best[MaxLocalLights - 1].Weight) at = MaxLocalLights - 1;
            else continue;
            best[at] = (weight, i);
            for (var j = at; j > 0 && best[j].Weight > best[j - 1].Weight; j--) (best[j], best[j - 1]) = (best[j - 1], best[j]);
        }
        into.Set(LocalLightCount, PropertyValue.Of((float)count));
        if (count == 0) return;
        var pos = new Vector4[MaxLocalLights];
        var col = new Vector4[MaxLocalLights];
        var spot = new Vector4[MaxLocalLights];
        for (var k = 0; k < count; k++)
        {
            var l = lights[best[k].Index];
            pos[k] = new Vector4(l.Position, l.Range);
            col[k] = new Vector4(l.Color.R, l.Color.G, l.Color.B, 1);
            spot[k] = new Vector4(l.Direction, l.SpotCos);
        }
        into.Set(LocalLightPos, PropertyValue.Of(pos));
        into.Set(LocalLightColor, PropertyValue.Of(col));
        into.Set(LocalLightSpot, PropertyValue.Of(spot));
    }
}
