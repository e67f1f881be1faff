using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The controls page: each local player's two buttons, each rebound by pressing its card and then the new key or
/// controller button. A choice that another button already uses, or that pauses the race, is refused with a
/// message and changes nothing; an accepted one is stored at once. Esc (or waiting ten seconds) gives up.
/// While a card waits, the menu's own navigation is held, so the key pressed is taken only as the new control.
/// </summary>
public class ControlsPage : GameBehaviour
{
    public const float WaitLimit = 10f;

    /// <summary>Player p's left card at 2p, right card at 2p + 1.</summary>
    public Button[] bindButtons = Array.Empty<Button>();
    public Text? messageText;
    [NonSerialized] public PreferenceStore? store;

    [NonSerialized] private int waitingPlayer = -1;
    [NonSerialized] private PlayerButton waitingSide;
    [NonSerialized] private float waitedSince;
    [NonSerialized] private IUiInputSource? heldInput;
    [NonSerialized] private bool restoreInputNextFrame;

    public bool IsWaiting => waitingPlayer >= 0;

    private PreferenceStore Store => store ?? PreferenceStore.Default;

    protected override void OnEnable() { Refresh(); }

    protected override void OnDisable() => StopWaiting(null);

    /// <summary>The card of player <paramref name="player"/>'s <paramref name="side"/> button waits for the new control.</summary>
    public void BeginRebind(int player, PlayerButton side)
    {
        if (player < 0 || player >= PlayerControls.MaxPlayers) { Log.Error($"{name}: there is no player {player + 1}"); return; }
        waitingPlayer = player;
        waitingSide = side;
        waitedSince = Time.UnscaledTime;
        var ui = UiSystem.Current;
        if (heldInput == null) { heldInput = ui.InputSource; ui.InputSource = null; }
        restoreInputNextFrame = false;
        Say($"Player {player + 1}, {ControlBindings.SideName(side)}: press a key or a controller button (Esc gives up)");
        Refresh();
    }

    protected override void Update()
    {
        if (restoreInputNextFrame) { RestoreInput(); return; }
        if (!IsWaiting) return;
        var input = Engine.FindSystem<InputSystem>();
        var controls = PlayerControls.Current;
        if (input == null || controls == null) return;
        if (input.GetKeyDown(KeyCode.Escape)) { StopWaiting("Nothing changed"); return; }
        if (Time.UnscaledTime - waitedSince > WaitLimit) { StopWaiting("Nothing changed (no key was pressed)"); return; }
        ControlBindings? candidate = null;
        if (input.TryGetKeyDown(out var key)) candidate = controls.GetBindings(waitingPlayer).WithKey(waitingSide, key);
        else if (input.TryGetGamepadButtonDown(out var pad, out var button)) candidate = controls.GetBindings(waitingPlayer).WithPadButton(waitingSide, pad, button);
        if (candidate != null) Offer(candidate);
    }

    /// <summary>Takes <paramref name="candidate"/> as the waiting player's bindings unless it conflicts; true when taken.</summary>
    public bool Offer(ControlBindings candidate)
    {
        var controls = PlayerControls.Current;
        if (!IsWaiting || controls == null) return false;
        var all = new ControlBindings[PlayerControls.MaxPlayers];
        for (int i = 0; i < all.Length; i++) all[i] = controls.GetBindings(i);
        var conflict = ControlBindings.Conflict(all, waitingPlayer, candidate);
        if (conflict != null)
        {
            Say(conflict + ": not changed");
            // The card keeps waiting for another choice.
            waitedSince = Time.UnscaledTime;
            return false;
        }
        controls.SetBindings(waitingPlayer, candidate);
        candidate.Save(Store, waitingPlayer);
        int p = waitingPlayer;
        var side = waitingSide;
        StopWaiting($"Player {p + 1}'s {ControlBindings.SideName(side)} button is now {Describe(candidate, side)}");
        return true;
    }

    /// <summary>Every player's buttons back to the defaults, stored.</summary>
    public void ResetToDefaults()
    {
        var controls = PlayerControls.Current;
        if (controls == null) return;
        StopWaiting(null);
        for (int i = 0; i < PlayerControls.MaxPlayers; i++)
        {
            var d = ControlBindings.Default(i);
            controls.SetBindings(i, d);
            Store.DeleteKey(ControlBindings.PreferenceKey(i));
        }
        Say("Every player's buttons are back to the defaults");
        Refresh();
    }

    private void StopWaiting(string? message)
    {
        bool was = IsWaiting;
        waitingPlayer = -1;
        // The key that ended the wait is still down this frame: the menu listens again from the next one.
        if (heldInput != null) restoreInputNextFrame = true;
        if (!IsActiveAndEnabled) RestoreInput();
        if (message != null) Say(message);
        if (was) Refresh();
    }

    private void RestoreInput()
    {
        restoreInputNextFrame = false;
        if (heldInput == null) return;
        if (!IsDestroyed) UiSystem.Current.InputSource = heldInput;
        heldInput = null;
    }

    private void Say(string message)
    {
        if (messageText != null) messageText.text = message;
    }

    /// <summary>What a button is bound to, as its card shows it: "Left arrow · LB" (key, then controller button).</summary>
    public static string Describe(ControlBindings b, PlayerButton side)
    {
        var keys = b.KeysOf(side);
        var buttons = b.ButtonsOf(side);
        string key = keys.Length > 0 ? ControlBindings.KeyName(keys[0]) : "no key";
        if (b.Gamepad < 0 || buttons.Length == 0) return key;
        return $"{key} · pad {b.Gamepad + 1} {ControlBindings.ButtonName(buttons[0])}";
    }

    public void Refresh()
    {
        var controls = PlayerControls.Current;
        if (controls == null) return;
        for (int i = 0; i < bindButtons.Length; i++)
        {
            var label = bindButtons[i] == null ? null : bindButtons[i].GetComponentInChildren<Text>(true);
            if (label == null) continue;
            int player = i / 2;
            var side = i % 2 == 0 ? PlayerButton.Left : PlayerButton.Right;
            label.text = IsWaiting && player == waitingPlayer && side == waitingSide ? "press…" : Describe(controls.GetBindings(player), side);
        }
    }
}
