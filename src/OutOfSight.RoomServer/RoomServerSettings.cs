namespace OutOfSight.RoomServer;

/// <summary>Where the room server listens and the limits it holds every peer to. docs/roomserver.md explains each.</summary>
public sealed partial class RoomServerSettings
{
    /// <summary>UDP port; 0 picks a free one (see <see cref="RoomServerHost.Port"/>).</summary>
    public int Port { get; set; } = 27960;
    public string BindAddress { get; set; } = "0.0.0.0";
    /// <summary>The name discovery answers with.</summary>
    public string ServerName { get; set; } = "Out of Sight room server";
    /// <summary>Answer LAN discovery requests.</summary>
    public bool Discovery { get; set; } = true;

    public int MaxPeers { get; set; } = 5000;
    public int MaxRooms { get; set; } = 1000;
    /// <summary>Members of a room, inactive ones included; a room asking for more (or for no limit) gets this many.</summary>
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>Bytes of one reliable message (remote call, instantiation, room operation).</summary>
    public int MaxMessageBytes { get; set; } = 4096;
    /// <summary>Bytes of one state-stream message.</summary>
    public int MaxStreamBytes { get; set; } = 512;
    /// <summary>Messages a second a peer may send, on average; more are dropped.</summary>
    public int MessagesPerSecond { get; set; } = 300;
    /// <summary>Messages a peer may send at once above the average.</summary>
    public int MessageBurst { get; set; } = 300;
    /// <summary>Dropped messages (over the rate, or malformed) within one second that get a peer disconnected.</summary>
    public int KickAfterDroppedPerSecond { get; set; } = 300;
    /// <summary>Messages a room keeps for late joiners (instantiations, ownership, the scene).</summary>
    public int MaxCachedPerRoom { get; set; } = 512;
    /// <summary>Bytes of the messages a room keeps for late joiners, all together.</summary>
    public int MaxCachedBytesPerRoom { get; set; } = 256 * 1024;
    /// <summary>Longest player or empty-room time-to-live a client may ask for, in milliseconds; longer ones get this.</summary>
    public int MaxRoomTtlMs { get; set; } = 300_000;
    /// <summary>Networked objects a room tracks the owners of.</summary>
    public int MaxViewsPerRoom { get; set; } = 4096;
    /// <summary>Milliseconds without a packet before a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>
    /// Sockets, each with its own receiving and sending thread, that share the port (0: one for every three processors,
    /// at most eight, on Linux; one elsewhere). The system hands each client's packets to one of them.
    /// </summary>
    public int RelayThreads { get; set; }
    /// <summary>Write a log line for each room event (joins, leaves, master changes); errors and kicks are always written.</summary>
    public bool Verbose { get; set; } = true;

    /// <summary>The first setting out of its range, or null when all are fine.</summary>
    public string? Problem()
    {
        if (Port is < 0 or > 65535) return $"port {Port} is not between 0 and 65535";
        if (!System.Net.IPAddress.TryParse(BindAddress, out _)) return $"bind address '{BindAddress}' is not an IP address";
        if (MaxPeers < 1) return "max-peers must be at least 1";
        if (MaxRooms < 1) return "max-rooms must be at least 1";
        if (MaxPlayersPerRoom is < 1 or > 255) return "max-players must be between 1 and 255";
        if (MaxMessageBytes < 64) return "max-message-bytes must be at least 64";
        if (MaxStreamBytes < 32) return "max-stream-bytes must be at least 32";
        if (MessagesPerSecond < 1 || MessageBurst < 1) return "the message rate and burst must be at least 1";
        if (KickAfterDroppedPerSecond < 1) return "kick-after-dropped must be at least 1";
        if (MaxCachedPerRoom < 1 || MaxCachedBytesPerRoom < 1 || MaxViewsPerRoom < 1) return "the cache and view limits must be at least 1";
        if (MaxRoomTtlMs < 0) return "max-room-ttl must not be negative";
        if (RelayThreads is < 0 or > 64) return "threads must be between 0 (the server's choice) and 64";
        if (DisconnectTimeoutMs < 100) return "disconnect-timeout must be at least 100 ms";
        return ClusterProblem();
    }
}
