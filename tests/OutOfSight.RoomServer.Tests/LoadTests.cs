/*
 * Drives full clients against the room server under packet loss, under a barrage of malformed
 * bytes, and with clients or the server in processes of their own. Each test builds a NetHarness
 * over a backend, adds it to owned, and steps frames through RunUntil until a condition holds or
 * the frame budget is spent. RealTime is switched on where packets depend on the wall clock or
 * come from peers the backend does not wait for. Tests that start child processes collect their
 * output while they run and kill whatever is left in a finally block. Dispose runs after each test
 * case and releases owned.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Net.Client;
using OutOfSight.RoomServer.Protocol;
using OutOfSight.Testing.Net;

namespace OutOfSight.RoomServer.Tests;

/// <summary>Frames in real time against a room server that runs elsewhere (another process): nothing to wait for but the clock.</summary>
internal sealed class RemoteBackend : INetBackend
{
    /// <summary>
    /// The port is fixed at construction, since the server is started before any client is created.
    /// </summary>
    private readonly int port;
    private readonly List<NetworkRoomClient> created = new();
    public RemoteBackend(int port) { this.port = port; }
    public string Name => "remote";
    /// <summary>
    /// The latency argument is ignored: packets to another process take whatever time they take.
    /// Each client is kept in created so that Dispose can release it.
    /// </summary>
    public IRoomService CreateClient(string nick, float oneWayLatency)
    {
        var c = new NetworkRoomClient(new NetworkRoomSettings { Host = "127.0.0.1", Port = port, DisconnectTimeoutMs = 2000 }) { NickName = nick };
        created.Add(c);
        return c;
    }
    /// <summary>
    /// The pause comes on top of the frame's own work, so a frame lasts at least FrameTime and a
    /// run can only be slower than real time, not faster.
    /// </summary>
    public void AfterFrame(IReadOnlyList<NetClient> clients) => Thread.Sleep(TimeSpan.FromSeconds(NetHarness.FrameTime));
    /// <summary>
    /// The cast holds because the services this backend hands out are made by CreateClient.
    /// </summary>
    public void LoseConnection(NetClient client, IReadOnlyList<NetClient> clients) => ((NetworkRoomClient)client.service).SimulateConnectionLoss();
    public void Dispose() { foreach (var c in created) c.Dispose(); }
}

/// <summary>Several clients under simulated loss and latency, a server in its own process, and a barrage of bad packets.</summary>
public class LoadTests : IDisposable
{
    /// <summary>
    /// Released from last to first, so raw peers added after a harness stop before the harness and
    /// its server do.
    /// </summary>
    private readonly List<IDisposable> owned = new();
    public void Dispose() { for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose(); }

    /// <summary>
    /// Instantiate names its template by string, so each client needs "Car" registered before a car
    /// arrives from another member; the separate client process registers the same name.
    /// </summary>
    private static void Templates(IEnumerable<NetClient> clients)
    {
        foreach (var c in clients)
            c.In(() => { var t = GameObject.CreateTemplate("Car"); t.AddComponent<NetworkView>(); t.AddComponent<NetProbe>(); c.net.RegisterTemplate("Car", t); return t; });
    }

    /// <summary>Steps real-time frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>.</summary>
    private static bool RunUntil(NetHarness h, Func<bool> done, int maxFrames)
    {
        // The condition is tested before each frame, so one that already holds costs no frame, and
        // once more after the last frame. Passing () => false turns the method into a plain run of
        // exactly maxFrames frames.
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            h.Run(1);
        }
        return done();
    }

    /// <summary>
    /// Element j is client c's copy of owned[j], looked up by view ID, so indexes line up across
    /// clients. An element is null while that car has not arrived at c; the ! only quiets the
    /// compiler, so callers wait for non-null before they read counters.
    /// </summary>
    private static NetProbe[] Cars(NetClient c, IReadOnlyList<GameObject> owned) =>
        owned.Select(o => c.net.FindView(o.GetComponent<NetworkView>()!.viewID)?.GetComponent<NetProbe>()!).ToArray();

    /// <summary>
    /// Each case uses its own server and covers two things under loss: unreliable stream updates
    /// arrive at nearly the full rate, and reliable calls arrive complete and in one order
    /// everywhere.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void UnderLossAndLatencyTheStreamKeepsItsRateAndReliableCallsKeepOneOrder(int members)
    {
        // Created outside the factory lambda so that the test keeps a reference and can switch
        // RealTime on later.
        var backend = new NetworkBackend();
        var h = new NetHarness(_ => backend);
        owned.Add(h);
        for (int i = 0; i < members; i++) h.Add("P" + (i + 1));
        // Every client's packets: 5 % lost, 10 to 30 ms late (LiteNetLib's simulation, on what each client receives).
        foreach (var c in h.clients)
        {
            var s = ((NetworkRoomClient)c.service).Settings;
            s.SimulatedLossPercent = 5;
            s.SimulatedMinLatencyMs = 10;
            s.SimulatedMaxLatencyMs = 30;
        }
        Templates(h.clients);
        // Switched on before connecting, because from here on delayed and resent packets need
        // wall-clock time to arrive.
        backend.RealTime = true;
        foreach (var c in h.clients) c.net.ConnectUsingSettings();
        Assert.True(RunUntil(h, () => h.clients.All(c => c.net.IsConnectedAndReady), 300));
        // Eight seats are just enough for the largest case.
        h.clients[0].net.CreateRoom("room", new RoomOptions { MaxPlayers = 8 });
        Assert.True(RunUntil(h, () => h.clients[0].net.InRoom, 300));
        foreach (var c in h.clients.Skip(1)) c.net.JoinRoom("room");
        // Waits until each client lists all members, not merely until each is in the room, so that
        // nobody misses the instantiations below.
        Assert.True(RunUntil(h, () => h.clients.All(c => c.net.PlayerList.Count == members), 300));

        // ToList runs the query once. Left lazy, each later pass over cars would instantiate
        // another set of cars.
        var cars = h.clients.Select(c => { c.net.SerializationRate = 30; return c.In(() => c.net.Instantiate("Car", Vector3.Zero, Quaternion.Identity)!); }).ToList();
        Assert.True(RunUntil(h, () => h.clients.All(c => Cars(c, cars).All(p => p != null)), 300));

        // The stream: one second of frames, counted on every client for every other client's car.
        RunUntil(h, () => false, 15);
        // ToArray copies the counters now; a lazy query would read them after the measured second
        // and the differences would be zero. The first index is the watching client, the second
        // the car.
        var before = h.clients.Select(c => Cars(c, cars).Select(p => p.received).ToArray()).ToArray();
        var clock = Stopwatch.StartNew();
        RunUntil(h, () => false, 60);
        double seconds = clock.Elapsed.TotalSeconds;
        for (int i = 0; i < members; i++)
            for (int j = 0; j < members; j++)
            {
                // A client's own car is skipped: it writes that stream and does not receive it.
                if (i == j) continue;
                int got = Cars(h.clients[i], cars)[j].received - before[i][j];
                // 30 a second of engine time is 30 per 60 frames, whatever the wall clock did; 5 % are lost.
                Assert.InRange(got, 20, 31);
            }
        // Sixty frames should take about a second. The lower bound shows that the frames really
        // waited for the clock; the upper one is wide, for slow machines.
        Assert.InRange(seconds, 0.9, 30);

        // Reliable calls from every member, interleaved, all via the server: one order, the same on every member.
        for (int k = 0; k < 5; k++)
        {
            // The calls go out through cars[0], the instance in client 0's engine, which is why
            // receivers name actor 1 as the sender below.
            for (int i = 0; i < members; i++)
                cars[0].GetComponent<NetworkView>()!.RPC("RPCSay", RpcTarget.AllViaServer, $"m{i}-{k}");
            h.Run(1);
        }
        // Each client's copy of the same car. AllViaServer also returns the call to its sender, so
        // client 0 is counted like the rest: with 8 members each copy must record 40 calls.
        var probes = h.clients.Select(c => Cars(c, cars)[0]).ToArray();
        Assert.True(RunUntil(h, () => probes.All(p => p.calls.Count == 5 * members), 600));
        // Whole lists are compared, so a missing, doubled or swapped call on any member fails
        // here.
        for (int i = 1; i < members; i++) Assert.Equal(probes[0].calls, probes[i].calls);
        // Agreement alone would also accept a wrong order shared by all; this checks that m0-0 to
        // m0-4 arrive in the order they were sent.
        Assert.Equal(Enumerable.Range(0, 5).Select(k => $"m0-{k} from 1"), probes[0].calls.Take(5 * members).Where(c => c.StartsWith("m0-")));
    }

    /// <summary>
    /// Two rooms stream while 50,000 datagrams come from an unconnected socket and 50,000 messages
    /// from connected peers. Afterwards the server must still run, have counted bad messages, have
    /// logged no fault, and serve both streams at full rate.
    /// </summary>
    [Fact]
    public void AHundredThousandBadPacketsLeaveTheServerUpAndTwoRoomsStreaming()
    {
        // Rates high enough that the barrage reaches the message checks instead of the rate limit.
        var settings = new RoomServerSettings { MessagesPerSecond = 1_000_000, MessageBurst = 1_000_000, KickAfterDroppedPerSecond = 1_000_000, Verbose = false };
        var backend = new NetworkBackend(settings);
        var h = new NetHarness(_ => backend);
        owned.Add(h);
        var a1 = h.Add("a1");
        var a2 = h.Add("a2");
        var b1 = h.Add("b1");
        var b2 = h.Add("b2");
        foreach (var c in h.clients) c.net.ConnectUsingSettings();
        // RealTime is still off, so the backend waits for its clients' messages and a few frames
        // are enough for each step.
        h.Run(3);
        a1.net.CreateRoom("A", new RoomOptions());
        b1.net.CreateRoom("B", new RoomOptions());
        h.Run(3);
        a2.net.JoinRoom("A");
        b2.net.JoinRoom("B");
        h.Run(3);
        // The same view ID is used in both rooms, so only the room keeps the two streams apart.
        var sendA = a1.SceneView<NetProbe>(5);
        var readA = a2.SceneView<NetProbe>(5);
        var sendB = b1.SceneView<NetProbe>(5);
        var readB = b2.SceneView<NetProbe>(5);
        // Only the first member of each room has its rate set; the second members' probes are the
        // ones measured.
        a1.net.SerializationRate = b1.net.SerializationRate = 30;
        backend.RealTime = true;
        RunUntil(h, () => false, 30);
        int beforeA = readA.received, beforeB = readB.received;
        // Thirty frames at 30 updates a second give about 15, so more than 5 shows that both
        // streams were flowing before the barrage.
        Assert.True(beforeA > 5 && beforeB > 5);

        var host = backend.host;
        // A fixed seed makes the byte sequence the same on each run, so a failure can be repeated.
        var rng = new Random(1234);
        var garbage = new byte[600];
        // This socket never opens a LiteNetLib connection, so its datagrams meet the transport
        // layer and do not arrive as messages of a peer.
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var to = new IPEndPoint(IPAddress.Loopback, host.Port);
            for (int i = 0; i < 50_000; i++)
            {
                // The upper bound is exclusive, so sizes run from 1 to 599 bytes.
                int n = rng.Next(1, garbage.Length);
                rng.NextBytes(garbage.AsSpan(0, n));
                udp.Send(garbage, n, to);
                // One frame every 5000 datagrams keeps the four real clients running during the
                // burst.
                if (i % 5000 == 0) h.Run(1);
            }
        }

        // Through connected peers, so that the bytes reach the room server's own checks: random ops and bodies, and
        // well-formed relays with bytes changed at random.
        var valid = new WireWriter();
        RelayHeader.WriteClient(valid, RelayDelivery.Others, false, RelayKind.Rpc, 5, 0, 0, ReadOnlySpan<int>.Empty);
        valid.String("RPCSay");
        ArgsCodec.Write(valid, new object?[] { "hi" });
        // ToList creates the five peers once; each has its own user ID, so the server does not see
        // one user connecting five times.
        var rogues = Enumerable.Range(0, 5).Select(i => new RawPeer(host.Port, userId: "rogue" + i)).ToList();
        rogues.ForEach(owned.Add);
        Assert.All(rogues, r => Assert.True(r.WaitConnected()));
        var create = new WireWriter();
        create.Op(Op.CreateRoom);
        create.String("C");
        create.Byte(8); create.Bool(true); create.Bool(true); create.Int(0); create.Int(0);
        rogues[0].Send(create.Span);                   // one of them in a room of its own, so that in-room checks are reached
        for (int i = 0; i < 50_000; i++)
        {
            // Five peers take turns while the kind of message alternates with i. As 5 is odd, each
            // peer sends both kinds.
            var rogue = rogues[i % rogues.Count];
            int n;
            if (i % 2 == 0)
            {
                n = rng.Next(1, 300);
                rng.NextBytes(garbage.AsSpan(0, n));
                // The first byte carries the op. Half of the random messages get one from 0 to 79,
                // the other half keep any byte value.
                if (i % 4 == 0) garbage[0] = (byte)rng.Next(0, 80);
            }
            else
            {
                n = valid.Length;
                valid.Span.CopyTo(garbage);
                // One to three bytes are overwritten. A position can be hit twice and a new byte
                // can equal the old one, so some of these messages may stay valid.
                for (int k = rng.Next(1, 4); k > 0; k--) garbage[rng.Next(n)] = (byte)rng.Next(256);
            }
            // Multiples of 25 are also multiples of 5, so the reliable messages all come from
            // rogues[0], the peer that asked for a room of its own.
            rogue.Send(garbage.AsSpan(0, n), reliable: i % 25 == 0);
            // Sends are pushed out and a frame is run every 500 messages, so the real clients are
            // not starved.
            if (i % 500 == 0) { foreach (var r in rogues) r.Flush(); h.Run(1); }
        }
        // Gives the server time to work through what is queued before its counters and log are
        // read.
        RunUntil(h, () => false, 60);

        Assert.True(host.IsRunning);
        Assert.True(host.Stats.Malformed > 1000, $"{host.Stats.Malformed} malformed counted");
        Assert.DoesNotContain("server.fault", backend.serverLog.ToString());
        // A new baseline, so the rate below covers only the second after the barrage.
        int afterA = readA.received, afterB = readB.received;
        RunUntil(h, () => false, 60);
        Assert.InRange(readA.received - afterA, 25, 31);   // a second's worth of the stream, whatever came before
        Assert.InRange(readB.received - afterB, 25, 31);
        // A last value above the sender's counter would mean that the reader took in a number its
        // sender had not written.
        Assert.True(readA.lastRead > 0 && readA.lastRead <= sendA.counter);
        Assert.True(readB.lastRead > 0 && readB.lastRead <= sendB.counter);
        Assert.Equal(new[] { "a1", "a2" }, a2.net.PlayerList.Take(2).Select(p => p.NickName));
    }

    /// <summary>
    /// Three client processes join a room hosted here. Both sides are checked: the line each
    /// process prints, and the cars and updates that the host itself received.
    /// </summary>
    [Fact]
    public void MembersInSeparateProcessesShareOneRoomAndEachOthersStreams()
    {
        var backend = new NetworkBackend();
        var h = new NetHarness(_ => backend);
        owned.Add(h);
        var a = h.Add("host");
        Templates(h.clients);
        a.net.SerializationRate = 30;
        backend.RealTime = true;
        a.net.ConnectUsingSettings();
        Assert.True(RunUntil(h, () => a.net.IsConnectedAndReady, 300));
        a.net.CreateRoom("room", new RoomOptions { MaxPlayers = 8 });
        Assert.True(RunUntil(h, () => a.net.InRoom, 300));
        a.In(() => a.net.Instantiate("Car", Vector3.Zero, Quaternion.Identity));

        // The client program's own assembly, which the dotnet command takes as its first argument.
        var dll = typeof(ClientProcess.Program).Assembly.Location;
        var processes = new List<(Process process, List<string> output)>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // The order is the one the client program reads: port, name, seconds. The names
                // are P2 to P4 because the host is the first member.
                foreach (var arg in new[] { dll, backend.host.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "P" + (i + 2), "8" }) start.ArgumentList.Add(arg);
                var p = Process.Start(start)!;
                var lines = new List<string>();
                // Output handlers run on other threads, and both streams write to one list, hence
                // the lock. A null line only marks the end of a stream.
                p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
                p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
                // Both pipes are drained as the process runs; a child that fills an unread pipe
                // would block and never exit.
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                // Added right after the start, so the finally block also reaches processes started
                // before a later one failed.
                processes.Add((p, lines));
            }
            // Frames in real time until every process has finished (each runs 8 s from its start), at most 60 s.
            RunUntil(h, () => processes.All(x => x.process.HasExited), 60 * 60);
            // HasExited is tested first because ExitCode throws while a process still runs. Exit
            // code 0 means the client was still in the room at its end.
            Assert.All(processes, x => Assert.True(x.process.HasExited && x.process.ExitCode == 0, string.Join("\n", x.output)));
            foreach (var (_, output) in processes)
            {
                // Single fails on a missing or repeated result line, whatever else the process
                // printed.
                var line = output.Single(l => l.StartsWith("actor=", StringComparison.Ordinal));
                // Takes the number after each equals sign: "actor=2 cars=3 read=200" becomes 2, 3,
                // 200.
                var fields = line.Split(' ').Select(f => int.Parse(f[(f.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                Assert.InRange(fields[0], 2, 4);       // actor numbers after the host's 1
                Assert.InRange(fields[1], 1, 3);       // the cars of members that were there with it
                Assert.True(fields[2] > 30, line);     // and their streams
            }
            // The host's engine must hold a car from each of the three processes at this point,
            // besides its own.
            var others = a.engine.FindObjectsOfType<NetProbe>().Where(p => !p.GetComponent<NetworkView>()!.IsMine).ToArray();
            Assert.Equal(3, others.Length);
            // Eight seconds at 30 updates would be 240. Asking for more than 60 leaves room for
            // process start, connecting and joining.
            Assert.All(others, p => Assert.True(p.received > 60, $"{p.received} stream updates from {p.GetComponent<NetworkView>()!.viewID}"));
        }
        finally
        {
            foreach (var (p, _) in processes)
            {
                // A process is killed only when a check failed or the time ran out. The wait that
                // follows is bounded, so a stuck child cannot hang the test run.
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
                p.Dispose();
            }
        }
    }

    /// <summary>
    /// The server runs as a program with command-line options, and two clients go through random
    /// matching, a created room, a call to the master and a stream.
    /// </summary>
    [Fact]
    public void TheServerProgramRunsInItsOwnProcessAndClientsPlayThroughIt()
    {
        // The assembly that holds RoomServerHost is itself the program to run.
        var dll = typeof(RoomServerHost).Assembly.Location;
        int port = FreePorts.Udp();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { dll, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--run-for", "120", "--discovery", "false" })
            start.ArgumentList.Add(arg);
        // Handlers on other threads add lines while this thread searches them; the concurrent
        // queue allows both without a lock.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var server = Process.Start(start)!;
        server.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // Waiting ends at the started line, at an early exit of the server, or after 60 s. The
            // assertion after it tells these apart and shows the output.
            var sw = Stopwatch.StartNew();
            while (!output.Any(l => l.Contains("\"server.started\"", StringComparison.Ordinal)) && !server.HasExited && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
            Assert.True(output.Any(l => l.Contains("\"port\":" + port, StringComparison.Ordinal)), "the server program did not start: " + string.Join("\n", output));

            // The harness is released by Dispose, after the finally block has killed the server,
            // so the clients are disposed with their server already gone.
            var h = new NetHarness(_ => new RemoteBackend(port));
            owned.Add(h);
            var a = h.Add("a");
            var b = h.Add("b");
            a.net.ConnectUsingSettings();
            b.net.ConnectUsingSettings();
            bool ready = RunUntil(h, () => a.net.IsConnectedAndReady && b.net.IsConnectedAndReady, 600);
            Assert.True(ready, $"{string.Join(",", a.log.events)} / {string.Join(",", b.log.events)} / server exited: {server.HasExited} / {string.Join("\n", output)}");
            a.net.JoinRandomRoom();
            // No room exists yet, so the random join has to fail before a creates one.
            Assert.True(RunUntil(h, () => a.log.events.Contains("random failed " + NetErrorCode.NoRandomMatchFound), 300));
            // The room is created without a name, and b finds it by random matching alone.
            a.net.CreateRoom(null, new RoomOptions { MaxPlayers = 8 });
            Assert.True(RunUntil(h, () => a.net.InRoom, 300));
            b.net.JoinRandomRoom();
            // Waits for a's log as well: b can be in the room before a has heard that actor 2
            // entered.
            Assert.True(RunUntil(h, () => b.net.InRoom && a.log.events.Contains("entered 2"), 300));
            var pa = a.SceneView<NetProbe>(3);
            var pb = b.SceneView<NetProbe>(3);
            pb.GetComponent<NetworkView>()!.RPC("RPCSay", RpcTarget.MasterClient, "to the master");
            // The call travels from b to a and the stream from a to b, so both directions must
            // work before this passes.
            Assert.True(RunUntil(h, () => pa.calls.Count == 1 && pb.received > 3, 300));
            Assert.Equal("to the master from 2", pa.calls[0]);
            // The call was for the master only, so its sender b must not run it too.
            Assert.Empty(pb.calls);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(10_000);
        }
    }
}
