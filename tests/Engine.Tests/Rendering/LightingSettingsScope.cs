namespace Engine.Tests.Rendering;

/// <summary>Puts the process-wide light-map and shadow settings back as they were when made (sky, fog and ambient
/// belong to the loop and start fresh with the next one).</summary>
internal sealed class LightingSettingsScope : IDisposable
{
    private readonly LightmapData[] _lightmaps = LightmapSettings.Lightmaps;
    private readonly float _shadowDistance = QualitySettings.ShadowDistance;

    public void Dispose()
    {
        LightmapSettings.Lightmaps = _lightmaps;
        QualitySettings.ShadowDistance = _shadowDistance;
    }
}
