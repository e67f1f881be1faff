using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OutOfSight.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OutOfSight.Platform.Physics;

// The broad-phase filters: layers, triggers and ignored pairs decide which pairs the simulation keeps.
public sealed partial class PhysicsWorld
{
    // ---------------- broad phase: layers, triggers, ignored pairs ----------------

    /// <summary>
    /// Runs for every pair the tree keeps and every continuous sweep candidate, so it stays cheap: a simulation body
    /// carries its <see cref="Rigidbody"/> as its tag (a body and its trigger companion carry the same one), a static
    /// collider's body carries the collider.
    /// </summary>
    private static bool PairCanMeet(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Only body shapes are put in the tree.
        var ba = System.Runtime.CompilerServices.Unsafe.As<RigidBodyShape>(a).RigidBody;
        var bb = System.Runtime.CompilerServices.Unsafe.As<RigidBodyShape>(b).RigidBody;
        if (ReferenceEquals(ba, bb)) return false;
        if (ba == null || bb == null) return true;
        var ra = ba.Tag as Rigidbody; var rb = bb.Tag as Rigidbody;
        if (ra == null) return rb != null;
        return !ReferenceEquals(ra, rb);
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var ca = ColliderShapes.OwnerOf(proxyA); var cb = ColliderShapes.OwnerOf(proxyB);
        if (ca == null || cb == null) return true;
        var ra = ca.body; var rb = cb.body;
        if (ra == null && rb == null) return false;
        if (ReferenceEquals(ra, rb)) return false; // a body's trigger volumes and its solid shapes
        if (!LayersCollide(ca.owner!.layer, cb.owner!.layer)) return false;
        if ((ra != null && !ra.detectCollisions) || (rb != null && !rb.detectCollisions)) return false;
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKeyOf(ca, cb))) return false;
        if (!ca.builtTrigger && !cb.builtTrigger)
        {
            if ((ra == null || rb == null) && InContinuousPass())
            {
                if (ra == null && proxyA is TrianglePart ta) return SweepMayCross(rb!, ta);
                if (rb == null && proxyB is TrianglePart tb) return SweepMayCross(ra!, tb);
            }
            return true;
        }
        TriggerCandidate((RigidBodyShape)proxyA, (RigidBodyShape)proxyB, ca, cb);
        return false;
    }

    private void TriggerCandidate(RigidBodyShape a, RigidBodyShape b, Collider ca, Collider cb)
    {
        if (IsSeenThisStep(ca, cb)) return;
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return;
        ref var da = ref ba.Data;
        ref var db = ref bb.Data;
        if (ShapeOverlap.Test(a, da.Orientation, da.Position, b, db.Orientation, db.Position))
            Touch(ca, cb, true);
    }
}
