using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Cars;

/// <summary>A boost pad: pushes a car that drives over it along its direction of travel and starts its boost.</summary>
public class Boost : GameBehaviour
{
    public const float PushForce = 5000f;
    /// <summary>|speed| in km/h above which the pad pushes.</summary>
    public const float PushMinimumSpeed = 5f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Player.Tag)) return;
        var car = other.GetComponentInParent<CarDynamics>();
        if (car == null) return;
        var rb = car.body;
        if (rb != null)
        {
            if (car.speed > PushMinimumSpeed) rb.AddForce(car.transform.forward * PushForce, ForceMode.Force);
            else if (car.speed < -PushMinimumSpeed) rb.AddForce(-car.transform.forward * PushForce, ForceMode.Force);
        }
        car.boost = true;
    }
}
