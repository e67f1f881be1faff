using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace OutOfSight.Platform.Physics;

/// <summary>
/// Whether two shapes at given poses overlap, for the passes that only ask that (trigger pairs, volumes, probes).
/// A box against a box or a triangle (waypoints, camera volumes, wheel sensors, the road under them) is settled by
/// separating axes, a few dozen multiplications instead of the simulation's iterative general test, unless the two
/// barely touch; the general test answers those and every other pair.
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
        var verdict = Verdict.Near;
        if (TryBox(a, qa, pa, out var boxA))
        {
            if (TryBox(b, qb, pb, out var boxB)) verdict = Boxes(boxA, boxB);
            else if (b is TriangleShape tb) verdict = BoxTriangle(boxA, tb, qb, pb);
        }
        else if (a is TriangleShape ta && TryBox(b, qb, pb, out var boxB)) verdict = BoxTriangle(boxB, ta, qa, pa);
        return verdict == Verdict.Near ? General(a, qa, pa, b, qb, pb) : verdict == Verdict.Overlap;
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

    /// <summary>
    /// Within this distance of touching, the separating axes decide nothing: the general test answers, so that shapes
    /// that barely touch (a box resting on a road's face, a car at a volume's edge) meet or not exactly as they always
    /// did. Farther apart or deeper in, both tests agree.
    /// </summary>
    internal const float Undecided = 1e-3f;

    /// <summary>The answer of the separating axes: apart, overlapping, or too near touching to tell.</summary>
    private enum Verdict : byte { Apart, Overlap, Near }

    private static Verdict Of(float widestGap) => widestGap > Undecided ? Verdict.Apart : widestGap < -Undecided ? Verdict.Overlap : Verdict.Near;

    private static Verdict Boxes(in WorldBox a, in WorldBox b)
    {
        var d = b.Center - a.Center;
        float gap = float.NegativeInfinity;
        Widest(ref gap, a, b, d, a.X); Widest(ref gap, a, b, d, a.Y); Widest(ref gap, a, b, d, a.Z);
        Widest(ref gap, a, b, d, b.X); Widest(ref gap, a, b, d, b.Y); Widest(ref gap, a, b, d, b.Z);
        if (gap > Undecided) return Verdict.Apart;
        Widest(ref gap, a, b, d, Vector3.Cross(a.X, b.X)); Widest(ref gap, a, b, d, Vector3.Cross(a.X, b.Y)); Widest(ref gap, a, b, d, Vector3.Cross(a.X, b.Z));
        Widest(ref gap, a, b, d, Vector3.Cross(a.Y, b.X)); Widest(ref gap, a, b, d, Vector3.Cross(a.Y, b.Y)); Widest(ref gap, a, b, d, Vector3.Cross(a.Y, b.Z));
        Widest(ref gap, a, b, d, Vector3.Cross(a.Z, b.X)); Widest(ref gap, a, b, d, Vector3.Cross(a.Z, b.Y)); Widest(ref gap, a, b, d, Vector3.Cross(a.Z, b.Z));
        return Of(gap);
    }

    /// <summary>Keeps the larger of <paramref name="gap"/> and the distance between the two boxes along <paramref name="axis"/> (negative where they overlap along it).</summary>
    private static void Widest(ref float gap, in WorldBox a, in WorldBox b, Vector3 d, Vector3 axis)
    {
        float length2 = axis.LengthSquared();
        if (length2 < DegenerateAxis) return;
        float g = (MathF.Abs(Vector3.Dot(d, axis)) - Radius(a, axis) - Radius(b, axis)) / MathF.Sqrt(length2);
        if (g > gap) gap = g;
    }

    private static Verdict BoxTriangle(in WorldBox box, TriangleShape triangle, in JQuaternion q, in JVector p)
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
        float gap = float.NegativeInfinity;
        Widest(ref gap, box, v0, v1, v2, box.X); Widest(ref gap, box, v0, v1, v2, box.Y); Widest(ref gap, box, v0, v1, v2, box.Z);
        Vector3 e0 = v1 - v0, e1 = v2 - v1, e2 = v0 - v2;
        Widest(ref gap, box, v0, v1, v2, Vector3.Cross(e0, e1));
        if (gap > Undecided) return Verdict.Apart;
        Widest(ref gap, box, v0, v1, v2, Vector3.Cross(box.X, e0)); Widest(ref gap, box, v0, v1, v2, Vector3.Cross(box.X, e1)); Widest(ref gap, box, v0, v1, v2, Vector3.Cross(box.X, e2));
        Widest(ref gap, box, v0, v1, v2, Vector3.Cross(box.Y, e0)); Widest(ref gap, box, v0, v1, v2, Vector3.Cross(box.Y, e1)); Widest(ref gap, box, v0, v1, v2, Vector3.Cross(box.Y, e2));
        Widest(ref gap, box, v0, v1, v2, Vector3.Cross(box.Z, e0)); Widest(ref gap, box, v0, v1, v2, Vector3.Cross(box.Z, e1)); Widest(ref gap, box, v0, v1, v2, Vector3.Cross(box.Z, e2));
        return Of(gap);
    }

    /// <summary>Keeps the larger of <paramref name="gap"/> and the distance between the box and the triangle (corners relative to the box's centre) along <paramref name="axis"/>.</summary>
    private static void Widest(ref float gap, in WorldBox box, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 axis)
    {
        float length2 = axis.LengthSquared();
        if (length2 < DegenerateAxis) return;
        float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
        float r = Radius(box, axis);
        float g = MathF.Max(MathF.Min(p0, MathF.Min(p1, p2)) - r, -r - MathF.Max(p0, MathF.Max(p1, p2))) / MathF.Sqrt(length2);
        if (g > gap) gap = g;
    }
}
