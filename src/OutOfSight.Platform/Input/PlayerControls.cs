using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Platform.Inputs;

public enum PlayerButton { Left = 0, Right = 1 }

/// <summary>Who holds a player's button without a physical key: on-screen controls, the autopilot, scripts.</summary>
public enum VirtualSource { OnScreen = 0, Autopilot = 1, Script = 2 }

/// <summary>One local player's two buttons this frame.</summary>
public sealed class PlayerInput
{
    public int PlayerIndex { get; }
    internal readonly bool[] held = new bool[2], heldBefore = new bool[2];
    internal readonly int[] virtualMask = new int[2];

    internal PlayerInput(int index) { PlayerIndex = index; }

    public bool Left => held[0];
    public bool Right => held[1];
    /// <summary>Both buttons held: brake, then reverse.</summary>
    public bool Brake => held[0] && held[1];
    /// <summary>−1 left only, +1 right only, 0 for neither or both.</summary>
    public int Steer => (held[1] ? 1 : 0) - (held[0] ? 1 : 0);

    public bool Get(PlayerButton b) => held[(int)b];
    public bool GetDown(PlayerButton b) => held[(int)b] && !heldBefore[(int)b];
    public bool GetUp(PlayerButton b) => !held[(int)b] && heldBefore[(int)b];
    public bool LeftDown => GetDown(PlayerButton.Left);
    public bool LeftUp => GetUp(PlayerButton.Left);
    public bool RightDown => GetDown(PlayerButton.Right);
    public bool RightUp => GetUp(PlayerButton.Right);

    /// <summary>
    /// Holds or releases a button on behalf of a virtual source. The button reads held while a key, a controller
    /// or any source holds it. Takes effect from the next frame's poll, like a key.
    /// </summary>
    public void SetVirtual(PlayerButton b, bool down, VirtualSource source = VirtualSource.OnScreen)
    {
        int bit = 1 << (int)source;
        if (down) virtualMask[(int)b] |= bit; else virtualMask[(int)b] &= ~bit;
    }

    public bool IsVirtuallyHeld(PlayerButton b) => virtualMask[(int)b] != 0;

    /// <summary>Releases every button a source holds.</summary>
    public void ReleaseVirtual(VirtualSource source)
    {
        SetVirtual(PlayerButton.Left, false, source);
        SetVirtual(PlayerButton.Right, false, source);
    }
}

/// <summary>Menu actions from the keyboard and every controller.</summary>
public enum NavigationAction { Up = 0, Down, Left, Right, Submit, Cancel }

/// <summary>
/// The controls of the local players (up to four), the pause action and the menu navigation actions,
/// read from the input system at the start of every frame.
/// </summary>
public sealed class PlayerControls : EngineSystem
{
    public const int MaxPlayers = 4;
    public override int Order => -900;

    /// <summary>Seconds a navigation direction is held before it repeats, and the repeat interval (unscaled time).</summary>
    public float NavigationRepeatDelay { get; set; } = 0.45f;
    public float NavigationRepeatInterval { get; set; } = 0.12f;

    private InputSystem input = null!;
    private readonly PlayerInput[] players = new PlayerInput[MaxPlayers];
    private readonly ControlBindings[] bindings = new ControlBindings[MaxPlayers];
    private readonly bool[] navHeld = new bool[6], navHeldBefore = new bool[6], navFired = new bool[6];
    private readonly float[] navHeldTime = new float[6], navNextRepeat = new float[6];
    private bool pausePressed;

    /// <summary>The controls of the engine running on this thread (null outside an engine).</summary>
    public static PlayerControls? Current => Engine.Current?.GetSystem<PlayerControls>();

    protected override void OnAttached()
    {
        input = Engine.GetSystem<InputSystem>();
        for (int i = 0; i < MaxPlayers; i++)
        {
            players[i] = new PlayerInput(i);
            bindings[i] = ControlBindings.Default(i);
        }
    }

    /// <summary>Player by index from 0 (player 1 is index 0).</summary>
    public PlayerInput Player(int playerIndex) => players[Math.Clamp(playerIndex, 0, MaxPlayers - 1)];

    public ControlBindings GetBindings(int playerIndex) => bindings[Math.Clamp(playerIndex, 0, MaxPlayers - 1)];
    public void SetBindings(int playerIndex, ControlBindings b) => bindings[Math.Clamp(playerIndex, 0, MaxPlayers - 1)] = b.Clone();

    /// <summary>Reads every player's bindings from the store (defaults where none are stored).</summary>
    public void LoadBindings(PreferenceStore store)
    {
        for (int i = 0; i < MaxPlayers; i++) bindings[i] = ControlBindings.Load(store, i);
    }

