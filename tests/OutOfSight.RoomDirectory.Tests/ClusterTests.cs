using OutOfSight.Platform.Net;
using OutOfSight.RoomServer;

namespace OutOfSight.RoomDirectory.Tests;

/// <summary>
/// Two room-server nodes on 127.0.0.1 behind one directory, the in-process one and the Orleans one (a test cluster of
/// two silos): clients matched into rooms across the nodes, and a node stopped in the middle of a match.
/// </summary>
public class ClusterTests(OrleansClusterFixture orleans) : IClassFixture<OrleansClusterFixture>
{
    public static TheoryData<string> Directories => new() { "in-process", "orleans" };

    private Nodes Nodes(string directory) =>
        new(directory == "orleans" ? new ClusterRoomDirectory(orleans.Cluster.GrainFactory) : new InProcessRoomDirectory());

    [Theory, MemberData(nameof(Directories))]
    public void ClientsAreSentToTheNodeWhereTheirRoomLives(string directory)
    {
        using var nodes = Nodes(directory);
        var a = nodes.Node("a");
        var b = nodes.Node("b");
        var host = nodes.Player(b, "host");
        host.net.CreateRoom(null, Player.Options);
        Assert.True(nodes.Run(() => host.net.InRoom));
        string room = host.RoomName!;
        Assert.StartsWith("b-", room);

        // A random join on A finds the room on B; a join by name on A is sent there too.
        var random = nodes.Player(a, "random");
        random.net.JoinRandomRoom();
        var named = nodes.Player(a, "named");
        Assert.True(nodes.Run(() => random.net.InRoom), string.Join(", ", random.events));
        named.net.JoinRoom(room);
        Assert.True(nodes.Run(() => named.net.InRoom && host.net.PlayerList.Count == 3), string.Join(", ", named.events));
        Assert.Equal(room, random.RoomName);
        Assert.Equal(room, named.RoomName);
        Assert.Equal(new[] { 1, 2, 3 }, host.net.PlayerList.Select(p => p.ActorNumber));
        Assert.Equal(1, b.RoomCount);
        Assert.Equal(0, a.RoomCount);
        // The hop to B is the client's own business: the game saw one connection and one join.
        Assert.Equal(new[] { "connected", "joined " + room }, random.events.Take(2));
        Assert.DoesNotContain(random.events, e => e.StartsWith("disconnected", StringComparison.Ordinal));

        // A name B holds is taken for A too.
        var rival = nodes.Player(a, "rival");
        rival.net.CreateRoom(room, Player.Options);
        Assert.True(nodes.Run(() => rival.events.Count > 1));
        Assert.Equal("join failed " + NetErrorCode.GameIdAlreadyExists, rival.events[^1]);
    }

    /// <summary>The in-process directory, with the answers a test changes.</summary>
    private class AlteredDirectory : IRoomDirectory
    {
        protected readonly InProcessRoomDirectory inner = new();
        public Task RegisterNodeAsync(DirectoryNode node) => inner.RegisterNodeAsync(node);
        public Task<bool> HeartbeatAsync(string nodeId) => inner.HeartbeatAsync(nodeId);
        public Task LeaveAsync(string nodeId) => inner.LeaveAsync(nodeId);
        public Task<ClaimResult> ClaimRoomAsync(RoomEntry entry) => inner.ClaimRoomAsync(entry);
        public Task UpdateRoomAsync(RoomEntry entry) => inner.UpdateRoomAsync(entry);
        public Task RemoveRoomAsync(string key, string nodeId) => inner.RemoveRoomAsync(key, nodeId);
        public virtual Task<RoomEntry?> FindRoomAsync(string key) => inner.FindRoomAsync(key);
        public virtual Task<RoomEntry?> JoinRandomAsync(string gameVersion, string askingNode) => inner.JoinRandomAsync(gameVersion, askingNode);
        public Task<DirectoryNode?> PickNodeAsync(string askingNode) => inner.PickNodeAsync(askingNode);
    }

    /// <summary>A directory that places every room asked for on the other of two nodes: the first asks, and each sends the client on to the other.</summary>
    private sealed class PingPongDirectory : AlteredDirectory
    {
        public readonly List<RoomServerHost> nodes = new();
        private int asked;

        public override Task<RoomEntry?> FindRoomAsync(string key)
        {
            var other = nodes[++asked % 2];
            return Task.FromResult<RoomEntry?>(new RoomEntry { Key = key, Name = key[(key.IndexOf('\n') + 1)..], GameVersion = "", NodeId = other.NodeId, Host = "127.0.0.1", Port = other.Port });
        }
    }

