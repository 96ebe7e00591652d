using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The step's plain per-field updates, several particles per instruction. Vectors are treated as runs of
/// floats, so a field of <see cref="Vector3"/> is as wide a loop as a field of floats.
/// </summary>
internal static class ParticleLanes
{
    /// <summary><paramref name="target"/>[i] += <paramref name="source"/>[i] * <paramref name="scale"/>.</summary>
    public static void AddScaled(Span<float> target, ReadOnlySpan<float> source, float scale)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var lanes = MemoryMarshal.Cast<float, Vector<float>>(target);
            var from = MemoryMarshal.Cast<float, Vector<float>>(source[..target.Length]);
            var by = new Vector<float>(scale);
            for (var v = 0; v < lanes.Length; v++) lanes[v] += from[v] * by;
            i = lanes.Length * Vector<float>.Count;
        }
        for (; i < target.Length; i++) target[i] += source[i] * scale;
    }

    public static void AddScaled(Span<Vector3> target, ReadOnlySpan<Vector3> source, float scale) =>
        AddScaled(MemoryMarshal.Cast<Vector3, float>(target), MemoryMarshal.Cast<Vector3, float>(source), scale);

    /// <summary><paramref name="target"/>[i] -= <paramref name="amount"/>.</summary>
    public static void Subtract(Span<float> target, float amount)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var lanes = MemoryMarshal.Cast<float, Vector<float>>(target);
            var by = new Vector<float>(amount);
            for (var v = 0; v < lanes.Length; v++) lanes[v] -= by;
            i = lanes.Length * Vector<float>.Count;
        }
        for (; i < target.Length; i++) target[i] -= amount;
    }

    /// <summary><paramref name="target"/>[i] += <paramref name="amount"/>, the same vector for every entry.</summary>
    public static void Add(Span<Vector3> target, Vector3 amount)
    {
        var floats = MemoryMarshal.Cast<Vector3, float>(target);
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            // Three vectors of lanes hold a whole number of (x, y, z) runs whatever the lane count.
            Span<float> pattern = stackalloc float[Vector<float>.Count * 3];
            for (var k = 0; k < pattern.Length; k += 3)
            {
                pattern[k] = amount.X;
                pattern[k + 1] = amount.Y;
                pattern[k + 2] = amount.Z;
            }
            var a = new Vector<float>(pattern);
            var b = new Vector<float>(pattern[Vector<float>.Count..]);
            var c = new Vector<float>(pattern[(Vector<float>.Count * 2)..]);
            var lanes = MemoryMarshal.Cast<float, Vector<float>>(floats);
            var whole = lanes.Length / 3 * 3;
            for (var v = 0; v < whole; v += 3)
            {
                lanes[v] += a;
                lanes[v + 1] += b;
                lanes[v + 2] += c;
            }
            i = whole * Vector<float>.Count;
        }
        for (; i < floats.Length; i += 3)
        {
            floats[i] += amount.X;
            floats[i + 1] += amount.Y;
            floats[i + 2] += amount.Z;
        }
    }

    /// <summary>
    /// 0 at birth to 1 at death from the seconds left of each lifetime, held to that range; a lifetime of 0 or
    /// less (or not a number) counts as over.
    /// </summary>
    public static void NormalizedAges(ReadOnlySpan<float> remaining, ReadOnlySpan<float> lifetimes, Span<float> ages)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var left = MemoryMarshal.Cast<float, Vector<float>>(remaining[..ages.Length]);
            var lives = MemoryMarshal.Cast<float, Vector<float>>(lifetimes[..ages.Length]);
            var lanes = MemoryMarshal.Cast<float, Vector<float>>(ages);
            var one = Vector<float>.One;
            var zero = Vector<float>.Zero;
            for (var v = 0; v < lanes.Length; v++)
            {
                var life = lives[v];
                var age = Vector.Min(Vector.Max(one - left[v] / life, zero), one);
                lanes[v] = Vector.ConditionalSelect(Vector.GreaterThan(life, zero), age, one);
            }
            i = lanes.Length * Vector<float>.Count;
        }
        for (; i < ages.Length; i++)
        {
            var life = lifetimes[i];
            var age = life > 0f ? 1f - remaining[i] / life : 1f;
            ages[i] = age < 0f ? 0f : age > 1f ? 1f : age;
        }
    }
}
