using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OutOfSight.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OutOfSight.Platform.Physics;

// The step: transforms in, forces, the simulation's step, axis locks, poses back out, volumes and callbacks.
public sealed partial class PhysicsWorld
{
    // ---------------- the step ----------------

    protected override void FixedStep(float dt)
    {
        if (world.IsDisposed) return;
        stepIndex++;
        stepDt = dt;
        contactsUsed = 0;
        EnsureRoom();
        MarkStepStart();
        AllocationSites.Enter("Physics", "transforms in");
        SyncTransforms(dt);
        MarkPhase(StepPhase.SyncTransforms);
        PrepareBodies(dt);
        MarkPhase(StepPhase.PrepareBodies);
        RecordLockedPoses();
        AllocationSites.Leave();
        AllocationSites.Enter("Physics", "simulation step");
        world.Step(dt, false);
        AllocationSites.Leave();
        AddStepTimings();
        MarkSimulationStepEnd();
        AllocationSites.Enter("Physics", "poses out");
        ApplyLocks();
        WriteBack(dt);
        MarkPhase(StepPhase.WriteBack);
        AllocationSites.Leave();
        AllocationSites.Enter("Physics", "probes and volumes");
        DetectProbes();
        DetectVolumes();
        MarkPhase(StepPhase.Volumes);
        AllocationSites.Leave();
        AllocationSites.Enter("Physics", "contact events");
        Dispatch();
        MarkPhase(StepPhase.Dispatch);
        AllocationSites.Leave();
    }

    /// <summary>Share of a body's thinnest extent it may travel in one step before it is swept continuously (a step that moves it less leaves no gap a contact could miss).</summary>
    public const float SweepShare = 0.5f;

    /// <summary>
    /// Whether a body moves far enough this step to pass through something thin: continuous detection is costly
    /// against the big triangle meshes of the tracks, so bodies that move less than half their thinnest
    /// extent per step (a car cruising, a prop at rest) are stepped discretely.
    /// </summary>
    private static bool MovesFarInAStep(Rigidbody rb, JBody jb, float dt)
    {
        var shapes = jb.Shapes;
        if (shapes.Count == 0) return false;
        // The shapes' own bounds at the body's pose: the tree's bounds of a swept body are grown by its travel.
        ref var d = ref jb.Data;
        shapes[0].CalculateBoundingBox(d.Orientation, d.Position, out var box);
        for (int i = 1; i < shapes.Count; i++)
        {
            shapes[i].CalculateBoundingBox(d.Orientation, d.Position, out var b);
            JBoundingBox.CreateMerged(box, b, out box);
        }
        var size = box.Max - box.Min;
        float thinnest = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        float reach = 0.5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        rb.sweepThinnest = thinnest;
        rb.sweepReach = reach;
        float travel = (float)(jb.Velocity.Length() + jb.AngularVelocity.Length() * reach) * dt;
        return travel > SweepShare * thinnest;
    }

    private static bool IsMoving(JBody jb)
    {
        ref var d = ref jb.Data;
        return d.Velocity != JVector.Zero || d.AngularVelocity != JVector.Zero;
    }

    /// <summary>
    /// Whether a swept body could cross a triangle of a static mesh this step: only its travel along the triangle's
    /// normal can carry it through the triangle's plane. A car racing along the road it rests on is not swept against
    /// the road's triangles (its contacts with them come from the discrete step), only against what it heads into.
    /// </summary>
    private bool SweepMayCross(Rigidbody rb, TrianglePart triangle)
    {
        var jb = rb.body;
        var tb = triangle.RigidBody;
        if (jb == null || tb == null || tb.MotionType != MotionType.Static) return true;
        ref var d = ref jb.Data;
        var n = JVector.Transform(triangle.Mesh.Indices[triangle.Index].Normal, tb.Data.Orientation);
        float travel = (MathF.Abs(JVector.Dot(d.Velocity, n)) + d.AngularVelocity.Length() * rb.sweepReach) * stepDt;
        return travel > SweepShare * rb.sweepThinnest;
    }

    /// <summary>The simulation's continuous pass is running (its sweep candidates pass the broad-phase filter too).</summary>
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    private static extern bool IsDiscoveringCcdContacts(World world);

    /// <summary>False when this version of the simulation has no such member: every candidate is then swept.</summary>
    internal static bool ccdPhaseReadable = true;

    private bool InContinuousPass()
    {
        if (!ccdPhaseReadable) return false;
        try { return IsDiscoveringCcdContacts(world); }
        catch (MissingMethodException) { ccdPhaseReadable = false; return false; }
    }

