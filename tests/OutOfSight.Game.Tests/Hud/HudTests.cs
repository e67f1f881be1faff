/*
 * Runs the game's HUD, car bodies and pause menu inside a headless engine and checks what a player
 * would see and what the controls do. Most tests build a match with MatchScene, advance it to the
 * set-up or to the start, feed pointer, key or gamepad input through a scripted device, run a few
 * frames and then read the scene objects. Frames must run between an input and its check, because
 * the engine handles input and HUD updates while it steps. ControlsRig, Use and MovePointer
 * prepare the steering-control tests, and PausedRace and Tap do the same for the pause menu.
 * Stored preferences, the current UI system and object lookups are static, so tests dispose their
 * match and those that store a preference delete it again.
 */
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tests.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.Hud;

/// <summary>
/// xUnit does not run classes of the same collection in parallel. This class shares one with
/// PauseMenuTests because both reach the scene through process-wide statics such as
/// FindObjectOfType, Camera.main and PlayerPrefs.
/// </summary>
[Collection("process-wide")]
public class HudTests
{
    /// <summary>
    /// The palette is indexed modulo its eight entries, so car 8 gets the colour of car 0. The
    /// first and last entries are pinned to exact values to catch a shift in the order.
    /// </summary>
    [Fact]
    public void EightColoursThenTheyRepeat()
    {
        var colours = Enumerable.Range(0, 8).Select(PlayersUIManager.ColorOfCar).ToArray();
        Assert.Equal(8, colours.Distinct().Count());
        Assert.Equal(PlayersUIManager.ColorOfCar(0), PlayersUIManager.ColorOfCar(8));
        Assert.Equal(Color.FromBytes(36, 101, 125), colours[0]);
        Assert.Equal(Color.FromBytes(179, 109, 154), colours[7]);
    }

    /// <summary>
    /// The text is the ceiling of the value, with no clamping at either end: 4.01 reads 5%, -2.5
    /// goes up to -2%, and 130 stays 130%. Rounding up keeps a car with a sliver of integrity left
    /// from reading 0%.
    /// </summary>
    [Theory]
    [InlineData(72.3f, "73%")]
    [InlineData(100f, "100%")]
    [InlineData(0f, "0%")]
    [InlineData(4.01f, "5%")]
    [InlineData(-2.5f, "-2%")]
    [InlineData(130f, "130%")]
    public void IntegrityIsRoundedUp(float integrity, string text) => Assert.Equal(text, PlayersUIManager.IntegrityText(integrity));

