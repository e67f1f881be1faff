namespace OutOfSight.Platform.Rendering;

/// <summary>Textures generated when the game starts; the backend makes their pixels.</summary>
public enum ProceduralTexture { None, WoodGrain, Paper, Asphalt, AsphaltLaneLines, Fabric, Tiles, Chalk, Checker, SoftDot }

/// <summary>How a surface looks under the one lit shader.</summary>
public sealed class Material
{
    public string name = "material";
    public Color color = Color.white;
    public ProceduralTexture texture = ProceduralTexture.None;
    /// <summary>Texture repeats per unit of texture coordinate.</summary>
    public float textureScale = 1f;
    public Color emissionColor = Color.black;
    /// <summary>Drawn after opaque surfaces with alpha blending.</summary>
    public bool transparent;
    /// <summary>Unlit surfaces ignore the sun and the lights (screens, glow).</summary>
    public bool unlit;
    public bool castShadows = true;

    public Material() { }
    public Material(string name, Color color) { this.name = name; this.color = color; }
    public Material Clone() => (Material)MemberwiseClone();
}
