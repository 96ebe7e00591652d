namespace Config.Tests.Samples;

/// <summary>How large generated samples are: two elements near the top, none deep down, so that recursive families stay finite.</summary>
internal static class SampleShape
{
    public const int ShallowDepth = 4;

    public static int CountAt(int depth) => depth switch
    {
        <= 1 => 2,
        < ShallowDepth => 1,
        _ => 0,
    };
}
