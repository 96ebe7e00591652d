namespace Generators.Config;

/// <summary>Names of the pipeline steps, for the test that proves the pipeline caches.</summary>
public static class TrackingNames
{
    public const string Schemas = nameof(Schemas);
    public const string Summaries = nameof(Summaries);
    public const string Known = nameof(Known);
    public const string MasterList = nameof(MasterList);
    public const string NameListOrder = nameof(NameListOrder);
    public const string Registry = nameof(Registry);
}
