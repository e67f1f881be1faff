/*
 * Holds an object's place in the hierarchy and works out its world pose on demand. The local
 * position, rotation and scale are the source of truth; setters for world values first convert
 * them to local ones through the parent. Each change goes through Invalidate, which marks this
 * transform and its descendants dirty, and the next world read calls UpdateWorld, which brings the
 * parents up to date first and then caches the result. SetParent keeps the parent reference and
 * the child lists in step, while the order of objects without a parent is kept by the engine.
 */
using System.Numerics;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Platform.Core;

/// <summary>Position, rotation and scale of an object, relative to its parent. Left-handed, +Y up, +Z forward.</summary>
public sealed class Transform : Component
{
    [SerializeField] private Vector3 localPos;
    /// <summary>
    /// Kept at unit length by the setters, which normalize what they are given, since the inverse
    /// and product formulas here rely on it.
    /// </summary>
    [SerializeField] private Quaternion localRot = Quaternion.Identity;
    [SerializeField] private Vector3 localScl = Vector3.One;
    /// <summary>
    /// One half of a two-way link: this transform must also be in the parent's children list, so
    /// SetParent changes both together.
    /// </summary>
    [NonSerialized] internal Transform? parentTransform;
    [NonSerialized] internal readonly List<Transform> children = new();

    // World pose cache, invalidated down the hierarchy whenever a local value changes.
    [NonSerialized] private bool worldDirty = true;
    /// <summary>
    /// The cached world values are only meaningful while worldDirty is false, so call UpdateWorld
    /// before reading them.
    /// </summary>
    [NonSerialized] private Vector3 worldPos;
    [NonSerialized] private Quaternion worldRot = Quaternion.Identity;
    [NonSerialized] private Vector3 worldScl = Vector3.One;
    [NonSerialized] private Matrix4x4 localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped whenever this transform's world pose may have changed (for caches such as physics bodies).</summary>
    [NonSerialized] public int Version;

    public Transform? parent { get => parentTransform; set => SetParent(value, true); }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>The children in order; a loop over them makes no enumerator object.</summary>
    public ChildList Children => new(children);
    public Transform root { get { var t = this; while (t.parentTransform != null) t = t.parentTransform; return t; } }

    public Vector3 localPosition { get => localPos; set { localPos = value; Invalidate(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Invalidate(); } }
    public Vector3 localEulerAngles { get => Angles.ToEuler(localRot); set => localRotation = Angles.Euler(value); }

    public Vector3 position
    {
        get { UpdateWorld(); return worldPos; }
        set
        {
            // Only the parent's pose matters here, so this transform's own rotation and scale
            // don't affect the result.
            localPos = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return worldRot; }
        set
        {
            var q = Quaternion.Normalize(value);
            // World rotation is parent times local, so the local one is the parent's inverse times
            // the world one.
            localRot = parentTransform == null ? q : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * q);
            Invalidate();
        }
    }

