using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>Drives a toy car from its two buttons.</summary>
public class CarDynamics : GameBehaviour
{
}
