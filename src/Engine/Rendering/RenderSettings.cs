namespace Engine;

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);
}
