/*
 * Runs the program with online options and checks its exit code and what it writes to each stream.
 * Refused options must end with 2, a lobby that never leads to a race with 3, and the help with 0.
 * The client tests take a UDP port from FreePorts and either start a room server on it or leave it
 * without one, which decides the path the client goes through.
 */
using System.Net;
using System.Net.Sockets;
using OutOfSight.RoomServer;

namespace OutOfSight.Desktop.Tests;

/// <summary>The --online options: wrong ones refused before anything starts, and a headless client's lobby against a room server on 127.0.0.1.</summary>
[Collection(TestCollections.Program)]
public class OnlineLaunchTests
{
    /// <summary>
    /// Several cases sit just past a limit: 9 players where 8 is the most, and a nickname of 25
    /// characters where 24 is. Lines are split at single spaces, so no argument here can contain
    /// one.
    /// </summary>
    [Theory]
    [InlineData("--online", "--online takes")]
    [InlineData("--online 127.0.0.1:70000 --headless --online-players 2", "the port is not a number between 1 and 65535")]
    [InlineData("--online :5000 --headless --online-players 2", "is not HOST:PORT")]
    [InlineData("--online 127.0.0.1:5000 --headless", "needs --online-players")]
    [InlineData("--online 127.0.0.1:5000 --headless --online-players 9", "--online-players takes a whole number from 1 to 8")]
    [InlineData("--online 127.0.0.1:5000 --headless --online-players 2 --mode ffa", "takes no --mode")]
    [InlineData("--online 127.0.0.1:5000 --online-players 2 --online-pace 3", "--online-pace is for a headless client")]
    [InlineData("--online 127.0.0.1:5000 --track 2BedroomTrack_1", "opens the menu")]
    [InlineData("--online 127.0.0.1:5000 --lan-port 4000", "go with --online lan")]
    [InlineData("--online lan --lan-address nowhere", "--lan-address takes an IP address")]
    [InlineData("--name Ana", "go with --online")]
    [InlineData("--online 127.0.0.1:5000 --name 1234567890123456789012345", "--name takes a nickname of 1 to 24")]
    [InlineData("--online 127.0.0.1:5000 --headless --online-players 2 --track NoSuchTrack_9", "NoSuchTrack_9")]
    public void AWrongOnlineOptionGetsAClearMessageAndExitCode2(string line, string said)
    {
        var (code, stdout, stderr) = ProgramRun.Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(said, stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void TheHelpTellsHowToPlayOnline()
    {
        var (code, stdout, _) = ProgramRun.Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--online HOST:PORT|lan", "--name NAME", "--online-players N", "--online-wait S", "--online-pace X" })
            Assert.Contains(option, stdout);
    }

    /// <summary>
    /// A headless client alone: it joins (through the address, a server found on 127.0.0.1 by discovery, or the
    /// server it hosts itself when discovery finds none), waits for a second player who never comes, and says so.
    /// </summary>
    [Theory]
    [InlineData("address")]
    [InlineData("lan, found")]
    [InlineData("lan, hosted")]
    public void AClientWhoseRoomNeverFillsJoinsThenGivesUpWithExitCode3(string how)
    {
        // The port is shared by the test's server and the client's options, so both meet on it
        // without a fixed number.
        int port = FreePorts.Udp();
        // No server is started for the hosted case: discovery must come back empty before the
        // client hosts one itself.
        using var server = how == "lan, hosted" ? null : new RoomServerHost(new RoomServerSettings { Port = port, BindAddress = "127.0.0.1" }, RoomServerLog.None);
        // With no server the null-conditional call gives null, which counts as success; otherwise
        // Start has to return true.
        Assert.True(server?.Start() ?? true);
        string online = how == "address" ? $"127.0.0.1:{port}" : $"lan --lan-port {port} --lan-address 127.0.0.1";
        var (code, stdout, stderr) = ProgramRun.Run($"--headless --online {online} --name Ana --online-players 2 --online-wait 3 --online-pace 4".Split(' '));

        Assert.Equal(3, code);
        Assert.Equal("", stdout);
        Assert.Contains("lobby: OnJoinedRoom with 1 Player(s)", stderr);
        Assert.Contains("only 1 of 2 players were in the room after 3 s", stderr);
        // Traffic at the test's own server shows the client really used it. Without this check,
        // the found case could also pass by the client hosting its own room.
        if (server != null) Assert.True(server.Stats.Received > 0);
    }

    [Fact]
    public void AClientWithNoServerToReachStopsWithTheLobbysMessage()
    {
        // No server is started on this port. The 60 s wait is long so that the lobby going
        // offline, not the wait running out, is what ends the run.
        int port = FreePorts.Udp();
        var (code, _, stderr) = ProgramRun.Run($"--headless --online 127.0.0.1:{port} --online-players 2 --online-wait 60 --online-pace 4".Split(' '));
        Assert.Equal(3, code);
        Assert.Contains("the lobby went offline before the race", stderr);
    }
}
