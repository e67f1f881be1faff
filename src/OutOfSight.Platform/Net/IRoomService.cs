namespace OutOfSight.Platform.Net;

/// <summary>
/// A client of a room-based multiplayer service: connection, rooms, members, the master client, messages between
/// members, the service's clock and the round-trip time. Everything it reports goes to its listener from
/// <see cref="Service"/>, which the engine calls once per frame on the main thread.
/// </summary>
public interface IRoomService
{
    IRoomServiceListener? Listener { get; set; }

    string GameVersion { get; set; }
    string NickName { get; set; }
    string UserId { get; }

    bool IsConnected { get; }
    /// <summary>Connected to the master server and ready for room operations.</summary>
    bool IsConnectedAndReady { get; }
    bool InRoom { get; }
    INetRoom? CurrentRoom { get; }
    NetPlayer? LocalPlayer { get; }
    /// <summary>The active members of the current room, ordered by actor number.</summary>
    IReadOnlyList<NetPlayer> PlayerList { get; }
    NetPlayer? MasterClient { get; }

    /// <summary>The service's clock, in seconds, the same for every member.</summary>
    double ServerTime { get; }
    /// <summary>Round-trip time to the service, in milliseconds.</summary>
    int RoundTripTime { get; }

    bool ConnectUsingSettings();
    void Disconnect();
    bool JoinRandomRoom();
    /// <summary>Creates a room and joins it; a null name lets the service name it.</summary>
    bool CreateRoom(string? name, RoomOptions options);
    bool JoinRoom(string name);
    /// <summary>Connects again (when needed) and rejoins the last room with the same actor number, within its player time-to-live.</summary>
    bool ReconnectAndRejoin();
    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the room keeps the member for its player time-to-live.</summary>
    bool LeaveRoom(bool becomeInactive = true);
    /// <summary>Makes another member the master client; every member is told.</summary>
    bool SetMasterClient(NetPlayer player);

    /// <summary>Sends a message; the service may reuse <paramref name="message"/> once this returns.</summary>
    void Send(NetMessage message, NetDelivery delivery, bool cacheForLateJoiners = false);
    /// <summary>Removes the cached messages of a networked object (its instantiation) from the room.</summary>
    void RemoveFromCache(int viewId);

    /// <summary>Delivers what has arrived to the listener.</summary>
    void Service();
}
