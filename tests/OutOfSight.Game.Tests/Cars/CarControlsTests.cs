using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tests.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;

namespace OutOfSight.Game.Tests.Cars;

[Collection("process-wide")]
public class CarControlsTests : IDisposable
{
    private readonly Engine engine = new();
    private PlayerInput Player(int i) => engine.GetSystem<PlayerControls>().Player(i);

    public CarControlsTests()
    {
        GameManager.ResetMatchSettings();
        GameManager.autoThrottleSetting = true;
        GameManager.numOfPlayersSelectedOnMenu = 2;
        CarControls.autopilot = false;
    }

    public void Dispose()
    {
        engine.Dispose();
        GameManager.ResetMatchSettings();
        CarControls.autopilot = false;
    }

    private void Hold(int player, PlayerButton b, bool down)
    {
        Player(player).SetVirtual(b, down, VirtualSource.Script);
        engine.Step();
    }

    [Fact]
    public void EachLocalPlayerDrivesTheHumanCarOfTheirIndex()
    {
        var first = CarFixture.Build("p1").Driving(30f);
        var second = CarFixture.Build("p2").Driving(30f);
        second.player.carIndexInAllCarsInThisRace = 1;
        engine.Step();

        Hold(1, PlayerButton.Left, true);
        Assert.True(second.dyn.steeringLeft);
        Assert.False(first.dyn.steeringLeft);
        Hold(1, PlayerButton.Right, true);
        Assert.True(second.dyn.steeringLeft && second.dyn.steeringRight);
        Hold(1, PlayerButton.Left, false);
        Assert.False(second.dyn.steeringLeft);
        Assert.True(second.dyn.steeringRight);
    }

    [Fact]
    public void BotsAndCarsBeyondTheHumansIgnoreThePlayers()
    {
        var bot = CarFixture.Build("bot").Driving(30f);
        bot.ai.SetThisCarToAI();
        var third = CarFixture.Build("third").Driving(30f);
        third.player.carIndexInAllCarsInThisRace = 2;
        Hold(0, PlayerButton.Left, true);
        Hold(2, PlayerButton.Left, true);
        Assert.False(bot.dyn.steeringLeft);
        Assert.False(third.dyn.steeringLeft);
    }

    /// <summary>A driver on the centre line that aims two waypoints ahead, steers within 0.75 and never brakes, lapses or strays.</summary>
    private static readonly AutopilotStyle Steady = new()
    {
        steerTolerance = 0.75f, waypointsAhead = 2, cornerSpeed = 10f, cornerLookAhead = 5, cornerAngle = 35f,
    };

    /// <summary>A released human car on autopilot whose target waypoint (two ahead of waypoint 3) lies to its left.</summary>
    private (OutOfSight.Game.Tracks.CheckPointManager, TestCar) AutopilotCarAimingLeft(AutopilotStyle? driver = null)
    {
        var manager = TrackFixture.Build(20, radius: 400f);
        TrackFixture.Settle(engine);
        CarControls.autopilot = true;
        var car = CarFixture.Build();
        engine.Step();
        car.controls.SetStyle(driver ?? Steady);
        car.ai.currentWaypoint = 3;
        manager.checkPointsArray[5].transform.position = new Vector3(-10f, 0f, 30f);
        car.Driving(40f).dyn.autoThrottle = true;
        return (manager, car);
    }

    [Fact]
    public void AutopilotSteersAHumanCarThroughItsButtons()
    {
        var (manager, car) = AutopilotCarAimingLeft();
        engine.Step(3);
        Assert.True(car.dyn.steeringLeft);
        Assert.True(Player(0).IsVirtuallyHeld(PlayerButton.Left));

        manager.checkPointsArray[5].transform.position = new Vector3(10f, 0f, 30f);
        engine.Step(3);
        Assert.True(car.dyn.steeringRight);
        Assert.False(car.dyn.steeringLeft);
    }

    [Fact]
    public void AutopilotPressesAgainWhenThePressCameBeforeControl()
    {
        var (_, car) = AutopilotCarAimingLeft();
        engine.Step();                        // the autopilot holds left
        car.dyn.canControl = false;           // and the press arrives while the car takes none
        engine.Step();
        Assert.False(car.dyn.steeringLeft);
        car.dyn.canControl = true;
        engine.Step(4);
        Assert.True(car.dyn.steeringLeft);
    }

    [Fact]
    public void ALostAutopilotDrivesBackToTheRoadAtItsOwnHeight()
    {
        // the road ahead runs 10 units above the car (it dropped from a raised stretch); only waypoint 12 lies at its level
        var manager = TrackFixture.Build(20, radius: 1000f);
        TrackFixture.Settle(engine);
        CarControls.autopilot = true;
        var car = CarFixture.Build();
        engine.Step();
        car.controls.SetStyle(Steady);
        car.ai.currentWaypoint = 3;
        foreach (var wp in manager.checkPointsArray)
            if (wp.name != "12") wp.transform.position += new Vector3(0f, 10f, 0f);
        car.Driving(40f).dyn.autoThrottle = true;

        engine.RunSeconds(CarControls.AutopilotLostSeconds - 1f);
        Assert.Equal(-1, car.controls.rejoinWaypoint);      // not lost yet
        engine.RunSeconds(1.5f);
        Assert.Equal(12, car.controls.rejoinWaypoint);

        // reaching a waypoint of the road the usual way ends the detour
        car.ai.currentWaypoint = 4;
        engine.Step();
        Assert.Equal(-1, car.controls.rejoinWaypoint);

        // lost again, it drives to waypoint 12 and goes on round the track from there once it is close
        engine.RunSeconds(CarControls.AutopilotLostSeconds + 0.5f);
        Assert.Equal(12, car.controls.rejoinWaypoint);
        var wp12 = manager.checkPointsArray.First(w => w.name == "12").transform;
        wp12.position = car.transform.position + car.transform.forward * 4f;
        engine.Step(2);
        Assert.Equal(-1, car.controls.rejoinWaypoint);
        Assert.Equal(Array.IndexOf(manager.checkPointsArray, manager.checkPointsArray.First(w => w.name == "12")), car.ai.currentWaypoint);
    }

