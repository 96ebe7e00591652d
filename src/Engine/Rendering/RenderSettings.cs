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

/// <summary>
/// The lighting, sky and fog values of one <see cref="EngineLoop"/>: each loop starts with the defaults, so a scene
/// set up by one loop (a test, a tool's preview) leaves nothing behind for the next. <see cref="RenderSettings"/>
/// reads and writes the current loop's.
/// </summary>
public sealed class SceneRenderSettings
{
    private static readonly int TintId = Shader.PropertyToID("_Tint");

    public Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    /// <summary>Drawn behind everything by cameras that clear to the sky, after the opaque queues; null clears to the background colour.</summary>
    public Material? Skybox { get; set; }

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>The ambient light the lit shaders get: the sky's tint in sky mode when there is a sky with one.</summary>
    public Color EffectiveAmbient =>
        AmbientMode == AmbientMode.Skybox && Skybox is { } sky && sky && sky.HasProperty(TintId)
            ? sky.GetColor(TintId)
            : AmbientLight;
}

/// <summary>Scene-wide lighting, sky and fog values of the current loop (<see cref="EngineLoop.RenderSettings"/>).</summary>
public static class RenderSettings
{
    private static SceneRenderSettings Current => EngineLoop.Current.RenderSettings;

    public static Color AmbientLight { get => Current.AmbientLight; set => Current.AmbientLight = value; }
    public static AmbientMode AmbientMode { get => Current.AmbientMode; set => Current.AmbientMode = value; }

    /// <summary>Drawn behind everything by cameras that clear to the sky, after the opaque queues; null clears to the background colour.</summary>
    public static Material? Skybox { get => Current.Skybox; set => Current.Skybox = value; }

    public static bool Fog { get => Current.Fog; set => Current.Fog = value; }
    public static FogMode FogMode { get => Current.FogMode; set => Current.FogMode = value; }
    public static Color FogColor { get => Current.FogColor; set => Current.FogColor = value; }
    public static float FogDensity { get => Current.FogDensity; set => Current.FogDensity = value; }
    public static float FogStartDistance { get => Current.FogStartDistance; set => Current.FogStartDistance = value; }
    public static float FogEndDistance { get => Current.FogEndDistance; set => Current.FogEndDistance = value; }

    /// <summary>The ambient light the lit shaders get: the sky's tint in sky mode when there is a sky with one.</summary>
    public static Color EffectiveAmbient => Current.EffectiveAmbient;
}
