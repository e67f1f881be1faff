using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Match;

/// <summary>
/// The life of one car in a match: its identity (car index, player number, colour, body), its first placement on
/// the grid, its death when it leaves the camera's view, and its respawn with a short ghost phase.
/// </summary>
public class Player : GameBehaviour
{
    public const string Tag = Tags.Player;
    public const string PlayerLayerName = Tags.Player;
    public const string GhostLayerName = "OnlyGroundContact";
    /// <summary>Performance level every online car is set up with.</summary>
    public const int OnlinePerformanceLevel = 7;

    // ---- design-time (set on the car template) ----
    public GameObject[] carBodyPrefab = Array.Empty<GameObject>();
    public GameObject? controllers;

    // ---- identity and state ----
    [NonSerialized] public int playerNum;
    [NonSerialized] public int carIndexInAllCarsInThisRace;
    [NonSerialized] public int originalOwnerActorNr;
    [NonSerialized] public bool onDeadZone;
    [NonSerialized] public bool onExtraZoomZone;
    [NonSerialized] public bool playerDead;
    [NonSerialized] public bool falling;
    [NonSerialized] public bool hasEverFallenOrDied;
    [NonSerialized] public bool isThisCarControlledByMasterClient;
    [NonSerialized] public bool playerInScoreRoutine;
    [NonSerialized] public bool ghost;
    [NonSerialized] public bool playerRespawned;
    [NonSerialized] public bool allPlayersRespawned;
    [NonSerialized] public ScoreDisplayPrefabScript? thisScoreDisplay;

    // ---- references, looked up when the car is created or starts ----
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public CarDynamics? carDynamics;
    [NonSerialized] public PlayerImpactHandler? playerImpactHandler;
    [NonSerialized] public CarAI? carAI;
    [NonSerialized] public CarCustomization? carCustomization;
    [NonSerialized] public PlayerPositionHandler? playerPositionHandler;
    [NonSerialized] public TrailEmitterLiquid[] trailEmitterLiquids = Array.Empty<TrailEmitterLiquid>();
    [NonSerialized] public CheckPointManager? respawnPositions;
    [NonSerialized] public SFXSoundPooler? sfxSoundPooler;
    [NonSerialized] public CameraZoom? cameraZoom;
    [NonSerialized] public ShredderCamera? shredderCamera;
    [NonSerialized] public Rigidbody? _rb;
    /// <summary>The body created from <see cref="carBodyPrefab"/> by the set-up.</summary>
    [NonSerialized] public GameObject? carBody;

    protected override void Awake()
    {
        gameManager = FindObjectOfType<GameManager>();
        carDynamics = GetComponent<CarDynamics>();
        playerImpactHandler = GetComponent<PlayerImpactHandler>();
        carAI = GetComponent<CarAI>();
        carCustomization = GetComponent<CarCustomization>();
        playerPositionHandler = GetComponent<PlayerPositionHandler>();
        trailEmitterLiquids = GetComponentsInChildren<TrailEmitterLiquid>(true);
        respawnPositions = FindObjectOfType<CheckPointManager>();
        sfxSoundPooler = FindObjectOfType<SFXSoundPooler>();
        shredderCamera = FindObjectOfType<ShredderCamera>();
        _rb = GetComponent<Rigidbody>();
        if (GameManager.rules.IsNetworked) SetUpPlayer(OnlinePerformanceLevel, 0);
    }

    protected override void Start()
    {
        cameraZoom = FindObjectOfType<CameraZoom>();
        playerImpactHandler = GetComponent<PlayerImpactHandler>();
        // The scene may build the track, the pools and the camera rig after the race controller that made this car.
        respawnPositions ??= FindObjectOfType<CheckPointManager>();
        sfxSoundPooler ??= FindObjectOfType<SFXSoundPooler>();
        shredderCamera ??= FindObjectOfType<ShredderCamera>();
        gameManager ??= FindObjectOfType<GameManager>();
    }

    /// <summary>The body tier of a performance level: levels 1 to 3 share body 0, each further level its own.</summary>
    public static int BodyIndexFor(int performanceLevel) => Math.Max(0, performanceLevel - 3);

    /// <summary>
    /// Gives the car its index, body and colour, and puts it on the grid 0.05 s later.
    /// </summary>
    public void SetUpPlayer(int playersPerfomanceLvl, int index)
    {
        bool online = GameManager.rules.IsNetworked;
        if (online) index = OnlineIndex(index);
        carIndexInAllCarsInThisRace = index;

        int body = BodyIndexFor(playersPerfomanceLvl);
        if (carBody != null) { Destroy(carBody); carBody = null; }
        if (body < carBodyPrefab.Length && carBodyPrefab[body] != null)
            carBody = Instantiate(carBodyPrefab[body], transform.position, transform.rotation, transform);
        else
            Log.Error($"{name}: no car body {body} for performance level {playersPerfomanceLvl} ({carBodyPrefab.Length} bodies on the template)");

        playerNum = index + 1;

        bool isBot = carAI != null && carAI.isThisCarAI;
        if (carCustomization != null)
        {
            if (online) carCustomization.ChangeCarMaterial(index % 8 + 1);
            else if (!isBot) carCustomization.ChangeCarMaterial(index + 1);
        }
        Invoke(nameof(DelayedRespawn), 0.05f);
    }