    /// <summary>Takes moved transforms and changed collider settings into the simulation now (as teleports).</summary>
    public void SyncTransforms() => SyncTransforms(0f);

    private void SyncTransforms(float dt)
    {
        joinedSinceSync = false;
        FlushStructure();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            bool rebuild = rb.shapesDirty;
            for (int k = 0; k < rb.colliders.Count && !rebuild; k++)
            {
                var c = rb.colliders[k];
                if (c.ParametersChanged() || c.builtTrigger != c.isTrigger || c.builtProbe != IsProbe(c)) { rebuild = true; break; }
                if (c.owner!.layer != c.builtLayer) { c.builtLayer = c.owner.layer; rb.body!.ClearContactCache(); }
                if (c.transform.Version != c.syncedVersion && ReferenceEquals(c.transform.parent, t))
                {
                    // On a child of the body's object: its own local pose tells whether it moved on the body. (Its
                    // pose relative to the body taken from world poses carries rounding that grows with the distance
                    // from the origin, and would rebuild the body, dropping its contacts, after any turn far away.)
                    var ct = c.transform;
                    if (ct.localPosition != c.builtLocalPosition || ct.localRotation != c.builtLocalRotation || ct.lossyScale != c.builtScale) { rebuild = true; break; }
                    c.syncedVersion = ct.Version;
                }
                else if (c.transform.Version != c.syncedVersion && !ReferenceEquals(c.transform, t))
                {
                    var ct = c.transform;
                    var inv = Quaternion.Inverse(t.rotation);
                    var rp = Vector3.Transform(ct.position - t.position, inv);
                    var rr = Quaternion.Normalize(inv * ct.rotation);
                    if (Vector3.DistanceSquared(rp, c.relPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rr, c.relRotation)) < 1f - 1e-7f
                        || ct.lossyScale != c.builtScale) { rebuild = true; break; }
                    c.syncedVersion = ct.Version;
                }
                else if (ReferenceEquals(c.transform, t) && t.Version != rb.syncedVersion && t.lossyScale != c.builtScale) { rebuild = true; break; }
            }
            if (rebuild) { RebuildBody(rb); continue; }
            if (t.Version != rb.syncedVersion) TeleportFromTransform(rb, allowNudge: true);
            var jb = rb.body!;
            // A body at rest (asleep, or parked) travels nothing: its shapes' bounds need not be measured.
            bool ccd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete && IsMoving(jb) && MovesFarInAStep(rb, jb, dt);
            if (jb.EnableCcd != ccd) jb.EnableCcd = ccd;
            if (ccd) continuousSteps++;
            if (rb.appliedSleepThreshold != rb.sleepThreshold)
            {
                rb.appliedSleepThreshold = rb.sleepThreshold;
                float v = MathF.Sqrt(2f * MathF.Max(0, rb.sleepThreshold));
                jb.DeactivationThreshold = (v, v);
                jb.DeactivationTime = TimeSpan.FromSeconds(0.5);
            }
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body != null) continue;
            var t = c.transform;
            bool changed = c.ParametersChanged() || c.builtTrigger != c.isTrigger;
            if (!changed && t.Version == c.syncedVersion)
            {
                if (c.owner!.layer != c.builtLayer) { c.builtLayer = c.owner.layer; c.staticBody?.ClearContactCache(); }
                continue;
            }
            var scale = t.lossyScale;
            bool reshape = changed || scale != c.builtScale;
            if (c.builtTrigger != c.isTrigger || c.staticBody == null || reshape && !c.Reshape(Vector3.Zero, Quaternion.Identity, scale))
            {
                UnregisterShapes(c);
                BuildStatic(c);
            }
            else
            {
                if (reshape) { c.builtScale = scale; KeptReshaped(c, scale); }
                MoveCollider(c, t.position, t.rotation, dt, reshape);
                c.syncedVersion = t.Version;
            }
            c.movedStep = stepIndex;
        }
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (dq.W < 0) dq = -dq;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        float sin = MathF.Sqrt(MathF.Max(0, 1f - dq.W * dq.W));
        return sin > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / sin * (angle / dt) : Vector3.Zero;
    }

    private readonly List<Collider> movingColliders = new();

    /// <summary>
    /// A collider without a body whose transform moved (a volume carried by the camera, a prop moved by a script).
    /// Once it moves it is simulated as a kinematic body travelling to its new pose during the step, so it pushes what
    /// it meets and the broad phase follows it cheaply; a jump too long for one step is a teleport.
    /// </summary>
    private void MoveCollider(Collider c, Vector3 p, Quaternion q, float dt, bool reshaped)
    {
        if (!IsFinite(p) || !IsFinite(q))
        {
            Log.Error($"{c.GetType().Name} on '{c.name}': its transform holds a non-finite pose; the collider stays where it was");
            return;
        }
        var jb = c.staticBody!;
        ref var d = ref jb.Data;
        if (jb.World == volumes)
        {
            d.Orientation = q;
            jb.Position = p; // refreshes the volume's bounds in its own small tree
            return;
        }
        float dist2 = Vector3.DistanceSquared(p, d.Position);
        float dot = MathF.Abs(Quaternion.Dot(q, d.Orientation));
        if (dist2 == 0 && dot >= 1f - 1e-7f)
        {
            if (reshaped) RefreshBounds(c);
            return;
        }
        if (!(dt > 0) || dist2 > 4f * 4f || dot < 0.9f)
        {
            d.Orientation = q;
            jb.Position = p;
            if (jb.MotionType == MotionType.Kinematic) { d.Velocity = JVector.Zero; d.AngularVelocity = JVector.Zero; }
            return;
        }
        if (jb.MotionType == MotionType.Static) jb.MotionType = MotionType.Kinematic;
        d.Velocity = (p - (Vector3)d.Position) / dt;
        d.AngularVelocity = AngularVelocityBetween(d.Orientation, q, dt);
        c.moveTarget = p;
        c.rotateTarget = q;
        movingColliders.Add(c);
        KeepAwake(jb);
        if (reshaped) RefreshBounds(c);
    }

    private void RefreshBounds(Collider c)
    {
        var list = c.shapes!;
        for (int i = 0; i < list.Length; i++) world.DynamicTree.Update(list[i]);
    }

    private void PrepareBodies(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body!;
            rb.wasActive = jb.IsActive;
            if (rb.isKinematic)
            {
                if (rb.hasMoveTarget || rb.hasRotateTarget)
                {
                    var v = rb.hasMoveTarget ? (rb.moveTarget + Vector3.Transform(rb.comLocal, rb.hasRotateTarget ? rb.rotateTarget : (Quaternion)jb.Orientation) - (Vector3)jb.Position) / dt : Vector3.Zero;
                    var w = rb.hasRotateTarget ? AngularVelocityBetween(jb.Orientation, rb.rotateTarget, dt) : Vector3.Zero;
                    jb.Velocity = v;
                    jb.AngularVelocity = w;
                    rb.kinematicMoving = true;
                    rb.wasActive = true;
                }
                rb.preStepVelocity = jb.Velocity;
                rb.ClearPending();
                continue;
            }

            if (!rb.hasPending && !rb.wasActive) { rb.preStepVelocity = Vector3.Zero; continue; }
            ref var data = ref jb.Data;
            Vector3 vel = data.Velocity;
            Vector3 ang = data.AngularVelocity;
            // Continuous pushes (gravity, forces, accelerations) enter inside the solver's step, as the simulation's own
            // gravity would; instant ones (impulses, velocity changes) change the velocity before it, so that
            // continuous detection sweeps with them.
            Vector3 dv = rb.useGravity ? g * dt : Vector3.Zero;
            Vector3 dw = Vector3.Zero;
            bool kicked = false;
            if (rb.hasPending)
            {
                Vector3 invMass = data.InverseMassVector;
                var freeLin = LinearFreedom(rb.constraints);
                var freeAng = AngularFreedom(rb.constraints);
                dv += rb.linForce * dt * invMass + rb.linAccel * dt * freeLin;
                dw += (Vector3)JVector.Transform((JVector)(rb.angTorque * dt), data.InverseInertiaWorld) + rb.angAccel * dt * freeAng;
                var kv = rb.linImpulse * invMass + rb.linDeltaV * freeLin;
                var kw = (Vector3)JVector.Transform((JVector)rb.angImpulse, data.InverseInertiaWorld) + rb.angDeltaV * freeAng;
                if (kv != Vector3.Zero || kw != Vector3.Zero) { vel += kv; ang += kw; kicked = true; }
                rb.ClearPending();
                KeepAwake(jb);
            }
            // Drag: v ← (v + Δv) / (1 + drag · dt), split over the velocity and the step's change.
            float ld = 1f / (1f + MathF.Max(0, rb.drag) * dt);
            float ad = 1f / (1f + MathF.Max(0, rb.angularDrag) * dt);
            vel *= ld; dv *= ld;
            ang *= ad; dw *= ad;
            var constraints = rb.constraints;
            if (constraints != RigidbodyConstraints.None)
            {
                var fl = LinearFreedom(constraints); var fa = AngularFreedom(constraints);
                vel *= fl; dv *= fl; ang *= fa; dw *= fa;
            }
            float maxAng = rb.maxAngularVelocity;
            var angEnd = ang + dw;
            if (maxAng >= 0 && angEnd.LengthSquared() > maxAng * maxAng)
            {
                float f = maxAng / angEnd.Length();
                ang *= f; dw *= f;
            }
            if (kicked && jb.EnableCcd)
            {
                // Continuous detection sizes its sweep from the velocity: go through the body's setters.
                jb.Velocity = vel;
                jb.AngularVelocity = ang;
            }
            else
            {
                data.Velocity = vel;
                data.AngularVelocity = ang;
            }
            data.DeltaVelocity = dv;
            data.DeltaAngularVelocity = dw;
            rb.preStepVelocity = vel + dv;
        }
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    // ---------------- axis locks ----------------
    //
    // Freezes are kept here rather than by the solver: a body that may neither rise nor pitch nor roll has no
    // give at all along a ground contact's normal, and the solver answers such a contact with an unbounded
    // impulse. So the solver sees a free body, and the step's motion along the frozen axes is taken back after it.

    private void RecordLockedPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.constraints == RigidbodyConstraints.None || rb.isKinematic) continue;
            var jb = rb.body!;
            rb.lockedPosition = jb.Position;
            rb.lockedRotation = jb.Orientation;
        }
    }

    private void ApplyLocks()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var c = rb.constraints;
            if (c == RigidbodyConstraints.None || rb.isKinematic) continue;
            var jb = rb.body!;
            ref var data = ref jb.Data;
            var fl = LinearFreedom(c); var fa = AngularFreedom(c);
            var moved = (Vector3)data.Position - rb.lockedPosition;
            data.Position = rb.lockedPosition + moved * fl;
            if ((c & RigidbodyConstraints.FreezeRotation) != 0)
            {
                // The step's turn as a rotation vector in world axes, without its frozen components.
                var turn = Quaternion.Normalize((Quaternion)data.Orientation * Quaternion.Inverse(rb.lockedRotation));
                if (turn.W < 0) turn = -turn;
                var axis = new Vector3(turn.X, turn.Y, turn.Z);
                float sin = axis.Length();
                var rotation = sin > 1e-9f ? axis / sin * (2f * MathF.Atan2(sin, turn.W)) : Vector3.Zero;
                rotation *= fa;
                float angle = rotation.Length();
                var kept = angle > 1e-9f ? Quaternion.CreateFromAxisAngle(rotation / angle, angle) : Quaternion.Identity;
                data.Orientation = Quaternion.Normalize(kept * rb.lockedRotation);
            }
            data.Velocity = (Vector3)data.Velocity * fl;
            data.AngularVelocity = (Vector3)data.AngularVelocity * fa;
        }
    }

    private static Vector3 LinearFreedom(RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : 1,
        (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : 1,
        (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : 1);

    private static Vector3 AngularFreedom(RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : 1,
        (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : 1,
        (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : 1);

    private void WriteBack(float dt)
    {
        for (int i = 0; i < movingColliders.Count; i++)
        {
            var c = movingColliders[i];
            var jb = c.staticBody;
            if (jb == null || c.world != this) continue;
            ref var d = ref jb.Data;
            d.Position = c.moveTarget;
            d.Orientation = c.rotateTarget;
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
        }
        movingColliders.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body!;
            if (!jb.IsActive)
            {
                if (!rb.wasActive) continue;
                // Fell asleep this step: a sleeping body does not move.
                ref var data = ref jb.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                data.DeltaVelocity = JVector.Zero;
                data.DeltaAngularVelocity = JVector.Zero;
            }
            if (rb.kinematicMoving)
            {
                if (rb.hasRotateTarget && MathF.Abs(Quaternion.Dot(jb.Orientation, rb.rotateTarget)) < 1f - 1e-7f) jb.Orientation = rb.rotateTarget;
                if (rb.hasMoveTarget)
                {
                    var target = rb.moveTarget + Vector3.Transform(rb.comLocal, jb.Orientation);
                    if (Vector3.DistanceSquared(target, jb.Position) > 1e-10f) jb.Position = target;
                }
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                rb.kinematicMoving = rb.hasMoveTarget = rb.hasRotateTarget = false;
            }
            SyncSensorBody(rb, teleport: false);
            Quaternion q = jb.Orientation;
            Vector3 p = (Vector3)jb.Position - Vector3.Transform(rb.comLocal, q);
            var t = rb.transform;
            t.SetPositionAndRotation(p, q);
            rb.syncedVersion = t.Version;
            var cs = rb.colliders;
            for (int k = 0; k < cs.Count; k++) cs[k].syncedVersion = cs[k].transform.Version;
        }
    }
}
