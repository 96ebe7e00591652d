namespace Engine.UI;

/// <summary>What the text generator needs of a font: line metrics and glyphs at a pixel size.</summary>
public interface IGlyphSource
{
    /// <summary>Distance from the top of a line to the baseline.</summary>
    float Ascent(int size);

    /// <summary>The size a glyph asked for at <paramref name="size"/> pixels is drawn at (and then scaled).</summary>
    int RasterSize(int size);

    /// <summary>The atlas area the distinct glyphs of one text may take.</summary>
    long TextAreaBudget { get; }

    /// <summary>Makes sure the glyphs are ready and gives each; false when some found no room and draw nothing.</summary>
    bool GetGlyphs(ReadOnlySpan<(int Codepoint, int Size, bool Bold)> wanted, Span<FontGlyph> glyphs);
}
