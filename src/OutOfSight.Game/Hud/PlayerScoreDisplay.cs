using OutOfSight.Game.Online;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>A panel that shows the player's total score each time it is shown.</summary>
public class PlayerScoreDisplay : GameBehaviour
{
    public Text? scoreNumberDisplay;

    protected override void OnEnable()
    {
        if (scoreNumberDisplay == null) { Log.Warning($"{name}: no score text"); return; }
        scoreNumberDisplay.text = "Score\n" + GlobalLeaderboardManager.Instance.playerTotalScore;
    }
}
