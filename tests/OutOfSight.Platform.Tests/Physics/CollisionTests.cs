/*
 * Checks what colliding bodies report and what may collide at all: impulses, normals and relative
 * velocities, the layer matrix, trigger overlaps, and fast bodies against thin obstacles. A test
 * builds its scene in a fresh Engine, hangs a recorder on one or both sides, runs steps, and then
 * compares callback counts and positions. Layer rules belong to the engine's PhysicsWorld and can
 * change between steps, so several tests run the same pair before and after a change. The
 * positions are chosen so that a wrongly blocked or wrongly passed body ends well outside the
 * expected range.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using PhysicsQueries = OutOfSight.Platform.Physics.Physics;

namespace OutOfSight.Platform.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void HeadOnHitReportsImpulseAndRelativeVelocityToBothSides()
    {
        using var engine = new Engine();
        var a = Scene.Box("a", new Vector3(-2, 0, 0), Vector3.One, mass: 2);
        var b = Scene.Box("b", new Vector3(2, 0, 0), Vector3.One, mass: 2);
        // Without gravity and ground the boxes stay on one line, so the hit is purely along X.
        // Their faces are 3 m apart and close at 8 m/s, meeting after about 0.38 s, well within
        // the 120 allowed below.
        a.useGravity = b.useGravity = false;
        a.velocity = new Vector3(4, 0, 0);
        b.velocity = new Vector3(-4, 0, 0);
        var ra = a.gameObject.AddComponent<ContactRecorder>();
        var rb = b.gameObject.AddComponent<ContactRecorder>();
        Vector3 enterImpulseA = default, enterRelA = default, enterNormalA = default;
        engine.RunUntil(() =>
        {
            // Copies the values once, when the first enter is seen; the check against default
            // keeps later contacts from replacing them.
            if (ra.collisionEnter == 1 && enterImpulseA == default) { enterImpulseA = ra.lastImpulse; enterRelA = ra.lastRelativeVelocity; enterNormalA = ra.lastNormal; }
            return ra.collisionEnter > 0 && rb.collisionEnter > 0;
        }, 120);
        engine.RunFrames(1);
        Assert.Equal(1, ra.collisionEnter);
        Assert.Equal(1, rb.collisionEnter);
        Assert.Same(b.GetComponent<Collider>(), ra.lastOther);
        // Inelastic: each side loses its 4 m/s, an impulse of 2 kg × 4 m/s = 8 N·s, pushing it back.
        Assert.InRange(enterImpulseA.X, -8.8f, -7.2f);
        Assert.InRange(MathF.Abs(enterImpulseA.Y) + MathF.Abs(enterImpulseA.Z), 0, 0.1f);
        // The relative velocity is the other body's minus this one's, -4 - 4 = -8. The narrow
        // range holds only for the speeds before the impact, since both boxes have nearly stopped
        // afterwards.
        Assert.InRange(enterRelA.X, -8.01f, -7.99f);
        Assert.True(enterNormalA.X < -0.99f, $"the normal points from the other body towards this one: {enterNormalA}");
        Assert.True(a.velocity.Length() < 0.3f && b.velocity.Length() < 0.3f);
    }

    [Fact]
    public void FallingBoxFeelsTheGroundPushUpAndLeavesWhenLifted()
    {
        using var engine = new Engine();
        var ground = Scene.Ground();
        var rb = Scene.Box("box", new Vector3(0, 3, 0), Vector3.One);
        var rec = rb.gameObject.AddComponent<ContactRecorder>();
        var groundRec = ground.gameObject.AddComponent<ContactRecorder>();
        engine.RunUntil(() => rec.collisionEnter > 0, 120);
        Assert.True(rec.lastImpulse.Y > 0.5f, $"impulse {rec.lastImpulse}");
        // Positive because the ground's velocity minus the box's is 0 - (-v). A fall of 2.5 m
        // gives roughly 7 m/s under normal gravity.
        Assert.True(rec.lastRelativeVelocity.Y > 5f, $"relative velocity {rec.lastRelativeVelocity}");
        Assert.True(rec.lastNormal.Y > 0.99f);
        Assert.Equal(1, groundRec.collisionEnter);
        engine.RunFrames(10);
        Assert.True(rec.collisionStay > 0);
        // A jump rather than a motion must still end the contact, with one exit on each side.
        rb.position = new Vector3(0, 10, 0);
        engine.RunFrames(2);
        Assert.Equal(1, rec.collisionExit);
        Assert.Equal(1, groundRec.collisionExit);
    }

    private const int BodyLayer = 8, GroundOnlyLayer = 9;

    /// <summary>The rule a game might set: colliders on <see cref="GroundOnlyLayer"/> meet the Default layer and nothing else.</summary>
    private static void MeetOnlyTheDefaultLayer(Engine engine)
    {
        var world = engine.GetSystem<PhysicsWorld>();
        // Starts at 1 so that layer 0 keeps meeting this layer. The loop also reaches
        // GroundOnlyLayer itself, so two colliders on it ignore each other too.
        for (int layer = 1; layer < PhysicsWorld.LayerCount; layer++) world.SetLayerCollision(GroundOnlyLayer, layer, false);
    }

    [Fact]
    public void GroundOnlyBodyPassesThroughAnotherBodyButLandsOnGround()
    {
        using var engine = new Engine();
        MeetOnlyTheDefaultLayer(engine);
        Scene.Ground();
        var player = Scene.Box("player", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), mass: 5);
        player.gameObject.layer = BodyLayer;
        var playerRec = player.gameObject.AddComponent<ContactRecorder>();
        // Starts straight above the player, whose top is at 1. If the two met, the ghost would
        // come to rest at 1.5 instead of the 0.5 checked below.
        var ghost = Scene.Box("ghost", new Vector3(0, 3, 0), Vector3.One);
        ghost.gameObject.layer = GroundOnlyLayer;
        var ghostRec = ghost.gameObject.AddComponent<ContactRecorder>();
        engine.RunSeconds(3);
        Assert.InRange(ghost.position.Y, 0.45f, 0.55f);
        Assert.DoesNotContain(playerRec.log, l => l.Contains("ghost"));
        Assert.Equal(1, ghostRec.collisionEnter);
        Assert.Equal("ground", ghostRec.lastOther!.name);
        Assert.InRange(player.position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// The first two rows give the same pair in both orders; the last sets a layer against itself,
    /// where both orders are the same entry.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(4, 3)]
    [InlineData(6, 6)]
    public void LayersSetNotToCollideNeverMeetEitherWayRound(int set1, int set2)
    {
        using var engine = new Engine();
        var world = engine.GetSystem<PhysicsWorld>();
        world.SetLayerCollision(set1, set2, false);
        Assert.False(world.GetLayerCollision(set1, set2));
        Assert.False(world.GetLayerCollision(set2, set1));
        Assert.True(world.GetIgnoreLayerCollision(set2, set1));
        // Switching off one pair must leave the rest of the layer's row alone.
        Assert.True(world.GetLayerCollision(set1, 0));
        var a = Scene.Box("a", new Vector3(-1.5f, 0, 0), Vector3.One);
        var b = Scene.Box("b", new Vector3(1.5f, 0, 0), Vector3.One);
        a.useGravity = b.useGravity = false;
        a.gameObject.layer = set1;
        b.gameObject.layer = set2;
        a.velocity = new Vector3(3, 0, 0);
        b.velocity = new Vector3(-3, 0, 0);
        var rec = a.gameObject.AddComponent<ContactRecorder>();
        engine.RunSeconds(1.5f);
        Assert.Equal(0, rec.collisionEnter);
        // Moving freely, a goes from -1.5 to 3 in 1.5 s at 3 m/s; a collision would have stopped
        // it near -0.5.
        Assert.True(a.position.X > 1.5f, "the two bodies should have passed through each other");

        // Switched back on with the arguments reversed, which must clear the same entry. The
        // recorder still stands at 0, so the single enter below comes from this second pass.
        world.SetLayerCollision(set2, set1, true);
        Assert.True(world.GetLayerCollision(set1, set2));
        a.position = new Vector3(-1.5f, 0, 0); b.position = new Vector3(1.5f, 0, 0);
        a.velocity = new Vector3(3, 0, 0); b.velocity = new Vector3(-3, 0, 0);
        engine.RunSeconds(1.5f);
        Assert.Equal(1, rec.collisionEnter);
    }

    [Fact]
    public void AWorldStartsWithEveryLayerMeetingEveryLayerAndTheMatrixIsPerWorld()
    {
        using var engine = new Engine();
        var world = engine.GetSystem<PhysicsWorld>();
        // A mask of -1 has all 32 bits set, one for each layer.
        for (int a = 0; a < PhysicsWorld.LayerCount; a++)
            Assert.Equal(-1, world.GetLayerCollisionMask(a));
        world.SetLayerCollision(9, 8, false);
        // Made after the first world was changed, so a matrix shared between worlds would show the
        // change here; the last check makes sure that the new engine did not reset the first
        // one's.
        using var other = new Engine();
        Assert.True(other.GetSystem<PhysicsWorld>().GetLayerCollision(8, 9));
        Assert.False(world.GetLayerCollision(8, 9));
    }

    /// <summary>
    /// The values just below and just above the valid range, each paired with layer 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    public void ALayerOutsideTheMatrixIsRefused(int layer1, int layer2)
    {
        using var engine = new Engine();
        var world = engine.GetSystem<PhysicsWorld>();
        world.SetLayerCollision(layer1, layer2, false);
        Assert.False(world.GetLayerCollision(layer1, layer2));
        // Exactly one entry: the refused write logs it, and the read after it adds no second one.
        Assert.Single(engine.LogSink.Entries, e => e.Message.Contains("layers must be 0 to 31"));
        // C# uses only the low five bits of an int's shift count, so 1 << 32 is bit 0 and 1 << -1
        // is bit 31. An unchecked write could thus clear a valid bit in layer 0's row, which this
        // would reveal.
        Assert.Equal(-1, world.GetLayerCollisionMask(0));
    }

    [Fact]
    public void IgnoredLayersSendNoTriggerEvents()
    {
        using var engine = new Engine();
        PhysicsQueries.IgnoreLayerCollision(3, 4);
        var volume = Scene.StaticBox("volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        volume.gameObject.layer = 3;
        var rec = volume.gameObject.AddComponent<ContactRecorder>();
        var rb = Scene.Box("box", Vector3.Zero, Vector3.One);
        rb.useGravity = false;
        rb.gameObject.layer = 4;
        engine.RunFrames(3);
        Assert.Equal(0, rec.triggerEnter);
        // The box has been inside the volume all along, so allowing the pair again must raise the
        // enter without any movement.
        PhysicsQueries.IgnoreLayerCollision(3, 4, false);
        engine.RunFrames(3);
        Assert.Equal(1, rec.triggerEnter);
    }

    /// <summary>
    /// A layer change that forbids the pair drops the overlap silently, and allowing it again
    /// counts as a new overlap. Enter and exit therefore need not balance for a body that changes
    /// layer.
    /// </summary>
    [Fact]
    public void MovingToALayerThatIgnoresTheVolumeEndsTheOverlapWithoutExit()
    {
        using var engine = new Engine();
        MeetOnlyTheDefaultLayer(engine);
        var volume = Scene.StaticBox("volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        volume.gameObject.layer = 2;
        var rec = volume.gameObject.AddComponent<ContactRecorder>();
        var car = Scene.Box("car", Vector3.Zero, Vector3.One);
        car.useGravity = false;
        car.gameObject.layer = BodyLayer;
        engine.RunFrames(2);
        Assert.Equal(1, rec.triggerEnter);
        // Layer and position change before the same step, so the pair is already ignored when the
        // car is found outside, and no exit is sent.
        car.gameObject.layer = GroundOnlyLayer;
        car.position = new Vector3(10, 0, 0);
        engine.RunFrames(3);
        Assert.Equal(0, rec.triggerExit);
        car.position = Vector3.Zero;
        engine.RunFrames(2);
        Assert.Equal(1, rec.triggerEnter); // the ground-only layer meets nothing else
        car.gameObject.layer = BodyLayer;
        engine.RunFrames(2);
        // A second enter with no exit in between: the first overlap was forgotten, not resumed.
        Assert.Equal(2, rec.triggerEnter);
    }

    [Fact]
    public void FastCarSizedBoxStaysOnTheRoadAndDoesNotTunnelThroughAWall()
    {
        using var engine = new Engine();
        Scene.Ground(halfSize: 100, cells: 40);
        var wall = Scene.StaticBox("wall", new Vector3(0, 1, 60), new Vector3(20, 2, 0.3f));
        var car = Scene.Box("car", new Vector3(0, 0.4f, 0), new Vector3(1.8f, 0.6f, 4f), mass: 1000);
        car.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var rec = car.gameObject.AddComponent<ContactRecorder>();
        engine.RunFrames(30);
        // 200 km/h is about 55.6 m/s, or 0.93 m in a step of 1/60 s: three times the wall's
        // thickness, so checking only the positions at the end of each step could miss it.
        float speed = 200f / 3.6f;
        car.velocity = new Vector3(0, 0, speed);
        float minY = float.MaxValue;
        // Unhindered, 120 steps would carry the car about 111 m, far beyond the wall at 60.
        for (int i = 0; i < 120; i++)
        {
            car.AddForce(new Vector3(0, 0, 3000)); // keep pushing forward
            engine.RunFrames(1);
            // Sampled after every step, because a brief dip into the road would no longer show in
            // the final position.
            minY = MathF.Min(minY, car.position.Y);
            if (i % 10 == 0) Console.WriteLine($"{i}: {car.position} {car.velocity} {car.transform.eulerAngles}");
        }
        Assert.True(car.position.Z < 60f, $"tunnelled to z = {car.position.Z}");
        Assert.True(minY > 0.2f, $"sank into the road: y = {minY}");
        Assert.Contains(rec.log, l => l == "CollisionEnter wall");
        _ = wall;
    }

    /// <summary>Reads every contact of a collision, as its receiver sees them.</summary>
    private sealed class ContactLister : GameBehaviour
    {
        public readonly List<ContactPoint> contacts = new();
        public int stays;
        protected override void OnCollisionStay(Collision c)
        {
            stays++;
            // Cleared on each call, so the list holds the contacts of the latest stay only and not
            // a sum over steps.
            contacts.Clear();
            for (int i = 0; i < c.contactCount; i++) contacts.Add(c.GetContact(i));
        }
    }

    [Fact]
    public void ABoxOnManyTrianglesGetsAllItsContactsEveryStep()
    {
        using var engine = new Engine();
        Scene.Ground(halfSize: 4, cells: 8);   // 1 m cells: the box below rests on about 18 triangles
        // The 0.1 offset makes the slab span -1.4 to 1.6 on X and Z, so its edges do not fall on
        // the lines between the 1 m cells. The point ranges below are this span widened by 0.05.
        var box = Scene.Box("slab", new Vector3(0.1f, 0.25f, 0.1f), new Vector3(3f, 0.5f, 3f), mass: 10);
        var lister = box.gameObject.AddComponent<ContactLister>();
        engine.RunFrames(60);
        Assert.True(lister.stays > 0);
        // The slab's underside has four corners, so more than four contacts means that those from
        // several triangles were brought together.
        Assert.True(lister.contacts.Count > 4, $"only {lister.contacts.Count} contacts");
        foreach (var c in lister.contacts)
        {
            // Seen from the slab: the normal points from the ground into the slab, the point lies under the slab.
            Assert.True(c.normal.Y > 0.99f, $"normal {c.normal}");
            Assert.InRange(c.point.Y, -0.05f, 0.05f);
            Assert.InRange(c.point.X, -1.45f, 1.65f);
            Assert.InRange(c.point.Z, -1.45f, 1.65f);
            Assert.Same(box.GetComponent<Collider>(), c.thisCollider);
        }
    }

    /// <summary>A vertical square of two triangles facing -z (towards a body coming from smaller z).</summary>
    private static MeshCollider MeshWall(float z, float halfSize)
    {
        var mesh = new OutOfSight.Platform.Rendering.Mesh { name = "wall" };
        mesh.vertices = new[] { new Vector3(-halfSize, 0, z), new Vector3(halfSize, 0, z), new Vector3(halfSize, 2 * halfSize, z), new Vector3(-halfSize, 2 * halfSize, z) };
        // The winding decides which side is the front. For 0, 2, 1 the cross product of the edges
        // (2h, 2h, 0) and (2h, 0, 0) points to -z, and 0, 3, 2 gives the same; swapping two
        // indices would turn a triangle away from the approaching body.
        mesh.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        var go = new GameObject("wall");
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        return mc;
    }

    [Theory]
    [InlineData(false)]   // falls flat onto the road mesh at 60 m/s, a step carrying it ten times its thickness
    [InlineData(true)]    // flies edge-first along the road into a mesh wall at 60 m/s
    public void AThinFastPlateIsSweptAgainstTheMeshItHeadsInto(bool intoWall)
    {
        using var engine = new Engine();
        Scene.Ground(halfSize: 100, cells: 40);
        if (intoWall) MeshWall(30f, 10f);
        // In both cases the 0.1 m side lies along the direction of travel, so one step can jump
        // from fully before the surface to fully behind it.
        var size = intoWall ? new Vector3(2f, 2f, 0.1f) : new Vector3(2f, 0.1f, 2f);
        var plate = Scene.Box("plate", intoWall ? new Vector3(0, 3f, 0) : new Vector3(0, 20f, 0), size, mass: 5);
        // Gravity is off for the flight at the wall, so the plate keeps its height of 3 and does
        // not touch the road first.
        plate.useGravity = !intoWall;
        plate.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var rec = plate.gameObject.AddComponent<ContactRecorder>();
        plate.velocity = intoWall ? new Vector3(0, 0, 60f) : new Vector3(0, -60f, 0);
        // The road is reached after about 0.33 s and the wall after about 0.5 s, so 90 frames also
        // leave time for a plate that got through to be far beyond.
        engine.RunFrames(90);
        if (intoWall) Assert.True(plate.position.Z < 30f, $"passed the wall: z = {plate.position.Z}");
        else Assert.True(plate.position.Y > -0.01f, $"fell through the road: y = {plate.position.Y}");
        Assert.Contains(rec.log, l => l == (intoWall ? "CollisionEnter wall" : "CollisionEnter ground"));
        // The sweep against the road's triangles is skipped only when the simulation says its continuous pass runs.
        Assert.True(PhysicsWorld.ccdPhaseReadable);
    }
}
