namespace Engine.Tests.Rendering;

/// <summary>Puts the process-wide sky, fog, ambient, light-map and shadow settings back as they were when made.</summary>
internal sealed class LightingSettingsScope : IDisposable
{
    private readonly Color _ambient = RenderSettings.AmbientLight;
    private readonly AmbientMode _ambientMode = RenderSettings.AmbientMode;
    private readonly Material? _sky = RenderSettings.Skybox;
    private readonly bool _fog = RenderSettings.Fog;
    private readonly FogMode _fogMode = RenderSettings.FogMode;
    private readonly Color _fogColor = RenderSettings.FogColor;
    private readonly float _fogDensity = RenderSettings.FogDensity;
    private readonly float _fogStart = RenderSettings.FogStartDistance;
    private readonly float _fogEnd = RenderSettings.FogEndDistance;
    private readonly LightmapData[] _lightmaps = LightmapSettings.Lightmaps;
    private readonly float _shadowDistance = QualitySettings.ShadowDistance;

    public void Dispose()
    {
        RenderSettings.AmbientLight = _ambient;
        RenderSettings.AmbientMode = _ambientMode;
        RenderSettings.Skybox = _sky;
        RenderSettings.Fog = _fog;
        RenderSettings.FogMode = _fogMode;
        RenderSettings.FogColor = _fogColor;
        RenderSettings.FogDensity = _fogDensity;
        RenderSettings.FogStartDistance = _fogStart;
        RenderSettings.FogEndDistance = _fogEnd;
        LightmapSettings.Lightmaps = _lightmaps;
        QualitySettings.ShadowDistance = _shadowDistance;
    }
}
