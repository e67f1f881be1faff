using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OutOfSight.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OutOfSight.Platform.Physics;

/// <summary>
/// The physics of one engine: reached with <c>engine.GetSystem&lt;PhysicsWorld&gt;()</c> (colliders and bodies register
/// themselves). Each fixed step, after every behaviour's FixedUpdate, it takes moved transforms into the simulation,
/// applies forces, gravity and drag, steps, writes the poses back to the transforms and then sends the trigger and
/// collision callbacks.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    internal readonly World world;
    /// <summary>
    /// Holds the trigger volumes that have no body (waypoints, the camera's volumes): never stepped, only searched.
    /// Kept apart so that moving or resizing a large volume does not walk the road's triangles in the main tree.
    /// </summary>
    internal readonly World volumes;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> pendingStatic = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly Dictionary<ulong, IColliderShape> shapesById = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly uint[] collideMask = new uint[32];
    private readonly HashSet<long> ignoredPairs = new();
    private int nextColliderId;
    private float stepDt;
    internal int stepIndex;
    private bool structureDirty;
    /// <summary>Something joined since the last sync: its settings may have changed right after it was added.</summary>
    private bool joinedSinceSync;

    public const int DefaultLayer = 0;
    public const int LayerCount = 32;

    /// <summary>Gravity of this world (default (0, -9.81, 0)).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Steps run so far.</summary>
    public int StepCount => stepIndex;

    public override int Order => -1000;

    public PhysicsWorld()
    {
        world = new World
        {
            Gravity = JVector.Zero,
            BroadPhaseFilter = null,
        };
        world.BroadPhaseFilter = this;
        world.NarrowPhaseFilter = new MeshEdgeFilter();
        // Two static colliders never meet, nor a body's own shapes: such pairs are not even kept by the broad phase
        // (a large static volume moved every frame would otherwise pair with every road triangle under it).
        world.DynamicTree.Filter = PairCanMeet;
        volumes = new World();
        volumes.DynamicTree.Filter = static (_, _) => false;
        world.SolverIterations = (8, 4);
        // The default solver works through contacts in the order the world stores them, which follows hash codes
        // that differ from process to process: a seed would not replay a match. This mode solves in creation order.
        world.SolveMode = SolveMode.Deterministic;
        // Every layer meets every layer until told otherwise.
        for (int i = 0; i < 32; i++) collideMask[i] = uint.MaxValue;
        beginCollide = OnBeginCollide;
        // Contacts are read right after the solver ran, before the world drops the ones that broke during the step
        // (a fast hit caught by continuous detection lives only inside its step).
        world.PostSubStep += _ => GatherContacts();
        InitQueries();
    }

    protected override void Shutdown()
    {
        if (!world.IsDisposed) world.Dispose();
        if (!volumes.IsDisposed) volumes.Dispose();
    }

    // ---------------- layers: the collision matrix ----------------

    /// <summary>
    /// Whether colliders on two layers meet (contacts and triggers), both ways round. Changing it drops the contacts
    /// the two layers' colliders hold; setting what is already set changes nothing.
    /// </summary>
    public void SetLayerCollision(int layer1, int layer2, bool collide)
    {
        if ((uint)layer1 >= LayerCount || (uint)layer2 >= LayerCount) { Log.Error($"SetLayerCollision: layers must be 0 to 31, got {layer1} and {layer2}"); return; }
        if (LayersCollide(layer1, layer2) == collide) return;
        SetCollide(layer1, layer2, collide);
        ClearContactsOnLayers(layer1, layer2);
    }

    /// <summary>Whether colliders on two layers meet; false for a layer outside 0 to 31.</summary>
    public bool GetLayerCollision(int layer1, int layer2)
        => (uint)layer1 < LayerCount && (uint)layer2 < LayerCount && LayersCollide(layer1, layer2);

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= LayerCount || (uint)layer2 >= LayerCount) { Log.Error($"IgnoreLayerCollision: layers must be 0 to 31, got {layer1} and {layer2}"); return; }
        SetCollide(layer1, layer2, !ignore);
        ClearContactsOnLayers(layer1, layer2);
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 < LayerCount && (uint)layer2 < LayerCount && (collideMask[layer1] & (1u << layer2)) == 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer < 32 ? unchecked((int)collideMask[layer]) : 0;

    private void SetCollide(int a, int b, bool collide)
    {
        if (collide) { collideMask[a] |= 1u << b; collideMask[b] |= 1u << a; }
        else { collideMask[a] &= ~(1u << b); collideMask[b] &= ~(1u << a); }
    }

    internal bool LayersCollide(int a, int b) => ((collideMask[a & 31] >> (b & 31)) & 1u) != 0;

    /// <summary>Contacts and triggers between these two colliders are ignored (or allowed again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKeyOf(a, b);
        if (ignore) { ignoredPairs.Add(key); ClearContacts(a); ClearContacts(b); }
        else ignoredPairs.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKeyOf(a, b));

    /// <summary>
    /// The key of an unordered pair of colliders in <see cref="ignoredPairs"/>: their two serials, the lower one first.
    /// Serials are never reused within a world, so two distinct pairs never share a key.
    /// </summary>
    internal long PairKeyOf(Collider a, Collider b) => KeyOf(SerialOf(a), SerialOf(b));

    private int nextSerial;

    /// <summary>The collider's lifelong number in this world, given the first time it is needed.</summary>
    private int SerialOf(Collider c)
    {
        if (!ReferenceEquals(c.serialWorld, this)) { c.serialWorld = this; c.serial = ++nextSerial; }
        return c.serial;
    }

    private readonly Action<Arbiter> beginCollide;

    /// <summary>A new contact pair: friction and bounce from the two colliders' materials and their combine modes.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!shapesById.TryGetValue(cd.Key.Key1, out var s1) || !shapesById.TryGetValue(cd.Key.Key2, out var s2)) return;
        var m1 = s1.Owner.sharedMaterial; var m2 = s2.Owner.sharedMaterial;
        cd.Friction = MathF.Max(0, PhysicMaterial.Combine(m1?.dynamicFriction ?? 0.6f, m2?.dynamicFriction ?? 0.6f,
            PhysicMaterial.Stronger(m1?.frictionCombine ?? PhysicMaterialCombine.Average, m2?.frictionCombine ?? PhysicMaterialCombine.Average)));
        float e = Math.Clamp(PhysicMaterial.Combine(m1?.bounciness ?? 0f, m2?.bounciness ?? 0f,
            PhysicMaterial.Stronger(m1?.bounceCombine ?? PhysicMaterialCombine.Average, m2?.bounceCombine ?? PhysicMaterialCombine.Average)), 0f, 1f);
        if (e == cd.Restitution) return;
        cd.Restitution = e;
        // The pair's first points were made before the pair was announced: give them this bounce too.
        ref var b1 = ref cd.Body1.Data;
        ref var b2 = ref cd.Body2.Data;
        uint mask = cd.UsageMask & ContactData.MaskContactAll;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var ct = ref ContactAt(ref cd, k);
            if ((ct.Flag & ContactData.Contact.Flags.NewContact) == 0) continue;
            JVector dv = b2.Velocity + JVector.Cross(b2.AngularVelocity, ct.RelativePosition2) - (b1.Velocity + JVector.Cross(b1.AngularVelocity, ct.RelativePosition1));
            float vn = JVector.Dot(dv, ct.Normal);
            ct.Bias = vn < -1f ? -e * vn : 0f;
        }
    }

    private void ClearContactsOnLayers(int l1, int l2)
    {
        foreach (var c in colliders)
        {
            int l = c.owner!.layer;
            if (l == l1 || l == l2) ClearContacts(c);
        }
    }

    private static void ClearContacts(Collider c) => c.holder?.ClearContactCache();

    // ---------------- registration ----------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world != null) return;
        rb.world = this;
        var jb = world.CreateRigidBody();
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
        rb.appliedSleepThreshold = float.NaN;
        // Colliders of this object and its children that were static (or belonged to a parent body) move over.
        var found = ListPool.Colliders;
        found.Clear();
        rb.gameObject.GetComponentsInChildren(found);
        foreach (var c in found)
            if (c.world == this && c.body != rb && FindBody(c) == rb) Reattach(c);
        found.Clear();
        joinedSinceSync = true;
        MarkDirty(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        var jb = rb.body!;
        // Its colliders still in the simulation (the component alone was removed) go to the parent body or become static.
        var orphans = ListPool.Colliders;
        orphans.Clear();
        orphans.AddRange(rb.colliders);
        foreach (var c in rb.colliders) { UnregisterShapes(c); c.body = null; c.shapes = null; c.holder = null; }
        rb.colliders.Clear();
        RemoveAt(bodies, rb.indexInWorld, static (r, i) => r.indexInWorld = i);
        rb.indexInWorld = -1;
        jb.BeginCollide -= beginCollide;
        world.Remove(jb);
        if (rb.sensorBody != null) { world.Remove(rb.sensorBody); rb.sensorBody = null; }
        rb.body = null;
        rb.world = null;
        dirtyBodies.Remove(rb);
        foreach (var c in orphans)
            if (c.world == this) { c.body = null; Reattach(c); }
        orphans.Clear();
    }

    internal void AddCollider(Collider c)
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
        UnregisterShapes(c);
        if (c.body != null)
        {
            c.body.colliders.Remove(c);
            MarkDirty(c.body);
            c.body = null;
        }
        if (c.staticBody != null)
        {
            c.staticBody.World.Remove(c.staticBody);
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

    private void MarkDirty(Rigidbody rb)
    {
        if (!rb.shapesDirty) { rb.shapesDirty = true; dirtyBodies.Add(rb); }
        else if (!dirtyBodies.Contains(rb)) dirtyBodies.Add(rb);
        structureDirty = true;
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        if (index < 0 || index >= list.Count) return;
        int last = list.Count - 1;
        if (index != last) { list[index] = list[last]; setIndex(list[index], index); }
        list.RemoveAt(last);
    }

    private void RegisterShapes(Collider c)
    {
        var s = c.shapes;
        if (s == null) return;
        for (int i = 0; i < s.Length; i++) shapesById[s[i].ShapeId] = (IColliderShape)s[i];
    }

    private void UnregisterShapes(Collider c)
    {
        var s = c.shapes;
        if (s == null) return;
        for (int i = 0; i < s.Length; i++) shapesById.Remove(s[i].ShapeId);
    }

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
            if (rb.world == this && rb.shapesDirty) RebuildBody(rb);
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
        shapeScratch.Clear();
        try { c.AppendShapes(shapeScratch, Vector3.Zero, Quaternion.Identity, c.builtScale, false); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.name}' could not be built: {e.Message}"); shapeScratch.Clear(); }
        c.shapes = shapeScratch.ToArray();
        shapeScratch.Clear();
        var home = c.isTrigger ? volumes : world;
        var jb = c.staticBody;
        if (jb != null && jb.World != home) { jb.World.Remove(jb); jb = null; }
        if (jb == null)
        {
            jb = home.CreateRigidBody();
            jb.Tag = c;
            jb.AffectedByGravity = false;
            jb.MotionType = MotionType.Static;
            c.staticBody = jb;
        }
        else
        {
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        if (IsFinite(t.position) && IsFinite(t.rotation))
        {
            jb.Orientation = t.rotation;
            jb.Position = t.position;
        }
        else Log.Error($"{c.GetType().Name} on '{c.name}': its transform holds a non-finite pose; the collider is put at the origin");
        if (c.shapes.Length > 0) jb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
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
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        rb.sensorBody?.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.transform;
        var bodyRot = t.rotation;
        var bodyPos = t.position;
        var inv = Quaternion.Inverse(bodyRot);

        // Pose of every collider in the body's frame (origin at the body's transform for now).
        foreach (var c in rb.colliders)
        {
            var ct = c.transform;
            c.relRotation = Quaternion.Normalize(inv * ct.rotation);
            c.relPosition = Vector3.Transform(ct.position - bodyPos, inv);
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
                shapeScratch.Clear();
                try { c.AppendShapes(shapeScratch, c.relPosition, c.relRotation, c.builtScale, true); } catch { shapeScratch.Clear(); }
                foreach (var s in shapeScratch)
                {
                    s.CalculateMassInertia(out _, out var sc, out var sm);
                    if (sm > 0 && float.IsFinite(sm)) { m += sm; sum += (Vector3)sc * sm; }
                }
            }
            com = m > 0 ? sum / m : Vector3.Zero;
        }
        rb.comLocal = com;

        // Shapes around the centre of mass.
        float unitMass = 0;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in rb.colliders)
        {
            shapeScratch.Clear();
            try { c.AppendShapes(shapeScratch, c.relPosition - com, c.relRotation, c.builtScale, false); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.name}' could not be built: {e.Message}"); shapeScratch.Clear(); }
            c.shapes = shapeScratch.ToArray();
            if (!c.isTrigger)
            {
                foreach (var s in c.shapes)
                {
                    s.CalculateMassInertia(out var si, out _, out var sm);
                    if (sm > 0 && float.IsFinite(sm)) { unitMass += sm; inertia += si; }
                }
            }
            // Trigger volumes ride on a companion body that follows this one: they take no part in its
            // continuous detection sweeps, and meet what they overlap through the broad phase alone.
            var holder = c.isTrigger ? SensorBodyOf(rb) : jb;
            if (c.shapes.Length > 0) holder.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            c.holder = holder;
            RegisterShapes(c);
            c.syncedVersion = c.transform.Version;
        }
        shapeScratch.Clear();
        if (rb.sensorBody != null && rb.sensorBody.Shapes.Count == 0) { world.Remove(rb.sensorBody); rb.sensorBody = null; }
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
        sb = world.CreateRigidBody();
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

    // ---------------- the step ----------------

    protected override void FixedStep(float dt)
    {
        if (world.IsDisposed) return;
        stepIndex++;
        stepDt = dt;
        contactsUsed = 0;
        MarkPhase(-1);
        SyncTransforms(dt);
        MarkPhase(0);
        PrepareBodies(dt);
        MarkPhase(1);
        RecordLockedPoses();
        world.Step(dt, false);
        AddStepTimings();
        MarkPhase(StepMark);
        ApplyLocks();
        WriteBack(dt);
        MarkPhase(7);
        DetectVolumes();
        MarkPhase(8);
        Dispatch();
        MarkPhase(9);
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
                if (c.ParametersChanged() || c.builtTrigger != c.isTrigger) { rebuild = true; break; }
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
            bool ccd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete && MovesFarInAStep(rb, jb, dt);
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
                if (reshape) c.builtScale = scale;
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
        if (NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position))
            Touch(ca, cb, true);
    }
}

internal static class ListPool
{
    [ThreadStatic] private static List<Collider>? colliders;
    public static List<Collider> Colliders => colliders ??= new List<Collider>();
}
