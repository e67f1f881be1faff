using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;

namespace OutOfSight.Testing.Net;

/// <summary>Records the service events a client's components hear.</summary>
public sealed class EventLog : IRoomCallbacks
{
    public readonly List<string> events = new();
    public void OnConnectedToMaster() => events.Add("connected");
    public void OnDisconnected(DisconnectCause cause) => events.Add("disconnected " + cause);
    public void OnCreatedRoom() => events.Add("created");
    public void OnJoinedRoom() => events.Add("joined");
    public void OnJoinRoomFailed(short returnCode, string message) => events.Add("join failed " + returnCode);
    public void OnJoinRandomFailed(short returnCode, string message) => events.Add("random failed " + returnCode);
    public void OnLeftRoom() => events.Add("left");
    public void OnPlayerEnteredRoom(NetPlayer newPlayer) => events.Add("entered " + newPlayer.ActorNumber);
    public void OnPlayerLeftRoom(NetPlayer otherPlayer) => events.Add("player left " + otherPlayer.ActorNumber);
    public void OnMasterClientSwitched(NetPlayer newMasterClient) => events.Add("master " + newMasterClient.ActorNumber);
}

public sealed class NetClient
{
    public required Engine engine;
    public required LoopbackClient client;
    public required RoomNetwork net;
    public required EventLog log;

    /// <summary>Runs <paramref name="build"/> with this client's engine current (objects are made in it).</summary>
    public T In<T>(Func<T> build)
    {
        var previous = Engine.Current;
        engine.MakeCurrent();
        try { return build(); }
        finally { previous?.MakeCurrent(); }
    }
}

/// <summary>Several engines, one per client, over one loopback server whose clock advances with the frames.</summary>
public sealed class NetHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public double now;
    public readonly LoopbackServer server;
    public readonly List<NetClient> clients = new();

    public NetHarness() { server = new LoopbackServer(() => now); }

    public NetClient Add(string nick, float oneWayLatency = 0f)
    {
        var engine = new Engine();
        var net = engine.GetSystem<RoomNetwork>();
        var client = server.CreateClient(nick, oneWayLatency);
        net.Attach(client);
        var log = new EventLog();
        net.AddCallbackTarget(log);
        var c = new NetClient { engine = engine, client = client, net = net, log = log };
        clients.Add(c);
        return c;
    }

    /// <summary>Advances the clock and every engine by one frame, <paramref name="frames"/> times.</summary>
    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            now += FrameTime;
            foreach (var c in clients) c.engine.Frame(FrameTime);
        }
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Connects every client; the first creates a room, the others join it.</summary>
    public void JoinAll(RoomOptions? options = null)
    {
        foreach (var c in clients) c.net.ConnectUsingSettings();
        Run(3);
        clients[0].net.CreateRoom("room", options ?? new RoomOptions { MaxPlayers = 8 });
        Run(3);
        for (int i = 1; i < clients.Count; i++) { clients[i].net.JoinRoom("room"); Run(3); }
        Run(3);
    }

    public void Dispose()
    {
        foreach (var c in clients) c.engine.Dispose();
    }
}
