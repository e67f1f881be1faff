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

/// <summary>One window at a time: raylib has a single window per process.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection { }
