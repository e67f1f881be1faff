namespace OutOfSight.Leaderboard.Tests;

/// <summary>The game's client tests set the preference store and the leaderboard settings: one at a time.</summary>
[CollectionDefinition(TestCollections.ProcessWide, DisableParallelization = true)]
public sealed class ProcessWideCollection { }
