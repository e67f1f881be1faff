using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using OutOfSight.RoomServer.Protocol;

namespace OutOfSight.NetBench;

/// <summary>
/// A generator process: the members of a range of rooms, each a client with its own socket (as every player has),
/// driven by a few threads that wait on their members' sockets with epoll while the rooms are joined. Once the
/// joins are acknowledged every member reads its socket straight from the system every 10 ms; the timed ones (one a
/// room) have the system stamp each datagram's arrival, and a message's latency runs from its sender's stamp to
/// that arrival: the server's relaying, not when this process got round to reading. Talks to the benchmark over its
/// standard streams: "ready" once its members have joined, then "drain", "measure" and "stop" from the benchmark,
/// and one "result" line (messages timed, processor seconds and wall seconds of the measured window, the seconds its
/// threads stood ready without a processor, the latency histogram as bucket:count pairs).
/// </summary>
internal static class Generator
{
    public const int BucketMicroseconds = 20;
    /// <summary>What comes before the sender's stamp (the system's clock, in ticks) in every state message.</summary>
    public const uint StampMarker = 0xA5C3F00D;
    /// <summary>Buckets of the latency histogram: 200 ms; later samples count in the last.</summary>
    public const int Buckets = 10_000;

    private sealed class Manager(INetEventListener listener) : NetManager(listener)
    {
        public Socket Socket => _udpSocketv4;
    }

    private sealed class Member
    {
        public required Manager Manager;
        public NetPeer? Peer;
        public required int Room;
        public required int Index;
        public int Actor;
        /// <summary>A member whose receipts are timed; the others only drain their sockets once the stages' traffic is steady.</summary>
        public bool Observer;
        public bool Welcomed, Joined, JoinSent, Instantiated;
        public long NextSend;
        public double NextJoinTry;
    }

    private sealed class Worker : INetEventListener
    {
        public readonly List<Member> members = new();
        private readonly Epoll epoll = new();
        private readonly Epoll.Event[] ready = new Epoll.Event[256];
        public readonly long[] histogram = new long[Buckets];
        public long received;
        public volatile bool measuring, stop, draining;
        private readonly byte[] drainBuffer = new byte[2048];
        public long drained;
        private bool drainingStarted;
        private Member? current;
        private readonly int[] ids = new int[RelayHeader.MaxViewIds];
        private readonly WireWriter writer = new(128);
        private static readonly byte[] NoToken = new byte[Wire.RejoinTokenBytes];

        public bool AllJoined => members.TrueForAll(m => m.Instantiated);

        public void Add(Member m)
        {
            members.Add(m);
            epoll.Add(m.Manager.Socket, members.Count - 1);
        }

        public void Loop(int players, int rate)
        {
            long period = Stopwatch.Frequency / rate, lastUpdate = Stopwatch.GetTimestamp();
            var clock = Stopwatch.StartNew();
            while (!stop)
            {
                long now = Stopwatch.GetTimestamp();
                long nextDue = now + Stopwatch.Frequency / 1000;
                foreach (var m in members)
                {
                    if (!m.Instantiated) { Prepare(m, clock.Elapsed.TotalSeconds, players); continue; }
                    if (now >= m.NextSend)
                    {
                        m.NextSend += period;
                        if (m.NextSend < now) m.NextSend = now + period;
                        SendState(m);
                    }
                    if (m.NextSend < nextDue) nextDue = m.NextSend;
                }
                // The library's own timers (pings, acknowledgements, resends) every 10 ms; the members that only
                // drain read what reached their sockets then, straight from the system.
                if (now - lastUpdate > Stopwatch.Frequency / 100)
                {
                    float ms = (float)((now - lastUpdate) * 1000.0 / Stopwatch.Frequency);
                    lastUpdate = now;
                    bool drain = draining;
                    if (drain && !drainingStarted)
                    {
                        // The sockets leave the wait (what waits on them would wake it at once, every time); the
                        // timed ones stamp each datagram with its arrival.
                        drainingStarted = true;
                        foreach (var m in members)
                        {
                            epoll.Remove(m.Manager.Socket);
                            if (m.Observer) Epoll.StampArrivals(m.Manager.Socket);
                        }
                    }
                    foreach (var m in members)
                    {
                        current = m;
                        m.Manager.ManualUpdate(ms);
                        if (!drain) continue;
                        for (int length; (length = Epoll.Receive(m.Manager.Socket, drainBuffer)) > 0;)
                        {
                            drained++;
                            if (m.Observer && measuring) Time(drainBuffer.AsSpan(0, length), Epoll.ArrivalTicks(m.Manager.Socket));
                        }
                    }
                }
                // Sleeps until a socket has something or the next send is due.
                int n = epoll.Wait(ready, Math.Max(0, (nextDue - Stopwatch.GetTimestamp()) * 1_000_000_000 / Stopwatch.Frequency));
                for (int i = 0; i < n; i++)
                {
                    var m = members[(int)ready[i].Data];
                    current = m;
                    m.Manager.PollEvents();
                }
            }
        }

