using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Audio;

/// <summary>A car's engine and skid sounds, tyre smoke and boost flames.</summary>
public class CarSFX : GameBehaviour
{
    public bool carSoundsPaused;
}
