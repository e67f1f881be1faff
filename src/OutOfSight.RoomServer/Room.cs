namespace OutOfSight.RoomServer;

/// <summary>A member of a room on the server; its peer is null while it is inactive.</summary>
internal sealed class Member
{
    public required int Actor;
    public required string NickName;
    public required string UserId;
    public PeerState? Peer;
    /// <summary>The secret that lets this member back into its seat (<see cref="RejoinToken"/>).</summary>
    public byte[]? Token;
    public bool Inactive;
    public double InactiveSince;
}

/// <summary>One cached message for late joiners, already in the form the server forwards.</summary>
internal readonly record struct CachedMessage(int ViewId, Protocol.RelayKind Kind, byte[] Data);

/// <summary>A room: its members, master client, options, the owners of its networked objects and its cache.</summary>
internal sealed class Room
{
    public required string Key;
    public required string Name;
    public required string GameVersion;
    public byte MaxPlayers;
    public bool IsOpen;
    public bool IsVisible;
    public int PlayerTtl;
    public int EmptyRoomTtl;
    public double EmptySince = -1;
    public int NextActor = 1;
    public int MasterActor;
    public readonly List<Member> Members = new();
    /// <summary>Raised with each state the room publishes to the directory.</summary>
    public long Revision;
    public readonly List<CachedMessage> Cache = new();
    /// <summary>Owner of each networked object the room has heard of; scene objects not listed belong to the master client.</summary>
    public readonly Dictionary<int, int> ViewOwners = new();
    /// <summary>The view ids of each networked object that has more than one, by its first (root) id: destroying it frees them all.</summary>
    public readonly Dictionary<int, int[]> ViewGroups = new();
    /// <summary>Bytes of the messages in <see cref="Cache"/>.</summary>
    public long CachedBytes { get; private set; }

    public bool IsFull => Members.Count >= MaxPlayers;

    public int ActiveCount
    {
        get { int n = 0; foreach (var m in Members) if (!m.Inactive) n++; return n; }
    }

    public Member? Find(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }

    public Member? FindUser(string userId)
    {
        foreach (var m in Members) if (m.UserId == userId) return m;
        return null;
    }

    public void AddCached(CachedMessage message)
    {
        Cache.Add(message);
        CachedBytes += message.Data.Length;
    }

    /// <summary>Drops the cached messages of one networked object, or only those of one kind (a loop, not a lambda: the relay path captures nothing).</summary>
    public void RemoveCached(int viewId, Protocol.RelayKind? kind = null)
    {
        for (int i = Cache.Count - 1; i >= 0; i--)
        {
            if (Cache[i].ViewId != viewId || (kind != null && Cache[i].Kind != kind)) continue;
            CachedBytes -= Cache[i].Data.Length;
            Cache.RemoveAt(i);
        }
    }

    /// <summary>Forgets a destroyed networked object: the owners and cached messages of all its view ids.</summary>
    public void ForgetView(int rootId)
    {
        if (ViewGroups.Remove(rootId, out var group))
        {
            foreach (int id in group) { ViewOwners.Remove(id); RemoveCached(id); }
            return;
        }
        ViewOwners.Remove(rootId);
        RemoveCached(rootId);
    }

    /// <summary>The owner of a networked object: the listed one, else the master client for scene objects, else nobody (0).</summary>
    public int OwnerOf(int viewId, out bool known)
    {
        if (ViewOwners.TryGetValue(viewId, out int owner)) { known = true; return owner; }
        known = viewId > 0 && viewId < Protocol.Wire.ViewIdsPerActor;
        return 0;
    }

    /// <summary>Whether <paramref name="actor"/> controls the object: its owner, or the master client for an object owned by nobody.</summary>
    public bool Controls(int actor, int viewId)
    {
        int owner = OwnerOf(viewId, out bool known);
        if (!known) return false;
        return owner == 0 ? actor == MasterActor : owner == actor;
    }
}
