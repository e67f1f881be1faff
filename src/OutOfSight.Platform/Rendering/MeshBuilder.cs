using System.Numerics;

namespace OutOfSight.Platform.Rendering;

/// <summary>
/// One cross-section frame of a path for <see cref="MeshBuilder.Extrude"/>: where the profile sits, which way its
/// x (right) and y (up) axes point, how far along the path it is (the v texture coordinate) and how wide the
/// profile is drawn there.
/// </summary>
public struct PathFrame
{
    public Vector3 position;
    public Vector3 right;
    public Vector3 up;
    /// <summary>Distance along the path, used as the v texture coordinate.</summary>
    public float distance;
    /// <summary>Multiplies the profile's x (keeps a road's width through mitred corners).</summary>
    public float widthScale;

    public PathFrame(Vector3 position, Vector3 right, Vector3 up, float distance, float widthScale = 1f)
    {
        this.position = position; this.right = right; this.up = up; this.distance = distance; this.widthScale = widthScale;
    }

    /// <summary>The path's direction at this frame (right × up in the world's left-handed space).</summary>
    public readonly Vector3 forward => Vector3.Cross(right, up);
}

/// <summary>A mesh placed into a combined mesh: its transform and the sub-mesh (material slot) it joins.</summary>
public readonly record struct MeshPart(Mesh mesh, Matrix4x4 transform, int subMesh = 0);

/// <summary>
/// Builds meshes with normals, texture coordinates and vertex colours. Shapes are centred on the origin with
/// their axis along +Y unless told otherwise; triangles wind clockwise seen from the side their normals face.
/// </summary>
public static class MeshBuilder
{
    /// <summary>Profile corners turning more than this many degrees get a hard edge by default.</summary>
    public const float DefaultHardAngle = 35f;

    // ------------------------------------------------------------------ boxes and planes

