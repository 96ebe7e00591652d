namespace Engine;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>Scene-wide lighting and fog values.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);

    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public static float FogDensity { get; set; } = 0.01f;
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; } = 300f;
}
