using System.Globalization;

namespace Engine.UI;

/// <summary>One character of a source text after markup: a tag's characters draw nothing and take no room.</summary>
internal struct StyledChar
{
    public int Codepoint;
    public bool Hidden;
    public bool IsQuad;
    public float QuadSize;
    public float QuadWidth;
    public int Size;
    public Color32 Color;
    public bool Tinted; // coloured by a tag; untinted characters take the text's colour when placed
    public bool Bold;
    public bool Italic;

    // Which of the text's distinct glyphs it draws: set by the layout, which bounds what one text may ask.
    public int GlyphIndex;
}

/// <summary>
/// Reads the markup tags &lt;color=..&gt;, &lt;size=..&gt;, &lt;b&gt;, &lt;i&gt; with their closing tags, and
/// &lt;quad size=.. width=../&gt; (a placeholder that takes one glyph). Anything that is not a well-formed tag, or
/// closes a tag that is not open, is shown as text. The text is read in one pass: the next '&gt;' is found by a
/// scan that only moves forward. A size above <see cref="MaxSize"/> is read as that size, since glyphs larger
/// than a glyph atlas cannot be drawn.
/// </summary>
internal static class RichText
{
    public const int MaxSize = 1024;

    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255), ["white"] = new(255, 255, 255, 255), ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255), ["lime"] = new(0, 255, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255), ["fuchsia"] = new(255, 0, 255, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255),
        ["brown"] = new(165, 42, 42, 255), ["silver"] = new(192, 192, 192, 255), ["navy"] = new(0, 0, 128, 255),
        ["teal"] = new(0, 128, 128, 255), ["olive"] = new(128, 128, 0, 255), ["maroon"] = new(128, 0, 0, 255),
    };

    /// <summary>Styles each character of <paramref name="text"/> into <paramref name="result"/> (one entry per
    /// character); the stacks are working space, emptied first.</summary>
    public static void Parse(string text, bool rich, int size, Color32 color, FontStyle style, Span<StyledChar> result, Stack<Color32> colors, Stack<int> sizes)
    {
        colors.Clear();
        sizes.Clear();
        int bold = (style & FontStyle.Bold) != 0 ? 1 : 0, italic = (style & FontStyle.Italic) != 0 ? 1 : 0;
        var i = 0;
        var close = -1;
        // The style changes only at a tag, so it is made again only there.
        var current = Style(colors, sizes, size, color, bold, italic);
        while (i < text.Length)
        {
            if (rich && text[i] == '<' && close < text.Length && close <= i)
            {
                close = text.IndexOf('>', Math.Max(i + 1, close + 1));
                if (close < 0) close = text.Length;
            }
            if (rich && text[i] == '<' && close < text.Length && TryTag(text, i, close, out var tag))
            {
                var applied = tag.Kind switch
                {
                    TagKind.Color => Push(colors, tag.Color),
                    TagKind.ColorEnd => Pop(colors),
                    TagKind.Size => Push(sizes, tag.Size),
                    TagKind.SizeEnd => Pop(sizes),
                    TagKind.Bold => Count(ref bold, +1),
                    TagKind.BoldEnd => Count(ref bold, -1),
                    TagKind.Italic => Count(ref italic, +1),
                    TagKind.ItalicEnd => Count(ref italic, -1),
                    _ => true,
                };
                if (applied)
                {
                    var end = close;
                    for (var k = i; k <= end; k++) result[k] = current with { Hidden = true };
                    if (tag.Kind == TagKind.Quad)
                        result[i] = current with { IsQuad = true, QuadSize = tag.Size > 0 ? tag.Size : current.Size, QuadWidth = tag.Width };
                    i = end + 1;
                    current = Style(colors, sizes, size, color, bold, italic);
                    continue;
                }
            }
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                result[i] = current with { Codepoint = char.ConvertToUtf32(text[i], text[i + 1]) };
                result[i + 1] = current with { Hidden = true };
                i += 2;
                continue;
            }
            result[i] = current with { Codepoint = text[i] };
            i++;
        }
    }

    private static StyledChar Style(Stack<Color32> colors, Stack<int> sizes, int size, Color32 color, int bold, int italic) => new()
    {
        Size = sizes.Count > 0 ? sizes.Peek() : size,
        Color = colors.Count > 0 ? colors.Peek() : color,
        Tinted = colors.Count > 0,
        Bold = bold > 0,
        Italic = italic > 0,
    };

    private static bool Push<T>(Stack<T> stack, T value) { stack.Push(value); return true; }

    private static bool Pop<T>(Stack<T> stack) => stack.TryPop(out _);

    private static bool Count(ref int counter, int change)
    {
        if (counter + change < 0) return false;
        counter += change;
        return true;
    }

    private enum TagKind { Color, ColorEnd, Size, SizeEnd, Bold, BoldEnd, Italic, ItalicEnd, Quad }

    private readonly record struct Tag(TagKind Kind, Color32 Color = default, int Size = 0, float Width = 1f);

    private static bool TryTag(string text, int start, int end, out Tag tag)
    {
        tag = default;
        var body = text.AsSpan(start + 1, end - start - 1);
        switch (body)
        {
            case "b": tag = new Tag(TagKind.Bold); return true;
            case "/b": tag = new Tag(TagKind.BoldEnd); return true;
            case "i": tag = new Tag(TagKind.Italic); return true;
            case "/i": tag = new Tag(TagKind.ItalicEnd); return true;
            case "/color": tag = new Tag(TagKind.ColorEnd); return true;
            case "/size": tag = new Tag(TagKind.SizeEnd); return true;
        }
        if (body.StartsWith("color="))
        {
            if (!TryColor(Unquote(body[6..]), out var c)) return false;
            tag = new Tag(TagKind.Color, c);
            return true;
        }
        if (body.StartsWith("size="))
        {
            if (!int.TryParse(Unquote(body[5..]), NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s <= 0) return false;
            tag = new Tag(TagKind.Size, Size: Math.Min(s, MaxSize));
            return true;
        }
        if (body.StartsWith("quad") && (body.Length == 4 || body[4] == ' ' || body[4] == '/'))
        {
            var size = 0;
            var width = 1f;
            foreach (var part in body[4..].TrimEnd('/').ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = part.IndexOf('=');
                if (eq <= 0) continue;
                var value = Unquote(part.AsSpan(eq + 1));
                if (part.StartsWith("size=") && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) size = (int)s;
                else if (part.StartsWith("width=") && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var w)) width = w;
            }
            tag = new Tag(TagKind.Quad, Size: size, Width: width);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        return Named.TryGetValue(value.ToString(), out color);
    }
}
