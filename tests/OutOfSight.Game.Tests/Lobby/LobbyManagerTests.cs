/*
 * Plays the online lobby with several members inside one process. LobbyRoom holds the members,
 * each with its own engine, connection and lobby screen; a test acts for one of them through
 * LobbyRoom.In and then calls Run or RunSeconds so that the answers reach the others. The lists of
 * joined players and the match settings are static, so all members share one copy, while the
 * texts, buttons and states checked on a member are its own. That shared state is also why the
 * class belongs to the process-wide collection.
 */
using OutOfSight.Game.Match;
using OutOfSight.Game.Online;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Net;

namespace OutOfSight.Game.Tests.Lobby;

[Collection(TestCollections.ProcessWide)]
public class LobbyManagerTests
{
    /// <summary>
    /// The tests append the player count, as in "1 Player(s)", to get the full feedback line.
    /// </summary>
    private const string Joined = "<Color=Green>OnJoinedRoom</Color> with ";

    [Fact]
    public void TheFirstToConnectCreatesTheRoomAndListsItselfAloneWithActorOne()
    {
        using var room = new LobbyRoom("Ana");
        var ana = room.members[0];
        // Connect only begins the chain; joining, failing and creating the room follow from
        // callbacks during the run below.
        LobbyRoom.In(ana, ana.lobby.Connect);
        room.Run(10);

        // The first entry is empty because each message is written after a line break. A random
        // join is tried before a room is created, so its failure is the normal path for the first
        // member.
        Assert.Equal(new[]
        {
            "", "Connecting...", "OnConnectedToMaster: Next -> try to Join Random Room",
            "<Color=Red>OnJoinRandomFailed</Color>: Next -> Create a new Room", Joined + "1 Player(s)",
        }, ana.FeedbackLines);
        Assert.Equal(LobbyManager.GameVersion, ana.client.GameVersion);
        Assert.True(ana.net.IsMasterClient);
        Assert.True(ana.start.gameObject.activeSelf);
        // A member alone is shown as the bare name. The form with line breaks around the names
        // appears once the master's list is sent out for a second member.
        Assert.Equal("Ana", ana.players.text);
        Assert.Equal(new[] { "Ana" }, LobbyManager.joinedPlayers);
        Assert.Equal(new[] { 1 }, LobbyManager.playerIDsAlreadyJoined);
        Assert.Equal(GameManager.GameMode.Online, GameManager.thisGameMode);
        var created = ana.net.CurrentRoom!;
        // The cast matches the byte type of MaxPlayers, so that both sides are compared as the
        // same type.
        Assert.Equal((byte)8, created.MaxPlayers);
        Assert.Equal(LobbyManager.LobbyPlayerTtlMs, created.PlayerTtl);
        Assert.True(created.IsOpen);
        Assert.True(created.IsVisible);
    }

    [Fact]
    public void MembersWhoJoinSeeTheMastersListInJoinOrderAndNoStartButton()
    {
        using var room = new LobbyRoom("Ana", "Bo", "Cy");
        room.ConnectAll();
        var (ana, bo, cy) = (room.members[0], room.members[1], room.members[2]);

        Assert.Equal("\nAna\nBo\nCy\n", ana.players.text);
        Assert.Equal("\nAna\nBo\nCy\n", bo.players.text);
        Assert.Equal("\nAna\nBo\nCy\n", cy.players.text);
        // These are actor numbers, given in the order of joining, and they line up with the names
        // by position.
        Assert.Equal(new[] { 1, 2, 3 }, LobbyManager.playerIDsAlreadyJoined);
        Assert.True(ana.start.gameObject.activeSelf);
        Assert.False(bo.start.gameObject.activeSelf);
        Assert.False(cy.start.gameObject.activeSelf);
        // A joiner finds the room at once: no creation step in its feedback.
        Assert.Equal(new[] { "", "Connecting...", "OnConnectedToMaster: Next -> try to Join Random Room", Joined + "3 Player(s)" }, cy.FeedbackLines);
    }

    [Fact]
    public void AMemberLeavingIsTakenOffTheListAndShowsOnlyTheMastersStartButtonAgain()
    {
        using var room = new LobbyRoom("Ana", "Bo", "Cy");
        room.ConnectAll();
        var (ana, bo, cy) = (room.members[0], room.members[1], room.members[2]);
        // Hiding the button first makes the check below meaningful: the master's lobby has to show
        // it again when somebody leaves.
        ana.start.gameObject.SetActive(false);

        LobbyRoom.In(bo, bo.lobby.LeaveRoom);
        room.Run(5);

        Assert.Equal("\nAna\nCy\n", ana.players.text);
        Assert.Equal("\nAna\nCy\n", cy.players.text);
        // Cy keeps number 3. Numbers are not closed up after a departure, so they can't serve as
        // positions in the list.
        Assert.Equal(new[] { 1, 3 }, LobbyManager.playerIDsAlreadyJoined);
        Assert.True(ana.start.gameObject.activeSelf);
        Assert.False(cy.start.gameObject.activeSelf);
        // Leaving the room also ends the connection, so Bo is offline and not merely outside a
        // room.
        Assert.False(bo.lobby.isConnecting);
        Assert.False(bo.net.IsConnected);
        Assert.Equal(LobbyState.Offline, bo.lobby.State);
    }

