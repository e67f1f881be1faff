using System.Diagnostics;
using System.Globalization;
using OutOfSight.RoomDirectory;
using OutOfSight.RoomServer;

// Matchmaking over the room directory: a simulated load of rooms spread over several nodes, random joins asked by
// every node in turn (several at once), each answered join followed by its node publishing the room's new state, as
// a node does. Reports the join-random latency at p50 / p99 / max and joins a second for the Orleans directory (a
// silo on 127.0.0.1, localhost clustering) against the in-process directory of the same run, and the whole
// command's time beside the warm loop's.
var whole = Stopwatch.StartNew();
int rooms = 5000, nodes = 5, joins = 20_000, concurrency = 8, warmup = 1000;
string which = "both";
for (int i = 0; i + 1 < args.Length; i += 2)
{
    string v = args[i + 1];
    switch (args[i])
    {
        case "--rooms": rooms = Bounded(v, 1, 100_000); break;
        case "--nodes": nodes = Bounded(v, 1, 64); break;
        case "--joins": joins = Bounded(v, 1, 1_000_000); break;
        case "--concurrency": concurrency = Bounded(v, 1, 256); break;
        case "--warmup": warmup = Bounded(v, 0, 100_000); break;
        case "--directory": which = v is "both" or "orleans" or "in-process" ? v : throw new ArgumentException("--directory: both, orleans or in-process"); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}; options: --rooms N --nodes N --joins N --concurrency N --warmup N --directory both|orleans|in-process"); return 2;
    }
}

Console.WriteLine($"{rooms} rooms over {nodes} nodes, {joins} random joins ({warmup} to warm up), {concurrency} at once");
Console.WriteLine($"{"directory",-11} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"joins/s",9} {"found",7} {"populate s",11} {"warm s",7}");
Result? baseline = null;
if (which != "orleans") baseline = await Measure("in-process", new InProcessRoomDirectory());
if (which != "in-process")
{
    var options = new DirectoryClusterOptions { Mode = "localhost", SiloPort = DirectoryClusterOptions.FreeLoopbackPort(), GatewayPort = DirectoryClusterOptions.FreeLoopbackPort() };
    var (silo, error) = await DirectoryCluster.StartSiloAsync(options);
    if (silo == null) { Console.Error.WriteLine(error); return 1; }
    var orleans = await Measure("orleans", new ClusterRoomDirectory(silo.Grains()));
    await silo.StopAsync();
    silo.Dispose();
    if (baseline != null)
        Console.WriteLine($"orleans / in-process: p50 {orleans.P50 / baseline.P50:F1}x, p99 {orleans.P99 / baseline.P99:F1}x, joins/s {orleans.PerSecond / baseline.PerSecond:F3}x");
}
Console.WriteLine($"whole command: {whole.Elapsed.TotalSeconds:F2} s");
return 0;

async Task<Result> Measure(string name, IRoomDirectory directory)
{
    var random = new Random(7);
    var populate = Stopwatch.StartNew();
    var ids = Enumerable.Range(0, nodes).Select(n => "node-" + n).ToArray();
    foreach (var (id, n) in ids.Select((id, n) => (id, n)))
        await directory.RegisterNodeAsync(new DirectoryNode { NodeId = id, Host = "127.0.0.1", Port = 27960 + n, Capacity = rooms, LeaseMs = 600_000 });
    // Rooms of 8: a third closed (racing), the rest with 1 to 7 members.
    var state = new RoomEntry[rooms];
    var claims = new List<Task>(rooms);
    for (int r = 0; r < rooms; r++)
    {
        string node = ids[r % nodes], room = node + "-room-" + r;
        state[r] = new RoomEntry
        {
            Key = RoomEntry.KeyOf("bench", room), Name = room, GameVersion = "bench", NodeId = node, Host = "127.0.0.1", Port = 27960 + r % nodes,
            IsOpen = random.Next(3) != 0, IsVisible = true, Members = 1 + random.Next(7), MaxPlayers = 8, Revision = 1,
        };
        claims.Add(directory.ClaimRoomAsync(state[r]));
        if (claims.Count == 256) { await Task.WhenAll(claims); claims.Clear(); }
    }
    await Task.WhenAll(claims);
    double populated = populate.Elapsed.TotalSeconds;
    var byKey = new Dictionary<string, int>(rooms);
    for (int r = 0; r < rooms; r++) byKey[state[r].Key] = r;

    var latencies = new double[joins];
    int found = 0, next = -warmup;
    var gate = new object();
    async Task Asker(int seed)
    {
        var rnd = new Random(seed);
        while (true)
        {
            int i = Interlocked.Increment(ref next) - 1;
            if (i >= joins) return;
            string asking = ids[rnd.Next(nodes)];
            long start = Stopwatch.GetTimestamp();
            var entry = await directory.JoinRandomAsync("bench", asking);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i >= 0) latencies[i] = ms;
            if (entry == null) continue;
            if (i >= 0) Interlocked.Increment(ref found);
            // The room's node publishes what happened: the joiner came in; a full room empties again (its race ends), so
            // that the load stays the same throughout.
            RoomEntry update;
            lock (gate)
            {
                int r = byKey[entry.Key];
                var s = state[r];
                int members = s.Members + 1 >= s.MaxPlayers ? 1 + rnd.Next(3) : s.Members + 1;
                state[r] = update = s with { Members = members, Revision = s.Revision + 1 };
            }
            await directory.UpdateRoomAsync(update);
        }
    }
    var warm = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, concurrency).Select(c => Task.Run(() => Asker(100 + c))));
    double warmSeconds = warm.Elapsed.TotalSeconds;
    Array.Sort(latencies);
    var result = new Result(Percentile(latencies, 0.50), Percentile(latencies, 0.99), latencies[^1], joins / warmSeconds);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-11} {result.P50,8:F3} {result.P99,8:F3} {result.Max,8:F2} {result.PerSecond,9:F0} {found * 100.0 / joins,6:F1}% {populated,11:F2} {warmSeconds,7:F2}"));
    return result;
}

static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

static int Bounded(string v, int min, int max) =>
    int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : throw new ArgumentException($"'{v}' is not a number from {min} to {max}");


internal sealed record Result(double P50, double P99, double Max, double PerSecond);
