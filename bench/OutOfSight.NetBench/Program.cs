using System.Diagnostics;
using System.Globalization;
using OutOfSight.RoomServer;

namespace OutOfSight.NetBench;

/// <summary>
/// Load on one room server over loopback: rooms of M members, each member streaming its car's state at R messages
/// a second (unreliable, as the game does), for each room count in a list. The server runs in this process and
/// nothing else does; the members live in generator processes of their own, so that the generators' work neither
/// shares the server's process, its collector and its processor time, nor holds the figures back. Reports the
/// messages relayed a second, the relay latency (a member's send stamp to the datagram's arrival in another member's
/// socket, both from the system's clock) at p50 / p99 / max, the server's processor time and the generators', the
/// bytes the server allocated per message, and how long the threads on both sides stood ready without a processor.
/// Every stage ends by itself after its seconds.
///
///   dotnet run -c Release --project bench/OutOfSight.NetBench -- --rooms 50,100,200,300,500 --seconds 4 --warmup 3
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--generate") return Generator.Run(args);
        var rooms = new List<int> { 50, 100, 200 };
        int players = 8, processes = 3, threadsPerProcess = 2, rate = 30, serverThreads = 0, observers = 1;
        double seconds = 4, warmup = 2;
        bool allocTypes = false;
        if (args.Length % 2 != 0) return Usage("every option takes a value");
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            try
            {
                switch (args[i])
                {
                    case "--rooms": rooms = v.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToList(); break;
                    case "--players": players = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--processes": processes = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--threads": threadsPerProcess = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--server-threads": serverThreads = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--observers": observers = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--alloc-types": allocTypes = bool.Parse(v); break;
                    case "--rate": rate = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--warmup": warmup = double.Parse(v, CultureInfo.InvariantCulture); break;
                    default: return Usage($"unknown option {args[i]}");
                }
            }
            catch (FormatException) when (args[i] == "--alloc-types") { return Usage("--alloc-types takes true or false"); }
            catch (FormatException) { return Usage($"{args[i]}: '{v}' is not a number"); }
        }
        if (rooms.Count == 0 || rooms.Any(r => r < 1) || players < 2 || observers < 1 || observers > players || processes < 1 || threadsPerProcess < 1 || rate < 1 || seconds <= 0 || seconds > 60 || warmup < 0 || warmup > 60)
            return Usage("rooms ≥ 1, players ≥ 2, processes and threads ≥ 1, 0 < seconds ≤ 60, 0 ≤ warmup ≤ 60");

        Console.WriteLine($"rooms × {players} members streaming {rate}/s each, {observers} a room timed; {processes} generator processes × {threadsPerProcess} threads; " +
                          $"{warmup}+{seconds} s a stage; {Environment.ProcessorCount} processors, load {LoadAverage()}");
        Console.WriteLine("rooms  members  relayed/s  expected/s  timed/s  p50 ms  p99 ms  max ms  server cpu  generator cpu  server B/msg  handler B/msg");
        int best = 0;
        using var types = allocTypes ? new AllocationTypes() : null;
        foreach (int n in rooms)
        {
            var s = Stage.Run(n, players, observers, processes, threadsPerProcess, rate, serverThreads, warmup, seconds, types);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,5}  {n * players,7}  {s.RelayedPerSecond,9:F0}  {s.Expected,10:F0}  {s.ArrivedPerSecond,9:F0}  {s.P50,6:F2}  {s.P99,6:F2}  {s.Max,6:F1}  {s.ServerCpu,9:F2}c  {s.GeneratorCpu,12:F2}c  {s.ServerBytesPerMessage,12:F2}  {s.HandlerBytesPerMessage,13:F2}{(s.Ready ? "" : "  (not every member joined)")}"));
            Console.WriteLine("       server threads: " + s.ServerThreads + string.Create(CultureInfo.InvariantCulture, $"; generator threads waited {s.GeneratorWaited:F2}s/s"));
            types?.Print();
            if (s.Ready && s.P99 < 5 && s.RelayedPerSecond > 0.98 * s.Expected) best = n;
        }
        Console.WriteLine("(cpu: processor seconds a wall second; server B/msg: everything the server's process allocated, handler B/msg: the message handler alone, per message received)");
        Console.WriteLine(best > 0 ? $"largest room count with p99 relay latency under 5 ms and 98 % relayed: {best}" : "no stage kept p99 relay latency under 5 ms");
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine("options: --rooms 50,100,200 --players 8 --observers 1 --seconds 4 --warmup 2 --processes 3 --threads 2 --rate 30 --server-threads 0 (0: the server's own choice) --alloc-types false");
        return 2;
    }

    internal static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}

