using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;

namespace OutOfSight.Platform.Ui;

/// <summary>
/// Reads the UI's input from the engine's devices: menu navigation (arrows, WASD, enter, escape, every controller's
/// D-pad, stick, south and east buttons, with repeat while held), the mouse pointer and its left button, and typed
/// text. While a text field is being edited the keyboard types instead of navigating: letters, space and backspace
/// go to the field, left/right move its caret, enter ends the edit, escape cancels, and only the up/down arrows and
/// the controllers still move the focus.
/// </summary>
public sealed class DeviceUiInput : IUiInputSource
{
    private readonly Engine engine;
    private readonly UiSystem ui;

    public DeviceUiInput(Engine engine, UiSystem ui) { this.engine = engine; this.ui = ui; }

    public void Poll(ref UiInputFrame frame)
    {
        var input = engine.FindSystem<InputSystem>();
        var controls = engine.FindSystem<PlayerControls>();
        if (input == null) return;

        if (input.PointerPresent)
        {
            frame.pointer = input.PointerPosition;
            frame.pointerDown = input.GetMouseButtonDown((int)MouseButton.Left);
            frame.pointerUp = input.GetMouseButtonUp((int)MouseButton.Left);
        }

        bool editing = ui.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };
        if (editing)
        {
            frame.typed = input.TypedText;
            if (input.GetKeyDown(KeyCode.Backspace)) frame.editKey = UiEditKey.Backspace;
            else if (input.GetKeyDown(KeyCode.Delete)) frame.editKey = UiEditKey.Delete;
            else if (input.GetKeyDown(KeyCode.LeftArrow)) frame.editKey = UiEditKey.Left;
            else if (input.GetKeyDown(KeyCode.RightArrow)) frame.editKey = UiEditKey.Right;
            else if (input.GetKeyDown(KeyCode.Home)) frame.editKey = UiEditKey.Home;
            else if (input.GetKeyDown(KeyCode.End)) frame.editKey = UiEditKey.End;
            frame.submit = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter);
            frame.cancel = input.GetKeyDown(KeyCode.Escape);
            if (input.GetKeyDown(KeyCode.UpArrow)) frame.move = MoveDirection.Up;
            else if (input.GetKeyDown(KeyCode.DownArrow)) frame.move = MoveDirection.Down;
            for (int pad = 0; pad < InputLimits.MaxGamepads && frame.move == MoveDirection.None; pad++)
            {
                if (!input.IsGamepadConnected(pad)) continue;
                if (input.GetGamepadButtonDown(pad, GamepadButton.DPadUp)) frame.move = MoveDirection.Up;
                else if (input.GetGamepadButtonDown(pad, GamepadButton.DPadDown)) frame.move = MoveDirection.Down;
                if (input.GetGamepadButtonDown(pad, GamepadButton.South)) frame.submit = true;
                if (input.GetGamepadButtonDown(pad, GamepadButton.East)) frame.cancel = true;
            }
            return;
        }

        if (controls == null) return;
        if (controls.GetNavigationDown(NavigationAction.Up)) frame.move = MoveDirection.Up;
        else if (controls.GetNavigationDown(NavigationAction.Down)) frame.move = MoveDirection.Down;
        else if (controls.GetNavigationDown(NavigationAction.Left)) frame.move = MoveDirection.Left;
        else if (controls.GetNavigationDown(NavigationAction.Right)) frame.move = MoveDirection.Right;
        frame.submit = controls.GetNavigationDown(NavigationAction.Submit);
        frame.cancel = controls.GetNavigationDown(NavigationAction.Cancel);
    }
}
