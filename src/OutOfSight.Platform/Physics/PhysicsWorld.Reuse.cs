using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OutOfSight.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OutOfSight.Platform.Physics;

// Reuse: colliders keep the shapes they built, and the simulation bodies that leave go to a store of spares, so that
// objects switched off and on during a race make nothing new.
public sealed partial class PhysicsWorld
{
    // ---------------- the collider's kept shapes ----------------

    /// <summary>
    /// Gives the collider shapes built for <paramref name="position"/>/<paramref name="rotation"/> in its owner's frame at
    /// <paramref name="scale"/>, placed <paramref name="shift"/> back: the kept ones when they were built so, else the
    /// kept ones changed in place when their make allows it (a box, sphere or capsule that stays bare or stays placed),
    /// else new ones it keeps from now on. A failed build leaves none and is reported when <paramref name="report"/> is set.
    /// With <paramref name="measure"/> their mass figures are made ready too (a body's colliders).
    /// </summary>
    private void EnsureShapes(Collider c, Vector3 position, Quaternion rotation, Vector3 scale, Vector3 shift, bool report, bool measure)
    {
        bool samePose = c.KeptFor(position, rotation, scale);
        if (samePose && c.keptShift == shift)
        {
            if (measure && !c.keptMeasured) Measure(c, withMass: true);
            return;
        }
        bool massKnown = samePose && c.keptMeasured;
        if (c.kept != null) DetachShapes(c.kept);
        shapeScratch.Clear();
        bool built = true, reshaped = false;
        var at = position - shift;
        try
        {
            // The pose of a collider on a child object carries the rounding of the body's pose: off by a hair at
            // every rebuild. Its shapes are moved then, not made anew. (A pose that is not finite is built, and refused.)
            reshaped = c.kept != null && IsFinite(at) && IsFinite(rotation) && IsFinite(scale) && c.Reshape(at, rotation, scale);
            if (!reshaped) c.AppendShapes(shapeScratch, at, rotation, scale, false);
        }
        catch (Exception e)
        {
            if (report) Log.Error($"{c.GetType().Name} on '{c.name}' could not be built: {e.Message}");
            shapeScratch.Clear();
            built = reshaped = false;
        }
        var shapes = reshaped ? c.kept! : shapeScratch.Count == 0 ? Array.Empty<RigidBodyShape>() : shapeScratch.ToArray();
        shapeScratch.Clear();
        c.Keep(shapes, position, rotation, scale, shift);
        c.keptValid = built;
        // The mass and its moment do not change with the shift: taken once for a pose, so that a body rebuilt with the
        // same colliders finds the very same centre of mass (and with it its kept shapes) every time.
        if (measure) Measure(c, withMass: !massKnown);
        else c.keptMeasured = false;
    }

    /// <summary>Mass figures of the kept shapes at unit density (the inertia always, the mass and its moment on request, which a shift leaves as they were).</summary>
    private static void Measure(Collider c, bool withMass)
    {
        float m = 0;
        Vector3 moment = Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        var shapes = c.kept!;
        for (int i = 0; i < shapes.Length; i++)
        {
            if (shapes[i] is TrianglePart) continue; // a triangle has no volume
            shapes[i].CalculateMassInertia(out var si, out var sc, out var sm);
            if (!(sm > 0) || !float.IsFinite(sm)) continue;
            m += sm;
            moment += ((Vector3)sc + c.keptShift) * sm;
            inertia += si;
        }
        c.keptInertia = inertia;
        if (withMass) { c.keptMass = m; c.keptMoment = moment; }
        c.keptMeasured = true;
    }

    /// <summary>The kept shapes were changed in place to <paramref name="scale"/> and the present parameters (a static collider).</summary>
    private static void KeptReshaped(Collider c, Vector3 scale)
    {
        c.keptScale = scale;
        c.KeepParameters();
        c.keptMeasured = false;
    }

