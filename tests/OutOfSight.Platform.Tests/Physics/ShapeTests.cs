/*
 * Builds small scenes, steps them and checks what the physics makes of each collider shape:
 * resting height, scaled bounds, centre of mass, body removal and bounce. A test creates its
 * Engine first, then adds objects straight or through the Scene helpers; the objects are never
 * handed the engine, so that order is kept throughout. State is then read from the Rigidbody, the
 * Collider or a ray query after RunFrames or RunSeconds has advanced the simulation.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using PhysicsQueries = OutOfSight.Platform.Physics.Physics;

namespace OutOfSight.Platform.Tests.Physics;

public class ShapeTests
{
    /// <summary>
    /// The base lies in the plane y = 0 and the apex at 2s, so the object's origin is on the base,
    /// not at the middle of the solid. With s = 0.5 the solid is 1 high and rests with its origin
    /// at height 0, the value the hull case expects.
    /// </summary>
    private static Mesh Tetrahedron(float s)
    {
        var m = new Mesh { vertices = new[] { new Vector3(-s, 0, -s), new Vector3(s, 0, -s), new Vector3(0, 0, s), new Vector3(0, 2 * s, 0) } };
        // Every face is ordered so that the cross product of its first two edges points outward;
        // for 0, 1, 2 that is straight down.
        m.triangles = new[] { 0, 1, 2, 0, 3, 1, 1, 3, 2, 2, 3, 0 };
        return m;
    }

    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule-y", 1.0f)]   // height 2 standing up: centre 1 above the ground
    [InlineData("capsule-x", 0.5f)]   // lying along X: radius 0.5
    [InlineData("hull", 0.0f)]        // tetrahedron resting on its base: the object's origin on the ground
    public void EachShapeComesToRestOnTheGround(string kind, float expectedY)
    {
        using var engine = new Engine();
        Scene.Ground();
        var go = new GameObject(kind);
        go.transform.position = new Vector3(0, 3, 0); // right over a vertex where six of the ground's triangles meet
        switch (kind)
        {
            case "sphere": go.AddComponent<SphereCollider>().radius = 0.5f; break;
            case "capsule-y": go.AddComponent<CapsuleCollider>(); break;
            case "capsule-x": go.AddComponent<CapsuleCollider>().direction = 0; break;
            default:
                var mc = go.AddComponent<MeshCollider>();
                mc.sharedMesh = Tetrahedron(0.5f);
                mc.convex = true;
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        // A standing capsule could topple and the tetrahedron could tip onto another face, and
        // either would rest at another height. The sphere and the lying capsule keep their height
        // when they roll, so they stay free.
        if (kind == "capsule-y" || kind == "hull") rb.constraints = RigidbodyConstraints.FreezeRotation;
        engine.RunSeconds(4);
        Assert.InRange(rb.position.Y, expectedY - 0.03f, expectedY + 0.03f);
        if (kind == "capsule-x")
        {
            // Being 2 long, the capsule spans about 2 along X only while it still lies along that
            // axis.
            var b = go.GetComponent<Collider>()!.bounds;
            Assert.InRange(b.size.X, 1.9f, 2.1f);
        }
    }

    /// <summary>
    /// Size 1 scaled by 4 gives 4, and centre 0.25 scaled by 4 gives 1, so the box spans x = -1 to
    /// 3. The ray at 2.9 hits only if both are scaled: an unscaled centre would end the box at
    /// 2.25.
    /// </summary>
    [Fact]
    public void ScaledBoxIsScaledInTheSimulation()
    {
        using var engine = new Engine();
        var box = Scene.StaticBox("wide", Vector3.Zero, Vector3.One);
        box.transform.localScale = new Vector3(4, 1, 1);
        box.center = new Vector3(0.25f, 0, 0);
        engine.RunFrames(1);
        var b = box.bounds;
        Assert.Equal(4f, b.size.X, 3);
        Assert.Equal(1f, b.center.X, 3);
        Assert.True(PhysicsQueries.Raycast(new Vector3(2.9f, 5, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void CompoundBodyTakesItsChildCollidersAndItsCentreOfMassFromThem()
    {
        using var engine = new Engine();
        var root = new GameObject("dumbbell");
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var left = new GameObject("left", root.transform);
        left.transform.localPosition = new Vector3(-1, 0, 0);
        left.AddComponent<BoxCollider>();
        var right = new GameObject("right", root.transform);
        right.transform.localPosition = new Vector3(3, 0, 0);
        right.AddComponent<BoxCollider>();
        var sensor = new GameObject("sensor", root.transform);
        sensor.transform.localPosition = new Vector3(-10, 0, 0);
        sensor.AddComponent<BoxCollider>().isTrigger = true; // volumes add no mass
        // Two equal boxes at -1 and 3 balance at (-1 + 3) / 2 = 1. Counting the sensor at -10
        // would give about -2.67. The value is already right before any frame has run.
        Assert.Equal(1f, rb.centerOfMass.X, 3);
        Assert.Same(rb, right.GetComponent<Collider>()!.attachedRigidbody);

        // A push through the centre of mass moves it without turning it.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), rb.worldCenterOfMass, ForceMode.Impulse);
        engine.RunFrames(30);
        Assert.True(rb.angularVelocity.Length() < 1e-3f);
        Assert.True(rb.position.Z > 2f);

        // A centre set by hand replaces the one computed from the colliders. The world offset on X
        // equals the local one here because the body has not turned.
        rb.centerOfMass = new Vector3(-1, 0, 0);
        engine.RunFrames(1);
        Assert.Equal(-1f, rb.worldCenterOfMass.X - rb.position.X, 3);
    }

    [Fact]
    public void RemovingTheBodyLeavesItsCollidersStaticInPlace()
    {
        using var engine = new Engine();
        var rb = Scene.Box("crate", new Vector3(0, 5, 0), Vector3.One);
        rb.useGravity = false;
        engine.RunFrames(2);
        // Only the body component goes; the object and its collider stay. With gravity off the
        // crate is still at y = 5, under the ray.
        GameObject.Destroy(rb);
        engine.RunFrames(2);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("crate", hit.collider.name);
        Assert.Null(hit.collider.attachedRigidbody);
    }

    [Fact]
    public void BounceCombinesTheTwoMaterials()
    {
        // Returns the greatest height after the first bounce. Heights count only once the ball has
        // moved up faster than 0.5, since otherwise the drop height of 3 would win. A ball that
        // never rebounds that fast returns 0.
        static float Rebound(PhysicMaterial ballMaterial)
        {
            using var engine = new Engine();
            Scene.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).sharedMaterial = new PhysicMaterial { bounciness = 0f };
            var go = new GameObject("ball");
            go.transform.position = new Vector3(0, 3, 0);
            go.AddComponent<SphereCollider>().sharedMaterial = ballMaterial;
            var rb = go.AddComponent<Rigidbody>();
            float best = 0;
            bool hit = false;
            for (int i = 0; i < 150; i++)
            {
                engine.RunFrames(1);
                if (rb.velocity.Y > 0.5f) hit = true;
                if (hit) best = MathF.Max(best, rb.position.Y);
            }
            return best;
        }
        float average = Rebound(new PhysicMaterial { bounciness = 1f });                                          // (1 + 0) / 2
        float maximum = Rebound(new PhysicMaterial { bounciness = 1f, bounceCombine = PhysicMaterialCombine.Maximum }); // 1
        float none = Rebound(new PhysicMaterial { bounciness = 1f, bounceCombine = PhysicMaterialCombine.Multiply });    // 0
        // Rebound height goes with the square of the bounciness: a ball of radius 0.5 falls 2.5,
        // so a half bounce lifts its centre to about 0.5 + 2.5 / 4 = 1.1, while a full one returns
        // near 3.
        Assert.True(maximum > average + 0.5f, $"max {maximum} avg {average}");
        Assert.True(average > 0.9f, $"avg {average}");
        Assert.True(none < 0.6f, $"multiply {none}");
    }
}
