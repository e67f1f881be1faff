using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Inputs;

/// <summary>The kind of device that gave the latest input.</summary>
public enum InputKind { None = 0, Keyboard, Gamepad, Pointer }

/// <summary>
/// The input state of one engine: polled from its devices at the start of every frame, with the edges
/// (pressed this frame, released this frame) derived against the previous frame. Headless runs have no device
/// unless a test adds a <see cref="ScriptedInputDevice"/>.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    public override int Order => -1000;

    private readonly List<IInputDevice> devices = new();
    private IInputDevice[] deviceSnapshot = Array.Empty<IInputDevice>();
    private InputState current = new(), previous = new();
    private string typedThisFrame = "";
    /// <summary>Taps seen while the key (or button) still read held from the frame before: they read down on the next poll.</summary>
    private readonly bool[] tapPending = new bool[InputLimits.KeyCount];
    private readonly bool[] clickPending = new bool[InputLimits.MouseButtonCount];

    /// <summary>Pointer moves shorter than this (window pixels) do not count as using the pointer.</summary>
    public const float PointerMoveThreshold = 2f;

    /// <summary>The kind of device that gave the latest input: a key, a controller button or stick, or the pointer (move, button, wheel, touch).</summary>
    public InputKind LastInputKind { get; private set; }

    /// <summary>Raised when a controller appears in a slot (slot, name).</summary>
    public event Action<int, string>? GamepadConnected;
    /// <summary>Raised when a controller leaves a slot (slot, its last name).</summary>
    public event Action<int, string>? GamepadDisconnected;

    /// <summary>The state read this frame.</summary>
    public InputState Current => current;
    public InputState Previous => previous;

    public void AddDevice(IInputDevice device)
    {
        if (devices.Contains(device)) return;
        devices.Add(device);
        deviceSnapshot = devices.ToArray();
    }

    public void RemoveDevice(IInputDevice device)
    {
        if (devices.Remove(device)) deviceSnapshot = devices.ToArray();
    }

    /// <summary>Adds and returns a scripted device (tests, tools).</summary>
    public ScriptedInputDevice AddScriptedDevice()
    {
        var d = new ScriptedInputDevice();
        AddDevice(d);
        return d;
    }

    protected override void PollInput() => Poll();

    /// <summary>Reads every device once; the engine calls it at the start of each frame.</summary>
    public void Poll()
    {
        (previous, current) = (current, previous);
        Array.Clear(current.Keys);
        Array.Clear(current.KeysPressed);
        Array.Clear(current.MouseButtons);
        Array.Clear(current.MousePressed);
        current.ScrollDelta = 0;
        current.PointerPresent = false;
        current.PointerPosition = previous.PointerPosition;
        current.TypedText.Clear();
        foreach (var pad in current.Gamepads) pad.Clear();
        foreach (var d in deviceSnapshot)
        {
            try { d.Poll(current); }
            catch (Exception e) { Log.Exception(e, $"input device {d.GetType().Name}"); }
        }
        typedThisFrame = current.TypedText.Length == 0 ? "" : current.TypedText.ToString();
        KeepTaps(current.Keys, current.KeysPressed, previous.Keys, tapPending, first: 1);
        KeepTaps(current.MouseButtons, current.MousePressed, previous.MouseButtons, clickPending, first: 0);
        if (DetectInputKind() is var kind && kind != InputKind.None) LastInputKind = kind;
        for (int i = 0; i < InputLimits.MaxGamepads; i++)
        {
            var now = current.Gamepads[i];
            var before = previous.Gamepads[i];
            if (now.Connected && !before.Connected)
            {
                Log.Info($"Controller connected in slot {i + 1}: \"{now.Name}\"");
                GamepadConnected?.Invoke(i, now.Name);
            }
            else if (!now.Connected && before.Connected)
            {
                Log.Info($"Controller disconnected from slot {i + 1}: \"{before.Name}\"");
                GamepadDisconnected?.Invoke(i, before.Name);
            }
        }
    }

    /// <summary>
    /// A key or button pressed and released between two polls still counts as one press: it reads down this frame and up
    /// the next. When it still read held from the frame before (released and pressed again), this frame reads up and the next down.
    /// </summary>
    private static void KeepTaps(bool[] held, bool[] pressed, bool[] heldBefore, bool[] pending, int first)
    {
        for (int i = first; i < held.Length; i++)
        {
            if (held[i]) { pending[i] = false; continue; }
            if (pending[i]) { held[i] = true; pending[i] = false; continue; }
            if (!pressed[i]) continue;
            if (heldBefore[i]) pending[i] = true;
            else held[i] = true;
        }
    }

    /// <summary>The kind of device that gave input this frame; the pointer wins over keys and controllers in one frame.</summary>
    private InputKind DetectInputKind()
    {
        if (current.ScrollDelta != 0) return InputKind.Pointer;
        for (int i = 0; i < InputLimits.MouseButtonCount; i++)
            if (current.MouseButtons[i] && !previous.MouseButtons[i]) return InputKind.Pointer;
        if (current.PointerPresent && previous.PointerPresent
            && Vector2.DistanceSquared(current.PointerPosition, previous.PointerPosition) >= PointerMoveThreshold * PointerMoveThreshold)
            return InputKind.Pointer;
        if (TryGetGamepadButtonDown(out _, out _)) return InputKind.Gamepad;
        for (int p = 0; p < InputLimits.MaxGamepads; p++)
        {
            var now = current.Gamepads[p];
            if (!now.Connected) continue;
            var before = previous.Gamepads[p];
            for (int a = 0; a < InputLimits.GamepadAxisCount; a++)
                if (MathF.Abs(now.Axes[a]) > ControlBindings.StickThreshold && MathF.Abs(before.Axes[a]) <= ControlBindings.StickThreshold)
                    return InputKind.Gamepad;
        }
        return TryGetKeyDown(out _) ? InputKind.Keyboard : InputKind.None;
    }

    private static bool KeyIndex(KeyCode key, out int i)
    {
        i = (int)key;
        return i > 0 && i < InputLimits.KeyCount;
    }

    public bool GetKey(KeyCode key) => KeyIndex(key, out var i) && current.Keys[i];
    public bool GetKeyDown(KeyCode key) => KeyIndex(key, out var i) && current.Keys[i] && !previous.Keys[i];
    public bool GetKeyUp(KeyCode key) => KeyIndex(key, out var i) && !current.Keys[i] && previous.Keys[i];

    /// <summary>The first key (lowest code) pressed this frame; for remapping controls.</summary>
    public bool TryGetKeyDown(out KeyCode key)
    {
        for (int i = 1; i < InputLimits.KeyCount; i++)
            if (current.Keys[i] && !previous.Keys[i]) { key = (KeyCode)i; return true; }
        key = KeyCode.None;
        return false;
    }

    /// <summary>The first controller button pressed this frame on any controller; for remapping controls.</summary>
    public bool TryGetGamepadButtonDown(out int pad, out GamepadButton button)
    {
        for (pad = 0; pad < InputLimits.MaxGamepads; pad++)
            for (int b = 0; b < InputLimits.GamepadButtonCount; b++)
                if (current.Gamepads[pad].Buttons[b] && !previous.Gamepads[pad].Buttons[b]) { button = (GamepadButton)b; return true; }
        pad = -1;
        button = default;
        return false;
    }

    public bool AnyKey
    {
        get
        {
            foreach (var k in current.Keys) if (k) return true;
            foreach (var b in current.MouseButtons) if (b) return true;
            return false;
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            if (TryGetKeyDown(out _)) return true;
            for (int i = 0; i < InputLimits.MouseButtonCount; i++) if (current.MouseButtons[i] && !previous.MouseButtons[i]) return true;
            return false;
        }
    }

    private static bool MouseIndex(int button) => button >= 0 && button < InputLimits.MouseButtonCount;
    public bool GetMouseButton(int button) => MouseIndex(button) && current.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => MouseIndex(button) && current.MouseButtons[button] && !previous.MouseButtons[button];
    public bool GetMouseButtonUp(int button) => MouseIndex(button) && !current.MouseButtons[button] && previous.MouseButtons[button];

    /// <summary>Pointer in window pixels, origin at the top left, y down.</summary>
    public Vector2 PointerPosition => current.PointerPosition;
    public bool PointerPresent => current.PointerPresent;
    public float ScrollDelta => current.ScrollDelta;
    /// <summary>Text typed during the last frame.</summary>
    public string TypedText => typedThisFrame;

    private static bool PadIndex(int pad) => pad >= 0 && pad < InputLimits.MaxGamepads;
    public bool IsGamepadConnected(int pad) => PadIndex(pad) && current.Gamepads[pad].Connected;
    public string GetGamepadName(int pad) => PadIndex(pad) && current.Gamepads[pad].Connected ? current.Gamepads[pad].Name : "";
    public bool GetGamepadButton(int pad, GamepadButton b) => PadIndex(pad) && current.Gamepads[pad].Buttons[(int)b];
    public bool GetGamepadButtonDown(int pad, GamepadButton b) => PadIndex(pad) && current.Gamepads[pad].Buttons[(int)b] && !previous.Gamepads[pad].Buttons[(int)b];
    public bool GetGamepadButtonUp(int pad, GamepadButton b) => PadIndex(pad) && !current.Gamepads[pad].Buttons[(int)b] && previous.Gamepads[pad].Buttons[(int)b];
    public float GetGamepadAxis(int pad, GamepadAxis axis) => PadIndex(pad) ? current.Gamepads[pad].Axes[(int)axis] : 0f;
    internal float GetPreviousGamepadAxis(int pad, GamepadAxis axis) => PadIndex(pad) ? previous.Gamepads[pad].Axes[(int)axis] : 0f;

    /// <summary>One entry per controller slot: the name of a connected controller, "" for an empty slot.</summary>
    public string[] GetJoystickNames()
    {
        var names = new string[InputLimits.MaxGamepads];
        for (int i = 0; i < names.Length; i++) names[i] = GetGamepadName(i);
        return names;
    }
}
