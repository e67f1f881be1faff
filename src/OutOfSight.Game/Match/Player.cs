using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Match;

/// <summary>The life of one car in a match: set-up, death, respawn.</summary>
public class Player : GameBehaviour
{
    /// <summary>The car is outside the zoom volume tagged "CameraZoomTrigger".</summary>
    public bool onExtraZoomZone;
    /// <summary>Eliminated in the current round.</summary>
    public bool playerDead;
}
