namespace OutOfSight.Game.Tests.Match;

/// <summary>Tests that read or write the game's class-wide settings run one at a time in this collection.</summary>
[CollectionDefinition(TestCollections.ProcessWide, DisableParallelization = true)]
public sealed class ProcessWideCollection { }
