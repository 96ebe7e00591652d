/*
 * Static conversions that keep no state between calls. The marshal methods return a fresh array
 * with the high byte first, whatever the machine's own byte order, and the unmarshal methods read
 * that same order back, so each pair round-trips.
 */
using System.Buffers.Binary;

namespace Game.lua;

/// <summary>Big-endian byte forms of numbers for scripts that assemble fields by hand.</summary>
public static class LuaMarshal
{
    /// <summary>
    /// Reverses in place and returns the same array, so the caller's bytes change too: 1, 2, 3
    /// becomes 3, 2, 1.
    /// </summary>
    public static byte[] Reverse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Array.Reverse(bytes);
        return bytes;
    }

    public static byte[] MarshalFloat(float x)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleBigEndian(bytes, x);
        return bytes;
    }

    public static byte[] MarshalDouble(double x)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(bytes, x);
        return bytes;
    }

    /// <summary>
    /// 258 gives six zero bytes, then 1 and 2.
    /// </summary>
    public static byte[] MarhalLong(long x)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(bytes, x);
        return bytes;
    }

    /// <summary>
    /// The first argument is the high byte: 63, 128, 0, 0 reads as 1.0.
    /// </summary>
    public static float UnmarshalFloat(int b1, int b2, int b3, int b4) =>
        BinaryPrimitives.ReadSingleBigEndian([(byte)b1, (byte)b2, (byte)b3, (byte)b4]);

    public static double UnmarshalDouble(int b1, int b2, int b3, int b4, int b5, int b6, int b7, int b8) =>
        BinaryPrimitives.ReadDoubleBigEndian([(byte)b1, (byte)b2, (byte)b3, (byte)b4, (byte)b5, (byte)b6, (byte)b7, (byte)b8]);

    /// <summary>A long from 8 bytes given high byte first; the caller's array is left as it was.</summary>
    public static long Unmarshal(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Longer arrays are accepted, but just the first 8 bytes count.
        if (bytes.Length < 8) throw new ArgumentException($"a long needs 8 bytes, got {bytes.Length}", nameof(bytes));
        return BinaryPrimitives.ReadInt64BigEndian(bytes);
    }
}
