/*
 * Steps one fixture-built car through a headless engine and checks its tables, signed speed, drag,
 * steering, launch locks, boost, flip recovery and yaw byte. A test usually builds a car, writes
 * its velocity or flags, steps the engine and reads the fields the step has changed. The match
 * settings are static, so they are reset both before and after a test, while the engine belongs to
 * one test instance. Where a speed has to hold over several steps, the test writes the velocity
 * again before each one.
 */
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tests.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tests.Cars;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes that change the static
/// match settings cannot overwrite each other's values.
/// </summary>
[Collection("process-wide")]
public class CarDynamicsTests : IDisposable
{
    private readonly Engine engine = new();

    public CarDynamicsTests()
    {
        // The reset comes first, so the throttle setting made after it is the one the tests run
        // with.
        GameManager.ResetMatchSettings();
        GameManager.autoThrottleSetting = true;
    }

    public void Dispose()
    {
        // xUnit makes a new instance of the class for each case and disposes it afterwards; the
        // static settings outlive the instance and have to be put back by hand.
        engine.Dispose();
        GameManager.ResetMatchSettings();
    }

    /// <summary>
    /// Later tests rely on the row for level 7: its traction of 1.7 gives the drag and its top
    /// speed of 205 the boost.
    /// </summary>
    [Theory]
    [InlineData(1, 160f, 125f, 1.1f, 120f)]
    [InlineData(7, 290f, 205f, 1.7f, 190f)]
    [InlineData(12, 340f, 250f, 1.7f, 215f)]
    [InlineData(13, 350f, 260f, 1.7f, 250f)]
    [InlineData(14, 350f, 260f, 1.4f, 225f)]
    public void LevelLoadsItsRowOfTheTables(int level, float torque, float top, float traction, float turn)
    {
        var car = CarFixture.Build();
        car.dyn.SetPerformanceLevel(level);
        Assert.Equal(level, car.dyn.GetPerformanceLevel());
        Assert.Equal(torque, car.dyn.engineTorque);
        Assert.Equal(top, car.dyn.maxSpeed);
        Assert.Equal(traction, car.dyn.tireTraction);
        Assert.Equal(turn, car.dyn.maxRotationSpeed);
    }

