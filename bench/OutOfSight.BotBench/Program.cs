/*
 * Measures how bots drive. Main reads the options and takes one of three ways: --missions hands
 * over to DamageProbe, --track alone lets RunOne simulate one race in this process, and otherwise
 * RunAll starts the same program once per track and steering level. RunOne steps the engine frame
 * by frame and compares each bot with its state of the frame before, booking laps and put-backs in
 * its BotRecord. RunAll finds a child's result by the SUMMARY line that RunOne prints, so the
 * prefix and the columns must change in both places.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.BotBench;

/// <summary>Samples the runtime's allocation ticks (one about every 100 KB) and counts them by allocated type.</summary>
public sealed class AllocationSampler : EventListener
{
    public readonly Dictionary<string, int> byType = new();
    /// <summary>
    /// Off until RunOne takes its allocation baseline, so that loading and the start of the race
    /// stay out of the counts.
    /// </summary>
    public bool recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The event name is matched by its beginning because the runtime adds a version suffix to
        // it.
        if (!recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        var type = i >= 0 ? e.Payload?[i] as string ?? "?" : "?";
        // Callbacks can come on a thread other than the race's, so reading and raising a count is
        // one step under the lock.
        lock (byType) byType[type] = byType.GetValueOrDefault(type) + 1;
    }
}

/// <summary>What happened to one bot in one run.</summary>
public sealed class BotRecord
{
    public int laps, flips, stuck, falls, other;
    /// <summary>Game time at which the bot began its current lap, and its fastest whole lap (s); -1 before either.</summary>
    public float lapStartedAt = -1f, bestLap = -1f;
    /// <summary>
    /// Seconds from the start of RunOne's loop (frame number / 60) until the lap goal was first
    /// reached; -1 while it has not been.
    /// </summary>
    public float finishedAt = -1f;
    public int Incidents => flips + stuck + falls + other;
}

/// <summary>
/// Bots drive a lap race headless on a shipped track, without the camera's elimination volume: four bots at one steering level with the track's mission
/// performance levels. Counts, per bot, the laps driven and every time it was put back: rolled over (2 s tilted),
/// stuck (4 s without a new waypoint), fallen (off the table or into a pit), or otherwise.
/// Also reports the bytes allocated per frame while the race runs (the race loop should allocate none).
/// Without --track it runs every shipped track at steering levels 1 to 3, one process each, side by side.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? track = null;
        int level = 3, laps = 3, bots = 4, seed = 1, missions = 0, perf = 0;
        float limit = 200f;
        const string usage = "usage: BotBench [--track SCENE] [--level N] [--laps N] [--bots N] [--seed N] [--limit SECONDS] [--perf N (every bot at this performance level; the reference lap is the best bot's: --perf 13 --level 3)] [--missions N (with --track: N missions with the autopilot from --seed on, and where the human car's integrity went)]";
        // Every option takes a value; anything else stops here (a child started with a word it does not know would
        // otherwise run every track again, and so on without end).
        if (args.Length % 2 != 0) { Console.Error.WriteLine(usage); return 2; }
        // A repeated option keeps its last value, and RunAll relies on this to set --level for its
        // children.
        for (int i = 0; i < args.Length; i += 2)
        {
            string v = args[i + 1];
            bool ok = true;
            switch (args[i])
            {
                case "--track": track = v; break;
                case "--level": ok = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out level); break;
                case "--laps": ok = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out laps); break;
                case "--bots": ok = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out bots); break;
                case "--seed": ok = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed); break;
                case "--perf": ok = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out perf) && perf >= 1 && perf <= 14; break;
                case "--missions": ok = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out missions) && missions > 0 && missions <= 100; break;
                case "--limit": ok = float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out limit); break;
                default: ok = false; break;
            }
            if (!ok) { Console.Error.WriteLine($"BotBench: '{args[i]} {v}' is not understood\n{usage}"); return 2; }
        }
        // Missions take only the track, the count and the seed; the level, laps, bots, limit and
        // perf options do not reach them.
        if (missions > 0)
        {
            if (track == null) { Console.Error.WriteLine($"BotBench: --missions needs --track\n{usage}"); return 2; }
            return DamageProbe.RunMissions(track, missions, seed);
        }
        if (track != null) return RunOne(track, level, laps, bots, seed, limit, perf);
        return RunAll(args);
    }

    /// <summary>
    /// Starts all the children before reading any, so that they run side by side, then reads them
    /// in starting order. The return value, and so the exit code, is the number of runs that gave
    /// no SUMMARY line: 0 means that all reported, not that the bots drove well.
    /// </summary>
    private static int RunAll(string[] args)
    {
        var exe = Environment.ProcessPath!;
        var self = typeof(Program).Assembly.Location;
        var runs = new List<(string track, int level, Process p)>();
        foreach (var t in TrackScenes.ShippedTracks)
            for (int level = 1; level <= 3; level++)
            {
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
                // When the running executable is not the bench itself but a host such as dotnet,
                // the assembly's path must come first, so that the host knows what to run.
                if (!exe.EndsWith("OutOfSight.BotBench", StringComparison.Ordinal)) psi.ArgumentList.Add(self);
                // The caller's options go first and the track and level after them, so that a
                // --level given by the caller is overridden by the one of this run.
                foreach (var a in args) psi.ArgumentList.Add(a);
                psi.ArgumentList.Add("--track"); psi.ArgumentList.Add(t);
                psi.ArgumentList.Add("--level"); psi.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
                runs.Add((t, level, Process.Start(psi)!));
            }
        Console.WriteLine("track            level  laps(min)  rolled  stuck  fallen  other");
        int failures = 0;
        foreach (var (t, level, p) in runs)
        {
            // Reading to the end comes before waiting: a child that fills its output pipe blocks
            // until someone reads, and would never exit if waited for first.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var summary = output.Split('\n').FirstOrDefault(l => l.StartsWith("SUMMARY ", StringComparison.Ordinal));
            Console.WriteLine(summary == null ? $"{t,-16} {level,5}  failed to run (exit {p.ExitCode})" : summary["SUMMARY ".Length..]);
            if (summary == null) failures++;
        }
        return failures;
    }

    /// <summary>
    /// Returns 2 when the scene cannot be loaded, else 0, even if no bot reaches the lap goal
    /// within the limit.
    /// </summary>
    private static int RunOne(string track, int level, int laps, int bots, int seed, float limit, int perf)
    {
        var catalogue = MissionCatalogue.Load();
        var entry = DirectLaunch.EntryFor(catalogue, track);
        // --perf wins over the levels in the track's catalogue entry; without either, level 5 is
        // used.
        int[] levels = perf > 0 ? new[] { perf } : entry?.botsPerfomanceLvl ?? new[] { 5 };

        var setup = MatchSetup.For(ModeRules.Race);
        setup.autoThrottleSetting = true;
        setup.numOfPlayersSelectedOnMenu = 1;
        setup.numOfBotsSelectedOnMenu = bots;
        setup.playersPerfomanceLvl = entry?.playersPerfomanceLvl ?? 5;
        // One level per bot; bots beyond the end of the list repeat its last level, so levels 4, 6
        // with four bots give 4, 6, 6, 6.
        setup.botsPerfomanceLvl = Enumerable.Range(0, bots).Select(i => levels[Math.Min(i, levels.Length - 1)]).ToArray();
        setup.botsSteeringLvl = level;
        setup.Apply();

        using var sampler = Environment.GetEnvironmentVariable("BOTBENCH_ALLOCATIONS") == "1" ? new AllocationSampler() : null;
        using var engine = new Engine();
        // Seeded before the scene loads, so that what draws on the engine's generator during
        // loading follows --seed too.
        engine.Random.InitState(seed);
        GameScenes.RegisterAll(engine);
        if (!engine.Scenes.LoadScene(track)) { Console.Error.WriteLine($"no scene {track}"); return 2; }
        engine.RunFrames(2);

        // Driving only: no camera view that eliminates or puts back the cars that drop out of it.
        foreach (var shredder in GameObject.FindObjectsOfType<ShredderCamera>()) shredder.gameObject.SetActive(false);
        var cars = GameObject.FindObjectsOfType<CarDynamics>();
        var botCars = new List<CarDynamics>();
        foreach (var c in cars)
        {
            var ai = c.GetComponent<CarAI>()!;
            if (!ai.isThisCarAI) { c.gameObject.SetActive(false); continue; }   // the one human car sits the race out
            ai.SetBotLevel(c.GetPerformanceLevel(), level);
            botCars.Add(c);
        }
        // These arrays run parallel to botCars. From last to fell they hold the values of the
        // previous frame, because once a bot has been put back its current timers and position may
        // no longer tell why.
        var records = botCars.Select(_ => new BotRecord()).ToArray();
        var last = new Vector3[botCars.Count];
        var lastV = new Vector3[botCars.Count];
        var flipped = new float[botCars.Count];
        var noWaypoint = new float[botCars.Count];
        var fell = new bool[botCars.Count];
        var sw = Stopwatch.StartNew();
        // Time is counted in frames at 60 a second: a limit of 200 s is 12000 frames, however long
        // they take to compute.
        int frames = (int)(limit * 60);
        bool started = false;
        // A zero-based bot index prints that bot's state every 20 frames, -2 prints jumps booked
        // as fallen or other, and -1, also used when the variable is unset or no number, prints
        // nothing.
        int trace = int.TryParse(Environment.GetEnvironmentVariable("BOTBENCH_TRACE"), out var tr) ? tr : -1;
        long allocatedFrom = 0; int allocatedFrames = 0;
        for (int f = 0; f < frames; f++)
        {
            engine.RunFrames(1);
            // The count begins only once the race has started. The baseline is taken when it goes
            // from 60 to 61, so the first 61 frames stay out of the average.
            if (started && allocatedFrames++ == 60)
            {
                allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
                if (sampler != null) sampler.recording = true;
            }
            bool allDone = true;
            for (int i = 0; i < botCars.Count; i++)
            {
                var c = botCars[i];
                var progress = c.GetComponent<PlayerPositionHandler>()!;
                var player = c.GetComponent<Player>()!;
                var r = records[i];
                var p = c.transform.position;
                if (!started && c.autoThrottle) started = true;
                // A move of more than 5 units in one frame is taken as a put-back, since driving
                // it would need over 300 units a second.
                if (started && Vector3.Distance(p, last[i]) > 5f)
                {
                    if ((fell[i] || !(flipped[i] >= CarDynamics.FlipRespawnTime || noWaypoint[i] > PlayerPositionHandler.BotStuckTime - 0.1f)) && r.falls + r.other < 4 && trace == -2)
                        Console.WriteLine($"  bot {i + 1} f{f} jump {last[i]} -> {p} v before {lastV[i]} v now {c.body!.velocity} fell {fell[i]} ghost {player.ghost} falling {player.falling} wp {c.GetComponent<CarAI>()!.currentWaypoint} last {progress.lastWaypointTransformChecked?.name}");
                    // One jump is booked under one cause, and the order decides: a bot that was
                    // both falling and tilted counts as fallen. The 0.1 s margin is there because
                    // the stored timer is a frame old and may not have reached the full stuck time
                    // yet.
                    if (fell[i]) r.falls++;
                    else if (flipped[i] >= CarDynamics.FlipRespawnTime) r.flips++;
                    else if (noWaypoint[i] > PlayerPositionHandler.BotStuckTime - 0.1f) r.stuck++;
                    else r.other++;
                }
                if (trace == i && f % 20 == 0) Console.WriteLine($"  t {f / 60f:F1} pos {p} v {c.speed:F0} falling {player.falling} dead {player.playerDead} active {c.gameObject.activeSelf} wp {c.GetComponent<CarAI>()!.currentWaypoint}");
                // Stored only after the jump test above, which needs the values of the frame
                // before.
                last[i] = p;
                lastV[i] = c.body!.velocity;
                flipped[i] = c.timeFlipped;
                noWaypoint[i] = progress.timeWithoutCheckpoint;
                fell[i] = player.falling || p.Y < -5f;
                // A lap counter of 0 or 1 gives 0 laps and 2 gives 1. A best lap therefore needs
                // two rises: with the first at 30 s and the second at 62 s it is 32 s.
                int lapsNow = Math.Max(0, progress.lap - 1);
                if (lapsNow > r.laps)
                {
                    // a lap counts from the line to the line: the first crossing only starts the clock
                    float now = f / 60f;
                    if (r.lapStartedAt >= 0f && (r.bestLap < 0f || now - r.lapStartedAt < r.bestLap)) r.bestLap = now - r.lapStartedAt;
                    r.lapStartedAt = now;
                }
                r.laps = lapsNow;
                if (r.laps >= laps && r.finishedAt < 0) r.finishedAt = f / 60f;
                // A bot that has reached the goal drives on, and its incidents still count, until
                // all have reached it or the frames run out.
                allDone &= r.laps >= laps;
            }
            if (allDone) break;
        }
        for (int i = 0; i < records.Length; i++)
        {
            var r = records[i];
            Console.WriteLine($"bot {i + 1} level {botCars[i].GetPerformanceLevel()}: laps {r.laps}, rolled {r.flips}, stuck {r.stuck}, fallen {r.falls}, other {r.other}, finished {(r.finishedAt < 0 ? "no" : r.finishedAt.ToString("F0", CultureInfo.InvariantCulture) + " s")}, best lap {(r.bestLap < 0 ? "none" : r.bestLap.ToString("F2", CultureInfo.InvariantCulture) + " s")}");
        }
        // The laps column shows the slowest bot's laps, the others are sums over the bots.
        Console.WriteLine($"SUMMARY {track,-16} {level,5}  {records.Min(r => r.laps),9}  {records.Sum(r => r.flips),6}  {records.Sum(r => r.stuck),5}  {records.Sum(r => r.falls),6}  {records.Sum(r => r.other),5}");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedFrom;
        if (sampler != null)
        {
            sampler.recording = false;
            foreach (var kv in sampler.byType.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  allocation samples: {kv.Value} x {kv.Key}");
        }
        // Takes off the 61 frames before the baseline: 661 counted frames are averaged over 600.
        // With 61 or fewer there is nothing to average and 0 is printed.
        Console.WriteLine($"simulated in {sw.Elapsed.TotalSeconds:F0} s; {(allocatedFrames > 61 ? allocated / (allocatedFrames - 61) : 0)} bytes allocated a frame once the race ran");
        return 0;
    }
}
