using System.Collections;
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Match;

/// <summary>
/// The race controller of a track scene: creates one car per human and per bot, orders them, forms the sides and
/// the score displays, launches the race at "GO!" and keeps the match state. The match settings are class-wide:
/// the menu or the lobby writes them before a track scene loads.
/// </summary>
public partial class GameManager : GameBehaviour
{
    /// <summary>The kind of match.</summary>
    public enum GameMode { Custom = 0, Online = 1, Mission = 2, Race = 3, TimeAttack = 4 }

    /// <summary>How cars are grouped for scoring.</summary>
    public enum TeamMode { COOP = 0, FFA = 1 }

    // ---- match settings (process-wide; their values before any launch are those of ResetMatchSettings) ----
    public static TeamMode thisTeamMode;
    public static GameMode thisGameMode;
    public static int numOfPlayersSelectedOnMenu;
    public static int numOfBotsSelectedOnMenu;
    public static int pointsNeededToWin;
    public static int playersPerfomanceLvl;
    public static int[] botsPerfomanceLvl = Array.Empty<int>();
    public static int botsSteeringLvl;
    public static bool autoThrottleSetting;
    public static bool carHeadlights;
    public static int cameraView;

    static GameManager() => ResetMatchSettings();

    /// <summary>Puts every match setting back to its value before any launch (the grid settings are the track's own).</summary>
    public static void ResetMatchSettings() => new MatchSetup().WriteMatchSettings();

    /// <summary>The rules of the match being played.</summary>
    public static ModeRules rules => ModeRules.Current;

    /// <summary>Height above the track at which the extra lap-race camera rigs start their descent.</summary>
    public static readonly Vector3 ExtraCameraRigPosition = new(0f, 130f, 0f);

    // ---- design-time ----
    public GameObject? carPrefab;
    public GameObject? cameraPrefab;
    public GameObject? offlineScreen;

    // ---- scene state ----
    [NonSerialized] public Player?[] players = Array.Empty<Player?>();
    [NonSerialized] public CameraResolution?[] camRes = Array.Empty<CameraResolution?>();
    [NonSerialized] public bool isGameOver;
    [NonSerialized] public bool starRaceRoutineInAction;
    [NonSerialized] public bool isReconnecting;
    [NonSerialized] public List<Player> allCarsInThisRace = new();
    [NonSerialized] public List<Player> allCarsInDeathOrder = new();
    [NonSerialized] public List<Player> playersOfTeamAlpha = new();
    [NonSerialized] public List<Player> playersOfTeamBeta = new();
    [NonSerialized] public GameObject? newPlayerCar;
    [NonSerialized] public CarSFX[] carsSoundManagerArray = Array.Empty<CarSFX>();
    [NonSerialized] public Shaker? camShaker;
    [NonSerialized] public MenuManager? menuManager;
    [NonSerialized] public CameraMovement? cameraMovement;
    [NonSerialized] public SFXSoundPooler? sfxSoundPooler;
    [NonSerialized] public PlayerPositionHolder? playerPositionHolder;
    [NonSerialized] public CheckPointManager? respawnPositions;
    [NonSerialized] public Player? playerThatScored;
    [NonSerialized] public CheckPoint? nextWaypointNotBlocked;
    [NonSerialized] public ScoreBoardManager? scoreBoardManager;
    [NonSerialized] public PlayerNamesUI? playerNamesUI;
    [NonSerialized] public bool thereIsAMasterClient;
    [NonSerialized] public bool checkedPlayers;
    [NonSerialized] public bool playersSet;
    [NonSerialized] public bool playerAlmostDieing;
    [NonSerialized] public bool onePointLeftToWin;
    [NonSerialized] public bool playerWithLowIntegrity;
    [NonSerialized] public bool scoreRoutineInAction;
    [NonSerialized] public bool humanWin;
    [NonSerialized] public bool playerCrashed;
    /// <summary>Scoring rounds played so far (each one awards at most one point).</summary>
    [NonSerialized] public int roundsPlayed;
    /// <summary>The car given to <see cref="GameOver"/>: its side or itself won the match.</summary>
    [NonSerialized] public Player? winnerOfMatch;
    /// <summary>The match was ended by a wrecked car rather than by its points or its laps.</summary>
    [NonSerialized] public bool wreckEndedMatch;

