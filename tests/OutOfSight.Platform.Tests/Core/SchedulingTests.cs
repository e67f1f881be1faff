/*
 * Checks coroutines, delayed calls and the clocks they wait on. Sequencer's routines mark their
 * progress with the game time, DelayedCounter counts delayed calls, and PhaseProbe records the
 * phases of a frame. A test starts a routine or an Invoke, advances the Engine by frames or
 * seconds and compares the marks. StartCoroutine runs a routine up to its first yield before it
 * returns, so some marks exist before any frame has run.
 */
using System.Collections;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Platform.Tests.Core;

public sealed class Sequencer : GameBehaviour
{
    public readonly List<(string what, float at)> Marks = new();
    public bool Flag;
    private void Mark(string what) => Marks.Add((what, Time.GameTime));

    public IEnumerator Waits(float seconds)
    {
        Mark("begin");
        yield return new WaitForSeconds(seconds);
        Mark("waited");
    }

    /// <summary>
    /// Covers two ways of waiting for another routine: one started with StartCoroutine, and a bare
    /// enumerator that is simply yielded. The outer routine goes on only when the inner one has
    /// ended.
    /// </summary>
    public IEnumerator Nested()
    {
        Mark("outer");
        yield return StartCoroutine(Waits(0.5f));
        Mark("outer-done");
        yield return Inner();
        Mark("inner-done");
    }

    private IEnumerator Inner()
    {
        // Gives up one frame before Flag is looked at.
        yield return null;
        yield return new WaitUntil(() => Flag);
        Mark("inner");
    }

    public IEnumerator Realtime(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Mark("real");
    }

    /// <summary>Waits a frame at a time for <see cref="Flag"/>, marks, and waits again.</summary>
    public IEnumerator Worker()
    {
        while (true)
        {
            while (!Flag) yield return null;
            // Cleared at once, so one raised flag gives one round of work and the routine then
            // waits for the next.
            Flag = false;
            Mark("work");
            yield return new WaitForSeconds(0.5f);
            Mark("worked");
        }
    }

    public void Ping() => Mark("ping");
    public void Tick() => Mark("tick");
}

public class SchedulingTests
{
    /// <summary>
    /// Returns the engine as well because the caller has to dispose it; tests do that with a using
    /// on the discard-like name.
    /// </summary>
    private static (Engine, Sequencer) Make(float frame = 0.1f)
    {
        var engine = new Engine { HeadlessFrameTime = frame };
        return (engine, new GameObject("seq").AddComponent<Sequencer>());
    }

    [Theory]
    [InlineData(1.0f, 1.0f)]
    [InlineData(0.5f, 2.0f)]
    [InlineData(2.0f, 0.5f)]
    public void WaitForSecondsCountsScaledTime(float scale, float realSecondsExpected)
    {
        var (engine, s) = Make();
        using var _ = engine;
        engine.Time.TimeScale = scale;
        s.StartCoroutine(s.Waits(1f));
        Assert.Equal("begin", s.Marks[0].what);
        int frames = 0;
        // At scale 0.5 a frame of 0.1 s adds 0.05 s of game time, so one second takes 20 frames,
        // or 2 s of real time; at scale 2 it takes 5. The limit of 100 ends the loop if the wait
        // never does.
        while (s.Marks.Count < 2 && frames < 100) { engine.RunFrames(1); frames++; }
        Assert.Equal(realSecondsExpected, frames * 0.1f, 3);
    }

    [Theory]
    [InlineData(1.0f, 1.0f)]
    [InlineData(0.5f, 2.0f)]
    public void InvokeCountsScaledTime(float scale, float realSecondsExpected)
    {
        var (engine, s) = Make();
        using var _ = engine;
        engine.Time.TimeScale = scale;
        s.Invoke(nameof(Sequencer.Ping), 1f);
        Assert.True(s.IsInvoking(nameof(Sequencer.Ping)));
        int frames = 0;
        while (s.Marks.Count == 0 && frames < 100) { engine.RunFrames(1); frames++; }
        Assert.Equal(realSecondsExpected, frames * 0.1f, 3);
        // A single Invoke is forgotten once it has run.
        Assert.False(s.IsInvoking(nameof(Sequencer.Ping)));
    }

