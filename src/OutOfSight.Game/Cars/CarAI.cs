using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>The bot driver.</summary>
public class CarAI : GameBehaviour
{
    public bool isThisCarAI;
    public int currentWaypoint;

    public void SetThisCarToAI() { isThisCarAI = true; }
    public void SetBotLevel(int perfomanceLvl, int steeringLevel) { }
}
