/*
 * Assembles props from engine objects and components. A prop begins with Root, or with
 * TemplateRoot for something to be cloned; Part then hangs visible children on it, and the
 * collider and body helpers add physics to whichever object they are given. The instance supplies
 * the shared materials and the default parent, while the component helpers are static and return
 * what they added, so callers can adjust it further.
 */
using System.Numerics;
using OutOfSight.Game.Scenes.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Props;

/// <summary>Small helpers that assemble a prop: its root, its visible parts, its colliders and its body.</summary>
public sealed class PropBuilder
{
    public readonly TrackMaterials mats;
    public readonly Transform parent;

    public PropBuilder(TrackMaterials mats, Transform parent)
    {
        this.mats = mats;
        this.parent = parent;
    }

    /// <summary>A prop's root object standing at <paramref name="position"/> (its base), tagged for the impact rules.</summary>
    public GameObject Root(string name, Vector3 position, Quaternion rotation, string tag, Transform? under = null)
    {
        // Without an explicit parent the prop goes under the builder's own.
        var go = new GameObject(name, under ?? parent) { tag = tag };
        // Position and rotation are set after parenting and in world space, so the parent's
        // placement does not offset them.
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>A template root: an inactive tree that launchers and spawners clone.</summary>
    public static GameObject TemplateRoot(string name, string tag) { var t = GameObject.CreateTemplate(name); t.tag = tag; return t; }

    /// <summary>A visible part as a child of <paramref name="go"/>, placed in its local space.</summary>
    public GameObject Part(GameObject go, string name, Mesh mesh, Material material, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var part = new GameObject(name, go.transform);
        // The tag is copied once, so the parent must have its final tag before parts are added.
        // Collision code such as MarbleAudio looks at the tag of the collider's own object, which
        // may be a part.
        part.tag = go.tag;
        part.transform.localPosition = localPosition;
        // With no rotation given, the part keeps its default local rotation.
        if (localRotation is Quaternion q) part.transform.localRotation = q;
        return Visual(part, mesh, material);
    }

    /// <summary>
    /// Returns the object it was given, not the renderer, so that Part can pass it straight on.
    /// </summary>
    public static GameObject Visual(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return go;
    }

    public static BoxCollider Box(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
        // A trigger box reports entries instead of blocking, as the hammer and paper volumes need.
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(GameObject go, Vector3 center, float radius)
    {
        var c = go.AddComponent<SphereCollider>();
        c.center = center;
        c.radius = radius;
        return c;
    }

    public static CapsuleCollider Capsule(GameObject go, Vector3 center, float radius, float height, int direction)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.center = center;
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        return c;
    }

    /// <summary>
    /// Mass has no default, so each caller must choose one; gravity stays at the component's own
    /// setting.
    /// </summary>
    public static Rigidbody Body(GameObject go, float mass, float drag = 0.2f, float angularDrag = 0.3f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        return rb;
    }

    public static Rigidbody Kinematic(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        // A kinematic body ignores forces and moves when code moves it.
        rb.isKinematic = true;
        rb.useGravity = false;
        return rb;
    }

    public Material Paint(string name, Color color, ProceduralTexture texture = ProceduralTexture.None, float scale = 1f) => mats.Plain(name, color, texture, scale);

    /// <summary>
    /// Turns about the vertical axis only, so the prop stays upright.
    /// </summary>
    public static Quaternion Yaw(float degrees) => Angles.Euler(0, degrees, 0);
    public static Quaternion Euler(float x, float y, float z) => Angles.Euler(x, y, z);
}
