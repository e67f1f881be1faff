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

[Collection("process-wide")]
public class HudTests
{
    [Theory]
    // screen, player, humans -> position, rotation, scale
    [InlineData(1920, 1080, 1, 1, 0f, -350f, 0f, 1f)]
    [InlineData(1600, 1200, 1, 1, 0f, -350f, 0f, 1f)]        // 4:3: F = 0.75, V = 1
    [InlineData(2520, 1080, 1, 1, 0f, -266.667f, 0f, 1f)]    // 21:9: V = 1 / 1.3125
    [InlineData(1920, 1080, 1, 2, -766f, 0f, -90f, 1f)]
    [InlineData(1920, 1080, 2, 2, 766f, 0f, 90f, 1f)]
    [InlineData(1920, 1080, 1, 4, -620f, -290f, -25f, 0.8f)]
    [InlineData(1920, 1080, 2, 3, 620f, -290f, 25f, 0.8f)]
    [InlineData(1920, 1080, 3, 4, 620f, 290f, 155f, 0.8f)]
    [InlineData(1920, 1080, 4, 4, -620f, 290f, 215f, 0.8f)]
    [InlineData(1600, 1200, 2, 2, 574.5f, 0f, 90f, 1f)]
    public void ControlPanelsStandAtTheirPlayersSide(int w, int h, int playerNum, int humans, float x, float y, float rot, float scale)
    {
        var (f, v) = PlayersUIManager.ScreenFactors(w, h);
        var p = PlayersUIManager.PanelPlacement(playerNum, humans, f, v)!.Value;
        Assert.Equal(x, p.position.X, 2);
        Assert.Equal(y, p.position.Y, 2);
        Assert.Equal(rot, p.rotation);
        Assert.Equal(scale, p.scale);
    }

    [Fact]
    public void FifthPlayersPanelStaysWhereTheTemplatePutsIt() => Assert.Null(PlayersUIManager.PanelPlacement(5, 4, 1, 1));

    [Fact]
    public void EightColoursThenTheyRepeat()
    {
        var colours = Enumerable.Range(0, 8).Select(PlayersUIManager.ColorOfCar).ToArray();
        Assert.Equal(8, colours.Distinct().Count());
        Assert.Equal(PlayersUIManager.ColorOfCar(0), PlayersUIManager.ColorOfCar(8));
        Assert.Equal(Color.FromBytes(36, 101, 125), colours[0]);
        Assert.Equal(Color.FromBytes(179, 109, 154), colours[7]);
    }

    [Theory]
    [InlineData(72.3f, "73%")]
    [InlineData(100f, "100%")]
    [InlineData(0f, "0%")]
    [InlineData(4.01f, "5%")]
    public void IntegrityIsRoundedUp(float integrity, string text) => Assert.Equal(text, PlayersUIManager.IntegrityText(integrity));

