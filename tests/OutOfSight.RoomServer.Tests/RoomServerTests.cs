/*
 * Exercises the room server's rules through real clients and, where a client would not misbehave,
 * through RawPeer or messages handed straight to a client's service. Each test gets a harness with
 * its own server from Harness, acts, runs a few frames, and then reads client state, event logs
 * and the host's counters. Without RealTime the backend waits for its clients' messages, so two or
 * three frames carry a request and its answer. Tests that send from raw peers switch RealTime on
 * or poll against a deadline. Actor numbers follow the order of joining, so the first client added
 * is actor 1 and master.
 */
using System.Diagnostics;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Net.Client;
using OutOfSight.RoomServer.Protocol;
using OutOfSight.Testing.Net;

namespace OutOfSight.RoomServer.Tests;

/// <summary>The room server over real sockets on 127.0.0.1: what it refuses, what it keeps, what it survives.</summary>
public class RoomServerTests : IDisposable
{
    private readonly List<NetHarness> harnesses = new();

    /// <summary>
    /// Null settings are passed on to the backend as they are. The harness is remembered here, so
    /// tests need not dispose it.
    /// </summary>
    private NetHarness Harness(RoomServerSettings? settings = null)
    {
        var h = new NetHarness(_ => new NetworkBackend(settings));
        harnesses.Add(h);
        return h;
    }

    /// <summary>
    /// The cast holds because Harness creates no other kind of backend.
    /// </summary>
    private static NetworkBackend Backend(NetHarness h) => (NetworkBackend)h.backend;

    public void Dispose()
    {
        foreach (var h in harnesses) h.Dispose();
    }

    private static NetProbe SceneProbe(NetClient c, int viewId) => c.SceneView<NetProbe>(viewId);

    /// <summary>
    /// Each client that may receive a car needs the template under the name "Car", registered
    /// before the first instantiation.
    /// </summary>
    private static void Templates(params NetClient[] clients)
    {
        foreach (var c in clients)
            c.In(() => { var t = GameObject.CreateTemplate("Car"); t.AddComponent<NetworkView>(); t.AddComponent<NetProbe>(); c.net.RegisterTemplate("Car", t); return t; });
    }

    /// <summary>
    /// Three clients ask for "room", but the one with a different version must find it neither by
    /// name nor at random.
    /// </summary>
    [Fact]
    public void RoomsMatchOnlyClientsOfTheSameGameVersion()
    {
        var h = Harness();
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        a.net.GameVersion = "0.8.8";
        b.net.GameVersion = "0.9.0";
        c.net.GameVersion = "0.8.8";
        h.JoinAll();

        Assert.Contains("join failed " + NetErrorCode.GameDoesNotExist, b.log.events);   // "room" exists for 0.8.8 only
        // Passes only when c is actor 2, which gives 3; outside a room the number is 0 and the
        // expression gives 0.
        Assert.Equal(3, c.net.LocalActorNumber == 0 ? 0 : c.net.LocalActorNumber + 1);
        b.net.JoinRandomRoom();
        h.Run(2);
        Assert.Contains("random failed " + NetErrorCode.NoRandomMatchFound, b.log.events);
        Assert.Equal(new[] { "a", "c" }, a.net.PlayerList.Select(p => p.NickName));
    }

    /// <summary>
    /// The protocol number is compared during the connection request, so the peer is rejected
    /// before it can send a message.
    /// </summary>
    [Fact]
    public void AClientOfAnotherProtocolIsRefusedAtConnect()
    {
        var h = Harness();
        using var raw = new RawPeer(Backend(h).host.Port, protocol: 99);
        // Returns as soon as the rejection arrives, without using up its 5 s.
        Assert.False(raw.WaitConnected());
        Assert.Equal(LiteNetLib.DisconnectReason.ConnectionRejected, raw.Reason);
        Assert.Contains("peer.protocol-mismatch", Backend(h).serverLog.ToString());
    }

