using Engine.Rendering.Raylib;
using Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// The glyphs the program drew before its faces went through SkiaSharp: the window library's CPU-side font loader,
/// which parses the whole face for every glyph and trusts every table. Kept only as the text benchmark's baseline,
/// on the machine's own whole faces.
/// </summary>
public sealed unsafe class RaylibLoaderGlyphs : IGlyphRasterizer
{
    private readonly byte[] _data;
    // A glyph's picture is copied into the atlas before the next is drawn: one buffer serves them all, so a line of
    // new characters draws them without a picture's array each.
    private byte[] _coverage = [];

    public RaylibLoaderGlyphs(string name, byte[] data, float ascentRatio)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        _data = data;
        AscentRatio = ascentRatio;
        if (!Reads()) throw new InvalidDataException($"Font '{name}' is not a TrueType/OpenType face the rasterizer can read.");
    }

    public string Name { get; }

    public float AscentRatio { get; }

    public RasterizedGlyph? Rasterize(int codepoint, int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelSize);
        var glyphs = Load(codepoint, pixelSize);
        if (glyphs == null) return null;
        try
        {
            var g = glyphs[0];
            var width = g.Image.Width;
            var height = g.Image.Height;
            // The loader answers a code point the face lacks with an empty, zero-advance glyph.
            if (g.AdvanceX == 0 && width == 0) return null;
            var area = width * height;
            if (_coverage.Length < area) _coverage = new byte[Math.Max(area, _coverage.Length * 2)];
            var coverage = _coverage.AsSpan(0, area);
            if (codepoint != ' ' && g.Image.Data != null) new ReadOnlySpan<byte>(g.Image.Data, area).CopyTo(coverage);
            else coverage.Clear();
            return new RasterizedGlyph(g.AdvanceX, g.OffsetX, g.OffsetY, width, height, _coverage);
        }
        finally
        {
            Rl.UnloadFontData(glyphs, 1);
        }
    }

    // The loader answers nothing only when the face does not read: any code point, present or not, gets a glyph.
    private bool Reads()
    {
        var glyphs = Load(' ', 1);
        if (glyphs == null) return false;
        Rl.UnloadFontData(glyphs, 1);
        return true;
    }

    private Raylib_cs.GlyphInfo* Load(int codepoint, int pixelSize)
    {
        using (RaylibLog.Quiet())
            fixed (byte* data = _data)
                return Rl.LoadFontData(data, _data.Length, pixelSize, &codepoint, 1, Raylib_cs.FontType.Default);
    }
}
