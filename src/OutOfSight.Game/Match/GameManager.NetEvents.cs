using System.Collections;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Match;

/// <summary>
/// The online race's answers to the room service: the connection lost and won back, the app sent to the background,
/// members leaving and coming back (the master client drives a departed player's car with the bot driver and hands
/// it back), and the master-client role moving on.
/// </summary>
public partial class GameManager : IRoomCallbacks
{
    public const float TryToReconnectDelay = 3f;
    public const float TurnOffOfflineScreenDelay = 2f;
    public const string DisconnectedText = "Disconnected";
    public const string TryingToReconnectText = "Trying to reconnect...";
    public const string ReconnectedText = "Reconnected!";
    public const string ReconnectFailedText = "Could not get back into the race";
    /// <summary>Seconds the "could not get back" message stays before the menu comes back.</summary>
    public const float BackToMenuDelay = 3f;
    /// <summary>Seconds between the first two attempts to rejoin; each later wait doubles, up to <see cref="MaxRejoinInterval"/>.</summary>
    public const float FirstRejoinInterval = 1f;
    public const float MaxRejoinInterval = 4f;
    public const int MaxRejoinAttempts = 12;

    /// <summary>This client lost its connection during the race and has not joined the room again.</summary>
    [NonSerialized] public bool isOffline;
    /// <summary>This client tried to get back into the room and gave up (the room or its place in it is gone).</summary>
    [NonSerialized] public bool reconnectionGivenUp;
    /// <summary>Attempts to rejoin the room since the connection was lost.</summary>
    [NonSerialized] public int rejoinAttempts;
    /// <summary>The room's player time-to-live (ms), as last seen in the room: how long a rejoin may be tried.</summary>
    [NonSerialized] private int roomPlayerTtlMs;
    /// <summary>When the connection was lost, on the room's clock (a headless client may play faster than the clock).</summary>
    [NonSerialized] private double disconnectedAt;
    [NonSerialized] private Coroutine? rejoinRoutine;
    [NonSerialized] private bool listening;
    /// <summary>Cars still expected by the online set-up: the members who joined, less those who left before their car came.</summary>
    [NonSerialized] private int onlineCarsExpected;
    [NonSerialized] private ShredderCamera? rigShredder;
    [NonSerialized] private MasterClientCollector? rigCollector;
    [NonSerialized] private OfflineScreen? offlineScreenView;

    /// <summary>The overlay behind <see cref="offlineScreen"/>.</summary>
    public OfflineScreen? OfflineScreenView
    {
        get
        {
            if (offlineScreenView == null && offlineScreen != null) offlineScreenView = offlineScreen.GetComponent<OfflineScreen>();
            return offlineScreenView;
        }
    }

    /// <summary>Online: listens to the room service and makes sure there is an offline screen.</summary>
    private void StartListeningToTheRoom()
    {
        onlineCarsExpected = numOfPlayersSelectedOnMenu + numOfBotsSelectedOnMenu;
        NoteRoomPlayerTtl();
        if (offlineScreen == null) offlineScreen = OfflineScreen.Build().gameObject;
        OfflineScreenView?.Hide();
        Network.AddCallbackTarget(this);
        listening = true;
    }

    /// <summary>
    /// Keeps the room's player time-to-live while in the room (the master client changes it when the race starts, and
    /// the others hear of it a moment later): once offline there is no room to ask.
    /// </summary>
    private void NoteRoomPlayerTtl()
    {
        var room = Network.CurrentRoom;
        if (room != null) roomPlayerTtlMs = room.PlayerTtl;
    }

    private void StopListeningToTheRoom()
    {
        if (!listening) return;
        listening = false;
        Network.RemoveCallbackTarget(this);
    }

