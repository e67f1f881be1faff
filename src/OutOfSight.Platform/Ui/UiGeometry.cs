using System.Numerics;

namespace OutOfSight.Platform.Ui;

/// <summary>Triangles for the image shapes and their fills, in an element's own space (y up).</summary>
public static class UiGeometry
{
    /// <summary>Adds the triangles of a shape filling <paramref name="r"/>; texture coordinates map the rectangle to the whole texture.</summary>
    public static void Shape(List<UiLocalVertex> output, UiRect r, ImageShape shape, float cornerRadius, float ringThickness)
    {
        switch (shape)
        {
            case ImageShape.Rectangle:
                AddTri(output, r, new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax));
                AddTri(output, r, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin));
                break;
            case ImageShape.RoundedRectangle:
                {
                    float rad = Math.Clamp(cornerRadius, 0, Math.Min(r.width, r.height) * 0.5f);
                    if (rad <= 0.01f) { Shape(output, r, ImageShape.Rectangle, 0, 0); break; }
                    int seg = Math.Clamp((int)(rad / 2f), 4, 16);
                    var outline = new List<Vector2>(4 * (seg + 1));
                    // Clockwise from the top-right corner's start (y up).
                    AddArc(outline, new Vector2(r.xMax - rad, r.yMax - rad), rad, rad, 90, 0, seg);
                    AddArc(outline, new Vector2(r.xMax - rad, r.yMin + rad), rad, rad, 0, -90, seg);
                    AddArc(outline, new Vector2(r.xMin + rad, r.yMin + rad), rad, rad, -90, -180, seg);
                    AddArc(outline, new Vector2(r.xMin + rad, r.yMax - rad), rad, rad, -180, -270, seg);
                    Fan(output, r, r.center, outline);
                    break;
                }
            case ImageShape.Ellipse:
                {
                    var outline = new List<Vector2>();
                    AddArc(outline, r.center, r.width * 0.5f, r.height * 0.5f, 90, -270, Segments(r));
                    Fan(output, r, r.center, outline);
                    break;
                }
            case ImageShape.Ring:
                {
                    int seg = Segments(r);
                    float ax = r.width * 0.5f, ay = r.height * 0.5f;
                    float t = Math.Clamp(ringThickness, 0, Math.Min(ax, ay));
                    var c = r.center;
                    for (int i = 0; i < seg; i++)
                    {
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

    private static int Segments(UiRect r) => Math.Clamp((int)(MathF.Max(r.width, r.height) / 4f), 24, 96);

    private static void AddArc(List<Vector2> pts, Vector2 c, float rx, float ry, float fromDeg, float toDeg, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            if (i == seg && MathF.Abs(toDeg - fromDeg) >= 359.9f) break;
            float a = (fromDeg + (toDeg - fromDeg) * i / seg) * MathF.PI / 180f;
            pts.Add(c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
    }

    private static void Fan(List<UiLocalVertex> output, UiRect r, Vector2 c, List<Vector2> outline)
    {
        for (int i = 0; i < outline.Count; i++)
            AddTri(output, r, c, outline[i], outline[(i + 1) % outline.Count]);
    }

    private static void AddTri(List<UiLocalVertex> output, UiRect r, Vector2 a, Vector2 b, Vector2 c)
    {
        output.Add(new UiLocalVertex(a, Uv(r, a)));
        output.Add(new UiLocalVertex(b, Uv(r, b)));
        output.Add(new UiLocalVertex(c, Uv(r, c)));
    }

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
        var source = triangles.ToArray();
        triangles.Clear();
        if (amount <= 0f) return;
        Span<Plane2> planes = stackalloc Plane2[2];
        switch (method)
        {
            case FillMethod.Horizontal:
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
                    float start = origin switch { FillOrigin.Right => 90, FillOrigin.Bottom => 180, FillOrigin.Left => 270, _ => 0 };
                    float total = amount * 360f;
                    var c = r.center;
                    for (float s = 0; s < total - 1e-4f; s += 90f)
                    {
                        float e = Math.Min(s + 90f, total);
                        var d0 = Direction(clockwise ? start + s : start - s);
                        var d1 = Direction(clockwise ? start + e : start - e);
                        // Inside the wedge: on the turning side of the start ray and on the near side of the end ray.
                        var n0 = clockwise ? new Vector2(d0.Y, -d0.X) : new Vector2(-d0.Y, d0.X);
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
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>Points p with dot(normal, p) ≥ offset.</summary>
    private readonly record struct Plane2(Vector2 normal, float offset)
    {
        public float Distance(Vector2 p) => Vector2.Dot(normal, p) - offset;
    }

    private static void ClipAll(UiLocalVertex[] source, UiRect r, ReadOnlySpan<Plane2> planes, List<UiLocalVertex> output)
    {
        Span<Vector2> a = stackalloc Vector2[12];
        Span<Vector2> b = stackalloc Vector2[12];
        for (int t = 0; t + 2 < source.Length; t += 3)
        {
            int n = 3;
            a[0] = source[t].position; a[1] = source[t + 1].position; a[2] = source[t + 2].position;
            foreach (var plane in planes)
            {
                int m = 0;
                for (int i = 0; i < n; i++)
                {
                    var p = a[i]; var q = a[(i + 1) % n];
                    float dp = plane.Distance(p), dq = plane.Distance(q);
                    if (dp >= 0) b[m++] = p;
                    if ((dp >= 0) != (dq >= 0))
                    {
                        float k = dp / (dp - dq);
                        b[m++] = p + (q - p) * k;
                    }
                }
                n = m;
                b[..n].CopyTo(a);
                if (n < 3) break;
            }
            for (int i = 1; i + 1 < n; i++)
                if (MathF.Abs(Cross(a[i] - a[0], a[i + 1] - a[0])) > 1e-5f) AddTri(output, r, a[0], a[i], a[i + 1]);
        }
    }

    /// <summary>Area covered by triangles (for tests and checks).</summary>
    public static float Area(List<UiLocalVertex> triangles)
    {
        float sum = 0;
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            var a = triangles[i].position; var b = triangles[i + 1].position; var c = triangles[i + 2].position;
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
            if (MathF.Abs(Cross(b - a, c - a)) <= 1e-5f) continue;
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
