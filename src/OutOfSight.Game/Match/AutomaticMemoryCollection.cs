using System.Runtime;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Match;

/// <summary>
/// Switches the runtime's automatic memory collection off for a race and on again after it, as far as .NET allows:
/// a no-collection region with a generous budget when the runtime grants one, else the sustained low-latency mode.
/// Switching it on ends either and forces one full collection. Never throws.
/// </summary>
public static class AutomaticMemoryCollection
{
    /// <summary>Allocation budget of the no-collection region.</summary>
    public const long RegionBudgetBytes = 200L * 1024 * 1024;

    private static readonly object gate = new();
    private static bool off;
    private static bool inRegion;
    private static GCLatencyMode previousMode = GCLatencyMode.Interactive;

    /// <summary>True between <see cref="Disable"/> and <see cref="Enable"/>.</summary>
    public static bool IsOff { get { lock (gate) return off; } }

    /// <summary>How collection is held off right now: "region", "low latency" or "on".</summary>
    public static string Mode { get { lock (gate) return !off ? "on" : inRegion ? "region" : "low latency"; } }

    public static void Disable()
    {
        lock (gate)
        {
            if (off) return;
            off = true;
            previousMode = GCSettings.LatencyMode == GCLatencyMode.NoGCRegion ? GCLatencyMode.Interactive : GCSettings.LatencyMode;
            try
            {
                inRegion = GCSettings.LatencyMode != GCLatencyMode.NoGCRegion && GC.TryStartNoGCRegion(RegionBudgetBytes);
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
                inRegion = false;
                Log.Info($"memory collection: no no-collection region ({e.Message}); using the low-latency mode");
            }
            if (!inRegion)
            {
                try { GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency; }
                catch (Exception e) { Log.Warning($"memory collection: could not change the latency mode: {e.Message}"); }
            }
        }
    }

    public static void Enable()
    {
        lock (gate)
        {
            if (!off) return;
            off = false;
            if (inRegion)
            {
                inRegion = false;
                try { if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion(); }
                // The region ends by itself when the race allocated more than its budget.
                catch (InvalidOperationException) { }
            }
            try { GCSettings.LatencyMode = previousMode; }
            catch (Exception e) { Log.Warning($"memory collection: could not restore the latency mode: {e.Message}"); }
            try { GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true); }
            catch (Exception e) { Log.Warning($"memory collection: the full collection failed: {e.Message}"); }
        }
    }
}
