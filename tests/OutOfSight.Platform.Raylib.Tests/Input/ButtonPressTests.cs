/*
 * Checks that a mouse click shorter than the gap between two polls is still reported, by injecting
 * X11 button events through XTest and reading them back with X11ButtonPresses. The events go in
 * over a display connection of the test's own, and Drain reports them as flags indexed left,
 * right, middle. A separate theory pins the mapping from X button numbers to those indexes.
 */
using System.Runtime.InteropServices;

namespace OutOfSight.Platform.Raylib.Tests.Input;

[Collection(TestCollections.Window)]
public sealed partial class ButtonPressTests
{
    [WindowFact]
    public void APressAndReleaseBetweenTwoPollsIsStillSeenAsAPress()
    {
        using var presses = X11ButtonPresses.TryOpen();
        Assert.NotNull(presses);
        var display = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            var pressed = new bool[3];
            // Draining first shows that no press was already pending, so the later flag comes from
            // the injected click.
            presses!.Drain(pressed);
            Assert.Equal(new[] { false, false, false }, pressed);

            // right button: down and up before anyone polls
            Assert.NotEqual(0, XTestFakeButtonEvent(display, 3, 1, 0));
            Assert.NotEqual(0, XTestFakeButtonEvent(display, 3, 0, 0));
            // Xlib buffers requests; XSync sends them and waits until the server has processed
            // both events.
            XSync(display, 0);
            // Polls for up to 50 rounds of 10 ms, stopping once X button 3 shows up at index 1.
            for (int i = 0; i < 50 && !pressed[1]; i++) { Thread.Sleep(10); presses.Drain(pressed); }
            Assert.Equal(new[] { false, true, false }, pressed);

            // the presses were taken: the next poll sees none
            Array.Clear(pressed);
            presses.Drain(pressed);
            Assert.Equal(new[] { false, false, false }, pressed);
        }
        finally { XCloseDisplay(display); }
    }

    [Theory]
    [InlineData(1, 0)]  // left
    [InlineData(2, 2)]  // middle
    [InlineData(3, 1)]  // right
    [InlineData(4, -1)] // the wheel is not a button
    [InlineData(0, -1)]
    public void XButtonNumbersMapToOurs(int xButton, int ours) => Assert.Equal(ours, X11ButtonPresses.ButtonIndex(xButton));

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
