using System.Numerics;

namespace Engine;

/// <summary>The settings every particle starts from, and how the system plays.</summary>
public sealed class MainModule
{
    private float _duration = 5f;
    private int _maxParticles = 1000;

    /// <summary>Seconds of one emission cycle; at least 0.05.</summary>
    public float Duration { get => _duration; set => _duration = Math.Max(0.05f, value); }

    public bool Loop { get; set; } = true;

    /// <summary>A looping system starts as if it had already run one whole cycle.</summary>
    public bool Prewarm { get; set; }

    /// <summary>Seconds between Play and the first emission, picked at each start.</summary>
    public MinMaxCurve StartDelay { get; set; } = 0f;

    public MinMaxCurve StartLifetime { get; set; } = 5f;
    public MinMaxCurve StartSpeed { get; set; } = 5f;
    public MinMaxCurve StartSize { get; set; } = 1f;

    /// <summary>Degrees.</summary>
    public MinMaxCurve StartRotation { get; set; } = 0f;

    public MinMaxGradient StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the world's downward pull of 9.81 units per second squared.</summary>
    public MinMaxCurve GravityModifier { get; set; } = 0f;

    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    public ParticleSystemScalingMode ScalingMode { get; set; } = ParticleSystemScalingMode.Local;

    /// <summary>Runs the system faster or slower than the game clock.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Steps with real time, unaffected by the time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Emission stops adding particles while this many are alive; at least 0.</summary>
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }

    /// <summary>The system plays whenever its object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetimeMultiplier { get => StartLifetime.Multiplier; set => StartLifetime = With(StartLifetime, value); }
    public float StartSpeedMultiplier { get => StartSpeed.Multiplier; set => StartSpeed = With(StartSpeed, value); }
    public float StartSizeMultiplier { get => StartSize.Multiplier; set => StartSize = With(StartSize, value); }
    public float StartDelayMultiplier { get => StartDelay.Multiplier; set => StartDelay = With(StartDelay, value); }

    private static MinMaxCurve With(MinMaxCurve curve, float multiplier)
    {
        curve.Multiplier = multiplier;
        return curve;
    }

    internal MainModule Clone() => (MainModule)MemberwiseClone();
}

/// <summary>One timed group of particles within a cycle, optionally repeated.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float Time;

    public MinMaxCurve Count;

    /// <summary>How often it fires in one cycle; 0 or less fires once.</summary>
    public int CycleCount;

    /// <summary>Seconds between repeats.</summary>
    public float RepeatInterval;

    /// <summary>Chance in 0..1 that each firing happens.</summary>
    public float Probability;

    public ParticleBurst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        Time = time;
        Count = count;
        CycleCount = cycleCount;
        RepeatInterval = repeatInterval;
        Probability = 1f;
    }
}

/// <summary>How many particles are born: per second, per unit moved, and in bursts.</summary>
public sealed class EmissionModule
{
    private ParticleBurst[] _bursts = [];

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second, evaluated over the cycle.</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;

    /// <summary>Particles per unit the system moves in the world.</summary>
    public MinMaxCurve RateOverDistance { get; set; } = 0f;

    public int BurstCount => _bursts.Length;

    public ParticleBurst[] GetBursts() => (ParticleBurst[])_bursts.Clone();

    public void SetBursts(ParticleBurst[] bursts)
    {
        ArgumentNullException.ThrowIfNull(bursts);
        _bursts = (ParticleBurst[])bursts.Clone();
    }

    internal ReadOnlySpan<ParticleBurst> Bursts => _bursts;

    internal EmissionModule Clone() => (EmissionModule)MemberwiseClone();
}

/// <summary>Where particles are born and which way they first move (in the system's local axes; forward is +Z).</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;
    public float Radius { get; set; } = 1f;

    /// <summary>0 emits from the outer surface only, 1 from the whole volume.</summary>
    public float RadiusThickness { get; set; } = 1f;

    /// <summary>The cone's opening angle from its axis, in degrees.</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>The part of the circle or cone used, in degrees.</summary>
    public float Arc { get; set; } = 360f;

    /// <summary>Box size; for the other shapes a stretch of the emission positions.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The mesh whose vertices particles are born on.</summary>
    public Mesh? Mesh { get; set; }

    internal ShapeModule Clone() => (ShapeModule)MemberwiseClone();
}

