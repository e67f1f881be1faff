/*
 * Drives the input system with a scripted device instead of real hardware, and checks what game
 * code reads through the static Input class, PlayerControls and InputSystem. Nearly every test
 * follows one path: Rig builds an engine and its device, the test queues presses or moves, and
 * RunFrames makes them visible. Changes are read only after a frame has run, and the Down and Up
 * edges hold for that one frame, so the order of device calls and frames matters throughout.
 * Players, controllers and bindings are counted from 0 in code, though log messages count from 1.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Platform.Tests.Input;

public sealed class InputTests
{
    /// <summary>
    /// The caller owns the engine and must dispose it. A deconstructed tuple cannot be declared
    /// with using, so the tests bind the engine to a second variable, _e, for that.
    /// </summary>
    private static (Engine engine, ScriptedInputDevice device, PlayerControls controls) Rig()
    {
        var engine = new Engine();
        var device = engine.GetSystem<InputSystem>().AddScriptedDevice();
        return (engine, device, engine.GetSystem<PlayerControls>());
    }

    [Fact]
    public void KeyEdgesLastOneFrame()
    {
        var (engine, dev, _) = Rig();
        using var _e = engine;
        var seen = new List<(bool down, bool held, bool up)>();
        var probe = new GameObject("probe").AddComponent<Probe>();
        // Sampling happens inside Update, so the list shows what a game script sees in each frame
        // and not what is left once the frame is over.
        probe.Sample = () => seen.Add((Inputs.Input.GetKeyDown(KeyCode.Space), Inputs.Input.GetKey(KeyCode.Space), Inputs.Input.GetKeyUp(KeyCode.Space)));
        engine.RunFrames(1);
        dev.Press(KeyCode.Space);
        engine.RunFrames(2);
        dev.Release(KeyCode.Space);
        engine.RunFrames(2);
        // One entry per frame: nothing; down and held; held only; up only, with held already
        // false; nothing.
        Assert.Equal(new[] { (false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false) }, seen);
    }

    [Fact]
    public void PointerAndMouseButtonsAreInjected()
    {
        var (engine, dev, _) = Rig();
        using var _e = engine;
        dev.MovePointer(new Vector2(320, 180)).SetMouseButton(MouseButton.Left, true);
        dev.Type("ab");
        engine.RunFrames(1);
        Assert.Equal(new Vector2(320, 180), Inputs.Input.mousePosition);
        Assert.True(Inputs.Input.GetMouseButtonDown(0));
        Assert.Equal("ab", Inputs.Input.inputString);
        // A second frame with no new input: the button stays held but its down edge is gone, and
        // the typed text is emptied so that it is not read twice.
        engine.RunFrames(1);
        Assert.False(Inputs.Input.GetMouseButtonDown(0));
        Assert.True(Inputs.Input.GetMouseButton(0));
        Assert.Equal("", Inputs.Input.inputString);
        dev.SetMouseButton(MouseButton.Left, false);
        engine.RunFrames(1);
        Assert.True(Inputs.Input.GetMouseButtonUp(0));
    }

    [Theory]
    [InlineData(0, KeyCode.LeftArrow, KeyCode.RightArrow)]
    [InlineData(1, KeyCode.A, KeyCode.D)]
    [InlineData(2, KeyCode.J, KeyCode.L)]
    [InlineData(3, KeyCode.Keypad4, KeyCode.Keypad6)]
    public void EachPlayerHasTwoKeysAndBothBrake(int player, KeyCode left, KeyCode right)
    {
        var (engine, dev, controls) = Rig();
        using var _e = engine;
        var me = controls.Player(player);
        dev.Press(left);
        engine.RunFrames(1);
        Assert.True(me.Left && me.LeftDown && !me.Right && !me.Brake);
        // Steer is -1 for left, 1 for right, and 0 when both or neither are held.
        Assert.Equal(-1, me.Steer);
        // No other player may react, which shows that the default key pairs do not overlap.
        for (int other = 0; other < PlayerControls.MaxPlayers; other++)
            if (other != player) Assert.False(controls.Player(other).Left || controls.Player(other).Right);

        dev.Press(right);
        engine.RunFrames(1);
        // Both sides held means brake. The left key went down a frame earlier, so only the right
        // one has an edge now.
        Assert.True(me.Brake && me.RightDown && !me.LeftDown);
        Assert.Equal(0, me.Steer);

        dev.Release(left);
        engine.RunFrames(1);
        // Letting go of one key ends the brake and steers to the side still held, with no new
        // press needed.
        Assert.True(me.LeftUp && me.Right && !me.Brake);
        Assert.Equal(1, me.Steer);
    }

    [Theory]
    [InlineData(GamepadButton.LeftShoulder, GamepadButton.RightShoulder)]
    [InlineData(GamepadButton.DPadLeft, GamepadButton.DPadRight)]
    [InlineData(GamepadButton.LeftTrigger, GamepadButton.RightTrigger)]
    public void ControllerNSteersPlayerN(GamepadButton left, GamepadButton right)
    {
        var (engine, dev, controls) = Rig();
        using var _e = engine;
        dev.ConnectGamepad(2, "Pad C");
        // By default player 2 listens to slot 2, so both buttons on that controller brake player 2
        // while the others stay idle.
        dev.SetGamepadButton(2, left, true).SetGamepadButton(2, right, true);
        engine.RunFrames(1);
        Assert.True(controls.Player(2).Brake);
        Assert.False(controls.Player(0).Left || controls.Player(1).Left || controls.Player(3).Left);
    }

    [Fact]
    public void StickPastHalfWaySteersAndUnpluggedControllerReleases()
    {
        var (engine, dev, controls) = Rig();
        using var _e = engine;
        var connected = new List<string>();
        var sys = engine.GetSystem<InputSystem>();
        sys.GamepadConnected += (slot, name) => connected.Add($"+{slot}:{name}");
        sys.GamepadDisconnected += (slot, name) => connected.Add($"-{slot}:{name}");
        // 0.4 is short of half way and must not steer; 0.8 further down is past it and does.
        dev.ConnectGamepad(0, "Pad A").SetGamepadAxis(0, GamepadAxis.LeftX, 0.4f);
        engine.RunFrames(1);
        Assert.Equal(0, controls.Player(0).Steer);
        // The list has a place for each of the four slots, and an empty slot gives an empty
        // string, so the index is the slot number.
        Assert.Equal(new[] { "Pad A", "", "", "" }, Inputs.Input.GetJoystickNames());
        dev.SetGamepadAxis(0, GamepadAxis.LeftX, 0.8f);
        engine.RunFrames(1);
        Assert.Equal(1, controls.Player(0).Steer);
        // The controller goes away with its stick still at 0.8. The player must get a normal
        // release, or the car would keep steering with nobody holding it.
        dev.DisconnectGamepad(0);
        engine.RunFrames(1);
        Assert.True(controls.Player(0).RightUp);
        Assert.Equal(new[] { "+0:Pad A", "-0:Pad A" }, connected);
        // The event reports slot 0, but the log message counts from 1 for people to read.
        Assert.True(engine.LogSink.Contains("Controller disconnected from slot 1"));
    }

    [Fact]
    public void FirstNewKeyOrButtonIsReportedForRemapping()
    {
        var (engine, dev, _) = Rig();
        using var _e = engine;
        var sys = engine.GetSystem<InputSystem>();
        // A key and a controller button go down in the same frame. They are reported by separate
        // calls, so neither hides the other.
        dev.Press(KeyCode.K).ConnectGamepad(1, "Pad B").SetGamepadButton(1, GamepadButton.North, true);
        engine.RunFrames(1);
        Assert.True(sys.TryGetKeyDown(out var key));
        Assert.Equal(KeyCode.K, key);
        Assert.True(sys.TryGetGamepadButtonDown(out var pad, out var button));
        Assert.Equal((1, GamepadButton.North), (pad, button));
        engine.RunFrames(1);
        // Only new presses count: both are still held in this frame, yet neither is reported
        // again.
        Assert.False(sys.TryGetKeyDown(out _) || sys.TryGetGamepadButtonDown(out _, out _));
    }

    [Fact]
    public void VirtualPressesHoldUntilTheirSourceLetsGo()
    {
        var (engine, dev, controls) = Rig();
        using var _e = engine;
        var p = controls.Player(1);
        // Three holders keep the same button down: two virtual sources and the A key. The player's
        // button is down while at least one of them holds it.
        p.SetVirtual(PlayerButton.Left, true, VirtualSource.Autopilot);
        p.SetVirtual(PlayerButton.Left, true, VirtualSource.OnScreen);
        dev.Press(KeyCode.A);
        engine.RunFrames(1);
        Assert.True(p.LeftDown);
        dev.Release(KeyCode.A);
        p.SetVirtual(PlayerButton.Left, false, VirtualSource.OnScreen);
        engine.RunFrames(1);
        // The key and the on-screen source have let go, but the autopilot still holds, so there
        // must be no release edge yet.
        Assert.True(p.Left && !p.LeftUp);
        // This drops what the autopilot holds; as it was the last holder, the next frame gives the
        // release.
        p.ReleaseVirtual(VirtualSource.Autopilot);
        engine.RunFrames(1);
        Assert.True(p.LeftUp);
    }

    [Fact]
    public void PauseFiresOnceFromEscapeOrAnyControllersStart()
    {
        var (engine, dev, controls) = Rig();
        using var _e = engine;
        var fired = new List<int>();
        // Frames are run one at a time because PausePressed is true for a single frame, and
        // running several together would miss it.
        void Run(int frames) { for (int i = 0; i < frames; i++) { engine.RunFrames(1); if (controls.PausePressed) fired.Add(engine.Time.FrameCount); } }
        dev.Press(KeyCode.Escape);
        Run(3);
        dev.Release(KeyCode.Escape);
        dev.ConnectGamepad(3, "Pad D").SetGamepadButton(3, GamepadButton.Start, true);
        Run(3);
        // Escape is held through frames 1 to 3 and counts only in frame 1. Start is pressed before
        // frame 4 and held to frame 6, so it counts only in frame 4.
        Assert.Equal(new[] { 1, 4 }, fired);
    }

    [Theory]
    [InlineData(KeyCode.UpArrow, NavigationAction.Up)]
    [InlineData(KeyCode.S, NavigationAction.Down)]
    [InlineData(KeyCode.LeftArrow, NavigationAction.Left)]
    [InlineData(KeyCode.D, NavigationAction.Right)]
    [InlineData(KeyCode.Return, NavigationAction.Submit)]
    [InlineData(KeyCode.Space, NavigationAction.Submit)]
    [InlineData(KeyCode.Escape, NavigationAction.Cancel)]
    [InlineData(KeyCode.Backspace, NavigationAction.Cancel)]
    public void KeysNavigateMenus(KeyCode key, NavigationAction action)
    {
        var (engine, dev, controls) = Rig();
        using var _e = engine;
        dev.Press(key);
        engine.RunFrames(1);
        // Goes through every action, so a key that also triggered a second action would fail.
        foreach (var a in Enum.GetValues<NavigationAction>()) Assert.Equal(a == action, controls.GetNavigationDown(a));
    }

    [Theory]
    [InlineData(GamepadButton.DPadDown, NavigationAction.Down)]
    [InlineData(GamepadButton.South, NavigationAction.Submit)]
    [InlineData(GamepadButton.East, NavigationAction.Cancel)]
    public void ControllersNavigateMenus(GamepadButton button, NavigationAction action)
    {
        var (engine, dev, controls) = Rig();
        using var _e = engine;
        dev.ConnectGamepad(1, "Pad B").SetGamepadButton(1, button, true);
        engine.RunFrames(1);
        Assert.True(controls.GetNavigationDown(action));
    }

    [Fact]
    public void HeldDirectionRepeatsButSubmitDoesNot()
    {
        var (engine, dev, controls) = Rig();
        using var _e = engine;
        // Both keys stay down for the whole loop, so any count above one comes from repeating and
        // not from a new press.
        dev.Press(KeyCode.DownArrow).Press(KeyCode.Return);
        int downs = 0, submits = 0;
        for (int i = 0; i < 60; i++)
        {
            engine.RunFrames(1);
            if (controls.GetNavigationDown(NavigationAction.Down)) downs++;
            if (controls.GetNavigationDown(NavigationAction.Submit)) submits++;
        }
        // One press, then a repeat at 0.45 s and every 0.12 s: 0.45, 0.57, 0.69, 0.81, 0.93 within the second.
        Assert.Equal(6, downs);
        Assert.Equal(1, submits);
    }

    [Fact]
    public void BindingsRoundTripThroughThePreferenceStore()
    {
        var path = Path.Combine(Path.GetTempPath(), $"oos-controls-{Guid.NewGuid():N}.prefs");
        var store = new PreferenceStore(path);
        using var engine = new Engine();
        var controls = engine.GetSystem<PlayerControls>();
        // The edits go to a clone and take effect through SetBindings, so the bindings in use are
        // not changed halfway.
        var b = controls.GetBindings(0).Clone();
        b.LeftKeys = new[] { KeyCode.Q, KeyCode.Z };
        b.Gamepad = 3;
        controls.SetBindings(0, b);
        controls.SaveBindings(store);
        // Back to defaults before loading, or the values still in memory would pass the test
        // without the store having kept anything.
        controls.ResetBindings();
        controls.LoadBindings(store);
        Assert.Equal(new[] { KeyCode.Q, KeyCode.Z }, controls.GetBindings(0).LeftKeys);
        Assert.Equal(3, controls.GetBindings(0).Gamepad);
        // Player 1 was never changed, so its default must survive the same round trip.
        Assert.Equal(new[] { KeyCode.A }, controls.GetBindings(1).LeftKeys);
    }

    [Fact]
    public void BadStoredBindingIsLoggedAndKeepsItsDefault()
    {
        var store = new PreferenceStore(Path.Combine(Path.GetTempPath(), $"oos-controls-{Guid.NewGuid():N}.prefs"));
        // Each part is judged alone. Banana is no key, so left stays A; K is valid and is taken;
        // pad 9 is not accepted, so the controller stays 1.
        store.SetString(ControlBindings.PreferenceKey(1), "left=Banana;right=K;pad=9");
        // The engine is created before the load because its LogSink is where the errors are looked
        // for.
        using var engine = new Engine();
        var b = ControlBindings.Load(store, 1);
        Assert.Equal(new[] { KeyCode.A }, b.LeftKeys);
        Assert.Equal(new[] { KeyCode.K }, b.RightKeys);
        Assert.Equal(1, b.Gamepad);
        // Index 1 appears as player 2 in the log, since the names there count from 1.
        Assert.True(engine.LogSink.Contains("ControlsPlayer2", LogLevel.Error));
        Assert.True(engine.LogSink.Contains("'Banana' is not a KeyCode", LogLevel.Error));
    }

    [Theory]
    // key (or mouse button) held in the frame before the tap -> what each of the next three frames reads (down, held, up)
    [InlineData(false, false, "D H -|- - U|- - -")]
    [InlineData(true, false, "- - U|D H -|- - U")]
    [InlineData(false, true, "D H -|- - U|- - -")]
    [InlineData(true, true, "- - U|D H -|- - U")]
    public void ATapShorterThanAFrameStillCountsAsOnePress(bool heldBefore, bool mouse, string expected)
    {
        var (engine, dev, _) = Rig();
        using var _e = engine;
        var seen = new List<string>();
        var probe = new GameObject("probe").AddComponent<Probe>();
        // Writes one frame as three marks for down, held and up, with a dash where the answer is
        // no. "D H -" is therefore the frame of a press.
        probe.Sample = () => seen.Add(mouse
            ? $"{(Inputs.Input.GetMouseButtonDown(0) ? "D" : "-")} {(Inputs.Input.GetMouseButton(0) ? "H" : "-")} {(Inputs.Input.GetMouseButtonUp(0) ? "U" : "-")}"
            : $"{(Inputs.Input.GetKeyDown(KeyCode.Escape) ? "D" : "-")} {(Inputs.Input.GetKey(KeyCode.Escape) ? "H" : "-")} {(Inputs.Input.GetKeyUp(KeyCode.Escape) ? "U" : "-")}");
        void Hold(bool down) { if (mouse) dev.SetMouseButton(MouseButton.Left, down); else dev.SetKey(KeyCode.Escape, down); }
        // Run one frame, then release without running another, so that this release and the tap
        // that follows all fall between the same two frames.
        if (heldBefore) { Hold(true); engine.RunFrames(1); Hold(false); }
        else engine.RunFrames(1);
        // Drops the sample from the lead-in frame, so the three entries left belong to the tap.
        seen.Clear();
        // Press and release arrive before any frame runs. Each edge gets its own frame: "D H -",
        // then "- - U". If the key was held before, its pending release takes the first frame,
        // which moves the new press to the second and its release to the third.
        if (mouse) dev.Click(MouseButton.Left); else dev.Tap(KeyCode.Escape);
        engine.RunFrames(3);
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void ATappedSteeringKeyPressesThePlayersButtonAndPauseFiresOnATap()
    {
        var (engine, dev, controls) = Rig();
        using var _e = engine;
        engine.RunFrames(1);
        dev.Tap(KeyCode.LeftArrow).Tap(KeyCode.Escape);
        engine.RunFrames(1);
        Assert.True(controls.Player(0).LeftDown);
        Assert.True(controls.PausePressed);
        engine.RunFrames(1);
        // The key's tap is spread over two frames and the player's button follows it: down in the
        // first, up in the second.
        Assert.True(controls.Player(0).LeftUp);
        Assert.False(controls.PausePressed);
    }

    /// <summary>
    /// The things a person can do with a device, one call of Do per frame; None leaves the device
    /// alone.
    /// </summary>
    public enum Act { None, Key, KeyHeld, PadButton, Stick, PointerMove, PointerJitter, Click, Scroll }

    /// <summary>
    /// The step number makes an act vary from frame to frame. Buttons and the stick are on at even
    /// steps and off at odd ones, so there is a fresh press every second frame.
    /// </summary>
    private static void Do(ScriptedInputDevice dev, Act act, int step)
    {
        switch (act)
        {
            case Act.Key: dev.Tap(KeyCode.A); break;
            // Pressed again at every step, but only the first call changes anything, as the key is
            // never released.
            case Act.KeyHeld: dev.Press(KeyCode.A); break;
            case Act.PadButton: dev.ConnectGamepad(0, "pad").SetGamepadButton(0, GamepadButton.South, step % 2 == 0); break;
            case Act.Stick: dev.ConnectGamepad(0, "pad").SetGamepadAxis(0, GamepadAxis.LeftX, step % 2 == 0 ? -0.9f : 0f); break;
            // Moves 40 units a step, to x 100, 140, 180 and 220, which is clear use of the
            // pointer.
            case Act.PointerMove: dev.MovePointer(new Vector2(100 + 40 * step, 100)); break;
            // Swings by a single unit between x 100 and 101, too little to count as use.
            case Act.PointerJitter: dev.MovePointer(new Vector2(100 + (step % 2), 100)); break;
            case Act.Click: dev.MovePointer(new Vector2(100, 100)).SetMouseButton(MouseButton.Left, step % 2 == 0); break;
            case Act.Scroll: dev.Scroll(1f); break;
        }
    }

    [Theory]
    // the input kind starts as none; what was used first, then what is used next -> the kind the system reports
    [InlineData(Act.None, Act.None, InputKind.None)]
    [InlineData(Act.None, Act.PointerMove, InputKind.Pointer)]
    [InlineData(Act.None, Act.Click, InputKind.Pointer)]
    [InlineData(Act.None, Act.Scroll, InputKind.Pointer)]
    [InlineData(Act.None, Act.Key, InputKind.Keyboard)]
    [InlineData(Act.None, Act.PadButton, InputKind.Gamepad)]
    [InlineData(Act.None, Act.Stick, InputKind.Gamepad)]
    [InlineData(Act.PointerMove, Act.Key, InputKind.Keyboard)]
    [InlineData(Act.PointerMove, Act.PadButton, InputKind.Gamepad)]
    [InlineData(Act.PointerMove, Act.Stick, InputKind.Gamepad)]
    [InlineData(Act.Key, Act.PointerMove, InputKind.Pointer)]
    [InlineData(Act.PadButton, Act.Click, InputKind.Pointer)]
    [InlineData(Act.Key, Act.PointerJitter, InputKind.Keyboard)]   // a pointer resting on the desk is not using it
    [InlineData(Act.PointerMove, Act.KeyHeld, InputKind.Keyboard)] // a held key counts once, when it goes down
    [InlineData(Act.Key, Act.None, InputKind.Keyboard)]            // nothing new keeps the last kind
    public void TheInputSystemKnowsWhichKindOfDeviceGaveTheLastInput(Act first, Act then, InputKind expected)
    {
        var (engine, dev, _) = Rig();
        using var _e = engine;
        var input = engine.GetSystem<InputSystem>();
        // The first act settles the kind, then the second has four frames to change it or leave
        // it. The step starts from 0 again, so the second act also begins with its pressed state.
        for (int step = 0; step < 3; step++) { Do(dev, first, step); engine.RunFrames(1); }
        for (int step = 0; step < 4; step++) { Do(dev, then, step); engine.RunFrames(1); }
        Assert.Equal(expected, input.LastInputKind);
    }

    /// <summary>
    /// Runs a callback from Update, which lets a test look at input at the moment game scripts do.
    /// With no callback set it does nothing.
    /// </summary>
    private sealed class Probe : GameBehaviour
    {
        public Action? Sample;
        protected override void Update() => Sample?.Invoke();
    }
}
