/*
 * Runs a lone TutorialManager for 20 frames on its own current engine, with no car present, and
 * checks that the tutorial stays on step 0.
 */
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Tutorial;

/// <summary>The tutorial waiting for its human car: it says so once, however long the wait.</summary>
[Collection(TestCollections.ProcessWide)]
public sealed class TutorialWaitTests : IDisposable
{
    private readonly Engine engine = new();

    public TutorialWaitTests() => engine.MakeCurrent();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void WaitingForAHumanCarIsWarnedOnce()
    {
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialManager>();
        engine.RunFrames(20);
        Assert.Equal(0, tutorial.tutorialStep);
        // Assert.Single fails on no match as well as on two, so a warning repeated each frame
        // would show up.
        Assert.Single(engine.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no human car yet", StringComparison.Ordinal));
    }
}
