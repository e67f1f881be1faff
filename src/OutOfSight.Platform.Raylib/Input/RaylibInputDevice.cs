using OutOfSight.Platform.Inputs;
using Raylib_cs;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlMouseButton = Raylib_cs.MouseButton;

namespace OutOfSight.Platform.Raylib;

/// <summary>Reads the window's keyboard, mouse and controllers into the engine's input state.</summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    // Our button order (South, East, West, North, shoulders, triggers, d-pad, select, start, guide, sticks) in raylib's names.
    private static readonly RlGamepadButton[] PadButtons =
    {
        RlGamepadButton.RightFaceDown, RlGamepadButton.RightFaceRight, RlGamepadButton.RightFaceLeft, RlGamepadButton.RightFaceUp,
        RlGamepadButton.LeftTrigger1, RlGamepadButton.RightTrigger1, RlGamepadButton.LeftTrigger2, RlGamepadButton.RightTrigger2,
        RlGamepadButton.LeftFaceUp, RlGamepadButton.LeftFaceDown, RlGamepadButton.LeftFaceLeft, RlGamepadButton.LeftFaceRight,
        RlGamepadButton.MiddleLeft, RlGamepadButton.MiddleRight, RlGamepadButton.Middle, RlGamepadButton.LeftThumb, RlGamepadButton.RightThumb,
    };

    private static readonly RlGamepadAxis[] PadAxes =
    {
        RlGamepadAxis.LeftX, RlGamepadAxis.LeftY, RlGamepadAxis.RightX, RlGamepadAxis.RightY, RlGamepadAxis.LeftTrigger, RlGamepadAxis.RightTrigger,
    };

    private readonly string[] names = new string[InputLimits.MaxGamepads];
    /// <summary>Raw presses from the X display, one connection for the process (null without X11 or its input extension).</summary>
    private static readonly Lazy<X11ButtonPresses?> presses = new(X11ButtonPresses.TryOpen);
    private readonly bool[] unfocusedPresses = new bool[InputLimits.MouseButtonCount];
    private readonly bool[] wasAvailable = new bool[InputLimits.MaxGamepads];

    /// <summary>Polls counted so far (tests check that the window feeds the engine).</summary>
    public long Polls { get; private set; }

    public void Poll(InputState state)
    {
        Polls++;
        foreach (var k in AllKeys)
            if (Raylib_cs.Raylib.IsKeyDown((KeyboardKey)(int)k)) state.Keys[(int)k] = true;
        // Raylib queues every key that went down since the last frame, so a tap released before this poll still shows.
        for (int k = Raylib_cs.Raylib.GetKeyPressed(); k > 0; k = Raylib_cs.Raylib.GetKeyPressed())
            if (k < InputLimits.KeyCount) state.KeysPressed[k] = true;

        state.MouseButtons[0] |= Raylib_cs.Raylib.IsMouseButtonDown(RlMouseButton.Left);
        state.MouseButtons[1] |= Raylib_cs.Raylib.IsMouseButtonDown(RlMouseButton.Right);
        state.MouseButtons[2] |= Raylib_cs.Raylib.IsMouseButtonDown(RlMouseButton.Middle);
        state.PointerPosition = Raylib_cs.Raylib.GetMousePosition();
        state.PointerPresent = Raylib_cs.Raylib.IsCursorOnScreen();
        // The display's presses belong to this window only while it has the focus and the pointer is over it.
        presses.Value?.Drain(state.PointerPresent && Raylib_cs.Raylib.IsWindowFocused() ? state.MousePressed : unfocusedPresses);
        state.ScrollDelta += Raylib_cs.Raylib.GetMouseWheelMove();
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (c <= 0x10FFFF && !char.IsControl((char)Math.Min(c, 0xFFFF))) state.TypedText.Append(char.ConvertFromUtf32(c));

        for (int p = 0; p < InputLimits.MaxGamepads; p++)
        {
            bool available = Raylib_cs.Raylib.IsGamepadAvailable(p);
            var pad = state.Gamepads[p];
            if (!available) { wasAvailable[p] = false; continue; }
            if (!wasAvailable[p] || names[p] == null)
            {
                names[p] = Raylib_cs.Raylib.GetGamepadName_(p) ?? "";
                wasAvailable[p] = true;
            }
            pad.Connected = true;
            pad.Name = names[p];
            for (int b = 0; b < PadButtons.Length; b++) pad.Buttons[b] = Raylib_cs.Raylib.IsGamepadButtonDown(p, PadButtons[b]);
            for (int a = 0; a < PadAxes.Length; a++) pad.Axes[a] = Raylib_cs.Raylib.GetGamepadAxisMovement(p, PadAxes[a]);
            // Raylib reports triggers from −1 (released) to 1; ours go from 0 to 1.
            for (int a = (int)Inputs.GamepadAxis.LeftTrigger; a <= (int)Inputs.GamepadAxis.RightTrigger; a++)
                pad.Axes[a] = Math.Clamp((pad.Axes[a] + 1) * 0.5f, 0, 1);
            // Analogue triggers count as held past half way (some controllers report only the axis).
            pad.Buttons[(int)Inputs.GamepadButton.LeftTrigger] |= pad.Axes[(int)Inputs.GamepadAxis.LeftTrigger] > 0.5f;
            pad.Buttons[(int)Inputs.GamepadButton.RightTrigger] |= pad.Axes[(int)Inputs.GamepadAxis.RightTrigger] > 0.5f;
        }
    }
}
