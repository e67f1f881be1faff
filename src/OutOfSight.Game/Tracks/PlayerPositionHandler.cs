using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tracks;

/// <summary>
/// A car's progress on the track: the last waypoint it entered (where it is put back), its laps at the start line,
/// its ranking score for the lap race, its lap timer, and whether it is outside the camera's elimination and zoom
/// volumes. A car with several colliders enters or leaves a volume once: when the first of them goes in and the
/// last comes out.
/// </summary>
public class PlayerPositionHandler : GameBehaviour
{
    public const string StartCheckpointName = "StartCheckpoint";
    public const string ShredderCameraTag = Tags.ShredderCamera;
    public const string CameraZoomTriggerTag = Tags.CameraZoomTrigger;
    /// <summary>Share of the loop's waypoints a lap must have entered before the start line counts it.</summary>
    public const float LapWaypointShare = 0.8f;
    /// <summary>Seconds a bot in a lap race may go without entering a waypoint before it is put back.</summary>
    public const float BotStuckTime = 4f;
    public const int LapScore = 1000;
    public const int FinishScore = 2000;

    [NonSerialized] public CheckPoint? lastWaypointTransformChecked;
    [NonSerialized] public int playerPositionInTrack;
    [NonSerialized] public int playerPosition;
    [NonSerialized] public int lap;
    [NonSerialized] public float lapTime;
    [NonSerialized] public float timeWithoutCheckpoint;
    [NonSerialized] public int checkPointCounter;
    [NonSerialized] public Player? thisPlayer;
    [NonSerialized] public CarAI? thisCarAIComponent;
    [NonSerialized] public bool isThisCarIA;
    [NonSerialized] public TimeAttackHandler? timeAttackHandler;
    [NonSerialized] public bool isTimeAttack;
    [NonSerialized] public bool isSingleRace;
    [NonSerialized] public CameraMovement? cameraMovement;
    [NonSerialized] public bool playerFinishedRace;
    [NonSerialized] public PlayerPositionHolder? playerPositionHolder;
    [NonSerialized] public int playerReversePostionOnFinished;

    [NonSerialized] private GameManager? gameManager;
    [NonSerialized] private CheckPointManager? checkPointManager;
    [NonSerialized] private CarDynamics? carDynamics;

    // Volumes the car is inside, with how many of its colliders are in each.
    private const int MaxVolumes = 16;
    [NonSerialized] private readonly Collider?[] insideVolumes = new Collider?[MaxVolumes];
    [NonSerialized] private readonly int[] insideCounts = new int[MaxVolumes];

    protected override void Start()
    {
        thisPlayer = GetComponent<Player>();
        thisCarAIComponent = GetComponent<CarAI>();
        isThisCarIA = thisCarAIComponent != null && thisCarAIComponent.isThisCarAI;
        carDynamics = GetComponent<CarDynamics>();
        gameManager = FindObjectOfType<GameManager>();
        checkPointManager = FindObjectOfType<CheckPointManager>();
        isTimeAttack = GameManager.rules.TimesLaps;
        isSingleRace = GameManager.rules.RanksByLaps;
    }

    protected override void OnDisable()
    {
        // A deactivated car gets no exit events; it enters afresh whatever volume it wakes up in.
        Array.Clear(insideVolumes);
        Array.Clear(insideCounts);
    }

    private PlayerPositionHolder? Holder => playerPositionHolder ??= FindObjectOfType<PlayerPositionHolder>();

    // ---------------- volumes ----------------

    /// <summary>True when this is the first of the car's colliders to enter <paramref name="volume"/>.</summary>
    private bool Entered(Collider volume)
    {
        int free = -1;
        for (int i = 0; i < MaxVolumes; i++)
        {
            if (insideVolumes[i] == volume) { insideCounts[i]++; return false; }
            if (free < 0 && insideVolumes[i] == null) free = i;
        }
        if (free >= 0) { insideVolumes[free] = volume; insideCounts[free] = 1; }
        return true;
    }