    [Fact]
    public void AMissionShowsOneIntegrityBarPerCarInARowAndOnlyHumansGetPanels()
    {
        using var s = MatchScene.Build(humans: 1, bots: 2);
        s.RunToGo();
        s.engine.RunFrames(2);
        var holder = GameObject.FindObjectOfType<IntegrityOfPlayersHolder>()!;
        Assert.Equal(3, holder.playersIntegritiesProgressorList.Count);
        var xs = holder.playersIntegritiesProgressorList.Select(b => b.rectTransform.anchoredPosition.X).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -150f, 0f, 150f }, xs);
        var cars = s.Cars;
        var human = cars.Single(c => !c.IsBot);
        var humanBar = human.GetComponent<PlayerImpactHandler>()!.integrityProgressorDisplayOfThisPlayer!;
        Assert.Equal("100%", humanBar.valueText!.text);
        Assert.Equal(PlayersUIManager.ColorOfCar(human.carIndexInAllCarsInThisRace), humanBar.valueText.color);
        var botBar = cars.First(c => c.IsBot).GetComponent<PlayerImpactHandler>()!.integrityProgressorDisplayOfThisPlayer!;
        Assert.NotEqual(PlayersUIManager.ColorOfCar(1), botBar.valueText!.color);
        foreach (var car in cars)
        {
            var hud = car.GetComponentInChildren<PlayersUIManager>(includeInactive: true)!;
            Assert.Equal(!car.IsBot, hud.playersUI[0].activeSelf);
        }
        var panel = RectTransform.Of(human.GetComponentInChildren<PlayersUIManager>()!.playersUI[0]);
        Assert.Equal(new Vector2(0, -350), panel.anchoredPosition);
    }

    [Fact]
    public void NameTagsFollowTheHumanCarsAndVanishAfterFiveSeconds()
    {
        using var s = MatchScene.Build(humans: 2, bots: 2);
        s.RunSetUp();
        var names = GameObject.FindObjectOfType<PlayerNamesUI>()!;
        Assert.Equal(new[] { "P1", "P2" }, names.playersNameText.Select(t => t.text));
        s.engine.RunFrames(3);
        var cam = Camera.main!;
        for (int i = 0; i < 2; i++)
        {
            var car = names.targetsTransform[i];
            Assert.False(car.GetComponent<Player>()!.IsBot);
            var screen = cam.WorldToScreenPoint(car.position);
            var (tag, pointer) = names.TagState(i);
            Assert.Equal(tag, names.playersNameText[i].rectTransform.screenPosition);
            // The tags are placed at the physics step; the camera may move a little before the frame ends. A tag
            // stands 75 pixels under its car, or, when another tag or car holds that spot, nearby with a pointer.
            bool atSpot = MathF.Abs(tag.X - screen.X) <= 2f && MathF.Abs(tag.Y - (screen.Y - 75f)) <= 2f;
            Assert.True(atSpot != pointer, $"tag {i} at {tag}, car at {screen}, pointer {pointer}");
            Assert.InRange(Vector2.Distance(tag, new Vector2(screen.X, screen.Y)), 0f, 250f);
        }
        var size = names.tagRects[0].sizeDelta;
        Assert.False(NameTagLayout.Overlaps(names.TagState(0).position, size, names.TagState(1).position, size));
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
        for (int i = 0; i < 3; i++) UiFactory.CreateImage(arrowRect.transform, "i" + i, new Vector2(5, 5), Color.white);
        var arrow = arrowRect.gameObject.AddComponent<CurveIndicatorArrow>();
        engine.RunFrames(1);
        Assert.All(arrow.imagesArray, i => Assert.False(i.enabled));
        arrow.DisplayCurveIndicator(true);
        arrow.DisplayCurveIndicator(true);
        Assert.All(arrow.imagesArray, i => Assert.True(i.enabled));
        engine.RunSeconds(0.45f);   // one wait of 0.4 s: toggled once more, not twice
        Assert.All(arrow.imagesArray, i => Assert.False(i.enabled));
        arrow.curveIndicatorProximityCoef = 0.5f;
        arrow.DisplayCurveIndicator(false);
        Assert.Equal(0f, arrow.curveIndicatorProximityCoef);
        engine.RunSeconds(1f);
        Assert.All(arrow.imagesArray, i => Assert.False(i.enabled));
    }
}

public class CarBodyTests
{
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
            Assert.InRange(look, previousLook, previousLook + 1);
            previousLook = look;
        }
        Assert.Equal(4, previousLook);
        Assert.Equal(5, player.carBodyPrefab.Select(b => b!.name[(b.name.LastIndexOf('_') + 1)..]).Distinct().Count());
    }
}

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
        Assert.Equal(0f, s.engine.Time.TimeScale);
        Assert.Same(pause.resumeButton!.gameObject, UiSystem.Current.currentSelectedGameObject);
        var car = s.Cars[0].transform.position;
        s.engine.RunFrames(30);
        Assert.Equal(car, s.Cars[0].transform.position);
        keys.Press(KeyCode.Escape); s.engine.RunFrames(1); keys.Release(KeyCode.Escape); s.engine.RunFrames(1);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, s.engine.Time.TimeScale);
    }

    [Fact]
    public void QuitEndsTheProgram()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var pause = GameObject.FindObjectOfType<PauseMenu>()!;
        pause.Pause();
        pause.Quit();
        Assert.True(s.engine.QuitRequested);
    }
}
