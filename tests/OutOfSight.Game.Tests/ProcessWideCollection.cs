namespace OutOfSight.Game.Tests;

/// <summary>Tests that touch process-wide state (the game's static settings, the screen size) run one at a time.</summary>
[CollectionDefinition("process-wide", DisableParallelization = true)]
public sealed class ProcessWideCollection { }
