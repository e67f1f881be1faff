/*
 * Runs the client side of a networked room service, from the connect request to handing received
 * messages to a listener. Calls build one message at a time in a shared writer and send it.
 * Library callbacks only copy what arrived into pooled items and queue them; Service takes those
 * items out in order, and Dispatch and Receive change the room state and call the listener.
 * Nothing is therefore received unless Service is called regularly. A connection counts as ready
 * only once the server's Welcome message is read. What is needed to get back into a room outlives
 * the connection, so a lost client can rejoin.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.RoomServer.Protocol;

namespace OutOfSight.Platform.Net.Client;

/// <summary>Where a network client connects and how it treats its connection.</summary>
public sealed class NetworkRoomSettings
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 27960;
    /// <summary>Milliseconds without a packet from the server before the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>Seconds between two clock samples (server time and round-trip time).</summary>
    public float TimeSyncInterval { get; set; } = 1f;
    /// <summary>
    /// Testing aids: packets this client receives dropped at random (percent; LiteNetLib resends what was reliable)
    /// and handed on late (milliseconds, in order). Read when the client first connects.
    /// </summary>
    public int SimulatedLossPercent { get; set; }
    /// <summary>
    /// Each packet gets a random delay between the two values. A maximum below the minimum is
    /// treated as equal to it, and with both at 0 nothing is delayed.
    /// </summary>
    public int SimulatedMinLatencyMs { get; set; }
    public int SimulatedMaxLatencyMs { get; set; }

    /// <summary>Reads <c>HOST:PORT</c> (or a bare host, with the default port); false with <paramref name="error"/> when it is not one.</summary>
    public static bool TryParseAddress(string text, out string host, out int port, out string? error)
    {
        host = "";
        port = 27960;
        error = null;
        int colon = text.LastIndexOf(':');
        string h = colon > 0 ? text[..colon] : text;
        // On failure the port may hold 0 or the number that was out of range, so it means
        // something only when the method returns true.
        if (colon > 0 && (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            error = $"'{text}': the port is not a number between 1 and 65535";
            return false;
        }
        // Text that starts with its only colon, such as ":9000", has no host and is refused here;
        // the port check above skips it because colon is 0.
        if (h.Length == 0 || colon == 0 || h.Contains(' ')) { error = $"'{text}' is not HOST:PORT"; return false; }
        host = h;
        return true;
    }
}

/// <summary>
/// The room service over the network: an <see cref="IRoomService"/> talking to a room server over LiteNetLib, that
/// behaves as the in-process loopback does. Everything the network brings is queued by the network thread and
/// handed to the listener, in order, by <see cref="Service"/> on the main thread; losing the server, a refused
/// connection and failed joins arrive through the same callbacks. The state stream goes unreliable, and each
/// object's stream is sequenced (an update older than one already read is dropped); everything else is reliable
/// and ordered.
/// </summary>
public sealed class NetworkRoomClient : IRoomService, INetEventListener, IDisposable
{
    /// <summary>Bytes of the largest message this client sends (the server's default limit).</summary>
    public const int MaxMessageBytes = 4096;
    /// <summary>
    /// Stream updates go out unreliably, and LiteNetLib does not split unreliable packets, so their
    /// limit is far below the one for reliable messages. It covers the header as well as the data.
    /// </summary>
    public const int MaxStreamBytes = 512;
    /// <summary>Redirects one room operation follows, from node to node, before it fails.</summary>
    public const int MaxRedirects = 3;

    /// <summary>
    /// The first three come from library callbacks and carry the peer they belong to. The Local
    /// ones are queued by this client about itself, carry no peer, and so are handled before the
    /// peer check in Dispatch.
    /// </summary>
    private enum Kind { Connected, Disconnected, Data, LocalDisconnected, LocalLeftRoom }

    /// <summary>
    /// One queued event. Items travel from free to inbox and back, so a rented item still holds
    /// values of its last use, and whoever fills it must set each field that its kind reads.
    /// </summary>
    private sealed class Incoming
    {
        public Kind kind;
        public NetPeer? peer;
        /// <summary>
        /// Grows when a larger packet comes and keeps its size when recycled, so only the first
        /// length bytes belong to the current message.
        /// </summary>
        public byte[] data = new byte[256];
        public int length;
        public DisconnectReason reason;
        /// <summary>
        /// First byte of the data the server sent with a rejection, or 0 when it sent none.
        /// </summary>
        public byte rejectCode;
        public DisconnectCause localCause;
        /// <summary>When it may be handed on (simulated latency); 0 at once.</summary>
        public double dueAt;
    }

    private sealed class NetworkRoom : INetRoom
    {
        private readonly NetworkRoomClient client;
        /// <summary>
        /// These fields are the client's copy of the server's values. Receive writes them directly;
        /// going through the property setters would send the server's own news back to it.
        /// </summary>
        internal bool open, visible;
        internal int ttl;

        public NetworkRoom(NetworkRoomClient client, string name, byte maxPlayers) { this.client = client; Name = name; MaxPlayers = maxPlayers; }

        public string Name { get; }
        public byte MaxPlayers { get; }
        /// <summary>
        /// Counts through PlayerList, so members who are inactive but still hold a seat are left
        /// out.
        /// </summary>
        public byte PlayerCount => (byte)client.PlayerList.Count;
        /// <summary>
        /// The setter changes the local value at once and sends all three properties together,
        /// without waiting for the server's answer.
        /// </summary>
        public bool IsVisible { get => visible; set { visible = value; client.SendRoomProps(this); } }
        public bool IsOpen { get => open; set { open = value; client.SendRoomProps(this); } }
        public int PlayerTtl { get => ttl; set { ttl = value; client.SendRoomProps(this); } }
    }

    private readonly NetworkRoomSettings settings;
    private readonly ConcurrentQueue<Incoming> inbox = new();
    private readonly ConcurrentQueue<Incoming> free = new();
    /// <summary>
    /// Outgoing messages are all built in this one buffer, so a message has to be sent or copied
    /// before the next Reset.
    /// </summary>
    private readonly WireWriter writer = new(512);
    /// <summary>
    /// Reused for each relayed message: a listener that keeps the reference after OnMessage will
    /// see it overwritten by the next one.
    /// </summary>
    private readonly NetMessage incoming = new();
    private readonly int[] viewIdBuffer = new int[RelayHeader.MaxViewIds];
    /// <summary>
    /// Members by actor number, including inactive ones. Any change here, or to a member's
    /// IsInactive, must set playerListDirty, or PlayerList goes on returning the old list.
    /// </summary>
    private readonly Dictionary<int, NetPlayer> members = new();
    private readonly List<NetPlayer> playerList = new();
    /// <summary>
    /// Last sequence number sent for each view. It is not cleared on leaving a room: starting again
    /// at 1 would make receivers that still remember a higher number from this actor drop the
    /// updates as old.
    /// </summary>
    private readonly Dictionary<int, ushort> streamSequenceOut = new();
    /// <summary>
    /// Last sequence number read for each pair of sender and view, packed into one key by
    /// ReadRelayed.
    /// </summary>
    private readonly Dictionary<long, ushort> streamSequenceIn = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private NetManager? manager;
    private NetPeer? peer;
    /// <summary>
    /// connecting holds from the connect request until Welcome is read, and connected from then on.
    /// They are not true together.
    /// </summary>
    private bool connecting, connected, playerListDirty = true;
    private NetworkRoom? room;
    /// <summary>
    /// 0 means no actor, which is the state outside a room.
    /// </summary>
    private int localActor, masterActor;
    /// <summary>
    /// lastRoomName is the room whose seat may be taken again; pendingRejoin is the room to rejoin
    /// as soon as the next Welcome is read.
    /// </summary>
    private string? lastRoomName, pendingRejoin;
    /// <summary>The secret the server gave with the seat in <see cref="lastRoomName"/>: what lets this client back into it.</summary>
    private readonly byte[] rejoinToken = new byte[Wire.RejoinTokenBytes];
    /// <summary>
    /// bestRtt is in seconds and starts at the largest value so that the first clock sample is
    /// accepted. A nextTimeSync of 0 makes Service ask for a sample at once.
    /// </summary>
    private double serverOffset, bestRtt = double.MaxValue, nextTimeSync;
    /// <summary>
    /// Smoothed round trip in milliseconds; 0 means that no sample has been taken yet.
    /// </summary>
    private float rtt;
    /// <summary>
    /// arrived is raised in a library callback and read from another thread, hence the Interlocked
    /// access. malformed is raised only while Service is handing messages on.
    /// </summary>
    private long arrived, sent, malformed;
    /// <summary>The last room operation the game asked for, as sent, and what to send on the next node a redirect names.</summary>
    private byte[]? lastRoomOp, followUp;
    /// <summary>
    /// Counts along one chain of redirects. SendRoomOp sets it to 0 for an operation the game asks
    /// for, but repeating the operation on the next node does not.
    /// </summary>
    private int redirects;

    public NetworkRoomClient(NetworkRoomSettings? settings = null, string? userId = null)
    {
        this.settings = settings ?? new NetworkRoomSettings();
        // Without a given id the client makes a random one, so two instances created this way are
        // different users to the server.
        UserId = userId ?? Guid.NewGuid().ToString("N");
    }

    public NetworkRoomSettings Settings => settings;
    /// <summary>Messages that arrived from the server (queued, not necessarily handed on yet).</summary>
    public long MessagesArrived => Interlocked.Read(ref arrived);
    /// <summary>Messages and connection requests this client sent.</summary>
    public long MessagesSent => Interlocked.Read(ref sent);
    /// <summary>Messages from other members that could not be read and were dropped.</summary>
    public long MalformedReceived => malformed;

    public IRoomServiceListener? Listener { get; set; }
    public string GameVersion { get; set; } = "";
    private string nickName = "";
    public string NickName
    {
        get => nickName;
        set
        {
            nickName = value ?? "";
            // Without a connection the name is only stored, and Connect puts it into the connect
            // request.
            if (!connected) return;
            writer.Reset().Op(Op.SetNick);
            writer.String(Clip(nickName));
            SendReliable();
        }
    }
    public string UserId { get; }

    public bool IsConnected => connected || connecting;
    public bool IsConnectedAndReady => connected;
    /// <summary>
    /// Both parts are needed because Joined creates the room object before it sets the actor
    /// number, and ClearRoom resets both.
    /// </summary>
    public bool InRoom => room != null && localActor != 0;
    public INetRoom? CurrentRoom => room;
    public NetPlayer? LocalPlayer => room != null && members.TryGetValue(localActor, out var p) ? p : null;
    public NetPlayer? MasterClient => room != null && members.TryGetValue(masterActor, out var p) ? p : null;
    /// <summary>
    /// Local running time plus the estimated offset to the server. Before the first Welcome the
    /// offset is 0, and a new clock sample can move the value forward or back a little.
    /// </summary>
    public double ServerTime => clock.Elapsed.TotalSeconds + serverOffset;
    /// <summary>
    /// Uses the library's own figure until the first clock sample is in, and 0 when there is no
    /// peer either.
    /// </summary>
    public int RoundTripTime => rtt > 0 ? (int)MathF.Round(rtt) : peer?.RoundTripTime ?? 0;

    public IReadOnlyList<NetPlayer> PlayerList
    {
        get
        {
            // Rebuilt only when read after a change. The same list object is refilled, so a
            // reference kept from an earlier call shows the new content after the next rebuild.
            if (!playerListDirty) return playerList;
            playerList.Clear();
            if (room != null) foreach (var p in members.Values) if (!p.IsInactive) playerList.Add(p);
            playerList.Sort(static (a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
            playerListDirty = false;
            return playerList;
        }
    }

    /// <summary>
    /// The receiving side reads names with this same limit, so longer names are cut before they are
    /// sent.
    /// </summary>
    private static string Clip(string s) => s.Length <= Wire.MaxNameChars ? s : s[..Wire.MaxNameChars];

    // ---------------- connection ----------------

    public bool ConnectUsingSettings()
    {
        // False means only that a connection exists or is being made. A failed attempt still
        // returns true and is reported by OnDisconnected from a later Service call.
        if (connected || connecting) return false;
        return Connect(settings.Host, settings.Port);
    }

    /// <summary>Connects to a node: the one in the settings (the directory's entry), or one a redirect names.</summary>
    private bool Connect(string host, int port)
    {
        // The manager is created on first use and kept across ordinary disconnects and redirects.
        // DisconnectTimeoutMs is read only here, so a later change waits until a new manager is
        // made.
        if (manager == null)
        {
            // With UnsyncedEvents the library raises its events on its own threads instead of
            // waiting for a poll, which is why the callbacks at the end of this class do no more
            // than queue items.
            manager = new NetManager(this, new SimulatedLossLayer(settings))
            {
                UnsyncedEvents = true,
                ChannelsCount = Wire.ChannelCount,
                DisconnectTimeout = settings.DisconnectTimeoutMs,
                IPv6Enabled = false,
                AutoRecycle = true,
                UpdateTime = 5,
            };
            if (!manager.Start())
            {
                // Cleared so that the next attempt creates and starts a new manager instead of
                // using one without a socket.
                manager = null;
                Log.Error("Room service: no UDP socket could be opened");
                EnqueueLocal(Kind.LocalDisconnected, DisconnectCause.ExceptionOnConnect);
                return true;
            }
        }
        writer.Reset();
        new ConnectRequest(Wire.ProtocolVersion, Clip(GameVersion), UserId, Clip(nickName)).Write(writer);
        connecting = true;
        try
        {
            // The connect request travels inside the connection attempt, so the server can refuse
            // it, for example for its protocol version, before a connection exists.
            peer = manager.Connect(host, port, NetDataWriter.FromBytes(writer.Buffer, 0, writer.Length));
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            Log.Error($"Room service: cannot connect to {host}:{port}: {e.Message}");
            peer = null;
        }
        // Ends the attempt, so that another can be started, and queues the failure. The listener
        // is not called from inside the connecting call.
        if (peer == null)
        {
            connecting = false;
            EnqueueLocal(Kind.LocalDisconnected, DisconnectCause.ExceptionOnConnect);
            return true;
        }
        Interlocked.Increment(ref sent);
        return true;
    }

    public void Disconnect() => Drop(DisconnectCause.DisconnectByClientLogic, tellServer: true);

    /// <summary>The connection breaks as if the network went away: the server is not told and finds out by its time-out.</summary>
    public void SimulateConnectionLoss() => Drop(DisconnectCause.ClientTimeout, tellServer: false);

    /// <summary>
    /// Ends the connection from this side. The state is cleared at once, but the listener hears of
    /// it at the next Service call. Without a connection or an attempt it does nothing, so calling
    /// it twice reports one disconnect.
    /// </summary>
    private void Drop(DisconnectCause cause, bool tellServer)
    {
        if (!connected && !connecting) return;
        var m = manager;
        if (tellServer)
        {
            if (peer != null) m?.DisconnectPeer(peer);
            Interlocked.Increment(ref sent);
        }
        else
        {
            // Stop(false) closes the socket without sending disconnect messages. The manager
            // cannot go on after that, so Connect builds a new one.
            m?.Stop(false);
            manager = null;
        }
        // Also sets peer to null, so events of the old connection that arrive later no longer
        // match in Dispatch and are ignored.
        ForgetConnection(keepRejoin: true);
        while (inbox.TryDequeue(out var item)) free.Enqueue(item);
        // Queued after the inbox has been emptied; the other way round it would be discarded with
        // the rest.
        EnqueueLocal(Kind.LocalDisconnected, cause);
    }

    /// <summary>
    /// Resets everything tied to one connection. serverOffset is kept, so ServerTime goes on with
    /// the last estimate until the next Welcome.
    /// </summary>
    private void ForgetConnection(bool keepRejoin)
    {
        // Must run before ClearRoom, which drops the room whose ttl is read here. A ttl of 0 means
        // no seat is held. With no room the seat is left untouched, so several failed reconnects
        // in a row do not lose it.
        if (room != null && (!keepRejoin || room.ttl == 0)) ForgetSeat();
        ClearRoom();
        peer = null;
        connected = connecting = false;
        pendingRejoin = null;
        followUp = null;
        bestRtt = double.MaxValue;
    }

    /// <summary>
    /// Name and token are one unit: SendJoin shows the token only for the room named here, so
    /// neither may be changed without the other.
    /// </summary>
    private void ForgetSeat()
    {
        lastRoomName = null;
        Array.Clear(rejoinToken);
    }

    private void ClearRoom()
    {
        room = null;
        localActor = masterActor = 0;
        members.Clear();
        playerListDirty = true;
        // Actor numbers belong to a room. Sequence numbers kept from the last one could make
        // another player's first updates look old.
        streamSequenceIn.Clear();
    }

    public void Dispose()
    {
        // Stop(true) tells the server before closing. No disconnect event is queued, so the
        // listener is not called.
        manager?.Stop(true);
        manager = null;
        ForgetConnection(keepRejoin: false);
    }

    // ---------------- rooms ----------------

    /// <summary>As with the loopback, a second join may follow the first before its answer: the server refuses what comes too late.</summary>
    private bool ReadyForRoomOperation => connected && room == null;

    /// <summary>
    /// True means only that the request was sent; the outcome arrives as OnJoinedRoom or
    /// OnJoinRandomFailed.
    /// </summary>
    public bool JoinRandomRoom()
    {
        if (!ReadyForRoomOperation) return false;
        writer.Reset().Op(Op.JoinRandom);
        SendRoomOp();
        return true;
    }

    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (!ReadyForRoomOperation) return false;
        // A null name is accepted and sent as null; only an empty or overlong one is refused here,
        // before anything is sent.
        if (name != null && (name.Length == 0 || name.Length > Wire.MaxNameChars)) { Log.Error($"CreateRoom: a room name has 1 to {Wire.MaxNameChars} characters"); return false; }
        writer.Reset().Op(Op.CreateRoom);
        writer.String(name);
        writer.Byte(options.MaxPlayers);
        writer.Bool(options.IsVisible);
        writer.Bool(options.IsOpen);
        writer.Int(options.PlayerTtl);
        writer.Int(options.EmptyRoomTtl);
        SendRoomOp();
        return true;
    }

    public bool JoinRoom(string name) => SendJoin(Op.JoinRoom, name);

    /// <summary>
    /// Shared by a plain join and a rejoin, which differ only in the op code. Both show the seat's
    /// token when the name is that of the last room.
    /// </summary>
    private bool SendJoin(Op op, string name)
    {
        if (!ReadyForRoomOperation) return false;
        if (name.Length == 0 || name.Length > Wire.MaxNameChars) { Log.Error($"JoinRoom: a room name has 1 to {Wire.MaxNameChars} characters"); return false; }
        writer.Reset().Op(op);
        writer.String(name);
        // The seat's secret goes only to the room it came from; any other join shows none (all zero).
        if (name == lastRoomName) writer.Bytes(rejoinToken);
        else writer.Bytes(stackalloc byte[Wire.RejoinTokenBytes]);
        SendRoomOp();
        return true;
    }

    /// <summary>Sends a room operation and keeps it, to repeat on the node a redirect sends this client to.</summary>
    private void SendRoomOp()
    {
        // A copy, because the writer is reused for the next message. Its first byte is the op
        // code, which FollowRedirect reads to recognise a random join.
        lastRoomOp = writer.Span.ToArray();
        redirects = 0;
        SendReliable();
    }

    public bool ReconnectAndRejoin()
    {
        // Needs a remembered seat and no current room. When connected it sends the rejoin now;
        // otherwise it leaves the name in pendingRejoin, and the Welcome handler sends it.
        if (lastRoomName == null || room != null) return false;
        if (connected) return SendJoin(Op.Rejoin, lastRoomName);
        if (!connecting)
        {
            string name = lastRoomName;
            ConnectUsingSettings();
            // Setting this after the connect call is early enough, because Welcome is read only in
            // a later Service call.
            pendingRejoin = name;
        }
        else pendingRejoin = lastRoomName;
        return true;
    }

    /// <summary>
    /// Leaves at once on this side without waiting for the server. Messages of the old room that
    /// are still on their way are dropped because room is null, and OnLeftRoom follows from the
    /// queue.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (room == null) return false;
        writer.Reset().Op(Op.LeaveRoom);
        writer.Bool(becomeInactive);
        SendReliable();
        // Reads room.ttl, so it has to come before ClearRoom. With a ttl of 0 the seat ends even
        // if the player asked to become inactive.
        if (!becomeInactive || room.ttl == 0) ForgetSeat();
        ClearRoom();
        EnqueueLocal(Kind.LocalLeftRoom, DisconnectCause.None);
        return true;
    }

    /// <summary>
    /// Only a request: MasterClient changes when the server's MasterSwitched message is read. The
    /// target must be a current, active member.
    /// </summary>
    public bool SetMasterClient(NetPlayer player)
    {
        if (room == null) return false;
        if (!members.TryGetValue(player.ActorNumber, out var target) || target.IsInactive) return false;
        writer.Reset().Op(Op.SetMaster);
        writer.Int(player.ActorNumber);
        SendReliable();
        return true;
    }

    private void SendRoomProps(NetworkRoom r)
    {
        // A room object kept after leaving can still be written to; this check stops it from
        // changing the room the client is in now.
        if (r != room) return;
        writer.Reset().Op(Op.SetRoomProps);
        writer.Bool(r.open);
        writer.Bool(r.visible);
        writer.Int(r.ttl);
        SendReliable();
    }

    // ---------------- messages ----------------

    public void Send(NetMessage message, NetDelivery delivery, bool cacheForLateJoiners = false)
    {
        if (room == null || localActor == 0 || peer == null) return;
        // These stamp the caller's own object. Neither is passed to the writer below; a receiver
        // reads sender and time from the relayed message.
        message.SenderActor = localActor;
        message.SentServerTime = ServerTime;
        bool stream = message.Kind == NetMessageKind.Stream;
        ushort sequence = 0;
        if (stream)
        {
            // A view not seen before yields 0, so its first update carries 1. After 65535 the
            // number wraps to 0, which the comparison in ReadRelayed allows for. A number used up
            // by an update that is then refused leaves a harmless gap.
            streamSequenceOut.TryGetValue(message.ViewId, out sequence);
            streamSequenceOut[message.ViewId] = ++sequence;
        }
        if (message.Kind == NetMessageKind.Rpc)
        {
            // Checked before writing, so that a call with an argument the codec cannot carry is
            // refused as a whole.
            var bad = ArgsCodec.Unsupported(message.Args);
            if (bad != null) { Log.Error($"Remote call '{message.Name}' not sent: {bad} cannot travel"); return; }
        }
        writer.Reset();
        // The enums are cast by number, so NetDelivery and NetMessageKind must keep the same
        // values as RelayDelivery and RelayKind.
        RelayHeader.WriteClient(writer, (RelayDelivery)delivery, cacheForLateJoiners, (RelayKind)message.Kind, message.ViewId, message.OwnerActor, sequence,
            message.ViewIds ?? ReadOnlySpan<int>.Empty);
        // ReadRelayed reads these fields in the same order, so a change here needs the same change
        // there.
        switch (message.Kind)
        {
            case NetMessageKind.Rpc: writer.String(message.Name); ArgsCodec.Write(writer, message.Args); break;
            case NetMessageKind.Stream: writer.Bytes(message.Data.AsSpan(0, message.DataLength)); break;
            case NetMessageKind.Instantiate:
                writer.String(message.Name);
                writer.Float(message.Position.X); writer.Float(message.Position.Y); writer.Float(message.Position.Z);
                writer.Float(message.Rotation.X); writer.Float(message.Rotation.Y); writer.Float(message.Rotation.Z); writer.Float(message.Rotation.W);
                break;
            case NetMessageKind.LoadScene: writer.String(message.Name); break;
        }
        int limit = stream ? MaxStreamBytes : MaxMessageBytes;
        if (writer.Length > limit) { Log.Error($"{message.Kind} '{message.Name}' of view {message.ViewId} not sent: {writer.Length} bytes, at most {limit}"); return; }
        if (stream) peer.Send(writer.Span, Wire.StreamChannel, DeliveryMethod.Unreliable);
        else peer.Send(writer.Span, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
        Interlocked.Increment(ref sent);
        manager?.TriggerUpdate();
    }

    public void RemoveFromCache(int viewId)
    {
        if (room == null) return;
        writer.Reset().Op(Op.RemoveCache);
        writer.Int(viewId);
        SendReliable();
    }

    /// <summary>
    /// Sends whatever the writer holds, and silently nothing when there is no peer. TriggerUpdate
    /// wakes the network thread, so the message does not wait for its next regular update.
    /// </summary>
    private void SendReliable()
    {
        var p = peer;
        if (p == null) return;
        p.Send(writer.Span, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
        Interlocked.Increment(ref sent);
        manager?.TriggerUpdate();
    }

    // ---------------- the main thread ----------------

    public void Service()
    {
        double now = clock.Elapsed.TotalSeconds;
        // Only the head of the queue is examined: an item that is not yet due holds back those
        // behind it, local events too, and so the order is kept. The time is taken once, so
        // packets falling due during the loop wait for the next call.
        while (inbox.TryPeek(out var next) && next.dueAt <= now && inbox.TryDequeue(out var item))
        {
            // An exception, for instance from a listener callback, is logged here so that the
            // remaining events are still handed on and this item is recycled.
            try { Dispatch(item); }
            catch (Exception e) { Log.Exception(e, "room service event"); }
            // Keeps an idle pooled item from holding on to an old peer.
            item.peer = null;
            free.Enqueue(item);
        }
        if (connected && peer != null && clock.Elapsed.TotalSeconds >= nextTimeSync)
        {
            // Counted from now and not from the last due time, so a long pause is followed by one
            // request and not a burst. The request is unreliable because a resent one would
            // measure the delay of the resend.
            nextTimeSync = clock.Elapsed.TotalSeconds + settings.TimeSyncInterval;
            writer.Reset().Op(Op.TimeRequest);
            writer.Double(clock.Elapsed.TotalSeconds);
            peer.Send(writer.Span, Wire.StreamChannel, DeliveryMethod.Unreliable);
            Interlocked.Increment(ref sent);
            manager?.TriggerUpdate();
        }
    }

    private void Dispatch(Incoming item)
    {
        var l = Listener;
        switch (item.kind)
        {
            case Kind.LocalDisconnected: l?.OnDisconnected(item.localCause); return;
            case Kind.LocalLeftRoom: l?.OnLeftRoom(); return;
        }
        if (item.peer == null || item.peer != peer) return;   // from a connection this client has already left
        switch (item.kind)
        {
            // Nothing to do yet: the client is ready only when Welcome arrives, since that brings
            // the server's clock.
            case Kind.Connected: return;
            case Kind.Disconnected:
            {
                var cause = item.reason switch
                {
                    DisconnectReason.Timeout => DisconnectCause.ClientTimeout,
                    DisconnectReason.ConnectionFailed => DisconnectCause.ExceptionOnConnect,
                    DisconnectReason.ConnectionRejected => item.rejectCode == (byte)RejectReason.ServerFull ? DisconnectCause.MaxCcuReached : DisconnectCause.DisconnectByServerLogic,
                    DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
                    _ => DisconnectCause.DisconnectByServerLogic,
                };
                if (item.reason == DisconnectReason.ConnectionRejected && item.rejectCode == (byte)RejectReason.ProtocolMismatch)
                    Log.Error("Room service: the server speaks another protocol version");
                // Done before the callback, so that a listener can reconnect or rejoin from inside
                // OnDisconnected.
                ForgetConnection(keepRejoin: true);
                l?.OnDisconnected(cause);
                return;
            }
            case Kind.Data:
                Receive(item.data.AsSpan(0, item.length), l);
                return;
        }
    }

    /// <summary>
    /// Handles one server message. In the switch, break leads to the malformed count and warning at
    /// the end, while return means handled or deliberately ignored. Most cases check the reader
    /// before they change any state.
    /// </summary>
    private void Receive(ReadOnlySpan<byte> data, IRoomServiceListener? l)
    {
        var r = new WireReader(data);
        var op = (Op)r.Byte();
        switch (op)
        {
            case Op.Welcome:
            {
                double serverNow = r.Double();
                if (!r.Ok) break;
                // A first estimate that leaves out the travel time of this message; a TimeReply
                // refines it.
                serverOffset = serverNow - clock.Elapsed.TotalSeconds;
                connected = true;
                connecting = false;
                nextTimeSync = 0;
                // A connection made for a redirect or a rejoin goes straight on with that
                // operation, and the listener does not get OnConnectedToMaster. The game next
                // hears how the operation went.
                if (followUp != null)
                {
                    // Sent here by another node: the room operation goes on, unseen by the game.
                    writer.Reset();
                    writer.Bytes(followUp);
                    followUp = null;
                    // Not SendRoomOp, which would set the redirect count back to 0 and so lift the
                    // limit on a chain of redirects.
                    SendReliable();
                }
                else if (pendingRejoin != null)
                {
                    string name = pendingRejoin;
                    pendingRejoin = null;
                    SendJoin(Op.Rejoin, name);
                }
                else l?.OnConnectedToMaster();
                return;
            }
            case Op.TimeReply:
            {
                double sentAt = r.Double(), serverNow = r.Double();
                if (!r.Done) break;
                double now = clock.Elapsed.TotalSeconds, sample = now - sentAt;
                // sentAt is this client's own clock value sent back, so a reply from before its
                // request makes no sense.
                if (sample < 0) break;
                // Each sample moves the average by a fifth of the difference: at 80 ms, a sample
                // of 130 ms gives 64 + 26 = 90 ms.
                rtt = rtt == 0 ? (float)(sample * 1000) : rtt * 0.8f + (float)(sample * 1000) * 0.2f;
                // Halving the round trip assumes equal travel both ways, which slow samples bear
                // out least, so only those near the best count. With a best of 0.080 s the limit
                // is 0.102 s.
                if (sample <= bestRtt * 1.25 + 0.002)
                {
                    bestRtt = Math.Min(bestRtt, sample);
                    // Sent at 10.000, answered with 500.000 and read at 10.080, the sample is
                    // 0.080 and the offset 500.000 + 0.040 - 10.080 = 489.960, so ServerTime now
                    // reads 500.040.
                    serverOffset = serverNow + sample / 2 - now;
                }
                return;
            }
            case Op.JoinFailed:
            {
                var kind = (JoinKind)r.Byte();
                short code = r.Short();
                string message = r.String(256) ?? "";
                if (!r.Done) break;
                if (kind == JoinKind.Random) l?.OnJoinRandomFailed(code, message);
                else l?.OnJoinRoomFailed(code, message);
                return;
            }
            case Op.Joined:
            {
                bool created = r.Bool();
                string name = r.Text(Wire.MaxNameChars);
                byte max = r.Byte();
                bool open = r.Bool(), visible = r.Bool();
                int ttl = r.Int(), me = r.Int(), master = r.Int();
                var token = r.Bytes(Wire.RejoinTokenBytes);
                int n = r.Byte();
                // Must come before the member list is read, since Upsert would otherwise add the
                // new members to those of an earlier room.
                ClearRoom();
                for (int i = 0; i < n && r.Ok; i++) Upsert(MemberInfo.Read(ref r));
                // The list must contain this client itself, or LocalPlayer would be null inside a
                // room. If it does not, the partly filled state is cleared again.
                if (!r.Done || !members.ContainsKey(me)) { ClearRoom(); break; }
                room = new NetworkRoom(this, name, max) { open = open, visible = visible, ttl = ttl };
                localActor = me;
                masterActor = master;
                lastRoomName = name;
                // Copied because token is a view into the queued item's buffer, which is recycled
                // after this message.
                token.CopyTo(rejoinToken);
                if (created) l?.OnCreatedRoom();
                // Asked again because the listener may have left the room or disconnected in
                // OnCreatedRoom.
                if (InRoom) l?.OnJoinedRoom();
                return;
            }
            case Op.PlayerEntered:
            {
                var info = MemberInfo.Read(ref r);
                if (!r.Done) break;
                if (room == null) return;
                // Also serves a member who comes back: the existing player object is updated and
                // marked active again.
                var p = Upsert(info);
                l?.OnPlayerEnteredRoom(p);
                return;
            }
            case Op.PlayerLeft:
            {
                int actor = r.Int();
                bool inactive = r.Bool();
                if (!r.Done) break;
                if (room == null || !members.TryGetValue(actor, out var p)) return;
                // An inactive member keeps its entry, and so its player object for a return, but
                // disappears from PlayerList.
                if (inactive) p.IsInactive = true;
                else members.Remove(actor);
                playerListDirty = true;
                l?.OnPlayerLeftRoom(p);
                return;
            }
            case Op.MasterSwitched:
            {
                int actor = r.Int();
                if (!r.Done) break;
                if (room == null) return;
                masterActor = actor;
                // If the actor is not among the members, MasterClient is null and the listener is
                // not told.
                if (members.TryGetValue(actor, out var p)) l?.OnMasterClientSwitched(p);
                return;
            }
            case Op.RoomProps:
            {
                bool open = r.Bool(), visible = r.Bool();
                int ttl = r.Int();
                if (!r.Done) break;
                if (room == null) return;
                room.open = open; room.visible = visible; room.ttl = ttl;
                return;
            }
            case Op.NickChanged:
            {
                int actor = r.Int();
                string nick = r.Text(Wire.MaxNameChars);
                if (!r.Done) break;
                if (members.TryGetValue(actor, out var p)) p.NickName = nick;
                return;
            }
            case Op.Redirect:
            {
                var to = Redirect.Read(ref r);
                if (to == null) break;
                FollowRedirect(to.Value, l);
                return;
            }
            case Op.Relayed:
                if (room == null) return;
                // False covers an outdated stream update as well as an unreadable message; neither
                // reaches the listener.
                if (ReadRelayed(ref r) && InRoom) l?.OnMessage(incoming);
                return;
        }
        malformed++;
        Log.Warning($"Room service: a malformed '{op}' message was dropped");
    }

    /// <summary>
    /// The room asked for lives on another node: connect there and repeat the operation (at most <see cref="MaxRedirects"/>
    /// times, then it fails as it would on one server). A redirect with no address means this node is going away: the
    /// connection ends as a lost one does, and the next goes through the directory's entry node in the settings.
    /// </summary>
    private void FollowRedirect(Redirect to, IRoomServiceListener? l)
    {
        if (to.IsReconnect)
        {
            // The peer has to be disconnected first, because ForgetConnection sets it to null.
            if (peer != null) manager?.DisconnectPeer(peer);
            ForgetConnection(keepRejoin: true);
            l?.OnDisconnected(DisconnectCause.DisconnectByServerLogic);
            return;
        }
        // A redirect answers a room operation, so one that arrives inside a room or before any
        // operation was sent is counted and ignored.
        if (room != null || lastRoomOp == null) { malformed++; return; }
        bool random = (Op)lastRoomOp[0] == Op.JoinRandom;
        // Raised before the comparison: with a limit of 3, the third redirect is followed and the
        // fourth fails. The connection to the current node stays open.
        if (++redirects > MaxRedirects)
        {
            Log.Error($"Room service: the room operation was sent on more than {MaxRedirects} times; it fails");
            if (random) l?.OnJoinRandomFailed(OutOfSight.RoomServer.ErrorCodes.NoRandomMatchFound, "No match found");
            else l?.OnJoinRoomFailed(OutOfSight.RoomServer.ErrorCodes.GameDoesNotExist, "Game does not exist");
            return;
        }
        // The redirect already names a room, so the next node is asked for that one. lastRoomOp
        // remains the random join, so a later failure is still reported as a random one.
        if (random && to.Room != null)
        {
            writer.Reset().Op(Op.JoinRandomAt);
            writer.String(to.Room);
            followUp = writer.Span.ToArray();
        }
        else followUp = lastRoomOp;
        // The old connection's end is not the game's business: its events no longer match the client's peer.
        var old = peer;
        peer = null;
        connected = connecting = false;
        if (old != null) manager?.DisconnectPeer(old);
        // The settings are not changed, so the next ConnectUsingSettings goes to the configured
        // host again.
        Connect(to.Host, to.Port);
    }

    /// <summary>
    /// Keeps one player object per actor number while that member stays, so references held by the
    /// game go on showing current values. The user id is set only when the object is created.
    /// </summary>
    private NetPlayer Upsert(MemberInfo info)
    {
        if (!members.TryGetValue(info.Actor, out var p))
        {
            p = new NetPlayer(info.Actor, info.NickName, info.UserId);
            members[info.Actor] = p;
        }
        p.NickName = info.NickName;
        p.IsInactive = info.Inactive;
        playerListDirty = true;
        return p;
    }

    /// <summary>Reads a relayed message into <see cref="incoming"/>; false for a malformed one, or a stream update older than one already read.</summary>
    private bool ReadRelayed(ref WireReader r)
    {
        // The object is reused, so each field is set or reset here; otherwise a message could show
        // the name or arguments of the one before it.
        var m = incoming;
        m.SenderActor = r.Int();
        m.SentServerTime = r.Double();
        var h = default(RelayHeader);
        if (!RelayHeader.ReadShared(ref r, viewIdBuffer, ref h)) { r.Fail(); return false; }
        m.Kind = (NetMessageKind)h.Kind;
        m.ViewId = h.ViewId;
        m.OwnerActor = h.Owner;
        m.Name = null;
        m.Args = null;
        m.ViewIds = null;
        m.DataLength = 0;
        m.Position = default;
        m.Rotation = System.Numerics.Quaternion.Identity;
        switch (h.Kind)
        {
            case RelayKind.Rpc:
                m.Name = r.Text(256);
                m.Args = ArgsCodec.Read(ref r);
                break;
            case RelayKind.Stream:
            {
                // Sender in the upper 32 bits, view in the lower: sender 3 and view 7 give
                // 12884901895. The cast to uint keeps a negative view id from spilling into the
                // sender's half.
                long key = ((long)m.SenderActor << 32) | (uint)m.ViewId;
                // The difference is taken in 16 bits, so it survives the wrap: after 65535, number
                // 0 gives 1 and is newer. After 10, number 9 gives 65535 and is dropped as old,
                // and 0 means a duplicate.
                if (streamSequenceIn.TryGetValue(key, out ushort last) && (ushort)(h.Sequence - last) is 0 or >= 0x8000) return false;
                var rest = r.Rest();
                if (m.Data.Length < rest.Length) m.Data = new byte[Math.Max(rest.Length, m.Data.Length * 2)];
                rest.CopyTo(m.Data);
                m.DataLength = rest.Length;
                if (r.Ok) streamSequenceIn[key] = h.Sequence;
                break;
            }
            case RelayKind.Instantiate:
                m.Name = r.Text(Wire.MaxNameChars * 4);
                m.Position = new System.Numerics.Vector3(r.Float(), r.Float(), r.Float());
                m.Rotation = new System.Numerics.Quaternion(r.Float(), r.Float(), r.Float(), r.Float());
                // Copied out because the buffer is filled again by the next relayed header.
                m.ViewIds = viewIdBuffer.AsSpan(0, h.ViewIdCount).ToArray();
                break;
            case RelayKind.LoadScene:
                m.Name = r.Text(256);
                break;
        }
        if (!r.Done) { r.Fail(); return false; }
        return true;
    }

    /// <summary>
    /// Queues an event about the client itself, so the listener hears of it from Service and not in
    /// the middle of the call that caused it. It waits behind whatever is already queued.
    /// </summary>
    private void EnqueueLocal(Kind kind, DisconnectCause cause)
    {
        var item = Rent();
        item.dueAt = 0;
        item.kind = kind;
        item.localCause = cause;
        item.peer = null;
        inbox.Enqueue(item);
    }

    /// <summary>
    /// Items are returned on the main thread and rented by library callbacks too, which is why free
    /// is a concurrent queue.
    /// </summary>
    private Incoming Rent() => free.TryDequeue(out var item) ? item : new Incoming();

    // ---------------- the network thread ----------------

    void INetEventListener.OnPeerConnected(NetPeer p)
    {
        var item = Rent();
        item.dueAt = DueAt();
        item.kind = Kind.Connected;
        item.peer = p;
        inbox.Enqueue(item);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        var item = Rent();
        item.dueAt = DueAt();
        item.kind = Kind.Disconnected;
        item.peer = p;
        item.reason = info.Reason;
        item.rejectCode = 0;
        // The rejection data may be missing or empty, so it is checked before the first byte is
        // read; the code then stays 0.
        if (info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
            item.rejectCode = info.AdditionalData.GetByte();
        inbox.Enqueue(item);
    }

    private double lastDue;
    private readonly Random latencyRandom = new();

    /// <summary>The simulated latency of a packet arriving now; packets keep their order.</summary>
    private double DueAt()
    {
        int min = settings.SimulatedMinLatencyMs, max = Math.Max(min, settings.SimulatedMaxLatencyMs);
        // Without simulated latency the item is due at once, and lastDue is not touched.
        if (max <= 0) return 0;
        double due = clock.Elapsed.TotalSeconds + (min + latencyRandom.NextDouble() * (max - min)) / 1000.0;
        // If one packet is due at 1.120 s and the next draws 1.090 s, the second also gets 1.120
        // s, so it cannot overtake the first.
        lastDue = Math.Max(lastDue, due);
        return lastDue;
    }

    void INetEventListener.OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        var span = reader.GetRemainingBytesSpan();
        var item = Rent();
        item.dueAt = DueAt();
        item.kind = Kind.Data;
        item.peer = p;
        // The bytes are copied because AutoRecycle takes the reader back after this callback. The
        // buffer at least doubles when it is too small: from 256 bytes, a packet of 300 gives 512
        // and one of 700 gives 700.
        if (item.data.Length < span.Length) item.data = new byte[Math.Max(span.Length, item.data.Length * 2)];
        span.CopyTo(item.data);
        item.length = span.Length;
        // Comes after all fields are set, because from here on the main thread may take the item.
        inbox.Enqueue(item);
        Interlocked.Increment(ref arrived);
    }

    /// <summary>
    /// This client only makes connections, so any request from outside is refused.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer p, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer p, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }
}

/// <summary>Drops received packets at random, as a lossy network would (the library's own simulation is left out of its release builds).</summary>
internal sealed class SimulatedLossLayer : LiteNetLib.Layers.PacketLayerBase
{
    private readonly NetworkRoomSettings settings;
    private readonly Random random = new();

    /// <summary>
    /// The 0 tells the base class that this layer adds no bytes to a packet.
    /// </summary>
    public SimulatedLossLayer(NetworkRoomSettings settings) : base(0) { this.settings = settings; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        // Read for each packet, so a changed percentage takes effect at once.
        int percent = settings.SimulatedLossPercent;
        if (percent <= 0) return;
        // Next(100) yields 0 to 99, so 25 drops about a quarter and 100 drops everything. A length
        // of 0 leaves the library nothing to process. The lock is there because Random is not
        // thread-safe.
        lock (random) if (random.Next(100) < percent) length = 0;
    }

    /// <summary>
    /// Outgoing packets pass unchanged; loss is simulated only on what this client receives.
    /// </summary>
    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
