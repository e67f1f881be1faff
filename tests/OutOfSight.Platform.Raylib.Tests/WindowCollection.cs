// raylib has one window per process and its GL context belongs to one thread: no two tests of this assembly may run at once
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace OutOfSight.Platform.Raylib.Tests;

/// <summary>The tests that open the window or the sound device, one at a time.</summary>
[CollectionDefinition(TestCollections.Window, DisableParallelization = true)]
public sealed class WindowCollection { }
