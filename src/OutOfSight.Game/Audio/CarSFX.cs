using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Audio;

/// <summary>A car's engine and skid sounds, tyre smoke and boost flames.</summary>
public class CarSFX : GameBehaviour
{
    public bool carSoundsPaused;
    /// <summary>The electric sparks of a damaged car, moved and shown again by the impact handler.</summary>
    public GameObject? eletricDamageEffect;
    /// <summary>The lasting electric sparks of a wrecked car.</summary>
    public GameObject? eletricDestroyEffect;
}
