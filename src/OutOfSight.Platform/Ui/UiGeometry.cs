/*
 * Produces and trims triangle lists for drawing interface images. Shape appends a shape's
 * triangles to a list, using AddArc for curved outlines, Fan for interiors and Rim for soft edges;
 * ApplyFill then cuts that list in place to the part a fill amount leaves visible, by way of
 * ClipAll. Vertices come in plain groups of three without sharing, and the methods that read a
 * list depend on that grouping. Outlines are walked clockwise with y up, because Rim finds the
 * outside from the walking direction. ApplyFill reuses a scratch list kept per thread, while Area
 * and Covers only read.
 */
using System.Numerics;

namespace OutOfSight.Platform.Ui;

/// <summary>Triangles for the image shapes and their fills, in an element's own space (y up).</summary>
public static class UiGeometry
{
    /// <summary>
    /// Adds the triangles of a shape filling <paramref name="r"/>; texture coordinates map the rectangle to the whole
    /// texture. A <paramref name="feather"/> above 0 adds a rim of that width outside the edges whose coverage falls
    /// from 1 to 0, so edges look smooth without multisampling.
    /// </summary>
    public static void Shape(List<UiLocalVertex> output, UiRect r, ImageShape shape, float cornerRadius, float ringThickness, float feather = 0)
    {
        // Only appends and never clears, so a caller reusing a list must empty it first. A shape
        // value not listed here adds nothing.
        switch (shape)
        {
            case ImageShape.Rectangle:
                if (feather > 0)
                {
                    // Clockwise from the top left, the order Rim needs to put its band on the
                    // outside.
                    var corners = new List<Vector2> { new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin), new(r.xMin, r.yMin) };
                    Fan(output, r, r.center, corners);
                    Rim(output, r, corners, feather);
                    break;
                }
                // Two triangles sharing the diagonal from bottom left to top right are enough when
                // there is no rim to attach.
                AddTri(output, r, new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax));
                AddTri(output, r, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin));
                break;
            case ImageShape.RoundedRectangle:
                {
                    // Limits the radius to half the shorter side, where the ends become half
                    // circles: a 100 × 40 rectangle with radius 30 uses 20. Width and height must
                    // not be negative, since Math.Clamp throws when its upper bound is below the
                    // lower one.
                    float rad = Math.Clamp(cornerRadius, 0, Math.Min(r.width, r.height) * 0.5f);
                    if (rad <= 0.01f) { Shape(output, r, ImageShape.Rectangle, 0, 0); break; }
                    // One segment per 2 units of radius, from 4 to 16 per corner: radius 20 gives
                    // 10, so the outline has 44 points.
                    int seg = Math.Clamp((int)(rad / 2f), 4, 16);
                    var outline = new List<Vector2>(4 * (seg + 1));
                    // Clockwise from the top-right corner's start (y up).
                    AddArc(outline, new Vector2(r.xMax - rad, r.yMax - rad), rad, rad, 90, 0, seg);
                    // The straight sides are never added as such: they arise between the last
                    // point of one arc and the first of the next, so the four arcs must stay in
                    // this order.
                    AddArc(outline, new Vector2(r.xMax - rad, r.yMin + rad), rad, rad, 0, -90, seg);
                    AddArc(outline, new Vector2(r.xMin + rad, r.yMin + rad), rad, rad, -90, -180, seg);
                    AddArc(outline, new Vector2(r.xMin + rad, r.yMax - rad), rad, rad, -180, -270, seg);
                    Fan(output, r, r.center, outline);
                    Rim(output, r, outline, feather);
                    break;
                }
            case ImageShape.Ellipse:
                {
                    var outline = new List<Vector2>();
                    // A full clockwise turn from the top; AddArc leaves out the closing point.
                    AddArc(outline, r.center, r.width * 0.5f, r.height * 0.5f, 90, -270, Segments(r));
                    Fan(output, r, r.center, outline);
                    Rim(output, r, outline, feather);
                    break;
                }
            case ImageShape.Ring:
                {
                    int seg = Segments(r);
                    float ax = r.width * 0.5f, ay = r.height * 0.5f;
                    // At the upper limit the hole closes along the shorter axis, and a thickness
                    // of 0 leaves only triangles without area.
                    float t = Math.Clamp(ringThickness, 0, Math.Min(ax, ay));
                    var c = r.center;
                    if (feather > 0)
                    {
                        var outer = new List<Vector2>();
                        var inner = new List<Vector2>();
                        AddArc(outer, c, ax, ay, 90, -270, seg);
                        // Walked the other way round, so that the left side, where Rim places its
                        // band, lies inside the hole.
                        AddArc(inner, c, ax - t, ay - t, -270, 90, seg);
                        Rim(output, r, outer, feather);
                        // A closed hole has no inner edge to soften.
                        if (t < Math.Min(ax, ay)) Rim(output, r, inner, feather);
                    }
                    for (int i = 0; i < seg; i++)
                    {
                        // Uses the same angles as AddArc, so the band's corners meet the rims.
                        // Each step is a quad between outer and inner edge, split into two
                        // triangles.
                        float a0 = (90 - 360f * i / seg) * MathF.PI / 180f, a1 = (90 - 360f * (i + 1) / seg) * MathF.PI / 180f;
                        var o0 = c + new Vector2(MathF.Cos(a0) * ax, MathF.Sin(a0) * ay);
                        var o1 = c + new Vector2(MathF.Cos(a1) * ax, MathF.Sin(a1) * ay);
                        var i0 = c + new Vector2(MathF.Cos(a0) * (ax - t), MathF.Sin(a0) * (ay - t));
                        var i1 = c + new Vector2(MathF.Cos(a1) * (ax - t), MathF.Sin(a1) * (ay - t));
                        AddTri(output, r, o0, o1, i1);
                        AddTri(output, r, o0, i1, i0);
                    }
                    break;
                }
        }
    }

    /// <summary>
    /// One segment per 4 units of the longer side, from 24 to 96: a size of 40 gives 24, 200 gives
    /// 50 and 500 gives 96.
    /// </summary>
    private static int Segments(UiRect r) => Math.Clamp((int)(MathF.Max(r.width, r.height) / 4f), 24, 96);

    private static void AddArc(List<Vector2> pts, Vector2 c, float rx, float ry, float fromDeg, float toDeg, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            // On a full turn the last point would repeat the first, and Fan and Rim already wrap
            // round to close the outline. A partial arc keeps both ends, so it adds seg + 1
            // points.
            if (i == seg && MathF.Abs(toDeg - fromDeg) >= 359.9f) break;
            float a = (fromDeg + (toDeg - fromDeg) * i / seg) * MathF.PI / 180f;
            pts.Add(c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
    }

    /// <summary>
    /// Makes one triangle per outline edge, the last one wrapping to the first point. This covers
    /// the interior correctly only if the centre sees every edge, as it does in the convex shapes
    /// used here.
    /// </summary>
    private static void Fan(List<UiLocalVertex> output, UiRect r, Vector2 c, List<Vector2> outline)
    {
        for (int i = 0; i < outline.Count; i++)
            AddTri(output, r, c, outline[i], outline[(i + 1) % outline.Count]);
    }

    /// <summary>
    /// A band of width <paramref name="feather"/> on the left of a closed outline walked clockwise (outside a shape,
    /// or inside a hole walked the other way), its coverage falling from 1 on the outline to 0 at its far side.
    /// </summary>
    private static void Rim(List<UiLocalVertex> output, UiRect r, List<Vector2> outline, float feather)
    {
        // Lets callers pass a feather of 0 without checking it themselves.
        if (feather <= 0 || outline.Count < 3) return;
        int n = outline.Count;
        var outer = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = outline[(i + n - 1) % n]; var p = outline[i]; var next = outline[(i + 1) % n];
            var n0 = LeftNormal(p - prev); var n1 = LeftNormal(next - p);
            var m = n0 + n1;
            // The sum of the two edge normals points along the corner's bisector. Where the path
            // doubles back they cancel out, and the next edge's normal stands in.
            m = m.LengthSquared() < 1e-8f ? n1 : Vector2.Normalize(m);
            float k = Vector2.Dot(m, n1);
            // Moving further out at corners keeps the band equally wide along both edges: at a
            // right angle k is about 0.707, so a feather of 1 moves the point 1.41 along the
            // diagonal. The floor of 0.35 stops sharp corners from shooting out beyond about 2.86
            // times the feather.
            outer[i] = p + m * (feather / Math.Max(0.35f, k));
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // Each edge becomes a quad of two triangles with coverage 1 on the outline and 0
            // outside; interpolation between them makes the soft edge.
            output.Add(new UiLocalVertex(outline[i], Uv(r, outline[i]), 1));
            output.Add(new UiLocalVertex(outline[j], Uv(r, outline[j]), 1));
            output.Add(new UiLocalVertex(outer[j], Uv(r, outer[j]), 0));
            output.Add(new UiLocalVertex(outline[i], Uv(r, outline[i]), 1));
            output.Add(new UiLocalVertex(outer[j], Uv(r, outer[j]), 0));
            output.Add(new UiLocalVertex(outer[i], Uv(r, outer[i]), 0));
        }
    }

    /// <summary>For a clockwise walk (y up), the unit normal pointing away from the enclosed side.</summary>
    private static Vector2 LeftNormal(Vector2 d)
    {
        // Repeated points give an edge without direction. Zero lets the neighbouring edge alone
        // decide the corner's direction, where normalising would give NaN.
        if (d.LengthSquared() < 1e-12f) return Vector2.Zero;
        d = Vector2.Normalize(d);
        return new Vector2(-d.Y, d.X);
    }

    private static void AddTri(List<UiLocalVertex> output, UiRect r, Vector2 a, Vector2 b, Vector2 c)
    {
        output.Add(new UiLocalVertex(a, Uv(r, a)));
        output.Add(new UiLocalVertex(b, Uv(r, b)));
        output.Add(new UiLocalVertex(c, Uv(r, c)));
    }

    /// <summary>
    /// V is flipped, 0 at the top edge and 1 at the bottom. Points outside the rectangle, such as
    /// the rim's, get values beyond 0 to 1: with a width of 100, one unit left of the edge gives
    /// -0.01. An empty side gives 0 instead of a division by zero.
    /// </summary>
    private static Vector2 Uv(UiRect r, Vector2 p) =>
        new(r.width <= 0 ? 0 : (p.X - r.xMin) / r.width, r.height <= 0 ? 0 : 1f - (p.Y - r.yMin) / r.height);

    /// <summary>
    /// Keeps the part of the triangles inside the fill region. Radial fills turn about the rectangle's centre from
    /// the origin's direction (top by default), clockwise by default; linear fills grow from the origin's edge.
    /// </summary>
    public static void ApplyFill(List<UiLocalVertex> triangles, UiRect r, FillMethod method, FillOrigin origin, bool clockwise, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount >= 1f) return;
        if (amount <= 0f) { triangles.Clear(); return; }
        // The input is copied first because the same list is emptied and refilled with the result.
        var source = scratch ??= new List<UiLocalVertex>();
        source.Clear();
        source.AddRange(triangles);
        triangles.Clear();
        Span<Plane2> planes = stackalloc Plane2[2];
        switch (method)
        {
            case FillMethod.Horizontal:
                // Left is the fallback for origins other than Right. A plane keeps the larger
                // side, so a limit from above is written with both signs reversed: for x from 0 to
                // 200 and amount 0.25 this keeps x ≤ 50, and from the right x ≥ 150.
                planes[0] = origin == FillOrigin.Right
                    ? new Plane2(new Vector2(1, 0), r.xMax - amount * r.width)
                    : new Plane2(new Vector2(-1, 0), -(r.xMin + amount * r.width));
                ClipAll(source, r, planes[..1], triangles);
                break;
            case FillMethod.Vertical:
                planes[0] = origin == FillOrigin.Top
                    ? new Plane2(new Vector2(0, 1), r.yMax - amount * r.height)
                    : new Plane2(new Vector2(0, -1), -(r.yMin + amount * r.height));
                ClipAll(source, r, planes[..1], triangles);
                break;
            default:
                {
                    // Start angle in degrees clockwise from the top, as Direction expects;
                    // unlisted origins start at the top.
                    float start = origin switch { FillOrigin.Right => 90, FillOrigin.Bottom => 180, FillOrigin.Left => 270, _ => 0 };
                    float total = amount * 360f;
                    var c = r.center;
                    // Two half-planes can only bound a wedge narrower than 180°, so the sweep is
                    // cut into pieces of at most 90°. An amount of 0.625 is 225°, giving 0–90,
                    // 90–180 and 180–225. The small tolerance avoids an extra sliver from
                    // rounding.
                    for (float s = 0; s < total - 1e-4f; s += 90f)
                    {
                        float e = Math.Min(s + 90f, total);
                        var d0 = Direction(clockwise ? start + s : start - s);
                        var d1 = Direction(clockwise ? start + e : start - e);
                        // Inside the wedge: on the turning side of the start ray and on the near side of the end ray.
                        var n0 = clockwise ? new Vector2(d0.Y, -d0.X) : new Vector2(-d0.Y, d0.X);
                        // Example for the first clockwise quarter from the top: n0 is (1, 0) and
                        // n1 is (0, 1), which keeps what lies right of and above the centre.
                        var n1 = clockwise ? new Vector2(-d1.Y, d1.X) : new Vector2(d1.Y, -d1.X);
                        planes[0] = new Plane2(n0, Vector2.Dot(n0, c));
                        planes[1] = new Plane2(n1, Vector2.Dot(n1, c));
                        ClipAll(source, r, planes, triangles);
                    }
                    break;
                }
        }
    }

    /// <summary>The unit direction at <paramref name="degrees"/> clockwise from the top (y up).</summary>
    public static Vector2 Direction(float degrees)
    {
        // Sine and cosine swap their usual places because the angle starts at the top: 0 gives (0,
        // 1) and 90 gives (1, 0).
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>Points p with dot(normal, p) ≥ offset.</summary>
    private readonly record struct Plane2(Vector2 normal, float offset)
    {
        public float Distance(Vector2 p) => Vector2.Dot(normal, p) - offset;
    }

    /// <summary>
    /// Starts as null on every thread, hence the creation on demand in ApplyFill. Its contents
    /// matter only during one such call.
    /// </summary>
    [ThreadStatic] private static List<UiLocalVertex>? scratch;

    private static void ClipAll(List<UiLocalVertex> source, UiRect r, ReadOnlySpan<Plane2> planes, List<UiLocalVertex> output)
    {
        // x, y and coverage of each corner.
        Span<Vector3> a = stackalloc Vector3[12];
        // Clipping a convex polygon by one plane adds at most one corner, so a triangle cut by two
        // planes has at most 5 and fits easily.
        Span<Vector3> b = stackalloc Vector3[12];
        for (int t = 0; t + 2 < source.Count; t += 3)
        {
            int n = 3;
            // Coverage travels as the third component, so a cut through a rim interpolates it
            // together with the position.
            for (int i = 0; i < 3; i++) a[i] = new Vector3(source[t + i].position, source[t + i].alpha);
            foreach (var plane in planes)
            {
                int m = 0;
                for (int i = 0; i < n; i++)
                {
                    var p = a[i]; var q = a[(i + 1) % n];
                    float dp = plane.Distance(new Vector2(p.X, p.Y)), dq = plane.Distance(new Vector2(q.X, q.Y));
                    // Corners exactly on the line count as inside.
                    if (dp >= 0) b[m++] = p;
                    if ((dp >= 0) != (dq >= 0))
                    {
                        // The fraction of the way from p to q at which the distance reaches 0:
                        // distances 3 and -1 give 0.75. The two signs differ here, so the divisor
                        // is not 0.
                        float k = dp / (dp - dq);
                        b[m++] = p + (q - p) * k;
                    }
                }
                n = m;
                b[..n].CopyTo(a);
                if (n < 3) break;
            }
            for (int i = 1; i + 1 < n; i++)
            {
                Vector2 p0 = new(a[0].X, a[0].Y), p1 = new(a[i].X, a[i].Y), p2 = new(a[i + 1].X, a[i + 1].Y);
                // A corner that only touches a plane leaves triangles without area; they are
                // dropped. Texture coordinates are recomputed from the full rectangle, so a
                // partial fill reveals the picture instead of squeezing it.
                if (MathF.Abs(Cross(p1 - p0, p2 - p0)) <= 1e-5f) continue;
                output.Add(new UiLocalVertex(p0, Uv(r, p0), a[0].Z));
                output.Add(new UiLocalVertex(p1, Uv(r, p1), a[i].Z));
                output.Add(new UiLocalVertex(p2, Uv(r, p2), a[i + 1].Z));
            }
        }
    }

    /// <summary>Area covered by triangles (for tests and checks).</summary>
    public static float Area(List<UiLocalVertex> triangles)
    {
        float sum = 0;
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            var a = triangles[i].position; var b = triangles[i + 1].position; var c = triangles[i + 2].position;
            // The absolute value makes winding irrelevant. Overlaps count twice, and rim triangles
            // count in full whatever their coverage.
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }

    /// <summary>True when a point lies inside any of the triangles.</summary>
    public static bool Covers(List<UiLocalVertex> triangles, Vector2 p)
    {
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            var a = triangles[i].position; var b = triangles[i + 1].position; var c = triangles[i + 2].position;
            // In a triangle collapsed to a point the three products below are all 0, which would
            // pass for a hit anywhere.
            if (MathF.Abs(Cross(b - a, c - a)) <= 1e-5f) continue;
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            // The point is outside only when it lies left of one edge and right of another. This
            // works for both windings and counts points on an edge as inside.
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    /// <summary>
    /// Twice the signed area of the triangle spanned by u and v, positive when v lies
    /// counter-clockwise from u with y up.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
