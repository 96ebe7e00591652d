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

    /// <summary>Moves on whenever glyphs given before may have changed (moved, dropped, or found room at last):
    /// a text laid out at an older version asks for its glyphs again.</summary>
    int GlyphVersion { get; }

    /// <summary>A text draws again from glyphs it was given before, in these atlas bands: they must stay.</summary>
    void KeepBands(byte bands);
}
