using Engine;
using Engine.UI;

/// <summary>Font loading for texts.</summary>
public static class TextExtension
{
    /// <summary>Loads the font at the resource index and gives it to the text when it arrives.</summary>
    public static void SetFont(Text text, string index)
    {
        ArgumentNullException.ThrowIfNull(text);
        UIResource.LoadFont(index, asset => ApplyFont(text, asset?.asset, index));
    }

    /// <summary>An asset that is not a font, or a text destroyed meanwhile, keeps what it shows.</summary>
    internal static void ApplyFont(Text text, object? asset, string index)
    {
        if (!Engine.Object.IsAlive(text)) return;
        if (asset is Font font) text.Font = font;
        else Debug.LogError("[TextExtension] Not a font: " + index);
    }
}
