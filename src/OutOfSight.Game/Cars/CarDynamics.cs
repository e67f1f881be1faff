using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>Drives a toy car from its two buttons.</summary>
public class CarDynamics : GameBehaviour
{
    public bool canControl;
    public bool onLiquid;
    public bool autoThrottle;
    public bool boost;

    public void SetPerformanceLevel(int level) { }
    public void GetButtonLeftUp() { }
    public void GetButtonRightUp() { }
}
