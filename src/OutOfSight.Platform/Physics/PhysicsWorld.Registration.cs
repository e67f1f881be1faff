/*
 * Moves bodies and colliders in and out of the world and keeps the links between them. A collider
 * belongs to the nearest body on its object or a parent, or gets a static body of its own when
 * there is none; Attach makes that choice, Detach undoes it, and Reattach does both when a body
 * joins or leaves above it. Static colliders are built at once, while a change to a body's
 * colliders only queues that body through MarkDirty. Each body and collider stores its own index
 * in the world's list, which RemoveAt keeps right.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OutOfSight.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OutOfSight.Platform.Physics;

// Registration: bodies and colliders join and leave the world.
public sealed partial class PhysicsWorld
{
    // ---------------- registration ----------------

    internal void AddBody(Rigidbody rb)
    {
        AllocationSites.Enter("Physics", "a body joins");
        AddBodyNow(rb);
        AllocationSites.Leave();
    }

    private void AddBodyNow(Rigidbody rb)
    {
        if (rb.world != null) return;
        // Set before the colliders are searched below, because FindBody only accepts bodies whose
        // world is this one.
        rb.world = this;
        var jb = TakeBody(world);
        jb.Tag = rb;
        jb.AffectedByGravity = false;
        jb.Damping = (0f, 0f);
        jb.Friction = 0.6f;
        jb.BeginCollide += beginCollide;
        rb.body = jb;
        rb.colliders.Clear();
        rb.indexInWorld = bodies.Count;
        bodies.Add(rb);
        var t = rb.transform;
        jb.Orientation = t.rotation;
        jb.Position = t.position;
        rb.syncedVersion = t.Version;
        rb.movedStep = stepIndex;
        rb.comLocal = Vector3.Zero;
        // A starting inertia, that of a solid unit cube: a mass of 12 gives 2 about each axis.
        jb.SetMassInertia(JSymmetricMatrix.Identity * (rb.mass / 6f), rb.mass);
        ApplyMotionType(rb);
        jb.AllowedMotion = MotionAxes.All;
        if (!rb.isKinematic)
        {
            jb.Velocity = Vector3.Zero;
            jb.AngularVelocity = Vector3.Zero;
        }
        rb.ClearPending();
        rb.hasMoveTarget = rb.hasRotateTarget = rb.kinematicMoving = false;
        // NaN equals no number, so a comparison with any real threshold finds a difference.
        rb.appliedSleepThreshold = float.NaN;
        // Colliders of this object and its children that were static (or belonged to a parent body) move over.
        var found = ListPool.Colliders;
        found.Clear();
        rb.gameObject.GetComponentsInChildren(found);
        // A child under a nearer body of its own keeps that body, because FindBody then returns
        // the other one.
        foreach (var c in found)
            if (c.world == this && c.body != rb && FindBody(c) == rb) Reattach(c);
        found.Clear();
        joinedSinceSync = true;
        MarkDirty(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        AllocationSites.Enter("Physics", "a body leaves");
        RemoveBodyNow(rb);
        AllocationSites.Leave();
    }

    private void RemoveBodyNow(Rigidbody rb)
    {
        if (rb.world != this) return;
        var jb = rb.body!;
        // Its colliders still in the simulation (the component alone was removed) go to the parent body or become static.
        var orphans = ListPool.Colliders;
        orphans.Clear();
        // Copied first, since the body's own list is emptied before the colliders are attached
        // again.
        orphans.AddRange(rb.colliders);
        foreach (var c in rb.colliders) { UnregisterShapes(c); c.body = null; c.shapes = null; c.holder = null; }
        rb.colliders.Clear();
        RemoveAt(bodies, rb.indexInWorld, static (r, i) => r.indexInWorld = i);
        rb.indexInWorld = -1;
        ReleaseBody(jb);
        if (rb.sensorBody != null) { ReleaseBody(rb.sensorBody); rb.sensorBody = null; }
        rb.body = null;
        // Must be cleared before the orphans are attached again, or FindBody would still find this
        // body and hand them back to it.
        rb.world = null;
        dirtyBodies.Remove(rb);
        foreach (var c in orphans)
            if (c.world == this) { c.body = null; Reattach(c); }
        orphans.Clear();
    }

    internal void AddCollider(Collider c)
    {
        AllocationSites.Enter("Physics", "a collider joins");
        AddColliderNow(c);
        AllocationSites.Leave();
    }

    private void AddColliderNow(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        c.id = ++nextColliderId;
        SerialOf(c);
        c.indexInWorld = colliders.Count;
        colliders.Add(c);
        c.ForgetParameters();
        c.ParametersChanged();
        c.movedStep = stepIndex;
        joinedSinceSync = true;
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        AllocationSites.Enter("Physics", "a collider leaves");
        RemoveColliderNow(c);
        AllocationSites.Leave();
    }

    /// <summary>
    /// Detach comes first, while the collider still has its world and its links; the id then goes
    /// back to 0.
    /// </summary>
    private void RemoveColliderNow(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        RemoveAt(colliders, c.indexInWorld, static (x, i) => x.indexInWorld = i);
        pendingStatic.Remove(c);
        c.indexInWorld = -1;
        c.world = null;
        c.id = 0;
    }

    /// <summary>The nearest simulated body on the collider's object or its parents.</summary>
    private Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody r && r.world == this) return r;
        }
        return null;
    }

    /// <summary>
    /// With a body, the collider only joins its list and waits for the rebuild; without one, its
    /// static body is built now.
    /// </summary>
    private void Attach(Collider c)
    {
        var rb = FindBody(c);
        if (rb != null)
        {
            c.body = rb;
            rb.colliders.Add(c);
            MarkDirty(rb);
        }
        else
        {
            c.body = null;
            BuildStatic(c);
        }
    }

    private void Detach(Collider c)
    {
        // Runs while c.shapes is still set, because the ids to remove are read from those shapes.
        UnregisterShapes(c);
        if (c.body != null)
        {
            // Its kept shapes leave the body now, not at the body's rebuild: the collider may be built elsewhere first.
            if (c.shapes != null) DetachShapes(c.shapes);
            c.body.colliders.Remove(c);
            MarkDirty(c.body);
            c.body = null;
        }
        if (c.staticBody != null)
        {
            ReleaseBody(c.staticBody);
            c.staticBody = null;
            movingColliders.Remove(c);
        }
        c.shapes = null;
        c.holder = null;
    }

    private void Reattach(Collider c)
    {
        Detach(c);
        c.id = ++nextColliderId; // pairs with the old identity end without events
        c.movedStep = stepIndex;
        Attach(c);
    }

    /// <summary>
    /// The flag and the list can disagree: RemoveBodyNow takes a body off the list but leaves its
    /// flag up. A body that joins again in that state is put back by the second branch.
    /// </summary>
    private void MarkDirty(Rigidbody rb)
    {
        if (!rb.shapesDirty) { rb.shapesDirty = true; dirtyBodies.Add(rb); }
        else if (!dirtyBodies.Contains(rb)) dirtyBodies.Add(rb);
        structureDirty = true;
    }

    /// <summary>
    /// Fills the gap with the last item instead of shifting the rest, so order is not kept.
    /// Removing index 1 from a, b, c, d leaves a, d, c, and d is told its new index 1. An index out
    /// of range, such as -1, does nothing.
    /// </summary>
    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        if (index < 0 || index >= list.Count) return;
        int last = list.Count - 1;
        if (index != last) { list[index] = list[last]; setIndex(list[index], index); }
        list.RemoveAt(last);
    }

    /// <summary>
    /// Lets a shape id lead back to its shape; a collider with no shapes built adds nothing.
    /// </summary>
    private void RegisterShapes(Collider c)
    {
        var s = c.shapes;
        if (s == null) return;
        for (int i = 0; i < s.Length; i++) shapesById[s[i].ShapeId] = (IColliderShape)s[i];
    }

    /// <summary>
    /// The probe entry goes even when there are no shapes, so DetectProbes no longer visits this
    /// collider.
    /// </summary>
    private void UnregisterShapes(Collider c)
    {
        if (c.builtProbe) { probes.Remove(c); c.builtProbe = false; }
        var s = c.shapes;
        if (s == null) return;
        for (int i = 0; i < s.Length; i++) shapesById.Remove(s[i].ShapeId);
    }
}
