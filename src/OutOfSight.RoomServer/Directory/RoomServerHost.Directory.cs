using OutOfSight.RoomDirectory;
using OutOfSight.RoomServer.Protocol;

namespace OutOfSight.RoomServer;

// The room server's side of the directory: the node registers and keeps its lease, publishes each room's state as it
// changes, and asks the directory when it has no room to offer; a room elsewhere is answered with a redirect there.
public sealed partial class RoomServerHost
{
    private readonly IRoomDirectory directory;
    /// <summary>Whether the directory is this server's own: then it is alone, its lease never runs out and it tells nobody to go elsewhere.</summary>
    private readonly bool ownsDirectory;
    /// <summary>Peers waiting for the directory's answer to a room operation; their next one is refused meanwhile.</summary>
    private readonly HashSet<PeerState> asking = new();
    private Timer? heartbeat;
    private int heartbeatRunning;

    private string? madeNodeId;

    /// <summary>
    /// This node's name in the directory: the setting, else "local" for a server alone, else one made up at random
    /// for this run (two machines must never share one, and a node started again is a new node).
    /// </summary>
    public string NodeId => settings.NodeId.Length > 0 ? settings.NodeId
        : madeNodeId ??= ownsDirectory ? "local" : "node-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>The address clients are sent to for this node's rooms.</summary>
    public string AdvertisedHost => settings.AdvertisedHost.Length > 0 ? settings.AdvertisedHost
        : settings.BindAddress == "0.0.0.0" ? "127.0.0.1" : settings.BindAddress;

    /// <summary>Names the server gives rooms start with the node's name (but for a server alone with none set), so that no two nodes give the same.</summary>
    private string RoomNamePrefix => ownsDirectory && settings.NodeId.Length == 0 ? "" : NodeId + "-";

    private DirectoryNode NodeInfo => new()
    {
        NodeId = NodeId, Host = AdvertisedHost, Port = Port, Capacity = settings.MaxRooms,
        LeaseMs = ownsDirectory ? int.MaxValue : settings.NodeLeaseMs,
    };

    private bool IsAsking(PeerState p) => asking.Count > 0 && asking.Contains(p);

    private void JoinDirectory()
    {
        Wait(directory.RegisterNodeAsync(NodeInfo), "register-node");
        if (ownsDirectory) return;
        int period = Math.Max(50, settings.NodeLeaseMs / 4);
        heartbeat = new Timer(_ => Heartbeat(), null, period, period);
    }

    /// <summary>Leaving cleanly: members are told to connect again through the directory, and the directory forgets this node's rooms.</summary>
    private void LeaveDirectory()
    {
        heartbeat?.Dispose();
        heartbeat = null;
        if (ownsDirectory) return;
        using (gate.Exclusive())
        {
            Redirect.Reconnect.Write(writer);
            foreach (var room in roomOrder) SendToRoom(room, writer, except: null);
        }
        manager?.TriggerUpdate();
        Thread.Sleep(100);   // the library's thread sends what is queued every millisecond
        Wait(directory.LeaveAsync(NodeId), "leave");
    }

    /// <summary>The node stops as a crash would stop it: no goodbyes to peers, nothing told to the directory (a testing aid).</summary>
    internal void Crash()
    {
        heartbeat?.Dispose();
        heartbeat = null;
        housekeeping?.Dispose();
        housekeeping = null;
        var m = manager;
        m?.Stop(false);
        using (gate.Exclusive())
        {
            manager = null;
            rooms.Clear();
            roomOrder.Clear();
            asking.Clear();
        }
        log.Warn("server.crashed", ("node", NodeId));
    }

