using Engine.UI;

namespace Engine;

/// <summary>The styles the controls use when they are given none; <see cref="GUI.Skin"/> is the one in use.</summary>
public sealed class GUISkin
{
    public GUIStyle Label { get; set; } = new()
    {
        Name = "label",
        Padding = new RectOffset(2, 2, 2, 2),
        Margin = new RectOffset(2, 2, 2, 2),
    };

    public GUIStyle Button { get; set; } = new()
    {
        Name = "button",
        Alignment = TextAnchor.MiddleCenter,
        Background = new Color(0.27f, 0.27f, 0.3f, 0.95f),
        HoverBackground = new Color(0.36f, 0.36f, 0.42f, 0.95f),
        ActiveBackground = new Color(0.18f, 0.18f, 0.22f, 0.95f),
        Padding = new RectOffset(8, 8, 4, 4),
        Margin = new RectOffset(2, 2, 2, 2),
    };

    /// <summary>The check box sits in the left padding.</summary>
    public GUIStyle Toggle { get; set; } = new()
    {
        Name = "toggle",
        Alignment = TextAnchor.MiddleLeft,
        HoverBackground = new Color(1f, 1f, 1f, 0.08f),
        Padding = new RectOffset(20, 2, 2, 2),
        Margin = new RectOffset(2, 2, 2, 2),
    };

    public GUIStyle Box { get; set; } = new()
    {
        Name = "box",
        Alignment = TextAnchor.UpperCenter,
        Background = new Color(0.05f, 0.05f, 0.07f, 0.82f),
        Padding = new RectOffset(6, 6, 6, 6),
        Margin = new RectOffset(2, 2, 2, 2),
    };

    public GUIStyle TextField { get; set; } = new()
    {
        Name = "textfield",
        Alignment = TextAnchor.MiddleLeft,
        Background = new Color(0.1f, 0.1f, 0.12f, 0.95f),
        HoverBackground = new Color(0.14f, 0.14f, 0.17f, 0.95f),
        Padding = new RectOffset(4, 4, 3, 3),
        Margin = new RectOffset(2, 2, 2, 2),
    };

    public GUIStyle ScrollView { get; set; } = new()
    {
        Name = "scrollview",
        Background = new Color(0f, 0f, 0f, 0.25f),
        StretchHeight = true,
        Margin = new RectOffset(2, 2, 2, 2),
    };

    /// <summary>The bar and thumb of a scroll view whose content is taller than the view.</summary>
    public Color ScrollbarColor { get; set; } = new(1f, 1f, 1f, 0.12f);

    public Color ScrollThumbColor { get; set; } = new(1f, 1f, 1f, 0.45f);

    public float ScrollbarWidth { get; set; } = 10f;

    /// <summary>Pixels a scroll view moves for one wheel notch.</summary>
    public float WheelStep { get; set; } = 40f;

    public Color CheckColor { get; set; } = new(0.55f, 0.85f, 1f);

    public Color CursorColor { get; set; } = Color.White;
}
