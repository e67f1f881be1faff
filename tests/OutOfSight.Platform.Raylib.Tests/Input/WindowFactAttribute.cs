namespace OutOfSight.Platform.Raylib.Tests.Input;

/// <summary>A test that needs a window: skipped (not passed) when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display (run under xvfb-run -a)";
    }
}

/// <summary>Raylib has one window per process: tests that open it, or the sound device, run one at a time.</summary>
[CollectionDefinition("raylib-window", DisableParallelization = true)]
public sealed class RaylibWindowCollection { }
