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
    public required IRoomService service;
    public required RoomNetwork net;
    public required EventLog log;

    /// <summary>The loopback client, when the harness runs over the loopback.</summary>
    public LoopbackClient client => service as LoopbackClient ?? throw new InvalidOperationException("this client is not a loopback client");

    /// <summary>An object of this client's scene with a network view of the given id and a <typeparamref name="T"/>.</summary>
    public T SceneView<T>(int viewId) where T : Component, new() => In(() =>
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        go.AddComponent<NetworkView>().viewID = viewId;
        var component = go.AddComponent<T>();
        go.SetActive(true);
        return component;
    });

    /// <summary>Runs <paramref name="build"/> with this client's engine current (objects are made in it).</summary>
    public T In<T>(Func<T> build)
    {
        var previous = Engine.Current;
        engine.MakeCurrent();
        try { return build(); }
        finally { previous?.MakeCurrent(); }
    }
}

/// <summary>What the harness's clients talk through: the in-process loopback or a room server over real sockets.</summary>
public interface INetBackend : IDisposable
{
    string Name { get; }
    IRoomService CreateClient(string nick, float oneWayLatency);
    /// <summary>Called after every frame: waits (with a limit) until what was sent has arrived.</summary>
    void AfterFrame(IReadOnlyList<NetClient> clients);
    /// <summary>Breaks a client's connection as a vanished network would, and waits until the service has noticed.</summary>
    void LoseConnection(NetClient client, IReadOnlyList<NetClient> clients);
}

/// <summary>The loopback server, its clock advanced by the harness's frames.</summary>
public sealed class LoopbackBackend : INetBackend
{
    public readonly LoopbackServer server;
    public LoopbackBackend(Func<double> clock) { server = new LoopbackServer(clock); }
    public string Name => "loopback";
    public IRoomService CreateClient(string nick, float oneWayLatency) => server.CreateClient(nick, oneWayLatency);
    public void AfterFrame(IReadOnlyList<NetClient> clients) { }
    public void LoseConnection(NetClient client, IReadOnlyList<NetClient> clients) => client.client.SimulateConnectionLoss();
    public void Dispose() { }
}

/// <summary>Several engines, one per client, over one room service (the loopback unless a backend is given).</summary>
public sealed class NetHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public double now;
    public readonly INetBackend backend;
    public readonly List<NetClient> clients = new();

    public NetHarness() { backend = new LoopbackBackend(() => now); }

    /// <param name="backend">Builds the backend; it is given the harness's clock (the loopback's time).</param>
    public NetHarness(Func<Func<double>, INetBackend> backend) { this.backend = backend(() => now); }

    /// <summary>The loopback server, when the harness runs over the loopback.</summary>
    public LoopbackServer server => (backend as LoopbackBackend)?.server ?? throw new InvalidOperationException("the harness does not run over the loopback");
    public bool IsLoopback => backend is LoopbackBackend;

    public NetClient Add(string nick, float oneWayLatency = 0f)
    {
        var engine = new Engine();
        var net = engine.GetSystem<RoomNetwork>();
        var service = backend.CreateClient(nick, oneWayLatency);
        net.Attach(service);
        var log = new EventLog();
        net.AddCallbackTarget(log);
        var c = new NetClient { engine = engine, service = service, net = net, log = log };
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
            backend.AfterFrame(clients);
        }
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Breaks <paramref name="client"/>'s connection without a goodbye; the service notices as it would a vanished network.</summary>
    public void LoseConnection(NetClient client) => backend.LoseConnection(client, clients);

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
        foreach (var c in clients) (c.service as IDisposable)?.Dispose();
        backend.Dispose();
    }
}
