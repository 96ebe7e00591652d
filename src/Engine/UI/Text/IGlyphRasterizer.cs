namespace Engine.UI;

/// <summary>A glyph's coverage bitmap (rows from the top, one byte a pixel, <see cref="Width"/> to a row, in the first
/// <see cref="Width"/> × <see cref="Height"/> bytes of <see cref="Coverage"/>) and its placement at one pixel size.
/// <see cref="OffsetY"/> runs down from the top of the line, where the ascender ends. The coverage may be the face's
/// own storage, written over by its next glyph.</summary>
public readonly record struct RasterizedGlyph(float Advance, int OffsetX, int OffsetY, int Width, int Height, byte[] Coverage);

/// <summary>Draws the glyphs of one font face on the CPU; needs no window.</summary>
public interface IGlyphRasterizer
{
    string Name { get; }

    /// <summary>The ascender's share of the line height (ascender minus descender is the pixel size).</summary>
    float AscentRatio { get; }

    /// <summary>The glyph, or null when the face has none for the code point; its coverage holds until the face's next glyph.</summary>
    RasterizedGlyph? Rasterize(int codepoint, int pixelSize);
}
