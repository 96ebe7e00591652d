using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>How a text is laid out in its box.</summary>
public record struct TextGenerationSettings(
    IGlyphSource Font,
    int FontSize,
    Vector2 GenerationExtents,
    Vector2 Pivot,
    Color Color,
    FontStyle FontStyle = FontStyle.Normal,
    float LineSpacing = 1f,
    bool RichText = true,
    TextAnchor TextAnchor = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate,
    float ScaleFactor = 1f)
{
    // Compared at every build of a text: the font by reference first, the rest field by field.
    public readonly bool Equals(TextGenerationSettings other) =>
        (ReferenceEquals(Font, other.Font) || Equals(Font, other.Font)) && FontSize == other.FontSize
        && GenerationExtents.Equals(other.GenerationExtents) && Pivot.Equals(other.Pivot) && Color.Equals(other.Color)
        && FontStyle == other.FontStyle && LineSpacing.Equals(other.LineSpacing) && RichText == other.RichText
        && TextAnchor == other.TextAnchor && HorizontalOverflow == other.HorizontalOverflow
        && VerticalOverflow == other.VerticalOverflow && ScaleFactor.Equals(other.ScaleFactor);

    public override readonly int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Font);
        hash.Add(FontSize);
        hash.Add(GenerationExtents);
        hash.Add(Pivot);
        hash.Add(Color);
        hash.Add(FontStyle);
        hash.Add(LineSpacing);
        hash.Add(RichText);
        hash.Add(TextAnchor);
        hash.Add(HorizontalOverflow);
        hash.Add(VerticalOverflow);
        hash.Add(ScaleFactor);
        return hash.ToHashCode();
    }
}

/// <summary>A character's pen position (left edge, top of its line) and advance; tags have no advance.</summary>
public readonly record struct UICharInfo(Vector2 CursorPos, float CharWidth);

/// <summary>A shown line: the source index of its first character, its height and the y of its top.</summary>
public readonly record struct UILineInfo(int StartCharIdx, float Height, float TopY);

/// <summary>
/// Lays out a text: markup, line breaks at spaces and around CJK characters (a word longer than the line is cut
/// where it overflows), alignment and overflow. Four vertices for each drawn glyph; spaces and tags draw nothing.
/// What one text may ask of the font's atlas is bounded, since texts come from other players: at most
/// <see cref="MaxSizesPerText"/> drawn sizes (a further size is drawn at the nearest of them, scaled) and
/// <see cref="MaxGlyphsPerText"/> distinct glyphs (<see cref="MaxOtherSizeGlyphsPerText"/> of them at sizes other than
/// its own and its opening one) within the font's <see cref="IGlyphSource.TextAreaBudget"/>;
/// glyphs past either show as <see cref="FallbackCodepoint"/>. Each new glyph is drawn once, which is what a line
/// of new characters costs, so the count bounds the time the line takes as the area bounds its room. The choice
/// follows the text alone, so a text measures as it draws.
/// </summary>
public sealed class TextGenerator
{
    public const int MaxSizesPerText = 8;

    /// <summary>Distinct glyphs one text may have: far more than a chat line, a tip or a page of dialogue uses.</summary>
    public const int MaxGlyphsPerText = 512;

    /// <summary>Of those, the glyphs at sizes other than the text's own and the one it opens with: sizes markup sets
    /// for a name or a heading. Each new glyph costs a drawing whatever its size, so a line asking for many sizes
    /// is held to what decoration needs.</summary>
    public const int MaxOtherSizeGlyphsPerText = 128;

    /// <summary>What a glyph past a text's budget shows as.</summary>
    public const int FallbackCodepoint = 0xFFFD;

    private const float ItalicSlant = 0.2f;
    // The placed quads in a mesh's own layout, so a graphic writes them into its mesh as block copies.
    private Vector3[] _positions = [];
    private Color32[] _vertexColors = [];
    private Vector2[] _uvs = [];
    private int[] _quadSource = []; // the character each quad draws, so a new colour alone is written without placing
    private int _vertexCount;
    private Bounds _bounds;
    private VertexList? _vertexList;
    private readonly List<UICharInfo> _characters = [];
    private readonly List<UILineInfo> _lines = [];

