using OutOfSight.RoomDirectory;

namespace OutOfSight.RoomServer;

// The settings of a node among several behind one directory. docs/operations.md explains each.
public sealed partial class RoomServerSettings
{
    /// <summary>The directory cluster this node joins; its mode "none" (the default) keeps the server alone.</summary>
    public DirectoryClusterOptions Cluster { get; set; } = new();
    /// <summary>This node's name in the directory (and the start of the room names it gives); empty: made up for each run.</summary>
    public string NodeId { get; set; } = "";
    /// <summary>The address clients are sent to for this node's rooms; empty: the bind address (127.0.0.1 when it is 0.0.0.0).</summary>
    public string AdvertisedHost { get; set; } = "";
    /// <summary>Milliseconds without a heartbeat after which the directory counts the node as lost, its rooms with it.</summary>
    public int NodeLeaseMs { get; set; } = 5000;

    public bool IsClustered => Cluster.Mode != DirectoryClusterOptions.None;

    private string? ClusterProblem()
    {
        if (NodeLeaseMs < 200) return "node-lease must be at least 200 ms";
        if (NodeId.Length > 32 || NodeId.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')) return $"node id '{NodeId}': at most 32 letters, digits, '-' or '_'";
        if (AdvertisedHost.Length > 255) return "advertised-host is too long";
        return Cluster == null ? "no cluster settings" : Cluster.Problem();
    }
}