        private void Prepare(Member m, double now, int players)
        {
            if (m.Peer == null || !m.Welcomed || m.JoinSent || now < m.NextJoinTry) return;
            writer.Reset();
            if (!m.Joined)
            {
                if (m.Index == 0)
                {
                    writer.Op(Op.CreateRoom); writer.String("r" + m.Room); writer.Byte((byte)players); writer.Bool(true); writer.Bool(true); writer.Int(0); writer.Int(0);
                }
                else { writer.Op(Op.JoinRoom); writer.String("r" + m.Room); writer.Bytes(NoToken); }
                m.NextJoinTry = now + 0.2;
            }
            else
            {
                int viewId = m.Actor * Wire.ViewIdsPerActor + 1;
                RelayHeader.WriteClient(writer, RelayDelivery.Others, false, RelayKind.Instantiate, viewId, m.Actor, 0, stackalloc int[] { viewId });
                writer.String("Car");
                for (int i = 0; i < 7; i++) writer.Float(0);
                m.Instantiated = true;
                m.NextSend = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * Random.Shared.NextDouble() / 30);
            }
            m.JoinSent = !m.Joined;
            m.Peer.Send(writer.Span, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
            current = m;
            m.Manager.ManualUpdate(0);
        }

        private void SendState(Member m)
        {
            writer.Reset();
            RelayHeader.WriteClient(writer, RelayDelivery.Others, false, RelayKind.Stream, m.Actor * Wire.ViewIdsPerActor + 1, 0, 0, ReadOnlySpan<int>.Empty);
            writer.Int(unchecked((int)StampMarker));
            writer.Long(DateTime.UtcNow.Ticks);
            for (int i = 0; i < 6; i++) writer.Float(i);     // with the stamp, the car's message size
            m.Peer!.Send(writer.Span, Wire.StreamChannel, DeliveryMethod.Unreliable);
            current = m;
            m.Manager.ManualUpdate(0);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            long arrivedAt = DateTime.UtcNow.Ticks;
            var m = current!;
            var r = new WireReader(reader.GetRemainingBytesSpan());
            switch ((Op)r.Byte())
            {
                case Op.Welcome: m.Welcomed = true; break;
                case Op.Joined:
                    r.Bool(); r.Text(Wire.MaxNameChars); r.Byte(); r.Bool(); r.Bool(); r.Int();
                    m.Actor = r.Int();
                    m.Joined = true;
                    m.JoinSent = false;
                    break;
                case Op.JoinFailed: m.JoinSent = false; break;
                case Op.Relayed:
                {
                    r.Int(); r.Double();
                    var h = default(RelayHeader);
                    if (!RelayHeader.ReadShared(ref r, ids, ref h) || h.Kind != RelayKind.Stream) break;
                    r.Int();
                    long sentAt = r.Long();
                    if (measuring && r.Ok) Count(arrivedAt - sentAt);
                    break;
                }
            }
        }

