/*
 * Drives DirectoryIndex directly, without network or cluster, passing the current time into most
 * calls as seconds while leases are given in milliseconds. Node and Room build the entries, and
 * TwoNodes gives most tests an index with nodes "a" and "b" registered at time 0. A test then
 * claims rooms for those nodes, moves time on through the arguments, and checks what joins,
 * updates, lookups or node choice return. Order matters throughout: a node has to be registered
 * before it can claim, and has to send heartbeats to outlive its lease.
 */
using OutOfSight.RoomDirectory;

namespace OutOfSight.RoomDirectory.Tests;

/// <summary>The directory's bookkeeping on its own: leases, claims, revisions, join-random and node choice.</summary>
public class DirectoryIndexTests
{
    /// <summary>
    /// The port adds the character code of the id's last letter, so "a" gets 1097 and "b" 1098.
    /// Room computes it the same way, which keeps a room's address equal to its node's.
    /// </summary>
    private static DirectoryNode Node(string id, int capacity = 10, int leaseMs = 1000) =>
        new() { NodeId = id, Host = "127.0.0.1", Port = 1000 + id[^1], Capacity = capacity, LeaseMs = leaseMs };

    /// <summary>
    /// The defaults describe a room anyone may join: open, visible, one member of four. The key
    /// comes from version and name only, so the same name on two nodes collides, which the tests of
    /// claims rely on.
    /// </summary>
    private static RoomEntry Room(string node, string name, string version = "1.0", bool open = true, bool visible = true, int members = 1, int max = 4, long revision = 1) =>
        new()
        {
            Key = RoomEntry.KeyOf(version, name), Name = name, GameVersion = version, NodeId = node, Host = "127.0.0.1", Port = 1000 + node[^1],
            IsOpen = open, IsVisible = visible, Members = members, MaxPlayers = max, Revision = revision,
        };

    private static DirectoryIndex TwoNodes()
    {
        var index = new DirectoryIndex();
        index.RegisterNode(Node("a"), 0);
        index.RegisterNode(Node("b"), 0);
        return index;
    }

    /// <summary>
    /// The asker is always node "a" with version 1.0. Every row after the first changes one
    /// property of the joinable room, so a null result can be put down to that property.
    /// </summary>
    public static TheoryData<string, RoomEntry, string?> RandomJoins => new()
    {
        { "an open room on another node", Room("b", "r"), "r" },
        { "a room on the asking node", Room("a", "r"), null },
        { "another game version", Room("b", "r", version: "2.0"), null },
        { "a closed room", Room("b", "r", open: false), null },
        { "a hidden room", Room("b", "r", visible: false), null },
        { "a full room", Room("b", "r", members: 4), null },
    };

    [Theory, MemberData(nameof(RandomJoins))]
    public void JoinRandomOffersOnlyJoinableRoomsOfTheVersionElsewhere(string why, RoomEntry room, string? expected)
    {
        var index = TwoNodes();
        // The claim has to succeed even for a closed, hidden or full room; otherwise a null from
        // JoinRandom would only show that the room was never stored.
        Assert.True(index.Claim(room, 0) == ClaimResult.Claimed, why);
        Assert.Equal(expected, index.JoinRandom("1.0", "a", 0.1)?.Name);
    }

    [Fact]
    public void JoinRandomKeepsASeatSoThatALastSeatGoesOnce()
    {
        var index = TwoNodes();
        // Three members of four leave one seat in each room, so a single kept seat is enough to
        // fill it.
        index.Claim(Room("b", "old", members: 3), 0);
        index.Claim(Room("b", "new", members: 3), 0);
        Assert.Equal("old", index.JoinRandom("1.0", "a", 0)?.Name);   // oldest first
        Assert.Equal("new", index.JoinRandom("1.0", "a", 0)?.Name);   // "old" is full with the seat kept
        // The node publishes the truth (the joiner never came): the room takes joiners again.
        Assert.True(index.Update(Room("b", "old", members: 3, revision: 2)));
        // Revision 2 put the count back to three and the room kept its age, so "old" is offered
        // ahead of "new" again.
        Assert.Equal("old", index.JoinRandom("1.0", "a", 0)?.Name);
        // Both rooms now stand at four of four: "old" through the seat just kept, "new" through
        // the one kept earlier, which no update has released.
        Assert.Null(index.JoinRandom("1.0", "a", 0));
    }

    /// <summary>
    /// The stored room belongs to "b" at revision 3. Every update closes the room, so an accepted
    /// one shows up as a room that can no longer be joined.
    /// </summary>
    public static TheoryData<string, RoomEntry, bool> Updates => new()
    {
        { "a newer revision", Room("b", "r", open: false, revision: 5), true },
        { "the same revision", Room("b", "r", open: false, revision: 3), false },
        { "an older revision arriving late", Room("b", "r", open: false, revision: 2), false },
        { "another node's", Room("a", "r", open: false, revision: 9), false },
    };