    [Fact]
    public void AMissionShowsOneIntegrityBarPerCarInARowAndOnlyHumansGetPanels()
    {
        using var s = MatchScene.Build(humans: 1, bots: 2);
        s.RunToGo();
        s.engine.RunFrames(2);
        var holder = GameObject.FindObjectOfType<IntegrityOfPlayersHolder>()!;
        Assert.Equal(3, holder.playersIntegritiesProgressorList.Count);
        // Three bars stand 150 apart and centred on zero. They are sorted by X first, so the test
        // fixes the spacing but not which car owns which place.
        var xs = holder.playersIntegritiesProgressorList.Select(b => b.rectTransform.anchoredPosition.X).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -150f, 0f, 150f }, xs);
        var cars = s.Cars;
        var human = cars.Single(c => !c.IsBot);
        var humanBar = human.GetComponent<PlayerImpactHandler>()!.integrityProgressorDisplayOfThisPlayer!;
        Assert.Equal("100%", humanBar.valueText!.text);
        // The bar takes its colour from the car's index among all cars in the race, not from the
        // player number.
        Assert.Equal(PlayersUIManager.ColorOfCar(human.carIndexInAllCarsInThisRace), humanBar.valueText.color);
        var botBar = cars.First(c => c.IsBot).GetComponent<PlayerImpactHandler>()!.integrityProgressorDisplayOfThisPlayer!;
        Assert.NotEqual(PlayersUIManager.ColorOfCar(1), botBar.valueText!.color);
        foreach (var car in cars)
        {
            // Inactive objects are included in the search, since a bot's HUD may sit in a branch
            // that is switched off and a plain lookup would then return null.
            var hud = car.GetComponentInChildren<PlayersUIManager>(includeInactive: true)!;
            Assert.Equal(!car.IsBot, hud.playersUI[0].activeSelf);
        }
        var panel = RectTransform.Of(human.GetComponentInChildren<PlayersUIManager>()!.playersUI[0]);
        // This is the same spot as the one-player 1920 x 1080 row in the placement table further
        // down, here read from the built scene instead of the placement function.
        Assert.Equal(new Vector2(0, -350), panel.anchoredPosition);
    }

    [Fact]
    public void NameTagsFollowTheHumanCarsAndVanishAfterFiveSeconds()
    {
        using var s = MatchScene.Build(humans: 2, bots: 2);
        // The match is run only through its set-up, not to the start, because the tags have a
        // limited life and must still be on screen for the checks.
        s.RunSetUp();
        var names = GameObject.FindObjectOfType<PlayerNamesUI>()!;
        Assert.Equal(new[] { "P1", "P2" }, names.playersNameText.Select(t => t.text));
        s.engine.RunFrames(3);
        var cam = Camera.main!;
        for (int i = 0; i < 2; i++)
        {
            // The targets, the texts and the tag states are parallel lists: entry i of each
            // belongs to the same human car.
            var car = names.targetsTransform[i];
            Assert.False(car.GetComponent<Player>()!.IsBot);
            var screen = cam.WorldToScreenPoint(car.position);
            var (tag, pointer) = names.TagState(i);
            Assert.Equal(tag, names.playersNameText[i].rectTransform.screenPosition);
            // The tags are placed at the physics step; the camera may move a little before the frame ends. A tag
            // stands 75 pixels under its car, or, when another tag or car holds that spot, nearby with a pointer.
            bool atSpot = MathF.Abs(tag.X - screen.X) <= 2f && MathF.Abs(tag.Y - (screen.Y - 75f)) <= 2f;
            // The inequality of two bools is an exclusive or: a tag on its own spot must have no
            // pointer, and a displaced tag must have one. Both true or both false fails.
            Assert.True(atSpot != pointer, $"tag {i} at {tag}, car at {screen}, pointer {pointer}");
            Assert.InRange(Vector2.Distance(tag, new Vector2(screen.X, screen.Y)), 0f, 250f);
        }
        // Both tags are compared using the size of the first one.
        var size = names.tagRects[0].sizeDelta;
        Assert.False(NameTagLayout.Overlaps(names.TagState(0).position, size, names.TagState(1).position, size));
        // The 0.2 s beyond the five seconds leaves room for frame rounding, so the tags' object
        // must be inactive by now.
        s.engine.RunSeconds(5.2f);
        Assert.False(names.gameObject.activeSelf);
    }

    [Fact]
    public void TheOnScreenControlsPressThePlayersButtons()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var human = s.Cars.Single(c => !c.IsBot);
        var hud = human.GetComponentInChildren<PlayersUIManager>()!;
        var left = hud.leftButton!.GetComponent<Button>()!;
        // The button handler is called directly, so this covers the way from the button through
        // PlayerControls to the car's steering, not the hit test of a pointer. Two frames run
        // before each check to let the press travel that far.
        left.OnPointerDown(new UiEventData());
        s.engine.RunFrames(2);
        var controls = s.engine.GetSystem<PlayerControls>();
        Assert.True(controls.Player(0).Left);
        Assert.True(human.GetComponent<CarDynamics>()!.steeringLeft);
        left.OnPointerUp(new UiEventData());
        s.engine.RunFrames(2);
        Assert.False(controls.Player(0).Left);
        Assert.False(human.GetComponent<CarDynamics>()!.steeringLeft);
        // The pressed colour is the car's colour, fully opaque; the others carry 180 of 255.
        Assert.Equal(1f, left.colors.pressedColor.a);
        Assert.Equal(180f / 255f, left.colors.normalColor.a, 3);
    }

    /// <summary>
    /// The combined values name an order of use. They exist because the device used last decides
    /// whether the steering controls show.
    /// </summary>
    public enum Used { Nothing, Pointer, Key, Gamepad, PointerThenKey, KeyThenPointer, GamepadThenPointer }

    /// <summary>A match with one human and one bot at "GO!", the "TouchControls" preference set (null: not stored).</summary>
    private static (MatchScene s, ScriptedInputDevice dev, PlayersUIManager hud) ControlsRig(int? setting, int humans = 1)
    {
        // The preference is written before the match is built, so anything that reads it during
        // start-up sees this case's value. Null deletes the key, which also clears a value left in
        // the store. The caller owns the returned match and must dispose it.
        if (setting is { } v) Platform.Storage.PlayerPrefs.SetInt(PlayersUIManager.TouchControlsKey, v);
        else Platform.Storage.PlayerPrefs.DeleteKey(PlayersUIManager.TouchControlsKey);
        var s = MatchScene.Build(humans: humans, bots: 1);
        var dev = s.engine.GetSystem<InputSystem>().AddScriptedDevice();
        s.RunToGo();
        var hud = s.Cars.First(c => !c.IsBot).GetComponentInChildren<PlayersUIManager>()!;
        return (s, dev, hud);
    }

    private static void Use(MatchScene s, ScriptedInputDevice dev, Used what)
    {
        // Nothing has no case, so it leaves the match untouched and runs no frames. The combined
        // values call this method again for each part in turn.
        switch (what)
        {
            case Used.Pointer: MovePointer(s, dev); break;
            case Used.Key: dev.Tap(KeyCode.Space); s.engine.RunFrames(2); break;
            case Used.Gamepad:
                // The button is held for one frame and released for another, so the input system
                // sees both edges.
                dev.ConnectGamepad(0, "pad").SetGamepadButton(0, GamepadButton.South, true);
                s.engine.RunFrames(1);
                dev.SetGamepadButton(0, GamepadButton.South, false);
                s.engine.RunFrames(1);
                break;
            case Used.PointerThenKey: Use(s, dev, Used.Pointer); Use(s, dev, Used.Key); break;
            case Used.KeyThenPointer: Use(s, dev, Used.Key); Use(s, dev, Used.Pointer); break;
            case Used.GamepadThenPointer: Use(s, dev, Used.Gamepad); Use(s, dev, Used.Pointer); break;
        }
    }

    private static void MovePointer(MatchScene s, ScriptedInputDevice dev)
    {
        // Two different positions with a frame between them make a real movement of (40, 20), not
        // just a pointer that exists somewhere. A second call moves back to (300, 300) first, so
        // it counts as movement too.
        dev.MovePointer(new Vector2(300, 300));
        s.engine.RunFrames(1);
        dev.MovePointer(new Vector2(340, 320));
        s.engine.RunFrames(2);
    }

    private static void AssertControlsShown(PlayersUIManager hud, bool shown)
    {
        Assert.Equal(shown, hud.steeringControlsShown);
        // activeInHierarchy also takes the parents into account, so a button under a switched-off
        // parent counts as hidden.
        Assert.Equal(shown, hud.leftButton!.activeInHierarchy);
        Assert.Equal(shown, hud.rightButton!.activeInHierarchy);
        // The panel itself (and its curve arrows) stays: only the steering controls come and go.
        Assert.True(hud.playersUI[0].activeInHierarchy);
    }

    /// <summary>
    /// A stored 1 forces the controls on whatever was used. With 0 or nothing stored they follow
    /// the last device: pointer then key hides them, key then pointer shows them.
    /// </summary>
    [Theory]
    // "TouchControls" preference (null: not stored), what the players used last -> steering controls shown
    [InlineData(null, Used.Nothing, false)]
    [InlineData(null, Used.Pointer, true)]
    [InlineData(null, Used.Key, false)]
    [InlineData(null, Used.Gamepad, false)]
    [InlineData(0, Used.Pointer, true)]
    [InlineData(0, Used.PointerThenKey, false)]
    [InlineData(0, Used.KeyThenPointer, true)]
    [InlineData(0, Used.GamepadThenPointer, true)]
    [InlineData(1, Used.Nothing, true)]
    [InlineData(1, Used.Key, true)]
    [InlineData(1, Used.Gamepad, true)]
    [InlineData(7, Used.Key, false)]      // not a setting: logged, read as 0
    [InlineData(7, Used.Pointer, true)]
    public void SteeringControlsShowWhileThePointerIsInUseOrWhenTheSettingSaysSo(int? setting, Used used, bool shown)
    {
        var (s, dev, hud) = ControlsRig(setting);
        // The cleanup stands in a finally block so that a failed assertion does not leave the
        // preference behind for the next test in the process.
        try
        {
            Use(s, dev, used);
            AssertControlsShown(hud, shown);
        }
        finally { s.Dispose(); Platform.Storage.PlayerPrefs.DeleteKey(PlayersUIManager.TouchControlsKey); }
    }

    [Fact]
    public void HidingTheControlsLetsGoOfAControlHeldWithThePointer()
    {
        // With null the rig has already deleted the preference, so only the match needs cleaning
        // up here.
        var (s, dev, hud) = ControlsRig(null);
        using var _ = s;
        MovePointer(s, dev);
        // The press is never followed by OnPointerUp. The release checked at the end can therefore
        // come only from the controls being hidden, and without it the car would keep steering
        // left with no button on screen to let go of.
        hud.leftButton!.GetComponent<Button>()!.OnPointerDown(new UiEventData());
        s.engine.RunFrames(2);
        // The same object is read before and after the key press, so the test relies on Player(0)
        // giving a live view of the state and not a snapshot.
        var me = s.engine.GetSystem<PlayerControls>().Player(0);
        Assert.True(me.Left);
        Use(s, dev, Used.Key);
        AssertControlsShown(hud, false);
        Assert.False(me.Left);
    }

    [Theory]
    // what holds the left button: a key (controls forced on), the pointer on the control, the pointer that slid off it
    [InlineData("key")]
    [InlineData("pointer")]
    [InlineData("pointer slid off")]
    public void APressedControlLightsUpInItsCarsColour(string how)
    {
        // Using a key hides the controls unless the setting is 1, so the key case forces them on.
        // The pointer cases leave the setting out and show the controls by moving the pointer.
        var (s, dev, hud) = ControlsRig(how == "key" ? 1 : null);
        try
        {
            if (how != "key") MovePointer(s, dev);
            var left = hud.leftButton!.GetComponent<Button>()!;
            var right = hud.rightButton!.GetComponent<Button>()!;
            var lit = hud.thisPlayerColor.WithAlpha(1f);
            // The alpha field is on a 0 to 255 scale while colours use 0 to 1, hence the division.
            var unlit = hud.thisPlayerColor.WithAlpha(hud.alphaOfUnpressedButtons / 255f);
            Assert.Equal(unlit, left.StateColor);

            if (how == "key") dev.Press(KeyCode.LeftArrow);
            else
            {
                left.OnPointerEnter(new UiEventData());
                left.OnPointerDown(new UiEventData());
                // The pointer leaves but the button is still held, so the colour must follow the
                // hold and not the hover.
                if (how == "pointer slid off") left.OnPointerExit(new UiEventData());
            }
            s.engine.RunFrames(3);
            Assert.Equal(lit, left.StateColor);
            // The right button must stay unlit, which shows that the colour follows each control's
            // own state and not steering in general.
            Assert.Equal(unlit, right.StateColor);

            // In the plain pointer case the test sends no exit event, so the check below also
            // proves that hovering alone does not light the control.
            if (how == "key") dev.Release(KeyCode.LeftArrow);
            else left.OnPointerUp(new UiEventData());
            s.engine.RunFrames(3);
            Assert.Equal(unlit, left.StateColor);
        }
        finally { s.Dispose(); Platform.Storage.PlayerPrefs.DeleteKey(PlayersUIManager.TouchControlsKey); }
    }

    /// <summary>
    /// The results screen outranks both reasons to show the controls: the pointer being in use
    /// (null) and the forced setting (1).
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    public void SteeringControlsHideOverTheResults(int? setting)
    {
        var (s, dev, hud) = ControlsRig(setting);
        try
        {
            MovePointer(s, dev);
            AssertControlsShown(hud, true);
            s.gm.GameOver(s.Cars.First(c => !c.IsBot));
            s.engine.RunFrames(2);
            AssertControlsShown(hud, false);
            // During the race this movement would bring the controls back. Over the results it
            // must not.
            MovePointer(s, dev);
            AssertControlsShown(hud, false);
        }
        finally { s.Dispose(); Platform.Storage.PlayerPrefs.DeleteKey(PlayersUIManager.TouchControlsKey); }
    }

    /// <summary>
    /// The factors come from the aspect ratio relative to 16:9. A 2520 x 1080 screen is 1.3125
    /// times wider, so y is -350 / 1.3125 = -266.667; at 4:3 x shrinks to 480 * 0.75 = 360. In
    /// quarters the offset is halved around a centre 270 up or down: 270 - 175 = 95 and -270 - 175
    /// = -445.
    /// </summary>
    [Theory]
    // screen, player, humans -> position; every panel stands upright at the bottom of its player's screen area
    [InlineData(1920, 1080, 1, 1, 0f, -350f, 1f)]
    [InlineData(2520, 1080, 1, 1, 0f, -266.667f, 1f)]   // 21:9: V = 1 / 1.3125
    [InlineData(1920, 1080, 1, 2, -480f, -350f, 1f)]
    [InlineData(1920, 1080, 2, 2, 480f, -350f, 1f)]
    [InlineData(1600, 1200, 2, 2, 360f, -350f, 1f)]     // 4:3: F = 0.75
    [InlineData(1920, 1080, 1, 4, -480f, 95f, 0.5f)]    // quarters as the split-screen viewports: 1 and 2 on top
    [InlineData(1920, 1080, 2, 3, 480f, 95f, 0.5f)]
    [InlineData(1920, 1080, 3, 4, -480f, -445f, 0.5f)]
    [InlineData(1920, 1080, 4, 4, 480f, -445f, 0.5f)]
    public void OnTheDesktopEveryPanelStandsUprightInItsPlayersScreenArea(int w, int h, int playerNum, int humans, float x, float y, float scale)
    {
        var (f, v) = PlayersUIManager.ScreenFactors(w, h);
        // The placement is nullable, and reading Value throws on null, so each row must yield a
        // placement.
        var p = PlayersUIManager.UprightPlacement(playerNum, humans, f, v)!.Value;
        Assert.Equal(x, p.position.X, 2);
        Assert.Equal(y, p.position.Y, 2);
        Assert.Equal(0f, p.rotation);
        Assert.Equal(scale, p.scale);
    }

    [Fact]
    public void InSplitScreenEachPlayersLeftControlStandsLeftOfTheRightOneAndReadsLeft()
    {
        // Setting 1 shows the controls for both players without any pointer use.
        var (s, _, _) = ControlsRig(1, humans: 2);
        try
        {
            var huds = s.Cars.Where(c => !c.IsBot).Select(c => c.GetComponentInChildren<PlayersUIManager>()!).ToArray();
            Assert.Equal(2, huds.Length);
            foreach (var hud in huds)
            {
                var left = hud.leftButton!.GetComponent<Button>()!;
                var right = hud.rightButton!.GetComponent<Button>()!;
                Assert.True(left.ScreenCenter.X < right.ScreenCenter.X);
                Assert.Equal(left.ScreenCenter.Y, right.ScreenCenter.Y, 1);
                Assert.Equal("<", hud.leftButton.GetComponentInChildren<Text>()!.text);
                Assert.Equal(">", hud.rightButton.GetComponentInChildren<Text>()!.text);
                // Both controls inside the player's own half of the screen.
                bool firstHalf = hud.GetComponentInParent<Player>()!.playerNum == 1;
                // The screen is split into left and right halves for two players: player 1 must
                // have both controls left of the middle, and player 2 right of it.
                float half = Camera.ScreenWidth / 2f;
                foreach (var c in new[] { left, right })
                    Assert.True(firstHalf ? c.ScreenCenter.X < half : c.ScreenCenter.X > half, $"{c.name} at {c.ScreenCenter}");
            }
        }
        finally { s.Dispose(); Platform.Storage.PlayerPrefs.DeleteKey(PlayersUIManager.TouchControlsKey); }
    }

    /// <summary>
    /// The wait falls linearly from 0.4 s far from the curve to 0 at the curve, so a proximity of
    /// 0.5 gives 0.4 * (1 - 0.5) = 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0f, 0.4f)]
    public void CurveArrowsBlinkFasterNearTheCurve(float proximity, float wait) => Assert.Equal(wait, CurveIndicatorArrow.BlinkWait(proximity), 4);

    [Fact]
    public void ACurveArrowTogglesItsImagesAndStopsHidden()
    {
        using var engine = new Engine { HeadlessFrameTime = 0.1f };
        var canvas = UiFactory.CreateCanvas("c");
        var arrowRect = UiFactory.CreateRect(canvas.transform, "arrow", new Vector2(10, 10));
        // The images are created before the component is added, so they are already children of
        // the arrow when it starts.
        for (int i = 0; i < 3; i++) UiFactory.CreateImage(arrowRect.transform, "i" + i, new Vector2(5, 5), Color.white);
        var arrow = arrowRect.gameObject.AddComponent<CurveIndicatorArrow>();
        engine.RunFrames(1);
        Assert.All(arrow.imagesArray, i => Assert.False(i.enabled));
        arrow.DisplayCurveIndicator(true);
        // The repeated call must not start a second blink beside the first: two toggles after the
        // same wait would cancel out and leave the images on.
        arrow.DisplayCurveIndicator(true);
        Assert.All(arrow.imagesArray, i => Assert.True(i.enabled));
        engine.RunSeconds(0.45f);   // one wait of 0.4 s: toggled once more, not twice
        Assert.All(arrow.imagesArray, i => Assert.False(i.enabled));
        arrow.curveIndicatorProximityCoef = 0.5f;
        arrow.DisplayCurveIndicator(false);
        // Stopping also resets the proximity, so the 0.5 set just above does not carry over to the
        // next time the arrow is shown.
        Assert.Equal(0f, arrow.curveIndicatorProximityCoef);
        engine.RunSeconds(1f);
        Assert.All(arrow.imagesArray, i => Assert.False(i.enabled));
    }
}

