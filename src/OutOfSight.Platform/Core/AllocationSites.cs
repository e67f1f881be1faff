namespace OutOfSight.Platform.Core;

/// <summary>
/// Tells which part of the frame loop allocated: every behaviour call, routine step, delayed call, system step and
/// physics phase is a site, and a site is charged the managed bytes it allocated itself, not those of the sites it
/// called (a collision handler inside the physics step is charged to the handler). Off unless a benchmark or a test
/// switches it on; when off, a site costs one test of a static flag. Only the thread that started counting is counted.
/// </summary>
public static class AllocationSites
{
    /// <summary>A site that allocated: its kind ("Update", "Routine", "Physics", ... or a delayed call's method), its name (a type or a phase), the bytes and the number of calls that allocated.</summary>
    public readonly record struct Entry(string Kind, string Site, long Bytes, long Calls);

    private struct Open { public string Kind; public object Site; public long Start, OwnAtStart, Inner; }

    private static bool enabled;
    private static int thread;       // the thread that started counting; others are not counted
    private static readonly Open[] open = new Open[128];
    private static int depth;
    private static long own;          // the bytes this class allocated for its own book-keeping, kept out of every site
    private static readonly Dictionary<(string, object), (long Bytes, long Calls)> sites = new();

    /// <summary>Whether the sites are being counted.</summary>
    public static bool Enabled => enabled;

    /// <summary>Starts counting afresh.</summary>
    public static void Start()
    {
        sites.Clear();
        depth = 0;
        own = 0;
        thread = Environment.CurrentManagedThreadId;
        enabled = true;
    }

    /// <summary>Stops counting; what was counted stays readable.</summary>
    public static void Stop() { enabled = false; depth = 0; }

    /// <summary>Opens a site. <paramref name="site"/> is a type or a constant name, never a string made for the call.</summary>
    public static void Enter(string kind, object site)
    {
        if (!enabled || depth == open.Length || Environment.CurrentManagedThreadId != thread) return;
        ref var o = ref open[depth++];
        o.Kind = kind;
        o.Site = site;
        o.Inner = 0;
        o.OwnAtStart = own;
        o.Start = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Opens the site of <paramref name="instance"/>'s type: its type is looked at only while counting.</summary>
    public static void EnterFor(string kind, object instance)
    {
        if (enabled) Enter(kind, instance.GetType());
    }

    /// <summary>Closes the site opened last.</summary>
    public static void Leave()
    {
        if (!enabled || depth == 0 || Environment.CurrentManagedThreadId != thread) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        ref var o = ref open[--depth];
        long total = now - o.Start - (own - o.OwnAtStart);
        if (depth > 0) open[depth - 1].Inner += total;
        long mine = total - o.Inner;
        if (mine > 0)
        {
            var key = (o.Kind, o.Site);
            sites.TryGetValue(key, out var v);
            sites[key] = (v.Bytes + mine, v.Calls + 1);
        }
        o.Site = null!;
        own += GC.GetAllocatedBytesForCurrentThread() - now;
    }

    /// <summary>The sites that allocated, most bytes first.</summary>
    public static IReadOnlyList<Entry> Read()
    {
        var list = new List<Entry>(sites.Count);
        foreach (var (key, v) in sites)
            list.Add(new Entry(key.Item1, key.Item2 is Type t ? t.FullName ?? t.Name : key.Item2.ToString() ?? "", v.Bytes, v.Calls));
        list.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        return list;
    }
}
