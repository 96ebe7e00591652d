namespace Engine;

internal enum AxisSource
{
    Keys,
    MouseX,
    MouseY,
    ScrollWheel,
}

/// <summary>
/// A named axis. Key axes ease towards -1/0/1 at <paramref name="Sensitivity"/> units per second, fall back at
/// <paramref name="Gravity"/> and jump to 0 first when reversed; pointer axes are the frame's movement times the sensitivity.
/// </summary>
internal sealed record AxisDefinition(
    string Name,
    AxisSource Source,
    float Sensitivity,
    float Gravity = 0f,
    KeyCode[]? Positive = null,
    KeyCode[]? Negative = null);

/// <summary>A named button: held while any of its keys or mouse buttons is held.</summary>
internal sealed record ButtonDefinition(string Name, KeyCode[] Keys, int[] MouseButtons);

/// <summary>The engine's fixed table of named axes and buttons.</summary>
internal static class InputAxes
{
    public static readonly AxisDefinition[] Axes =
    [
        new("Horizontal", AxisSource.Keys, 3f, 3f, [KeyCode.D, KeyCode.RightArrow], [KeyCode.A, KeyCode.LeftArrow]),
        new("Vertical", AxisSource.Keys, 3f, 3f, [KeyCode.W, KeyCode.UpArrow], [KeyCode.S, KeyCode.DownArrow]),
        // Pointer axes: one unit per ten pixels (or per ten wheel notches), so that a fast flick stays in a usable range.
        new("Mouse X", AxisSource.MouseX, 0.1f),
        new("Mouse Y", AxisSource.MouseY, 0.1f),
        new("Mouse ScrollWheel", AxisSource.ScrollWheel, 0.1f),
    ];

    public static readonly ButtonDefinition[] Buttons =
    [
        new("Fire1", [KeyCode.LeftControl], [MouseButton.Left]),
        new("Fire2", [KeyCode.LeftAlt], [MouseButton.Right]),
        new("Jump", [KeyCode.Space], []),
        new("Submit", [KeyCode.Return, KeyCode.KeypadEnter], []),
        new("Cancel", [KeyCode.Escape], []),
    ];
}
