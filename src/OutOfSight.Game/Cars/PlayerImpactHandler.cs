using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>Collisions of a car: pushes, sparks, integrity.</summary>
public class PlayerImpactHandler : GameBehaviour
{
    public bool carIsImune = true;
    public Cameras.Shaker? camShaker;
    public Match.ShredderCamera? shredderCamera;
    /// <summary>An impulse above 80 happened less than 0.2 s ago; the car damps itself while it is set.</summary>
    [NonSerialized] public bool hugeForce;
    /// <summary>Integrity in percent, 100 when the car starts.</summary>
    [NonSerialized] public float integrityOfCar = 100f;
    /// <summary>The car's integrity bar on the HUD (missions), made by the car's HUD at the race start.</summary>
    [NonSerialized] public Platform.Ui.ProgressBar? integrityProgressorDisplayOfThisPlayer;

    /// <summary>Starts the hit sound at <paramref name="volume"/> (0 to 1) of the player's volume.</summary>
    public void PlayHitSoundEvent(float volume) { }

    public void TakeDmg(float dmg) { _ = dmg; }
}