    /// <summary>
    /// 0 and 15 lie just outside the levels 1 to 14. The log names the level that was asked for,
    /// not the one used: 15 is reported as 15 and runs as 14.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(15, 14)]
    public void LevelOutsideTheTablesIsLoggedAndClamped(int level, int used)
    {
        var car = CarFixture.Build();
        car.dyn.SetPerformanceLevel(level);
        Assert.Equal(used, car.dyn.performanceLevel);
        Assert.True(engine.LogSink.Contains($"performance level {level} is outside", LogLevel.Error));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 36f)]          // straight ahead
    [InlineData(0f, 0f, -10f, 180f, -36f)]      // straight back
    [InlineData(10f, 0f, 10f, 45f, 50.91169f)]  // drifting at 45 degrees
    [InlineData(10f, 0f, 0f, 90f, -36f)]        // sideways counts as backwards
    [InlineData(0f, 0f, 0f, 0f, 0f)]            // at rest
    public void SlipAndSignedSpeedFollowTheVelocity(float vx, float vy, float vz, float slip, float kmh)
    {
        // With no yaw the car faces +Z. Speed is the length of the velocity times 3.6, with a sign
        // taken from the slip angle: (10, 0, 10) has length 14.142, so 50.91 km/h at 45 degrees,
        // while a slip of exactly 90 already gives a negative speed.
        var car = CarFixture.Build();
        car.rb.velocity = new Vector3(vx, vy, vz);
        engine.Step();
        Assert.Equal(slip, car.dyn.sidewaysSlip, 2);
        Assert.Equal(kmh, car.dyn.speed, 2);
    }

    [Theory]
    [InlineData(true, false, 1.7f)]
    [InlineData(true, true, 5.1f)]
    [InlineData(false, false, 0f)]
    [InlineData(false, true, 0f)]
    public void LinearDragComesFromGroundAndLiquid(bool grounded, bool liquid, float drag)
    {
        // Level 7 has a traction of 1.7, which is the drag on the ground. Liquid triples it to
        // 5.1, and in the air the drag is 0 whatever the liquid flag says.
        var car = CarFixture.Build();
        car.dyn.SetPerformanceLevel(7);
        car.wheel.thisWheelIsGrounded = grounded;
        car.dyn.onLiquid = liquid;
        engine.Step();
        Assert.Equal(grounded, car.dyn.isGrounded);
        Assert.Equal(drag, car.rb.drag, 4);
    }

    [Fact]
    public void BothButtonsAt50BrakeFromTheNextStep()
    {
        // Driving also grants control, without which both presses would be ignored.
        var car = CarFixture.Build().Driving(50f);
        car.dyn.GetButtonLeftDown();
        car.dyn.GetButtonRightDown();

        engine.Step();
        // The first step sets the brake flag but still leaves the ordinary traction as drag.
        // Braking traction arrives one step later, so this check depends on the order of work
        // inside a step.
        Assert.True(car.dyn.isBreaking);
        Assert.Equal(car.dyn.tireTraction, car.rb.drag);

        // The first step's drag has slowed the car, so it is put back to 50 km/h, about 13.9 units
        // a second, to brake from the same speed.
        car.rb.velocity = car.transform.forward * (50f / 3.6f);
        engine.Step();
        Assert.Equal(car.dyn.tireTractionBreaking, car.rb.drag);
    }

    [Fact]
    public void ABotNeverChangesTheBrakeFlag()
    {
        var car = CarFixture.Build().Driving(50f);
        car.ai.SetThisCarToAI();
        // The flags are written directly, so the held buttons do not depend on the press methods.
        // One step is enough for a human car to start braking; three leave the bot room to do so.
        car.dyn.steeringLeft = car.dyn.steeringRight = true;
        engine.Step(3);
        Assert.False(car.dyn.isBreaking);
    }

    [Fact]
    public void AHumanCarWithTheThrottleSettingOffLosesItsAutoThrottle()
    {
        // Replaces the value from the constructor. The car's own flag is then set to true by hand,
        // so finding it false proves that the step cleared it.
        GameManager.autoThrottleSetting = false;
        var car = CarFixture.Build().Driving(0f);
        car.dyn.autoThrottle = true;
        engine.Step();
        Assert.False(car.dyn.autoThrottle);
    }

    [Theory]
    // default, cap, steps held, rate after
    [InlineData(115f, 120f, 1, 125f)]
    [InlineData(115f, 120f, 3, 125f)]
    [InlineData(100f, 190f, 5, 150f)]
    [InlineData(100f, 190f, 20, 190f)]
    public void TurningRateRampsByTenAPhysicsStepUpToTheCap(float defaultRate, float cap, int steps, float rate)
    {
        // A rate below the cap gains the full 10, even if that carries it past: 115 goes to 125
        // under a cap of 120 and then stays there. From 100, five steps give 150, and nine reach
        // 190, where the other eleven change nothing.
        var car = CarFixture.Build(defaultRotationSpeed: defaultRate);
        car.dyn.maxRotationSpeed = cap;
        car.Driving(60f).dyn.GetButtonLeftDown();
        for (int i = 0; i < steps; i++)
        {
            // Renewed before each step so that the car stays at 60 km/h however the step changes
            // its velocity.
            car.rb.velocity = car.transform.forward * (60f / 3.6f);
            engine.Step();
        }
        Assert.Equal(rate, car.dyn.rotationSpeed);
    }

    [Theory]
    // km/h, left?, yaw change in one step at a turning rate of 125 (115 ramped by 10), dt = 1/60
    [InlineData(60f, true, -125f / 60f)]
    [InlineData(60f, false, 125f / 60f)]
    [InlineData(-20f, true, 1.5f * 125f / 60f)]
    [InlineData(-20f, false, -1.5f * 125f / 60f)]
    [InlineData(1f, true, 0f)]
    [InlineData(0f, false, 0f)]
    public void TurnsAboutItsUpAxisByDirectionOfTravel(float kmh, bool left, float yawChange)
    {
        // The rate ramps before it is used, so the first step already turns at 125: 125 / 60 is
        // 2.083 degrees. Reversing swaps the direction and multiplies by 1.5, which gives 3.125.
        // At 1 or 0 km/h the car does not turn, yet the rate still ramps.
        var car = CarFixture.Build(defaultRotationSpeed: 115f);
        car.dyn.maxRotationSpeed = 120f;
        car.wheel.thisWheelIsGrounded = true;
        car.dyn.canControl = true;
        car.rb.velocity = new Vector3(0f, 0f, kmh / 3.6f);
        if (left) car.dyn.GetButtonLeftDown(); else car.dyn.GetButtonRightDown();
        engine.Step();
        // Euler angles read back from 0 to 360, so a left turn appears as about 357.917;
        // DeltaAngle turns that into -2.083 to match the signed expectation.
        float yaw = MathX.DeltaAngle(0f, car.transform.eulerAngles.Y);
        Assert.Equal(yawChange, yaw, 3);
        Assert.Equal(125f, car.dyn.rotationSpeed);
    }

    [Fact]
    public void ButtonsNeedControlButReleasesAlwaysWork()
    {
        // A new car has no control, so the first press is dropped. Once it has control, a right
        // press leaves steeringLeft set but moves the driver's pressing flag from left to right.
        var car = CarFixture.Build();
        car.dyn.GetButtonLeftDown();
        Assert.False(car.dyn.steeringLeft);
        car.dyn.canControl = true;
        car.dyn.GetButtonLeftDown();
        Assert.True(car.dyn.steeringLeft && car.ai.pressingLeft);
        car.dyn.GetButtonRightDown();
        Assert.True(car.dyn.steeringLeft && car.dyn.steeringRight);
        Assert.True(car.ai.pressingRight && !car.ai.pressingLeft);
        // Any value other than the default of 100 would do: the last check can then hold only if
        // the release resets the rate, even with control taken away.
        car.dyn.rotationSpeed = 180f;
        car.dyn.canControl = false;
        car.dyn.GetButtonRightUp();
        Assert.False(car.dyn.steeringRight || car.ai.pressingRight);
        Assert.Equal(car.dyn.defaultRotationSpeed, car.dyn.rotationSpeed);
    }

    [Fact]
    public void UpwardLaunchLocksHeightPitchAndRollForHalfASecond()
    {
        var car = CarFixture.Build();
        car.rb.velocity = new Vector3(0f, 41f, 0f);
        engine.Step();
        var locked = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        Assert.Equal(locked, car.rb.constraints);
        // With the upward speed gone, only the timer can keep the lock. It still holds after 0.4 s
        // and is gone by 0.6 s.
        car.rb.velocity = Vector3.Zero;
        engine.RunSeconds(0.4f);
        Assert.Equal(locked, car.rb.constraints);
        engine.RunSeconds(0.2f);
        Assert.Equal(RigidbodyConstraints.None, car.rb.constraints);
    }

    [Fact]
    public void HugeForceDampsAndLocksWhileSetThenRestoresAngularDrag()
    {
        var fresh = CarFixture.Build();
        fresh.impact.hugeForce = true;
        engine.Step();
        Assert.Equal(5f, fresh.rb.drag);
        Assert.Equal(20f, fresh.rb.angularDrag);
        Assert.NotEqual(RigidbodyConstraints.None, fresh.rb.constraints);
        // Clearing the flag restores the angular drag of 0.5 in one step, but the constraints
        // outlast it, hence the further 0.6 s before they are checked.
        fresh.impact.hugeForce = false;
        engine.Step();
        Assert.Equal(0.5f, fresh.rb.angularDrag);
        engine.RunSeconds(0.6f);
        Assert.Equal(RigidbodyConstraints.None, fresh.rb.constraints);
    }

    [Fact]
    public void BoostRaisesTopSpeedOnceForThreeSeconds()
    {
        // 205 * 1.15 is 235.75. The second pad must not multiply again, which would give about
        // 271, nor start the time afresh: 3.1 s after the first pad the boost is over, though only
        // 2.1 s have passed since the second.
        var car = CarFixture.Build().Driving(100f);
        car.dyn.SetPerformanceLevel(7);
        car.dyn.boost = true;
        engine.Step();
        Assert.True(car.dyn.justBoosted);
        Assert.Equal(205f * 1.15f, car.dyn.maxSpeed, 3);

        engine.RunSeconds(1f);
        car.dyn.boost = true;           // a second pad within the 3 s
        engine.Step();
        Assert.Equal(205f * 1.15f, car.dyn.maxSpeed, 3);

        engine.RunSeconds(2.1f);
        Assert.False(car.dyn.boost || car.dyn.justBoosted);
        Assert.Equal(205f, car.dyn.maxSpeed, 3);
    }

    [Fact]
    public void TiltedForTwoSecondsRespawnsAtTheLastWaypoint()
    {
        GameManager.numOfPlayersSelectedOnMenu = 1;
        var manager = TrackFixture.Build(20);
        TrackFixture.Settle(engine);
        // The car has no gravity and no floor, so it keeps its tilt and stays at 500, 500 until
        // the respawn moves it.
        var car = CarFixture.Build(position: new Vector3(500f, 0f, 500f));
        car.progress.lastWaypointTransformChecked = manager.checkPointsArray[5];
        car.transform.rotation = Angles.Euler(0f, 0f, 45f);

        engine.RunSeconds(1.9f);
        Assert.True(car.dyn.timeFlipped > 1.8f);
        Assert.Equal(500f, car.transform.position.X, 1);

        // Crosses the two-second limit. The respawn then moves the car to waypoint 5, clears the
        // timer and hands the same index to the bot driver.
        engine.RunSeconds(0.2f);
        var wp = manager.checkPointsArray[5].transform.position;
        Assert.Equal(wp.X, car.transform.position.X, 1);
        Assert.Equal(wp.Z, car.transform.position.Z, 1);
        Assert.Equal(0f, car.dyn.timeFlipped);
        Assert.Equal(5, car.ai.currentWaypoint);
    }

    [Fact]
    public void LevelCarResetsTheFlipTimer()
    {
        var car = CarFixture.Build();
        car.transform.rotation = Angles.Euler(40f, 0f, 0f);
        // One second of tilt is below the respawn limit. A single level step has to clear the
        // timer at once, not count it down.
        engine.RunSeconds(1f);
        car.transform.rotation = Quaternion.Identity;
        engine.Step();
        Assert.Equal(0f, car.dyn.timeFlipped);
    }

    [Theory]
    [InlineData(0f, (byte)0, 0f)]
    [InlineData(359f, (byte)254, 358.588f)]
    [InlineData(180f, (byte)127, 179.294f)]
    [InlineData(90.5f, (byte)64, 90.353f)]
    public void YawTravelsAsOneByte(float yaw, byte sent, float readBack)
    {
        // The circle is divided into 255 parts of 1.41176 degrees and the fraction is dropped: 180
        // gives 127.5, is sent as 127 and reads back as 179.294. A yaw can therefore lose up to
        // about 1.4 degrees on the way.
        Assert.Equal(sent, CarDynamics.YawToByte(yaw));
        Assert.Equal(readBack, CarDynamics.ByteToYaw(sent), 2);
    }
}
