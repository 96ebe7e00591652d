namespace Engine;

/// <summary>How a particle colour setting gets its value.</summary>
public enum ParticleSystemGradientMode
{
    Color,
    Gradient,
    TwoColors,
    TwoGradients,
}

/// <summary>A particle colour that is a colour, a gradient over a normalised time, or a random pick between two of either.</summary>
public struct MinMaxGradient
{
    public ParticleSystemGradientMode Mode;
    public Color ColorMin;
    public Color ColorMax;
    public Gradient? GradientMin;
    public Gradient? GradientMax;

    public MinMaxGradient(Color color)
    {
        Mode = ParticleSystemGradientMode.Color;
        ColorMin = ColorMax = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        Mode = ParticleSystemGradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    public MinMaxGradient(Gradient gradient)
    {
        Mode = ParticleSystemGradientMode.Gradient;
        GradientMax = gradient;
    }

    public MinMaxGradient(Gradient min, Gradient max)
    {
        Mode = ParticleSystemGradientMode.TwoGradients;
        GradientMin = min;
        GradientMax = max;
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);

    /// <summary>The single colour (the upper one of two).</summary>
    public Color Color
    {
        readonly get => ColorMax;
        set => ColorMin = ColorMax = value;
    }

    /// <summary>The colour at <paramref name="time"/> (0..1) for the random pick <paramref name="lerp"/> (0..1).</summary>
    public readonly Color Evaluate(float time, float lerp = 1f) => Mode switch
    {
        ParticleSystemGradientMode.Color => ColorMax,
        ParticleSystemGradientMode.TwoColors => Color.LerpUnclamped(ColorMin, ColorMax, lerp),
        ParticleSystemGradientMode.Gradient => GradientMax?.Evaluate(time) ?? Color.White,
        _ => Color.LerpUnclamped(GradientMin?.Evaluate(time) ?? Color.White, GradientMax?.Evaluate(time) ?? Color.White, lerp),
    };
}
