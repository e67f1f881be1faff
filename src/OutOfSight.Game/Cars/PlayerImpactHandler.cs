using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>Collisions of a car: pushes, sparks, integrity.</summary>
public class PlayerImpactHandler : GameBehaviour
{
    public bool carIsImune = true;
    public Cameras.Shaker? camShaker;
    public Match.ShredderCamera? shredderCamera;

    public void TakeDmg(float dmg) { _ = dmg; }
}
