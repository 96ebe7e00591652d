namespace Engine;

/// <summary>What a clip does past its end. Default leaves the choice to the clip, then to the player (once).</summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

internal static class ClipTime
{
    /// <summary>The time inside [0, length] at which a clip is sampled after <paramref name="time"/> seconds of play.</summary>
    public static float Wrap(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
                return Repeat(time, length);
            case WrapMode.PingPong:
                var t = Repeat(time, length * 2f);
                return t > length ? length * 2f - t : t;
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    /// <summary>The effective mode: the state's, else the clip's, else once.</summary>
    public static WrapMode Resolve(WrapMode state, WrapMode clip) =>
        state != WrapMode.Default ? state : clip != WrapMode.Default ? clip : WrapMode.Once;

    private static float Repeat(float t, float length)
    {
        var r = t - MathF.Floor(t / length) * length;
        // Floating error can land exactly on the length; a loop's end is its start.
        return r >= length ? 0f : r;
    }
}
