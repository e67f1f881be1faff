/*
 * Answers rays, sphere sweeps and overlaps from the tree of `world` and, when triggers are asked
 * for, also from that of `volumes`. A query checks its input, writes the layer mask and trigger
 * choice into shared fields, then walks the trees; the filters read those fields during the walk.
 * One query must therefore end before another starts on the same world. Nearest-hit queries let
 * the tree pick the closest hit, while RaycastAll gathers hits through the ray's post filter. Rays
 * and sweeps need InitQueries to have run first.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace OutOfSight.Platform.Physics;

// Scene queries: rays, sphere sweeps and overlaps.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bit n of the mask admits layer n; each query writes it before it walks a tree.
    /// </summary>
    private int queryMask;
    private bool queryTriggers, collectAll;
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;
    /// <summary>
    /// Holds at most one entry a collider, and is empty between calls of RaycastAll.
    /// </summary>
    private readonly List<RaycastHit> allHits = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> overlapResult = new();
    private Vector3 queryOrigin, queryDirection;

    /// <summary>
    /// Holds only a reference to the list, so a copy of the struct still adds to the same one.
    /// </summary>
    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    /// <summary>
    /// Binds the filters once into fields, so that a query passes a ready delegate and allocates
    /// none.
    /// </summary>
    private void InitQueries()
    {
        rayPre = Accept;
        rayPost = RayPost;
        sweepPre = Accept;
        sweepPost = SweepPost;
    }

    /// <summary>
    /// Decides by collider, before any exact test. With mask 8 (binary 1000) a collider on layer 3
    /// gives (8 &gt;&gt; 3) &amp; 1 = 1 and passes, while layer 2 gives 8 &gt;&gt; 2 = 2, whose
    /// lowest bit is 0, and is refused.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (c.world != this) return false;
        if (c.builtTrigger && !queryTriggers) return false;
        return ((queryMask >> (c.owner!.layer & 31)) & 1) != 0;
    }

    /// <summary>
    /// Returning true lets the tree keep the hit as its nearest so far. When collecting, the hit is
    /// recorded and refused instead, so it does not shorten the ray and colliders behind it are
    /// still reached.
    /// </summary>
    private bool RayPost(DynamicTree.RayCastResult r)
    {
        // A ray that starts inside a shape does not hit it.
        if (r.Lambda <= 0f && r.Normal == JVector.Zero) return false;
        if (!collectAll) return true;
        var c = ((IColliderShape)r.Entity!).Owner;
        // The direction has unit length, so Lambda is a distance in world units and serves as the
        // hit's distance unchanged.
        Record(c, queryOrigin + queryDirection * r.Lambda, r.Normal, r.Lambda);
        return false;
    }

    /// <summary>
    /// A sweep that already touches the shape at its start reports a Lambda of 0 and is dropped,
    /// which lets the sphere leave what it starts in.
    /// </summary>
    private bool SweepPost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda <= 0f) return false;
        if (!collectAll) return true;
        var c = ((IColliderShape)r.Entity!).Owner;
        Vector3 n = r.Normal;
        if (Vector3.Dot(n, queryDirection) > 0) n = -n;
        Record(c, r.PointB, n, r.Lambda);
        return false;
    }

    /// <summary>
    /// A collider made of several shapes can be met several times; only its nearest hit stays. Met
    /// at 5, then 3, then 4, it ends as one entry at 3.
    /// </summary>
    private void Record(Collider c, Vector3 point, Vector3 normal, float distance)
    {
        for (int i = 0; i < allHits.Count; i++)
        {
            if (!ReferenceEquals(allHits[i].collider, c)) continue;
            if (distance < allHits[i].distance) allHits[i] = new RaycastHit { collider = c, point = point, normal = normal, distance = distance };
            return;
        }
        allHits.Add(new RaycastHit { collider = c, point = point, normal = normal, distance = distance });
    }

    private bool BeginRay(Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out Vector3 dir, out float max)
    {
        dir = default; max = 0;
        // The comparisons are negated so that NaN fails them too. The length is squared, so
        // directions shorter than about 1e-10 are refused, and the sum stops being finite as soon
        // as one component is infinite or NaN.
        if (!(direction.LengthSquared() > 1e-20f) || !(maxDistance > 0) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        PrepareQuery();
        dir = Vector3.Normalize(direction);
        // An infinite range is allowed and becomes the largest finite float, so the tree is given
        // a finite length.
        max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryDirection = dir;
        return true;
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>; rays starting inside a collider pass out of it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!BeginRay(direction, maxDistance, layerMask, hitTriggers, out var dir, out var max)) return false;
        collectAll = false;
        queryOrigin = origin;
        bool found = world.DynamicTree.RayCast(origin, dir, max, rayPre, rayPost, out var proxy, out var normal, out var lambda) && proxy is IColliderShape;
        // This second ray ends where the first one hit, so a volume found here is no farther and
        // may replace it. With a solid at 4, a volume at 7 is out of reach and one at 2 wins.
        if (hitTriggers && volumes.DynamicTree.RayCast(origin, dir, found ? lambda : max, rayPre, rayPost, out var vp, out var vn, out var vl) && vp is IColliderShape)
        {
            proxy = vp; normal = vn; lambda = vl; found = true;
        }
        if (!found) return false;
        hit = new RaycastHit { collider = ((IColliderShape)proxy!).Owner, point = origin + dir * lambda, normal = normal, distance = lambda };
        return true;
    }

    /// <summary>Every collider the ray meets (the nearest point of each), nearest first.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        results.Clear();
        if (!BeginRay(direction, maxDistance, layerMask, hitTriggers, out var dir, out var max)) return 0;
        collectAll = true;
        queryOrigin = origin;
        allHits.Clear();
        // The returned values are ignored because the post filter refuses each hit after recording
        // it; the answer is in allHits.
        world.DynamicTree.RayCast(origin, dir, max, rayPre, rayPost, out _, out _, out _);
        if (hitTriggers) volumes.DynamicTree.RayCast(origin, dir, max, rayPre, rayPost, out _, out _, out _);
        collectAll = false;
        // Sorting waits until both trees are done, since hits from the volumes are appended behind
        // the solid ones whatever their distance.
        SortByDistance(allHits);
        results.AddRange(allHits);
        allHits.Clear();
        return results.Count;
    }

    /// <summary>The first collider a sphere of <paramref name="radius"/> meets moving from <paramref name="origin"/> along the direction (colliders it starts in are passed through).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        // A radius of zero, below zero or NaN falls back to a plain ray.
        if (!(radius > 0)) return Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
        if (!BeginRay(direction, maxDistance, layerMask, hitTriggers, out var dir, out var max)) return false;
        collectAll = false;
        JVector o = origin, d = dir;
        bool found = world.DynamicTree.SweepCastSphere(radius, o, d, max, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            && proxy is IColliderShape;
        // As with rays, the sweep through the volumes is cut at the solid hit, so only something
        // at least as near can replace it.
        if (hitTriggers && volumes.DynamicTree.SweepCastSphere(radius, o, d, found ? lambda : max, sweepPre, sweepPost, out var vp, out _, out var vpb, out var vn, out var vl)
            && vp is IColliderShape)
        {
            proxy = vp; pointB = vpb; normal = vn; lambda = vl; found = true;
        }
        if (!found) return false;
        var s = (IColliderShape)proxy!;
        Vector3 n = normal;
        // Turns the normal against the motion, so callers get one that faces the arriving sphere
        // whichever way the sweep reported it.
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit = new RaycastHit { collider = s.Owner, point = pointB, normal = n, distance = lambda };
        return true;
    }

    /// <summary>The colliders overlapping a sphere (each once), in no particular order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        results.Clear();
        // Zero is a valid radius and is tested as a sphere of 1e-5; negative, NaN and infinite
        // radii find nothing.
        if (!(radius >= 0) || !float.IsFinite(radius)) return 0;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        return Overlap(sphere, JQuaternion.Identity, center, box, results, layerMask, hitTriggers);
    }

    /// <summary>The colliders overlapping an oriented box (each once), in no particular order.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        results.Clear();
        // Negative extents count by their size, and a flat box keeps a half thickness of 1e-5 so
        // that the shape has volume.
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f));
        var q = Quaternion.Normalize(orientation);
        var boxShape = SupportPrimitives.CreateBox(half);
        // World box around the oriented box.
        var ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), q));
        var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), q));
        var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), q));
        // Adding the absolute turned half axes gives the half size of the enclosing box. Half
        // extents (2, 1, 1) turned 90 degrees about Y give (0, 0, 2) + (0, 1, 0) + (1, 0, 0) = (1,
        // 1, 2).
        var e = ax + ay + az;
        var box = new JBoundingBox(center - e, center + e);
        return Overlap(boxShape, q, center, box, results, layerMask, hitTriggers);
    }

    /// <summary>
    /// Collects candidates by bounding box, then tests each shape exactly at its body's pose. The
    /// caller must pass an empty results list, because a collider already in it is skipped.
    /// </summary>
    private int Overlap<T>(in T support, JQuaternion orientation, JVector position, JBoundingBox box, List<Collider> results, int layerMask, bool hitTriggers)
        where T : ISupportMappable
    {
        PrepareQuery();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        candidates.Clear();
        var sink = new ProxySink { List = candidates };
        world.DynamicTree.Query(ref sink, box);
        if (hitTriggers) volumes.DynamicTree.Query(ref sink, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            // The tree's box query takes no filter, so layers and triggers are checked here by
            // hand.
            if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody == null) continue;
            var c = ((IColliderShape)proxy).Owner;
            // Comes before the exact test, so the remaining shapes of a collider already found
            // cost only this lookup.
            if (results.Contains(c)) continue;
            ref var data = ref shape.RigidBody.Data;
            if (NarrowPhase.Overlap(support, shape, orientation, data.Orientation, position, data.Position)) results.Add(c);
        }
        candidates.Clear();
        return results.Count;
    }

    /// <summary>
    /// One list shared by its users: its content lasts only until the next of them fills it.
    /// </summary>
    internal List<Collider> OverlapScratch => overlapResult;

    /// <summary>
    /// The strict comparison leaves equal distances in the order they were recorded. 5, 2, 4
    /// becomes 2, 5, 4 and then 2, 4, 5.
    /// </summary>
    private static void SortByDistance(List<RaycastHit> hits)
    {
        // Insertion sort: few hits, and no comparison delegate to allocate.
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].distance > h.distance) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
    }
}
