using System.Collections;
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Match;

public partial class GameManager
{
    /// <summary>A master client confirms itself only with a round-trip time below this; otherwise it hands the role on.</summary>
    public const int MasterClientMaxPingMs = 100;
    public static readonly Vector3 OnlineCarStart = new(0f, 10f, 0f);
    /// <summary>A networked car waits for the launch free to move only up and down.</summary>
    public const RigidbodyConstraints WaitingCarConstraints =
        RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;

    /// <summary>Limits of the online waits, in real seconds: past one the match goes on without what it waited for, and says so.</summary>
    public const float CarsCountLimitSeconds = 20f, MasterConfirmationLimitSeconds = 10f, RoundWaitLimitSeconds = 15f;
    /// <summary>A wait longer than this shows what it waits for on the screen.</summary>
    public const float WaitMessageAfterSeconds = 2f;
    public const string WaitingForCarsText = "Waiting for the other players' cars";
    public const string WaitingForMasterText = "Waiting for the master client";
    public const string WaitingForRoundText = "Waiting for the other players";

    [NonSerialized] private RoomNetwork? network;
    [NonSerialized] private bool waitMessageShown;
    /// <summary>
    /// A confirmation of the master client went past its limit: from then on the role stays here, slow or not, or two
    /// slow members would hand it to each other for the rest of the match.
    /// </summary>
    [NonSerialized] private bool keepsMasterRoleWhateverPing;
    /// <summary>The master client's launch of the current round has arrived.</summary>
    [NonSerialized] private bool roundLaunched;
    [NonSerialized] private NetworkView? view;

    /// <summary>The room service of this engine.</summary>
    public RoomNetwork Network => network ??= Engine.GetSystem<RoomNetwork>();

    private NetworkView? View => view ??= GetComponent<NetworkView>();

    /// <summary>This client is the master client of the room (false offline).</summary>
    public bool IsMasterClient => rules.IsNetworked && Network.IsMasterClient;

    /// <summary>This client's own car.</summary>
    public Player? OwnPlayer => newPlayerCar != null ? newPlayerCar.GetComponent<Player>() : null;

    private void CreateOnlineCar()
    {
        newPlayerCar = Network.Instantiate(CarTemplate.Name, OnlineCarStart, Quaternion.Identity);
        if (newPlayerCar == null) { Log.Error($"{name}: this client's car could not be created in the room"); return; }
        var rb = newPlayerCar.GetComponent<Rigidbody>();
        if (rb != null) rb.constraints = WaitingCarConstraints;
    }

    /// <summary>Online set-up, last step: a master client with a good connection confirms itself, then starts the countdown everywhere.</summary>
    private IEnumerator WaitForMasterClientRoutine()
    {
        if (IsMasterClient) SetMasterMarker(true);
        // The flag starts clear with the scene and is not cleared here: the master client's confirmation may have come
        // before this client's cars were all in. Nor does a client wait for it once the countdown it starts has begun.
        var countdown = FindObjectOfType<CountDownStartRace>();
        yield return ConfirmMasterClientRoutine(countdown);
        if (IsMasterClient && !(countdown != null && countdown.HasBegun))
        {
            if (countdown != null) countdown.StartCounting();
            else Log.Error($"{name}: no countdown to start");
        }
    }

    /// <summary>The cars the set-up waits for.</summary>
    private int ExpectedCars() => rules.IsNetworked ? onlineCarsExpected : numOfPlayersSelectedOnMenu + numOfBotsSelectedOnMenu;

    /// <summary>
    /// One frame of an online wait that began at <paramref name="since"/>: true while it may go on. After a moment the
    /// screen says what the match waits for; at the limit the wait is logged as given up and false comes back.
    /// </summary>
    private bool OnlineWaitGoesOn(float since, float limitSeconds, string what)
    {
        float waited = Time.UnscaledTime - since;
        if (waited >= limitSeconds)
        {
            Log.Error($"{what}: still missing after {limitSeconds:0} s; the match goes on without it");
            EndOnlineWait();
            return false;
        }
        if (waited >= WaitMessageAfterSeconds && !waitMessageShown && !isOffline)
        {
            waitMessageShown = true;
            Log.Warning($"{what}: waited {WaitMessageAfterSeconds:0} s so far");
            ShowOfflineScreen(what + "...");
        }
        return true;
    }

