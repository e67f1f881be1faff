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

    /// <summary>A released human car on autopilot whose target waypoint (two ahead of waypoint 3) lies to its left.</summary>
    private (OutOfSight.Game.Tracks.CheckPointManager, TestCar) AutopilotCarAimingLeft()
    {
        var manager = TrackFixture.Build(20, radius: 400f);
        TrackFixture.Settle(engine);
        CarControls.autopilot = true;
        var car = CarFixture.Build();
        engine.Step();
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
}
