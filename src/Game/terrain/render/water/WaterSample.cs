using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The water of the sample map, ready to place: a calm sea of six seeded waves with blue absorption and
/// green-blue scattering, planar reflections at a third of the screen, drawn with the project's water programs.
/// </summary>
public static class WaterSample
{
    public static WaterSurfaceData Surface()
    {
        var surface = new WaterSurfaceData { Name = "sample water surface", _waterMaxVisibility = 12f, _basicWaveSettings = new BasicWaves(0.1f, 30f, 5f) };
        surface._absorptionRamp.SetKeys([new(new Color(0.05f, 0.35f, 0.45f), 0f), new(new Color(0.01f, 0.08f, 0.16f), 1f)], [new(1f, 0f), new(1f, 1f)]);
        surface._scatterRamp.SetKeys([new(new Color(0.1f, 0.45f, 0.4f), 0f), new(new Color(0.02f, 0.1f, 0.12f), 1f)], [new(1f, 0f), new(1f, 1f)]);
        surface._foamSettings.foamType = 2;
        return surface;
    }

    public static WaterResources Resources()
    {
        var (sea, absorption) = WaterShaders.Register();
        return new WaterResources
        {
            Name = WaterResources.BuiltinName,
            defaultSeaMaterial = new Material(sea) { Name = "sample sea" },
            defaultAbsorptionMaterial = new Material(absorption) { Name = "sample absorption" },
            defaultWaterMeshes = [WaterShaders.Grid("sample sea tile", 120f, 160)],
        };
    }

    /// <summary>A water object at <paramref name="position"/> with the sample data, enabled; the mirrored view clears to <paramref name="sky"/>.</summary>
    public static Water Place(Vector3 position, Color sky)
    {
        var go = new GameObject("water");
        go.SetActive(false);
        go.Transform.Position = position;
        var water = go.AddComponent<Water>();
        water.surfaceData = Surface();
        water.settingsData = new WaterSettingsData { Name = "sample water settings" };
        water.resources = Resources();
        go.SetActive(true);
        water.Reflections!.clearFlags = CameraClearFlags.SolidColor;
        water.Reflections.clearColor = sky;
        return water;
    }
}
