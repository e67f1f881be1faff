using System.Collections;
using System.Diagnostics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Bench;

/// <summary>A behaviour with a looping routine and a repeating delayed call, the shape of most race components.</summary>
public sealed class Busy : GameBehaviour
{
    private static readonly WaitForSeconds Wait = new(0.05f);
    public int Ticks, Steps;
    protected override void Start()
    {
        StartCoroutine(Loop());
        InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
    }
    private IEnumerator Loop() { while (true) { Steps++; yield return null; yield return Wait; } }
    public void Tick() => Ticks++;
    protected override void Update() => Steps++;
}

/// <summary>A service with every frame hook, as input, audio and physics have: the loop must call them without allocating.</summary>
public sealed class Hooked : EngineSystem
{
    public long Calls;
    protected override void PollInput() => Calls++;
    protected override void FixedStep(float dt) => Calls++;
    protected override void BeforeRender() => Calls++;
    protected override void EndOfFrame() => Calls++;
}

public static class Program
{
    public static int Main(string[] args)
    {
        int behaviours = 1000, frames = 10_000;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--behaviours") behaviours = int.Parse(args[i + 1]);
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        }
        using var engine = new Engine { HeadlessFrameTime = 1f / 60f };
        engine.GetSystem<Hooked>();
        var all = new Busy[behaviours];
        for (int i = 0; i < behaviours; i++) all[i] = new GameObject("busy" + i).AddComponent<Busy>();

        // Warm up: first frames run Start, grow buffers and JIT the loop.
        engine.RunFrames(200);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        engine.RunFrames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Baseline in the same run: an empty engine stepping the same frames.
        using var empty = new Engine { HeadlessFrameTime = 1f / 60f };
        empty.RunFrames(200);
        var sw0 = Stopwatch.StartNew();
        empty.RunFrames(frames);
        sw0.Stop();
        engine.MakeCurrent();

        long ticks = 0; foreach (var b in all) ticks += b.Ticks;
        double fps = frames / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"behaviours: {behaviours}, frames: {frames}, delayed calls run: {ticks}");
        Console.WriteLine($"frames per second: {fps:F0} (empty engine {frames / sw0.Elapsed.TotalSeconds:F0}, ratio {sw.Elapsed.TotalSeconds / Math.Max(1e-9, sw0.Elapsed.TotalSeconds):F1}x)");
        Console.WriteLine($"managed bytes allocated per frame: {(double)bytes / frames:F1}");
        return 0;
    }
}
