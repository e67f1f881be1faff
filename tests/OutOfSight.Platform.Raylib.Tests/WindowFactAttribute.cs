namespace OutOfSight.Platform.Raylib.Tests;

/// <summary>
/// A test that needs a window: skipped (never passed) when no window can be opened here — no display, or a display
/// without OpenGL 3.3 — with the reason.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> unavailable = new(RaylibWindow.Unavailable);

    public WindowFactAttribute()
    {
        if (unavailable.Value is { } why) Skip = $"no window can be opened: {why} (run under xvfb-run -a)";
    }
}
