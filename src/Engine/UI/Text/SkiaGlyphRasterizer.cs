using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A TrueType/OpenType face read and drawn by SkiaSharp's FreeType, which is built and fuzzed for faces from
/// anywhere: a damaged table costs the glyphs it holds, not the process. What the library leaves to its caller is
/// checked here: bytes that are no face are refused, a face whose lines are a sliver of its em (its glyphs would
/// be drawn at many times the text's size) is refused, as is a face that draws none of its letters; a glyph it
/// cannot draw (a picture or an advance larger than <see cref="PictureLimit"/>, or one it lacks or cannot decode) is
/// left to the font's next face as a glyph this face has not. A picture or colour glyph that draws nothing is drawn
/// from the face's outlines where it has them. Glyphs are drawn as the library draws text, unhinted, so outlines,
/// pictures (sbix, CBDT) and colour layers (COLR) all come out as coverage. A pixel size is the line's height
/// (ascender minus descender), not the em's, as the program has always measured text.
/// </summary>
public sealed partial class SkiaGlyphRasterizer : IGlyphRasterizer, IDisposable
{
    /// <summary>The fewest line heights in an em a face may have: a line a quarter of its em draws glyphs at four
    /// times the text's size already.</summary>
    private const float MinLineToEm = 0.25f;

    private readonly Face _face;
    private readonly Face? _outlines;
    // the glyph's picture replaces what the canvas held: nothing to blend with
    private readonly SKPaint _paint = new() { IsAntialias = true, Color = SKColors.White, BlendMode = SKBlendMode.Src };
    private readonly float _emPerLine;
    // A glyph is drawn into one canvas and picture that serve every glyph of the face (the outline only tells a blank
    // glyph from one the face cannot draw), and its picture is copied into the atlas before the next is drawn: a line
    // of new characters makes no garbage.
    private readonly SKPath _outline = new();
    private SKBitmap? _canvasBitmap;
    private SKCanvas? _canvas;
    private byte[] _coverage = [];

    /// <summary>The most bytes a face may hold: the largest CJK faces take tens of megabytes.</summary>
    public const int MaxFaceBytes = 128 << 20;

    /// <exception cref="InvalidDataException">The bytes hold no bare face the library reads (a compressed face, a
    /// collection, or none), more than <see cref="MaxFaceBytes"/>, one whose line metrics would draw its glyphs at
    /// absurd sizes, or one that draws none of its glyphs.</exception>
    public SkiaGlyphRasterizer(string name, byte[] data)
        : this(name, CopiedForLibrary(name, data))
    {
    }

    // The face's bytes in the library's own memory, which this face takes: the fixes the library needs are made there,
    // and the copy without pictures is copied from there, so no managed copy of a face is left behind for the collector.
    private SkiaGlyphRasterizer(string name, SKData data)
    {
        Name = name;
        using (data)
        {
            var bytes = Writable(data);
            if (!FaceTables.IsBareFace(bytes))
                throw new InvalidDataException($"Font '{name}' is not a TrueType/OpenType face{(FaceTables.KindOf(bytes) is { } kind ? $": it is {kind}, which is not read" : "")}.");
            FaceTables.MakeBoundsWorkable(bytes);
            _face = new Face(data, name);
            try
            {
                // a face whose pictures or colour layers stand in for its outlines draws the glyphs they lack from its outlines
                if (FaceTables.HasPicturesOverOutlines(bytes))
                {
                    #pragma warning disable RS0030 // charged with the font's faces
                    using var outlines = SKData.CreateCopy(data.Data, data.Size);
                    #pragma warning restore RS0030
                    FaceTables.HidePictures(Writable(outlines));
                    _outlines = new Face(outlines, name);
                }
                HeldBytes = data.Size + (_outlines == null ? 0L : data.Size);
                var font = (_outlines ?? _face).Font;
                var em = font.Typeface.UnitsPerEm;
                if (font.Typeface.GlyphCount <= 0 || em <= 0) throw new InvalidDataException($"Font '{name}' has no glyphs.");
                font.Size = em;
                var metrics = font.Metrics;
                var line = metrics.Descent - metrics.Ascent;
                if (!float.IsFinite(line) || line < em * MinLineToEm)
                    throw new InvalidDataException($"Font '{name}' has lines {line:0} units high for an em of {em} units: its glyphs would be drawn at many times the text's size.");
                _emPerLine = em / line;
                AscentRatio = Math.Clamp(-metrics.Ascent / line, 0f, 1f);
                if (!DrawsAnyGlyph())
                    throw new InvalidDataException($"Font '{name}' draws none of its glyphs: each is a picture it cannot decode or larger than a glyph may be.");
            }
            catch
            {
                Dispose();
                throw;
            }
        }
    }

