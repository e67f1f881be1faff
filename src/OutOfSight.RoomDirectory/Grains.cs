using System.Diagnostics;

namespace OutOfSight.RoomDirectory;

/// <summary>One room's record, keyed by <see cref="RoomEntry.KeyOf"/>: which node holds it and how it stands. Kept in grain storage.</summary>
[Alias("oos.room")]
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Takes the room's name for a node, unless another live node holds it or the claiming node is not live.</summary>
    [Alias("claim")] Task<ClaimResult> Claim(RoomEntry entry);
    /// <summary>A newer state from the node holding the room; older ones are ignored.</summary>
    [Alias("update")] Task Update(RoomEntry entry);
    /// <summary>The node closed the room.</summary>
    [Alias("remove")] Task Remove(string nodeId);
    /// <summary>
    /// The node left or was lost while the room stood at <paramref name="revision"/>: the room is gone, unless the node
    /// has published it again since (it came back), which this late word must not undo.
    /// </summary>
    [Alias("lost")] Task MarkLost(string nodeId, long revision);
    /// <summary>Where the room lives; null when there is none, or its node is gone.</summary>
    [Alias("get")] Task<RoomEntry?> Get();
}

/// <summary>
/// The matchmaker: the nodes with their capacity and lease, and every room's state for join-random across all of
/// them. It keeps this in memory only: when it starts afresh (its silo went down), every node's next heartbeat hears
/// it is unknown, and the node registers and publishes its rooms again.
/// </summary>
[Alias("oos.matchmaker")]
public interface IMatchmakerGrain : IGrainWithStringKey
{
    [Alias("register")] Task RegisterNode(DirectoryNode node);
    /// <summary>Renews the node's lease; false when the matchmaker does not know it as live.</summary>
    [Alias("heartbeat")] Task<bool> Heartbeat(string nodeId);
    [Alias("leave")] Task Leave(string nodeId);
    [Alias("is-live")] Task<bool> IsLive(string nodeId);
    [Alias("claim")] Task<ClaimResult> Claim(RoomEntry entry);
    [Alias("update")] Task Update(RoomEntry entry);
    [Alias("remove")] Task Remove(string key, string nodeId);
    [Alias("join-random")] Task<RoomEntry?> JoinRandom(string gameVersion, string askingNode);
    [Alias("pick-node")] Task<DirectoryNode?> PickNode(string askingNode);
}

/// <summary>What a room grain keeps in storage.</summary>
[GenerateSerializer, Alias("oos.room-state")]
public sealed class RoomGrainState
{
    [Id(0)] public RoomEntry? Entry { get; set; }
}

/// <summary>The names the directory's grains go by.</summary>
public static class DirectoryGrains
{
    /// <summary>The grain storage provider's name.</summary>
    public const string Storage = "directory";
    /// <summary>The key of the matchmaker every node talks to.</summary>
    public const string MatchmakerKey = "main";

    public static IMatchmakerGrain Matchmaker(this IGrainFactory grains) => grains.GetGrain<IMatchmakerGrain>(MatchmakerKey);
    public static IRoomGrain Room(this IGrainFactory grains, string key) => grains.GetGrain<IRoomGrain>(key);
}

internal sealed class RoomGrain([PersistentState("room", DirectoryGrains.Storage)] IPersistentState<RoomGrainState> state) : Grain, IRoomGrain
{
    private RoomEntry? Current => state.State.Entry;

    public async Task<ClaimResult> Claim(RoomEntry entry)
    {
        var current = Current;
        // A name held by another node is free again once that node is gone, even before its rooms were marked lost.
        if (!RoomRules.MayClaim(current, entry) && await GrainFactory.Matchmaker().IsLive(current!.NodeId)) return ClaimResult.Taken;
        var result = await GrainFactory.Matchmaker().Claim(entry);
        if (result == ClaimResult.Claimed) await Save(entry);
        return result;
    }

    public async Task Update(RoomEntry entry)
    {
        if (!RoomRules.Accepts(Current, entry)) return;
        await Save(entry);
        await GrainFactory.Matchmaker().Update(entry);
    }

    public async Task Remove(string nodeId)
    {
        var current = Current;
        if (current == null || current.NodeId != nodeId) return;
        state.State.Entry = null;
        await state.ClearStateAsync();
        await GrainFactory.Matchmaker().Remove(current.Key, nodeId);
        DeactivateOnIdle();
    }

    public async Task MarkLost(string nodeId, long revision)
    {
        var current = Current;
        if (current == null || current.NodeId != nodeId || current.Lost || current.Revision > revision) return;
        await Save(current with { Lost = true });
        DeactivateOnIdle();
    }

    public async Task<RoomEntry?> Get()
    {
        var current = Current;
        if (current == null || current.Lost) return null;
        return await GrainFactory.Matchmaker().IsLive(current.NodeId) ? current : null;
    }

    private Task Save(RoomEntry entry)
    {
        state.State.Entry = entry;
        return state.WriteStateAsync();
    }
}

internal sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private readonly DirectoryIndex index = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();

    private double Now
    {
        get
        {
            double now = clock.Elapsed.TotalSeconds;
            // Lost nodes' rooms are told so; nothing here waits for them (a room grain waits for the matchmaker).
            foreach (var lost in index.Sweep(now)) GrainFactory.Room(lost.Key).MarkLost(lost.NodeId, lost.Revision).Ignore();
            return now;
        }
    }

    public Task RegisterNode(DirectoryNode node)
    {
        index.RegisterNode(node, Now);
        return Task.CompletedTask;
    }

    public Task<bool> Heartbeat(string nodeId) => Task.FromResult(index.Heartbeat(nodeId, Now));

    public Task Leave(string nodeId)
    {
        _ = Now;
        foreach (var lost in index.Leave(nodeId, NodeStanding.Left)) GrainFactory.Room(lost.Key).MarkLost(lost.NodeId, lost.Revision).Ignore();
        return Task.CompletedTask;
    }

    public Task<bool> IsLive(string nodeId)
    {
        _ = Now;
        return Task.FromResult(index.StandingOf(nodeId) == NodeStanding.Live);
    }

    public Task<ClaimResult> Claim(RoomEntry entry) => Task.FromResult(index.Claim(entry, Now));

    public Task Update(RoomEntry entry)
    {
        index.Update(entry);
        return Task.CompletedTask;
    }

    public Task Remove(string key, string nodeId)
    {
        index.Remove(key, nodeId);
        return Task.CompletedTask;
    }

    public Task<RoomEntry?> JoinRandom(string gameVersion, string askingNode) => Task.FromResult(index.JoinRandom(gameVersion, askingNode, Now));

    public Task<DirectoryNode?> PickNode(string askingNode) => Task.FromResult(index.PickNode(askingNode, Now));
}
