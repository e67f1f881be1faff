using OutOfSight.Game.Launch;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The Online spread's buttons: connect (attaching a room service first when the program offers one and none is
/// attached), host on this network, leave, disconnect, and the master's start button, which starts the race on the
/// track chosen on the track page (the bedroom track when the tutorial is chosen).
/// </summary>
public class LobbyPanel : GameBehaviour
{
    /// <summary>The start path's state that opens the menu at this spread.</summary>
    public const string State = "online";

    public LobbyManagerBridge? bridge;
    /// <summary>The track the start button races on, as its page shows it.</summary>
    public Text? trackText;

    protected override void OnEnable() => ShowTrack();

    public void Connect()
    {
        if (bridge == null) return;
        var net = Engine.GetSystem<RoomNetwork>();
        string? attached = null;
        if (net.Service == null && LobbyManagerHosting.attachService is { } attach) attached = attach(Engine);
        bridge.ConnectToServer();
        if (attached != null) bridge.lobbyManager?.LogFeedback(attached);
    }

    public void HostOnThisNetwork()
    {
        if (bridge == null) return;
        if (LobbyManagerHosting.hostOnThisNetwork is not { } host)
        {
            Say("<Color=Red>Hosting is not offered by this program</Color>");
            return;
        }
        var (ok, message) = host(Engine);
        if (!ok) { Say("<Color=Red>" + message + "</Color>"); return; }
        bridge.ConnectToServer();
        bridge.lobbyManager?.LogFeedback(message);
    }

    public void Leave() => bridge?.LeaveRoom();
    public void Disconnect() => bridge?.DisconnectFromServer();

    public void StartRace()
    {
        ShowTrack();
        bridge?.StartOnlineRace(Engine.Scenes.IndexOf(Track()));
    }

    /// <summary>The scene of the track chosen on the track page; the tutorial has no online race, the bedroom track stands in.</summary>
    public string Track()
    {
        var mission = MenuManager.Current?.currentMission;
        return mission == null || mission.indexOfThisMissionOnArray == 0 || !Engine.Scenes.Exists(mission.sceneToLoad) ? LaunchOptions.DefaultTrack : mission.sceneToLoad;
    }

    private void ShowTrack()
    {
        if (trackText != null) trackText.text = "Track: " + Track();
    }

    private void Say(string line)
    {
        var feedback = bridge?.feedbackText;
        if (feedback != null) feedback.text = "\n" + line;
    }
}