    [Theory, MemberData(nameof(Updates))]
    public void AnUpdateCountsOnlyWhenItIsNewerAndFromTheRoomsNode(string why, RoomEntry update, bool accepted)
    {
        var index = TwoNodes();
        index.Claim(Room("b", "r", revision: 3), 0);
        Assert.Equal(accepted, index.Update(update));
        // An accepted update closed the room, so nothing is offered; a refused one leaves it open
        // and "r" comes back. The asker "c" is not registered, and neither "a" nor "b" is ruled
        // out as the asker's own node.
        Assert.True((accepted ? null : "r") == index.JoinRandom("1.0", "c", 0)?.Name, why);
        Assert.Equal(accepted ? update.Revision : 3, index.Find(update.Key, 0)!.Revision);
    }

    [Theory]
    [InlineData("held by a live node", 0.5, false)]
    [InlineData("held by a node whose lease ran out", 1.5, true)]
    public void ANameHeldElsewhereIsFreeOnlyOnceItsNodeIsGone(string why, double at, bool claimed)
    {
        var index = TwoNodes();
        index.Claim(Room("b", "r"), 0);
        // Lasts until 1.9, so "a" may still claim at 1.5, while the lease of "b" ended at 1.0.
        index.Heartbeat("a", 0.9);   // a keeps its lease; b sends none
        // No Sweep runs first, so Claim itself has to notice that the holder's lease is over.
        Assert.True((claimed ? ClaimResult.Claimed : ClaimResult.Taken) == index.Claim(Room("a", "r"), at), why);
        Assert.Equal(claimed ? "a" : "b", index.Find(RoomEntry.KeyOf("1.0", "r"), at)!.NodeId);
    }

    [Theory]
    [InlineData(NodeStanding.Left)]
    [InlineData(NodeStanding.Lost)]
    public void ANodeThatLeavesOrIsLostTakesItsRoomsAndMustRegisterAgain(NodeStanding how)
    {
        var index = TwoNodes();
        index.Claim(Room("b", "r1"), 0);
        index.Claim(Room("b", "r2", open: false), 0);
        index.Claim(Room("a", "mine"), 0);
        index.Heartbeat("a", 1.0);
        // At 1.5 the sweep finds "b" past its lease end of 1.0, while "a", heard from at 1.0, is
        // good until 2.0. Both ways out must hand back the same rooms, the closed "r2" included.
        var lost = how == NodeStanding.Left ? index.Leave("b", how) : index.Sweep(1.5);
        Assert.Equal(new[] { "r1", "r2" }, lost.Select(e => e.Name).Order());
        Assert.All(lost, e => Assert.True(e.Lost));
        Assert.Equal(how, index.StandingOf("b"));
        Assert.Null(index.Find(RoomEntry.KeyOf("1.0", "r1"), 1.5));
        Assert.NotNull(index.Find(RoomEntry.KeyOf("1.0", "mine"), 1.5));
        // A late heartbeat does not revive the node. The false result is how it learns that it
        // must register again.
        Assert.False(index.Heartbeat("b", 1.5));
        Assert.False(index.Update(Room("b", "r1", revision: 2)));
        Assert.Equal(ClaimResult.NodeUnknown, index.Claim(Room("b", "r1", revision: 3), 1.55));   // before it registers again
        index.RegisterNode(Node("b"), 1.6);
        Assert.True(index.Heartbeat("b", 1.7));
        // Registering did not bring the rooms back by itself; the node claims "r1" anew, and the
        // name is free because its old entry went with the node.
        Assert.Equal(ClaimResult.Claimed, index.Claim(Room("b", "r1", revision: 3), 1.7));
    }

    [Fact]
    public void ANewRoomGoesToTheLiveNodeWithTheMostFreeCapacity()
    {
        var index = new DirectoryIndex();
        index.RegisterNode(Node("a", capacity: 1), 0);
        index.RegisterNode(Node("b", capacity: 3), 0);
        // A 100 ms lease with no heartbeat is over by 0.5, although "c" would have the most room
        // of the three.
        index.RegisterNode(Node("c", capacity: 3, leaseMs: 100), 0);
        index.Claim(Room("b", "r1"), 0);
        index.Heartbeat("a", 0.5);
        index.Heartbeat("b", 0.5);
        Assert.Equal("b", index.PickNode("a", 0.5)?.NodeId);        // c holds none but its lease ran out
        // With "r1" this makes three rooms on a capacity of three, leaving "b" nothing free.
        index.Claim(Room("b", "r2"), 0.5);
        index.Claim(Room("b", "r3"), 0.5);
        Assert.Null(index.PickNode("a", 0.6));                       // b is full, a is the one asking
        // With "b" asking, "a" is the candidate, with its single place still free.
        Assert.Equal("a", index.PickNode("b", 0.6)?.NodeId);
    }
}
