using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Menus;

/// <summary>The tutorial of the tutorial track.</summary>
public class TutorialManager : GameBehaviour
{
    public void PlayerDiedAloneMsg() { }
    public void PlayerHittedHard() { }
    public void BotScored(int score) { _ = score; }
    public void PlayerScored(int score) { _ = score; }
}
