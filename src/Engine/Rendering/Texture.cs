namespace Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>Anything a material can sample: CPU-backed 2D textures and render textures.</summary>
public abstract class Texture : GraphicsResource
{
    public abstract int width { get; set; }
    public abstract int height { get; set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
}
