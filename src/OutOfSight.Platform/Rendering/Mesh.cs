using System.Numerics;

namespace OutOfSight.Platform.Rendering;

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p); var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f; extents = (hi - lo) * 0.5f;
    }
    /// <summary>The axis-aligned box around this box moved by <paramref name="m"/>.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
    public bool Intersects(Bounds o) => min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
}

/// <summary>Triangle mesh data: positions, normals, texture coordinates, vertex colours and one index list per sub-mesh.</summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    /// <summary>Triangles of each sub-mesh (clockwise seen from the front, in the world's left-handed space).</summary>
    public List<int[]> subMeshes = new() { Array.Empty<int>() };
    /// <summary>Bumped when the data changes, so that uploaded copies are refreshed.</summary>
    public int version;

    public int[] triangles { get => subMeshes[0]; set { subMeshes[0] = value; version++; } }
    public int subMeshCount => subMeshes.Count;
    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];
    public void SetTriangles(int[] tris, int subMesh)
    {
        while (subMeshes.Count <= subMesh) subMeshes.Add(Array.Empty<int>());
        subMeshes[subMesh] = tris; version++;
    }

    public int TriangleCount { get { int n = 0; foreach (var s in subMeshes) n += s.Length / 3; return n; } }

    public Bounds bounds
    {
        get
        {
            if (vertices.Length == 0) return default;
            var lo = vertices[0]; var hi = vertices[0];
            foreach (var v in vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            return new Bounds((lo + hi) * 0.5f, hi - lo);
        }
    }

    /// <summary>Smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]]; var b = vertices[tris[i + 1]]; var c = vertices[tris[i + 2]];
                // clockwise winding in a left-handed space faces the viewer: (b - a) x (c - a) points out
                var f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        version++;
    }
}
