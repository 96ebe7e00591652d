using System.Numerics;
using Engine;

/// <summary>
/// The wave table of the water shaders: a seeded set made from the basic settings (or the authored list), and
/// its publication as "waveData", ten (amplitude, direction, wavelength, omnidirectional) entries followed by
/// ten (origin x, origin y, 0, 0) entries.
/// </summary>
public static class GerstnerWaves
{
    public const int MaxWaves = 10;

    /// <summary>
    /// The waves of <paramref name="data"/>. Generation reseeds the engine's shared random sequence and gives
    /// it back as it found it, so other users of the sequence see no difference.
    /// </summary>
    public static Wave[] Of(WaterSurfaceData data)
    {
        var waves = data._customWaves ? [.. data._waves] : Generate(data._basicWaveSettings, data.randomSeed);
        if (waves.Length <= MaxWaves) return waves;
        Debug.LogWarning($"Water surface '{data.Name}' has {waves.Length} waves; the shaders take {MaxWaves}, the rest are left out.");
        return waves[..MaxWaves];
    }

    public static Wave[] Generate(BasicWaves basic, int seed)
    {
        var random = RandomGenerator.Shared;
        var saved = random.State;
        try
        {
            random.InitState(seed);
            var count = Math.Max(0, basic.numWaves);
            var waves = new Wave[count];
            for (var i = 0; i < count; i++)
            {
                var p = 0.5f + i / (float)count;
                var amplitude = basic.amplitude * p * random.Range(0.8f, 1.2f);
                var direction = basic.direction + random.Range(-90f, 90f);
                var wavelength = basic.wavelength * p * random.Range(0.6f, 1.4f);
                waves[i] = new Wave(amplitude, direction, wavelength, Vector2.Zero, false);
                random.InitState(seed + i + 1);
            }
            return waves;
        }
        finally
        {
            random.State = saved;
        }
    }

    /// <summary>The mean amplitude; a surface without waves is flat.</summary>
    public static float MeanAmplitude(IReadOnlyCollection<Wave> waves) => waves.Count == 0 ? 0f : waves.Sum(w => w.amplitude) / waves.Count;

    public static Vector4[] Table(IReadOnlyList<Wave> waves)
    {
        var table = new Vector4[2 * MaxWaves];
        for (var i = 0; i < Math.Min(MaxWaves, waves.Count); i++)
        {
            var w = waves[i];
            table[i] = new Vector4(w.amplitude, w.direction, w.wavelength, w.onmiDir);
            table[i + MaxWaves] = new Vector4(w.origin.X, w.origin.Y, 0f, 0f);
        }
        return table;
    }
}
