using System.Globalization;
using System.Text;

namespace cfg;

/// <summary>
/// Number texts of both config forms. Always the invariant culture: under a comma culture the current
/// culture would read "0.5" as 5 and silently corrupt every float of a table. No thousands separators either: a
/// hand-made "0,5" would read as 5, so a separator makes the value unreadable like any other bad text.
/// </summary>
public static class Numbers
{
    private const NumberStyles FloatStyle = NumberStyles.Float;

    public static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static long ParseLong(string s) => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ParseFloat(string s)
    {
        float v = float.Parse(s, FloatStyle, CultureInfo.InvariantCulture);
        // The parser saturates to infinity instead of failing; a table never holds one on purpose.
        if (!float.IsFinite(v))
            throw new OverflowException($"'{s}' is outside the float range");
        return v;
    }

    /// <summary>As <see cref="ParseInt(string)"/>, from a line's UTF-8 bytes.</summary>
    public static int ParseInt(ReadOnlySpan<byte> utf8) => int.Parse(utf8, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static long ParseLong(ReadOnlySpan<byte> utf8) => long.Parse(utf8, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ParseFloat(ReadOnlySpan<byte> utf8)
    {
        float v = float.Parse(utf8, FloatStyle, CultureInfo.InvariantCulture);
        if (!float.IsFinite(v))
            throw new OverflowException($"'{Encoding.UTF8.GetString(utf8)}' is outside the float range");
        return v;
    }

    public static string Format(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Format(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// General format, seven significant digits: 123456789 gives 1.234568E+08, 0.00001 gives 1E-05. NaN and the
    /// infinities are refused: both readers refuse their texts, so writing one would make a file that cannot be read.
    /// </summary>
    public static string Format(float v, string name = "value") =>
        float.IsFinite(v)
            ? v.ToString("G7", CultureInfo.InvariantCulture)
            : throw new ArgumentOutOfRangeException(name, v, $"{name}: a config float must be finite");
}
