namespace Engine.Tests;

/// <summary>
/// The tests of this assembly run side by side, each on a loop of its own: the current loop, its clock, input,
/// shader globals and main-thread dispatcher follow the test's flow, and <see cref="LogScope"/> gathers a test's
/// own log lines. Tests that change what is still one per process (the render backend and what draws through
/// it, application settings, the log's process-wide sink and events, mounted bundles, the navigation data, the
/// sound output) join this collection; it runs alone, after the others.
/// </summary>
[CollectionDefinition(nameof(ProcessWideStateCollection), DisableParallelization = true)]
public sealed class ProcessWideStateCollection;
