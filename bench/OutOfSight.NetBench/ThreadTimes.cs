using System.Globalization;

namespace OutOfSight.NetBench;

/// <summary>
/// Processor time of this process's threads by name (Linux /proc), to see which of the server's threads carries the
/// load, and how long they stood ready without a processor (the run queue's wait: the machine's other work).
/// </summary>
internal static class ThreadTimes
{
    public static Dictionary<int, (string name, long ticks, long waitNs)> Read()
    {
        var result = new Dictionary<int, (string, long, long)>();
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
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                // schedstat: time run, time waited on a run queue, in nanoseconds.
                var sched = File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ');
                result[tid] = (name, ticks, sched.Length > 1 ? long.Parse(sched[1], CultureInfo.InvariantCulture) : 0);
            }
            catch (IOException) { }          // a thread that ended meanwhile
            catch (UnauthorizedAccessException) { }
        }
        return result;
    }

    /// <summary>Processor seconds a wall second of each group of threads with one name, busiest first, and the seconds a wall second they stood ready without a processor.</summary>
    public static string Between(Dictionary<int, (string name, long ticks, long waitNs)> before, Dictionary<int, (string name, long ticks, long waitNs)> after, double seconds)
    {
        var byName = new Dictionary<string, (double cpu, double wait, int count)>();
        foreach (var (tid, (name, ticks, waitNs)) in after)
        {
            var b = before.TryGetValue(tid, out var x0) ? x0 : (name, 0, 0);
            double cpu = (ticks - b.Item2) / 100.0 / seconds, wait = (waitNs - b.Item3) / 1e9 / seconds;
            byName[name] = byName.TryGetValue(name, out var x) ? (x.cpu + cpu, x.wait + wait, x.count + 1) : (cpu, wait, 1);
        }
        return string.Join(", ", byName.Where(x => x.Value.cpu >= 0.02).OrderByDescending(x => x.Value.cpu)
            .Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Key} ×{x.Value.count} {x.Value.cpu:F2}c (waited {x.Value.wait:F2}s/s)")));
    }

    /// <summary>Seconds the threads named <paramref name="name"/> stood ready without a processor between the two readings.</summary>
    public static double Waited(Dictionary<int, (string name, long ticks, long waitNs)> before, Dictionary<int, (string name, long ticks, long waitNs)> after, string name)
    {
        double s = 0;
        foreach (var (tid, t) in after)
            if (t.name == name) s += (t.waitNs - (before.TryGetValue(tid, out var b) ? b.waitNs : 0)) / 1e9;
        return s;
    }
}
