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
                case MeshCollider mesh:
                    mesh.sharedMesh = new Mesh { vertices = new[] { Around(r, 4f), Around(r, 4f), Around(r, 4f) }, triangles = new[] { 0, 1, 2 } };
                    break;
            }
            b.transform.SetPositionAndRotation(Around(r, 3f), AnyTurn(r));
            physics.SyncTransforms();
            bool general = physics.CollidersOverlap(a, b, general: true);
            Assert.True(general == physics.CollidersOverlap(a, b, general: false), $"case {i}: the general test says {general}");
            Assert.Equal(general, physics.CollidersOverlap(b, a, general: false));
            if (general) overlaps++;
        }
        Assert.InRange(overlaps, Cases / 10, Cases - Cases / 10);
    }
}
