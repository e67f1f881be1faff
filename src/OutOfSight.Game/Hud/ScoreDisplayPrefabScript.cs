using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Hud;

/// <summary>One score display of the scoreboard: a car's or a side's points.</summary>
public class ScoreDisplayPrefabScript : GameBehaviour
{
    public int thisScore;

    public void SetThisScoreColor(Platform.Rendering.Color newColor) { }
}
