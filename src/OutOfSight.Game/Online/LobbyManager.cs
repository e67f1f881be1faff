using System.Collections;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Scheduling;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Online;

/// <summary>Where the lobby stands on its way to a race.</summary>
public enum LobbyState { Offline, Connecting, Joining, Creating, InRoom, Starting }

/// <summary>
/// The lobby of the online service: connects, joins a random open room (or creates one), keeps the members' join
/// order as the master client saw it, and starts the online match on every member. A networked object of the menu
/// scene (its view id is <see cref="ViewId"/> on every member), so that its remote calls reach every member's lobby.
/// Every wait on the service has a limit: past it the feedback says what did not come and the lobby goes offline.
/// Its joined lists are class-wide: they outlive the load of the race scene.
/// </summary>
public class LobbyManager : GameBehaviour, IRoomCallbacks
{
    /// <summary>The lobby's network view id, the same in every member's menu scene.</summary>
    public const int ViewId = 900;
    public const string GameVersion = "0.8.8";
    /// <summary>A member who drops out of the lobby's room is gone at once; during a race it may come back within 30 s.</summary>
    public const int LobbyPlayerTtlMs = 2, RacePlayerTtlMs = 30000;
    /// <summary>Seconds between the start button and the networked load of the track.</summary>
    public const float SceneLoadDelay = 2f;
    public const int OnlinePointsToWin = 5;
    public const float MusicFadeSeconds = 1f;

    /// <summary>Real seconds the lobby waits for the service at each step (connection, join, creation) before it gives up.</summary>
    public static float stepTimeLimit = 10f;
    /// <summary>Real seconds a member waits, once the race is started, for the track to be loaded.</summary>
    public static float sceneLoadTimeLimit = 20f;

    /// <summary>Nicknames of the members who joined, in join order.</summary>
    public static List<string> joinedPlayers = new();
    /// <summary>Actor numbers of the same members, in the same order: a member's index here is its car's index in the race.</summary>
    public static List<int> playerIDsAlreadyJoined = new();

    public Text? feedbackText;
    public Text? joinedPlayersUI;
    public Button? startRaceButton;
    public byte maxPlayersPerRoom = 8;
    public bool isConnecting;
    public string gameVersion = GameVersion;

    [NonSerialized] private RoomNetwork? network;
    [NonSerialized] private NetworkView? view;
    [NonSerialized] private LobbyState state;
    [NonSerialized] private float stateSince;

    public RoomNetwork Network => network ??= Engine.GetSystem<RoomNetwork>();
    public LobbyState State => state;

    /// <summary>The lobby of the loaded scene, or null.</summary>
    public static LobbyManager? Find() => GameObject.FindObjectOfType<LobbyManager>(true);

    /// <summary>Builds the lobby's networked object under <paramref name="parent"/> (or at the root of the scene).</summary>
    public static LobbyManager Create(Transform? parent = null)
    {
        var go = parent == null ? new GameObject("LobbyManager") : new GameObject("LobbyManager", parent);
        bool was = go.activeSelf;
        go.SetActive(false);
        go.AddComponent<NetworkView>().viewID = ViewId;
        var lobby = go.AddComponent<LobbyManager>();
        go.SetActive(was);
        return lobby;
    }

    protected override void Awake()
    {
        // Whatever connection an earlier scene left goes; every member loads the scene the master client loads.
        Network.Disconnect();
        Network.AutomaticallySyncScene = true;
        Network.KeepAliveInBackground = 0f;
        Enter(LobbyState.Offline);
    }

    protected override void OnEnable() => Network.AddCallbackTarget(this);
    protected override void OnDisable() => Network.RemoveCallbackTarget(this);

    private void Enter(LobbyState s)
    {
        state = s;
        stateSince = Engine.Time.UnscaledTime;
    }

    // ---------------- the player's operations ----------------

    /// <summary>Connects as <paramref name="nickname"/>, else as the name registered for the leaderboard when there is one.</summary>
    public void ConnectAs(string? nickname)
    {
        var nick = nickname ?? PlayerPrefs.GetString(PlayerNameManager.thisPlayerNameKey, "");
        if (nick.Length > 0) Network.NickName = nick;
        Connect();
    }

