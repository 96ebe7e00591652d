namespace Engine;

/// <summary>Mouse buttons by the index game code passes to the mouse queries.</summary>
public static class MouseButton
{
    public const int Left = 0;
    public const int Right = 1;
    public const int Middle = 2;

    /// <summary>Number of buttons the input state tracks.</summary>
    public const int Count = 3;
}