public class CarBodyTests
{
    /// <summary>
    /// Levels 1 to 3 share slot 0 and each later level moves up one slot, so level 14 uses slot 11.
    /// </summary>
    [Fact]
    public void EveryPerformanceLevelHasABodyAndFasterTiersNeverLookSlower()
    {
        using var engine = new Engine();
        var car = OutOfSight.Game.Scenes.CarTemplate.Build();
        var player = car.GetComponent<Player>()!;
        int previousLook = 0;
        for (int level = 1; level <= 14; level++)
        {
            int slot = Math.Max(0, level - 3);
            Assert.True(slot < player.carBodyPrefab.Length, $"level {level} has no body");
            Assert.NotNull(player.carBodyPrefab[slot]);
            int look = OutOfSight.Game.Scenes.CarTemplate.LookOfSlot(slot);
            // The look may stay the same or rise by one from level to level. A fall would make a
            // faster car look slower, and a jump would skip a look.
            Assert.InRange(look, previousLook, previousLook + 1);
            previousLook = look;
        }
        Assert.Equal(4, previousLook);
        // The part of the prefab name after the last underscore tells the bodies apart. A name
        // without one counts whole, since LastIndexOf gives -1 and the slice then starts at 0.
        Assert.Equal(5, player.carBodyPrefab.Select(b => b!.name[(b.name.LastIndexOf('_') + 1)..]).Distinct().Count());
    }
}

