using OutOfSight.Game.Cars;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tracks;

/// <summary>A puddle's trigger volume: a car on it slides, and lays a trail of the puddle's colour.</summary>
public class LiquidCollider : GameBehaviour
{
    /// <summary>0 red, 1 yellow, 2 blue, 3 green: the first of these words in the puddle's material name.</summary>
    public int thisTrailColorIndex;

    private static readonly string[] colourWords = { "red", "yellow", "blue", "green" };

    protected override void Start()
    {
        var material = GetComponent<MeshRenderer>()?.material;
        thisTrailColorIndex = ColourIndexOf(material?.name);
    }

    /// <summary>The trail colour a material name asks for; 0 when it names none of the four colours.</summary>
    public static int ColourIndexOf(string? materialName)
    {
        if (materialName == null) return 0;
        for (int i = 0; i < colourWords.Length; i++)
            if (materialName.Contains(colourWords[i], StringComparison.Ordinal)) return i;
        return 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        var car = other.GetComponentInParent<CarDynamics>();
        if (car == null) return;
        car.onLiquid = true;
        car.trailColorIndex = thisTrailColorIndex;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        var car = other.GetComponentInParent<CarDynamics>();
        if (car != null) car.onLiquid = false;
    }
}
