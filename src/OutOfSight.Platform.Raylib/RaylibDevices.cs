using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Raylib;

/// <summary>Connects the window's input devices and the sound device to an engine.</summary>
public static class RaylibDevices
{
    /// <summary>Called once the window is open.</summary>
    public static void Attach(Engine engine) { }
    /// <summary>Called before the window closes.</summary>
    public static void Detach(Engine engine) { }
}
