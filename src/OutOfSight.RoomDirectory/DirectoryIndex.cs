namespace OutOfSight.RoomDirectory;

/// <summary>
/// The directory's bookkeeping, kept in one place whoever holds it (the in-process directory of a single server, the
/// matchmaker grain of a cluster): the nodes with their capacity and lease, every room by key, and the rooms a random
/// joiner may be sent to, oldest first, by game version. A node whose lease runs out is lost and its rooms with it.
/// Not thread-safe: its holder serialises the calls. Times are seconds on the holder's own clock.
/// </summary>
public sealed class DirectoryIndex
{
    private sealed class Node(DirectoryNode info)
    {
        public DirectoryNode Info = info;
        public double LeaseUntil;
        public NodeStanding Standing;
        public readonly HashSet<string> Rooms = new();
    }

    private readonly Dictionary<string, Node> nodes = new();
    private readonly Dictionary<string, RoomEntry> rooms = new();
    private readonly Dictionary<string, LinkedList<string>> joinable = new();
    private readonly Dictionary<string, LinkedListNode<string>> joinableAt = new();
    private readonly List<Node> expired = new();

    public int RoomCount => rooms.Count;
    public int JoinableCount => joinableAt.Count;

    public NodeStanding? StandingOf(string nodeId) => nodes.TryGetValue(nodeId, out var n) ? n.Standing : null;

    /// <summary>Registers a node (again, after it left or was lost: it starts with no rooms) and starts its lease.</summary>
    public void RegisterNode(DirectoryNode info, double now)
    {
        if (!nodes.TryGetValue(info.NodeId, out var n)) nodes[info.NodeId] = n = new Node(info);
        else if (n.Standing != NodeStanding.Live) DropRooms(n);
        n.Info = info;
        n.Standing = NodeStanding.Live;
        n.LeaseUntil = now + info.LeaseMs / 1000.0;
    }

    /// <summary>Renews a node's lease; false when the directory does not know it as live (it should register again and publish its rooms).</summary>
    public bool Heartbeat(string nodeId, double now)
    {
        if (!nodes.TryGetValue(nodeId, out var n) || n.Standing != NodeStanding.Live || now > n.LeaseUntil) return false;
        n.LeaseUntil = now + n.Info.LeaseMs / 1000.0;
        return true;
    }

    /// <summary>A node leaves (cleanly, or found lost); its rooms are gone. Returns them, marked lost.</summary>
    public IReadOnlyList<RoomEntry> Leave(string nodeId, NodeStanding standing)
    {
        if (!nodes.TryGetValue(nodeId, out var n) || n.Standing != NodeStanding.Live) return Array.Empty<RoomEntry>();
        n.Standing = standing;
        return DropRooms(n);
    }

    /// <summary>Finds the nodes whose lease ran out and drops them; returns the rooms they held, marked lost (none: an empty list).</summary>
    public IReadOnlyList<RoomEntry> Sweep(double now)
    {
        expired.Clear();
        foreach (var n in nodes.Values) if (n.Standing == NodeStanding.Live && now > n.LeaseUntil) expired.Add(n);
        // (asked before every answer: nothing is made when no lease ran out)
        if (expired.Count == 0) return Array.Empty<RoomEntry>();
        var lost = new List<RoomEntry>();
        foreach (var n in expired)
        {
            n.Standing = NodeStanding.Lost;
            lost.AddRange(DropRooms(n));
        }
        return lost;
    }

    private List<RoomEntry> DropRooms(Node n)
    {
        var dropped = new List<RoomEntry>(n.Rooms.Count);
        foreach (var key in n.Rooms)
        {
            if (!rooms.Remove(key, out var e)) continue;
            Unlist(e);
            dropped.Add(e with { Lost = true });
        }
        n.Rooms.Clear();
        return dropped;
    }

    /// <summary>Takes a room's name for its node, unless another live node holds it or the claiming node is not live.</summary>
    public ClaimResult Claim(RoomEntry entry, double now)
    {
        if (!IsLive(entry.NodeId, now, out var node)) return ClaimResult.NodeUnknown;
        rooms.TryGetValue(entry.Key, out var current);
        if (current != null && current.NodeId != entry.NodeId && IsLive(current.NodeId, now, out _)) return ClaimResult.Taken;
        if (current != null) Forget(current);
        Put(node, entry);
        return ClaimResult.Claimed;
    }

    /// <summary>A newer state of a room its node holds; an older one, or one from another node, is ignored (false).</summary>
    public bool Update(RoomEntry entry)
    {
        rooms.TryGetValue(entry.Key, out var current);
        if (!RoomRules.Accepts(current, entry) || !nodes.TryGetValue(entry.NodeId, out var node)) return false;
        Put(node, entry);
        return true;
    }

    /// <summary>Its node closed the room; ignored when another node holds the name now.</summary>
    public void Remove(string key, string nodeId)
    {
        if (rooms.TryGetValue(key, out var current) && current.NodeId == nodeId) Forget(current);
    }

    public RoomEntry? Find(string key, double now) =>
        rooms.TryGetValue(key, out var e) && IsLive(e.NodeId, now, out _) ? e : null;

    /// <summary>
    /// The oldest joinable room of the version on a live node other than <paramref name="askingNode"/> (which has
    /// looked through its own), with a seat kept for the joiner until the room's node publishes its next state; null
    /// when there is none.
    /// </summary>
    public RoomEntry? JoinRandom(string gameVersion, string? askingNode, double now)
    {
        if (!joinable.TryGetValue(gameVersion, out var list)) return null;
        for (var at = list.First; at != null; at = at.Next)
        {
            var e = rooms[at.Value];
            if (e.NodeId == askingNode || !IsLive(e.NodeId, now, out var node)) continue;
            var seated = e with { Members = e.Members + 1 };
            Put(node, seated);
            return seated;
        }
        return null;
    }

    /// <summary>The live node, other than <paramref name="askingNode"/>, with the most rooms free; null when every one is full.</summary>
    public DirectoryNode? PickNode(string? askingNode, double now)
    {
        Node? best = null;
        int bestFree = 0;
        foreach (var n in nodes.Values)
        {
            if (n.Info.NodeId == askingNode || !IsLive(n.Info.NodeId, now, out _)) continue;
            int free = n.Info.Capacity - n.Rooms.Count;
            if (free > bestFree) { best = n; bestFree = free; }
        }
        return best?.Info;
    }

    private bool IsLive(string nodeId, double now, out Node node)
    {
        if (nodes.TryGetValue(nodeId, out node!) && node.Standing == NodeStanding.Live && now <= node.LeaseUntil) return true;
        return false;
    }

    private void Put(Node node, RoomEntry e)
    {
        rooms[e.Key] = e;
        node.Rooms.Add(e.Key);
        if (!e.Joinable) { Unlist(e); return; }
        if (joinableAt.ContainsKey(e.Key)) return;
        if (!joinable.TryGetValue(e.GameVersion, out var list)) joinable[e.GameVersion] = list = new LinkedList<string>();
        joinableAt[e.Key] = list.AddLast(e.Key);
    }

    private void Forget(RoomEntry e)
    {
        rooms.Remove(e.Key);
        if (nodes.TryGetValue(e.NodeId, out var n)) n.Rooms.Remove(e.Key);
        Unlist(e);
    }

    private void Unlist(RoomEntry e)
    {
        if (!joinableAt.Remove(e.Key, out var at)) return;
        at.List!.Remove(at);
    }
}
