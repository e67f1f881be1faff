using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>The bot driver.</summary>
public class CarAI : GameBehaviour
{
    /// <summary>The car is driven by the bot.</summary>
    public bool isThisCarAI;
}