    private void EndOnlineWait()
    {
        if (!waitMessageShown) return;
        waitMessageShown = false;
        if (!isOffline && !reconnectionGivenUp) TurnOffOfflineScreen();
    }

    /// <summary>
    /// Each frame until a master client has confirmed itself: the master sends the confirmation when its ping is low,
    /// else passes the role on. When no member has a good enough connection the role would go round for ever: past the
    /// limit the master client confirms itself whatever its ping.
    /// </summary>
    private IEnumerator ConfirmMasterClientRoutine(CountDownStartRace? countdown = null)
    {
        float since = Time.UnscaledTime;
        bool overLimit = false;
        while (!thereIsAMasterClient && !(countdown != null && countdown.HasBegun))
        {
            if (!overLimit && !OnlineWaitGoesOn(since, MasterConfirmationLimitSeconds, WaitingForMasterText)) overLimit = keepsMasterRoleWhateverPing = true;
            if (IsMasterClient)
            {
                if (Network.RoundTripTime < MasterClientMaxPingMs || overLimit) SendRpc(nameof(RPCThereIsAMasterClient), RpcTarget.AllViaServer);
                else
                {
                    var next = Network.GetNext(Network.LocalPlayer);
                    if (next != null && next.ActorNumber != Network.LocalActorNumber) Network.SetMasterClient(next);
                }
            }
            yield return null;
        }
        EndOnlineWait();
    }

    private void SendLaunchCars() => SendRpc(nameof(RPCLaunchCars), RpcTarget.AllViaServer);

    private void SendRpc(string method, RpcTarget target, params object?[] args)
    {
        var v = View;
        if (v == null) { Log.Error($"{name}: {method} needs the race controller's network view"); return; }
        v.RPC(method, target, args);
    }

    [NetRpc]
    public void RPCThereIsAMasterClient() => thereIsAMasterClient = true;

    /// <summary>Releases this client's car (and, on the master client, the cars it drives for departed players) and clears the round state.</summary>
    [NetRpc]
    public void RPCLaunchCars()
    {
        roundLaunched = true;
        playerThatScored = null;
        nextWaypointNotBlocked = null;
        if (newPlayerCar != null) Unleash(newPlayerCar.GetComponent<Player>());
        if (!IsMasterClient) return;
        foreach (var car in allCarsInThisRace)
        {
            car.allPlayersRespawned = false;
            car.playerInScoreRoutine = false;
            if (car.isThisCarControlledByMasterClient) Unleash(car);
        }
    }

    private static void Unleash(Player? car)
    {
        if (car == null) return;
        if (car._rb != null) car._rb.constraints = RigidbodyConstraints.None;
        if (car.carDynamics != null) { car.carDynamics.autoThrottle = true; car.carDynamics.canControl = true; }
    }

    private static void Hold(Player car)
    {
        if (car.carDynamics != null) { car.carDynamics.autoThrottle = false; car.carDynamics.canControl = false; }
        if (car._rb != null) car._rb.constraints = WaitingCarConstraints;
    }

    /// <summary>
    /// The online start of a scoring round: the master client picks the scorer and the waypoint once every car is in
    /// the round. <paramref name="masterConfirmed"/>: joining a round whose master client has already confirmed itself.
    /// </summary>
    private IEnumerator OnlineRoundStartRoutine(bool masterConfirmed = false)
    {
        EnterOwnCarInTheRound();
        foreach (var car in allCarsInThisRace) car.playerRespawned = false;
        NoteRoomPlayerTtl();
        thereIsAMasterClient = masterConfirmed;
        if (!masterConfirmed) yield return ConfirmMasterClientRoutine();

        // The master client's choice; a client that becomes the master client while it waits makes it itself.
        float since = Time.UnscaledTime;
        bool chose = false;
        while (nextWaypointNotBlocked == null)
        {
            if (IsMasterClient && !chose)
            {
                chose = true;
                yield return ChooseRoundWaypointRoutine();
                continue;
            }
            if (!OnlineWaitGoesOn(since, RoundWaitLimitSeconds, WaitingForRoundText))
            {
                var target = CameraTargetWaypoint;
                nextWaypointNotBlocked = target?.nextWaypointNotBlocked ?? target ?? respawnPositions?.checkPointsArray.FirstOrDefault();
                break;
            }
            yield return null;
        }
        EndOnlineWait();
    }

