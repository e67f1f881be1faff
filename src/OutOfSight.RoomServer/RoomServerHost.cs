using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using OutOfSight.RoomServer.Protocol;

namespace OutOfSight.RoomServer;

/// <summary>A connected peer and what the server keeps about it.</summary>
internal sealed class PeerState
{
    public required NetPeer Peer;
    public required string GameVersion;
    public required string UserId;
    public required string NickName;
    public Room? Room;
    public Member? Member;
    public double Tokens;
    public double LastRefill;
    /// <summary>Messages dropped (over the rate or malformed) within the current second.</summary>
    public int DroppedThisSecond;
    public bool Kicked;
    public bool Welcomed;
}

/// <summary>
/// The room server: rooms matched by game version, actor numbers, the master client and its hand-over, inactive
/// members kept for the player time-to-live, remote calls, the per-object state stream, networked objects with their
/// owners, scene loads and the server clock. It routes; the match itself is the master client's. Everything a peer
/// sends is checked (sizes, ids, ownership, the master's rights, the message rate) and what fails is dropped and
/// counted; a peer that keeps sending what is dropped is disconnected. Run it with <see cref="Start"/>, in its own
/// program or inside the game for LAN play; <see cref="Stop"/> ends it.
/// </summary>
public sealed partial class RoomServerHost : INetEventListener, IDisposable
{
    private readonly RoomServerSettings settings;
    private readonly RoomServerLog log;
    private readonly RoomsLock gate = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<string, Room> rooms = new();
    private readonly List<Room> roomOrder = new();
    private readonly WireWriter writer = new(1024);
    // The relay's buffers are each thread's own: streams are relayed on several threads at once.
    [ThreadStatic] private static WireWriter? threadRelayWriter;
    [ThreadStatic] private static int[]? threadViewIds;
    private static WireWriter RelayWriter => threadRelayWriter ??= new WireWriter(1024);
    private readonly List<NetPeer> connectedPeers = new();
    private RelaySockets? manager;
    private Timer? housekeeping;
    private int roomCounter;
    private double lastSecond;
    private int discoveryRepliesThisSecond;
    private const int MaxDiscoveryRepliesPerSecond = 50;

    /// <param name="directory">Where the rooms of every node are listed; none: this server alone (an in-process directory of its own).</param>
    public RoomServerHost(RoomServerSettings? settings = null, RoomServerLog? log = null, IRoomDirectory? directory = null)
    {
        this.settings = settings ?? new RoomServerSettings();
        this.log = log ?? RoomServerLog.Console;
        this.directory = directory ?? new InProcessRoomDirectory();
        ownsDirectory = directory == null;
    }

    public RoomServerSettings Settings => settings;
    public RoomServerStats Stats { get; } = new();
    public bool IsRunning => manager?.IsRunning ?? false;
    /// <summary>The port the server listens on (the one picked when the settings asked for 0).</summary>
    public int Port => manager?.Port ?? 0;
    /// <summary>Seconds since the server started: the clock every member shares.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    public int RoomCount { get { using (gate.Exclusive()) return rooms.Count; } }
    public int PeerCount => manager?.ConnectedPeersCount ?? 0;
    /// <summary>The sockets (each with its threads) the server relays through.</summary>
    public int RelayThreads => manager?.Count ?? 0;

    /// <summary>Starts listening; false (with an error logged) when the settings are wrong or the port is taken.</summary>
    public bool Start()
    {
        if (IsRunning) return true;
        var problem = settings.Problem();
        if (problem != null) { log.Error("settings.invalid", ("problem", problem)); return false; }
        manager = RelaySockets.Start(this, settings);
        if (manager == null)
        {
            log.Error("server.start-failed", ("bind", settings.BindAddress), ("port", settings.Port));
            return false;
        }
        housekeeping = new Timer(_ => Housekeeping(), null, 50, 50);
        JoinDirectory();
        log.Info("server.started", ("bind", settings.BindAddress), ("port", Port), ("maxRooms", settings.MaxRooms), ("maxPeers", settings.MaxPeers), ("threads", manager.Count));
        return true;
    }