    // Working space of the layout, kept between calls so that laying a text out again allocates nothing.
    private StyledChar[] _chars = [];
    private float[] _penX = [];
    private float[] _advance = [];
    private int[] _lineOf = [];
    // Every line a layout has had, reused in order: a text laid out once with many lines lays out fewer in place.
    private readonly List<LineLayout> _lineLayouts = [];
    private int _lineCount; // of those, the lines of the current layout
    private FontGlyph[] _glyphs = [];
    private float[] _glyphScale = [];
    private readonly List<(int Codepoint, int Size, bool Bold)> _wanted = [];
    private readonly Dictionary<long, int> _admitted = []; // a glyph's key (see GlyphKey) to its place in _wanted
    private FontGlyph[] _wantedGlyphs = [];
    private readonly List<int> _drawnSizes = [];
    private readonly Stack<Color32> _colors = new();
    private readonly Stack<int> _sizes = new();
    private ShapeKey? _shapedFor; // what the working space was last shaped from
    private int _length; // the shaped text's length
    private TextGenerationSettings? _placedFor; // what the lists were last placed by, from the shaped text

    public IReadOnlyList<UIVertex> Verts => _vertexList ??= new VertexList(this);

    /// <summary>The placed quads of the last population.</summary>
    internal QuadRun Quads => new(_positions.AsSpan(0, _vertexCount), _vertexColors.AsSpan(0, _vertexCount), _uvs.AsSpan(0, _vertexCount), _bounds);

    /// <summary>One entry per character of the source text, tags included.</summary>
    public IReadOnlyList<UICharInfo> Characters => _characters;

    public IReadOnlyList<UILineInfo> Lines => _lines;

    public int LineCount => _lines.Count;

    public int VertexCount => _vertexCount;

    /// <summary>The widest line and the height of all lines, from the last population.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>The atlas bands the glyphs of the last layout lie in.</summary>
    public byte AtlasBands { get; private set; }

    /// <summary>Whether the last layout asked for more sizes or glyphs than one text may have.</summary>
    public bool Capped { get; private set; }

    /// <summary>Whether some glyphs of the last layout found no room in the atlas and draw nothing.</summary>
    public bool Unplaced { get; private set; }

    public void Populate(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Marked dirty with nothing changed, a text keeps what it placed; a new colour alone is written over the
        // placed quads, and a new box or alignment places the glyphs it was shaped into again without reading
        // markup or asking the font.
        if (Shape(text, settings) && _placedFor is { } placed)
        {
            if (placed == settings) return;
            if ((placed with { Color = settings.Color }) == settings)
            {
                Recolor(settings.Color);
                _placedFor = settings;
                return;
            }
        }
        _placedFor = null;
        _vertexCount = 0;
        _bounds = default;
        _characters.Clear();
        _lines.Clear();
        var layout = Break(settings);
        ContentSize = new Vector2(layout.Width, layout.ShownHeight);
        Emit(text, settings, layout);
        _placedFor = settings;
    }

