/*
 * Drives rigid bodies through whole engine steps and checks where they come to rest, which
 * contacts they report, and when they sleep or wake. Each test creates an Engine before it builds
 * its objects, then alternates between changing a body and advancing the engine with RunFrames or
 * RunSeconds, because most effects show only after a step. Counts from a ContactRecorder are
 * compared across these runs, so a callback lost or repeated between two checks is noticed. The
 * engine is disposed when its test or loop pass ends.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using PhysicsQueries = OutOfSight.Platform.Physics.Physics;

namespace OutOfSight.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void BoxRestsOnStaticMesh()
    {
        using var engine = new Engine();
        Scene.Ground();
        var rb = Scene.Box("box", new Vector3(0, 2, 0), Vector3.One, mass: 2);
        engine.RunSeconds(3);
        // A cube with 1 m edges rests with its centre at 0.5; the range allows 0.05 of sinking but
        // only 0.02 of hovering.
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.52f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving {rb.velocity}");
        // A distance of 0.01 between unit vectors is a tilt of about 0.6 degrees.
        Assert.True(Vector3.Distance(Vector3.UnitY, rb.transform.up) < 0.01f);
    }
}

public class BodyLifecycleTests
{
    /// <summary>Turns its object about the up axis every physics step, as the car's steering does.</summary>
    public sealed class Steerer : GameBehaviour
    {
        public float degreesPerSecond = 90f;
        protected override void FixedUpdate() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.DeltaTime, 0));
    }

    [Fact]
    public void CarTurnedByItsTransformEveryStepKeepsItsGroundContact()
    {
        using var engine = new Engine();
        Scene.Ground();
        var car = Scene.Box("car", new Vector3(0, 0.35f, 0), new Vector3(1.8f, 0.6f, 4f), mass: 1000);
        var rec = car.gameObject.AddComponent<ContactRecorder>();
        // The car starts 0.05 above its resting height of 0.3, so it must land before the steering
        // begins; that landing is the one enter counted below.
        engine.RunFrames(30);
        car.gameObject.AddComponent<Steerer>();
        car.velocity = new Vector3(0, 0, 10);
        engine.RunSeconds(2);
        // A contact dropped and found again while turning would raise both counts, even if the car
        // looked steady.
        Assert.Equal(1, rec.collisionEnter);
        Assert.Equal(0, rec.collisionExit);
        Assert.InRange(car.position.Y, 0.25f, 0.35f);
        // 90 degrees per second for 2 s gives 180; the range leaves 30 either way for what
        // friction does to the yaw.
        Assert.InRange(car.transform.eulerAngles.Y, 150f, 210f);
    }

    /// <summary>
    /// At 400 neighbouring float values lie about 0.00003 apart, so poses worked out from world
    /// coordinates round more coarsely there than near 0. Rounding alone must not pass for the
    /// sensor having moved on the car.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(400f)]
    public void ASteeredCarWithASensorChildIsNotRebuiltUntilTheSensorMovesOnIt(float far)
    {
        using var engine = new Engine();
        Scene.Ground(halfSize: 500, cells: 50);
        var car = Scene.Box("car", new Vector3(far, 0.35f, far), new Vector3(1.8f, 0.6f, 4f), mass: 1000);
        var sensor = new GameObject("sensor", car.transform);
        // With the car at rest at 0.3, the sensor spans heights -0.1 to 0.2 and so cuts the ground
        // at 0 throughout the drive.
        sensor.transform.localPosition = new Vector3(0, -0.25f, 0.3f);
        var box = sensor.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.6f, 0.3f, 3.6f);
        var rec = sensor.AddComponent<ContactRecorder>();
        engine.RunFrames(30);
        var world = engine.GetSystem<PhysicsWorld>()!;
        car.gameObject.AddComponent<Steerer>();
        car.velocity = new Vector3(0, 0, 10);
        world.ResetPhaseTimes();
        engine.RunSeconds(2);
        Assert.Equal(0, world.Rebuilds);
        Assert.Equal(1, rec.triggerEnter);
        Assert.Equal(0, rec.triggerExit);

        sensor.transform.localPosition = new Vector3(0, 2f, 0.3f);   // lifted off the ground, on the car
        engine.RunFrames(2);
        // One local move costs one rebuild, although two frames ran.
        Assert.Equal(1, world.Rebuilds);
        Assert.Equal(1, rec.triggerExit);
    }

    [Fact]
    public void InstantiatedTemplateCopiesAreSimulatedIndependently()
    {
        using var engine = new Engine();
        Scene.Ground();
        var template = GameObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>().mass = 3;
        var a = GameObject.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var b = GameObject.Instantiate(template, new Vector3(5, 4, 0), Quaternion.Identity);
        engine.RunSeconds(3);
        Assert.InRange(a.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(b.transform.position.Y, 0.45f, 0.55f);
        Assert.Equal(5f, b.transform.position.X, 2);
        Assert.Equal(3f, a.GetComponent<Rigidbody>()!.mass);
        // A copy of a simulated object is simulated on its own.
        var c = GameObject.Instantiate(a, new Vector3(-5, 3, 0), Quaternion.Identity);
        engine.RunSeconds(2);
        Assert.InRange(c.transform.position.Y, 0.45f, 0.55f);
        // The copy was made from this object at another place, so its own X must still be 0.
        Assert.Equal(0f, a.transform.position.X, 2);
    }

    [Fact]
    public void SleepingBodyAgainstTheGroundGetsNoExitAndWakesWhenPushed()
    {
        using var engine = new Engine();
        Scene.Ground();
        var rb = Scene.Box("box", new Vector3(0, 0.6f, 0), Vector3.One);
        var rec = rb.gameObject.AddComponent<ContactRecorder>();
        engine.RunSeconds(3);
        // Precondition for the rest: only if the body sleeps does the unchanged stay count below
        // mean that sleep silences the callback without ending the contact.
        Assert.True(rb.IsSleeping());
        int stays = rec.collisionStay;
        engine.RunFrames(10);
        Assert.Equal(stays, rec.collisionStay);
        Assert.Equal(0, rec.collisionExit);
        rb.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        engine.RunFrames(2);
        Assert.False(rb.IsSleeping());
        Assert.True(rb.position.Z > 0.05f);
        Assert.True(rec.collisionStay > stays);
    }

    [Fact]
    public void APushOnABodyAboutToFallAsleepIsNotLost()
    {
        // Whichever step the body would have fallen asleep in, the push of that step moves it.
        for (int rest = 20; rest <= 50; rest++)
        {
            // Every rest count gets a fresh engine, so the 31 runs differ only in how long the box
            // lay still before the push.
            using var engine = new Engine();
            Scene.Ground();
            var rb = Scene.Box("box", new Vector3(0, 0.5f, 0), Vector3.One);
            engine.RunFrames(rest);
            rb.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
            engine.RunFrames(10);
            // At 2 m/s, ten steps of 1/60 s cover about 0.33 m without friction; 0.1 leaves room
            // for braking on the ground.
            Assert.True(rb.position.Z > 0.1f, $"push after {rest} steps at rest was lost: z = {rb.position.Z}");
        }
    }

    [Fact]
    public void KinematicBodyStaysPutAndIgnoresForces()
    {
        using var engine = new Engine();
        var rb = Scene.Box("lift", new Vector3(0, 2, 0), Vector3.One);
        rb.isKinematic = true;
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        engine.RunFrames(30);
        // Compared without tolerance: neither gravity nor the impulse may leave any trace in the
        // position.
        Assert.Equal(new Vector3(0, 2, 0), rb.position);
        rb.isKinematic = false;
        engine.RunFrames(30);
        Assert.True(rb.position.Y < 1.5f);
    }

    [Fact]
    public void ABodyPutAtANonFinitePositionIsLoggedAndTheOthersGoOn()
    {
        using var engine = new Engine();
        var bad = Scene.Box("bad", new Vector3(0, 5, 0), Vector3.One);
        var good = Scene.Box("good", new Vector3(5, 5, 0), Vector3.One);
        engine.RunFrames(2);
        bad.transform.position = new Vector3(float.NaN, 0, 0);
        bad.velocity = new Vector3(float.PositiveInfinity, 0, 0);
        // Read after the bad values are set, so the fall measured below happens entirely while
        // they are in the world.
        float y = good.position.Y;
        engine.RunFrames(10);
        Assert.True(good.position.Y < y - 0.1f, "the others keep falling");
        Assert.True(engine.LogSink.Contains("non-finite", LogLevel.Error));
        // Logging is not enough; the infinite velocity must also have been replaced by a finite
        // one.
        Assert.True(float.IsFinite(bad.velocity.X));
    }

    [Fact]
    public void PositionSetMovesTheBodyAtOnceForQueries()
    {
        using var engine = new Engine();
        var rb = Scene.Box("box", Vector3.Zero, Vector3.One);
        rb.useGravity = false;
        // One step brings the box into the simulation; no step runs between the move and the
        // raycast, so the query must see the new position straight away.
        engine.RunFrames(1);
        rb.position = new Vector3(10, 0, 0);
        Assert.True(PhysicsQueries.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb.GetComponent<Collider>(), hit.collider);
    }
}