    /// <summary>Disconnects every peer and closes the socket.</summary>
    public void Stop()
    {
        var m = manager;
        if (m == null) return;
        LeaveDirectory();
        housekeeping?.Dispose();
        housekeeping = null;
        m.Stop();
        using (gate.Exclusive())
        {
            manager = null;
            rooms.Clear();
            roomOrder.Clear();
        }
        log.Info("server.stopped", ("relayed", Stats.Relayed), ("malformed", Stats.Malformed), ("refused", Stats.Refused), ("kicked", Stats.Kicked));
    }

    public void Dispose() => Stop();

    // ---------------- connections ----------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var hello = ConnectRequest.Read(request.Data.GetRemainingBytesSpan());
        if (hello == null) { Interlocked.Increment(ref Stats.malformed); request.RejectForce(); return; }
        var h = hello.Value;
        if (h.Protocol != Wire.ProtocolVersion)
        {
            log.Warn("peer.protocol-mismatch", ("from", request.RemoteEndPoint), ("protocol", (int)h.Protocol));
            request.Reject(new[] { (byte)RejectReason.ProtocolMismatch });
            Stats.AddReceived();
            return;
        }
        if ((manager?.ConnectedPeersCount ?? 0) >= settings.MaxPeers)
        {
            log.Warn("peer.server-full", ("from", request.RemoteEndPoint));
            request.Reject(new[] { (byte)RejectReason.ServerFull });
            Stats.AddReceived();
            return;
        }
        var peer = request.Accept();
        using (gate.Exclusive())
        {
            peer.Tag ??= new PeerState
            {
                Peer = peer, GameVersion = h.GameVersion, UserId = h.UserId, NickName = h.NickName,
                Tokens = settings.MessageBurst, LastRefill = Now,
            };
            Welcome((PeerState)peer.Tag);
        }
        peer.NetManager.TriggerUpdate();
    }

    // The connected event may come before the request's handler has tagged the peer, or after: whichever comes
    // second sends the welcome.
    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        using (gate.Exclusive()) if (peer.Tag is PeerState p) Welcome(p);
        peer.NetManager.TriggerUpdate();
    }

    private void Welcome(PeerState p)
    {
        if (p.Welcomed) return;
        p.Welcomed = true;
        writer.Reset().Op(Op.Welcome);
        writer.Double(Now);
        Send(p, writer);
        Stats.AddReceived();
        if (settings.Verbose) log.Info("peer.connected", ("peer", p.Peer.Id), ("from", p.Peer.ToString()), ("user", p.UserId), ("version", p.GameVersion));
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        using (gate.Exclusive())
        {
            if (peer.Tag is not PeerState p) return;
            if (p.Room != null) Leave(p, becomeInactive: true);
            peer.Tag = null;
            // A goodbye is a message the peer sent; a time-out is not.
            if (info.Reason == DisconnectReason.RemoteConnectionClose) Stats.AddReceived();
            if (settings.Verbose) log.Info("peer.disconnected", ("peer", peer.Id), ("reason", info.Reason.ToString()));
        }
        peer.NetManager.TriggerUpdate();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        log.Warn("socket.error", ("from", endPoint), ("error", socketError.ToString()));

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (!settings.Discovery || !DiscoveryReply.IsRequest(reader.GetRemainingBytesSpan())) return;
        int open = 0, count, peers;
        using (gate.Exclusive())
        {
            // Answers are bounded, so that forged requests cannot turn the server into a source of traffic.
            if (++discoveryRepliesThisSecond > MaxDiscoveryRepliesPerSecond) return;
            foreach (var r in roomOrder) if (r.IsOpen && r.IsVisible && !r.IsFull) open++;
            count = rooms.Count;
            peers = manager?.ConnectedPeersCount ?? 0;
        }
        var w = new WireWriter(64);
        new DiscoveryReply(settings.ServerName, Port, count, open, peers).Write(w);
        manager?.SendUnconnectedMessage(w.Span, remoteEndPoint);
    }

    // ---------------- messages ----------------

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        // The stream only reads the rooms: it is relayed beside the streams other sockets' threads relay.
        bool isStream = IsStream(data);
        bool stream = deliveryMethod == DeliveryMethod.Unreliable && isStream;
        PeerState? kicked = null;
        using (stream ? gate.Shared() : gate.Exclusive())
        {
            if (peer.Tag is PeerState p && !p.Kicked)
            {
                if (!TakeToken(p)) Drop(p, ref Stats.rateLimited, "rate");
                else if (data.Length == 0 || data.Length > (isStream ? settings.MaxStreamBytes : settings.MaxMessageBytes))
                    Drop(p, ref Stats.malformed, "size");
                else
                {
                    bool ok;
                    try { ok = Handle(p, data, deliveryMethod); }
                    catch (Exception e)
                    {
                        // A fault of ours must not take the server down with it: the message is dropped and the fault named.
                        log.Error("server.fault", ("peer", peer.Id), ("op", data[0]), ("exception", e.ToString()));
                        ok = false;
                    }
                    if (!ok) Drop(p, ref Stats.malformed, "malformed");
                }
                if (p.Kicked) kicked = p;
                // Counted once handled, so that a received count never runs ahead of the answers it causes.
                Stats.AddReceived();
            }
        }
        // Disconnected only once the message is done with: the library reports the disconnection on this thread at
        // once, and the member's leaving must neither happen under a handler still using it nor under the shared lock.
        kicked?.Peer.Disconnect();
        Stats.AddHandlerAllocated(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        // The library's own thread sends what was queued every millisecond; waking it for every message would make it
        // walk every peer once a message, which is what stops a server full of rooms.
    }

    private static bool IsStream(ReadOnlySpan<byte> data) =>
        data.Length > RelayHeader.ForwardedFrom && data[0] == (byte)Op.Relay && data[RelayHeader.ForwardedFrom] == (byte)RelayKind.Stream;

    private bool TakeToken(PeerState p)
    {
        double now = Now;
        p.Tokens = Math.Min(settings.MessageBurst, p.Tokens + (now - p.LastRefill) * settings.MessagesPerSecond);
        p.LastRefill = now;
        if (p.Tokens < 1) return false;
        p.Tokens -= 1;
        return true;
    }

    private void Drop(PeerState p, ref long counter, string why)
    {
        Interlocked.Increment(ref counter);
        if (++p.DroppedThisSecond == 1) log.Warn("peer.dropped-message", ("peer", p.Peer.Id), ("why", why));
        KickIfOverLimit(p, why);
    }

    /// <summary>Refuses a well-formed message the peer may not send; false never, so that it is not counted as malformed too.</summary>
    private bool Refuse(PeerState p, string what)
    {
        Interlocked.Increment(ref Stats.refused);
        if (++p.DroppedThisSecond == 1) log.Warn("peer.refused", ("peer", p.Peer.Id), ("actor", p.Member?.Actor ?? 0), ("what", what));
        KickIfOverLimit(p, what);
        return true;
    }

    /// <summary>Marks a peer whose dropped and refused messages of this second reach the limit; the receive handler disconnects it.</summary>
    private void KickIfOverLimit(PeerState p, string why)
    {
        if (p.Kicked || p.DroppedThisSecond < settings.KickAfterDroppedPerSecond) return;
        p.Kicked = true;
        Interlocked.Increment(ref Stats.kicked);
        log.Warn("peer.kicked", ("peer", p.Peer.Id), ("user", p.UserId), ("why", why));
    }

    private bool Handle(PeerState p, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        var r = new WireReader(data);
        var op = (Op)r.Byte();
        // Unreliable packets carry the state stream and the clock samples only.
        bool unreliable = method == DeliveryMethod.Unreliable;
        if (unreliable && op != Op.Relay && op != Op.TimeRequest) return false;
        switch (op)
        {
            case Op.Relay: return Relay(p, data, ref r, unreliable);
            case Op.JoinRandom:
                if (!r.Done) return false;
                JoinRandom(p);
                return true;
            case Op.JoinRandomAt:
            {
                string name = r.Text(Wire.MaxNameChars);
                if (!r.Done) return false;
                JoinRandomAt(p, name);
                return true;
            }
            case Op.CreateRoom:
            {
                string? name = r.String(Wire.MaxNameChars);
                byte max = r.Byte();
                bool visible = r.Bool(), open = r.Bool();
                int ttl = r.Int(), emptyTtl = r.Int();
                if (!r.Done || (name != null && name.Length == 0)) return false;
                CreateRoom(p, name, max, visible, open, ttl, emptyTtl);
                return true;
            }
            case Op.JoinRoom:
            case Op.Rejoin:
            {
                string name = r.Text(Wire.MaxNameChars);
                var token = r.Bytes(Wire.RejoinTokenBytes);
                if (!r.Done) return false;
                JoinRoom(p, name, rejoinOnly: op == Op.Rejoin, token);
                return true;
            }
            case Op.LeaveRoom:
            {
                bool inactive = r.Bool();
                if (!r.Done) return false;
                if (p.Room != null) Leave(p, inactive);
                return true;
            }
            case Op.SetMaster:
            {
                int actor = r.Int();
                if (!r.Done) return false;
                SetMaster(p, actor);
                return true;
            }
            case Op.SetRoomProps:
            {
                bool open = r.Bool(), visible = r.Bool();
                int ttl = r.Int();
                if (!r.Done) return false;
                SetRoomProps(p, open, visible, ttl);
                return true;
            }
            case Op.SetNick:
            {
                string nick = r.Text(Wire.MaxNameChars);
                if (!r.Done) return false;
                p.NickName = nick;
                if (p.Member != null && p.Room != null)
                {
                    p.Member.NickName = nick;
                    writer.Reset().Op(Op.NickChanged);
                    writer.Int(p.Member.Actor);
                    writer.String(nick);
                    SendToRoom(p.Room, writer, except: p);
                }
                return true;
            }
            case Op.RemoveCache:
            {
                int viewId = r.Int();
                if (!r.Done) return false;
                var room = p.Room;
                if (room == null) return true;
                int actor = p.Member!.Actor;
                bool mayRemove = viewId == Wire.SceneLoadViewId ? actor == room.MasterActor : room.Controls(actor, viewId) || actor == room.MasterActor;
                if (!mayRemove) return Refuse(p, "remove-cache");
                room.RemoveCached(viewId);
                return true;
            }
            case Op.TimeRequest:
            {
                double clientTime = r.Double();
                if (!r.Done) return false;
                writer.Reset().Op(Op.TimeReply);
                writer.Double(clientTime);
                writer.Double(Now);
                ((LiteNetPeer)p.Peer).Send(writer.Span, DeliveryMethod.Unreliable);
                Stats.AddSent(1);
                return true;
            }
            default:
                return false;
        }
    }

    // ---------------- rooms ----------------

    private static string KeyOf(string version, string name) => version + "\n" + name;

    private void JoinFailed(PeerState p, JoinKind kind, short code, string message)
    {
        writer.Reset().Op(Op.JoinFailed);
        writer.Byte((byte)kind);
        writer.Short(code);
        writer.String(message);
        Send(p, writer);
    }

    private void JoinRandom(PeerState p)
    {
        if (p.Room != null || IsAsking(p)) { Refuse(p, "join-in-room"); return; }
        foreach (var r in roomOrder)
        {
            if (r.GameVersion != p.GameVersion) continue;
            ExpireInactive(r, Now);
            if (r.IsOpen && r.IsVisible && !r.IsFull) { Join(p, r, created: false); return; }
        }
        JoinRandomElsewhere(p);
    }

    private void CreateRoom(PeerState p, string? name, byte maxPlayers, bool visible, bool open, int ttl, int emptyTtl)
    {
        if (p.Room != null || IsAsking(p)) { Refuse(p, "create-in-room"); return; }
        if (rooms.Count >= settings.MaxRooms) { CreateElsewhere(p); return; }
        if (name == null)
        {
            do name = RoomNamePrefix + "room-" + (++roomCounter); while (rooms.ContainsKey(KeyOf(p.GameVersion, name)));
        }
        var key = KeyOf(p.GameVersion, name);
        if (rooms.ContainsKey(key)) { JoinFailed(p, JoinKind.Named, ErrorCodes.GameIdAlreadyExists, "A game with the specified id already exist."); return; }
        ClaimThenOpen(p, key, name, maxPlayers, visible, open, ttl, emptyTtl);
    }

    /// <summary>Opens a room whose name the directory gave this node, and lets its creator in.</summary>
    private void OpenRoom(PeerState p, string key, string name, byte maxPlayers, bool visible, bool open, int ttl, int emptyTtl)
    {
        int cap = settings.MaxPlayersPerRoom;
        var room = new Room
        {
            Key = key, Name = name, GameVersion = p.GameVersion,
            MaxPlayers = (byte)(maxPlayers == 0 || maxPlayers > cap ? cap : maxPlayers),
            IsVisible = visible, IsOpen = open, PlayerTtl = ClampTtl(ttl), EmptyRoomTtl = ClampTtl(emptyTtl),
        };
        rooms[key] = room;
        roomOrder.Add(room);
        room.Revision = 1;
        if (settings.Verbose) log.Info("room.created", ("room", name), ("version", p.GameVersion), ("maxPlayers", (int)room.MaxPlayers));
        Join(p, room, created: true);
    }

    /// <summary>A time-to-live a client asks for, kept between none and the server's longest.</summary>
    private int ClampTtl(int ms) => Math.Clamp(ms, 0, settings.MaxRoomTtlMs);

    private void JoinRoom(PeerState p, string name, bool rejoinOnly, ReadOnlySpan<byte> token)
    {
        if (p.Room != null || IsAsking(p)) { Refuse(p, "join-in-room"); return; }
        if (!rooms.TryGetValue(KeyOf(p.GameVersion, name), out var room)) { JoinElsewhere(p, name, rejoinOnly); return; }
        ExpireInactive(room, Now);
        var seat = room.FindUser(p.UserId);
        if (seat != null && (seat.Inactive || rejoinOnly))
        {
            if (RejoinToken.Matches(seat.Token, token)) Rejoin(p, room, seat);
            else { Refuse(p, "rejoin-token"); JoinFailed(p, JoinKind.Named, ErrorCodes.SeatHeldForAnother, "The seat is held for the member who left it"); }
            return;
        }
        if (rejoinOnly) { JoinFailed(p, JoinKind.Named, ErrorCodes.GameDoesNotExist, "Game does not exist"); return; }
        if (!room.IsOpen) { JoinFailed(p, JoinKind.Named, ErrorCodes.GameClosed, "Game closed"); return; }
        if (room.IsFull) { JoinFailed(p, JoinKind.Named, ErrorCodes.GameFull, "Game full"); return; }
        Join(p, room, created: false);
    }

    private void Join(PeerState p, Room room, bool created)
    {
        var me = new Member { Actor = room.NextActor++, NickName = p.NickName, UserId = p.UserId, Peer = p };
        room.Members.Add(me);
        room.EmptySince = -1;
        var master = room.Find(room.MasterActor);
        if (master == null || master.Inactive) room.MasterActor = me.Actor;
        Arrive(p, room, me, created);
    }

    private void Rejoin(PeerState p, Room room, Member seat)
    {
        // A member whose old connection the server has not yet seen drop takes its seat over from the new one.
        if (seat.Peer != null && seat.Peer != p)
        {
            var old = seat.Peer;
            old.Room = null;
            old.Member = null;
            old.Peer.Disconnect();
        }
        bool wasInactive = seat.Inactive;
        seat.Inactive = false;
        seat.Peer = p;
        seat.NickName = p.NickName;
        room.EmptySince = -1;
        ElectMasterIfNeeded(room);
        Arrive(p, room, seat, created: false, announce: wasInactive);
    }

    private void Arrive(PeerState p, Room room, Member me, bool created, bool announce = true)
    {
        p.Room = room;
        p.Member = me;
        me.Token = RejoinToken.New();
        writer.Reset().Op(Op.Joined);
        writer.Bool(created);
        writer.String(room.Name);
        writer.Byte(room.MaxPlayers);
        writer.Bool(room.IsOpen);
        writer.Bool(room.IsVisible);
        writer.Int(room.PlayerTtl);
        writer.Int(me.Actor);
        writer.Int(room.MasterActor);
        writer.Bytes(me.Token);
        writer.Byte((byte)room.Members.Count);
        foreach (var m in room.Members) Info(m, toSelf: m == me).Write(writer);
        Send(p, writer);
        foreach (var c in room.Cache)
        {
            p.Peer.Send(c.Data, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
            Stats.AddSent(1);
        }
        if (announce)
        {
            writer.Reset().Op(Op.PlayerEntered);
            Info(me, toSelf: false).Write(writer);
            SendToRoom(room, writer, except: p);
        }
        Publish(room);
        if (settings.Verbose) log.Info("room.joined", ("room", room.Name), ("actor", me.Actor), ("user", me.UserId), ("created", created), ("members", room.ActiveCount));
    }

    /// <summary>
    /// What a member is told about a member. Only its own user id: knowing another's would let a second connection
    /// claim it and rejoin in its seat, with its actor number, its objects and perhaps the master role.
    /// </summary>
    private static MemberInfo Info(Member m, bool toSelf) => new(m.Actor, m.NickName, toSelf ? m.UserId : "", m.Inactive);

    private void Leave(PeerState p, bool becomeInactive)
    {
        var room = p.Room!;
        var me = p.Member!;
        bool keep = becomeInactive && room.PlayerTtl != 0;
        if (keep) { me.Inactive = true; me.Peer = null; me.InactiveSince = Now; }
        else room.Members.Remove(me);
        p.Room = null;
        p.Member = null;
        writer.Reset().Op(Op.PlayerLeft);
        writer.Int(me.Actor);
        writer.Bool(keep);
        SendToRoom(room, writer, except: null);
        ElectMasterIfNeeded(room);
        Publish(room);
        if (settings.Verbose) log.Info("room.left", ("room", room.Name), ("actor", me.Actor), ("inactive", keep));
        RemoveIfEmpty(room, Now);
    }

    private void ElectMasterIfNeeded(Room room)
    {
        var master = room.Find(room.MasterActor);
        if (master != null && !master.Inactive) return;
        Member? best = null;
        foreach (var m in room.Members)
            if (!m.Inactive && (best == null || m.Actor < best.Actor)) best = m;
        if (best == null) { room.MasterActor = 0; return; }
        room.MasterActor = best.Actor;
        AnnounceMaster(room);
    }

    private void AnnounceMaster(Room room)
    {
        writer.Reset().Op(Op.MasterSwitched);
        writer.Int(room.MasterActor);
        SendToRoom(room, writer, except: null);
        if (settings.Verbose) log.Info("room.master", ("room", room.Name), ("actor", room.MasterActor));
    }

    private void SetMaster(PeerState p, int actor)
    {
        var room = p.Room;
        if (room == null) { Refuse(p, "set-master-outside-room"); return; }
        var target = room.Find(actor);
        if (target == null || target.Inactive) { Refuse(p, "set-master-unknown"); return; }
        // The master passes the role on; any other member may take it only for itself.
        int sender = p.Member!.Actor;
        if (sender != room.MasterActor && actor != sender) { Refuse(p, "set-master-not-master"); return; }
        room.MasterActor = actor;
        AnnounceMaster(room);
    }

    private void SetRoomProps(PeerState p, bool open, bool visible, int ttl)
    {
        var room = p.Room;
        if (room == null) { Refuse(p, "room-props-outside-room"); return; }
        if (p.Member!.Actor == room.MasterActor)
        {
            room.IsOpen = open;
            room.IsVisible = visible;
            room.PlayerTtl = ClampTtl(ttl);
            Publish(room);
        }
        else Refuse(p, "room-props-not-master");
        writer.Reset().Op(Op.RoomProps);
        writer.Bool(room.IsOpen);
        writer.Bool(room.IsVisible);
        writer.Int(room.PlayerTtl);
        // A refused change is answered to its sender alone, with the room as it is.
        if (p.Member.Actor == room.MasterActor) SendToRoom(room, writer, except: null);
        else Send(p, writer);
    }

    private void ExpireInactive(Room room, double now)
    {
        bool removed = false;
        for (int i = room.Members.Count - 1; i >= 0; i--)
        {
            var m = room.Members[i];
            if (m.Inactive && (now - m.InactiveSince) * 1000.0 >= room.PlayerTtl) { room.Members.RemoveAt(i); removed = true; }
        }
        if (removed) Publish(room);
    }

    private void RemoveIfEmpty(Room room, double now)
    {
        if (room.ActiveCount > 0) return;
        if (room.EmptySince < 0) room.EmptySince = now;
        if (room.Members.Count > 0 || (now - room.EmptySince) * 1000.0 < room.EmptyRoomTtl) return;
        rooms.Remove(room.Key);
        roomOrder.Remove(room);
        Unpublish(room);
        if (settings.Verbose) log.Info("room.removed", ("room", room.Name));
    }

    private void Housekeeping()
    {
        using (gate.Exclusive())
        {
            if (manager == null) return;
            double now = Now;
            for (int i = roomOrder.Count - 1; i >= 0; i--)
            {
                var room = roomOrder[i];
                ExpireInactive(room, now);
                RemoveIfEmpty(room, now);
            }
            if (now - lastSecond >= 1.0)
            {
                lastSecond = now;
                discoveryRepliesThisSecond = 0;
                connectedPeers.Clear();
                manager.GetConnectedPeers(connectedPeers);
                foreach (var peer in connectedPeers) if (peer.Tag is PeerState p) p.DroppedThisSecond = 0;
                connectedPeers.Clear();
            }
        }
    }

    // ---------------- relaying ----------------

    private bool Relay(PeerState p, ReadOnlySpan<byte> data, ref WireReader r, bool unreliable)
    {
        var viewIds = threadViewIds ??= new int[RelayHeader.MaxViewIds];
        var relayWriter = RelayWriter;
        if (!RelayHeader.ReadClient(ref r, viewIds, out var h)) return false;
        bool stream = h.Kind == RelayKind.Stream;
        if (stream != unreliable) return false;
        var room = p.Room;
        if (room == null) return Refuse(p, "relay-outside-room");
        int actor = p.Member!.Actor;
        var ids = viewIds.AsSpan(0, h.ViewIdCount);
        switch (h.Kind)
        {
            case RelayKind.Stream:
                if (h.Delivery != RelayDelivery.Others || h.Cache || h.ViewIdCount != 0) return false;
                if (!room.Controls(actor, h.ViewId)) return Refuse(p, "stream-not-owner");
                break;
            case RelayKind.Rpc:
                if (h.Cache || h.ViewIdCount != 0) return false;
                break;
            case RelayKind.Instantiate:
            {
                if (h.Owner != actor || h.ViewIdCount == 0 || h.ViewId != ids[0]) return false;
                if (room.ViewOwners.Count + ids.Length > settings.MaxViewsPerRoom) return Refuse(p, "too-many-views");
                for (int i = 0; i < ids.Length; i++)
                {
                    int id = ids[i];
                    if (id / Wire.ViewIdsPerActor != actor || id % Wire.ViewIdsPerActor == 0 || id <= 0) return Refuse(p, "instantiate-foreign-id");
                    if (room.ViewOwners.ContainsKey(id)) return Refuse(p, "instantiate-used-id");
                    for (int j = 0; j < i; j++) if (ids[j] == id) return false;
                }
                foreach (int id in ids) room.ViewOwners[id] = actor;
                if (ids.Length > 1) room.ViewGroups[ids[0]] = ids.ToArray();
                break;
            }
            case RelayKind.Destroy:
                if (h.Cache || h.ViewIdCount != 0) return false;
                if (!room.Controls(actor, h.ViewId) && actor != room.MasterActor) return Refuse(p, "destroy-not-owner");
                room.ForgetView(h.ViewId);
                break;
            case RelayKind.Ownership:
            {
                if (h.ViewIdCount != 0) return false;
                room.OwnerOf(h.ViewId, out bool known);
                var newOwner = room.Find(h.Owner);
                if (!known || newOwner == null || !(room.Controls(actor, h.ViewId) || actor == room.MasterActor))
                {
                    Refuse(p, "ownership-not-owner");
                    // Put the sender right: the object stays with its owner.
                    relayWriter.Reset().Op(Op.Relayed);
                    relayWriter.Int(0);
                    relayWriter.Double(Now);
                    relayWriter.Byte((byte)RelayKind.Ownership);
                    relayWriter.Int(h.ViewId);
                    relayWriter.Int(room.OwnerOf(h.ViewId, out _));
                    relayWriter.UShort(0);
                    relayWriter.Byte(0);
                    Send(p, relayWriter);
                    return true;
                }
                room.ViewOwners[h.ViewId] = h.Owner;
                break;
            }
            case RelayKind.LoadScene:
                if (h.ViewIdCount != 0) return false;
                if (actor != room.MasterActor) return Refuse(p, "load-scene-not-master");
                break;
        }

        relayWriter.Reset().Op(Op.Relayed);
        relayWriter.Int(actor);
        relayWriter.Double(Now);
        relayWriter.Bytes(data.Slice(RelayHeader.ForwardedFrom));
        if (h.Cache)
        {
            // A late joiner needs an object's last owner only.
            if (h.Kind == RelayKind.Ownership) room.RemoveCached(h.ViewId, RelayKind.Ownership);
            if (room.Cache.Count >= settings.MaxCachedPerRoom || room.CachedBytes + relayWriter.Length > settings.MaxCachedBytesPerRoom) Refuse(p, "cache-full");
            else room.AddCached(new CachedMessage(h.ViewId, h.Kind, relayWriter.Span.ToArray()));
        }
        var span = relayWriter.Span;
        var members = room.Members;
        int delivered = 0;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m.Peer == null || m.Inactive) continue;
            bool deliver = h.Delivery switch
            {
                RelayDelivery.Others => m.Peer != p,
                RelayDelivery.AllViaServer => true,
                _ => m.Actor == room.MasterActor,
            };
            if (!deliver) continue;
            // The stream goes out unchannelled: that send allocates nothing once the library's packet pool is warm.
            if (stream) ((LiteNetPeer)m.Peer.Peer).Send(span, DeliveryMethod.Unreliable);
            else m.Peer.Peer.Send(span, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
            delivered++;
        }
        if (delivered > 0)
        {
            Stats.AddRelayed(delivered);
        }
        return true;
    }

    // ---------------- sending ----------------

    private void Send(PeerState p, WireWriter w)
    {
        p.Peer.Send(w.Span, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
        Stats.AddSent(1);
    }

    private void SendToRoom(Room room, WireWriter w, PeerState? except)
    {
        foreach (var m in room.Members)
            if (m.Peer != null && !m.Inactive && m.Peer != except) Send(m.Peer, w);
    }
}

/// <summary>Return codes of failed room operations, as the clients know them.</summary>
public static class ErrorCodes
{
    public const short GameIdAlreadyExists = 32766;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short ServerFull = 32762;
    public const short NoRandomMatchFound = 32760;
    public const short GameDoesNotExist = 32758;
    /// <summary>A join into a seat whose member is away, without the secret that seat was given.</summary>
    public const short SeatHeldForAnother = 32749;
}