    // ---------------- the connection ----------------

    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Warning("DisconnectCause: " + cause);
        // An attempt to rejoin that failed: the attempts go on. After the match, leaving the room is how it ends.
        if (isOffline || reconnectionGivenUp || isGameOver) return;
        isOffline = true;
        // From now on this client's copy of the match may fall behind; the master's state, sent on the return (it may
        // come even before the room says this client is in), brings it back.
        awaitingMatchState = true;
        disconnectedAt = Network.ServerTime;
        rejoinAttempts = 0;
        SetMasterMarker(false);
        SetEliminationOnThisClient(false);
        ShowOfflineScreen(DisconnectedText);
        Invoke(nameof(TryToReconnect), TryToReconnectDelay);
    }

    /// <summary>Announces the reconnection, then tries to rejoin the room while it keeps this client's place.</summary>
    public void TryToReconnect()
    {
        Log.Warning("Tentando Reconectar");
        isReconnecting = true;
        ShowOfflineScreen(TryingToReconnectText);
        if (!isOffline || reconnectionGivenUp) return;
        if (rejoinRoutine != null) StopCoroutine(rejoinRoutine);
        rejoinRoutine = StartCoroutine(RejoinRoutine());
    }

    /// <summary>The seconds to wait after rejoin attempt <paramref name="attempt"/> (1 is the first) before the next.</summary>
    public static float RejoinInterval(int attempt)
        => Math.Min(MaxRejoinInterval, FirstRejoinInterval * MathF.Pow(2f, Math.Max(0, attempt - 1)));

    private IEnumerator RejoinRoutine()
    {
        // The room keeps the place for its player time-to-live on its own clock, whatever pace this client plays at.
        double deadline = disconnectedAt + roomPlayerTtlMs / 1000.0;
        while (isOffline && !reconnectionGivenUp)
        {
            // In the background the app stays away; the room's clock runs on.
            while (Engine.ApplicationPaused && Network.ServerTime < deadline) yield return null;
            if (Network.ServerTime >= deadline)
            {
                GiveUpReconnecting(roomPlayerTtlMs > 0
                    ? $"the room keeps a dropped player's place for {roomPlayerTtlMs / 1000f:0.#} s, and that time has passed"
                    : "the room keeps no place for a dropped player");
                yield break;
            }
            if (rejoinAttempts >= MaxRejoinAttempts) { GiveUpReconnecting($"{rejoinAttempts} attempts to rejoin the room failed"); yield break; }
            rejoinAttempts++;
            Log.Info($"rejoining the room, attempt {rejoinAttempts}");
            if (!Network.ReconnectAndRejoin()) { GiveUpReconnecting("there is no room to go back to"); yield break; }
            float next = Time.UnscaledTime + RejoinInterval(rejoinAttempts);
            while (isOffline && Time.UnscaledTime < next) yield return null;
        }
    }

    /// <summary>Stops trying: says so, leaves the service and goes back to the menu a moment later.</summary>
    private void GiveUpReconnecting(string why)
    {
        if (reconnectionGivenUp) return;
        reconnectionGivenUp = true;
        rejoinRoutine = null;
        Log.Warning($"{ReconnectFailedText}: {why}");
        ShowOfflineScreen(ReconnectFailedText, "Back to the menu: " + why);
        CancelInvoke(nameof(TryToReconnect));
        Network.Disconnect();
        Invoke(nameof(BackToMenuAfterLeaving), BackToMenuDelay);
    }

    public void BackToMenuAfterLeaving()
    {
        menuManager ??= Menus.MenuManager.Current;
        if (menuManager != null) menuManager.BackMainMenuButton();
        else Log.Error($"{name}: no menu to go back to after leaving the room");
    }

    /// <summary>Sent to the background, an online race leaves the service; coming back does nothing by itself.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && rules.IsNetworked && Network.IsConnected) Network.Disconnect();
    }

    public void OnJoinRoomFailed(short returnCode, string message)
    {
        Log.Warning("Nao foi possivel retornar para a sala. O returnCode foi: " + returnCode);
        Log.Warning("Nao foi possivel retornar para a sala. O codeAndMsg [1] foi: " + message);
        Network.Disconnect();
        // The room, or this client's place in it, is gone: no later attempt can succeed.
        if (returnCode == NetErrorCode.GameDoesNotExist && isOffline) GiveUpReconnecting($"the room is gone ({message})");
    }

    public void OnJoinedRoom()
    {
        ShowOfflineScreen(ReconnectedText);
        Invoke(nameof(TurnOffOfflineScreen), TurnOffOfflineScreenDelay);
        if (!isOffline) return;
        isOffline = false;
        if (rejoinRoutine != null) { StopCoroutine(rejoinRoutine); rejoinRoutine = null; }
        CancelInvoke(nameof(TryToReconnect));
        NoteRoomPlayerTtl();
        SetEliminationOnThisClient(true);
        SetMasterMarker(Network.IsMasterClient);
        AwaitMatchState();
    }

    public void TurnOffOfflineScreen() => OfflineScreenView?.Hide();

    private void ShowOfflineScreen(string headline, string detail = "")
    {
        CancelInvoke(nameof(TurnOffOfflineScreen));
        var screen = OfflineScreenView;
        if (screen != null) screen.Show(headline, detail);
        else if (offlineScreen != null) offlineScreen.SetActive(true);
        else Log.Warning($"{name}: no offline screen to say '{headline}'");
    }

    /// <summary>The elimination volume and the collector of the follow camera's rig: off while this client is offline.</summary>
    private void SetEliminationOnThisClient(bool on)
    {
        if (rigShredder == null || rigShredder.IsDestroyed)
        {
            cameraMovement ??= FindObjectOfType<Cameras.CameraMovement>();
            var rig = cameraMovement?.transform.root;
            rigShredder = rig?.GetComponentInChildren<ShredderCamera>(true) ?? FindObjectOfType<ShredderCamera>(true);
            rigCollector = rig?.GetComponentInChildren<MasterClientCollector>(true) ?? FindObjectOfType<MasterClientCollector>(true);
        }
        if (rigShredder == null) Log.Warning($"{name}: no elimination volume to switch {(on ? "on" : "off")}");
        else rigShredder.gameObject.SetActive(on);
        rigCollector?.gameObject.SetActive(on);
    }

    private void SetMasterMarker(bool shown)
    {
        var marker = newPlayerCar != null ? newPlayerCar.GetComponent<CarDynamics>()?.masterClient : null;
        if (marker != null && marker.activeSelf != shown) marker.SetActive(shown);
    }

    // ---------------- members ----------------

    public void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        bool counting = starRaceRoutineInAction && !checkedPlayers;
        if (counting && !HasCarOf(otherPlayer.ActorNumber))
        {
            // Its car never came: the set-up stops waiting for it on every client.
            onlineCarsExpected--;
            Log.Warning($"{otherPlayer} left before its car was counted: the set-up waits for {onlineCarsExpected} car(s)");
            if (IsMasterClient) numOfPlayersSelectedOnMenu--;
            return;
        }
        if (!IsMasterClient || isGameOver) return;
        StartCoroutine(RequestOwnership(otherPlayer));
    }

    private bool HasCarOf(int actorNumber)
    {
        foreach (var p in FindObjectsOfType<Player>())
            if (p.originalOwnerActorNr == actorNumber) return true;
        return false;
    }

    /// <summary>The take-over of a departed member's car: the master client owns it and the bot driver drives it.</summary>
    public IEnumerator RequestOwnership(NetPlayer member)
    {
        while (!playersSet) yield return null;
        foreach (var car in players)
        {
            if (car == null) continue;
            var carView = car.GetComponent<NetworkView>();
            if (carView == null || carView.OwnerActorNr != member.ActorNumber) continue;
            carView.RequestOwnership();
            car.carAI?.SetupThisCarOnDisconnection(true);
            // Marked here at once as well: this client's round checks count the car ready from now on.
            car.isThisCarControlledByMasterClient = true;
            SendRpc(nameof(RPCCarControlledByMasterClient), RpcTarget.AllViaServer, car.carIndexInAllCarsInThisRace);
            Log.Info($"the master client drives {car.name} of {member}");

            if (scoreRoutineInAction || starRaceRoutineInAction)
            {
                if (scoreRoutineInAction) { car.playerInScoreRoutine = true; Hold(car); }
                if (nextWaypointNotBlocked != null)
                {
                    car.gameObject.SetActive(true);
                    car.playerDead = false;
                    car.Respawn(nextWaypointNotBlocked);
                }
            }
            else if (car.carDynamics != null)
            {
                if (car._rb != null) car._rb.constraints = Platform.Physics.RigidbodyConstraints.None;
                car.carDynamics.autoThrottle = true;
                car.carDynamics.canControl = true;
            }
        }
    }

    [NetRpc]
    public void RPCCarControlledByMasterClient(int playerIndex)
    {
        if (playerIndex < 0 || playerIndex >= players.Length || players[playerIndex] == null)
        {
            Log.Error($"{name}: no car {playerIndex} to mark as driven by the master client");
            return;
        }
        var car = players[playerIndex]!;
        car.isThisCarControlledByMasterClient = true;
        var tag = NameTagOf(car);
        if (tag != null) tag.color = Color.red;
    }

    /// <summary>The name tag text of a car: the tag that follows it.</summary>
    private Platform.Ui.Text? NameTagOf(Player car)
    {
        var names = playerNamesUI ?? FindObjectOfType<PlayerNamesUI>(true);
        if (names == null) return null;
        for (int i = 0; i < names.playersNameText.Count && i < names.targetsTransform.Count; i++)
            if (names.targetsTransform[i] == car.transform) return names.playersNameText[i];
        return null;
    }

    public void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        if (!IsMasterClient || isGameOver) return;
        foreach (var car in players)
        {
            if (car == null || car.originalOwnerActorNr != newPlayer.ActorNumber) continue;
            var carView = car.GetComponent<NetworkView>();
            if (carView == null) continue;
            carView.TransferOwnership(newPlayer);
            car.carAI?.SetupThisCarOnDisconnection(false);
            car.isThisCarControlledByMasterClient = false;
            if (!scoreRoutineInAction && car.carDynamics != null)
            {
                car.carDynamics.autoThrottle = true;
                car.carDynamics.canControl = true;
            }
            Log.Info($"{newPlayer} is back: its car {car.name} is its own again");
        }
        SendMatchState(newPlayer.ActorNumber);
    }

    public void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        bool me = Network.IsLocal(newMasterClient);
        if (me && Network.RoundTripTime > MasterClientMaxPingMs && !keepsMasterRoleWhateverPing)
        {
            var next = Network.GetNext(newMasterClient);
            if (next != null && !Network.IsLocal(next))
            {
                Log.Warning($"the master client's role goes on to {next}: this client's ping is {Network.RoundTripTime} ms");
                Network.SetMasterClient(next);
                return;
            }
        }
        SetMasterMarker(me);
    }
}
