using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Colours seen as vectors, so the per-particle loops tint and blend all four channels at once.</summary>
internal static class ColorVectors
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 ToVector4(this Color color) => Unsafe.BitCast<Color, Vector4>(color);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color ToColor(this Vector4 value) => Unsafe.BitCast<Vector4, Color>(value);
}
