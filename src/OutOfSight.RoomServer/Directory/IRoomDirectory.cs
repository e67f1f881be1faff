using OutOfSight.RoomDirectory;

namespace OutOfSight.RoomServer;

/// <summary>
/// Where the rooms of every room-server node are listed: nodes register with their capacity and keep a lease with
/// heartbeats; each node publishes its rooms (address, open flag, members, a revision that only grows) and asks for
/// a room elsewhere when it has none to offer. A server alone uses an <see cref="InProcessRoomDirectory"/> of its
/// own; a cluster one on Orleans (<see cref="ClusterRoomDirectory"/>). Answers may come later than the question:
/// the server carries on meanwhile.
/// </summary>
public interface IRoomDirectory
{
    Task RegisterNodeAsync(DirectoryNode node);
    /// <summary>Renews the node's lease; false when the directory does not know it as live (it registers again and publishes its rooms).</summary>
    Task<bool> HeartbeatAsync(string nodeId);
    /// <summary>The node leaves cleanly: its rooms are gone.</summary>
    Task LeaveAsync(string nodeId);
    /// <summary>Takes a room's name for its node, unless another live node holds it or the node is not live.</summary>
    Task<ClaimResult> ClaimRoomAsync(RoomEntry entry);
    /// <summary>A newer state of a room the node holds.</summary>
    Task UpdateRoomAsync(RoomEntry entry);
    Task RemoveRoomAsync(string key, string nodeId);
    /// <summary>Where a room lives; null when there is none or its node is gone.</summary>
    Task<RoomEntry?> FindRoomAsync(string key);
    /// <summary>A room of the version taking random joiners on a live node other than the asking one, a seat kept; null when none.</summary>
    Task<RoomEntry?> JoinRandomAsync(string gameVersion, string askingNode);
    /// <summary>The live node other than the asking one with the most room for rooms; null when every one is full.</summary>
    Task<DirectoryNode?> PickNodeAsync(string askingNode);
}

/// <summary>
/// The directory in this process: what a room server alone uses (its own), and what several servers in one process
/// share in tests. Every answer is there at once. Thread-safe.
/// </summary>
public sealed class InProcessRoomDirectory : IRoomDirectory
{
    private readonly DirectoryIndex index = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    private double Now => clock.Elapsed.TotalSeconds;

    private Task<T> Locked<T>(Func<double, T> question)
    {
        lock (index)
        {
            double now = Now;
            index.Sweep(now);
            return Task.FromResult(question(now));
        }
    }

    private Task Locked(Action<double> change) => Locked(now => { change(now); return true; });

    public Task RegisterNodeAsync(DirectoryNode node) => Locked(now => index.RegisterNode(node, now));
    public Task<bool> HeartbeatAsync(string nodeId) => Locked(now => index.Heartbeat(nodeId, now));
    public Task LeaveAsync(string nodeId) => Locked(_ => index.Leave(nodeId, NodeStanding.Left));
    public Task<ClaimResult> ClaimRoomAsync(RoomEntry entry) => Locked(now => index.Claim(entry, now));
    public Task UpdateRoomAsync(RoomEntry entry) => Locked(_ => index.Update(entry));
    public Task RemoveRoomAsync(string key, string nodeId) => Locked(_ => index.Remove(key, nodeId));
    public Task<RoomEntry?> FindRoomAsync(string key) => Locked(now => index.Find(key, now));
    public Task<RoomEntry?> JoinRandomAsync(string gameVersion, string askingNode) => Locked(now => index.JoinRandom(gameVersion, askingNode, now));
    public Task<DirectoryNode?> PickNodeAsync(string askingNode) => Locked(now => index.PickNode(askingNode, now));
}

/// <summary>
/// The directory of a cluster: the room grains and the matchmaker on Orleans, reached through a grain factory (a
/// silo in this process, or a client of the cluster). A question not answered within <see cref="Timeout"/> fails,
/// and the server carries on alone for it.
/// </summary>
public sealed class ClusterRoomDirectory(IGrainFactory grains) : IRoomDirectory
{
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    private IMatchmakerGrain Matchmaker => grains.Matchmaker();

    public Task RegisterNodeAsync(DirectoryNode node) => Matchmaker.RegisterNode(node).WaitAsync(Timeout);
    public Task<bool> HeartbeatAsync(string nodeId) => Matchmaker.Heartbeat(nodeId).WaitAsync(Timeout);
    public Task LeaveAsync(string nodeId) => Matchmaker.Leave(nodeId).WaitAsync(Timeout);
    public Task<ClaimResult> ClaimRoomAsync(RoomEntry entry) => grains.Room(entry.Key).Claim(entry).WaitAsync(Timeout);
    public Task UpdateRoomAsync(RoomEntry entry) => grains.Room(entry.Key).Update(entry).WaitAsync(Timeout);
    public Task RemoveRoomAsync(string key, string nodeId) => grains.Room(key).Remove(nodeId).WaitAsync(Timeout);
    public Task<RoomEntry?> FindRoomAsync(string key) => grains.Room(key).Get().WaitAsync(Timeout);
    public Task<RoomEntry?> JoinRandomAsync(string gameVersion, string askingNode) => Matchmaker.JoinRandom(gameVersion, askingNode).WaitAsync(Timeout);
    public Task<DirectoryNode?> PickNodeAsync(string askingNode) => Matchmaker.PickNode(askingNode).WaitAsync(Timeout);
}