    [Fact]
    public void AWaitingRoutineResumedRunsAtOnceAndOneThatIsBusyOrEndedIsNot()
    {
        var (engine, s) = Make();
        using var _ = engine;
        engine.RunFrames(1);
        var worker = s.StartCoroutine(s.Worker());
        engine.RunFrames(3);
        Assert.Empty(s.Marks);

        s.Flag = true;
        Assert.True(s.ResumeCoroutine(worker));
        Assert.Equal(new[] { "work" }, s.Marks.Select(m => m.what));   // at once, not at the next frame
        // Six frames cover the 0.5 s wait. The worker then loops back to a lowered Flag, so it is
        // still running and has no second "work".
        engine.RunFrames(6);
        Assert.Equal(new[] { "work", "worked" }, s.Marks.Select(m => m.what));
        Assert.True(worker!.IsRunning);

        var nested = s.StartCoroutine(s.Nested());   // waits for a routine of its own
        // Nested is waiting for Waits to end, so resuming it from outside is refused, and no mark
        // is added.
        Assert.False(s.ResumeCoroutine(nested));
        s.StopCoroutine(worker);
        Assert.False(s.ResumeCoroutine(worker));
        var other = new GameObject("other").AddComponent<Sequencer>();
        Assert.False(other.ResumeCoroutine(nested));   // not its routine
        Assert.Equal(new[] { "work", "worked", "outer", "begin" }, s.Marks.Select(m => m.what));
    }

    [Fact]
    public void RealtimeWaitIgnoresTheTimeScale()
    {
        var (engine, s) = Make();
        using var _ = engine;
        engine.Time.TimeScale = 0f;
        s.StartCoroutine(s.Realtime(0.5f));
        // Game time stands still at scale 0, yet real time advances 0.1 s a frame: 0.4 s after
        // four frames is too early, 0.6 s after six is past the wait.
        engine.RunFrames(4);
        Assert.Empty(s.Marks);
        engine.RunFrames(2);
        Assert.Single(s.Marks);
    }

