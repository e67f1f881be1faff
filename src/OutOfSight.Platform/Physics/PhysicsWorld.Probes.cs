using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace OutOfSight.Platform.Physics;

// Probes: triggers on bodies that meet only solid colliders, asked after every step what they overlap.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> probes = new();
    private readonly List<IDynamicTreeProxy> probeHits = new();

    private static bool IsProbe(Collider c) => c.isTrigger && c.solidsOnly && c.body != null;

    private void AddProbe(Collider c)
    {
        if (!probes.Contains(c)) probes.Add(c);
    }

    /// <summary>The colliders the probe being looked up has touched this step: the rest of their shapes (a road's other triangles) need no test.</summary>
    private readonly List<Collider> probeTouched = new();

    /// <summary>
    /// After the step: each probe, at its body's new pose, touches every solid collider it overlaps that the pair
    /// rules let it meet (layers, ignored pairs, bodies that detect collisions, not its own body), as the pair search
    /// would have; the events then go out with the others.
    /// </summary>
    private void DetectProbes()
    {
        for (int i = 0; i < probes.Count; i++)
        {
            var c = probes[i];
            var rb = c.body;
            var jb = rb?.body;
            var shapes = c.shapes;
            if (rb == null || jb == null || shapes == null || !rb.detectCollisions) continue;
            ref var d = ref jb.Data;
            int layer = c.owner!.layer;
            probeTouched.Clear();
            for (int n = 0; n < shapes.Length; n++)
            {
                var s = shapes[n];
                s.CalculateBoundingBox(d.Orientation, d.Position, out var box);
                probeHits.Clear();
                var sink = new ProxySink { List = probeHits };
                world.DynamicTree.Query(ref sink, box);
                for (int h = 0; h < probeHits.Count; h++)
                {
                    if (probeHits[h] is not RigidBodyShape other || other.RigidBody == null) continue;
                    var o = ColliderShapes.OwnerOf(other);
                    if (o == null || o.builtTrigger || o.world != this || ReferenceEquals(o.body, rb)) continue;
                    if (Touched(o)) continue;
                    if (o.body != null && !o.body.detectCollisions) continue;
                    if (!LayersCollide(layer, o.owner!.layer)) continue;
                    if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKeyOf(c, o))) continue;
                    ref var od = ref other.RigidBody.Data;
                    if (!ShapeOverlap.Test(s, d.Orientation, d.Position, other, od.Orientation, od.Position)) continue;
                    Touch(c, o, true);
                    probeTouched.Add(o);
                }
                probeHits.Clear();
            }
        }
        probeTouched.Clear();
    }

    private bool Touched(Collider o)
    {
        for (int i = 0; i < probeTouched.Count; i++)
            if (ReferenceEquals(probeTouched[i], o)) return true;
        return false;
    }
}
