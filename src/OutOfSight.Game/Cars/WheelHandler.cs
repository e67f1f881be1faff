using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>The wheel sensor under a car: ground contact and landings.</summary>
public class WheelHandler : GameBehaviour
{
}
