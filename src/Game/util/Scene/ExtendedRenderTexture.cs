using Engine;

public static class ExtendedRenderTexture
{
    /// <summary>Realloc at the screen's size in pixels.</summary>
    public static RenderTexture Realloc(this RenderTexture? texture) =>
        texture.Realloc(Graphics.Backend.ScreenWidth, Graphics.Backend.ScreenHeight);

    /// <summary>
    /// The same texture when it already has the size; otherwise the old one is destroyed at once and a
    /// new one (16-bit depth, hidden and never saved or swept) takes its place.
    /// </summary>
    public static RenderTexture Realloc(this RenderTexture? texture, int width, int height)
    {
        if (Engine.Object.IsAlive(texture) && texture!.Width == width && texture.Height == height) return texture;
        if (Engine.Object.IsAlive(texture)) Engine.Object.DestroyImmediate(texture);
        return new RenderTexture(width, height, 16) { HideFlags = HideFlags.HideAndDontSave };
    }
}
