namespace Engine.Cameras;

/// <summary>The shape of a change from one virtual camera to another.</summary>
public enum CameraBlendStyle
{
    /// <summary>At once.</summary>
    Cut,
    Linear,

    /// <summary>Slow at both ends.</summary>
    EaseInOut,

    /// <summary>Slow at the start.</summary>
    EaseIn,

    /// <summary>Slow at the end.</summary>
    EaseOut,

    /// <summary>Along <see cref="CameraBlendDefinition.CustomCurve"/>, read on 0..1.</summary>
    Custom,
}

/// <summary>How long a camera change takes and the curve of its weight.</summary>
[Serializable]
public sealed class CameraBlendDefinition
{
    public CameraBlendStyle Style = CameraBlendStyle.EaseInOut;

    /// <summary>Seconds.</summary>
    public float Time = 2f;

    public AnimationCurve? CustomCurve;

    public CameraBlendDefinition()
    {
    }

    public CameraBlendDefinition(CameraBlendStyle style, float time, AnimationCurve? customCurve = null)
    {
        Style = style;
        Time = time;
        CustomCurve = customCurve;
    }

    /// <summary>Whether the change is a cut: the cut style, no time, or a custom style without a curve.</summary>
    public bool IsCut => Style == CameraBlendStyle.Cut || !(Time > 0f) || (Style == CameraBlendStyle.Custom && CustomCurve == null);

    /// <summary>The weight of the new camera at <paramref name="share"/> (0..1) of the blend time.</summary>
    public float WeightAt(float share)
    {
        share = Mathf.Clamp01(share);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => share,
            CameraBlendStyle.EaseInOut => share * share * (3f - 2f * share),
            CameraBlendStyle.EaseIn => share * share,
            CameraBlendStyle.EaseOut => share * (2f - share),
            _ => CustomCurve?.Evaluate(share) ?? 1f,
        };
    }
}

/// <summary>The blend to use from one named camera to another; an empty name matches any camera.</summary>
[Serializable]
public sealed class CustomCameraBlend
{
    public string From = "";

    public string To = "";

    public CameraBlendDefinition Blend = new();

    internal int Specificity(string from, string to)
    {
        bool fromMatches = From.Length == 0 || From == from;
        bool toMatches = To.Length == 0 || To == to;
        if (!fromMatches || !toMatches) return -1;
        return (From.Length > 0 ? 2 : 0) + (To.Length > 0 ? 1 : 0);
    }
}
