using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using OutOfSight.RoomServer;
using OutOfSight.RoomServer.Protocol;

namespace OutOfSight.NetBench;

/// <summary>
/// Load on one room server over loopback: rooms of M members, each member streaming its car's state at R messages
/// a second (unreliable, as the game does), for each room count in a list. Reports the messages relayed a second,
/// the relay latency (send to arrival at another member, generator included) at p50 / p99 / max, and the bytes the
/// server allocated per message handled. Ends by itself after each stage's seconds.
///
///   dotnet run -c Release --project bench/OutOfSight.NetBench -- --rooms 50,100,200 --players 8 --seconds 5
/// </summary>
public static class Program
{
    private sealed class Member
    {
        public required NetManager Manager;
        public NetPeer? Peer;
        public required int Room;
        public required int Index;
        public int Actor;
        public bool Welcomed, Joined, JoinSent, Instantiated;
        public double NextSend, NextJoinTry;
    }

    private sealed class Generator : INetEventListener
    {
        public readonly List<Member> members = new();
        public readonly List<long> latencies = new(1 << 20);
        public bool measuring;
        public long received;
        private Member? current;
        private readonly int[] ids = new int[RelayHeader.MaxViewIds];
        private readonly WireWriter writer = new(128);
        private static readonly byte[] NoToken = new byte[Wire.RejoinTokenBytes];

        public void Poll(Member m) { current = m; m.Manager.ManualUpdate(1); m.Manager.PollEvents(); }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            var m = current!;
            var data = reader.GetRemainingBytesSpan();
            var r = new WireReader(data);
            switch ((Op)r.Byte())
            {
                case Op.Welcome: m.Welcomed = true; break;
                case Op.Joined:
                    r.Bool(); r.Text(Wire.MaxNameChars); r.Byte(); r.Bool(); r.Bool(); r.Int();
                    m.Actor = r.Int();
                    m.Joined = true;
                    break;
                case Op.JoinFailed: m.JoinSent = false; break;
                case Op.Relayed:
                {
                    r.Int(); r.Double();
                    var h = default(RelayHeader);
                    if (!RelayHeader.ReadShared(ref r, ids, ref h) || h.Kind != RelayKind.Stream) break;
                    long sentAt = r.Long();
                    received++;
                    if (measuring && r.Ok) latencies.Add(Stopwatch.GetTimestamp() - sentAt);
                    break;
                }
            }
        }

