using System.Numerics;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using Color = OutOfSight.Platform.Rendering.Color;
using Material = OutOfSight.Platform.Rendering.Material;
using Mesh = OutOfSight.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>
/// The small pieces that bodies carry (a car's body, wheels and marker, a loose cone) drawn a few calls at a time:
/// every frame each one is moved into the world and written, by its look (texture, emission, lit or not, shadows
/// received and cast; the material's colour and texture scale go into its vertices), into one buffer kept on the
/// GPU, instead of taking a call of its own. The buffers are made once and grow to their working size; filling
/// them allocates nothing.
/// </summary>
internal sealed unsafe class MovingBatches : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn by themselves.</summary>
    public const int MaxMemberVertices = 4096;
    private const int MaxBatchVertices = 65535;

    /// <summary>A batch's buffers on the CPU side, grown to their working size.</summary>
    internal sealed class CpuCopy
    {
        public Vector3[] positions = new Vector3[256], normals = new Vector3[256];
        public Vector2[] uvs = new Vector2[256];
        public byte[] colors = new byte[1024];
        public ushort[] indices = new ushort[768];
    }

    internal sealed class Batch : IDisposable
    {
        public readonly CpuCopy cpu = new();
        public readonly Material material = new() { name = "moving batch" };
        public bool receiveShadows, castShadows;
        public RlMesh mesh;
        public int capacityVertices, capacityIndices, vertexCount, indexCount;
        public Bounds bounds;
        public bool used, castsNow;
        /// <summary>Each member's box in the world this frame (the shadow's area is fitted to them one by one).</summary>
        public Bounds[] memberBounds = new Bounds[32];
        public int memberCount;

        public void Dispose()
        {
            if (mesh.VaoId != 0) RL.UnloadMesh(mesh);
            mesh = default;
        }
    }

    private readonly List<Batch> batches = new();
    public List<Batch> Batches => batches;

    /// <summary>Before the frame's views: fills the batches with every moving piece as it stands now.</summary>
    public void Fill(RenderRegistry reg)
    {
        foreach (var b in batches) { b.vertexCount = b.indexCount = 0; b.memberCount = 0; b.used = false; }
        var renderers = reg.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            r.movingBatched = false;
            if (!Eligible(r)) continue;
            Append(BatchFor(r), r);
            r.movingBatched = true;
        }
        foreach (var b in batches) if (b.used) Upload(b);
    }

    private static bool Eligible(MeshRenderer r)
    {
        var mesh = r.mesh;
        if (mesh == null || mesh.vertices.Length == 0 || mesh.vertices.Length > MaxMemberVertices) return false;
        if (r.movingKind == 0) r.movingKind = (byte)(r.GetComponentInParent<Rigidbody>(includeInactive: true) != null ? 1 : 2);
        if (r.movingKind != 1) return false;
        // one look for the whole mesh: sub-meshes of one mesh may lie on each other, and which shows depends on their order
        Material? look = null;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            if (mesh.GetTriangles(s).Length == 0) continue;
            var m = r.MaterialFor(s);
            if (m.transparent) return false;
            if (look == null) look = m;
            else if (!SameLook(look, m)) return false;
        }
        return look != null;
    }

    private static bool SameLook(Material a, Material b) =>
        a.texture == b.texture && a.unlit == b.unlit && a.emissionColor == b.emissionColor && a.castShadows == b.castShadows;

    private Batch BatchFor(MeshRenderer r)
    {
        Material? m = null;
        for (int s = 0; s < r.mesh!.subMeshCount && m == null; s++) if (r.mesh.GetTriangles(s).Length > 0) m = r.MaterialFor(s);
        var look = m!;
        bool cast = r.castShadows && look.castShadows;
        int verts = r.mesh.vertices.Length;
        foreach (var b in batches)
        {
            var bm = b.material;
            if (b.receiveShadows == r.receiveShadows && b.castShadows == cast && bm.texture == look.texture && bm.unlit == look.unlit &&
                bm.emissionColor == look.emissionColor && b.vertexCount + verts <= MaxBatchVertices)
                return b;
        }
        var made = new Batch { receiveShadows = r.receiveShadows, castShadows = cast };
        made.material.texture = look.texture;
        made.material.unlit = look.unlit;
        made.material.emissionColor = look.emissionColor;
        made.material.castShadows = cast;
        batches.Add(made);
        return made;
    }

    private void Append(Batch b, MeshRenderer r)
    {
        var mesh = r.mesh!;
        var toWorld = r.transform.localToWorldMatrix;
        var normalToWorld = Matrix4x4.Invert(toWorld, out var inv) ? Matrix4x4.Transpose(inv) : toWorld;
        int n = mesh.vertices.Length, start = b.vertexCount;
        EnsureCpu(b, start + n, b.indexCount + mesh.TriangleCount * 3);
        var scratch = b.cpu;
        bool hasN = mesh.normals.Length == n, hasUv = mesh.uv.Length == n, hasC = mesh.colors.Length == n;
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        for (int v = 0; v < n; v++)
        {
            var p = Vector3.Transform(mesh.vertices[v], toWorld);
            lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
            // mirrored into the backend's right-handed space, as uploaded meshes are
            scratch.positions[start + v] = new Vector3(p.X, p.Y, -p.Z);
            var nn = Vector3.TransformNormal(hasN ? mesh.normals[v] : Vector3.UnitY, normalToWorld);
            nn = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
            scratch.normals[start + v] = new Vector3(nn.X, nn.Y, -nn.Z);
        }
        int idx = b.indexCount;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (tris.Length == 0) continue;
            // each sub-mesh's colour and texture scale go into the vertices it uses
            var m = r.MaterialFor(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], c1 = tris[t + 1], c2 = tris[t + 2];
                if ((uint)a >= (uint)n || (uint)c1 >= (uint)n || (uint)c2 >= (uint)n) continue;
                Paint(scratch, start, a, mesh, m, hasUv, hasC); Paint(scratch, start, c1, mesh, m, hasUv, hasC); Paint(scratch, start, c2, mesh, m, hasUv, hasC);
                // clockwise in the world is counter-clockwise once mirrored: a, c, b
                scratch.indices[idx++] = (ushort)(start + a); scratch.indices[idx++] = (ushort)(start + c2); scratch.indices[idx++] = (ushort)(start + c1);
            }
        }
        var box = new Bounds((lo + hi) * 0.5f, hi - lo);
        if (b.used) { b.bounds.Encapsulate(box.min); b.bounds.Encapsulate(box.max); }
        else b.bounds = box;
        if (b.memberCount == b.memberBounds.Length) Array.Resize(ref b.memberBounds, b.memberBounds.Length * 2);
        b.memberBounds[b.memberCount++] = box;
        b.vertexCount = start + n;
        b.indexCount = idx;
        b.used = true;
    }

    // texture rows run from the top (v grows upwards in the game's coordinates); the shader scales them by 1 for a batch
    private static void Paint(CpuCopy c, int start, int v, Mesh mesh, Material m, bool hasUv, bool hasC)
    {
        var uv = hasUv ? mesh.uv[v] : Vector2.Zero;
        c.uvs[start + v] = new Vector2(uv.X, 1f - uv.Y) * m.textureScale;
        var col = (hasC ? mesh.colors[v] : Color.white) * m.color;
        int ci = (start + v) * 4;
        c.colors[ci] = ColorBytes.Byte(col.r); c.colors[ci + 1] = ColorBytes.Byte(col.g);
        c.colors[ci + 2] = ColorBytes.Byte(col.b); c.colors[ci + 3] = ColorBytes.Byte(col.a);
    }

    private static void EnsureCpu(Batch b, int vertices, int indexTotal)
    {
        var c = b.cpu;
        if (c.positions.Length < vertices)
        {
            int size = Math.Max(vertices, c.positions.Length * 2);
            Array.Resize(ref c.positions, size); Array.Resize(ref c.normals, size); Array.Resize(ref c.uvs, size); Array.Resize(ref c.colors, size * 4);
        }
        if (c.indices.Length < indexTotal) Array.Resize(ref c.indices, Math.Max(indexTotal, c.indices.Length * 2));
    }

    // the GPU buffers: made (again) when the batch outgrew them, else rewritten in place
    private void Upload(Batch b)
    {
        var c = b.cpu;
        if (b.mesh.VaoId == 0 || b.capacityVertices < b.vertexCount || b.capacityIndices < b.indexCount)
        {
            b.Dispose();
            b.capacityVertices = Math.Min(MaxBatchVertices, Math.Max(b.vertexCount * 2, 1024));
            b.capacityIndices = Math.Max(b.indexCount * 2, 3072);
            var m = new RlMesh { VertexCount = b.capacityVertices, TriangleCount = b.capacityIndices / 3 };
            m.Vertices = (float*)RL.MemAlloc((uint)(b.capacityVertices * 3 * sizeof(float)));
            m.Normals = (float*)RL.MemAlloc((uint)(b.capacityVertices * 3 * sizeof(float)));
            m.TexCoords = (float*)RL.MemAlloc((uint)(b.capacityVertices * 2 * sizeof(float)));
            m.Colors = (byte*)RL.MemAlloc((uint)(b.capacityVertices * 4));
            m.Indices = (ushort*)RL.MemAlloc((uint)(b.capacityIndices * sizeof(ushort)));
            RL.UploadMesh(ref m, true);
            b.mesh = m;
        }
        fixed (Vector3* p = c.positions) RL.UpdateMeshBuffer(b.mesh, 0, p, b.vertexCount * 12, 0);
        fixed (Vector2* t = c.uvs) RL.UpdateMeshBuffer(b.mesh, 1, t, b.vertexCount * 8, 0);
        fixed (Vector3* nn = c.normals) RL.UpdateMeshBuffer(b.mesh, 2, nn, b.vertexCount * 12, 0);
        fixed (byte* col = c.colors) RL.UpdateMeshBuffer(b.mesh, 3, col, b.vertexCount * 4, 0);
        fixed (ushort* ix = c.indices) Raylib_cs.Rlgl.UpdateVertexBufferElements(b.mesh.VboId[IndexBuffer], ix, b.indexCount * 2, 0);
        b.mesh.TriangleCount = b.indexCount / 3;
    }

    /// <summary>Where raylib keeps a mesh's index buffer among its vertex buffers.</summary>
    private const int IndexBuffer = 6;

    public void Dispose()
    {
        foreach (var b in batches) b.Dispose();
        batches.Clear();
    }
}
