using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Inputs;

/// <summary>
/// The input of the engine running on this thread, in the names game code expects. Outside a running engine
/// everything reads as released.
/// </summary>
public static class Input
{
    private static InputSystem? S => Engine.Current?.GetSystem<InputSystem>();

    public static bool GetKey(KeyCode key) => S?.GetKey(key) ?? false;
    public static bool GetKeyDown(KeyCode key) => S?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(KeyCode key) => S?.GetKeyUp(key) ?? false;
    public static bool anyKey => S?.AnyKey ?? false;
    public static bool anyKeyDown => S?.AnyKeyDown ?? false;
    /// <summary>Text typed during the last frame.</summary>
    public static string inputString => S?.TypedText ?? "";

    public static bool GetMouseButton(int button) => S?.GetMouseButton(button) ?? false;
    public static bool GetMouseButtonDown(int button) => S?.GetMouseButtonDown(button) ?? false;
    public static bool GetMouseButtonUp(int button) => S?.GetMouseButtonUp(button) ?? false;
    /// <summary>Pointer in window pixels, origin at the top left, y down.</summary>
    public static Vector2 mousePosition => S?.PointerPosition ?? Vector2.Zero;
    public static bool mousePresent => S?.PointerPresent ?? false;
    public static float mouseScrollDelta => S?.ScrollDelta ?? 0f;

    /// <summary>One entry per controller slot: the name of a connected controller, "" for an empty slot.</summary>
    public static string[] GetJoystickNames() => S?.GetJoystickNames() ?? Enumerable.Repeat("", InputLimits.MaxGamepads).ToArray();
    public static bool IsGamepadConnected(int pad) => S?.IsGamepadConnected(pad) ?? false;
    public static bool GetGamepadButton(int pad, GamepadButton button) => S?.GetGamepadButton(pad, button) ?? false;
    public static bool GetGamepadButtonDown(int pad, GamepadButton button) => S?.GetGamepadButtonDown(pad, button) ?? false;
    public static bool GetGamepadButtonUp(int pad, GamepadButton button) => S?.GetGamepadButtonUp(pad, button) ?? false;
    public static float GetGamepadAxis(int pad, GamepadAxis axis) => S?.GetGamepadAxis(pad, axis) ?? 0f;
}
