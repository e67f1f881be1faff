using OutOfSight.Platform.Raylib.Rendering;

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

public class FrameCounterOverlayTests
{
    [Theory]
    // ten frames of 25 ms fill a quarter second: 40 fps
    [InlineData(new[] { 25.0, 25, 25, 25, 25, 25, 25, 25, 25, 25 }, 40.0, 25.0, 25.0)]
    // a long frame among short ones: the mean over the reading, the longest one beside it
    [InlineData(new[] { 10.0, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 60 }, 80.0, 12.5, 60.0)]
    public void AReadingIsTakenOnceAQuarterSecondHasPassed(double[] frames, double fps, double mean, double max)
    {
        var counter = new FrameCounterOverlay();
        for (int i = 0; i < frames.Length - 1; i++) counter.Frame(frames[i], 100);
        Assert.Equal(0, counter.Fps);
        counter.Frame(frames[^1], 123);
        Assert.Equal(fps, counter.Fps, 6);
        Assert.Equal(mean, counter.MeanMs, 6);
        Assert.Equal(max, counter.MaxMs, 6);
        Assert.Equal(123, counter.DrawCalls);
        // the next reading starts afresh
        for (int i = 0; i < 5; i++) counter.Frame(50, 7);
        Assert.Equal(20.0, counter.Fps, 6);
        Assert.Equal(50.0, counter.MaxMs, 6);
    }
}
