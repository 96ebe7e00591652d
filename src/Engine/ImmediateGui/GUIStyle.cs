using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// How one control of the immediate-mode GUI looks: its text (font, size, colour, style, alignment, wrapping), the
/// fill behind it in its normal, hovered and pressed states, the space inside it and around it, and whether it
/// stretches across the width its layout group offers.
/// </summary>
public sealed class GUIStyle
{
    public const int DefaultFontSize = 14;

    public GUIStyle()
    {
    }

    /// <summary>A copy to change without touching the original.</summary>
    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        Font = other.Font;
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        TextColor = other.TextColor;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Padding = new RectOffset(other.Padding.Left, other.Padding.Right, other.Padding.Top, other.Padding.Bottom);
        Margin = new RectOffset(other.Margin.Left, other.Margin.Right, other.Margin.Top, other.Margin.Bottom);
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
    }

    public string Name { get; set; } = string.Empty;

    /// <summary>None: the engine's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>0 or less: <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public FontStyle FontStyle { get; set; }
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }

    /// <summary>The fill behind the control; fully clear draws nothing.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>The fill while the pointer is over the control; none keeps <see cref="Background"/>.</summary>
    public Color? HoverBackground { get; set; }

    /// <summary>The fill while the control is pressed; none keeps the hovered fill.</summary>
    public Color? ActiveBackground { get; set; }

    public RectOffset Padding { get; set; } = new();
    public RectOffset Margin { get; set; } = new();
    public bool StretchWidth { get; set; } = true;
    public bool StretchHeight { get; set; }

    public int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;

    internal Font EffectiveFont => Font ?? Font.Default;

    internal Color BackgroundFor(bool hover, bool active) =>
        active ? ActiveBackground ?? HoverBackground ?? Background : hover ? HoverBackground ?? Background : Background;

    /// <summary>The size the text needs on one line, with the padding around it.</summary>
    public Vector2 CalcSize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(Padding.Horizontal, Padding.Vertical + LineHeight);
        var settings = Settings(Vector2.Zero, Color.White) with { HorizontalOverflow = HorizontalWrapMode.Overflow };
        return new Vector2(Measure.GetPreferredWidth(text, settings) + Padding.Horizontal,
            Measure.GetPreferredHeight(text, settings) + Padding.Vertical);
    }

    /// <summary>The height the text needs in <paramref name="width"/> (padding included), wrapping when the style wraps.</summary>
    public float CalcHeight(string? text, float width)
    {
        if (string.IsNullOrEmpty(text)) return Padding.Vertical + LineHeight;
        var inner = WordWrap ? MathF.Max(1f, width - Padding.Horizontal) : 0f;
        return Measure.GetPreferredHeight(text, Settings(new Vector2(inner, 0f), Color.White)) + Padding.Vertical;
    }

    private float LineHeight => EffectiveFontSize;

    internal TextGenerationSettings Settings(Vector2 extents, Color color) => new(
        EffectiveFont, EffectiveFontSize, extents, new Vector2(0f, 1f), color, FontStyle,
        RichText: false,
        TextAnchor: Alignment,
        HorizontalOverflow: WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow: VerticalWrapMode.Overflow);

    // Measuring happens on the main thread only, like every GUI call.
    [ThreadStatic] private static TextGenerator? _measure;
    private static TextGenerator Measure => _measure ??= new TextGenerator();

    public override string ToString() => Name.Length > 0 ? Name : "GUIStyle";
}
