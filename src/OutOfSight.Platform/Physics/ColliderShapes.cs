using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace OutOfSight.Platform.Physics;

/// <summary>A simulation shape that knows the collider it was built for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal static class ColliderShapes
{
    /// <summary>The collider a simulation shape was built for (a test of sealed types: cheaper than the interface in the per-pair filters).</summary>
    public static Collider? OwnerOf(Jitter2.Collision.IDynamicTreeProxy proxy) => proxy switch
    {
        TrianglePart t => t.Owner,
        BoxPart b => b.Owner,
        OffsetPart o => o.Owner,
        SpherePart s => s.Owner,
        CapsulePart c => c.Owner,
        HullPart h => h.Owner,
        _ => null,
    };
}

internal sealed class BoxPart : BoxShape, IColliderShape
{
    public BoxPart(Collider owner, JVector size) : base(size) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class SpherePart : SphereShape, IColliderShape
{
    public SpherePart(Collider owner, float radius) : base(radius) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class CapsulePart : CapsuleShape, IColliderShape
{
    public CapsulePart(Collider owner, float radius, float length) : base(radius, length) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class HullPart : PointCloudShape, IColliderShape
{
    public HullPart(Collider owner, ReadOnlySpan<JVector> points) : base(points) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class TrianglePart : TriangleShape, IColliderShape
{
    public TrianglePart(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }
    public Collider Owner { get; }
}

/// <summary>A primitive moved and turned inside its body's frame.</summary>
internal sealed class OffsetPart : TransformedShape, IColliderShape
{
    public OffsetPart(Collider owner, RigidBodyShape shape, in JVector translation, in JMatrix rotation) : base(shape, translation, rotation) { Owner = owner; }
    public Collider Owner { get; }
}

/// <summary>
/// The simulation's filter against snagging on the inner edges of triangle meshes, keeping the depth of the contacts
/// it turns towards a face: it drops that depth, so a ball resting on a vertex of a road (where several triangles
/// meet) would sink into it with nothing pushing it out. The depth is taken again along the corrected normal.
/// </summary>
internal sealed class MeshEdgeFilter : Jitter2.Collision.INarrowPhaseFilter
{
    private readonly Jitter2.Collision.TriangleEdgeCollisionFilter inner = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        JVector a = pointA, b = pointB;
        float depth = penetration;
        if (!inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (depth > 0f && penetration == 0f && pointA == pointB)
        {
            float d = JVector.Dot(normal, a - b);
            if (d > 0f)
            {
                var mid = pointA;
                pointA = mid + normal * (0.5f * d);
                pointB = mid - normal * (0.5f * d);
                penetration = d;
            }
        }
        return true;
    }
}
