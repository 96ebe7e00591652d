namespace Engine.UI;

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}

/// <summary>What happens to text wider than its box.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>What happens to lines below the box.</summary>
public enum VerticalWrapMode { Truncate, Overflow }
