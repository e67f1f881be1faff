/*
 * Keeps a private picture of keys, buttons, pointer and controllers that callers change between
 * frames, and merges it into the shared state when the input system polls. Held values persist
 * across polls, while taps, clicks, scroll and typed text queue up and are delivered by exactly
 * one poll. Setters therefore show no effect until the next poll.
 */
using System.Numerics;

namespace OutOfSight.Platform.Inputs;

/// <summary>
/// A device driven by code: tests (and tools) hold keys, move the pointer and plug controllers in and out.
/// What is set stays held until released; every poll reports it.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly InputState held = new();
    private readonly System.Text.StringBuilder pendingText = new();
    /// <summary>
    /// One flag per key, so several taps of the same key before a poll count as one press.
    /// </summary>
    private readonly bool[] tapped = new bool[InputLimits.KeyCount];
    private readonly bool[] clicked = new bool[InputLimits.MouseButtonCount];
    private float pendingScroll;

    public ScriptedInputDevice Press(KeyCode key) { SetKey(key, true); return this; }
    public ScriptedInputDevice Release(KeyCode key) { SetKey(key, false); return this; }

    /// <summary>Presses and releases a key before the next poll: a tap shorter than a frame.</summary>
    public ScriptedInputDevice Tap(KeyCode key)
    {
        int i = (int)key;
        // Index 0 (None) and codes outside the array are ignored, matching the range that the
        // input system reads.
        if (i > 0 && i < tapped.Length) tapped[i] = true;
        return this;
    }
    public void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if (i > 0 && i < held.Keys.Length) held.Keys[i] = down;
    }
    /// <summary>
    /// Leaves the pointer, controller connections and queued taps, clicks, scroll and text as they
    /// are.
    /// </summary>
    public void ReleaseAll()
    {
        Array.Clear(held.Keys);
        Array.Clear(held.MouseButtons);
        foreach (var pad in held.Gamepads) { Array.Clear(pad.Buttons); Array.Clear(pad.Axes); }
    }

    public ScriptedInputDevice MovePointer(Vector2 windowPixels) { held.PointerPosition = windowPixels; held.PointerPresent = true; return this; }
    /// <summary>Presses and releases a mouse button before the next poll: a click shorter than a frame.</summary>
    public ScriptedInputDevice Click(MouseButton button) { clicked[(int)button] = true; return this; }
    public ScriptedInputDevice SetMouseButton(MouseButton button, bool down) { held.MouseButtons[(int)button] = down; return this; }
    public void Scroll(float delta) => pendingScroll += delta;
    public void Type(string text) => pendingText.Append(text);

    public ScriptedInputDevice ConnectGamepad(int slot, string name)
    {
        var pad = held.Gamepads[slot];
        pad.Connected = true;
        pad.Name = name;
        return this;
    }
    public void DisconnectGamepad(int slot) => held.Gamepads[slot].Clear();
    /// <summary>
    /// Accepted for an unconnected slot too, but reported only once ConnectGamepad marks it
    /// connected, since that call keeps the buttons and axes.
    /// </summary>
    public ScriptedInputDevice SetGamepadButton(int slot, GamepadButton button, bool down) { held.Gamepads[slot].Buttons[(int)button] = down; return this; }
    public ScriptedInputDevice SetGamepadAxis(int slot, GamepadAxis axis, float value) { held.Gamepads[slot].Axes[(int)axis] = value; return this; }

    public void Poll(InputState state)
    {
        // OR keeps keys that another device already reported in this poll; plain assignment would
        // release them.
        for (int i = 0; i < held.Keys.Length; i++) state.Keys[i] |= held.Keys[i];
        for (int i = 0; i < tapped.Length; i++) state.KeysPressed[i] |= tapped[i];
        Array.Clear(tapped);
        for (int i = 0; i < held.MouseButtons.Length; i++) state.MouseButtons[i] |= held.MouseButtons[i];
        for (int i = 0; i < clicked.Length; i++) state.MousePressed[i] |= clicked[i];
        Array.Clear(clicked);
        if (held.PointerPresent) { state.PointerPosition = held.PointerPosition; state.PointerPresent = true; }
        // Adds to what other devices wrote: scrolls of 1 and 2 before a poll report 3, then 0 on
        // the next.
        state.ScrollDelta += pendingScroll;
        pendingScroll = 0;
        if (pendingText.Length > 0) { state.TypedText.Append(pendingText); pendingText.Clear(); }
        for (int p = 0; p < held.Gamepads.Length; p++)
        {
            var src = held.Gamepads[p];
            if (!src.Connected) continue;
            // Replaces the whole slot rather than merging, so the connected controller of the
            // device polled last wins.
            state.Gamepads[p].CopyFrom(src);
        }
    }
}
