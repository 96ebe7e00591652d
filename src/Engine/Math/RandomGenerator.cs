namespace Engine;

/// <summary>The whole state of a <see cref="RandomGenerator"/>; restoring it replays the same sequence.</summary>
[Serializable]
public struct RandomState : IEquatable<RandomState>
{
    [SerializeField] internal uint S0;
    [SerializeField] internal uint S1;
    [SerializeField] internal uint S2;
    [SerializeField] internal uint S3;

    public readonly bool Equals(RandomState other) => S0 == other.S0 && S1 == other.S1 && S2 == other.S2 && S3 == other.S3;

    public override readonly bool Equals(object? obj) => obj is RandomState other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(S0, S1, S2, S3);

    public static bool operator ==(RandomState a, RandomState b) => a.Equals(b);

    public static bool operator !=(RandomState a, RandomState b) => !a.Equals(b);
}

/// <summary>
/// A seedable pseudo-random sequence (xoshiro128**) that is the same on every machine for the same seed.
/// <see cref="Shared"/> is the engine's own sequence; code that needs a repeatable sequence of its own saves
/// <see cref="State"/>, seeds, draws and puts the state back, leaving the sequence others see unchanged.
/// </summary>
public sealed class RandomGenerator
{
    private RandomState _state;

    public RandomGenerator(int seed) => InitState(seed);

    /// <summary>Seeded from the clock.</summary>
    public RandomGenerator() : this(Environment.TickCount)
    {
    }

    public static RandomGenerator Shared { get; } = new();

    public RandomState State
    {
        get => _state;
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0)
                throw new ArgumentException("An all-zero random state never changes; take states from State only.", nameof(value));
            _state = value;
        }
    }

    /// <summary>Restarts the sequence from a seed; the seed's bits are spread over the state so near seeds differ at once.</summary>
    public void InitState(int seed)
    {
        uint x = (uint)seed;
        _state.S0 = SplitMix(ref x);
        _state.S1 = SplitMix(ref x);
        _state.S2 = SplitMix(ref x);
        _state.S3 = SplitMix(ref x);
        if ((_state.S0 | _state.S1 | _state.S2 | _state.S3) == 0) _state.S0 = 1;
    }

    public uint NextUInt()
    {
        uint result = RotateLeft(_state.S1 * 5, 7) * 9;
        uint t = _state.S1 << 9;
        _state.S2 ^= _state.S0;
        _state.S3 ^= _state.S1;
        _state.S1 ^= _state.S2;
        _state.S0 ^= _state.S3;
        _state.S2 ^= t;
        _state.S3 = RotateLeft(_state.S3, 11);
        return result;
    }

    /// <summary>A float from 0 (inclusive) to 1 (exclusive), from the top 24 bits.</summary>
    public float Value => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive); min when they meet.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    private static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    private static uint RotateLeft(uint value, int count) => (value << count) | (value >> (32 - count));
}
