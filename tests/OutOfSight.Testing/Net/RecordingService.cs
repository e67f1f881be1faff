using OutOfSight.Platform.Net;

namespace OutOfSight.Testing.Net;

/// <summary>
/// A room service that passes everything to another one, keeps the name of every remote call it sends and when each
/// rejoin was asked for, and can make the service unreachable: every attempt to get back then fails as a connection
/// that cannot be made.
/// </summary>
public sealed class RecordingService : IRoomService
{
    private readonly IRoomService inner;
    private readonly Func<double> clock;
    private int failuresToReport;
    public readonly List<string> sentCalls = new();
    /// <summary>The service's time of every call to <see cref="ReconnectAndRejoin"/>.</summary>
    public readonly List<double> rejoinsAsked = new();
    /// <summary>While set, connecting and rejoining fail (the network is down).</summary>
    public bool unreachable;

    public RecordingService(IRoomService inner, Func<double>? clock = null)
    {
        this.inner = inner;
        this.clock = clock ?? (() => inner.ServerTime);
    }

    /// <summary>How many times the remote call <paramref name="method"/> went out.</summary>
    public int Sent(string method)
    {
        int n = 0;
        foreach (var c in sentCalls) if (c == method) n++;
        return n;
    }

    public IRoomServiceListener? Listener { get => inner.Listener; set => inner.Listener = value; }
    public string GameVersion { get => inner.GameVersion; set => inner.GameVersion = value; }
    public string NickName { get => inner.NickName; set => inner.NickName = value; }
    public string UserId => inner.UserId;
    public bool IsConnected => inner.IsConnected;
    public bool IsConnectedAndReady => inner.IsConnectedAndReady;
    public bool InRoom => inner.InRoom;
    public INetRoom? CurrentRoom => inner.CurrentRoom;
    public NetPlayer? LocalPlayer => inner.LocalPlayer;
    public IReadOnlyList<NetPlayer> PlayerList => inner.PlayerList;
    public NetPlayer? MasterClient => inner.MasterClient;
    public double ServerTime => inner.ServerTime;
    public int RoundTripTime => inner.RoundTripTime;
    public bool ConnectUsingSettings() => unreachable ? Fail() : inner.ConnectUsingSettings();
    public void Disconnect() => inner.Disconnect();
    public bool JoinRandomRoom() => inner.JoinRandomRoom();
    public bool CreateRoom(string? name, RoomOptions options) => inner.CreateRoom(name, options);
    public bool JoinRoom(string name) => inner.JoinRoom(name);
    public bool ReconnectAndRejoin()
    {
        rejoinsAsked.Add(clock());
        return unreachable ? Fail() : inner.ReconnectAndRejoin();
    }

    /// <summary>The attempt is under way; the next <see cref="Service"/> reports that it failed.</summary>
    private bool Fail()
    {
        failuresToReport++;
        return true;
    }
    public bool LeaveRoom(bool becomeInactive = true) => inner.LeaveRoom(becomeInactive);
    public bool SetMasterClient(NetPlayer player) => inner.SetMasterClient(player);
    public void RemoveFromCache(int viewId) => inner.RemoveFromCache(viewId);
    public void Service()
    {
        inner.Service();
        for (; failuresToReport > 0; failuresToReport--) Listener?.OnDisconnected(DisconnectCause.ExceptionOnConnect);
    }

    public void Send(NetMessage message, NetDelivery delivery, bool cacheForLateJoiners = false)
    {
        if (message.Kind == NetMessageKind.Rpc && inner.InRoom) sentCalls.Add(message.Name ?? "");
        inner.Send(message, delivery, cacheForLateJoiners);
    }
}
