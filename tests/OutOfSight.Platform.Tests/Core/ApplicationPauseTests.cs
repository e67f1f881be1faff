/*
 * Checks how Engine.SetApplicationPaused passes the window's pause state on to behaviours.
 * PauseListener stores each value it hears and the engine that was current during the call. One
 * test feeds runs of reports and expects a call only on a change; the other leaves one of three
 * listeners able to hear, and reports to an engine that isn't the current one.
 */
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Tests.Core;

public class ApplicationPauseTests
{
    private sealed class PauseListener : GameBehaviour
    {
        public readonly List<bool> heard = new();
        public Engine? engineDuringCall;
        protected override void OnApplicationPause(bool paused)
        {
            heard.Add(paused);
            engineDuringCall = Engine.Current;
        }
    }

    [Theory]
    [InlineData(new[] { true }, new[] { true })]
    [InlineData(new[] { true, false }, new[] { true, false })]
    // The backend reports the window's state every frame: only changes reach the behaviours.
    [InlineData(new[] { false, true, true, true, false, false }, new[] { true, false })]
    [InlineData(new[] { false }, new bool[0])]
    public void LiveBehavioursHearEachChangeOnce(bool[] reports, bool[] expected)
    {
        // A new engine counts as not paused, so a lone report of false reaches nobody, while
        // false, true, true, true, false, false arrives as true, false.
        using var engine = new Engine();
        var live = new GameObject("live").AddComponent<PauseListener>();
        foreach (var r in reports) engine.SetApplicationPaused(r);
        Assert.Equal(expected, live.heard);
        Assert.Equal(reports[^1], engine.ApplicationPaused);
    }

    [Fact]
    public void InactiveObjectsAndDisabledBehavioursHearNothingAndTheReportingEngineIsCurrent()
    {
        using var other = new Engine();
        using var engine = new Engine();
        var live = new GameObject("live").AddComponent<PauseListener>();
        var asleep = new GameObject("asleep");
        var sleeping = asleep.AddComponent<PauseListener>();
        asleep.SetActive(false);
        var disabled = new GameObject("disabled").AddComponent<PauseListener>();
        disabled.enabled = false;

        // With the other engine current, the report has to switch engines for the callbacks and
        // switch back afterwards.
        other.MakeCurrent();
        engine.SetApplicationPaused(true);
        Assert.Equal(new[] { true }, live.heard);
        Assert.Same(engine, live.engineDuringCall);
        Assert.Same(other, Engine.Current);
        Assert.Empty(sleeping.heard);
        Assert.Empty(disabled.heard);
    }
}
