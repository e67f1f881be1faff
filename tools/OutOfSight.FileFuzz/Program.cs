using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace OutOfSight.FileFuzz;

/// <summary>
/// Mutates the shipped catalogue and track files and a preference file, feeds each mutation to the game's own
/// reader with a time limit, and reports crashes (an exception out of the reader), hangs (over the time limit),
/// memory blow-ups and non-finite results. Exits 1 when it found any, 0 when it found none, 2 on a wrong option.
/// Usage: FileFuzz [--seed N] [--cases N] [--time-limit SECONDS] [--memory-limit MB] [--out DIR]
/// </summary>
public static class Program
{
    private sealed record Failure(int Case, string Target, string Seed, string Kind, string Message, string Mutation);

    public static int Main(string[] args)
    {
        int seed = 1, cases = 300;
        double timeLimit = 10, memoryLimitMb = 2048;
        // failing inputs are kept outside the work tree unless --out says otherwise
        string outDir = Path.Combine(Path.GetTempPath(), "filefuzz-failures");
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = args[i] switch
            {
                "--seed" => int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed),
                "--cases" => int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out cases) && cases > 0,
                "--time-limit" => double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out timeLimit) && timeLimit > 0 && double.IsFinite(timeLimit),
                "--memory-limit" => double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out memoryLimitMb) && memoryLimitMb > 0,
                "--out" => (outDir = next ?? "") != "",
                _ => false,
            };
            if (args[i] is "--help" or "-h")
            {
                Console.WriteLine("FileFuzz [--seed N] [--cases N] [--time-limit SECONDS] [--memory-limit MB] [--out DIR]");
                return 0;
            }
            if (!ok) { Console.Error.WriteLine($"FileFuzz: '{args[i]}' {(next == null ? "needs a value" : $"does not take '{next}'")} (--help lists the options)"); return 2; }
            i++;
        }

        var targets = new Target[] { new CatalogueTarget(), new TrackTarget(), new PreferenceTarget() };
        var failures = new List<Failure>();
        var perTarget = targets.ToDictionary(t => t.Name, _ => 0);
        var total = Stopwatch.StartNew();
        for (int c = 0; c < cases; c++)
        {
            // each case draws from its own generator: a case can be replayed from the seed and its number alone
            var random = new Random(unchecked(seed * 1_000_003 + c));
            var target = targets[random.Next(targets.Length)];
            var (seedName, seedText) = target.Seeds[random.Next(target.Seeds.Count)];
            var (text, mutation) = new JsonMutator(random).Mutate(seedText);
            perTarget[target.Name]++;
            var (kind, message) = RunOne(target, seedName, text, timeLimit, (long)(memoryLimitMb * 1024 * 1024));
            if (kind == null) continue;
            var failure = new Failure(c, target.Name, seedName, kind, message!, mutation);
            failures.Add(failure);
            string saved = Save(outDir, failure, text);
            Console.WriteLine($"#{c} {target.Name} {seedName}: {kind}: {message} [{mutation}] (input: {saved})");
            if (kind == "memory") { Console.WriteLine("FileFuzz: stopped, the case could not be cut short."); break; }
        }
        Console.WriteLine($"{cases} cases in {total.Elapsed.TotalSeconds:0.0} s ({string.Join(", ", targets.Select(t => $"{t.Name} {perTarget[t.Name]}, {t.Accepted} accepted"))}), seed {seed}: "
            + $"{failures.Count(f => f.Kind == "crash")} crashes, {failures.Count(f => f.Kind == "hang")} hangs, {failures.Count(f => f.Kind == "memory")} memory, "
            + $"{failures.Count(f => f.Kind == "wrong")} wrong results");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Runs one case on its own thread; a case over the time or memory limit is left behind and reported.</summary>
    private static (string? kind, string? message) RunOne(Target target, string seedName, string text, double timeLimit, long memoryLimit)
    {
        string? finding = null;
        Exception? crash = null;
        var worker = new Thread(() =>
        {
            try { finding = target.Run(seedName, text); }
            catch (Exception e) { crash = e; }
        }) { IsBackground = true, Name = "case" };
        long before = GC.GetTotalMemory(false);
        var clock = Stopwatch.StartNew();
        worker.Start();
        while (!worker.Join(50))
        {
            if (clock.Elapsed.TotalSeconds > timeLimit) return ("hang", $"still running after {timeLimit:0.#} s");
            long used = GC.GetTotalMemory(false) - before;
            if (used > memoryLimit) return ("memory", $"took over {used / (1024 * 1024)} MB");
        }
        if (crash != null) return ("crash", $"{crash.GetType().Name}: {crash.Message} {Where(crash)}");
        return finding != null ? ("wrong", finding) : (null, null);
    }

    /// <summary>The first frame of the game's own code in an exception's stack, else its first frame.</summary>
    private static string Where(Exception e)
    {
        var frames = (e.StackTrace ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return frames.FirstOrDefault(f => f.Contains(" OutOfSight.", StringComparison.Ordinal)) ?? frames.FirstOrDefault() ?? "";
    }

    private static string Save(string dir, Failure f, string text)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, $"case{f.Case}-{f.Target}-{f.Kind}-{f.Seed}");
            File.WriteAllText(file, text, new UTF8Encoding(false));
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"not saved ({e.Message})"; }
    }
}