/// <summary>
/// It shares the collection with HudTests because UiSystem.Current and the object lookups are
/// process-wide, so two matches at once would mix.
/// </summary>
[Collection("process-wide")]
public class PauseMenuTests
{
    [Fact]
    public void EscapePausesTheRaceAndResumesIt()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        var keys = s.engine.GetSystem<InputSystem>().AddScriptedDevice();
        s.RunSetUp();
        var pause = GameObject.FindObjectOfType<PauseMenu>()!;
        // Not during the countdown.
        keys.Press(KeyCode.Escape); s.engine.RunFrames(1); keys.Release(KeyCode.Escape); s.engine.RunFrames(1);
        Assert.False(pause.IsOpen);
        s.RunToGo();
        keys.Press(KeyCode.Escape); s.engine.RunFrames(1); keys.Release(KeyCode.Escape); s.engine.RunFrames(1);
        Assert.True(pause.IsOpen);
        // Pausing works through the time scale. Frames still run at scale 0, which is why the cars
        // stand still below while a second Escape is still noticed.
        Assert.Equal(0f, s.engine.Time.TimeScale);
        Assert.Same(pause.resumeButton!.gameObject, UiSystem.Current.currentSelectedGameObject);
        var car = s.Cars[0].transform.position;
        s.engine.RunFrames(30);
        // The position is compared exactly, so even a tiny drift during the 30 paused frames
        // fails.
        Assert.Equal(car, s.Cars[0].transform.position);
        keys.Press(KeyCode.Escape); s.engine.RunFrames(1); keys.Release(KeyCode.Escape); s.engine.RunFrames(1);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, s.engine.Time.TimeScale);
    }

    [Fact]
    public void QuitAsksFirstAndYesEndsTheProgram()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var pause = GameObject.FindObjectOfType<PauseMenu>()!;
        pause.Pause();
        // Quit only opens the question. The engine is asked to stop after the confirmation has
        // been answered with yes.
        pause.Quit();
        Assert.False(s.engine.QuitRequested);
        Assert.True(pause.IsAskingToQuit);
        pause.exitConfirmation!.CloseGame();
        // The answer takes effect after 0.2 s, which is 12 frames at 1/60 s; the 16 frames run
        // here leave four to spare.
        s.engine.RunFrames(ConfirmFrames);
        Assert.True(s.engine.QuitRequested);
    }

    /// <summary>Frames (1/60 s) that cover the confirmation's 0.2 s answer delay.</summary>
    private const int ConfirmFrames = 16;

    private static void Tap(ScriptedInputDevice keys, Engine engine, KeyCode key)
    {
        // The key is released and a frame run afterwards, so the next tap of the same key is a new
        // press and not a continued hold.
        keys.Press(key); engine.RunFrames(1); keys.Release(key); engine.RunFrames(1);
    }

    private static (PauseMenu pause, ScriptedInputDevice keys) PausedRace(MatchScene s)
    {
        var keys = s.engine.GetSystem<InputSystem>().AddScriptedDevice();
        s.RunToGo();
        var pause = GameObject.FindObjectOfType<PauseMenu>()!;
        Tap(keys, s.engine, KeyCode.Escape);
        // Checked here so that a race that failed to pause is reported at once, not as a puzzling
        // focus or layout error in the calling test.
        Assert.True(pause.IsOpen);
        return (pause, keys);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void TheDimmingCoversTheWholeWindow(int width, int height)
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        UiSystem.Current.ScreenSizeOverride = new Vector2(width, height);
        var (pause, _) = PausedRace(s);
        // The quit question is opened as well, so both dimming images are laid out for the
        // overridden window size before they are measured.
        pause.Quit();
        var dims = pause.pauseView!.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.name == "Dim").ToArray();
        Assert.Equal(2, dims.Length); // the pause menu's and the quit question's
        // The buffer is allocated once outside the loop, because stackalloc memory is freed only
        // when the method returns.
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var dim in dims)
        {
            dim.rectTransform.GetScreenCorners(corners);
            // The limits start at the opposite extremes so that the first corner replaces them
            // all. The result is a bounding box that does not depend on the order of the corners.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var c in corners) { x0 = Math.Min(x0, c.X); y0 = Math.Min(y0, c.Y); x1 = Math.Max(x1, c.X); y1 = Math.Max(y1, c.Y); }
            Assert.Equal(0f, x0, 0.5f);
            Assert.Equal(0f, y0, 0.5f);
            Assert.Equal(width, x1, 0.5f);
            Assert.Equal(height, y1, 0.5f);
        }
    }

    [Fact]
    public void OneButtonLooksSelectedThroughKeyAndHoverMoves()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        UiSystem.Current.ScreenSizeOverride = new Vector2(1280, 720);
        var (pause, keys) = PausedRace(s);
        // The filter keeps only buttons under the menu group, which leaves out those of the quit
        // question.
        var buttons = pause.pauseView!.GetComponentsInChildren<Button>().Where(b => b.transform.IsChildOf(pause.menuGroup!.transform)).ToArray();
        Assert.Equal(new[] { "Resume", "Restart", "Quit" }, buttons.Select(b => b.name));
        // Exactly one button may look other than normal, and it must be the one that holds the
        // focus. This catches a hovered and a selected button being highlighted together.
        void Expect(string name)
        {
            Assert.Equal(new[] { name }, buttons.Where(b => b.currentSelectionState != SelectionState.Normal).Select(b => b.name));
            Assert.Equal(name, UiSystem.Current.currentSelectedGameObject?.name);
        }
        // The offset moves the pointer away from the button's centre while staying on the same
        // row.
        void Hover(Button b, float dx)
        {
            UiSystem.Current.Inject(new UiInputFrame { pointer = b.ScreenCenter + new Vector2(dx, 0) });
            s.engine.RunFrames(1);
        }
        Expect("Resume");
        Tap(keys, s.engine, KeyCode.DownArrow);
        Expect("Restart");
        Hover(buttons[2], 0);
        Expect("Quit");
        Tap(keys, s.engine, KeyCode.UpArrow);
        Expect("Restart");
        // This is the same point as the previous hover, so the pointer has not moved. Only a
        // moving pointer takes the focus; otherwise a resting mouse would undo each arrow key.
        Hover(buttons[2], 0);   // resting on quit: the keys keep the focus
        Expect("Restart");
        Hover(buttons[0], 10);
        Expect("Resume");
        // The keys go on from the button the pointer chose: Resume to Restart, then to Quit.
        Tap(keys, s.engine, KeyCode.DownArrow);
        Tap(keys, s.engine, KeyCode.DownArrow);
        Expect("Quit");
    }

    [Fact]
    public void QuitQuestionNoReturnsToTheMenuAndYesQuits()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        var (pause, keys) = PausedRace(s);
        Tap(keys, s.engine, KeyCode.DownArrow);
        Tap(keys, s.engine, KeyCode.DownArrow);
        // Resume has the focus when the menu opens, so two steps down reach Quit and Return
        // presses it. The question then starts on No, so a second hasty Return does not end the
        // program.
        Tap(keys, s.engine, KeyCode.Return);
        Assert.True(pause.IsAskingToQuit);
        Assert.Equal("No", UiSystem.Current.currentSelectedGameObject?.name);
        // The pause menu's buttons take neither the focus nor the pointer while the question is open.
        Tap(keys, s.engine, KeyCode.UpArrow);
        Assert.Equal("No", UiSystem.Current.currentSelectedGameObject?.name);
        UiSystem.Current.Inject(new UiInputFrame { pointer = pause.resumeButton!.ScreenCenter });
        s.engine.RunFrames(1);
        Assert.Equal("No", UiSystem.Current.currentSelectedGameObject?.name);

        // Esc answers no: back on the pause menu, quit focused, the race still paused.
        Tap(keys, s.engine, KeyCode.Escape);
        // The answer delay has to pass although the time scale is 0, so it cannot depend on scaled
        // time.
        s.engine.RunFrames(ConfirmFrames);
        Assert.False(pause.IsAskingToQuit);
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, s.engine.Time.TimeScale);
        Assert.Same(pause.quitButton!.gameObject, UiSystem.Current.currentSelectedGameObject);
        Assert.False(s.engine.QuitRequested);

        // Asked again, no by its button, then yes.
        Tap(keys, s.engine, KeyCode.Return);
        // Quit got the focus back after the first no, so the first Return opens the question again
        // and this one presses No.
        Tap(keys, s.engine, KeyCode.Return);
        s.engine.RunFrames(ConfirmFrames);
        Assert.False(pause.IsAskingToQuit);
        Assert.False(s.engine.QuitRequested);
        Tap(keys, s.engine, KeyCode.Return);
        // The question opens on No each time, so Yes has to be reached with the left arrow before
        // Return can confirm it.
        Tap(keys, s.engine, KeyCode.LeftArrow);
        Assert.Equal("Yes", UiSystem.Current.currentSelectedGameObject?.name);
        Tap(keys, s.engine, KeyCode.Return);
        s.engine.RunFrames(ConfirmFrames);
        Assert.True(s.engine.QuitRequested);
    }
}
