using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>A boost pad or a boost of a car.</summary>
public class Boost : GameBehaviour
{
}
