namespace Engine;

/// <summary>
/// The platform's on-screen keyboard. A backend that shows one hides its own text field above the keys while
/// <see cref="hideInput"/> is set, so that the game's input field is the only one seen; desktop builds have none.
/// </summary>
public static class TouchScreenKeyboard
{
    public static bool hideInput { get; set; }
}
