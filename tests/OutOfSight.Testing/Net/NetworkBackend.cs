using System.Diagnostics;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Net.Client;
using OutOfSight.RoomServer;

namespace OutOfSight.Testing.Net;

/// <summary>
/// A room server on 127.0.0.1 (a free port) in this process, and network clients of it. After each frame it waits,
/// at most <see cref="SettleLimitMs"/>, until the server has received everything the clients sent and the clients
/// everything the server sent, so that a test steps frames as it does over the loopback.
/// </summary>
public sealed class NetworkBackend : INetBackend
{
    public const int SettleLimitMs = 2000;
    public readonly RoomServerHost host;
    public readonly StringWriter serverLog = new();
    private readonly List<NetworkRoomClient> created = new();

    public NetworkBackend(RoomServerSettings? settings = null)
    {
        settings ??= new RoomServerSettings();
        settings.Port = 0;
        settings.BindAddress = "127.0.0.1";
        settings.DisconnectTimeoutMs = Math.Min(settings.DisconnectTimeoutMs, 2000);
        host = new RoomServerHost(settings, new RoomServerLog(TextWriter.Synchronized(serverLog)));
        if (!host.Start()) throw new InvalidOperationException("the room server did not start: " + serverLog);
    }

    public string Name => "network";

    public NetworkRoomSettings ClientSettings(float oneWayLatency = 0f) => new()
    {
        Host = "127.0.0.1",
        Port = host.Port,
        DisconnectTimeoutMs = 2000,
        SimulatedMinLatencyMs = (int)(oneWayLatency * 1000),
        SimulatedMaxLatencyMs = (int)(oneWayLatency * 1000),
    };

    /// <summary>A client; the loopback's latency is not simulated (waiting for what is in flight makes frames take no time), tests that want it set the client's settings.</summary>
    public IRoomService CreateClient(string nick, float oneWayLatency) => Track(new NetworkRoomClient(ClientSettings()) { NickName = nick });

    public NetworkRoomClient Track(NetworkRoomClient client)
    {
        lock (created) created.Add(client);
        return client;
    }

    /// <summary>
    /// Frames pass in real time (a frame's worth of sleep after each) instead of waiting for what is in flight: for
    /// tests with simulated loss, where what was lost never arrives.
    /// </summary>
    public bool RealTime { get; set; }

    public void AfterFrame(IReadOnlyList<NetClient> clients)
    {
        if (RealTime) Thread.Sleep(TimeSpan.FromSeconds(NetHarness.FrameTime));
        else Settle();
    }

    /// <summary>Waits until the messages in flight between the clients and the server have arrived; false at the limit.</summary>
    public bool Settle(int limitMs = SettleLimitMs)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < limitMs)
        {
            long clientsSent = 0, clientsArrived = 0;
            lock (created)
                foreach (var c in created) { clientsSent += c.MessagesSent; clientsArrived += c.MessagesArrived; }
            if (host.Stats.Received >= clientsSent && clientsArrived >= host.Stats.Sent) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    public void LoseConnection(NetClient client, IReadOnlyList<NetClient> clients)
    {
        int before = host.PeerCount;
        ((NetworkRoomClient)client.service).SimulateConnectionLoss();
        var sw = Stopwatch.StartNew();
        while (host.PeerCount >= before && sw.ElapsedMilliseconds < 10_000) Thread.Sleep(10);
        Settle();
    }

    public void Dispose()
    {
        lock (created) foreach (var c in created) c.Dispose();
        host.Dispose();
    }
}
