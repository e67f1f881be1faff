/*
 * Builds the car that the tests drive and hands back its parts in one object, so a test can set or
 * read them without looking them up. Build leaves the car at rest without control, Driving puts it
 * in motion and Step advances the engine by whole frames.
 */
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tests.Cars;

/// <summary>A car assembled as the car template assembles it: body, controls, bot driver, progress, life, wheel sensor.</summary>
public sealed class TestCar
{
    public required GameObject obj;
    public required Rigidbody rb;
    public required CarDynamics dyn;
    public required CarAI ai;
    public required WheelHandler wheel;
    public required PlayerPositionHandler progress;
    public required Player player;
    public required PlayerImpactHandler impact;
    public required CarControls controls;

    public Transform transform => obj.transform;

    /// <summary>Grounded, released and moving at <paramref name="kmh"/> along its forward axis.</summary>
    public TestCar Driving(float kmh)
    {
        // Set by hand because the fixture puts no ground under the wheel sensor.
        wheel.thisWheelIsGrounded = true;
        dyn.canControl = true;
        // Dividing by 3.6 turns km/h into units a second, so 50 becomes 13.9, and a negative value
        // drives backwards. The velocity is set once and not held.
        rb.velocity = transform.forward * (kmh / 3.6f);
        return this;
    }
}

public static class CarFixture
{
    public static TestCar Build(string name = "car", Vector3 position = default, float yaw = 0f, int viewId = 0, float defaultRotationSpeed = 100f)
    {
        var go = new GameObject(name) { tag = Player.Tag };
        // Stays inactive until the components are added and the turning rate is set, so nothing
        // starts on a half-built car.
        go.SetActive(false);
        go.transform.position = position;
        go.transform.rotation = Platform.Mathematics.Angles.Euler(0f, yaw, 0f);
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity the car stays at its height with no floor, and the velocity a test
        // writes is not mixed with a fall.
        rb.useGravity = false;
        rb.mass = 3f;
        rb.angularDrag = 0.5f;
        // An id of 0 means no network view at all. Copies of one car on different clients need the
        // same non-zero id to find each other.
        if (viewId != 0) go.AddComponent<NetworkView>().viewID = viewId;
        var ai = go.AddComponent<CarAI>();
        var impact = go.AddComponent<PlayerImpactHandler>();
        var progress = go.AddComponent<PlayerPositionHandler>();
        var player = go.AddComponent<Player>();
        var wheels = new GameObject("Wheels", go.transform);
        var sensor = wheels.AddComponent<BoxCollider>();
        // A trigger reports overlaps without pushing back, so the sensor cannot disturb the car's
        // motion.
        sensor.isTrigger = true;
        var wheel = wheels.AddComponent<WheelHandler>();
        var dyn = go.AddComponent<CarDynamics>();
        var controls = go.AddComponent<CarControls>();
        dyn.defaultRotationSpeed = defaultRotationSpeed;
        go.SetActive(true);
        return new TestCar { obj = go, rb = rb, dyn = dyn, ai = ai, wheel = wheel, progress = progress, player = player, impact = impact, controls = controls };
    }

    /// <summary>One frame of the headless engine: one physics step.</summary>
    public static void Step(this Engine engine, int steps = 1) => engine.RunFrames(steps);
}
