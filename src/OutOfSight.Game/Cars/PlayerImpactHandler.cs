using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>Collisions of a car: pushes, sparks, integrity.</summary>
public class PlayerImpactHandler : GameBehaviour
{
}
