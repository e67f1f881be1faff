namespace OutOfSight.Platform.Tests;

/// <summary>Tests that read or write the engine's process-wide state (render settings, log sinks) run one at a time here.</summary>
[CollectionDefinition(TestCollections.ProcessWide, DisableParallelization = true)]
public sealed class ProcessWideCollection { }
