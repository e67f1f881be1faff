/*
 * Checks how focus moves between widgets and how device input turns into moves, hovers and clicks.
 * Most tests lay out a grid of buttons in a UiScene, select one and call Move directly. The device
 * tests instead script a gamepad or mouse and run engine frames, since scripted input takes effect
 * only when a frame reads it. Selection and hover are tracked separately, so one can end while the
 * other stays.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Platform.Tests.Ui;

public class NavigationTests
{
    /// <summary>A 3×3 grid of buttons, 300 apart across and 150 apart down, named by row and column ("B00" top-left).</summary>
    private static Button[,] Grid(UiScene s)
    {
        var grid = new Button[3, 3];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                var b = UiFactory.CreateButton(s.Root, $"B{r}{c}", $"{r}{c}", new Vector2(240, 100));
                // Centres the grid on the canvas with y upwards: B00 sits at (-300, 150), B11 at
                // (0, 0) and B22 at (300, -150).
                b.rectTransform.anchoredPosition = new Vector2((c - 1) * 300, (1 - r) * 150);
                grid[r, c] = b;
            }
        return grid;
    }

    [Theory]
    [InlineData(MoveDirection.Right, "B12")]
    [InlineData(MoveDirection.Left, "B10")]
    [InlineData(MoveDirection.Up, "B01")]
    [InlineData(MoveDirection.Down, "B21")]
    public void AMoveFromTheCentrePicksTheNearestWidgetInThatDirection(MoveDirection dir, string expected)
    {
        using var s = new UiScene();
        var g = Grid(s);
        g[1, 1].Select();
        s.Move(dir);
        Assert.Equal(expected, s.Selected!.name);
    }

    [Fact]
    public void AWidgetOffToTheSideLosesToOneStraightAheadAndEdgesKeepTheFocus()
    {
        using var s = new UiScene();
        var g = Grid(s);
        // A lone button far to the upper right: moving right from the middle row still picks the row's neighbour.
        var far = UiFactory.CreateButton(s.Root, "Far", "Far", new Vector2(100, 60));
        // Seen from B11 this button is also to the right, but 400 units up, while B12 at (300, 0)
        // is straight ahead.
        far.rectTransform.anchoredPosition = new Vector2(420, 400);
        g[1, 1].Select();
        s.Move(MoveDirection.Right);
        Assert.Equal("B12", s.Selected!.name);
        s.Move(MoveDirection.Down);
        // The first move goes from B12 to B22; this one finds nothing below the bottom row and
        // must leave the focus there.
        s.Move(MoveDirection.Down);
        Assert.Equal("B22", s.Selected!.name);
    }

    [Fact]
    public void DisabledAndExplicitlyWiredWidgetsChangeWhereFocusGoes()
    {
        using var s = new UiScene();
        var g = Grid(s);
        g[1, 2].interactable = false;
        g[1, 1].Select();
        s.Move(MoveDirection.Right);
        // Rules out only the disabled button; which other widget holds the focus is left open.
        Assert.NotEqual("B12", s.Selected!.name);

        // B20 lies down and to the left of B11, so a move to the right can reach it only through
        // the explicit link, not by position.
        g[1, 1].navigation = new Navigation { mode = NavigationMode.Explicit, selectOnRight = g[2, 0] };
        g[1, 1].Select();
        s.Move(MoveDirection.Right);
        Assert.Equal("B20", s.Selected!.name);
    }

    [Fact]
    public void WithNothingSelectedAMoveFocusesTheFirstSelectedOrTheTopLeftWidget()
    {
        using var s = new UiScene();
        var g = Grid(s);
        // With no selection the direction doesn't count: the move only gives focus a starting
        // place, so Down lands on B00 and not on B10.
        s.Move(MoveDirection.Down);
        Assert.Equal("B00", s.Selected!.name);
        // Clearing the selection makes the next move a first one again; firstSelectedGameObject
        // then takes precedence over the top left widget.
        s.ui.SetSelectedGameObject(null);
        s.ui.firstSelectedGameObject = g[2, 2].gameObject;
        s.Move(MoveDirection.Up);
        Assert.Equal("B22", s.Selected!.name);
    }

    [Fact]
    public void TheDevicesNavigateWithRepeatAndSubmitFromAController()
    {
        using var s = new UiScene();
        var g = Grid(s);
        int clicks = 0;
        // The listener sits on the button where the focus ends up after two moves down from B01,
        // so a click also proves the route.
        g[2, 1].onClick.AddListener(() => clicks++);
        var device = s.engine.GetSystem<InputSystem>().AddScriptedDevice();
        device.ConnectGamepad(0, "Xbox Controller");
        g[0, 1].Select();
        device.SetGamepadButton(0, GamepadButton.DPadDown, true);
        s.engine.RunFrames(1);
        Assert.Equal("B11", s.Selected!.name);
        // Held past the repeat delay it moves again.
        s.engine.RunSeconds(0.5f);
        // B21 is in the bottom row, so further repeats within the half second can't carry the
        // focus past it.
        Assert.Equal("B21", s.Selected!.name);
        // The pad direction is released in the same frame that South goes down, so the submit
        // meets a focus that no longer moves.
        device.SetGamepadButton(0, GamepadButton.DPadDown, false).SetGamepadButton(0, GamepadButton.South, true);
        s.engine.RunFrames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ThePointerOfTheDevicesHoversAndClicks()
    {
        using var s = new UiScene();
        var b = UiFactory.CreateButton(s.Root, "Play", "Play", new Vector2(300, 100));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var device = s.engine.GetSystem<InputSystem>().AddScriptedDevice();
        device.MovePointer(new Vector2(960, 540));
        s.engine.RunFrames(1);
        Assert.Equal(b.gameObject, s.ui.hoveredGameObject);
        // Press and release are given a frame each here, so the click is pieced together across
        // two frames.
        device.SetMouseButton(MouseButton.Left, true);
        s.engine.RunFrames(1);
        device.SetMouseButton(MouseButton.Left, false);
        s.engine.RunFrames(1);
        Assert.Equal(1, clicks);
        // a click whose press and release both fall between two frames still clicks, once
        device.Click(MouseButton.Left);
        // The extra frames would expose a click that was reported again after the first one.
        s.engine.RunFrames(3);
        Assert.Equal(2, clicks);
        device.MovePointer(new Vector2(20, 20));
        s.engine.RunFrames(1);
        Assert.Null(s.ui.hoveredGameObject);
        // Moving the pointer away ends the hover but not the selection.
        Assert.Equal(SelectionState.Selected, b.currentSelectionState);
    }

    [Fact]
    public void AHiddenCanvasGroupTakesNeitherFocusNorThePointer()
    {
        using var s = new UiScene();
        var b = UiFactory.CreateButton(s.Root, "Play", "Play", new Vector2(300, 100));
        // The group sits on the canvas object, above the button. The button's own flag is never
        // touched, so IsInteractable must take its ancestors' groups into account.
        var group = s.canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        group.blocksRaycasts = false;
        Assert.Null(s.ui.Raycast(new Vector2(960, 540)));
        s.Move(MoveDirection.Down);
        Assert.Null(s.Selected);
        Assert.False(b.IsInteractable());
    }
}
