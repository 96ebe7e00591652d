namespace Engine;

/// <summary>Device-wide drawing switches.</summary>
public static class GL
{
    /// <summary>Swaps front and back faces for the cameras drawn while set, as a mirrored view needs.</summary>
    public static bool InvertCulling { get; set; }
}