public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }

    /// <summary>Multiplies the start colour, evaluated over the particle's life.</summary>
    public MinMaxGradient Color { get; set; } = Engine.Color.White;

    internal ColorOverLifetimeModule Clone() => (ColorOverLifetimeModule)MemberwiseClone();
}

public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }

    /// <summary>Multiplies the start size, evaluated over the particle's life.</summary>
    public MinMaxCurve Size { get; set; } = 1f;

    internal SizeOverLifetimeModule Clone() => (SizeOverLifetimeModule)MemberwiseClone();
}

public sealed class VelocityOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve X { get; set; } = 0f;
    public MinMaxCurve Y { get; set; } = 0f;
    public MinMaxCurve Z { get; set; } = 0f;

    /// <summary>The axes X, Y and Z are given in.</summary>
    public ParticleSystemSimulationSpace Space { get; set; } = ParticleSystemSimulationSpace.Local;

    internal VelocityOverLifetimeModule Clone() => (VelocityOverLifetimeModule)MemberwiseClone();
}

public sealed class RotationOverLifetimeModule
{
    public bool Enabled { get; set; }

    /// <summary>Degrees per second about the view axis, evaluated over the particle's life.</summary>
    public MinMaxCurve Z { get; set; } = 45f;

    internal RotationOverLifetimeModule Clone() => (RotationOverLifetimeModule)MemberwiseClone();
}

/// <summary>Flip-book frames from a texture cut into tiles.</summary>
public sealed class TextureSheetAnimationModule
{
    private int _numTilesX = 1;
    private int _numTilesY = 1;

    public bool Enabled { get; set; }
    public int NumTilesX { get => _numTilesX; set => _numTilesX = Math.Max(1, value); }
    public int NumTilesY { get => _numTilesY; set => _numTilesY = Math.Max(1, value); }
    public ParticleSystemAnimationType Animation { get; set; } = ParticleSystemAnimationType.WholeSheet;

    /// <summary>The frame as a fraction 0..1 of the frames, over one cycle of the particle's life.</summary>
    public MinMaxCurve FrameOverTime { get; set; } = new(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));

    /// <summary>Frames (whole numbers) added to the frame of every particle, picked at birth.</summary>
    public MinMaxCurve StartFrame { get; set; } = 0f;

    /// <summary>How many times the frames run through in one life; at least 1.</summary>
    public int CycleCount { get; set; } = 1;

    /// <summary>The row used in single-row mode, counted from the top.</summary>
    public int RowIndex { get; set; }

    public int FrameCount => Animation == ParticleSystemAnimationType.SingleRow ? NumTilesX : NumTilesX * NumTilesY;

    /// <summary>The tile index (0 is top left) a particle shows now.</summary>
    public int FrameOf(in Particle particle) => FrameAt(particle.NormalizedAge, particle.RandomSeed);

    /// <summary>The tile index at normalised age <paramref name="age"/> of the particle whose seed is <paramref name="seed"/>.</summary>
    internal int FrameAt(float age, uint seed)
    {
        var frames = FrameCount;
        var cycles = Math.Max(1, CycleCount);
        var f = FrameOverTime.Evaluate(age, Particle.Pick(seed, ParticleSalt.Frame)) * cycles;
        f -= MathF.Floor(f);
        var index = (int)MathF.Floor(f * frames) + (int)StartFrame.Evaluate(0f, Particle.Pick(seed, ParticleSalt.StartFrame));
        index = ((index % frames) + frames) % frames;
        if (Animation == ParticleSystemAnimationType.SingleRow) index += Math.Clamp(RowIndex, 0, NumTilesY - 1) * NumTilesX;
        return index;
    }

    internal TextureSheetAnimationModule Clone() => (TextureSheetAnimationModule)MemberwiseClone();
}

/// <summary>Salts of the per-particle random picks, one per setting.</summary>
internal static class ParticleSalt
{
    public const uint Size = 1, Color = 2, Velocity = 3, Rotation = 4, Frame = 5, StartFrame = 6, Gravity = 7;
}