    public void SaveBindings(PreferenceStore store)
    {
        for (int i = 0; i < MaxPlayers; i++) bindings[i].Save(store, i);
    }

    public void ResetBindings()
    {
        for (int i = 0; i < MaxPlayers; i++) bindings[i] = ControlBindings.Default(i);
    }

    /// <summary>Escape, the pause key or a controller's start button went down this frame.</summary>
    public bool PausePressed => pausePressed;

    /// <summary>The action is held (any key or controller mapped to it).</summary>
    public bool GetNavigation(NavigationAction a) => navHeld[(int)a];
    /// <summary>The action fired this frame: on press, and repeating while a direction stays held.</summary>
    public bool GetNavigationDown(NavigationAction a) => navFired[(int)a];

    protected override void PollInput() => Refresh();

    /// <summary>Recomputes every action from the input system's state; the engine calls it right after polling the devices.</summary>
    public void Refresh()
    {
        for (int p = 0; p < MaxPlayers; p++)
        {
            var pl = players[p];
            var b = bindings[p];
            pl.heldBefore[0] = pl.held[0];
            pl.heldBefore[1] = pl.held[1];
            pl.held[0] = pl.virtualMask[0] != 0 || AnyKey(b.LeftKeys) || PadHeld(b, b.LeftButtons, -1);
            pl.held[1] = pl.virtualMask[1] != 0 || AnyKey(b.RightKeys) || PadHeld(b, b.RightButtons, +1);
        }

        pausePressed = input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Pause);
        for (int pad = 0; pad < InputLimits.MaxGamepads; pad++)
            pausePressed |= input.GetGamepadButtonDown(pad, GamepadButton.Start);

        UpdateNavigation();
    }

    private bool AnyKey(KeyCode[] keys)
    {
        foreach (var k in keys) if (input.GetKey(k)) return true;
        return false;
    }

    private bool PadHeld(ControlBindings b, GamepadButton[] buttons, int stickSign)
    {
        if (b.Gamepad < 0 || !input.IsGamepadConnected(b.Gamepad)) return false;
        foreach (var button in buttons) if (input.GetGamepadButton(b.Gamepad, button)) return true;
        if (b.UseStick && input.GetGamepadAxis(b.Gamepad, GamepadAxis.LeftX) * stickSign > ControlBindings.StickThreshold) return true;
        return false;
    }

    private static readonly KeyCode[][] NavKeys =
    {
        new[] { KeyCode.UpArrow, KeyCode.W },
        new[] { KeyCode.DownArrow, KeyCode.S },
        new[] { KeyCode.LeftArrow, KeyCode.A },
        new[] { KeyCode.RightArrow, KeyCode.D },
        new[] { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space },
        new[] { KeyCode.Escape, KeyCode.Backspace },
    };
    private static readonly GamepadButton[] NavButtons =
    {
        GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight,
        GamepadButton.South, GamepadButton.East,
    };

    private void UpdateNavigation()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        for (int a = 0; a < navHeld.Length; a++)
        {
            navHeldBefore[a] = navHeld[a];
            bool held = AnyKey(NavKeys[a]);
            for (int pad = 0; pad < InputLimits.MaxGamepads && !held; pad++)
            {
                if (!input.IsGamepadConnected(pad)) continue;
                held = input.GetGamepadButton(pad, NavButtons[a]) || StickDirection(pad, (NavigationAction)a);
            }
            navHeld[a] = held;
            bool fired = held && !navHeldBefore[a];
            if (fired) { navHeldTime[a] = 0; navNextRepeat[a] = NavigationRepeatDelay; }
            else if (held && a <= (int)NavigationAction.Right)
            {
                navHeldTime[a] += dt;
                if (navHeldTime[a] >= navNextRepeat[a] - 1e-5f)
                {
                    fired = true;
                    navNextRepeat[a] += NavigationRepeatInterval;
                }
            }
            navFired[a] = fired;
        }
    }

    private bool StickDirection(int pad, NavigationAction a)
    {
        const float t = ControlBindings.StickThreshold;
        return a switch
        {
            NavigationAction.Up => input.GetGamepadAxis(pad, GamepadAxis.LeftY) < -t,
            NavigationAction.Down => input.GetGamepadAxis(pad, GamepadAxis.LeftY) > t,
            NavigationAction.Left => input.GetGamepadAxis(pad, GamepadAxis.LeftX) < -t,
            NavigationAction.Right => input.GetGamepadAxis(pad, GamepadAxis.LeftX) > t,
            _ => false,
        };
    }
}
