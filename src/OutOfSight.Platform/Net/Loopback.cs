/*
 * Runs rooms and message relay inside one process. A client call changes the shared LoopbackRoom
 * at once, while the news of it goes into the inbox of each client concerned, stamped with a due
 * time on the server's clock. Service on each client later takes the due entries in order and
 * Dispatch turns them into listener calls. Room state can therefore be ahead of what a listener
 * has heard. Nothing here locks, and no client receives anything unless its own Service is called.
 */
using System.Diagnostics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Net;

/// <summary>
/// An in-process room service for tests and local play: one server, any number of clients (one per engine),
/// each with its own one-way latency. The server relays messages, keeps rooms, actor numbers, the master client,
/// inactive members for their time-to-live, and the cached instantiations that late joiners receive.
/// Single-threaded: drive every client from the same thread.
/// </summary>
public sealed class LoopbackServer
{
    private readonly Func<double> clock;
    private readonly Dictionary<string, LoopbackRoom> rooms = new();
    /// <summary>
    /// Both counters only rise, so generated user ids and room names do not repeat.
    /// </summary>
    private int roomCounter, userCounter;

    /// <param name="clock">The service clock in seconds; a stopwatch when not given (tests pass a manual clock).</param>
    public LoopbackServer(Func<double>? clock = null)
    {
        if (clock == null)
        {
            var sw = Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
        this.clock = clock;
    }

    public double Now => clock();
    public IReadOnlyCollection<string> RoomNames => rooms.Keys;

    public LoopbackClient CreateClient(string? nickName = null, float oneWayLatencySeconds = 0f)
    {
        userCounter++;
        return new LoopbackClient(this, "user" + userCounter, nickName ?? "Player " + userCounter) { OneWayLatency = oneWayLatencySeconds };
    }

    internal LoopbackRoom? FindRoom(string name) => rooms.TryGetValue(name, out var r) ? r : null;

    internal LoopbackRoom? FindRandomOpenRoom()
    {
        foreach (var r in rooms.Values)
        {
            // Inactive members hold seats, so those past their time must go before IsFull is
            // asked. Expiry removes members, not the room.
            r.ExpireInactive(Now);
            if (r.IsOpen && r.IsVisible && !r.IsFull) return r;
        }
        return null;
    }

    internal LoopbackRoom? CreateRoom(string? name, RoomOptions options)
    {
        name ??= "room-" + (++roomCounter);
        // A taken name yields null, which the client reports as a failed join; the existing room
        // is untouched.
        if (rooms.ContainsKey(name)) return null;
        var room = new LoopbackRoom(this, name, options);
        rooms[name] = room;
        return room;
    }

    internal void RemoveRoom(LoopbackRoom room) => rooms.Remove(room.Name);
}

/// <summary>A room on the loopback server.</summary>
internal sealed class LoopbackRoom : INetRoom
{
    private readonly LoopbackServer server;
    /// <summary>
    /// client is null while the member is inactive, and inactiveSince counts only then. The player
    /// object stays the same through a rejoin, which is how the actor number survives.
    /// </summary>
    internal readonly List<(NetPlayer player, LoopbackClient? client, double inactiveSince)> members = new();
    /// <summary>
    /// Private copies in sending order, replayed to whoever joins or rejoins. They stay when their
    /// sender leaves and go only through RemoveFromCache or with the room.
    /// </summary>
    internal readonly List<NetMessage> cache = new();
    /// <summary>
    /// Only rises, so the number of a member who left is not given to someone else.
    /// </summary>
    internal int nextActor = 1;
    /// <summary>
    /// Actor number of the master, 0 when there is none. It can name a member who has gone, so
    /// Master may be null.
    /// </summary>
    internal int masterActor;

    public LoopbackRoom(LoopbackServer server, string name, RoomOptions options)
    {
        this.server = server;
        Name = name;
        MaxPlayers = options.MaxPlayers;
        IsVisible = options.IsVisible;
        IsOpen = options.IsOpen;
        PlayerTtl = options.PlayerTtl;
    }

    public string Name { get; }
    public byte MaxPlayers { get; }
    public bool IsVisible { get; set; }
    public bool IsOpen { get; set; }
    public int PlayerTtl { get; set; }
    public byte PlayerCount { get { int n = 0; foreach (var m in members) if (!m.player.IsInactive) n++; return (byte)n; } }
    /// <summary>Inactive members keep their seat.</summary>
    public bool IsFull => MaxPlayers > 0 && members.Count >= MaxPlayers;

