using Engine;

namespace GameCommon.Res;

/// <summary>A small per-sound effect, updated late each frame while its player runs.</summary>
public class AudioModifier
{
    public bool isActive;

    public virtual void Begin(AudioPlayer player)
    {
    }

    /// <returns>true to keep going; the base ends at its first update</returns>
    public virtual bool Update(AudioPlayer player) => false;

    public virtual void End(AudioPlayer player)
    {
    }
}

/// <summary>Stops the sound after a time of unscaled seconds from when it began.</summary>
public class AudioDelayStop(float t) : AudioModifier
{
    public float time = t;
    public float elapseTime;

    public override void Begin(AudioPlayer player) => elapseTime = 0f;

    public override bool Update(AudioPlayer player)
    {
        elapseTime += Time.UnscaledDeltaTime;
        if (time <= elapseTime)
        {
            player.Stop();
            return false;
        }
        return true;
    }

    public override void End(AudioPlayer player) => elapseTime = 0f;
}

/// <summary>
/// Fades the volume between two bounds over a time; a negative bound stands for the volume found when the
/// fade began.
/// </summary>
public class AudioVolumeFader(float min, float max, float time) : AudioModifier
{
    public float minValue = min;
    public float maxValue = max;
    public float fadeTime = time;
    public float currentTime;
    public float startVolume;

    public override void Begin(AudioPlayer player)
    {
        currentTime = 0f;
        startVolume = player.Source.Volume;
    }

    public override bool Update(AudioPlayer player)
    {
        currentTime += Time.UnscaledDeltaTime;
        float f = fadeTime <= 0f ? 1f : Math.Clamp(currentTime / fadeTime, 0f, 1f);
        float from, to;
        if (minValue >= 0f && maxValue >= 0f) (from, to) = (minValue, maxValue);
        else if (maxValue > 0f) (from, to) = (startVolume, maxValue);
        else (from, to) = (minValue, startVolume);
        player.Source.Volume = from + (to - from) * f;
        return currentTime < fadeTime;
    }

    public override void End(AudioPlayer player) => currentTime = 0f;
}

/// <summary>Gives the sound one random pitch between two bounds (both included) when it begins.</summary>
public class AudioPitchOffset(float min, float max) : AudioModifier
{
    public float pitchMin = min;
    public float pitchMax = max;

    public override void Begin(AudioPlayer player) =>
        player.Source.Pitch = pitchMin + (float)Random.Shared.NextDouble() * (pitchMax - pitchMin);
}
