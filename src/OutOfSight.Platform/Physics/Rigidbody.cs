using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OutOfSight.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OutOfSight.Platform.Physics;

/// <summary>
/// A simulated body. Drag has the usual game-engine meaning: each step v ← v / (1 + drag · dt).
/// Colliders on this object and its children (without a body of their own) form its shape; triggers among them
/// do not add mass. Forces added during a step's FixedUpdate act in that same physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float massValue = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    [SerializeField] private bool kinematic;
    [SerializeField] private RigidbodyConstraints constraintsValue;
    /// <summary>The pose before the current step, for taking back motion along frozen axes.</summary>
    [NonSerialized] internal Vector3 lockedPosition;
    [NonSerialized] internal Quaternion lockedRotation = Quaternion.Identity;
    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Discrete;
    public float maxAngularVelocity = 7f;
    /// <summary>Mass-normalised kinetic energy below which the body may fall asleep.</summary>
    public float sleepThreshold = 0.005f;
    public bool detectCollisions = true;
    [SerializeField] private Vector3 centerOfMassValue;
    [SerializeField] private bool centerOfMassSet;
    [NonSerialized] private Vector3 velocityValue, angularVelocityValue;

    // Runtime state, owned by the physics world. Cleared on copies (see OnCloned).
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal JBody? body;
    /// <summary>Companion body carrying this body's trigger volumes.</summary>
    [NonSerialized] internal JBody? sensorBody;
    [NonSerialized] internal List<Collider> colliders = new();
    [NonSerialized] internal bool shapesDirty;
    [NonSerialized] internal Vector3 comLocal;
    /// <summary>Its thinnest extent and half its largest, as measured for the step's continuous detection.</summary>
    [NonSerialized] internal float sweepThinnest, sweepReach;
    [NonSerialized] internal float unitMass;
    [NonSerialized] internal JSymmetricMatrix unitInertia;
    [NonSerialized] internal int syncedVersion;
    [NonSerialized] internal int movedStep;
    [NonSerialized] internal int indexInWorld = -1;
    [NonSerialized] internal bool wasActive;
    [NonSerialized] internal Vector3 preStepVelocity;
    [NonSerialized] internal Vector3 linForce, linImpulse, linAccel, linDeltaV;
    [NonSerialized] internal Vector3 angTorque, angImpulse, angAccel, angDeltaV;
    [NonSerialized] internal bool hasPending;
    [NonSerialized] internal bool hasMoveTarget, hasRotateTarget, kinematicMoving;
    [NonSerialized] internal Vector3 moveTarget;
    [NonSerialized] internal Quaternion rotateTarget = Quaternion.Identity;
    [NonSerialized] internal float appliedSleepThreshold = float.NaN;

    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) { Log.Error($"Rigidbody on '{name}': mass must be positive and finite, got {value}"); return; }
            massValue = MathF.Max(1e-7f, value);
            world?.ApplyMass(this);
        }
    }

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (body != null) world!.ApplyMotionType(this);
        }
    }

    /// <summary>Per-axis freezes (world axes). Setting <see cref="RigidbodyConstraints.None"/> releases all at once.</summary>
    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set
        {
            constraintsValue = value;
            if (body != null) PhysicsWorld.KeepAwake(body);
        }
    }

    public Vector3 velocity
    {
        get => body != null ? (Vector3)body.Velocity : velocityValue;
        set
        {
            if (!IsFinite(value)) { Log.Error($"Rigidbody on '{name}': a non-finite velocity is ignored"); return; }
            velocityValue = value;
            if (body != null && !kinematic) { body.Velocity = value; if (value != Vector3.Zero) PhysicsWorld.KeepAwake(body); }
        }
    }

    public Vector3 angularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : angularVelocityValue;
        set
        {
            if (!IsFinite(value)) { Log.Error($"Rigidbody on '{name}': a non-finite angular velocity is ignored"); return; }
            angularVelocityValue = value;
            if (body != null && !kinematic) { body.AngularVelocity = value; if (value != Vector3.Zero) PhysicsWorld.KeepAwake(body); }
        }
    }

    /// <summary>The body's position; setting it moves the body at once (a teleport).</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            transform.position = value;
            world?.TeleportFromTransform(this);
        }
    }

    /// <summary>The body's rotation; setting it turns the body at once.</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set
        {
            transform.rotation = value;
            world?.TeleportFromTransform(this);
        }
    }

    /// <summary>The centre of mass relative to the body's position, in its rotated frame. Computed from the solid colliders unless set.</summary>
    public Vector3 centerOfMass
    {
        get { world?.FlushStructure(); return centerOfMassSet ? centerOfMassValue : comLocal; }
        set { centerOfMassValue = value; centerOfMassSet = true; shapesDirty = true; }
    }

    public void ResetCenterOfMass() { centerOfMassSet = false; shapesDirty = true; }
    internal bool HasCenterOfMassOverride => centerOfMassSet;
    internal Vector3 CenterOfMassOverride => centerOfMassValue;

    public Vector3 worldCenterOfMass => transform.position + Vector3.Transform(centerOfMass, transform.rotation);

    /// <summary>A kinematic body travels to <paramref name="p"/> during the next physics step, pushing what it meets; a dynamic body is put there at once.</summary>
    public void MovePosition(Vector3 p)
    {
        if (kinematic && body != null) { moveTarget = p; hasMoveTarget = true; return; }
        position = p;
    }

    /// <summary>A kinematic body turns to <paramref name="q"/> during the next physics step; a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion q)
    {
        if (kinematic && body != null) { rotateTarget = Quaternion.Normalize(q); hasRotateTarget = true; return; }
        rotation = q;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { Log.Error($"Rigidbody on '{name}': AddForce ignores a non-finite force"); return; }
        switch (mode)
        {
            case ForceMode.Force: linForce += force; break;
            case ForceMode.Acceleration: linAccel += force; break;
            case ForceMode.Impulse: linImpulse += force; break;
            default: linDeltaV += force; break;
        }
        hasPending = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);
    public void AddRelativeForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeForce(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: the force itself plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { Log.Error($"Rigidbody on '{name}': AddTorque ignores a non-finite torque"); return; }
        switch (mode)
        {
            case ForceMode.Force: angTorque += torque; break;
            case ForceMode.Acceleration: angAccel += torque; break;
            case ForceMode.Impulse: angImpulse += torque; break;
            default: angDeltaV += torque; break;
        }
        hasPending = true;
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);
    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>
    /// A push away from an explosion at <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/> at the centre,
    /// fading to none at <paramref name="explosionRadius"/> (0 = no fade), through the body's centre of mass, its direction
    /// taken from a point <paramref name="upwardsModifier"/> below the explosion (so that it lifts).
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = worldCenterOfMass;
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var d = com - from;
        float dist = (com - explosionPosition).Length();
        if (explosionRadius > 0 && dist > explosionRadius) return;
        float falloff = explosionRadius > 0 ? 1f - dist / explosionRadius : 1f;
        var dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        AddForce(dir * explosionForce * falloff, mode);
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);
    public Vector3 GetRelativePointVelocity(Vector3 relativePoint) => GetPointVelocity(transform.TransformPoint(relativePoint));

    public void Sleep() { if (body != null) { body.SetActivationState(false); ClearPending(); } }
    public void WakeUp() { if (body != null) PhysicsWorld.KeepAwake(body); }
    public bool IsSleeping() => body != null && !body.IsActive;

    protected override void OnEnable() => Engine.GetSystem<PhysicsWorld>().AddBody(this);
    protected override void OnDisable() => world?.RemoveBody(this);

    protected override void OnCloned(Component source)
    {
        world = null; body = null; sensorBody = null; colliders = new List<Collider>(); shapesDirty = false; indexInWorld = -1;
        syncedVersion = 0; movedStep = 0; hasMoveTarget = hasRotateTarget = kinematicMoving = false;
        appliedSleepThreshold = float.NaN;
        ClearPending();
    }

    internal void ClearPending()
    {
        linForce = linImpulse = linAccel = linDeltaV = Vector3.Zero;
        angTorque = angImpulse = angAccel = angDeltaV = Vector3.Zero;
        hasPending = false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
