namespace Engine;

/// <summary>One baked light map of the scene: its colour and, where baked, its dominant-direction texture.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
    public Texture2D? LightmapDir { get; set; }
}

/// <summary>
/// The scene's light maps. Renderers pick one by <see cref="Renderer.LightmapIndex"/>; replacing the list
/// switches every such renderer at the next frame.
/// </summary>
public static class LightmapSettings
{
    private static LightmapData[] _lightmaps = [];

    /// <summary>A copy in and out, so a caller's later edits to its array change nothing.</summary>
    public static LightmapData[] Lightmaps
    {
        get => (LightmapData[])_lightmaps.Clone();
        set => _lightmaps = (LightmapData[])(value ?? []).Clone();
    }

    /// <summary>The light map at <paramref name="index"/>, or null for an index outside the list or an empty entry; no copy is made.</summary>
    public static LightmapData? At(int index) =>
        index >= 0 && index < _lightmaps.Length ? _lightmaps[index] : null;
}