        private void Count(long ticks)
        {
            received++;
            histogram[Math.Clamp(ticks / 10 / BucketMicroseconds, 0, Buckets - 1)]++;
        }

        /// <summary>
        /// Every state message in a datagram read straight from the socket (one, or several the server's library
        /// merged): found by its stamp's marker, timed from its sender's stamp to the datagram's arrival in the socket.
        /// </summary>
        private void Time(ReadOnlySpan<byte> datagram, long arrivedAt)
        {
            if (arrivedAt == 0) return;
            for (int i = 0; i + 12 <= datagram.Length; i++)
            {
                if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(datagram[i..]) != StampMarker) continue;
                Count(arrivedAt - System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(datagram[(i + 4)..]));
                i += 11;
            }
        }

        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary><c>--generate PORT FIRST-ROOM ROOMS PLAYERS RATE THREADS OBSERVERS</c></summary>
    public static int Run(string[] args)
    {
        int port = Arg(args, 1), firstRoom = Arg(args, 2), rooms = Arg(args, 3), players = Arg(args, 4), rate = Arg(args, 5), threads = Arg(args, 6), observers = Arg(args, 7);
        var workers = Enumerable.Range(0, threads).Select(_ => new Worker()).ToArray();
        var w = new WireWriter();
        var server = new IPEndPoint(IPAddress.Loopback, port);
        for (int r = firstRoom; r < firstRoom + rooms; r++)
            for (int i = 0; i < players; i++)
            {
                // A room's members on one thread: their creation and joins keep their order.
                var worker = workers[(r - firstRoom) % threads];
                var manager = new Manager(worker) { ChannelsCount = Wire.ChannelCount, IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 300_000 };   // members that only drain hear nothing the library reads
                manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
                w.Reset();
                new ConnectRequest(Wire.ProtocolVersion, "bench", $"u{r}-{i}", $"P{i}").Write(w);
                var m = new Member { Manager = manager, Room = r, Index = i, NextJoinTry = i == 0 ? 0 : 0.5, Observer = i >= players - observers };
                worker.Add(m);
                m.Peer = manager.Connect(server, NetDataWriter.FromBytes(w.Buffer, 0, w.Length));
            }
        var running = workers.Select(x => new Thread(() => x.Loop(players, rate)) { IsBackground = true, Name = "generator" }).ToArray();
        foreach (var t in running) t.Start();

        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 30 && !workers.All(x => x.AllJoined)) Thread.Sleep(20);
        Console.WriteLine(workers.All(x => x.AllJoined) ? "ready" : "partial");
        Console.Out.Flush();

        var self = Process.GetCurrentProcess();
        TimeSpan cpu0 = default;
        var window = new Stopwatch();
        var threads0 = ThreadTimes.Read();
        for (string? line; (line = Console.ReadLine()) != null;)
        {
            if (line == "drain") foreach (var x in workers) x.draining = true;
            else if (line == "measure")
            {
                self.Refresh();
                cpu0 = self.TotalProcessorTime;
                threads0 = ThreadTimes.Read();
                window.Start();
                foreach (var x in workers) x.measuring = true;
            }
            else if (line == "stop") break;
        }
        foreach (var x in workers) x.measuring = false;
        window.Stop();
        self.Refresh();
        double cpu = (self.TotalProcessorTime - cpu0).TotalSeconds;
        double waited = ThreadTimes.Waited(threads0, ThreadTimes.Read(), "generator");
        foreach (var x in workers) x.stop = true;
        foreach (var t in running) t.Join(5000);