    [Fact]
    public void AClosedRoomRefusesJoinersButLetsItsMembersBackWithTheirActorNumbers()
    {
        var h = Harness();
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        // Taken out of the list so that JoinAll leaves c outside; it is put back later to try the
        // closed room.
        h.clients.Remove(c);
        // The short time-to-live is replaced below by 30000, so the return of b also proves that
        // the later value counts.
        h.JoinAll(new RoomOptions { MaxPlayers = 8, PlayerTtl = 2 });
        a.net.CurrentRoom!.IsOpen = false;                // the race starts
        a.net.CurrentRoom.PlayerTtl = 30000;
        h.Run(2);
        // Both changes were made on a's copy of the room; b seeing them shows that they went
        // through the server.
        Assert.False(b.net.CurrentRoom!.IsOpen);
        Assert.Equal(30000, b.net.CurrentRoom.PlayerTtl);

        h.clients.Add(c);
        c.net.ConnectUsingSettings();
        h.Run(3);
        // A closed room must turn c away by name and also be passed over by random matching, each
        // with its own error code.
        c.net.JoinRoom("room");
        c.net.JoinRandomRoom();
        h.Run(3);
        Assert.Contains("join failed " + NetErrorCode.GameClosed, c.log.events);
        Assert.Contains("random failed " + NetErrorCode.NoRandomMatchFound, c.log.events);

        h.LoseConnection(b);
        h.Run(2);
        // While its seat is held, the dropped member is not in the player list, yet its number
        // stays reserved.
        Assert.DoesNotContain(a.net.PlayerList, p => p.ActorNumber == 2);
        b.net.ReconnectAndRejoin();
        h.Run(4);
        // Getting 2 again, and not 3, shows that b took its old seat.
        Assert.Equal(2, b.net.LocalActorNumber);
        Assert.Equal(new[] { 1, 2 }, a.net.PlayerList.Select(p => p.ActorNumber));
    }