    /// <summary>The width the text needs without wrapping.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        settings = settings with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow };
        Shape(text, settings);
        return Break(settings).Width;
    }

    /// <summary>The height of all lines at the settings' width.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        settings = settings with { VerticalOverflow = VerticalWrapMode.Overflow };
        Shape(text, settings);
        return Break(settings).ShownHeight;
    }

    private sealed class LineLayout
    {
        public int Start;
        public int End;
        public float Width;
        public int MaxSize;
        public float Top;
        public float Height;
    }

    /// <summary>The outcome of a layout; its arrays are the generator's working space, valid until the next layout.</summary>
    private readonly record struct TextLayout(StyledChar[] Chars, float[] PenX, float[] Advance, int[] LineOf, List<LineLayout> Lines, int ShownLines, float Width, float ShownHeight);

    private static T[] Room<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new T[Math.Max(length, buffer.Length * 2)];
        return buffer;
    }

    /// <summary>The line after the current layout's lines, which <see cref="EndLine"/> then adds to them.</summary>
    private LineLayout NewLine(int start)
    {
        LineLayout line;
        if (_lineCount < _lineLayouts.Count)
        {
            line = _lineLayouts[_lineCount];
            line.End = 0; line.Width = 0f; line.MaxSize = 0; line.Top = 0f; line.Height = 0f;
        }
        else
        {
            line = new LineLayout();
            _lineLayouts.Add(line);
        }
        line.Start = start;
        return line;
    }

    private void EndLine(LineLayout line, int end)
    {
        line.End = end;
        _lineCount++;
    }

    /// <summary>What a text's shape follows: its glyphs, their sizes and advances. Colour, box and alignment only
    /// place them.</summary>
    private readonly record struct ShapeKey(string Text, IGlyphSource Font, int FontSize, FontStyle Style, bool RichText, float ScaleFactor, int GlyphVersion)
    {
        public bool Equals(ShapeKey other) =>
            GlyphVersion == other.GlyphVersion && ReferenceEquals(Font, other.Font) && string.Equals(Text, other.Text)
            && FontSize == other.FontSize && Style == other.Style && RichText == other.RichText && ScaleFactor.Equals(other.ScaleFactor);

        public override int GetHashCode() => HashCode.Combine(Text, RuntimeHelpers.GetHashCode(Font), FontSize, Style, RichText, ScaleFactor, GlyphVersion);
    }

    /// <summary>Reads the markup, chooses each character's glyph within the text's budget and fetches the glyphs;
    /// true when the text was shaped so already and the font's glyphs still hold, which costs nothing.</summary>
    private bool Shape(string text, in TextGenerationSettings s)
    {
        if (s.Font == null) throw new ArgumentException("Text generation needs a font.", nameof(s));
        ArgumentNullException.ThrowIfNull(text);
        var scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        // The version is read before the glyphs are fetched: an atlas that changes after the last fetch voids this shape.
        var version = s.Font.GlyphVersion;
        var key = new ShapeKey(text, s.Font, s.FontSize, s.FontStyle, s.RichText, scale, version);
        // A text some of whose glyphs found no room asks again each time, as they may find some now.
        if (!Unplaced && _shapedFor is { } shaped && shaped.Equals(key))
        {
            s.Font.KeepBands(AtlasBands);
            return true;
        }
        _shapedFor = null;
        _placedFor = null;
        var length = text.Length;
        _length = length;
        var chars = Room(ref _chars, length);
        RichText.Parse(text, s.RichText, Math.Max(1, s.FontSize), s.Color, s.FontStyle, chars.AsSpan(0, length), _colors, _sizes);
        var glyphScale = Room(ref _glyphScale, length);
        Admit(s.Font, Math.Max(1, s.FontSize), chars.AsSpan(0, length), scale, glyphScale);
        // Each distinct glyph is fetched once; characters take theirs from this list.
        var distinct = Room(ref _wantedGlyphs, _wanted.Count);
        var wanted = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_wanted);
        Unplaced = !s.Font.GetGlyphs(wanted, distinct);
        if (s.Font.GlyphVersion != version)
        {
            // The atlas grew while this text's own glyphs were fetched, so those placed before hold old coordinates.
            // They stay in place (room is never made from glyphs in use), so asking again only looks them up;
            // glyphs without a place are tried again at the text's next build, not drawn again here.
            version = s.Font.GlyphVersion;
            for (var g = 0; g < wanted.Length; g++)
                if (distinct[g].Bands != 0) s.Font.GetGlyphs(wanted.Slice(g, 1), distinct.AsSpan(g, 1));
        }

        var advance = Room(ref _advance, length);
        var glyphs = Room(ref _glyphs, length);
        byte bands = 0;
        for (var i = 0; i < length; i++)
        {
            ref readonly var c = ref chars[i];
            advance[i] = 0f;
            if (c.IsQuad) advance[i] = c.QuadSize * c.QuadWidth;
            else if (!c.Hidden && c.Codepoint != '\n')
            {
                glyphs[i] = distinct[c.GlyphIndex];
                bands |= glyphs[i].Bands;
                advance[i] = glyphs[i].Advance * glyphScale[i];
            }
        }
        AtlasBands = bands;
        _shapedFor = key with { GlyphVersion = version };
        return false;
    }

    /// <summary>Breaks the shaped text into lines at the settings' box and overflow.</summary>
    private TextLayout Break(in TextGenerationSettings s)
    {
        var length = _length;
        var chars = _chars;
        var advance = _advance;
        var penX = Room(ref _penX, length);
        var lineOf = Room(ref _lineOf, length);
        var lines = _lineLayouts;
        _lineCount = 0;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var maxWidth = s.GenerationExtents.X;
        var line = NewLine(0);
        float pen = 0f;
        var breakAt = -1;
        var breakWidth = 0f; // the line's width should it break at breakAt: a word moved down takes its part along
        var hasContent = false;
        var i2 = 0;
        while (i2 < length)
        {
            ref readonly var c = ref chars[i2];
            if (!c.Hidden && c.Codepoint == '\n')
            {
                penX[i2] = pen;
                lineOf[i2] = _lineCount;
                EndLine(line, i2 + 1);
                line = NewLine(i2 + 1);
                pen = 0f; breakAt = -1; hasContent = false;
                i2++;
                continue;
            }
            var space = !c.Hidden && IsSpace(c.Codepoint);
            var visible = !c.Hidden || c.IsQuad;
            if (visible && !space && IsCjk(c.Codepoint) && hasContent) (breakAt, breakWidth) = (i2, line.Width);
            if (wrap && visible && !space && hasContent && pen + advance[i2] > maxWidth + 0.001f)
            {
                var next = breakAt > line.Start ? breakAt : i2;
                if (next == breakAt) line.Width = breakWidth;
                EndLine(line, next);
                line = NewLine(next);
                pen = 0f; breakAt = -1; hasContent = false;
                i2 = next;
                continue;
            }
            penX[i2] = pen;
            lineOf[i2] = _lineCount;
            pen += advance[i2];
            if (visible && !space)
            {
                hasContent = true;
                line.Width = pen;
                if (IsCjk(c.Codepoint)) (breakAt, breakWidth) = (i2 + 1, line.Width);
            }
            if (space && hasContent) (breakAt, breakWidth) = (i2 + 1, line.Width);
            if (visible || space) line.MaxSize = Math.Max(line.MaxSize, c.IsQuad ? (int)c.QuadSize : c.Size);
            i2++;
        }
        EndLine(line, length);

        float top = 0f, width = 0f;
        var shown = 0;
        var shownHeight = 0f;
        for (var k = 0; k < _lineCount; k++)
        {
            var l = lines[k];
            if (l.MaxSize == 0) l.MaxSize = Math.Max(1, s.FontSize);
            l.Top = top;
            l.Height = l.MaxSize;
            var bottom = top + l.Height;
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && bottom > s.GenerationExtents.Y + 0.001f) break;
            shown++;
            shownHeight = bottom;
            width = MathF.Max(width, l.Width);
            top += l.Height * s.LineSpacing;
        }
        return new TextLayout(chars, penX, advance, lineOf, lines, shown, width, shownHeight);
    }

    /// <summary>
    /// Chooses what each glyph of the text is drawn from: its drawn size (and the scale from it to the layout's
    /// units) and its code point, the fallback once the text's glyphs fill its budget. Lists the distinct
    /// glyphs asked of the font and points each styled character at its own.
    /// </summary>
    private void Admit(IGlyphSource font, int fontSize, Span<StyledChar> chars, float scale, float[] glyphScale)
    {
        _wanted.Clear();
        _admitted.Clear();
        _drawnSizes.Clear();
        Capped = false;
        var budget = font.TextAreaBudget;
        var area = 0L;
        var glyphs = 0;
        var otherSizeGlyphs = 0;
        var ownSize = font.RasterSize(PixelSize(fontSize, scale));
        var openingSize = -1;
        // A size's drawn size stays what it was first chosen as within one text, and runs of characters share
        // their size: the choice (logarithms past the exact sizes and the size cap) is made once a run.
        int runSize = -1, size = 0;
        var runScale = 1f;
        for (var i = 0; i < chars.Length; i++)
        {
            ref var c = ref chars[i];
            if (c.Hidden || c.IsQuad || c.Codepoint == '\n') continue;
            if (c.Size != runSize)
            {
                runSize = c.Size;
                var pixels = PixelSize(c.Size, scale);
                size = DrawnSize(font.RasterSize(pixels));
                runScale = pixels / (float)size / scale;
                if (openingSize < 0) openingSize = size;
            }
            var key = (c.Codepoint, size, c.Bold);
            if (!_admitted.TryGetValue(GlyphKey(key), out var index))
            {
                var cost = (long)(size + 2) * (size + 2);
                var otherSize = size != ownSize && size != openingSize;
                if (glyphs < MaxGlyphsPerText && area + cost <= budget && (!otherSize || otherSizeGlyphs < MaxOtherSizeGlyphsPerText))
                {
                    area += cost;
                    glyphs++;
                    if (otherSize) otherSizeGlyphs++;
                }
                else
                {
                    Capped = true;
                    key = (FallbackCodepoint, size, c.Bold);
                }
                if (!_admitted.TryGetValue(GlyphKey(key), out index))
                {
                    index = _wanted.Count;
                    _admitted.Add(GlyphKey(key), index);
                    _wanted.Add(key);
                }
            }
            c.GlyphIndex = index;
            glyphScale[i] = runScale;
        }
    }

    // Looked up for every character: one number hashes and compares far faster than a tuple.
    private static long GlyphKey((int Codepoint, int Size, bool Bold) key) =>
        ((long)key.Codepoint << 33) | ((long)(uint)key.Size << 1) | (key.Bold ? 1L : 0L);

    /// <summary>A drawn size the text already has, or a new one while it has fewer than the cap; past the cap the
    /// nearest it has.</summary>
    private int DrawnSize(int size)
    {
        if (_drawnSizes.Contains(size)) return size;
        if (_drawnSizes.Count < MaxSizesPerText)
        {
            _drawnSizes.Add(size);
            return size;
        }
        Capped = true;
        var best = _drawnSizes[0];
        foreach (var known in _drawnSizes)
            if (MathF.Abs(MathF.Log((float)known / size)) < MathF.Abs(MathF.Log((float)best / size))) best = known;
        return best;
    }

    private void Emit(string text, in TextGenerationSettings s, in TextLayout layout)
    {
        var scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        var extents = s.GenerationExtents;
        var left = -s.Pivot.X * extents.X;
        var boxTop = (1f - s.Pivot.Y) * extents.Y;
        var hAlign = (int)s.TextAnchor % 3 * 0.5f;
        var vAlign = (int)s.TextAnchor / 3 * 0.5f;
        Color32 textColor = s.Color;
        var yShift = (extents.Y - layout.ShownHeight) * vAlign;
        for (var k = 0; k < layout.ShownLines; k++)
        {
            var l = layout.Lines[k];
            _lines.Add(new UILineInfo(l.Start, l.Height, boxTop - yShift - l.Top));
        }
        _characters.EnsureCapacity(text.Length);
        var positions = Room(ref _positions, text.Length * 4).AsSpan();
        var colors = Room(ref _vertexColors, text.Length * 4).AsSpan();
        var uvs = Room(ref _uvs, text.Length * 4).AsSpan();
        Room(ref _quadSource, text.Length);
        var quads = 0;
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        // What a line places its characters by is worked out once a line.
        var lineIndex = -1;
        float lineLeft = 0f, lineTop = 0f, baseline = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            if (layout.LineOf[i] != lineIndex)
            {
                lineIndex = layout.LineOf[i];
                var l = layout.Lines[lineIndex];
                lineLeft = left + (extents.X - l.Width) * hAlign;
                lineTop = boxTop - yShift - l.Top;
                baseline = lineTop - s.Font.Ascent(l.MaxSize);
            }
            var x = lineLeft + layout.PenX[i];
            _characters.Add(new UICharInfo(new Vector2(x, lineTop), layout.Advance[i]));
            if (lineIndex >= layout.ShownLines) continue;
            ref readonly var c = ref layout.Chars[i];
            if ((c.Hidden && !c.IsQuad) || c.Codepoint == '\n' || (!c.IsQuad && IsSpace(c.Codepoint))) continue;
            Vector2 min, max, uvMin = Vector2.Zero, uvMax = Vector2.Zero;
            var color = QuadColor(in c, textColor);
            if (c.IsQuad)
            {
                min = new Vector2(x, baseline);
                max = new Vector2(x + layout.Advance[i], baseline + c.QuadSize);
            }
            else
            {
                ref readonly var g = ref _glyphs[i];
                if (!g.HasPicture) continue;
                var k = _glyphScale[i];
                min = new Vector2(x + g.MinX * k, baseline + g.MinY * k);
                max = new Vector2(x + g.MaxX * k, baseline + g.MaxY * k);
                uvMin = g.UvMin;
                uvMax = g.UvMax;
            }
            var slantTop = c.Italic ? (max.Y - baseline) * ItalicSlant : 0f;
            var slantBottom = c.Italic ? (min.Y - baseline) * ItalicSlant : 0f;
            var v = quads * 4;
            _quadSource[quads++] = i;
            positions[v] = new Vector3(min.X + slantBottom, min.Y, 0);
            positions[v + 1] = new Vector3(min.X + slantTop, max.Y, 0);
            positions[v + 2] = new Vector3(max.X + slantTop, max.Y, 0);
            positions[v + 3] = new Vector3(max.X + slantBottom, min.Y, 0);
            colors.Slice(v, 4).Fill(color);
            uvs[v] = uvMin;
            uvs[v + 1] = new Vector2(uvMin.X, uvMax.Y);
            uvs[v + 2] = uvMax;
            uvs[v + 3] = new Vector2(uvMax.X, uvMin.Y);
            for (var k = v; k < v + 4; k++)
            {
                low = Vector3.Min(low, positions[k]);
                high = Vector3.Max(high, positions[k]);
            }
        }
        _vertexCount = quads * 4;
        if (quads > 0) _bounds.SetMinMax(low, high);
    }

    // Untinted characters take the text's colour; a quad's placeholder is drawn clear.
    private static Color32 QuadColor(in StyledChar c, Color32 textColor)
    {
        var color = c.Tinted ? c.Color : textColor;
        return c.IsQuad ? new Color32(color.R, color.G, color.B, 0) : color;
    }

    private void Recolor(Color32 textColor)
    {
        for (var q = 0; q < _vertexCount / 4; q++)
            _vertexColors.AsSpan(q * 4, 4).Fill(QuadColor(in _chars[_quadSource[q]], textColor));
    }

    /// <summary>The placed quads as vertices, for readers that want them whole.</summary>
    private sealed class VertexList(TextGenerator owner) : IReadOnlyList<UIVertex>
    {
        public int Count => owner._vertexCount;

        public UIVertex this[int index] => (uint)index < (uint)owner._vertexCount
            ? new UIVertex(owner._positions[index], owner._vertexColors[index], owner._uvs[index])
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"The text has {owner._vertexCount} vertices.");

        public IEnumerator<UIVertex> GetEnumerator()
        {
            for (var i = 0; i < owner._vertexCount; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private static int PixelSize(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    internal static bool IsSpace(int codepoint) => codepoint is ' ' or '\t' or 0x3000 or 0xA0;

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    internal static bool IsCjk(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;
}
