namespace Engine.Skeleton2D;

/// <summary>A named rectangle of an atlas picture, with its texture coordinates (v = 0 at the picture's bottom).</summary>
public sealed class AtlasRegion
{
    internal AtlasRegion(string name, int x, int y, int width, int height, Texture2D texture)
    {
        Name = name;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        U = x / (float)texture.Width;
        U2 = (x + width) / (float)texture.Width;
        VTop = 1f - y / (float)texture.Height;
        VBottom = 1f - (y + height) / (float)texture.Height;
    }

    public string Name { get; }

    /// <summary>Left edge in pixels.</summary>
    public int X { get; }

    /// <summary>Top edge in pixels, counted down from the picture's top row.</summary>
    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    public float U { get; }

    public float U2 { get; }

    public float VTop { get; }

    public float VBottom { get; }

    /// <summary>The texture coordinate of a point given across (0 left, 1 right) and down (0 top, 1 bottom) the region.</summary>
    public System.Numerics.Vector2 Uv(float across, float down) => new(U + (U2 - U) * across, VTop + (VBottom - VTop) * down);
}

/// <summary>One picture of the engine's textures cut into named regions that skeleton attachments show.</summary>
public sealed class SkeletonAtlas : Object
{
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);

    public SkeletonAtlas(string name, Texture2D texture)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
    }

    public override string Name { get; set; }

    public Texture2D Texture { get; }

    public IReadOnlyCollection<AtlasRegion> Regions => _regions.Values;

    /// <summary>Adds a region given in pixels from the picture's top-left corner; it must lie inside the picture.</summary>
    public AtlasRegion AddRegion(string name, int x, int y, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (width <= 0 || height <= 0) throw new ArgumentException($"Region \"{name}\" has no area ({width} x {height}).");
        if (x < 0 || y < 0 || x + width > Texture.Width || y + height > Texture.Height)
            throw new ArgumentException($"Region \"{name}\" ({x}, {y}, {width} x {height}) lies outside the {Texture.Width} x {Texture.Height} picture.");
        if (_regions.ContainsKey(name)) throw new ArgumentException($"Region \"{name}\" is named twice.");
        var region = new AtlasRegion(name, x, y, width, height, Texture);
        _regions.Add(name, region);
        return region;
    }

    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);
}