    /// <summary>
    /// Knowing a member's user ID is not enough to get its seat. The cases cover a plain join and a
    /// rejoin, with the member dropped or still connected.
    /// </summary>
    [Theory]
    [InlineData(Op.JoinRoom, false, true)]
    [InlineData(Op.Rejoin, false, true)]
    [InlineData(Op.Rejoin, true, true)]
    [InlineData(Op.Rejoin, true, false)]      // the member is still there: its live connection is not taken over either
    public void ASecondConnectionClaimingAMembersUserIdWithoutItsSecretIsRefused(Op op, bool guessedSecret, bool memberDropped)
    {
        var h = Harness();
        var a = h.Add("a");
        var b = h.Add("b");
        // A long time-to-live keeps b's seat held for the whole test.
        h.JoinAll(new RoomOptions { MaxPlayers = 8, PlayerTtl = 30000 });
        if (memberDropped) h.LoseConnection(b);
        Backend(h).RealTime = true;                   // the raw peer is no client the backend can wait for
        var host = Backend(h).host;

        // Uses b's own user ID and version, so only the secret can tell the two apart.
        using var impostor = new RawPeer(host.Port, version: a.net.GameVersion, userId: b.service.UserId);
        Assert.True(impostor.WaitConnected());
        var w = new WireWriter();
        w.Op(op);
        w.String("room");
        var secret = new byte[Wire.RejoinTokenBytes];
        if (guessedSecret) new Random(7).NextBytes(secret);
        w.Bytes(secret);
        impostor.Send(w.Span);
        impostor.Flush();

        var failed = impostor.WaitFor(Op.JoinFailed);
        Assert.NotNull(failed);
        var r = new WireReader(failed);
        // Steps over the op and one further byte to reach the error code.
        r.Byte(); r.Byte();
        Assert.Equal(ErrorCodes.SeatHeldForAnother, r.Short());
        // Looks through all messages received, so a join that succeeded before or after the
        // refusal would show too.
        Assert.DoesNotContain(impostor.Messages, m => m[0] == (byte)Op.Joined);
        Assert.Equal(1, host.Stats.Refused);
        // The attempt is refused and counted, but one refusal does not cost the connection.
        Assert.False(impostor.Disconnected);

        // The member itself comes back into its seat (or never left it), with its actor number.
        if (memberDropped) b.net.ReconnectAndRejoin();
        // RealTime is on, so the number of frames this takes is not fixed; at most 300 are run.
        for (int i = 0; i < 300 && !(b.net.InRoom && a.net.PlayerList.Count == 2); i++) h.Run(1);
        Assert.Equal(2, b.net.LocalActorNumber);
        Assert.Equal(new[] { 1, 2 }, a.net.PlayerList.Select(p => p.ActorNumber));
        // A dropped member logs only the loss made by the test. One that stayed must log none,
        // which shows that the impostor did not push it out.
        Assert.Equal(memberDropped ? 1 : 0, b.log.events.Count(e => e.StartsWith("disconnected", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The seat is held for 200 ms and the member returns after 400 ms, so it has expired and the
    /// rejoin is answered as if there were no such room.
    /// </summary>
    [Fact]
    public void AMemberBackAfterThePlayerTimeToLiveGetsNoSeat()
    {
        var h = Harness();
        var a = h.Add("a");
        var b = h.Add("b");
        h.JoinAll(new RoomOptions { MaxPlayers = 8, PlayerTtl = 200 });
        h.LoseConnection(b);
        Thread.Sleep(400);
        b.net.ReconnectAndRejoin();
        h.Run(4);
        Assert.False(b.net.InRoom);
        Assert.Contains("join failed " + NetErrorCode.GameDoesNotExist, b.log.events);
    }

    /// <summary>
    /// a's seat is still held when the role moves: being disconnected is enough to lose it, and c
    /// must hear of the new master as well as of the departure.
    /// </summary>
    [Fact]
    public void TheMasterRoleMovesOnWhenTheMastersConnectionDrops()
    {
        var h = Harness();
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        h.JoinAll(new RoomOptions { MaxPlayers = 8, PlayerTtl = 30000 });
        h.LoseConnection(a);
        h.Run(2);
        Assert.True(b.net.IsMasterClient);
        Assert.Contains("master 2", c.log.events);
        Assert.Contains("player left 1", c.log.events);
    }

    /// <summary>
    /// b tries five things that belong to the owner or the master. The server must refuse each,
    /// count it, and leave a's state untouched.
    /// </summary>
    [Fact]
    public void AMemberCannotTakeMoveOrDestroyAnothersObjectNorActAsTheMaster()
    {
        var h = Harness();
        var a = h.Add("a");
        var b = h.Add("b");
        Templates(a, b);
        h.Add("lobby-less");
        // The extra client is dropped from the list before JoinAll, so it takes no part in the
        // room.
        h.clients.RemoveAt(2);
        h.JoinAll();
        var car = a.In(() => a.net.Instantiate("Car", Vector3.Zero, Quaternion.Identity))!;
        h.Run(2);
        int id = car.GetComponent<NetworkView>()!.viewID;
        var theirs = b.net.FindView(id)!;
        var host = Backend(h).host;
        // Only the refusals from here on are counted.
        long refusedBefore = host.Stats.Refused;

        theirs.RequestOwnership();                    // not the owner, not the master
        h.Run(3);
        // b's side may take the car at once; the server's answer has to set the owner back to 1.
        Assert.Equal(1, theirs.OwnerActorNr);          // put right by the server
        Assert.True(car.GetComponent<NetworkView>()!.IsMine);

        var forged = new NetMessage { Kind = NetMessageKind.Stream, ViewId = id, DataLength = 4 };
        // Handed to the service directly, so the message does not come from b's own view of an
        // object it owns.
        b.service.Send(forged, NetDelivery.Others);   // a stream for a's car
        var scene = new NetMessage { Kind = NetMessageKind.LoadScene, ViewId = -1, Name = "Track" };
        b.service.Send(scene, NetDelivery.Others);
        b.net.CurrentRoom!.IsOpen = false;
        var destroy = new NetMessage { Kind = NetMessageKind.Destroy, ViewId = id };
        b.service.Send(destroy, NetDelivery.Others);
        h.Run(3);

        Assert.Equal(0, car.GetComponent<NetProbe>()!.received);
        Assert.False(car.IsDestroyed);
        Assert.True(a.net.CurrentRoom!.IsOpen);
        Assert.True(b.net.CurrentRoom.IsOpen);         // the refused change is answered with the room as it is
        // The five are the ownership request, the stream, the scene load, the room option and the
        // destroy.
        Assert.Equal(5, host.Stats.Refused - refusedBefore);
    }

    /// <summary>
    /// The owner given is the true sender, actor 2, but the ID lies in actor 1's range. The message
    /// must be neither relayed nor accepted.
    /// </summary>
    [Fact]
    public void InstantiationsWithAnotherActorsIdsAreRefused()
    {
        var h = Harness();
        var a = h.Add("a");
        var b = h.Add("b");
        Templates(a, b);
        h.JoinAll();
        var forged = new NetMessage { Kind = NetMessageKind.Instantiate, Name = "Car", ViewId = 1005, ViewIds = new[] { 1005 }, OwnerActor = 2 };
        b.service.Send(forged, NetDelivery.Others, cacheForLateJoiners: true);   // actor 2 claiming actor 1's ids
        h.Run(3);
        Assert.Null(a.net.FindView(1005));
        Assert.Equal(1, Backend(h).host.Stats.Refused);
    }

    /// <summary>
    /// Both limits are filled exactly, one room and two peers, and then exceeded by one.
    /// </summary>
    [Fact]
    public void ServerLimitsOnRoomsAndConnectionsAnswerWithTheirCodes()
    {
        var h = Harness(new RoomServerSettings { MaxRooms = 1, MaxPeers = 2 });
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        // Only a and b connect here, which uses up both connections; c is kept for later.
        foreach (var x in new[] { a, b }) x.net.ConnectUsingSettings();
        h.Run(3);
        a.net.CreateRoom("one", new RoomOptions());
        h.Run(2);
        b.net.CreateRoom("two", new RoomOptions());
        h.Run(2);
        Assert.Contains("join failed " + NetErrorCode.ServerFull, b.log.events);

        c.net.ConnectUsingSettings();
        // The refusal carries no message the backend counts: frames with a pause, for at most 5 s.
        for (int i = 0; i < 500 && c.log.events.Count == 0; i++) { h.Run(1); Thread.Sleep(10); }
        // The whole log is compared, so c must see one event only, with the cause that names the
        // limit.
        Assert.Equal(new[] { "disconnected " + DisconnectCause.MaxCcuReached }, c.log.events);
    }

    /// <summary>
    /// A peer outside the room sends far above the allowed rate. It must be kicked, and the two
    /// members' stream must not suffer.
    /// </summary>
    [Fact]
    public void AFloodingPeerIsDisconnectedAndTheRoomGoesOn()
    {
        var h = Harness(new RoomServerSettings { MessagesPerSecond = 100, MessageBurst = 50, KickAfterDroppedPerSecond = 100 });
        var a = h.Add("a");
        var b = h.Add("b");
        h.JoinAll();
        Backend(h).RealTime = true;                   // the raw peer is no client the backend can wait for
        using var raw = new RawPeer(Backend(h).host.Port, version: "elsewhere");
        Assert.True(raw.WaitConnected());
        var w = new WireWriter();
        w.Op(Op.SetMaster);                           // refused outside a room, without an answer
        w.Int(1);
        // Up to 1000 messages go out as fast as the loop runs, against a burst of 50 and 100 a
        // second. The loop stops early once the peer has been cut off.
        for (int i = 0; i < 1000 && !raw.Disconnected; i++) { raw.Send(w.Span); if (i % 50 == 0) raw.Flush(); }
        raw.Flush();
        var sw = Stopwatch.StartNew();
        while (!raw.Disconnected && sw.ElapsedMilliseconds < 5000) Thread.Sleep(5);
        Assert.True(raw.Disconnected);
        Assert.Equal(1, Backend(h).host.Stats.Kicked);

        var pa = SceneProbe(a, 7);
        var pb = SceneProbe(b, 7);
        a.net.SerializationRate = 30;
        h.RunSeconds(0.5f);
        // Half a second at 30 updates is 15; the range allows for frames at the edges.
        Assert.InRange(pb.received, 10, 16);
    }

    /// <summary>
    /// A user ID is part of what a returning member identifies itself with, so the others must not
    /// see it.
    /// </summary>
    [Fact]
    public void AMemberLearnsNoUserIdButItsOwn()
    {
        var h = Harness();
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        h.JoinAll();
        // a hears of b and c as they enter, c of a and b as it joins.
        foreach (var x in new[] { a, b, c })
        {
            // Makes sure the loop below checks three entries and cannot pass on a short list.
            Assert.Equal(3, x.service.PlayerList.Count);
            foreach (var p in x.service.PlayerList)
                Assert.Equal(p.ActorNumber == x.service.LocalPlayer!.ActorNumber ? x.service.UserId : "", p.UserId);
        }
    }

    /// <summary>
    /// Naming another player is the master's right, while any member may name itself. The three
    /// steps try a refused change, a self-claim, and a hand-over by the new master.
    /// </summary>
    [Fact]
    public void OnlyTheMasterPassesItsRoleOnAndAnyMemberMayTakeItForItself()
    {
        var h = Harness();
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        h.JoinAll();
        NetPlayer Player(int actor) => c.service.PlayerList.First(p => p.ActorNumber == actor);
        var host = Backend(h).host;

        c.service.SetMasterClient(Player(2));       // c is not the master and does not name itself
        h.Run(3);
        Assert.Equal(1, host.Stats.Refused);
        Assert.All(new[] { a, b, c }, x => Assert.Equal(1, x.service.MasterClient!.ActorNumber));

        c.service.SetMasterClient(Player(3));       // the next player takes the role from a silent master
        h.Run(3);
        Assert.All(new[] { a, b, c }, x => Assert.Equal(3, x.service.MasterClient!.ActorNumber));

        c.service.SetMasterClient(Player(1));       // the master passes it on
        h.Run(3);
        Assert.All(new[] { a, b, c }, x => Assert.Equal(1, x.service.MasterClient!.ActorNumber));
        // Still the one refusal from the first step, so the two later changes were both accepted.
        Assert.Equal(1, host.Stats.Refused);
    }

    /// <summary>
    /// With a longest time of 1000 ms, a huge request is cut to 1000, a negative one is raised to
    /// 0, and 400 is kept.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1000)]
    [InlineData(-5, 0)]
    [InlineData(400, 400)]
    public void ATimeToLiveAClientAsksForIsKeptWithinTheServersLongest(int asked, int kept)
    {
        var h = Harness(new RoomServerSettings { MaxRoomTtlMs = 1000 });
        var a = h.Add("a");
        var b = h.Add("b");
        h.JoinAll(new RoomOptions { MaxPlayers = 8, PlayerTtl = asked, EmptyRoomTtl = asked });
        Assert.Equal(kept, a.service.CurrentRoom!.PlayerTtl);
        Assert.Equal(kept, b.service.CurrentRoom!.PlayerTtl);

        // Set to 20 first and sent, so that the next assignment is a real change whose limited
        // value has to come back from the server.
        a.service.CurrentRoom.PlayerTtl = 20;
        h.Run(3);
        a.service.CurrentRoom.PlayerTtl = asked;       // changed later by the master: kept within too
        h.Run(3);
        Assert.Equal(kept, b.service.CurrentRoom.PlayerTtl);

        // Leaving without becoming inactive gives up the seat, so the room is empty and its own
        // time-to-live starts.
        a.service.LeaveRoom(becomeInactive: false);
        b.service.LeaveRoom(becomeInactive: false);
        h.Run(3);
        var host = Backend(h).host;
        // No frames are run while polling: the server removes the room by itself. The longest case
        // needs about 1 s, so 5 s leaves a margin.
        var sw = Stopwatch.StartNew();
        while (host.RoomCount > 0 && sw.ElapsedMilliseconds < 5000) Thread.Sleep(20);
        Assert.Equal(0, host.RoomCount);              // the empty room is gone within the longest time-to-live
    }

    /// <summary>
    /// The first ID is the object's own and must be present; any further ones belong to its child
    /// views.
    /// </summary>
    private static NetMessage Instantiation(int owner, params int[] ids) =>
        new() { Kind = NetMessageKind.Instantiate, Name = "Car", ViewId = ids[0], ViewIds = ids, OwnerActor = owner };

    /// <summary>
    /// A full cache limits only what late joiners are given; members already in the room still
    /// receive each instantiation.
    /// </summary>
    [Fact]
    public void TheRoomCacheIsBoundedInBytesAndALateJoinerGetsWhatItKept()
    {
        var h = Harness(new RoomServerSettings { MaxCachedBytesPerRoom = 1000 });
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        Templates(a, b, c);
        h.clients.Remove(c);
        h.JoinAll();
        const int sent = 30;
        for (int i = 1; i <= sent; i++) a.service.Send(Instantiation(1, 1000 + i), NetDelivery.Others, cacheForLateJoiners: true);
        h.Run(3);
        long refused = Backend(h).host.Stats.Refused;
        // At least one refusal shows that the limit applies, and fewer than 30 shows that
        // something was kept.
        Assert.InRange(refused, 1, sent - 1);
        Assert.All(Enumerable.Range(1001, sent), id => Assert.NotNull(b.net.FindView(id)));   // relayed all the same

        h.clients.Add(c);
        c.net.ConnectUsingSettings();
        h.Run(3);
        c.net.JoinRoom("room");
        h.Run(4);
        Assert.True(c.net.InRoom);
        // What c finds must match the count of refusals: with 10 refused, exactly 20 of the 30
        // objects exist for it.
        Assert.Equal(sent - refused, Enumerable.Range(1001, sent).Count(id => c.net.FindView(id) != null));
    }

    /// <summary>
    /// The destroy message names only 1001, yet 1002 and 1003 must be released with it.
    /// </summary>
    [Fact]
    public void DestroyingAnObjectFreesEveryOneOfItsViewIds()
    {
        var h = Harness();
        var a = h.Add("a");
        var b = h.Add("b");
        Templates(a, b);
        h.JoinAll();
        a.service.Send(Instantiation(1, 1001, 1002, 1003), NetDelivery.Others, cacheForLateJoiners: true);
        h.Run(3);
        a.service.Send(new NetMessage { Kind = NetMessageKind.Destroy, ViewId = 1001 }, NetDelivery.Others);
        h.Run(3);
        // If the server still counted 1003 as taken, this would be refused and the counter below
        // would not be 0.
        a.service.Send(Instantiation(1, 1003), NetDelivery.Others, cacheForLateJoiners: true);   // a child id of the destroyed object
        h.Run(3);
        Assert.Equal(0, Backend(h).host.Stats.Refused);
        Assert.NotNull(b.net.FindView(1003));
    }

    /// <summary>
    /// Being refused too often leads to a kick in its own right, even when the peer stays below the
    /// message rate.
    /// </summary>
    [Fact]
    public void AMemberWhoseMessagesKeepBeingRefusedIsDisconnectedAndTheRoomGoesOn()
    {
        // The rate is no limit here: only the refusals count.
        var h = Harness(new RoomServerSettings { MessagesPerSecond = 10_000, MessageBurst = 10_000, KickAfterDroppedPerSecond = 50 });
        var a = h.Add("a");
        var b = h.Add("b");
        h.JoinAll();
        // b is not the master, so its changes are refused. The value alternates so that successive
        // assignments differ, giving far more than the 50 refusals allowed.
        for (int i = 0; i < 200; i++) b.service.CurrentRoom!.IsOpen = i % 2 == 0;   // room options are the master's
        h.Run(3);
        var host = Backend(h).host;
        var sw = Stopwatch.StartNew();
        while (a.service.PlayerList.Count > 1 && sw.ElapsedMilliseconds < 5000) h.Run(1);
        Assert.Equal(1, host.Stats.Kicked);
        // Rules out the other reasons for a kick, so only the refusals can have caused it.
        Assert.Equal(0, host.Stats.RateLimited + host.Stats.Malformed);
        Assert.Contains("player left 2", a.log.events);
        Assert.DoesNotContain("server.fault", Backend(h).serverLog.ToString());
        // None of b's attempts to close the room took effect.
        Assert.True(a.service.CurrentRoom!.IsOpen);
    }

    /// <summary>
    /// The loopback address takes the place of a broadcast address, so the search stays on this
    /// machine and finds exactly one server.
    /// </summary>
    [Fact]
    public void DiscoveryFindsTheServerAtTheBroadcastAddressItIsGiven()
    {
        var h = Harness(new RoomServerSettings { ServerName = "kitchen" });
        var found = LanDiscovery.Find(Backend(h).host.Port, "127.0.0.1", 300);
        var s = Assert.Single(found);
        Assert.Equal(("kitchen", Backend(h).host.Port), (s.Name, s.EndPoint.Port));
        // Text that is no address gives an empty result, not an exception.
        Assert.Empty(LanDiscovery.Find(Backend(h).host.Port, "not an address", 10));
    }

    /// <summary>
    /// Without a port, 27960 is used. A port out of range or not a number, and a missing host, are
    /// refused with an error that names the wrong part.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:4000", "127.0.0.1", 4000, null)]
    [InlineData("rooms.example:27960", "rooms.example", 27960, null)]
    [InlineData("localhost", "localhost", 27960, null)]
    [InlineData("host:99999", "", 0, "port")]
    [InlineData("host:x", "", 0, "port")]
    [InlineData(":4000", "", 0, "HOST:PORT")]
    public void AServerAddressIsHostColonPort(string text, string host, int port, string? error)
    {
        bool ok = NetworkRoomSettings.TryParseAddress(text, out var h, out var p, out var e);
        Assert.Equal(error == null, ok);
        if (ok) Assert.Equal((host, port), (h, p));
        else Assert.Contains(error!, e);
    }
}
