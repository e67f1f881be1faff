/*
 * Measures the bytes that recurring race actions allocate, and checks in the same run that they
 * still do their work. Most tests run the action several times first, so that one-time costs such
 * as first-use setup are paid, then read the thread's allocation counter before and after one more
 * run and expect a difference of zero. Asserts and expected values come after the second reading,
 * because they allocate themselves. Two tests cover objects that first start during a race and
 * cannot be warmed that way. They record allocation sites through StartsThatAllocated and check
 * that the component's type is not among them.
 */
using System.Globalization;
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.Allocation;

/// <summary>
/// What happens again and again during a race (a line logged every frame, a one-shot sound played and sent back to
/// its pool) makes nothing new once the race runs: the collection is off during a race, and every byte counts.
/// </summary>
[Collection("process-wide")]
public class RaceAllocationTests
{
    /// <summary>
    /// The values cover zero, a number that needs all its digits, a large one, a small one that
    /// prints with an exponent, and the largest float, so that both short and long number texts
    /// pass through the log.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(499.99997f)]
    [InlineData(123456.79f)]
    [InlineData(1.5e-7f)]
    [InlineData(float.MaxValue)]
    public void ALineWithANumberReadsAsTheTextAndTheNumberJoinedAndMakesNoStringOfItsOwn(float value)
    {
        // The engine is created first because its LogSink is where the lines written through the
        // static Log are read back.
        using var engine = new Engine();
        var sink = engine.LogSink;
        // A hundred lines go through before measuring, twice as many as are measured, so that
        // whatever grows or is set up on first use has already done so. The sink is then cleared,
        // which leaves only the measured lines to count.
        for (int i = 0; i < 100; i++) Log.Info("Dist da camera é ", value);
        sink.Clear();

        // The counter covers the current thread only, so the logging call has to run on this
        // thread to be seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Log.Info("Dist da camera é ", value);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // Built after the second reading because the join allocates. The invariant culture fixes
        // the decimal point, so the test reads the same on a machine whose culture writes a comma.
        var expected = "Dist da camera é " + value.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(50, sink.Entries.Count);
        Assert.All(sink.Entries, e => Assert.Equal(new LogEntry(LogLevel.Info, expected), e));
        // Contains must match on the level as well as the text: the same line is found as Info and
        // not as Warning.
        Assert.True(sink.Contains(expected, LogLevel.Info));
        Assert.False(sink.Contains(expected, LogLevel.Warning));
    }