    [Fact]
    public void DelayedCallsMadeAgainAndAgainAllocateNothingOnceTheirListHasGrown()
    {
        using var engine = new Engine();
        var c = new GameObject("counter").AddComponent<DelayedCounter>();
        // One round leaves nothing behind: Hit, due at once, runs in the frame, and Miss is
        // cancelled before its time. That gives one hit per round, 200 while warming up and 100
        // while measured.
        void Round()
        {
            c.CancelInvoke(nameof(DelayedCounter.Hit));
            c.Invoke(nameof(DelayedCounter.Hit), 0f);
            c.Invoke(nameof(DelayedCounter.Miss), 5f);
            c.CancelInvoke(nameof(DelayedCounter.Miss));
            engine.RunFrames(1);
        }
        // the list of calls grows to its working size first (emptied slots are swept out every 64)
        for (int i = 0; i < 200; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(300, c.hits);
        Assert.Equal(0, c.misses);
        Assert.True(bytes == 0, $"{bytes} bytes for 100 rounds of delayed calls");
    }

    [Fact]
    public void ADelayedCallOfARoutineStartsIt()
    {
        using var engine = new Engine();
        var c = new GameObject("counter").AddComponent<DelayedCounter>();
        // Later is an iterator, so calling it alone would run none of its body. The ten hits
        // appear only if the result is started as a coroutine and carried past its yield.
        c.Invoke(nameof(DelayedCounter.Later), 0.1f);
        engine.RunSeconds(0.05f);
        Assert.Equal(0, c.hits);
        engine.RunSeconds(0.2f);
        Assert.Equal(10, c.hits);
    }

    [Fact]
    public void InvokeRepeatingRepeatsUntilCancelled()
    {
        var (engine, s) = Make();
        using var _ = engine;
        s.InvokeRepeating(nameof(Sequencer.Tick), 0.2f, 0.5f);
        engine.RunSeconds(1.25f);
        // Due at 0.2, then every 0.5 s: 0.7 and 1.2, with 1.7 beyond the run. Rounding removes the
        // error of summed float frame times.
        Assert.Equal(new[] { 0.2f, 0.7f, 1.2f }, s.Marks.Select(m => MathF.Round(m.at, 2)));
        s.CancelInvoke(nameof(Sequencer.Tick));
        engine.RunSeconds(1f);
        Assert.Equal(3, s.Marks.Count);
    }

    [Fact]
    public void NestedRoutinesResumeTheirCaller()
    {
        var (engine, s) = Make();
        using var _ = engine;
        s.StartCoroutine(s.Nested());
        engine.RunSeconds(1f);
        Assert.Equal(new[] { "outer", "begin", "waited", "outer-done" }, s.Marks.Select(m => m.what));
        // By now Waits is over and Inner is held by Flag alone. Two frames are enough for the
        // condition to be seen and for both routines to finish.
        s.Flag = true;
        engine.RunFrames(2);
        Assert.Equal(new[] { "outer", "begin", "waited", "outer-done", "inner", "inner-done" }, s.Marks.Select(m => m.what));
    }

    [Fact]
    public void DeactivationStopsRoutinesAndInvokesButDisablingDoesNot()
    {
        var (engine, s) = Make();
        using var _ = engine;
        s.StartCoroutine(s.Waits(0.5f));
        s.Invoke(nameof(Sequencer.Ping), 0.5f);
        // Disabling stops the frame callbacks only, so the routine and the delayed call both still
        // arrive.
        s.enabled = false;
        engine.RunSeconds(0.6f);
        Assert.Contains(s.Marks, m => m.what == "waited");
        Assert.Contains(s.Marks, m => m.what == "ping");

        s.enabled = true;
        s.Marks.Clear();
        s.StartCoroutine(s.Waits(0.5f));
        s.Invoke(nameof(Sequencer.Ping), 0.5f);
        s.gameObject.SetActive(false);
        Assert.False(s.IsInvoking());
        // Activating again doesn't bring back what deactivation stopped. "begin" is there only
        // because it was marked inside StartCoroutine.
        s.gameObject.SetActive(true);
        engine.RunSeconds(1f);
        Assert.Equal(new[] { "begin" }, s.Marks.Select(m => m.what));
    }

    [Fact]
    public void StopCoroutineEndsOnlyThatRoutine()
    {
        var (engine, s) = Make();
        using var _ = engine;
        var first = s.StartCoroutine(s.Waits(0.3f));
        s.StartCoroutine(s.Waits(0.3f));
        s.StopCoroutine(first);
        engine.RunSeconds(0.5f);
        // Both routines marked "begin", but only the second got to "waited". The third, stopped
        // below, must leave this count at one.
        Assert.Single(s.Marks, m => m.what == "waited");
        s.StartCoroutine(s.Waits(0.3f));
        s.StopAllCoroutines();
        engine.RunSeconds(0.5f);
        Assert.Single(s.Marks, m => m.what == "waited");
    }

    [Fact]
    public void WaitForFixedUpdateAndEndOfFrameResumeInTheirPhases()
    {
        using var engine = new Engine { HeadlessFrameTime = 1f / 60f };
        var probe = new GameObject("p").AddComponent<PhaseProbe>();
        probe.StartCoroutine(probe.Run());
        engine.RunFrames(2);
        // Only the first five marks count, since Run's routine and the callbacks share one list
        // and its order is the result.
        Assert.Equal(new[] { "fixed", "fixed-resumed", "update", "late", "end-of-frame" }, probe.Order.Take(5));
    }
}

public sealed class DelayedCounter : GameBehaviour
{
    public int hits, misses;
    public void Hit() => hits++;
    public void Miss() => misses++;
    public IEnumerator Later()
    {
        yield return null;
        hits += 10;
    }
}

public sealed class PhaseProbe : GameBehaviour
{
    public readonly List<string> Order = new();
    /// <summary>
    /// FixedUpdate runs again and again; this keeps its mark to the first time.
    /// </summary>
    private bool seenFixed;
    protected override void FixedUpdate() { if (!seenFixed) { seenFixed = true; Order.Add("fixed"); } }
    /// <summary>
    /// Marks only when exactly the two fixed marks are there, and LateUpdate likewise waits for
    /// three. A phase that came out of turn would leave its mark missing or misplaced.
    /// </summary>
    protected override void Update() { if (Order.Count == 2) Order.Add("update"); }
    protected override void LateUpdate() { if (Order.Count == 3) Order.Add("late"); }
    public IEnumerator Run()
    {
        yield return WaitForFixedUpdate.Instance;
        Order.Add("fixed-resumed");
        yield return WaitForEndOfFrame.Instance;
        Order.Add("end-of-frame");
    }
}

/// <summary>
/// Guards against game time that stops because its steps are too small for a float. At 600 s
/// neighbouring floats lie about 0.00006 apart, while a 1/60 s frame at scale 0.0001 adds only
/// about 0.0000017, so a plain float sum would not move at all.
/// </summary>
public class NearFrozenTimeTests
{
    [Theory]
    [InlineData(10f)]
    [InlineData(60f)]
    [InlineData(600f)]
    public void GameTimeKeepsMovingUnderANearFrozenTimeScaleLateInAMatch(float playedSeconds)
    {
        using var engine = new Engine { HeadlessFrameTime = 1f / 60f };
        var s = new GameObject("seq").AddComponent<Sequencer>();
        engine.RunSeconds(playedSeconds);
        // A dramatic pause: game time crawls at 0.0001 while a routine waits a few frames' worth of it.
        engine.Time.TimeScale = 0.0001f;
        // Five slowed frames' worth of game time, about 0.0000083 s; the twelve frames run below
        // leave room for rounding.
        s.StartCoroutine(s.Waits(1f / 60f * 0.0001f * 5f));
        engine.RunFrames(12);
        Assert.Contains(s.Marks, m => m.what == "waited");
        Assert.True(engine.Time.Time >= playedSeconds);
    }
}
