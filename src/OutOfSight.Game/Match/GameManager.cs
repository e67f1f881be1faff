using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Match;

/// <summary>The race controller of a track scene: sets up the cars, launches the race, keeps the match state.</summary>
public class GameManager : GameBehaviour
{
    /// <summary>The kind of match.</summary>
    public enum GameMode { Custom = 0, Online = 1, Mission = 2, Race = 3, TimeAttack = 4 }

    // Match settings, written by the menu before a track scene loads.
    public static GameMode thisGameMode = GameMode.Custom;
    public static int numOfPlayersSelectedOnMenu;
    /// <summary>1 is the chase view, any other value the top-down view.</summary>
    public static int cameraView;

    /// <summary>Set once when the match ends.</summary>
    public bool isGameOver;
    /// <summary>Every car, in car-index order.</summary>
    public List<Player> allCarsInThisRace = new();
    /// <summary>Almost-eliminated music state.</summary>
    public bool playerAlmostDieing;

    public void SetPlayerAlmostDieing(bool state)
    {
        playerAlmostDieing = state;
    }
}
