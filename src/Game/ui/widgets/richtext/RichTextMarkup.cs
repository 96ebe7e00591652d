using System.Globalization;
using System.Text;

/// <summary>
/// Reads a rich text's markup in one linear pass, for texts that come from other players. It finds the tags the
/// toolkit applies (colour, size, bold, italic, quad) with the same grammar the toolkit uses, plus links, and gives
/// the text the toolkit lays out: links reduced to their text, sizes above <see cref="MaxTagSize"/> lowered to it,
/// tags nested deeper than <see cref="MaxTagDepth"/> and quads that do not read or exceed
/// <see cref="MaxInlineGraphics"/> left out. Anything that is not a well-formed tag, or closes nothing, stays text.
/// Nested links split into runs, each character belonging to its innermost link.
/// </summary>
public sealed class RichTextMarkup
{
    public const int MaxTagSize = 128;
    public const int MaxTagDepth = 16;
    public const int MaxInlineGraphics = 64;
    public const float MaxInlineGraphicSize = 256f;

    private const string LinkOpen = "link url=";
    private const string LinkClose = "/link";

    private static readonly HashSet<string> NamedColours = new(StringComparer.OrdinalIgnoreCase)
    {
        "black", "white", "red", "green", "lime", "blue", "yellow", "cyan", "aqua", "magenta", "fuchsia", "grey",
        "gray", "orange", "purple", "brown", "silver", "navy", "teal", "olive", "maroon",
    };

    // The measuring text and the row that shows a chat line read the same line one after the other: a plain line
    // read last is handed out again, as a markup never changes.
    private static RichTextMarkup? _lastPlain;

    private RichTextMarkup(string source, string shown, IReadOnlyList<LinkRun> links, IReadOnlyList<InlineGraphic> graphics, int[] glyphsBefore)
    {
        Source = source;
        Shown = shown;
        Links = links;
        Graphics = graphics;
        GlyphsBefore = glyphsBefore;
    }

    /// <summary>The text as given.</summary>
    public string Source { get; }

    /// <summary>The text handed to the toolkit.</summary>
    public string Shown { get; }

    /// <summary>Link runs in <see cref="Shown"/>, in order, never overlapping.</summary>
    public IReadOnlyList<LinkRun> Links { get; }

    /// <summary>The quads kept, in order, each an image or an animation.</summary>
    public IReadOnlyList<InlineGraphic> Graphics { get; }

    /// <summary>For each position of <see cref="Shown"/> and its end, the number of glyphs the toolkit draws before it.</summary>
    public int[] GlyphsBefore { get; }

    /// <summary>A link's text at [Start, Start + Length) of the shown text.</summary>
    public readonly record struct LinkRun(int Start, int Length, string Url);

    /// <summary>A kept quad at <paramref name="Position"/> of the shown text: an animation or an image named <paramref name="Name"/>.</summary>
    public readonly record struct InlineGraphic(int Position, bool Animated, string Name, float Size, float Width);

    private enum Kind { Text, Open, Close, Drop, LinkOpen, LinkClose, Quad, Size }

    private struct Token
    {
        public Kind Kind;
        public int Start;
        public int End; // index of the closing '>'
        public int Size;
        public InlineGraphic Graphic;
    }

    /// <param name="bold">The text's own style is bold: the toolkit then takes one closing bold tag more.</param>
    /// <param name="italic">The same for italic.</param>
    public static RichTextMarkup Read(string text, bool bold = false, bool italic = false)
    {
        text ??= "";
        // Most lines are plain words: without a '<' there is no tag to read, and the text is shown as it is.
        if (text.IndexOf('<') < 0) return _lastPlain is { } last && last.Source == text ? last : _lastPlain = Plain(text);
        var tokens = Tokenize(text, bold, italic);
        MatchLinks(tokens);
        return Emit(text, tokens);
    }

    private static RichTextMarkup Plain(string text)
    {
        var glyphs = new int[text.Length + 1];
        var count = 0;
        for (var c = 0; c < text.Length; c++)
        {
            glyphs[c] = count;
            var ch = text[c];
            var hiddenLow = char.IsLowSurrogate(ch) && c > 0 && char.IsHighSurrogate(text[c - 1]);
            if (!hiddenLow && !DrawsNoGlyph(ch)) count++;
        }
        glyphs[text.Length] = count;
        return new RichTextMarkup(text, text, [], [], glyphs);
    }