    private static readonly WaitForSeconds waitOneSecond = new(1f);
    private static readonly WaitForSeconds waitTenth = new(0.1f);

    /// <summary>The steering level of bot <paramref name="botNumber"/>: level 1 for all when it is 1, else one lower for every odd bot.</summary>
    public static int BotSteeringLevel(int steeringLevel, int botNumber)
        => steeringLevel == 1 ? steeringLevel : (botNumber % 2 == 0 ? steeringLevel : steeringLevel - 1);

    /// <summary>The viewports of a lap race: one per human, four when there are more than two.</summary>
    public static int ViewportCount(int humans) => humans > 2 ? 4 : humans;

    protected override void Awake()
    {
        starRaceRoutineInAction = true;
        if (rules.IsNetworked)
        {
            StartListeningToTheRoom();
            CreateOnlineCar();
        }
        else CreateOfflineCars();
        StartCoroutine(SetUpRace());
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        cameraMovement = FindObjectOfType<CameraMovement>();
        sfxSoundPooler = FindObjectOfType<SFXSoundPooler>();
        menuManager = MenuManager.Current;
        carsSoundManagerArray = FindObjectsOfType<CarSFX>();
        camShaker = FindObjectOfType<Shaker>();
        respawnPositions = FindObjectOfType<CheckPointManager>();
        playerNamesUI = FindObjectOfType<PlayerNamesUI>();
        StartWaitingForRounds();
    }

    protected override void OnDestroy()
    {
        StopGameplayMusic();
        StopListeningToTheRoom();
        // A scene left in the middle of a race (restart, back to the menu) must not leave collection off for good.
        AutomaticMemoryCollection.Enable();
    }

    private void CreateOfflineCars()
    {
        int humans = Math.Max(0, numOfPlayersSelectedOnMenu);
        int bots = Math.Max(0, numOfBotsSelectedOnMenu);
        bool race = rules.SplitScreens;
        camRes = new CameraResolution?[ViewportCount(humans)];
        if (race) CreateViewports();
        if (carPrefab == null) { Log.Error($"{name}: no car template; the race has no cars"); return; }

        for (int i = 0; i < humans; i++)
        {
            var car = Instantiate(carPrefab, new Vector3(0f, 10f * (i + 1), 0f), Quaternion.Identity);
            var player = car.GetComponent<Player>();
            if (player == null) { Log.Error($"{name}: the car template has no Player"); continue; }
            player.SetUpPlayer(playersPerfomanceLvl, i);
            car.GetComponent<CarDynamics>()?.SetPerformanceLevel(playersPerfomanceLvl);
            if (race) GiveViewportTo(car, i, humans);
        }

        for (int j = 0; j < bots; j++)
        {
            var car = Instantiate(carPrefab, new Vector3(0f, 10f * (j + 1), 0f), Quaternion.Identity);
            var player = car.GetComponent<Player>();
            if (player == null) { Log.Error($"{name}: the car template has no Player"); continue; }
            var ai = car.GetComponent<CarAI>();
            ai?.SetThisCarToAI();
            int performance = BotPerformanceLevel(j);
            player.SetUpPlayer(performance, humans + j);
            ai?.SetBotLevel(performance, BotSteeringLevel(botsSteeringLvl, j));
        }
    }

    /// <summary>The performance level of bot <paramref name="j"/>; a settings array that is too short is reported and its last entry used.</summary>
    private int BotPerformanceLevel(int j)
    {
        var levels = botsPerfomanceLvl;
        if (levels != null && j < levels.Length) return levels[j];
        int fallback = levels != null && levels.Length > 0 ? levels[^1] : playersPerfomanceLvl;
        Log.Error($"botsPerfomanceLvl has {levels?.Length ?? 0} entries for {numOfBotsSelectedOnMenu} bots; bot {j} takes level {fallback}");
        return fallback;
    }

    private void CreateViewports()
    {
        if (camRes.Length == 0) return;
        camRes[0] = FindObjectOfType<CameraResolution>();
        if (camRes[0] == null) Log.Error($"{name}: the scene has no viewport camera for player 1");
        for (int k = 1; k < camRes.Length; k++)
        {
            if (cameraPrefab == null) { Log.Error($"{name}: no camera rig template for viewport {k + 1}"); break; }
            var rig = Instantiate(cameraPrefab, ExtraCameraRigPosition, Quaternion.Identity);
            camRes[k] = rig.GetComponentInChildren<CameraResolution>();
            if (camRes[k] == null) Log.Error($"{name}: the camera rig template has no viewport");
        }
        for (int k = 0; k < camRes.Length; k++) if (camRes[k] != null) camRes[k]!.playerNum = k + 1;
    }

