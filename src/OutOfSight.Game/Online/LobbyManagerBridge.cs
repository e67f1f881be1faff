using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Online;

/// <summary>
/// Sits on the lobby panel: hands the panel's widgets to the scene's <see cref="LobbyManager"/> and carries the
/// panel's buttons. The registered player name, when there is one, is the nickname the service gets.
/// </summary>
public class LobbyManagerBridge : GameBehaviour
{
    public Text? feedbackText;
    public Text? joinedPlayersUI;
    public Button? startRaceButton;
    public LobbyManager? lobbyManager;

    public void ConnectToServer()
    {
        lobbyManager = LobbyManager.Find();
        if (lobbyManager == null) { Missing("connect"); return; }
        if (joinedPlayersUI != null) joinedPlayersUI.text = "";
        lobbyManager.feedbackText = feedbackText;
        lobbyManager.joinedPlayersUI = joinedPlayersUI;
        lobbyManager.startRaceButton = startRaceButton;
        lobbyManager.ConnectAs(null);
    }

    public void LeaveRoom()
    {
        lobbyManager = LobbyManager.Find();
        if (feedbackText != null) feedbackText.text = "";
        if (lobbyManager == null) { Missing("leave the room"); return; }
        lobbyManager.LeaveRoom();
    }

    public void StartOnlineRace(int sceneIndex)
    {
        if (lobbyManager == null) { Log.Warning($"{name}: start pressed before any connect: there is no lobby to start"); return; }
        lobbyManager.StartOnlineRace(sceneIndex);
    }

    public void DisconnectFromServer()
    {
        if (feedbackText != null) feedbackText.text = "";
        Engine.GetSystem<RoomNetwork>().Disconnect();
    }

    private void Missing(string what)
    {
        Log.Error($"{name}: there is no lobby in this scene to {what}");
        if (feedbackText != null) feedbackText.text = "\n<Color=Red>The online lobby is not available here</Color>";
    }
}
