/*
 * Describes a part of a texture and turns its pixel rectangle and border into texture coordinates.
 * Create is the way in: it checks the arguments and then calls the private constructor. Everything
 * but the name is fixed from then on, so OuterUv and InnerUv can be computed on each read without
 * checking again.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A rectangle of a texture (pixels, origin lower-left) with a nine-slice border (left, bottom, right, top).</summary>
public sealed class Sprite : Object
{
    private Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Name = name;
        Texture = texture;
        TextureRect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public override string Name { get; set; }

    public Texture2D Texture { get; }

    /// <summary>
    /// In a texture 256 wide, a rectangle at X 64 and 32 wide has outer u from 0.25 to 0.375; a
    /// left border of 8 puts the inner u at 0.28125.
    /// </summary>
    public Rect TextureRect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <exception cref="ArgumentException">The rectangle leaves the texture or the border is larger than the rectangle.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // XMax and YMax may equal the texture's size, as they are the edge just past the last
        // pixel.
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"Sprite rectangle {rect} is outside the {texture.Width}x{texture.Height} texture.", nameof(rect));
        // Opposite borders may add up to the whole side, leaving no middle, but not more, so the
        // inner coordinates never cross.
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentException($"Sprite border {border} does not fit the {rect.Width}x{rect.Height} rectangle.", nameof(border));
        // Image divides by this value to scale the sprite.
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit is positive.");
        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>Texture coordinates of the whole rectangle: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 OuterUv => new(TextureRect.XMin / Texture.Width, TextureRect.YMin / Texture.Height,
        TextureRect.XMax / Texture.Width, TextureRect.YMax / Texture.Height);

    /// <summary>Texture coordinates inside the border.</summary>
    public Vector4 InnerUv => new((TextureRect.XMin + Border.X) / Texture.Width, (TextureRect.YMin + Border.Y) / Texture.Height,
        (TextureRect.XMax - Border.Z) / Texture.Width, (TextureRect.YMax - Border.W) / Texture.Height);
}
