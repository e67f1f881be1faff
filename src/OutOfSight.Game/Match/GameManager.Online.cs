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

    [NonSerialized] private RoomNetwork? network;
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
        if (IsMasterClient) newPlayerCar?.GetComponent<CarDynamics>()?.masterClient?.SetActive(true);
        thereIsAMasterClient = false;
        yield return ConfirmMasterClientRoutine();
        if (IsMasterClient)
        {
            var countdown = FindObjectOfType<CountDownStartRace>();
            if (countdown != null) countdown.StartCounting();
            else Log.Error($"{name}: no countdown to start");
        }
    }

    /// <summary>Each frame until a master client has confirmed itself: the master sends the confirmation when its ping is low, else passes the role on.</summary>
    private IEnumerator ConfirmMasterClientRoutine()
    {
        while (!thereIsAMasterClient)
        {
            if (IsMasterClient)
            {
                if (Network.RoundTripTime < MasterClientMaxPingMs) SendRpc(nameof(RPCThereIsAMasterClient), RpcTarget.AllViaServer);
                else
                {
                    var next = Network.GetNext(Network.LocalPlayer);
                    if (next != null && next.ActorNumber != Network.LocalActorNumber) Network.SetMasterClient(next);
                }
            }
            yield return null;
        }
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

    /// <summary>The online start of a scoring round: the master client picks the scorer and the waypoint once every car is in the round.</summary>
    private IEnumerator OnlineRoundStartRoutine()
    {
        var own = OwnPlayer;
        if (own != null)
        {
            own.playerRespawned = false;
            own.allPlayersRespawned = false;
            own.PlayerInScoreRoutine();
            Hold(own);
        }
        foreach (var car in allCarsInThisRace) car.playerRespawned = false;
        thereIsAMasterClient = false;
        yield return ConfirmMasterClientRoutine();

        if (IsMasterClient)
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
            while (!EveryCar(c => c.playerInScoreRoutine)) yield return null;
            SendRpc(nameof(RPCPlayerThatScoredWaypoint), RpcTarget.All, scorerIndex, waypointIndex);
        }
        while (nextWaypointNotBlocked == null) yield return null;
    }

    /// <summary>The online end of a scoring round: every client waits for every car to be put back, then the master client releases them.</summary>
    private IEnumerator OnlineRoundEndRoutine()
    {
        while (!EveryCar(c => c.playerRespawned)) yield return null;
        OwnPlayer?.AllPlayersRespawned();
        if (!IsMasterClient) yield break;
        while (!EveryCar(c => c.allPlayersRespawned)) yield return null;
        SendLaunchCars();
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
