// raylib has one window per process and its GL context belongs to one thread: no two tests of this assembly may run at once
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

/// <summary>The window tests of the renderer.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection { }
