namespace Game.Tests.Platform;

/// <summary>The platform services keep process-wide state (bridge flags, storage paths, the message sink): these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformCollection
{
    public const string Name = "Platform services";
}
