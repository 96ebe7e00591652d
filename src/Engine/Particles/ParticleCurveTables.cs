using System.Numerics;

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

    private readonly float[] _sizeMin = new float[Steps + 1];
    private readonly float[] _sizeMax = new float[Steps + 1];
    private readonly Vector4[] _colorMin = new Vector4[Steps + 1];
    private readonly Vector4[] _colorMax = new Vector4[Steps + 1];

    public bool HasSize { get; private set; }
    public bool HasColor { get; private set; }

    /// <summary>Samples the curves and gradients that are switched on and not constant.</summary>
    public void Bake(SizeOverLifetimeModule size, ColorOverLifetimeModule color)
    {
        var curve = size.Size;
        HasSize = size.Enabled && curve.Mode is ParticleSystemCurveMode.Curve or ParticleSystemCurveMode.TwoCurves;
        if (HasSize)
        {
            for (var i = 0; i <= Steps; i++)
            {
                var t = i / (float)Steps;
                _sizeMin[i] = curve.Evaluate(t, 0f);
                _sizeMax[i] = curve.Evaluate(t, 1f);
            }
        }
        var gradient = color.Color;
        HasColor = color.Enabled && gradient.Mode is ParticleSystemGradientMode.Gradient or ParticleSystemGradientMode.TwoGradients;
        if (HasColor)
        {
            for (var i = 0; i <= Steps; i++)
            {
                var t = i / (float)Steps;
                _colorMin[i] = gradient.Evaluate(t, 0f).ToVector4();
                _colorMax[i] = gradient.Evaluate(t, 1f).ToVector4();
            }
        }
    }

    public float SizeAt(float age, float lerp)
    {
        Locate(age, out var i, out var f);
        var high = _sizeMax[i] + (_sizeMax[i + 1] - _sizeMax[i]) * f;
        if (lerp == 1f) return high;
        var low = _sizeMin[i] + (_sizeMin[i + 1] - _sizeMin[i]) * f;
        return low + (high - low) * lerp;
    }

    public Vector4 ColorAt(float age, float lerp)
    {
        Locate(age, out var i, out var f);
        var high = Lerp(_colorMax[i], _colorMax[i + 1], f);
        if (lerp == 1f) return high;
        var low = Lerp(_colorMin[i], _colorMin[i + 1], f);
        return Lerp(low, high, lerp);
    }

    // Unfused, as the colour type blends, so baked and exact colours agree.
    private static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;

    private static void Locate(float age, out int index, out float fraction)
    {
        var x = age * Steps;
        index = (int)x;
        if (index >= Steps)
        {
            index = Steps - 1;
            fraction = 1f;
            return;
        }
        fraction = x - index;
    }
}