    private void GiveViewportTo(GameObject car, int i, int humans)
    {
        var viewport = i < camRes.Length ? camRes[i] : null;
        if (viewport == null) return;
        var rig = viewport.transform.root;
        var impact = car.GetComponent<PlayerImpactHandler>();
        if (impact != null)
        {
            impact.camShaker = rig.GetComponentInChildren<Shaker>();
            impact.shredderCamera = rig.GetComponentInChildren<ShredderCamera>();
        }
        var progress = car.GetComponent<PlayerPositionHandler>();
        if (progress != null) progress.cameraMovement = viewport.GetComponent<CameraMovement>() ?? rig.GetComponentInChildren<CameraMovement>();
        if (humans == 3 && camRes.Length == 4 && camRes[3] != null)
        {
            var leader = camRes[3]!.GetComponent<CameraMovement>() ?? camRes[3]!.transform.root.GetComponentInChildren<CameraMovement>();
            if (leader != null)
            {
                leader.followFirstPosition = true;
                leader.targetFirstPositionForCamera = car.transform;
            }
        }
    }

    /// <summary>
    /// The set-up sequence: waits for every car, orders them by car index, forms the sides and the score displays.
    /// Run again (the tutorial does, after adding its bot) it rebuilds all of it from the cars present.
    /// </summary>
    public IEnumerator SetUpRace()
    {
        bool online = rules.IsNetworked;
        int expected = ExpectedCars(), found;
        float countingSince = Time.UnscaledTime;
        while ((found = FindObjectsOfType<Player>().Length) != expected)
        {
            // Online, a member who left is no longer waited for, and the wait itself has a limit.
            if (online && (found > expected || !OnlineWaitGoesOn(countingSince, CarsCountLimitSeconds, WaitingForCarsText))) break;
            yield return null;
            expected = ExpectedCars();
        }
        if (online) EndOnlineWait();
        checkedPlayers = true;
        // Online a car's index is its owner's place in the join order, whoever of them is still here.
        players = new Player?[online ? Math.Max(expected, Math.Max(found, Online.LobbyManager.playerIDsAlreadyJoined.Count)) : expected];
        yield return waitOneSecond;

        foreach (var p in FindObjectsOfType<Player>())
        {
            int index = p.carIndexInAllCarsInThisRace;
            if (index < 0 || index >= players.Length) { Log.Error($"{p.name}: car index {index} is outside the {players.Length} cars of the race"); continue; }
            if (players[index] != null && players[index] != p) Log.Error($"{p.name}: car index {index} is already taken by {players[index]!.name}");
            players[index] = p;
        }
        playersSet = true;
        scoreBoardManager = FindObjectOfType<ScoreBoardManager>();
        var displayTemplate = scoreBoardManager?.singleScoreNumericalDisplayPrefab;

        if (rules.RanksByLaps)
        {
            while ((playerPositionHolder = FindObjectOfType<PlayerPositionHolder>()) == null) yield return null;
            yield return waitTenth;
            HandCarsToRanking(playerPositionHolder);
        }

        allCarsInThisRace.Clear();
        // a round lists every car at most twice (its death, then the survivors): room for it before the race
        allCarsInDeathOrder.Capacity = Math.Max(allCarsInDeathOrder.Capacity, 2 * players.Length);
        // a round logs the camera's distance every frame until it arrives: the log has the room of a full one before the race
        Engine.LogSink.Reserve();
        playersOfTeamAlpha.Clear();
        playersOfTeamBeta.Clear();
        if (scoreBoardManager != null) ClearScoreDisplays(scoreBoardManager);
        var humans = new List<Player>();
        foreach (var car in players)
        {
            if (car == null) continue;
            allCarsInThisRace.Add(car);
            if (!car.IsBot) humans.Add(car);
            if (thisTeamMode == TeamMode.COOP)
            {
                if (car.IsBot) playersOfTeamBeta.Add(car);
                else playersOfTeamAlpha.Add(car);
            }
            else
            {
                var display = CreateScoreDisplay(displayTemplate);
                car.thisScoreDisplay = display;
                display?.SetThisScoreColor(CarColor(car));
            }
        }

        if (rules.ShowsPlayerNames && playerNamesUI != null) playerNamesUI.SetNames(humans);

        if (thisTeamMode == TeamMode.COOP)
        {
            var alpha = CreateScoreDisplay(displayTemplate);
            foreach (var car in playersOfTeamAlpha)
            {
                car.thisScoreDisplay = alpha;
                alpha?.SetThisScoreColor(CarColor(car));
            }
            var beta = CreateScoreDisplay(displayTemplate);
            foreach (var car in playersOfTeamBeta) car.thisScoreDisplay = beta;
        }

        scoreBoardManager?.SetScoreBoardBackgound();
        cameraMovement = FindObjectOfType<CameraMovement>();
        var zoom = cameraMovement?.transform.root.GetComponentInChildren<CameraZoom>() ?? FindObjectOfType<CameraZoom>();
        zoom?.HardCheckAllCarsOnExtraZoomZone();

        if (rules.IsNetworked) yield return WaitForMasterClientRoutine();
    }

