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
}
