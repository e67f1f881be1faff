using System.Globalization;

namespace OutOfSight.NetBench;

/// <summary>Processor time of this process's threads by name (Linux /proc), to see which of the server's threads carries the load.</summary>
internal static class ThreadTimes
{
    public static Dictionary<int, (string name, long ticks)> Read()
    {
        var result = new Dictionary<int, (string, long)>();
        if (!Directory.Exists("/proc/self/task")) return result;
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                int tid = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime: the 14th and 15th fields, the 12th and 13th after the name.
                result[tid] = (name, long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
            }
            catch (IOException) { }          // a thread that ended meanwhile
            catch (UnauthorizedAccessException) { }
        }
        return result;
    }

    /// <summary>Processor seconds a wall second of each group of threads with one name, busiest first.</summary>
    public static string Between(Dictionary<int, (string name, long ticks)> before, Dictionary<int, (string name, long ticks)> after, double seconds)
    {
        var byName = new Dictionary<string, (double cpu, int count)>();
        foreach (var (tid, (name, ticks)) in after)
        {
            long t0 = before.TryGetValue(tid, out var b) ? b.ticks : 0;
            double cpu = (ticks - t0) / 100.0 / seconds;
            byName[name] = byName.TryGetValue(name, out var x) ? (x.cpu + cpu, x.count + 1) : (cpu, 1);
        }
        return string.Join(", ", byName.Where(x => x.Value.cpu >= 0.02).OrderByDescending(x => x.Value.cpu)
            .Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Key} ×{x.Value.count} {x.Value.cpu:F2}c")));
    }
}
