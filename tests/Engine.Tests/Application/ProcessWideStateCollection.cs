namespace Engine.Tests;

/// <summary>Tests that change process-wide engine settings; they run alone so that no other test sees the change.</summary>
[CollectionDefinition(nameof(ProcessWideStateCollection), DisableParallelization = true)]
public sealed class ProcessWideStateCollection;
