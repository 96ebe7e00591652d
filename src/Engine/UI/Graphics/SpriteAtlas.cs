/*
 * Keeps sprites of one shared texture under unique names. They are added one by one to a texture
 * that exists already, or Pack builds the texture itself: it first chooses a place for each
 * picture, then copies the pixels, and last adds a sprite for each place. The places list runs
 * parallel to the pictures, so both must keep the same order.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Named sprites cut from one texture.</summary>
public sealed class SpriteAtlas : Object
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
    }

    public override string Name { get; set; }

    public Texture2D Texture { get; }

    public int SpriteCount => _sprites.Count;

    /// <exception cref="ArgumentException">The name is taken or the rectangle does not fit the texture.</exception>
    public Sprite Add(string name, Rect rect, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        if (_sprites.ContainsKey(name)) throw new ArgumentException($"Atlas '{Name}' already has a sprite named '{name}'.", nameof(name));
        var sprite = Sprite.Create(Texture, rect, new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);
        _sprites.Add(name, sprite);
        return sprite;
    }

    /// <summary>
    /// An unknown name gives null, not an exception.
    /// </summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public Sprite[] GetSprites() => _sprites.Values.ToArray();

    /// <summary>Packs pictures in rows into a new atlas texture of the given width, with one pixel between them.</summary>
    public static SpriteAtlas Pack(string name, IReadOnlyList<(string Name, Texture2D Picture, Vector4 Border)> pictures, int width = 1024)
    {
        var places = new List<(int X, int Y)>(pictures.Count);
        int x = 1, y = 1, rowHeight = 0;
        foreach (var (spriteName, picture, _) in pictures)
        {
            // The 2 is the empty pixel on either side, so a width of 1024 takes pictures up to
            // 1022.
            if (picture.Width + 2 > width) throw new ArgumentException($"Picture '{spriteName}' is wider than the {width}-pixel atlas.", nameof(pictures));
            // At width 64, pictures of 30, 30 and 20 go to x 1, 32 and then a new row, since 63 +
            // 21 passes 64.
            if (x + picture.Width + 1 > width) { x = 1; y += rowHeight + 1; rowHeight = 0; }
            places.Add((x, y));
            x += picture.Width + 1;
            rowHeight = Math.Max(rowHeight, picture.Height);
        }
        // Closes the last row with its empty pixel; an empty list gives a height of 2.
        var height = Math.Max(1, y + rowHeight + 1);
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pictures.Count; i++)
        {
            var picture = pictures[i].Picture;
            // Copied row by row because the atlas rows are longer than the picture's; both sides
            // are taken as four bytes a pixel.
            var source = picture.GetRawTextureData();
            for (var row = 0; row < picture.Height; row++)
                Buffer.BlockCopy(source, row * picture.Width * 4, pixels, ((places[i].Y + row) * width + places[i].X) * 4, picture.Width * 4);
        }
        var texture = new Texture2D(width, height) { Name = name };
        texture.LoadRawTextureData(pixels);
        texture.Apply();
        var atlas = new SpriteAtlas(name, texture);
        for (var i = 0; i < pictures.Count; i++)
            atlas.Add(pictures[i].Name, new Rect(places[i].X, places[i].Y, pictures[i].Picture.Width, pictures[i].Picture.Height), pictures[i].Border);
        return atlas;
    }
}
