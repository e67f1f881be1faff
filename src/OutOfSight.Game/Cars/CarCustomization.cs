using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cars;

/// <summary>The car's paint: roof, body mesh and headlight glass by colour number.</summary>
public class CarCustomization : GameBehaviour
{
    public const string RoofName = "Roof";

    /// <summary>The roof paint of each colour number (entry n − 1 for colour number n).</summary>
    public Material[] playerCarMaterial = Array.Empty<Material>();
    [NonSerialized] public int player;

    /// <summary>Paints the car's roof with colour number <paramref name="playerNum"/>.</summary>
    public void ChangeCarMaterial(int playerNum)
    {
        player = playerNum;
        var roof = FindRoof(transform);
        if (roof == null) return;
        if (playerNum < 1 || playerNum > playerCarMaterial.Length) { Log.Error($"{name}: no paint for colour number {playerNum}"); return; }
        var materials = (Material[])roof.materials.Clone();
        if (materials.Length == 0) materials = new Material[1];
        materials[0] = playerCarMaterial[playerNum - 1];
        roof.materials = materials;
    }

    private static MeshRenderer? FindRoof(Transform t)
    {
        if (t.name == RoofName) return t.gameObject.GetComponent<MeshRenderer>();
        foreach (var c in t.Children) { var r = FindRoof(c); if (r != null) return r; }
        return null;
    }
}
