using Engine;
using Engine.UI;

/// <summary>
/// The shared text styles of the debug GUI and the editor windows: coloured labels, large headings and two button
/// styles, made together on first use (main thread only, so without a lock).
/// </summary>
public sealed class AllGUIStyles
{
    private static AllGUIStyles? m_Instance;

    private readonly GUIStyle _magenta = Text(nameof(Magenta), Color.Magenta);
    private readonly GUIStyle _red = Text(nameof(Red), Color.Red);
    private readonly GUIStyle _blue = Text(nameof(Blue), Color.Blue);
    private readonly GUIStyle _green = Text(nameof(Green), Color.Green);
    private readonly GUIStyle _cyan = Text(nameof(Cyan), Color.Cyan);
    private readonly GUIStyle _yellow = Text(nameof(Yellow), Color.Yellow);
    private readonly GUIStyle _red50 = Heading(nameof(Red50), Color.Red);
    private readonly GUIStyle _blue50 = Heading(nameof(Blue50), Color.Blue);
    private readonly GUIStyle _green50 = Heading(nameof(Green50), Color.Green);
    private readonly GUIStyle _newButtonStyle = ButtonText(nameof(NewButtonStyle));
    private readonly GUIStyle _deleteButtonStyle = ButtonText(nameof(DeleteButtonStyle));

    private AllGUIStyles()
    {
    }

    public static AllGUIStyles Instance => m_Instance ??= new AllGUIStyles();

    public static GUIStyle Magenta => Instance._magenta;
    public static GUIStyle Red => Instance._red;
    public static GUIStyle Blue => Instance._blue;
    public static GUIStyle Green => Instance._green;
    public static GUIStyle Cyan => Instance._cyan;
    public static GUIStyle Yellow => Instance._yellow;
    public static GUIStyle Red50 => Instance._red50;
    public static GUIStyle Blue50 => Instance._blue50;
    public static GUIStyle Green50 => Instance._green50;
    public static GUIStyle NewButtonStyle => Instance._newButtonStyle;
    public static GUIStyle DeleteButtonStyle => Instance._deleteButtonStyle;

    // the text styles are the skin's label in another colour, so they line up with plain labels
    private static GUIStyle Text(string name, Color color) => new(GUI.Skin.Label) { Name = name, TextColor = color };

    private static GUIStyle Heading(string name, Color color) =>
        new(GUI.Skin.Label) { Name = name, TextColor = color, FontSize = 50, Alignment = TextAnchor.UpperCenter };

    // the button styles keep the skin's button look and change only the text
    private static GUIStyle ButtonText(string name) => new(GUI.Skin.Button)
    {
        Name = name,
        TextColor = Color.Red,
        FontSize = 15,
        Alignment = TextAnchor.MiddleCenter,
        FontStyle = FontStyle.Bold,
    };
}
