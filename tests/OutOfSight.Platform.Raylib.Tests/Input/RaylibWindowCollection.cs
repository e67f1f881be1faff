namespace OutOfSight.Platform.Raylib.Tests.Input;

/// <summary>Raylib has one window per process: tests that open it, or the sound device, run one at a time.</summary>
[CollectionDefinition("raylib-window", DisableParallelization = true)]
public sealed class RaylibWindowCollection { }
