using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Physics;

/// <summary>A shape in the simulation: part of a body's shape, a static obstacle, or a trigger volume.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    public PhysicMaterial? sharedMaterial;
    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>The body this collider belongs to: on its own object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The world-space bounding box.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.Zero);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;
}

/// <summary>A triangle mesh: static when not convex (roads, furniture), or a convex hull that a body can carry.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    public bool convex;
}
