using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace OutOfSight.NetBench;

/// <summary>
/// What the server's process allocates, by type: the runtime's allocation samples (one every ~100 KB allocated), for
/// finding what keeps the bytes per message above zero (<c>--alloc-types true</c>).
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly ConcurrentDictionary<string, long> bytes = new();
    public volatile bool Counting;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int type = e.PayloadNames.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (type < 0 || amount < 0) return;
        bytes.AddOrUpdate(e.Payload![type] as string ?? "?", Convert.ToInt64(e.Payload[amount], System.Globalization.CultureInfo.InvariantCulture), (_, v) => v + Convert.ToInt64(e.Payload[amount], System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Print()
    {
        foreach (var (type, b) in bytes.OrderByDescending(x => x.Value).Take(12)) Console.WriteLine($"    {b / 1024,8} KB sampled  {type}");
        bytes.Clear();
    }
}
