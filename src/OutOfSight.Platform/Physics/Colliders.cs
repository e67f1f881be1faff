using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OutOfSight.Platform.Physics;

/// <summary>
/// A shape in the simulation: part of a body's shape (when a <see cref="Rigidbody"/> sits on its object or a parent),
/// a static obstacle, or a trigger volume. Disabling it or deactivating its object takes it out of the simulation
/// without exit events; enabling it again puts it back (and a volume it then overlaps sends a new enter).
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    /// <summary>
    /// A trigger on a body that meets only solid colliders (of other bodies, or static ones), found by a query after
    /// each step instead of the simulation's pair search: far cheaper under a car that rides on a road of many
    /// triangles. It sends the same enter, stay and exit calls for them; trigger volumes do not see it.
    /// </summary>
    public bool solidsOnly;
    public PhysicMaterial? sharedMaterial;
    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    // Runtime state, owned by the physics world. Cleared on copies (see OnCloned).
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal int id;
    /// <summary>
    /// This collider's number in <see cref="serialWorld"/>, given once in the order colliders first join it and kept
    /// for the collider's life (unlike <see cref="id"/>, which a rebuild renews): what ignored pairs are keyed by.
    /// </summary>
    [NonSerialized] internal int serial;
    [NonSerialized] internal PhysicsWorld? serialWorld;
    [NonSerialized] internal Rigidbody? body;
    [NonSerialized] internal JBody? staticBody;
    /// <summary>The simulation body that carries this collider's shapes.</summary>
    [NonSerialized] internal JBody? holder;
    [NonSerialized] internal RigidBodyShape[]? shapes;
    [NonSerialized] internal int syncedVersion;
    [NonSerialized] internal bool builtTrigger;
    /// <summary>Built as a trigger that meets only solids (see <see cref="solidsOnly"/>), on no simulation body.</summary>
    [NonSerialized] internal bool builtProbe;
    [NonSerialized] internal int builtLayer;
    [NonSerialized] internal Vector3 builtScale;
    [NonSerialized] internal Vector3 relPosition;
    [NonSerialized] internal Quaternion relRotation = Quaternion.Identity;
    /// <summary>The local pose it was built with, for a collider on a direct child of its body's object.</summary>
    [NonSerialized] internal Vector3 builtLocalPosition;
    [NonSerialized] internal Quaternion builtLocalRotation = Quaternion.Identity;
    [NonSerialized] internal int movedStep;
    [NonSerialized] internal int indexInWorld = -1;
    [NonSerialized] internal Vector3 moveTarget;
    [NonSerialized] internal Quaternion rotateTarget = Quaternion.Identity;

    // The shapes of the last build, kept while the collider is out of the simulation too: a build asked for the same
    // pose in the same frame, at the same scale and with the same parameters puts them back instead of making new
    // ones (a car switched off and on, a body rebuilt, a prop reset). Shapes leave every body before they are kept.
    [NonSerialized] internal RigidBodyShape[]? kept;
    /// <summary>Whether <see cref="kept"/> answers the pose, scale and parameters below (false after a failed build).</summary>
    [NonSerialized] internal bool keptValid;
    [NonSerialized] internal Vector3 keptPosition, keptScale;
    [NonSerialized] internal Quaternion keptRotation = Quaternion.Identity;
    [NonSerialized] internal bool keptHull;
    /// <summary>The kept shapes are placed at the asked pose less this shift (a body's centre of mass).</summary>
    [NonSerialized] internal Vector3 keptShift;
    /// <summary>Whether the mass figures below belong to the kept shapes as they are now.</summary>
    [NonSerialized] internal bool keptMeasured;
    /// <summary>Mass at unit density and its first moment in the asked frame (before the shift): the same for every shift.</summary>
    [NonSerialized] internal float keptMass;
    [NonSerialized] internal Vector3 keptMoment;
    /// <summary>Inertia at unit density about the shifted origin.</summary>
    [NonSerialized] internal JSymmetricMatrix keptInertia;

    /// <summary>The body this collider belongs to: on its own object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody => world != null ? body : GetComponentInParent<Rigidbody>();

    /// <summary>The world-space bounding box of the collider's simulated shape (empty at the position when not simulated).</summary>
    public virtual Bounds bounds
    {
        get
        {
            world?.PrepareQuery();
            var list = shapes;
            var jb = holder;
            if (list == null || list.Length == 0 || jb == null) return new Bounds(transform.position, Vector3.Zero);
            JBoundingBox box = default;
            for (int i = 0; i < list.Length; i++)
            {
                list[i].CalculateBoundingBox(jb.Orientation, jb.Position, out var b);
                if (i == 0) box = b; else box = JBoundingBox.CreateMerged(box, b);
            }
            Vector3 lo = box.Min, hi = box.Max;
            return new Bounds((lo + hi) * 0.5f, hi - lo);
        }
    }

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsSimulated => world != null;

    protected override void OnEnable() => Engine.GetSystem<PhysicsWorld>().AddCollider(this);
    protected override void OnDisable() => world?.RemoveCollider(this);

    protected override void OnCloned(Component source) => ResetRuntime();

    internal void ResetRuntime()
    {
        world = null; body = null; staticBody = null; holder = null; shapes = null; id = 0; indexInWorld = -1;
        serial = 0; serialWorld = null;
        syncedVersion = 0; movedStep = 0; relRotation = Quaternion.Identity; ForgetParameters();
        kept = null; keptValid = false; keptMeasured = false;
    }

    /// <summary>Whether the kept shapes were built for this pose and scale with the collider's present parameters (at any shift).</summary>
    internal bool KeptFor(Vector3 position, Quaternion rotation, Vector3 scale)
        => keptValid && keptPosition == position && keptRotation == rotation && keptScale == scale && keptHull == BuildsHull && SameAsKept();

    /// <summary>Remembers what the kept shapes were built for; the shape's own parameters through <see cref="KeepParameters"/>.</summary>
    internal void Keep(RigidBodyShape[] shapes, Vector3 position, Quaternion rotation, Vector3 scale, Vector3 shift)
    {
        kept = shapes;
        keptValid = true;
        keptPosition = position; keptRotation = rotation; keptScale = scale; keptShift = shift;
        keptHull = BuildsHull;
        KeepParameters();
    }

    /// <summary>Whether a mesh is built as its convex hull (for the other shapes: false).</summary>
    internal virtual bool BuildsHull => false;

    /// <summary>Whether the shape's own parameters are those the kept shapes were built with.</summary>
    internal abstract bool SameAsKept();
    internal abstract void KeepParameters();

    /// <summary>Appends the simulation shapes, placed at <paramref name="position"/>/<paramref name="rotation"/> inside the owning frame.</summary>
    internal abstract void AppendShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool solidOnly);

    /// <summary>
    /// Changes the built shape's size and placement in place, without making new shapes (a volume fitted to a view
    /// every frame). False when the shape cannot be changed so and must be built anew.
    /// </summary>
    internal virtual bool Reshape(Vector3 position, Quaternion rotation, Vector3 scale) => false;

    /// <summary>
    /// The built primitive to change in place (bare when unmoved, else inside its offset wrapper, which is moved to
    /// <paramref name="t"/>/<paramref name="q"/> here), or null when the built shape is of another make.
    /// </summary>
    internal T? ReshapeTarget<T>(Vector3 t, Quaternion q) where T : RigidBodyShape
    {
        var list = kept;
        if (list == null || list.Length != 1) return null;
        bool bare = IsIdentity(t, q);
        switch (list[0])
        {
            case T part when bare && part is IColliderShape:
                return part;
            case OffsetPart wrapped when !bare && wrapped.OriginalShape is T inner && inner is not IColliderShape:
                wrapped.Translation = t;
                wrapped.Transformation = JMatrix.CreateFromQuaternion(q);
                return inner;
            default:
                return null;
        }
    }

    /// <summary>Whether the shape's own parameters changed since the last build (and remembers the new ones).</summary>
    internal abstract bool ParametersChanged();
    internal abstract void ForgetParameters();

    internal const float MinExtent = 1e-4f;

    internal static bool IsIdentity(Vector3 t, Quaternion q)
        => t.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    internal void AddPlaced(List<RigidBodyShape> into, RigidBodyShape plain, Vector3 t, Quaternion q)
        => into.Add(new OffsetPart(this, plain, t, JMatrix.CreateFromQuaternion(q)));
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    [NonSerialized] private Vector3 lastCenter, lastSize = new(float.NaN);
    [NonSerialized] private Vector3 keptCenter, keptSize;

    private void Measure(Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 extent, out Vector3 t)
    {
        var s = Vector3.Abs(scale);
        extent = Vector3.Max(Vector3.Abs(size * s), new Vector3(MinExtent));
        t = position + Vector3.Transform(center * s, rotation);
    }

    internal override void AppendShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool solidOnly)
    {
        Measure(position, rotation, scale, out var extent, out var t);
        if (IsIdentity(t, rotation)) into.Add(new BoxPart(this, extent));
        else AddPlaced(into, new BoxShape(extent), t, rotation);
    }

    internal override bool Reshape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Measure(position, rotation, scale, out var extent, out var t);
        var box = ReshapeTarget<BoxShape>(t, rotation);
        if (box == null) return false;
        box.Size = extent;
        return true;
    }

    internal override bool ParametersChanged()
    {
        if (lastCenter == center && lastSize == size) return false;
        lastCenter = center; lastSize = size;
        return true;
    }

    internal override void ForgetParameters() => lastSize = new Vector3(float.NaN);

    internal override bool SameAsKept() => keptCenter == center && keptSize == size;
    internal override void KeepParameters() { keptCenter = center; keptSize = size; }
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    [NonSerialized] private Vector3 lastCenter;
    [NonSerialized] private float lastRadius = float.NaN;
    [NonSerialized] private Vector3 keptCenter;
    [NonSerialized] private float keptRadius;

    private void Measure(Vector3 position, Quaternion rotation, Vector3 scale, out float r, out Vector3 t)
    {
        var s = Vector3.Abs(scale);
        r = MathF.Max(MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinExtent);
        t = position + Vector3.Transform(center * s, rotation);
    }

    internal override void AppendShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool solidOnly)
    {
        Measure(position, rotation, scale, out var r, out var t);
        if (t.LengthSquared() < 1e-12f) into.Add(new SpherePart(this, r));
        else AddPlaced(into, new SphereShape(r), t, Quaternion.Identity);
    }

    internal override bool Reshape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Measure(position, rotation, scale, out var r, out var t);
        var sphere = ReshapeTarget<SphereShape>(t, Quaternion.Identity);
        if (sphere == null) return false;
        sphere.Radius = r;
        return true;
    }

    internal override bool ParametersChanged()
    {
        if (lastCenter == center && lastRadius == radius) return false;
        lastCenter = center; lastRadius = radius;
        return true;
    }

    internal override void ForgetParameters() => lastRadius = float.NaN;

    internal override bool SameAsKept() => keptCenter == center && keptRadius == radius;
    internal override void KeepParameters() { keptCenter = center; keptRadius = radius; }
}