        public void Step(double now, double period, int players)
        {
            foreach (var m in members)
            {
                Poll(m);
                if (!m.Welcomed || m.Peer == null) continue;
                if (!m.Joined)
                {
                    if (m.JoinSent || now < m.NextJoinTry) continue;
                    writer.Reset();
                    if (m.Index == 0)
                    {
                        writer.Op(Op.CreateRoom); writer.String("r" + m.Room); writer.Byte((byte)players); writer.Bool(true); writer.Bool(true); writer.Int(0); writer.Int(0);
                    }
                    else { writer.Op(Op.JoinRoom); writer.String("r" + m.Room); writer.Bytes(NoToken); }
                    m.Peer.Send(writer.Span, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
                    m.JoinSent = true;
                    m.NextJoinTry = now + 0.2;
                    continue;
                }
                int viewId = m.Actor * Wire.ViewIdsPerActor + 1;
                if (!m.Instantiated)
                {
                    writer.Reset();
                    RelayHeader.WriteClient(writer, RelayDelivery.Others, false, RelayKind.Instantiate, viewId, m.Actor, 0, new[] { viewId });
                    writer.String("Car");
                    for (int i = 0; i < 7; i++) writer.Float(0);
                    m.Peer.Send(writer.Span, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
                    m.Instantiated = true;
                    m.NextSend = now + period * Random.Shared.NextDouble();
                    continue;
                }
                if (now < m.NextSend) continue;
                m.NextSend += period;
                if (m.NextSend < now) m.NextSend = now + period;
                writer.Reset();
                RelayHeader.WriteClient(writer, RelayDelivery.Others, false, RelayKind.Stream, viewId, 0, 0, ReadOnlySpan<int>.Empty);
                writer.Long(Stopwatch.GetTimestamp());
                for (int i = 0; i < 7; i++) writer.Float(i);     // position, yaw, velocity: the car's message size
                m.Peer.Send(writer.Span, Wire.StreamChannel, DeliveryMethod.Unreliable);
                m.Manager.ManualUpdate(0);
            }
        }

        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    public static int Main(string[] args)
    {
        var rooms = new List<int> { 25, 50, 100 };
        int players = 8, threads = 3, rate = 30;
        double seconds = 5, warmup = 2;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--rooms": rooms = v.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToList(); break;
                case "--players": players = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--rate": rate = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(v, CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (args.Length % 2 != 0) { Console.Error.WriteLine("every option takes a value: --rooms 25,50 --players 8 --seconds 5 --warmup 2 --threads 3 --rate 30"); return 2; }

        Console.WriteLine($"rooms × {players} members streaming {rate}/s each; {threads} generator threads; {warmup}+{seconds} s a stage");
        Console.WriteLine("rooms  members  relayed/s  expected/s  p50 ms  p99 ms  max ms  server bytes/msg");
        int best = 0;
        foreach (int n in rooms)
        {
            var result = Stage(n, players, threads, rate, warmup, seconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,5}  {n * players,7}  {result.relayedPerSecond,9:F0}  {result.expected,10:F0}  {result.p50,6:F2}  {result.p99,6:F2}  {result.max,6:F1}  {result.bytesPerMessage,16:F2}{(result.ready ? "" : "  (not every member joined)")}"));
            if (result.ready && result.p99 < 5 && result.relayedPerSecond > 0.9 * result.expected) best = n;
        }
        Console.WriteLine(best > 0 ? $"largest room count with p99 relay latency under 5 ms: {best}" : "no stage kept p99 relay latency under 5 ms");
        return 0;
    }

    private static (double relayedPerSecond, double expected, double p50, double p99, double max, double bytesPerMessage, bool ready)
        Stage(int roomCount, int players, int threadCount, int rate, double warmup, double seconds)
    {
        using var host = new RoomServerHost(new RoomServerSettings
        {
            Port = 0, BindAddress = "127.0.0.1", MaxRooms = roomCount + 10, MaxPeers = roomCount * players + 10,
            MessagesPerSecond = rate * 4, MessageBurst = rate * 4, Verbose = false, Discovery = false,
        }, RoomServerLog.None);
        if (!host.Start()) throw new InvalidOperationException("the server did not start");
        var generators = Enumerable.Range(0, threadCount).Select(_ => new Generator()).ToArray();
        var w = new WireWriter();
        for (int r = 0; r < roomCount; r++)
            for (int i = 0; i < players; i++)
            {
                var g = generators[(r * players + i) % threadCount];
                var manager = new NetManager(g) { ChannelsCount = Wire.ChannelCount, IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 10_000 };
                manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
                w.Reset();
                new ConnectRequest(Wire.ProtocolVersion, "bench", $"u{r}-{i}", $"P{i}").Write(w);
                var m = new Member { Manager = manager, Room = r, Index = i, NextJoinTry = i == 0 ? 0 : 0.5 };
                m.Peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, host.Port), NetDataWriter.FromBytes(w.Buffer, 0, w.Length));
                g.members.Add(m);
            }

        var clock = Stopwatch.StartNew();
        double period = 1.0 / rate;
        long relayedAtStart = 0, allocatedAtStart = 0, handledAtStart = 0;
        double measureFrom = double.MaxValue;
        bool stop = false;
        var workers = generators.Select(g => new Thread(() =>
        {
            while (!Volatile.Read(ref stop)) g.Step(clock.Elapsed.TotalSeconds, period, players);
        }) { IsBackground = true }).ToArray();
        foreach (var t in workers) t.Start();

        // Joining takes a while for many members: the warm-up starts once every member has joined (or 10 s passed).
        while (clock.Elapsed.TotalSeconds < 10 && !generators.All(g => g.members.All(m => m.Instantiated))) Thread.Sleep(50);
        bool ready = generators.All(g => g.members.All(m => m.Instantiated));
        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        foreach (var g in generators) g.measuring = true;
        relayedAtStart = host.Stats.Relayed;
        allocatedAtStart = host.Stats.HandlerAllocatedBytes;
        handledAtStart = host.Stats.Received;
        measureFrom = clock.Elapsed.TotalSeconds;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        foreach (var g in generators) g.measuring = false;
        double elapsed = clock.Elapsed.TotalSeconds - measureFrom;
        long relayed = host.Stats.Relayed - relayedAtStart;
        long allocated = host.Stats.HandlerAllocatedBytes - allocatedAtStart;
        long handled = host.Stats.Received - handledAtStart;
        Volatile.Write(ref stop, true);
        foreach (var t in workers) t.Join(5000);
        foreach (var g in generators) foreach (var m in g.members) m.Manager.Stop(false);

        var all = generators.SelectMany(g => g.latencies).ToArray();
        Array.Sort(all);
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        double Pct(double p) => all.Length == 0 ? double.NaN : Ms(all[Math.Min(all.Length - 1, (int)(p * all.Length))]);
        return (relayed / elapsed, (double)roomCount * players * (players - 1) * rate, Pct(0.5), Pct(0.99), all.Length == 0 ? double.NaN : Ms(all[^1]),
            handled == 0 ? double.NaN : (double)allocated / handled, ready);
    }
}
