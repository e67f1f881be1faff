using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tracks;

/// <summary>The ranking of a lap race.</summary>
public class PlayerPositionHolder : GameBehaviour
{
}
