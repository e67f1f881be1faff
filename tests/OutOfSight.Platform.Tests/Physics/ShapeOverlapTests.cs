using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Tests.Physics;

/// <summary>The trigger passes' overlap test for boxes, against the simulation's general test on the same shapes.</summary>
public class ShapeOverlapTests
{
    private const int Cases = 300;

    private static Quaternion AnyTurn(Random r)
        => Quaternion.Normalize(new Quaternion((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f));

    private static Vector3 Around(Random r, float reach)
        => new(((float)r.NextDouble() - 0.5f) * reach, ((float)r.NextDouble() - 0.5f) * reach, ((float)r.NextDouble() - 0.5f) * reach);

    private static Vector3 AnySize(Random r) => new(0.1f + 2f * (float)r.NextDouble(), 0.1f + 2f * (float)r.NextDouble(), 0.1f + 2f * (float)r.NextDouble());

    /// <summary>
    /// A box placed at random against a second collider of the given kind, in <see cref="Cases"/> poses: the two tests
    /// agree on every one, and both answers occur often enough to mean something.
    /// </summary>
    [Theory]
    [InlineData("box", false)]
    [InlineData("box", true)]      // the first box's centre is off its object: a placed shape, not a plain one
    [InlineData("triangle", false)]
    [InlineData("triangle", true)]
    [InlineData("sphere", false)]  // not a box pair: the general test answers
    [InlineData("road triangle", false)]
    public void TheBoxTestAgreesWithTheGeneralTest(string other, bool offsetCentre)
    {
        using var engine = new Engine();
        var physics = engine.GetSystem<PhysicsWorld>()!;
        var r = new Random(7);
        var a = Scene.StaticBox("a", Vector3.Zero, Vector3.One, trigger: true);
        Collider b = other switch
        {
            "box" => Scene.StaticBox("b", Vector3.Zero, Vector3.One),
            "sphere" => new GameObject("b").AddComponent<SphereCollider>(),
            _ => new GameObject("b").AddComponent<MeshCollider>(),
        };
        int overlaps = 0;
        for (int i = 0; i < Cases; i++)
        {
            a.size = AnySize(r);
            a.center = offsetCentre ? Around(r, 1f) : Vector3.Zero;
            a.transform.SetPositionAndRotation(Around(r, 3f), AnyTurn(r));
            switch (b)
            {
                case BoxCollider box: box.size = AnySize(r); break;
                case SphereCollider sphere: sphere.radius = 0.2f + (float)r.NextDouble(); break;
                case MeshCollider mesh when other == "road triangle":
                    var corner = new Vector3(-8, 0, -4) + Around(r, 2f);
                    mesh.sharedMesh = new Mesh { vertices = new[] { corner, corner + new Vector3(24, 0.3f, 1), corner + new Vector3(2, 0.1f, 10) }, triangles = new[] { 0, 1, 2 } };
                    break;
                case MeshCollider mesh:
                    mesh.sharedMesh = new Mesh { vertices = new[] { Around(r, 4f), Around(r, 4f), Around(r, 4f) }, triangles = new[] { 0, 1, 2 } };
                    break;
            }
            if (other == "road triangle") b.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            else b.transform.SetPositionAndRotation(Around(r, 3f), AnyTurn(r));
            physics.SyncTransforms();
            bool general = physics.CollidersOverlap(a, b, general: true);
            Assert.True(general == physics.CollidersOverlap(a, b, general: false), $"case {i}: the general test says {general}");
            Assert.Equal(general, physics.CollidersOverlap(b, a, general: false));
            if (general) overlaps++;
        }
        Assert.InRange(overlaps, Cases / 10, Cases - Cases / 10);
    }

    /// <summary>
    /// A flat box lowered onto a road's triangle or onto a box until it rests on it, just short of it or sunk into it:
    /// what touching counts as is the general test's (a triangle is met on contact).
    /// </summary>
    [Theory]
    [InlineData("triangle", 0f, true)]
    [InlineData("triangle", 0.01f, false)]
    [InlineData("triangle", -0.01f, true)]
    [InlineData("box", 0.01f, false)]
    [InlineData("box", -0.01f, true)]
    public void ABoxRestingOnAShapeMeetsItAsTheGeneralTestHasIt(string under, float gap, bool meets)
    {
        using var engine = new Engine();
        var physics = engine.GetSystem<PhysicsWorld>()!;
        const float surface = 0.3f;
        Collider below;
        if (under == "triangle")
        {
            var mesh = new GameObject("road").AddComponent<MeshCollider>();
            mesh.sharedMesh = new Mesh { vertices = new[] { new Vector3(-6, surface, -5), new Vector3(-9, surface, -1), new Vector3(4, surface, 9) }, triangles = new[] { 0, 1, 2 } };
            below = mesh;
        }
        else below = Scene.StaticBox("table", new Vector3(0, surface - 0.5f, 0), new Vector3(4, 1, 4));
        // turned a quarter about the vertical, far from the origin's easy numbers
        var a = Scene.StaticBox("crate", new Vector3(-0.6f, surface + 0.5f + gap, 1.35f), new Vector3(2, 1, 1), trigger: true);
        a.transform.rotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0, 0);
        physics.SyncTransforms();

        Assert.Equal(meets, physics.CollidersOverlap(a, below, general: true));
        Assert.Equal(meets, physics.CollidersOverlap(a, below, general: false));
    }
}