        var histogram = new long[Buckets];
        long received = 0;
        foreach (var x in workers)
        {
            received += x.received;
            for (int i = 0; i < Buckets; i++) histogram[i] += x.histogram[i];
        }
        var result = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture, $"result {received} {cpu:F3} {window.Elapsed.TotalSeconds:F3} {waited:F3}"));
        for (int i = 0; i < Buckets; i++)
            if (histogram[i] > 0) result.Append(CultureInfo.InvariantCulture, $" {i}:{histogram[i]}");
        Console.WriteLine(result.ToString());
        Console.Out.Flush();
        foreach (var x in workers) foreach (var m in x.members) m.Manager.Stop(false);
        return 0;
    }

    private static int Arg(string[] args, int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
}

/// <summary>The system's readiness wait over many sockets (Linux), so that a wait costs what is ready, not every socket.</summary>
internal sealed class Epoll
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1)]
    public struct Event
    {
        public uint Events;
        public ulong Data;
    }

    private const int CtlAdd = 1, CtlDel = 2;
    private const uint In = 1;
    private readonly int fd;

    public Epoll()
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture != System.Runtime.InteropServices.Architecture.X64)
            throw new PlatformNotSupportedException("the load generator waits with epoll: Linux on x64");
        fd = Native.epoll_create1(0);
        if (fd < 0) throw new InvalidOperationException("epoll_create1 failed");
    }

    public void Add(Socket socket, int data)
    {
        var e = new Event { Events = In, Data = (ulong)data };
        if (Native.epoll_ctl(fd, CtlAdd, (int)socket.Handle, ref e) != 0) throw new InvalidOperationException("epoll_ctl failed");
    }

    /// <summary>Reads one datagram waiting on the socket into <paramref name="buffer"/>: its length, 0 or less when none waits.</summary>
    public static int Receive(Socket socket, byte[] buffer) => (int)Native.recv((int)socket.Handle, buffer, buffer.Length, DontWait);

    /// <summary>
    /// Has the system stamp every datagram the socket receives with the time it arrived: the first asking for the
    /// time of the datagram read last turns the stamps on (and answers that there is none yet).
    /// </summary>
    public static void StampArrivals(Socket socket)
    {
        var t = default(TimeSpec);
        Native.ioctl((int)socket.Handle, SiocGStampNs, ref t);
    }

    /// <summary>When the datagram read last arrived in the socket, in the system clock's ticks (as <see cref="DateTime.Ticks"/>); 0 when unknown.</summary>
    public static long ArrivalTicks(Socket socket)
    {
        var t = default(TimeSpec);
        if (Native.ioctl((int)socket.Handle, SiocGStampNs, ref t) != 0) return 0;
        return DateTime.UnixEpoch.Ticks + t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100;
    }

    private const int DontWait = 0x40;
    private const nuint SiocGStampNs = 0x8907;

    public void Remove(Socket socket)
    {
        var e = default(Event);
        Native.epoll_ctl(fd, CtlDel, (int)socket.Handle, ref e);
    }

    public int Wait(Event[] events, long timeoutNs)
    {
        var t = new TimeSpec { Seconds = timeoutNs / 1_000_000_000, Nanoseconds = timeoutNs % 1_000_000_000 };
        return Math.Max(0, Native.epoll_pwait2(fd, events, events.Length, ref t, IntPtr.Zero));
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern nint recv(int fd, [System.Runtime.InteropServices.Out] byte[] buffer, nint length, int flags);

        [System.Runtime.InteropServices.DllImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern int ioctl(int fd, nuint request, ref TimeSpec value);

        [System.Runtime.InteropServices.DllImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern int epoll_create1(int flags);

        [System.Runtime.InteropServices.DllImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern int epoll_ctl(int epfd, int op, int fd, ref Event ev);

        [System.Runtime.InteropServices.DllImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern int epoll_pwait2(int epfd, [System.Runtime.InteropServices.Out] Event[] events, int maxevents, ref TimeSpec timeout, IntPtr sigmask);
    }
}
