using System.Diagnostics;
using System.Runtime.InteropServices;

namespace OutOfSight.Platform.Raylib;

/// <summary>
/// Whether a window with an OpenGL 3.3 context can be opened on the X display, asked before raylib tries.
/// <para>
/// The first connection made to each display is held until the process exits. An X server such as Xvfb resets
/// when its last client disconnects and refuses connections while it does so; with this connection held it never
/// sees its last client leave between this check and the windowing library's own connection, nor between one
/// window of the process and the next. A connection refused all the same (another process may just have been the
/// server's last client) is tried again a few times, briefly.
/// </para>
/// <para>
/// On the held connection the OpenGL the window will need is asked for once: the GLX extension, a double-buffered
/// RGBA configuration that fits a window, and a 3.3 core context made and thrown away again.
/// </para>
/// </summary>
internal static unsafe partial class DisplayCheck
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    /// <summary>Pauses between tries to connect, in milliseconds: about one and a half seconds in all.</summary>
    private static readonly int[] RetryDelays = { 25, 50, 100, 200, 400, 800 };

    private static readonly object gate = new();
    /// <summary>Held connections by display name, with what the OpenGL check found on each (null: it passed).</summary>
    private static readonly Dictionary<string, (IntPtr display, string? gl)> held = new(StringComparer.Ordinal);
    private static bool threadsInitialised;
    private static int xErrors;

    public static bool Ready(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        // The windowing library in raylib's build speaks X11 only (a Wayland session runs XWayland and sets DISPLAY).
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "no display (DISPLAY is not set; run under a desktop session or xvfb-run -a)";
            return false;
        }
        lock (gate)
        {
            try
            {
                if (!threadsInitialised) { XInitThreads(); threadsInitialised = true; }
                // The windowing library reads the process's native environment, which a change made through
                // Environment does not reach: it is to connect to the display checked here.
                if (Marshal.PtrToStringUTF8(getenv("DISPLAY")) != name) setenv("DISPLAY", name, 1);
                if (held.TryGetValue(name, out var known))
                {
                    // Still answering? A fresh connection tells without touching the held one (Xlib ends the process
                    // when it finds a connection it uses broken).
                    var probe = Connect(name, out why);
                    if (probe == IntPtr.Zero) return false;
                    XCloseDisplay(probe);
                    why = known.gl ?? "";
                    return known.gl == null;
                }
                var display = Connect(name, out why);
                if (display == IntPtr.Zero) return false;
                var gl = CheckOpenGl(display);
                held[name] = (display, gl);
                why = gl ?? "";
                return gl == null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                why = $"the X or OpenGL client library is missing ({e.Message})";
                return false;
            }
        }
    }

    private static IntPtr Connect(string name, out string why)
    {
        var clock = Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            var display = XOpenDisplay(name);
            if (display != IntPtr.Zero) { why = ""; return display; }
            if (attempt == RetryDelays.Length) break;
            Thread.Sleep(RetryDelays[attempt]);
        }
        why = $"the X display '{name}' cannot be reached (refused {RetryDelays.Length + 1} times in {clock.Elapsed.TotalSeconds:0.0} s)";
        return IntPtr.Zero;
    }

    /// <summary>What stops the window's OpenGL 3.3 core context on this display, or null when nothing does.</summary>
    private static string? CheckOpenGl(IntPtr display)
    {
        try
        {
            if (glXQueryExtension(display, out _, out _) == 0) return "the X display has no OpenGL (no GLX extension)";
            if (glXQueryVersion(display, out int major, out int minor) == 0 || major < 1 || (major == 1 && minor < 3))
                return $"the X display's GLX is too old for OpenGL 3.3 (version {major}.{minor}, 1.3 needed)";
            int screen = XDefaultScreen(display);
            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, screen)) ?? "";
            if (!HasWord(extensions, "GLX_ARB_create_context") || !HasWord(extensions, "GLX_ARB_create_context_profile"))
                return "the X display cannot make OpenGL 3.3 core contexts (no GLX_ARB_create_context_profile)";

            const int GLX_X_RENDERABLE = 0x8012, GLX_DRAWABLE_TYPE = 0x8010, GLX_WINDOW_BIT = 1, GLX_RENDER_TYPE = 0x8011,
                GLX_RGBA_BIT = 1, GLX_DOUBLEBUFFER = 5;
            int* wanted = stackalloc int[] { GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1, 0 };
            var configs = glXChooseFBConfig(display, screen, wanted, out int count);
            if (configs == null || count <= 0) return "the X display offers no double-buffered OpenGL configuration for a window";
            var config = configs[0];
            XFree(configs);

            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (create == null) return "the X display cannot make OpenGL 3.3 core contexts";
            const int MAJOR = 0x2091, MINOR = 0x2092, PROFILE = 0x9126, CORE = 1;
            int* attributes = stackalloc int[] { MAJOR, 3, MINOR, 3, PROFILE, CORE, 0 };
            // A refused context arrives as an X error, which Xlib's own handler answers by ending the process.
            xErrors = 0;
            var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&CountError);
            IntPtr context;
            try
            {
                context = create(display, config, IntPtr.Zero, 1, attributes);
                XSync(display, 0);
                if (context != IntPtr.Zero) { glXDestroyContext(display, context); XSync(display, 0); }
            }
            finally { XSetErrorHandler(previous); }
            if (context == IntPtr.Zero || xErrors > 0) return "the X display could not make an OpenGL 3.3 core context";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no OpenGL library ({e.Message})";
        }
    }

    private static bool HasWord(string list, string word) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(word);

    [UnmanagedCallersOnly]
    private static int CountError(IntPtr display, IntPtr errorEvent)
    {
        Interlocked.Increment(ref xErrors);
        return 0;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr getenv(string name);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport(X11)] private static partial int XInitThreads();
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11)] private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(Gl)] private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
    [LibraryImport(Gl)] private static partial int glXQueryVersion(IntPtr display, out int major, out int minor);
    [LibraryImport(Gl)] private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [LibraryImport(Gl)] private static partial IntPtr* glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);
    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr glXGetProcAddressARB(string name);
    [LibraryImport(Gl)] private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