    public IEnumerable<LoopbackClient> ActiveClients()
    {
        // Evaluated lazily over the live list, so members must not change during the loop. Enqueue
        // only fills inboxes and runs no listener, which keeps the loops over this valid.
        foreach (var m in members) if (!m.player.IsInactive && m.client != null) yield return m.client;
    }

    public NetPlayer? Master => Find(masterActor);

    public NetPlayer? Find(int actor)
    {
        foreach (var m in members) if (m.player.ActorNumber == actor) return m.player;
        return null;
    }

    public void ExpireInactive(double now)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be checked. No timer
        // calls this; join attempts do.
        for (int i = members.Count - 1; i >= 0; i--)
        {
            var m = members[i];
            // The clock is in seconds and PlayerTtl in milliseconds: with 5000, a member inactive
            // since 10.0 expires at 15.0.
            if (m.player.IsInactive && (now - m.inactiveSince) * 1000.0 >= PlayerTtl) members.RemoveAt(i);
        }
    }

    /// <summary>The lowest active actor number becomes master when the master is gone.</summary>
    public void ElectMasterIfNeeded()
    {
        var master = Master;
        if (master != null && !master.IsInactive) return;
        NetPlayer? best = null;
        foreach (var m in members)
            if (!m.player.IsInactive && (best == null || m.player.ActorNumber < best.ActorNumber)) best = m.player;
        // With nobody active the role stays vacant until the next Join or Rejoin fills it.
        if (best == null) { masterActor = 0; return; }
        masterActor = best.ActorNumber;
        // Zero delay does not let this overtake a PlayerLeft queued just before, because inboxes
        // are strictly first in, first out.
        foreach (var c in ActiveClients()) c.Enqueue(LoopbackEvent.MasterSwitched, best, 0);
    }

    public int IndexOfUser(string userId)
    {
        for (int i = 0; i < members.Count; i++) if (members[i].player.UserId == userId) return i;
        return -1;
    }

    public void SetMemberClient(int index, LoopbackClient? client, double inactiveSince)
    {
        // The entry is a value tuple, so it has to be rebuilt and written back. The index holds
        // only until members changes.
        var m = members[index];
        members[index] = (m.player, client, inactiveSince);
    }

    /// <summary>
    /// True also when only inactive members remain, so it alone does not mean the room can be
    /// removed.
    /// </summary>
    public bool Empty { get { foreach (var m in members) if (!m.player.IsInactive) return false; return true; } }
    internal LoopbackServer Server => server;
}

internal enum LoopbackEvent
{
    ConnectedToMaster, Disconnected, CreatedRoom, JoinedRoom, JoinRoomFailed, JoinRandomFailed, LeftRoom,
    PlayerEntered, PlayerLeft, MasterSwitched, Message,
}

/// <summary>One client of a <see cref="LoopbackServer"/>.</summary>
public sealed class LoopbackClient : IRoomService
{
    /// <summary>
    /// A pooled inbox entry. Which fields count depends on kind: player for member and master
    /// events, code and text for failures, cause for a disconnect, message for messages. The
    /// message object keeps its buffer from use to use.
    /// </summary>
    private sealed class Pending
    {
        public double at;
        public LoopbackEvent kind;
        public NetPlayer? player;
        public short code;
        public string? text;
        public DisconnectCause cause;
        public readonly NetMessage message = new();
    }

    private readonly LoopbackServer server;
    /// <summary>
    /// In order of arrival, not sorted by due time.
    /// </summary>
    private readonly Queue<Pending> inbox = new();
    private readonly Stack<Pending> free = new();
    private readonly List<NetPlayer> playerList = new();
    /// <summary>
    /// Set as soon as a join is accepted, a round trip before the listener hears OnJoinedRoom.
    /// </summary>
    private LoopbackRoom? room;
    /// <summary>
    /// The room ReconnectAndRejoin returns to; null once the seat has been given up.
    /// </summary>
    private string? lastRoomName;
    private bool connected;

    internal LoopbackClient(LoopbackServer server, string userId, string nickName)
    {
        this.server = server;
        UserId = userId;
        NickName = nickName;
    }