    /// <summary>Takes shapes off whatever bodies carry them.</summary>
    private static void DetachShapes(RigidBodyShape[] shapes)
    {
        for (int i = shapes.Length - 1; i >= 0; i--)
        {
            var holder = shapes[i].RigidBody;
            if (holder == null) continue;
            if (holder.Shapes.Count > ManyShapes) StripShapes(holder);
            else holder.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>Above this many shapes a body's shapes are taken off in one pass (which makes a set) rather than one by one (each a search of its list).</summary>
    private const int ManyShapes = 16;

    /// <summary>Takes every shape off a body, with the contacts they had.</summary>
    private static void StripShapes(JBody jb)
    {
        var shapes = jb.Shapes;
        int n = shapes.Count;
        if (n == 0) return;
        if (n > ManyShapes) { jb.ClearShapes(MassInertiaUpdateMode.Preserve); return; }
        for (int i = n - 1; i >= 0; i--) jb.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private static void AddShapesTo(JBody jb, RigidBodyShape[] shapes)
    {
        for (int i = 0; i < shapes.Length; i++) jb.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    // ---------------- spare simulation bodies ----------------
    //
    // The simulation cannot take a body out and put it back, so a body that leaves stays in its world, bare: no shapes
    // (and so no contacts, connections or island partners), kinematic and still, no tag, no handlers, no sweeps. It is
    // kept awake (it never reaches the time to sleep), so that when it is handed out it is in every way a body just
    // made: awake from its first step, its shapes active in the pair search.

    private readonly List<JBody> spareBodies = new();
    private readonly List<JBody> spareVolumeBodies = new();

    /// <summary>The simulation bodies of both worlds, the spare ones included: what was ever made and not dropped.</summary>
    internal int SimulationBodyCount => world.RigidBodies.Count + volumes.RigidBodies.Count;

    private static readonly TimeSpan NeverSleeps = TimeSpan.FromDays(365 * 100);
    private static readonly TimeSpan FreshDeactivationTime = TimeSpan.FromSeconds(1);

    /// <summary>A body of <paramref name="home"/> as the world makes it (dynamic, awake, at the origin, unit mass): a spare when one is ready.</summary>
    private JBody TakeBody(World home)
    {
        var spares = ReferenceEquals(home, volumes) ? spareVolumeBodies : spareBodies;
        for (int i = spares.Count - 1; i >= 0; i--)
        {
            var jb = spares[i];
            // One that slept when it left wakes in the next step; until then it would not be as new.
            if (!jb.IsActive) continue;
            spares.RemoveAt(i);
            jb.MotionType = MotionType.Dynamic;
            jb.AffectedByGravity = true;
            jb.Friction = 0.2f;
            jb.Restitution = 0f;
            jb.Damping = (0.002f, 0.005f);
            jb.DeactivationTime = FreshDeactivationTime;
            jb.SetMassInertia(JSymmetricMatrix.Identity, 1f);
            jb.Orientation = JQuaternion.Identity;
            jb.Position = JVector.Zero;
            return jb;
        }
        return home.CreateRigidBody();
    }

    /// <summary>Strips a body that leaves and keeps it for <see cref="TakeBody"/>.</summary>
    private void ReleaseBody(JBody jb)
    {
        var home = jb.World;
        if (home.IsDisposed) return;
        StripShapes(jb);
        jb.BeginCollide -= beginCollide;
        jb.Tag = null;
        jb.EnableCcd = false;
        jb.AllowedMotion = MotionAxes.All;
        jb.MotionType = MotionType.Kinematic;
        ref var d = ref jb.Data;
        d.Velocity = JVector.Zero;
        d.AngularVelocity = JVector.Zero;
        d.DeltaVelocity = JVector.Zero;
        d.DeltaAngularVelocity = JVector.Zero;
        jb.Force = JVector.Zero;
        jb.Torque = JVector.Zero;
        jb.DeactivationTime = NeverSleeps;
        // One that slept (a parked kinematic body, a static one) wakes in the next step, and is handed out from then on.
        jb.SetActivationState(true);
        (ReferenceEquals(home, volumes) ? spareVolumeBodies : spareBodies).Add(jb);
    }

    // ---------------- room made up front ----------------

    /// <summary>Bodies, colliders and touching pairs a table-top race holds at once, with room to spare.</summary>
    private const int BodyRoom = 128, ColliderRoom = 1024, PairRoom = 512, HitRoom = 256, SmallRoom = 64;

    /// <summary>
    /// Makes the room a race needs before it starts, as the simulation sizes its own buffers when it is made: the lists
    /// of bodies and colliders, the pairs (made ready in their pool), the callbacks of a step, the lookups' hit lists
    /// and the simulation's set of swept bodies. A race that holds more grows them once, as any list grows.
    /// </summary>
    private void ReserveRoom()
    {
        bodies.Capacity = BodyRoom;
        dirtyBodies.Capacity = BodyRoom;
        colliders.Capacity = ColliderRoom;
        pairs.Capacity = PairRoom;
        pairByKey.EnsureCapacity(PairRoom);
        pairPool.EnsureCapacity(PairRoom);
        for (int i = 0; i < PairRoom; i++) pairPool.Push(new Pair());
        events.Capacity = PairRoom;
        probeHits.Capacity = HitRoom;
        volumeHits.Capacity = HitRoom;
        probes.Capacity = SmallRoom;
        probeTouched.Capacity = SmallRoom;
        movedVolumes.Capacity = SmallRoom;
        movingColliders.Capacity = SmallRoom;
        spareBodies.Capacity = SmallRoom;
        spareVolumeBodies.Capacity = SmallRoom;
        collisionForA.contactBuffer = new ContactPoint[SmallRoom];
        collisionForB.contactBuffer = new ContactPoint[SmallRoom];
        try
        {
            CcdBodies(world).Capacity = BodyRoom;
            CcdBodySet(world).EnsureCapacity(BodyRoom);
        }
        catch (MissingFieldException) { } // another version of the simulation: its sets grow as they need
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "ccdBodies")]
    private static extern ref List<JBody> CcdBodies(World world);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "ccdBodySet")]
    private static extern ref HashSet<JBody> CcdBodySet(World world);
}
