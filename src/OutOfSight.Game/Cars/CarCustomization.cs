using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cars;

/// <summary>
/// The car's colours: colour number n (1 to 8) selects the roof paint (entry n − 1), the body's paint (a lighter shade
/// of the same colour, entry n − 1), the body shape (entry n of the body's <see cref="BodyMeshes"/>) and, 0.2 s later,
/// the headlight glass (entry n − 1). A menu car is painted by material name instead.
/// </summary>
public class CarCustomization : GameBehaviour
{
    /// <summary>The colour numbers run from 1 to this.</summary>
    public const int ColourCount = 8;
    public const float LightDelay = 0.2f;
    /// <summary>Menu cars: the slots wearing this material take the player's paint; every other slot the windshield's.</summary>
    public const string MenuPaintMaterialName = "ToyCar_Paint_White (Instance)";

    /// <summary>Paint of every non-body part of a menu car.</summary>
    public Material? windShieldMaterial;
    /// <summary>Body paint by colour number (entry n − 1 for colour number n).</summary>
    public Material[] playerCarMaterial = Array.Empty<Material>();
    /// <summary>The body's own paint by colour number (entry n − 1); without an entry the body keeps its tier's shade.</summary>
    public Material[] playerCarBodyMaterial = Array.Empty<Material>();
    /// <summary>Headlight glass by colour number (entry n − 1 for colour number n).</summary>
    public Material[] playerCarLights = Array.Empty<Material>();
    /// <summary>The colour the headlamps shine in, by colour number (entry n − 1); without an entry a beam keeps its colour.</summary>
    public Color[] playerBeamColours = Array.Empty<Color>();
    [NonSerialized] public BodyMeshes? bodyMeshes;
    [NonSerialized] public MeshRenderer[] carParts = Array.Empty<MeshRenderer>();
    [NonSerialized] public MeshRenderer? carBody;
    /// <summary>The colour number last applied (0 while the car wears the template's paint).</summary>
    [NonSerialized] public int player;

    /// <summary>Paints the car with colour number <paramref name="playerNum"/>, and its headlights 0.2 s later.</summary>
    public void ChangeCarMaterial(int playerNum)
    {
        if (playerNum < 1 || playerNum > ColourCount)
        {
            Log.Error($"{name}: there is no colour number {playerNum} (1 to {ColourCount}); the car keeps its paint");
            return;
        }
        bodyMeshes = GetComponentInChildren<BodyMeshes>(true);
        carBody = bodyMeshes?.FindMeshHolder();
        if (bodyMeshes == null) Log.Warning($"{name}: no car body to paint");
        else
        {
            if (carBody != null)
            {
                if (playerNum < bodyMeshes.bodyMeshes.Length && bodyMeshes.bodyMeshes[playerNum] != null) carBody.mesh = bodyMeshes.bodyMeshes[playerNum];
                else Log.Error($"{bodyMeshes.name}: no body shape for colour number {playerNum} ({bodyMeshes.bodyMeshes.Length} shapes)");
                if (playerNum <= playerCarBodyMaterial.Length) PaintFirstSlot(carBody, playerCarBodyMaterial[playerNum - 1]);
            }
            if (bodyMeshes.roof != null) PaintFirstSlot(bodyMeshes.roof, Entry(playerCarMaterial, playerNum, "paint"));
        }
        player = playerNum;
        CancelInvoke(nameof(ChangePlayerLight));
        Invoke(nameof(ChangePlayerLight), LightDelay);
    }

    /// <summary>
    /// Gives the headlamps the colour of <see cref="player"/>: their glass, and the beams they cast (the lamps are
    /// the headlights' children that carry a spot light; the tail lamps beside them keep their red).
    /// </summary>
    public void ChangePlayerLight()
    {
        var lights = GetComponentInChildren<Headlights_tag>(true);
        if (lights == null) return;
        var glass = Entry(playerCarLights, player, "headlight glass");
        if (glass == null) return;
        bool tinted = player >= 1 && player <= playerBeamColours.Length;
        foreach (var beam in lights.GetComponentsInChildren<Light>(true))
        {
            if (beam.type != LightType.Spot) continue;
            if (tinted) beam.color = playerBeamColours[player - 1];
            var r = beam.GetComponent<MeshRenderer>();
            if (r != null) PaintFirstSlot(r, glass);
        }
    }

    /// <summary>Paints a menu car: its paint slots take colour number <paramref name="playerNum"/>, every other slot the windshield's material.</summary>
    public void ChangeCarMaterialMenu(int playerNum)
    {
        var paint = Entry(playerCarMaterial, playerNum, "paint");
        if (paint == null) return;
        carParts = GetComponentsInChildren<MeshRenderer>(true);
        foreach (var part in carParts)
        {
            var current = part.materials;
            var list = new Material[current.Length];
            for (int i = 0; i < list.Length; i++)
                list[i] = IsMenuPaint(current[i]) ? paint : windShieldMaterial ?? current[i];
            part.materials = list;
        }
        player = playerNum;
    }

    private static bool IsMenuPaint(Material? m) =>
        m != null && (m.name == MenuPaintMaterialName || m.name + " (Instance)" == MenuPaintMaterialName);

    private Material? Entry(Material[] table, int colourNumber, string what)
    {
        if (colourNumber >= 1 && colourNumber <= table.Length && table[colourNumber - 1] != null) return table[colourNumber - 1];
        Log.Error($"{name}: no {what} for colour number {colourNumber} ({table.Length} entries)");
        return null;
    }

    private static void PaintFirstSlot(MeshRenderer renderer, Material? material)
    {
        if (material == null) return;
        var materials = (Material[])renderer.materials.Clone();
        if (materials.Length == 0) materials = new Material[1];
        materials[0] = material;
        renderer.materials = materials;
    }
}