public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;
    [NonSerialized] private Vector3 lastCenter;
    [NonSerialized] private float lastRadius = float.NaN, lastHeight;
    [NonSerialized] private int lastDirection;
    [NonSerialized] private Vector3 keptCenter;
    [NonSerialized] private float keptRadius, keptHeight;
    [NonSerialized] private int keptDirection;

    private void Measure(Vector3 position, Quaternion rotation, Vector3 scale, out float r, out float length, out Vector3 t, out Quaternion q)
    {
        var s = Vector3.Abs(scale);
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        r = MathF.Max(MathF.Abs(radius) * across, MinExtent);
        float h = MathF.Max(MathF.Abs(height) * along, 2f * r);
        length = h - 2f * r;
        t = position + Vector3.Transform(center * s, rotation);
        // The simulation's capsule lies along its local Y axis.
        var axisTurn = axis switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        q = rotation * axisTurn;
    }

    internal override void AppendShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool solidOnly)
    {
        Measure(position, rotation, scale, out var r, out var length, out var t, out var q);
        if (IsIdentity(t, q)) into.Add(new CapsulePart(this, r, length));
        else AddPlaced(into, new CapsuleShape(r, length), t, q);
    }

    internal override bool Reshape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Measure(position, rotation, scale, out var r, out var length, out var t, out var q);
        var capsule = ReshapeTarget<CapsuleShape>(t, q);
        if (capsule == null) return false;
        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }

    internal override bool ParametersChanged()
    {
        if (lastCenter == center && lastRadius == radius && lastHeight == height && lastDirection == direction) return false;
        lastCenter = center; lastRadius = radius; lastHeight = height; lastDirection = direction;
        return true;
    }

    internal override void ForgetParameters() => lastRadius = float.NaN;

    internal override bool SameAsKept()
        => keptCenter == center && keptRadius == radius && keptHeight == height && keptDirection == direction;

    internal override void KeepParameters() { keptCenter = center; keptRadius = radius; keptHeight = height; keptDirection = direction; }
}

