using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Rendering;

/// <summary>Draws a mesh at its object's pose; sub-mesh i uses material i (the last one when there are fewer).</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh;
    public Material[] materials = { new() };
    public bool castShadows = true;
    public bool receiveShadows = true;

    public Material material { get => materials.Length > 0 ? materials[0] : (materials = new[] { new Material() })[0]; set { if (materials.Length == 0) materials = new[] { value }; else materials[0] = value; } }
    public Material sharedMaterial { get => material; set => material = value; }
    public Material[] sharedMaterials { get => materials; set => materials = value; }

    /// <summary>The material that sub-mesh <paramref name="subMesh"/> is drawn with.</summary>
    public Material MaterialFor(int subMesh) => materials.Length == 0 ? material : materials[Math.Min(subMesh, materials.Length - 1)];

    /// <summary>The mesh's bounds moved into the world (an axis-aligned box around the transformed box).</summary>
    public Bounds bounds
    {
        get
        {
            if (mesh == null) return new Bounds(transform.position, default);
            var local = mesh.bounds;
            var m = transform.localToWorldMatrix;
            var c = System.Numerics.Vector3.Transform(local.center, m);
            var e = local.extents;
            var ext = new System.Numerics.Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(c, ext * 2f);
        }
    }

    protected override void OnEnable() => RenderRegistry.Register(Engine.GetSystem<RenderRegistry>().Renderers, this);
    protected override void OnDisable() => Engine.GetSystem<RenderRegistry>().Renderers.Remove(this);
}
