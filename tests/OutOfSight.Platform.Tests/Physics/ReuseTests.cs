/*
 * Takes objects through SetActive(false) and SetActive(true), often with a change made in between,
 * and then checks contacts, motion and resting height. Most tests first let the object settle, so
 * that there is old state which could leak, and then move it away or change it before it returns.
 * ContactRecorder counts tell a fresh contact from a remembered one, and PhysicsWorld supplies the
 * step and body counts. Resting heights follow from the shape: half its height above the surface,
 * shifted by its centre.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Platform.Tests.Physics;

/// <summary>
/// Objects switched off and on again take back the shapes their colliders kept and a spare simulation body: nothing of
/// what they or the body's last owner held (contacts, pairs, mass, motion, layer, old sizes) may come back with them.
/// </summary>
[Collection(TestCollections.ProcessWide)]   // counts bytes over frames with the preference store swapped for a quiet one
public class ReuseTests
{
    /// <summary>A car as the game builds one: its box off the body's origin, a wheel sensor that meets only solids, a solid bumper on a child.</summary>
    private static Rigidbody Car(Vector3 at)
    {
        // The three shapes belong to one body: the root's box and the bumper are solid, the sensor
        // is a trigger. Switching the root off takes the children along.
        var go = new GameObject("car");
        go.transform.position = at;
        var body = go.AddComponent<BoxCollider>();
        body.size = new Vector3(1.8f, 0.6f, 4f);
        body.center = new Vector3(0, 0.1f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 1000;
        var sensor = new GameObject("sensor", go.transform);
        sensor.transform.localPosition = new Vector3(0, -0.3f, 0.3f);
        var box = sensor.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.solidsOnly = true;
        box.size = new Vector3(1.6f, 0.3f, 3.6f);
        var bumper = new GameObject("bumper", go.transform);
        bumper.transform.localPosition = new Vector3(0, 0, 2.1f);
        bumper.AddComponent<SphereCollider>().radius = 0.3f;
        return rb;
    }

    [Fact]
    public void ObjectsSwitchedOffAndOnAgainAllocateNothingOnceSeenOnce()
    {
        using var engine = new Engine();
        Scene.Ground();
        var car = Car(new Vector3(0, 0.5f, 0));
        // A marble joins as its collider comes first: built static, then moved onto its body.
        var marble = new GameObject("marble");
        marble.transform.position = new Vector3(6, 0.5f, 0);
        marble.AddComponent<SphereCollider>();
        marble.AddComponent<Rigidbody>();
        var prop = Scene.StaticBox("prop", new Vector3(-6, 0.5f, 0), Vector3.One);
        engine.RunSeconds(1);
        // One full cycle. A frame runs in each state, so the engine steps both without the objects
        // and with them back.
        void Round()
        {
            car.gameObject.SetActive(false);
            marble.SetActive(false);
            prop.gameObject.SetActive(false);
            engine.RunFrames(1);
            car.gameObject.SetActive(true);
            marble.SetActive(true);
            prop.gameObject.SetActive(true);
            engine.RunFrames(1);
        }
        // The first rounds may allocate while stores are filled and code runs for the first time;
        // they are left out of the count.
        for (int i = 0; i < 3; i++) Round();
        // Made before the first reading, so that its own allocation is not counted.
        using var quiet = new QuietPreferences();
        // This counter covers the current thread and only grows, so the difference is what the 20
        // rounds allocated here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Still what they were: the car on its wheels' box, the marble on the ground.
        engine.RunSeconds(1);
        // The box reaches 0.2 below the car's origin and the bumper ball 0.3 at the nose, which
        // together set this height.
        Assert.InRange(car.position.Y, 0.15f, 0.25f);
        Assert.InRange(marble.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ABodySwitchedOffOnTheGroundAndOnAgainInTheAirFallsFreely()
    {
        using var engine = new Engine();
        Scene.Ground();
        var rb = Scene.Box("box", new Vector3(0, 0.6f, 0), Vector3.One);
        var rec = rb.gameObject.AddComponent<ContactRecorder>();
        engine.RunSeconds(1);
        Assert.Equal(1, rec.collisionEnter);
        // No frame runs between off and on: the move has to be picked up and the ground contact
        // dropped within the same gap.
        rb.gameObject.SetActive(false);
        rb.transform.position = new Vector3(20, 5, 0);
        rb.gameObject.SetActive(true);
        // Read after the return, so a stay reported for the old place would show as a difference.
        int stays = rec.collisionStay;
        // The steps are counted rather than taken to be ten, as the expected speed depends on
        // their exact number.
        int steps = engine.GetSystem<PhysicsWorld>().StepCount;
        engine.RunFrames(10);
        steps = engine.GetSystem<PhysicsWorld>().StepCount - steps;
        // No contact of its old place: it fell as a free body does and touched nothing.
        Assert.Equal(1, rec.collisionEnter);
        Assert.Equal(stays, rec.collisionStay);
        // Ten steps of 1/60 s give about -1.635 m/s. Any touch or leftover motion would spoil the
        // figure.
        Assert.Equal(-9.81f * steps * Time.FixedDeltaTime, rb.velocity.Y, 2);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        Assert.Equal(20f, rb.position.X, 3);
        engine.RunSeconds(2);
        // The second landing is a new enter. No exit was sent for the first contact, as switching
        // the object off ends it silently.
        Assert.Equal(2, rec.collisionEnter);
        Assert.Equal(0, rec.collisionExit);
        Assert.InRange(rb.position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// The state the first body is in when it is given up.
    /// </summary>
    public enum LastOwner { Moving, Kinematic, Asleep }

    [Theory]
    [InlineData(LastOwner.Moving)]
    [InlineData(LastOwner.Kinematic)]
    [InlineData(LastOwner.Asleep)]
    public void ABodyHandedOnCarriesNothingOfItsLastOwner(LastOwner state)
    {
        using var engine = new Engine();
        // The ground listens too, so a contact kept from the first box would be noticed from that
        // side.
        var ground = Scene.Ground().gameObject.AddComponent<ContactRecorder>();
        // Mass, detection mode and locks all differ from what the second box asks for, so that one
        // carried over changes a result below.
        var a = Scene.Box("a", new Vector3(0, 0.6f, 0), Vector3.One, mass: 10);
        a.collisionDetectionMode = CollisionDetectionMode.Continuous;
        a.constraints = RigidbodyConstraints.FreezeRotation;
        a.isKinematic = state == LastOwner.Kinematic;
        // Three seconds let the box fall asleep; half a second is enough for it to land, or to
        // hang in place when kinematic.
        engine.RunSeconds(state == LastOwner.Asleep ? 3 : 0.5f);
        // Set just before the body is given up, so that there is real speed to carry over.
        if (state == LastOwner.Moving) a.velocity = new Vector3(30, 0, 0);
        if (state == LastOwner.Asleep) Assert.True(a.IsSleeping());
        engine.RunFrames(1);
        var world = engine.GetSystem<PhysicsWorld>();
        a.gameObject.SetActive(false);
        // A frame passes so that the release is complete before the counts are taken.
        engine.RunFrames(1);
        int groundContacts = ground.collisionEnter + ground.collisionStay;
        int made = world.SimulationBodyCount;

        // Far from the first box and high above the ground, with gravity off, so it should neither
        // touch nor move.
        var b = Scene.Box("b", new Vector3(-10, 5, 0), new Vector3(2, 2, 2), mass: 2);
        b.useGravity = false;
        var rec = b.gameObject.AddComponent<ContactRecorder>();
        Assert.Equal(made, world.SimulationBodyCount); // it took a's body: none was made
        engine.RunFrames(2);
        // Compared exactly: after two steps without a push, any trace of the 30 m/s or of gravity
        // would show.
        Assert.Equal(Vector3.Zero, b.velocity);
        Assert.Equal(Vector3.Zero, b.angularVelocity);
        Assert.Equal(new Vector3(-10, 5, 0), b.position);
        Assert.False(b.IsSleeping());
        // Its own mass and freedom: an impulse of 4 moves 2 kg at 2 m/s, a torque turns it.
        b.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        b.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        engine.RunFrames(1);
        Assert.Equal(2f, b.velocity.X, 3);
        // VelocityChange leaves inertia out, so 1 is the turning speed itself; a rotation lock
        // left over from the first box would hold it at 0.
        Assert.Equal(1f, b.angularVelocity.Y, 2);
        Assert.Equal(0, rec.collisionEnter);
        Assert.Equal(groundContacts, ground.collisionEnter + ground.collisionStay);
        // And it falls and rests as a body of its size does.
        b.useGravity = true;
        // The spin is stopped so that the box comes down flat, with its centre at half its height
        // of 2.
        b.angularVelocity = Vector3.Zero;
        engine.RunSeconds(3);
        Assert.InRange(b.position.Y, 0.95f, 1.05f);
        Assert.Equal(1, rec.collisionEnter);
    }

    /// <summary>
    /// What is altered while the object is off, each needing a different check of whether the kept
    /// shape still fits.
    /// </summary>
    public enum Change { Nothing, Size, Center, Scale }

    /// <summary>
    /// The height is where the origin ends up: 0.5 for a unit box, 1 when size or scale doubles it,
    /// and 0 when the centre moves up by 0.5, as the underside is then level with the origin.
    /// </summary>
    [Theory]
    [InlineData(Change.Nothing, 0.5f)]
    [InlineData(Change.Size, 1f)]
    [InlineData(Change.Center, 0f)]
    [InlineData(Change.Scale, 1f)]
    public void WhatChangedWhileSwitchedOffIsBuiltAnew(Change change, float restingHeight)
    {
        using var engine = new Engine();
        Scene.Ground();
        var rb = Scene.Box("box", new Vector3(0, 0.6f, 0), Vector3.One);
        var box = rb.GetComponent<BoxCollider>()!;
        // The shape is used in its old form first, so that there is one to keep.
        engine.RunSeconds(1);
        rb.gameObject.SetActive(false);
        switch (change)
        {
            case Change.Size: box.size = new Vector3(2, 2, 2); break;
            case Change.Center: box.center = new Vector3(0, 0.5f, 0); break;
            case Change.Scale: rb.transform.localScale = new Vector3(2, 2, 2); break;
        }
        // High enough that the doubled box starts clear of the ground.
        rb.transform.position = new Vector3(0, 3, 0);
        rb.gameObject.SetActive(true);
        engine.RunSeconds(3);
        Assert.InRange(rb.position.Y, restingHeight - 0.05f, restingHeight + 0.05f);
        // In all four cases the underside rests at 0, so the reported bounds must follow the
        // change as well.
        Assert.InRange(box.bounds.min.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void ALayerChangedWhileSwitchedOffIsObeyed()
    {
        using var engine = new Engine();
        Scene.Ground();
        var world = engine.GetSystem<PhysicsWorld>();
        // Forbids the pair of layers 0 and 9 before the box exists. The box starts on layer 0,
        // where the ground is, and so lands at first.
        world.SetLayerCollision(0, 9, false);
        var rb = Scene.Box("box", new Vector3(0, 0.6f, 0), Vector3.One);
        var rec = rb.gameObject.AddComponent<ContactRecorder>();
        engine.RunSeconds(1);
        rb.gameObject.SetActive(false);
        rb.gameObject.layer = 9;
        rb.transform.position = new Vector3(0, 2, 0);
        rb.gameObject.SetActive(true);
        engine.RunSeconds(1.5f);
        // A fall of 1.5 s from 2 passes -2 by far, unless the ground still holds the box under its
        // old layer.
        Assert.True(rb.position.Y < -2f, $"still held at {rb.position.Y}");
        Assert.Equal(1, rec.collisionEnter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMeshGivenNewVerticesWhileSwitchedOffIsBuiltFromThem(bool bumpVersion)
    {
        using var engine = new Engine();
        var ground = Scene.Ground();
        engine.RunFrames(1);
        ground.gameObject.SetActive(false);
        var mesh = ground.sharedMesh!;
        // A new array one unit higher; a unit box should then rest at 1.5 and not at 0.5.
        var raised = mesh.vertices.Select(v => v + new Vector3(0, 1, 0)).ToArray();
        // Two ways to change a mesh. Here the vertex array stays the same object and only its
        // contents differ, so assigning triangles to itself is what signals the change; the other
        // branch hands over a different array.
        if (bumpVersion) { Array.Copy(raised, mesh.vertices, raised.Length); mesh.triangles = mesh.triangles; }
        else mesh.vertices = raised;
        ground.gameObject.SetActive(true);
        var rb = Scene.Box("box", new Vector3(0, 3, 0), Vector3.One);
        engine.RunSeconds(3);
        Assert.InRange(rb.position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void AColliderMadeATriggerAndBackMeetsAsWhatItIsNow()
    {
        using var engine = new Engine();
        var platform = Scene.StaticBox("platform", new Vector3(0, 0, 0), new Vector3(4, 1, 4));
        var seen = platform.gameObject.AddComponent<ContactRecorder>();
        var first = Scene.Box("first", new Vector3(0, 1.1f, 0), Vector3.One);
        engine.RunSeconds(1);
        // The platform's top is at 0.5, so a unit box rests at 1.
        Assert.InRange(first.position.Y, 0.95f, 1.05f);
        Assert.Equal(1, seen.collisionEnter);
        // Switched while the box is resting on it: the support must go at once, and the same
        // overlap be heard as a trigger.
        platform.isTrigger = true;
        engine.RunSeconds(1);
        Assert.True(first.position.Y < -1f, $"still held at {first.position.Y}");
        Assert.Equal(1, seen.triggerEnter);
        // The box leaves through the underside at -0.5, which ends the trigger contact.
        Assert.Equal(1, seen.triggerExit);
        platform.isTrigger = false;
        // A second box is needed since the first has fallen away below. It lands as a new
        // collision, and the trigger count must stay where it was.
        var second = Scene.Box("second", new Vector3(0, 2, 0), Vector3.One);
        engine.RunSeconds(2);
        Assert.InRange(second.position.Y, 0.95f, 1.05f);
        Assert.Equal(2, seen.collisionEnter);
        Assert.Equal(1, seen.triggerEnter);
    }
}