    /// <summary>This client's car tells every client it is in the round and waits for the launch.</summary>
    private void EnterOwnCarInTheRound()
    {
        var own = OwnPlayer;
        if (own != null)
        {
            own.playerRespawned = false;
            own.allPlayersRespawned = false;
            own.PlayerInScoreRoutine();
            Hold(own);
        }
        roundLaunched = false;
    }

    /// <summary>The master client: once every car is in the round (a car it drives is), it names the scorer and the waypoint to all.</summary>
    private IEnumerator ChooseRoundWaypointRoutine()
    {
        Player? scorer = null;
        foreach (var car in allCarsInThisRace)
        {
            if (car.isThisCarControlledByMasterClient)
            {
                car.playerInScoreRoutine = true;
                Hold(car);
            }
            if (!car.playerDead) scorer = car;
        }
        playerThatScored = scorer;
        int scorerIndex = scorer != null ? scorer.carIndexInAllCarsInThisRace : -1;
        if (scorer == null) Log.Warning("Nao tem um playerThatScored! Vai ser passado por RPC um index = " + scorerIndex);
        var target = CameraTargetWaypoint;
        nextWaypointNotBlocked = target?.nextWaypointNotBlocked ?? target;
        int waypointIndex = respawnPositions?.IndexOf(nextWaypointNotBlocked) ?? -1;
        float since = Time.UnscaledTime;
        while (!EveryCar(InScoreRoutine) && OnlineWaitGoesOn(since, RoundWaitLimitSeconds, WaitingForRoundText)) yield return null;
        EndOnlineWait();
        SendRpc(nameof(RPCPlayerThatScoredWaypoint), RpcTarget.All, scorerIndex, waypointIndex);
    }

    // A car the master client drives for a departed player has no owner to report it: it counts as ready.
    private static readonly Func<Player, bool> InScoreRoutine = c => c.playerInScoreRoutine || c.isThisCarControlledByMasterClient;
    private static readonly Func<Player, bool> Respawned = c => c.playerRespawned;
    private static readonly Func<Player, bool> SawAllRespawned = c => c.allPlayersRespawned || c.isThisCarControlledByMasterClient;

    /// <summary>
    /// The online end of a scoring round: every client waits for every car to be put back, then the master client
    /// releases them. A client that becomes the master client before the launch came releases them itself.
    /// </summary>
    private IEnumerator OnlineRoundEndRoutine()
    {
        float since = Time.UnscaledTime;
        while (!EveryCar(Respawned) && OnlineWaitGoesOn(since, RoundWaitLimitSeconds, WaitingForRoundText)) yield return null;
        EndOnlineWait();
        OwnPlayer?.AllPlayersRespawned();
        since = Time.UnscaledTime;
        while (!roundLaunched)
        {
            if (IsMasterClient)
            {
                while (!EveryCar(SawAllRespawned) && OnlineWaitGoesOn(since, RoundWaitLimitSeconds, WaitingForRoundText)) yield return null;
                EndOnlineWait();
                SendLaunchCars();
                yield break;
            }
            if (!OnlineWaitGoesOn(since, RoundWaitLimitSeconds * 2f, WaitingForMasterText))
            {
                // No launch came: this client's own car goes on by itself.
                Unleash(OwnPlayer);
                yield break;
            }
            yield return null;
        }
        EndOnlineWait();
    }

    private bool EveryCar(Func<Player, bool> condition)
    {
        foreach (var car in allCarsInThisRace) if (!condition(car)) return false;
        return true;
    }

    /// <summary>The master client's choice: the scorer (−1 for none) and the waypoint behind which every car is put back.</summary>
    [NetRpc]
    public void RPCPlayerThatScoredWaypoint(int playerIndex, int waypointIndex)
    {
        playerThatScored = playerIndex >= 0 && playerIndex < players.Length ? players[playerIndex] : null;
        if (playerIndex >= players.Length) Log.Error($"{name}: the scorer's index {playerIndex} is outside the {players.Length} cars");
        var all = respawnPositions?.checkPointsArray;
        if (all == null || waypointIndex < 0 || waypointIndex >= all.Length)
        {
            Log.Error($"{name}: waypoint {waypointIndex} of the round is not one of the track's; the cars go back at the camera's target");
            nextWaypointNotBlocked = CameraTargetWaypoint ?? (all != null && all.Length > 0 ? all[0] : null);
            return;
        }
        nextWaypointNotBlocked = all[waypointIndex];
    }
}
