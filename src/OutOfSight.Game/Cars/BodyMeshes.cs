using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cars;

/// <summary>
/// On a car's body: the body shape of each colour number (entry n for colour number n; entry 0 is the unpainted
/// body) and the roof, the renderer that carries the player's paint. The body's mesh holder is its child
/// renderer other than the roof.
/// </summary>
public class BodyMeshes : Component
{
    /// <summary>Entries a body carries at least: the unpainted body and one per colour number 1 to 8.</summary>
    public const int RequiredCount = CarCustomization.ColourCount + 1;

    public Mesh[] bodyMeshes = Array.Empty<Mesh>();
    public MeshRenderer? roof;

    /// <summary>The renderer that shows the body shape: the first renderer at or under this object that is not the roof.</summary>
    public MeshRenderer? FindMeshHolder()
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
            if (r != roof) return r;
        return null;
    }
}
