using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Physics;

/// <summary>
/// A simulated body. Drag has the usual game-engine meaning: each step v ← v / (1 + drag · dt).
/// Colliders on this object and its children (without a body of their own) form its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float massValue = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    [SerializeField] private bool kinematic;
    [SerializeField] private RigidbodyConstraints constraintsValue;
    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Discrete;
    public float maxAngularVelocity = 7f;
    public float sleepThreshold = 0.005f;
    public bool detectCollisions = true;
    [NonSerialized] private Vector3 velocityValue, angularVelocityValue;

    public float mass { get => massValue; set => massValue = MathF.Max(1e-7f, value); }
    public bool isKinematic { get => kinematic; set => kinematic = value; }
    public RigidbodyConstraints constraints { get => constraintsValue; set => constraintsValue = value; }
    public Vector3 velocity { get => velocityValue; set => velocityValue = value; }
    public Vector3 angularVelocity { get => angularVelocityValue; set => angularVelocityValue = value; }
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
    public Vector3 centerOfMass { get; set; }
    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);

    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion q) => transform.rotation = q;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocityValue + Vector3.Cross(angularVelocityValue, worldPoint - worldCenterOfMass);

    public void Sleep() { }
    public void WakeUp() { }
    public bool IsSleeping() => false;
}
