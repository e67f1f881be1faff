namespace OutOfSight.Game.Match;

public partial class GameManager
{
    /// <summary>After a death: starts a scoring round when only one car (free-for-all) or one side (COOP) is left alive.</summary>
    public void CheckIfSomeoneScored()
    {
    }

    /// <summary>The one-point-left music state (also the lap race's last lap).</summary>
    public void SetOnePointLeftToWinToTrue() { onePointLeftToWin = true; }

    /// <summary>One-shot victory sound.</summary>
    public void PlayVictorySound() { }

    /// <summary>Ends the match with <paramref name="winner"/>.</summary>
    public void GameOver(Player? winner) { isGameOver = true; }
}
