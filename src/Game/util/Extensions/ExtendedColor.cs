using Engine;

public static class ExtendedColor
{
    /// <summary>Marks the absence of a colour: every component -1.</summary>
    public static readonly Color COLOR_INVALID_VALUE = new(-1f, -1f, -1f, -1f);

    /// <summary>0xAARRGGBB with each channel = component x 255 truncated; components are not clamped.</summary>
    public static int ToInt32(this Color color) => unchecked(
        ((int)(color.A * 255f) << 24) | ((int)(color.R * 255f) << 16) | ((int)(color.G * 255f) << 8) | (int)(color.B * 255f));

    public static bool IsInvalid(this Color color) => color.R == -1f && color.G == -1f && color.B == -1f && color.A == -1f;
}

/// <summary>Packed colours (0xAARRGGBB) held in signed integers.</summary>
public static class ExtendedInt
{
    /// <summary>For a 24-bit 0xRRGGBB value; red is not masked, so higher bits push it past 1.</summary>
    public static Color ToColor3(this int color) => new((color >> 16) / 255f, ((color >> 8) & 0xFF) / 255f, (color & 0xFF) / 255f, 1f);

    public static Color ToColor4(this int color) => ExtendedUInt.ToColor4(unchecked((uint)color));
}

/// <summary>Packed colours (0xAARRGGBB) held in unsigned integers.</summary>
public static class ExtendedUInt
{
    /// <summary>For a 24-bit 0xRRGGBB value; red is not masked, so higher bits push it past 1.</summary>
    public static Color ToColor3(this uint color) => new((color >> 16) / 255f, ((color >> 8) & 0xFF) / 255f, (color & 0xFF) / 255f, 1f);

    public static Color ToColor4(this uint color) =>
        new(((color >> 16) & 0xFF) / 255f, ((color >> 8) & 0xFF) / 255f, (color & 0xFF) / 255f, ((color >> 24) & 0xFF) / 255f);
}
