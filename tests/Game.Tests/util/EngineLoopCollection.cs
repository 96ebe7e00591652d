namespace Game.Tests.Util;

/// <summary>The engine keeps its loop, time and scenes in static state: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLoopCollection
{
    public const string Name = "Engine loop (util)";
}