    /// <summary>Every '&lt;' is looked at once; the next '&gt;' is found by a scan that only moves forward.</summary>
    private static List<Token> Tokenize(string text, bool bold, bool italic)
    {
        var tokens = new List<Token>();
        Span<int> open = stackalloc int[4]; // colour, size, bold, italic: tags applied
        Span<int> dropped = stackalloc int[4]; // openers left out for depth
        open[2] = bold ? 1 : 0;
        open[3] = italic ? 1 : 0;
        var quads = 0;
        var close = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            if (close <= i && close != text.Length)
            {
                close = text.IndexOf('>', Math.Max(i + 1, close + 1));
                if (close < 0) close = text.Length;
            }
            if (close == text.Length) break;
            var body = text.AsSpan(i + 1, close - i - 1);
            var token = new Token { Kind = Kind.Text, Start = i, End = close };
            var slot = Slot(body, out var opener);
            if (slot >= 0)
            {
                if (opener)
                {
                    if (open[slot] >= MaxTagDepth)
                    {
                        dropped[slot]++;
                        token.Kind = Kind.Drop;
                    }
                    else
                    {
                        open[slot]++;
                        token.Kind = Kind.Open;
                        if (slot == 1 && TryTagSize(body, out var size) && size > MaxTagSize)
                        {
                            token.Kind = Kind.Size;
                            token.Size = MaxTagSize;
                        }
                    }
                }
                else if (dropped[slot] > 0)
                {
                    dropped[slot]--;
                    token.Kind = Kind.Drop;
                }
                else if (open[slot] > 0)
                {
                    open[slot]--;
                    token.Kind = Kind.Close;
                }
            }
            else if (IsToolkitQuad(body))
            {
                token.Kind = TryGraphic(body, out var graphic) && quads++ < MaxInlineGraphics ? Kind.Quad : Kind.Drop;
                token.Graphic = graphic;
            }
            else if (body.StartsWith(LinkOpen) && IsUrl(body[LinkOpen.Length..])) token.Kind = Kind.LinkOpen;
            else if (body.SequenceEqual(LinkClose)) token.Kind = Kind.LinkClose;
            if (token.Kind == Kind.Text) continue;
            tokens.Add(token);
            i = close;
        }
        return tokens;
    }

    /// <summary>A link opener and closer pair up like brackets; the ones left over are text. Links nested deeper
    /// than the cap are left out with their closers, as other tags are.</summary>
    private static void MatchLinks(List<Token> tokens)
    {
        var stack = new Stack<int>();
        var dropped = 0;
        for (var k = 0; k < tokens.Count; k++)
        {
            var token = tokens[k];
            if (token.Kind == Kind.LinkOpen)
            {
                if (stack.Count < MaxTagDepth) stack.Push(k);
                else
                {
                    dropped++;
                    tokens[k] = token with { Kind = Kind.Drop };
                }
            }
            else if (token.Kind == Kind.LinkClose)
            {
                if (dropped > 0)
                {
                    dropped--;
                    tokens[k] = token with { Kind = Kind.Drop };
                }
                else if (!stack.TryPop(out _)) tokens[k] = token with { Kind = Kind.Text };
            }
        }
        foreach (var k in stack) tokens[k] = tokens[k] with { Kind = Kind.Text };
    }

    private static RichTextMarkup Emit(string text, List<Token> tokens)
    {
        var shown = new StringBuilder(text.Length);
        var glyphs = new List<int>(text.Length + 1);
        var links = new List<LinkRun>();
        var graphics = new List<InlineGraphic>();
        var urls = new Stack<string>();
        var runStart = 0;
        var glyphCount = 0;
        var openAngle = false; // a '<' shown as text has no '>' after it yet

        // Leaving a tag out must not join a '<' before it and a '>' after it into a new tag: a zero-width space
        // between them keeps them apart.
        void Breaker()
        {
            if (!openAngle) return;
            glyphs.Add(glyphCount);
            shown.Append('\u200B');
            openAngle = false;
        }

        void AppendText(int from, int to)
        {
            for (var c = from; c < to; c++)
            {
                glyphs.Add(glyphCount);
                var ch = text[c];
                var hiddenLow = char.IsLowSurrogate(ch) && c > from && char.IsHighSurrogate(text[c - 1]);
                if (!hiddenLow && !DrawsNoGlyph(ch)) glyphCount++;
                if (ch == '<') openAngle = true;
                else if (ch == '>') openAngle = false;
                shown.Append(ch);
            }
        }

        void AppendTag(int from, int to, int glyphsDrawn)
        {
            for (var c = from; c < to; c++) glyphs.Add(c == from ? glyphCount : glyphCount + glyphsDrawn);
            glyphCount += glyphsDrawn;
            openAngle = false;
        }

        void CloseRun()
        {
            if (urls.Count > 0 && shown.Length > runStart) links.Add(new LinkRun(runStart, shown.Length - runStart, urls.Peek()));
            runStart = shown.Length;
        }

        var last = 0;
        foreach (var token in tokens)
        {
            if (token.Kind == Kind.Text) continue;
            AppendText(last, token.Start);
            last = token.End + 1;
            switch (token.Kind)
            {
                case Kind.Open or Kind.Close:
                    var at = shown.Length;
                    shown.Append(text, token.Start, token.End + 1 - token.Start);
                    AppendTag(at, shown.Length, 0);
                    break;
                case Kind.Size:
                    at = shown.Length;
                    shown.Append("<size=").Append(token.Size.ToString(CultureInfo.InvariantCulture)).Append('>');
                    AppendTag(at, shown.Length, 0);
                    break;
                case Kind.Quad:
                    at = shown.Length;
                    graphics.Add(token.Graphic with { Position = at });
                    shown.Append(text, token.Start, token.End + 1 - token.Start);
                    AppendTag(at, shown.Length, 1);
                    break;
                case Kind.Drop:
                    Breaker();
                    break;
                case Kind.LinkOpen:
                    Breaker();
                    CloseRun();
                    urls.Push(text.Substring(token.Start + 1 + LinkOpen.Length, token.End - token.Start - 1 - LinkOpen.Length));
                    break;
                case Kind.LinkClose:
                    Breaker();
                    CloseRun();
                    urls.Pop();
                    break;
            }
        }
        AppendText(last, text.Length);
        glyphs.Add(glyphCount);
        return new RichTextMarkup(text, shown.ToString(), links, graphics, glyphs.ToArray());
    }

    /// <summary>0 colour, 1 size, 2 bold, 3 italic, -1 for any other body; <paramref name="opener"/> tells which end.</summary>
    private static int Slot(ReadOnlySpan<char> body, out bool opener)
    {
        opener = true;
        switch (body)
        {
            case "b": return 2;
            case "i": return 3;
            case "/b": opener = false; return 2;
            case "/i": opener = false; return 3;
            case "/color": opener = false; return 0;
            case "/size": opener = false; return 1;
        }
        if (body.StartsWith("color=")) return IsColour(Unquote(body[6..])) ? 0 : -1;
        if (body.StartsWith("size=")) return TryTagSize(body, out _) ? 1 : -1;
        return -1;
    }

    private static bool TryTagSize(ReadOnlySpan<char> body, out int size) =>
        int.TryParse(Unquote(body[5..]), NumberStyles.None, CultureInfo.InvariantCulture, out size) && size > 0;

    private static bool IsColour(ReadOnlySpan<char> value)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            return (hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _);
        }
        return NamedColours.Contains(value.ToString());
    }

    private static bool IsToolkitQuad(ReadOnlySpan<char> body) =>
        body.StartsWith("quad") && (body.Length == 4 || body[4] == ' ' || body[4] == '/');

    /// <summary>"quad name=N size=S width=W/" or "quad animname=N size=S width=W/", sizes within the cap.</summary>
    private static bool TryGraphic(ReadOnlySpan<char> body, out InlineGraphic graphic)
    {
        graphic = default;
        bool animated;
        if (body.StartsWith("quad name=")) { animated = false; body = body[10..]; }
        else if (body.StartsWith("quad animname=")) { animated = true; body = body[14..]; }
        else return false;
        if (body.Length == 0 || body[^1] != '/') return false;
        body = body[..^1];
        var sizeAt = body.IndexOf(" size=");
        if (sizeAt < 1) return false;
        var name = body[..sizeAt];
        var rest = body[(sizeAt + 6)..];
        var widthAt = rest.IndexOf(" width=");
        if (widthAt < 0) return false;
        if (!TryGraphicSize(rest[..widthAt], out var size) || !TryGraphicSize(rest[(widthAt + 7)..], out var width)) return false;
        graphic = new InlineGraphic(0, animated, name.ToString(), size, width);
        return true;
    }

    private static bool TryGraphicSize(ReadOnlySpan<char> value, out float size)
    {
        size = 0f;
        return value.Length > 0 && value.IndexOfAnyExcept("0123456789.") < 0
            && float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size)
            && size <= MaxInlineGraphicSize;
    }

    private static bool IsUrl(ReadOnlySpan<char> url)
    {
        if (url.Length == 0) return false;
        foreach (var c in url)
            if (char.IsWhiteSpace(c)) return false;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    /// <summary>Spaces, line breaks and the zero-width space take no glyph in the toolkit's mesh.</summary>
    private static bool DrawsNoGlyph(char c) => c is ' ' or '\u3000' or '\t' or '\u00A0' or '\n' or '\u200B';
}
