using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Hud;

/// <summary>The scoreboard of a survival match.</summary>
public class ScoreBoardManager : GameBehaviour
{
}
