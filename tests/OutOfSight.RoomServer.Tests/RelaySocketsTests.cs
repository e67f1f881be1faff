/*
 * Tests the server with one or more relay threads: members spread over its sockets still share a
 * room, streams stay whole while others join and leave, and a port already held is refused. The
 * first two tests drive a NetHarness whose backend is kept in a variable, so that the host's
 * counters and log can be read. Received counters are compared before and after about a second of
 * frames. Whatever must outlive a test body goes into owned, which Dispose releases in reverse
 * order.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.RoomServer.Protocol;
using OutOfSight.Testing.Net;

namespace OutOfSight.RoomServer.Tests;

/// <summary>A server relaying through several sockets on one port: one room across all of them, and a port it may not share.</summary>
public class RelaySocketsTests : IDisposable
{
    private readonly List<IDisposable> owned = new();
    public void Dispose() { for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose(); }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void MembersOnEverySocketShareOneRoomAndEachOthersStreams(int threads)
    {
        var backend = new NetworkBackend(new RoomServerSettings { RelayThreads = threads });
        var h = new NetHarness(_ => backend);
        owned.Add(h);
        for (int i = 0; i < 6; i++) h.Add("P" + (i + 1));
        foreach (var c in h.clients)
            c.In(() => { var t = GameObject.CreateTemplate("Car"); t.AddComponent<NetworkView>(); t.AddComponent<NetProbe>(); c.net.RegisterTemplate("Car", t); return t; });
        h.JoinAll(new RoomOptions { MaxPlayers = 8 });
        // Checks that the host really runs the requested number, so the case with four cannot pass
        // on a server that runs fewer.
        Assert.Equal(threads, backend.host.RelayThreads);
        Assert.All(h.clients, c => Assert.Equal(6, c.net.PlayerList.Count));

        // ToList instantiates the cars once; the list is walked again for each count below.
        var cars = h.clients.Select(c => { c.net.SerializationRate = 30; return c.In(() => c.net.Instantiate("Car", Vector3.Zero, Quaternion.Identity)!); }).ToList();
        h.Run(3);
        // Throws if the car has not reached that client, so the frames run just before are needed.
        NetProbe Car(NetClient c, GameObject car) => c.net.FindView(car.GetComponent<NetworkView>()!.viewID)!.GetComponent<NetProbe>()!;
        // Copied into arrays at once, so later updates do not change the baseline.
        var before = h.clients.Select(c => cars.Select(car => Car(c, car).received).ToArray()).ToArray();
        h.Run(60);                                    // a second of frames: 30 updates of every other member's car
        for (int i = 0; i < h.clients.Count; i++)
            for (int j = 0; j < cars.Count; j++)
                if (i != j) Assert.InRange(Car(h.clients[i], cars[j]).received - before[i][j], 28, 31);
    }

    /// <summary>
    /// Four raw peers join and leave the room that a and b stream through, and b must still receive
    /// a's updates at nearly the full rate.
    /// </summary>
    [Fact]
    public void MembersComingAndGoingWhileTheRoomStreamsLeaveTheStreamWhole()
    {
        var backend = new NetworkBackend(new RoomServerSettings { RelayThreads = 4 });
        var h = new NetHarness(_ => backend);
        owned.Add(h);
        var a = h.Add("a");
        var b = h.Add("b");
        h.JoinAll(new RoomOptions { MaxPlayers = 16 });
        // b's probe is the receiver that gets measured; a needs a view with the same ID to send
        // from.
        var seen = b.SceneView<NetProbe>(7);
        a.SceneView<NetProbe>(7);
        a.net.SerializationRate = 30;
        backend.RealTime = true;                      // the raw peers are no clients the backend can wait for
        var host = backend.host;
        // Rooms are matched by game version, so the raw peers must give a's version to find
        // "room".
        var joiners = Enumerable.Range(0, 4).Select(i => new RawPeer(host.Port, version: a.net.GameVersion, userId: "churn" + i)).ToList();
        joiners.ForEach(owned.Add);
        Assert.All(joiners, j => Assert.True(j.WaitConnected()));
        var join = new WireWriter();
        join.Op(Op.JoinRoom);
        join.String("room");
        join.Bytes(new byte[Wire.RejoinTokenBytes]);
        var leave = new WireWriter();
        leave.Op(Op.LeaveRoom);
        leave.Bool(false);

        // A second of frames while members join and leave the streaming room on every socket, 30 times each.
        int before = seen.received;
        for (int frame = 0; frame < 60; frame++)
        {
            // Even frames join and odd frames leave, so 60 frames make 30 of each per peer. Flush
            // sends the message in its own frame. With a and b there are at most 6 members, well
            // below 16, so no join fails for lack of a seat.
            foreach (var j in joiners) { j.Send(frame % 2 == 0 ? join.Span : leave.Span); j.Flush(); }
            h.Run(1);
        }
        int got = seen.received - before;

        Assert.InRange(got, 25, 31);
        Assert.True(host.IsRunning);
        Assert.DoesNotContain("server.fault", backend.serverLog.ToString());
        // Zero refusals also show that each peer's joins and leaves were handled in the order
        // sent: a leave ahead of its join would have been out of place.
        Assert.Equal(0, host.Stats.Refused + host.Stats.Malformed);
        Assert.All(joiners, j => Assert.False(j.Disconnected));
    }

    /// <summary>
    /// The port is held either by a plain UDP socket or by a server that itself uses three sockets
    /// on it. Neither a single-socket nor a multi-socket server may then start there.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void APortSomeoneHoldsIsRefusedAndNotShared(int threads, bool heldByAServer)
    {
        int port;
        IDisposable holder;
        if (heldByAServer)
        {
            // Port 0 lets the system choose a free port, which is read back after the start.
            var first = new RoomServerHost(new RoomServerSettings { Port = 0, BindAddress = "127.0.0.1", RelayThreads = 3, Discovery = false }, RoomServerLog.None);
            Assert.True(first.Start());
            port = first.Port;
            holder = first;
        }
        else
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            holder = socket;
        }
        // Registered before the second server is tried, so the port is freed even if a check below
        // fails.
        owned.Add(holder);
        var log = new StringWriter();
        using var second = new RoomServerHost(new RoomServerSettings { Port = port, BindAddress = "127.0.0.1", RelayThreads = threads, Discovery = false }, new RoomServerLog(log));
        // A held port is reported by a false result and a log entry, not by an exception.
        Assert.False(second.Start());
        Assert.False(second.IsRunning);
        Assert.Contains("server.start-failed", log.ToString());
    }
}
