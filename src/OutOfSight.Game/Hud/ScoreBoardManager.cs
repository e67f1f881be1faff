using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Hud;

/// <summary>The scoreboard of a survival match.</summary>
public class ScoreBoardManager : GameBehaviour
{
    public GameObject? singleScoreNumericalDisplayPrefab;
    public Transform? scoresHolder;
    public List<ScoreDisplayPrefabScript> scoresList = new();

    public void SetScoreBoardBackgound() { }
}
