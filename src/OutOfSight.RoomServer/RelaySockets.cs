using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace OutOfSight.RoomServer;

/// <summary>
/// The server's sockets: one or more LiteNetLib managers sharing one port, each with its own receiving thread and its
/// own thread that sends what is queued. The system hands each client's packets to one of them (by its address, so
/// always the same one), and what is relayed to a member leaves through the member's own manager: one thread no longer
/// carries every send of the server. A member in any room may sit on any of them; the rooms' rules do not change.
/// </summary>
internal sealed class RelaySockets
{
    private readonly NetManager[] managers;
    private readonly List<NetPeer> scratch = new();

    private RelaySockets(NetManager[] managers, int port)
    {
        this.managers = managers;
        Port = port;
    }

    public int Port { get; }
    public int Count => managers.Length;
    public bool IsRunning => managers[0].IsRunning;

    public int ConnectedPeersCount
    {
        get { int n = 0; foreach (var m in managers) n += m.ConnectedPeersCount; return n; }
    }

    /// <summary>
    /// The sockets a server takes when its settings leave it to the server: one for every three processors, at most
    /// eight, where the system shares a port among them. Each socket's sending thread carries a share of the sends,
    /// the thread that runs out first at 500 rooms.
    /// </summary>
    public static int DefaultCount() => OperatingSystem.IsLinux() ? Math.Clamp(Environment.ProcessorCount / 3, 1, 8) : 1;

    /// <summary>Binds the sockets; null when the port is taken or cannot be bound.</summary>
    public static RelaySockets? Start(INetEventListener listener, RoomServerSettings settings)
    {
        int count = settings.RelayThreads > 0 ? settings.RelayThreads : DefaultCount();
        var bind = IPAddress.Parse(settings.BindAddress);
        if (count == 1)
        {
            var single = Create(listener, settings, share: false);
            return single.Start(bind, IPAddress.IPv6Any, settings.Port) ? new RelaySockets(new[] { single }, single.LocalPort) : null;
        }
        // A few tries: a free port found with settings.Port == 0 may be taken by someone else before it is shared.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            // The port is first taken by a socket that shares nothing: a port someone else holds is refused here (as
            // with a single socket), and the free one the system picks for 0 is one nobody shares.
            int port;
            using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                try { probe.Bind(new IPEndPoint(bind, settings.Port)); }
                catch (SocketException) { return null; }
                port = ((IPEndPoint)probe.LocalEndPoint!).Port;
            }
            var started = new List<NetManager>();
            for (int i = 0; i < count; i++)
            {
                var m = Create(listener, settings, share: true);
                if (!m.Start(bind, IPAddress.IPv6Any, port)) break;
                started.Add(m);
            }
            if (started.Count == count) return new RelaySockets(started.ToArray(), port);
            foreach (var m in started) m.Stop(false);
            if (settings.Port != 0) return null;
        }
        return null;
    }

    private static NetManager Create(INetEventListener listener, RoomServerSettings settings, bool share) => new(listener)
    {
        UnsyncedEvents = true,
        ChannelsCount = Protocol.Wire.ChannelCount,
        DisconnectTimeout = settings.DisconnectTimeoutMs,
        // Every socket answers discovery: the system may hand a request to any of them.
        UnconnectedMessagesEnabled = settings.Discovery,
        BroadcastReceiveEnabled = settings.Discovery,
        IPv6Enabled = false,
        AutoRecycle = true,
        // The library's direct system calls stay off: in this version their receiving makes an address object for
        // every datagram, where the managed path finds the peer by its cached address and allocates nothing.
        UseNativeSockets = false,
        ReuseAddress = share,
        UpdateTime = 1,
        // Packets waiting to be sent come from the pool; a pool as large as the traffic in flight keeps relaying allocation-free.
        PacketPoolSize = 20_000,
    };

    /// <summary>Stops every socket; without <paramref name="sendDisconnectMessages"/> the peers hear nothing, as after a crash.</summary>
    public void Stop(bool sendDisconnectMessages = true)
    {
        foreach (var m in managers) m.Stop(sendDisconnectMessages);
    }

    /// <summary>Wakes every socket's thread to send what is queued now.</summary>
    public void TriggerUpdate()
    {
        foreach (var m in managers) m.TriggerUpdate();
    }

    public void SendUnconnectedMessage(ReadOnlySpan<byte> data, IPEndPoint to) => managers[0].SendUnconnectedMessage(data, to);

    /// <summary>Adds the connected peers of every socket to <paramref name="into"/>.</summary>
    public void GetConnectedPeers(List<NetPeer> into)
    {
        foreach (var m in managers)
        {
            scratch.Clear();
            m.GetConnectedPeers(scratch);
            into.AddRange(scratch);
        }
        scratch.Clear();
    }
}