    [Fact]
    public void AClientFollowsAFewRedirectsAndThenFailsAsOneServerWould()
    {
        var pingPong = new PingPongDirectory();
        using var nodes = new Nodes(pingPong);
        pingPong.nodes.Add(nodes.Node("a"));
        pingPong.nodes.Add(nodes.Node("b"));
        var lost = nodes.Player(pingPong.nodes[0], "lost");
        lost.net.JoinRoom("nowhere");
        Assert.True(nodes.Run(() => lost.events.Count > 1));
        Assert.Equal(new[] { "connected", "join failed " + NetErrorCode.GameDoesNotExist }, lost.events);
        // Sent on three times and followed; the fourth time refused.
        int redirects = nodes.log.ToString().Split('\n').Count(line => line.Contains("\"peer.redirected\"", StringComparison.Ordinal));
        Assert.Equal(Platform.Net.Client.NetworkRoomClient.MaxRedirects + 1, redirects);
    }

    /// <summary>The in-process directory, with random joins answered only when the test lets them.</summary>
    private sealed class SlowDirectory : AlteredDirectory
    {
        public readonly TaskCompletionSource answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task<RoomEntry?> JoinRandomAsync(string gameVersion, string askingNode)
        {
            await answer.Task;
            return await inner.JoinRandomAsync(gameVersion, askingNode);
        }
    }

    [Fact]
    public void WhileTheDirectoryThinksAPeersNextRoomOperationIsRefusedAndOneThatLeftGetsNoAnswer()
    {
        var slow = new SlowDirectory();
        using var nodes = new Nodes(slow);
        var a = nodes.Node("a");
        var waiting = nodes.Player(a, "waiting");
        var gone = nodes.Player(a, "gone");
        waiting.net.JoinRandomRoom();
        gone.net.JoinRandomRoom();
        nodes.For(0.2);
        waiting.net.CreateRoom(null, Player.Options);      // too early: the random join is not answered yet
        Assert.True(nodes.Run(() => a.Stats.Refused == 1));
        gone.net.Disconnect();
        Assert.True(nodes.Run(() => a.PeerCount == 1));

        slow.answer.SetResult();
        Assert.True(nodes.Run(() => waiting.events.Count > 1));
        nodes.For(0.3);
        Assert.Equal(new[] { "connected", "random failed " + NetErrorCode.NoRandomMatchFound }, waiting.events);
        Assert.Equal(0, a.RoomCount);
        Assert.DoesNotContain("server.fault", nodes.log.ToString());
    }

    [Fact]
    public void ANodeFullOfRoomsSendsANewOneToANodeWithRoomToSpare()
    {
        using var nodes = Nodes("orleans");
        var full = nodes.Node("full");
        var spare = nodes.Node("spare");
        full.Settings.MaxRooms = 1;
        var first = nodes.Player(full, "first");
        first.net.CreateRoom(null, Player.Options);
        Assert.True(nodes.Run(() => first.net.InRoom));
        var second = nodes.Player(full, "second");
        second.net.CreateRoom(null, Player.Options);
        Assert.True(nodes.Run(() => second.net.InRoom), string.Join(", ", second.events));
        Assert.StartsWith("spare-", second.RoomName);
        Assert.Equal((1, 1), (full.RoomCount, spare.RoomCount));
    }

