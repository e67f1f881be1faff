using System.Numerics;
using OutOfSight.Platform.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>One drawable piece of a sub-mesh with the box around it (in the mesh's own space).</summary>
internal struct GpuChunk
{
    public RlMesh mesh;
    public Bounds bounds;
}

/// <summary>
/// A mesh on the GPU: per sub-mesh, one or more raylib meshes. Big sub-meshes (a whole track) are cut into
/// pieces by area, so that a camera skips the pieces it cannot see and each piece gets only the lights near it;
/// raylib's 16-bit indices also cap a piece at 65,535 vertices.
/// </summary>
internal sealed class GpuMesh
{
    public int version;
    public GpuChunk[][] subMeshes = Array.Empty<GpuChunk[]>();
    public Bounds localBounds;
    public int lastUsedFrame;
}

/// <summary>
/// Uploads meshes once, in mirrored space with the triangles' winding turned for OpenGL, and again when their
/// version changes; frees those that have not been drawn for a while.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int MaxVertices = 65535;
    private const int EvictAfterFrames = 600;
    private readonly Dictionary<Mesh, GpuMesh> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> evictScratch = new();
    private int[] remap = Array.Empty<int>();
    private readonly List<int> chunkVertices = new();
    private readonly List<ushort> chunkIndices = new();
    private int frame;

    public int Count => uploaded.Count;

    public GpuMesh Get(Mesh mesh)
    {
        if (!uploaded.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { version = mesh.version - 1 };
            uploaded[mesh] = gpu;
        }
        if (gpu.version != mesh.version)
        {
            Free(gpu);
            Upload(mesh, gpu);
            gpu.version = mesh.version;
        }
        gpu.lastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Called once per frame: frees meshes nobody drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        evictScratch.Clear();
        foreach (var (mesh, gpu) in uploaded) if (frame - gpu.lastUsedFrame > EvictAfterFrames) evictScratch.Add(mesh);
        foreach (var m in evictScratch) { Free(uploaded[m]); uploaded.Remove(m); }
    }

    /// <summary>Sub-meshes with more triangles than this are cut into pieces by area.</summary>
    public const int SplitAbove = 2048;
    private int[] order = Array.Empty<int>();
    private int[] cellOf = Array.Empty<int>();
    private readonly List<GpuChunk> chunkScratch2 = new();

    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        int n = mesh.vertices.Length;
        gpu.localBounds = mesh.bounds;
        if (remap.Length < n) remap = new int[Math.Max(n, remap.Length * 2)];
        gpu.subMeshes = new GpuChunk[mesh.subMeshCount][];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            int triCount = tris.Length / 3;
            if (order.Length < triCount) { order = new int[Math.Max(triCount, order.Length * 2)]; cellOf = new int[order.Length]; }
            int valid = 0;
            for (int t = 0; t < triCount; t++)
            {
                int a = tris[t * 3], b = tris[t * 3 + 1], c = tris[t * 3 + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                {
                    Core.Log.Error($"mesh '{mesh.name}' has a triangle with a vertex index out of range; the triangle is skipped");
                    continue;
                }
                order[valid++] = t;
            }
            chunkScratch2.Clear();
            if (valid > SplitAbove) SplitByArea(mesh, tris, valid);
            else BuildPieces(mesh, tris, 0, valid);
            gpu.subMeshes[s] = chunkScratch2.ToArray();
        }
    }

    // orders the triangles by the cell of a grid over the mesh's ground plan, then builds one piece per cell
    private void SplitByArea(Mesh mesh, int[] tris, int count)
    {
        var b = mesh.bounds;
        float ex = MathF.Max(b.size.X, 1e-3f), ez = MathF.Max(b.size.Z, 1e-3f);
        int cells = Math.Clamp(count / 1024, 2, 64);
        int nx = Math.Clamp((int)MathF.Round(MathF.Sqrt(cells * ex / ez)), 1, 16);
        int nz = Math.Clamp((int)MathF.Round((float)cells / nx), 1, 16);
        var counts = new int[nx * nz + 1];
        for (int i = 0; i < count; i++)
        {
            int t = order[i];
            var c = (mesh.vertices[tris[t * 3]] + mesh.vertices[tris[t * 3 + 1]] + mesh.vertices[tris[t * 3 + 2]]) / 3f;
            int cx = Math.Clamp((int)((c.X - b.min.X) / ex * nx), 0, nx - 1), cz = Math.Clamp((int)((c.Z - b.min.Z) / ez * nz), 0, nz - 1);
            cellOf[i] = cz * nx + cx;
            counts[cellOf[i] + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        var sorted = new int[count];
        var fill = (int[])counts.Clone();
        for (int i = 0; i < count; i++) sorted[fill[cellOf[i]]++] = order[i];
        Array.Copy(sorted, order, count);
        for (int cell = 0; cell < nx * nz; cell++)
            if (counts[cell + 1] > counts[cell]) BuildPieces(mesh, tris, counts[cell], counts[cell + 1]);
    }

    // the triangles order[from..to) as one or more raylib meshes of at most 65,535 vertices
    private void BuildPieces(Mesh mesh, int[] tris, int from, int to)
    {
        int n = mesh.vertices.Length;
        Array.Fill(remap, -1, 0, n);
        chunkVertices.Clear(); chunkIndices.Clear();
        for (int i = from; i < to; i++)
        {
            int t = order[i];
            int a = tris[t * 3], b = tris[t * 3 + 1], c = tris[t * 3 + 2];
            if (chunkVertices.Count + 3 > MaxVertices)
            {
                chunkScratch2.Add(Build(mesh));
                Array.Fill(remap, -1, 0, n);
                chunkVertices.Clear(); chunkIndices.Clear();
            }
            // clockwise in the world is counter-clockwise once mirrored: a, c, b
            chunkIndices.Add(Index(a)); chunkIndices.Add(Index(c)); chunkIndices.Add(Index(b));
        }
        if (chunkIndices.Count > 0) chunkScratch2.Add(Build(mesh));
    }

    private ushort Index(int v)
    {
        if (remap[v] < 0) { remap[v] = chunkVertices.Count; chunkVertices.Add(v); }
        return (ushort)remap[v];
    }

    private GpuChunk Build(Mesh src)
    {
        int vc = chunkVertices.Count, ic = chunkIndices.Count;
        var m = new RlMesh { VertexCount = vc, TriangleCount = ic / 3 };
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 4));
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(ic * sizeof(ushort)));
        bool hasN = src.normals.Length == src.vertices.Length, hasUv = src.uv.Length == src.vertices.Length, hasC = src.colors.Length == src.vertices.Length;
        for (int i = 0; i < vc; i++)
        {
            int v = chunkVertices[i];
            var p = src.vertices[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = -p.Z;
            var nn = hasN ? src.normals[v] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = -nn.Z;
            var uv = hasUv ? src.uv[v] : Vector2.Zero;
            // texture rows run from the top: v grows upwards in the game's coordinates
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = 1f - uv.Y;
            var c = hasC ? src.colors[v] : Color.white;
            m.Colors[i * 4] = ColorBytes.Byte(c.r); m.Colors[i * 4 + 1] = ColorBytes.Byte(c.g);
            m.Colors[i * 4 + 2] = ColorBytes.Byte(c.b); m.Colors[i * 4 + 3] = ColorBytes.Byte(c.a);
        }
        for (int i = 0; i < ic; i++) m.Indices[i] = chunkIndices[i];
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        var lo = src.vertices[chunkVertices[0]]; var hi = lo;
        foreach (var v in chunkVertices) { lo = Vector3.Min(lo, src.vertices[v]); hi = Vector3.Max(hi, src.vertices[v]); }
        return new GpuChunk { mesh = m, bounds = new Bounds((lo + hi) * 0.5f, hi - lo) };
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var sub in gpu.subMeshes) foreach (var c in sub) Raylib_cs.Raylib.UnloadMesh(c.mesh);
        gpu.subMeshes = Array.Empty<GpuChunk[]>();
    }

    public void Dispose()
    {
        foreach (var g in uploaded.Values) Free(g);
        uploaded.Clear();
    }
}

internal static class ColorBytes
{
    public static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
    public static Raylib_cs.Color ToRaylib(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
}