    /// <summary>True when the last of the car's colliders has left <paramref name="volume"/>.</summary>
    private bool Left(Collider volume)
    {
        for (int i = 0; i < MaxVolumes; i++)
        {
            if (insideVolumes[i] != volume) continue;
            if (--insideCounts[i] > 0) return false;
            insideVolumes[i] = null;
            return true;
        }
        return true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Entered(other)) return;
        if (other.CompareTag(CheckPoint.Tag))
        {
            var waypoint = other.GetComponentInParent<CheckPoint>();
            if (waypoint != null) EnterWaypoint(waypoint);
        }
        else if (other.CompareTag(ShredderCameraTag)) { if (thisPlayer != null) thisPlayer.onDeadZone = false; }
        else if (other.CompareTag(CameraZoomTriggerTag)) { if (thisPlayer != null) thisPlayer.onExtraZoomZone = false; }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Left(other)) return;
        if (other.CompareTag(ShredderCameraTag)) { if (thisPlayer != null) thisPlayer.onDeadZone = true; }
        else if (other.CompareTag(CameraZoomTriggerTag)) { if (thisPlayer != null) thisPlayer.onExtraZoomZone = true; }
    }

    /// <summary>The car has entered a waypoint's volume.</summary>
    public void EnterWaypoint(CheckPoint waypoint)
    {
        if (thisPlayer != null && thisPlayer.falling) return;
        lastWaypointTransformChecked = waypoint;
        if (waypoint.name == StartCheckpointName)
        {
            int waypoints = checkPointManager != null ? checkPointManager.checkPointsArray.Length : 0;
            if (lap != 0 && !(checkPointCounter > LapWaypointShare * waypoints)) return;
            lap++;
            var holder = Holder;
            if (holder != null && lap == holder.numOfLapsToGameOver + 1) PlayerFinishedRace();
            if (isTimeAttack && lap > 1)
            {
                timeAttackHandler ??= FindObjectOfType<TimeAttackHandler>();
                if (timeAttackHandler != null) timeAttackHandler.LapJustCompleted(lapTime);
                else Log.Error($"{name}: a lap was completed in time attack, but the scene has no TimeAttackHandler");
            }
            checkPointCounter = 0;
            lapTime = 0f;
            return;
        }
        if (isSingleRace)
        {
            if (!isThisCarIA) { if (cameraMovement != null) cameraMovement.targetCarForCamera = waypoint.transform; }
            else timeWithoutCheckpoint = 0f;
        }
        if (!int.TryParse(waypoint.name, out int index))
        {
            Log.Error($"{name}: waypoint '{waypoint.name}' is not named by its index; progress not counted");
            return;
        }
        checkPointCounter++;
        playerPositionInTrack = index + LapScore * lap + FinishScore * playerReversePostionOnFinished;
        if (thisCarAIComponent != null) thisCarAIComponent.currentWaypoint = index;
    }

    // ---------------- each frame ----------------

    protected override void Update()
    {
        if (gameManager != null && gameManager.starRaceRoutineInAction) return;
        float dt = Time.DeltaTime;
        lapTime += dt;
        if (isTimeAttack)
        {
            if (timeAttackHandler == null) timeAttackHandler = FindObjectOfType<TimeAttackHandler>();
            else timeAttackHandler.UpdateCurrentLap(lapTime);
        }
        if (isSingleRace && isThisCarIA && !playerFinishedRace)
        {
            if (timeWithoutCheckpoint > BotStuckTime)
            {
                var target = lastWaypointTransformChecked?.nextWaypointNotBlocked ?? lastWaypointTransformChecked;
                if (thisPlayer != null && target != null) thisPlayer.Respawn(target);
                else Log.Error($"{name}: a stuck bot has no waypoint to be put back at");
                timeWithoutCheckpoint = 0f;
            }
            timeWithoutCheckpoint += dt;
        }
    }

    /// <summary>Marks the car finished (once, lap race only): controls off, score frozen by finishing place and laps.</summary>
    public void PlayerFinishedRace()
    {
        if (playerFinishedRace || !isSingleRace) return;
        playerFinishedRace = true;
        if (carDynamics != null) { carDynamics.autoThrottle = false; carDynamics.canControl = false; }
        var holder = Holder;
        if (holder == null) { Log.Error($"{name}: finished a lap race, but the scene has no PlayerPositionHolder"); return; }
        if (!isThisCarIA)
        {
            holder.numOfPlayersFinished++;
            gameManager?.PlayVictorySound();
        }
        holder.numOfCarsFinished++;
        playerReversePostionOnFinished = GameManager.numOfPlayersSelectedOnMenu + GameManager.numOfBotsSelectedOnMenu - holder.numOfCarsFinished;
        playerPositionInTrack = FinishScore * playerReversePostionOnFinished + LapScore * lap;
    }
}
