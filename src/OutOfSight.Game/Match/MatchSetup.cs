using OutOfSight.Game.Cars;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Tracks;

namespace OutOfSight.Game.Match;

/// <summary>
/// Every process-wide setting a race reads, as one value: the launchers (direct launch, menus, lobby) and the tests
/// fill one and <see cref="Apply"/> it before a track scene loads; <see cref="Reset"/> puts back the values of a
/// process that launched nothing. The design's static fields are written here and nowhere else.
/// </summary>
public sealed class MatchSetup
{
    /// <summary>The mode's rules; <see cref="GameManager.thisGameMode"/> is written from them.</summary>
    public ModeRules rules = ModeRules.FreeForAll;
    public GameManager.TeamMode thisTeamMode = GameManager.TeamMode.COOP;
    public int numOfPlayersSelectedOnMenu;
    public int numOfBotsSelectedOnMenu;
    public int pointsNeededToWin = 5;
    public int playersPerfomanceLvl;
    public int[] botsPerfomanceLvl = Array.Empty<int>();
    public int botsSteeringLvl;
    public bool autoThrottleSetting;
    public bool carHeadlights;
    public int cameraView;

    // ---- the grid (before any launch, that of a free-for-all or online match) ----
    public int numMaxOfCarsPerRow = FreeForAllCarsPerRow;
    public float sideDistBetweenCars = FreeForAllSideDist;
    public float distBetweenRows = FreeForAllRowDist;
    public int negativeNumOfCheckPointBehindForPlayers;
    public RespawnMode thisRespawnMode = RespawnMode.DeathOrder;

    /// <summary>The autopilot drives the human cars through their two buttons.</summary>
    public bool autopilot;
    /// <summary>No ghost of the best lap in a time attack, whatever the stored preference says.</summary>
    public bool noGhost;

    public const int FreeForAllCarsPerRow = 4;
    public const float FreeForAllSideDist = 4f, FreeForAllRowDist = 7.25f;

    /// <summary>A set-up for <paramref name="rules"/> with its team mode and the defaults of everything else.</summary>
    public static MatchSetup For(ModeRules rules) => new MatchSetup().WithRules(rules);

    /// <summary>The settings as they stand now (a launcher that changes only some of them starts from these).</summary>
    public static MatchSetup FromCurrent() => new()
    {
        rules = ModeRules.Current,
        thisTeamMode = GameManager.thisTeamMode,
        numOfPlayersSelectedOnMenu = GameManager.numOfPlayersSelectedOnMenu,
        numOfBotsSelectedOnMenu = GameManager.numOfBotsSelectedOnMenu,
        pointsNeededToWin = GameManager.pointsNeededToWin,
        playersPerfomanceLvl = GameManager.playersPerfomanceLvl,
        botsPerfomanceLvl = GameManager.botsPerfomanceLvl,
        botsSteeringLvl = GameManager.botsSteeringLvl,
        autoThrottleSetting = GameManager.autoThrottleSetting,
        carHeadlights = GameManager.carHeadlights,
        cameraView = GameManager.cameraView,
        numMaxOfCarsPerRow = CheckPointManager.numMaxOfCarsPerRow,
        sideDistBetweenCars = CheckPointManager.sideDistBetweenCars,
        distBetweenRows = CheckPointManager.distBetweenRows,
        negativeNumOfCheckPointBehindForPlayers = CheckPointManager.negativeNumOfCheckPointBehindForPlayers,
        thisRespawnMode = CheckPointManager.thisRespawnMode,
        autopilot = CarControls.autopilot,
        noGhost = Tracks.GhostCar.offForThisRun,
    };

    /// <summary>Takes <paramref name="mode"/>'s rules and its team mode; the respawn mode too when the mode imposes one.</summary>
    public MatchSetup WithRules(ModeRules mode)
    {
        rules = mode;
        thisTeamMode = mode.TeamMode;
        if (mode.RespawnMode is RespawnMode imposed) thisRespawnMode = imposed;
        return this;
    }

    /// <summary>The grid of the free-for-all (and online) match.</summary>
    public MatchSetup WithFreeForAllGrid()
    {
        numMaxOfCarsPerRow = FreeForAllCarsPerRow;
        sideDistBetweenCars = FreeForAllSideDist;
        distBetweenRows = FreeForAllRowDist;
        negativeNumOfCheckPointBehindForPlayers = 0;
        return this;
    }

    /// <summary>Writes every setting into the design's static fields.</summary>
    public void Apply()
    {
        WriteMatchSettings();
        WriteGridSettings();
        CarControls.autopilot = autopilot;
        Tracks.GhostCar.offForThisRun = noGhost;
    }

    /// <summary>Puts every setting back to its value before any launch.</summary>
    public static void Reset() => new MatchSetup().Apply();

    /// <summary>Writes the race controller's settings and the rules.</summary>
    internal void WriteMatchSettings()
    {
        GameManager.thisGameMode = rules.GameMode;
        GameManager.thisTeamMode = thisTeamMode;
        GameManager.numOfPlayersSelectedOnMenu = numOfPlayersSelectedOnMenu;
        GameManager.numOfBotsSelectedOnMenu = numOfBotsSelectedOnMenu;
        GameManager.pointsNeededToWin = pointsNeededToWin;
        GameManager.playersPerfomanceLvl = playersPerfomanceLvl;
        GameManager.botsPerfomanceLvl = botsPerfomanceLvl;
        GameManager.botsSteeringLvl = botsSteeringLvl;
        GameManager.autoThrottleSetting = autoThrottleSetting;
        GameManager.carHeadlights = carHeadlights;
        GameManager.cameraView = cameraView;
        // Last: the first touch of GameManager above runs its static constructor, which resets the rules.
        ModeRules.Current = rules;
    }

    /// <summary>Writes the grid settings the track's waypoints read.</summary>
    internal void WriteGridSettings()
    {
        CheckPointManager.numMaxOfCarsPerRow = numMaxOfCarsPerRow;
        CheckPointManager.sideDistBetweenCars = sideDistBetweenCars;
        CheckPointManager.distBetweenRows = distBetweenRows;
        CheckPointManager.negativeNumOfCheckPointBehindForPlayers = negativeNumOfCheckPointBehindForPlayers;
        CheckPointManager.thisRespawnMode = thisRespawnMode;
    }
}
