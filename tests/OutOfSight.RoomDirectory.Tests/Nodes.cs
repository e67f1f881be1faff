using System.Diagnostics;
using Orleans.TestingHost;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Net.Client;
using OutOfSight.RoomServer;

namespace OutOfSight.RoomDirectory.Tests;

/// <summary>An Orleans test cluster of two silos holding the directory's grains, shared by a test class.</summary>
public sealed class OrleansClusterFixture : IDisposable
{
    public TestCluster Cluster { get; }

    private sealed class Silos : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo) => silo.AddMemoryGrainStorage(DirectoryGrains.Storage);
    }

    public OrleansClusterFixture()
    {
        var builder = new TestClusterBuilder(2);
        builder.AddSiloBuilderConfigurator<Silos>();
        Cluster = builder.Build();
        Cluster.Deploy();
    }

    public void Dispose()
    {
        Cluster.StopAllSilos();
        Cluster.Dispose();
    }
}

/// <summary>
/// A game client of the tests over the network, with a plain way back into play: a lost connection is rejoined
/// through the entry node, a room gone is followed by a random join, and no room to join by a new one.
/// </summary>
public sealed class Player : IRoomServiceListener
{
    public readonly NetworkRoomClient net;
    public readonly List<string> events = new();
    public bool recovers, streams;
    public int streamed;
    private bool joinRandomWhenConnected;
    private readonly NetMessage stream = new() { Kind = NetMessageKind.Stream, ViewId = 1, DataLength = 8 };
    private double nextStream;

    public Player(int entryPort, string version, string name)
    {
        net = new NetworkRoomClient(new NetworkRoomSettings { Host = "127.0.0.1", Port = entryPort, DisconnectTimeoutMs = 3000 }) { GameVersion = version, NickName = name, Listener = this };
    }

    public static RoomOptions Options => new() { MaxPlayers = 4, IsOpen = true, IsVisible = true, PlayerTtl = 10_000 };

    public string? RoomName => net.InRoom ? net.CurrentRoom!.Name : null;

    public void Step(double now)
    {
        net.Service();
        if (streams && net.InRoom && net.MasterClient == net.LocalPlayer && now >= nextStream)
        {
            nextStream = now + 1.0 / 30;
            net.Send(stream, NetDelivery.Others);
        }
    }

    public void OnConnectedToMaster()
    {
        events.Add("connected");
        if (joinRandomWhenConnected) { joinRandomWhenConnected = false; net.JoinRandomRoom(); }
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        events.Add("disconnected " + cause);
        if (!recovers || net.ReconnectAndRejoin()) return;
        joinRandomWhenConnected = true;
        net.ConnectUsingSettings();
    }

    public void OnCreatedRoom() => events.Add("created");
    public void OnJoinedRoom() => events.Add("joined " + RoomName);

    public void OnJoinRoomFailed(short returnCode, string message)
    {
        events.Add("join failed " + returnCode);
        if (recovers) net.JoinRandomRoom();
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
        events.Add("random failed " + returnCode);
        if (recovers) net.CreateRoom(null, Options);
    }

    public void OnLeftRoom() => events.Add("left room");
    public void OnPlayerEnteredRoom(NetPlayer player) => events.Add("entered " + player.NickName);
    public void OnPlayerLeftRoom(NetPlayer player) => events.Add("left " + player.NickName);
    public void OnMasterClientSwitched(NetPlayer newMasterClient) => events.Add("master " + newMasterClient.NickName);

    public void OnMessage(NetMessage message)
    {
        if (message.Kind == NetMessageKind.Stream) streamed++;
    }
}

/// <summary>Room-server nodes on 127.0.0.1 around one directory, and their players, all stopped on dispose.</summary>
public sealed class Nodes : IDisposable
{
    private readonly List<RoomServerHost> hosts = new();
    private readonly List<Player> players = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    public readonly IRoomDirectory directory;
    /// <summary>A game version of this test's own, so that tests sharing a cluster never match each other's rooms.</summary>
    public readonly string version = "v-" + Guid.NewGuid().ToString("N")[..8];
    public readonly StringWriter log = new();

    public Nodes(IRoomDirectory directory) { this.directory = directory; }

    /// <param name="via">The node's own way to the directory (a silo of its own); none: the one every node here shares.</param>
    public RoomServerHost Node(string name, int leaseMs = 2000, IRoomDirectory? via = null)
    {
        var host = new RoomServerHost(new RoomServerSettings
        {
            Port = 0, BindAddress = "127.0.0.1", Discovery = false, NodeId = name + "-" + version[2..], NodeLeaseMs = leaseMs, DisconnectTimeoutMs = 3000,
        }, new RoomServerLog(TextWriter.Synchronized(log)), via ?? directory);
        Assert.True(host.Start());
        hosts.Add(host);
        return host;
    }

    public Player Player(RoomServerHost entry, string name)
    {
        var p = new Player(entry.Port, version, name);
        players.Add(p);
        p.net.ConnectUsingSettings();
        Assert.True(Run(() => p.net.IsConnectedAndReady), $"{name} did not connect");
        return p;
    }

    /// <summary>Services every player until <paramref name="done"/> holds or <paramref name="seconds"/> pass; whether it held.</summary>
    public bool Run(Func<bool> done, double seconds = 10)
    {
        double until = clock.Elapsed.TotalSeconds + seconds;
        while (true)
        {
            foreach (var p in players) p.Step(clock.Elapsed.TotalSeconds);
            if (done()) return true;
            if (clock.Elapsed.TotalSeconds > until) return false;
            Thread.Sleep(5);
        }
    }

    public void For(double seconds) => Run(() => false, seconds);

    public void Dispose()
    {
        foreach (var p in players) p.net.Dispose();
        foreach (var h in hosts) h.Stop();
    }
}
