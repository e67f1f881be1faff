using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Match;

/// <summary>The life of one car in a match: set-up, death, respawn.</summary>
public class Player : GameBehaviour
{
}
