/*
 * Checks how control bindings change, at two levels. The theories put the conflict rule directly
 * to a set of four default bindings, without an engine. The facts open the controls spread in a
 * menu fixture and work it with a scripted mouse, keys and controllers: a click on a card makes
 * the page wait, an input follows, and the outcome is read from the page, the live PlayerControls
 * or the preference store. The cards run two to a player, left before right, so card 3 is player
 * 2's right button.
 */
using OutOfSight.Game.Menus;
using OutOfSight.Game.Splash;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Ui;
using OutOfSight.Testing;

namespace OutOfSight.Game.Tests.MainMenu;

/// <summary>The controls page: each player's two buttons rebound with a key or a controller button, conflicts refused.</summary>
[Collection(TestCollections.ProcessWide)]
public class ControlsPageTests
{
    /// <summary>
    /// Player indexes run from 0 to 3 here, while the messages count from 1: index 1 is "player 2".
    /// </summary>
    private static ControlBindings[] Defaults() => Enumerable.Range(0, 4).Select(ControlBindings.Default).ToArray();

    /// <summary>
    /// A null conflict means the key is accepted. The two rows for player 1 and D belong together:
    /// D is that player's right key by default, so moving it to the left button is refused, while
    /// setting it on the right again is fine.
    /// </summary>
    [Theory]
    [InlineData(0, PlayerButton.Left, KeyCode.Q, null)]
    [InlineData(0, PlayerButton.Left, KeyCode.A, "A is already player 2's left button")]
    [InlineData(2, PlayerButton.Right, KeyCode.Keypad6, "Numpad 6 is already player 4's right button")]
    [InlineData(1, PlayerButton.Left, KeyCode.D, "D is already player 2's right button")]
    [InlineData(3, PlayerButton.Left, KeyCode.Escape, "Esc pauses the race; choose another key")]
    [InlineData(1, PlayerButton.Right, KeyCode.D, null)]
    public void AKeyServesOneButtonOnly(int player, PlayerButton side, KeyCode key, string? conflict)
    {
        var all = Defaults();
        Assert.Equal(conflict, ControlBindings.Conflict(all, player, all[player].WithKey(side, key)));
    }

    [Theory]
    [InlineData(1, PlayerButton.Left, 1, GamepadButton.West, null)]
    [InlineData(1, PlayerButton.Left, 0, GamepadButton.West, null)]
    [InlineData(1, PlayerButton.Left, 0, GamepadButton.LeftShoulder, "LB of controller 1 is already player 1's left button")]
    [InlineData(0, PlayerButton.Left, 0, GamepadButton.RightTrigger, "RT is already player 1's right button")]
    [InlineData(2, PlayerButton.Right, 2, GamepadButton.Start, "Start pauses the race; choose another button")]
    public void AControllerButtonServesOneButtonOfItsController(int player, PlayerButton side, int pad, GamepadButton button, string? conflict)
    {
        var all = Defaults();
        var candidate = all[player].WithPadButton(side, pad, button);
        // A player's two buttons share one controller, so choosing another pad moves the opposite
        // side there too. For player 1 on pad 0 the default right buttons would then clash with
        // player 0's; North frees that side, and the row tests the named button alone.
        if (pad != player) candidate = candidate.WithPadButton(side == PlayerButton.Left ? PlayerButton.Right : PlayerButton.Left, pad, GamepadButton.North);
        Assert.Equal(conflict, ControlBindings.Conflict(all, player, candidate));
    }

    /// <summary>
    /// GameStart.Open brings the menu up itself, hence load: false. The caller owns the returned
    /// fixture and must dispose it, or the process-wide preference store stays replaced.
    /// </summary>
    private static (MenuFixture f, ControlsPage page) OpenControls()
    {
        var f = new MenuFixture(unlocked: 1, load: false);
        Assert.True(GameStart.Open(f.engine, GameStart.Controls, out _));
        f.engine.RunSeconds(2f);
        return (f, GameObject.FindObjectOfType<ControlsPage>()!);
    }

