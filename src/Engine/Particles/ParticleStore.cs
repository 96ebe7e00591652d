using System.Numerics;

namespace Engine;

/// <summary>
/// A system's live particles, one array per field: each over-lifetime setting walks only the fields it reads
/// and writes, and the mesher reads only what it draws. The first <see cref="Count"/> entries of every array
/// are live; removing one moves the last into its place.
/// </summary>
internal sealed class ParticleStore
{
    public Vector3[] Positions = [];
    public Vector3[] Velocities = [];

    /// <summary>Velocity with velocity over lifetime added; read through <see cref="MovingVelocities"/>.</summary>
    public Vector3[] TotalVelocities = [];

    public float[] StartLifetimes = [];
    public float[] RemainingLifetimes = [];
    public float[] StartSizes = [];
    public Color[] StartColors = [];
    public float[] Rotations = [];
    public float[] AngularVelocities = [];
    public uint[] Seeds = [];

    // Worked out at each step for the renderer, so meshing reads no curve.
    public float[] Sizes = [];
    public Color[] Colors = [];

    /// <summary>0 at birth, 1 at death, as of the last time the looks were worked out.</summary>
    public float[] Ages = [];

    public int Count;

    /// <summary>
    /// Whether <see cref="TotalVelocities"/> holds the velocities particles move with; while no velocity over
    /// lifetime is on they are their own velocities and the step skips the copy.
    /// </summary>
    public bool TotalsKept;

    public ReadOnlySpan<Vector3> MovingVelocities => (TotalsKept ? TotalVelocities : Velocities).AsSpan(0, Count);

    public void EnsureCapacity(int needed, int max)
    {
        if (needed <= Positions.Length) return;
        var capacity = Math.Min(Math.Max(needed, Math.Max(16, Positions.Length * 2)), Math.Max(needed, max));
        Array.Resize(ref Positions, capacity);
        Array.Resize(ref Velocities, capacity);
        Array.Resize(ref TotalVelocities, capacity);
        Array.Resize(ref StartLifetimes, capacity);
        Array.Resize(ref RemainingLifetimes, capacity);
        Array.Resize(ref StartSizes, capacity);
        Array.Resize(ref StartColors, capacity);
        Array.Resize(ref Rotations, capacity);
        Array.Resize(ref AngularVelocities, capacity);
        Array.Resize(ref Seeds, capacity);
        Array.Resize(ref Sizes, capacity);
        Array.Resize(ref Colors, capacity);
        Array.Resize(ref Ages, capacity);
    }

    /// <summary>Writes <paramref name="p"/> into slot <paramref name="i"/>, its looks and moving velocity included.</summary>
    public void Set(int i, in Particle p)
    {
        Positions[i] = p.Position;
        Velocities[i] = p.Velocity;
        TotalVelocities[i] = p.TotalVelocity;
        StartLifetimes[i] = p.StartLifetime;
        RemainingLifetimes[i] = p.RemainingLifetime;
        StartSizes[i] = p.StartSize;
        StartColors[i] = p.StartColor;
        Rotations[i] = p.Rotation;
        AngularVelocities[i] = p.AngularVelocity;
        Seeds[i] = p.RandomSeed;
        Sizes[i] = p.CurrentSizeValue;
        Colors[i] = p.CurrentColorValue;
        Ages[i] = p.NormalizedAge;
    }

    public Particle Get(int i) => new()
    {
        Position = Positions[i],
        Velocity = Velocities[i],
        TotalVelocity = TotalsKept ? TotalVelocities[i] : Velocities[i],
        StartLifetime = StartLifetimes[i],
        RemainingLifetime = RemainingLifetimes[i],
        StartSize = StartSizes[i],
        StartColor = StartColors[i],
        Rotation = Rotations[i],
        AngularVelocity = AngularVelocities[i],
        RandomSeed = Seeds[i],
        CurrentSizeValue = Sizes[i],
        CurrentColorValue = Colors[i],
    };

    /// <summary>Drops slot <paramref name="i"/> by moving the last live particle into it.</summary>
    public void RemoveAt(int i)
    {
        var last = --Count;
        if (i == last) return;
        Positions[i] = Positions[last];
        Velocities[i] = Velocities[last];
        TotalVelocities[i] = TotalVelocities[last];
        StartLifetimes[i] = StartLifetimes[last];
        RemainingLifetimes[i] = RemainingLifetimes[last];
        StartSizes[i] = StartSizes[last];
        StartColors[i] = StartColors[last];
        Rotations[i] = Rotations[last];
        AngularVelocities[i] = AngularVelocities[last];
        Seeds[i] = Seeds[last];
        Sizes[i] = Sizes[last];
        Colors[i] = Colors[last];
        Ages[i] = Ages[last];
    }
}
