/*
 * Stateless helpers that other code calls directly. Time stamps count from one shared epoch, and
 * both directions of the hex conversion use one digit table, in which a digit's index is its
 * value. Encoding writes two lower-case digits for each byte, high half first, and decoding
 * reverses that, so a round trip restores the bytes.
 */
namespace Aio;

/// <summary>Time stamps, buffer rounding and hex text shared by the network library.</summary>
public static class Utils
{
    public static readonly DateTime DateStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public const string HexDigits = "0123456789abcdef";

    /// <summary>Milliseconds since 1970 in UTC, the fraction cut off; every time stamp of the library uses it.</summary>
    public static long CurrentTimeMillis() => (DateTime.UtcNow.Ticks - DateStart.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary><paramref name="initial"/> doubled until it holds <paramref name="src"/>.</summary>
    public static int Roundup(int src, int initial)
    {
        // Doubling zero gives zero, so the loop below would never end for a positive src.
        if (initial <= 0) throw new ArgumentOutOfRangeException(nameof(initial), initial, "must be positive");
        // Counted in a long because the last doubling can pass the int range: from 1, a src of
        // 1073741825 ends at 2147483648, which the check below refuses. Roundup(100, 32) goes 32,
        // 64, 128; a src at or below initial returns initial.
        long value = initial;
        while (value < src) value <<= 1;
        if (value > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(src), src, "too large to round up");
        return (int)value;
    }

    public static string BytesToHexString(byte[] bytes) => BytesToHexString(bytes, 0, bytes.Length);

    internal static string BytesToHexString(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var chars = new char[count * 2];
        for (int i = 0; i < count; i++)
        {
            byte b = bytes[offset + i];
            // 0xAF gives 'a' from the high four bits, then 'f' from the low four.
            chars[2 * i] = HexDigits[b >> 4];
            chars[2 * i + 1] = HexDigits[b & 0xF];
        }
        return new string(chars);
    }

    public static byte[] HexStringToBytes(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        // Each byte takes two digits; an empty string passes and gives an empty array.
        if (str.Length % 2 != 0) throw new ArgumentException("The string has an odd number of digits.", nameof(str));
        var bytes = new byte[str.Length / 2];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)((HexValue(str[2 * i]) << 4) | HexValue(str[2 * i + 1]));
        return bytes;
    }

    private static int HexValue(char c)
    {
        // Lower-casing first lets upper-case input through: 'B' is found at index 11, and a
        // character outside the table gives -1.
        int value = HexDigits.IndexOf(char.ToLowerInvariant(c));
        if (value < 0) throw new ArgumentException("The string contains an invalid digit.");
        return value;
    }
}
