using System.Numerics;
using OutOfSight.Platform.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>A mesh on the GPU: per sub-mesh, one or more raylib meshes (16-bit indices, so big ones are split).</summary>
internal sealed class GpuMesh
{
    public int version;
    public RlMesh[][] subMeshes = Array.Empty<RlMesh[]>();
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
    private readonly List<RlMesh> chunkScratch = new();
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

    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        int n = mesh.vertices.Length;
        gpu.localBounds = mesh.bounds;
        if (remap.Length < n) remap = new int[Math.Max(n, remap.Length * 2)];
        gpu.subMeshes = new RlMesh[mesh.subMeshCount][];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            chunkScratch.Clear();
            Array.Fill(remap, -1, 0, n);
            chunkVertices.Clear(); chunkIndices.Clear();
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                {
                    Core.Log.Error($"mesh '{mesh.name}' has a triangle with a vertex index out of range; the triangle is skipped");
                    continue;
                }
                if (chunkVertices.Count + 3 > MaxVertices)
                {
                    chunkScratch.Add(Build(mesh));
                    Array.Fill(remap, -1, 0, n);
                    chunkVertices.Clear(); chunkIndices.Clear();
                }
                // clockwise in the world is counter-clockwise once mirrored: a, c, b
                chunkIndices.Add(Index(a)); chunkIndices.Add(Index(c)); chunkIndices.Add(Index(b));
            }
            if (chunkIndices.Count > 0) chunkScratch.Add(Build(mesh));
            gpu.subMeshes[s] = chunkScratch.ToArray();
        }
    }

    private ushort Index(int v)
    {
        if (remap[v] < 0) { remap[v] = chunkVertices.Count; chunkVertices.Add(v); }
        return (ushort)remap[v];
    }

    private RlMesh Build(Mesh src)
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
        return m;
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var sub in gpu.subMeshes) foreach (var m in sub) Raylib_cs.Raylib.UnloadMesh(m);
        gpu.subMeshes = Array.Empty<RlMesh[]>();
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
