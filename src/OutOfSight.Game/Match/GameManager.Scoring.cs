namespace OutOfSight.Game.Match;

public partial class GameManager
{
    /// <summary>After a death: starts a scoring round when only one car (free-for-all) or one side (COOP) is left alive.</summary>
    public void CheckIfSomeoneScored()
    {
    }
}
