using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace cfg;

/// <summary>
/// Number texts of both config forms. Always the invariant culture: under a comma culture the current
/// culture would read "0.5" as 5 and silently corrupt every float of a table. No thousands separators either: a
/// hand-made "0,5" would read as 5, so a separator makes the value unreadable like any other bad text.
/// </summary>
public static class Numbers
{
    private const NumberStyles FloatStyle = NumberStyles.Float;

    public static int ParseInt(string s) => Parse<char, int>(s, NumberStyles.Integer, "an integer");

    public static long ParseLong(string s) => Parse<char, long>(s, NumberStyles.Integer, "an integer");

    public static float ParseFloat(string s) => Finite<char>(Parse<char, float>(s, FloatStyle, "a number"), s);

    /// <summary>As <see cref="ParseInt(string)"/>, from a line's UTF-8 bytes.</summary>
    public static int ParseInt(ReadOnlySpan<byte> utf8) => Parse<byte, int>(utf8, NumberStyles.Integer, "an integer");

    public static long ParseLong(ReadOnlySpan<byte> utf8) => Parse<byte, long>(utf8, NumberStyles.Integer, "an integer");

    public static float ParseFloat(ReadOnlySpan<byte> utf8) => Finite(Parse<byte, float>(utf8, FloatStyle, "a number"), utf8);

    /// <summary>
    /// The platform's parse, except that a NUL anywhere fails (the parser takes trailing NULs as the text's end, so
    /// "1\0" would read as 1), and its faults quote the text cut short (its own quote the whole of it).
    /// </summary>
    private static T Parse<TChar, T>(ReadOnlySpan<TChar> text, NumberStyles style, string kind)
        where TChar : unmanaged, IEquatable<TChar>
        where T : INumberBase<T>
    {
        if (text.IndexOf(default(TChar)) < 0)
        {
            try
            {
                return typeof(TChar) == typeof(byte)
                    ? T.Parse(MemoryMarshal.Cast<TChar, byte>(text), style, CultureInfo.InvariantCulture)
                    : T.Parse(MemoryMarshal.Cast<TChar, char>(text), style, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new OverflowException($"'{Quote(text)}' is outside the range of {typeof(T).Name}");
            }
            catch (FormatException)
            {
            }
        }
        throw new FormatException($"'{Quote(text)}' is not {kind}");
    }

    private static string Quote<TChar>(ReadOnlySpan<TChar> text) where TChar : unmanaged =>
        typeof(TChar) == typeof(byte)
            ? FaultText.Excerpt(MemoryMarshal.Cast<TChar, byte>(text))
            : FaultText.Excerpt(MemoryMarshal.Cast<TChar, char>(text));

    // The parser saturates to infinity instead of failing; a table never holds one on purpose.
    private static float Finite<TChar>(float v, ReadOnlySpan<TChar> text) where TChar : unmanaged =>
        float.IsFinite(v) ? v : throw new OverflowException($"'{Quote(text)}' is outside the float range");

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
