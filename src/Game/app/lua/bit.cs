using Engine.Lua;

namespace Game;

#pragma warning disable CS8981 // the scripts know the class by this name

/// <summary>Bit operations on signed 64-bit integers for the scripts.</summary>
public static class bit
{
    public static long band(long a, long b) => a & b;

    public static long bor(long a, long b) => a | b;

    public static long bxor(long a, long b) => a ^ b;

    public static long bnot(long a) => ~a;

    /// <summary>The count is taken modulo 64.</summary>
    public static long lshift(long a, int n) => a << (n & 63);

    /// <summary>Arithmetic: the sign bit is copied in, so a negative value stays negative. The count is taken modulo 64.</summary>
    public static long rshift(long a, int n) => a >> (n & 63);
}
#pragma warning restore CS8981
