using System.Numerics;

namespace Engine.Audio;

public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}

internal static class AudioMath
{
    public const float SilentDecibels = -80f;

    public static float DecibelsToGain(float decibels) => decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>Distance attenuation of a 3D sound at <paramref name="distance"/>, 1 at the source.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float min, float max, AnimationCurve? custom)
    {
        max = MathF.Max(max, 1e-4f);
        switch (mode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= min) return 1f;
                if (distance >= max) return 0f;
                return 1f - (distance - min) / MathF.Max(max - min, 1e-4f);
            case AudioRolloffMode.Custom:
                return custom == null ? 1f : Math.Clamp(custom.Evaluate(distance / max), 0f, 1f);
            default:
                // Inverse-distance law from the minimum distance, held at its value past the maximum.
                float d = Math.Clamp(distance, MathF.Max(min, 1e-4f), max);
                return MathF.Min(1f, MathF.Max(min, 1e-4f) / d);
        }
    }

    /// <summary>Left and right gains for a balance of -1 (left only) to 1 (right only); 0 leaves both whole.</summary>
    public static (float left, float right) Pan(float pan)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        return (pan <= 0f ? 1f : 1f - pan, pan >= 0f ? 1f : 1f + pan);
    }

    /// <summary>Pan from where a sound lies relative to the listener (-1 fully left, 1 fully right).</summary>
    public static float SpatialPan(Vector3 listenerRight, Vector3 toSource)
    {
        float length = toSource.Length();
        return length < 1e-5f ? 0f : Math.Clamp(Vector3.Dot(listenerRight, toSource / length), -1f, 1f);
    }
}
