using System.Diagnostics;

namespace OutOfSight.Platform.Physics;

/// <summary>The parts of a fixed step, in the order they run; the simulation's own step is split into the middle five by its timings.</summary>
public enum StepPhase
{
    SyncTransforms,
    PrepareBodies,
    PairsContactsContinuous,
    NewPairsSleep,
    Solve,
    ContactsAndBodies,
    TreeUpdate,
    WriteBack,
    Volumes,
    Dispatch,
}

/// <summary>What a physics world holds right now, for benchmarks and diagnostics.</summary>
public readonly record struct PhysicsCounts(int Bodies, int AwakeBodies, int ContinuousBodies, int StaticBodies, int TreeProxies, int BroadPhasePairs, int BroadPhaseSlots, int Contacts);

// Counts and, when asked for, the time each part of the step takes.
public sealed partial class PhysicsWorld
{
    /// <summary>The number of <see cref="StepPhase"/> parts.</summary>
    public const int PhaseCount = (int)StepPhase.Dispatch + 1;

    /// <summary>Names of the parts of a fixed step that <see cref="PhaseMilliseconds"/> adds up, indexed by <see cref="StepPhase"/>.</summary>
    public static readonly string[] PhaseNames =
    {
        "sync transforms", "prepare bodies", "pairs, contacts, continuous", "new pairs, sleep", "solver", "contacts + bodies", "tree update",
        "write back", "volumes", "dispatch",
    };

    private readonly double[] phaseMs = new double[PhaseCount];
    private readonly long[] phaseBytes = new long[PhaseCount];
    private long phaseMark, bytesMark;

    /// <summary>When true, every step adds the time of each of its parts to <see cref="PhaseMilliseconds"/> (a little overhead).</summary>
    public bool MeasurePhases { get; set; }

    /// <summary>Milliseconds spent in each part of the step (see <see cref="PhaseNames"/>) since measuring began or was reset.</summary>
    public ReadOnlySpan<double> PhaseMilliseconds => phaseMs;

    /// <summary>Managed bytes allocated in each part of the step, measured alongside <see cref="PhaseMilliseconds"/>.</summary>
    public ReadOnlySpan<long> PhaseBytes => phaseBytes;

    public void ResetPhaseTimes() { Array.Clear(phaseMs); Array.Clear(phaseBytes); continuousSteps = 0; rebuilds = 0; }

    private long continuousSteps, rebuilds;

    /// <summary>Bodies and static colliders built or rebuilt (new shapes) since the last <see cref="ResetPhaseTimes"/>.</summary>
    public long Rebuilds => rebuilds;

    /// <summary>Body steps swept continuously since the last <see cref="ResetPhaseTimes"/> (one body in one step counts one).</summary>
    public long ContinuousSteps => continuousSteps;

    public PhysicsCounts Counts
    {
        get
        {
            int awake = 0, ccd = 0;
            for (int i = 0; i < bodies.Count; i++)
            {
                var jb = bodies[i].body!;
                if (jb.IsActive) awake++;
                if (jb.EnableCcd) ccd++;
            }
            return new PhysicsCounts(bodies.Count, awake, ccd, world.RigidBodies.Count - bodies.Count - spareBodies.Count,
                world.DynamicTree.Proxies.Count, world.DynamicTree.HashSetInfo.Count, world.DynamicTree.HashSetInfo.TotalSize, world.RawData.ActiveContacts.Length);
        }
    }

    /// <summary>
    /// Whether a shape of <paramref name="a"/> overlaps one of <paramref name="b"/> where they were last built or
    /// moved to, by the test the trigger passes use or, with <paramref name="general"/>, by the simulation's general one.
    /// </summary>
    internal bool CollidersOverlap(Collider a, Collider b, bool general)
    {
        PrepareQuery();
        if (a.world != this || b.world != this || a.shapes == null || b.shapes == null) return false;
        foreach (var sa in a.shapes)
        {
            var ha = sa.RigidBody ?? a.holder;
            if (ha == null) continue;
            foreach (var sb in b.shapes)
            {
                var hb = sb.RigidBody ?? b.holder;
                if (hb == null) continue;
                ref var da = ref ha.Data;
                ref var db = ref hb.Data;
                bool overlap = general
                    ? ShapeOverlap.General(sa, da.Orientation, da.Position, sb, db.Orientation, db.Position)
                    : ShapeOverlap.Test(sa, da.Orientation, da.Position, sb, db.Orientation, db.Position);
                if (overlap) return true;
            }
        }
        return false;
    }

    /// <summary>Marks the start of a step: the first part is timed from here.</summary>
    private void MarkStepStart()
    {
        if (!MeasurePhases) return;
        phaseMark = Stopwatch.GetTimestamp();
        bytesMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Marks the end of <paramref name="phase"/>, which began at the previous mark.</summary>
    private void MarkPhase(StepPhase phase) => Mark((int)phase, (int)phase);

    /// <summary>
    /// Marks the end of the simulation's own step: its time is split into its parts by its own timings
    /// (<see cref="AddStepTimings"/>), and its bytes are put with the solver's part.
    /// </summary>
    private void MarkSimulationStepEnd() => Mark(-1, (int)StepPhase.Solve);

    private void Mark(int timed, int bytesTo)
    {
        if (!MeasurePhases) return;
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (timed >= 0) phaseMs[timed] += (now - phaseMark) * 1000.0 / Stopwatch.Frequency;
        phaseBytes[bytesTo] += bytes - bytesMark;
        phaseMark = now;
        bytesMark = bytes;
    }

    /// <summary>Splits the simulation's own step timings into this world's phases.</summary>
    private void AddStepTimings()
    {
        if (!MeasurePhases) return;
        var t = world.DebugTimings;
        phaseMs[(int)StepPhase.PairsContactsContinuous] += t[(int)Jitter2.World.Timings.PreStep] + t[(int)Jitter2.World.Timings.NarrowPhase];
        phaseMs[(int)StepPhase.NewPairsSleep] += t[(int)Jitter2.World.Timings.AddArbiter] + t[(int)Jitter2.World.Timings.CheckDeactivation] + t[(int)Jitter2.World.Timings.ReorderContacts];
        phaseMs[(int)StepPhase.Solve] += t[(int)Jitter2.World.Timings.Solve];
        phaseMs[(int)StepPhase.ContactsAndBodies] += t[(int)Jitter2.World.Timings.RemoveArbiter] + t[(int)Jitter2.World.Timings.UpdateContacts] + t[(int)Jitter2.World.Timings.UpdateBodies];
        phaseMs[(int)StepPhase.TreeUpdate] += t[(int)Jitter2.World.Timings.BroadPhase] + t[(int)Jitter2.World.Timings.PostStep];
    }
}
