namespace Engine.UI;

/// <summary>Where content sits in its box: rows from the top, columns from the left.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Padding on the four sides of a layout group.</summary>
[Serializable]
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public int Left;
    public int Right;
    public int Top;
    public int Bottom;
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}