    /// <summary>Seconds a message takes between this client and the server, each way.</summary>
    public float OneWayLatency { get; set; }
    public IRoomServiceListener? Listener { get; set; }
    public string GameVersion { get; set; } = "";
    public string NickName { get; set; }
    public string UserId { get; }
    public bool IsConnected => connected;
    public bool IsConnectedAndReady => connected;
    public bool InRoom => room != null && LocalPlayer != null;
    public INetRoom? CurrentRoom => room;
    public NetPlayer? LocalPlayer { get; private set; }
    public NetPlayer? MasterClient => room?.Master;
    public double ServerTime => server.Now;
    /// <summary>
    /// Two ways times 1000 ms: a latency of 0.25 s gives 500.
    /// </summary>
    public int RoundTripTime => (int)(OneWayLatency * 2000f);

    public IReadOnlyList<NetPlayer> PlayerList
    {
        get
        {
            // The same list is refilled on each read, so a caller that keeps it sees it change at
            // the next read.
            playerList.Clear();
            if (room == null) return playerList;
            foreach (var m in room.members) if (!m.player.IsInactive) playerList.Add(m.player);
            playerList.Sort(static (a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
            return playerList;
        }
    }

    // ---------------- connection ----------------

    public bool ConnectUsingSettings()
    {
        if (connected) return false;
        // Room operations are accepted from here on, though OnConnectedToMaster comes only after a
        // round trip.
        connected = true;
        Enqueue(LoopbackEvent.ConnectedToMaster, null, OneWayLatency * 2);
        return true;
    }

    public void Disconnect() => Drop(DisconnectCause.DisconnectByClientLogic);

    /// <summary>The connection breaks as if the network went away.</summary>
    public void SimulateConnectionLoss() => Drop(DisconnectCause.ClientTimeout);

    private void Drop(DisconnectCause cause)
    {
        if (!connected) return;
        // Must run while room and LocalPlayer are still set. The seat is kept only if the room has
        // a non-zero PlayerTtl.
        if (room != null) LeaveRoomOnServer(becomeInactive: true);
        connected = false;
        // What had not yet arrived is lost with the connection, leaving the disconnect as the sole
        // entry.
        ClearInbox();
        var p = Rent(LoopbackEvent.Disconnected, null, 0);
        p.cause = cause;
        inbox.Enqueue(p);
    }

    // ---------------- rooms ----------------

    public bool JoinRandomRoom()
    {
        // False means the call was refused and no event follows. True means only that an answer is
        // coming, which may be a failure.
        if (!connected || room != null) return false;
        var r = server.FindRandomOpenRoom();
        if (r == null) { EnqueueFailure(LoopbackEvent.JoinRandomFailed, NetErrorCode.NoRandomMatchFound, "No match found"); return true; }
        Join(r, created: false);
        return true;
    }

    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (!connected || room != null) return false;
        var r = server.CreateRoom(name, options);
        // The listener has no callback for a failed creation, so it is reported as a failed join.
        if (r == null) { EnqueueFailure(LoopbackEvent.JoinRoomFailed, NetErrorCode.GameIdAlreadyExists, "A game with the specified id already exist."); return true; }
        Join(r, created: true);
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (!connected || room != null) return false;
        var r = server.FindRoom(name);
        if (r == null) { EnqueueFailure(LoopbackEvent.JoinRoomFailed, NetErrorCode.GameDoesNotExist, "Game does not exist"); return true; }
        r.ExpireInactive(server.Now);
        // A returning member is recognised before the closed and full checks, so it can take back
        // its own seat in a room that admits nobody new.
        int seat = r.IndexOfUser(UserId);
        if (seat >= 0 && r.members[seat].player.IsInactive) { Rejoin(r, seat); return true; }
        if (!r.IsOpen) { EnqueueFailure(LoopbackEvent.JoinRoomFailed, NetErrorCode.GameClosed, "Game closed"); return true; }
        if (r.IsFull) { EnqueueFailure(LoopbackEvent.JoinRoomFailed, NetErrorCode.GameFull, "Game full"); return true; }
        Join(r, created: false);
        return true;
    }

    public bool ReconnectAndRejoin()
    {
        if (lastRoomName == null || room != null) return false;
        // Reconnects without queueing ConnectedToMaster; the listener hears only the outcome of
        // the rejoin. The client stays connected even if that fails.
        if (!connected) connected = true;
        var r = server.FindRoom(lastRoomName);
        if (r != null) r.ExpireInactive(server.Now);
        int seat = r?.IndexOfUser(UserId) ?? -1;
        if (r == null || seat < 0) { EnqueueFailure(LoopbackEvent.JoinRoomFailed, NetErrorCode.GameDoesNotExist, "Game does not exist"); return true; }
        Rejoin(r, seat);
        return true;
    }

    private void Join(LoopbackRoom r, bool created)
    {
        var me = new NetPlayer(r.nextActor++, NickName, UserId);
        r.members.Add((me, this, 0));
        room = r;
        lastRoomName = r.Name;
        LocalPlayer = me;
        // The first member, or one entering a room without an active master, takes the role
        // silently, with no MasterSwitched event.
        if (r.masterActor == 0 || r.Master == null || r.Master.IsInactive) r.masterActor = me.ActorNumber;
        // Queued ahead of JoinedRoom with the same delay, so OnCreatedRoom comes first.
        if (created) Enqueue(LoopbackEvent.CreatedRoom, null, OneWayLatency * 2);
        Arrive(r, me);
    }

    private void Rejoin(LoopbackRoom r, int seat)
    {
        var me = r.members[seat].player;
        me.IsInactive = false;
        r.SetMemberClient(seat, this, 0);
        room = r;
        LocalPlayer = me;
        // Has to follow the two steps that make this member active again, or it could neither be
        // elected nor be told.
        r.ElectMasterIfNeeded();
        Arrive(r, me);
    }

    private void Arrive(LoopbackRoom r, NetPlayer me)
    {
        double delay = OneWayLatency * 2;
        Enqueue(LoopbackEvent.JoinedRoom, null, delay);
        // Behind JoinedRoom in the queue, so the listener knows it is in the room before cached
        // messages arrive.
        foreach (var cached in r.cache) EnqueueMessage(cached, delay);
        // News travels up from this client and down to the other: latencies of 0.05 and 0.1 s give
        // 0.15 s.
        foreach (var other in r.ActiveClients())
            if (other != this) other.Enqueue(LoopbackEvent.PlayerEntered, me, OneWayLatency + other.OneWayLatency);
    }

    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (room == null) return false;
        LeaveRoomOnServer(becomeInactive);
        // Entries already queued come out first, but Dispatch drops those that need a room while
        // the client is in none.
        Enqueue(LoopbackEvent.LeftRoom, null, 0);
        return true;
    }

