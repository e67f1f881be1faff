using OutOfSight.Platform.Raylib;

namespace OutOfSight.Testing;

/// <summary>
/// Whether a window can be opened here, asked once a process: the reason a window test is skipped (never passed) when
/// none can — no display, or a display without OpenGL 3.3 — or null when one can.
/// </summary>
public static class WindowAvailability
{
    private static readonly Lazy<string?> unavailable = new(RaylibWindow.Unavailable);

    public static string? SkipReason => unavailable.Value is { } why ? $"no window can be opened: {why} (run under xvfb-run -a)" : null;
}

/// <summary>A test that needs a window: skipped, with the reason, where none can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { Skip = WindowAvailability.SkipReason; }
}

/// <summary>A case table that needs a window: skipped, with the reason, where none can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { Skip = WindowAvailability.SkipReason; }
}
