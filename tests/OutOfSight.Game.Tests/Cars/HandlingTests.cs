/*
 * Drives the templated car through the real physics engine and measures speed, turning, boosting,
 * grip and waypoint counting. xUnit builds a new instance for every case, so the constructor lays
 * a fresh floor and Dispose tears the engine down; both reset the static match settings, and the
 * shared collection keeps the classes in it from running in parallel on those statics. A typical
 * case places a car with Car, which also settles and releases it, then steps time through
 * SecondsUntil or the engine and checks speeds in km/h.
 */
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tests.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tests.Cars;

/// <summary>The car template driven through the physics engine on a flat table top.</summary>
[Collection("process-wide")]
public class HandlingTests : IDisposable
{
    private readonly Engine engine = new();

    public HandlingTests()
    {
        GameManager.ResetMatchSettings();
        GameManager.autoThrottleSetting = true;
        var floor = new GameObject("Floor") { tag = "Floor" };
        // The box is 1 thick and centred at -0.5, so its top lies exactly at height 0, and 4000
        // units of length leave room for long runs from z = -1500.
        floor.AddComponent<BoxCollider>().size = new Vector3(4000f, 1f, 4000f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
    }

    public void Dispose()
    {
        engine.Dispose();
        GameManager.ResetMatchSettings();
    }

    /// <summary>
    /// Places a car, sets its level before any step runs, and lets it settle for 0.3 s before
    /// handing over throttle and control. Timings in the tests therefore start from a car at rest
    /// on its wheels, unless it was placed in the air.
    /// </summary>
    private CarDynamics Car(Vector3 position, float yaw = 0f, int level = 7)
    {
        var car = GameObject.Instantiate(CarTemplate.Build(), position, Angles.Euler(0f, yaw, 0f));
        var dyn = car.GetComponent<CarDynamics>()!;
        dyn.SetPerformanceLevel(level);
        engine.RunSeconds(0.3f);                      // settle on the wheels
        dyn.autoThrottle = dyn.canControl = true;
        return dyn;
    }

    /// <summary>Physics steps until the condition holds; the simulated seconds it took, or −1.</summary>
    private float SecondsUntil(Func<bool> condition, float limit)
    {
        // The condition is checked after each step, so the shortest answer is 1/60 s and never 0;
        // a limit of 5 allows 300 steps. Callers can thus take any positive result as success.
        for (int i = 1; i <= limit * 60; i++)
        {
            engine.Step();
            if (condition()) return i / 60f;
        }
        return -1f;
    }

    [Theory]
    [InlineData(1, 0.8f, 2.5f)]
    [InlineData(7, 1.5f, 2.5f)]
    [InlineData(13, 1.5f, 3.5f)]     // 260 km/h is close to where its engine and grip balance
    public void FromRestTheCarReachesTopSpeedInAboutTwoSeconds(int level, float earliest, float latest)
    {
        var car = Car(new Vector3(0f, 0.2f, -1500f), level: level);
        Assert.True(car.isGrounded);
        float t = SecondsUntil(() => car.speed >= car.maxSpeed - 1f, 5f);
        // A timeout gives -1, which falls outside the range and fails here too.
        Assert.InRange(t, earliest, latest);
        engine.RunSeconds(1f);
        Assert.InRange(car.speed, car.maxSpeed - 12f, car.maxSpeed + 12f);   // the engine stops pushing at the top
    }

    [Fact]
    public void BothButtonsBrakeToAStopThenReverseUpToTopSpeed()
    {
        var car = Car(new Vector3(0f, 0.2f, -1500f));
        engine.RunSeconds(2.5f);
        car.GetButtonLeftDown();
        car.GetButtonRightDown();
        float stop = SecondsUntil(() => car.speed < 2f, 3f);
        Assert.InRange(stop, 0.2f, 1.2f);
        // At the default level 7 the top speed is 205 km/h, so the car must reach about -195 km/h
        // in reverse.
        float back = SecondsUntil(() => car.speed <= -0.95f * car.maxSpeed, 4f);
        Assert.True(back > 0f, $"reversing reached only {car.speed} km/h");
        // Slip is the angle between heading and travel, so a car moving backwards shows 90 degrees
        // or more.
        Assert.True(car.sidewaysSlip >= 90f);
        engine.RunSeconds(1f);
        Assert.True(car.speed > -car.maxSpeed - 15f);
    }

    [Fact]
    public void OneButtonAtTopSpeedTurnsAndSlidesWithoutRollingOver()
    {
        var car = Car(new Vector3(0f, 0.2f, -1500f));
        engine.RunSeconds(2.5f);
        car.GetButtonRightDown();
        float maxSlip = 0f, turned = 0f, yaw = car.transform.eulerAngles.Y;
        for (int i = 0; i < 60; i++)
        {
            engine.Step();
            maxSlip = MathF.Max(maxSlip, car.sidewaysSlip);
            // Summing the small signed change of each step keeps the total right when yaw wraps
            // from 359 to 0; subtracting the first yaw from the last would not.
            turned += MathX.DeltaAngle(yaw, car.transform.eulerAngles.Y);
            yaw = car.transform.eulerAngles.Y;
        }
        Assert.InRange(turned, 150f, 200f);           // clockwise, about 190 degrees a second
        Assert.True(maxSlip > 20f, "the car slides out of a hard turn");
        var e = car.transform.eulerAngles;
        // Euler angles run from 0 to 360, so a tilt of -10 reads as 350; taking the smaller of e
        // and 360 - e turns it back into 10.
        Assert.True(MathF.Min(e.Z, 360f - e.Z) < 15f && MathF.Min(e.X, 360f - e.X) < 15f, $"tilted to {e}");
        Assert.Equal(0f, car.timeFlipped);
    }

    [Fact]
    public void ABoostPadPushesAndRaisesTopSpeedOnce()
    {
        var pad = new GameObject("BoostPad");
        // The pad's centre is 60 units ahead of the car's start, which gives the car a run-up
        // before it enters the trigger.
        pad.transform.position = new Vector3(0f, 0.3f, -1440f);
        var box = pad.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(20f, 1f, 4f);
        pad.AddComponent<Boost>();
        var car = Car(new Vector3(0f, 0.2f, -1500f));
        Assert.True(SecondsUntil(() => car.justBoosted, 3f) > 0f);
        float before = car.speed;
        engine.Step(2);
        Assert.True(car.speed > before + 30f, $"push from {before} to {car.speed}");
        // 205 × 1.15 = 235.75 km/h while the boost lasts; 3.1 s later the plain 205 must be back,
        // so the raise is temporary.
        Assert.Equal(205f * 1.15f, car.maxSpeed, 2);
        engine.RunSeconds(3.1f);
        Assert.Equal(205f, car.maxSpeed, 2);
    }

    [Fact]
    public void InTheAirTheCarHasNoGripAndNoEngine()
    {
        var car = Car(new Vector3(0f, 30f, -1500f));
        Assert.False(car.isGrounded);
        Assert.Equal(0f, car.body!.drag);
        // The allowance is the fall speed converted to km/h plus 1: falling at 3 m/s permits up to
        // 11.8, so any engine push beyond the fall itself would show.
        Assert.InRange(MathF.Abs(car.speed), 0f, 1f + car.body.velocity.Y * -3.6f);
        Assert.True(SecondsUntil(() => car.isGrounded, 4f) > 0f);
    }

    [Theory]
    [InlineData(90f, 8f)]
    [InlineData(60f, 10f)]
    public void ACarefulBotHoldsARoundCurveAtFullSpeed(float radius, float within)
    {
        // Spaces the waypoints about 9 units apart along the circle: radius 90 gives 62 of them,
        // radius 60 gives 41.
        int n = (int)(2f * MathF.PI * radius / 9f);
        TrackFixture.Build(n, radius, 0f);
        TrackFixture.Settle(engine);
        // The car starts on the circle at its +z point, and yaw 90 turns it to face +x, along the
        // tangent.
        var car = Car(new Vector3(0f, 0.2f, radius), yaw: 90f);
        var ai = car.GetComponent<CarAI>()!;
        ai.SetThisCarToAI();
        ai.SetBotLevel(7, 3);
        float worst = 0f, speedSum = 0f;
        for (int i = 0; i < 60 * 15; i++)
        {
            engine.Step();
            // The first two seconds are left out while the car gets up to speed, which leaves 780
            // samples for the average below.
            if (i < 120) continue;
            var p = car.transform.position;
            worst = MathF.Max(worst, MathF.Abs(new Vector2(p.X, p.Z).Length() - radius));
            speedSum += car.speed;
        }
        Assert.InRange(worst, 0f, within);
        Assert.True(speedSum / (60 * 15 - 120) > 170f, "it keeps its speed through the curve");
    }

    [Fact]
    public void ACarWithSeveralCollidersEntersEachWaypointOnce()
    {
        // Three waypoint volumes across a straight; the hull and the wheel sensor both pass through each.
        var manager = TrackFixture.Build(3, radius: 1f, height: 0f);
        TrackFixture.Settle(engine);
        for (int i = 0; i < 3; i++)
        {
            var wp = manager.checkPointsArray[i].transform;
            wp.position = new Vector3(0f, 1f, -1440f + 30f * i);
            // The quarter turn about z swaps width and height: the size of 20 now spans the road
            // and the 6 stands upright, from -2 to 4 around the centre at height 1.
            wp.rotation = Angles.Euler(0f, 0f, 90f);
            wp.GetComponent<BoxCollider>()!.size = new Vector3(6f, 20f, 2f);     // down to the table, as a track's are
        }
        var car = Car(new Vector3(0f, 0.2f, -1500f));
        var progress = car.GetComponent<OutOfSight.Game.Tracks.PlayerPositionHandler>()!;
        // The last volume is centred at z = -1380, so at -1360 the car has left all three behind.
        Assert.True(SecondsUntil(() => car.transform.position.Z > -1360f, 5f) > 0f);
        Assert.Equal(3, progress.checkPointCounter);
        Assert.Equal(2, car.GetComponent<CarAI>()!.currentWaypoint);
    }
}
