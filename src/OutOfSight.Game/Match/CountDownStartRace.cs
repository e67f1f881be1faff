using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Match;

/// <summary>The "3", "2", "1", "GO!" countdown that launches the cars.</summary>
public class CountDownStartRace : GameBehaviour
{
}