    public void Connect()
    {
        isConnecting = true;
        if (feedbackText != null) feedbackText.text = "";
        if (Network.InRoom)
        {
            LogFeedback($"Already in the room with {Network.CurrentRoom?.PlayerCount ?? 0} Player(s)");
            return;
        }
        if (Network.IsConnectedAndReady)
        {
            LogFeedback("Joining Room...");
            Enter(LobbyState.Joining);
            if (!Network.JoinRandomRoom()) Refused("joining a room");
            return;
        }
        LogFeedback("Connecting...");
        Network.GameVersion = gameVersion;
        Enter(LobbyState.Connecting);
        if (!Network.ConnectUsingSettings()) Refused("connecting");
    }

    /// <summary>The service refused the operation at once (no service attached, or already busy): said in the feedback.</summary>
    private void Refused(string what)
    {
        LogFeedback($"<Color=Red>Could not start {what}</Color>: no online service answers (see the log)");
        isConnecting = false;
        Enter(LobbyState.Offline);
    }

    public void LogFeedback(string message)
    {
        if (feedbackText == null) return;
        feedbackText.text = feedbackText.text + "\n" + message;
    }

    public static string CombineJoinedPlayers(List<string> joinedPlayers)
    {
        var s = new System.Text.StringBuilder("\n");
        foreach (var p in joinedPlayers) s.Append(p).Append('\n');
        return s.ToString();
    }

    public void LeaveRoom()
    {
        Network.LeaveRoom(becomeInactive: true);
        Network.Disconnect();
        isConnecting = false;
        Enter(LobbyState.Offline);
    }

    public void StartOnlineRace(int sceneIndex)
    {
        if (!Network.InRoom) { LogFeedback("<Color=Red>Not in a room</Color>: connect first"); return; }
        if (Engine.Scenes.NameOf(sceneIndex).Length == 0)
        {
            LogFeedback($"<Color=Red>No track with build index {sceneIndex}</Color>: the race was not started");
            Log.Error($"{name}: StartOnlineRace: no scene with build index {sceneIndex}");
            return;
        }
        View?.RPC(nameof(RPCStartOnlineRace), RpcTarget.All);
        var room = Network.CurrentRoom;
        if (room != null)
        {
            room.IsOpen = false;
            room.PlayerTtl = RacePlayerTtlMs;
        }
        StartCoroutine(LoadOnlineGameSceneRoutine(sceneIndex));
    }

    public IEnumerator LoadOnlineGameSceneRoutine(int sceneIndex)
    {
        yield return new WaitForSeconds(SceneLoadDelay);
        Network.LoadLevel(sceneIndex);
    }

