using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Tests.Rendering;

public class FrameStatisticsTests
{
    public static TheoryData<double[], double, double, double, double, double> Runs => new()
    {
        // 1 to 100 ms once each: nearest-rank percentiles are the values themselves
        { Enumerable.Range(1, 100).Select(i => (double)i).ToArray(), 50, 95, 99, 100, 50.5 },
        // one hitch among steady frames shows in the maximum and the mean, not in the percentiles
        { Enumerable.Repeat(10.0, 99).Append(500.0).ToArray(), 10, 10, 10, 500, 14.9 },
        // a frame longer than the histogram reaches is still its own rank
        { new[] { 5.0, 2500.0 }, 5, 2500, 2500, 2500, 1252.5 },
        // a single frame is every percentile
        { new[] { 16.67 }, 16.67, 16.67, 16.67, 16.67, 16.67 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void PercentilesTheLongestFrameAndTheMeanFollowTheFramesCounted(double[] frames, double p50, double p95, double p99, double max, double mean)
    {
        using var engine = new Engine();
        var stats = engine.GetSystem<FrameStatistics>();
        foreach (var ms in frames) stats.Add(ms);
        Assert.Equal(frames.Length, stats.Count);
        Assert.Equal(p50, stats.Percentile(50), 2);
        Assert.Equal(p95, stats.Percentile(95), 2);
        Assert.Equal(p99, stats.Percentile(99), 2);
        Assert.Equal(max, stats.MaxMs, 6);
        Assert.Equal(mean, stats.MeanMs, 6);
        Assert.Equal(1000.0 / mean, stats.MeanFps, 3);
        var line = stats.Summary("frames");
        Assert.StartsWith($"frames: {frames.Length} timed, p50 ", line);
        Assert.Contains($"max {max.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} ms", line);
    }

    [Fact]
    public void TimesThatAreNoTimesAreLeftOutAndNothingCountedSaysSo()
    {
        using var engine = new Engine();
        var stats = engine.GetSystem<FrameStatistics>();
        stats.Add(double.NaN);
        stats.Add(-1);
        stats.Add(double.PositiveInfinity);
        Assert.Equal(0, stats.Count);
        Assert.Equal(0, stats.Percentile(99));
        Assert.Equal(0, stats.MeanFps);
        Assert.Equal("steps: no frames timed", stats.Summary("steps"));
        stats.Add(3);
        stats.Reset();
        Assert.Equal(0, stats.Count);
        Assert.Equal(0, stats.MaxMs);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 12)]   // each frame from its start to its end
    [InlineData(true, true, 11)]    // from one frame's start to the next: the first has no start before it
    public void AnEngineTimesItsFramesOnlyWhenAskedTo(bool enabled, bool wholeFrames, int counted)
    {
        using var engine = new Engine();
        var stats = engine.GetSystem<FrameStatistics>();
        stats.Enabled = enabled;
        stats.WholeFrames = wholeFrames;
        engine.RunFrames(12);
        Assert.Equal(counted, stats.Count);
        if (counted > 0) Assert.True(stats.MaxMs >= stats.Percentile(50) && stats.Percentile(50) >= 0);
    }
}
