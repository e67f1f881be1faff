using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OutOfSight.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OutOfSight.Platform.Physics;

// Building: the simulation's bodies and shapes made from the registered components, mass and motion type, teleports.
public sealed partial class PhysicsWorld
{
    // ---------------- building ----------------

    /// <summary>Before a query: builds what was added or changed since the last step.</summary>
    internal void PrepareQuery()
    {
        if (joinedSinceSync) SyncTransforms();
        else FlushStructure();
    }

    /// <summary>Builds what was added or changed since the last step (bodies' shapes and mass).</summary>
    internal void FlushStructure()
    {
        if (!structureDirty) return;
        structureDirty = false;
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            if (rb.world != this || !rb.shapesDirty) continue;
            AllocationSites.Enter("Physics", "a body rebuilt");
            RebuildBody(rb);
            AllocationSites.Leave();
        }
        dirtyBodies.Clear();
    }

    private void BuildStatic(Collider c)
    {
        rebuilds++;
        var t = c.transform;
        c.builtScale = t.lossyScale;
        if (c.shapes != null && c.builtTrigger != c.isTrigger) c.id = ++nextColliderId; // a new kind of pair: old ones end silently
        c.builtTrigger = c.isTrigger;
        c.builtLayer = c.owner!.layer;
        c.relPosition = Vector3.Zero;
        c.relRotation = Quaternion.Identity;
        var home = c.isTrigger ? volumes : world;
        var jb = c.staticBody;
        if (jb != null && jb.World != home) { ReleaseBody(jb); jb = null; c.staticBody = null; }
        if (jb == null)
        {
            jb = TakeBody(home);
            jb.Tag = c;
            jb.AffectedByGravity = false;
            jb.MotionType = MotionType.Static;
            c.staticBody = jb;
        }
        else
        {
            StripShapes(jb);
        }
        EnsureShapes(c, Vector3.Zero, Quaternion.Identity, c.builtScale, Vector3.Zero, report: true, measure: false);
        c.shapes = c.kept;
        if (IsFinite(t.position) && IsFinite(t.rotation))
        {
            jb.Orientation = t.rotation;
            jb.Position = t.position;
        }
        else Log.Error($"{c.GetType().Name} on '{c.name}': its transform holds a non-finite pose; the collider is put at the origin");
        AddShapesTo(jb, c.kept!);
        c.holder = jb;
        RegisterShapes(c);
        c.syncedVersion = t.Version;
    }

    private void RebuildBody(Rigidbody rb)
    {
        rebuilds++;
        rb.shapesDirty = false;
        var jb = rb.body!;
        foreach (var c in rb.colliders) UnregisterShapes(c);
        StripShapes(jb);
        if (rb.sensorBody != null) StripShapes(rb.sensorBody);

        var t = rb.transform;
        var bodyRot = t.rotation;
        var bodyPos = t.position;
        var inv = Quaternion.Inverse(bodyRot);

        // Pose of every collider in the body's frame (origin at the body's transform for now).
        foreach (var c in rb.colliders)
        {
            var ct = c.transform;
            if (ReferenceEquals(ct, t))
            {
                // On the body's own object: exactly at its origin (as a static collider is), not as rounding puts it.
                c.relRotation = Quaternion.Identity;
                c.relPosition = Vector3.Zero;
            }
            else
            {
                c.relRotation = Quaternion.Normalize(inv * ct.rotation);
                c.relPosition = Vector3.Transform(ct.position - bodyPos, inv);
            }
            c.builtLocalPosition = ct.localPosition;
            c.builtLocalRotation = ct.localRotation;
            c.builtScale = ct.lossyScale;
            if (c.shapes != null && c.builtTrigger != c.isTrigger) c.id = ++nextColliderId; // a new kind of pair: old ones end silently
            c.builtTrigger = c.isTrigger;
            c.builtLayer = c.owner!.layer;
        }

        // Centre of mass: set by the game, or from the solid colliders at unit density.
        Vector3 com;
        if (rb.HasCenterOfMassOverride) com = rb.CenterOfMassOverride;
        else
        {
            float m = 0; Vector3 sum = Vector3.Zero;
            foreach (var c in rb.colliders)
            {
                if (c.isTrigger) continue;
                // Shapes kept for this pose serve at whatever shift they were placed; else they are built unshifted.
                if (!c.KeptFor(c.relPosition, c.relRotation, c.builtScale))
                    EnsureShapes(c, c.relPosition, c.relRotation, c.builtScale, Vector3.Zero, report: false, measure: true);
                else if (!c.keptMeasured) Measure(c, withMass: true);
                m += c.keptMass;
                sum += c.keptMoment;
            }
            com = m > 0 ? sum / m : Vector3.Zero;
        }
        rb.comLocal = com;

        // Shapes around the centre of mass.
        float unitMass = 0;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in rb.colliders)
        {
            EnsureShapes(c, c.relPosition, c.relRotation, c.builtScale, com, report: true, measure: !c.isTrigger);
            c.shapes = c.kept;
            if (!c.isTrigger)
            {
                unitMass += c.keptMass;
                inertia += c.keptInertia;
            }
            // Trigger volumes ride on a companion body that follows this one: they take no part in its
            // continuous detection sweeps, and meet what they overlap through the broad phase alone. A probe
            // rides on no body at all: it is placed at this body's pose when it is asked what it overlaps.
            c.builtProbe = IsProbe(c);
            if (c.builtProbe)
            {
                c.holder = jb;
                AddProbe(c);
            }
            else
            {
                var holder = c.isTrigger ? SensorBodyOf(rb) : jb;
                AddShapesTo(holder, c.kept!);
                c.holder = holder;
            }
            RegisterShapes(c);
            c.syncedVersion = c.transform.Version;
        }
        if (rb.sensorBody != null && rb.sensorBody.Shapes.Count == 0) { ReleaseBody(rb.sensorBody); rb.sensorBody = null; }
        rb.unitMass = unitMass;
        rb.unitInertia = inertia;
        ApplyMass(rb);

        if (IsFinite(bodyPos) && IsFinite(bodyRot))
        {
            jb.Orientation = bodyRot;
            jb.Position = bodyPos + Vector3.Transform(com, bodyRot);
        }
        else Log.Error($"Rigidbody on '{rb.name}': its transform holds a non-finite pose; the body stays where it was");
        SyncSensorBody(rb, teleport: true);
        rb.syncedVersion = t.Version;
        rb.movedStep = stepIndex;
    }

    /// <summary>
    /// Keeps a body awake through the next step. The simulation decides to put a resting group to sleep from how it
    /// moved in the step before, and a wake-up request for a body that is still awake does not change that decision;
    /// a push, a new velocity or a teleport on a body about to sleep would otherwise be lost with it.
    /// </summary>
    internal static void KeepAwake(JBody jb)
    {
        ref var d = ref jb.Data;
        if (d.MotionType == MotionType.Static) return;
        if (!d.IsActive) { jb.SetActivationState(true); return; }
        d.IsActive = false;        // only so that the request below marks the body's group as moving
        jb.SetActivationState(true);
        d.IsActive = true;
    }

    private JBody SensorBodyOf(Rigidbody rb)
    {
        var sb = rb.sensorBody;
        if (sb != null) return sb;
        sb = TakeBody(world);
        sb.Tag = rb;
        sb.AffectedByGravity = false;
        sb.Damping = (0f, 0f);
        sb.MotionType = MotionType.Kinematic;
        rb.sensorBody = sb;
        return sb;
    }

    /// <summary>Puts the trigger companion where the body is and gives it the body's motion.</summary>
    private static void SyncSensorBody(Rigidbody rb, bool teleport)
    {
        var sb = rb.sensorBody;
        if (sb == null) return;
        var jb = rb.body!;
        if (teleport)
        {
            sb.Orientation = jb.Orientation;
            sb.Position = jb.Position;
            sb.Velocity = rb.isKinematic ? JVector.Zero : jb.Velocity;
            sb.AngularVelocity = rb.isKinematic ? JVector.Zero : jb.AngularVelocity;
            return;
        }
        ref var d = ref sb.Data;
        ref var m = ref jb.Data;
        d.Position = m.Position;
        d.Orientation = m.Orientation;
        d.Velocity = m.Velocity;
        d.AngularVelocity = m.AngularVelocity;
        if (!sb.IsActive && m.IsActive) sb.SetActivationState(true);
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var jb = rb.body;
        if (jb == null) return;
        float mass = rb.mass;
        bool ok = rb.unitMass > 1e-12f && JSymmetricMatrix.Inverse(rb.unitInertia, out _);
        if (ok)
        {
            var scaled = JSymmetricMatrix.Multiply(rb.unitInertia, mass / rb.unitMass);
            try { jb.SetMassInertia(scaled, mass); return; } catch (ArgumentException) { }
        }
        jb.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var jb = rb.body!;
        if (rb.isKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            ApplyMass(rb);
            KeepAwake(jb);
        }
        rb.hasMoveTarget = rb.hasRotateTarget = rb.kinematicMoving = false;
    }

    internal void TeleportFromTransform(Rigidbody rb) => TeleportFromTransform(rb, false);

    /// <summary>
    /// Puts the body where its transform is. A small nudge (a turn of a few degrees, a short shift, as a car's
    /// steering makes every step) is written straight into the simulation state, as the integrator itself would,
    /// keeping the body's contacts; anything larger is a teleport that starts the contacts afresh.
    /// </summary>
    private void TeleportFromTransform(Rigidbody rb, bool allowNudge)
    {
        var jb = rb.body;
        if (jb == null) return;
        FlushStructure();
        var t = rb.transform;
        var q = t.rotation;
        var p = t.position + Vector3.Transform(rb.comLocal, q);
        if (!IsFinite(p) || !IsFinite(q))
        {
            Log.Error($"Rigidbody on '{rb.name}': its transform holds a non-finite pose; the body stays where it was");
            rb.syncedVersion = t.Version;
            return;
        }
        ref var data = ref jb.Data;
        if (allowNudge && Vector3.DistanceSquared(p, data.Position) < 0.25f * 0.25f
            && MathF.Abs(Quaternion.Dot(q, data.Orientation)) > 0.995f)
        {
            data.Orientation = q;
            data.Position = p;
            SyncSensorBody(rb, teleport: false);
        }
        else
        {
            jb.Orientation = q;
            jb.Position = p;
            SyncSensorBody(rb, teleport: true);
        }
        KeepAwake(jb);
        rb.syncedVersion = t.Version;
        rb.movedStep = stepIndex;
    }
}
