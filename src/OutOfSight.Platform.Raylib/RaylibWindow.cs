using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace OutOfSight.Platform.Raylib;

/// <summary>
/// Opens and closes raylib's one window of the process. Everything that opens a window goes through here: the
/// display and its OpenGL are checked first (raylib itself carries on into its GL set-up when the windowing
/// library fails, and the process dies there), and each window opened gets a new <see cref="Generation"/>.
/// </summary>
public static class RaylibWindow
{
    private static int generation;

    /// <summary>
    /// Counts the windows opened in this process. Each window has its own GL context, where nothing uploaded for an
    /// earlier one exists: GPU caches that outlive a window remember the generation they were filled in. (A window
    /// handle's address is no key for this: a new window often gets the address of the one closed before it.)
    /// </summary>
    public static int Generation => Volatile.Read(ref generation);

    /// <summary>Why no window can be opened here, or null when one can (the display answers and makes OpenGL 3.3 contexts).</summary>
    public static string? Unavailable() => DisplayCheck.Ready(out var why) ? null : why;

    /// <summary>
    /// Opens the window with raylib's warnings only. Returns false with the reason when there is no display to open
    /// it on, no OpenGL context to be had, or raylib reports the window not ready; nothing is left open then.
    /// </summary>
    public static bool TryOpen(int width, int height, string title, ConfigFlags flags, out string why)
    {
        if (!DisplayCheck.Ready(out why)) return false;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            why = "the windowing library could not open a window with an OpenGL 3.3 context";
            return false;
        }
        Interlocked.Increment(ref generation);
        return true;
    }

    /// <summary>Closes the window when one is open.</summary>
    public static void Close()
    {
        if (RL.IsWindowReady()) RL.CloseWindow();
    }
}
