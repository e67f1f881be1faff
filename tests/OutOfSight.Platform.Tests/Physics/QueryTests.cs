/*
 * Places boxes at known distances and checks what rays, overlaps and a sphere cast report: which
 * collider, how far, and facing where. Static scenes are queried right after they are built,
 * without running a frame; only the falling box needs the engine stepped first. The PhysicsQueries
 * alias is needed because the plain word Physics would mean this namespace and not the class.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using PhysicsQueries = OutOfSight.Platform.Physics.Physics;

namespace OutOfSight.Platform.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void RaycastFindsTheNearestColliderOnTheMaskedLayers()
    {
        using var engine = new Engine();
        Scene.Ground();
        // Along +Z the faces lie at 1.5 (the volume), 4.5 (near) and 9.5 (far). The ray runs level
        // at 0.5, so it does not meet the ground.
        var near = Scene.StaticBox("near", new Vector3(0, 0.5f, 5), Vector3.One);
        near.gameObject.layer = 8;
        var far = Scene.StaticBox("far", new Vector3(0, 0.5f, 10), Vector3.One);
        var volume = Scene.StaticBox("volume", new Vector3(0, 0.5f, 2), Vector3.One, trigger: true);

        // The volume is closer, yet it is passed over because triggers are left out unless asked
        // for.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.Z, 3);

        // The mask holds all bits but 8, the layer of the near box, so the ray goes on to the far
        // one.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out hit, 100, ~(1 << 8)));
        Assert.Same(far, hit.collider);

        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out hit, 100, LayerMask.AllLayers, hitTriggers: true));
        Assert.Same(volume, hit.collider);

        // The reach of 4 ends before the first solid face at 4.5.
        Assert.False(PhysicsQueries.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out _, 4f));

        Assert.True(PhysicsQueries.Raycast(new Vector3(3, 2, 3), -Vector3.UnitY, out hit, 10, LayerMask.GetMask("Default")));
        Assert.Equal("ground", hit.collider.name);
        Assert.Equal(2f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.Y, 3);

        var all = PhysicsQueries.RaycastAll(new Vector3(0, 0.5f, 0), Vector3.UnitZ, 100, LayerMask.AllLayers, hitTriggers: true);
        // The order matters in this comparison: nearest first.
        Assert.Equal(new[] { "volume", "near", "far" }, all.Select(h => h.collider.name));
    }

    [Fact]
    public void RaysSeeBodiesWhereTheyAreAfterASecondOfFalling()
    {
        using var engine = new Engine();
        Scene.Ground();
        var rb = Scene.Box("box", new Vector3(0, 5, 0), Vector3.One);
        // The fall of 4.5 takes just under a second and the rest lets the box settle. Its top is
        // then at 1, which is 9 below the ray's start.
        engine.RunSeconds(2);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb.GetComponent<Collider>(), hit.collider);
        Assert.Equal(9f, hit.distance, 1);
    }

    [Fact]
    public void OverlapsAndSphereCastFindColliders()
    {
        using var engine = new Engine();
        var a = Scene.StaticBox("a", new Vector3(0, 0, 0), Vector3.One);
        var b = Scene.StaticBox("b", new Vector3(3, 0, 0), Vector3.One);
        // The sphere reaches down to x = 0.4, just inside the face of a at 0.5.
        Assert.Equal(new[] { a }, PhysicsQueries.OverlapSphere(new Vector3(0.9f, 0, 0), 0.5f));
        // Reaches from 0.3 to 2.7 and so into both boxes, whose facing sides are at 0.5 and 2.5.
        Assert.Equal(2, PhysicsQueries.OverlapSphere(new Vector3(1.5f, 0, 0), 1.2f).Length);
        // The size is given as half extents: this box spans 1.1 to 1.9 and fits in the gap, the
        // next spans 1.9 to 2.7 and enters b.
        Assert.Empty(PhysicsQueries.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), Quaternion.Identity));
        Assert.Equal(new[] { b }, PhysicsQueries.OverlapBox(new Vector3(2.3f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), Quaternion.Identity));

        Assert.True(PhysicsQueries.SphereCast(new Vector3(0, 0, 5), 0.5f, -Vector3.UnitZ, out var hit, 10));
        Assert.Same(a, hit.collider);
        // The distance is how far the sphere's centre travels: 5 less the box's half depth of 0.5
        // and the radius of 0.5.
        Assert.Equal(4f, hit.distance, 2);
        Assert.True(hit.normal.Z > 0.99f);
    }
}