    private async void Heartbeat()
    {
        if (Interlocked.Exchange(ref heartbeatRunning, 1) == 1) return;
        try
        {
            if (await directory.HeartbeatAsync(NodeId)) return;
            // The directory lost this node (its lease ran out, or the matchmaker started afresh): register again and
            // publish every room again.
            log.Warn("directory.node-unknown", ("node", NodeId));
            await directory.RegisterNodeAsync(NodeInfo);
            List<RoomEntry> entries;
            using (gate.Exclusive())
            {
                if (manager == null) return;
                entries = new List<RoomEntry>(roomOrder.Count);
                foreach (var room in roomOrder) { room.Revision++; entries.Add(EntryOf(room)); }
            }
            foreach (var e in entries)
            {
                var claimed = await directory.ClaimRoomAsync(e);
                if (claimed != ClaimResult.Claimed) log.Warn("directory.room-name-taken", ("room", e.Name), ("why", claimed.ToString()));
            }
        }
        catch (Exception e)
        {
            log.Warn("directory.unanswered", ("what", "heartbeat"), ("error", e.GetBaseException().Message));
        }
        finally { Volatile.Write(ref heartbeatRunning, 0); }
    }

    private RoomEntry EntryOf(Room room) => new()
    {
        Key = room.Key, Name = room.Name, GameVersion = room.GameVersion, NodeId = NodeId, Host = AdvertisedHost, Port = Port,
        IsOpen = room.IsOpen, IsVisible = room.IsVisible, Members = room.Members.Count, MaxPlayers = room.MaxPlayers,
        Revision = room.Revision,
    };

    /// <summary>Tells the directory the room's new state.</summary>
    private void Publish(Room room)
    {
        // a server alone keeps its own directory, which no other node asks: nothing it is told could change an answer
        if (ownsDirectory) return;
        room.Revision++;
        Tell(directory.UpdateRoomAsync(EntryOf(room)), "update-room");
    }

    private void Unpublish(Room room)
    {
        if (!ownsDirectory) Tell(directory.RemoveRoomAsync(room.Key, NodeId), "remove-room");
    }

