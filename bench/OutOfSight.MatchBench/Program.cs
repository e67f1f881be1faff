using System.Diagnostics;
using System.Globalization;
using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.MatchBench;

/// <summary>
/// An 8-car survival match run headless the way the program runs it (the game's own launch path: 2 autopilot
/// players and 6 bots in a mission on the bedroom track by default). Per run it measures the scene build, the
/// countdown (the whole scene alive, cars parked: the baseline of the same run) and the race after "GO!":
/// game seconds per wall second and managed bytes allocated per frame. Pinned to one core unless --cores says
/// otherwise. Goals: at least 50 game seconds per wall second in the race, 0 bytes per frame.
/// Options: --runs N (3), --race-seconds S (30), --seed N (3), --cores N (1), --phases (the physics step's parts, measured
/// in the last run only), --cold PATH (the whole headless command, the program's .dll or executable at PATH, run
/// --runs times on the same cores beside the warm loop: game seconds of its match per wall second of its whole process;
/// by default the desktop program's Release build in this repository, when there is one; --cold none skips it), and any
/// launch option (--mode, --track, --players, --bots, ...). Over a whole match (--race-seconds past its end) the frame the
/// match ends in is reported apart; --collection on runs the race with automatic collection on (outside the no-collection region);
/// --alloc-sites lists the behaviours, routines, delayed calls and physics phases that allocated in the last run's race
/// (the frame the match ends in included), each charged what it allocated itself.
/// </summary>
public static class Program
{
    private sealed record Run(double BuildMs, double CountdownSpeed, double RaceSpeed, double RaceGameSeconds,
        double BytesPerFrame, int FramesAllocating, long WorstFrameBytes, int Collections, bool GameOver, double[] PhaseMsPerFrame, string Counts, long ContinuousSteps)
    {
        /// <summary>What the frame the match ended in allocated (the result sequence starts there); not in <see cref="BytesPerFrame"/>.</summary>
        public long EndFrameBytes { get; init; }
    }