    /// <summary>An axis-aligned box of the given size with one flat-shaded quad per face.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new Builder("box", color);
        var h = size * 0.5f;
        for (int face = 0; face < 6; face++)
        {
            FaceAxes(face, out var n, out var u, out var v);
            int start = b.Count;
            for (int j = 0; j <= 1; j++)
                for (int i = 0; i <= 1; i++)
                {
                    float su = i * 2 - 1, sv = j * 2 - 1;
                    var p = (n + u * su + v * sv) * h;
                    b.Vertex(p, n, new Vector2(i, j));
                }
            b.Quad(start, start + 1, start + 3, start + 2);
        }
        return b.Build();
    }

    /// <summary>A box with its edges and corners rounded by <paramref name="radius"/>; <paramref name="segments"/> steps per quarter round.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4, Color? color = null)
    {
        var h = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (radius <= 1e-5f) { var m = Box(size, color); m.name = "rounded box"; return m; }
        segments = Math.Max(1, segments);
        var inner = h - new Vector3(radius);
        var b = new Builder("rounded box", color);
        // grid coordinates on a face: the flat middle plus the rounding zones, spaced by equal angles
        int half = segments;
        int cells = 2 * half + 1;
        Span<float> grid = stackalloc float[cells + 1];
        for (int face = 0; face < 6; face++)
        {
            FaceAxes(face, out var n, out var u, out var v);
            float hu = Vector3.Dot(Vector3.Abs(u), h), hv = Vector3.Dot(Vector3.Abs(v), h);
            float iu = hu - radius, iv = hv - radius;
            int start = b.Count;
            for (int j = 0; j <= cells; j++)
                for (int i = 0; i <= cells; i++)
                {
                    float cu = GridCoordinate(i, half, iu, radius), cv = GridCoordinate(j, half, iv, radius);
                    var p = n * Vector3.Dot(Vector3.Abs(n), h) + u * cu + v * cv;
                    var q = Vector3.Clamp(p, -inner, inner);
                    var normal = Vector3.Normalize(p - q);
                    b.Vertex(q + normal * radius, normal, new Vector2((cu / hu + 1) * 0.5f, (cv / hv + 1) * 0.5f));
                }
            for (int j = 0; j < cells; j++)
                for (int i = 0; i < cells; i++)
                {
                    int a = start + j * (cells + 1) + i;
                    b.Quad(a, a + cells + 1, a + cells + 2, a + 1);
                }
        }
        return b.Build();
    }

    // the k-th coordinate of a face grid with `half` rounding steps on each side of the flat middle
    private static float GridCoordinate(int k, int half, float inner, float radius)
    {
        int cells = 2 * half + 1;
        if (k <= half) return -inner - radius * MathF.Tan(MathF.PI / 4f * (half - k) / half);
        return inner + radius * MathF.Tan(MathF.PI / 4f * (k - half - 1) / half);
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, divided into a grid.</summary>
    public static Mesh Plane(float width, float length, int segmentsX = 1, int segmentsZ = 1, Color? color = null)
    {
        segmentsX = Math.Max(1, segmentsX); segmentsZ = Math.Max(1, segmentsZ);
        var b = new Builder("plane", color);
        for (int j = 0; j <= segmentsZ; j++)
            for (int i = 0; i <= segmentsX; i++)
            {
                float fx = (float)i / segmentsX, fz = (float)j / segmentsZ;
                b.Vertex(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * length), Vector3.UnitY, new Vector2(fx, fz));
            }
        for (int j = 0; j < segmentsZ; j++)
            for (int i = 0; i < segmentsX; i++)
            {
                int a = j * (segmentsX + 1) + i;
                b.Quad(a, a + segmentsX + 1, a + segmentsX + 2, a + 1);
            }
        return b.Build();
    }

    // ------------------------------------------------------------------ shapes of revolution

    /// <summary>A closed cylinder along Y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, Color? color = null)
    {
        float y = height * 0.5f;
        var m = Lathe(new[] { new Vector2(0, -y), new Vector2(radius, -y), new Vector2(radius, y), new Vector2(0, y) }, segments, DefaultHardAngle, color);
        m.name = "cylinder";
        return m;
    }

    /// <summary>A closed cone along Y: the base at -height/2, the tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, Color? color = null)
    {
        float y = height * 0.5f;
        var m = Lathe(new[] { new Vector2(0, -y), new Vector2(radius, -y), new Vector2(0, y) }, segments, DefaultHardAngle, color);
        m.name = "cone";
        return m;
    }

    /// <summary>A smooth sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, Color? color = null)
    {
        rings = Math.Max(2, rings);
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            profile[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        profile[0].X = 0; profile[rings].X = 0;
        var m = Lathe(profile, segments, 89f, color);
        m.name = "sphere";
        return m;
    }

    /// <summary>A capsule along Y whose total height (caps included) is <paramref name="height"/>.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 8, Color? color = null)
    {
        capRings = Math.Max(1, capRings);
        float straight = MathF.Max(0f, height - 2 * radius) * 0.5f;
        var profile = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add(new Vector2(i == 0 ? 0 : MathF.Cos(a) * radius, MathF.Sin(a) * radius - straight));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile.Add(new Vector2(i == capRings ? 0 : MathF.Cos(a) * radius, MathF.Sin(a) * radius + straight));
        }
        var m = Lathe(profile, segments, 89f, color);
        m.name = "capsule";
        return m;
    }

    /// <summary>
    /// Turns a profile of (radius, height) points, listed from bottom to top, around the Y axis. Points with
    /// radius 0 close the shape on the axis. Corners turning more than <paramref name="hardAngle"/> degrees are hard.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 24, float hardAngle = DefaultHardAngle, Color? color = null)
    {
        segments = Math.Max(3, segments);
        // the extrusion's normals face left of the profile's direction: mirror x so bottom-to-top faces outwards
        var mirrored = new Vector2[profile.Count];
        for (int i = 0; i < mirrored.Length; i++) mirrored[i] = new Vector2(-profile[i].X, profile[i].Y);
        var frames = new PathFrame[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.PI * 2 * i / segments;
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            frames[i] = new PathFrame(Vector3.Zero, -radial, Vector3.UnitY, (float)i / segments);
        }
        var m = Extrude(mirrored, frames, closedProfile: false, closedPath: true, capEnds: false, hardAngle, color, closingDistance: 1f);
        m.name = "lathe";
        return m;
    }

    // ------------------------------------------------------------------ extrusion along a path

    /// <summary>
    /// Frames along a polyline: each faces along the path (the mean of the segments meeting there), with its
    /// right axis level with <paramref name="worldUp"/> and a width scale that keeps the profile's width through corners.
    /// </summary>
    public static PathFrame[] FramesAlong(IReadOnlyList<Vector3> points, bool closed = false, Vector3? worldUp = null)
    {
        int n = points.Count;
        var frames = new PathFrame[n];
        if (n == 0) return frames;
        var up0 = worldUp ?? Vector3.UnitY;
        float distance = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) distance += Vector3.Distance(points[i - 1], points[i]);
            Vector3 prev = i > 0 ? points[i] - points[i - 1] : closed && n > 1 ? points[0] - points[n - 1] : Vector3.Zero;
            Vector3 next = i < n - 1 ? points[i + 1] - points[i] : closed && n > 1 ? points[0] - points[n - 1] : Vector3.Zero;
            var dp = SafeNormalize(prev, Vector3.Zero); var dn = SafeNormalize(next, Vector3.Zero);
            var tangent = SafeNormalize(dp + dn, dn.LengthSquared() > 0 ? dn : dp.LengthSquared() > 0 ? dp : Vector3.UnitZ);
            var right = Vector3.Cross(up0, tangent);
            right = SafeNormalize(right, Vector3.UnitX);
            var up = Vector3.Normalize(Vector3.Cross(tangent, right));
            float scale = 1f;
            if (dp.LengthSquared() > 0 && dn.LengthSquared() > 0)
            {
                var rp = SafeNormalize(Vector3.Cross(up0, dp), right);
                float c = Vector3.Dot(rp, right);
                scale = c > 0.25f ? 1f / c : 4f;
            }
            frames[i] = new PathFrame(points[i], right, up, distance, scale);
        }
        return frames;
    }

    /// <summary>
    /// Sweeps a 2D profile (x along each frame's right axis, y along its up axis) along the path. An open
    /// profile faces to the left of its direction seen along the path (a road profile from left to right faces
    /// up); a closed profile faces outwards whichever way it is listed. A closed path joins its last frame to the
    /// first; <paramref name="capEnds"/> closes both ends of an open path with a closed profile. The u texture
    /// coordinate runs 0..1 across the profile, v is the distance along the path times <paramref name="vPerUnit"/>.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> profile, IReadOnlyList<PathFrame> path, bool closedProfile = false,
        bool closedPath = false, bool capEnds = false, float hardAngle = DefaultHardAngle, Color? color = null, float? closingDistance = null,
        float vPerUnit = 1f)
    {
        var b = new Builder("extrusion", color);
        if (profile.Count < 2 || path.Count < 2) return b.Build();
        var pts = new List<Vector2>(profile.Count);
        foreach (var p in profile) if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
        if (closedProfile && pts.Count > 2 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-12f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 2) return b.Build();
        if (closedProfile && SignedArea(pts) > 0) pts.Reverse();

        // profile corners: each becomes one vertex column (smooth) or two (hard)
        int pc = pts.Count;
        int segCount = closedProfile ? pc : pc - 1;
        var segNormal = new Vector2[segCount];
        var segLength = new float[segCount];
        float totalLength = 0;
        for (int s = 0; s < segCount; s++)
        {
            var d = pts[(s + 1) % pc] - pts[s];
            segLength[s] = d.Length();
            totalLength += segLength[s];
            var dn = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.UnitX;
            segNormal[s] = new Vector2(-dn.Y, dn.X);
        }
        if (totalLength <= 0) totalLength = 1;
        float cosHard = MathF.Cos(hardAngle * MathF.PI / 180f);

        // columns: (profile point index, normal, u) in order; every segment s spans column colStart[s] .. colEnd[s]
        var colPoint = new List<int>(); var colNormal = new List<Vector2>(); var colU = new List<float>();
        var segFrom = new int[segCount]; var segTo = new int[segCount];
        float u = 0;
        int firstColumnOfPoint0 = -1;
        for (int s = 0; s < segCount; s++)
        {
            int p = s;
            bool hasPrev = closedProfile || s > 0;
            var prevN = hasPrev ? segNormal[(s - 1 + segCount) % segCount] : segNormal[s];
            bool smooth = hasPrev && Vector2.Dot(prevN, segNormal[s]) >= cosHard;
            if (s == 0 || !smooth)
            {
                var n = smooth ? SafeNormalize2(prevN + segNormal[s], segNormal[s]) : segNormal[s];
                colPoint.Add(p); colNormal.Add(n); colU.Add(u);
                if (s == 0) firstColumnOfPoint0 = colPoint.Count - 1;
            }
            else
            {
                // shared column: fix the normal of the previous segment's end
                colNormal[^1] = SafeNormalize2(prevN + segNormal[s], segNormal[s]);
            }
            segFrom[s] = colPoint.Count - 1;
            u += segLength[s] / totalLength;
            int q = (s + 1) % pc;
            var endN = segNormal[s];
            bool hasNext = closedProfile || s < segCount - 1;
            if (hasNext)
            {
                var nextN = segNormal[(s + 1) % segCount];
                if (Vector2.Dot(endN, nextN) >= cosHard) endN = SafeNormalize2(endN + nextN, endN);
            }
            colPoint.Add(q); colNormal.Add(endN); colU.Add(u);
            segTo[s] = colPoint.Count - 1;
        }
        // a closed profile that is smooth at point 0 shares the normal of its first and last columns
        if (closedProfile && Vector2.Dot(segNormal[segCount - 1], segNormal[0]) >= cosHard)
        {
            var n = SafeNormalize2(segNormal[segCount - 1] + segNormal[0], segNormal[0]);
            colNormal[firstColumnOfPoint0] = n; colNormal[^1] = n;
        }

        int rows = path.Count + (closedPath ? 1 : 0);
        int cols = colPoint.Count;
        float closeV = closingDistance ?? (path[^1].distance + Vector3.Distance(path[^1].position, path[0].position));
        for (int r = 0; r < rows; r++)
        {
            var f = path[r % path.Count];
            float v = r == path.Count ? closeV : f.distance;
            for (int c = 0; c < cols; c++)
            {
                var pp = pts[colPoint[c]];
                var n2 = colNormal[c];
                var pos = f.position + f.right * (pp.X * f.widthScale) + f.up * pp.Y;
                var nrm = SafeNormalize(f.right * n2.X + f.up * n2.Y, f.up);
                b.Vertex(pos, nrm, new Vector2(colU[c], v * vPerUnit));
            }
        }
        for (int r = 0; r < rows - 1; r++)
            for (int s = 0; s < segCount; s++)
            {
                int a = r * cols + segFrom[s], bb = r * cols + segTo[s];
                b.Quad(a, a + cols, bb + cols, bb);
            }

        if (capEnds && closedProfile && !closedPath)
        {
            var tris = Triangulate(pts);
            for (int end = 0; end < 2; end++)
            {
                var f = path[end == 0 ? 0 : path.Count - 1];
                var n = SafeNormalize(f.forward, Vector3.UnitZ) * (end == 0 ? -1 : 1);
                int start = b.Count;
                foreach (var pp in pts)
                    b.Vertex(f.position + f.right * (pp.X * f.widthScale) + f.up * pp.Y, n, new Vector2(pp.X, pp.Y));
                for (int t = 0; t + 2 < tris.Count; t += 3) b.Triangle(start + tris[t], start + tris[t + 1], start + tris[t + 2]);
            }
        }
        return b.Build();
    }

    // ------------------------------------------------------------------ combining

    /// <summary>Merges placed meshes into one; parts with the same sub-mesh index share a material slot.</summary>
    public static Mesh Combine(params MeshPart[] parts) => Combine((IReadOnlyList<MeshPart>)parts);

    public static Mesh Combine(IReadOnlyList<MeshPart> parts)
    {
        int vertexCount = 0, maxSub = 0;
        foreach (var p in parts) { vertexCount += p.mesh.vertices.Length; maxSub = Math.Max(maxSub, p.subMesh); }
        var verts = new Vector3[vertexCount]; var norms = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount]; var cols = new Color[vertexCount];
        var subs = new List<int>[maxSub + 1];
        for (int i = 0; i <= maxSub; i++) subs[i] = new List<int>();
        int offset = 0;
        foreach (var p in parts)
        {
            var m = p.mesh;
            Matrix4x4.Invert(p.transform, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool flip = p.transform.GetDeterminant() < 0;
            for (int i = 0; i < m.vertices.Length; i++)
            {
                verts[offset + i] = Vector3.Transform(m.vertices[i], p.transform);
                norms[offset + i] = i < m.normals.Length ? SafeNormalize(Vector3.TransformNormal(m.normals[i], normalMatrix), Vector3.UnitY) : Vector3.UnitY;
                uvs[offset + i] = i < m.uv.Length ? m.uv[i] : Vector2.Zero;
                cols[offset + i] = i < m.colors.Length ? m.colors[i] : Color.white;
            }
            var target = subs[p.subMesh];
            foreach (var tris in m.subMeshes)
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    target.Add(offset + tris[t]);
                    target.Add(offset + (flip ? tris[t + 2] : tris[t + 1]));
                    target.Add(offset + (flip ? tris[t + 1] : tris[t + 2]));
                }
            offset += m.vertices.Length;
        }
        var mesh = new Mesh { name = "combined", vertices = verts, normals = norms, uv = uvs, colors = cols };
        mesh.subMeshes.Clear();
        foreach (var s in subs) mesh.subMeshes.Add(s.ToArray());
        mesh.version++;
        return mesh;
    }

    /// <summary>A copy of the mesh with every vertex colour set to <paramref name="color"/>.</summary>
    public static Mesh Tinted(Mesh mesh, Color color)
    {
        var m = new Mesh
        {
            name = mesh.name, vertices = (Vector3[])mesh.vertices.Clone(), normals = (Vector3[])mesh.normals.Clone(),
            uv = (Vector2[])mesh.uv.Clone(), colors = new Color[mesh.vertices.Length],
        };
        Array.Fill(m.colors, color);
        m.subMeshes.Clear();
        foreach (var s in mesh.subMeshes) m.subMeshes.Add((int[])s.Clone());
        m.version++;
        return m;
    }

    // ------------------------------------------------------------------ helpers

    // outward normal, and the face's u and v axes, of box face 0..5 (+X, -X, +Y, -Y, +Z, -Z)
    private static void FaceAxes(int face, out Vector3 n, out Vector3 u, out Vector3 v)
    {
        switch (face)
        {
            case 0: n = Vector3.UnitX; u = -Vector3.UnitZ; v = Vector3.UnitY; break;
            case 1: n = -Vector3.UnitX; u = Vector3.UnitZ; v = Vector3.UnitY; break;
            case 2: n = Vector3.UnitY; u = Vector3.UnitX; v = -Vector3.UnitZ; break;
            case 3: n = -Vector3.UnitY; u = Vector3.UnitX; v = Vector3.UnitZ; break;
            case 4: n = Vector3.UnitZ; u = Vector3.UnitX; v = Vector3.UnitY; break;
            default: n = -Vector3.UnitZ; u = -Vector3.UnitX; v = Vector3.UnitY; break;
        }
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;
    private static Vector2 SafeNormalize2(Vector2 v, Vector2 fallback) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : fallback;

    private static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var q = p[i]; var r = p[(i + 1) % p.Count]; a += q.X * r.Y - r.X * q.Y; }
        return a * 0.5f;
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; indices into <paramref name="poly"/>.</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<int>();
        var idx = new List<int>();
        for (int i = 0; i < poly.Count; i++) idx.Add(i);
        float orient = SignedArea(poly) >= 0 ? 1 : -1;
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i - 1 + idx.Count) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = poly[ia]; var b = poly[ib]; var c = poly[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross * orient <= 0) continue;
                bool inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(poly[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>Collects vertices and orients every triangle to wind clockwise seen from its normals' side.</summary>
    private sealed class Builder
    {
        private readonly string name;
        private readonly Color color;
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> triangles = new();

        public Builder(string name, Color? color) { this.name = name; this.color = color ?? Color.white; }
        public int Count => positions.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv) { positions.Add(p); normals.Add(n); uvs.Add(uv); }

        public void Triangle(int a, int b, int c)
        {
            var pa = positions[a]; var pb = positions[b]; var pc = positions[c];
            var face = Vector3.Cross(pb - pa, pc - pa);
            if (face.LengthSquared() < 1e-14f) return; // degenerate (a pole or a point on the axis)
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
            triangles.Add(a); triangles.Add(b); triangles.Add(c);
        }

        /// <summary>A quad a-b-c-d around its edge, either way round.</summary>
        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        public Mesh Build()
        {
            var colors = new Color[positions.Count];
            Array.Fill(colors, color);
            var m = new Mesh { name = name, vertices = positions.ToArray(), normals = normals.ToArray(), uv = uvs.ToArray(), colors = colors };
            m.triangles = triangles.ToArray();
            return m;
        }
    }
}
