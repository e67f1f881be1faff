using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Audio;

/// <summary>A car's engine and skid sounds, tyre smoke and boost flames.</summary>
public class CarSFX : GameBehaviour
{
    public bool carSoundsPaused;
    /// <summary>The electric sparks of a damaged car, and its destruction effect (child objects, design-time).</summary>
    public GameObject? eletricDamageEffect;
    public GameObject? eletricDestroyEffect;
}
