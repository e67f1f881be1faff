/*
 * Plays the Online spread from the outside: widgets are found by object name and pressed, and the
 * outcome is read from their text and from RoomNetwork. The nested Lobby joins a MenuFixture to a
 * LoopbackServer that takes its time from the engine, so the server's clock moves as frames run.
 * Where the room service comes from is settled before a button is pressed: AttachClient puts a
 * client in place beforehand, while the static hooks of LobbyManagerHosting supply one when Host
 * or Connect is pressed.
 */
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tracks;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.MainMenu;

/// <summary>The menu's Online spread over the loopback room service: connect, the players, the master's start, hosting.</summary>
[Collection(TestCollections.ProcessWide)]
public class LobbyPanelTests
{
    private sealed class Lobby : IDisposable
    {
        public readonly MenuFixture f;
        public readonly LoopbackServer server;

        /// <summary>
        /// A null name leaves the preference unset; the room then shows the client's own nick, as
        /// the hosting test expects with "Host".
        /// </summary>
        public Lobby(string? registeredName = "Zed")
        {
            // The fixture runs the seed before it loads the menu, so the name is already stored
            // when the panel starts.
            f = new MenuFixture(unlocked: 1, seed: s => { if (registeredName != null) s.SetString(PlayerNameManager.thisPlayerNameKey, registeredName); });
            var engine = f.engine;
            server = new LoopbackServer(() => engine.Time.UnscaledTime);
        }

        /// <summary>
        /// The nick is a starting value: connecting under a registered name replaces it, so the
        /// room lists Zed and not Player.
        /// </summary>
        public void AttachClient(string nick = "Player") => f.engine.GetSystem<RoomNetwork>().Attach(server.CreateClient(nick));

        public Text Feedback => MenuFixture.Find<Text>("FeedbackText");
        public Text Players => MenuFixture.Find<Text>("JoinedPlayersText");
        /// <summary>
        /// Find returns hidden objects too, which lets a test ask whether this button is shown.
        /// </summary>
        public Button Start => MenuFixture.Find<Button>("StartRaceButton");
        public RoomNetwork Net => f.engine.GetSystem<RoomNetwork>();

        /// <summary>Turns to the Online spread with the mouse, as a player would.</summary>
        public void Open()
        {
            f.engine.RunSeconds(1f);
            f.Click(f.Bookmark("Online"));
            f.engine.RunSeconds(1f);
        }

        public void Dispose()
        {
            // The engine ends first, so no scene object is still running when the hooks and the
            // lobby's static lists are replaced.
            f.Dispose();
            LobbyManagerHosting.hostOnThisNetwork = null;
            LobbyManagerHosting.attachService = null;
            OutOfSight.Game.Tests.Lobby.LobbyRoom.ResetClassWide();
        }
    }

