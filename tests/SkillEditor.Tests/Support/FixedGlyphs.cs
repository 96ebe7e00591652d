using Engine.UI;

namespace SkillEditor.Tests.Support;

/// <summary>Glyphs of fixed size for headless windows: Latin half the size wide, CJK the whole size.</summary>
internal sealed class FixedGlyphs : IGlyphRasterizer
{
    public string Name => "fixed";
    public float AscentRatio => 0.8f;

    public RasterizedGlyph? Rasterize(int codepoint, int pixelSize)
    {
        int width = codepoint >= 0x2E80 ? pixelSize : pixelSize / 2;
        return new RasterizedGlyph(width, 0, 0, width, pixelSize, Enumerable.Repeat((byte)255, width * pixelSize).ToArray());
    }
}
