/*
 * Checks the widgets through simulated input: buttons, toggles, sliders, dropdowns, option lists,
 * input fields and progress bars, and also copies of interface objects. UiScene, which the view
 * tests share, holds an engine and a canvas of fixed size, with helpers that send input and run a
 * frame. A test typically builds a widget, records its callbacks in a counter or list, sends
 * input, then compares state and record. The order matters: input has to be followed by a frame
 * before its effect is checked, and several steps rely on the focus left by the step before.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Platform.Tests.Ui;

/// <summary>An engine with a 1920×1080 screen canvas (one canvas unit is one pixel, the origin at the window's centre).</summary>
internal sealed class UiScene : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is there when the
    /// constructor asks it for the UI system.
    /// </summary>
    public readonly Engine engine = new();
    public readonly UiSystem ui;
    public readonly Canvas canvas;

    public UiScene()
    {
        ui = engine.GetSystem<UiSystem>();
        // Set before the canvas is created, so that positions do not depend on the real window.
        ui.ScreenSizeOverride = new Vector2(1920, 1080);
        canvas = UiFactory.CreateCanvas("Canvas");
    }

    public Transform Root => canvas.transform;
    /// <summary>
    /// Turns a canvas point into a window pixel. The y axis flips, as the canvas counts upwards and
    /// the window downwards: (100, 50) becomes (1060, 490).
    /// </summary>
    public static Vector2 Screen(Vector2 canvasPoint) => new(960 + canvasPoint.X, 540 - canvasPoint.Y);
    public static Vector2 CenterOf(Selectable s) => s.ScreenCenter;

    /// <summary>
    /// Like the three helpers below, it runs one frame after sending, so the effect can be checked
    /// on return.
    /// </summary>
    public void Click(Selectable s) { ui.SendClick(CenterOf(s)); engine.RunFrames(1); }
    public void Move(MoveDirection d) { ui.SendMove(d); engine.RunFrames(1); }
    public void Submit() { ui.SendSubmit(); engine.RunFrames(1); }
    public void Cancel() { ui.SendCancel(); engine.RunFrames(1); }
    public GameObject? Selected => ui.currentSelectedGameObject;
    public void Dispose() => engine.Dispose();
}

public class WidgetTests
{
    [Fact]
    public void AButtonChangesColourWithHoverAndPressAndClicksOnlyWhenReleasedOverIt()
    {
        using var s = new UiScene();
        var b = UiFactory.CreateButton(s.Root, "Play", "Play", new Vector2(300, 100));
        // Each state has its own colour and the fade takes no time, so one frame is enough for an
        // exact comparison.
        b.colors = new ColorBlock
        {
            normalColor = Color.red, highlightedColor = Color.green, pressedColor = Color.blue, disabledColor = Color.gray,
            colorMultiplier = 1, fadeDuration = 0,
        };
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var at = UiScene.CenterOf(b);

        s.engine.RunFrames(1);
        Assert.Equal(Color.red, b.targetGraphic!.EffectiveColor);
        s.ui.Inject(new UiInputFrame { pointer = at });
        s.engine.RunFrames(1);
        // The pointer moving onto the button gives it the focus (with no focused colour of its own: the highlighted one).
        Assert.Equal(SelectionState.Selected, b.currentSelectionState);
        Assert.Equal(Color.green, b.targetGraphic.EffectiveColor);
        s.ui.Inject(new UiInputFrame { pointer = at, pointerDown = true });
        s.engine.RunFrames(1);
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        Assert.Equal(Color.blue, b.targetGraphic.EffectiveColor);
        // The press alone must not click; the count rises with the release.
        Assert.Equal(0, clicks);
        s.ui.Inject(new UiInputFrame { pointer = at, pointerUp = true });
        s.engine.RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.Equal(b.gameObject, s.Selected);

        // Pressed on the button, released off it: no click.
        s.ui.Inject(new UiInputFrame { pointer = at, pointerDown = true });
        // Close to the window's top-left corner, off the button. Both injected frames are queued
        // ahead of a single engine frame.
        s.ui.Inject(new UiInputFrame { pointer = new Vector2(10, 10), pointerUp = true });
        s.engine.RunFrames(1);
        Assert.Equal(1, clicks);

        b.interactable = false;
        s.engine.RunFrames(1);
        Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
        Assert.Equal(Color.gray, b.targetGraphic.EffectiveColor);
        // The click is still sent to the disabled button; the count must stay at 1.
        s.Click(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SubmitClicksTheFocusedButtonAndFocusEventsReachHandlersOnItsObject()
    {
        using var s = new UiScene();
        var b = UiFactory.CreateButton(s.Root, "Play", "Play", new Vector2(300, 100));
        // The watcher sits on the button's own object, which is where focus events are delivered.
        var watcher = b.gameObject.AddComponent<FocusWatcher>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        b.Select();
        // Checked without running a frame: Select delivers the event before it returns, and so
        // does clearing the selection below.
        Assert.Equal(1, watcher.selects);
        s.Submit();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        s.ui.SetSelectedGameObject(null);
        Assert.Equal(1, watcher.deselects);
    }

    /// <summary>
    /// Counts calls where a flag would do less: an event delivered twice would show up.
    /// </summary>
    private sealed class FocusWatcher : Behaviour, ISelectHandler, IDeselectHandler
    {
        public int selects, deselects;
        public void OnSelect(UiEventData e) => selects++;
        public void OnDeselect(UiEventData e) => deselects++;
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        using var s = new UiScene();
        var b = UiFactory.CreateButton(s.Root, "Play", "Play", new Vector2(300, 100));
        int ran = 0;
        // The throwing listener is added first, so the second one runs only if the exception is
        // caught for each listener separately.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => ran++);
        s.Click(b);
        Assert.Equal(1, ran);
        Assert.True(s.engine.LogSink.Contains("boom"));
    }

    [Fact]
    public void AToggleFlipsOnClickAndSubmitAndReportsEachChange()
    {
        using var s = new UiScene();
        var t = UiFactory.CreateToggle(s.Root, "Lights", "Lights", new Vector2(400, 60), isOn: true);
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        s.Click(t);
        Assert.False(t.isOn);
        // The mark is hidden by disabling its graphic, which follows the toggle's value.
        Assert.False(t.graphic!.enabled);
        // Submit goes to the focused object, and the click above left the focus on the toggle.
        s.Submit();
        Assert.True(t.isOn);
        // The silent setter turns it off without a report, and the assignment after it changes
        // nothing. The two recorded values therefore come from the click and the submit.
        t.SetIsOnWithoutNotify(false);
        t.isOn = false;
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void ASliderClampsStepsWithLeftAndRightAndHandsTheMoveOnAtItsEnd()
    {
        using var s = new UiScene();
        // One step is 0.1 here. From 0.85 the first move gives 0.95, the second is clamped to 1,
        // and the third cannot change the value, so it moves the focus.
        var slider = UiFactory.CreateSlider(s.Root, "Volume", new Vector2(400, 40), 0.85f);
        // A neighbour in another direction, so the test also shows that the handed-on move keeps
        // its direction.
        var below = UiFactory.CreateButton(s.Root, "Below", "Below", new Vector2(300, 80));
        below.rectTransform.anchoredPosition = new Vector2(0, -200);
        var right = UiFactory.CreateButton(s.Root, "Right", "Right", new Vector2(200, 80));
        right.rectTransform.anchoredPosition = new Vector2(500, 0);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        slider.Select();
        s.Move(MoveDirection.Right);
        Assert.Equal(0.95f, slider.value, 4);
        s.Move(MoveDirection.Right);
        Assert.Equal(1f, slider.value, 4);
        Assert.Equal(slider.gameObject, s.Selected);
        // At the end the move goes on to the neighbour.
        s.Move(MoveDirection.Right);
        Assert.Equal(right.gameObject, s.Selected);
        // Clamped to 1, which is already the value, so no change is reported. That is why the list
        // below holds three entries, the last from clamping -3 to 0.
        slider.value = 7;
        Assert.Equal(1f, slider.value);
        slider.value = -3;
        Assert.Equal(0f, slider.value);
        // Rounded because adding the step in floats need not give exactly 0.95.
        Assert.Equal(new[] { 0.95f, 1f, 0f }, seen.Select(v => MathF.Round(v, 4)));
        // The fill's right edge follows the value.
        slider.value = 0.25f;
        Assert.Equal(0.25f, slider.fillRect!.anchorMax.X, 4);
    }

    [Fact]
    public void DraggingOnASliderSetsTheValueUnderThePointer()
    {
        using var s = new UiScene();
        var slider = UiFactory.CreateSlider(s.Root, "Volume", new Vector2(440, 40), 0f);
        // The track spans the slider less one handle width (40): from x = -200 to 200.
        s.ui.Inject(new UiInputFrame { pointer = UiScene.Screen(new Vector2(100, 0)), pointerDown = true });
        s.engine.RunFrames(1);
        // The pointer is at x = 100, which is 300 of the track's 400 units from its left end: 300
        // / 400 = 0.75.
        Assert.Equal(0.75f, slider.value, 3);
        // Neither a press nor a release, so the drag goes on. The pointer is far past the left end
        // and the value is clamped to 0.
        s.ui.Inject(new UiInputFrame { pointer = UiScene.Screen(new Vector2(-500, 0)) });
        s.engine.RunFrames(1);
        Assert.Equal(0f, slider.value, 3);
    }

    [Fact]
    public void ADropdownOpensItsListMovesWithTheFocusAndChoosesWithSubmit()
    {
        using var s = new UiScene();
        var dd = UiFactory.CreateDropdown(s.Root, "Camera", new[] { "Top-down", "Chase", "Far" }, new Vector2(400, 70));
        var seen = new List<int>();
        dd.onValueChanged.AddListener(seen.Add);
        dd.Select();
        s.Submit();
        Assert.True(dd.IsExpanded);
        // Opening the list moves the focus to the item of the current value.
        Assert.Equal("Item 0", s.Selected!.name);
        s.Move(MoveDirection.Down);
        s.Move(MoveDirection.Down);
        // One move more than there are items below: the focus stops at the last one, neither
        // wrapping round nor leaving the list.
        s.Move(MoveDirection.Down);
        Assert.Equal("Item 2", s.Selected!.name);
        s.Submit();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("Far", dd.captionText!.text);
        // Closing hands the focus back to the dropdown, and the next Submit depends on that to
        // open it again.
        Assert.Equal(dd.gameObject, s.Selected);
        Assert.Equal(new[] { 2 }, seen);

        // Cancel closes without a change.
        s.Submit();
        // Moves the focus to another item first, so that cancelling has something to discard. The
        // value changes on choosing, not on moving.
        s.Move(MoveDirection.Up);
        s.Cancel();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal(dd.gameObject, s.Selected);

        // A click on an item chooses it; a press outside closes the list.
        s.Click(dd);
        Assert.True(dd.IsExpanded);
        // The item is looked up by name while the list is open.
        var item = GameObject.Find("Item 1")!.GetComponent<DropdownItem>()!;
        s.Click(item);
        Assert.Equal(1, dd.value);
        s.Click(dd);
        // A point in the window's corner, outside both the dropdown and its list.
        s.ui.SendClick(new Vector2(5, 5));
        s.engine.RunFrames(1);
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.value);
    }

    [Fact]
    public void ADropdownRefusesAnIndexItDoesNotHave()
    {
        using var s = new UiScene();
        var dd = UiFactory.CreateDropdown(s.Root, "Res", new[] { "1280x720", "1920x1080" }, new Vector2(400, 70));
        dd.value = 1;
        // Refused, not clamped: with two options, index 5 leaves the value at 1 and logs an error.
        dd.value = 5;
        Assert.Equal(1, dd.value);
        Assert.True(s.engine.LogSink.Contains("option 5 does not exist", LogLevel.Error));
    }

    [Fact]
    public void AnOptionListStopsAtItsEndsSelectsByTextAndWrapsOnlyWhenLooping()
    {
        using var s = new UiScene();
        var list = UiFactory.CreateOptionList(s.Root, "Players", new[] { "1", "2", "3", "4" }, new Vector2(400, 70));
        var seen = new List<int>();
        list.onValueChanged.AddListener(seen.Add);
        Assert.Equal("1", list.CurrentOptionText);
        // Already at the first option, so the index stays at 0 and nothing is reported.
        list.Previous();
        Assert.Equal(0, list.currentIndex);
        Assert.True(list.SelectOption("4"));
        Assert.True(list.IsLast);
        list.Next();
        Assert.Equal("4", list.CurrentOptionText);
        // A text that is not among the options returns false and leaves the selection alone.
        Assert.False(list.SelectOption("9"));
        Assert.Equal("4", list.CurrentOptionText);
        Assert.Equal("4", list.label!.text);
        // A single report, from selecting "4". The steps against the ends and the failed selection
        // add none.
        Assert.Equal(new[] { 3 }, seen);

        list.loop = true;
        // With looping on, the step from the last option, index 3, goes to index 0.
        list.Next();
        Assert.Equal("1", list.CurrentOptionText);

        // The arrows are its first and second buttons; left and right step while it is focused.
        list.loop = false;
        s.Click(list.nextButton!);
        Assert.Equal("2", list.CurrentOptionText);
        // The click went to the arrow button, so the list is given the focus before the moves are
        // sent.
        list.Select();
        s.Move(MoveDirection.Right);
        Assert.Equal("3", list.CurrentOptionText);
        s.Move(MoveDirection.Left);
        // From "3" two steps lead to "1". Neither starts at the first option, so both are used up
        // by the list and the focus stays on it.
        s.Move(MoveDirection.Left);
        Assert.Equal("1", list.CurrentOptionText);
        Assert.Equal(list.gameObject, s.Selected);

        list.hideArrowsAtEnds = true;
        // Applies the new setting to the arrows. The list stands at its first option, so the
        // previous arrow goes and the next one stays.
        list.Refresh();
        Assert.False(list.previousButton!.gameObject.activeSelf);
        Assert.True(list.nextButton!.gameObject.activeSelf);
    }

    [Fact]
    public void AnInputFieldTypesAtTheCaretDeletesWithBackspaceAndKeepsItsLimit()
    {
        using var s = new UiScene();
        var field = UiFactory.CreateInputField(s.Root, "Name", "Type your name", new Vector2(400, 70));
        field.characterLimit = 8;
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        s.Click(field);
        Assert.True(field.isFocused);
        s.ui.SendText("Ana");
        s.ui.SendKey(UiEditKey.Backspace);
        s.ui.SendText("n\u0007a<b>");
        s.engine.RunFrames(1);
        Assert.Equal("Anna<b>", field.text);
        // The field shows typed text literally, so "<b>" is not taken for a tag.
        Assert.Equal("Anna<b>", field.textComponent!.Layout.Lines[0]);
        s.ui.SendKey(UiEditKey.Home);
        s.ui.SendKey(UiEditKey.Delete);
        // Delete at the start has left "nna<b>", six characters. The limit of 8 has room for two
        // more, so the Z is dropped.
        s.ui.SendText("XYZ");
        s.engine.RunFrames(1);
        Assert.Equal("XYnna<b>", field.text);
        Assert.False(field.placeholder!.enabled);
        s.Submit();
        Assert.False(field.isFocused);
        // Submitting ends the edit and reports the final text once.
        Assert.Equal(new[] { "XYnna<b>" }, ends);
    }

    [Fact]
    public void KeysOfTheKeyboardTypeIntoAFocusedFieldInsteadOfNavigating()
    {
        using var s = new UiScene();
        var device = s.engine.GetSystem<InputSystem>().AddScriptedDevice();
        var field = UiFactory.CreateInputField(s.Root, "Name", "Name", new Vector2(400, 70));
        var other = UiFactory.CreateButton(s.Root, "Other", "Other", new Vector2(300, 80));
        // Placed above the field, where an upward move would land.
        other.rectTransform.anchoredPosition = new Vector2(0, 200);
        field.Select();
        device.Type("wasd ");
        // W is pressed as a key besides being typed. If it navigated, the focus would move up to
        // the other button.
        device.Press(KeyCode.W);
        s.engine.RunFrames(1);
        device.Release(KeyCode.W).Press(KeyCode.Backspace);
        s.engine.RunFrames(1);
        // The backspace removed the trailing space that had been typed.
        Assert.Equal("wasd", field.text);
        Assert.Equal(field.gameObject, s.Selected);
        // The arrow key types nothing and still navigates, which gives the keyboard a way out of
        // the field.
        device.Release(KeyCode.Backspace).Press(KeyCode.UpArrow);
        s.engine.RunFrames(1);
        Assert.Equal(other.gameObject, s.Selected);
    }

    [Fact]
    public void AProgressBarFillsToItsValueAndWritesItRoundedUp()
    {
        using var s = new UiScene();
        var bar = UiFactory.CreateProgressBar(s.Root, "Integrity", new Vector2(300, 40));
        bar.SetValue(72.3f);
        Assert.Equal("73%", bar.valueText!.text);
        // The fill keeps the exact share, 72.3 of 100, while the text is rounded up to 73.
        Assert.Equal(0.723f, bar.fillImage!.fillAmount, 4);
        bar.SetValue(-5);
        Assert.Equal(0, bar.value);
        Assert.Equal("0%", bar.valueText.text);
    }

    [Fact]
    public void ACopiedTemplateWiresItsButtonsToTheCopyNotToTheTemplate()
    {
        using var s = new UiScene();
        var template = GameObject.CreateTemplate("Panel");
        template.AddComponent<RectTransform>();
        var counter = template.AddComponent<ClickCounter>();
        var b = UiFactory.CreateButton(template.transform, "Button", "Go", new Vector2(200, 80));
        // The listener is a method of the template's own component. Copying has to redirect it to
        // the matching component on the copy, or a click on the copy would count on the template.
        b.onClick.AddListener(counter.Count);
        var copy = GameObject.Instantiate(template, s.Root);
        var copyButton = copy.GetComponentInChildren<Button>()!;
        s.Click(copyButton);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.count);
        Assert.Equal(0, counter.count);
    }

    /// <summary>
    /// Gives the listener a component as its target, which is what the copy has to replace.
    /// </summary>
    private sealed class ClickCounter : Behaviour
    {
        public int count;
        public void Count() => count++;
    }

    [Fact]
    public void ACopyOfAShownImageAndTextDrawsLikeTheOriginal()
    {
        using var s = new UiScene();
        var marker = UiFactory.CreateImage(s.Root, "Marker", new Vector2(40, 40), Color.red, ImageShape.RoundedRectangle, 8);
        var label = UiFactory.CreateText(marker.transform, "Label", "3", 30, new Vector2(40, 40));
        var list = new UiDrawList();
        s.ui.BuildDrawList(list);
        // What the original alone puts in the draw list, as the measure for the totals after
        // copying.
        int vertices = list.Vertices.Count, glyphs = list.Glyphs.Count;
        var copy = GameObject.Instantiate(marker.gameObject, s.Root);
        copy.GetComponentInChildren<Text>()!.text = "4";
        // The same list is filled again. The totals are exactly double, so the build must start by
        // emptying it; otherwise they would be triple.
        s.ui.BuildDrawList(list);
        Assert.Equal(2 * vertices, list.Vertices.Count);
        Assert.Equal(2 * glyphs, list.Glyphs.Count);
        // The original's glyph comes before the copy's, and changing the copy's text leaves the
        // original at "3".
        Assert.Equal(new[] { '3', '4' }, list.Glyphs.Select(g => (char)g.codepoint));
        Assert.Equal("3", label.text);
    }
}
