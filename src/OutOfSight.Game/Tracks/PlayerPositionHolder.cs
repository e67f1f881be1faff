using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tracks;

/// <summary>
/// The ranking of a lap race: twice a second it sorts every car by its race progress, writes each human player's
/// rank and lap on that player's HUD, points the leader camera (three players) at the first car, and ends the race
/// once every human player has finished.
/// </summary>
public class PlayerPositionHolder : GameBehaviour
{
    public const float FirstUpdateDelay = 0.1f;
    public const float UpdateInterval = 0.5f;
    public const int LapTextFontSize = 50;
    public const string FinalLapText = "Final Lap";
    public const string FinishedText = "Finished";

    /// <summary>One rank text and one lap text object per human player, in player order (design-time).</summary>
    public List<GameObject> playerPositionsUI = new();
    public List<GameObject> playerLapUI = new();
    [NonSerialized] public List<PlayerPositionHandler> playerPositionHandlerList = new();
    [NonSerialized] public PlayerPositionHandler?[] playerPositionHandlerArray = Array.Empty<PlayerPositionHandler?>();
    [NonSerialized] public CameraMovement? cameraMovementForFirstPlayer;
    public int numOfLapsToGameOver = 5;
    [NonSerialized] public int numOfPlayersFinished;
    [NonSerialized] public int numOfCarsFinished;

    [NonSerialized] private GameManager? gameManager;
    [NonSerialized] private readonly List<HudLine> rankTexts = new(), lapTexts = new();

    private static readonly Comparison<PlayerPositionHandler> byScore = SortByPlayerPositionInTrack;

    protected override void OnEnable()
    {
        CancelInvoke(nameof(UpdatePositions));
        playerPositionHandlerList.Clear();
        numOfPlayersFinished = 0;
        numOfCarsFinished = 0;
        foreach (var t in playerPositionsUI) t?.SetActive(false);
        foreach (var t in playerLapUI) t?.SetActive(false);
    }

    /// <summary>Takes the HUD texts of the human players and starts the updates, 0.1 s from now and then every 0.5 s.</summary>
    public void StartPlayerPositionHolder()
    {
        gameManager = FindObjectOfType<GameManager>();
        int humans = GameManager.numOfPlayersSelectedOnMenu;
        rankTexts.Clear();
        lapTexts.Clear();
        for (int i = 0; i < humans; i++)
        {
            rankTexts.Add(HudLine.Take(playerPositionsUI, i, "rank"));
            lapTexts.Add(HudLine.Take(playerLapUI, i, "lap"));
        }
        CancelInvoke(nameof(UpdatePositions));
        InvokeRepeating(nameof(UpdatePositions), FirstUpdateDelay, UpdateInterval);
    }

    public void StopPlayerPositionHolder() => CancelInvoke(nameof(UpdatePositions));

    public static int SortByPlayerPositionInTrack(PlayerPositionHandler a, PlayerPositionHandler b)
        => a.playerPositionInTrack.CompareTo(b.playerPositionInTrack);

    /// <summary>One ranking update.</summary>
    public void UpdatePositions()
    {
        int humans = GameManager.numOfPlayersSelectedOnMenu;
        for (int i = 0; i < humans && i < playerPositionHandlerArray.Length; i++)
        {
            var handler = playerPositionHandlerArray[i];
            if (handler == null || i >= lapTexts.Count) continue;
            if (handler.lap == numOfLapsToGameOver + 1) lapTexts[i].Show(FinishedText, LapTextFontSize);
            else if (handler.lap == numOfLapsToGameOver)
            {
                lapTexts[i].Show(FinalLapText, LapTextFontSize);
                gameManager?.SetOnePointLeftToWinToTrue();
            }
            else lapTexts[i].Show(NumberText.Of(handler.lap));
        }

        playerPositionHandlerList.Sort(byScore);
        playerPositionHandlerList.Reverse();

        for (int k = 0; k < playerPositionHandlerList.Count; k++)
        {
            var entry = playerPositionHandlerList[k];
            if (k == 0 && humans == 3 && cameraMovementForFirstPlayer != null && entry != null)
                cameraMovementForFirstPlayer.targetFirstPositionForCamera = entry.transform;
            if (entry == null) continue;
            entry.playerPosition = k + 1;
            var player = entry.thisPlayer;
            if (player != null && player.playerNum >= 1 && player.playerNum <= humans && player.playerNum <= rankTexts.Count)
                rankTexts[player.playerNum - 1].Show(NumberText.Of(k + 1));
        }

        if (numOfPlayersFinished == humans && playerPositionHandlerList.Count > 0)
        {
            var winner = playerPositionHandlerList[0].thisPlayer;
            if (winner == null) Log.Error($"{name}: the leading car has no Player to win the race");
            else gameManager?.GameOver(winner);
        }
    }
}