    [Theory, MemberData(nameof(Directories))]
    public async Task ANodeTheDirectoryForgotRegistersAgainAndPublishesItsRoomsTheNewOneIncluded(string directory)
    {
        using var nodes = Nodes(directory);
        var a = nodes.Node("a", leaseMs: 20_000);   // a heartbeat every 5 s: what brings the node back here is the claim below
        var host = nodes.Player(a, "host");
        var late = nodes.Player(a, "late");
        host.net.CreateRoom(null, Player.Options);
        Assert.True(nodes.Run(() => host.net.InRoom));
        string key = RoomEntry.KeyOf(nodes.version, host.RoomName!);
        Assert.Equal(a.NodeId, (await nodes.directory.FindRoomAsync(key))?.NodeId);

        // As a matchmaker starting afresh forgets every node: the room is gone from the directory. A room made now
        // opens all the same (the name is not "taken"), and the node registers again and publishes both.
        await nodes.directory.LeaveAsync(a.NodeId);
        Assert.Null(await nodes.directory.FindRoomAsync(key));
        late.net.CreateRoom(null, Player.Options);
        Assert.True(nodes.Run(() => late.net.InRoom), string.Join(", ", late.events));
        string lateKey = RoomEntry.KeyOf(nodes.version, late.RoomName!);
        RoomEntry? first = null, second = null;
        for (int i = 0; i < 60 && (first == null || second == null); i++)
        {
            await Task.Delay(50);
            first = await nodes.directory.FindRoomAsync(key);
            second = await nodes.directory.FindRoomAsync(lateKey);
        }
        Assert.Equal((a.NodeId, a.NodeId), (first?.NodeId, second?.NodeId));
        Assert.Contains("directory.node-unknown", nodes.log.ToString());
        // The word that the rooms were lost, late as it may be, does not undo their coming back.
        await Task.Delay(200);
        Assert.NotNull(await nodes.directory.FindRoomAsync(key));
        Assert.True(host.net.InRoom && late.net.InRoom);
    }

    public static TheoryData<string, bool> Stops => new()
    {
        { "in-process", true }, { "in-process", false }, { "orleans", true }, { "orleans", false },
    };

    [Theory, MemberData(nameof(Stops))]
    public async Task ANodeStoppedMidMatchSendsItsPlayersBackThroughTheDirectoryAndTheOtherNodesRoomsNeverNotice(string directory, bool crash)
    {
        using var nodes = Nodes(directory);
        var a = nodes.Node("a");
        var b = nodes.Node("b");
        // A match on each node, closed as a race start closes it; the players of B's came in through A.
        var onA = new[] { nodes.Player(a, "a1"), nodes.Player(a, "a2") };
        var onB = new[] { nodes.Player(a, "b1"), nodes.Player(a, "b2") };
        onA[0].net.CreateRoom(null, Player.Options);
        Assert.True(nodes.Run(() => onA[0].net.InRoom));
        onA[1].net.JoinRoom(onA[0].RoomName!);
        b.Settings.MaxRooms = 1;
        a.Settings.MaxRooms = 1;            // so that the next room is made on B
        onB[0].net.CreateRoom(null, Player.Options);
        Assert.True(nodes.Run(() => onB[0].net.InRoom && onA[1].net.InRoom), string.Join(", ", onB[0].events));
        string lostRoom = onB[0].RoomName!;
        Assert.StartsWith("b-", lostRoom);
        onB[1].net.JoinRoom(lostRoom);
        Assert.True(nodes.Run(() => onB[1].net.InRoom));
        a.Settings.MaxRooms = 10;
        foreach (var p in onA.Concat(onB)) p.streams = true;
        onA[0].net.CurrentRoom!.IsOpen = false;
        onB[0].net.CurrentRoom!.IsOpen = false;
        nodes.For(0.5);
        foreach (var p in onA) p.events.Clear();
        int streamedBefore = onA[1].streamed;
        var stoppedAt = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(onB[1].streamed > 0);

        foreach (var p in onB) p.recovers = true;
        if (crash) b.Crash();
        else b.Stop();
        Assert.True(nodes.Run(() => onB.All(p => p.RoomName?.StartsWith("a-", StringComparison.Ordinal) == true), seconds: 25), string.Join(" | ", onB.Select(p => string.Join(", ", p.events))));

        // B's players were told (or found out) and came back through A, into a room of A's: theirs is gone.
        foreach (var p in onB)
        {
            Assert.Contains("disconnected " + (crash ? DisconnectCause.ClientTimeout : DisconnectCause.DisconnectByServerLogic), p.events);
            Assert.StartsWith("a-", p.RoomName);
        }
        Assert.Null(await nodes.directory.FindRoomAsync(RoomEntry.KeyOf(nodes.version, lostRoom)));
        // A's match went on throughout: no one left or came, no master changed, the stream kept coming.
        nodes.For(0.5);
        Assert.Empty(onA.SelectMany(p => p.events));
        // The master streams 30 a second; half of that over the whole outage is the least a room that never noticed gets.
        double seconds = stoppedAt.Elapsed.TotalSeconds;
        Assert.True(onA[1].streamed - streamedBefore > 15 * seconds, $"{onA[1].streamed - streamedBefore} stream messages in {seconds:F1} s");
        Assert.Equal(1 + onB.Select(p => p.RoomName).Distinct().Count(), a.RoomCount);
    }
}
