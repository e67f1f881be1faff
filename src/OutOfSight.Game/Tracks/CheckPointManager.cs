using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Tracks;

/// <summary>How a respawn grid is ordered.</summary>
public enum RespawnMode
{
    /// <summary>One grid for every car, ordered by the order in which the cars died.</summary>
    DeathOrder = 0,
    /// <summary>The bots on the given waypoint, the human cars on their own grid further back.</summary>
    PlayersAlwaysBehind = 1,
}

/// <summary>
/// Holds the waypoints of a track in their order (depth first among its descendants) and places cars on
/// respawn grids behind them. The grid settings are class-wide: the menu and the lobby write them before a
/// track scene loads.
/// </summary>
public class CheckPointManager : GameBehaviour
{
    // ---- grid settings (process-wide; before any launch, those of a free-for-all match) ----
    public static int numMaxOfCarsPerRow;
    public static float sideDistBetweenCars;
    public static float distBetweenRows;
    public static int negativeNumOfCheckPointBehindForPlayers;
    public static RespawnMode thisRespawnMode;

    static CheckPointManager() => ResetGridSettings();

    /// <summary>The waypoints in racing order.</summary>
    [NonSerialized] public CheckPoint[] checkPointsArray = Array.Empty<CheckPoint>();

    /// <summary>Puts the grid settings back to the values of a free-for-all or online match.</summary>
    public static void ResetGridSettings() => new Match.MatchSetup().WriteGridSettings();

    protected override void Start()
    {
        if (negativeNumOfCheckPointBehindForPlayers > 0)
            Log.Error("O negativeNumOfCheckPointBehindForPlayers precisa ser 0 ou negativo!");
        CollectCheckPoints();
        var p = transform.position;
        transform.position = new Vector3(p.X, 1f, p.Z);
        var cam = FindObjectOfType<CameraMovement>();
        if (cam == null) Log.Warning($"{name}: no follow camera in the scene to give the first waypoint to");
        else if (checkPointsArray.Length > 0) cam.targetTransformForCamera = checkPointsArray[0].transform;
    }

    private void CollectCheckPoints()
    {
        checkPointsArray = GetComponentsInChildren<CheckPoint>();
        if (checkPointsArray.Length == 0) Log.Error($"{name}: the track has no waypoints");
    }

    /// <summary>Index of a waypoint in <see cref="checkPointsArray"/>, −1 when it is not one of this track's.</summary>
    public int IndexOf(CheckPoint? waypoint) => waypoint == null ? -1 : Array.IndexOf(checkPointsArray, waypoint);

    /// <summary>
    /// Places and turns a car on the respawn grid behind <paramref name="lastWaypointNotBlocked"/>: its slot comes from
    /// the order of death, or, with humans always behind, from its car index on the bots' or the humans' own grid.
    /// </summary>
    public void GetPlayerPosAndRotToRespawn(Transform playerTransform, int carIndexInAllCarsInThisRace, int carIndexInDeathOrder,
        CheckPoint lastWaypointNotBlocked, bool isThisCarAI)
    {
        if (lastWaypointNotBlocked == null) { Log.Error($"{playerTransform.name}: no waypoint to respawn at"); return; }
        int humans = Match.GameManager.numOfPlayersSelectedOnMenu;
        int bots = Match.GameManager.numOfBotsSelectedOnMenu;
        var waypoint = lastWaypointNotBlocked;
        int slot, count;
        if (thisRespawnMode == RespawnMode.PlayersAlwaysBehind)
        {
            if (isThisCarAI)
            {
                slot = carIndexInAllCarsInThisRace - humans;
                count = bots;
            }
            else
            {
                var behind = lastWaypointNotBlocked.CheckpointAheadOrBehind(negativeNumOfCheckPointBehindForPlayers);
                waypoint = behind.nextWaypointNotBlocked ?? behind;
                slot = carIndexInAllCarsInThisRace;
                count = humans;
            }
        }
        else
        {
            slot = carIndexInDeathOrder;
            count = humans + bots;
        }
        var offset = GridOffset(slot, count, numMaxOfCarsPerRow);
        var wt = waypoint.transform;
        playerTransform.position = wt.position + wt.up * (offset.side * sideDistBetweenCars) + wt.forward * (-offset.row * distBetweenRows);
        playerTransform.rotation = Angles.Euler(0f, wt.eulerAngles.Y, 0f);
    }

    /// <summary>
    /// The row (0 on the waypoint, growing backwards) and the side offset in car spacings of grid slot
    /// <paramref name="slot"/> among <paramref name="count"/> cars with <paramref name="perRow"/> cars a row. Each row is
    /// centred on the waypoint: four cars at −0.5, +0.5, −1.5, +1.5; three at 0, +1, −1; a lone car on the centre line.
    /// </summary>
    public static (int row, float side) GridOffset(int slot, int count, int perRow)
    {
        if (perRow < 1)
        {
            Log.Error($"numMaxOfCarsPerRow is {perRow}; a respawn grid needs at least one car a row, placing one a row");
            perRow = 1;
        }
        int row = slot / perRow;
        int column = slot % perRow;
        int lastRow = (count - 1) / perRow;
        int n = row == lastRow && count % perRow != 0 ? count % perRow : perRow;
        int odd = n % 2;
        float sign = odd == 1 && column == 0 ? 0f : (column % 2 == 0 ? -1f : 1f);
        float size = (odd == 1 ? 1f : 0.5f) + (column - odd) / 2;
        return (row, sign * size);
    }

    /// <summary>Unchecks every waypoint; with humans behind, pre-checks the stretch between the humans' and the bots' grids.</summary>
    public void ResetAllCheckedWaypoints(CheckPoint lastWaypointNotBlockedFromPlayerThatScored)
    {
        for (int i = 0; i < checkPointsArray.Length; i++) checkPointsArray[i].isChecked = false;
        if (thisRespawnMode != RespawnMode.PlayersAlwaysBehind || negativeNumOfCheckPointBehindForPlayers == 0) return;
        if (lastWaypointNotBlockedFromPlayerThatScored == null) { Log.Error($"{name}: no waypoint given to reset the checks around"); return; }
        int n = -negativeNumOfCheckPointBehindForPlayers;
        for (int k = 1; k <= n - 1; k++)
        {
            var w = lastWaypointNotBlockedFromPlayerThatScored.CheckpointAheadOrBehind(-k);
            if (w != null) w.isChecked = true;
        }
    }
}