    public Vector3 eulerAngles { get => Angles.ToEuler(rotation); set => rotation = Angles.Euler(value); }
    /// <summary>The world scale, ignoring any skew the parents' rotations would give.</summary>
    public Vector3 lossyScale { get { UpdateWorld(); return worldScl; } }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Angles.LookRotation(value, Vector3.UnitY); }
    /// <summary>
    /// The new rotation is built from the world axis, not from the current rotation, so any earlier
    /// turn about that axis is not carried over.
    /// </summary>
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = Angles.FromToRotation(Vector3.UnitY, value); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = Angles.FromToRotation(Vector3.UnitX, value); }

    public Matrix4x4 localToWorldMatrix { get { UpdateWorld(); return localToWorld; } }
    /// <summary>
    /// Inverted anew on each read; only localToWorld is cached.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix { get { Matrix4x4.Invert(localToWorldMatrix, out var m); return m; } }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { rotation = rot; position = pos; }
    /// <summary>
    /// Writes both fields before a single Invalidate, so Version rises by one;
    /// SetPositionAndRotation goes through two setters and raises it by two.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot) { localPos = pos; localRot = Quaternion.Normalize(rot); Invalidate(); }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    /// <summary>
    /// Undoes the pose in reverse order: translation, rotation, then scale. With a world position
    /// of (10,0,0), no rotation and scale 2, the point (14,0,0) becomes (2,0,0).
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        UpdateWorld();
        var d = Vector3.Transform(p - worldPos, Quaternion.Inverse(worldRot));
        return new Vector3(Div(d.X, worldScl.X), Div(d.Y, worldScl.Y), Div(d.Z, worldScl.Z));
    }
    /// <summary>
    /// Directions are only rotated and keep their length; TransformVector also applies scale, and
    /// neither adds the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>
    /// An axis with zero scale gives 0 instead of infinity or NaN, which would otherwise spread
    /// into local positions and scales.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// A move relative to self follows the object's own axes but is not scaled, so delta stays in
    /// world units.
    /// </summary>
    public void Translate(Vector3 delta, bool relativeToSelf = true)
        => position += relativeToSelf ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler degrees, about the local axes (default) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = Angles.Euler(eulerDegrees);
        // The right-hand factor of a product is applied first, so q on the right turns about the
        // object's own axes and q on the left about the world's.
        if (relativeToSelf) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // Turns the offset from the point, then the object itself by the same angle. About the
        // origin and +Y, 90 degrees takes (1,0,0) to (0,0,-1).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target within a millionth of a unit gives no usable direction, so the rotation is left
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Angles.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this transform under <paramref name="newParent"/>, keeping its world pose or its local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentTransform) return;
        // The walk starts at the new parent itself, so parenting to self is refused too. A cycle
        // would make root, IsChildOf and UpdateWorld run without end.
        for (var t = newParent; t != null; t = t.parentTransform)
            if (t == this) { Log.Error($"cannot parent '{name}' under its own child"); return; }
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the links change, because UpdateWorld computes from whichever parent is set
        // at the time.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var wasActive = gameObject.activeInHierarchy;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        gameObject.OnParentChanged(newParent == null ? null : newParent.gameObject);
        if (worldPositionStays)
        {
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                var ps = newParent.lossyScale;
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                // Divides axis by axis: a world scale of 2 under a parent scale of 4 becomes a
                // local scale of 0.5.
                localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
                localPos = newParent.InverseTransformPoint(wp);
            }
        }
        // Needed even when the local values are kept, since the same values under another parent
        // give another world pose.
        Invalidate();
        // Comes last, when links and local values are settled, and is given the active state from
        // before the move for comparison.
        gameObject.AfterHierarchyChange(wasActive);
    }

    public int GetSiblingIndex() => parentTransform == null ? gameObject.Engine.RootIndexOf(gameObject) : parentTransform.children.IndexOf(this);
    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) { gameObject.Engine.SetRootIndex(gameObject, index); return; }
        var list = parentTransform.children;
        list.Remove(this);
        // The clamp sees the list after the removal, so the highest index means the end: with
        // three children, int.MaxValue becomes 2.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Each part between slashes is matched exactly against direct children only, the first match
    /// wins, and a missing step gives null.
    /// </summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t!.children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other) { for (var t = this; t != null; t = t.parentTransform) if (t == other) return true; return false; }

    private void Invalidate()
    {
        worldDirty = true;
        Version++;
        InvalidateChildren();
    }

    private void InvalidateChildren()
    {
        // Doesn't stop at children that are already dirty, because their Version must still rise
        // for whoever compares it. The cost of a change therefore grows with the number of
        // descendants.
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.worldDirty = true;
            c.Version++;
            c.InvalidateChildren();
        }
    }

    private void UpdateWorld()
    {
        // A change marks all descendants, so a clean flag also means no ancestor has moved since
        // the last computation.
        if (!worldDirty) return;
        if (parentTransform == null)
        {
            worldPos = localPos; worldRot = localRot; worldScl = localScl;
        }
        else
        {
            var p = parentTransform;
            p.UpdateWorld();
            worldRot = Quaternion.Normalize(p.worldRot * localRot);
            worldScl = p.worldScl * localScl;
            // The local position is scaled and rotated by the parent, then offset. Under an
            // unrotated parent at (10,0,0) with scale 2, local (1,0,0) lands at (12,0,0).
            worldPos = p.worldPos + Vector3.Transform(localPos * p.worldScl, p.worldRot);
        }
        // System.Numerics multiplies row vectors from the left, so the leftmost matrix, the scale,
        // is applied first.
        localToWorld = Matrix4x4.CreateScale(worldScl) * Matrix4x4.CreateFromQuaternion(worldRot) * Matrix4x4.CreateTranslation(worldPos);
        worldDirty = false;
    }
}

/// <summary>A transform's children, read-only, walked by <c>foreach</c> without an allocation.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    /// <summary>
    /// The transform's own list, not a copy: later changes show through, and adding, removing or
    /// reordering children inside a foreach makes the enumerator throw.
    /// </summary>
    private readonly List<Transform> list;
    internal ChildList(List<Transform> list) { this.list = list; }
    public int Count => list.Count;
    public Transform this[int index] => list[index];
    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
    /// <summary>
    /// Through the interface the struct enumerator is boxed, so only a foreach over ChildList
    /// itself avoids the allocation.
    /// </summary>
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
