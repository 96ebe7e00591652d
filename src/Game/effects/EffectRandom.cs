/// <summary>Uniform random numbers for effect placement and jitter; nothing needs them repeatable.</summary>
internal static class EffectRandom
{
    public static float Uniform(float min, float max) => min + System.Random.Shared.NextSingle() * (max - min);
}
