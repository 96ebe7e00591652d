using Engine.UI;

namespace Engine;

/// <summary>
/// One control's place in an automatic layout. The layout runs in two sweeps: widths first (what each entry needs,
/// then what its group gives it), then heights, which may depend on the width given (wrapped text).
/// </summary>
internal class GuiLayoutEntry
{
    private static readonly RectOffset NoSpace = new();

    public float NaturalWidth;
    public float NaturalHeight;
    public Func<float, float>? HeightForWidth;
    public float? FixedWidth;
    public float? FixedHeight;
    public bool StretchWidth;
    public bool StretchHeight;
    public RectOffset Margin = NoSpace;

    /// <summary>Where it was placed, in the space of its layout root (an area or a scroll view's content).</summary>
    public Rect Rect;

    public static GuiLayoutEntry For(GUIStyle style, float width, float height, IReadOnlyList<GUILayoutOption> options, Func<float, float>? heightForWidth = null)
    {
        var entry = new GuiLayoutEntry { NaturalWidth = width, NaturalHeight = height, HeightForWidth = heightForWidth };
        entry.Apply(style, options);
        return entry;
    }

    public void Apply(GUIStyle style, IReadOnlyList<GUILayoutOption> options)
    {
        Margin = style.Margin;
        StretchWidth = style.StretchWidth;
        StretchHeight = style.StretchHeight;
        foreach (var option in options) option.ApplyTo(this);
    }

    public virtual float MeasureWidth() => FixedWidth ?? NaturalWidth;

    public virtual void PlaceX(float x, float width)
    {
        Rect.X = x;
        Rect.Width = width;
    }

    public virtual float MeasureHeight() => FixedHeight ?? HeightForWidth?.Invoke(Rect.Width) ?? NaturalHeight;

    public virtual void PlaceY(float y, float height)
    {
        Rect.Y = y;
        Rect.Height = height;
    }
}

/// <summary>A vertical or horizontal run of entries with padding inside; room left over goes to the entries that stretch.</summary>
internal class GuiLayoutGroup(bool vertical) : GuiLayoutEntry
{
    public bool Vertical { get; } = vertical;
    public List<GuiLayoutEntry> Children { get; } = [];
    public RectOffset Padding = new();
    public GUIStyle? Style;
    private int _cursor;

    /// <summary>The next entry in drawing order, or none when the drawing asks for more than the layout saw.</summary>
    public GuiLayoutEntry? Next() => _cursor < Children.Count ? Children[_cursor++] : null;

    public override float MeasureWidth()
    {
        float size = 0f;
        foreach (var child in Children)
        {
            var outer = child.MeasureWidth() + child.Margin.Horizontal;
            size = Vertical ? MathF.Max(size, outer) : size + outer;
            // a group with stretching content stretches too, so that the content gets the room
            if (child.StretchWidth && FixedWidth == null && !Vertical) StretchWidth = true;
        }
        return FixedWidth ?? size + Padding.Horizontal;
    }

    public override void PlaceX(float x, float width)
    {
        base.PlaceX(x, width);
        var inner = MathF.Max(0f, width - Padding.Horizontal);
        var left = x + Padding.Left;
        if (Vertical)
        {
            foreach (var child in Children)
            {
                var room = MathF.Max(0f, inner - child.Margin.Horizontal);
                child.PlaceX(left + child.Margin.Left, child.StretchWidth ? room : MathF.Min(child.MeasureWidth(), room));
            }
            return;
        }
        var extra = Share(inner, Children, widths: true);
        foreach (var child in Children)
        {
            var w = child.MeasureWidth() + (child.StretchWidth ? extra : 0f);
            child.PlaceX(left + child.Margin.Left, w);
            left += w + child.Margin.Horizontal;
        }
    }

    public override float MeasureHeight()
    {
        float size = 0f;
        foreach (var child in Children)
        {
            var outer = child.MeasureHeight() + child.Margin.Vertical;
            size = Vertical ? size + outer : MathF.Max(size, outer);
            if (child.StretchHeight && FixedHeight == null) StretchHeight = true;
        }
        return FixedHeight ?? size + Padding.Vertical;
    }

    public override void PlaceY(float y, float height)
    {
        base.PlaceY(y, height);
        var inner = MathF.Max(0f, height - Padding.Vertical);
        var top = y + Padding.Top;
        if (!Vertical)
        {
            foreach (var child in Children)
            {
                var room = MathF.Max(0f, inner - child.Margin.Vertical);
                child.PlaceY(top + child.Margin.Top, child.StretchHeight ? room : MathF.Min(child.MeasureHeight(), room));
            }
            return;
        }
        var extra = Share(inner, Children, widths: false);
        foreach (var child in Children)
        {
            var h = child.MeasureHeight() + (child.StretchHeight ? extra : 0f);
            child.PlaceY(top + child.Margin.Top, h);
            top += h + child.Margin.Vertical;
        }
    }

    // The room beyond what the entries need, split evenly among those that stretch; nothing shrinks.
    private static float Share(float room, List<GuiLayoutEntry> entries, bool widths)
    {
        float used = 0f;
        var stretching = 0;
        foreach (var entry in entries)
        {
            used += widths ? entry.MeasureWidth() + entry.Margin.Horizontal : entry.MeasureHeight() + entry.Margin.Vertical;
            if (widths ? entry.StretchWidth : entry.StretchHeight) stretching++;
        }
        return stretching > 0 && room > used ? (room - used) / stretching : 0f;
    }
}

/// <summary>A scroll view: a box of its own size whose content is a vertical group laid out from its own origin.</summary>
internal sealed class GuiLayoutScroll : GuiLayoutEntry
{
    public GuiLayoutGroup Content { get; } = new(vertical: true);

    /// <summary>Room kept at the right for the bar (known from the previous frame's content).</summary>
    public float BarWidth;

    public override float MeasureWidth() => FixedWidth ?? Content.MeasureWidth() + BarWidth;

    public override void PlaceX(float x, float width)
    {
        base.PlaceX(x, width);
        var inner = MathF.Max(0f, width - BarWidth);
        Content.PlaceX(0f, MathF.Max(inner, Content.MeasureWidth()));
    }

    // A stretching view asks for nothing and takes the room left; else it is as tall as its content.
    public override float MeasureHeight()
    {
        var content = Content.MeasureHeight();
        return FixedHeight ?? (StretchHeight ? 0f : content);
    }

    public override void PlaceY(float y, float height)
    {
        base.PlaceY(y, height);
        Content.PlaceY(0f, Content.MeasureHeight());
    }
}