    [Fact]
    public void EnterOnTheOnlinePageConnectsUnderTheRegisteredNameListsWhoJoinsAndTheMastersStartLoadsTheChosenTrack()
    {
        using var lobby = new Lobby();
        lobby.AttachClient();
        lobby.Open();
        var connect = MenuFixture.Find<Button>("ConnectButton");
        Assert.Equal(MenuBook.Online, lobby.f.Book.CurrentSpread);
        // Enter acts on the focused widget, so the key press below depends on the spread having
        // put the focus on Connect.
        Assert.Same(connect.gameObject, lobby.f.Focused);
        Assert.False(lobby.Start.gameObject.activeSelf);

        // The ten frames have to cover the whole chain in the feedback: connecting, a random join
        // that fails for want of a room, then creating one.
        lobby.f.Tap(KeyCode.Return, frames: 10);
        Assert.True(lobby.Net.InRoom);
        Assert.Equal("Zed", lobby.Net.NickName);
        Assert.Equal("Zed", lobby.Players.text);
        Assert.EndsWith("<Color=Green>OnJoinedRoom</Color> with 1 Player(s)", lobby.Feedback.text);
        Assert.True(lobby.Feedback.supportRichText);
        Assert.Equal("\nConnecting...\nOnConnectedToMaster: Next -> try to Join Random Room\nOnJoinRandomFailed: Next -> Create a new Room\nOnJoinedRoom with 1 Player(s)",
            RichText.StripTags(lobby.Feedback.text));
        Assert.True(lobby.Start.gameObject.activeSelf);

        // A second player joins the room from elsewhere.
        var bo = lobby.server.CreateClient("Bo");
        bo.ConnectUsingSettings();
        bo.JoinRandomRoom();
        lobby.f.engine.RunFrames(5);
        // With two players the names are framed by line breaks; the lone name above stood without
        // them.
        Assert.Equal("\nZed\nBo\n", lobby.Players.text);

        string track = lobby.f.Manager.currentMission!.sceneToLoad;
        Assert.Equal($"Track: {track}", MenuFixture.Find<Text>("TrackText").text);
        lobby.f.Click(lobby.Start);
        // The room closes on the click, well before the scene changes, so that nobody joins a race
        // about to load.
        Assert.False(lobby.Net.CurrentRoom!.IsOpen);
        // The load falls between about 1.5 and 2.5 seconds after the click: the menu is still up
        // at the first check, the track at the second.
        lobby.f.engine.RunSeconds(1.5f);
        Assert.Equal(MenuManager.MenuSceneName, lobby.f.engine.Scenes.ActiveScene.name);
        lobby.f.engine.RunSeconds(1f);
        Assert.Equal(track, lobby.f.engine.Scenes.ActiveScene.name);
        Assert.Equal(2, GameManager.numOfPlayersSelectedOnMenu);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HostingOnThisNetworkConnectsToTheHostedServerOrSaysItIsNotOffered(bool offered)
    {
        using var lobby = new Lobby(registeredName: null);
        // The hook attaches a service before it returns, so the lobby can connect straight away.
        // Its result is a success flag and the line for the feedback text.
        if (offered)
            LobbyManagerHosting.hostOnThisNetwork = engine =>
            {
                engine.GetSystem<RoomNetwork>().Attach(lobby.server.CreateClient("Host"));
                return (true, "Hosting a room server for this network on port 27960");
            };
        lobby.Open();
        lobby.f.Click(MenuFixture.Find<Button>("HostButton"));
        lobby.f.engine.RunFrames(10);

        if (offered)
        {
            Assert.True(lobby.Net.InRoom);
            Assert.Contains("Hosting a room server for this network on port 27960", lobby.Feedback.text);
            Assert.Equal("Host", lobby.Players.text);
        }
        else
        {
            // A refusal has to leave the network without a service, besides saying so in red.
            Assert.Null(lobby.Net.Service);
            Assert.Equal("\n<Color=Red>Hosting is not offered by this program</Color>", lobby.Feedback.text);
        }
    }

    [Fact]
    public void ConnectWithoutAServiceAttachesTheProgramsOneAndLeaveThenDisconnectGoOffline()
    {
        using var lobby = new Lobby();
        // No client is attached beforehand. Connect finds no service, calls this hook, and shows
        // the returned line in the feedback.
        LobbyManagerHosting.attachService = engine =>
        {
            engine.GetSystem<RoomNetwork>().Attach(lobby.server.CreateClient("Player"));
            return "No server answered on this network: trying 127.0.0.1:27960";
        };
        lobby.Open();
        lobby.f.Click(MenuFixture.Find<Button>("ConnectButton"));
        lobby.f.engine.RunFrames(10);
        Assert.True(lobby.Net.InRoom);
        Assert.Contains("trying 127.0.0.1:27960", lobby.Feedback.text);

        // Leave goes further than the room: the connection ends as well, within the few frames the
        // click runs.
        lobby.f.Click(MenuFixture.Find<Button>("LeaveButton"));
        Assert.False(lobby.Net.IsConnected);
        Assert.False(lobby.Net.InRoom);
        Assert.Equal("\n<Color=Red>OnDisconnected</Color> DisconnectByClientLogic", lobby.Feedback.text);
        // Pressed when already offline, Disconnect just empties the feedback.
        lobby.f.Click(MenuFixture.Find<Button>("DisconnectButton"));
        Assert.Equal("", lobby.Feedback.text);
    }
}