/// <summary>
/// A triangle mesh: static (or on a kinematic body) when not convex — roads, furniture — or, when
/// <see cref="convex"/> is set or the body is dynamic, the convex hull of its vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    public bool convex;
    [NonSerialized] private Mesh? lastMesh;
    [NonSerialized] private int lastVersion = -1;
    [NonSerialized] private bool lastConvex;
    [NonSerialized] private Mesh? keptMesh;
    /// <summary>The vertex array the kept shapes were made from: a mesh given new vertices without a new version is built anew too.</summary>
    [NonSerialized] private Vector3[]? keptVertices;
    [NonSerialized] private int keptVersion;
    [NonSerialized] private bool keptConvex;

    internal override bool BuildsHull => convex || (body != null && !body.isKinematic);

    internal override void AppendShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool solidOnly)
    {
        var mesh = sharedMesh;
        if (mesh == null || mesh.vertices.Length == 0) return;
        var points = new JVector[mesh.vertices.Length];
        for (int i = 0; i < points.Length; i++)
            points[i] = position + Vector3.Transform(mesh.vertices[i] * scale, rotation);

        if (BuildsHull)
        {
            if (!convex) Log.Warning($"MeshCollider on '{name}': a moving body needs a convex mesh; its convex hull is used");
            into.Add(new HullPart(this, points));
            return;
        }

        int count = 0;
        foreach (var sub in mesh.subMeshes) count += sub.Length - sub.Length % 3;
        if (count == 0) return;
        var indices = new int[count];
        int w = 0;
        foreach (var sub in mesh.subMeshes)
        {
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                int a = sub[i], b = sub[i + 1], c = sub[i + 2];
                if ((uint)a >= points.Length || (uint)b >= points.Length || (uint)c >= points.Length)
                {
                    Log.Error($"MeshCollider on '{name}': mesh '{mesh.name}' has a triangle index out of range; that triangle is left out");
                    continue;
                }
                indices[w++] = a; indices[w++] = b; indices[w++] = c;
            }
        }
        if (w == 0) return;
        var tm = new TriangleMesh(points, indices.AsSpan(0, w), ignoreDegenerated: true);
        for (int i = 0; i < tm.Indices.Length; i++) into.Add(new TrianglePart(this, tm, i));
    }

    internal override bool ParametersChanged()
    {
        var mesh = sharedMesh;
        int version = mesh?.version ?? -1;
        if (ReferenceEquals(lastMesh, mesh) && lastVersion == version && lastConvex == convex) return false;
        lastMesh = mesh; lastVersion = version; lastConvex = convex;
        return true;
    }

    internal override void ForgetParameters() { lastMesh = null; lastVersion = -2; }

    internal override bool SameAsKept()
        => ReferenceEquals(keptMesh, sharedMesh) && keptVersion == (sharedMesh?.version ?? -1) && keptConvex == convex
           && ReferenceEquals(keptVertices, sharedMesh?.vertices);

    internal override void KeepParameters()
    {
        keptMesh = sharedMesh; keptVersion = sharedMesh?.version ?? -1; keptConvex = convex; keptVertices = sharedMesh?.vertices;
    }
}
