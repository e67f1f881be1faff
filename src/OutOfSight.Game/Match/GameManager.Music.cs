namespace OutOfSight.Game.Match;

public partial class GameManager
{
    private void StartGameplayMusic() { }

    private void StopGameplayMusic() { }
}
