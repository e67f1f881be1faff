/*
 * Checks which collider pairs send trigger messages and how often, by putting ContactRecorder
 * components on the objects and comparing their counters after stepping the engine. Bodies are
 * driven by velocity, placed by hand or swept over by a moving volume, and colliders are switched
 * off and on while they overlap. The rule running through the tests is that an exit is sent when
 * an overlap ends by movement, not when a collider or its object is switched off, so enters and
 * exits need not pair up.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>A 2-unit volume at the origin and a unit box on a kinematic-free path through it along X.</summary>
    private static (ContactRecorder volume, ContactRecorder mover, Rigidbody body) PassThrough(Engine engine)
    {
        var volume = Scene.StaticBox("volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).gameObject.AddComponent<ContactRecorder>();
        // Half sizes 1 and 0.5 add up to 1.5, so at x = -4 the box starts clear of the volume. It
        // has no velocity yet: the caller either sets one or moves the box to the origin.
        var body = Scene.Box("mover", new Vector3(-4, 0, 0), Vector3.One);
        body.useGravity = false;
        var mover = body.gameObject.AddComponent<ContactRecorder>();
        return (volume, mover, body);
    }

    [Fact]
    public void BoxPassingThroughVolumeEntersStaysAndExitsOnce()
    {
        using var engine = new Engine();
        var (volume, mover, body) = PassThrough(engine);
        body.velocity = new Vector3(3, 0, 0); // 8 units in 8/3 s; inside while |x| < 1.5 → 1 s = 60 steps
        engine.RunSeconds(4);
        Assert.Equal(1, volume.triggerEnter);
        Assert.Equal(1, volume.triggerExit);
        Assert.Equal(1, mover.triggerEnter);
        Assert.Equal(1, mover.triggerExit);
        // The range leaves a few steps of room around the 60 worked out above, for the steps at
        // which the overlap begins and ends.
        Assert.InRange(volume.triggerStay, 55, 62);
        Assert.Equal(volume.triggerStay, mover.triggerStay);
        Assert.Same(body.GetComponent<Collider>(), volume.lastOther);
        Assert.Equal(0, volume.collisionEnter + mover.collisionEnter);
        // At 3 units a second for 4 s the box would reach x = 8, so passing 4 shows it was not
        // held back.
        Assert.True(body.transform.position.X > 4f, "a trigger does not stop the body");
    }

    [Fact]
    public void DeactivatingInsideSendsNoExitAndReactivatingSendsNewEnter()
    {
        using var engine = new Engine();
        var (volume, mover, body) = PassThrough(engine);
        // With no gravity and no velocity the box stays here, so later changes in the counters
        // come from switching it off and on.
        body.transform.position = Vector3.Zero;
        engine.RunFrames(3);
        Assert.Equal(1, volume.triggerEnter);

        body.gameObject.SetActive(false);
        engine.RunFrames(3);
        Assert.Equal(0, volume.triggerExit);

        body.gameObject.SetActive(true);
        engine.RunFrames(3);
        // Two enters stand against no exit. Game code that counts what is inside a volume by
        // adding and subtracting these messages has to allow for that.
        Assert.Equal(2, volume.triggerEnter);
        Assert.Equal(0, volume.triggerExit);
    }

    [Fact]
    public void DisablingTheVolumeSendsNoExitAndEnablingSendsNewEnter()
    {
        using var engine = new Engine();
        var (volume, _, body) = PassThrough(engine);
        body.transform.position = Vector3.Zero;
        engine.RunFrames(2);
        var col = volume.GetComponent<Collider>()!;
        // Only the collider is switched off; the object and its recorder stay active and could
        // still receive messages.
        col.enabled = false;
        engine.RunFrames(2);
        // Taken after two frames with the collider off, so the next two must add nothing to it.
        int stays = volume.triggerStay;
        engine.RunFrames(2);
        Assert.Equal(stays, volume.triggerStay);
        col.enabled = true;
        engine.RunFrames(2);
        Assert.Equal(2, volume.triggerEnter);
        Assert.Equal(0, volume.triggerExit);
    }

    /// <summary>
    /// The boxes overlap from the start in every row: the sensor spans x = 0 to 1, the volume -1 to
    /// 1. The outcome therefore depends only on the kinds of collider. Without a body the kinematic
    /// flag is not used.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]   // trigger with a body meets a static trigger
    [InlineData(false, false, false, false)] // two static triggers never meet
    [InlineData(true, true, false, true)]    // kinematic body's trigger meets a static trigger
    [InlineData(true, false, true, true)]    // trigger on a body meets a static solid collider
    public void WhoMeetsWhom(bool moverHasBody, bool kinematic, bool volumeSolid, bool expected)
    {
        using var engine = new Engine();
        var volume = Scene.StaticBox("volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: !volumeSolid).gameObject.AddComponent<ContactRecorder>();
        var go = new GameObject("sensor");
        go.transform.position = new Vector3(0.5f, 0, 0);
        go.AddComponent<BoxCollider>().isTrigger = true;
        var sensor = go.AddComponent<ContactRecorder>();
        if (moverHasBody)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.isKinematic = kinematic;
        }
        engine.RunFrames(3);
        Assert.Equal(expected ? 1 : 0, sensor.triggerEnter);
        // Both sides hear of the meeting, also when the volume is solid and only the sensor is a
        // trigger.
        Assert.Equal(expected ? 1 : 0, volume.triggerEnter);
    }

    [Fact]
    public void ChildTriggerReportsToItsObjectAndToTheBodysObject()
    {
        using var engine = new Engine();
        Scene.StaticBox("volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // The car's own box spans y = 4.5 to 5.5, well above the volume's top at 1, so an enter on
        // the car can only come through its wheel.
        var root = Scene.Box("car", new Vector3(0, 5, 0), Vector3.One);
        root.useGravity = false;
        var carRecorder = root.gameObject.AddComponent<ContactRecorder>();
        var wheel = new GameObject("wheel", root.transform);
        wheel.transform.localPosition = new Vector3(0, -5, 0); // at the origin, inside the volume
        wheel.AddComponent<BoxCollider>().isTrigger = true;
        var wheelRecorder = wheel.AddComponent<ContactRecorder>();
        engine.RunFrames(2);
        Assert.Equal(1, wheelRecorder.triggerEnter);
        Assert.Equal(1, carRecorder.triggerEnter);
        // The car is told of the volume that was met, not of its own child that met it.
        Assert.Equal("volume", carRecorder.lastOther!.name);
    }

    [Fact]
    public void SleepingBodyInsideAVolumeGetsNoExit()
    {
        using var engine = new Engine();
        Scene.Ground();
        // Spans y = -0.5 to 1.5, so the box is inside both at its start and at rest on the ground.
        var volume = Scene.StaticBox("volume", new Vector3(0, 0.5f, 0), new Vector3(3, 2, 3), trigger: true).gameObject.AddComponent<ContactRecorder>();
        var rb = Scene.Box("box", new Vector3(0, 0.6f, 0), Vector3.One);
        engine.RunSeconds(4);
        // Checked first, because the missing exit says something about sleep only if the body
        // really sleeps.
        Assert.True(rb.IsSleeping());
        Assert.Equal(1, volume.triggerEnter);
        Assert.Equal(0, volume.triggerExit);
        // Moving the volume away from the sleeping box ends the overlap.
        volume.transform.position = new Vector3(20, 0.5f, 0);
        engine.RunFrames(3);
        Assert.Equal(1, volume.triggerExit);
    }

    /// <summary>Carries its object along +X every physics step, as a camera rig carries its volumes.</summary>
    public sealed class Carrier : GameBehaviour
    {
        public float speed = 6f;
        /// <summary>
        /// Writes the transform directly and the rig has no body, so the volume moves as a static
        /// trigger. At speed 6 it covers 24 units in 4 s.
        /// </summary>
        protected override void FixedUpdate() => transform.position += new Vector3(speed * Time.DeltaTime, 0, 0);
    }

    /// <summary>
    /// Half sizes 1.5 and 0.5 make the volume overlap a box while their centres are less than 2
    /// apart on X: the box at 4 from x = 2 to 6, the one at 12 until 14. The run ends at 20, so all
    /// three exits have happened by then.
    /// </summary>
    [Fact]
    public void VolumeCarriedByAMovingParentSweepsOverRestingBodies()
    {
        using var engine = new Engine();
        Scene.Ground();
        var boxes = new List<ContactRecorder>();
        for (int i = 0; i < 3; i++)
            boxes.Add(Scene.Box("box" + i, new Vector3(4 + i * 4, 0.5f, 0), Vector3.One).gameObject.AddComponent<ContactRecorder>());
        engine.RunSeconds(2); // the boxes settle and fall asleep
        var rig = new GameObject("rig");
        rig.transform.position = new Vector3(-4, 0, 0);
        var volume = new GameObject("view", rig.transform);
        volume.transform.localPosition = new Vector3(0, 1, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Centred at y = 1, the volume reaches from -0.5 to 2.5 and so dips below the ground as
        // well; the expected three enters leave no room for one from the ground.
        box.size = new Vector3(3, 3, 3);
        var seen = volume.AddComponent<ContactRecorder>();
        rig.AddComponent<Carrier>();
        engine.RunSeconds(4); // from x = -4 to x = 20
        Assert.Equal(3, seen.triggerEnter);
        Assert.Equal(3, seen.triggerExit);
        Assert.All(boxes, b => Assert.Equal(1, b.triggerEnter));
        Assert.All(boxes, b => Assert.Equal(1, b.triggerExit));
    }

    /// <summary>
    /// Same rule as for a static volume, here for a trigger that is one of several colliders on a
    /// moving body. The car's box at y = 10 never touches the volume, so the volume's counts come
    /// from the sensor alone.
    /// </summary>
    [Fact]
    public void DisablingATriggerOnABodyTakesItOutAndEnablingPutsItBack()
    {
        using var engine = new Engine();
        var volume = Scene.StaticBox("volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).gameObject.AddComponent<ContactRecorder>();
        var car = Scene.Box("car", new Vector3(0, 10, 0), Vector3.One);
        car.useGravity = false;
        var sensor = new GameObject("sensor", car.transform);
        sensor.transform.localPosition = new Vector3(0, -10, 0);
        var col = sensor.AddComponent<BoxCollider>();
        col.isTrigger = true;
        engine.RunFrames(2);
        Assert.Equal(1, volume.triggerEnter);
        col.enabled = false;
        engine.RunFrames(2);
        Assert.Equal(0, volume.triggerExit);
        int stays = volume.triggerStay;
        engine.RunFrames(2);
        Assert.Equal(stays, volume.triggerStay);
        col.enabled = true;
        engine.RunFrames(2);
        Assert.Equal(2, volume.triggerEnter);
    }
}
