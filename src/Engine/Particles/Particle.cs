using System.Numerics;

namespace Engine;

/// <summary>
/// One live particle as <see cref="ParticleSystem.GetParticles(Particle[])"/> hands it out and
/// <see cref="ParticleSystem.SetParticles(Particle[], int)"/> takes it back. Positions and velocities are in the
/// system's simulation space; rotation is in degrees about the view axis.
/// </summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>The particle's own velocity (start speed and gravity); velocity over lifetime adds to it.</summary>
    public Vector3 Velocity;

    public float StartLifetime;

    /// <summary>Seconds left; a particle at 0 or below is removed at the next step.</summary>
    public float RemainingLifetime;

    public float StartSize;
    public Color StartColor;
    public float Rotation;

    /// <summary>Degrees per second; rotation over lifetime adds to it.</summary>
    public float AngularVelocity;

    /// <summary>Fixes the particle's own picks between the two values of random settings for its whole life.</summary>
    public uint RandomSeed;

    // As the last step worked them out, carried in and out with the particle when it is read or written.
    internal float CurrentSizeValue;
    internal Color CurrentColorValue;
    internal Vector3 TotalVelocity;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;

    /// <summary>The size now: the start size scaled by the system's size over lifetime.</summary>
    public readonly float GetCurrentSize(ParticleSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        return system.CurrentSizeOf(this);
    }

    /// <summary>The colour now: the start colour tinted by the system's colour over lifetime.</summary>
    public readonly Color GetCurrentColor(ParticleSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        return system.CurrentColorOf(this);
    }

    /// <summary>A fixed pick in [0, 1) for one random setting (<paramref name="salt"/>) of this particle.</summary>
    internal readonly float Pick(uint salt) => Pick(RandomSeed, salt);

    /// <summary>The pick for <paramref name="salt"/> of the particle whose seed is <paramref name="seed"/>.</summary>
    internal static float Pick(uint seed, uint salt)
    {
        var h = seed ^ (salt * 0x9E3779B9u);
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return (h >> 8) * (1f / (1 << 24));
    }
}
