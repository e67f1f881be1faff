// raylib has one window per process and its GL context belongs to one thread: no two tests of this assembly may run at once
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

/// <summary>A test that needs a window: skipped (never passed) when there is no display to open one on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "needs a display (run under xvfb-run -a)";
    }
}

/// <summary>The window tests of the renderer.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection { }
