using System.Numerics;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Platform.Tests.Ui;

public class PointerFocusTests
{
    /// <summary>Three buttons in a column ("Top", "Middle", "Bottom"), each red when plain.</summary>
    private static Button[] Column(UiScene s)
    {
        var names = new[] { "Top", "Middle", "Bottom" };
        var column = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            var b = UiFactory.CreateButton(s.Root, names[i], names[i], new Vector2(300, 100));
            b.rectTransform.anchoredPosition = new Vector2(0, 150 - 150 * i);
            b.colors = new ColorBlock
            {
                normalColor = Color.red, highlightedColor = Color.green, pressedColor = Color.blue, selectedColor = Color.yellow,
                disabledColor = Color.gray, colorMultiplier = 1, fadeDuration = 0,
            };
            column[i] = b;
        }
        return column;
    }

    private static void Hover(UiScene s, Vector2 at)
    {
        s.ui.Inject(new UiInputFrame { pointer = at });
        s.engine.RunFrames(1);
    }

    private static void AssertOnlyOneLooksChosen(Button[] column, string expected)
    {
        var chosen = column.Where(b => b.currentSelectionState != SelectionState.Normal).Select(b => b.name).ToArray();
        Assert.Equal(new[] { expected }, chosen);
        Assert.Equal(expected, UiSystem.Current.currentSelectedGameObject?.name);
        foreach (var b in column)
            Assert.Equal(b.name == expected, b.targetGraphic!.EffectiveColor != Color.red);
    }

    [Fact]
    public void KeyMovesAndHoverMovesShareOneSelection()
    {
        using var s = new UiScene();
        var column = Column(s);
        column[0].Select();
        s.engine.RunFrames(1);
        AssertOnlyOneLooksChosen(column, "Top");

        // The pointer moves over the middle button: it takes the focus from the top one.
        Hover(s, UiScene.CenterOf(column[1]));
        AssertOnlyOneLooksChosen(column, "Middle");
        Assert.Equal(SelectionState.Selected, column[1].currentSelectionState);

        // A key move goes on from there; the pointer resting on the middle button neither keeps its hover look nor takes the focus back.
        s.Move(MoveDirection.Down);
        AssertOnlyOneLooksChosen(column, "Bottom");
        Hover(s, UiScene.CenterOf(column[1]));
        Hover(s, UiScene.CenterOf(column[1]));
        AssertOnlyOneLooksChosen(column, "Bottom");

        // Moving within the middle button takes it back; then the keys again.
        Hover(s, UiScene.CenterOf(column[1]) + new Vector2(20, 5));
        AssertOnlyOneLooksChosen(column, "Middle");
        s.Move(MoveDirection.Up);
        AssertOnlyOneLooksChosen(column, "Top");

        // Off every button: the focus stays where it was.
        Hover(s, new Vector2(20, 20));
        AssertOnlyOneLooksChosen(column, "Top");
    }

    [Fact]
    public void ButtonsAppearingUnderARestingPointerLeaveTheFocusAlone()
    {
        using var s = new UiScene();
        var column = Column(s);
        foreach (var b in column) b.gameObject.SetActive(false);
        var at = UiScene.CenterOf(column[2]);
        Hover(s, at);
        foreach (var b in column) b.gameObject.SetActive(true);
        column[0].Select();
        Hover(s, at);
        Assert.Equal(column[2].gameObject, s.ui.hoveredGameObject);
        AssertOnlyOneLooksChosen(column, "Top");
    }

    [Theory]
    // held before the frame, edges in the frame -> clicks after the frame, held after it
    [InlineData(false, true, true, 1, false)]   // pressed and released between two polls: a click
    [InlineData(true, true, true, 1, true)]     // the old press ends over the button (a click) and a new one starts
    [InlineData(false, true, false, 0, true)]
    [InlineData(true, false, true, 1, false)]
    public void BothEdgesInOneFrameAreSortedIntoPressesAndReleases(bool heldBefore, bool down, bool up, int clicks, bool heldAfter)
    {
        using var s = new UiScene();
        var b = Column(s)[1];
        int count = 0;
        b.onClick.AddListener(() => count++);
        var at = UiScene.CenterOf(b);
        if (heldBefore)
        {
            s.ui.Inject(new UiInputFrame { pointer = at, pointerDown = true });
            s.engine.RunFrames(1);
        }
        s.ui.Inject(new UiInputFrame { pointer = at, pointerDown = down, pointerUp = up });
        s.engine.RunFrames(1);
        Assert.Equal(clicks, count);
        Assert.Equal(heldAfter, s.ui.IsPressed(b.gameObject));
        Assert.Equal(b.gameObject, s.Selected);
    }
}
