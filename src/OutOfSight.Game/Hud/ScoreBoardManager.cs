using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Hud;

/// <summary>The scoreboard of a survival match.</summary>
public class ScoreBoardManager : GameBehaviour
{
    public GameObject? singleScoreNumericalDisplayPrefab;
    public Transform? scoresHolder;
    public List<ScoreDisplayPrefabScript> scoresList = new();

    public void SetScoreBoardBackgound() { }
    public void ShowScore() { }
    public void HideScore() { }
    public void UpdateScoreBoard(ScoreDisplayPrefabScript scoreDisplayThatScored) { scoreDisplayThatScored.thisScore++; }
    public void VictoryScoreEffect(ScoreDisplayPrefabScript winnerScore) { }
}
