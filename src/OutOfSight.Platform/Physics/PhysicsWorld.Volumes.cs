using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace OutOfSight.Platform.Physics;

// Trigger volumes without a body, kept in their own tree: what overlaps them.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> volumeHits = new();
    private readonly List<Collider> movedVolumes = new();

    /// <summary>
    /// After the step: every shape of a body that moved (awake, or put somewhere) is looked up among the volumes;
    /// a volume that moved is also checked against the bodies that did not (a sleeping car in a camera's volume).
    /// </summary>
    private void DetectVolumes()
    {
        if (volumes.DynamicTree.Proxies.Count == 0) return;
        movedVolumes.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body == null && c.movedStep == stepIndex && c.staticBody != null && c.staticBody.World == volumes) movedVolumes.Add(c);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            bool moving = rb.wasActive || rb.body!.IsActive || rb.movedStep == stepIndex;
            var cs = rb.colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                var shapes = c.shapes;
                if (shapes == null) continue;
                for (int n = 0; n < shapes.Length; n++)
                {
                    var s = shapes[n];
                    if (s.RigidBody == null) continue;
                    if (moving || c.movedStep == stepIndex)
                    {
                        volumeHits.Clear();
                        var sink = new ProxySink { List = volumeHits };
                        s.CalculateBoundingBox(s.RigidBody.Data.Orientation, s.RigidBody.Data.Position, out var box);
                        volumes.DynamicTree.Query(ref sink, box);
                        for (int h = 0; h < volumeHits.Count; h++)
                            if (volumeHits[h] is RigidBodyShape vs) TestVolume(vs, s, c);
                        volumeHits.Clear();
                    }
                    else if (movedVolumes.Count > 0)
                    {
                        // A body at rest has not moved since its bounds were last taken.
                        var box = s.WorldBoundingBox;
                        for (int m = 0; m < movedVolumes.Count; m++)
                        {
                            var vshapes = movedVolumes[m].shapes!;
                            for (int j = 0; j < vshapes.Length; j++)
                                if (!JBoundingBox.Disjoint(vshapes[j].WorldBoundingBox, box)) TestVolume(vshapes[j], s, c);
                        }
                    }
                }
            }
        }
    }

    private void TestVolume(RigidBodyShape volumeShape, RigidBodyShape shape, Collider c)
    {
        if (volumeShape is not IColliderShape vc) return;
        var v = vc.Owner;
        if (v.world != this || c.world != this) return;
        if (!LayersCollide(v.owner!.layer, c.owner!.layer)) return;
        if (c.body != null && !c.body.detectCollisions) return;
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKeyOf(v, c))) return;
        var vb = volumeShape.RigidBody;
        var sb = shape.RigidBody;
        if (vb == null || sb == null) return;
        ref var dv = ref vb.Data;
        ref var ds = ref sb.Data;
        // Touching a pair twice in a step changes nothing: the cheap overlap test goes first, the pair's lookup after it.
        if (ShapeOverlap.Test(volumeShape, dv.Orientation, dv.Position, shape, ds.Orientation, ds.Position)) Touch(v, c, true);
    }
}
