namespace Engine;

/// <summary>A colour key of a gradient; only the colour's red, green and blue count, alpha has keys of its own.</summary>
[Serializable]
public struct GradientColorKey(Color color, float time)
{
    public Color Color = color;
    public float Time = time;
}

[Serializable]
public struct GradientAlphaKey(float alpha, float time)
{
    public float Alpha = alpha;
    public float Time = time;
}

public enum GradientMode
{
    /// <summary>Colours and alphas blend linearly between neighbouring keys.</summary>
    Blend,

    /// <summary>Each key's value holds over the span that ends at its time; no blending.</summary>
    Fixed,
}

/// <summary>
/// Colour over a time from 0 to 1, from colour keys and alpha keys evaluated separately. Keys are kept
/// sorted by time; outside the keys the nearest key's value holds. Without keys a gradient is opaque white.
/// </summary>
[Serializable]
public sealed class Gradient
{
    [SerializeField] private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    [SerializeField] private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode;

    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = value.OrderBy(k => k.Time).ToArray();
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = value.OrderBy(k => k.Time).ToArray();
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        time = Mathf.Clamp01(time);
        var rgb = Sample(_colorKeys, time, static k => k.Time, static k => k.Color, Color.White, Color.LerpUnclamped);
        var alpha = Sample(_alphaKeys, time, static k => k.Time, static k => k.Alpha, 1f, Mathf.LerpUnclamped);
        return new Color(rgb.R, rgb.G, rgb.B, alpha);
    }

    private T Sample<TKey, T>(TKey[] keys, float time, Func<TKey, float> timeOf, Func<TKey, T> valueOf, T none, Func<T, T, float, T> lerp)
    {
        if (keys.Length == 0) return none;
        int next = 0;
        while (next < keys.Length && timeOf(keys[next]) < time) next++;
        if (next == 0) return valueOf(keys[0]);
        if (next == keys.Length) return valueOf(keys[^1]);
        var a = keys[next - 1];
        var b = keys[next];
        if (Mode == GradientMode.Fixed) return valueOf(b);
        float span = timeOf(b) - timeOf(a);
        return lerp(valueOf(a), valueOf(b), span <= 0f ? 1f : (time - timeOf(a)) / span);
    }
}