    [Fact]
    public void AMemberEnteringAgainWithAListedActorNumberIsListedOnceButTheOthersStillGetTheLists()
    {
        using var room = new LobbyRoom("Ana", "Bo");
        room.ConnectAll();
        var (ana, bo) = (room.members[0], room.members[1]);
        // A marker that only a fresh copy of the list can replace, which shows that the master
        // sends it even when nothing was added.
        bo.players.text = "stale";
        var again = ana.net.FindPlayer(2)!;

        // Calls the callback on Ana's lobby directly, as though the network had announced actor 2
        // a second time.
        LobbyRoom.In(ana, () => ((IRoomCallbacks)ana.lobby).OnPlayerEnteredRoom(again));
        room.Run(3);

        Assert.Equal(new[] { "Ana", "Bo" }, LobbyManager.joinedPlayers);
        Assert.Equal(new[] { 1, 2 }, LobbyManager.playerIDsAlreadyJoined);
        Assert.Equal("\nAna\nBo\n", bo.players.text);
    }

    [Fact]
    public void ConnectWithAReadyConnectionJoinsAtOnceAndReachingTheMasterServerUnaskedJoinsNothing()
    {
        using var room = new LobbyRoom("Ana");
        var ana = room.members[0];
        // Connects past the lobby, without its Connect method. Reaching the master server must
        // then not lead to a join, because nobody asked the lobby for one.
        ana.net.ConnectUsingSettings();
        room.Run(5);
        Assert.True(ana.net.IsConnectedAndReady);
        Assert.False(ana.net.InRoom);
        Assert.Equal("", ana.feedback.text);

        LobbyRoom.In(ana, ana.lobby.Connect);
        // Checked before any further run: on a ready connection the lobby goes straight to joining
        // within the call.
        Assert.Equal("\nJoining Room...", ana.feedback.text);
        room.Run(5);
        Assert.True(ana.net.InRoom);
    }

    /// <summary>
    /// Empty and repeated names are kept as they are, so Ana, an empty name and Ana give three
    /// lines after the leading break. An empty list still gives that one break.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "\n")]
    [InlineData(new[] { "Ana" }, "\nAna\n")]
    [InlineData(new[] { "Ana", "Bo" }, "\nAna\nBo\n")]
    [InlineData(new[] { "Ana", "", "Ana" }, "\nAna\n\nAna\n")]
    public void ThePlayersListIsAnEmptyLineThenOneNameALine(string[] names, string expected)
        => Assert.Equal(expected, LobbyManager.CombineJoinedPlayers(names.ToList()));

