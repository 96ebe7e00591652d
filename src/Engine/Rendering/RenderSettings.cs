namespace Engine;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>Where the ambient light comes from: the sky material's "_Tint", or <see cref="RenderSettings.AmbientLight"/> as set.</summary>
public enum AmbientMode
{
    Skybox = 0,
    Flat = 3,
}

/// <summary>Scene-wide lighting, sky and fog values.</summary>
public static class RenderSettings
{
    private static readonly int TintId = Shader.PropertyToID("_Tint");

    public static Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);
    public static AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    /// <summary>Drawn behind everything by cameras that clear to the sky, after the opaque queues; null clears to the background colour.</summary>
    public static Material? Skybox { get; set; }

    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public static float FogDensity { get; set; } = 0.01f;
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; } = 300f;

    /// <summary>The ambient light the lit shaders get: the sky's tint in sky mode when there is a sky with one.</summary>
    public static Color EffectiveAmbient =>
        AmbientMode == AmbientMode.Skybox && Skybox is { } sky && sky && sky.HasProperty(TintId)
            ? sky.GetColor(TintId)
            : AmbientLight;
}
