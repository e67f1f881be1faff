using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>The bot driver.</summary>
public class CarAI : GameBehaviour
{
}
