/*
 * Checks how a bot picks its driving settings and turns a target waypoint into button presses.
 * SetBotLevel sets the ranges, and ZoarTracadoPerfeito draws a steering tolerance and a number of
 * waypoints to look ahead from them. In an engine step the bot takes the target's sideways offset
 * as newSteer and presses left or right when it exceeds the tolerance. The steering tests start
 * from BotAimingAt, which narrows the ranges to one value so that the target is known.
 */
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tests.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Cars;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests need that because
/// GameManager's match settings are static; they are reset before and after each test.
/// </summary>
[Collection("process-wide")]
public class CarAITests : IDisposable
{
    private readonly Engine engine = new();

    public CarAITests() => GameManager.ResetMatchSettings();

    public void Dispose()
    {
        engine.Dispose();
        GameManager.ResetMatchSettings();
    }

    [Theory]
    [InlineData(1, 2.0f, 6.0f, 1, 8)]
    [InlineData(2, 2.0f, 4.0f, 1, 3)]
    [InlineData(3, 0.5f, 1.0f, 1, 3)]
    public void BotLevelsSetTheDrawRangesAndDrawsStayInThem(int level, float minTol, float maxTol, int minAhead, int maxAhead)
    {
        engine.Random.InitState(7);
        var car = CarFixture.Build();
        car.ai.SetBotLevel(4, level);
        Assert.Equal(4, car.dyn.performanceLevel);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            car.ai.ZoarTracadoPerfeito();
            Assert.InRange(car.ai.steerTolerance, minTol, maxTol);
            // The upper end of the whole-number range is exclusive: level 1 with 1 to 8 gives 1 to
            // 7.
            Assert.InRange(car.ai.numberOfWaypointsAhead, minAhead, maxAhead - 1);
            seen.Add(car.ai.numberOfWaypointsAhead);
        }
        // With 500 draws over at most seven values, a missing one means a wrong range and not bad
        // luck.
        Assert.Equal(maxAhead - minAhead, seen.Count);      // every count but the maximum
    }

    /// <summary>
    /// Levels 1 to 3 are known, so 0 and 4 are the nearest values outside.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void UnknownSteeringLevelChangesOnlyThePerformanceLevel(int steeringLevel)
    {
        var car = CarFixture.Build();
        float tol = car.ai.minSteerTolerance;
        int ahead = car.ai.maxNumberOfWaypointsAhead;
        car.ai.SetBotLevel(9, steeringLevel);
        Assert.Equal(9, car.dyn.performanceLevel);
        Assert.Equal(tol, car.ai.minSteerTolerance);
        Assert.Equal(ahead, car.ai.maxNumberOfWaypointsAhead);
    }

    [Fact]
    public void TheDrawRepeatsWhileTheCarIsABot()
    {
        var car = CarFixture.Build();
        car.ai.ZoarTracadoRate = 0.5f;
        car.ai.SetBotLevel(7, 1);
        car.ai.SetThisCarToAI();
        var draws = new HashSet<float>();
        for (int i = 0; i < 8; i++) { engine.RunSeconds(0.5f); draws.Add(car.ai.steerTolerance); }
        // Eight waits of one interval each should give about eight tolerances; asking for more
        // than four leaves room for timing at the edges.
        Assert.True(draws.Count > 4);
        car.ai.SetupThisCarOnDisconnection(false);
        float last = car.ai.steerTolerance;
        // Two seconds span four intervals of 0.5 s, so a repeat that was still running would
        // change the value.
        engine.RunSeconds(2f);
        Assert.Equal(last, car.ai.steerTolerance);
        Assert.False(car.ai.isThisCarAI);
    }

    /// <summary>A bot car at the origin facing +Z, with one target waypoint at lateral offset <paramref name="x"/>.</summary>
    private TestCar BotAimingAt(float x, int waypoints = 20)
    {
        var manager = TrackFixture.Build(waypoints, radius: 400f);
        TrackFixture.Settle(engine);
        var car = CarFixture.Build();
        car.ai.SetThisCarToAI();
        // Equal ends pin the tolerance at 1, and the exclusive upper end of 3 below pins the
        // look-ahead at 2, however often the draw repeats.
        car.ai.minSteerTolerance = car.ai.maxSteerTolerance = 1f;
        car.ai.minNumberOfWaypointsAhead = 2;
        car.ai.maxNumberOfWaypointsAhead = 3;
        car.ai.ZoarTracadoPerfeito();
        engine.Step();
        // Set after the step, so that nothing the first step does to the waypoint counts. Looking
        // 2 ahead from 3 makes waypoint 5 the target.
        car.ai.currentWaypoint = 3;
        manager.checkPointsArray[5].transform.position = new Vector3(x, 0f, 30f);
        // Control is granted here, but autoThrottle is left to the test, because the bot does not
        // steer without it.
        car.dyn.canControl = true;
        return car;
    }

    [Theory]
    [InlineData(-5f, true, false)]
    [InlineData(5f, false, true)]
    [InlineData(0.5f, false, false)]
    public void SteersTowardsTheTargetThroughTheButtons(float x, bool left, bool right)
    {
        var car = BotAimingAt(x);
        car.dyn.autoThrottle = true;
        engine.Step();
        // The car stands at the origin facing +Z, so the target's x is its sideways offset.
        Assert.Equal(x, car.ai.newSteer, 3);
        Assert.Equal(left, car.dyn.steeringLeft);
        Assert.Equal(right, car.dyn.steeringRight);
        Assert.Equal(left, car.ai.pressingLeft);
    }

    [Fact]
    public void ATargetExactlyAtTheToleranceKeepsTheCurrentAction()
    {
        var car = BotAimingAt(-5f);
        car.dyn.autoThrottle = true;
        // This step presses left at offset -5, which gives the next one an action to keep.
        engine.Step();
        Assert.True(car.dyn.steeringLeft);
        car.transform.position = new Vector3(-6f, 0f, 0f);       // target now exactly 1 to the right
        engine.Step();
        // The offset is -5 + 6 = 1, equal to the tolerance: too small to press right, yet not
        // small enough to release left.
        Assert.Equal(1f, car.ai.newSteer, 4);
        Assert.True(car.dyn.steeringLeft);
        Assert.False(car.dyn.steeringRight);
    }

    [Fact]
    public void SwitchingSidesNeverHoldsBothButtons()
    {
        var car = BotAimingAt(-5f);
        car.dyn.autoThrottle = true;
        engine.Step();
        // The offset becomes -5 + 10 = 5, so the target jumps from the left to the right.
        car.transform.position = new Vector3(-10f, 0f, 0f);
        engine.Step();
        Assert.True(car.dyn.steeringRight);
        Assert.False(car.dyn.steeringLeft);
        // Both buttons held together mean braking, so left has to be released as right is pressed.
        Assert.False(car.dyn.isBreaking);
        Assert.Equal(car.dyn.defaultRotationSpeed + 10f, car.dyn.rotationSpeed);
    }

    [Fact]
    public void OvershootAimsAtWaypointZero()
    {
        var car = BotAimingAt(0f);
        var manager = GameObject.FindObjectOfType<CheckPointManager>()!;
        // With 20 waypoints this is 18, and 18 + 2 = 20 lies past the last index, 19.
        car.ai.currentWaypoint = manager.checkPointsArray.Length - 2;   // + 2 ahead is one past the end
        // An offset of 8 marks waypoint 0, so newSteer reveals which target was used.
        manager.checkPointsArray[0].transform.position = new Vector3(8f, 0f, 30f);
        car.dyn.autoThrottle = true;
        engine.Step();
        Assert.Equal(8f, car.ai.newSteer, 3);
        Assert.True(car.dyn.steeringRight);
    }

    [Fact]
    public void NoSteeringWithoutAutoThrottleOrRightAfterAHit()
    {
        var car = BotAimingAt(-5f);
        engine.Step();
        Assert.False(car.dyn.steeringLeft);
        car.dyn.autoThrottle = true;
        car.ai.hasJustHit = true;
        engine.Step();
        Assert.False(car.dyn.steeringLeft);
    }

    [Fact]
    public void APressIsRefusedWithoutControlButReleasesHappen()
    {
        var car = BotAimingAt(-5f);
        car.dyn.autoThrottle = true;
        engine.Step();
        car.dyn.canControl = false;
        // The target is now on the right, which asks for a release of left and a press of right;
        // without control just the release goes through.
        car.transform.position = new Vector3(-10f, 0f, 0f);
        engine.Step();
        Assert.False(car.dyn.steeringLeft);
        Assert.False(car.dyn.steeringRight);
    }
}
