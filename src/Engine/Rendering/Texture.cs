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
    public abstract int Width { get; set; }
    public abstract int Height { get; set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
}