    /// <summary>Online: the car index is the owner's place in the lobby's join order.</summary>
    private int OnlineIndex(int fallback)
    {
        var view = GetComponent<NetworkView>();
        if (view == null) { Log.Error($"{name}: an online car without a network view"); return fallback; }
        originalOwnerActorNr = view.OwnerActorNr;
        int i = Online.LobbyManager.playerIDsAlreadyJoined.IndexOf(originalOwnerActorNr);
        if (i < 0) { Log.Error($"{name}: its owner {originalOwnerActorNr} is not among the players who joined the room"); return fallback; }
        return i;
    }

    /// <summary>Headlights by the match setting, then the first placement behind waypoint 0.</summary>
    public void DelayedRespawn()
    {
        var lights = GetComponentInChildren<Headlights_tag>(true);
        if (lights != null) lights.gameObject.SetActive(GameManager.carHeadlights);
        var manager = respawnPositions ?? FindObjectOfType<CheckPointManager>();
        if (manager == null || manager.checkPointsArray.Length == 0) { Log.Error($"{name}: no waypoints to put the car on"); return; }
        var first = manager.checkPointsArray[0];
        if (playerPositionHandler != null) playerPositionHandler.lastWaypointTransformChecked = first;
        Respawn(first);
    }

    /// <summary>Puts the car back on the grid behind <paramref name="nextWaypointNotBlocked"/>, as a ghost for the first second.</summary>
    public void Respawn(CheckPoint nextWaypointNotBlocked)
    {
        if (nextWaypointNotBlocked == null) { Log.Error($"{name}: respawn without a waypoint"); return; }
        ghost = true;
        SetLayer(GhostLayerName);

        if (_rb != null) { _rb.velocity = Vector3.Zero; _rb.angularVelocity = Vector3.Zero; }
        if (carDynamics != null)
        {
            carDynamics.GetButtonLeftUp();
            carDynamics.GetButtonRightUp();
            carDynamics.onLiquid = false;
            carDynamics.boost = false;
        }
        foreach (var trail in trailEmitterLiquids) trail.End();

        var gm = gameManager;
        int deathOrderIndex = carIndexInAllCarsInThisRace;
        if (gm != null && gm.allCarsInDeathOrder.Count > 0) deathOrderIndex = gm.allCarsInDeathOrder.IndexOf(this);

        var manager = respawnPositions ?? FindObjectOfType<CheckPointManager>();
        if (manager == null) Log.Error($"{name}: no waypoint manager to place the car");
        else manager.GetPlayerPosAndRotToRespawn(transform, carIndexInAllCarsInThisRace, deathOrderIndex, nextWaypointNotBlocked, IsBot);

        falling = false;
        var sound = TakeSoundAtCar();
        sound?.PlayRespawnSound();

        if (carAI != null)
        {
            if (int.TryParse(nextWaypointNotBlocked.name, out var index)) carAI.currentWaypoint = index;
            else Log.Error($"{name}: waypoint '{nextWaypointNotBlocked.name}' is not named by its index");
        }

        bool startingOrScoring = gm != null && (gm.scoreRoutineInAction || gm.starRaceRoutineInAction);
        if (!startingOrScoring && GameManager.rules.OutOfViewEliminates)
            Invoke(nameof(CheckIfSpawnedOnDeadZone), 0.2f);
        CancelInvoke(nameof(ResetLayer));
        CancelInvoke(nameof(ResetGhost));
        Invoke(nameof(ResetLayer), 0.5f);

        if (GameManager.rules.IsNetworked)
        {
            if (isThisCarControlledByMasterClient) { playerRespawned = true; allPlayersRespawned = true; }
            SendToAll(nameof(RPCPlayerRespawned));
        }
    }

    /// <summary>End of the first half of the ghost phase: the car collides with other cars again.</summary>
    public void ResetLayer()
    {
        SetLayer(PlayerLayerName);
        Invoke(nameof(ResetGhost), 0.5f);
    }

    public void ResetGhost() => ghost = false;

    /// <summary>The check 0.2 s after a respawn is still to come: it, not the elimination volume, decides about this car.</summary>
    public bool DeadZoneCheckPending => IsInvoking(nameof(CheckIfSpawnedOnDeadZone));

