using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tracks;

/// <summary>One waypoint: a trigger volume across the track.</summary>
public class CheckPoint : GameBehaviour
{
    public bool isBlocked;
}