    private void HandCarsToRanking(PlayerPositionHolder holder)
    {
        if (numOfPlayersSelectedOnMenu == 3 && camRes.Length == 4 && camRes[3] != null)
            holder.cameraMovementForFirstPlayer = camRes[3]!.GetComponent<CameraMovement>() ?? camRes[3]!.transform.root.GetComponentInChildren<CameraMovement>();
        holder.playerPositionHandlerArray = new PlayerPositionHandler?[players.Length];
        for (int i = 0; i < players.Length; i++)
        {
            var handler = players[i]?.playerPositionHandler;
            holder.playerPositionHandlerArray[i] = handler;
            if (handler != null) holder.playerPositionHandlerList.Add(handler);
        }
    }

    private void ClearScoreDisplays(ScoreBoardManager board)
    {
        foreach (var d in board.scoresList) if (d != null) Destroy(d.gameObject);
        board.scoresList.Clear();
    }

    private ScoreDisplayPrefabScript? CreateScoreDisplay(GameObject? template)
    {
        if (scoreBoardManager == null || template == null) return null;
        var go = Instantiate(template, scoreBoardManager.scoresHolder ?? scoreBoardManager.transform);
        var display = go.GetComponent<ScoreDisplayPrefabScript>();
        if (display == null) { Log.Error($"{name}: the score display template has no ScoreDisplayPrefabScript"); return null; }
        scoreBoardManager.scoresList.Add(display);
        return display;
    }

    /// <summary>A car's colour: entry (car index mod 8) of its HUD's colour table.</summary>
    public static Platform.Rendering.Color CarColor(Player car)
    {
        var table = car.GetComponentInChildren<PlayersUIManager>(true)?.predefinedColorArray ?? PlayersUIManager.DefaultColors;
        return PlayersUIManager.ColorFrom(table, car.carIndexInAllCarsInThisRace);
    }

    /// <summary>Called by the countdown at "GO!": starts the music and releases the cars.</summary>
    public void StartRace()
    {
        StartGameplayMusic();
        if (menuManager != null) menuManager.justCompletedMissionScore = 0;
        starRaceRoutineInAction = false;
        AutomaticMemoryCollection.Disable();

        if (!rules.IsNetworked)
        {
            foreach (var car in allCarsInThisRace) ReleaseOffline(car);
        }
        else
        {
            NoteRoomPlayerTtl();
            if (IsMasterClient) SendLaunchCars();
        }

        if (rules.RanksByLaps)
        {
            if (playerPositionHolder != null) playerPositionHolder.StartPlayerPositionHolder();
            else Log.Error($"{name}: a lap race without a race ranking");
        }
    }

    private void ReleaseOffline(Player car)
    {
        if (car.carDynamics != null) { car.carDynamics.autoThrottle = true; car.carDynamics.canControl = true; }
        if (car.playerImpactHandler != null) car.playerImpactHandler.carIsImune = false;
        var hud = car.GetComponentInChildren<PlayersUIManager>();
        if (hud == null) return;
        if (rules.ShowsIntegrityBars) hud.InstantiateAndChangeColorOfIntegrityDisplay();
        else if (rules.RanksByLaps) hud.ChangeColorOfPlayerPositionHolder();
    }
}
