using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace OutOfSight.Platform.Physics;

/// <summary>
/// Whether two shapes at given poses overlap, for the passes that only ask that (trigger pairs, volumes, probes).
/// A box against a box or a triangle (waypoints, camera volumes, wheel sensors, the road under them) is settled by
/// separating axes: exact, and a few dozen multiplications instead of the simulation's iterative general test, which
/// answers every other pair.
/// </summary>
internal static class ShapeOverlap
{
    /// <summary>A box placed in the world: its centre, its unit axes and its half extents along them.</summary>
    private struct WorldBox
    {
        public Vector3 Center, X, Y, Z, Half;
    }

    public static bool Test(RigidBodyShape a, in JQuaternion qa, in JVector pa, RigidBodyShape b, in JQuaternion qb, in JVector pb)
    {
        if (TryBox(a, qa, pa, out var boxA))
        {
            if (TryBox(b, qb, pb, out var boxB)) return Boxes(boxA, boxB);
            if (b is TriangleShape tb) return BoxTriangle(boxA, tb, qb, pb);
        }
        else if (a is TriangleShape ta && TryBox(b, qb, pb, out var boxB)) return BoxTriangle(boxB, ta, qa, pa);
        return General(a, qa, pa, b, qb, pb);
    }

    /// <summary>The simulation's own test, for any two convex shapes.</summary>
    public static bool General(RigidBodyShape a, in JQuaternion qa, in JVector pa, RigidBodyShape b, in JQuaternion qb, in JVector pb)
        => NarrowPhase.Overlap(a, b, qa, qb, pa, pb);

    private static bool TryBox(RigidBodyShape s, in JQuaternion q, in JVector p, out WorldBox box)
    {
        Quaternion rotation = q;
        if (s is BoxShape plain)
        {
            box.Center = p;
            box.X = Vector3.Transform(Vector3.UnitX, rotation);
            box.Y = Vector3.Transform(Vector3.UnitY, rotation);
            box.Z = Vector3.Transform(Vector3.UnitZ, rotation);
            box.Half = 0.5f * (Vector3)plain.Size;
            return true;
        }
        if (s is TransformedShape placed && placed.OriginalShape is BoxShape inner)
        {
            var m = placed.Transformation;
            Vector3 cx = JVector.Transform(JVector.UnitX, m), cy = JVector.Transform(JVector.UnitY, m), cz = JVector.Transform(JVector.UnitZ, m);
            // Offsets are built from turns alone; a matrix that also stretches or shears is left to the general test.
            if (!IsTurn(cx, cy, cz)) { box = default; return false; }
            box.Center = (Vector3)p + Vector3.Transform(placed.Translation, rotation);
            box.X = Vector3.Transform(cx, rotation);
            box.Y = Vector3.Transform(cy, rotation);
            box.Z = Vector3.Transform(cz, rotation);
            box.Half = 0.5f * (Vector3)inner.Size;
            return true;
        }
        box = default;
        return false;
    }

    private static bool IsTurn(Vector3 x, Vector3 y, Vector3 z)
    {
        const float tolerance = 1e-4f;
        return MathF.Abs(x.LengthSquared() - 1f) < tolerance && MathF.Abs(y.LengthSquared() - 1f) < tolerance && MathF.Abs(z.LengthSquared() - 1f) < tolerance
            && MathF.Abs(Vector3.Dot(x, y)) < tolerance && MathF.Abs(Vector3.Dot(y, z)) < tolerance && MathF.Abs(Vector3.Dot(z, x)) < tolerance;
    }

    /// <summary>Half the box's extent along <paramref name="axis"/>.</summary>
    private static float Radius(in WorldBox b, Vector3 axis)
        => b.Half.X * MathF.Abs(Vector3.Dot(b.X, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.Y, axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.Z, axis));

    /// <summary>Axes shorter than this (edges nearly parallel) separate nothing the face axes would not.</summary>
    private const float DegenerateAxis = 1e-10f;

    private static bool Boxes(in WorldBox a, in WorldBox b)
    {
        var d = b.Center - a.Center;
        if (Apart(a, b, d, a.X) || Apart(a, b, d, a.Y) || Apart(a, b, d, a.Z)) return false;
        if (Apart(a, b, d, b.X) || Apart(a, b, d, b.Y) || Apart(a, b, d, b.Z)) return false;
        if (Apart(a, b, d, Vector3.Cross(a.X, b.X)) || Apart(a, b, d, Vector3.Cross(a.X, b.Y)) || Apart(a, b, d, Vector3.Cross(a.X, b.Z))) return false;
        if (Apart(a, b, d, Vector3.Cross(a.Y, b.X)) || Apart(a, b, d, Vector3.Cross(a.Y, b.Y)) || Apart(a, b, d, Vector3.Cross(a.Y, b.Z))) return false;
        if (Apart(a, b, d, Vector3.Cross(a.Z, b.X)) || Apart(a, b, d, Vector3.Cross(a.Z, b.Y)) || Apart(a, b, d, Vector3.Cross(a.Z, b.Z))) return false;
        return true;
    }

    private static bool Apart(in WorldBox a, in WorldBox b, Vector3 d, Vector3 axis)
    {
        if (axis.LengthSquared() < DegenerateAxis) return false;
        return MathF.Abs(Vector3.Dot(d, axis)) > Radius(a, axis) + Radius(b, axis);
    }

    private static bool BoxTriangle(in WorldBox box, TriangleShape triangle, in JQuaternion q, in JVector p)
    {
        var mesh = triangle.Mesh;
        ref readonly var t = ref mesh.Indices[triangle.Index];
        var vertices = mesh.Vertices;
        Quaternion rotation = q;
        Vector3 at = p;
        // Corners relative to the box's centre.
        var v0 = Vector3.Transform(vertices[t.IndexA], rotation) + at - box.Center;
        var v1 = Vector3.Transform(vertices[t.IndexB], rotation) + at - box.Center;
        var v2 = Vector3.Transform(vertices[t.IndexC], rotation) + at - box.Center;
        if (Apart(box, v0, v1, v2, box.X) || Apart(box, v0, v1, v2, box.Y) || Apart(box, v0, v1, v2, box.Z)) return false;
        Vector3 e0 = v1 - v0, e1 = v2 - v1, e2 = v0 - v2;
        if (Apart(box, v0, v1, v2, Vector3.Cross(e0, e1))) return false;
        if (Apart(box, v0, v1, v2, Vector3.Cross(box.X, e0)) || Apart(box, v0, v1, v2, Vector3.Cross(box.X, e1)) || Apart(box, v0, v1, v2, Vector3.Cross(box.X, e2))) return false;
        if (Apart(box, v0, v1, v2, Vector3.Cross(box.Y, e0)) || Apart(box, v0, v1, v2, Vector3.Cross(box.Y, e1)) || Apart(box, v0, v1, v2, Vector3.Cross(box.Y, e2))) return false;
        if (Apart(box, v0, v1, v2, Vector3.Cross(box.Z, e0)) || Apart(box, v0, v1, v2, Vector3.Cross(box.Z, e1)) || Apart(box, v0, v1, v2, Vector3.Cross(box.Z, e2))) return false;
        return true;
    }

    /// <summary>Whether the triangle (corners relative to the box's centre) lies wholly to one side of the box along <paramref name="axis"/>.</summary>
    private static bool Apart(in WorldBox box, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 axis)
    {
        if (axis.LengthSquared() < DegenerateAxis) return false;
        float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
        float r = Radius(box, axis);
        return MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r;
    }
}
