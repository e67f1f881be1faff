using System.Numerics;

namespace OutOfSight.Platform.Inputs;

/// <summary>One controller slot as a device reports it.</summary>
public sealed class GamepadState
{
    public bool Connected;
    public string Name = "";
    public readonly bool[] Buttons = new bool[InputLimits.GamepadButtonCount];
    public readonly float[] Axes = new float[InputLimits.GamepadAxisCount];

    internal void CopyFrom(GamepadState other)
    {
        Connected = other.Connected;
        Name = other.Name;
        Array.Copy(other.Buttons, Buttons, Buttons.Length);
        Array.Copy(other.Axes, Axes, Axes.Length);
    }

    internal void Clear()
    {
        Connected = false;
        Name = "";
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }
}

/// <summary>
/// What the devices report for one frame: held keys and buttons, the pointer in window pixels
/// (origin top left, y down), the wheel, controllers, and the text typed since the last frame.
/// A device writes it in <see cref="IInputDevice.Poll"/>; the input system derives the pressed and released edges.
/// </summary>
public sealed class InputState
{
    public readonly bool[] Keys = new bool[InputLimits.KeyCount];
    /// <summary>
    /// Keys that went down since the last poll, even if already released again: a tap shorter than a frame.
    /// A device that only samples held keys leaves it clear.
    /// </summary>
    public readonly bool[] KeysPressed = new bool[InputLimits.KeyCount];
    public readonly bool[] MouseButtons = new bool[InputLimits.MouseButtonCount];
    /// <summary>Mouse buttons that went down since the last poll, even if already released again: a click shorter than a frame.</summary>
    public readonly bool[] MousePressed = new bool[InputLimits.MouseButtonCount];
    public Vector2 PointerPosition;
    /// <summary>Wheel movement since the last frame (positive away from the user).</summary>
    public float ScrollDelta;
    /// <summary>Whether the pointer is inside the window (false for headless runs with no pointer).</summary>
    public bool PointerPresent;
    public readonly GamepadState[] Gamepads = CreatePads();
    /// <summary>Characters typed since the last frame, in order; the device appends, the system clears after each frame.</summary>
    public readonly System.Text.StringBuilder TypedText = new(16);

    private static GamepadState[] CreatePads()
    {
        var pads = new GamepadState[InputLimits.MaxGamepads];
        for (int i = 0; i < pads.Length; i++) pads[i] = new GamepadState();
        return pads;
    }

    internal void CopyFrom(InputState other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.KeysPressed, KeysPressed, KeysPressed.Length);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.MousePressed, MousePressed, MousePressed.Length);
        PointerPosition = other.PointerPosition;
        PointerPresent = other.PointerPresent;
        ScrollDelta = other.ScrollDelta;
        for (int i = 0; i < Gamepads.Length; i++) Gamepads[i].CopyFrom(other.Gamepads[i]);
    }
}

/// <summary>A source of input: the window backend, or a script in tests.</summary>
public interface IInputDevice
{
    /// <summary>Writes the current device state into <paramref name="state"/>. Called once at the start of every frame.</summary>
    void Poll(InputState state);
}
