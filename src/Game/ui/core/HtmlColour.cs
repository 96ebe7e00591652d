/*
 * Converts a hex colour string to an engine Color by reading its digits as one number and
 * splitting that into four bytes.
 */
using System.Globalization;
using Engine;

/// <summary>Colours written as "#RRGGBB" or "#RRGGBBAA".</summary>
public static class HtmlColour
{
    public static bool TryParse(string? html, out Color colour)
    {
        colour = new Color(0, 0, 0, 0);
        var hex = html is { Length: 7 or 9 } && html[0] == '#' ? html[1..] : null;
        if (hex == null || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain a full alpha byte: 336699 becomes 336699FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        colour = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
