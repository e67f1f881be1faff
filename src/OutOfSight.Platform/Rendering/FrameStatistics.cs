using System.Diagnostics;
using System.Globalization;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Rendering;

/// <summary>
/// Frame times of a run, kept as a histogram of 10 µs steps so that a run of any length is summed up without
/// allocating: percentiles, the longest frame and the mean rate. An engine system: switched on, it times every
/// frame from the start of one to the start of the next (<see cref="WholeFrames"/>, a window: drawing and presenting
/// included), or from the start of a frame to its end (a headless run: the simulation's step alone).
/// </summary>
public sealed class FrameStatistics : EngineSystem
{
    /// <summary>Width of one step of the histogram, in milliseconds.</summary>
    public const double StepMs = 0.01;
    /// <summary>Frames longer than this share the last step (the longest is still kept exactly).</summary>
    public const double LongestBinnedMs = 1000.0;

    private readonly int[] bins = new int[(int)(LongestBinnedMs / StepMs) + 1];
    private long frameStart = -1;

    /// <summary>Frames are timed only while this is set.</summary>
    public bool Enabled { get; set; }
    /// <summary>Times from one frame's start to the next one's (else from a frame's start to its end).</summary>
    public bool WholeFrames { get; set; }

    public int Count { get; private set; }
    public double TotalMs { get; private set; }
    public double MaxMs { get; private set; }
    public double MeanMs => Count == 0 ? 0 : TotalMs / Count;
    /// <summary>Frames per second over the frames timed (frames counted over the time they took).</summary>
    public double MeanFps => TotalMs <= 0 ? 0 : Count * 1000.0 / TotalMs;

    /// <summary>Counts one frame of <paramref name="ms"/> milliseconds (a negative or non-finite time is ignored).</summary>
    public void Add(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0) return;
        int bin = (int)Math.Min(bins.Length - 1, Math.Round(ms / StepMs));
        bins[bin]++;
        Count++;
        TotalMs += ms;
        if (ms > MaxMs) MaxMs = ms;
    }

    /// <summary>
    /// The time below which <paramref name="percent"/> % of the frames lie (nearest rank, to the histogram's step;
    /// never above the longest frame); 0 before any frame.
    /// </summary>
    public double Percentile(double percent)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100.0 * Count));
        long seen = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            // the last step holds every longer frame: its rank is the longest one
            if (seen >= rank) return i == bins.Length - 1 ? MaxMs : Math.Min(MaxMs, i * StepMs);
        }
        return MaxMs;
    }

    public void Reset()
    {
        Array.Clear(bins);
        Count = 0;
        TotalMs = MaxMs = 0;
        frameStart = -1;
    }

    /// <summary>One line for a person: what was timed, p50 / p95 / p99 / max in milliseconds and the mean rate.</summary>
    public string Summary(string what) => Count == 0
        ? $"{what}: no frames timed"
        : string.Create(CultureInfo.InvariantCulture,
            $"{what}: {Count} timed, p50 {Percentile(50):0.00} ms, p95 {Percentile(95):0.00} ms, p99 {Percentile(99):0.00} ms, " +
            $"max {MaxMs:0.00} ms, mean {MeanMs:0.00} ms ({MeanFps:0.0} a second)");

    protected override void PollInput()
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        if (WholeFrames && frameStart >= 0) Add(Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
        frameStart = now;
    }

    protected override void EndOfFrame()
    {
        if (!Enabled || WholeFrames || frameStart < 0) return;
        Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
        frameStart = -1;
    }
}
