namespace Engine.UI;

/// <summary>What the text generator needs of a font: line metrics and glyphs at a pixel size.</summary>
public interface IGlyphSource
{
    /// <summary>Distance from the top of a line to the baseline.</summary>
    float Ascent(int size);

    FontGlyph GetGlyph(int codepoint, int size, bool bold);

    /// <summary>Makes sure the glyphs are ready; false when earlier glyphs were dropped meanwhile.</summary>
    bool RequestCharacters(IEnumerable<(int Codepoint, int Size, bool Bold)> wanted);
}
