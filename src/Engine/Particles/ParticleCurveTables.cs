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
    private readonly Color[] _colorMin = new Color[Steps + 1];
    private readonly Color[] _colorMax = new Color[Steps + 1];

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
                _colorMin[i] = gradient.Evaluate(t, 0f);
                _colorMax[i] = gradient.Evaluate(t, 1f);
            }
        }
    }

    public float SizeAt(float age, float lerp)
    {
        Locate(age, out var i, out var f);
        var low = _sizeMin[i] + (_sizeMin[i + 1] - _sizeMin[i]) * f;
        if (lerp == 0f) return low;
        var high = _sizeMax[i] + (_sizeMax[i + 1] - _sizeMax[i]) * f;
        return low + (high - low) * lerp;
    }

    public Color ColorAt(float age, float lerp)
    {
        Locate(age, out var i, out var f);
        var high = Color.LerpUnclamped(_colorMax[i], _colorMax[i + 1], f);
        if (lerp == 1f) return high;
        var low = Color.LerpUnclamped(_colorMin[i], _colorMin[i + 1], f);
        return Color.LerpUnclamped(low, high, lerp);
    }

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