    /// <summary>
    /// A line with a number takes another Log overload than a plain line. Placing one between two
    /// plain lines shows that both kinds end up in one sequence, in call order and with their own
    /// levels.
    /// </summary>
    [Fact]
    public void LinesFromABufferAndPlainLinesKeepTheirOrder()
    {
        using var engine = new Engine();
        Log.Info("first");
        Log.Info("d = ", 2.5f);
        Log.Warning("third");
        Assert.Equal(new[] { "first", "d = 2.5", "third" }, engine.LogSink.Entries.Select(e => e.Message));
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Info, LogLevel.Warning }, engine.LogSink.Entries.Select(e => e.Level));
    }

    [Fact]
    public void OneShotSoundsGoBackToThePoolWhenTheyEndAndPlayingThemMakesNothingNew()
    {
        using var engine = new Engine();
        var template = GameObject.CreateTemplate("SFXSoundEffect");
        var sfx = template.AddComponent<SFXSoundEffectScript>();
        sfx.audioSource = template.AddComponent<Platform.Audio.AudioSource>();
        // PlayRound plays indexes 0, 1 and 2 (i % 3), so the list needs at least three clips.
        sfx.deadSound.AddRange(GameSounds.Death);
        var pool = Scenes.RaceControllerBuilder.BuildPool<SFXSoundPooler>("SFXSoundPooler", template, Scenes.RaceControllerBuilder.SoundPoolSize);
        engine.RunFrames(2);
        // Sounds of different lengths play in one round. Waiting for the longest clip plus 0.1 s
        // lets all eight end before the next round takes from the pool.
        float longest = GameSounds.Death.Max(c => c.length);
        // Allocated once out here and refilled by PlayRound, so that the measured round does not
        // count an array of its own.
        var played = new SFXSoundEffectScript[8];
        SFXSoundEffectScript[] PlayRound()
        {
            for (int i = 0; i < played.Length; i++)
            {
                played[i] = pool.TakeAt(new Vector3(i, 0f, 0f))!;
                played[i].PlayDeadSound(i % 3);
            }
            return played;
        }
        // the first rounds warm what a process makes once
        for (int round = 0; round < 5; round++)
        {
            PlayRound();
            engine.RunSeconds(longest + 0.1f);
        }

        // Created before the first reading, so that making it is not part of the count.
        using var quiet = new OutOfSight.Testing.QuietPreferences();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sounds = PlayRound();
        engine.RunFrames(1);
        // Checked one frame into playback, inside the measured span. A plain loop over the array
        // is used and the assert is left for later, since LINQ or an assert here would add bytes
        // to the count.
        bool allStillOn = true;
        foreach (var x in sounds) allStillOn &= x.gameObject.activeSelf;
        engine.RunSeconds(longest + 0.1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Eight distinct objects mean that the pool handed none out twice within the round.
        Assert.Equal(8, sounds.Distinct().Count());
        Assert.True(allStillOn, "a sound went back to the pool while it played");
        Assert.All(sounds, x => Assert.False(x.gameObject.activeSelf));
        Assert.Equal(0L, allocated);
    }

    /// <summary>
    /// Builds an arrow with three images as children. They exist before the component is added, so
    /// the component finds a complete arrow when it starts.
    /// </summary>
    private static CurveIndicatorArrow Arrow()
    {
        var canvas = UiFactory.CreateCanvas("c");
        var arrowRect = UiFactory.CreateRect(canvas.transform, "arrow", new Vector2(10, 10));
        for (int i = 0; i < 3; i++) UiFactory.CreateImage(arrowRect.transform, "i" + i, new Vector2(5, 5), Color.white);
        return arrowRect.gameObject.AddComponent<CurveIndicatorArrow>();
    }

    /// <summary>
    /// The expected counts follow from the frame time of 1/60 s. At 0.4 s a toggle falls due at 0.4
    /// and 0.8 s, so 60 frames show 2. Five toggles in the same second match a wait of about 0.2 s.
    /// At the curve, 30 frames show 30.
    /// </summary>
    [Theory]
    // far from the curve a toggle every 0.4 s; at the curve one every frame
    [InlineData(0f, 60, 2)]
    [InlineData(0.5f, 60, 5)]
    [InlineData(1f, 30, 30)]
    public void ACurveArrowTogglesWhenItsWaitIsOverAndNeitherACurveShownNorACarPutBackMakesAnythingNew(float proximity, int frames, int toggles)
    {
        using var engine = new Engine { HeadlessFrameTime = 1f / 60f };
        var arrow = Arrow();
        engine.RunFrames(1);
        // The warm rounds take the same path as the measured one: show, hide, switch off, switch
        // on. Leaving a step out would charge its first-time cost to the measurement.
        for (int shown = 0; shown < 20; shown++)
        {
            arrow.curveIndicatorProximityCoef = proximity;
            arrow.DisplayCurveIndicator(true);
            engine.RunFrames(frames);
            arrow.DisplayCurveIndicator(false);
            engine.RunFrames(30);
            arrow.gameObject.SetActive(false);
            engine.RunFrames(1);
            arrow.gameObject.SetActive(true);
        }

        using var quiet = new OutOfSight.Testing.QuietPreferences();
        long before = GC.GetAllocatedBytesForCurrentThread();
        arrow.curveIndicatorProximityCoef = proximity;
        arrow.DisplayCurveIndicator(true);
        // Read after the indicator is shown, so that the state it starts in is not counted as a
        // toggle.
        bool on = arrow.imagesArray[0].enabled;
        int seen = 0;
        for (int f = 0; f < frames; f++)
        {
            engine.RunFrames(1);
            // Compares with the last state seen, so at most one toggle is counted per frame. That
            // is why the frames are run one at a time.
            if (arrow.imagesArray[0].enabled != on) { seen++; on = !on; }
        }
        arrow.DisplayCurveIndicator(false);
        engine.RunFrames(3);
        // its car is eliminated and put back
        arrow.gameObject.SetActive(false);
        engine.RunFrames(3);
        arrow.gameObject.SetActive(true);
        engine.RunFrames(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(toggles, seen);
        Assert.Equal(0L, allocated);
        // Switching the object off and on again must not bring a hidden indicator back.
        Assert.All(arrow.imagesArray, i => Assert.False(i.enabled));
    }

    /// <summary>
    /// Runs once for each form of the board that BuildScoreBoard can make, with the same
    /// expectations for both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AScoringRoundOnTheBoardAndTheWinnersPulsesMakeNothingNew(bool numeric)
    {
        // The match settings are static and outlive a test, so they are reset before the board is
        // built from them.
        GameManager.ResetMatchSettings();
        using var engine = new Engine();
        var board = Scenes.RaceControllerBuilder.BuildScoreBoard(numeric);
        var displays = new ScoreDisplayPrefabScript[8];
        for (int i = 0; i < displays.Length; i++)
        {
            displays[i] = GameObject.Instantiate(board.singleScoreNumericalDisplayPrefab!, board.scoresHolder!).GetComponent<ScoreDisplayPrefabScript>()!;
            board.scoresList.Add(displays[i]);
        }
        // Called once the eight displays are in scoresList, so that the background is set for a
        // filled board.
        board.SetScoreBoardBackgound();
        engine.RunFrames(1);
        void Round(ScoreDisplayPrefabScript scorer)
        {
            board.ShowScore();
            board.UpdateScoreBoard(scorer);
            engine.RunSeconds(2f);
            board.HideScore();
            engine.RunSeconds(0.5f);
        }
        // Each display scores once here, which warms the path and leaves all eight level before
        // the measured round.
        for (int i = 0; i < displays.Length; i++) Round(displays[i]);

        using var quiet = new OutOfSight.Testing.QuietPreferences();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round(displays[5]);
        board.VictoryScoreEffect(displays[5]);
        // The victory pulses run over time, so these seconds must lie inside the measured span for
        // their frames to be counted.
        engine.RunSeconds(4.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // One point comes from the warm round and one from the measured round. With 2 against 1
        // for the others, this display moves to the front of the list and to the position of slot
        // 0.
        Assert.Equal(2, displays[5].thisScore);
        Assert.Same(displays[5], board.scoresList[0]);
        Assert.Equal(board.SetPositionOfThisScore(0, board.numOfcolumns), displays[5].Rect.localPosition);
        // The holder is still scaled to nothing after HideScore, so the victory effect has not
        // opened the board again.
        Assert.Equal(0f, board.scoresHolder!.localScale.X, 4);
    }

    /// <summary>The Start sites that allocated while <paramref name="run"/> ran.</summary>
    private static string[] StartsThatAllocated(Action run)
    {
        // Stop runs even when the action throws, so recording does not stay on for later tests.
        // The sites are read only after that, which keeps the filtering below out of the record.
        AllocationSites.Start();
        try { run(); }
        finally { AllocationSites.Stop(); }
        return AllocationSites.Read().Where(x => x.Kind == "Start").Select(x => x.Site).ToArray();
    }

    [Fact]
    public void AMarbleOfARunSwitchedOnInARaceStartsWithoutAllocatingOnASurfaceOfItsOwn()
    {
        using var engine = new Engine();
        var template = Props.PropBuilder.TemplateRoot("Marble", Tags.MarbleBall);
        Props.PropBuilder.Sphere(template, Vector3.Zero, 0.5f);
        Props.PropBuilder.Body(template, 1f);
        var custom = template.AddComponent<Props.MarbleBallPhysicsCustomization>();
        custom.polishment = 2f;
        custom.bounciness = 0.4f;
        // a marble run makes its marbles, switched off, before the race
        var marbles = new[] { GameObject.Instantiate(template), GameObject.Instantiate(template) };
        // Switched off before any frame runs, so that their Start falls inside the recorded span
        // further down and not here.
        foreach (var m in marbles) m.SetActive(false);
        engine.RunFrames(2);

        var starts = StartsThatAllocated(() =>
        {
            foreach (var m in marbles) m.SetActive(true);
            engine.RunFrames(2);
        });

        Assert.DoesNotContain(typeof(Props.MarbleBallPhysicsCustomization).FullName, starts);
        var surfaces = marbles.Select(m => m.GetComponent<Platform.Physics.Collider>()!.sharedMaterial!).ToArray();
        // Separate surfaces mean that a change to one marble's friction or bounce does not reach
        // the other. The values below must still come out equal, since both were copied from one
        // template.
        Assert.NotSame(surfaces[0], surfaces[1]);
        Assert.All(surfaces, x =>
        {
            Assert.Equal(Props.MarbleBallPhysicsCustomization.SurfaceName, x.name);
            Assert.Equal(0.005f, x.dynamicFriction, 6);
            Assert.Equal(0.015f, x.staticFriction, 6);
            Assert.Equal(0.4f, x.bounciness);
        });
    }

    [Fact]
    public void AButtonFirstShownInARaceStartsWithoutAllocatingAndClicksWithTheValuesItWasGiven()
    {
        // The view is inactive while the button is built and the volume set, so ClickSoundScript
        // first starts when the view is shown. The volume of 0.3 must survive until then.
        using var engine = new Engine();
        var canvas = UiFactory.CreateCanvas("Results");
        var view = new GameObject("View", canvas.transform);
        view.SetActive(false);
        var button = UiFactory.CreateButton(view.transform, "Restart", "Race again", new Vector2(300f, 90f));
        var click = ClickSoundScript.AddTo(button);
        click.clickSoundVolume = 0.3f;
        engine.RunFrames(2);

        var starts = StartsThatAllocated(() =>
        {
            view.SetActive(true);
            engine.RunFrames(2);
        });

        Assert.DoesNotContain(typeof(ClickSoundScript).FullName, starts);
        // Exactly one source: starting must not add a second one beside the source that is already
        // there.
        Assert.Single(button.GetComponents<Platform.Audio.AudioSource>());
        Assert.Equal(0.3f, click.source!.volume);
        Assert.Same(GameSounds.Click, click.source.clip);
        Assert.False(click.source.isPlaying);
        button.Click();
        Assert.True(click.source.isPlaying);
    }

    [Fact]
    public void ACarFallingIntoAPitIsPutBackWithoutTheFallMakingARoutine()
    {
        using var s = Tests.Match.MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var car = s.Cars[1];
        var pit = new GameObject("Pit").AddComponent<ShredderAbismo>();
        s.engine.RunFrames(1);
        // the first fall warms what a process makes once
        pit.CarFellIn(car);
        // The second fall starts only after this wait, which is twice the 0.55 s that the test
        // later allows for being put back.
        s.engine.RunSeconds(1.1f);

        // Read before the second fall, so that the expected place does not depend on anything that
        // putting the car back may change.
        var waypoint = car.playerPositionHandler!.lastWaypointTransformChecked!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        pit.CarFellIn(car);
        // Only the call itself is measured. The frames that carry out the fall run after this
        // reading and are not part of the claim.
        long inFall = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(car.falling);
        Assert.False(car.carDynamics!.autoThrottle);
        s.engine.RunSeconds(0.55f);
        Assert.False(car.falling);
        // The car returns to the next open waypoint, or to the last one it checked when there is
        // no such waypoint. A distance under 10 units is accepted, not the exact spot.
        var target = waypoint.nextWaypointNotBlocked ?? waypoint;
        Assert.True(System.Numerics.Vector3.Distance(target.transform.position, car.transform.position) < 10f);
        Assert.Equal(0L, inFall);
    }
}