    [Fact]
    public void PressingACardThenAKeyRebindsItStoresItAndTheCardSaysSo()
    {
        var (f, page) = OpenControls();
        using var _ = f;
        var card = page.bindButtons[3]; // player 2, right
        f.Click(card);
        Assert.True(page.IsWaiting);
        Assert.Equal("press…", card.GetComponentInChildren<Text>()!.text);
        f.Tap(KeyCode.K);
        Assert.False(page.IsWaiting);
        // The store counts players from 0, so 1 is the card's player 2. Store, live controls and
        // card text are checked apart, since a rebind could reach one and miss another.
        var stored = ControlBindings.Load(f.store, 1);
        // A single key is expected: the new one replaces the button's list and is not added to it.
        Assert.Equal(new[] { KeyCode.K }, stored.RightKeys);
        Assert.Equal(new[] { KeyCode.K }, PlayerControls.Current!.GetBindings(1).RightKeys);
        Assert.StartsWith("K", card.GetComponentInChildren<Text>()!.text, StringComparison.Ordinal);
        Assert.Contains("now K", page.messageText!.text, StringComparison.Ordinal);
        // The new key steers at once.
        f.input.Press(KeyCode.K);
        f.engine.RunFrames(1);
        Assert.True(PlayerControls.Current.Player(1).Right);
        f.input.Release(KeyCode.K);
    }

    [Fact]
    public void AKeyInUseIsRefusedWithAMessageAndTheCardWaitsOnUntilEscGivesUp()
    {
        var (f, page) = OpenControls();
        using var _ = f;
        f.Click(page.bindButtons[0]); // player 1, left
        f.Tap(KeyCode.J);
        Assert.True(page.IsWaiting);
        Assert.Equal("J is already player 3's left button: not changed", page.messageText!.text);
        // The absent key shows that a refused choice writes nothing, not even the old binding over
        // again.
        Assert.False(f.store.HasKey(ControlBindings.PreferenceKey(0)));
        // D steers player 2 and also moves the menu's focus: while the card waits it is only a refused choice.
        var focused = f.Focused;
        f.Tap(KeyCode.D);
        Assert.Same(focused, f.Focused);
        Assert.Equal("D is already player 2's right button: not changed", page.messageText.text);
        f.Tap(KeyCode.Escape);
        Assert.False(page.IsWaiting);
        Assert.Equal(new[] { KeyCode.LeftArrow }, PlayerControls.Current!.GetBindings(0).LeftKeys);
        // Esc only gave up the wait: the book stays on the controls spread, and the menu listens again.
        f.engine.RunFrames(2);
        Assert.Equal(MenuBook.Controls, f.Book.CurrentSpread);
        Assert.NotNull(UiSystem.Current.InputSource);
    }

    [Fact]
    public void AControllerButtonRebindsTheCardToThatController()
    {
        var (f, page) = OpenControls();
        using var _ = f;
        // Index 3 is what the messages call controller 4.
        f.input.ConnectGamepad(3, "Xbox Controller");
        f.Click(page.bindButtons[4]); // player 3, left
        // The button is held for two frames and its release gets two more, so the page can see
        // both before the result is read.
        f.input.SetGamepadButton(3, GamepadButton.West, true);
        f.engine.RunFrames(2);
        f.input.SetGamepadButton(3, GamepadButton.West, false);
        f.engine.RunFrames(2);
        // Player 3's right buttons (its shoulders) move with it to controller 4, where player 4 already has them.
        Assert.True(page.IsWaiting);
        // The match leaves out the button's name, so either of player 3's right buttons may be the
        // one reported.
        Assert.Contains("of controller 4 is already player 4's", page.messageText!.text, StringComparison.Ordinal);
        f.Tap(KeyCode.Escape);
        // The same press is accepted on this card, because player 4's right buttons are already on
        // index 3 and nothing moves onto another player's controller.
        f.Click(page.bindButtons[6]); // player 4, left: its own controller
        f.input.SetGamepadButton(3, GamepadButton.West, true);
        f.engine.RunFrames(2);
        f.input.SetGamepadButton(3, GamepadButton.West, false);
        f.engine.RunFrames(2);
        Assert.False(page.IsWaiting);
        var b = ControlBindings.Load(f.store, 3);
        Assert.Equal(3, b.Gamepad);
        Assert.Equal(new[] { GamepadButton.West }, b.LeftButtons);
    }

    [Fact]
    public void BackToDefaultsForgetsEveryStoredBinding()
    {
        var (f, page) = OpenControls();
        using var _ = f;
        f.Click(page.bindButtons[0]);
        f.Tap(KeyCode.Q);
        // Without this check the later one would also pass if the key had not been stored in the
        // first place.
        Assert.True(f.store.HasKey(ControlBindings.PreferenceKey(0)));
        page.ResetToDefaults();
        Assert.False(f.store.HasKey(ControlBindings.PreferenceKey(0)));
        // The reset has to reach the bindings in use as well as the store.
        Assert.Equal(new[] { KeyCode.LeftArrow }, PlayerControls.Current!.GetBindings(0).LeftKeys);
    }
}
