namespace OutOfSight.RoomDirectory;

/// <summary>
/// Where one room lives and whether a random joiner may go there: its node (id and the address clients connect to),
/// game version, open and visible flags, members (inactive ones included) against its limit. Each change a node
/// publishes carries a higher <see cref="Revision"/>; an older one arriving late is ignored.
/// </summary>
[GenerateSerializer, Alias("oos.room-entry")]
public sealed record RoomEntry
{
    /// <summary>The room's key on every node: game version and name (see <see cref="KeyOf"/>).</summary>
    [Id(0)] public required string Key { get; init; }
    [Id(1)] public required string Name { get; init; }
    [Id(2)] public required string GameVersion { get; init; }
    [Id(3)] public required string NodeId { get; init; }
    [Id(4)] public required string Host { get; init; }
    [Id(5)] public required int Port { get; init; }
    [Id(6)] public bool IsOpen { get; init; }
    [Id(7)] public bool IsVisible { get; init; }
    [Id(8)] public int Members { get; init; }
    [Id(9)] public int MaxPlayers { get; init; }
    [Id(10)] public long Revision { get; init; }
    /// <summary>Its node left or was lost: the room is gone, and its name free again.</summary>
    [Id(11)] public bool Lost { get; init; }

    /// <summary>Whether a random joiner may be sent there.</summary>
    public bool Joinable => IsOpen && IsVisible && !Lost && Members < MaxPlayers;

    public static string KeyOf(string gameVersion, string name) => gameVersion + "\n" + name;
}

/// <summary>A room-server node as the directory knows it: where its clients connect and how many rooms it may hold.</summary>
[GenerateSerializer, Alias("oos.directory-node")]
public sealed record DirectoryNode
{
    [Id(0)] public required string NodeId { get; init; }
    [Id(1)] public required string Host { get; init; }
    [Id(2)] public required int Port { get; init; }
    /// <summary>Rooms it may hold at once.</summary>
    [Id(3)] public required int Capacity { get; init; }
    /// <summary>Milliseconds without a heartbeat after which the node counts as lost.</summary>
    [Id(4)] public required int LeaseMs { get; init; }
}

/// <summary>What became of a node's claim on a room's name.</summary>
public enum ClaimResult
{
    Claimed,
    /// <summary>Another live node holds the name.</summary>
    Taken,
    /// <summary>The directory does not know the claiming node as live (its lease ran out): it registers again, then publishes its rooms.</summary>
    NodeUnknown,
}

/// <summary>How a node stands with the directory.</summary>
public enum NodeStanding { Live, Left, Lost }

/// <summary>The rules every room record follows, wherever it is kept.</summary>
public static class RoomRules
{
    /// <summary>
    /// Whether <paramref name="claim"/> may take the room's name: nobody holds it, its holder is gone, or it is the
    /// holder itself (a node publishing its room again).
    /// </summary>
    public static bool MayClaim(RoomEntry? current, RoomEntry claim) =>
        current == null || current.Lost || current.NodeId == claim.NodeId;

    /// <summary>Whether <paramref name="update"/> replaces <paramref name="current"/>: the same node, a newer revision, a room not lost.</summary>
    public static bool Accepts(RoomEntry? current, RoomEntry update) =>
        current != null && !current.Lost && current.NodeId == update.NodeId && update.Revision > current.Revision;
}