    /// <summary>A change the directory is told and not waited for; its failure is logged.</summary>
    private void Tell(Task told, string what)
    {
        if (told.IsCompletedSuccessfully) return;
        told.ContinueWith(t => log.Warn("directory.unanswered", ("what", what), ("error", t.Exception?.GetBaseException().Message)),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private void Wait(Task task, string what)
    {
        try
        {
            if (!task.Wait(TimeSpan.FromSeconds(10))) log.Warn("directory.unanswered", ("what", what), ("error", "no answer in 10 s"));
        }
        catch (AggregateException e)
        {
            log.Warn("directory.unanswered", ("what", what), ("error", e.GetBaseException().Message));
        }
    }

    /// <summary>
    /// Asks the directory on a peer's behalf and goes on with its answer: at once when it is there (as the server's own
    /// directory always answers), else on the answer's thread under the server's lock, if the peer is still here. An
    /// unanswered question goes on with <paramref name="fallback"/>.
    /// </summary>
    private void Ask<T>(PeerState p, Task<T> question, T fallback, string what, Action<PeerState, T> then)
    {
        if (question.IsCompleted) { then(p, Answer(question, fallback, what)); return; }
        asking.Add(p);
        question.ContinueWith(t =>
        {
            using (gate.Exclusive())
            {
                asking.Remove(p);
                if (manager == null || p.Peer.Tag != p || p.Kicked || p.Room != null) return;
                try { then(p, Answer(t, fallback, what)); }
                catch (Exception e) { log.Error("server.fault", ("peer", p.Peer.Id), ("what", what), ("exception", e.ToString())); }
            }
            manager?.TriggerUpdate();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private T Answer<T>(Task<T> t, T fallback, string what)
    {
        if (t.IsCompletedSuccessfully) return t.Result;
        log.Warn("directory.unanswered", ("what", what), ("error", t.Exception?.GetBaseException().Message ?? "cancelled"));
        return fallback;
    }

    private void SendRedirect(PeerState p, Redirect to)
    {
        to.Write(writer);
        Send(p, writer);
        if (settings.Verbose) log.Info("peer.redirected", ("peer", p.Peer.Id), ("to", to.Host + ":" + to.Port), ("room", to.Room));
    }

    /// <summary>No room here takes a random joiner: one on another node, else the usual failure.</summary>
    private void JoinRandomElsewhere(PeerState p) =>
        Ask(p, directory.JoinRandomAsync(p.GameVersion, NodeId), null, "join-random", (p, e) =>
        {
            if (e == null || e.NodeId == NodeId) JoinFailed(p, JoinKind.Random, ErrorCodes.NoRandomMatchFound, "No match found");
            else SendRedirect(p, new Redirect(e.Host, e.Port, e.Name));
        });

    /// <summary>A random joiner another node sent here for this room: into it when it still takes one, else as any random join.</summary>
    private void JoinRandomAt(PeerState p, string name)
    {
        if (p.Room != null || IsAsking(p)) { Refuse(p, "join-in-room"); return; }
        if (rooms.TryGetValue(KeyOf(p.GameVersion, name), out var room))
        {
            ExpireInactive(room, Now);
            if (room.IsOpen && room.IsVisible && !room.IsFull) { Join(p, room, created: false); return; }
        }
        JoinRandom(p);
    }

    /// <summary>No room of that name here: where the directory says it is, else the usual failure.</summary>
    private void JoinElsewhere(PeerState p, string name, bool rejoinOnly) =>
        Ask(p, directory.FindRoomAsync(KeyOf(p.GameVersion, name)), null, rejoinOnly ? "rejoin" : "find-room", (p, e) =>
        {
            if (e == null || e.NodeId == NodeId) JoinFailed(p, JoinKind.Named, ErrorCodes.GameDoesNotExist, "Game does not exist");
            else SendRedirect(p, new Redirect(e.Host, e.Port, e.Name));
        });

    /// <summary>This node holds as many rooms as it may: the node with the most room for one, else the usual failure.</summary>
    private void CreateElsewhere(PeerState p) =>
        Ask(p, directory.PickNodeAsync(NodeId), null, "pick-node", (p, n) =>
        {
            if (n == null) JoinFailed(p, JoinKind.Named, ErrorCodes.ServerFull, "The server holds as many rooms as it may");
            else SendRedirect(p, new Redirect(n.Host, n.Port, null));
        });

    /// <summary>Takes the room's name in the directory, then opens it; a name another node holds fails as a taken one does.</summary>
    private void ClaimThenOpen(PeerState p, string key, string name, byte maxPlayers, bool visible, bool open, int ttl, int emptyTtl)
    {
        // alone, this node's own rooms are every room: the name and the limit were checked against them already
        if (ownsDirectory) { OpenRoom(p, key, name, maxPlayers, visible, open, ttl, emptyTtl); return; }
        var claim = new RoomEntry
        {
            Key = key, Name = name, GameVersion = p.GameVersion, NodeId = NodeId, Host = AdvertisedHost, Port = Port,
            IsOpen = open, IsVisible = visible, Members = 0, MaxPlayers = Math.Max((int)maxPlayers, 1), Revision = 1,
        };
        // A directory that does not answer leaves the node on its own: the room opens. One that lost this node (its lease
        // ran out while it was busy) hears of the room with the others when the node registers again, at once.
        Ask(p, directory.ClaimRoomAsync(claim), ClaimResult.Claimed, "claim-room", (p, result) =>
        {
            if (result == ClaimResult.Taken || rooms.ContainsKey(key)) { JoinFailed(p, JoinKind.Named, ErrorCodes.GameIdAlreadyExists, "A game with the specified id already exist."); return; }
            if (result == ClaimResult.NodeUnknown) ThreadPool.QueueUserWorkItem(_ => Heartbeat());
            if (rooms.Count >= settings.MaxRooms)
            {
                Tell(directory.RemoveRoomAsync(key, NodeId), "remove-room");
                JoinFailed(p, JoinKind.Named, ErrorCodes.ServerFull, "The server holds as many rooms as it may");
                return;
            }
            OpenRoom(p, key, name, maxPlayers, visible, open, ttl, emptyTtl);
        });
    }
}
