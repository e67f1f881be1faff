/*
 * Checks that AllocationSites charges allocated bytes to the callback or routine step that made
 * them. Allocator, run by an Engine for ten frames, makes one array in each Update and a larger
 * one in each step of its routine. SizeOf measures the real cost of both arrays beforehand, so the
 * recorded sums can be compared to the byte.
 */
using System.Collections;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Tests.Core;

public sealed class Allocator : GameBehaviour
{
    /// <summary>
    /// Storing the array in a static field makes it escape, so the runtime has to allocate it on
    /// the heap.
    /// </summary>
    public static object? Kept;
    protected override void Start() => StartCoroutine(EveryFrame());
    protected override void Update() => Kept = new byte[1000];
    private IEnumerator EveryFrame()
    {
        while (true)
        {
            Kept = new byte[2000];
            yield return null;
        }
    }
}

[Collection(TestCollections.ProcessWide)]
public class AllocationSitesTests
{
    /// <summary>
    /// The result is larger than length, because an array also carries a header and padding.
    /// </summary>
    private static long SizeOf(int length)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Allocator.Kept = new byte[length];
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void EachSiteIsChargedWhatItAllocatedItselfAndNotWhatItStarted()
    {
        using var engine = new Engine();
        new GameObject("allocator").AddComponent<Allocator>();
        long small = SizeOf(1000), large = SizeOf(2000);
        AllocationSites.Start();
        try { engine.RunFrames(10); }
        finally { AllocationSites.Stop(); }
        var sites = AllocationSites.Read();
        string name = typeof(Allocator).FullName!;

        Assert.Equal(10 * small, sites.Single(s => s.Kind == "Update" && s.Site == name).Bytes);
        var routine = sites.Single(s => s.Kind == "Routine" && s.Site.StartsWith(name + "+", StringComparison.Ordinal));
        Assert.Equal(0, routine.Bytes % large);
        Assert.InRange(routine.Bytes / large, 10, 11);   // its first step runs inside Start
        // Start made the routine, whose first step is charged to the routine, not to Start
        Assert.InRange(sites.Single(s => s.Kind == "Start" && s.Site == name).Bytes, 1, large - 1);
    }
}
