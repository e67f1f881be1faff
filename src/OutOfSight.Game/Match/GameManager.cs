using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Match;

/// <summary>The race controller of a track scene: sets up the cars, launches the race, keeps the match state.</summary>
public class GameManager : GameBehaviour
{
}
