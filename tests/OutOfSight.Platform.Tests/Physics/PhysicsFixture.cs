/*
 * Gives the physics tests their bodies, static colliders, a triangle ground and a component that
 * records contacts. The builders of Scene place a new GameObject, add the collider and hand back
 * the component the tests work with; Box also adds a Rigidbody, which makes the object movable,
 * while StaticBox and Ground leave it fixed. A ContactRecorder is added to an object by the test
 * itself and read after frames have run.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class Scene
{
    /// <summary>
    /// Returns the body rather than the collider; tests that need the shape fetch it with
    /// GetComponent. Gravity stays as the Rigidbody has it until a caller changes it.
    /// </summary>
    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A flat grid of triangles at height <paramref name="y"/>, facing up, as a static mesh collider.</summary>
    public static MeshCollider Ground(float halfSize = 50f, int cells = 10, float y = 0f, string name = "ground")
    {
        var mesh = new Mesh { name = name };
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // The defaults give 10 units per cell, 11 vertices along a side and 200 triangles.
        float step = 2 * halfSize / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-halfSize + x * step, y, -halfSize + z * step));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Index of the cell's corner with the lowest x and z. Rows are cells + 1 long, so
                // with 10 cells the first cell uses 0, 11, 1 and 1, 11, 12.
                int i = z * (cells + 1) + x;
                // clockwise seen from above in the left-handed world: the face points up
                tris.AddRange(new[] { i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2 });
            }
        mesh.vertices = verts.ToArray();
        mesh.triangles = tris.ToArray();
        var go = new GameObject(name);
        var mc = go.AddComponent<MeshCollider>();
        // The mesh is handed over once its vertices and triangles are filled in, so the collider
        // gets a complete surface.
        mc.sharedMesh = mesh;
        return mc;
    }
}

/// <summary>Counts the trigger and collision callbacks an object receives.</summary>
public sealed class ContactRecorder : GameBehaviour
{
    /// <summary>
    /// Holds enters and exits in the order they came, with the other object's name; stays are only
    /// counted, as they come step after step.
    /// </summary>
    public readonly List<string> log = new();
    public int triggerEnter, triggerStay, triggerExit, collisionEnter, collisionStay, collisionExit;
    public Vector3 lastImpulse, lastRelativeVelocity, lastNormal;
    public Collider? lastOther;
    public int lastContactCount;

    protected override void OnTriggerEnter(Collider other) { triggerEnter++; lastOther = other; log.Add("TriggerEnter " + other.name); }
    protected override void OnTriggerStay(Collider other) { triggerStay++; lastOther = other; }
    protected override void OnTriggerExit(Collider other) { triggerExit++; lastOther = other; log.Add("TriggerExit " + other.name); }

    protected override void OnCollisionEnter(Collision c)
    {
        collisionEnter++;
        Keep(c);
        log.Add("CollisionEnter " + c.collider.name);
    }

    protected override void OnCollisionStay(Collision c) { collisionStay++; Keep(c); }
    /// <summary>
    /// Does not go through Keep, so impulse, normal and contact count still show the last touching
    /// step.
    /// </summary>
    protected override void OnCollisionExit(Collision c) { collisionExit++; lastOther = c.collider; log.Add("CollisionExit " + c.collider.name); }

    private void Keep(Collision c)
    {
        lastImpulse = c.impulse;
        lastRelativeVelocity = c.relativeVelocity;
        lastOther = c.collider;
        lastContactCount = c.contactCount;
        // Without a contact there is no normal to read, and the earlier one is kept.
        if (c.contactCount > 0) lastNormal = c.GetContact(0).normal;
    }
}
