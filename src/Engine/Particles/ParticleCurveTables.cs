using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Size and colour over lifetime sampled at even steps of age, for systems with many live particles: a step
/// then reads two neighbouring samples per particle instead of walking curve and gradient keys. Linear
/// segments come out exact; curved ones are off by far less than a pixel's worth.
/// </summary>
internal sealed class ParticleCurveTables
{
    /// <summary>Live particles from which a step bakes the tables instead of evaluating each particle's curves.</summary>
    public const int UseFrom = 256;

    private const int Steps = 128;

    // The lower tables are sampled only for a random pick between two curves or gradients.
    private readonly float[] _sizeMin = new float[Steps + 1];
    private readonly float[] _sizeMax = new float[Steps + 1];
    private readonly Vector4[] _colorMin = new Vector4[Steps + 1];
    private readonly Vector4[] _colorMax = new Vector4[Steps + 1];
    private bool _sizeRandom;
    private bool _colorRandom;

    public bool HasSize { get; private set; }
    public bool HasColor { get; private set; }

    /// <summary>Samples the curves and gradients that are switched on and not constant.</summary>
    public void Bake(SizeOverLifetimeModule size, ColorOverLifetimeModule color)
    {
        var curve = size.Size;
        HasSize = size.Enabled && curve.Mode is ParticleSystemCurveMode.Curve or ParticleSystemCurveMode.TwoCurves;
        _sizeRandom = curve.Mode == ParticleSystemCurveMode.TwoCurves;
        if (HasSize)
        {
            for (var i = 0; i <= Steps; i++)
            {
                var t = i / (float)Steps;
                _sizeMax[i] = curve.Evaluate(t, 1f);
                if (_sizeRandom) _sizeMin[i] = curve.Evaluate(t, 0f);
            }
        }
        var gradient = color.Color;
        HasColor = color.Enabled && gradient.Mode is ParticleSystemGradientMode.Gradient or ParticleSystemGradientMode.TwoGradients;
        _colorRandom = gradient.Mode == ParticleSystemGradientMode.TwoGradients;
        if (HasColor)
        {
            for (var i = 0; i <= Steps; i++)
            {
                var t = i / (float)Steps;
                _colorMax[i] = gradient.Evaluate(t, 1f).ToVector4();
                if (_colorRandom) _colorMin[i] = gradient.Evaluate(t, 0f).ToVector4();
            }
        }
    }

    /// <summary>Each particle's start size scaled by the size curve at its age.</summary>
    public void ApplySizes(ReadOnlySpan<float> ages, ReadOnlySpan<uint> seeds, ReadOnlySpan<float> startSizes, Span<float> sizes)
    {
        ref var high = ref MemoryMarshal.GetArrayDataReference(_sizeMax);
        ref var low = ref MemoryMarshal.GetArrayDataReference(_sizeMin);
        var random = _sizeRandom;
        for (var i = 0; i < sizes.Length; i++)
        {
            Locate(ages[i], out var at, out var f);
            var value = Sample(ref high, at, f);
            if (random)
            {
                var lower = Sample(ref low, at, f);
                value = lower + (value - lower) * Particle.Pick(seeds[i], ParticleSalt.Size);
            }
            sizes[i] = startSizes[i] * value;
        }
    }

    /// <summary>Each particle's start colour tinted by the gradient at its age.</summary>
    public void ApplyColors(ReadOnlySpan<float> ages, ReadOnlySpan<uint> seeds, ReadOnlySpan<Color> startColors, Span<Color> colors)
    {
        ref var high = ref MemoryMarshal.GetArrayDataReference(_colorMax);
        ref var low = ref MemoryMarshal.GetArrayDataReference(_colorMin);
        var random = _colorRandom;
        for (var i = 0; i < colors.Length; i++)
        {
            Locate(ages[i], out var at, out var f);
            var tint = Sample(ref high, at, f);
            if (random)
            {
                var lower = Sample(ref low, at, f);
                tint = lower + (tint - lower) * Particle.Pick(seeds[i], ParticleSalt.Color);
            }
            colors[i] = (startColors[i].ToVector4() * tint).ToColor();
        }
    }

    // Unfused, as the colour type blends, so baked and exact colours agree.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sample(ref float table, int at, float f)
    {
        var a = Unsafe.Add(ref table, at);
        return a + (Unsafe.Add(ref table, at + 1) - a) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Sample(ref Vector4 table, int at, float f)
    {
        var a = Unsafe.Add(ref table, at);
        return a + (Unsafe.Add(ref table, at + 1) - a) * f;
    }

    /// <summary>The sample at or below <paramref name="age"/> (always one with a neighbour above) and how far past it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Locate(float age, out int index, out float fraction)
    {
        var x = age * Steps;
        index = (int)x;
        if ((uint)index < Steps)
        {
            fraction = x - index;
            return;
        }
        // Past the end, or below the start.
        var end = x >= Steps;
        index = end ? Steps - 1 : 0;
        fraction = end ? 1f : 0f;
    }
}