    public static int Main(string[] args)
    {
        int runs = 3, cores = 1;
        bool phases = false, allocTypes = false, allocSites = false;
        // --collection on: the race runs with the runtime's automatic collection on, outside the no-collection region
        bool collectionOn = false;
        string? cold = DefaultColdProgram();
        float raceSeconds = 30f;
        var launch = new List<string> { "--headless", "--mode", "mission", "--players", "2", "--bots", "6", "--autopilot", "--seed", "3" };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--race-seconds": raceSeconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--phases": phases = true; break;
                case "--alloc-types": allocTypes = true; break;
                case "--alloc-sites": allocSites = true; break;
                case "--collection": collectionOn = args[++i] == "on"; break;
                case "--cores": cores = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--cold": cold = args[++i] == "none" ? null : args[i]; break;
                default: launch.Add(args[i]); break;   // a later launch option overrides the default one
            }
        }
        if (cores > 0 && cores < Environment.ProcessorCount && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            Process.GetCurrentProcess().ProcessorAffinity = (nint)((1L << cores) - 1);
        var options = LaunchOptions.Parse(launch, out var error);
        if (options == null) { Console.Error.WriteLine($"MatchBench: {error}"); return 2; }

        Console.WriteLine($"match: {string.Join(' ', launch)}; {runs} runs of {raceSeconds:0} race seconds; " +
                          $"{(cores > 0 ? cores.ToString(CultureInfo.InvariantCulture) : "all")} core(s); GC {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}");
        var results = new List<Run>();
        using var sampler = allocTypes ? new AllocationSampler() : null;
        for (int r = 0; r <= runs; r++)
        {
            var run = RunOnce(options, raceSeconds, phases && r == runs, collectionOn, allocSites && r == runs);
            if (run == null) return 1;
            if (r == 0) { Console.WriteLine($"  warm-up run: build {run.BuildMs:0} ms, race {run.RaceSpeed:0.0} game s / wall s (not counted)"); continue; }
            results.Add(run);
            Console.WriteLine($"  run {r}: build {run.BuildMs:0} ms; countdown {run.CountdownSpeed:0.0} and race {run.RaceSpeed:0.0} game s / wall s " +
                              $"over {run.RaceGameSeconds:0.0} s{(run.GameOver ? " (game over)" : "")}; {run.BytesPerFrame:0.0} bytes / frame " +
                              $"({run.FramesAllocating} frames allocating, worst {run.WorstFrameBytes} bytes); {run.Collections} collections" +
                              (run.GameOver ? $"; the frame the match ended in: {run.EndFrameBytes} bytes" : ""));
        }
        var last = results[^1];
        if (phases && last.PhaseMsPerFrame.Length > 0)
        {
            Console.WriteLine($"  physics of the last run, ms per frame ({last.Counts}; {last.ContinuousSteps} body steps swept continuously):");
            var names = PhaseNames();
            for (int i = 0; i < last.PhaseMsPerFrame.Length; i++)
                Console.WriteLine($"    {names[i],-28} {last.PhaseMsPerFrame[i]:0.000} ms, {(i < phaseBytes.Length ? phaseBytes[i] : 0):0.0} bytes");
            Console.WriteLine($"    {"all physics",-28} {last.PhaseMsPerFrame.Sum():0.000} of {1000.0 / 60 / last.RaceSpeed:0.000} per frame");
        }
        if (allocSites)
        {
            var sites = AllocationSites.Read();
            Console.WriteLine($"  where the last run's race allocated ({sites.Sum(s => s.Bytes)} bytes at {sites.Count} sites; bytes, calls that allocated, site):");
            foreach (var s in sites.Take(40)) Console.WriteLine($"    {s.Bytes,9} {s.Calls,6}  {s.Kind} {s.Site}");
        }
        if (sampler != null)
        {
            Console.WriteLine("  types of sampled allocations during the races (one sample per ~100 KB):");
            foreach (var (type, n) in sampler.Counts.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value))) Console.WriteLine($"    {n,4} {type}");
        }
        double race = Median(results, x => x.RaceSpeed), countdown = Median(results, x => x.CountdownSpeed);
        Console.WriteLine($"median scene build: {Median(results, x => x.BuildMs):0} ms");
        Console.WriteLine($"median speed: race {race:0.0} game s / wall s (goal >= 50), countdown baseline {countdown:0.0}, ratio race / countdown {race / countdown:0.00}");
        Console.WriteLine($"median managed bytes per race frame: {Median(results, x => x.BytesPerFrame):0.0} (goal 0)");
        if (cold != null) RunCold(cold, launch, runs, race);
        return 0;
    }

    /// <summary>The desktop program's Release build next to this benchmark's repository, if it was built.</summary>
    private static string? DefaultColdProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "OutOfSight.sln"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "OutOfSight.Desktop", "bin", "Release", "net10.0", "OutOfSight.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    /// <summary>
    /// The whole headless command, start-up and just-in-time compilation included: game seconds of its match (from its
    /// summary) per wall second of its process, beside the warm loop's figure.
    /// </summary>
    private static void RunCold(string program, List<string> launch, int runs, double warm)
    {
        var speeds = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var start = new ProcessStartInfo(program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet" : program)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            if (program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(program);
            foreach (var a in launch) start.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start);
            if (process == null) { Console.Error.WriteLine($"MatchBench: {program} could not be started"); return; }
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(600_000)) { process.Kill(true); Console.Error.WriteLine("MatchBench: the headless command did not end in 10 minutes"); return; }
            clock.Stop();
            int at = output.LastIndexOf("\"gameTime\":", StringComparison.Ordinal);
            if (at < 0 || !double.TryParse(output.AsSpan(at + 11).TrimEnd().TrimEnd('}'), NumberStyles.Float, CultureInfo.InvariantCulture, out double gameTime))
            {
                Console.Error.WriteLine($"MatchBench: the headless command (exit {process.ExitCode}) wrote no summary");
                return;
            }
            double speed = gameTime / clock.Elapsed.TotalSeconds;
            speeds.Add(speed);
            Console.WriteLine($"  whole command {r + 1}: {gameTime:0.0} game s in {clock.Elapsed.TotalSeconds:0.00} wall s, {speed:0.0} game s / wall s");
        }
        speeds.Sort();
        double median = speeds.Count % 2 == 1 ? speeds[speeds.Count / 2] : 0.5 * (speeds[speeds.Count / 2 - 1] + speeds[speeds.Count / 2]);
        Console.WriteLine($"median whole headless command ({Path.GetFileName(program)}): {median:0.0} game s / wall s (goal >= 50) beside the warm race's {warm:0.0}");
    }

    private static Run? RunOnce(LaunchOptions options, float raceSeconds, bool measurePhases, bool collectionOn, bool allocSites)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        using var engine = new Engine();
        var build = Stopwatch.StartNew();
        var session = MatchSession.Create(engine, options, out var error);
        if (session == null) { Console.Error.WriteLine($"MatchBench: {error}"); return null; }
        engine.RunFrames(1); // Awake and Start of the whole scene
        build.Stop();

        float dt = engine.HeadlessFrameTime;
        var countdown = Stopwatch.StartNew();
        int countdownFrames = 0;
        while (!AutomaticMemoryCollection.IsOff && countdownFrames < 60 * 30) { engine.RunFrames(1); countdownFrames++; }
        countdown.Stop();
        if (!AutomaticMemoryCollection.IsOff) { Console.Error.WriteLine("MatchBench: the race never started"); return null; }

        if (collectionOn) AutomaticMemoryCollection.Enable();
        // The first frames after "GO!" start engines and effects; settle before measuring.
        engine.RunFrames(30);
        int frames = (int)(raceSeconds / dt), measured = 0, allocating = 0;
        long worst = 0, total = 0, endFrame = 0;
        int gc0 = GC.CollectionCount(0);
        if (measurePhases) StartMeasuring(engine);
        var race = Stopwatch.StartNew();
        AllocationSampler.Racing = true;
        if (allocSites) AllocationSites.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool over = false;
        for (; measured < frames; measured++)
        {
            engine.RunFrames(1);
            long now = GC.GetAllocatedBytesForCurrentThread();
            long bytes = now - before;
            before = now;
            if (session.Race is { isGameOver: true }) { over = true; endFrame = bytes; break; }
            if (bytes > 0) { allocating++; total += bytes; if (bytes > worst) worst = bytes; }
        }
        race.Stop();
        AllocationSites.Stop();
        AllocationSampler.Racing = false;
        int collections = GC.CollectionCount(0) - gc0;
        var (phases, counts, continuous) = measurePhases ? StopMeasuring(engine, measured) : (Array.Empty<double>(), "", 0L);
        AutomaticMemoryCollection.Enable();
        return new Run(build.Elapsed.TotalMilliseconds, countdownFrames * dt / countdown.Elapsed.TotalSeconds,
            measured * dt / race.Elapsed.TotalSeconds, measured * dt, (double)total / Math.Max(1, measured), allocating, worst, collections, over, phases, counts, continuous)
        { EndFrameBytes = endFrame };
    }

    // The physics diagnostics live apart so that the bench also runs against an older physics layer without them.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void StartMeasuring(Engine engine)
    {
        var physics = engine.GetSystem<PhysicsWorld>();
        if (physics == null) return;
        physics.ResetPhaseTimes();
        physics.MeasurePhases = true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (double[] phases, string counts, long continuous) StopMeasuring(Engine engine, int frames)
    {
        var physics = engine.GetSystem<PhysicsWorld>();
        if (physics == null) return (Array.Empty<double>(), "", 0L);
        physics.MeasurePhases = false;
        var phases = physics.PhaseMilliseconds.ToArray();
        for (int i = 0; i < phases.Length; i++) phases[i] /= Math.Max(1, frames);
        var bytes = physics.PhaseBytes.ToArray();
        phaseBytes = bytes.Select(b => b / (double)Math.Max(1, frames)).ToArray();
        return (phases, $"{physics.Counts}; {physics.Rebuilds} bodies or colliders rebuilt", physics.ContinuousSteps);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string[] PhaseNames() => PhysicsWorld.PhaseNames;

    private static double[] phaseBytes = Array.Empty<double>();

    private static double Median(List<Run> runs, Func<Run, double> of)
    {
        var v = runs.Select(of).OrderBy(x => x).ToArray();
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : 0.5 * (v[v.Length / 2 - 1] + v[v.Length / 2]);
    }
}

/// <summary>Counts the runtime's allocation samples (about one per 100 KB allocated) by type while a race runs.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public static volatile bool Racing;
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Counts = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!Racing || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0 && e.Payload![i] is string type) Counts.AddOrUpdate(type, 1, (_, n) => n + 1);
    }
}
