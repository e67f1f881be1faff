namespace OutOfSight.Game.Match;

public partial class GameManager
{
    private void StartGameplayMusic() { }

    private void StopGameplayMusic() { }

    /// <summary>Almost-eliminated music state, told by the camera zoom every frame.</summary>
    public void SetPlayerAlmostDieing(bool state)
    {
        playerAlmostDieing = state;
    }
}