    /// <summary>A car put back outside the camera's view is eliminated at once.</summary>
    public void CheckIfSpawnedOnDeadZone()
    {
        if (!onDeadZone || playerDead || (gameManager != null && gameManager.scoreRoutineInAction)) return;
        if (shredderCamera == null) { Log.Warning($"{name}: respawned outside the camera's view, but there is no elimination volume"); return; }
        shredderCamera.KillPlayer(this, false);
    }

    /// <summary>Online: this client has sent the car's elimination and it has not come back from the server yet.</summary>
    [NonSerialized] public bool deathRequested;

    /// <summary>
    /// Eliminates the car: at once offline, through the server online so that every client agrees. Online the
    /// elimination goes out once: the elimination volume and the collector of one client may both see the car go
    /// before the server's answer arrives.
    /// </summary>
    public void Die()
    {
        if (!GameManager.rules.IsNetworked) { DieTasks(); return; }
        if (deathRequested || playerDead) return;
        deathRequested = true;
        SendToAll(nameof(RPCDie), viaServer: true);
    }

    /// <summary>Another client may have eliminated the car in the same moment: a car already dead is not killed twice.</summary>
    [NetRpc]
    public void RPCDie()
    {
        if (playerDead) { deathRequested = false; return; }
        DieTasks();
    }

    public void DieTasks()
    {
        deathRequested = false;
        var gm = gameManager;
        gm?.allCarsInDeathOrder.Add(this);
        var sound = TakeSoundAtCar();
        sound?.PlayDeadSound(IsBot ? 0 : playerNum);

        bool alone = GameManager.numOfPlayersSelectedOnMenu == 1 && GameManager.numOfBotsSelectedOnMenu == 0;
        if (!alone)
        {
            if (carDynamics != null)
            {
                carDynamics.autoThrottle = false;
                carDynamics.GetButtonLeftUp();
                carDynamics.GetButtonRightUp();
            }
            if (_rb != null) { _rb.velocity = Vector3.Zero; _rb.angularVelocity = Vector3.Zero; }
            hasEverFallenOrDied = true;
            playerDead = true;
            if (cameraZoom != null)
            {
                cameraZoom.numOfCarsOnExtraZoomZone -= 1;
                if (!IsBot) cameraZoom.numOfPlayersOnExtraZoomZone -= 1;
                cameraZoom.CheckIfCameraWillChangeZoom();
            }
            gm?.CheckIfSomeoneScored();
            gameObject.SetActive(false);
            return;
        }

        // A car alone on the track is never eliminated: it goes back to where the camera looks.
        FindObjectOfType<Menus.TutorialManager>()?.PlayerDiedAloneMsg();
        falling = true;
        var target = gm?.cameraMovement?.targetTransformForCamera ?? FindObjectOfType<CameraMovement>()?.targetTransformForCamera;
        var waypoint = target?.GetComponent<CheckPoint>();
        if (waypoint == null) { Log.Error($"{name}: the camera has no waypoint to put the lone car back at"); return; }
        Respawn(waypoint);
    }

    public void PlayerInScoreRoutine() => SendToAll(nameof(RPCPlayerInScoreRoutine));
    [NetRpc]
    public void RPCPlayerInScoreRoutine() => playerInScoreRoutine = true;
    [NetRpc]
    public void RPCPlayerRespawned() => playerRespawned = true;
    public void AllPlayersRespawned() => SendToAll(nameof(RPCAllPlayersRespawned));
    [NetRpc]
    public void RPCAllPlayersRespawned() => allPlayersRespawned = true;

    /// <summary>
    /// A bot of the match. The car of a departed player that the master client's bot driver drives stays a player's
    /// car, as every other client sees it: its grid place, sounds, zoom counts and name are the same everywhere.
    /// </summary>
    public bool IsBot => carAI != null && carAI.isThisCarAI && !isThisCarControlledByMasterClient;

    /// <summary>Offline every car is this client's; online the car's network owner decides.</summary>
    public bool IsOwnedByThisClient => GetComponent<NetworkView>()?.IsMine ?? true;

    private SFXSoundEffectScript? TakeSoundAtCar() => sfxSoundPooler?.TakeAt(transform.position);

    private void SetLayer(string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0) { Log.Error($"physics layer '{layerName}' is not defined"); return; }
        SetLayerRecursively(gameObject, layer);
    }

    private static void SetLayerRecursively(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var child in go.transform.Children) SetLayerRecursively(child.gameObject, layer);
    }

    private void SendToAll(string method, bool viaServer = false)
    {
        var view = GetComponent<NetworkView>();
        if (view == null) { Log.Error($"{name}: {method} needs the car's network view"); return; }
        view.RPC(method, viaServer ? RpcTarget.AllViaServer : RpcTarget.All);
    }
}
