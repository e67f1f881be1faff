using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Hud;

/// <summary>The "P1", "P2", ... name tags under the human cars at the start of a match.</summary>
public class PlayerNamesUI : GameBehaviour
{
    public void SetNames(List<Player> players) { }
}
