using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>Marks the headlights child of a car.</summary>
public class Headlights_tag : Component
{
}