    /// <summary>Pausing the application drops the connection; resuming leaves the lobby offline until the player connects again.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Network.Disconnect();
    }

    private NetworkView? View
    {
        get
        {
            view ??= GetComponent<NetworkView>();
            if (view == null) Log.Error($"{name}: the lobby has no network view; its remote calls reach nobody");
            return view;
        }
    }

    // ---------------- remote calls ----------------

    [NetRpc]
    public void RPCUpdateJoinedPlayers(string[] joinedPlayersOnMasterClient, int[] playerIDsAlreadyJoinedOnMaster)
    {
        startRaceButton?.gameObject.SetActive(false);
        joinedPlayers = new List<string>(joinedPlayersOnMasterClient);
        playerIDsAlreadyJoined = new List<int>(playerIDsAlreadyJoinedOnMaster);
        if (joinedPlayersUI != null) joinedPlayersUI.text = CombineJoinedPlayers(joinedPlayers);
    }

    [NetRpc]
    public void RPCStartOnlineRace()
    {
        var s = MatchSetup.FromCurrent().WithRules(Match.Modes.ModeRules.Online).WithFreeForAllGrid();
        s.numOfPlayersSelectedOnMenu = Network.CurrentRoom?.PlayerCount ?? 1;
        s.numOfBotsSelectedOnMenu = 0;
        s.pointsNeededToWin = OnlinePointsToWin;
        s.thisTeamMode = GameManager.TeamMode.FFA;
        s.thisRespawnMode = RespawnMode.DeathOrder;
        s.Apply();
        MusicManager.Instance.FadeMusicOut(MusicFadeSeconds);
        Enter(LobbyState.Starting);
    }

    // ---------------- the service's events ----------------

    void IRoomCallbacks.OnConnectedToMaster()
    {
        if (!isConnecting) return;
        LogFeedback("OnConnectedToMaster: Next -> try to Join Random Room");
        Log.Info($"{name}: connected to the master server; joining a random room");
        Enter(LobbyState.Joining);
        if (!Network.JoinRandomRoom()) Refused("joining a room");
    }

    void IRoomCallbacks.OnJoinRandomFailed(short returnCode, string message)
    {
        LogFeedback("<Color=Red>OnJoinRandomFailed</Color>: Next -> Create a new Room");
        Log.Info($"{name}: no open room; creating one");
        Enter(LobbyState.Creating);
        if (!Network.CreateRoom(null, NewRoomOptions(maxPlayersPerRoom))) Refused("creating a room");
    }

    /// <summary>The options of a room the lobby creates.</summary>
    public static RoomOptions NewRoomOptions(byte maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        PlayerTtl = LobbyPlayerTtlMs,
        IsVisible = true,
        IsOpen = true,
    };

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        LogFeedback("<Color=Red>OnDisconnected</Color> " + cause);
        Log.Error($"{name}: disconnected from the online service ({cause})");
        Log.Warning("DisconnectCause: " + cause);
        isConnecting = false;
        Enter(LobbyState.Offline);
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        GameManager.thisGameMode = GameManager.GameMode.Online;
        int count = Network.CurrentRoom?.PlayerCount ?? 0;
        LogFeedback("<Color=Green>OnJoinedRoom</Color> with " + count + " Player(s)");
        Log.Info($"{name}: joined the room with {count} player(s)");
        Enter(LobbyState.InRoom);
        if (!Network.IsMasterClient) return;
        joinedPlayers = new List<string>();
        playerIDsAlreadyJoined = new List<int>();
        startRaceButton?.gameObject.SetActive(true);
        playerIDsAlreadyJoined.Add(1);
        joinedPlayers.Add(Network.NickName);
        if (joinedPlayersUI != null) joinedPlayersUI.text = joinedPlayers[0];
        Log.Info("joinedPlayersUI.text: " + joinedPlayers[0]);
    }

    void IRoomCallbacks.OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        if (!Network.IsMasterClient) return;
        if (!playerIDsAlreadyJoined.Contains(newPlayer.ActorNumber))
        {
            joinedPlayers.Add(newPlayer.NickName);
            playerIDsAlreadyJoined.Add(newPlayer.ActorNumber);
            if (joinedPlayersUI != null) joinedPlayersUI.text = CombineJoinedPlayers(joinedPlayers);
        }
        SendJoinedPlayers();
    }

    void IRoomCallbacks.OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (!Network.IsMasterClient) return;
        joinedPlayers.Remove(otherPlayer.NickName);
        playerIDsAlreadyJoined.Remove(otherPlayer.ActorNumber);
        if (joinedPlayersUI != null) joinedPlayersUI.text = CombineJoinedPlayers(joinedPlayers);
        startRaceButton?.gameObject.SetActive(true);
        SendJoinedPlayers();
    }

    private void SendJoinedPlayers()
        => View?.RPC(nameof(RPCUpdateJoinedPlayers), RpcTarget.Others, joinedPlayers.ToArray(), playerIDsAlreadyJoined.ToArray());

    // ---------------- time limits ----------------

    protected override void Update()
    {
        string? waitingFor = state switch
        {
            LobbyState.Connecting => "the server did not answer",
            LobbyState.Joining => "joining a room got no answer",
            LobbyState.Creating => "the new room was not made",
            LobbyState.Starting => "the race did not load",
            _ => null,
        };
        float limit = state == LobbyState.Starting ? sceneLoadTimeLimit : stepTimeLimit;
        if (waitingFor != null && Engine.Time.UnscaledTime - stateSince > limit) GiveUp($"{waitingFor} within {limit:0} s");
    }

    private void GiveUp(string why)
    {
        LogFeedback($"<Color=Red>Stopped</Color>: {why}. Press Connect to try again.");
        Log.Warning($"{name}: {why}; the lobby goes offline");
        isConnecting = false;
        Enter(LobbyState.Offline);
        Network.Disconnect();
    }
}