    [Fact]
    public void StartingFixesTheOnlineSettingsEverywhereClosesTheRoomAndLoadsTheTrackTwoSecondsLater()
    {
        using var room = new LobbyRoom("Ana", "Bo", "Cy");
        room.ConnectAll();
        var ana = room.members[0];
        // Every value set here differs from the one expected after the start, so a setting that is
        // not written shows up as a failure.
        GameManager.numOfBotsSelectedOnMenu = 3;
        GameManager.pointsNeededToWin = 9;
        GameManager.thisTeamMode = GameManager.TeamMode.COOP;
        CheckPointManager.thisRespawnMode = RespawnMode.PlayersAlwaysBehind;
        CheckPointManager.numMaxOfCarsPerRow = 2;
        CheckPointManager.negativeNumOfCheckPointBehindForPlayers = 3;

        LobbyRoom.In(ana, () => ana.lobby.StartOnlineRace(room.raceIndex));
        // The player count comes from the three members in the room, and all of this must hold as
        // soon as the call returns, before the race scene loads.
        Assert.Equal(3, GameManager.numOfPlayersSelectedOnMenu);
        Assert.Equal(0, GameManager.numOfBotsSelectedOnMenu);
        Assert.Equal(5, GameManager.pointsNeededToWin);
        Assert.Equal(GameManager.TeamMode.FFA, GameManager.thisTeamMode);
        Assert.Equal(4, CheckPointManager.numMaxOfCarsPerRow);
        Assert.Equal(4f, CheckPointManager.sideDistBetweenCars);
        Assert.Equal(7.25f, CheckPointManager.distBetweenRows);
        Assert.Equal(0, CheckPointManager.negativeNumOfCheckPointBehindForPlayers);
        Assert.Equal(RespawnMode.DeathOrder, CheckPointManager.thisRespawnMode);
        Assert.False(ana.net.CurrentRoom!.IsOpen);
        // The time a lost player's place is held changes from the lobby value to the race value at
        // the start.
        Assert.Equal(LobbyManager.RacePlayerTtlMs, ana.net.CurrentRoom.PlayerTtl);

        room.Run(5);
        Assert.All(room.members.Skip(1), m => Assert.Equal(LobbyState.Starting, m.lobby.State));
        // About 1.8 s after the start no member may have changed scene; the further 0.5 s carries
        // the clock past the 2 s delay.
        room.RunSeconds(1.8f);
        Assert.All(room.members, m => Assert.NotEqual(LobbyRoom.RaceScene, m.Scene));
        room.RunSeconds(0.5f);
        Assert.All(room.members, m => Assert.Equal(LobbyRoom.RaceScene, m.Scene));

        // Nobody joins a started race.
        var late = room.Add("Dee");
        LobbyRoom.In(late, late.lobby.Connect);
        room.Run(10);
        // The started room is closed, so Dee's random join finds nothing and she ends up alone in
        // a room of her own.
        Assert.Equal("Dee", late.net.LocalPlayer?.NickName);
        Assert.Equal(1, late.net.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void AStartWithATrackTheGameLacksSaysSoAndStartsNothing()
    {
        using var room = new LobbyRoom("Ana", "Bo");
        room.ConnectAll();
        var ana = room.members[0];
        LobbyRoom.In(ana, () => ana.lobby.StartOnlineRace(999));
        // Longer than the 2 s start delay, so a load that was wrongly scheduled would have
        // happened by now.
        room.RunSeconds(3f);
        Assert.Contains("No track with build index 999", ana.feedback.text);
        Assert.True(ana.net.CurrentRoom!.IsOpen);
        Assert.All(room.members, m => Assert.Equal(LobbyState.InRoom, m.lobby.State));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADisconnectionShowsItsCauseAndKeepsTheListsAndTheButton(bool byPausing)
    {
        using var room = new LobbyRoom("Ana", "Bo");
        room.ConnectAll();
        var ana = room.members[0];
        LobbyRoom.In(ana, () =>
        {
            // Pausing the application makes the client disconnect by itself, whereas a lost
            // connection is reported as a timeout. Apart from that cause both must leave the lobby
            // in the same state.
            if (byPausing) ana.engine.SetApplicationPaused(true);
            else ana.client.SimulateConnectionLoss();
        });
        room.Run(3);

        string cause = byPausing ? nameof(DisconnectCause.DisconnectByClientLogic) : nameof(DisconnectCause.ClientTimeout);
        Assert.Equal("<Color=Red>OnDisconnected</Color> " + cause, ana.FeedbackLines[^1]);
        Assert.False(ana.lobby.isConnecting);
        Assert.Equal(LobbyState.Offline, ana.lobby.State);
        Assert.False(ana.net.IsConnected);
        Assert.True(ana.start.gameObject.activeSelf);
        // (The class-wide lists are one copy for all members of this process: Bo, master now, has taken Ana off them.)
        Assert.Equal("\nAna\nBo\n", ana.players.text);

        // Coming back changes nothing: still offline until connect is pressed.
        LobbyRoom.In(ana, () => ana.engine.SetApplicationPaused(false));
        room.Run(3);
        Assert.False(ana.net.IsConnected);
    }

    [Fact]
    public void AServerThatNeverAnswersEndsTheWaitWithAClearMessage()
    {
        using var room = new LobbyRoom(1000f, "Ana");
        var ana = room.members[0];
        // The limit is lowered so that the wait can be tested on both sides: still connecting
        // after 2.5 s, given up after 3.5 s. The message takes its "3 s" from this value.
        LobbyManager.stepTimeLimit = 3f;
        LobbyRoom.In(ana, ana.lobby.Connect);
        room.RunSeconds(2.5f);
        Assert.Equal(LobbyState.Connecting, ana.lobby.State);
        room.RunSeconds(1f);
        Assert.Equal(LobbyState.Offline, ana.lobby.State);
        Assert.Contains("<Color=Red>Stopped</Color>: the server did not answer within 3 s. Press Connect to try again.", ana.FeedbackLines);
        Assert.False(ana.lobby.isConnecting);
        Assert.False(ana.net.IsConnected);
    }

    [Fact]
    public void AMemberWhoseRaceNeverLoadsIsToldAndGoesOffline()
    {
        using var room = new LobbyRoom("Ana", "Bo");
        room.ConnectAll();
        var (ana, bo) = (room.members[0], room.members[1]);
        LobbyManager.sceneLoadTimeLimit = 4f;
        // The master starts the race and is gone before its scene load goes out.
        LobbyRoom.In(ana, () => ana.lobby.StartOnlineRace(room.raceIndex));
        // Ana leaves the lobby scene and then loses her connection, both within the start delay.
        // Bo has been told to start but gets no scene to load.
        LobbyRoom.In(ana, () => ana.engine.Scenes.LoadScene("LobbyTestMenu"));
        LobbyRoom.In(ana, ana.client.SimulateConnectionLoss);
        // One second past the limit of 4 s, after which Bo's own lobby has to end the wait, as no
        // master is left to do it.
        room.RunSeconds(5f);
        Assert.Equal(LobbyState.Offline, bo.lobby.State);
        Assert.Contains("the race did not load within 4 s", bo.feedback.text);
        Assert.NotEqual(LobbyRoom.RaceScene, bo.Scene);
    }
}