    /// <summary>The styles the autopilot gives four cars that start in an engine seeded with <paramref name="seed"/>.</summary>
    private AutopilotStyle[] StylesOfFourCars(int seed)
    {
        var styles = new AutopilotStyle[4];
        using (var match = new Engine())
        {
            match.MakeCurrent();
            match.Random.InitState(seed);
            CarControls.autopilot = true;
            var cars = Enumerable.Range(0, 4).Select(i => CarFixture.Build($"p{i + 1}", new Vector3(6f * i, 0f, 0f))).ToArray();
            match.Step();
            for (int i = 0; i < 4; i++)
            {
                Assert.True(cars[i].controls.hasStyle);
                styles[i] = cars[i].controls.style;
            }
        }
        engine.MakeCurrent();
        return styles;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(-7)]
    public void EveryAutopilotDrawsItsOwnDriverFromTheSeedAndTheSeedReplaysThem(int seed)
    {
        var first = StylesOfFourCars(seed);
        Assert.Equal(first, StylesOfFourCars(seed));
        Assert.NotEqual(first, StylesOfFourCars(seed + 1));
        Assert.Equal(4, first.Select(s => s.lineOffset).Distinct().Count());
        foreach (var s in first)
        {
            Assert.InRange(s.lineOffset, -AutopilotStyle.MaxLineOffset, AutopilotStyle.MaxLineOffset);
            Assert.InRange(s.steerTolerance, AutopilotStyle.MinSteerTolerance, AutopilotStyle.MaxSteerTolerance);
            Assert.InRange(s.waypointsAhead, AutopilotStyle.MinWaypointsAhead, AutopilotStyle.MaxWaypointsAhead - 1);
            Assert.InRange(s.cornerSpeed, AutopilotStyle.MinCornerSpeed, AutopilotStyle.MaxCornerSpeed);
            Assert.InRange(s.cornerLookAhead, AutopilotStyle.MinCornerLookAhead, AutopilotStyle.MaxCornerLookAhead - 1);
            Assert.InRange(s.reaction, 0f, AutopilotStyle.MaxReaction);
            Assert.InRange(s.lapseRate, AutopilotStyle.MinLapseRate, AutopilotStyle.MaxLapseRate);
        }
    }

    [Theory]
    [InlineData(4f, true, false)]     // the lane left of the centre line: steer left
    [InlineData(-4f, false, true)]    // the lane on the right
    [InlineData(0.5f, false, false)]  // within the steer tolerance of the lane: straight on
    public void TheAutopilotKeepsItsLaneAcrossTheRoad(float lane, bool left, bool right)
    {
        var (manager, car) = AutopilotCarAimingLeft(Steady with { lineOffset = lane });
        var target = manager.checkPointsArray[5].transform;
        target.position = new Vector3(0f, 0f, 30f);    // dead ahead, its cross axis pointing to the car's left
        target.up = -Vector3.UnitX;
        engine.Step(3);
        Assert.Equal((left, right), (car.dyn.steeringLeft, car.dyn.steeringRight));
    }

    [Theory]
    [InlineData(0.1f, 60f, 40f, true)]    // faster than its curve speed with a sharp curve ahead: brakes
    [InlineData(0.5f, 60f, 40f, false)]   // already slower than its curve speed: steers
    [InlineData(0.1f, 20f, 40f, false)]   // the curve is gentler than the driver's braking point
    public void TheAutopilotBrakesWithBothButtonsBeforeACurveSharperThanItsBrakingPoint(float cornerSpeed, float curveDegrees, float brakeAbove, bool brakes)
    {
        var (manager, car) = AutopilotCarAimingLeft(Steady with { cornerSpeed = cornerSpeed, cornerAngle = brakeAbove, cornerLookAhead = 6 });
        float rad = curveDegrees * MathF.PI / 180f;
        manager.checkPointsArray[3 + 6].transform.position = new Vector3(-50f * MathF.Sin(rad), 0f, 50f * MathF.Cos(rad));
        engine.Step(3);
        Assert.Equal(brakes, car.dyn.steeringLeft && car.dyn.steeringRight);
        Assert.True(car.dyn.steeringLeft);     // braking or turning towards the curve
        if (!brakes) return;
        engine.Step();
        Assert.True(car.dyn.isBreaking);
    }

    [Theory]
    [InlineData(0.2f, 0f, 5, 20)]       // a slow reaction: the new side is pressed at the next look, 0.2 s on
    [InlineData(0f, 1e6f, 40, 0)]       // attention lapsing all the time: the buttons stay as they were
    public void BetweenTwoLooksAtTheRoadTheButtonsStay(float reaction, float lapseRate, int stepsStillLeft, int stepsUntilRight)
    {
        var (manager, car) = AutopilotCarAimingLeft(Steady with { reaction = reaction });
        engine.Step(3);
        Assert.True(car.dyn.steeringLeft);
        car.controls.style.lapseRate = lapseRate;
        manager.checkPointsArray[5].transform.position = new Vector3(10f, 0f, 30f);
        engine.Step(stepsStillLeft);
        Assert.True(car.dyn.steeringLeft);
        Assert.False(car.dyn.steeringRight);
        if (stepsUntilRight == 0) return;
        engine.Step(stepsUntilRight);
        Assert.True(car.dyn.steeringRight);
        Assert.False(car.dyn.steeringLeft);
    }
}
