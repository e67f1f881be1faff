/*
 * Runs one set of multiplayer tests against two backends: an in-process loopback and a network
 * client talking to a local server. The abstract RoomNetworkTests holds the shared tests, and each
 * derived class passes in a NetHarness that decides the backend. A test adds members, each with
 * its own engine and event log, joins them to a room, acts through one, then runs frames before
 * looking at the others. Messages need those frames to travel, so a check made too early sees the
 * old state. Actor numbers follow the order of joining, starting at 1.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Testing.Net;

namespace OutOfSight.Platform.Tests.Net;

/// <summary>The room service as the engine uses it, over the loopback.</summary>
public sealed class LoopbackRoomNetworkTests : RoomNetworkTests
{
    public LoopbackRoomNetworkTests() : base(new NetHarness()) { }

    [Fact]
    public void WithoutAServiceEveryObjectIsItsOwnAndCallsRunLocally()
    {
        using var engine = new Engine();
        var go = new GameObject("probe");
        // Kept inactive while it is put together, so both components are in place when the object
        // becomes active.
        go.SetActive(false);
        var view = go.AddComponent<NetworkView>();
        var probe = go.AddComponent<NetProbe>();
        go.SetActive(true);
        Assert.True(view.IsMine);
        view.RPC("RPCPing", RpcTarget.AllViaServer);
        // No frame has been run: without a service, even a call meant to go via the server is made
        // at once on the object itself.
        Assert.Equal(new[] { "ping" }, probe.calls);
        // With no room to create it in and no template under this name, the answer is null and not
        // an exception.
        Assert.Null(engine.GetSystem<RoomNetwork>().Instantiate("x", Vector3.Zero, Quaternion.Identity));
    }
}

/// <summary>The same, over a room server on 127.0.0.1 and the network client: it behaves as the loopback does.</summary>
public sealed class NetworkRoomNetworkTests : RoomNetworkTests
{
    public NetworkRoomNetworkTests() : base(new NetHarness(_ => new NetworkBackend())) { }
}

/// <summary>What every room service does for the engine; each backend runs these.</summary>
public abstract class RoomNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own harness,
    /// and Dispose closes it afterwards.
    /// </summary>
    protected readonly NetHarness h;
    protected RoomNetworkTests(NetHarness harness) { h = harness; }
    public void Dispose() => h.Dispose();

    [Fact]
    public void OnlyTheMasterPassesItsRoleOnAndAMemberMayTakeItForItself()
    {
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        h.JoinAll();
        // Looks the player up in c's own list, because c makes the calls below. First throws if
        // that member has not arrived yet.
        NetPlayer Player(int actor) => c.service.PlayerList.First(p => p.ActorNumber == actor);

        c.service.SetMasterClient(Player(2));       // c is neither the master nor naming itself: refused
        h.Run(3);
        // Every member is asked, since they must agree on the master and not only the one that
        // made the call.
        Assert.All(new[] { a, b, c }, x => Assert.Equal(1, x.service.MasterClient!.ActorNumber));
        c.service.SetMasterClient(Player(3));       // c takes the role for itself
        h.Run(3);
        Assert.All(new[] { a, b, c }, x => Assert.Equal(3, x.service.MasterClient!.ActorNumber));
        c.service.SetMasterClient(Player(1));       // the master passes it on
        h.Run(3);
        Assert.All(new[] { a, b, c }, x => Assert.Equal(1, x.service.MasterClient!.ActorNumber));
    }

    /// <summary>
    /// The probe on the scene object with this view id in one member's engine. Using the same id
    /// for two members gives the two ends of one networked object.
    /// </summary>
    private static NetProbe SceneProbe(NetClient c, int viewId) => c.SceneView<NetProbe>(viewId);

    [Fact]
    public void MembersGetActorNumbersNicknamesAndAMasterClient()
    {
        var a = h.Add("Ana");
        var b = h.Add("Bo");
        h.JoinAll();

        // The creator gets both "created" and "joined", and hears of the second member as "entered
        // 2". That member hears only of its own joining.
        Assert.Equal(new[] { "connected", "created", "joined", "entered 2" }, a.log.events);
        Assert.Equal(new[] { "connected", "joined" }, b.log.events);
        Assert.Equal(1, a.net.LocalActorNumber);
        Assert.Equal(2, b.net.LocalActorNumber);
        Assert.True(a.net.IsMasterClient);
        Assert.False(b.net.IsMasterClient);
        Assert.Equal(new[] { "Ana", "Bo" }, b.net.PlayerList.Select(p => p.NickName));
        Assert.Equal(2, a.net.CurrentRoom!.PlayerCount);
        // Bo is last in the list, so the next player wraps round to Ana.
        Assert.Same(b.net.PlayerList[0], b.net.GetNext(b.net.PlayerList[1]));
    }

    [Fact]
    public void FailedJoinsReportTheirCodes()
    {
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        // Connects without JoinAll, because the first failures need a server that has no rooms
        // yet.
        foreach (var x in h.clients) x.net.ConnectUsingSettings();
        h.Run(2);
        b.net.JoinRandomRoom();
        b.net.JoinRoom("nowhere");
        h.Run(2);
        Assert.Contains("random failed " + NetErrorCode.NoRandomMatchFound, b.log.events);
        Assert.Contains("join failed " + NetErrorCode.GameDoesNotExist, b.log.events);

        // Two places, taken by a and b, so c's attempt fails because the room is full.
        a.net.CreateRoom("small", new RoomOptions { MaxPlayers = 2 });
        h.Run(2);
        b.net.JoinRandomRoom();
        h.Run(2);
        c.net.JoinRoom("small");
        h.Run(2);
        Assert.Contains("join failed " + NetErrorCode.GameFull, c.log.events);

        // The room is closed and then b leaves, which frees a place. The next refusal can
        // therefore only come from the room being closed, not from it being full.
        a.net.CurrentRoom!.IsOpen = false;
        b.net.LeaveRoom(false);
        h.Run(2);
        c.net.JoinRoom("small");
        h.Run(2);
        Assert.Contains("join failed " + NetErrorCode.GameClosed, c.log.events);
    }

    [Fact]
    public void RemoteCallTargetsReachTheRightMembersInOrder()
    {
        var a = h.Add("a", 0.05f);
        var b = h.Add("b", 0.05f);
        h.JoinAll();
        var pa = SceneProbe(a, 7);
        var pb = SceneProbe(b, 7);
        var view = pa.GetComponent<NetworkView>()!;

        view.RPC("RPCHello", RpcTarget.All, 1);
        // The text gives the argument and then the sender's actor number.
        Assert.Equal(new[] { "hello 1 from 1" }, pa.calls);          // at once on the sender
        view.RPC("RPCHello", RpcTarget.AllViaServer, 2);
        view.RPC("RPCPing", RpcTarget.Others);
        Assert.Single(pa.calls);                                      // via the server: not yet
        // With 0.05 s of delay for each member, a call needs 0.1 s from a through the server to b,
        // and as long to come back to a. 0.15 s covers both.
        h.RunSeconds(0.15f);

        Assert.Equal(new[] { "hello 1 from 1", "hello 2 from 1" }, pa.calls);
        // The calls arrive in the order they were sent, although they use three different targets.
        // The ping is missing from a's list because Others leaves out the sender.
        Assert.Equal(new[] { "hello 1 from 1", "hello 2 from 1", "ping" }, pb.calls);
    }

    [Fact]
    public void OnlyMarkedMethodsCanBeCalledRemotely()
    {
        var a = h.Add("a");
        var b = h.Add("b");
        h.JoinAll();
        var pa = SceneProbe(a, 9);
        var pb = SceneProbe(b, 9);
        pa.GetComponent<NetworkView>()!.RPC("NotRemote", RpcTarget.Others);
        h.Run(2);
        Assert.Empty(pb.calls);
        // The refusal happens on the receiving side, so the error is in b's log and not in the
        // sender's.
        Assert.True(b.engine.LogSink.Contains("found no [NetRpc] method", LogLevel.Error));
    }

    [Fact]
    public void MasterRoleMovesWhenTheMasterLeavesOrHandsItOn()
    {
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        h.JoinAll();
        c.net.SetMasterClient(c.net.LocalPlayer!);   // any member may name the master
        h.Run(2);
        Assert.True(c.net.IsMasterClient);
        Assert.Contains("master 3", a.log.events);

        // The master itself leaves. Of the remaining members 1 and 2, the role goes to 1, and both
        // are told.
        c.net.LeaveRoom(false);
        h.Run(2);
        Assert.True(a.net.IsMasterClient);
        Assert.Contains("player left 3", b.log.events);
        Assert.Contains("master 1", b.log.events);
    }

    [Fact]
    public void InstantiatedObjectsReachEveryMemberWithIdsAndOwnership()
    {
        var a = h.Add("a");
        var b = h.Add("b");
        // Each member builds and registers its own template in its own engine. Only the name "Car"
        // is shared, and it tells each member which template to copy.
        var template = a.In(() =>
        {
            var t = GameObject.CreateTemplate("Car");
            t.AddComponent<NetworkView>();
            t.AddComponent<NetProbe>();
            return t;
        });
        var templateB = b.In(() =>
        {
            var t = GameObject.CreateTemplate("Car");
            t.AddComponent<NetworkView>();
            t.AddComponent<NetProbe>();
            return t;
        });
        a.net.RegisterTemplate("Car", template);
        b.net.RegisterTemplate("Car", templateB);
        h.JoinAll();

        var mine = a.In(() => a.net.Instantiate("Car", new Vector3(1, 2, 3), Quaternion.Identity))!;
        h.Run(2);
        var viewA = mine.GetComponent<NetworkView>()!;
        // The two objects live in different engines and share nothing but the view id, so b's copy
        // is found by that id.
        var viewB = b.net.FindView(viewA.viewID)!;
        Assert.NotNull(viewB);
        Assert.Equal(1001, viewA.viewID);
        // The id must be set before Awake runs, on the creator and on the receiver alike, so that
        // a component can already use it there.
        Assert.Equal(1001, mine.GetComponent<NetProbe>()!.viewIdAtAwake);
        Assert.Equal(1001, viewB.GetComponent<NetProbe>()!.viewIdAtAwake);
        Assert.Equal(new Vector3(1, 2, 3), viewB.transform.position);
        Assert.True(viewA.IsMine);
        Assert.False(viewB.IsMine);

        viewA.TransferOwnership(2);                 // the owner gives it away
        // Ownership changes by message, so both sides are checked only after frames have run.
        h.Run(2);
        Assert.True(viewB.IsMine);
        Assert.False(viewA.IsMine);
        Assert.Equal(2, viewB.OwnerActorNr);

        viewA.RequestOwnership();                   // the master client takes it over
        h.Run(2);
        Assert.True(viewA.IsMine);
        Assert.False(viewB.IsMine);
        Assert.Equal(1, viewB.OwnerActorNr);
    }

    [Fact]
    public void LateJoinersAndRejoinersFindTheRoomAsItIs()
    {
        var a = h.Add("a");
        var b = h.Add("b");
        b.In(() => { var t = GameObject.CreateTemplate("Car"); t.AddComponent<NetworkView>(); b.net.RegisterTemplate("Car", t); return t; });
        a.In(() => { var t = GameObject.CreateTemplate("Car"); t.AddComponent<NetworkView>(); a.net.RegisterTemplate("Car", t); return t; });
        a.net.ConnectUsingSettings();
        h.Run(2);
        // PlayerTtl keeps a lost member's place for a time. That lets b return as actor 2 further
        // down instead of getting a new number.
        a.net.CreateRoom("r", new RoomOptions { PlayerTtl = 30000 });
        h.Run(2);
        // Created before b joins, so b can only learn of the car from what the room has kept.
        var car = a.In(() => a.net.Instantiate("Car", Vector3.Zero, Quaternion.Identity))!;
        b.net.ConnectUsingSettings();
        h.Run(2);
        b.net.JoinRoom("r");
        h.Run(2);
        Assert.NotNull(b.net.FindView(car.GetComponent<NetworkView>()!.viewID));

        h.LoseConnection(b);
        h.Run(2);
        Assert.Contains("disconnected ClientTimeout", b.log.events);
        // The others are told that b left although its place is still being kept.
        Assert.Contains("player left 2", a.log.events);
        b.net.ReconnectAndRejoin();
        h.Run(3);                                   // connect, then rejoin
        Assert.Equal(2, b.net.LocalActorNumber);
        Assert.Contains("entered 2", a.log.events);
    }

    [Fact]
    public void StateStreamRunsAtTheSerializationRateFromOwnerToOthers()
    {
        var a = h.Add("a", 0.02f);
        var b = h.Add("b", 0.03f);
        h.JoinAll();
        // The stream is sequenced, not reliable: over the network a frame must not wait for a state a newer one overtook.
        if (h.backend is NetworkBackend network) network.RealTime = true;
        a.net.SerializationRate = 30;
        var pa = SceneProbe(a, 11);
        var pb = SceneProbe(b, 11);
        // Half a second to get the stream going; only what arrives after it is counted.
        h.RunSeconds(0.5f);
        int before = pb.received;
        h.RunSeconds(1f);

        // One second at a rate of 30 gives 30 states, with one either way for where the second
        // happens to begin and end.
        Assert.InRange(pb.received - before, 29, 31);
        Assert.Equal(0, pa.received);                 // the owner only writes
        // The reader can lag behind the writer because of the delay, but it can never be ahead of
        // its counter.
        Assert.True(pb.lastRead > 0 && pb.lastRead <= pa.counter);
        if (h.IsLoopback)
        {
            // The delay of 0.02 s counted both ways is 40 ms. The loopback runs on the harness
            // clock, so exact values can be expected.
            Assert.Equal(40, a.net.RoundTripTime);
            Assert.Equal(h.now, b.net.ServerTime);
        }
        else
        {
            // Over real sockets the timing varies, so only a range is checked, and the two
            // members' server clocks may differ by up to 0.05 s.
            Assert.InRange(a.net.RoundTripTime, 0, 500);
            Assert.InRange(Math.Abs(a.net.ServerTime - b.net.ServerTime), 0, 0.05);
        }
    }

    [Fact]
    public void ALateJoinerFindsEachObjectWithItsLastOwner()
    {
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        foreach (var x in h.clients)
            x.In(() => { var t = GameObject.CreateTemplate("Car"); t.AddComponent<NetworkView>(); x.net.RegisterTemplate("Car", t); return t; });
        // Member c has its template ready but is taken out of the list, so that JoinAll brings
        // only a and b into the room.
        h.clients.Remove(c);
        h.JoinAll();
        var car = a.In(() => a.net.Instantiate("Car", Vector3.Zero, Quaternion.Identity))!;
        h.Run(2);
        var view = car.GetComponent<NetworkView>()!;
        // Hands the car to b and back three times and then to b once more, seven transfers in all.
        // The late joiner must end with the last owner, 2, and not with the creator or an owner
        // from an earlier transfer.
        for (int i = 0; i < 3; i++)
        {
            view.TransferOwnership(2);
            h.Run(2);
            b.net.FindView(view.viewID)!.TransferOwnership(1);
            h.Run(2);
        }
        view.TransferOwnership(2);
        h.Run(2);

        h.clients.Add(c);
        c.net.ConnectUsingSettings();
        h.Run(2);
        // The name of the room that JoinAll has put the other two in.
        c.net.JoinRoom("room");
        h.Run(3);
        Assert.Equal(2, c.net.FindView(view.viewID)!.OwnerActorNr);
    }

    [Fact]
    public void TheMastersSceneLoadReachesEveryMemberAndLateJoiners()
    {
        var a = h.Add("a");
        var b = h.Add("b");
        var c = h.Add("c");
        foreach (var x in h.clients)
        {
            // Every member registers the scenes in its own engine, since the master's load tells
            // the others which scene to open and each builds it for itself.
            x.engine.Scenes.Register("Lobby", _ => new GameObject("lobby"));
            x.engine.Scenes.Register("Track", _ => new GameObject("track"));
            x.net.AutomaticallySyncScene = true;
        }
        h.clients.Remove(c);
        h.JoinAll();
        // Only a, the first to join and so the master, loads the level. The returned 0 is there
        // because In is given a function with a result, and it is not used.
        a.In(() => { a.net.LoadLevel("Track"); return 0; });
        h.Run(3);
        Assert.Equal("Track", a.engine.Scenes.ActiveScene.name);
        Assert.Equal("Track", b.engine.Scenes.ActiveScene.name);

        h.clients.Add(c);
        c.net.ConnectUsingSettings();
        h.Run(2);
        c.net.JoinRoom("room");
        h.Run(3);
        // This member was absent when the level was loaded and made no call of its own, so the
        // scene must come from the state of the room.
        Assert.Equal("Track", c.engine.Scenes.ActiveScene.name);
    }
}