    private void LeaveRoomOnServer(bool becomeInactive)
    {
        var r = room!;
        var me = LocalPlayer!;
        int seat = r.IndexOfUser(UserId);
        // A zero PlayerTtl turns even a dropped connection into a final departure.
        bool keep = becomeInactive && r.PlayerTtl != 0;
        if (seat >= 0)
        {
            if (keep) { me.IsInactive = true; r.SetMemberClient(seat, null, server.Now); }
            else r.members.RemoveAt(seat);
        }
        room = null;
        LocalPlayer = null;
        // Networked objects outlive their creator, so that another member can take them over.
        if (!keep) lastRoomName = null;
        // By now this client is inactive or removed, so ActiveClients skips it. Recipients can
        // read IsInactive on the player to tell a drop from a departure.
        foreach (var other in r.ActiveClients()) other.Enqueue(LoopbackEvent.PlayerLeft, me, OneWayLatency + other.OneWayLatency);
        // After the seat change, so the leaver cannot be elected, and after PlayerLeft, so others
        // hear of the departure first.
        r.ElectMasterIfNeeded();
        // A room holding only inactive members is kept for their return.
        if (r.Empty && r.members.Count == 0) server.RemoveRoom(r);
    }

    public bool SetMasterClient(NetPlayer player)
    {
        if (room == null) return false;
        var target = room.Find(player.ActorNumber);
        if (target == null || target.IsInactive || LocalPlayer == null) return false;
        // As the room server rules: the master passes its role on, or a member takes it for itself.
        if (room.masterActor != LocalPlayer.ActorNumber && target.ActorNumber != LocalPlayer.ActorNumber) return false;
        // MasterClient changes for all members at once; the event follows with each one's latency.
        room.masterActor = target.ActorNumber;
        foreach (var c in room.ActiveClients()) c.Enqueue(LoopbackEvent.MasterSwitched, target, OneWayLatency + c.OneWayLatency);
        return true;
    }

    // ---------------- messages ----------------