/// <summary>One stage: a fresh server, the generator processes, the measured window.</summary>
internal readonly record struct Stage(double RelayedPerSecond, double Expected, double ArrivedPerSecond, double P50, double P99, double Max,
    double ServerCpu, double GeneratorCpu, double ServerBytesPerMessage, double HandlerBytesPerMessage, bool Ready, string ServerThreads, double GeneratorWaited)
{
    public static Stage Run(int roomCount, int players, int observers, int processCount, int threads, int rate, int serverThreads, double warmup, double seconds, AllocationTypes? types)
    {
        using var host = new RoomServerHost(new RoomServerSettings
        {
            Port = 0, BindAddress = "127.0.0.1", MaxRooms = roomCount + 10, MaxPeers = roomCount * players + 10,
            MessagesPerSecond = rate * 4, MessageBurst = rate * 4, Verbose = false, Discovery = false, RelayThreads = serverThreads,
        }, RoomServerLog.None);
        if (!host.Start()) throw new InvalidOperationException("the server did not start");

        var children = new List<Process>();
        try
        {
            int per = (roomCount + processCount - 1) / processCount;
            for (int first = 0; first < roomCount; first += per)
            {
                var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { typeof(Program).Assembly.Location, "--generate", Num(host.Port), Num(first), Num(Math.Min(per, roomCount - first)), Num(players), Num(rate), Num(threads), Num(observers) })
                    start.ArgumentList.Add(a);
                children.Add(Process.Start(start)!);
            }
            // Joining takes a while for thousands of members: each generator says when all of its own have joined (at most 30 s).
            bool ready = children.All(c => c.StandardOutput.ReadLine() == "ready");
            // Every reliable message of the joins has been acknowledged within a second; from then on the members
            // that are not timed only drain their sockets.
            Thread.Sleep(1000);
            foreach (var c in children) { c.StandardInput.WriteLine("drain"); c.StandardInput.Flush(); }
            Thread.Sleep(TimeSpan.FromSeconds(warmup));

            var self = Process.GetCurrentProcess();
            foreach (var c in children) { c.StandardInput.WriteLine("measure"); c.StandardInput.Flush(); }
            // The readings that allocate come before the window's allocation count starts and after it ends.
            self.Refresh();
            var cpu0 = self.TotalProcessorTime;
            var threads0 = ThreadTimes.Read();
            long relayed0 = host.Stats.Relayed, received0 = host.Stats.Received, handler0 = host.Stats.HandlerAllocatedBytes;
            long allocated0 = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            if (types != null) types.Counting = true;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            if (types != null) types.Counting = false;
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated0;
            long relayed = host.Stats.Relayed - relayed0, received = host.Stats.Received - received0, handler = host.Stats.HandlerAllocatedBytes - handler0;
            double elapsed = clock.Elapsed.TotalSeconds;
            foreach (var c in children) { c.StandardInput.WriteLine("stop"); c.StandardInput.Flush(); }
            self.Refresh();
            double serverCpu = (self.TotalProcessorTime - cpu0).TotalSeconds / elapsed;
            string threadCpu = ThreadTimes.Between(threads0, ThreadTimes.Read(), elapsed);

            var histogram = new long[Generator.Buckets];
            long arrived = 0;
            double generatorCpu = 0, generatorSeconds = 0, generatorWaited = 0;
            foreach (var c in children)
            {
                var line = c.StandardOutput.ReadLine() ?? "";
                var fields = line.Split(' ');
                if (fields.Length < 5 || fields[0] != "result") throw new InvalidOperationException("a generator answered: " + line);
                arrived += long.Parse(fields[1], CultureInfo.InvariantCulture);
                generatorCpu += double.Parse(fields[2], CultureInfo.InvariantCulture);
                generatorSeconds = Math.Max(generatorSeconds, double.Parse(fields[3], CultureInfo.InvariantCulture));
                generatorWaited += double.Parse(fields[4], CultureInfo.InvariantCulture);
                for (int i = 5; i < fields.Length; i++)
                {
                    int colon = fields[i].IndexOf(':');
                    histogram[int.Parse(fields[i].AsSpan(0, colon), CultureInfo.InvariantCulture)] += long.Parse(fields[i].AsSpan(colon + 1), CultureInfo.InvariantCulture);
                }
            }
            foreach (var c in children) c.WaitForExit(10_000);
            return new Stage(relayed / elapsed, (double)roomCount * players * (players - 1) * rate, arrived / Math.Max(generatorSeconds, 1e-9),
                Percentile(histogram, 0.5), Percentile(histogram, 0.99), Percentile(histogram, 1.0),
                serverCpu, generatorCpu / Math.Max(generatorSeconds, 1e-9),
                received == 0 ? double.NaN : (double)allocated / received, received == 0 ? double.NaN : (double)handler / received, ready, threadCpu,
                generatorWaited / Math.Max(generatorSeconds, 1e-9));
        }
        finally
        {
            foreach (var c in children)
            {
                if (!c.HasExited) c.Kill();
                c.WaitForExit(10_000);
                c.Dispose();
            }
        }
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The latency below which a share <paramref name="p"/> of the samples lie, in milliseconds (the bucket's upper edge).</summary>
    private static double Percentile(long[] histogram, double p)
    {
        long total = histogram.Sum();
        if (total == 0) return double.NaN;
        long wanted = Math.Max(1, (long)Math.Ceiling(p * total)), seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= wanted) return (i + 1) * Generator.BucketMicroseconds / 1000.0;
        }
        return double.NaN;
    }
}
