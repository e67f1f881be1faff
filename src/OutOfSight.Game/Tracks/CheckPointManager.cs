using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tracks;

/// <summary>Holds the waypoints of a track in their order and places cars on the grid.</summary>
public class CheckPointManager : GameBehaviour
{
}
