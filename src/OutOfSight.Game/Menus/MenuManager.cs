using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Menus;

/// <summary>The single persistent manager of the menus and the result view.</summary>
public class MenuManager : GameBehaviour
{
    /// <summary>The single instance, kept across scene loads.</summary>
    public static MenuManager? instance;

    [NonSerialized] public int justCompletedMissionScore;
    [NonSerialized] public bool gamePaused;

    public void OpenGameOverView() { }
}