    private static SKData CopiedForLibrary(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MaxFaceBytes) throw TooLarge(name, data.Length);
        #pragma warning disable RS0030 // charged with the font's faces
        return SKData.CreateCopy(data);
        #pragma warning restore RS0030
    }

    // the face's bytes are the library's memory until a typeface is made of them, and are changed only before that
    private static unsafe Span<byte> Writable(SKData data) => data.Size == 0 ? [] : new((void*)data.Data, checked((int)data.Size));

    private static InvalidDataException TooLarge(string name, long length) =>
        new($"Font '{name}' is {length >> 20} MB, more than the {MaxFaceBytes >> 20} MB a face may take.");

    /// <summary>A face as the library reads it.</summary>
    private sealed class Face : IDisposable
    {
        public Face(SKData data, string name)
        {
            Typeface = SKTypeface.FromData(data) ?? throw new InvalidDataException($"Font '{name}' is not a TrueType/OpenType face.");
            Font = new SKFont(Typeface) { Hinting = SKFontHinting.None, Subpixel = true, LinearMetrics = true, Edging = SKFontEdging.Antialias, EmbeddedBitmaps = false };
        }

        public SKTypeface Typeface { get; }

        public SKFont Font { get; }

        public void Dispose()
        {
            Font.Dispose();
            Typeface.Dispose();
        }
    }

    // Letters of the scripts the program's faces serve, else the face's first glyphs: a face that draws none of
    // them is of no use to text, and is better refused by name than left to blank it.
    private bool DrawsAnyGlyph()
    {
        const int probeSize = 32;
        Span<ushort> glyphs = stackalloc ushort[ProbeCharacters.Length];
        var mapped = 0;
        foreach (var c in ProbeCharacters)
            if (_face.Font.GetGlyph(c) is var g and not 0) glyphs[mapped++] = g;
        if (mapped == 0)
            for (var g = 1; g < _face.Typeface.GlyphCount && mapped < glyphs.Length; g++) glyphs[mapped++] = (ushort)g;
        foreach (var glyph in glyphs[..mapped])
            if (Draw(glyph, space: false, probeSize) is { Width: > 0 }) return true;
        return false;
    }

    private const string ProbeCharacters = "AaBbEeOoRrSs0的一是不了人我在有他";

    public static SkiaGlyphRasterizer FromFile(string path)
    {
        var name = Path.GetFileName(path);
        using var file = Engine.PlainFile.OpenRead(path);
        if (file.Length > MaxFaceBytes) throw TooLarge(name, file.Length);
        // read straight into the memory the library keeps: a face of a hundred megabytes makes no managed garbage
        #pragma warning disable RS0030 // charged with the font's faces
        var data = SKData.Create(file.Length);
        #pragma warning restore RS0030
        try
        {
            file.ReadExactly(Writable(data));
        }
        catch
        {
            data.Dispose();
            throw;
        }
        return new(name, data);
    }

    /// <summary>The widest and tallest picture a glyph may have at a pixel size: four lines, more than any real
    /// glyph takes; a larger one is a damaged outline, left to the font's next face.</summary>
    public static int PictureLimit(int pixelSize) => 4 * pixelSize + 16;

    public string Name { get; }

    /// <summary>The bytes the font library holds for this face until it is disposed: its copy of the face, and a
    /// second copy without the pictures where the face draws from both.</summary>
    public long HeldBytes { get; }

    public float AscentRatio { get; }

    public RasterizedGlyph? Rasterize(int codepoint, int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelSize);
        var glyph = _face.Font.GetGlyph(codepoint);
        return glyph == 0 ? null : Draw(glyph, codepoint == ' ', pixelSize);
    }

    // The face's pictures and colour layers first; what they leave blank (a space, a picture that does not decode, a
    // paint graph that loops) or cannot draw is the outline face's, whose advances are the face's own metrics.
    private RasterizedGlyph? Draw(ushort glyph, bool space, int pixelSize) => _outlines == null
        ? Draw(_face.Font, glyph, space, pixelSize, blankIsDrawn: true)
        : Draw(_face.Font, glyph, space, pixelSize, blankIsDrawn: false) ?? Draw(_outlines.Font, glyph, space, pixelSize, blankIsDrawn: true);

    // A glyph is drawn by the library as it draws text, so a picture (sbix, CBDT) or colour layers (COLR) draw as
    // its maker made them, in coverage: the atlas tints glyphs with the text's colour. A glyph with an outline that
    // draws nothing is blank by design (a space) where the blank is this face's to give; one without an outline that
    // draws nothing is a picture the face lacks or cannot decode, and goes to the next face as a glyph this face has
    // not, as does one whose picture or advance is past the limit.
    private RasterizedGlyph? Draw(SKFont font, ushort glyph, bool space, int pixelSize, bool blankIsDrawn)
    {
        font.Size = pixelSize * _emPerLine;
        Span<ushort> glyphs = [glyph];
        Span<float> widths = [0f];
        Span<SKRect> boxes = [default];
        font.GetGlyphWidths(glyphs, widths, boxes, _paint);
        var limit = PictureLimit(pixelSize);
        if (!(float.IsFinite(widths[0]) && widths[0] <= limit)) return null;
        // whole pixels, cut down, as the program's text has always been laid out: lines keep their widths and breaks
        var advance = MathF.Floor(Math.Max(widths[0], 0f));
        var blank = blankIsDrawn ? new RasterizedGlyph(advance, 0, 0, 0, 0, _coverage) : (RasterizedGlyph?)null;
        if (space) return blank;
        var bounds = boxes[0];
        if (!(bounds.Width <= limit && bounds.Height <= limit && Math.Abs(bounds.Left) <= limit && Math.Abs(bounds.Top) <= limit))
            return null;
        var left = (int)MathF.Floor(bounds.Left);
        var top = (int)MathF.Floor(bounds.Top);
        var width = (int)MathF.Ceiling(bounds.Right) - left;
        var height = (int)MathF.Ceiling(bounds.Bottom) - top;
        if (width > 0 && height > 0 && DrawGlyph(font, glyph, left, top, width, height))
            return new RasterizedGlyph(advance, left, (int)(pixelSize * AscentRatio) + top, width, height, _coverage);
        return GlyphOutline(font.Handle, glyph, _outline.Handle) ? blank : null;
    }

    // The library's own glyph outline call, into an outline kept for the face: SKFont.GetGlyphPath makes a new
    // outline object for every glyph.
    [LibraryImport("libSkiaSharp", EntryPoint = "sk_font_get_path")]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool GlyphOutline(IntPtr font, ushort glyph, IntPtr path);

    // The library's text drawing for one glyph id: SKCanvas.DrawText makes a text blob for every call.
    [LibraryImport("libSkiaSharp", EntryPoint = "sk_canvas_draw_simple_text")]
    private static unsafe partial void DrawText(IntPtr canvas, void* text, nuint length, SKTextEncoding encoding, float x, float y, IntPtr font, IntPtr paint);

    // Draws the glyph into the face's canvas and copies its picture to the coverage; false when it drew nothing.
    private unsafe bool DrawGlyph(SKFont font, ushort glyph, int left, int top, int width, int height)
    {
        if (_canvasBitmap == null || _canvasBitmap.Width < width || _canvasBitmap.Height < height)
        {
            var side = (Width: Math.Max(width, _canvasBitmap?.Width ?? 0), Height: Math.Max(height, _canvasBitmap?.Height ?? 0));
            _canvas?.Dispose();
            _canvasBitmap?.Dispose();
            #pragma warning disable RS0030 // a canvas of one glyph's picture, which is bounded
            _canvasBitmap = new SKBitmap(side.Width, side.Height, SKColorType.Alpha8, SKAlphaType.Premul);
            #pragma warning restore RS0030
            _canvas = new SKCanvas(_canvasBitmap);
        }
        var pixels = (byte*)_canvasBitmap.GetPixels();
        var rowBytes = _canvasBitmap.RowBytes;
        for (var row = 0; row < height; row++) new Span<byte>(pixels + row * rowBytes, width).Clear();
        DrawText(_canvas!.Handle, &glyph, sizeof(ushort), SKTextEncoding.GlyphId, -left, -top, font.Handle, _paint.Handle);
        var area = width * height;
        if (_coverage.Length < area) _coverage = new byte[Math.Max(area, _coverage.Length * 2)];
        for (var row = 0; row < height; row++)
            new ReadOnlySpan<byte>(pixels + row * rowBytes, width).CopyTo(_coverage.AsSpan(row * width, width));
        return _coverage.AsSpan(0, area).ContainsAnyExcept((byte)0);
    }

    public void Dispose()
    {
        _canvas?.Dispose();
        _canvasBitmap?.Dispose();
        _outline.Dispose();
        _face?.Dispose();
        _outlines?.Dispose();
        _paint.Dispose();
        // the library's glyph cache holds each face it drew or measured, and with it the face's bytes
        SKGraphics.PurgeFontCache();
    }
}
