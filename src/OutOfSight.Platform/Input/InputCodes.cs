namespace OutOfSight.Platform.Inputs;

/// <summary>Keyboard keys. The numbers follow the common desktop key codes so that backends can map them cheaply.</summary>
public enum KeyCode
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    Escape = 256, Return = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, NumLock = 282, PrintScreen = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 330, KeypadDivide = 331, KeypadMultiply = 332, KeypadMinus = 333, KeypadPlus = 334,
    KeypadEnter = 335, KeypadEquals = 336,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347, Menu = 348,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Controller buttons by position (South is A on most pads, East is B).</summary>
public enum GamepadButton
{
    South = 0, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Select, Start, Guide, LeftStick, RightStick,
}

/// <summary>Controller axes: sticks from −1 to 1 (Y positive down), triggers from 0 to 1.</summary>
public enum GamepadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public static class InputLimits
{
    public const int KeyCount = 512;
    public const int MouseButtonCount = 3;
    public const int MaxGamepads = 4;
    public const int GamepadButtonCount = 17;
    public const int GamepadAxisCount = 6;
}
