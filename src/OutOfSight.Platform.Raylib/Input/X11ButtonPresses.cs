using System.Runtime.InteropServices;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Raylib;

/// <summary>
/// Counts mouse-button presses on the X display between two polls, through the X input extension's raw button
/// events. Raylib keeps only each button's state at the end of a frame, so a click whose press and release both land
/// between two frames (common at a low frame rate) never shows there; this sees it. Without X11 or without version 2
/// of the extension it reports nothing and the window keeps reading raylib's state alone.
/// </summary>
internal sealed unsafe partial class X11ButtonPresses : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIAllMasterDevices = 1;
    /// <summary>XEvent is a union the size of 24 longs.</summary>
    private const int XEventSize = 24 * 8;

    private IntPtr display;
    private readonly int opcode;

    private X11ButtonPresses(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Opens a connection of its own to the display the window is on; null when that cannot be done.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 1;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var selection = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            XFlush(display);
            return new X11ButtonPresses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Mouse clicks are read from the window's button state only ({e.GetType().Name})");
            return null;
        }
    }

    /// <summary>Marks in <paramref name="pressed"/> (left, right, middle) every button pressed since the last call.</summary>
    public void Drain(bool[] pressed)
    {
        if (display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[XEventSize];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode || XGetEventData(display, cookie) == 0) continue;
            if (cookie->evtype == XIRawButtonPress)
            {
                int index = ButtonIndex(((XIRawEvent*)cookie->data)->detail);
                if (index >= 0 && index < pressed.Length) pressed[index] = true;
            }
            XFreeEventData(display, cookie);
        }
    }

    /// <summary>X numbers the buttons left 1, middle 2, right 3 (4 and up are the wheel); ours are left, right, middle.</summary>
    internal static int ButtonIndex(int xButton) => xButton switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail; public int flags;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
