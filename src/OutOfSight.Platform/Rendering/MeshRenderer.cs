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
    public Bounds bounds => mesh == null ? new Bounds(transform.position, default) : mesh.bounds.Transformed(transform.localToWorldMatrix);

    // The backend draws the small pieces bodies carry in shared buffers: whether this one is in them this frame, and
    // whether a body carries it (0 not known yet, 1 yes, 2 no).
    [NonSerialized] internal bool movingBatched;
    [NonSerialized] internal byte movingKind;

    protected override void OnCloned(Component source)
    {
        // a copy is looked at afresh: it may hang under another object
        movingBatched = false;
        movingKind = 0;
    }

    protected override void OnEnable() => RenderRegistry.Register(Engine.GetSystem<RenderRegistry>().Renderers, this);
    protected override void OnDisable() => Engine.GetSystem<RenderRegistry>().Renderers.Remove(this);
}