    public void Send(NetMessage message, NetDelivery delivery, bool cacheForLateJoiners = false)
    {
        if (room == null || LocalPlayer == null) return;
        message.SenderActor = LocalPlayer.ActorNumber;
        message.SentServerTime = server.Now;
        if (cacheForLateJoiners)
        {
            // The caller may reuse its message, so the cache needs its own. CopyFrom duplicates
            // the Data bytes but shares the Args and ViewIds arrays, which must not be altered
            // after sending.
            var copy = new NetMessage();
            copy.CopyFrom(message);
            room.cache.Add(copy);
        }
        // Per message (the state stream sends thirty a second per car): no enumerator, no copies but the pooled ones.
        var members = room.members;
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i].client;
            if (c == null || members[i].player.IsInactive) continue;
            bool isMe = c == this;
            bool deliver = delivery switch
            {
                NetDelivery.Others => !isMe,
                NetDelivery.AllViaServer => true,
                _ => room.masterActor == c.LocalPlayer?.ActorNumber,
            };
            // The sender's own copy also pays both ways, as if it had passed through a server.
            if (deliver) c.EnqueueMessage(message, OneWayLatency + c.OneWayLatency);
        }
    }

    public void RemoveFromCache(int viewId)
    {
        // Copies already in an inbox are still delivered.
        room?.cache.RemoveAll(m => m.ViewId == viewId);
    }

    public void Service()
    {
        double now = server.Now;
        // Stops at the first entry not yet due, even if later ones are, which preserves order when
        // delays differ. The small margin absorbs rounding in the clock sums.
        while (inbox.Count > 0 && inbox.Peek().at <= now + 1e-9)
        {
            var p = inbox.Dequeue();
            // A listener that throws costs only its own event; the rest of the queue still runs.
            try { Dispatch(p); }
            catch (Exception e) { Log.Exception(e, "room service event"); }
            // Returned to the pool only after dispatch, so it is not reused under the listener. A
            // message kept beyond the callback will be overwritten.
            free.Push(p);
        }
    }

    private void Dispatch(Pending p)
    {
        var l = Listener;
        // Without a listener the event is consumed, not held for later.
        if (l == null) return;
        switch (p.kind)
        {
            case LoopbackEvent.ConnectedToMaster: if (connected) l.OnConnectedToMaster(); break;
            case LoopbackEvent.Disconnected: l.OnDisconnected(p.cause); break;
            case LoopbackEvent.CreatedRoom: l.OnCreatedRoom(); break;
            case LoopbackEvent.JoinedRoom: if (InRoom) l.OnJoinedRoom(); break;
            case LoopbackEvent.JoinRoomFailed: l.OnJoinRoomFailed(p.code, p.text ?? ""); break;
            case LoopbackEvent.JoinRandomFailed: l.OnJoinRandomFailed(p.code, p.text ?? ""); break;
            case LoopbackEvent.LeftRoom: l.OnLeftRoom(); break;
            case LoopbackEvent.PlayerEntered: if (InRoom) l.OnPlayerEnteredRoom(p.player!); break;
            case LoopbackEvent.PlayerLeft: if (InRoom) l.OnPlayerLeftRoom(p.player!); break;
            case LoopbackEvent.MasterSwitched: if (InRoom) l.OnMasterClientSwitched(p.player!); break;
            case LoopbackEvent.Message: if (InRoom) l.OnMessage(p.message); break;
        }
    }

    private Pending Rent(LoopbackEvent kind, NetPlayer? player, double delay)
    {
        var p = free.Count > 0 ? free.Pop() : new Pending();
        // Fixed when queued; changing OneWayLatency later does not move entries already waiting.
        p.at = server.Now + delay;
        p.kind = kind;
        p.player = player;
        p.code = 0;
        p.text = null;
        p.cause = DisconnectCause.None;
        return p;
    }

    internal void Enqueue(LoopbackEvent kind, NetPlayer? player, double delay) => inbox.Enqueue(Rent(kind, player, delay));

    private void EnqueueFailure(LoopbackEvent kind, short code, string text)
    {
        var p = Rent(kind, null, OneWayLatency * 2);
        p.code = code;
        p.text = text;
        inbox.Enqueue(p);
    }

    internal void EnqueueMessage(NetMessage m, double delay)
    {
        var p = Rent(LoopbackEvent.Message, null, delay);
        // Each recipient gets its own copy, since the sender may reuse the message long before it
        // is due.
        p.message.CopyFrom(m);
        inbox.Enqueue(p);
    }

    private void ClearInbox()
    {
        while (inbox.Count > 0) free.Push(inbox.Dequeue());
    }
}
